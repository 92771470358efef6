namespace Plumora.Game;

/// <summary>Star thresholds from the scores of a bot's wins on a level.</summary>
public static class StarThresholds
{
    public const int Step = 100;

    /// <summary>Star 1 a quarter below the lowest win (any win earns it), 2 at the median win, 3 at the 80th percentile; round hundreds, rising.</summary>
    public static int[] FromWins(int lowest, int median, int p80)
    {
        int s1 = Math.Max(Step, (int)(lowest * 0.75) / Step * Step);
        int s2 = Math.Max(s1 + Step, (int)Math.Round(median / (double)Step) * Step);
        int s3 = Math.Max(s2 + Step, (int)Math.Round(p80 / (double)Step) * Step);
        return new[] { s1, s2, s3 };
    }

    /// <summary>The thresholds from the winning scores themselves (nearest rank); null without a win.</summary>
    public static int[]? FromScores(IReadOnlyList<int> winningScores)
    {
        if (winningScores.Count == 0) return null;
        var s = winningScores.Order().ToList();
        int Rank(double share) => s[Math.Clamp((int)Math.Ceiling(share * s.Count) - 1, 0, s.Count - 1)];
        return FromWins(s[0], Rank(0.5), Rank(0.8));
    }
}
