namespace Plumora.Game.Editor;

/// <summary>One played attempt of a measured level.</summary>
/// <param name="Failure">Why the attempt did not end (or broke); null when it was won or lost.</param>
public readonly record struct MeasuredAttempt(int Seed, bool Won, int MovesLeft, int Score, string? Failure = null);

/// <summary>
/// What "Measure" asks for: the edited record, numbered as in the editor, played with the tables of
/// the running game (shared read-only) and the resources it reads from.
/// </summary>
public sealed record MeasureRequest(int Level, LevelDataModule Record, GameTables Tables, string ResourceDir, int Attempts, int FirstSeed = 1)
{
    /// <summary>The bot that plays; the same name `play` takes.</summary>
    public string Bot { get; init; } = "greedy";
}

/// <summary>
/// A level bot the editor can run. The game does not know the bot: the host gives it one
/// (<see cref="GameOptions.Measurer"/>); the desktop fills it with the level tools' attempt pool.
/// </summary>
public interface ILevelMeasurer
{
    /// <summary>
    /// Plays the attempts of <paramref name="request"/> with seeds FirstSeed, FirstSeed + 1, ...,
    /// each a game of its own on a thread of its own. Called on a background thread; blocks until
    /// every attempt is played or <paramref name="cancel"/> is set. <paramref name="played"/> may be
    /// called on any thread, once per attempt played to its end.
    /// </summary>
    void Measure(MeasureRequest request, Action<MeasuredAttempt> played, CancellationToken cancel);
}
