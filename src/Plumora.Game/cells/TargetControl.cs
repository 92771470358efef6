using System.Collections;
using System.Numerics;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>
/// The goal row above the board: builds the goals of the level, lays out the ones on show, feeds
/// removed pieces to them and calls the win when the last one leaves. On a boss level the goals
/// strike the boss instead and there is no row.
/// </summary>
public sealed class TargetControl : Component
{
    private static readonly WorldLocal<TargetControl?> current = new();
    public static TargetControl? instance { get => current.Value; set => current.Value = value; }

    public List<TargetModule> listTarget = new();
    public readonly List<Target> listTargetObj = new();
    public int collectDisplayCount;
    public float targetPosY = 6.4f;
    public IBossTarget? boss;
    public Func<Transform, Vector2, Target> targetPrefap = Target.Create;

    public TargetControl() => instance = this;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => StartRoutine(BuildRow(), "TargetControl");

    /// <summary>The row height for the screen's shape, plus an offset (-0.48 for the row, -1.5 below it).</summary>
    public static float RowHeight(float offset)
    {
        float w = Screen.Width, h = Screen.Height;
        float ratio = w > 0 ? h / w : 1.7777778f;
        return (ratio - 1.7777778f) * 1.5789f + offset;
    }

    private IEnumerator BuildRow()
    {
        yield return Wait.Seconds(0.1f);
        targetPosY = RowHeight(-0.48f);
        var level = LevelControl.Level;
        if (level == null) yield break;
        collectDisplayCount = level.collectDisplayCount;
        listTarget = new List<TargetModule>(level.collectTargets);

        if (level.boss != null)
        {
            if (LevelControl.instance != null) LevelControl.instance.isBossLevel = true;
            boss = BossGoal.Current;
            if (boss == null)
            {
                Log.Error("Loi boss level " + GameManager.currentLevel + ": no boss in the scene");
                yield break;
            }
            int n = Math.Min(listTarget.Count, 4);
            boss.listTarget.Clear();
            for (int i = 0; i < n; i++) boss.listTarget.Add(listTarget[i]);
            boss.SetupForLevel(level.boss, targetPosY, n);
            yield break;
        }

        if (listTarget.Count == 0) Log.Info("Level " + GameManager.currentLevel + " has no goals: it is won when its moves run out");
        for (int i = 0; i < listTarget.Count; i++)
        {
            var goal = targetPrefap(Transform, new Vector2(6f + 2.5f * i, targetPosY));
            goal.target = listTarget[i];
            listTargetObj.Add(goal);
            if (goal.target?.type == BirdType.BT_RUNE) LevelControl.instance?.ShowGameNotice(1f, GameNoticeType.GN_COLLECT_HAT);
            goal.GameObject.SetActive(false);
        }
        MoveTarget();
    }

    /// <summary>Slides the goals on show to their places; with three on show, a fourth waits beyond the right edge.</summary>
    public void MoveTarget()
    {
        if (collectDisplayCount == 3)
        {
            int n = listTargetObj.Count;
            float a = n <= 3 ? 3 - n : 0;
            for (int i = 0; i < 3 && i < n; i++)
            {
                var goal = listTargetObj[i];
                goal.GameObject.SetActive(true);
                goal.MoveTo(1.25f * a - 2.5f + 2.5f * i, targetPosY);
            }
            if (n > 3)
            {
                var waiting = listTargetObj[3];
                waiting.GameObject.SetActive(true);
                waiting.MoveTo(RightEdgeX() + 0.4f, targetPosY);
            }
        }
        else if (listTargetObj.Count > 0)
        {
            var goal = listTargetObj[0];
            goal.GameObject.SetActive(true);
            goal.MoveTo(0f, targetPosY);
        }
    }

    // The right edge of the play area, in the row's own coordinates.
    private float RightEdgeX()
    {
        var right = GameplayControl.instance?.rightObj;
        float worldX = right != null && !right.IsDestroyed ? right.Transform.Position.X : 4.6f;
        return worldX - Transform.Position.X;
    }

