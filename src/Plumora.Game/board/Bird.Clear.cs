/*
 * Takes one piece off the board, or wears it down when something protects it. Clear starts
 * ClearRoutine, which waits out a delay and movement, settles cages, fruit and nuts, fires the
 * piece's own area, and hands over to Remove for scoring and pooling. Areas reach other pieces
 * through HitCell or a direct Clear, so one clear can set off a chain of them, each in its own
 * routine. The clearing flag and clearRoutine handle guard against re-entry, and every way out of
 * the routine must go through EndClear or the piece would still count as clearing.
 */
using System.Collections;
using System.Numerics;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

// The clear routine: what removing one piece does to its cell, its area and the counters.
public sealed partial class Bird
{
    /// <summary>Starts the clear routine unless one is already running (a second call is ignored).</summary>
    public void Clear(float time, bool haveEffect, bool isClearAroundPowerDown)
    {
        // The flag, not only the handle: an area fired in the routine's first step may hit this cell.
        if (clearing && (clearRoutine == null || clearRoutine.IsRunning)) return;
        if (!GameObject.ActiveInHierarchy) return;
        clearing = true;
        var h = StartRoutine(ClearRoutine(time, haveEffect, isClearAroundPowerDown), "ClearRoutine");
        // The routine may already have ended inside StartRoutine; only a live handle is kept, and
        // the flag is dropped with it.
        clearRoutine = h.IsRunning ? h : null;
        if (!h.IsRunning) clearing = false;
    }

    /// <summary>Stops the hint look and cancels a pending clear (pieces placed in advance).</summary>
    public void StopClear()
    {
        StopHint();
        // A stopped routine never reaches EndClear, so the handle and the flag are reset by hand
        // here.
        if (clearRoutine != null) StopRoutine(clearRoutine);
        clearRoutine = null;
        clearing = false;
    }

    private void EndClear()
    {
        clearRoutine = null;
        clearing = false;
    }

    private IEnumerator ClearRoutine(float time, bool haveEffect, bool isClearAroundPowerDown)
    {
        StopHint();
        clearThisBird = true;
        if (time > 0f) yield return Wait.Seconds(time);
        int frames = 0;
        // Waits for a moving piece to land, but for 180 frames at most, so a piece stuck in motion
        // is still cleared.
        while (isMoving && frames < 180)
        {
            frames++;
            yield return null;
        }
        // The piece may have been parked during the waits; X and Y would then be -1 and must not
        // index Grids.
        if (!IsOnBoard)
        {
            EndClear();
            yield break;
        }
        var gc = GameplayControl.instance!;
        var grid = gc.Grids[X, Y]!;
        // Without effect the whole block is skipped: cage, fruit and nut protection do not count,
        // no area fires, and the piece goes straight to Remove.
        if (haveEffect)
        {
            var pd = grid.gridPowerDown;
            // Each step stands on its own: a caged nut pays its cage a level and itself a hit point.
            if (pd != null && (pd.powerDown == PowerDownEnum.Cage || pd.powerDown == PowerDownEnum.CageDouble))
            {
                pd.level = pd.level - 1;
                clearThisBird = false;
            }
            // A fruit survives every clear with effect; only a call with haveEffect false takes it
            // away.
            if (_type == BirdType.BT_FRUIT)
            {
                clearThisBird = false;
            }
            if (_type == BirdType.BT_NUT && _hp > 0)
            {
                // A nut at 2 drops to 1 and stays; at 1 it drops to 0 and is removed by this same
                // hit, unless a cage already kept it.
                hp = _hp - 1;
                if (_hp > 0)
                {
                    clearThisBird = false;
                    BoardEffects.Show(BoardEffects.Kind.NutIceBreak, Transform.Position, 2f);
                }
            }
            if (!clearThisBird)
            {
                EndClear();
                yield break;
            }
            gc.ShowPopEffect(Transform.Position, _color);
            switch (_type)
            {
                case BirdType.BT_LINE_H:
                case BirdType.BT_LINE_V:
                    // Yielding the sweep holds this piece on its cell until the whole line has
                    // been hit; bombs instead fire within one step.
                    yield return LineSweep(gc, _type == BirdType.BT_LINE_H);
                    break;
                case BirdType.BT_BOMB:
                    FireBomb(gc);
                    break;
                case BirdType.BT_CROSS_BOMB:
                    FireCrossBomb(gc);
                    break;
                case BirdType.BT_RAINBOW:
                    yield return FireRainbow(gc);
                    break;
                case BirdType.BT_NUT:
                    BoardEffects.Show(BoardEffects.Kind.NutBreak, Transform.Position, 2f);
                    break;
            }
            // The piece may have been carried off while its area went off.
            if (!IsOnBoard)
            {
                EndClear();
                yield break;
            }
            // Read again because the line and rainbow effects span frames, in which the piece may
            // have changed cells; the ice to break is the one under it now.
            grid = gc.Grids[X, Y]!;
            if (grid.gridIce != null)
            {
                grid.gridIce.iceLevel = grid.gridIce.iceLevel - 1;
                if (gc.isGameStarted) BoardLinks.AddScore(GameManager.EatJelly);
            }
            CreateTarget();
            if (isClearAroundPowerDown) ClearPowerDown();
        }
        Remove(gc, grid, haveEffect);
    }

