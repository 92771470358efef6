namespace Plumora.Engine;

/// <summary>The game's random source, seeded by the host.</summary>
public static class Rng
{
    public static GameRandom Source => GameWorld.Current.Random;

    /// <summary>A uniform integer in [min, max): max excluded.</summary>
    public static int Range(int min, int max) => Source.Range(min, max);

    public static float Range(float min, float max) => Source.Range(min, max);

    public static float Value => Source.Value;
}
