using System.Text.Json;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// The live server's accounts, profiles and comments, over the engine's background downloads: every
/// answer comes back on the main thread. Anything the server sends is checked before the game uses it.
/// </summary>
public static class LiveApi
{
    /// <summary>The server's base address, or null when the game runs without one.</summary>
    public static Uri? BaseUri => KivGame.instance is { IsDestroyed: false } hub ? hub.settings.LiveUri : null;

    public static bool IsSet => BaseUri != null;

    /// <summary>Whether the server can be tried: the device is online, or the server runs on this machine.</summary>
    public static bool Reachable => BaseUri is { } b && (b.IsLoopback || GameManager.isNetworkConnected);

    public static string Url(string path)
    {
        var b = BaseUri ?? throw new InvalidOperationException("no live server");
        return b.ToString().TrimEnd('/') + path;
    }

    public static string Segment(string s) => Uri.EscapeDataString(s);

    public static void Get(string path, Action<WebResponse> done) =>
        Web.Current.Send(HttpMethod.Get, Url(path), null, null, done);

    public static void Send(HttpMethod method, string path, object body, string? token, Action<WebResponse> done) =>
        Web.Current.Send(method, Url(path), JsonSerializer.Serialize(body), token, done);

    /// <summary>The server's short reason of a refused request, or a description of what went wrong.</summary>
    public static string Reason(WebResponse r)
    {
        if (r.Unreachable) return "the server can't be reached";
        try
        {
            using var doc = JsonDocument.Parse(r.Text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String)
                return Printable(e.GetString()!, 120);
        }
        catch (JsonException) { }
        return r.Error ?? "status " + r.Status;
    }

    /// <summary>A profile or account answer: {"id", "name", "picture"} (and "token" for a new account).</summary>
    public static bool TryReadProfile(string json, out string id, out string name, out string picture, out string token)
    {
        id = name = picture = token = "";
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            string? Str(string key) => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            id = Str("id") ?? "";
            name = Printable(Str("name") ?? "", 40);
            picture = Str("picture") ?? "";
            token = Str("token") ?? "";
            if (!WebRequests.IsWebAddress(picture)) picture = "";
            return id.Length is > 0 and <= 128;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Text from outside made safe to show: control and format characters dropped, cut to a length.</summary>
    public static string Printable(string text, int max)
    {
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max));
        foreach (var r in text.EnumerateRunes())
        {
            if (!UIInputField.Accepts(r, null)) continue;
            if (sb.Length + r.Utf16SequenceLength > max) break;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }
}
