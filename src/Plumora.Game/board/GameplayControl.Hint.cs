using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

// The hint search, the debug undo, and the busy-handle repair of the frame step.
public sealed partial class GameplayControl
{
    /// <summary>Every piece stops its hint look; the hint is tried again in 3 s.</summary>
    public void StopHint()
    {
        for (int i = 0; i < listAllBird.Count; i++) listAllBird[i].StopHint();
        hintTimer = 3f;
    }

    /// <summary>
    /// Runs when hintTimer expires on a quiet board: shows the best move it finds, or reshuffles
    /// the board when there is none (the search is the game's only dead-board test).
    /// </summary>
    public void Hint()
    {
        if (BoardLinks.IsSetWin) return;
        hintList.Clear();
        FindHint();
        if (hintList.Count > 1)
        {
            for (int i = 0; i < hintList.Count; i++) hintList[i].Hint();
            return;
        }
        Log.Info("Khong hint");
        ShuffleBoard();
    }

    // Walks the cells in their current order: a rainbow next to any piece ends the search; otherwise
    // the longest match wins (the first among equals), and two specials side by side stand in for
    // a move that matches nothing.
    private void FindHint()
    {
        for (int i = 0; i < listAllGrid.Count; i++)
        {
            var c = listAllGrid[i];
            var p = c.bird;
            if (!c.canFill || p == null) continue;
            if (p.type == BirdType.BT_RAINBOW)
            {
                foreach (var q in c.SatelliteGrids)
                {
                    if (!q.canFill || q.bird == null) continue;
                    hintList.Clear();
                    hintList.Add(p);
                    hintList.Add(q.bird);
                    return;
                }
            }
            foreach (var n in c.SatelliteGrids)
            {
                var np = n.bird;
                if (!n.canFill || np == null) continue;
                // The shared result list is refilled by the next test: copy what we keep.
                var result = CheckMatch(p, n.x, n.y, false);
                if (result.Count > 1 && result.Count > hintList.Count)
                {
                    hintList.Clear();
                    hintList.AddRange(result);
                }
                if (result.Count <= 2 && Bird.IsSpecial(p.type) && Bird.IsSpecial(np.type))
                {
                    hintList.Clear();
                    hintList.Add(p);
                    hintList.Add(np);
                }
            }
        }
    }

    /// <summary>Debug aid on the U key: restores kinds, levels, types and colours of the last snapshot.</summary>
    public void Undo()
    {
        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                var s = UndoMatrix[x, y];
                var g = Grids[x, y];
                if (s == null || g == null) continue;
                if (s.havePowedown)
                {
                    if (g.gridPowerDown != null) g.gridPowerDown.powerDown = s.powerDown;
                    else g.SetPowerDown(s.powerDown);
                    if (g.gridPowerDown != null) g.gridPowerDown.level = s.powerDownLevel;
                }
                if (s.haveBird && g.bird != null)
                {
                    g.bird.color = s.color;
                    g.bird.type = s.type;
                }
            }
        }
    }

    /// <summary>Forgets busy handles whose routine died of an error, so the board cannot stall.</summary>
    private void HealHandles()
    {
        if (dropRoutine != null && !dropRoutine.IsRunning)
        {
            Log.Info("FillRoutine ended without finishing");
            dropRoutine = null;
        }
        if (clearAllMatched != null && !clearAllMatched.IsRunning)
        {
            Log.Info("ClearAllMatched ended without finishing");
            clearAllMatched = null;
            isCleaning = false;
        }
    }
}
