/*
 * Swap screens a request and starts SwapRoutine, which tests both pieces on their exchanged cells,
 * moves them, runs CheckCombination, then either books the move or sends them back. canSwap is the
 * input lock: the routine clears it once it holds two pieces and sets it again at each of its
 * exits. CheckMatch serves both this test and the match pass, and only the pass lets it mark
 * specials. The isSwap flags link the two: TakeUndoSnapshot clears them, an accepted swap sets
 * them, and the Mark methods read them to decide which piece turns special.
 */
using System.Collections;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

// Swap requests, the one match test of the game, and the per-move records.
public sealed partial class GameplayControl
{
    /// <summary>
    /// Requests a swap of the pieces on two cells. The drag passes the entered cell as b1 and the
    /// held one as b2 with the neighbour test on; the switch booster passes it off.
    /// </summary>
    public void Swap(Grid b1, Grid b2, bool isCheckSatellite)
    {
        // Each refusal below, and the catch, sets canSwap itself, because no routine will run to
        // do it later. A new early return needs the same.
        try
        {
            if (isCheckSatellite && (Math.Abs(b1.x - b2.x) > 1 || Math.Abs(b1.y - b2.y) > 1))
            {
                canSwap = true;
                return;
            }
            if (BoardLinks.IsTutorialShowing && !BoardLinks.TutorialAllowsSwap(b1, b2))
            {
                canSwap = true;
                return;
            }
            if (!b1.canFill || !b2.canFill)
            {
                canSwap = true;
                return;
            }
            StartRoutine(SwapRoutine(b1, b2, isCheckSatellite), "SwapRoutine");
        }
        catch (Exception ex)
        {
            Log.Error("Loi Swap : " + ex);
            canSwap = true;
        }
    }

    /// <summary>Only the four orthogonal neighbours can be swapped by hand.</summary>
    public bool isSatelliteGrid(Grid g1, Grid g2)
    {
        int dx = Math.Abs(g1.x - g2.x), dy = Math.Abs(g1.y - g2.y);
        return dx != dy && (dx == 1 || dy == 1);
    }

    /// <summary>
    /// C# forbids a yield return inside a try that has a catch, so the guarded work is split into
    /// two blocks with the waits between them.
    /// </summary>
    private IEnumerator SwapRoutine(Grid g1, Grid g2, bool isCheckSatellite)
    {
        Bird? b1, b2;
        int count1, count2;
        try
        {
            b1 = g1.bird;
            b2 = g2.bird;
            if (b1 == null || b2 == null)
            {
                canSwap = true;
                yield break;
            }
            canSwap = false;
            BoardSound.Play(AudioClipType.AC_MOVE);
            // Order matters: the previous move's counters are banked before this move can add to
            // them, and the snapshot is taken while both cells still hold their old pieces.
            ClearComboCount();
            TakeUndoSnapshot();
            StopHint();
            // The pieces still stand on their old cells here, so a piece's own cell stops its runs.
            count1 = CheckMatch(b1, g2.x, g2.y, false).Count;
            // One match is enough to accept the swap, so the second test runs only if the first
            // found two pieces or fewer. Counts are kept instead of lists because the second call
            // empties the lists of the first.
            count2 = count1 <= 2 ? CheckMatch(b2, g1.x, g1.y, false).Count : 0;
            b1.Move(g2.x, g2.y, 1, false);
            b2.Move(g1.x, g1.y, 1, false);
            g1.bird = b2;
            g2.bird = b1;
        }
        catch (Exception ex)
        {
            Log.Error("Loi SwapRoutine step 1 : " + ex);
            canSwap = true;
            yield break;
        }
        yield return null;

        // Update counts this down and then starts the match pass, which first waits for walking
        // pieces. It is armed before the outcome is known, so a swap that is sent back gets a pass
        // too.
        checkMatchTimer = 0.1f;
        var combo = new ComboResult();
        yield return CheckCombination(b1, b2, g1, g2, combo);
        if (combo.failed)
        {
            canSwap = true;
            yield break;
        }
        yield return null;

        try
        {
            if (count1 > 2 || count2 > 2 || combo.haveSpecialMatch)
            {
                // In the pass these flags make the special appear on the piece the player moved,
                // not elsewhere in its group.
                b1.isSwap = true;
                b2.isSwap = true;
                BoardLinks.SpendMove();
                isWaitingMoveSpoter = true;
                haveCreamDestroyed = false;
            }
            else if (isCheckSatellite)
            {
                // Both the walk and the cell references are reversed. With the neighbour test off
                // this branch is skipped: the pieces stay exchanged and no move is spent.
                BoardSound.Play(AudioClipType.AC_EXCHANGE_FAILE);
                b1.Move(g1.x, g1.y, 1, false);
                b2.Move(g2.x, g2.y, 1, false);
                g1.bird = b1;
                g2.bird = b2;
            }
        }
        catch (Exception ex)
        {
            Log.Error("Loi SwapRoutine step 3 : " + ex);
        }
        // Placed after the catch so that an exception in the step above still gives input back.
        canSwap = true;
    }

