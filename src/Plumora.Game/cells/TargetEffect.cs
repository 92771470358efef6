/*
 * Carries a collected piece from the board to its destination in one routine, Flight.
 * TargetControl.Launch takes an effect from the pool, sets parent, Dmg, color and then type, and
 * calls MoveToTarget. Flight grows the piece, lets SetUpFlight choose between booster button, boss
 * and parent goal, calls Step once a frame and hands the result over in Arrive. A flight that
 * arrives and one that loses its destination both end in ClearThis, which resets the effect and
 * returns it to the pool. Color has to be set before type, because the type setter picks the final
 * sprite from the stored colour.
 */
using System.Collections;
using System.Numerics;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>
/// A flying goal effect: a small picture of a collected piece that grows on the spot, flies in an arc
/// to its goal (or the boss, or a booster button) and counts on arrival. Pooled: 81 are made with the
/// board and reused, never made or destroyed during play.
/// </summary>
public sealed class TargetEffect : Component
{
    public const int PoolSize = 81;
    /// <summary>
    /// Progress per resume of the growing phases is a multiple of this constant, so they last a
    /// number of frames, not a span of time.
    /// </summary>
    public const float PhysicsStep = 0.02f;
    public static readonly Vector2 PoolPosition = new(10f, 0f);

    // The look a reused effect starts from (a flight ends at half size).
    private static readonly Vector2 RestScale = new(0.5f, 0.5f);

    private BirdType _type = BirdType.BT_NORMAL;
    private BirdColor _color = BirdColor.BC_0;
    public Target? parent;
    public IGiftReceiver? itemParent;
    public bool isItemGift;
    public int Dmg;
    public bool isMoving;
    public SpriteRenderer render = null!;

    // Flight state.
    private float t;
    private float h;
    private float w;
    private Vector2 startPos;
    private Vector2 startScale;
    private Vector2 endScale;
    /// <summary>
    /// Decided once in SetUpFlight, so that Step and Arrive agree on the destination for the whole
    /// flight.
    /// </summary>
    private bool toBoss;

    /// <summary>One pooled effect, parked off screen and hidden.</summary>
    public static TargetEffect Create(Transform parent)
    {
        var go = new GameObject("TargetEffect", parent);
        var fx = go.AddComponent<TargetEffect>();
        fx.render = go.AddComponent<SpriteRenderer>();
        fx.render.SortingOrder = 50;
        go.Transform.Position = PoolPosition;
        go.Transform.LocalScale = RestScale;
        go.SetActive(false);
        return fx;
    }

    public BirdColor color
    {
        get => _color;
        set
        {
            _color = value;
            // Uses the type stored so far, which on a reused effect is that of the last flight;
            // the type setter replaces this sprite right after.
            render.Sprite = BirdDefine.instance?.GetBirdSprite(_type, value);
        }
    }

    public BirdType type
    {
        get => _type;
        set
        {
            // Keeps the real type while only the picture is simplified: a BT_BOMB looks like a
            // plain piece but still reaches CountArrival as BT_BOMB.
            _type = value;
            // Specials that keep their colour fly as the plain piece of that colour.
            var shown = value is BirdType.BT_LINE_H or BirdType.BT_LINE_V or BirdType.BT_BOMB or BirdType.BT_CROSS_BOMB or BirdType.BT_TIME_BOMB
                ? BirdType.BT_NORMAL
                : value;
            render.Sprite = TargetEffectDefine.instance?.GetTargetEffectSprite(shown, _color);
            // Needed on reuse, because a gift flight leaves the order at 999.
            render.SortingOrder = 50;
            // Fruit is tallied at launch rather than on arrival, so type should be assigned once
            // per flight. The pattern also passes when there is no LevelControl.
            if (value == BirdType.BT_FRUIT && LevelControl.instance is not { isSetWin: true } && GameplayControl.instance != null)
                GameplayControl.instance.fruitCollectInOneMove++;
            // Comes last because it overrides the sprite and sorting order set above.
            if (value == BirdType.BT_GIFT) PickGiftButton();
        }
    }

