/*
 * Keeps the live data in PostgreSQL. Most queries come from SqlLiveStore, which calls back here
 * for an open connection, for the lock taken before the schema is created, and for the schema
 * statements. Adding events is replaced by a single bulk insert that uses PostgreSQL arrays. The
 * connections come from one data source that lives as long as the store.
 */
using System.Data.Common;
using Npgsql;

namespace Plumora.Server.Storage;

/// <summary>The shared store for a studio running several instances behind a load balancer.</summary>
public sealed class PostgresLiveStore(string connectionString) : SqlLiveStore
{
    /// <summary>
    /// Owns the connection pool: disposing a connection hands it back here, and DisposeAsync closes
    /// the pool itself.
    /// </summary>
    readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    // Instances starting together would race on CREATE TABLE IF NOT EXISTS; one lock orders them.
    protected override Task BeforeSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) =>
        Command(connection, tx, "SELECT pg_advisory_xact_lock(7265311)").ExecuteNonQueryAsync(ct);

    /// <summary>
    /// Run in this order, so the index comes after its table. The keys carry rules the queries
    /// depend on: the ON CONFLICT clauses need exactly these unique columns, and the key of likes
    /// is what allows one like per account. IF NOT EXISTS leaves an existing table as it is, so
    /// editing a column here does not change a database already in use.
    /// </summary>
    protected override string[] Schema =>
    [
        "CREATE TABLE IF NOT EXISTS remote_values (key TEXT PRIMARY KEY, value TEXT NOT NULL, changed BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS events (seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, id TEXT NOT NULL UNIQUE, name TEXT NOT NULL, time TEXT NOT NULL, user_id TEXT NOT NULL, params TEXT NOT NULL, received BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS accounts (id TEXT PRIMARY KEY, name TEXT NOT NULL, token_hash TEXT NOT NULL, created BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS comments (level INTEGER NOT NULL, author TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY (level, author))",
        "CREATE TABLE IF NOT EXISTS likes (level INTEGER NOT NULL, author TEXT NOT NULL, liker TEXT NOT NULL, PRIMARY KEY (level, author, liker))",
        "CREATE TABLE IF NOT EXISTS rate_limits (bucket TEXT NOT NULL, slot BIGINT NOT NULL, expires BIGINT NOT NULL, count BIGINT NOT NULL, PRIMARY KEY (bucket, slot))",
        "CREATE INDEX IF NOT EXISTS rate_limits_expires ON rate_limits (expires)",
    ];

    // One statement per batch: a round trip per event would make the intake four times slower.
    public override async Task AddEventsAsync(IReadOnlyList<StoredEvent> events, DateTimeOffset received, CancellationToken ct = default)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        // unnest lines the arrays up by position: ids [a, b] and names [x, y] give the rows (a, x)
        // and (b, y). If an id occurs twice in the batch, the first one is kept. Skipped rows
        // still use up identity values, so seq rises but may have gaps. Being one statement, the
        // batch is stored whole or not at all.
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO events (id, name, time, user_id, params, received) " +
            "SELECT id, name, time, user_id, params, @received " +
            "FROM unnest(@ids, @names, @times, @users, @params) WITH ORDINALITY AS e(id, name, time, user_id, params, ord) " +
            "ORDER BY ord ON CONFLICT (id) DO NOTHING", c); // in batch order, so seq follows the order sent
        // The five arrays must be equally long, since unnest would fill a shorter one with nulls;
        // building each from the same list ensures that.
        cmd.Parameters.Add(new NpgsqlParameter<string[]>("ids", events.Select(e => e.Id).ToArray()));
        cmd.Parameters.Add(new NpgsqlParameter<string[]>("names", events.Select(e => e.Name).ToArray()));
        cmd.Parameters.Add(new NpgsqlParameter<string[]>("times", events.Select(e => e.Time).ToArray()));
        cmd.Parameters.Add(new NpgsqlParameter<string[]>("users", events.Select(e => e.User).ToArray()));
        cmd.Parameters.Add(new NpgsqlParameter<string[]>("params", events.Select(e => e.ParamsJson).ToArray()));
        cmd.Parameters.Add(new NpgsqlParameter<long>("received", received.ToUnixTimeMilliseconds()));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