    private void Remove(GameplayControl gc, Grid grid, bool haveEffect)
    {
        // An exception on the way is logged and control still reaches EndClear, so the piece does
        // not stay marked as clearing.
        try
        {
            if (gc.isGameStarted) BoardLinks.AddScore(300);
            DestroyRune();
            StopMove();
            if (_type == BirdType.BT_TIME_BOMB)
            {
                if (!BoardLinks.IsSetWin) gc.timebombDestroyInOneMove++;
                DestroyTimeBombNumber();
            }
            if (haveEffect && _color != BirdColor.BC_ALL) BoardLinks.CountClear(_color);
            // True means the outcome has already dealt with the piece, either by changing its type
            // or by parking it, so the Park below must be skipped.
            if (_type == BirdType.BT_RANDOM_BOX && OpenRandomBox(grid))
            {
                EndClear();
                return;
            }
            Park(gc);
        }
        catch (Exception ex)
        {
            Log.Error("Loi clear : " + ex);
        }
        EndClear();
    }

    /// <summary>Parks the piece off the board in the pool, ready for the refill.</summary>
    internal void Park(GameplayControl gc)
    {
        if (IsOnBoard)
        {
            var g = gc.Grids[X, Y];
            // The cell is emptied only if it still holds this piece; another one may have taken it
            // over.
            if (g != null && g.bird == this) g.bird = null;
        }
        Transform.Position = GameplayControl.PoolPosition;
        isMoving = false;
        X = -1;
        Y = -1;
        // The Contains check keeps a piece parked twice from being listed, and later handed out,
        // twice.
        if (!gc.listPool.Contains(this)) gc.listPool.Add(this);
    }

    // ---- special effects ----------------------------------------------------------------------

    /// <summary>A hit from an area: the piece is cleared with effect, the blocker (not a cage) loses a level.</summary>
    internal static void HitCell(GameplayControl gc, int x, int y)
    {
        // The board is 9 by 9, so callers may pass cells beyond its edge, as a bomb in a corner
        // does.
        if (x < 0 || x > 8 || y < 0 || y > 8) return;
        var g = gc.Grids[x, y];
        if (g == null) return;
        g.bird?.Clear(0.1f, true, false);
        var pd = g.gridPowerDown;
        // Cages are left out because ClearRoutine takes their level when the caged piece is
        // cleared; taking it here too would charge one hit twice.
        if (pd != null && pd.powerDown != PowerDownEnum.Cage && pd.powerDown != PowerDownEnum.CageDouble)
            pd.level = pd.level - 1;
    }

