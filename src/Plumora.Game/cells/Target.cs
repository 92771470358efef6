/*
 * Runs the life of a single goal in the row, from TargetControl building it to its own
 * destruction. Create makes the parts, and assigning target then fills in the picture, the count
 * and the character. TargetControl slides the goal with MoveTo, and on each arrival calls
 * GetTarget and lowers collectionCount. When the count is used up it calls MoveOut, whose routine
 * plays the farewell, reuses MoveTo for the exit and destroys the object. isClearing is the shared
 * flag that marks a goal as leaving.
 */
using System.Collections;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>
/// One goal in the row above the board: an icon with the remaining count, often an animated
/// character. It slides into the row, counts down as pieces arrive, ticks and leaves when done.
/// </summary>
public sealed class Target : Component
{
    /// <summary>Where a flying goal effect lands, relative to the goal: on the icon badge.</summary>
    public static readonly Vector2 ArrivalOffset = new(1f, -0.3f);

    /// <summary>
    /// Base of the goal's layers: picture at 30, character at 31 (set in TargetCharacter), icon
    /// badge at 32, counter at 33 and tick at 34.
    /// </summary>
    public const int SortingOrder = 30;
    private static readonly Vector2 IconSize = new(0.7f, 0.7f);

    private TargetModule? _target;
    private int _collectionCount;
    /// <summary>
    /// Set once by MoveOut and not reset. CountArrival reads it so that late arrivals don't
    /// complete the goal again, and MoveToRoutine reads it so that the shrunken icon doesn't grow
    /// back.
    /// </summary>
    public bool isClearing;
    public Number number = null!;
    public GameObject victoryIcon = null!;
    public SpriteRenderer targetRender = null!;
    public SpriteRenderer render = null!;
    public GameObject? character;
    public SkeletonAnimation? skeletonAnimation;
    public Animator? ani;
    public RoutineHandle? moveToRoutine;
    /// <summary>
    /// Keeps its value after the start, so it also tells MoveOut that the exit is already running.
    /// </summary>
    public RoutineHandle? moveOutRoutine;

    /// <summary>The goal template: picture, icon badge, counter and tick.</summary>
    public static Target Create(Transform parent, Vector2 localPosition)
    {
        var go = new GameObject("Target", parent);
        go.Transform.LocalPosition = localPosition;
        var t = go.AddComponent<Target>();

        var own = new GameObject("Render", go.Transform);
        own.Transform.LocalPosition = new Vector2(0f, 0.2f);
        t.render = own.AddComponent<SpriteRenderer>();
        t.render.Size = new Vector2(1.3f, 1.3f);
        t.render.SortingOrder = SortingOrder;
        // Stays off until the target setter finds that the goal kind has no character to show.
        t.render.Enabled = false;

        var icon = new GameObject("Icon", go.Transform);
        icon.Transform.LocalPosition = new Vector2(0.75f, -0.3f);
        t.targetRender = icon.AddComponent<SpriteRenderer>();
        t.targetRender.Size = IconSize;
        t.targetRender.SortingOrder = SortingOrder + 2;
        // Grows when the goal first arrives in the row.
        icon.Transform.LocalScale = Vector2.Zero;

        t.number = Number.Create(go.Transform, new Vector2(0.75f, -0.85f), SortingOrder + 3, 0.9f);

        t.victoryIcon = new GameObject("VictoryIcon", go.Transform);
        t.victoryIcon.Transform.LocalPosition = new Vector2(0.75f, -0.8f);
        var tick = t.victoryIcon.AddComponent<SpriteRenderer>();
        tick.Sprite = SpriteCatalog.Find("icon_tick") ?? SpriteCatalog.Find("star_full");
        tick.Size = new Vector2(0.5f, 0.5f);
        tick.SortingOrder = SortingOrder + 4;
        t.victoryIcon.SetActive(false);

        // The animator serves as a state name and a clock; Update does the actual swelling from
        // its StateTime.
        t.ani = go.AddComponent<Animator>();
        t.ani.AddState("idle");
        t.ani.AddState("bump");
        return t;
    }

