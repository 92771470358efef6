/*
 * Plays level tutorials on a simulated play scene and checks when they start, what moves a step on
 * and what stops them. Open builds the rig, registers the steps for level 1, lets the board settle
 * and paints a known match; WaitForStep then runs frames until a step is ready, and Tap, Drag or
 * TapButton answer it. Results are read from the static TutorialManager.instance, the board's move
 * limit and the sorting orders that lift things above the cover. The boosters' definitions and
 * stock are static GameManager data, which a test must set through Open's setUp action before the
 * board settles.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Tests.Level;

namespace Plumora.Game.Tests.Tutorial;

/// <summary>The level tutorial on the play scene: when it runs, how its steps move on, and what ends it.</summary>
public sealed class TutorialTests
{
    /// <summary>
    /// Off the board, which marks a step without a shown swap.
    /// </summary>
    private static readonly Dot2D None = new(-1, -1);

    /// <summary>
    /// With only a dialog given, the step allows no moves made, shows no swap and points at no
    /// button, so a tap passes it.
    /// </summary>
    private static TutorialItem Step(string dialog, int moveStep = 0, Dot2D? from = null, Dot2D? to = null, string button = "") =>
        new() { dialog = dialog, moveStep = moveStep, gridFrom = from ?? None, gridTo = to ?? None, pointToGameObject = button };

    /// <summary>A level rig with a tutorial for level 1; the board has a match ready for the swap (2,3)-(2,4).</summary>
    private static LevelRig Open(int bestScore = 0, TutorialType type = TutorialType.Game, params TutorialItem[] steps) =>
        Open(bestScore, type, null, steps);

    /// <summary>
    /// Takes an action that runs once the rig exists but before the tutorial is registered and the
    /// board settles, for data that the tutorial must find when it starts.
    /// </summary>
    private static LevelRig Open(int bestScore, TutorialType type, Action? setUp, params TutorialItem[] steps)
    {
        // Settling is held back so that the steps, the score and the setUp data are in place
        // first.
        var rig = new LevelRig(steps: 20, settle: false);
        setUp?.Invoke();
        GameManager.tutorialDic[1] = new TutorialModule { triggerStage = 1, type = type, listTutorialItems = steps.ToList() };
        // A score of 0 leaves the save untouched, so the level counts as not yet scored.
        if (bestScore > 0) DialogKit.StageOf(GameManager.dataSave, 1).bestScore = bestScore;
        Assert.True(rig.Settle(), "the board did not settle");
        // Painted after settling, so the falling pieces cannot disturb it. Strings are rows from y
        // = 0: colour 0 lies at (2,3), (0,4) and (1,4), so swapping (2,3) with (2,4) completes
        // three in row 4.
        rig.Board.Paint("", "", "", "..0", "00");
        return rig;
    }

    private static TutorialManager Tm => TutorialManager.instance!;

    /// <summary>
    /// Needs the current step index to match the last one shown and no change of step to be
    /// pending; the flag alone stays true between two steps.
    /// </summary>
    private static bool OnScreen(LevelRig rig) => Tm.isShowingTutorial && Tm.c == Tm.lastC && Tm.goToNextTutorialItem == null;

    // A short dialog is typed before the step has lifted its cells; give it those 0.2 s too.
    private static void WaitForStep(LevelRig rig)
    {
        Assert.True(rig.Host.RunUntil(() => OnScreen(rig) && Tm.canNextTutorialItem, 600), "the step did not come up");
        rig.Host.RunSeconds(0.2f);
    }

    // A tap off the board, where no cell takes it.
    private static void Tap(LevelRig rig)
    {
        // The press is held for one frame before the release, and two more frames let the tutorial
        // react.
        rig.Host.PressWorld(new Vector2(0f, 7.5f));
        rig.Host.Step();
        rig.Host.Release();
        rig.Host.RunFrames(2);
    }

    [Fact]
    public void A_tutorial_types_its_steps_waits_for_the_shown_swap_and_then_lets_the_board_go()
    {
        // The last step allows one move because the shown swap spends one; with 0 it would count
        // as passed over by that move.
        using var rig = Open(0, TutorialType.Game,
            Step("Welcome!"),
            Step("Drag this one down.", 0, new Dot2D(2, 3), new Dot2D(2, 4)),
            Step("Well done.", 1));
        int moves = rig.Lc.stepLimit;

        WaitForStep(rig);
        Assert.True(Tm.tutorialObj!.ActiveSelf);
        var cover = Tm.tutorialObj.GetComponentInChildren<SpriteRenderer>()!;
        Assert.True(cover.IsActiveAndEnabled && cover.Sprite != null && cover.SortingOrder == TutorialManager.CoverOrder);
        Assert.Equal("Click anywhere", Tm.tNoti!.Text);
        Assert.Equal("Welcome!", Tm.tDialog!.Text);

        Tap(rig);
        WaitForStep(rig);
        Assert.Equal(1, Tm.c);
        Assert.Equal("Slide as shown", Tm.tNoti.Text);
        Assert.True(Tm.hand!.ActiveSelf);
        Assert.Equal(TutorialManager.LiftedPiece, rig.Board.Piece(2, 3).render.SortingOrder);
        Assert.Equal(TutorialManager.LiftedPiece, rig.Board.Piece(2, 4).render.SortingOrder);
        // A tap does not pass a shown swap, nor does a swap that makes no match.
        Tap(rig);
        // A swap elsewhere that makes no match costs no move, so both the step and the move limit
        // must stay as they were.
        rig.Drag(5, 5, 5, 6);
        Assert.True(rig.Settle());
        Assert.Equal(1, Tm.c);
        Assert.True(Tm.isShowingTutorial);
        Assert.Equal(moves, rig.Lc.stepLimit);

        rig.Drag(2, 3, 2, 4);
        Assert.Equal(moves - 1, rig.Lc.stepLimit);
        Assert.False(Tm.hand.ActiveSelf);
        WaitForStep(rig);
        Assert.Equal(2, Tm.c);
        Assert.Equal("Click anywhere", Tm.tNoti.Text);

        Tap(rig);
        Assert.False(Tm.isShowingTutorial);
        Assert.False(Tm.tutorialObj.ActiveSelf);
        // Each lifted piece must be back under the cover's order, or it would keep drawing above
        // its neighbours.
        Assert.All(rig.Gc.listAllBird, b => Assert.True(b.render.SortingOrder < TutorialManager.CoverOrder));
        Assert.Equal(0, rig.ErrorCount);
    }

    /// <summary>
    /// Each row breaks one condition only: a best score with a level tutorial, then a map tutorial
    /// without a score.
    /// </summary>
    [Theory]
    [InlineData(150, TutorialType.Game)]
    [InlineData(0, TutorialType.Map)]
    public void No_tutorial_runs_on_a_scored_level_or_for_a_map_tutorial(int bestScore, TutorialType type)
    {
        using var rig = Open(bestScore, type, Step("Hello"));
        // Absence needs time to show, so the scene runs for three seconds; the null
        // generateTutorial then tells that none was begun.
        rig.Host.RunSeconds(3f);
        Assert.False(Tm.isShowingTutorial);
        Assert.Null(Tm.generateTutorial);
        Assert.False(Tm.tutorialObj!.ActiveSelf);
    }

    [Fact]
    public void The_dialog_shows_a_coloured_span_at_once_and_types_the_rest_letter_by_letter()
    {
        Assert.Equal("<color=#ff0000>hot</color>", TutorialManager.ConvertDialogMessage("[ff0000]hot[-]"));

        using var rig = Open(0, TutorialType.Game, Step("[00ff00]Go[-] now"));
        // Stops at the first text typed, to catch the coloured span before any plain letter
        // follows it.
        Assert.True(rig.Host.RunUntil(() => Tm.dialogMarkup.Length > 0, 600));
        Assert.Equal("<color=#00ff00>Go</color>", Tm.dialogMarkup);
        Assert.Equal("Go", Tm.tDialog!.PlainText);
        Assert.Equal(Color.FromRgb(0, 0xff, 0), TextMarkup.Lines(Tm.tDialog.Text, Color.White)[0][0].Color);
        Assert.False(Tm.canNextTutorialItem);
        // An early tap does not skip a step that is still being typed.
        Tap(rig);
        Assert.True(Tm.isShowingTutorial);
        // The trailing space shows that typing went on during the tap, and the shorter length
        // below shows that it had not finished.
        Assert.StartsWith("<color=#00ff00>Go</color> ", Tm.dialogMarkup);
        Assert.True(Tm.dialogMarkup.Length < "<color=#00ff00>Go</color> now".Length);

        Assert.True(rig.Host.RunUntil(() => Tm.canNextTutorialItem, 60));
        Assert.Equal("<color=#00ff00>Go</color> now", Tm.dialogMarkup);
    }

    [Fact]
    public void A_step_for_no_moves_is_skipped_and_ends_the_tutorial_once_a_move_was_made()
    {
        // Both steps allow 0 moves. With one already made, the tutorial ends instead of moving on
        // to the second step.
        using var rig = Open(0, TutorialType.Game, Step("Before any move"), Step("Never shown"));
        rig.Lc.stepLimit--; // a move made before the tutorial came up
        rig.Host.RunSeconds(2f);
        Assert.False(Tm.isShowingTutorial);
        Assert.False(Tm.tutorialObj!.ActiveSelf);
        Assert.Contains(rig.Host.Log.Recent, l => l.StartsWith("Breack tutorial by move : stepCount : 1tutorialMoveStep : 0"));
    }

    [Fact]
    public void While_a_swap_is_shown_no_other_swap_is_taken_and_a_swap_that_can_no_longer_be_made_ends_the_tutorial()
    {
        using var rig = Open(0, TutorialType.Game, Step("Drag this one down.", 0, new Dot2D(2, 3), new Dot2D(2, 4)), Step("Later", 1));
        // Repaints the board with a second match: colour 1 at (2,6), (0,7) and (1,7), completed by
        // swapping (2,6) with (2,7). Only a swap that would match can prove that the tutorial
        // refused it.
        rig.Board.Paint("", "", "", "..0", "00", "", "..1", "11");
        WaitForStep(rig);
        int moves = rig.Lc.stepLimit;

        // Another swap that would match is refused: the board waits for the shown one.
        rig.Drag(2, 6, 2, 7);
        Assert.True(rig.Settle());
        Assert.Equal(moves, rig.Lc.stepLimit);
        Assert.True(Tm.isShowingTutorial);
        Assert.Equal(0, Tm.c);
        Assert.True(Tm.hand!.ActiveSelf);

        // A blocker now holds one of the shown cells: the swap cannot be made, so the tutorial lets go.
        rig.Board.Cell(2, 4).canFill = false;
        rig.Host.RunFrames(2);
        Assert.True(Tm.isStopTutorial);
        Assert.False(Tm.isShowingTutorial);
        Assert.False(Tm.tutorialObj!.ActiveSelf);
        Assert.All(rig.Gc.listAllBird, b => Assert.True(b.render.SortingOrder < TutorialManager.CoverOrder));
        rig.Board.Cell(2, 4).canFill = true;
        // The same swap as before now costs a move, so the earlier refusal came from the tutorial
        // and not from the board.
        rig.Drag(2, 6, 2, 7);
        Assert.Equal(moves - 1, rig.Lc.stepLimit);
    }

    [Fact]
    public void A_shown_swap_of_ordinary_pieces_that_cannot_match_stops_the_tutorial()
    {
        // These cells lie away from the painted match, so swapping them lines up nothing.
        using var rig = Open(0, TutorialType.Game, Step("Swap these", 0, new Dot2D(6, 6), new Dot2D(7, 6)), Step("Never shown"));
        Assert.True(rig.Host.RunUntil(() => Tm.isStopTutorial, 600));
        Assert.False(Tm.isShowingTutorial);
        Assert.False(Tm.tutorialObj!.ActiveSelf);
        Assert.False(Tm.hand!.ActiveSelf);
        Assert.Contains(rig.Host.Log.Recent, l => l == "Stop tutorial because not match");
        // Time for a further step to come up, if stopping had only moved the tutorial on.
        rig.Host.RunSeconds(2f);
        Assert.Equal(0, Tm.c);
    }

    [Fact]
    public void The_back_key_stops_the_tutorial_for_the_rest_of_the_attempt()
    {
        using var rig = Open(0, TutorialType.Game, Step("One"), Step("Two"));
        WaitForStep(rig);
        rig.Host.PressKey(Key.Escape);
        rig.Host.RunFrames(2);
        Assert.True(Tm.isStopTutorial);
        Assert.False(Tm.isShowingTutorial);
        Assert.False(Tm.tutorialObj!.ActiveSelf);

        // Asks for the tutorial again directly; the stop must outlast this call, the tap and three
        // more seconds.
        Tm.InitTutorialIfNew(1);
        Tap(rig);
        rig.Host.RunSeconds(3f);
        Assert.False(Tm.isShowingTutorial);
        Assert.Equal(0, Tm.c);
    }

    /// <summary>Booster buttons shown from level 1, with one bomb and one colour swiper in stock.</summary>
    private static void StockBoosters()
    {
        // Gives each item type an id from 1 upwards and unlocks it at level 1, so only stock
        // decides whether a booster can be used.
        int id = 1;
        foreach (var t in Enum.GetValues<ItemType>())
        {
            GameManager.itemsDic[t] = new ItemModule { id = id++, type = t, name = t.ToString(), des = "", levelUnlock = 1 };
            GameManager.dataSave.listItems.Add(new ItemSaveData(t, t is ItemType.IT_BOMB or ItemType.IT_COLOR_SWIPER ? 1 : 0));
        }
    }

    private static int CanvasOrder(GameObject o)
    {
        // Takes the nearest canvas, starting with the object itself and going up through its
        // parents, and gives 0 if there is none. Lifted buttons and panels are told from resting
        // ones by this order, which stays under 1000 at rest.
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c.SortingOrder;
        return 0;
    }

    [Fact]
    public void A_tap_only_page_leaves_the_goal_row_in_view_and_a_booster_step_rises_over_it()
    {
        using var rig = Open(0, TutorialType.Game, StockBoosters, Step("A boss throws cream"), Step("Tap the bomb", 0, button: "UseItem1Btn"));
        var bomb = ItemControl.instance!.listInGameItem.First(b => b.GameObject.Name == "UseItem1Btn");
        WaitForStep(rig);
        Assert.Equal("Click anywhere", Tm.tNoti!.Text);
        var (_, pageMax) = Tm.tutorialBox!.Bounds;
        // The box's upper edge must stay below canvas y 0, which leaves the upper half free for
        // the goals.
        Assert.True(pageMax.Y < 0, $"the help page reaches canvas y {pageMax.Y}, over the goals at the top");

        Tap(rig);
        WaitForStep(rig);
        Assert.Equal(1, Tm.c);
        var (boxMin, _) = Tm.tutorialBox!.Bounds;
        // The box must now clear the bomb button's centre by 60 units; the same box sat lower on
        // the tap-only page, so its place depends on the step.
        Assert.True(boxMin.Y > bomb.Transform.Position.Y + 60f, "the tutorial box covers the booster bar");
    }

    [Fact]
    public void A_booster_step_lifts_its_button_and_waits_for_it_then_for_the_booster_on_the_shown_cell()
    {
        // The second step has the same cell at both ends, which asks for a booster on that cell
        // rather than a swap. The last step allows 0 moves and still comes up, so using the bomb
        // must not count as a move.
        using var rig = Open(0, TutorialType.Game, StockBoosters, Step("Tap the bomb", 0, button: "UseItem1Btn"),
            Step("Use it here", 0, new Dot2D(4, 4), new Dot2D(4, 4)), Step("Last"));
        var ic = ItemControl.instance!;
        var bomb = ic.listInGameItem.First(b => b.GameObject.Name == "UseItem1Btn");
        var swiper = ic.listInGameItem.First(b => b.GameObject.Name == "UseItem2Btn");
        WaitForStep(rig);
        Assert.Equal("Click on item bomb", Tm.tNoti!.Text);
        Assert.Equal(TutorialManager.LiftedButton, CanvasOrder(bomb.GameObject));
        Assert.Equal(TutorialManager.LiftedUseItemPanel, CanvasOrder(ic.useItemPopup!));
        Assert.True(CanvasOrder(swiper.GameObject) < 1000);
        Assert.True(Tm.buttonHand!.ActiveInHierarchy);
        // The box stands clear of the booster bar, so the lifted button can be seen and tapped.
        var (boxMin, _) = Tm.tutorialBox!.Bounds;
        Assert.True(boxMin.Y > bomb.Transform.Position.Y + 60f, "the tutorial box covers the booster bar");

        // Neither a tap elsewhere nor a button that is not lifted moves the step on.
        Tap(rig);
        // The colour swiper is in stock too, so the refusal comes from its button not being
        // lifted.
        rig.Host.TapButton("UseItem2Btn");
        rig.Host.RunFrames(2);
        Assert.Equal(0, Tm.c);
        Assert.Null(ic.itemUsing);

        rig.Host.TapButton("UseItem1Btn");
        // Checked without running a frame: the tap itself selects the bomb.
        Assert.Equal(ItemType.IT_BOMB, ic.itemUsing?.type);
        WaitForStep(rig);
        Assert.Equal(1, Tm.c);
        Assert.Equal("Click this", Tm.tNoti.Text);
        Assert.True(CanvasOrder(bomb.GameObject) < 1000);
        Assert.False(Tm.buttonHand!.ActiveInHierarchy);

        // The booster counts only on the shown cell; a tap anywhere else does nothing.
        Tap(rig);
        // Cell (6,6) is on the board but is not the shown one, so the bomb must stay in stock and
        // the step must not move on.
        rig.Host.PressWorld(rig.Board.Cell(6, 6).Transform.Position);
        rig.Host.Release();
        rig.Host.RunFrames(2);
        Assert.Equal(1, Tm.c);
        Assert.Equal(1, GameManager.GetSaveItemQuantity(ItemType.IT_BOMB));

        // Held before the tap, because the cell may have another piece, or none, once the bomb has
        // gone off.
        var target = rig.Board.Piece(4, 4);
        rig.Host.PressWorld(rig.Board.Cell(4, 4).Transform.Position);
        rig.Host.Release();
        // Clearing may be under way or already over, so either state counts as hit.
        Assert.True(target.IsClearing || !target.IsOnBoard);
        Assert.Equal(0, GameManager.GetSaveItemQuantity(ItemType.IT_BOMB));
        WaitForStep(rig);
        Assert.Equal(2, Tm.c);
        Tap(rig);
        Assert.False(Tm.isShowingTutorial);
        Assert.False(ic.useItemPopup!.ActiveSelf);
        Assert.All(ic.listInGameItem, b => Assert.True(CanvasOrder(b.GameObject) < 1000));
        Assert.Equal(0, rig.ErrorCount);
    }

    [Fact]
    public void A_booster_step_whose_button_cannot_be_used_ends_the_tutorial()
    {
        // The bomb is unlocked but its stock is set to 0 after StockBoosters gave it one. The step
        // would wait for a button that cannot be used, so the tutorial has to stop and leave no
        // button lifted.
        using var rig = Open(0, TutorialType.Game, () =>
        {
            StockBoosters();
            GameManager.SetSaveItemQuantity(ItemType.IT_BOMB, 0);
        }, Step("Tap the bomb", 0, button: "UseItem1Btn"), Step("Never shown"));
        Assert.True(rig.Host.RunUntil(() => Tm.isStopTutorial, 600));
        Assert.False(Tm.isShowingTutorial);
        Assert.All(ItemControl.instance!.listInGameItem, b => Assert.True(CanvasOrder(b.GameObject) < 1000));
    }
}