    private IEnumerator LineSweep(GameplayControl gc, bool horizontal)
    {
        BoardSound.Play(AudioClipType.AC_BOMB_LINE);
        Vector2 at = Transform.Position;
        int cx = X, cy = Y;
        if (horizontal)
        {
            // Both beams include the piece's own cell: at column 2 they are 7 and 3 cells long, 10
            // for the 9 columns.
            BoardEffects.Line(at, 9 - cx, 90f, 1f, towardsPositive: true);
            BoardEffects.Line(at, cx + 1, 90f, 1f, towardsPositive: false);
        }
        else
        {
            // The lengths swap for a column: the positive beam covers rows cy down to 0, the
            // negative one rows cy up to 8.
            BoardEffects.Line(at, cy + 1, 0f, 1f, towardsPositive: true);
            BoardEffects.Line(at, 9 - cy, 0f, 1f, towardsPositive: false);
        }
        // Hits one cell per frame from index 0 to 8, not outwards from the piece. Its own cell is
        // included, where the clearing flag makes the repeated Clear do nothing.
        for (int i = 0; i <= 8; i++)
        {
            int x = horizontal ? i : cx;
            int y = horizontal ? cy : i;
            HitCell(gc, x, y);
            var centre = gc.Grids[x, y];
            if (centre != null)
            {
                for (int j = 0; j <= 8; j++)
                {
                    // Shakes the line at right angles to the sweep through the cell just hit, so
                    // the tremor travels along with it.
                    var g = horizontal ? gc.Grids[i, j] : gc.Grids[j, i];
                    g?.bird?.Vibrate(centre);
                }
            }
            yield return null;
        }
        if (!BoardLinks.IsSetWin) BoardLinks.Save.lineBirdCount++;
    }

    private void FireBomb(GameplayControl gc)
    {
        if (BoardLinks.IsSetWin) BoardSound.PlayOnly(AudioClipType.AC_BOMB);
        else BoardSound.Play(AudioClipType.AC_BOMB);
        BoardEffects.Show(BoardEffects.Kind.Bomb, Transform.Position, 1f);
        int cx = X, cy = Y;
        // Covers the 3 by 3 block around the piece. In corner (0, 0) only four of the nine cells
        // are on the board and HitCell drops the rest.
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                HitCell(gc, cx + dx, cy + dy);
        var centre = gc.Grids[cx, cy];
        if (centre != null)
        {
            for (int x = 0; x <= 8; x++)
                for (int y = 0; y <= 8; y++)
                    gc.Grids[x, y]?.bird?.Vibrate(centre);
        }
        if (!BoardLinks.IsSetWin) BoardLinks.Save.bombBirdCount++;
    }

    private void FireCrossBomb(GameplayControl gc)
    {
        BoardSound.Play(AudioClipType.AC_BOMB_SQUARE);
        int cx = X, cy = Y;
        for (int k = 0; k < 5; k++)
        {
            // k = 0 is the centre, 1 and 2 its neighbours in x, 3 and 4 those in y. At (0, 4), k =
            // 1 gives x = -1 and is skipped.
            int x = cx + (k == 1 ? -1 : k == 2 ? 1 : 0);
            int y = cy + (k == 3 ? -1 : k == 4 ? 1 : 0);
            // HitCell checks the range too, but the effect below would still be shown for a cell
            // off the board.
            if (x < 0 || x > 8 || y < 0 || y > 8) continue;
            HitCell(gc, x, y);
            BoardEffects.Show(BoardEffects.Kind.GridClear, gc.GetGridPosition(x, y), 2f);
        }
    }

