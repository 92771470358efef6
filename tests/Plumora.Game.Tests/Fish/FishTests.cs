/*
 * Checks fish hidden under jelly on real boards opened through FishRig, from how they are laid out
 * to how finding them wins a level. The first test compares each fish with the rectangle its level
 * data gave it. The second lowers jelly layers directly and watches a fish's list of covering
 * cells shrink until the fish is found and flies to the goal. The third clears real pieces
 * instead, so match effects, refills and the win sequence take part. Each test ends by requiring
 * that the rig logged no errors.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Tests.Board;

namespace Plumora.Game.Tests.FishEggs;

/// <summary>Fish under jelly: where they lie, when they are found, and what they count for.</summary>
public sealed class FishTests
{
    /// <summary>
    /// The goal entry in the level JSON takes the colour type as a plain number, hence the cast.
    /// </summary>
    private const int FishCode = (int)TBlockColor.Fish;

    [Fact]
    public void Each_fish_covers_its_place_and_a_place_wider_than_tall_lies_on_its_side()
    {
        using var rig = FishRig.Open(FishRig.Level(BoardRig.Full, 3,
            new[] { FishRig.Place(1, 2, 3, 2), FishRig.Place(5, 4, 2, 3), FishRig.Place(1, 6, 2, 2) }, (FishCode, 3)));
        var fish = FishRig.AllFish(rig);
        Assert.Equal(3, fish.Count);
        Assert.Equal(3, GameObject.FindGameObjectsWithTag(Fish.FishTag).Count);

        // The expected looks follow from art that fits a place 2 wide and 3 tall at scale one. A
        // 3x2 place therefore needs only a quarter turn, while a 2x2 place keeps its width and
        // squeezes its height to 2/3.
        var cases = new (int sx, int sy, int w, int h, float rotation, Vector2 scale)[]
        {
            (1, 2, 3, 2, 90f, Vector2.One),
            (5, 4, 2, 3, 0f, Vector2.One),
            (1, 6, 2, 2, 0f, new Vector2(1f, 2f / 3f)),
        };
        foreach (var c in cases)
        {
            var f = Assert.Single(fish, f => f.startX == c.sx && f.startY == c.sy);
            Assert.Equal(c.rotation, f.Transform.LocalRotation);
            Assert.True(Vector2.Distance(c.scale, f.Transform.LocalScale) < 1e-4f, $"{c.w}x{c.h}: scale {f.Transform.LocalScale}");
            var centre = FishRig.Centre(rig, c.sx, c.sy, c.w, c.h);
            Assert.True(Vector2.Distance(centre, f.Transform.Position) < 1e-4f, $"{c.w}x{c.h}: at {f.Transform.Position}, cells centred on {centre}");
            // Until jelly goes, a fish lists each cell of its place, so a 3x2 place gives 6.
            Assert.Equal(c.w * c.h, f.listGrid.Count);
        }
        Assert.Equal(0, rig.ErrorCount);
    }

    [Fact]
    public void A_fish_is_found_with_its_last_jelly_layer_counts_once_and_a_fish_over_a_bare_cell_stays_hidden()
    {
        // Fish A under four jelly cells, one of them double; fish B has a cell without jelly.
        string[] picture =
        {
            "SSSSSSSSS", "#########", "#jJ######", "#jj######", "#########", "#####jj##", "#####j###", "#########", "#########",
        };
        using var rig = FishRig.Open(FishRig.Level(picture, 2, new[] { FishRig.Place(1, 2, 2, 2), FishRig.Place(5, 5, 2, 2) }, (FishCode, 5)));
        var goal = Assert.Single(TargetControl.instance!.listTargetObj);
        Assert.Equal(2, goal.collectionCount); // asks for 5, but only 2 fish hide on the board
        var a = Assert.Single(FishRig.AllFish(rig), f => f.startX == 1);
        var b = Assert.Single(FishRig.AllFish(rig), f => f.startX == 5);

        // Goes through the level setter alone, with no piece cleared and no refill, so the order
        // in which layers vanish is exactly the order written here.
        void Lower(int x, int y) => rig.Cell(x, y).gridIce!.iceLevel -= 1;

        Lower(1, 2);
        Lower(1, 3);
        Lower(2, 3);
        Lower(2, 2); // the double layer: one left
        Assert.False(a.IsDestroyed);
        // A cell leaves the list with its last layer, not its first: three single cells are gone,
        // and the double one stays with one layer left.
        Assert.Equal(new[] { rig.Cell(2, 2) }, a.listGrid);
        Assert.Empty(rig.Gc.listTargetEffects);

        Lower(2, 2);
        Assert.True(a.isFound, "the fish was not found with its last layer");
        var flight = Assert.Single(rig.Gc.listTargetEffects);
        Assert.Equal(BirdDefine.BirdType.BT_FISH, flight.type);
        Assert.Same(goal, flight.parent);
        // The goal drops from 2 to 1 when the flight lands, not when the fish is found, so the
        // test has to wait for it.
        Assert.True(rig.Host.RunUntil(() => goal.collectionCount == 1, 600), "the fish did not reach its goal");

        // Found once: the same cells going again change nothing.
        Fish.JellyGone(rig.Cell(2, 2));
        Fish.JellyGone(rig.Cell(1, 2));
        Assert.Empty(rig.Gc.listTargetEffects);

        Lower(5, 5);
        Lower(6, 5);
        Lower(5, 6);
        FishRig.Hit(rig, 6, 6); // no jelly there: the cell keeps the fish covered
        Assert.False(b.IsDestroyed);
        Assert.Equal(new[] { rig.Cell(6, 6) }, b.listGrid);
        // Three seconds leave time for a wrongly started flight to land and lower the goal before
        // the count is read.
        rig.Host.RunSeconds(3f);
        Assert.Equal(1, goal.collectionCount);
        Assert.False(LevelControl.instance!.isSetWin);
        Assert.Equal(0, rig.ErrorCount);
    }

    [Fact]
    public void Clearing_the_pieces_over_the_last_fish_wins_the_level()
    {
        string[] picture =
        {
            "SSSSSSSSS", "#########", "#########", "###jj####", "###jj####", "###jj####", "#########", "#########", "#########",
        };
        using var rig = FishRig.Open(FishRig.Level(picture, 1, new[] { FishRig.Place(3, 3, 2, 3) }, (FishCode, 1)));
        // Started before the first clear, so the completion event falls within what it counts.
        var services = Services.TestHub.Start();
        int wins() => services.Count("Level_Completed");
        var fish = Assert.Single(FishRig.AllFish(rig));

        // A cascade after one hit can take the jelly of a cell not yet visited, so cells without
        // jelly are skipped.
        for (int y = 3; y <= 5; y++)
            for (int x = 3; x <= 4; x++)
                if (rig.Cell(x, y).gridIce != null) FishRig.Hit(rig, x, y);

        Assert.True(fish.IsDestroyed);
        Assert.True(rig.Host.RunUntil(() => LevelControl.instance!.isSetWin, 600), "the level was not won");
        Assert.Equal(1, wins());
        Assert.Equal(0, rig.ErrorCount);
    }
}
