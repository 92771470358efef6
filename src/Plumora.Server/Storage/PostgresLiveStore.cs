using System.Data.Common;
using Npgsql;

namespace Plumora.Server.Storage;

/// <summary>The shared store for a studio running several instances behind a load balancer.</summary>
public sealed class PostgresLiveStore(string connectionString) : SqlLiveStore
{
    readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    // Instances starting together would race on CREATE TABLE IF NOT EXISTS; one lock orders them.
    protected override Task BeforeSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) =>
        Command(connection, tx, "SELECT pg_advisory_xact_lock(7265311)").ExecuteNonQueryAsync(ct);

    protected override string[] Schema =>
    [
        "CREATE TABLE IF NOT EXISTS remote_values (key TEXT PRIMARY KEY, value TEXT NOT NULL, changed BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS events (seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, id TEXT NOT NULL UNIQUE, name TEXT NOT NULL, time TEXT NOT NULL, user_id TEXT NOT NULL, params TEXT NOT NULL, received BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS accounts (id TEXT PRIMARY KEY, name TEXT NOT NULL, token_hash TEXT NOT NULL, created BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS comments (level INTEGER NOT NULL, author TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY (level, author))",
        "CREATE TABLE IF NOT EXISTS likes (level INTEGER NOT NULL, author TEXT NOT NULL, liker TEXT NOT NULL, PRIMARY KEY (level, author, liker))",
        "CREATE TABLE IF NOT EXISTS rate_limits (bucket TEXT NOT NULL, slot BIGINT NOT NULL, count BIGINT NOT NULL, PRIMARY KEY (bucket, slot))",
        "CREATE INDEX IF NOT EXISTS rate_limits_slot ON rate_limits (slot)",
    ];

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
