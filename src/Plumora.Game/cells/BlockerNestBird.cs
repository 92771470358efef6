using System.Collections;
using System.Numerics;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>
/// A bird sent out by an emptied nest: it flies to a piece and gives it the nest's colour. While
/// one is in the air the player cannot swap (cells look for its tag).
/// </summary>
public sealed class NestBirdEffect : Component
{
    public const string NestEffectTag = "NestEffect";

    public Bird? target;
    public BirdColor color;
    public SpriteRenderer render = null!;

    public static NestBirdEffect Create(Vector2 at, BirdColor color, Bird target)
    {
        var go = new GameObject("NestBird") { Tag = NestEffectTag };
        go.Transform.Position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.SortingOrder = 40;
        r.Sprite = TargetEffectDefine.instance?.GetTargetEffectSprite(BirdType.BT_NORMAL, color);
        r.Size = new Vector2(0.8f, 0.8f);
        var fx = go.AddComponent<NestBirdEffect>();
        fx.render = r;
        fx.color = color;
        fx.target = target;
        // While this object exists nobody can swap: it goes even if its flight should fail.
        GameObject.Destroy(go, 3f);
        return fx;
    }

    protected override void Start() => StartRoutine(Fly(), "NestBirdFly");

    private IEnumerator Fly()
    {
        yield return null;
        float t = 0f;
        while (t < 0.9f)
        {
            t += Time.DeltaTime;
            // A piece cleared or parked meanwhile is no longer a target.
            if (target == null || !target.IsOnBoard) break;
            Transform.Position = Vector2.Lerp(Transform.Position, target.Transform.Position, Math.Min(t, 1f));
            yield return null;
        }
        if (target != null && target.IsOnBoard && !target.IsClearing)
        {
            target.color = color;
            var gc = GameplayControl.instance;
            if (gc != null) gc.checkMatchTimer = 0.1f;
        }
        GameObject.Destroy(GameObject);
    }
}
