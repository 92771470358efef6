/*
 * Carries out the ILiveStore operations as plain SQL over ADO.NET. An operation opens its own
 * connection through the subclass's OpenAsync, builds its statements with Command and gives the
 * connection up when it ends. Changes of several statements run in a transaction that is undone on
 * dispose unless CommitAsync was reached, so an early return or an exception leaves nothing half
 * written. InitializeAsync has to finish before the other operations, which expect the tables to
 * exist. Conditional writes put their condition in the SQL and read the result from the number of
 * rows changed.
 */
using System.Data;
using System.Data.Common;

namespace Plumora.Server.Storage;

/// <summary>The SQL both databases share; the subclasses give connections and the schema.</summary>
public abstract class SqlLiveStore : ILiveStore
{
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);
    /// <summary>
    /// Runs from first to last at every start, so each statement must do no harm when its table or
    /// index is already there.
    /// </summary>
    protected abstract string[] Schema { get; }
    /// <summary>Runs before the schema statements inside their transaction (PostgreSQL takes a lock there).</summary>
    protected virtual Task BeforeSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;
    public abstract ValueTask DisposeAsync();

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // Must come before the first schema statement and use the same transaction: the PostgreSQL
        // lock taken here is held until that transaction ends, which keeps other instances waiting
        // until the tables are committed.
        await BeforeSchemaAsync(c, tx, ct);
        foreach (var sql in Schema)
            await Command(c, tx, sql).ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
    }

    public async Task PingAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The result is of no interest; an unreachable database shows itself as an exception.
        await Command(c, null, "SELECT 1").ExecuteScalarAsync(ct);
    }

    public async Task<IReadOnlyDictionary<string, string>> GetRemoteValuesAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The filter leaves out the marker row that ReplaceRemoteValuesAsync adds, so callers see
        // real settings only.
        await using var r = await Command(c, null, "SELECT key, value FROM remote_values WHERE key <> @none ORDER BY key", ("none", "")).ExecuteReaderAsync(ct);
        var values = new Dictionary<string, string>();
        while (await r.ReadAsync(ct))
            values[r.GetString(0)] = r.GetString(1);
        return values;
    }

    public async Task<DateTimeOffset?> GetRemoteValuesChangedAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var ms = await Command(c, null, "SELECT MAX(changed) FROM remote_values").ExecuteScalarAsync(ct);
        // MAX over an empty table yields one NULL, which arrives as DBNull. Because a replacement
        // always writes the marker row, null here means that no replacement was ever stored.
        return ms is null or DBNull ? null : DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(ms));
    }

    public async Task ReplaceRemoteValuesAsync(IReadOnlyDictionary<string, string> values, DateTimeOffset at, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The delete and the inserts commit together, so a failure part way leaves the former
        // values in place.
        await using var tx = await c.BeginTransactionAsync(ct);
        await Command(c, tx, "DELETE FROM remote_values").ExecuteNonQueryAsync(ct);
        // An empty set still needs its change time, so a marker row with no key stands in for it.
        var insert = Command(c, tx, "INSERT INTO remote_values (key, value, changed) VALUES (@k, @v, @t)",
            ("k", ""), ("v", ""), ("t", at.ToUnixTimeMilliseconds()));
        // Two values make three rows, marker included, and all three carry the same change time
        // set once on the command.
        foreach (var (key, value) in values.Prepend(new KeyValuePair<string, string>("", "")))
        {
            insert.Parameters["k"].Value = key;
            insert.Parameters["v"].Value = value;
            await insert.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Runs one prepared set of parameters per event inside a single transaction, so a failing
    /// event undoes the whole batch. An id already stored, or repeated within the batch, changes
    /// nothing and raises no error.
    /// </summary>
    public virtual async Task AddEventsAsync(IReadOnlyList<StoredEvent> events, DateTimeOffset received, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var insert = Command(c, tx,
            "INSERT INTO events (id, name, time, user_id, params, received) VALUES (@id, @name, @time, @user, @params, @received) ON CONFLICT (id) DO NOTHING",
            ("id", ""), ("name", ""), ("time", ""), ("user", ""), ("params", ""), ("received", received.ToUnixTimeMilliseconds()));
        foreach (var e in events)
        {
            insert.Parameters["id"].Value = e.Id;
            insert.Parameters["name"].Value = e.Name;
            insert.Parameters["time"].Value = e.Time;
            insert.Parameters["user"].Value = e.User;
            insert.Parameters["params"].Value = e.ParamsJson;
            await insert.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    public async Task<IReadOnlyList<StoredEvent>> ReadEventsAsync(long after, int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Reads one page. The caller goes on by passing the last Seq it received: with rows 4, 5
        // and 9, after = 5 returns only 9. Gaps in seq therefore do no harm.
        await using var r = await Command(c, null,
            "SELECT id, name, time, user_id, params, seq FROM events WHERE seq > @after ORDER BY seq LIMIT @limit",
            ("after", after), ("limit", limit)).ExecuteReaderAsync(ct);
        var list = new List<StoredEvent>();
        while (await r.ReadAsync(ct))
            list.Add(new StoredEvent(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5)));
        return list;
    }

    public async Task CreateAccountAsync(Account account, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The hash is kept as hex text and the time as Unix milliseconds; FindAccountAsync
        // reverses both, so the two methods must change together. Anything finer than a
        // millisecond in Created is lost.
        await Command(c, null, "INSERT INTO accounts (id, name, token_hash, created) VALUES (@id, @name, @hash, @created)",
            ("id", account.Id), ("name", account.Name), ("hash", Convert.ToHexString(account.TokenHash)),
            ("created", account.Created.ToUnixTimeMilliseconds())).ExecuteNonQueryAsync(ct);
    }

    public async Task<Account?> FindAccountAsync(string id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var r = await Command(c, null, "SELECT id, name, token_hash, created FROM accounts WHERE id = @id", ("id", id))
            .ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct))
            return null;
        return new Account(r.GetString(0), r.GetString(1), Convert.FromHexString(r.GetString(2)),
            DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)));
    }

    public async Task<bool> RenameAccountAsync(string id, string name, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The count is of rows matched by id, so setting the same name again still returns true;
        // false means there is no such account.
        return await Command(c, null, "UPDATE accounts SET name = @name WHERE id = @id", ("id", id), ("name", name))
            .ExecuteNonQueryAsync(ct) == 1;
    }

    public async Task<IReadOnlyList<KeyValuePair<string, string>>> ReadCommentsAsync(int level, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var r = await Command(c, null, "SELECT author, value FROM comments WHERE level = @level ORDER BY author", ("level", level))
            .ExecuteReaderAsync(ct);
        var list = new List<KeyValuePair<string, string>>();
        while (await r.ReadAsync(ct))
            list.Add(new(r.GetString(0), r.GetString(1)));
        return list;
    }

    public async Task<string?> ReadCommentAsync(int level, string author, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Without a row ExecuteScalarAsync returns null, which callers take as "no comment yet"
        // and may pass on as the expected value of WriteCommentAsync.
        return await Command(c, null, "SELECT value FROM comments WHERE level = @level AND author = @author",
            ("level", level), ("author", author)).ExecuteScalarAsync(ct) as string;
    }

    public async Task<bool> WriteCommentAsync(int level, string author, string? expected, string value, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Two statements are needed because in SQL a comparison with NULL matches no row. With
        // nothing expected, the insert gives way to a comment that appeared meanwhile. Otherwise
        // the update needs the old text: if two writers both read "hi|3|50", the first changes one
        // row, the second finds other text, changes none and gets false.
        var cmd = expected is null
            ? Command(c, null, "INSERT INTO comments (level, author, value) VALUES (@level, @author, @value) ON CONFLICT (level, author) DO NOTHING",
                ("level", level), ("author", author), ("value", value))
            : Command(c, null, "UPDATE comments SET value = @value WHERE level = @level AND author = @author AND value = @expected",
                ("level", level), ("author", author), ("value", value), ("expected", expected));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    public async Task<LikeOutcome> LikeAsync(int level, string author, string liker, string expected, string value, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // The like goes in first, so an account that has already liked gets AlreadyLiked even if
        // the comment has changed as well. The table's key decides, which also settles two equal
        // requests arriving together.
        var added = await Command(c, tx,
            "INSERT INTO likes (level, author, liker) VALUES (@level, @author, @liker) ON CONFLICT (level, author, liker) DO NOTHING",
            ("level", level), ("author", author), ("liker", liker)).ExecuteNonQueryAsync(ct);
        if (added != 1)
            return LikeOutcome.AlreadyLiked;
        // Requiring the expected text keeps two likers from both turning 3 into 4: the second
        // matches no row and must read the comment again.
        var updated = await Command(c, tx, "UPDATE comments SET value = @value WHERE level = @level AND author = @author AND value = @expected",
            ("level", level), ("author", author), ("value", value), ("expected", expected)).ExecuteNonQueryAsync(ct);
        if (updated != 1)
            return LikeOutcome.Changed; // the transaction is rolled back on dispose, so the like is not kept
        await tx.CommitAsync(ct);
        return LikeOutcome.Liked;
    }

    public async Task<long> CountAsync(string bucket, long slot, DateTimeOffset expires, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // Clears ended slots of all buckets, not just this one, so the table stays small without a
        // separate clean-up job. The slot being counted ends after now, as Limit computes it, and
        // so survives.
        await Command(c, tx, "DELETE FROM rate_limits WHERE expires < @now", ("now", now.ToUnixTimeMilliseconds())).ExecuteNonQueryAsync(ct);
        // The first request in a slot inserts 1 and later ones add to it. RETURNING hands back the
        // number this very statement wrote, so requests arriving together each get a different
        // count and cannot slip past the limit by reading the same one.
        var count = await Command(c, tx,
            "INSERT INTO rate_limits (bucket, slot, expires, count) VALUES (@bucket, @slot, @expires, 1) " +
            "ON CONFLICT (bucket, slot) DO UPDATE SET count = rate_limits.count + 1 RETURNING count",
            ("bucket", bucket), ("slot", slot), ("expires", expires.ToUnixTimeMilliseconds())).ExecuteScalarAsync(ct);
        await tx.CommitAsync(ct);
        return Convert.ToInt64(count);
    }

    /// <summary>
    /// Builds a command with named parameters, given without the "@" that the SQL text uses. Pass
    /// the open transaction when there is one, and null for a statement that stands alone.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            // The type is fixed from the first value, also for commands that are run repeatedly
            // with new values. Whatever is not an int or a long is sent as a string, so a
            // parameter of another kind needs its own case here.
            p.DbType = value switch { int => DbType.Int32, long => DbType.Int64, _ => DbType.String };
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
