/*
 * Plays the in-level boosters through simulated pointer input on a headless host and checks what
 * they do to the board, the stock and the save. BoosterRig starts a level, fills the static
 * GameManager item table and save record, sets the requested stock, and then lets the board
 * settle. A test taps a booster button, which opens the use panel when a free use or stock is
 * there, and then taps a board cell to apply it. Results are read back from ItemControl, the
 * stock, the stored record and the usage events. GameManager and ItemControl state is static, so a
 * test works with one rig and disposes it at the end.
 */
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game.Tests.Level;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Boosters;

/// <summary>The play scene with the booster bar over a seeded board, boosters unlocked from level 1 unless told otherwise.</summary>
internal sealed class BoosterRig : IDisposable
{
    public readonly LevelRig Level;
    /// <summary>
    /// Rebuilt from the recorded service events on each read, so a list taken before a tap does not
    /// grow with later uses.
    /// </summary>
    public List<(string placement, string name, int level)> used => Level.Services.Events("Use_Boosters")
        .Select(p => (p.GetProperty("Screen").GetString()!, p.GetProperty("Type").GetString()!, p.GetProperty("Level").GetInt32())).ToList();

    public BoosterRig(int unlock = 1, int steps = 30, params (ItemType type, int stock)[] stock)
    {
        // The board is held unsettled here because the item table, the save records and the stock
        // have to be in place before the level runs on; the constructor settles it further down.
        Level = new LevelRig(steps: steps, goals: new[] { (1, 500) }, settle: false);
        int id = 1;
        foreach (var t in Enum.GetValues<ItemType>())
        {
            // Name and description are derived from the type, so tests can predict the texts:
            // IT_BOMB gives "IT_BOMB name" and "IT_BOMB does things".
            GameManager.itemsDic[t] = new ItemModule { id = id++, type = t, name = t + " name", des = t + " does things", levelUnlock = unlock };
            GameManager.dataSave.listItems.Add(new ItemSaveData(t, 0));
        }
        // Runs after the loop has given each type a record with quantity 0, so a type missing from
        // the argument simply stays at 0.
        foreach (var (type, n) in stock) GameManager.SetSaveItemQuantity(type, n);
        Assert.True(Level.Settle(), "the board did not settle: " + Level.Board.Busy() + " " + Level.Errors);
        Host.RunSeconds(0.6f); // the buttons record where they belong
    }

    public HeadlessHost Host => Level.Host;
    public ItemControl Ic => ItemControl.instance!;
    /// <summary>
    /// First throws when no in-level button has this type, so pass only types that appear in the
    /// bar.
    /// </summary>
    public Item Button(ItemType t) => Ic.listInGameItem.First(b => b.type == t);
    public string ButtonName(ItemType t) => BoosterParts.Buttons.First(b => b.type == t).name;

    public void Tap(ItemType t) => Host.TapButton(ButtonName(t));

    public void TapCell(int x, int y)
    {
        // Press and release land on the same point with no drag between them, which makes this a
        // tap and not a swap.
        Host.PressWorld(Level.Board.Cell(x, y).Transform.Position);
        Host.Release();
    }

    public bool Settle() => Level.Board.Settle();

    /// <summary>The record as it was last written to the store.</summary>
    public static DataSaveModule Stored() => RecordJson.Deserialize<DataSaveModule>(Prefs.GetString(GameManager.SaveKey, ""));

    /// <summary>
    /// Parses the stored text again on each call, so a charge that was made in memory but never
    /// written out would show here as the old quantity.
    /// </summary>
    public static int StoredQuantity(ItemType t) => Stored().listItems.First(i => i.type == t).quantity;

    public int Cleared(BirdColor c) => GameManager.GetBirdClearCount(c)!.count;

    public void Dispose()
    {
        Level.Dispose();
    }
}

