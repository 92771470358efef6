using System.Collections;
using System.Numerics;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>
/// The boss of a boss level: a character above the board whose health the collected goal pieces
/// wear down, and who every few moves throws blockers onto random cells. One per play scene,
/// inactive until the goal row hands it the level's boss record.
/// </summary>
public sealed class Boss : Component, IBossTarget
{
    private static readonly WorldLocal<Boss?> current = new();
    public static Boss? instance { get => current.Value; set => current.Value = value; }

    /// <summary>Where the missiles set off, from the boss's position.</summary>
    public static readonly Vector2 MissileOffset = new(-2f, 2f);

    /// <summary>Board waits are bounded so a stuck flag cannot hold an attack for ever.</summary>
    public const int BoardWaitFrames = 250;

    /// <summary>Animation names and lengths of every boss character.</summary>
    public static readonly (string name, float seconds)[] Animations =
    {
        ("idling", 1.6f),
        ("attack", 1.0f),
        ("being attacked", 0.5f),
        ("lose", 1.5f),
    };

    private BossModule? _boss;
    private int _bossHp;
    private int _skillStep;

    // The kinds it may throw, in the order of the last shuffle. A copy: the level record is shared read-only.
    private readonly List<int> effect = new();

    public List<TargetModule> listTarget { get; } = new();
    public SkeletonAnimation? skeletonAnimation { get; set; }

    /// <summary>Shows the next thrown blocker; its parent object is the preview panel.</summary>
    public SpriteRenderer? skillEffectRender;

    /// <summary>Makes one missile at a world position aimed at a cell.</summary>
    public Func<Vector2, Grid, PowerDownEnum, BossSkillEffect> skillEffectPrefap = BossSkillEffect.Create;

    public BossTargetControl? bossTargetControl;

    /// <summary>World height the boss stands at (the scene's skyline).</summary>
    public float skylineY = 4.7f;

    /// <summary>The attack routine while it runs.</summary>
    public RoutineHandle? attackRoutine;

    public Boss() => instance = this;

    protected override void Awake()
    {
        instance = this;
        BossGoal.Current = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (ReferenceEquals(BossGoal.Current, this)) BossGoal.Current = null;
    }

    /// <summary>The level's boss record: full health, the panel, and the attack countdown.</summary>
    public BossModule? boss
    {
        get => _boss;
        set
        {
            _boss = value;
            effect.Clear();
            if (value == null) return;
            effect.AddRange(value.effect);
            if (skeletonAnimation != null) skeletonAnimation.Character = BossArt.Character(value.bossId);
            if (value.bossHp <= 0) Log.Error("Loi boss: hit points " + value.bossHp + " in level " + GameManager.currentLevel);
            if (value.skillStep < 1) Log.Error("Loi boss: skill step " + value.skillStep + " in level " + GameManager.currentLevel + ", the boss never attacks");
            bossHp = value.bossHp;
            skillStep = value.skillStep;
        }
    }

    /// <summary>Health: the bar and percentage follow it, and at 0 or less the level is won.</summary>
    public int bossHp
    {
        get => _bossHp;
        set
        {
            _bossHp = value;
            int max = _boss?.bossHp ?? 0;
            bossTargetControl?.SetHp(value, max);
            if (_boss == null) return;
            LevelLinks.PlaySound(AudioClipType.AC_BOSS_HIT);
            if (value > 0) return;
            LevelLinks.PlaySound(AudioClipType.AC_BOSS_DEAD);
            LevelControl.instance?.SetWin();
            bossTargetControl?.Hide();
        }
    }

    /// <summary>Moves left until the next attack; the board lowers it once per completed move.</summary>
    public int skillStep
    {
        get => _skillStep;
        set
        {
            _skillStep = value;
            var rec = _boss;
            // Without a record (no boss level) the count just runs down; a step below 1 never comes round.
            if (rec == null || rec.skillStep < 1) return;
            if (value == 0)
            {
                skillStep = rec.skillStep;
                if (FirstEffect != 0) StartAttack();
            }
            else if (value == 1)
            {
                ShuffleList.Shuffle(effect);
                if (FirstEffect != 0) ShowPreview((PowerDownEnum)FirstEffect);
            }
        }
    }

    /// <summary>The kind the next missiles carry; 0 when the boss has nothing to throw.</summary>
    public int FirstEffect => effect.Count > 0 ? effect[0] : 0;

    /// <summary>The kinds it may throw, in their current order.</summary>
    public IReadOnlyList<int> Effects => effect;

    /// <summary>The next blocker is on show.</summary>
    public bool IsPreviewShowing => skillEffectRender?.Transform.Parent?.GameObject is { ActiveSelf: true, IsDestroyed: false };

