using System.Collections;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;

namespace Plumora.Game;

/// <summary>
/// The star that flies from the middle of the screen to its marker on the score bar when a star is
/// earned, and lights the marker on arrival. A canvas object: positions are canvas units.
/// </summary>
public sealed class ScoreStarEffect : Component
{
    /// <summary>The engine's physics step, the unit the grow phases are measured in.</summary>
    public const float PhysicsStep = 0.02f;
    private const float BaseSize = 48f;
    // Canvas units per world unit on a 9:16 screen at the board's camera size, for the arc's sway.
    private const float CanvasPerUnit = 1280f / 16.4f;

    private UIImage image = null!;

    /// <summary>A pickup on the canvas (the star template of the level controller).</summary>
    public static GameObject Create(Transform canvas)
    {
        var go = new GameObject("StarEffect", canvas);
        var img = go.AddComponent<UIImage>();
        img.Sprite = SpriteCatalog.Find("star_full");
        img.Size = new Vector2(BaseSize, BaseSize);
        go.AddComponent<ScoreStarEffect>().image = img;
        go.Transform.LocalScale = new Vector2(0.1f, 0.1f);
        return go;
    }

    public void MoveToTarget(int starId) => StartRoutine(Fly(starId), "StarEffect");

    private IEnumerator Fly(int starId)
    {
        var sparkle = LevelEffects.UiSparkle(Transform.Parent, Transform.LocalPosition);
        GameObject.Destroy(sparkle, 1f);

        yield return ScaleTo(0.1f, 4f, 5f * PhysicsStep);
        yield return ScaleTo(4f, 3.4f, 8f * PhysicsStep);
        yield return Wait.Realtime((starId + 1) * 0.2f);

        var stars = LevelControl.instance?.scoreStar;
        var target = stars != null && starId >= 0 && starId < stars.Count ? stars[starId] : null;
        if (target == null || target.IsDestroyed)
        {
            GameObject.Destroy(GameObject);
            yield break;
        }
        var start = Transform.Position;
        float sway = (starId + 2) * 0.5f * CanvasPerUnit;
        for (float t = 0f; t < 1f;)
        {
            t = Math.Min(1f, t + PhysicsStep);
            var p = Vector2.Lerp(start, target.Transform.Position, t);
            p.X -= sway * MathF.Sin(MathF.PI * t);
            Transform.Position = p;
            Transform.LocalRotation = 20f * Time.FrameCount;
            float s = 3.4f + (1f - 3.4f) * t;
            Transform.LocalScale = new Vector2(s, s);
            yield return null;
        }
        Transform.LocalRotation = 0f;

        var burst = LevelEffects.UiSparkle(Transform.Parent, Transform.LocalPosition);
        GameObject.Destroy(burst, 0.5f);
        yield return ScaleTo(1f, 3.4f, 8f * PhysicsStep);
        yield return ScaleTo(3.4f, 1f, 8f * PhysicsStep);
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
