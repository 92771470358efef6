using System.Text;

namespace Plumora.Engine;

/// <summary>
/// The debug log: plain text lines. Lines go to the log file in the data folder, to stderr with
/// --verbose, and are counted so tests and the bot can fail on any error.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    [ThreadStatic] private static LogSink? sink;

    public static LogSink Sink
    {
        get => sink ??= new LogSink();
        set => sink = value;
    }

    public static void Info(string message) => Sink.Write(false, message);

    public static void Error(string message) => Sink.Write(true, message);

    /// <summary>An error with an exception, in the "prefix: exception" form the game uses.</summary>
    public static void Exception(string prefix, Exception ex) => Sink.Write(true, prefix + ": " + ex);

    internal static object FileGate => Gate;
}

/// <summary>Where the lines of one game go.</summary>
public sealed class LogSink
{
    private readonly RecentLines recent = new();
    private StreamWriter? file;

    public bool Verbose { get; set; }
    public int ErrorCount { get; private set; }
    public int LineCount { get; private set; }

    /// <summary>Keep the last lines in memory (tests read them).</summary>
    public int KeepLines { get; set; } = 500;

    public IReadOnlyList<string> Recent => recent;

    public IEnumerable<string> Errors => recent.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal));

    public void OpenFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(bool error, string message)
    {
        string line = (error ? "ERROR " : "") + message;
        LineCount++;
        if (error) ErrorCount++;
        if (KeepLines > 0) recent.Add(line, KeepLines);
        if (file != null)
        {
            lock (Log.FileGate) file.WriteLine(line);
        }
        if (Verbose || error && StderrErrors)
        {
#pragma warning disable RS0030 // the log is the one writer to stderr
            System.Console.Error.WriteLine(line);
#pragma warning restore RS0030
        }
    }

    /// <summary>Also echo errors to stderr when not verbose (the desktop build does).</summary>
    public bool StderrErrors { get; set; }

    public void Close()
    {
        file?.Dispose();
        file = null;
    }
}

/// <summary>The last lines written, oldest first, kept in a ring so a busy log costs no copying.</summary>
internal sealed class RecentLines : IReadOnlyList<string>
{
    private string[] ring = new string[64];
    private int start;

    public int Count { get; private set; }

    public string this[int index] => ring[(start + index) % ring.Length];

    public void Add(string line, int keep)
    {
        if (Count < keep && Count == ring.Length)
        {
            var bigger = new string[Math.Min(keep, ring.Length * 2)];
            for (int i = 0; i < Count; i++) bigger[i] = this[i];
            ring = bigger;
            start = 0;
        }
        if (Count < ring.Length)
        {
            ring[(start + Count) % ring.Length] = line;
            Count++;
        }
        else
        {
            ring[start] = line;
            start = (start + 1) % ring.Length;
        }
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
