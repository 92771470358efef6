using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Plumora.Server.Storage;

/// <summary>The default store: one SQLite file (write-ahead log, so readers never wait for a writer).</summary>
public sealed class SqliteLiveStore : SqlLiveStore
{
    readonly string connectionString;

    public SqliteLiveStore(string path)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        // The journal mode sticks to the file, and cannot change inside the schema's transaction.
        using var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL";
        cmd.ExecuteNonQuery();
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    protected override string[] Schema =>
    [
        "CREATE TABLE IF NOT EXISTS remote_values (key TEXT PRIMARY KEY, value TEXT NOT NULL, changed INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS events (seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL UNIQUE, name TEXT NOT NULL, time TEXT NOT NULL, user_id TEXT NOT NULL, params TEXT NOT NULL, received INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS accounts (id TEXT PRIMARY KEY, name TEXT NOT NULL, token_hash TEXT NOT NULL, created INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS comments (level INTEGER NOT NULL, author TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY (level, author))",
        "CREATE TABLE IF NOT EXISTS likes (level INTEGER NOT NULL, author TEXT NOT NULL, liker TEXT NOT NULL, PRIMARY KEY (level, author, liker))",
        "CREATE TABLE IF NOT EXISTS rate_limits (bucket TEXT NOT NULL, slot INTEGER NOT NULL, expires INTEGER NOT NULL, count INTEGER NOT NULL, PRIMARY KEY (bucket, slot))",
        "CREATE INDEX IF NOT EXISTS rate_limits_expires ON rate_limits (expires)",
    ];

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; let it go so the data folder can be removed.
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
        return ValueTask.CompletedTask;
    }
}
