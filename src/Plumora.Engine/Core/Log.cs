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
/// <remarks>
/// The log must never take the game down: a line that cannot be written (full disk, read-only
/// folder, a folder that is a file) is counted and dropped, and the first such failure is told once
/// on stderr. The file rotates at <see cref="MaxFileBytes"/>: "name.1" and "name.2" keep the two
/// files before it.
/// </remarks>
public sealed class LogSink
{
    public const long DefaultMaxFileBytes = 1024 * 1024;
    public const int KeptOldFiles = 2;

    private readonly RecentLines recent = new();
    private FileStream? file;
    private string? filePath;
    private long fileBytes;

    public bool Verbose { get; set; }
    public int ErrorCount { get; private set; }
    public int LineCount { get; private set; }

    /// <summary>Lines that could not be written to the log file (dropped).</summary>
    public int DroppedLines { get; private set; }

    /// <summary>The log file rotates once it would grow past this size.</summary>
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>Keep the last lines in memory (tests read them).</summary>
    public int KeepLines { get; set; } = 500;

    public IReadOnlyList<string> Recent => recent;

    public IEnumerable<string> Errors => recent.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal));

    /// <summary>Where stderr lines go; the process stderr unless a test sets it.</summary>
    public TextWriter? Stderr { get; set; }

    /// <summary>Opens (appending) the log file. False, told once, when it cannot be opened: the game logs to memory only.</summary>
    public bool OpenFile(string path)
    {
        filePath = Path.GetFullPath(path);
        lock (Log.FileGate) return Reopen();
    }

    private bool Reopen()
    {
        file?.Dispose();
        file = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath!)!);
            // Unbuffered: a failed write leaves nothing behind to fail again on the next line.
            file = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            fileBytes = file.CanSeek ? file.Length : 0;
            return true;
        }
        catch (Exception ex) when (IsFileFault(ex))
        {
            WriteFailed(ex);
            return false;
        }
    }

    public void Write(bool error, string message)
    {
        string line = (error ? "ERROR " : "") + message;
        LineCount++;
        if (error) ErrorCount++;
        if (KeepLines > 0) recent.Add(line, KeepLines);
        if (filePath != null)
        {
            lock (Log.FileGate) WriteToFile(line);
        }
        if (Verbose || error && StderrErrors)
        {
            TryStderr(line);
        }
    }

    private void WriteToFile(string line)
    {
        if (file == null)
        {
            DroppedLines++;
            return;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
        try
        {
            if (fileBytes > 0 && fileBytes + bytes.Length > MaxFileBytes) Rotate();
            if (file == null)
            {
                DroppedLines++;
                return;
            }
            file.Write(bytes, 0, bytes.Length);
            fileBytes += bytes.Length;
        }
        catch (Exception ex) when (IsFileFault(ex))
        {
            DroppedLines++;
            WriteFailed(ex);
        }
    }

    /// <summary>name.1 becomes name.2, the current file name.1, and a new file starts.</summary>
    private void Rotate()
    {
        file!.Dispose();
        file = null;
        try
        {
            for (int n = KeptOldFiles; n >= 1; n--)
            {
                string from = n == 1 ? filePath! : $"{filePath}.{n - 1}";
                if (File.Exists(from)) File.Move(from, $"{filePath}.{n}", overwrite: true);
            }
        }
        catch (Exception ex) when (IsFileFault(ex))
        {
            WriteFailed(ex);
        }
        Reopen();
        // A file that could not be moved is appended to again: better a long log than none.
    }

    private bool failureTold;

    private void WriteFailed(Exception ex)
    {
        if (failureTold) return;
        failureTold = true;
        TryStderr($"plumora: cannot write the log {filePath}: {ex.Message}; log lines are dropped from here on");
    }

    private void TryStderr(string line)
    {
        try
        {
#pragma warning disable RS0030 // the log is the one writer to stderr
            (Stderr ?? System.Console.Error).WriteLine(line);
#pragma warning restore RS0030
        }
        catch (IOException)
        {
            // stderr closed: nowhere left to tell.
        }
    }

    private static bool IsFileFault(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException;

    /// <summary>Also echo errors to stderr when not verbose (the desktop build does).</summary>
    public bool StderrErrors { get; set; }

    public void Close()
    {
        lock (Log.FileGate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
        }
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
