using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Plumora.Tools.Play;

/// <summary>One attempt to play.</summary>
public readonly record struct AttemptTask(int Level, int Seed, string Bot)
{
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public static AttemptTask? FromJson(string line)
    {
        try
        {
            return JsonSerializer.Deserialize<AttemptTask>(line, Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>
/// Plays a list of attempts: in this process one after the other for one job, else over worker
/// processes of this same tool (the game's statics are per process), each fed one task at a time
/// so that long levels do not hold up a whole batch. Results come back in completion order.
/// </summary>
public static class AttemptPool
{
    public const string WorkerCommand = "worker";
    private const int RestartsPerWorker = 3;

    public static List<AttemptResult> Run(IReadOnlyList<AttemptTask> tasks, int jobs, AttemptSettings settings, Action<AttemptResult>? done = null)
    {
        var results = new List<AttemptResult>(tasks.Count);
        if (jobs <= 1 || tasks.Count <= 1)
        {
            foreach (var t in tasks)
            {
                var r = AttemptRunner.Play(t.Level, t.Seed, t.Bot, settings);
                results.Add(r);
                done?.Invoke(r);
            }
            return results;
        }

        var queue = new ConcurrentQueue<AttemptTask>(tasks);
        var gate = new object();
        var threads = new List<Thread>();
        for (int w = 0; w < Math.Min(jobs, tasks.Count); w++)
        {
            var thread = new Thread(() => Feed(queue, settings, r =>
            {
                lock (gate)
                {
                    results.Add(r);
                    done?.Invoke(r);
                }
            }))
            { IsBackground = true, Name = "worker feeder " + w };
            threads.Add(thread);
            thread.Start();
        }
        foreach (var t in threads) t.Join();
        return results;
    }

    // Runs one worker process at a time for this slot and hands it tasks until the queue is empty.
    private static void Feed(ConcurrentQueue<AttemptTask> queue, AttemptSettings settings, Action<AttemptResult> done)
    {
        int restarts = 0;
        while (!queue.IsEmpty)
        {
            using var worker = new WorkerProcess(settings);
            while (queue.TryDequeue(out var task))
            {
                var r = worker.Play(task);
                done(r);
                if (!worker.Alive) break;
            }
            if (worker.Alive || ++restarts > RestartsPerWorker) break;
        }
        // A slot that gave up leaves its share to the others; if all gave up, say so per task.
        if (restarts > RestartsPerWorker)
        {
            while (queue.TryDequeue(out var task))
                done(Broken(task, "the worker processes kept failing"));
        }
    }

    internal static AttemptResult Broken(AttemptTask t, string why) => new()
    {
        Level = t.Level, Seed = t.Seed, Bot = t.Bot, Outcome = AttemptOutcome.Failed, Detail = why,
    };

    /// <summary>The command line that runs this tool again (from its own program, or from a test host).</summary>
    public static (string file, List<string> args) SelfCommand()
    {
        string? process = Environment.ProcessPath;
        var self = typeof(AttemptPool).Assembly;
        bool viaDotnet = process == null || Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        if (!viaDotnet && System.Reflection.Assembly.GetEntryAssembly() == self) return (process!, new List<string>());
        // Under "dotnet Plumora.Tools.dll", or inside another program: the dotnet host runs the tool's assembly.
        string host = viaDotnet && process != null ? process : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        return (host, new List<string> { self.Location });
    }

    private sealed class WorkerProcess : IDisposable
    {
        private readonly Process process;
        private readonly Queue<string> stderrTail = new();

        public WorkerProcess(AttemptSettings settings)
        {
            var (file, args) = SelfCommand();
            var info = new ProcessStartInfo(file)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) info.ArgumentList.Add(a);
            info.ArgumentList.Add(WorkerCommand);
            if (settings.ResourceDir != null)
            {
                info.ArgumentList.Add("--resources");
                info.ArgumentList.Add(settings.ResourceDir);
            }
            if (settings.FrameLimit > 0)
            {
                info.ArgumentList.Add("--frame-limit");
                info.ArgumentList.Add(settings.FrameLimit.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            process = Process.Start(info) ?? throw new InvalidOperationException("could not start a worker process");
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (stderrTail)
                {
                    stderrTail.Enqueue(e.Data);
                    if (stderrTail.Count > 10) stderrTail.Dequeue();
                }
            };
            process.BeginErrorReadLine();
        }

        public bool Alive { get; private set; } = true;

        public AttemptResult Play(AttemptTask task)
        {
            try
            {
                process.StandardInput.WriteLine(task.ToJson());
                process.StandardInput.Flush();
                string? line = process.StandardOutput.ReadLine();
                if (line != null && AttemptResult.FromJson(line) is { } r) return r;
                Alive = false;
                return Broken(task, line == null ? "the worker process ended: " + Tail() : "the worker answered \"" + line + "\"");
            }
            catch (IOException ex)
            {
                Alive = false;
                return Broken(task, "lost the worker process: " + ex.Message + " " + Tail());
            }
        }

        private string Tail()
        {
            lock (stderrTail) return string.Join(" | ", stderrTail);
        }

        public void Dispose()
        {
            try
            {
                process.StandardInput.Close();
                if (!process.WaitForExit(10000)) process.Kill(entireProcessTree: true);
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException)
            {
                // Already gone.
            }
            process.Dispose();
        }
    }

    /// <summary>The worker side: one task per input line, one result per output line, until the input ends.</summary>
    public static int Serve(TextReader input, TextWriter output, AttemptSettings settings)
    {
        string? line;
        while ((line = input.ReadLine()) != null)
        {
            if (line.Length == 0) continue;
            var task = AttemptTask.FromJson(line);
            var r = task is { } t ? AttemptRunner.Play(t.Level, t.Seed, t.Bot, settings)
                : new AttemptResult { Outcome = AttemptOutcome.Failed, Detail = "unreadable task \"" + line + "\"" };
            output.WriteLine(r.ToJson());
            output.Flush();
        }
        return 0;
    }
}
