using System.Collections;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;

namespace Plumora.Game;

/// <summary>
/// The star made when the score passes a threshold: it swells in the middle of the screen, then
/// spins along an arc to its marker on the score bar and lights it. A canvas object, so its
/// positions are canvas units.
/// </summary>
public sealed class GetStarEffect : Component
{
    private const float BaseSize = 48f;

    // Canvas units per world unit (1280 tall over the board camera's 16.4), so the arc's sway
    // keeps its size in board units.
    public const float CanvasPerUnit = 1280f / 16.4f;

    /// <summary>The burst at the marker when the star lands.</summary>
    public Func<GameObject>? targetParticlePrefap;

    /// <summary>The flash where the star appears.</summary>
    public Func<GameObject>? instanceEffectPrefap;

    public UIImage image = null!;

    /// <summary>The star template on the level canvas (what the level controller's star template makes).</summary>
    public static GameObject Create(Transform canvas)
    {
        var go = new GameObject("StarEffect", canvas);
        var img = go.AddComponent<UIImage>();
        img.Sprite = SpriteCatalog.Find("star_full");
        img.Size = new Vector2(BaseSize, BaseSize);
        var fx = go.AddComponent<GetStarEffect>();
        fx.image = img;
        fx.instanceEffectPrefap = () => LevelEffects.UiSparkle(canvas, Vector2.Zero);
        fx.targetParticlePrefap = () => LevelEffects.UiSparkle(canvas, Vector2.Zero);
        go.Transform.LocalScale = new Vector2(0.1f, 0.1f);
        return go;
    }

    protected override void Start()
    {
        if (instanceEffectPrefap == null) return;
        var flash = instanceEffectPrefap();
        flash.Transform.Position = Transform.Position;
        GameObject.Destroy(flash, 1f);
    }

    /// <summary>Sends the star to marker <paramref name="starId"/> (0, 1 or 2).</summary>
    public void MoveToTarget(int starId) => StartRoutine(Fly(starId), "GetStarEffect");

    /// <summary>How far left of the straight line the star swings at mid-flight, in canvas units.</summary>
    public static float Sway(int starId) => (starId + 2) * 0.5f * CanvasPerUnit;

    private IEnumerator Fly(int starId)
    {
        const float physics = TargetEffect.PhysicsStep;
        yield return ScaleTo(0.1f, 4f, 5f * physics);
        yield return ScaleTo(4f, 3.4f, 8f * physics);
        // Stars earned together leave one after another.
        yield return Wait.Realtime((starId + 1) * 0.2f);

        var stars = LevelControl.instance?.scoreStar;
        var target = stars != null && starId >= 0 && starId < stars.Count ? stars[starId] : null;
        if (target == null || target.IsDestroyed)
        {
            GameObject.Destroy(GameObject);
            yield break;
        }
        var start = Transform.Position;
        float sway = Sway(starId);
        for (float t = 0f; t < 1f;)
        {
            t = Math.Min(1f, t + physics);
            var p = Vector2.Lerp(start, target.Transform.Position, t);
            p.X -= sway * MathF.Sin(MathF.PI * t);
            Transform.Position = p;
            Transform.LocalRotation = 20f * Time.FrameCount;
            float s = 3.4f + (1f - 3.4f) * t;
            Transform.LocalScale = new Vector2(s, s);
            yield return null;
        }
        Transform.LocalRotation = 0f;

        if (targetParticlePrefap != null)
        {
            var burst = targetParticlePrefap();
            burst.Transform.Position = target.Transform.Position;
            GameObject.Destroy(burst, 0.5f);
        }
        yield return ScaleTo(1f, 3.4f, 8f * physics);
        yield return ScaleTo(3.4f, 1f, 8f * physics);
        target.SetActive(true);
        GameObject.Destroy(GameObject);
    }

    private IEnumerator ScaleTo(float from, float to, float step)
    {
        for (float t = 0f; t < 1f;)
        {
            t = Math.Min(1f, t + step);
            float s = from + (to - from) * t;
            Transform.LocalScale = new Vector2(s, s);
            yield return null;
        }
    }
}