    /// <summary>
    /// Overwrites the same records on each call, so only the state before the latest swap is held.
    /// An empty cell is stored as BT_EMPTY with BC_0; haveBird tells it apart from a real BC_0
    /// piece.
    /// </summary>
    private void TakeUndoSnapshot()
    {
        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                var g = Grids[x, y];
                var u = UndoMatrix[x, y] ??= new UndoModule();
                var pd = g?.gridPowerDown;
                u.havePowedown = pd != null;
                u.powerDown = pd?.powerDown ?? PowerDownEnum.None;
                u.powerDownLevel = pd?.level ?? 0;
                var b = g?.bird;
                u.haveBird = b != null;
                u.type = b?.type ?? BirdType.BT_EMPTY;
                u.color = b?.color ?? BirdColor.BC_0;
                // A side effect beyond recording: flags from the previous swap are dropped here,
                // so they cannot steer where this move's specials appear.
                if (b != null) b.isSwap = false;
            }
        }
    }

    /// <summary>Writes the last move's per-move counts into the records when they beat them.</summary>
    public void ClearComboCount()
    {
        var save = GameManager.dataSave;
        if (save != null)
        {
            // Only a strictly higher count replaces a record: with a record of 4, a move of 6
            // stores 6 and a move of 4 changes nothing.
            if (iceCollectInOneMove > save.maxIcesCollectInOneMove) save.maxIcesCollectInOneMove = iceCollectInOneMove;
            if (cageCollectInOneMove > save.maxCagesDestroyInOneMove) save.maxCagesDestroyInOneMove = cageCollectInOneMove;
            if (bossHpDestroyInOneMove > save.maxBossHpDecreaseInOneMove) save.maxBossHpDecreaseInOneMove = bossHpDestroyInOneMove;
            if (rainbowCollectInOneMove > save.maxRainbowBirdsCollectInOneMove) save.maxRainbowBirdsCollectInOneMove = rainbowCollectInOneMove;
            if (timebombDestroyInOneMove > save.maxTimebombsDestroyInOneMove) save.maxTimebombsDestroyInOneMove = timebombDestroyInOneMove;
            if (fruitCollectInOneMove > save.maxFruitCollectInOneMove) save.maxFruitCollectInOneMove = fruitCollectInOneMove;
            GameManager.SaveData();
        }
        // Reset even when there is no save data, otherwise the counts of several moves would add
        // up.
        iceCollectInOneMove = 0;
        cageCollectInOneMove = 0;
        bossHpDestroyInOneMove = 0;
        rainbowCollectInOneMove = 0;
        timebombDestroyInOneMove = 0;
        fruitCollectInOneMove = 0;
    }

    // ---- match test ---------------------------------------------------------------------------

    private static bool RunAccepts(Bird? p, Bird bird, bool stopAtMoving)
    {
        // Meeting the tested piece itself ends the run, so it is never counted twice while it
        // still stands on its old cell.
        if (p == null || p == bird || p.color != bird.color) return false;
        if (p.type == BirdType.BT_FRUIT || p.type == BirdType.BT_NUT) return false;
        return !(stopAtMoving && p.isMoving);
    }

    /// <summary>
    /// The pieces that would match if <paramref name="bird"/> stood on (x, y). Returns one of the
    /// shared working lists: copy it before testing again. With changeToSpecial it also marks which
    /// piece becomes special.
    /// </summary>
    public List<Bird> CheckMatch(Bird bird, int x, int y, bool changeToSpecial)
    {
        listMatching.Clear();
        list_H_Matching.Clear();
        list_V_Matching.Clear();
        list_S_Matching.Clear();
        // Each list starts with the tested piece, so counts include it: two equal pieces to the
        // right and one to the left give h = 4, and no neighbours gives 1.
        list_H_Matching.Add(bird);
        list_V_Matching.Add(bird);
        list_S_Matching.Add(bird);
        // Returns the empty list, which callers read as no match because they need at least three.
        if (bird.type == BirdType.BT_FRUIT || bird.type == BirdType.BT_NUT) return listMatching;

        // Moving pieces count to the right only.
        for (int i = x + 1; i <= 8; i++)
        {
            var p = Grids[i, y]?.bird;
            if (!RunAccepts(p, bird, false)) break;
            list_H_Matching.Add(p!);
        }
        for (int i = x - 1; i >= 0; i--)
        {
            var p = Grids[i, y]?.bird;
            if (!RunAccepts(p, bird, true)) break;
            list_H_Matching.Add(p!);
        }
        for (int j = y + 1; j <= 8; j++)
        {
            var p = Grids[x, j]?.bird;
            if (!RunAccepts(p, bird, true)) break;
            list_V_Matching.Add(p!);
        }
        for (int j = y - 1; j >= 0; j--)
        {
            var p = Grids[x, j]?.bird;
            if (!RunAccepts(p, bird, true)) break;
            list_V_Matching.Add(p!);
        }

        int h = list_H_Matching.Count, v = list_V_Matching.Count;
        // The tests run from the strongest shape to the weakest and the first hit returns, so a
        // run of five wins over a crossing, and a crossing over a run of four.
        if (h >= 5)
        {
            if (changeToSpecial) MarkRainbow(bird, list_H_Matching);
            return list_H_Matching;
        }
        if (v >= 5)
        {
            if (changeToSpecial) MarkRainbow(bird, list_V_Matching);
            return list_V_Matching;
        }
        if (h >= 3 && v >= 3)
        {
            // The tested piece is in both lists, so the Contains check keeps it single: h = 3 and
            // v = 3 give 5 pieces.
            for (int i = 0; i < list_H_Matching.Count; i++)
                if (!list_V_Matching.Contains(list_H_Matching[i])) list_V_Matching.Add(list_H_Matching[i]);
            if (changeToSpecial)
            {
                // Group members scanned earlier may have marked themselves as a line; those marks
                // go, so the crossing yields one bomb.
                foreach (var p in list_V_Matching)
                    if (p.type == BirdType.BT_NORMAL) p.specialType = BirdType.BT_NORMAL;
                if (bird.type == BirdType.BT_NORMAL) bird.specialType = BirdType.BT_BOMB;
            }
            return list_V_Matching;
        }
        if (v == 4 && h <= 2)
        {
            if (changeToSpecial) MarkLine(bird, list_V_Matching, BirdType.BT_LINE_H);
            return list_V_Matching;
        }
        if (h == 4 && v <= 2)
        {
            if (changeToSpecial) MarkLine(bird, list_H_Matching, BirdType.BT_LINE_V);
            return list_H_Matching;
        }
        // Tried before plain threes, so a three that also forms a square gives the square's four
        // pieces. A run member outside the square is still found when the pass tests its own cell.
        if (FindSquare(bird, x, y))
        {
            if (changeToSpecial) MarkSquare(bird);
            return list_S_Matching;
        }
        if (v >= 3) return list_V_Matching;
        if (h >= 3) return list_H_Matching;
        return listMatching;
    }

    // Squares in trial order: above/above-right/right, right/below-right/below,
    // left/below-left/below, above/above-left/left (dy -1 is the row above).
    private static readonly int[] SquareOffsets =
    {
        0, -1, 1, -1, 1, 0,
        1, 0, 1, 1, 0, 1,
        -1, 0, -1, 1, 0, 1,
        0, -1, -1, -1, -1, 0,
    };

    private bool FindSquare(Bird bird, int x, int y)
    {
        // Each candidate takes six numbers, three dx, dy pairs. For s = 1, k = 2 the pair at
        // indexes 10 and 11 is 0, 1, the cell below.
        for (int s = 0; s < 4; s++)
        {
            bool ok = true;
            for (int k = 0; k < 3 && ok; k++)
            {
                int cx = x + SquareOffsets[s * 6 + k * 2];
                int cy = y + SquareOffsets[s * 6 + k * 2 + 1];
                if (cx < 0 || cx > 8 || cy < 0 || cy > 8) { ok = false; break; }
                var p = Grids[cx, cy]?.bird;
                ok = p != null && p != bird && p.color == bird.color && p.type != BirdType.BT_FRUIT;
            }
            if (!ok) continue;
            // Added only after all three cells passed, so a failed candidate leaves nothing in the
            // list.
            for (int k = 0; k < 3; k++)
                list_S_Matching.Add(Grids[x + SquareOffsets[s * 6 + k * 2], y + SquareOffsets[s * 6 + k * 2 + 1]]!.bird!);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The pass calls this once for each member of a group. Without a swapped piece, each call
    /// wipes the other marks and marks its own, so the last one scanned keeps it: the rightmost in
    /// a row. With a swapped piece, the others leave its mark alone and set none.
    /// </summary>
    private static void MarkRainbow(Bird bird, List<Bird> group)
    {
        bool swappedSeen = false;
        foreach (var p in group)
        {
            if (p.type != BirdType.BT_NORMAL) continue;
            if (!p.isSwap) p.specialType = BirdType.BT_NORMAL;
            else swappedSeen = true;
        }
        if (bird.type == BirdType.BT_NORMAL && (!swappedSeen || bird.isSwap)) bird.specialType = BirdType.BT_RAINBOW;
    }

    private static void MarkLine(Bird bird, List<Bird> group, BirdType line)
    {
        bool bombSeen = false, swappedSeen = false;
        foreach (var p in group)
        {
            if (p.type != BirdType.BT_NORMAL) continue;
            if (p.specialType == BirdType.BT_BOMB) bombSeen = true;
            else if (!p.isSwap) p.specialType = BirdType.BT_NORMAL;
            else swappedSeen = true;
        }
        // A bomb mark comes from a crossing that shares this run. In a row of four whose left end
        // also heads a column of three, that corner is marked first, and the other three must not
        // add a line.
        if (bombSeen) return;
        if (bird.type == BirdType.BT_NORMAL && !(swappedSeen && !bird.isSwap)) bird.specialType = line;
    }

    /// <summary>
    /// Follows the same last-scanned or swapped rule: an isolated square with no swapped piece
    /// keeps its mark at the lower right, since the pass scans x first, then y.
    /// </summary>
    private void MarkSquare(Bird bird)
    {
        bool swappedSeen = false;
        foreach (var p in list_S_Matching)
        {
            if (!p.isSwap) p.specialType = BirdType.BT_NORMAL;
            else swappedSeen = true;
        }
        if (bird.isNormalType && !(swappedSeen && !bird.isSwap)) bird.specialType = BirdType.BT_CROSS_BOMB;
    }
}
