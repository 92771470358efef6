using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>
/// What the board asks of the level flow and of subsystems that plug in later (boosters,
/// tutorials, fish, the boss, blockers' full rules). Each hook has a local
/// default that keeps the board playable without its owner; the owner replaces it when it starts.
/// </summary>
public static partial class BoardLinks
{
    // ---- later subsystems: replaceable hooks ----------------------------------------------------

    /// <summary>A cell booster (bomb, switch, colour swiper) is waiting for a tap.</summary>
    private static readonly Link<Func<bool>> boosterActiveLink = new("BoardLinks.BoosterActive", static () => false);
    public static Func<bool> BoosterActive { get => boosterActiveLink.Value; set => boosterActiveLink.Value = value; }

    /// <summary>Runs the active cell booster on a tapped cell that holds a piece.</summary>
    private static readonly Link<Action<Grid>> cellBoosterLink = new("BoardLinks.CellBooster", static _ => { });
    public static Action<Grid> CellBooster { get => cellBoosterLink.Value; set => cellBoosterLink.Value = value; }

    /// <summary>Closes the booster prompt (a tap on an empty cell).</summary>
    private static readonly Link<Action> hideUseItemPopupHookLink = new("BoardLinks.HideUseItemPopupHook", static () => { });
    public static Action HideUseItemPopupHook { get => hideUseItemPopupHookLink.Value; set => hideUseItemPopupHookLink.Value = value; }

    /// <summary>A tutorial swap step: true when this pair is the step's pair (and the step then moves on).</summary>
    private static readonly Link<Func<Grid, Grid, bool>> tutorialSwapLink = new("BoardLinks.TutorialSwap", static (_, _) => false);
    public static Func<Grid, Grid, bool> TutorialSwap { get => tutorialSwapLink.Value; set => tutorialSwapLink.Value = value; }

    /// <summary>Starts the level's tutorial when the player has never scored on it.</summary>
    private static readonly Link<Action<int>> startTutorialLink = new("BoardLinks.StartTutorial", static _ => { });
    public static Action<int> StartTutorial { get => startTutorialLink.Value; set => startTutorialLink.Value = value; }

    /// <summary>Makes a fish for a hiding place; null when fish are not in the game yet.</summary>
    private static readonly Link<Func<BearSourceMap, Component?>> makeFishLink = new("BoardLinks.MakeFish", static _ => null);
    public static Func<BearSourceMap, Component?> MakeFish { get => makeFishLink.Value; set => makeFishLink.Value = value; }

    /// <summary>A jelly layer on this cell is gone (hidden fish look for their last cell).</summary>
    private static readonly Link<Action<Grid?>> jellyGoneLink = new("BoardLinks.JellyGone", static _ => { });
    public static Action<Grid?> JellyGone { get => jellyGoneLink.Value; set => jellyGoneLink.Value = value; }

    /// <summary>The boss's skill countdown, once per completed move.</summary>
    private static readonly Link<Action> bossSkillStepLink = new("BoardLinks.BossSkillStep", static () => { });
    public static Action BossSkillStep { get => bossSkillStepLink.Value; set => bossSkillStepLink.Value = value; }

    /// <summary>On a boss level: the damage of the boss goal that takes this code, or -1 (none, or the boss is beaten).</summary>
    private static readonly Link<Func<int, int>> bossTargetPowerLink = new("BoardLinks.BossTargetPower", static _ => -1);
    public static Func<int, int> BossTargetPower { get => bossTargetPowerLink.Value; set => bossTargetPowerLink.Value = value; }

    /// <summary>A flower was hit: it sends an egg to an open flower goal or the boss.</summary>
    private static readonly Link<Action<GridPowerDown>> flowerEggLink = new("BoardLinks.FlowerEgg", static _ => { });
    public static Action<GridPowerDown> FlowerEgg { get => flowerEggLink.Value; set => flowerEggLink.Value = value; }

