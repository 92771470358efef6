namespace Plumora.Engine;

/// <summary>
/// Asks the host for a picture of the screen. The game only files the request; a host that draws
/// takes the pending paths after it has drawn a frame and writes each picture there (a PNG).
/// A host without a screen (tests) leaves the requests pending, so they can be read back.
/// </summary>
public static class ScreenCapture
{
    // Per thread like the rest of the engine's state: each host and test world keeps its own.
    [ThreadStatic] private static List<string>? pending;
    [ThreadStatic] private static List<string>? history;

    private static List<string> Pending => pending ??= new List<string>();
    private static List<string> History => history ??= new List<string>();

    /// <summary>Paths asked for and not yet taken by the host, oldest first.</summary>
    public static IReadOnlyList<string> PendingRequests => Pending;

    /// <summary>Every path asked for since the last <see cref="Reset"/>, oldest first.</summary>
    public static IReadOnlyList<string> Requests => History;

    /// <summary>Files a capture of the next drawn frame into <paramref name="path"/> (full path).</summary>
    public static void Request(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Pending.Add(path);
        History.Add(path);
        Log.Info("ScreenCapture: requested " + path);
    }

    /// <summary>The host takes the next pending path; false when none waits.</summary>
    public static bool TryTakeRequest(out string path)
    {
        var list = Pending;
        if (list.Count == 0)
        {
            path = "";
            return false;
        }
        path = list[0];
        list.RemoveAt(0);
        return true;
    }

    public static void Reset()
    {
        Pending.Clear();
        History.Clear();
    }
}
