/*
 * Checks the dialog that applies boosters at the start of a level, along with the out-of-moves
 * offer that draws on the same stock. The tests build a BoosterRig, open the dialog through
 * TopControl or take a line directly, switch its toggle on, and confirm or call Apply. They then
 * compare moves, special pieces on the board, stock and usage events with values taken beforehand.
 * The dialog stops time while it is open, so a test that opens it also has to confirm it before
 * play can go on.
 */
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Boosters;

public class OpeningBoosterTests
{
    /// <summary>
    /// Needs a live OpeningItemControl, so call it only after a BoosterRig has been created.
    /// </summary>
    private static OpeningItem Line(ItemType t) => OpeningItemControl.instance!.listOpeningItems.First(l => l.type == t);

    private static int Count(BoosterRig rig, BirdType t) => rig.Level.CountOnBoard(t);

    [Fact]
    public void Two_boosters_switched_on_are_applied_and_charged_when_confirmed()
    {
        using var rig = new BoosterRig(stock: new[] { (ItemType.IT_ADD_STEP_5, 2), (ItemType.IT_CREATE_RANDOM_BOMB, 1), (ItemType.IT_CREATE_RANDOM_RAINBOW_BIRD, 0) });
        int steps = rig.Level.Lc.stepLimit;
        // Baseline for the comparison below, so the test does not depend on the board starting
        // without bombs.
        int bombs = Count(rig, BirdType.BT_BOMB);

        TopControl.instance!.ShowOpeningItemPopup();
        rig.Host.Step();
        Assert.Equal(0f, Time.TimeScale);
        var rainbow = Line(ItemType.IT_CREATE_RANDOM_RAINBOW_BIRD);
        Assert.False(rainbow.toggle!.GameObject.ActiveSelf); // none in stock: no switch, a note instead
        Assert.Equal("None left. The shop cannot open here.", rainbow.tDescription!.Text.Replace('\n', ' '));
        Assert.All(rainbow.tDescription.Text.Split('\n'), l => Assert.True(l.Length <= OpeningItem.DescriptionWidth, l));
        Line(ItemType.IT_ADD_STEP_5).toggle!.IsOn = true;
        Line(ItemType.IT_CREATE_RANDOM_BOMB).toggle!.IsOn = true;

        rig.Host.TapButton("bOpeningItemOk");
        Assert.False(OpeningItemControl.instance!.GameObject.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(steps + 5, rig.Level.Lc.stepLimit);
        // One unit of this booster makes two bombs. The events below therefore name RandomBomb
        // twice, while stock drops by one (1 to 0) and totalUseCount is 1.
        Assert.Equal(bombs + 2, Count(rig, BirdType.BT_BOMB));
        Assert.Equal(new[] { "Add5Step", "RandomBomb", "RandomBomb" }, rig.used.Select(u => u.name));
        Assert.Equal((1, 0), (BoosterRig.StoredQuantity(ItemType.IT_ADD_STEP_5), BoosterRig.StoredQuantity(ItemType.IT_CREATE_RANDOM_BOMB)));
        Assert.Equal(1, BoosterRig.Stored().listItems.First(i => i.type == ItemType.IT_CREATE_RANDOM_BOMB).totalUseCount);
    }

    [Theory]
    [InlineData(ItemType.IT_CREATE_RANDOM_BOMB, 1, 1)]    // wants two: one made, nothing charged
    [InlineData(ItemType.IT_CREATE_RANDOM_RAINBOW_BIRD, 0, 1)] // one rainbow is the whole booster: charged
    public void On_a_board_with_one_eligible_piece(ItemType type, int stockLeft, int made)
    {
        using var rig = new BoosterRig(stock: (type, 1));
        var only = rig.Level.Board.Piece(5, 5);
        // Turning the other pieces into nuts leaves the one at (5, 5) as the only candidate for
        // conversion.
        foreach (var g in rig.Level.Gc.listAllGrid)
            if (g.bird != null && g.bird != only) g.bird.type = BirdType.BT_NUT;

        var line = Line(type);
        // The dialog is not opened in this test, so the line is refreshed by hand to pick up the
        // stock before its toggle is set.
        line.Refresh();
        line.toggle!.IsOn = true;
        OpeningItemControl.Apply(line);

        var madeType = type == ItemType.IT_CREATE_RANDOM_BOMB ? BirdType.BT_BOMB : BirdType.BT_RAINBOW;
        Assert.Equal(madeType, only.type);
        Assert.Equal(made, Count(rig, madeType));
        // The charge depends on completing the booster: one bomb out of two leaves the stock at 1,
        // while one rainbow out of one takes it to 0.
        Assert.Equal(stockLeft, GameManager.GetSaveItemQuantity(type));
    }

    [Fact]
    public void The_last_add_five_moves_taken_in_the_offer_leaves_none_for_the_opening_dialog()
    {
        using var rig = new BoosterRig(stock: (ItemType.IT_ADD_STEP_5, 1));
        // Running out of moves is what brings up the offer; it is awaited because it does not
        // appear at once.
        rig.Level.Lc.stepLimit = 0;
        var offer = NoMoreMoveControl.instance!;
        Assert.True(rig.Host.RunUntil(() => offer.IsShown, 600), "no offer");
        Assert.Equal("x1", offer.tStock!.Text);
        // Takes the stocked booster: moves go from 0 to 5 and stock from 1 to 0.
        rig.Host.TapButton("bBuy");
        Assert.Equal(5, rig.Level.Lc.stepLimit);
        Assert.Equal(0, GameManager.GetSaveItemQuantity(ItemType.IT_ADD_STEP_5));

        TopControl.instance!.ShowOpeningItemPopup();
        rig.Host.Step();
        Assert.False(Line(ItemType.IT_ADD_STEP_5).toggle!.GameObject.ActiveSelf);
        rig.Host.TapButton("bOpeningItemOk");
        // Still 5: confirming with no switch available adds no second batch of moves.
        Assert.Equal(5, rig.Level.Lc.stepLimit);
        Assert.Equal(1f, Time.TimeScale);
    }
}
