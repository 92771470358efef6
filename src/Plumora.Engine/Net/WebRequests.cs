using System.Net;
using System.Net.Http.Headers;
using System.Numerics;
using System.Text;

namespace Plumora.Engine;

/// <summary>The end of one web request, handed to the game on its main thread.</summary>
public sealed record WebResponse(int Status, string Text, string? Error)
{
    /// <summary>A 2xx answer that was read whole.</summary>
    public bool Ok => Error == null && Status is >= 200 and < 300;

    /// <summary>No answer at all (no server, no network, timed out).</summary>
    public bool Unreachable => Status == 0;
}

/// <summary>
/// Turns downloaded bytes into a picture under a fresh key. Called off the main thread; the host keeps the
/// pixels under the key and uploads them when it is first drawn. Null: not a picture it can show.
/// </summary>
public interface IPictureDecoder
{
    Sprite? Decode(byte[] data, string key);
}

/// <summary>
/// Background downloads of text and pictures for one game. The work runs on the thread pool; every callback
/// is posted to the game's main-thread dispatcher, so it runs at the start of a frame like any other game code.
/// Only http and https addresses are fetched, answers are cut off past a size cap, and nothing waits forever.
/// </summary>
public sealed class WebRequests
{
    public const int TextLimit = 1 << 20;
    public const int PictureLimit = 4 << 20;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    // One client for the process: it pools connections and is safe to share between threads and games.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly MainThreadDispatcher dispatcher;
    private int pending;
    private int nextPicture;

    internal WebRequests(MainThreadDispatcher dispatcher) => this.dispatcher = dispatcher;

    /// <summary>How pictures are decoded; the headless default only reads their size.</summary>
    public IPictureDecoder PictureDecoder { get; set; } = new HeaderPictureDecoder();

    /// <summary>Requests started whose callback has not been posted yet.</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>A fresh sprite key for a downloaded picture.</summary>
    public string NextPictureKey() => "web:" + Interlocked.Increment(ref nextPicture).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Sends a request with an optional JSON body and bearer token; the answer's text comes back.</summary>
    public void Send(HttpMethod method, string url, string? jsonBody, string? bearerToken, Action<WebResponse> done)
    {
        if (!IsWebAddress(url))
        {
            dispatcher.Post(() => done(new WebResponse(0, "", "not a web address")));
            return;
        }
        Interlocked.Increment(ref pending);
        _ = Task.Run(async () =>
        {
            WebResponse result;
            try
            {
                using var request = new HttpRequestMessage(method, url);
                if (jsonBody != null) request.Content = new StringContent(jsonBody, Encoding.UTF8, "application/json");
                if (!string.IsNullOrEmpty(bearerToken)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearerToken);
                var (status, bytes, error) = await Fetch(request, TextLimit).ConfigureAwait(false);
                result = new WebResponse(status, bytes == null ? "" : Encoding.UTF8.GetString(bytes), error);
            }
            catch (Exception ex)
            {
                result = new WebResponse(0, "", ex.Message);
            }
            Finish(() => done(result));
        });
    }

    public void GetText(string url, Action<WebResponse> done) => Send(HttpMethod.Get, url, null, null, done);

    /// <summary>Downloads and decodes a picture; null on any failure (the reason is logged).</summary>
    public void GetPicture(string url, Action<Sprite?> done)
    {
        if (!IsWebAddress(url))
        {
            dispatcher.Post(() => done(null));
            return;
        }
        var decoder = PictureDecoder;
        Interlocked.Increment(ref pending);
        _ = Task.Run(async () =>
        {
            Sprite? sprite = null;
            string? error;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                var (status, bytes, fault) = await Fetch(request, PictureLimit).ConfigureAwait(false);
                error = fault ?? (status is < 200 or >= 300 ? "status " + status : null);
                if (error == null && bytes != null)
                {
                    sprite = decoder.Decode(bytes, NextPictureKey());
                    if (sprite == null) error = "not a picture";
                }
            }
            catch (Exception ex)
            {
                error = ex.Message;
            }
            Finish(() =>
            {
                if (error != null) Log.Error(error + " - " + url);
                done(sprite);
            });
        });
    }

    private void Finish(Action callback)
    {
        dispatcher.Post(callback);
        Interlocked.Decrement(ref pending);
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static async Task<(int status, byte[]? body, string? error)> Fetch(HttpRequestMessage request, int limit)
    {
        using var cts = new CancellationTokenSource(Timeout);
        try
        {
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength > limit) return (status, null, "answer too large");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > limit) return (status, null, "answer too large");
                buffer.Write(chunk, 0, n);
            }
            return (status, buffer.ToArray(), null);
        }
        catch (OperationCanceledException)
        {
            return (0, null, "timed out");
        }
        catch (HttpRequestException ex)
        {
            return (ex.StatusCode is HttpStatusCode code ? (int)code : 0, null, ex.Message);
        }
    }
}

/// <summary>The background downloads of the game on this thread.</summary>
public static class Web
{
    public static WebRequests Current => GameWorld.Current.Web;
}

/// <summary>
/// Reads only the size of a PNG or JPEG (the headless host draws nothing, so it needs no pixels) and refuses
/// anything else or anything too large to show.
/// </summary>
public sealed class HeaderPictureDecoder : IPictureDecoder
{
    public const int MaxSide = 2048;

    public Sprite? Decode(byte[] data, string key)
    {
        var size = ReadSize(data);
        if (size is not { } s || s.X < 1 || s.Y < 1 || s.X > MaxSide || s.Y > MaxSide) return null;
        // Pixels per unit = the picture's width: one unit wide whatever its resolution.
        return new Sprite(key, new Vector2(1, s.Y / s.X));
    }

    public static Vector2? ReadSize(byte[] d)
    {
        if (d.Length >= 24 && d[0] == 0x89 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G')
            return new Vector2(BigEndian(d, 16), BigEndian(d, 20));
        if (d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < d.Length)
            {
                if (d[i] != 0xFF) return null;
                byte marker = d[i + 1];
                int len = (d[i + 2] << 8) | d[i + 3];
                // Start-of-frame markers carry the size; C4, C8 and CC are not frames.
                if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
                    return new Vector2((d[i + 7] << 8) | d[i + 8], (d[i + 5] << 8) | d[i + 6]);
                if (len < 2) return null;
                i += 2 + len;
            }
        }
        return null;
    }

    private static float BigEndian(byte[] d, int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);
}
