using System.Globalization;
using System.Text.Json;
using Plumora.Engine;
using Plumora.Engine.Storage;

namespace Plumora.Game;

/// <summary>
/// Where the online services live and how they behave. Shipped in "Config/Services"; a "services.json"
/// in the data folder overrides it for one install; --live-url overrides the server address.
/// </summary>
public sealed class ServiceSettings
{
    public const string Resource = "Config/Services";
    public const string LocalFile = "services.json";

    /// <summary>Base address of the live server ("" = none: defaults and queued events).</summary>
    public string remote_config_url = "";

    /// <summary>"house" shows the game's own adverts; "off" shows none.</summary>
    public string adverts = "house";

    public string store_page_url = "";
    public string app_info_url = "";
    public double fetch_timeout_seconds = 5;
    public int analytics_queue_cap = 50000;

    public bool AdvertsOn => !string.Equals(adverts, "off", StringComparison.OrdinalIgnoreCase);

    /// <summary>The server address, or null when none is set or it is not an http(s) address.</summary>
    public Uri? LiveUri => ParseLiveUrl(remote_config_url, out _);

    public static Uri? ParseLiveUrl(string? text, out string? fault)
    {
        fault = null;
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            fault = "\"" + text + "\" is not an http:// or https:// address";
            return null;
        }
        return uri;
    }

    /// <summary>The shipped settings, the data folder's file over them, then the command line's server.</summary>
    public static ServiceSettings Load(string? dataFolder, string? liveUrlOption)
    {
        var s = new ServiceSettings();
        s.Apply(Resources.Load(Resource), Resource);
        if (dataFolder != null)
        {
            string path = Path.Combine(dataFolder, LocalFile);
            if (File.Exists(path))
            {
                try { s.Apply(File.ReadAllText(path), path); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error("Loi ServiceSettings: cannot read " + path + ": " + ex.Message);
                }
            }
        }
        if (!string.IsNullOrWhiteSpace(liveUrlOption)) s.remote_config_url = liveUrlOption.Trim();
        if (ParseLiveUrl(s.remote_config_url, out string? fault) == null && fault != null)
            Log.Error("Loi ServiceSettings: remote_config_url " + fault + "; playing without the live server");
        return s;
    }

    // A broken file is reported and skipped as a whole; one bad value keeps its earlier setting.
    private void Apply(string? json, string where)
    {
        if (string.IsNullOrWhiteSpace(json)) return;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "remote_config_url": remote_config_url = Text(p.Value, remote_config_url); break;
                    case "adverts": adverts = Text(p.Value, adverts); break;
                    case "store_page_url": store_page_url = Text(p.Value, store_page_url); break;
                    case "app_info_url": app_info_url = Text(p.Value, app_info_url); break;
                    case "fetch_timeout_seconds":
                        fetch_timeout_seconds = p.Value.TryGetDouble(out double t) && t > 0 && t <= 120 ? t : fetch_timeout_seconds;
                        break;
                    case "analytics_queue_cap":
                        analytics_queue_cap = p.Value.TryGetInt32(out int c) && c >= 100 ? c : analytics_queue_cap;
                        break;
                    default: Log.Error("Loi ServiceSettings: " + where + ": unknown setting \"" + p.Name + "\""); break;
                }
            }
        }
        catch (JsonException ex)
        {
            Log.Error("Loi ServiceSettings: " + where + " is not valid JSON (" + ex.Message + "); its settings are ignored");
        }
    }

    private static string Text(JsonElement e, string fallback) => e.ValueKind == JsonValueKind.String ? e.GetString()! : fallback;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"server \"{remote_config_url}\", adverts {adverts}, fetch timeout {fetch_timeout_seconds} s, queue cap {analytics_queue_cap}");
}
