using System.Collections;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>What the combination step of a swap did.</summary>
public sealed class ComboResult
{
    /// <summary>A combination fired: the swap stands and costs a move even without a line.</summary>
    public bool haveSpecialMatch;

    /// <summary>The combination step failed; the swap ends without its acceptance step.</summary>
    public bool failed;
}

// Special combinations: a rainbow with anything, or two specials swapped together.
public sealed partial class GameplayControl
{
    /// <summary>Seconds before a combination's area is hit (pieces cleared, blockers lowered).</summary>
    public const float ComboHitDelay = 0.4f;

    /// <summary>
    /// The combination step of a swap, run right after the pieces start to move (b1 on g1, the
    /// entered cell; b2 the dragged piece). The pair that fires sets checkMatchTimer and
    /// result.haveSpecialMatch; the rainbow routines are waited for, the blasts run on their own.
    /// </summary>
    private IEnumerator CheckCombination(Bird b1, Bird b2, Grid g1, Grid g2, ComboResult result)
    {
        var t1 = b1.type;
        var t2 = b2.type;
        if (t1 == BirdType.BT_RAINBOW && t2 == BirdType.BT_RAINBOW)
        {
            BoardSound.Play(AudioClipType.AC_BOMB_COLOR);
            result.haveSpecialMatch = true;
            checkMatchTimer = 1f;
            yield return BothRainbow(b1, b2);
            yield break;
        }
        if (t1 == BirdType.BT_RAINBOW || t2 == BirdType.BT_RAINBOW)
        {
            result.haveSpecialMatch = true;
            // Set before the routine: its targets keep pushing the pass back to 1.1 s after the last.
            checkMatchTimer = 2f;
            yield return t1 == BirdType.BT_RAINBOW ? Rainbow(b1, b2) : Rainbow(b2, b1);
            yield break;
        }

        var pair = ComboArea.PairOf(t1, t2);
        if (pair == ComboArea.Pair.None) yield break;
        try
        {
            FirePair(pair, b1, b2, g1, g2);
            result.haveSpecialMatch = true;
            checkMatchTimer = 1f;
        }
        catch (Exception ex)
        {
            Log.Error("Loi SwapRoutine " + ComboArea.LogName(pair) + " : " + ex);
            result.failed = true;
        }
    }

    private void FirePair(ComboArea.Pair pair, Bird b1, Bird b2, Grid g1, Grid g2)
    {
        int cx = g1.x, cy = g1.y;
        var at = g1.Transform.Position;
        switch (pair)
        {
            case ComboArea.Pair.BombBomb:
                BoardSound.Play(AudioClipType.AC_BOMB_BIG);
                // Each fires its own blast once it has finished its walk.
                b1.Clear(0.1f, true, false);
                b2.Clear(0.1f, true, false);
                return;

            case ComboArea.Pair.CrossLineH:
            case ComboArea.Pair.CrossLineV:
                BoardSound.Play(AudioClipType.AC_BOMB_BIG_LINE);
                // The pieces go first, without effect, so the hit below cannot make them fire.
                b1.Clear(0f, false, true);
                b2.Clear(0f, false, true);
                HitArea(pair, g1, g2);
                if (pair == ComboArea.Pair.CrossLineH)
                {
                    BoardEffects.Line(at, 9 - cx, 90f, 3f, towardsPositive: true);
                    BoardEffects.Line(at, cx + 1, 90f, 3f, towardsPositive: false);
                }
                else
                {
                    BoardEffects.Line(at, cy + 1, 0f, 3f, towardsPositive: true);
                    BoardEffects.Line(at, 9 - cy, 0f, 3f, towardsPositive: false);
                }
                WobbleFrom(g1);
                return;

            case ComboArea.Pair.LineLine:
                // Plain pieces now: the hit clears them without their own sweeps.
                b1.type = BirdType.BT_NORMAL;
                b2.type = BirdType.BT_NORMAL;
                HitArea(pair, g1, g2);
                FourLines(at, cx, cy, 1f);
                WobbleFrom(g1);
                return;

            case ComboArea.Pair.BombLine:
                BoardSound.Play(AudioClipType.AC_BOMB_BIG_LINE);
                b1.Clear(0.1f, false, true);
                b2.Clear(0.1f, false, true);
                HitArea(pair, g1, g2);
                FourLines(at, cx, cy, 3f);
                WobbleFrom(g1);
                return;

            case ComboArea.Pair.BombCross:
            case ComboArea.Pair.CrossCross:
                BoardSound.Play(AudioClipType.AC_BOMB_X);
                b1.Clear(0f, false, true);
                b2.Clear(0f, false, true);
                HitArea(pair, g1, g2);
                foreach (var (x, y) in ComboArea.Cells(pair, cx, cy, g2.x, g2.y))
                    BoardEffects.Show(BoardEffects.Kind.GridClear, GetGridPosition(x, y), 2f);
                return;
        }
    }

    private void HitArea(ComboArea.Pair pair, Grid g1, Grid g2)
    {
        foreach (var (x, y) in ComboArea.Cells(pair, g1.x, g1.y, g2.x, g2.y)) ComboHit(x, y);
    }