    private void PickGiftButton()
    {
        isItemGift = true;
        var buttons = GiftReceivers.All();
        int level = GameManager.currentLevel;
        int step = LevelLinks.TutorialStep();
        IGiftReceiver? pick = null;
        // Two tutorial steps force a fixed button, whether or not it is showing: the second on
        // level 23 at step 0, the first on level 21 at step 1. Otherwise a random showing button
        // is picked.
        if (level == 23 && step == 0 && buttons.Count > 1) pick = buttons[1];
        else if (level == 21 && step == 1 && buttons.Count > 0) pick = buttons[0];
        else
        {
            var showing = new List<IGiftReceiver>();
            foreach (var b in buttons)
                if (b.IsShowing) showing.Add(b);
            if (showing.Count > 0) pick = showing[Rng.Range(0, showing.Count)];
        }
        // May be null when no button is showing; SetUpFlight then refuses the flight and the
        // effect goes back to the pool.
        itemParent = pick;
        if (pick?.Icon != null) render.Sprite = pick.Icon;
        render.SortingOrder = 999;
    }

    public void MoveToTarget()
    {
        // Hiding an object ends its routines, so the effect must be active before Flight starts.
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        isMoving = true;
        StartRoutine(Flight(), "TargetEffect");
    }

    private bool IsFish => _type == BirdType.BT_FISH;

    private IEnumerator Flight()
    {
        var s0 = Transform.LocalScale;
        float a0 = Transform.LocalRotation;
        for (float k = 0f; k < 1f;)
        {
            // Adds 0.1 per resume, so the piece doubles in about ten frames, from 0.5 to 1 for an
            // effect at its rest scale.
            k = Math.Min(1f, k + 5f * PhysicsStep);
            Transform.LocalScale = Vector2.Lerp(s0, s0 * 2f, k);
            // Fish turn to 90 degrees while growing and keep that angle, since Step leaves their
            // rotation alone.
            if (IsFish) Transform.LocalRotation = a0 + (90f - a0) * k;
            yield return null;
        }
        // A short pulse before take-off: from 1 down to 0.85 and up again for a piece that started
        // at 0.5.
        yield return ScaleBetween(s0 * 2f, s0 * 1.7f);
        yield return ScaleBetween(s0 * 1.7f, s0 * 2f);

        bool ready;
        // C# allows no yield return inside a try block with a catch, so the outcome is carried out
        // in a variable and acted on below.
        try
        {
            ready = SetUpFlight();
        }
        catch (Exception ex)
        {
            Log.Error("Xay ra loi targetEffect " + ex.Message);
            ready = false;
        }
        if (!ready)
        {
            ClearThis();
            yield break;
        }

        while (true)
        {
            int state;
            try
            {
                state = Step();
            }
            catch (Exception ex)
            {
                Log.Error("Loi catch : " + ex.StackTrace);
                // An exception counts as a lost destination, so the effect is recycled rather than
                // left hanging on the board.
                state = -1;
            }
            if (state < 0)
            {
                ClearThis();
                yield break;
            }
            if (state > 0) break;
            yield return null;
        }

        // A fish rests on its goal for half a second of real time before it is counted.
        if (!isItemGift && !toBoss && IsFish) yield return Wait.Realtime(0.5f);
        try
        {
            Arrive();
        }
        catch (Exception ex)
        {
            // The error is only logged, so ClearThis below still runs and the pool keeps its
            // effect.
            Log.Error("Loi catch : " + ex.StackTrace);
        }
        ClearThis();
    }

    private IEnumerator ScaleBetween(Vector2 from, Vector2 to)
    {
        for (float k = 0f; k < 1f;)
        {
            k = Math.Min(1f, k + 10f * PhysicsStep);
            Transform.LocalScale = Vector2.Lerp(from, to, k);
            yield return null;
        }
    }

    private bool SetUpFlight()
    {
        t = 0f;
        // Random bulge of the arc, up to 2 units each way, so that pieces launched together take
        // different paths.
        h = Rng.Range(-2f, 2f);
        w = Rng.Range(-2f, 2f);
        startPos = Transform.Position;
        // Read after the growing phase, so the flight shrinks from the enlarged size.
        startScale = Transform.LocalScale;
        endScale = new Vector2(0.5f, 0.5f);
        // A gift bound for a button keeps that destination on a boss level too.
        toBoss = !isItemGift && LevelControl.instance is { isBossLevel: true };

        if (isItemGift)
        {
            if (itemParent != null) return true;
            Log.Info("Nullparent : " + BossGoal.Current);
            return false;
        }
        if (toBoss)
        {
            if (BossGoal.Current != null) return true;
            Log.Info("NullBoss : " + BossGoal.Current);
            return false;
        }
        // The goal may have been destroyed while the piece was growing, so its state is checked as
        // well as the reference.
        if (parent == null || parent.IsDestroyed)
        {
            Log.Info("Nullparent : " + BossGoal.Current);
            return false;
        }
        if (IsFish) endScale = new Vector2(0.2f, 0.2f);
        var skel = parent.skeletonAnimation;
        // Only an idling character looks up, so a win animation or a look already under way is not
        // interrupted.
        if (skel != null && skel.HasAnimation("taget") && skel.CurrentAnimation(1) == "idling")
        {
            // Looks at the piece coming in, then back to idling.
            skel.SetAnimation(1, "idling", true);
            // With the durations in TargetCharacter, 1.2 s for idling and 0.8 s for taget, the two
            // delays come to -0.8 and 0.4.
            skel.QueueAnimation(1, "taget", false, 0.4f - skel.FindAnimationDuration("idling"));
            skel.QueueAnimation(1, "idling", true, 1.2f - skel.FindAnimationDuration("taget"));
        }
        return true;
    }

