using System.Numerics;
using Plumora.Engine;

namespace Plumora.Game.Tests.EndToEnd;

/// <summary>
/// Plays a level through the pointer as a player would: waits for a still board, picks the swap the
/// game's own match test rates best on what is on screen (goal pieces first), and drags it.
/// </summary>
internal static class ScriptedPlayer
{
    /// <summary>Frames the board must stay still before a swipe: the end of a move has short quiet gaps.</summary>
    public const int QuietFrames = 10;

    /// <summary>Plays until the level is decided or the frame limit passes; returns the moves the game kept.</summary>
    public static int PlayToEnd(HeadlessHost host, int frameLimit)
    {
        var lc = LevelControl.instance ?? throw new InvalidOperationException("no level running");
        int kept = 0;
        var refused = new HashSet<(Dot, Dot)>();
        while (!lc.isSetWin && !lc.IsEnding && host.Frame < frameLimit)
        {
            if (FollowTutorial(host)) continue;
            if (!host.RunUntil(() => lc.isSetWin || lc.IsEnding || ReadyForMove(), frameLimit - host.Frame)) break;
            if (lc.isSetWin || lc.IsEnding) break;
            // Still for a few frames in a row, not just between two steps of a cascade.
            int quiet = 0;
            while (quiet < QuietFrames && host.Frame < frameLimit)
            {
                host.Step();
                quiet = ReadyForMove() ? quiet + 1 : 0;
            }
            if (quiet < QuietFrames) break;

            var move = Choose(refused);
            if (move == null)
            {
                // A dead board is the game's to reshuffle: wait for it.
                host.Step();
                continue;
            }
            int before = lc.stepLimit;
            Swipe(host, move.Value.from, move.Value.to);
            host.RunUntil(() => lc.isSetWin || lc.IsEnding || ReadyForMove(), frameLimit - host.Frame);
            if (lc.stepLimit < before)
            {
                kept++;
                refused.Clear();
            }
            else
            {
                refused.Add((move.Value.from, move.Value.to));
            }
        }
        return kept;
    }

    public readonly record struct Dot(int X, int Y);

    /// <summary>Does one thing a tutorial on screen asks (its swap, its button, its cell or a tap); false when none shows.</summary>
    public static bool FollowTutorial(HeadlessHost host)
    {
        if (TutorialManager.instance is not { isShowingTutorial: true } tm) return false;
        var gc = GameplayControl.instance!;
        if (tm.ShownSwap is { } pair) Swipe(host, new Dot(pair.from.x, pair.from.y), new Dot(pair.to.x, pair.to.y));
        else if (tm.ShownButton is { } button) host.TapButton(button);
        else if (tm.ShownCell is { } cell)
        {
            host.PressWorld(CellPosition(gc, new Dot(cell.x, cell.y)));
            host.Release();
        }
        else if (tm.WaitsForTap)
        {
            host.PressWorld(new Vector2(0f, 7.5f));
            host.Step();
            host.Release();
        }
        else host.Step();
        return true;
    }

    /// <summary>Follows the level's tutorial until it has ended; false when it still runs after the frame limit.</summary>
    public static bool FinishTutorial(HeadlessHost host, int frameLimit)
    {
        int end = host.Frame + frameLimit;
        while (host.Frame < end)
        {
            if (TutorialManager.instance is not { } tm || tm.generateTutorial is not { IsRunning: true } && !tm.isShowingTutorial) return true;
            if (!FollowTutorial(host)) host.Step();
        }
        return false;
    }

    /// <summary>A swipe would be taken now: built, started, still, nothing flying to a goal, no pause or banner.</summary>
    public static bool ReadyForMove()
    {
        var gc = GameplayControl.instance;
        var lc = LevelControl.instance;
        if (gc == null || lc == null || lc.isSetWin || lc.stepLimit <= 0) return false;
        if (!gc.isBoardBuilt || !gc.isGameStarted || gc.IsBusy || !gc.canSwap || gc.isWaitingMoveSpoter || gc.isSporterMoving) return false;
        if (gc.gridMouseDown != null || gc.listTargetEffects.Count > 0 || Time.TimeScale != 1f || BoardLinks.IsNoticeShowing) return false;
        foreach (var b in gc.listAllBird)
            if (b.IsClearing) return false;
        return true;
    }

    /// <summary>The best swap on the board by the game's match test: most goal pieces, then most pieces.</summary>
    public static (Dot from, Dot to)? Choose(IReadOnlySet<(Dot, Dot)> refused)
    {
        var gc = GameplayControl.instance!;
        var wanted = WantedGoals();
        (Dot, Dot)? best = null;
        int bestScore = 0;
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
            {
                foreach (var (tx, ty) in new[] { (x + 1, y), (x, y + 1) })
                {
                    if (tx > 8 || ty > 8) continue;
                    var a = Piece(gc, x, y);
                    var b = Piece(gc, tx, ty);
                    if (a == null || b == null) continue;
                    var from = new Dot(x, y);
                    var to = new Dot(tx, ty);
                    if (refused.Contains((from, to))) continue;
                    int score = Rate(gc.CheckMatch(a, tx, ty, false), wanted) + Rate(gc.CheckMatch(b, x, y, false), wanted);
                    if (score > bestScore)
                    {
                        bestScore = score;
                        best = (from, to);
                    }
                }
            }
        }
        return best;
    }

    private static Bird? Piece(GameplayControl gc, int x, int y)
    {
        var g = gc.Grids[x, y];
        return g == null || g.isHole || !g.canFill ? null : g.bird;
    }

    // Ten per goal piece and one per piece: the goal is what wins the level.
    private static int Rate(List<Bird> group, HashSet<int> wanted)
    {
        if (group.Count < 3) return 0;
        int score = 0;
        foreach (var p in group)
            score += wanted.Contains(GameManager.ConvertColorTypeToBlockColor(p.type, p.color)) ? 10 : 1;
        return score;
    }

    private static HashSet<int> WantedGoals()
    {
        var set = new HashSet<int>();
        if (TargetControl.instance is { } row)
        {
            foreach (var t in row.listTargetObj)
                if (t.target != null && !t.isClearing && t.collectionCount > 0) set.Add(t.target.blockColor);
        }
        return set;
    }

    /// <summary>Press on one cell, drag onto its neighbour, release.</summary>
    public static void Swipe(HeadlessHost host, Dot from, Dot to)
    {
        var gc = GameplayControl.instance!;
        host.PressWorld(CellPosition(gc, from));
        host.DragTo(CellPosition(gc, to));
        host.Release();
    }

    private static Vector2 CellPosition(GameplayControl gc, Dot d) => gc.Grids[d.X, d.Y]!.Transform.Position;
}