    private IEnumerator FireRainbow(GameplayControl gc)
    {
        if (!BoardLinks.IsSetWin) BoardLinks.Save.rainbowBirdCount++;
        BoardEffects.ShowUnder(BoardEffects.Kind.Rainbow, Transform, 5f);
        yield return Wait.Seconds(0.4f);
        yield return null;
        int colorCount = gc.Level?.colorCount ?? 0;
        // With no colours to pick from no rays are fired, yet ClearRoutine carries on and removes
        // the rainbow itself.
        if (colorCount < 1) yield break;
        var pick = (BirdColor)Rng.Range(0, colorCount);
        Vector2 from = Transform.Position;
        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                var g = gc.Grids[x, y];
                var p = g?.bird;
                if (p == null || p._color != pick) continue;
                BoardSound.Play(AudioClipType.AC_BOMB_RAIBOW_SHOT);
                RainbowRay.Create(from, g!);
                // Calls Clear rather than HitCell, so a blocker sharing the cell keeps its level,
                // though a cage still pays through the routine. The 0.7 seconds leave the ray time
                // to show before the piece goes.
                p.Clear(0.7f, true, false);
            }
        }
    }

    // ---- random box -----------------------------------------------------------------------------

    /// <summary>Turns a cleared random box into its outcome. True when the piece stays on its cell.</summary>
    private bool OpenRandomBox(Grid grid)
    {
        var outcome = DrawRandomBox(GameplayControl.instance!.Level);
        switch (outcome)
        {
            case AvailableRandBoxType.Bomb:
            case AvailableRandBoxType.XBomb:
                type = BirdType.BT_BOMB;
                return true;
            case AvailableRandBoxType.SquareBomb:
                type = BirdType.BT_CROSS_BOMB;
                return true;
            case AvailableRandBoxType.LineBomb:
                type = Rng.Range(0, 2) == 0 ? BirdType.BT_LINE_H : BirdType.BT_LINE_V;
                return true;
            case AvailableRandBoxType.EatAColor:
                type = BirdType.BT_RAINBOW;
                return true;
            case AvailableRandBoxType.Nut1:
            case AvailableRandBoxType.Nut2:
                type = BirdType.BT_NUT;
                hp = outcome == AvailableRandBoxType.Nut1 ? 1 : 2;
                return true;
            case AvailableRandBoxType.TimeBomb:
                type = BirdType.BT_TIME_BOMB;
                timeBombValue = 10;
                return true;
            case AvailableRandBoxType.Cage1:
            case AvailableRandBoxType.Cage2:
                // The piece stays in the cell as a normal one, now caged, so unlike the blockers
                // below it is not parked.
                grid.SetPowerDown(outcome == AvailableRandBoxType.Cage1 ? PowerDownEnum.Cage : PowerDownEnum.CageDouble);
                grid.canFill = false;
                type = BirdType.BT_NORMAL;
                return true;
            // The stone is found by offset: Stone3 is 2 past Stone1, giving PowerDownEnum.Stone1 +
            // 2. Both enums must keep their four stones consecutive and in the same order.
            case AvailableRandBoxType.Stone1:
            case AvailableRandBoxType.Stone2:
            case AvailableRandBoxType.Stone3:
            case AvailableRandBoxType.Stone4:
                // The piece leaves first: a blocker set on an occupied cell would clear it again.
                ParkThenBlock(grid, PowerDownEnum.Stone1 + (outcome - AvailableRandBoxType.Stone1));
                return true;
            case AvailableRandBoxType.Flower:
                ParkThenBlock(grid, PowerDownEnum.Flower);
                return true;
            case AvailableRandBoxType.Mushroom:
                ParkThenBlock(grid, PowerDownEnum.MushroomCreator);
                return true;
            case AvailableRandBoxType.Chocolate1:
                ParkThenBlock(grid, PowerDownEnum.Chocolate1);
                return true;
            case AvailableRandBoxType.Chocolate2:
                ParkThenBlock(grid, PowerDownEnum.Chocolate2);
                return true;
            // Also catches numbers from a level's own weights that match no case above; the box
            // then becomes a normal piece.
            default:
                type = BirdType.BT_NORMAL;
                return true;
        }
    }

    private void ParkThenBlock(Grid grid, PowerDownEnum kind)
    {
        // Park resets X and Y to -1, so the cell has to come in as a parameter instead of being
        // looked up afterwards.
        Park(GameplayControl.instance!);
        grid.SetPowerDown(kind);
        grid.canFill = false;
    }

    /// <summary>Draws an outcome: by the level's weights when it has them, else near-uniform over 0..17.</summary>
    public static AvailableRandBoxType DrawRandomBox(LevelDataModule? level)
    {
        var cfg = level?.randomBoxConfig;
        if (cfg != null && cfg.Count > 0)
        {
            int w = 0;
            // The list is flat pairs of outcome and weight, so the weights sit at odd indexes; an
            // unpaired last entry is ignored here and below.
            for (int i = 1; i < cfg.Count; i += 2) w += cfg[i];
            if (w > 0)
            {
                int r = Rng.Range(0, w);
                for (int i = 0; i + 1 < cfg.Count; i += 2)
                {
                    // Walks the weights until the draw is used up. With [3, 10, 5, 30] the total
                    // is 40; a draw of 25 leaves 15 after the first pair and -15 after the second,
                    // so outcome 5 is returned.
                    r -= cfg[i + 1];
                    if (r < 0)
                    {
                        Log.Info("Index  num : " + cfg[i]);
                        return (AvailableRandBoxType)cfg[i];
                    }
                }
            }
        }
        // Reached with no level, no list or a weight total of zero or less.
        // ListAvailableRandBoxType must hold at least 18 entries.
        int idx = Rng.Range(0, 10000) % 18;
        Log.Info("Index : " + idx);
        return ListAvailableRandBoxType[idx];
    }
}
