namespace Plumora.Server;

/// <summary>
/// <c>dotnet run --project src/Plumora.Server -- [--port 5080] [--host 127.0.0.1] [--data-dir DIR]
/// [--postgres "connection string"] [--admin-key-file FILE]</c>; the admin key may also come from PLUMORA_ADMIN_KEY.
/// </summary>
public class Program
{
    public static void Main(string[] args) => ServerApp.Build(args).Run();
}