    /// <summary>A goal is complete: it leaves, the next ones slide in, and the last one wins the level.</summary>
    public void ClearTarget(Target goal)
    {
        listTargetObj.Remove(goal);
        if (listTargetObj.Count == 0) LevelControl.instance?.SetWin();
        StartRoutine(LeaveRoutine(goal), "ClearTarget");
    }

    private IEnumerator LeaveRoutine(Target goal)
    {
        goal.MoveOut();
        yield return Wait.Seconds(2f);
        MoveTarget();
        yield return Wait.Seconds(1f);
    }

    /// <summary>An arrival at a goal: the sound, the bump, one fewer to collect, and completion once.</summary>
    public static void CountArrival(Target goal, BirdType type)
    {
        if (type == BirdType.BT_FRUIT) LevelLinks.PlaySound(AudioClipType.AC_COLLECT_FRUIT_1);
        else if (type != BirdType.BT_FISH) LevelLinks.PlaySound(AudioClipType.AC_COLLECT_ANY_TARGET);
        goal.GetTarget();
        goal.collectionCount -= 1;
        if (goal.collectionCount < 1 && !goal.isClearing) instance?.ClearTarget(goal);
    }

    /// <summary>The goal among the three on show that collects a code, or null.</summary>
    public Target? GoalFor(int code)
    {
        for (int i = 0; i < 3 && i < listTargetObj.Count; i++)
        {
            var goal = listTargetObj[i];
            if (goal.target != null && goal.target.blockColor == code) return goal;
        }
        return null;
    }

    /// <summary>
    /// A piece left the board: if some goal (or the boss) wants it, a goal effect flies there. A gift
    /// no goal wants flies to a booster button.
    /// </summary>
    public static void CreateTarget(Bird bird)
    {
        int code = GameManager.ConvertColorTypeToBlockColor(bird.type, bird.color);
        var at = bird.Transform.Position;
        if (LevelControl.instance is { isBossLevel: true })
        {
            // The boss takes its own pieces first; what it does not take goes on as on any level (a gift to its button).
            int power = BoardLinks.BossTargetPower(code);
            if (power >= 0)
            {
                Launch(at, null, bird.type, bird.color, power);
                return;
            }
        }
        if (instance?.GoalFor(code) is { } goal)
        {
            Launch(at, goal, bird.type, bird.color, 0);
            return;
        }
        if (bird.type == BirdType.BT_GIFT) Launch(at, null, BirdType.BT_GIFT, bird.color, 0);
    }

    /// <summary>
    /// Starts a goal effect from the pool at a world position. With every pooled effect in flight, the
    /// arrival is counted at once so no collected piece is lost.
    /// </summary>
    public static TargetEffect? Launch(Vector2 at, Target? goal, BirdType type, BirdColor color, int dmg, Vector2? scale = null, float rotation = 0f)
    {
        var fx = TakeEffect();
        if (fx == null)
        {
            CountWithoutFlight(goal, type, dmg);
            return null;
        }
        GameplayControl.instance!.listTargetEffects.Add(fx);
        fx.Transform.Position = at;
        if (scale != null) fx.Transform.LocalScale = scale.Value;
        fx.Transform.LocalRotation = rotation;
        fx.GameObject.SetActive(true);
        fx.parent = goal;
        fx.Dmg = dmg;
        fx.color = color;
        fx.type = type;
        fx.MoveToTarget();
        return fx;
    }

    private static TargetEffect? TakeEffect()
    {
        var pool = GameplayControl.instance?.listTargetEffectPool;
        if (pool == null) return null;
        while (pool.Count > 0)
        {
            var c = pool[0];
            pool.RemoveAt(0);
            if (c is TargetEffect fx && !fx.IsDestroyed) return fx;
        }
        return null;
    }

    private static void CountWithoutFlight(Target? goal, BirdType type, int dmg)
    {
        if (type == BirdType.BT_GIFT && goal == null)
        {
            // The booster bar picks the button the same way a flying gift would.
            var buttons = GiftReceivers.All();
            foreach (var b in buttons)
                if (b.IsShowing) { b.AddFreeUse(); break; }
            return;
        }
        if (LevelControl.instance is { isBossLevel: true }) TargetEffect.HitBoss(dmg);
        else if (goal != null) CountArrival(goal, type);
    }
}