public class BoosterTests
{
    [Fact]
    public void The_bomb_clears_the_tapped_piece_and_charges_one_from_stock_and_saves()
    {
        using var rig = new BoosterRig(stock: (ItemType.IT_BOMB, 3));
        var bomb = rig.Button(ItemType.IT_BOMB);
        Assert.Equal("x3", bomb.tQuantity!.Text);
        int steps = rig.Level.Lc.stepLimit;
        // The colour is read before the tap because the clear count is looked up by colour after
        // the piece is gone.
        var target = rig.Level.Board.Piece(4, 4);
        var color = target.color;

        rig.Tap(ItemType.IT_BOMB);
        Assert.Equal(ItemType.IT_BOMB, rig.Ic.itemUsing?.type);
        Assert.True(rig.Ic.useItemPopup!.ActiveSelf);
        Assert.Equal("IT_BOMB does things", rig.Ic.useItemPopupDescription!.Text);
        rig.TapCell(4, 4);

        // These checks come before Settle: the charge, the save and the closing of the panel do
        // not wait for the board to come to rest.
        Assert.Null(rig.Ic.itemUsing);
        Assert.False(rig.Ic.useItemPopup.ActiveSelf);
        Assert.Equal(2, GameManager.GetSaveItemQuantity(ItemType.IT_BOMB));
        Assert.Equal(2, BoosterRig.StoredQuantity(ItemType.IT_BOMB));
        Assert.Equal(1, BoosterRig.Stored().listItems.First(i => i.type == ItemType.IT_BOMB).totalUseCount);
        Assert.Equal("x2", bomb.tQuantity.Text);
        Assert.Equal(new[] { ("gameplay", "IT_BOMB name", 1) }, rig.used);
        Assert.True(rig.Settle(), rig.Level.Board.Busy());
        // A lower bound only, since the pieces that fall in afterwards may match and clear more of
        // the same colour.
        Assert.True(rig.Cleared(color) >= 1);
        Assert.Equal(steps, rig.Level.Lc.stepLimit); // a booster is not a move
        rig.Level.Board.AssertPiecesAccountedFor();
        Assert.True(rig.Level.ErrorCount == 0, rig.Level.Errors);
    }

    [Fact]
    public void The_colour_swiper_clears_every_piece_of_the_tapped_colour_and_no_other()
    {
        using var rig = new BoosterRig(stock: (ItemType.IT_COLOR_SWIPER, 1));
        // Colour 1 on a scattered set of cells that never line up three; the background has none of it.
        rig.Level.Board.Paint("1........", "...1.....", "......1..", ".1.......", "....1...1", ".........", "..1......", ".....1...", "1.......1");
        // The number of 1s painted above, row by row: 1+1+1+1+2+0+1+1+2. Change it together with
        // the picture; the tapped cell (4, 4) has to hold one of them.
        int ones = 10;
        rig.Tap(ItemType.IT_COLOR_SWIPER);
        rig.TapCell(4, 4);
        Assert.Equal(0, GameManager.GetSaveItemQuantity(ItemType.IT_COLOR_SWIPER));

        Assert.True(rig.Host.RunUntil(() => rig.Cleared(BirdColor.BC_1) >= ones, 600), "the swiper did not clear colour 1");
        // The exact counts are taken as soon as the tenth piece is counted and before Settle,
        // because matches among refilled pieces would raise them.
        Assert.Equal(ones, rig.Cleared(BirdColor.BC_1));
        foreach (var c in new[] { BirdColor.BC_0, BirdColor.BC_2, BirdColor.BC_3, BirdColor.BC_4, BirdColor.BC_5 })
            Assert.Equal(0, rig.Cleared(c));
        Assert.True(rig.Settle(), rig.Level.Board.Busy());
        rig.Level.Board.AssertPiecesAccountedFor();
        Assert.True(rig.Level.ErrorCount == 0, rig.Level.Errors);
    }

    [Fact]
    public void The_switch_swaps_two_far_pieces_and_keeps_them_swapped_without_a_match()
    {
        using var rig = new BoosterRig(stock: (ItemType.IT_SWITCH, 1));
        var a = rig.Level.Board.Piece(1, 2);
        var b = rig.Level.Board.Piece(6, 7);
        // Colours that make no line on either cell.
        a.color = BirdColor.BC_1;
        // The recolouring keeps the swap free of matches, so both pieces survive and can be
        // compared by reference below.
        b.color = BirdColor.BC_0;

        rig.Tap(ItemType.IT_SWITCH);
        rig.TapCell(1, 2);
        // The first tap only remembers the piece in choosenBird; the second tap performs the swap,
        // charges the stock and resets both fields.
        Assert.Same(a, rig.Ic.choosenBird);
        Assert.Equal(1, GameManager.GetSaveItemQuantity(ItemType.IT_SWITCH)); // nothing charged on the first tap
        rig.TapCell(6, 7);
        Assert.Null(rig.Ic.itemUsing);
        Assert.Null(rig.Ic.choosenBird);
        Assert.Equal(0, GameManager.GetSaveItemQuantity(ItemType.IT_SWITCH));

        Assert.True(rig.Settle(), rig.Level.Board.Busy());
        // Compares object identity, not colour: b now sits where a was and a where b was, so
        // nothing was swapped back or respawned.
        Assert.Same(b, rig.Level.Board.Piece(1, 2));
        Assert.Same(a, rig.Level.Board.Piece(6, 7));
        Assert.Equal(GameplayControl.PoolPosition, rig.Level.Gc.gridSelectIcon!.Transform.Position);
        rig.Level.Board.AssertPiecesAccountedFor();
    }

