namespace Plumora.Engine;

/// <summary>Opens a web page or a mail link in the desktop's own program; false when it could not.</summary>
public interface IUrlOpener
{
    bool Open(string url);
}

/// <summary>For hosts without a desktop (tests, tools): opens nothing and says so in the log.</summary>
public sealed class NoUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        Log.Info("No program to open " + url);
        return false;
    }
}

/// <summary>Opens addresses through the host of the calling thread's game.</summary>
public static class UrlOpener
{
    /// <summary>
    /// Only absolute http, https and mailto addresses are handed on: the address may come from remote
    /// values, and the opener must never be asked to run a file or read an option.
    /// </summary>
    public static bool IsOpenable(string? url) =>
        !string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto);

    public static bool Open(string url)
    {
        if (!IsOpenable(url))
        {
            Log.Error("Refused to open \"" + url + "\": not a web or mail address");
            return false;
        }
        try
        {
            return GameWorld.Current.UrlOpener.Open(url);
        }
        catch (Exception ex)
        {
            Log.Exception("Open " + url, ex);
            return false;
        }
    }
}
