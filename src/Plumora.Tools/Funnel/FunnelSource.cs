using Plumora.Game;

namespace Plumora.Tools.Funnel;

/// <summary>Where the funnel's events come from: the live server (admin key) or one player's queue file.</summary>
public static class FunnelSource
{
    public const string AdminKeyVariable = "PLUMORA_ADMIN_KEY";
    public const int PageSize = 500;

    // Far more than any test or studio run; stops a server that never ends its listing.
    private const int MaxPages = 200_000;

    public static async Task<List<StoredEvent>> FromServerAsync(Uri server, string adminKey, TimeSpan timeout)
    {
        using var client = new LiveClient(server, timeout);
        var all = new List<StoredEvent>();
        long after = 0;
        for (int page = 0; page < MaxPages; page++)
        {
            var (events, next) = await client.GetEventsAsync(after, PageSize, adminKey).ConfigureAwait(false);
            all.AddRange(events);
            if (events.Count == 0 || next <= after) break;
            after = next;
        }
        return all;
    }

    /// <summary>The events of a queue file (a player's data folder); lines that are not whole events are counted, not read.</summary>
    public static List<StoredEvent> FromQueue(string folderOrFile, out int badLines)
    {
        string path = Directory.Exists(folderOrFile) ? Path.Combine(folderOrFile, AnalyticsQueue.FileName) : folderOrFile;
        if (!File.Exists(path)) throw new FileNotFoundException("no analytics queue at " + path, path);
        var list = new List<StoredEvent>();
        badLines = 0;
        foreach (string line in File.ReadLines(path))
        {
            if (line.Length == 0) continue;
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(line);
                if (StoredEvent.TryRead(doc.RootElement, out var e)) list.Add(e);
                else badLines++;
            }
            catch (System.Text.Json.JsonException)
            {
                badLines++;
            }
        }
        return list;
    }

    /// <summary>The admin key: --key-file, else the environment; never a built-in one.</summary>
    public static string? AdminKey(string? keyFile)
    {
        if (!string.IsNullOrEmpty(keyFile)) return File.ReadAllText(keyFile).Trim();
        string? env = Environment.GetEnvironmentVariable(AdminKeyVariable);
        return string.IsNullOrWhiteSpace(env) ? null : env.Trim();
    }
}
