using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>
/// Runs the tutorial of a level the player has never scored on: each step darkens the board,
/// lifts the pieces it talks about above the cover, types its dialog and waits for the shown swap
/// or for a tap. Booster steps are told as text only (no booster button exists in play to tap).
/// </summary>
public sealed partial class TutorialManager : Component
{
    private static readonly WorldLocal<TutorialManager?> current = new();
    public static TutorialManager? instance { get => current.Value; set => current.Value = value; }

    // Drawing orders above the cover (the cover itself draws at CoverOrder).
    public const int CoverOrder = 10000;
    public const int LiftedPiece = 10002, LiftedEyes = 10003, LiftedOverlay = 10001, LiftedRune = 10003;
    public const int LiftedJelly = 10002, LiftedFish = 10001;
    public const int HandOrder = 10010;

    // Normal drawing orders of this board's pieces.
    private const int NormalJelly = 1, NormalRune = 12;

    public const float TypingDelay = 0.02f;
    public const int BusyFrameLimit = 250;

    public GameObject? tutorialObj;
    public Vector2 tutorialRectTransform;
    public UIText? tDialog;
    public UIText? tNoti;
    public TutorialModule? tutorial;
    public bool isSlideAsShow;
    public Grid? gridFrom, gridTo;
    public Component? fish;
    public GameObject? hand;
    public TutorialHand? handScr;
    public bool canNextTutorialItem = true;
    public RoutineHandle? generateTutorial;
    public RoutineHandle? goToNextTutorialItem;
    public GameObject? tutorialChar, tutorialGround;
    public bool isShowingTutorial;
    public int c;
    public int lastC = -1;
    public bool isStopTutorial;

    /// <summary>The dialog as typed so far, with its colour markup (the text on screen drops the markup).</summary>
    public string dialogMarkup { get; private set; } = "";

    /// <summary>Characters per line of the dialog box.</summary>
    public int dialogWidth = 29; // characters per line that fit the box at the bold font's width

    private readonly StringBuilder typed = new();
    private RoutineHandle? typingRoutine;

    /// <summary>A tutorial ended: its trigger level, and true when every step passed (false: broken off or stopped).</summary>
    private static readonly WorldLocal<Action<int, bool>?> ended = new();

    public static event Action<int, bool>? Ended
    {
        add => ended.Value += value;
        remove => ended.Value -= value;
    }

    public TutorialManager() => instance = this;

    private bool endReported;