    public TargetModule? target
    {
        get => _target;
        set
        {
            // A null value is stored, but the sprites, counter and character stay as they were.
            _target = value;
            if (value == null) return;
            var spr = TargetDefine.instance?.GetSprite(value.blockColor);
            targetRender.Sprite = spr;
            render.Sprite = spr;

            int count = value.collectCount;
            // A fish goal cannot ask for more fish than the board hides.
            if (value.type == BirdType.BT_FISH)
            {
                // With 5 asked for and 3 objects tagged Fish, the goal starts at 3. The count is
                // taken when the target is assigned, so the fish must already be in the scene.
                int fish = GameObject.FindGameObjectsWithTag("Fish").Count;
                if (fish < count) count = fish;
            }
            // Set before the character exists, so on a new goal SetCollectAnim finds no skeleton
            // and the starting count plays no collect animation.
            collectionCount = count;

            var prefab = TargetDefine.instance?.GetCharacterPrefap(value.blockColor);
            if (prefab != null)
            {
                character = prefab();
                // The template's own height is read before reparenting and put back after, while X
                // is forced to 0 to centre the figure on the goal.
                float y = character.Transform.LocalPosition.Y;
                character.Transform.SetParent(Transform, false);
                character.Transform.LocalPosition = new Vector2(0f, y);
                // The skeleton may sit on the character's root or on a child, so the root is tried
                // first.
                skeletonAnimation = character.GetComponent<SkeletonAnimation>() ?? character.GetComponentInChildren<SkeletonAnimation>(true);
                string? skin = HatSkin(value.blockColor);
                if (skin != null) skeletonAnimation?.SetSkin(skin);
                render.Enabled = false;
            }
            else render.Enabled = true;
        }
    }

    /// <summary>The character skin of a hat goal, by its code.</summary>
    public static string? HatSkin(int code) => code switch
    {
        37 => "violet",
        38 => "blue",
        39 => "pink",
        40 => "red",
        41 => "yellow",
        42 => "green",
        _ => null,
    };

    /// <summary>What is left to collect; goes below 0 when more arrive than were needed.</summary>
    public int collectionCount
    {
        get => _collectionCount;
        set
        {
            _collectionCount = value;
            // Going from 3 to 2 updates the number, with a collect animation for fruit and fish.
            // Going from 1 to 0 swaps the number for the tick and leaves the animating to MoveOut.
            if (value <= 0)
            {
                number.GameObject.SetActive(false);
                victoryIcon.SetActive(true);
            }
            else
            {
                if (_target?.type is BirdType.BT_FRUIT or BirdType.BT_FISH) SetCollectAnim();
                number.GameObject.SetActive(true);
                number.number = value;
            }
        }
    }

    /// <summary>
    /// False while no target is assigned, because the null type matches neither kind.
    /// </summary>
    public bool IsFruitOrFish => _target?.type is BirdType.BT_FRUIT or BirdType.BT_FISH;

    /// <summary>The collected bump.</summary>
    public void GetTarget()
    {
        if (ani == null) return;
        ani.Enabled = false;
        // MoveToRoutine and MoveOutRoutine switch the animator off, so it has to be switched on
        // again before a bump can play.
        ani.Enabled = true;
        ani.Play("idle");
        ani.Play("bump");
    }

    protected override void Update()
    {
        // The bump: a quick swell of the whole goal while the animator is in "bump".
        if (ani == null || ani.CurrentState != "bump") return;
        const float length = 0.25f;
        float k = Math.Min(ani.StateTime / length, 1f);
        // Half a sine wave: at 0.125 s k is 0.5 and the scale peaks at 1.18, and at 0.25 s it is
        // back to about 1.
        float s = 1f + 0.18f * MathF.Sin(MathF.PI * k);
        Transform.LocalScale = new Vector2(s, s);
        if (k >= 1f)
        {
            // The sine of pi is not exactly 0 in floats, so the scale is set to exactly 1. Going
            // to idle then stops Update from writing the scale.
            Transform.LocalScale = Vector2.One;
            ani.Play("idle");
        }
    }

    public void SetCollectAnim()
    {
        if (skeletonAnimation == null) return;
        // The fish character's animation carries that spelling.
        string name = _target?.type == BirdType.BT_FISH ? "win-animaion-1" : "win-animation-1";
        // Without the animation the method leaves before touching the track, so whatever is
        // playing carries on.
        if (!skeletonAnimation.HasAnimation(name)) return;
        skeletonAnimation.SetAnimation(1, name, false);
        Queue(1, "idling", true);
    }

