/*
 * Starts the live server for client tests and gives them the tools to talk to it. LiveRig runs the
 * server inside the test process, sets its remote values and reads back its stored events through
 * the admin key; it also makes folders, ports and sample events. ServerProcess runs the same
 * server as a child process, which can be killed and started again on the same folder and port.
 * Both ways hand the server the same admin key, so the helpers work against either.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Plumora.Engine;
using Plumora.Server;

namespace Plumora.Game.Tests.Services;

/// <summary>The real live server for client tests: in this process, or as its own process that can be killed.</summary>
public static class LiveRig
{
    public const string AdminKey = "client-test-admin-key";

    /// <summary>
    /// The random part keeps parallel tests apart. The folder is not removed here; the caller has
    /// to delete it.
    /// </summary>
    public static string NewFolder(string what)
    {
        string dir = Path.Combine(Path.GetTempPath(), "plumora-" + what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Without a port no address is set here, so callers read it from the returned server, which
    /// they must also dispose.
    /// </summary>
    public static Task<LiveServer> StartAsync(string dataDir, int? port = null)
    {
        var settings = new Dictionary<string, string?> { ["admin-key"] = AdminKey };
        if (port is int p) settings["urls"] = "http://127.0.0.1:" + p;
        return LiveServer.StartAsync(dataDir, settings);
    }

    /// <summary>A loopback port nothing listens on (for a server that is down).</summary>
    public static int FreePort()
    {
        // Port 0 makes the system choose. The listener must be stopped before returning, or a
        // server could not bind the port later.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static async Task SetValuesAsync(string url, string json)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Put, url + "/v1/admin/config")
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AdminKey);
        using var answer = await http.SendAsync(request);
        Assert.True(answer.IsSuccessStatusCode, "PUT config: " + answer.StatusCode + " " + await answer.Content.ReadAsStringAsync());
    }

    /// <summary>Every event the server keeps, in its order.</summary>
    public static async Task<List<StoredEvent>> EventsAsync(string url)
    {
        using var client = new LiveClient(new Uri(url), TimeSpan.FromSeconds(20));
        var all = new List<StoredEvent>();
        long after = 0;
        // Each page starts after the last position returned, and an empty page ends the loop. With
        // 10,000 events and full pages that takes three calls. The page limit stops a server that
        // keeps returning events.
        for (int page = 0; page < 1000; page++)
        {
            var (events, next) = await client.GetEventsAsync(after, 5000, AdminKey);
            all.AddRange(events);
            if (events.Count == 0) break;
            after = next;
        }
        return all;
    }

    /// <summary>Steps the game until the condition holds, letting other threads work between frames (at most the time given).</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, TimeSpan limit)
    {
        using var time = new CancellationTokenSource(limit);
        while (!condition())
        {
            // The condition is tested before the time, so one that already holds returns true
            // without stepping a frame.
            if (time.IsCancellationRequested) return false;
            host.Step();
            Thread.Sleep(5);
        }
        return true;
    }

    public static List<string> Events(int count, string prefix)
    {
        var list = new List<string>(count);
        // Six digits give ids such as down000042, unique within a prefix. The level runs from 1 to
        // 60 and starts over, so event 60 has level 1 again.
        for (int i = 0; i < count; i++)
            list.Add(KivAnalytics.EventJson(prefix + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture), "Level_Start",
                new DateTime(2026, 12, 24, 20, 0, 0), "tester", new (string, object)[] { ("Level", 1 + i % 60) }));
        return list;
    }
}

/// <summary>The server as a process of its own on a fixed loopback port, so a test can kill it outright.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    /// <summary>
    /// Private, so callers get an instance only from StartAsync, once the server has answered its
    /// health check.
    /// </summary>
    private ServerProcess(Process process, string url)
    {
        this.process = process;
        Url = url;
    }

    public string Url { get; }

    public static async Task<ServerProcess> StartAsync(string dataDir, int port)
    {
        // The server's dll must lie beside the test assembly, so the build has to copy it there.
        string dll = Path.Combine(AppContext.BaseDirectory, "Plumora.Server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:" + port, "--data-dir", dataDir }) info.ArgumentList.Add(a);
        info.Environment["PLUMORA_ADMIN_KEY"] = LiveRig.AdminKey;
        var p = Process.Start(info)!;
        // Both outputs are redirected, so they must be read even though the text is dropped; a
        // full pipe would block the server.
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var server = new ServerProcess(p, "http://127.0.0.1:" + port);
        using var client = new LiveClient(new Uri(server.Url), TimeSpan.FromSeconds(2));
        for (int i = 0; i < 300; i++)
        {
            // Checked before each health call, so a server that dies at start is reported at once
            // with its exit code instead of after all 300 tries.
            if (p.HasExited) throw new InvalidOperationException("the server process ended at start, code " + p.ExitCode);
            if (await client.HealthAsync()) return server;
            await Task.Delay(50);
        }
        // Ends the child before throwing, since the caller gets no object to dispose.
        server.Dispose();
        throw new TimeoutException("the server process did not answer /v1/health in 15 s");
    }

    /// <summary>Kills the process at once: requests in flight get no answer.</summary>
    public void Kill()
    {
        // Lets Dispose follow an earlier Kill without a second attempt.
        if (process.HasExited) return;
        process.Kill(entireProcessTree: true);
        // Waits for the process to be gone, because a test starts the next server on the same port
        // and folder.
        process.WaitForExit(10000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