    /// <summary>The combination hit on one cell: its piece is cleared with effect after 0.4 s, its blocker (not a cage or petal flower) loses a level then.</summary>
    private void ComboHit(int x, int y)
    {
        if (x < 0 || x > 8 || y < 0 || y > 8) return;
        var g = Grids[x, y];
        if (g == null) return;
        g.bird?.Clear(ComboHitDelay, true, false);
        var pd = g.gridPowerDown;
        if (pd != null && !ImmuneToBlast(pd.powerDown)) pd.SubLevel(ComboHitDelay);
    }

    // Cages give way through their piece's clear; petal flowers only to their colours.
    private static bool ImmuneToBlast(PowerDownEnum kind) =>
        kind is PowerDownEnum.Cage or PowerDownEnum.CageDouble or PowerDownEnum.MultiColor;

    private static void FourLines(System.Numerics.Vector2 at, int cx, int cy, float width)
    {
        BoardEffects.Line(at, 9 - cx, 90f, width, towardsPositive: true);
        BoardEffects.Line(at, cx + 1, 90f, width, towardsPositive: false);
        BoardEffects.Line(at, cy + 1, 0f, width, towardsPositive: true);
        BoardEffects.Line(at, 9 - cy, 0f, width, towardsPositive: false);
    }

    private void WobbleFrom(Grid centre)
    {
        for (int x = 0; x <= 8; x++)
            for (int y = 0; y <= 8; y++)
                Grids[x, y]?.bird?.Vibrate(centre);
    }

    /// <summary>
    /// A rainbow swapped with another piece (b1 the rainbow): every piece of the other's colour is
    /// cleared; when the other is a line or bomb, each of them first becomes that special and fires.
    /// </summary>
    public IEnumerator Rainbow(Bird b1, Bird b2)
    {
        if (!b2.IsOnBoard) yield break;
        var bGrid = Grids[b2.X, b2.Y];
        if (bGrid == null) yield break;
        var color = b2.color;
        var special = b2.type;
        bool changeAllColorToSpecial = Bird.IsAreaSpecial(special);
        try
        {
            b1.Clear(0.5f, false, false);
            BoardEffects.Show(BoardEffects.Kind.Rainbow, bGrid.Transform.Position, 5f);
        }
        catch (Exception ex)
        {
            Log.Error("Loi o Rainbow : " + ex);
        }
        yield return Wait.Seconds(1f);
        yield return null;

        var from = bGrid.Transform.Position;
        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                var g = Grids[x, y];
                var p = g?.bird;
                if (p == null || p.color != color || p.type == BirdType.BT_FRUIT) continue;
                bool rayMade = false;
                try
                {
                    BoardSound.Play(AudioClipType.AC_BOMB_RAIBOW_SHOT);
                    RainbowRay.Create(from, g!);
                    rayMade = true;
                }
                catch (Exception ex)
                {
                    Log.Error("Loi o Rainbow " + ex);
                }
                if (!rayMade) break;
                yield return Wait.Seconds(0.02f);
                checkMatchTimer = 1.1f;
                if (changeAllColorToSpecial) yield return Wait.Seconds(0.06f);
                try
                {
                    if (changeAllColorToSpecial)
                    {
                        p.type = special;
                        p.Clear(1f, true, false);
                        checkMatchTimer = 1.1f;
                    }
                    else
                    {
                        p.Clear(0.7f, true, false);
                    }
                }
                catch (Exception ex)
                {
                    Log.Error("Loi " + ex);
                }
            }
        }
    }

    /// <summary>Two rainbows swapped together: every cell is swept once, one per frame.</summary>
    public IEnumerator BothRainbow(Bird b1, Bird b2)
    {
        if (!b1.IsOnBoard || !b2.IsOnBoard) yield break;
        var bGrid1 = Grids[b2.X, b2.Y];
        var bGrid2 = Grids[b1.X, b1.Y];
        if (bGrid1 == null || bGrid2 == null) yield break;
        try
        {
            BoardEffects.Show(BoardEffects.Kind.Rainbow, bGrid1.Transform.Position, 3f);
            BoardEffects.Show(BoardEffects.Kind.Rainbow, bGrid2.Transform.Position, 3f);
        }
        catch (Exception ex)
        {
            Log.Error("LoiBothRainbown : " + ex);
        }
        yield return Wait.Seconds(0.6f);
        yield return null;

        var from = bGrid1.Transform.Position;
        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                bool failed = false;
                try
                {
                    var g = Grids[x, y];
                    if (g != null)
                    {
                        var p = g.bird;
                        if (p != null)
                        {
                            RainbowRay.Create(from, g);
                            p.Clear(0.2f, true, false);
                        }
                        var pd = g.gridPowerDown;
                        if (pd != null && !ImmuneToBlast(pd.powerDown)) pd.SubLevel(0.2f);
                        checkMatchTimer = 0.5f;
                    }
                }
                catch (Exception ex)
                {
                    Log.Error("Loi BothRainbow - for loop : " + ex);
                    failed = true;
                }
                yield return null;
                if (failed) break;
            }
        }
    }
}
