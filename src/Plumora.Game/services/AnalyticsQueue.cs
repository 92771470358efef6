using System.Text;
using System.Text.Json;

namespace Plumora.Game;

/// <summary>
/// The analytics events not yet acknowledged by the server, kept on disk as one JSON object a line
/// ("analytics-queue.jsonl" in the data folder). Every append is synced before it returns, so an
/// event the game has sent survives a crash; an event leaves only once the server acknowledged its
/// id, by rewriting the file to a temporary one and renaming it over. Past the size cap the oldest
/// events go. Safe to use from the main thread and the uploader at once.
/// </summary>
public sealed class AnalyticsQueue : IDisposable
{
    public const string FileName = "analytics-queue.jsonl";

    private readonly object gate = new();
    private readonly string? path;
    private readonly Action<string, bool> log;
    // Oldest first; the line is the event's JSON exactly as it goes to the server.
    private readonly LinkedList<(string id, string line)> pending = new();
    private FileStream? append;

    /// <param name="folder">The data folder; null keeps the queue in memory only.</param>
    /// <param name="cap">The most events kept; past it the oldest are dropped.</param>
    /// <param name="log">Log lines (text, is error); may be called off the main thread.</param>
    public AnalyticsQueue(string? folder, int cap, Action<string, bool> log)
    {
        Cap = Math.Max(1, cap);
        this.log = log;
        if (folder == null) return;
        path = Path.Combine(folder, FileName);
        Load();
    }

    public int Cap { get; }
    public string? FilePath => path;

    public int Count
    {
        get { lock (gate) return pending.Count; }
    }

    /// <summary>Raised (on the caller's thread) after an event was added.</summary>
    public event Action? Added;

    /// <summary>Adds one event (a JSON object with a unique "id"); on disk before this returns.</summary>
    public void Append(string id, string json)
    {
        if (json.Contains('\n')) throw new ArgumentException("an event is one line", nameof(json));
        lock (gate)
        {
            pending.AddLast((id, json));
            if (path != null) WriteLine(json);
            if (pending.Count > Cap) DropOldest(pending.Count - Cap);
        }
        Added?.Invoke();
    }

    /// <summary>The oldest events, up to <paramref name="max"/>, as (id, JSON).</summary>
    public List<(string id, string line)> Peek(int max)
    {
        lock (gate)
        {
            var list = new List<(string, string)>(Math.Min(max, pending.Count));
            foreach (var e in pending)
            {
                if (list.Count >= max) break;
                list.Add(e);
            }
            return list;
        }
    }

    /// <summary>Every event in the queue, oldest first (the funnel tool reads a player's queue).</summary>
    public List<string> Lines()
    {
        lock (gate) return pending.Select(p => p.line).ToList();
    }

    /// <summary>Removes the acknowledged events; the file is rewritten without them.</summary>
    public int Remove(IReadOnlySet<string> ids)
    {
        if (ids.Count == 0) return 0;
        lock (gate)
        {
            int removed = 0;
            for (var node = pending.First; node != null;)
            {
                var next = node.Next;
                if (ids.Contains(node.Value.id))
                {
                    pending.Remove(node);
                    removed++;
                }
                node = next;
            }
            if (removed > 0 && path != null) Rewrite();
            return removed;
        }
    }

    private void DropOldest(int n)
    {
        // Drop a tenth of the cap at once, so a full queue is not rewritten on every event.
        n = Math.Min(pending.Count, Math.Max(n, Cap / 10));
        string first = pending.First!.Value.id;
        for (int i = 0; i < n; i++) pending.RemoveFirst();
        log($"Analytics queue: more than {Cap} events waiting; dropped the {n} oldest (from {first})", true);
        if (path != null) Rewrite();
    }

    private void Load()
    {
        if (!File.Exists(path))
        {
            // A rename that was cut short leaves only the temporary file.
            if (!File.Exists(path + ".tmp")) return;
            try { File.Move(path + ".tmp", path!); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log("Loi analytics queue: cannot read " + path + ": " + ex.Message + "; new events are kept in memory", true);
            return;
        }
        string text = new UTF8Encoding(false, false).GetString(bytes);
        int bad = 0, dupes = 0, lineNo = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            string? id = IdOf(line);
            if (id == null)
            {
                bad++;
                log($"Analytics queue: line {lineNo} of {path} is not a whole event (cut short?); skipped", true);
                continue;
            }
            if (seen.Add(id)) pending.AddLast((id, line));
            else dupes++;
        }
        int over = pending.Count - Cap;
        if (over > 0)
        {
            for (int i = 0; i < over; i++) pending.RemoveFirst();
            log($"Analytics queue: {path} holds more than {Cap} events; dropped the {over} oldest", true);
        }
        // A cut line has no newline: rewrite now so the next append starts a line of its own.
        bool cleanEnd = bytes.Length == 0 || bytes[^1] == (byte)'\n';
        if (bad > 0 || dupes > 0 || !cleanEnd || pending.Count < seen.Count) Rewrite();
    }

    private static string? IdOf(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String) return null;
            if (!root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String) return null;
            return id.GetString();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void WriteLine(string json)
    {
        try
        {
            append ??= new FileStream(path!, FileMode.Append, FileAccess.Write, FileShare.Read);
            var bytes = Encoding.UTF8.GetBytes(json + "\n");
            append.Write(bytes);
            append.Flush(true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Kept in memory for this run; the next rewrite tries the disk again.
            append?.Dispose();
            append = null;
            log("Loi analytics queue: cannot write " + path + ": " + ex.Message, true);
        }
    }

    private void Rewrite()
    {
        string tmp = path + ".tmp";
        try
        {
            append?.Dispose();
            append = null;
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var sb = new StringBuilder();
                foreach (var (_, line) in pending) sb.Append(line).Append('\n');
                fs.Write(Encoding.UTF8.GetBytes(sb.ToString()));
                fs.Flush(true);
            }
            File.Move(tmp, path!, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log("Loi analytics queue: cannot rewrite " + path + ": " + ex.Message, true);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            append?.Dispose();
            append = null;
        }
    }
}
