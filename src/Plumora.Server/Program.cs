namespace Plumora.Server;

/// <summary>
/// <c>dotnet run --project src/Plumora.Server -- [--port 5080] [--host 127.0.0.1] [--data-dir DIR]
/// [--postgres "connection string"] [--admin-key-file FILE] [--behind-proxy true]</c>; the admin key may also
/// come from PLUMORA_ADMIN_KEY.
/// </summary>
public class Program
{
    public static int Main(string[] args)
    {
        try
        {
            ServerApp.Build(args).Run();
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or FormatException or UnauthorizedAccessException
                                      or ArgumentException or System.Data.Common.DbException && e is not HostAbortedException)
        {
            // A setting that does not work (a port in use, an unreadable key file, a bad number) is told in one line.
            Console.Error.WriteLine($"plumora-server: {e.Message}");
            return 1;
        }
    }
}
