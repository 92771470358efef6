using Microsoft.Extensions.Configuration;

namespace Plumora.Server;

/// <summary>
/// The server's settings, read from configuration: the command line (<c>--data-dir</c>, <c>--postgres</c>,
/// <c>--admin-key-file</c>, ...), the environment (<c>PLUMORA_ADMIN_KEY</c>) or a test's own settings.
/// </summary>
public sealed class ServerSettings
{
    public const string RemoteConfigFile = "remote-config.json";
    public const string DatabaseFile = "plumora-server.db";

    public required string DataDir { get; init; }
    public string? PostgresConnection { get; init; }
    /// <summary>The admin key, or null: then every admin endpoint answers 403.</summary>
    public string? AdminKey { get; init; }
    /// <summary>Take the client's address from X-Forwarded-For (for the per-address limit behind a load balancer).</summary>
    public bool BehindProxy { get; init; }
    public int MaxEventsPerBatch { get; init; } = 500;
    public int EventsBodyLimit { get; init; } = 1 << 20;
    public int BodyLimit { get; init; } = 64 << 10;
    /// <summary>Comment writes and likes (and name changes) one account may make per minute.</summary>
    public int WritesPerMinute { get; init; } = 20;
    /// <summary>Accounts one client address may create per hour.</summary>
    public int AccountsPerHour { get; init; } = 10;
    /// <summary>How often the remote-config file is looked at, besides the change notices of the file system.</summary>
    public TimeSpan ConfigPollInterval { get; init; } = TimeSpan.FromSeconds(1);

    public string RemoteConfigPath => Path.Combine(DataDir, RemoteConfigFile);

    public static ServerSettings From(IConfiguration config)
    {
        var dataDir = config["data-dir"];
        if (string.IsNullOrWhiteSpace(dataDir))
        {
            var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(home))
                home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            dataDir = Path.Combine(home, "plumora-server");
        }
        return new ServerSettings
        {
            DataDir = Path.GetFullPath(dataDir),
            PostgresConnection = NullIfEmpty(config["postgres"]),
            AdminKey = ReadAdminKey(config),
            BehindProxy = config.GetValue("behind-proxy", false),
            WritesPerMinute = config.GetValue("writes-per-minute", 20),
            AccountsPerHour = config.GetValue("accounts-per-hour", 10),
            ConfigPollInterval = TimeSpan.FromMilliseconds(config.GetValue("config-poll-ms", 1000)),
        };
    }

    static string? ReadAdminKey(IConfiguration config)
    {
        var file = NullIfEmpty(config["admin-key-file"]);
        if (file is not null)
        {
            // A missing key file is a setup fault the operator must see, not a server without admin.
            var key = File.ReadAllText(file).Trim();
            if (key.Length == 0)
                throw new InvalidOperationException($"the admin key file {file} is empty");
            return key;
        }
        return NullIfEmpty(config["PLUMORA_ADMIN_KEY"]?.Trim());
    }

    static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
