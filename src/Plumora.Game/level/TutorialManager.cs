using System.Collections;
using System.Numerics;
using System.Text;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>
/// Runs the tutorial of a level the player has never scored on: each step darkens the board,
/// lifts the pieces it talks about above the cover, types its dialog and waits for the shown swap
/// for a booster button, or for a tap. While a step shows, the board takes only what the step asks.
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
    public const int LiftedButton = 10001, LiftedUseItemPanel = 10000;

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

    /// <summary>The dialog box, and the hand that presses on a booster button (drawn over the bar).</summary>
    public UIImage? tutorialBox;
    public GameObject? buttonHand;
    public GameObject? tutorialBoxRoot;
    public bool isShowingTutorial;
    public int c;
    public int lastC = -1;
    public bool isStopTutorial;

    /// <summary>The dialog as typed so far, with its colour markup and line breaks (the text draws the colours).</summary>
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

    /// <summary>A tutorial holds the board.</summary>
    public bool IsShowing => isShowingTutorial;

    // The board is locked to the step on screen; a step that can no longer be done must let go of it.
    protected override void Update()
    {
        if (!StepOnScreen || !canNextTutorialItem || Step is not { } step) return;
        if (gridFrom != null && gridTo != null && gridFrom != gridTo)
        {
            if (LevelControl.IsBoardBusy()) return;
            if (gridFrom.bird == null || gridTo.bird == null || !gridFrom.canFill || !gridTo.canFill)
            {
                Log.Info("Stop tutorial because the shown swap cannot be made");
                StopTutorial();
                return;
            }
            // A piece that dropped in after the step came up is lifted like the one it replaced.
            if (gridFrom.bird.render.SortingOrder <= LiftedFloor) Lift(gridFrom.bird);
            if (gridTo.bird.render.SortingOrder <= LiftedFloor) Lift(gridTo.bird);
        }
        else if (gridFrom != null && gridFrom == gridTo && !BoardLinks.IsBoosterActive && !IsBoosterStep(step))
        {
            Log.Info("Stop tutorial because no booster is chosen for the shown cell");
            StopTutorial();
        }
        else if (IsBoosterStep(step) && buttonHand is { ActiveSelf: true } && Button(step.pointToGameObject) is { IsEmpty: true }
                 && GameplayControl.instance is { listTargetEffects.Count: 0 })
        {
            // Nothing in stock and no gift on its way to it: the button cannot be used.
            Log.Info("Stop tutorial because the booster " + step.pointToGameObject + " is empty");
            StopTutorial();
        }
    }

    /// <summary>Pieces drawn above this are lifted; only they can be swapped while a tutorial shows.</summary>
    public const int LiftedFloor = 16;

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
                if (IsBoosterStep(step) && !LiftButton(step))
                {
                    Log.Info("Stop tutorial because the booster " + step.pointToGameObject + " cannot be used");
                    StopTutorial();
                    yield break;
                }
            }
            else if (Input.PointerReleasedThisFrame && !isSlideAsShow && canNextTutorialItem && goToNextTutorialItem == null
                     && !IsBoosterStep(tutorial.listTutorialItems[c]))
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
        UnliftButtons(true);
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
                isSlideAsShow = true;
                if (from == to)
                {
                    // Pointing at one cell asks for the booster in hand on it.
                    SetNotice("Click this");
                    ShowHand(from.Transform.Position, from.Transform.Position);
                    Lift(from.bird);
                }
                else
                {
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
        if (!isSlideAsShow) SetNotice("Click anywhere");

        PlaceBox();
        if (tutorialChar != null && tutorialGround != null) tutorialChar.Transform.Position = tutorialGround.Transform.Position;
        StopRoutine(typingRoutine);
        typingRoutine = StartRoutine(TypingText(step.dialog), "TypingText");
        return true;
    }

    /// <summary>A step that points at a booster button and waits for a tap on it.</summary>
    public static bool IsBoosterStep(TutorialItem step) =>
        step.pointToGameObject is "UseItem1Btn" or "UseItem2Btn" or "UseItem3Btn";

    /// <summary>The instruction of a booster step.</summary>
    public static string BoosterNotice(string button) => button switch
    {
        "UseItem1Btn" => "Click on item bomb",
        "UseItem2Btn" => "Click on item color",
        _ => "Click on item switch",
    };

    // ---- booster buttons -------------------------------------------------------------------------

    private static Item? Button(string name) =>
        ItemControl.instance is { IsDestroyed: false } ic ? ic.listInGameItem.Find(b => !b.IsDestroyed && b.GameObject.Name == name) : null;

    private static void SetCanvasOrder(GameObject? o, int order)
    {
        if (o?.GetComponent<Canvas>() is { } canvas) canvas.SortingOrder = order;
    }

    private RoutineHandle? buttonHandRoutine;

    /// <summary>Lifts the step's button and the use-item panel above the cover and presses the hand on it; false when the button cannot be used.</summary>
    private bool LiftButton(TutorialItem step)
    {
        var button = Button(step.pointToGameObject);
        if (button == null || !button.GameObject.ActiveInHierarchy) return false;
        SetNotice(BoosterNotice(step.pointToGameObject));
        SetCanvasOrder(button.GameObject, LiftedButton);
        SetCanvasOrder(ItemControl.instance!.useItemPopup, LiftedUseItemPanel);
        if (buttonHand != null)
        {
            buttonHand.Transform.Position = button.Transform.Position + new Vector2(-45f, -40f); // the fingertip on the button, its count left clear
            buttonHand.SetActive(true);
            StopRoutine(buttonHandRoutine);
            buttonHandRoutine = StartRoutine(PressInPlace(), "TutorialButtonHand");
        }
        return true;
    }

    private IEnumerator PressInPlace()
    {
        var image = buttonHand?.GetComponent<UIImage>();
        bool down = true;
        while (buttonHand is { ActiveSelf: true })
        {
            if (image != null) image.Sprite = Plumora.Game.Art.SpriteCatalog.Find(down ? "hand_click" : "hand_release");
            down = !down;
            yield return Wait.Seconds(down ? 0.4f : 0.5f);
        }
    }

    /// <summary>The first three booster buttons and the panel back in the bar; with hidePanel the panel closes too.</summary>
    private void UnliftButtons(bool hidePanel)
    {
        buttonHand?.SetActive(false);
        StopRoutine(buttonHandRoutine);
        buttonHandRoutine = null;
        if (ItemControl.instance is not { IsDestroyed: false } ic) return;
        foreach (var b in ic.listInGameItem)
            if (!b.IsDestroyed) SetCanvasOrder(b.GameObject, BoosterParts.BarSortingOrder);
        SetCanvasOrder(ic.useItemPopup, BoosterParts.BarSortingOrder);
        if (hidePanel && ic.useItemPopup is { ActiveSelf: true }) ic.HideUseItemPopup();
    }

    // Over the goal row while the booster bar shows, so the box never hides a button it talks about. A page
    // that only asks for a tap stays low: raised, it hid the goals and the boss it was describing.
    private void PlaceBox()
    {
        if (tutorialBoxRoot == null) return;
        bool barShows = ItemControl.instance is { IsDestroyed: false } ic && ic.listInGameItem.Exists(b => !b.IsDestroyed && b.GameObject.ActiveInHierarchy);
        bool tapOnly = Step is { } step && !IsBoosterStep(step) && !isSlideAsShow;
        tutorialBoxRoot.Transform.LocalPosition = barShows && !tapOnly ? new Vector2(0f, TutorialParts.BoxRaise) : Vector2.Zero;
    }

    /// <summary>A booster button was tapped while the tutorial shows: the step that points at it moves on.</summary>
    public void BoosterButtonTapped(string name)
    {
        if (StepOnScreen && Step is { } step && IsBoosterStep(step) && step.pointToGameObject == name) GotoNextTutorialItem();
    }

    /// <summary>A booster is applied to a cell while the tutorial shows: only the shown cells take it (and move the step on).</summary>
    public bool BoosterCellTapped(Grid g)
    {
        if (tutorialObj is not { ActiveSelf: true }) return true;
        if (!StepOnScreen || g != gridFrom && g != gridTo) return false;
        GotoNextTutorialItem();
        return true;
    }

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
        StepOnScreen && isSlideAsShow && gridFrom != null && gridTo != null && gridFrom != gridTo ? ((gridFrom.x, gridFrom.y), (gridTo.x, gridTo.y)) : null;

    /// <summary>The cell the step on screen wants the booster in hand on; null when it wants none.</summary>
    public (int x, int y)? ShownCell =>
        StepOnScreen && isSlideAsShow && gridFrom != null && gridFrom == gridTo ? (gridFrom.x, gridFrom.y) : null;

    /// <summary>The booster button the step on screen waits for, once it is lifted; null when it waits for none.</summary>
    public string? ShownButton =>
        StepOnScreen && buttonHand is { ActiveSelf: true } && Step is { } step && IsBoosterStep(step) && Button(step.pointToGameObject) is { IsEmpty: false }
            ? step.pointToGameObject
            : null;

    /// <summary>The step on screen has finished typing and goes on at the next tap.</summary>
    public bool WaitsForTap => StepOnScreen && !isSlideAsShow && canNextTutorialItem && Step is { } s && !IsBoosterStep(s);

    // ---- moving on and stopping ----------------------------------------------------------------

    /// <summary>
    /// The board's swap check while a tutorial shows: only the shown swap of the two lifted pieces
    /// goes ahead, and it moves the tutorial on.
    /// </summary>
    public bool TutorialSwap(Grid a, Grid b)
    {
        if (!isShowingTutorial) return true;
        bool lifted = a.bird is { } p1 && p1.render.SortingOrder > LiftedFloor && b.bird is { } p2 && p2.render.SortingOrder > LiftedFloor;
        bool same = a == gridFrom && b == gridTo || a == gridTo && b == gridFrom;
        if (!lifted || !isSlideAsShow || !same) return false;
        GotoNextTutorialItem();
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
            UnliftButtons(false);
            goToNextTutorialItem = null;
            yield break;
        }
        tutorialObj?.SetActive(false);
        ResetBoardOrders();
        UnliftButtons(false);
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
        UnliftButtons(true);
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
        UnliftButtons(true);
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

    /// <summary>Types the dialog at 50 letters a second; a coloured span with its markup appears at once.</summary>
    public IEnumerator TypingText(string text)
    {
        canNextTutorialItem = false;
        // Broken into lines before typing, so a word never jumps to the next line half typed.
        string s = TextMarkup.Wrap(ConvertDialogMessage(text), dialogWidth);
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
        if (tDialog != null) tDialog.Text = dialogMarkup;
    }
}
