/*
 * Runs the web requests of a headless game world against a real HTTP listener on the loopback
 * address. The server answers from a table of paths on a background task and records each
 * request's Authorization header, while the tests queue requests and then run the host until the
 * web work is done. Callbacks store their answers in locals, which are checked afterwards. The
 * cases cover text, oversized text, a 404, pictures, addresses that are not web addresses and a
 * port without a server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Plumora.Engine.Tests.UI;

/// <summary>A loopback web server answering fixed bodies by path, for the download tests.</summary>
internal sealed class TinyServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Dictionary<string, (string type, byte[] body)> routes;

    public TinyServer(Dictionary<string, (string type, byte[] body)> routes)
    {
        this.routes = routes;
        // The listener's prefix needs a concrete port, so binding to port 0 lets the system pick a
        // free one. The probe must stop before the listener can take that port over.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Url);
        listener.Start();
        // The task is not awaited: the loop runs beside the test and ends when Dispose closes the
        // listener, which makes the pending GetContextAsync throw.
        _ = Task.Run(Serve);
    }

    public string Url { get; }
    public System.Collections.Concurrent.ConcurrentDictionary<string, string?> Authorization { get; } = new();

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Recorded before the route lookup, so a path that ends in 404 gets an entry too. A
            // request without the header stores null.
            Authorization[ctx.Request.Url!.AbsolutePath] = ctx.Request.Headers["Authorization"];
            if (routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var r))
            {
                ctx.Response.ContentType = r.type;
                // A client that hangs up before the whole body is written makes this throw;
                // swallowing it keeps the loop alive for the next request.
                try { await ctx.Response.OutputStream.WriteAsync(r.body); } catch (Exception) { }
            }
            else ctx.Response.StatusCode = 404;
            // Closing sends the answer off; without it the client would go on waiting.
            ctx.Response.Close();
        }
    }

    public void Dispose() => listener.Close();
}

public class WebRequestTests
{
    // The header of a 64 x 32 PNG; the headless decoder reads only its size.
    private static readonly byte[] Png = { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 64, 0, 0, 0, 32, 8, 6, 0, 0, 0 };

    [Fact]
    public void AnswersArriveOnTheMainThreadDuringAFrame()
    {
        using var server = new TinyServer(new()
        {
            ["/hello"] = ("text/plain", Encoding.UTF8.GetBytes("héllo")),
            ["/big"] = ("text/plain", new byte[WebRequests.TextLimit + 10]),
            ["/face.png"] = ("image/png", Png),
            ["/notes.txt"] = ("text/plain", Encoding.UTF8.GetBytes("not a picture at all")),
        });
        using var host = new HeadlessHost(seed: 7);
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        WebResponse? hello = null, big = null, missing = null;
        Sprite? face = null, notPicture = null;
        bool insideFrame = false;
        host.World.Web.Send(HttpMethod.Get, server.Url + "hello", null, "tok-1", r =>
        {
            hello = r;
            // Both halves matter: a current world shows the callback runs inside a frame, and the
            // thread id shows it was not called from a pool thread.
            insideFrame = GameWorld.HasCurrent && Environment.CurrentManagedThreadId == mainThread;
        });
        host.World.Web.GetText(server.Url + "big", r => big = r);
        host.World.Web.GetText(server.Url + "nothing", r => missing = r);
        host.World.Web.GetPicture(server.Url + "face.png", s => face = s);
        host.World.Web.GetPicture(server.Url + "notes.txt", s => notPicture = s);
        // Sending alone delivers nothing, even if the server has already answered; the callbacks
        // need the frames run on the next line.
        Assert.Null(hello);
        Assert.True(host.RunUntilWebDone());

        Assert.True(insideFrame);
        Assert.True(hello!.Ok);
        Assert.Equal("héllo", hello.Text);
        Assert.Equal("Bearer tok-1", server.Authorization["/hello"]);
        Assert.Null(server.Authorization["/big"]);
        Assert.False(big!.Ok);
        Assert.Equal("answer too large", big.Error);
        Assert.Equal(404, missing!.Status);
        Assert.False(missing.Ok);
        Assert.NotNull(face);
        Assert.StartsWith("web:", face!.Key);
        // The header gives a height of 32 pixels, and 0.5 units means 64 pixels to a unit.
        Assert.Equal(0.5f, face.Size.Y, 3);
        Assert.Null(notPicture);
        Assert.Contains(host.Log.Recent, l => l.Contains("not a picture - " + server.Url + "notes.txt"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    [InlineData("not an address")]
    [InlineData("")]
    public void OnlyWebAddressesAreFetched(string url)
    {
        using var host = new HeadlessHost(seed: 7);
        WebResponse? r = null;
        // Starts as a real sprite so that the null at the end proves the callback ran.
        Sprite? s = new("x", System.Numerics.Vector2.One);
        host.World.Web.GetText(url, x => r = x);
        host.World.Web.GetPicture(url, x => s = x);
        Assert.True(host.RunUntilWebDone());
        Assert.True(r!.Unreachable);
        Assert.Null(s);
    }

    [Fact]
    public void NoServerIsReportedAsUnreachable()
    {
        using var host = new HeadlessHost(seed: 7);
        // Taking a free port and releasing it gives an address where nothing listens, so the
        // connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        WebResponse? r = null;
        host.World.Web.GetText($"http://127.0.0.1:{port}/v1/health", x => r = x);
        Assert.True(host.RunUntilWebDone());
        Assert.True(r!.Unreachable);
        Assert.False(r.Ok);
    }
}