    // One frame of the arc: 0 flying, 1 arrived, -1 the goal has gone.
    private int Step()
    {
        t += Time.DeltaTime;
        // The flight lasts one second; the clamp keeps a long last frame from overshooting the
        // destination.
        float k = Math.Min(t, 1f);
        Vector2 target;
        if (isItemGift)
        {
            // The destination is read afresh every frame, here and in the branches below, so the
            // piece follows one that moves.
            target = itemParent!.WorldPosition;
        }
        else if (toBoss)
        {
            var boss = BossGoal.Current;
            if (boss == null)
            {
                Log.Info("null parent");
                return -1;
            }
            target = boss.Transform.Position + new Vector2(0f, 1f);
        }
        else
        {
            if (parent == null || parent.IsDestroyed)
            {
                Log.Info("null parent");
                return -1;
            }
            target = parent.Transform.Position + Target.ArrivalOffset;
        }

        var p = Vector2.Lerp(startPos, target, k);
        Transform.LocalScale = isItemGift ? Vector2.Lerp(startScale, Vector2.One, k) : Vector2.Lerp(startScale, endScale, k);
        // Zero at both ends and 1 halfway, so the bulge does not shift start or landing. With h =
        // 2 and w = -1, the midpoint lies 2 lower and 1 to the left of the straight line.
        float arc = MathF.Sin(MathF.PI * k);
        if (!IsFish) p.Y -= h * arc;
        p.X += w * arc;
        Transform.Position = p;
        // Takes off a growing share of the remaining angle each frame and all of it at k = 1, so
        // the piece lands upright.
        if (!IsFish) Transform.LocalRotation += (0f - Transform.LocalRotation) * k;
        return t >= 1f ? 1 : 0;
    }

    private void Arrive()
    {
        if (isItemGift)
        {
            itemParent?.AddFreeUse();
            return;
        }
        if (toBoss)
        {
            HitBoss(Dmg);
            return;
        }
        // Checked again because the goal can disappear during the fish's half-second rest.
        if (parent != null && !parent.IsDestroyed) TargetControl.CountArrival(parent, _type);
    }

    /// <summary>A goal piece strikes the boss.</summary>
    public static void HitBoss(int dmg)
    {
        // Static because TargetControl also calls it directly when the pool is empty and no effect
        // flies.
        var boss = BossGoal.Current;
        if (boss == null) return;
        // Once the win is set, the tally and the animation are skipped, but the hit points still
        // drop.
        if (LevelControl.instance is not { isSetWin: true })
        {
            if (GameplayControl.instance != null) GameplayControl.instance.bossHpDestroyInOneMove += dmg;
            var skel = boss.skeletonAnimation;
            if (skel != null && skel.HasAnimation("being attacked"))
            {
                skel.SetAnimation(0, "being attacked", false);
                if (skel.HasAnimation("idling")) skel.QueueAnimation(0, "idling", true);
            }
        }
        boss.bossHp -= dmg;
    }

    public void ClearThis()
    {
        // Flight values such as t, h and startPos need no reset, because SetUpFlight writes them
        // anew.
        isMoving = false;
        isItemGift = false;
        Dmg = 0;
        parent = null;
        itemParent = null;
        Transform.Position = PoolPosition;
        Transform.LocalRotation = 0f;
        Transform.LocalScale = RestScale;
        var gc = GameplayControl.instance;
        if (gc != null)
        {
            gc.listTargetEffects.Remove(this);
            // The check keeps an effect from entering the pool twice, which would let two launches
            // share it.
            if (!gc.listTargetEffectPool.Contains(this)) gc.listTargetEffectPool.Add(this);
        }
        // Last: hiding the object ends the flight routine that may be calling this.
        GameObject.SetActive(false);
    }
}
