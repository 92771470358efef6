using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Plumora.Engine;

namespace Plumora.Game.Editor;

/// <summary>
/// "Measure": the greedy bot plays the edited level in a child process of the level tools (each game
/// needs a process of its own), reading one JSON line per attempt as they come, so the editor stays
/// usable. The reading thread touches nothing but this object's own fields, under its lock.
/// </summary>
public sealed class EditorMeasure : IDisposable
{
    public const int DefaultAttempts = 40;

    /// <summary>How many attempts the bot plays.</summary>
    public int Attempts { get; init; } = DefaultAttempts;

    private readonly object gate = new();
    private readonly List<(bool won, int movesLeft, int score)> results = new();
    private Process? process;
    private string? scratch;

    public int Done { get { lock (gate) return results.Count; } }
    public bool Finished { get; private set; }
    public string? Error { get; private set; }

    public double Progress => Math.Clamp(Done / (double)Attempts, 0, 1);

    /// <summary>Starts the bot on a copy of the level; false (with <see cref="Error"/>) when the tools cannot be found.</summary>
    public bool Start(int level, LevelDataModule record, string resources)
    {
        var tool = ToolCommand();
        if (tool == null)
        {
            Fail("the level tools are not built: run dotnet build src/Plumora.Tools -c Release");
            return false;
        }
        try
        {
            scratch = Path.Combine(Path.GetTempPath(), "plumora-measure-" + Guid.NewGuid().ToString("N"));
            CopyTables(resources, scratch);
            File.WriteAllText(Path.Combine(scratch, "Maps", "Level" + level.ToString(CultureInfo.InvariantCulture) + ".json"), LevelWriter.Write(record));
            var info = new ProcessStartInfo(tool.Value.file)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            foreach (var a in tool.Value.args) info.ArgumentList.Add(a);
            foreach (var a in new[] { "play", "--level", level.ToString(CultureInfo.InvariantCulture), "--attempts", Attempts.ToString(CultureInfo.InvariantCulture),
                         "--jobs", "2", "--json", "--resources", scratch })
                info.ArgumentList.Add(a);
            process = Process.Start(info) ?? throw new InvalidOperationException("the bot did not start");
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var reader = new Thread(() => Read(process)) { IsBackground = true, Name = "editor-measure" };
            reader.Start();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Fail("the bot could not start: " + ex.Message);
            return false;
        }
    }

    private void Read(Process p)
    {
        try
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (!line.StartsWith('{')) continue;
                try
                {
                    using var doc = JsonDocument.Parse(line);
                    var r = doc.RootElement;
                    bool won = r.GetProperty("outcome").GetString() == "Won";
                    lock (gate) results.Add((won, r.GetProperty("movesLeft").GetInt32(), r.GetProperty("score").GetInt32()));
                }
                catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
                {
                    // A line that is not an attempt: the summary lines are read by people.
                }
            }
            p.WaitForExit();
            if (Done == 0) Fail("the bot played no attempt (exit code " + p.ExitCode.ToString(CultureInfo.InvariantCulture) + ")");
        }
        catch (IOException ex)
        {
            Fail("reading the bot failed: " + ex.Message);
        }
        finally
        {
            Finished = true;
            Cleanup();
        }
    }

    private void Fail(string message)
    {
        Error = message;
        Finished = true;
        Log.Error("Loi editor measure: " + message);
    }

    /// <summary>Win rate, average moves left on wins and the suggested star thresholds of the attempts so far.</summary>
    public (double winRate, double movesLeft, int[]? stars) Summary()
    {
        lock (gate)
        {
            var wins = results.Where(r => r.won).ToList();
            double rate = results.Count == 0 ? 0 : wins.Count / (double)results.Count;
            double left = wins.Count == 0 ? 0 : wins.Average(r => r.movesLeft);
            return (rate, left, StarThresholds.FromScores(wins.Select(w => w.score).ToList()));
        }
    }

    private static void CopyTables(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*.json", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(from, file);
            if (rel.StartsWith("Maps", StringComparison.Ordinal)) continue;
            string dest = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest, true);
        }
        Directory.CreateDirectory(Path.Combine(to, "Maps"));
    }

    /// <summary>The built level tools: $PLUMORA_TOOLS_DLL, else the Release or Debug build above the working folder.</summary>
    private static (string file, string[] args)? ToolCommand()
    {
        string? dll = Environment.GetEnvironmentVariable("PLUMORA_TOOLS_DLL");
        if (string.IsNullOrEmpty(dll) || !File.Exists(dll))
        {
            dll = null;
            foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
                for (var dir = new DirectoryInfo(start); dir != null && dll == null; dir = dir.Parent)
                    foreach (var config in new[] { "Release", "Debug" })
                    {
                        string candidate = Path.Combine(dir.FullName, "src", "Plumora.Tools", "bin", config, "net10.0", "Plumora.Tools.dll");
                        if (File.Exists(candidate))
                        {
                            dll = candidate;
                            break;
                        }
                    }
        }
        return dll == null ? null : ("dotnet", new[] { dll });
    }

    private void Cleanup()
    {
        try
        {
            if (scratch != null && Directory.Exists(scratch)) Directory.Delete(scratch, true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }

    public void Dispose()
    {
        try
        {
            if (process is { HasExited: false }) process.Kill(true);
        }
        catch (InvalidOperationException)
        {
            // It ended on its own.
        }
        process?.Dispose();
    }
}