    private void RaiseEnded(bool completed)
    {
        if (tutorial == null || endReported) return;
        endReported = true;
        ended.Value?.Invoke(tutorial.triggerStage, completed);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private TutorialItem? Step => tutorial != null && c >= 0 && c < tutorial.listTutorialItems.Count ? tutorial.listTutorialItems[c] : null;

    // Moves used when the step on screen came up.
    private int movesAtShow;

    /// <summary>The player made a move of their own while a step was on screen.</summary>
    private bool PlayedOn => isShowingTutorial && c == lastC && goToNextTutorialItem == null && MovesUsed() > movesAtShow;

    /// <summary>A tutorial step holds the screen (false as soon as the player has played on without it).</summary>
    public bool IsShowing => isShowingTutorial && !PlayedOn;

    protected override void Update()
    {
        if (!PlayedOn) return;
        // The player played on without the tutorial: it has nothing left to show.
        Log.Info("Stop tutorial because the player made another move");
        StopTutorial();
    }

    private static int MovesUsed() => LevelControl.instance is { } lc ? lc.startStepLimit - lc.stepLimit : 0;

    private static bool AttemptEnded => LevelControl.instance is { isSetWin: true };

    // ---- starting ----------------------------------------------------------------------------

    /// <summary>The level's best score in the save record (0 when it was never played).</summary>
    public static int BestScore(int level)
    {
        var stages = GameManager.dataSave?.listStages;
        return stages != null && level >= 0 && level < stages.Count ? stages[level]?.bestScore ?? 0 : 0;
    }

    /// <summary>Starts the level's tutorial when the player has never scored on it.</summary>
    public void InitTutorialIfNew(int level)
    {
        if (BestScore(level) > 0) return;
        InitTutorial(level);
    }

    /// <summary>Starts the in-game tutorial of a level, if the table has one; map tutorials are not run here.</summary>
    public void InitTutorial(int level)
    {
        if (generateTutorial != null) return;
        if (GameManager.tutorialDic == null || !GameManager.tutorialDic.TryGetValue(level, out var t)) return;
        if (t.type != TutorialType.Game || t.listTutorialItems.Count == 0) return;
        tutorial = t;
        generateTutorial = StartRoutine(TutorialRoutine(), "GenerateTutorial");
    }

    // ---- the tutorial routine ----------------------------------------------------------------

    private IEnumerator TutorialRoutine()
    {
        yield return Wait.Seconds(1f);
        while (BoardLinks.IsNoticeShowing) yield return null;

        isShowingTutorial = true;
        if (!isStopTutorial) tutorialObj?.SetActive(true);
        fish = null;
        int n = tutorial!.listTutorialItems.Count;
        yield return null;
        c = 0;
        lastC = -1;
        isStopTutorial = false;

        while (c < n)
        {
            if (c != lastC)
            {
                if (isStopTutorial || AttemptEnded)
                {
                    Log.Info("Break tutorial");
                    Break();
                    yield break;
                }
                lastC = c;
                var step = tutorial.listTutorialItems[c];
                var lc = LevelControl.instance;
                int used = MovesUsed();
                movesAtShow = used;
                if (step.moveStep < used)
                {
                    Log.Info("Breack tutorial by move : stepCount : " + used + "tutorialMoveStep : " + step.moveStep +
                             "   stepLimit : " + lc?.stepLimit + "    stepMax  : " + lc?.startStepLimit);
                    Break();
                    yield break;
                }
                if (!ShowStep(step)) yield break;
                yield return Wait.Seconds(0.2f);
                LiftArea(step);
            }
            else if (Input.PointerReleasedThisFrame && !isSlideAsShow && canNextTutorialItem && goToNextTutorialItem == null)
            {
                ResetBoardOrders();
                HideHand();
                c++;
            }
            yield return null;
        }

        tutorialObj?.SetActive(false);
        HideHand();
        isShowingTutorial = false;
        generateTutorial = null;
        RaiseEnded(true);
    }

    /// <summary>Puts one step on screen; false when its shown swap cannot match and the tutorial stopped.</summary>
    private bool ShowStep(TutorialItem step)
    {
        var gc = GameplayControl.instance;
        isSlideAsShow = false;
        gridFrom = gridTo = null;
        bool booster = IsBoosterStep(step);
        if (!booster && InBoard(step.gridFrom) && InBoard(step.gridTo) && gc != null)
        {
            var from = gc.Grids[step.gridFrom.x, step.gridFrom.y];
            var to = gc.Grids[step.gridTo.x, step.gridTo.y];
            if (from != null && to != null)
            {
                gridFrom = from;
                gridTo = to;
                if (from == to)
                {
                    // Pointing at one cell asks for a booster on it: said and shown, then any tap goes on.
                    SetNotice("Click this");
                    ShowHand(from.Transform.Position, from.Transform.Position);
                    Lift(from.bird);
                }
                else
                {
                    isSlideAsShow = true;
                    SetNotice("Slide as shown");
                    ShowHand(from.Transform.Position, to.Transform.Position);
                    if (from.bird is { } b1 && to.bird is { } b2
                        && gc.CheckMatch(b1, to.x, to.y, false).Count <= 2 && gc.CheckMatch(b2, from.x, from.y, false).Count <= 2)
                    {
                        Log.Info("khong match");
                        if ((b1.isNormalType || b2.isNormalType) && b1.type != BirdType.BT_RAINBOW && b2.type != BirdType.BT_RAINBOW)
                        {
                            Log.Info("Stop tutorial because not match");
                            StopTutorial();
                            return false;
                        }
                    }
                    Lift(from.bird);
                    Lift(to.bird);
                }
            }
        }
        if (!isSlideAsShow && gridFrom == null) SetNotice("Click anywhere");

        if (tutorialChar != null && tutorialGround != null) tutorialChar.Transform.Position = tutorialGround.Transform.Position;
        StopRoutine(typingRoutine);
        typingRoutine = StartRoutine(TypingText(step.dialog), "TypingText");
        return true;
    }

    /// <summary>A step that points at a booster button (there are none in play, so it is text only).</summary>
    public static bool IsBoosterStep(TutorialItem step) =>
        step.pointToGameObject is "UseItem1Btn" or "UseItem2Btn" or "UseItem3Btn";

    private static bool InBoard(Dot2D d) => d.x is >= 0 and <= 9 && d.y is >= 0 and <= 9 && d.x <= 8 && d.y <= 8;

    private void SetNotice(string text)
    {
        if (tNoti != null) tNoti.Text = text;
    }

    /// <summary>Lifts the step's highlighted cells: 0 their pieces, 1 their jelly and the fish under it, 2 their blockers and pieces.</summary>
    private void LiftArea(TutorialItem step)
    {
        var gc = GameplayControl.instance;
        if (gc == null) return;
        foreach (var d in step.highlightArea)
        {
            if (d.x < 0 || d.y < 0 || d.x > 8 || d.y > 8) continue;
            var g = gc.Grids[d.x, d.y];
            if (g == null) continue;
            switch (step.highlightType)
            {
                case 0:
                    Lift(g.bird);
                    break;
                case 1:
                    if (g.gridIce == null) break;
                    g.gridIce.render.SortingOrder = LiftedJelly;
                    foreach (var f in gc.listFish)
                        if (f is Fish fs && !fs.IsDestroyed && fs.listGrid.Contains(g)) fs.render.SortingOrder = LiftedFish;
                    break;
                case 2:
                    g.gridPowerDown?.HighlightTutorial();
                    Lift(g.bird);
                    break;
            }
        }
    }

    private static void Lift(Bird? b)
    {
        if (b == null) return;
        b.render.SortingOrder = LiftedPiece;
        b.eyeRender.SortingOrder = LiftedEyes;
        b.specialRender.SortingOrder = LiftedOverlay;
        if (b.rune?.GetComponent<SpriteRenderer>() is { } r) r.SortingOrder = LiftedRune;
    }

    /// <summary>Every piece, jelly layer, blocker and fish back to its normal drawing order.</summary>
    public static void ResetBoardOrders()
    {
        var gc = GameplayControl.instance;
        if (gc == null) return;
        foreach (var b in gc.listAllBird)
        {
            if (b.IsDestroyed) continue;
            bool special = b.specialRender.Enabled;
            b.render.SortingOrder = special ? 13 : 10;
            b.eyeRender.SortingOrder = special ? 14 : 11;
            b.specialRender.SortingOrder = special ? 12 : 9;
            if (b.rune?.GetComponent<SpriteRenderer>() is { } r) r.SortingOrder = NormalRune;
        }
        foreach (var g in gc.listAllGrid)
        {
            if (g.gridIce is { IsDestroyed: false } ice) ice.render.SortingOrder = NormalJelly;
            if (g.gridPowerDown is { IsDestroyed: false } pd) pd.DisableTutorial();
        }
        foreach (var f in gc.listFish)
            if (f is Fish fs && !fs.IsDestroyed) fs.render.SortingOrder = Fish.SortingOrder;
    }

    private bool StepOnScreen => isShowingTutorial && c == lastC && goToNextTutorialItem == null;

    /// <summary>The swap the step on screen waits for, as (from, to) cells; null when it waits for none.</summary>
    public ((int x, int y) from, (int x, int y) to)? ShownSwap =>
        StepOnScreen && isSlideAsShow && gridFrom != null && gridTo != null ? ((gridFrom.x, gridFrom.y), (gridTo.x, gridTo.y)) : null;

    /// <summary>The step on screen has finished typing and goes on at the next tap.</summary>
    public bool WaitsForTap => StepOnScreen && !isSlideAsShow && canNextTutorialItem;

    // ---- moving on and stopping ----------------------------------------------------------------

    /// <summary>
    /// The board's swap check. The shown swap moves the tutorial on; any other swap is let through
    /// too (a kept one ends the tutorial), so a tutorial never locks the board.
    /// </summary>
    public bool TutorialSwap(Grid a, Grid b)
    {
        if (!isShowingTutorial || !isSlideAsShow || gridFrom == null || gridTo == null || c != lastC) return true;
        bool same = a == gridFrom && b == gridTo || a == gridTo && b == gridFrom;
        if (same) GotoNextTutorialItem();
        return true;
    }

    public void GotoNextTutorialItem()
    {
        Log.Info("Goto Next tutorial");
        if (goToNextTutorialItem != null) return;
        goToNextTutorialItem = StartRoutine(StepChange(), "GotoNextTutorialItem");
    }

    private IEnumerator StepChange()
    {
        if (isStopTutorial || AttemptEnded)
        {
            tutorialObj?.SetActive(false);
            HideHand();
            Log.Info("Stop Tutorial");
            goToNextTutorialItem = null;
            yield break;
        }
        tutorialObj?.SetActive(false);
        ResetBoardOrders();
        HideHand();
        yield return Wait.Seconds(0.5f);
        yield return Wait.While(LevelControl.IsBoardBusy, BusyFrameLimit);
        if (!isStopTutorial) tutorialObj?.SetActive(true);
        isSlideAsShow = false;
        c++;
        goToNextTutorialItem = null;
    }

    public void StopTutorial()
    {
        Log.Info("stoptutorial");
        isStopTutorial = true;
        if (tutorial == null) return;
        isShowingTutorial = false;
        isSlideAsShow = false;
        if (goToNextTutorialItem != null)
        {
            StopRoutine(goToNextTutorialItem);
            goToNextTutorialItem = null;
        }
        Log.Info("real Stop tutorial");
        StopRoutine(generateTutorial);
        StopRoutine(typingRoutine);
        ResetBoardOrders();
        fish = null;
        tutorialObj?.SetActive(false);
        HideHand();
        Log.Info("active = " + (tutorialObj?.ActiveSelf ?? false));
        RaiseEnded(false);
    }

    // A step that cannot be shown ends the tutorial; the board must not stay locked to a step that is gone.
    private void Break()
    {
        tutorialObj?.SetActive(false);
        HideHand();
        ResetBoardOrders();
        isShowingTutorial = false;
        isSlideAsShow = false;
        generateTutorial = null;
        Log.Info("tutorial Active = " + (tutorialObj?.ActiveSelf ?? false));
        RaiseEnded(false);
    }

    // ---- the hand --------------------------------------------------------------------------------

    private void ShowHand(Vector2 from, Vector2 to)
    {
        if (hand == null || handScr == null) return;
        hand.SetActive(true);
        handScr.Move(from, to);
    }

    private void HideHand() => hand?.SetActive(false);

    // ---- the dialog ------------------------------------------------------------------------------

    /// <summary>Turns the table's colour marks into text markup: [ff0000]hot[-] becomes &lt;color=#ff0000&gt;hot&lt;/color&gt;.</summary>
    public static string ConvertDialogMessage(string text) =>
        text.Replace("[-]", "</color>").Replace("[", "<color=#").Replace("]", ">");

    /// <summary>The typed text as the text component shows it: without markup, broken into lines.</summary>
    public static string Plain(string markup, int width) =>
        Plumora.Game.Scenes.SceneKit.Wrap(Regex.Replace(markup, "<[^>]*>", ""), width);

    /// <summary>Types the dialog at 50 letters a second; a coloured span with its markup appears at once.</summary>
    public IEnumerator TypingText(string text)
    {
        canNextTutorialItem = false;
        string s = ConvertDialogMessage(text);
        typed.Clear();
        ShowTyped();
        yield return null;
        bool waiting = true;
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            if (ch == '<') waiting = false;
            typed.Append(ch);
            if (ch == '>' && i > 0 && s[i - 1] == 'r') waiting = true;
            if (waiting)
            {
                ShowTyped();
                yield return Wait.Seconds(TypingDelay);
            }
        }
        ShowTyped();
        canNextTutorialItem = true;
        typingRoutine = null;
    }

    private void ShowTyped()
    {
        dialogMarkup = typed.ToString();
        if (tDialog != null) tDialog.Text = Plain(dialogMarkup, dialogWidth);
    }
}
