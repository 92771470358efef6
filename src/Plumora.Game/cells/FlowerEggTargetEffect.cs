using System.Collections;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;

namespace Plumora.Game;

/// <summary>
/// An egg a flower sends when it is hit: it rises over the flower, then flies in an arc to the
/// flower goal (one fewer to collect) or, on a boss level, strikes the boss.
/// </summary>
public sealed class FlowerEggTargetEffect : Component
{
    /// <summary>Eggs in flight carry this tag (the end-of-moves check may want to wait for them).</summary>
    public const string EggTag = "FlowerEgg";

    public const int SortingOrder = 50;
    private static readonly Vector2 EggSize = new(0.6f, 0.72f);

    /// <summary>The flower goal; null on a boss level.</summary>
    public Target? parent;

    /// <summary>The goal's power: what the egg takes off the boss.</summary>
    public int Dmg;

    /// <summary>The burst where the egg strikes the boss.</summary>
    public Func<GameObject> hitBossEffectPrefap = HitBossEffect;

    public SpriteRenderer render = null!;

    /// <summary>The egg template at a world position; its flight starts when it starts.</summary>
    public static FlowerEggTargetEffect Create(Vector2 at, Target? parent, int dmg)
    {
        var go = new GameObject("FlowerEgg") { Tag = EggTag };
        go.Transform.Position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = SpriteCatalog.Find("flower_egg") ?? TargetDefine.instance?.GetSprite((int)TBlockColor.Flower);
        r.Size = EggSize;
        r.SortingOrder = SortingOrder;
        var egg = go.AddComponent<FlowerEggTargetEffect>();
        egg.render = r;
        egg.parent = parent;
        egg.Dmg = dmg;
        return egg;
    }

    /// <summary>The flower hook: an egg from the blocker, for the goal and damage the flower chose.</summary>
    public static void FromFlower(GridPowerDown flower) =>
        Create(flower.Transform.Position, flower.flowerEggParent, flower.flowerEggDmg);

    protected override void Start() => StartRoutine(MoveToTarget(), "FlowerEgg");

    private static bool IsBossLevel => LevelControl.instance is { isBossLevel: true };

    private IEnumerator MoveToTarget()
    {
        var from = Transform.Position;
        var top = from + new Vector2(0f, 1f);
        for (float k = 0f; k < 1f;)
        {
            k = Math.Min(1f, k + 2f * Time.DeltaTime);
            Transform.Position = Vector2.Lerp(from, top, k);
            yield return null;
        }
        yield return Wait.Seconds(0.1f);

        float t = 0f;
        var start = Transform.Position;
        float h = Rng.Range(-2f, 2f);
        float w = Rng.Range(-2f, 2f);
        // Deeper arcs fly slower.
        float step = TargetEffect.PhysicsStep - Math.Abs(h) / 200f;
        while (t < 1f)
        {
            t += step;
            bool lost = false;
            try
            {
                lost = !StepFlight(start, t, h, w);
            }
            catch (Exception ex)
            {
                Log.Error("Loi o move to target " + ex);
            }
            if (lost)
            {
                GameObject.Destroy(GameObject);
                yield break;
            }
            yield return null;
        }

        try
        {
            Arrive();
        }
        catch (Exception ex)
        {
            Log.Error("Loi : " + ex);
        }
        GameObject.Destroy(GameObject);
    }

    // One frame of the arc towards the live target; false when the boss or the goal has gone.
    private bool StepFlight(Vector2 start, float t, float h, float w)
    {
        if (!TryTargetPoint(out var target)) return false;
        float k = Math.Clamp(t, 0f, 1f);
        var p = Vector2.Lerp(start, target, k);
        float arc = MathF.Sin(MathF.PI * k);
        p.Y -= h * arc;
        p.X += w * arc;
        Transform.Position = p;
        Transform.LocalRotation += (0f - Transform.LocalRotation) * k;
        return true;
    }

    // The live point it flies to; false when the boss or the goal has gone.
    private bool TryTargetPoint(out Vector2 point)
    {
        point = default;
        if (IsBossLevel)
        {
            var boss = BossGoal.Current;
            if (boss == null || boss.Transform.GameObject.IsDestroyed) return false;
            point = boss.Transform.Position;
            return true;
        }
        if (parent == null || parent.IsDestroyed) return false;
        point = parent.Transform.Position + Target.ArrivalOffset;
        return true;
    }

    private void Arrive()
    {
        if (IsBossLevel)
        {
            var boss = BossGoal.Current;
            if (boss == null) return;
            var fx = hitBossEffectPrefap();
            fx.Transform.Position = Transform.Position + new Vector2(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f));
            GameObject.Destroy(fx, 1f);
            boss.bossHp -= Dmg;
            return;
        }
        var goal = parent;
        if (goal == null || goal.IsDestroyed) return;
        goal.collectionCount -= 1;
        // A second egg landing on a goal that has just completed changes nothing more.
        if (goal.collectionCount <= 0 && !goal.isClearing) TargetControl.instance?.ClearTarget(goal);
    }

    private static GameObject HitBossEffect()
    {
        var go = new GameObject("fx_egg_hit");
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = SpriteCatalog.Find("fx_star");
        r.SortingOrder = SortingOrder + 1;
        go.AddComponent<FadeOut>().grow = true;
        return go;
    }
}