    [Fact]
    public void A_free_use_is_spent_before_stock_and_the_label_follows()
    {
        // No stock at all, so the single free use added below is the only thing that can open the
        // panel.
        using var rig = new BoosterRig();
        var bomb = rig.Button(ItemType.IT_BOMB);
        Assert.Equal("+", bomb.tQuantity!.Text);
        bomb.AddFreeUse(); // a gift piece arrived
        Assert.Equal("free x1", bomb.tQuantity.Text);

        rig.Tap(ItemType.IT_BOMB);
        rig.TapCell(3, 3);
        Assert.Equal((0, 0, "+"), (bomb.tempQuantity, GameManager.GetSaveItemQuantity(ItemType.IT_BOMB), bomb.tQuantity.Text));
        // A free use is reported as a booster use just like one paid from stock.
        Assert.Single(rig.used);
    }

    [Fact]
    public void A_gift_piece_cleared_on_the_board_gives_a_showing_button_a_free_use()
    {
        using var rig = new BoosterRig();
        var gift = rig.Level.Board.Piece(4, 4);
        gift.type = BirdType.BT_GIFT;
        gift.Clear(0f, true, false);
        // Sums over the buttons because the test does not fix which one receives the gift; 600
        // bounds the wait.
        Assert.True(rig.Host.RunUntil(() => rig.Ic.listInGameItem.Sum(b => b.tempQuantity) == 1, 600), "no free use arrived");
        Assert.Contains("free x1", rig.Ic.listInGameItem.Select(b => b.tQuantity!.Text));
        Assert.True(rig.Level.ErrorCount == 0, rig.Level.Errors);
    }

    [Fact]
    public void An_empty_booster_explains_itself_instead_of_opening_the_panel()
    {
        using var rig = new BoosterRig();
        // With neither stock nor a free use, the tap ends in the note, and no usage event is sent.
        rig.Tap(ItemType.IT_SWITCH);
        Assert.Null(rig.Ic.itemUsing);
        Assert.False(rig.Ic.useItemPopup!.ActiveSelf);
        Assert.True(rig.Ic.tNote!.GameObject.ActiveSelf);
        Assert.Equal("No IT_SWITCH name left. The shop cannot open here.", rig.Ic.tNote.Text);
        Assert.Equal(Array.Empty<(string, string, int)>(), rig.used);
    }

    [Fact]
    public void Cancelling_charges_nothing_an_empty_cell_or_a_second_tap_on_the_booster()
    {
        using var rig = new BoosterRig(stock: (ItemType.IT_BOMB, 2));
        var piece = rig.Level.Board.Piece(2, 2);

        rig.Tap(ItemType.IT_BOMB);
        rig.Tap(ItemType.IT_BOMB);
        Assert.Null(rig.Ic.itemUsing);

        rig.Tap(ItemType.IT_BOMB);
        // A cell without a piece closes the panel (the board's rule for an empty cell).
        var cell = rig.Level.Board.Cell(2, 2);
        // The piece is detached just for the tap and put back afterwards, so the board is not left
        // with a hole.
        cell.bird = null;
        rig.TapCell(2, 2);
        cell.bird = piece;
        Assert.Null(rig.Ic.itemUsing);
        Assert.False(rig.Ic.useItemPopup!.ActiveSelf);

        // Gives the button time to travel back to its place in the bar before its position is
        // compared.
        rig.Host.RunSeconds(0.5f);
        var bomb = rig.Button(ItemType.IT_BOMB);
        Assert.Equal(bomb.startPos, bomb.Transform.LocalPosition); // back in the bar
        Assert.Equal(2, GameManager.GetSaveItemQuantity(ItemType.IT_BOMB));
        Assert.Empty(rig.used);
    }

    [Fact]
    public void Buttons_of_boosters_not_unlocked_yet_are_hidden()
    {
        // Stock of 5 is given on purpose: owning a booster must not reveal its button below the
        // unlock level.
        using var rig = new BoosterRig(unlock: 21, stock: (ItemType.IT_BOMB, 5));
        Assert.All(rig.Ic.listInGameItem, b => Assert.False(b.GameObject.ActiveSelf));
        Assert.DoesNotContain(GiftReceivers.All(), r => r.IsShowing);
    }
}
