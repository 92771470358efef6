using System.Collections;
using System.Numerics;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>
/// Effect objects of the board. Short-lived ones are made and destroyed after their time; the
/// pop effect is pooled. Those the fill waits for (lines, rays, blasts) carry the tag "Effect".
/// </summary>
public static class BoardEffects
{
    public const string EffectTag = "Effect";

    public enum Kind
    {
        Bomb,
        GridClear,
        Rainbow,
        ChangeToSpecial,
        NutBreak,
        NutIceBreak,
        JellyBreak,
    }

    private static string KeyOf(Kind kind) => kind switch
    {
        Kind.Bomb => "fx_bomb_blast",
        Kind.GridClear => "fx_cross_cell",
        Kind.Rainbow => "fx_sparkle",
        Kind.ChangeToSpecial => "fx_change_special",
        Kind.NutBreak => "fx_chip",
        Kind.NutIceBreak => "fx_chip",
        _ => "fx_jelly_break",
    };

    /// <summary>Makes a free-standing effect at a world position, destroyed after a time.</summary>
    public static GameObject Show(Kind kind, Vector2 at, float lifetime)
    {
        var go = Make(kind);
        go.Transform.Position = at;
        GameObject.Destroy(go, lifetime);
        return go;
    }

    /// <summary>Makes an effect hung under an object, destroyed after a time.</summary>
    public static GameObject ShowUnder(Kind kind, Transform parent, float lifetime)
    {
        var go = Make(kind);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = Vector2.Zero;
        GameObject.Destroy(go, lifetime);
        return go;
    }

    private static GameObject Make(Kind kind)
    {
        var go = new GameObject("fx_" + kind);
        if (kind == Kind.Bomb) go.Tag = EffectTag;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = BoardArt.Named(KeyOf(kind));
        r.SortingOrder = 20;
        var fade = go.AddComponent<FadeOut>();
        fade.duration = kind switch
        {
            Kind.Bomb => 0.6f,
            Kind.ChangeToSpecial => 0.8f,
            Kind.Rainbow => 1.5f,
            _ => 0.5f,
        };
        fade.grow = kind is Kind.Bomb or Kind.ChangeToSpecial;
        return go;
    }

    /// <summary>
    /// A line sweep picture leaving a piece towards one board edge, stretched over the given number
    /// of cells (the picture spans 4 cells at scale 1) and fading out.
    /// </summary>
    public static GameObject Line(Vector2 at, int cells, float rotation, float width, bool towardsPositive)
    {
        var go = new GameObject("fx_line") { Tag = EffectTag };
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = BoardArt.Named("fx_line_beam");
        r.SortingOrder = 21;
        var fx = go.AddComponent<LineEffect>();
        fx.Setup(at, cells, rotation, width, towardsPositive);
        return go;
    }
}

/// <summary>Fades a sprite out (optionally growing it) over its duration; destruction is timed by its maker.</summary>
public sealed class FadeOut : Component
{
    public float duration = 0.5f;
    public bool grow;
    private float t;
    private SpriteRenderer? render;

    protected override void Start() => render = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (render == null || t >= 1f) return;
        t += Time.DeltaTime / duration;
        float k = Math.Min(t, 1f);
        render.Color = render.Color.WithAlpha(1f - k);
        if (grow) Transform.LocalScale = new Vector2(0.6f + 0.6f * k, 0.6f + 0.6f * k);
    }
}

/// <summary>A line picture that shoots from the piece to the edge and fades.</summary>
public sealed class LineEffect : Component
{
    private Vector2 from;
    private Vector2 dir;
    private float length;
    private float width;
    private float t;
    private SpriteRenderer? render;

    public void Setup(Vector2 at, int cells, float rotation, float w, bool towardsPositive)
    {
        from = at;
        // 0 degrees runs along the column (up is positive), 90 along the row (right is positive).
        dir = rotation == 90f ? new Vector2(towardsPositive ? 1 : -1, 0) : new Vector2(0, towardsPositive ? 1 : -1);
        length = Math.Max(cells, 1);
        width = w;
        render = GetComponent<SpriteRenderer>();
        Transform.Position = at;
        Transform.LocalRotation = dir.X != 0 ? 0f : 90f;
        Transform.LocalScale = new Vector2(0.01f, width);
        GameObject.Destroy(GameObject, 0.35f);
    }

    protected override void Update()
    {
        t += Time.DeltaTime / 0.3f;
        float k = Math.Min(t, 1f);
        float len = length * k;
        Transform.Position = from + dir * (len * 0.5f);
        Transform.LocalScale = new Vector2(len / 4f, width);
        if (render != null) render.Color = render.Color.WithAlpha(1f - 0.7f * k);
    }
}

/// <summary>A ray from a rainbow to a target cell: flies there in 0.5 s, stays 0.5 s, then goes.</summary>
public sealed class RainbowRay : Component
{
    public Grid? targetGrid;
    private Vector2 start;
    private float t;
    private SpriteRenderer? render;

