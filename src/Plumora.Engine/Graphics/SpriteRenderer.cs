using System.Numerics;

namespace Plumora.Engine;

/// <summary>Draws a sprite at its object's transform. Drawn by sorting order, then creation order.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }

    /// <summary>Draw size in world units; the sprite's own size when not set.</summary>
    public Vector2? Size { get; set; }

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Creation order, the tie-break of equal sorting orders.</summary>
    public long DrawOrder => Order;
}

/// <summary>An orthographic camera; the main one decides what part of the world is on screen.</summary>
public sealed class Camera : Component
{
    /// <summary>Half of the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color Background { get; set; } = new(0.1f, 0.12f, 0.2f);

    public static Camera? Main
    {
        get
        {
            foreach (var c in GameWorld.Current.Cameras)
                if (c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    public float PixelsPerUnit => Screen.Height / (2f * OrthographicSize);

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        float ppu = PixelsPerUnit;
        var centre = Transform.Position;
        return new Vector2(centre.X + (screen.X - Screen.Width / 2f) / ppu, centre.Y - (screen.Y - Screen.Height / 2f) / ppu);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        float ppu = PixelsPerUnit;
        var centre = Transform.Position;
        return new Vector2(Screen.Width / 2f + (world.X - centre.X) * ppu, Screen.Height / 2f - (world.Y - centre.Y) * ppu);
    }

    /// <summary>Half of the visible width in world units.</summary>
    public float HalfWidth => OrthographicSize * Screen.Width / Math.Max(1f, Screen.Height);
}

/// <summary>The size of the area the game draws into, in pixels.</summary>
public static class Screen
{
    public static float Width => GameWorld.Current.ScreenSize.X;
    public static float Height => GameWorld.Current.ScreenSize.Y;
}
