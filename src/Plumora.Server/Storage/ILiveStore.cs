namespace Plumora.Server.Storage;

/// <summary>One analytics event as stored; <see cref="Seq"/> is 0 until the store gives it its place.</summary>
public sealed record StoredEvent(string Id, string Name, string Time, string User, string ParamsJson, long Seq = 0);

public sealed record Account(string Id, string Name, byte[] TokenHash, DateTimeOffset Created);

public enum LikeOutcome { Liked, AlreadyLiked, Changed }

/// <summary>
/// Everything the server keeps. All state lives here so several instances can share one database;
/// writes that depend on what is stored are compare-and-swap so two instances cannot overwrite each other.
/// </summary>
public interface ILiveStore : IAsyncDisposable
{
    /// <summary>Creates the tables when missing; safe to run from several instances at once.</summary>
    Task InitializeAsync(CancellationToken ct = default);
    Task PingAsync(CancellationToken ct = default);

    Task<IReadOnlyDictionary<string, string>> GetRemoteValuesAsync(CancellationToken ct = default);
    /// <summary>When the values were last replaced, or null when they never were.</summary>
    Task<DateTimeOffset?> GetRemoteValuesChangedAsync(CancellationToken ct = default);
    Task ReplaceRemoteValuesAsync(IReadOnlyDictionary<string, string> values, DateTimeOffset at, CancellationToken ct = default);

    /// <summary>Stores the events whose id is new; an id already stored is left as it is.</summary>
    Task AddEventsAsync(IReadOnlyList<StoredEvent> events, DateTimeOffset received, CancellationToken ct = default);
    Task<IReadOnlyList<StoredEvent>> ReadEventsAsync(long after, int limit, CancellationToken ct = default);

    Task CreateAccountAsync(Account account, CancellationToken ct = default);
    Task<Account?> FindAccountAsync(string id, CancellationToken ct = default);
    Task<bool> RenameAccountAsync(string id, string name, CancellationToken ct = default);

    /// <summary>Author id to stored value, in author id order.</summary>
    Task<IReadOnlyList<KeyValuePair<string, string>>> ReadCommentsAsync(int level, CancellationToken ct = default);
    Task<string?> ReadCommentAsync(int level, string author, CancellationToken ct = default);
    /// <summary>Writes the value only if the stored one is still <paramref name="expected"/> (null: none stored yet).</summary>
    Task<bool> WriteCommentAsync(int level, string author, string? expected, string value, CancellationToken ct = default);
    /// <summary>Records the like and writes the value in one step, only if the liker is new and the stored value is still <paramref name="expected"/>.</summary>
    Task<LikeOutcome> LikeAsync(int level, string author, string liker, string expected, string value, CancellationToken ct = default);

    /// <summary>Adds one to the counter of a bucket's time slot and returns the new count; drops every counter expired by <paramref name="now"/>.</summary>
    Task<long> CountAsync(string bucket, long slot, DateTimeOffset expires, DateTimeOffset now, CancellationToken ct = default);
}