    public void SetupForLevel(BossModule record, float rowY, int goalCount)
    {
        GameObject.SetActive(true);
        // The row height is in the goal row's own coordinates.
        float rowWorldY = (TargetControl.instance?.Transform.Position.Y ?? 0f) + rowY;
        Transform.Position = new Vector2(Transform.Position.X, rowWorldY);
        boss = record;
        bossTargetControl?.HideImagesFrom(goalCount);
    }

    protected override void Start()
    {
        var skel = skeletonAnimation;
        if (skel != null)
        {
            skel.SetSkin("red-boss");
            skel.SetAnimation(0, "idling", true);
        }
        SetPos();
        PlaySound();
        bossTargetControl?.Show();
        SetSprite();
    }

    /// <summary>Stands on the skyline, keeping its x; the panel sits beside it.</summary>
    public void SetPos()
    {
        Transform.Position = new Vector2(Transform.Position.X, skylineY);
        bossTargetControl?.PlaceBeside(Transform.Position);
    }

    public void PlaySound() => LevelLinks.PlaySound(AudioClipType.AC_BOSS_PLAY_IN);

    /// <summary>The panel's goal images show the pieces that hurt the boss.</summary>
    public void SetSprite()
    {
        var panel = bossTargetControl;
        if (panel == null) return;
        for (int i = 0; i < panel.listTargetImg.Count && i < listTarget.Count; i++)
            panel.listTargetImg[i].Sprite = TargetDefine.instance?.GetSprite(listTarget[i].blockColor);
    }

    /// <summary>Length of one of the character's animations, 0 when it has none.</summary>
    public float GetSkeletonAnimationDuration(string name) => skeletonAnimation?.FindAnimationDuration(name) ?? 0f;

    private void ShowPreview(PowerDownEnum kind)
    {
        if (skillEffectRender == null) return;
        skillEffectRender.Sprite = GridPowerDownDefine.instance?.GetPoweDownSprite(kind);
        skillEffectRender.Transform.Parent?.GameObject.SetActive(true);
    }

    private void HidePreview() => skillEffectRender?.Transform.Parent?.GameObject.SetActive(false);

    private void StartAttack()
    {
        // One attack at a time: a countdown that comes round during the last one's wind-up waits for the next.
        if (attackRoutine is { IsRunning: true }) return;
        if (!GameObject.ActiveInHierarchy) return;
        attackRoutine = StartRoutine(Attack(), "BossAttack");
    }

    private IEnumerator Attack()
    {
        yield return null;
        yield return Wait.While(IsBoardBusy, BoardWaitFrames);
        if (LevelControl.instance is { isSetWin: true }) yield break;

        float attack = GetSkeletonAnimationDuration("attack");
        var skel = skeletonAnimation;
        if (skel != null && skel.HasAnimation("attack"))
        {
            skel.SetAnimation(0, "attack", false);
            skel.QueueAnimation(0, "idling", true);
        }
        LevelLinks.PlaySound(AudioClipType.AC_BOSS_USE_SKILL);
        yield return Wait.Seconds(attack + 1f);

        var rec = _boss;
        var gc = GameplayControl.instance;
        if (rec != null && gc != null)
        {
            var cells = PickCells(gc, rec.count);
            if (rec.skillType == 2)
            {
                var kind = (PowerDownEnum)FirstEffect;
                foreach (var cell in cells) skillEffectPrefap(Transform.Position + MissileOffset, cell, kind);
            }
        }
        HidePreview();
        attackRoutine = null;
    }

    /// <summary>Random cells a missile may hit: a piece, no blocker, fillable, not a time bomb or random box; all of them for a count of 0.</summary>
    public static List<Grid> PickCells(GameplayControl gc, int count)
    {
        ShuffleList.Shuffle(gc.listAllGrid);
        var picked = new List<Grid>();
        foreach (var g in gc.listAllGrid)
        {
            if (count > 0 && picked.Count >= count) break;
            var b = g.bird;
            if (b == null || g.gridPowerDown != null || !g.canFill) continue;
            if (b.type is BirdType.BT_TIME_BOMB or BirdType.BT_RANDOM_BOX) continue;
            picked.Add(g);
        }
        return picked;
    }

    /// <summary>Pieces moving, clearing, a pass or a drop waiting, or a goal effect in flight.</summary>
    public static bool IsBoardBusy()
    {
        var gc = GameplayControl.instance;
        if (gc == null) return false;
        return gc.haveBirdMoving() || gc.isCleaning || gc.checkMatchTimer > 0f || gc.dropRoutine != null || gc.listTargetEffects.Count > 0;
    }
}
