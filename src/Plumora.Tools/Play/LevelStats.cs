/*
 * Sums up the attempts at one level as counts, averages, percentiles and printable lines. The
 * constructor picks out the wins once, and the other figures are worked out from the two lists at
 * each read. Averages and percentiles give 0 when they have nothing to go on, so callers can print
 * them unguarded.
 */
using System.Globalization;

namespace Plumora.Tools.Play;

/// <summary>The attempts of one level, summed up.</summary>
public sealed class LevelStats
{
    public LevelStats(int level, IReadOnlyList<AttemptResult> attempts)
    {
        Level = level;
        Attempts = attempts;
        // A snapshot, whereas Attempts keeps the caller's list: changing that list later would put
        // the two out of step.
        Wins = attempts.Where(a => a.Won).ToList();
    }

    public int Level { get; }
    public IReadOnlyList<AttemptResult> Attempts { get; }
    public IReadOnlyList<AttemptResult> Wins { get; }

    public int Count => Attempts.Count;
    public int Lost => Attempts.Count(a => a.Outcome == AttemptOutcome.Lost);
    public int NotEnded => Attempts.Count(a => a.Outcome == AttemptOutcome.NotEnded);
    public int Failed => Attempts.Count(a => a.Outcome == AttemptOutcome.Failed);
    public int Errors => Attempts.Sum(a => a.Errors);

    /// <summary>
    /// The cast comes before the division: 3 wins in 4 give 0.75, where integers would give 0.
    /// </summary>
    public double WinRate => Count == 0 ? 0 : (double)Wins.Count / Count;

    /// <summary>Stars over every attempt, a loss counting 0.</summary>
    public double AverageStars => Count == 0 ? 0 : Attempts.Average(a => (double)a.Stars);

    /// <summary>
    /// Divides by the wins alone: two wins with 3 and 1 stars plus two starless losses give 2.0
    /// here and 1.0 in AverageStars.
    /// </summary>
    public double AverageStarsOnWins => Wins.Count == 0 ? 0 : Wins.Average(a => (double)a.Stars);

    public double AverageMovesLeftOnWins => Wins.Count == 0 ? 0 : Wins.Average(a => (double)a.MovesLeft);

    public double AverageFrames => Count == 0 ? 0 : Attempts.Average(a => (double)a.Frames);

    /// <summary>
    /// Looks at wins, so StarCount(0) is the number of wins without a star and leaves losses out.
    /// </summary>
    public int StarCount(int stars) => Wins.Count(a => a.Stars == stars);

    /// <summary>The score below which the given share of wins fall (nearest rank); 0 without wins.</summary>
    public int WinScorePercentile(double share)
    {
        if (Wins.Count == 0) return 0;
        var sorted = Wins.Select(a => a.Score).Order().ToList();
        // Ranks count from 1: 10 wins at share 0.8 give rank 8, index 7. An even count takes the
        // lower middle as median, and the clamp keeps shares of 0 or above 1 inside the list.
        int rank = (int)Math.Ceiling(share * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    /// <summary>Moves made by the given share of wins (nearest rank); 0 without wins.</summary>
    public int WinMovesPercentile(double share)
    {
        if (Wins.Count == 0) return 0;
        var sorted = Wins.Select(a => a.MovesMade).Order().ToList();
        int rank = (int)Math.Ceiling(share * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    /// <summary>The lines `play` prints.</summary>
    public IEnumerable<string> Describe()
    {
        var c = CultureInfo.InvariantCulture;
        yield return string.Format(c, "level {0}: {1} attempts, {2} won ({3:0.0}%), {4} lost, {5} not ended, {6} failed",
            Level, Count, Wins.Count, 100 * WinRate, Lost, NotEnded, Failed);
        // Min and Max throw on an empty list, so these lines are left out when nothing was won.
        if (Wins.Count > 0)
        {
            yield return string.Format(c, "moves left on wins: average {0:0.0}, min {1}, max {2}",
                AverageMovesLeftOnWins, Wins.Min(a => a.MovesLeft), Wins.Max(a => a.MovesLeft));
            yield return string.Format(c, "stars on wins: 1 star {0}, 2 stars {1}, 3 stars {2}, none {3}; average {4:0.00} ({5:0.00} over all attempts)",
                StarCount(1), StarCount(2), StarCount(3), StarCount(0), AverageStarsOnWins, AverageStars);
            yield return string.Format(c, "score on wins: median {0}, 80th percentile {1}", WinScorePercentile(0.5), WinScorePercentile(0.8));
        }
        if (Count > 0)
            yield return string.Format(c, "frames per attempt: average {0:0}, max {1}; moves made average {2:0.0}; refused swaps {3}",
                AverageFrames, Attempts.Max(a => a.Frames), Attempts.Average(a => (double)a.MovesMade), Attempts.Sum(a => a.Refused));
        yield return "errors logged by the game: " + Errors.ToString(c);
    }
}