    /// <summary>Opens the no-more-moves offer with its reason.</summary>
    private static readonly Link<Action<NomoreMoveType>> noMoreMoveLink = new("BoardLinks.NoMoreMove", DefaultNoMoreMove);
    public static Action<NomoreMoveType> NoMoreMove { get => noMoreMoveLink.Value; set => noMoreMoveLink.Value = value; }

    // Until the dialog takes its reason, showing it is all the board can do; without one the level is lost.
    private static void DefaultNoMoreMove(NomoreMoveType why)
    {
        var lc = LevelControl.instance;
        if (lc == null) return;
        if (lc.noMoreMovePopup != null) lc.noMoreMovePopup.SetActive(true);
        else lc.SetLose();
    }

    /// <summary>The back key on the board: tutorial, shop or pause dialog.</summary>
    private static readonly Link<Action> backKeyHookLink = new("BoardLinks.BackKeyHook", DefaultBackKey);
    public static Action BackKeyHook { get => backKeyHookLink.Value; set => backKeyHookLink.Value = value; }

    // The shop and the quit step of the pause dialog plug in through BackKeyHook when they exist.
    private static void DefaultBackKey()
    {
        if (LevelLinks.IsTutorialShowing())
        {
            Log.Info("Stop tutorial because  press backspace");
            LevelLinks.StopTutorial();
            return;
        }
        TopControl.instance?.ShowPausePopup();
    }

    // ---- wrappers the board calls ----------------------------------------------------------------

    public static bool IsBoosterActive => BoosterActive();
    public static void RunCellBooster(Grid g) => CellBooster(g);
    public static void HideUseItemPopup() => HideUseItemPopupHook();
    public static bool IsTutorialShowing => LevelLinks.IsTutorialShowing();
    public static bool TutorialAllowsSwap(Grid a, Grid b) => TutorialSwap(a, b);
    public static void StartTutorialIfNew(int level) => StartTutorial(level);
    public static Component? CreateFish(BearSourceMap map) => MakeFish(map);
    public static void JellyCleared(Grid? g) => JellyGone(g);
    public static void BossStep() => BossSkillStep();
    public static void FlowerHit(GridPowerDown pd) => FlowerEgg(pd);
    public static void ShowNoMoreMove(NomoreMoveType why) => NoMoreMove(why);
    public static void BackKey() => BackKeyHook();

    /// <summary>The level's type (0 collect, 1 boss, 2 fish); types 3 and above count as 0.</summary>
    public static int LevelType(int level)
    {
        var types = GameManager.listLevelType;
        int t = types != null && level >= 1 && level <= types.Count ? types[level - 1] : 0;
        return t >= 3 || t < 0 ? 0 : t;
    }

    /// <summary>The save record's counters; a scratch record when none is loaded (tools, tests).</summary>
    public static DataSaveModule Save => GameManager.dataSave ?? scratch.Value;

    // Counters land here when no record is loaded; each game has its own.
    private static readonly WorldLocal<DataSaveModule> scratch = new(static () => new DataSaveModule());

    /// <summary>One more piece of this colour cleared (missions count them).</summary>
    public static void CountClear(BirdColor color)
    {
        if (GameManager.dataSave == null) return;
        var c = GameManager.GetBirdClearCount(color);
        if (c != null) c.count++;
    }

    /// <summary>A pooled flying goal effect for the controller's pool.</summary>
    public static TargetEffect? CreateTargetEffect(Transform parent) => TargetEffect.Create(parent);

    /// <summary>Every hook of the board, for the check of what the play scene needs.</summary>
    public static IReadOnlyList<ILink> All => all;

    private static readonly ILink[] all =
    {
        boosterActiveLink, cellBoosterLink, hideUseItemPopupHookLink, tutorialSwapLink, startTutorialLink, makeFishLink,
        jellyGoneLink, bossSkillStepLink, bossTargetPowerLink, flowerEggLink, noMoreMoveLink, backKeyHookLink,
    };
}