    public void MoveTo(float x, float y)
    {
        // The old slide is stopped first, otherwise two routines would write LocalPosition in the
        // same frames.
        StopRoutine(moveToRoutine);
        // An inactive goal doesn't move at all, which is why MoveTarget activates each goal before
        // calling this.
        if (!GameObject.ActiveInHierarchy) return;
        moveToRoutine = StartRoutine(MoveToRoutine(new Vector2(x, y)), "TargetMoveTo");
    }

    private IEnumerator MoveToRoutine(Vector2 to)
    {
        var from = Transform.LocalPosition;
        // Only a move to the left plays the walking-off animation; a drop straight down or a move
        // to the right keeps the current one.
        if (to.X < from.X) Play(1, "go-out", true);
        for (float t = 0f; t < 1f;)
        {
            // The slide takes one second whatever the distance, and the clamp makes the last step
            // land exactly on the destination.
            t = Math.Min(1f, t + Time.DeltaTime);
            Transform.LocalPosition = Vector2.Lerp(from, to, t);
            yield return null;
        }
        Play(1, "idling", true);
        // Zero scale means the icon has not been shown yet, so it grows on the first arrival only.
        // A leaving goal also has zero scale, hence the isClearing check.
        if (targetRender.Transform.LocalScale == Vector2.Zero && !isClearing)
        {
            if (ani != null) ani.Enabled = false;
            yield return ScaleIcon(0f, 1f, 0.5f);
        }
        moveToRoutine = null;
    }

    public void MoveOut()
    {
        // Marked before the guard, so the goal counts as leaving even if it is inactive and no
        // routine starts.
        isClearing = true;
        if (moveOutRoutine != null || !GameObject.ActiveInHierarchy) return;
        moveOutRoutine = StartRoutine(MoveOutRoutine(), "TargetMoveOut");
    }

    private IEnumerator MoveOutRoutine()
    {
        if (skeletonAnimation != null)
        {
            string name = IsFruitOrFish ? "win-animation-2" : "win-animation";
            Play(1, name, true);
            // Waits out one pass of the looping animation, 1 s with the durations in
            // TargetCharacter.
            yield return Wait.Seconds(skeletonAnimation.FindAnimationDuration(name));
        }
        else yield return Wait.Seconds(1f);

        if (ani != null) ani.Enabled = false;
        // Starts from the present scale rather than 1, so an icon that is still growing doesn't
        // jump.
        yield return ScaleIcon(targetRender.Transform.LocalScale.X, 0f, 0.25f);
        targetRender.Enabled = false;
        Play(1, "idling", true);

        // Drops the goal below the row before it goes left, clear of the goals sliding in.
        // ClearTarget has already taken it off the list, so MoveTarget won't pull it back.
        MoveTo(Transform.LocalPosition.X, TargetControl.RowHeight(-1.5f));
        // This wait and the next match the one-second slide of MoveTo; a shorter one would cut the
        // slide off.
        yield return Wait.Seconds(1f);
        MoveTo(-10f, Transform.LocalPosition.Y);
        yield return Wait.Seconds(1f);
        GameObject.Destroy(GameObject);
    }

    private IEnumerator ScaleIcon(float from, float to, float seconds)
    {
        for (float t = 0f; t < 1f;)
        {
            // Progress is a fraction of the duration, so seconds must be above 0. For 0.25 s and
            // frames of 0.05 s, t grows by 0.2 a frame and the scaling takes about five frames.
            t = Math.Min(1f, t + Time.DeltaTime / seconds);
            float s = from + (to - from) * t;
            targetRender.Transform.LocalScale = new Vector2(s, s);
            yield return null;
        }
    }

    // The character may lack an animation; the skeleton would log it as an error.
    private void Play(int track, string name, bool loop)
    {
        if (skeletonAnimation != null && skeletonAnimation.HasAnimation(name)) skeletonAnimation.SetAnimation(track, name, loop);
    }

    private void Queue(int track, string name, bool loop, float delay = 0f)
    {
        // Same guard as Play: a missing animation queues nothing.
        if (skeletonAnimation != null && skeletonAnimation.HasAnimation(name)) skeletonAnimation.QueueAnimation(track, name, loop, delay);
    }
}
