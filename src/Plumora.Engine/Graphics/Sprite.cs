using System.Numerics;

namespace Plumora.Engine;

/// <summary>
/// A picture by key. The host paints every key of the art catalogue once; the game only ever names
/// keys, so headless runs need no pixels at all.
/// </summary>
public sealed class Sprite
{
    public Sprite(string key, Vector2 size, Vector2? pivot = null)
    {
        Key = key;
        Size = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Key { get; }

    /// <summary>Size in world units (one board cell is 1 x 1).</summary>
    public Vector2 Size { get; }

    /// <summary>Pivot as a fraction of the size, (0,0) bottom left.</summary>
    public Vector2 Pivot { get; }

    public override string ToString() => Key;
}
