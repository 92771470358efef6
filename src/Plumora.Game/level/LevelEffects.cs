using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>The cosmetic objects of the level flow: fireworks, the closing caption, sparkles.</summary>
public static class LevelEffects
{
    /// <summary>A firework burst in the world (the level controller places and times it).</summary>
    public static GameObject Firework()
    {
        var go = new GameObject("fx_firework");
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = SpriteCatalog.Find("fx_firework");
        r.SortingOrder = 60;
        var grow = go.AddComponent<LevelBurst>();
        grow.duration = 1.2f;
        return go;
    }

    /// <summary>The caption of the closing show: it sweeps in from the left and rests in the middle.</summary>
    public static GameObject ShowTimeCaption(Transform canvas)
    {
        var ribbon = SceneKit.Image(canvas, "ShowTimeText", "panel_ribbon", Vector2.Zero);
        SceneKit.Text(ribbon.Transform, "ShowTimeLabel", "Bonus Time!", Vector2.Zero, ribbon.Size, 64);
        ribbon.GameObject.AddComponent<LevelSlideIn>();
        return ribbon.GameObject;
    }

    /// <summary>A short sparkle on the canvas.</summary>
    public static GameObject UiSparkle(Transform? parent, Vector2 localPosition)
    {
        var go = new GameObject("fx_star_sparkle", parent);
        go.Transform.LocalPosition = localPosition;
        var img = go.AddComponent<UIImage>();
        img.Sprite = SpriteCatalog.Find("fx_sparkle");
        img.Size = new Vector2(120, 120);
        return go;
    }
}

/// <summary>Grows a sprite while fading it out; destruction is timed by its maker.</summary>
public sealed class LevelBurst : Component
{
    public float duration = 1f;
    private float t;
    private SpriteRenderer? render;

    protected override void Start() => render = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (t >= 1f) return;
        t = Math.Min(1f, t + Time.DeltaTime / duration);
        float s = 0.3f + 1.2f * t;
        Transform.LocalScale = new Vector2(s, s);
        if (render != null) render.Color = render.Color.WithAlpha(1f - t);
    }
}

/// <summary>Turns its object slowly (the rainbow over the move counter).</summary>
public sealed class LevelSpin : Component
{
    public float degreesPerSecond = 180f;

    protected override void Update() => Transform.LocalRotation += degreesPerSecond * Time.DeltaTime;
}

/// <summary>
/// Slides a canvas object from wherever it was put (the caption is made far to the left, in world
/// units) to the middle of the canvas.
/// </summary>
public sealed class LevelSlideIn : Component
{
    public float duration = 0.4f;
    private Vector2 from;
    private float t;

    protected override void Start()
    {
        // Made at x = -10 board units: that is well off the left edge of the canvas.
        from = new Vector2(-900f, Transform.LocalPosition.Y);
        Transform.LocalPosition = from;
    }

    protected override void Update()
    {
        if (t >= 1f) return;
        t = Math.Min(1f, t + Time.DeltaTime / duration);
        Transform.LocalPosition = Vector2.Lerp(from, new Vector2(0f, from.Y), t);
    }
}