    public static RainbowRay Create(Vector2 from, Grid target)
    {
        var go = new GameObject("fx_rainbow_ray") { Tag = BoardEffects.EffectTag };
        go.Transform.Position = from;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = BoardArt.Named("fx_rainbow_ray");
        r.SortingOrder = 22;
        var ray = go.AddComponent<RainbowRay>();
        ray.render = r;
        ray.targetGrid = target;
        ray.start = from;
        GameObject.Destroy(go, 1f);
        ray.Place(0f);
        return ray;
    }

    protected override void Update()
    {
        if (t >= 1f) return;
        t += 2f * Time.DeltaTime;
        Place(Math.Min(t, 1f));
    }

    // Stretched from the rainbow to the ray's head.
    private void Place(float k)
    {
        if (targetGrid == null) return;
        var end = targetGrid.Transform.Position;
        var head = Vector2.Lerp(start, end, k);
        var d = head - start;
        float len = d.Length();
        Transform.Position = start + d * 0.5f;
        Transform.LocalRotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        Transform.LocalScale = new Vector2(Math.Max(len, 0.01f) / 3f, 1f);
    }
}

/// <summary>
/// The pooled pop shown where a piece is cleared. It returns itself to the controller's pool when
/// its animation ends.
/// </summary>
public sealed class BirdPopEffect : Component
{
    private SpriteRenderer render = null!;
    private float t;
    private bool playing;

    private static readonly Color[] Tints =
    {
        Color.FromRgb(255, 90, 90), Color.FromRgb(255, 220, 70), Color.FromRgb(240, 240, 255),
        Color.FromRgb(90, 160, 255), Color.FromRgb(255, 140, 210), Color.FromRgb(180, 110, 255), Color.White,
    };

    public static BirdPopEffect Create(Transform parent)
    {
        var go = new GameObject("bird_clear_effect", parent);
        var fx = go.AddComponent<BirdPopEffect>();
        fx.render = go.AddComponent<SpriteRenderer>();
        fx.render.Sprite = BoardArt.Named("fx_pop");
        fx.render.SortingOrder = 19;
        fx.render.Enabled = false;
        fx.Enabled = false; // a parked pop costs nothing per frame
        go.Transform.Position = GameplayControl.PoolPosition;
        return fx;
    }

    public void Play(Vector2 at, BirdColor color)
    {
        Enabled = true;
        Transform.Position = at;
        render.Color = Tints[Math.Clamp((int)color, 0, Tints.Length - 1)];
        render.Enabled = true;
        t = 0f;
        playing = true;
    }

    protected override void Update()
    {
        if (!playing) return;
        t += Time.DeltaTime / 0.3f;
        float k = Math.Min(t, 1f);
        Transform.LocalScale = new Vector2(0.7f + 0.6f * k, 0.7f + 0.6f * k);
        render.Color = render.Color.WithAlpha(1f - k);
        if (t >= 1f) SetDisable();
    }

    /// <summary>Hides the pop and puts it back into the pool.</summary>
    public void SetDisable()
    {
        playing = false;
        Enabled = false;
        render.Enabled = false;
        Transform.Position = GameplayControl.PoolPosition;
        GameplayControl.instance?.listBirdPopEffectPool.Add(this);
    }
}

/// <summary>The rune overlay: now and then it plays and opens the piece's eyes briefly.</summary>
public sealed class RuneAnimation : Component
{
    public Bird? birdParent;

    protected override void Start() => StartRoutine(Animate(), "RuneAnimation");

    private IEnumerator Animate()
    {
        yield return Wait.Seconds(1f);
        while (true)
        {
            var t = Transform;
            t.LocalScale = new Vector2(1.1f, 1.1f);
            birdParent?.SetEyes(BirdEyeType.BY_OPEN);
            yield return Wait.Seconds(0.3f);
            t.LocalScale = Vector2.One;
            birdParent?.SetEyes(BirdEyeType.BY_CLOSE);
            yield return Wait.Seconds(Rng.Range(10, 15));
        }
    }
}

/// <summary>The digits of a time bomb (moves left), hung under the piece's body.</summary>
public sealed class BirdNumber : Component
{
    private readonly SpriteRenderer[] digits = new SpriteRenderer[2];
    private int _number = -1;

    public static BirdNumber Create(Transform parent)
    {
        var go = new GameObject("timeBombNum", parent);
        var n = go.AddComponent<BirdNumber>();
        for (int i = 0; i < 2; i++)
        {
            var d = new GameObject("digit" + i, go.Transform);
            d.Transform.LocalPosition = new Vector2(i == 0 ? -0.14f : 0.14f, -0.05f);
            n.digits[i] = d.AddComponent<SpriteRenderer>();
            n.digits[i].SortingOrder = 15;
        }
        return n;
    }

    public int number
    {
        get => _number;
        set
        {
            _number = value;
            int v = Math.Clamp(value, 0, 99);
            bool two = v >= 10;
            digits[0].Enabled = two;
            digits[0].Sprite = BoardArt.Digit(v / 10);
            digits[1].Sprite = BoardArt.Digit(v % 10);
            digits[1].Transform.LocalPosition = new Vector2(two ? 0.14f : 0f, -0.05f);
        }
    }
}
