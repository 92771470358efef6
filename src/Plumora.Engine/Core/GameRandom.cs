namespace Plumora.Engine;

/// <summary>
/// The one random source of a game. A fixed seed replays a run exactly, so every draw in the
/// game must come from here (System.Random is banned).
/// </summary>
public sealed class GameRandom
{
    private ulong state;

    public GameRandom(int seed) => Reseed(seed);

    public int Seed { get; private set; }

    /// <summary>How many numbers have been drawn; tests use it to prove a path draws nothing.</summary>
    public long Draws { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        Draws = 0;
    }

    private ulong Next()
    {
        // splitmix64: small, fast and good enough for a puzzle board.
        Draws++;
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A uniform integer in [min, max): min included, max excluded. Returns min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }

    /// <summary>A uniform real in [min, max].</summary>
    public float Range(float min, float max)
    {
        double unit = (Next() >> 11) * (1.0 / (1UL << 53));
        return (float)(min + (max - min) * unit);
    }

    /// <summary>A uniform real in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
