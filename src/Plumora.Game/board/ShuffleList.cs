using Plumora.Engine;

namespace Plumora.Game;

/// <summary>In-place Fisher-Yates (Durstenfeld) shuffle through the game's random source.</summary>
public static class ShuffleList
{
    public static void Shuffle<T>(IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = Rng.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
