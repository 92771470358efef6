"""Sets each level's star thresholds from the greedy bot's winning scores.

    dotnet run -c Release --project src/Plumora.Tools -- report --levels 1-60 --attempts 100 --out report --jobs 8
    python3 tools/tune_stars.py report/report.csv

Star 2 sits at the median winning score and star 3 at the 80th percentile (both from report.csv), so the
top fifth of the bot's wins earn three stars. Star 1 must come with any win: report.csv has no lowest
winning score, so this replays the same attempts (same seeds) with `play --json` to find it, and puts
star 1 a quarter below it, for players who win with fewer moves to spare than the bot ever did.
The thresholds go to tools/star_scores.json, and tools/starter_levels.py then rewrites the level files.
"""
import argparse, csv, json, os, subprocess, sys
from concurrent.futures import ThreadPoolExecutor

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, ".."))
STAR_FILE = os.path.join(HERE, "star_scores.json")
TOOL_DLL = os.environ.get('PLUMORA_TOOL_DLL') or os.path.join(ROOT, 'src', 'Plumora.Tools', 'bin', 'Release', 'net10.0', 'Plumora.Tools.dll')
STEP = 100          # thresholds are round numbers
STAR1_SHARE = 0.75  # star 1 at three quarters of the lowest winning score


def tool_command():
    if os.path.exists(TOOL_DLL): return ["dotnet", TOOL_DLL]
    return ["dotnet", "run", "-c", "Release", "--project", os.path.join(ROOT, "src", "Plumora.Tools"), "--"]


def lowest_win(level, attempts, seed, resources):
    """The lowest score among the bot's wins in the report's attempts of one level (None without a win)."""
    cmd = tool_command() + ["play", "--level", str(level), "--attempts", str(attempts), "--bot", "greedy",
                            "--seed", str(seed), "--jobs", "1", "--json"]
    if resources: cmd += ["--resources", resources]
    out = subprocess.run(cmd, capture_output=True, text=True)
    scores = [a["score"] for a in (json.loads(l) for l in out.stdout.splitlines() if l.startswith("{")) if a["outcome"] == "Won"]
    if out.returncode != 0 and not scores:
        sys.exit(f"level {level}: play failed: {out.stderr.strip()[:400]}")
    return min(scores) if scores else None


def thresholds(low, p50, p80):
    s1 = max(STEP, int(low * STAR1_SHARE) // STEP * STEP)
    s2 = max(s1 + STEP, round(p50 / STEP) * STEP)
    s3 = max(s2 + STEP, round(p80 / STEP) * STEP)
    return [s1, s2, s3]


def main():
    ap = argparse.ArgumentParser(description="Set StarScore of each level from a bot report.")
    ap.add_argument("report", help="report.csv written by the tool's report command")
    ap.add_argument("--seed", type=int, default=1, help="the report's --seed (default 1)")
    ap.add_argument("--resources", help="the report's --resources folder, if it used one")
    ap.add_argument("--jobs", type=int, default=8, help="levels replayed at once")
    ap.add_argument("--dry-run", action="store_true", help="print the thresholds, change nothing")
    a = ap.parse_args()

    with open(a.report, newline="") as f:
        rows = [r for r in csv.DictReader(f) if int(r["wins"]) > 0]
    with ThreadPoolExecutor(a.jobs) as ex:
        lows = list(ex.map(lambda r: lowest_win(int(r["level"]), int(r["attempts"]), a.seed, a.resources), rows))

    stars = {}
    if os.path.exists(STAR_FILE):
        with open(STAR_FILE) as f: stars = json.load(f)
    for r, low in zip(rows, lows):
        level = int(r["level"])
        if low is None:
            print(f"level {level}: the replay won nothing (was the report made from other files?): kept")
            continue
        p50, p80 = int(r["score_p50_on_wins"]), int(r["score_p80_on_wins"])
        stars[str(level)] = thresholds(low, p50, p80)
        print(f"level {level}: wins {r['wins']}/{r['attempts']}, lowest {low}, median {p50}, 80th {p80} -> {stars[str(level)]}")
    if a.dry_run: return
    with open(STAR_FILE, "w") as f:
        f.write("{\n" + ",\n".join(f'"{k}": {json.dumps(v)}' for k, v in sorted(stars.items(), key=lambda kv: int(kv[0]))) + "\n}\n")
    cmd = [sys.executable, os.path.join(HERE, "starter_levels.py")]
    if a.resources: cmd += ["--out", os.path.join(a.resources, "Maps")]
    subprocess.run(cmd, check=True)


if __name__ == "__main__":
    main()
