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
    private readonly List<string> recent = new();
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
        if (KeepLines > 0)
        {
            if (recent.Count >= KeepLines) recent.RemoveAt(0);
            recent.Add(line);
        }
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
