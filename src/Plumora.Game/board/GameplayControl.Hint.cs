using Plumora.Engine;

namespace Plumora.Game;

// Hint look, undo and the end-of-move growth: the places later features plug into.
public sealed partial class GameplayControl
{
    /// <summary>Every piece stops its hint look; the hint is tried again in 3 s.</summary>
    public void StopHint()
    {
        for (int i = 0; i < listAllBird.Count; i++) listAllBird[i].StopHint();
        hintTimer = 3f;
    }

    /// <summary>
    /// Runs when hintTimer expires on a quiet board: searches a move and shows it, or reshuffles a
    /// dead board. The search itself is not here yet.
    /// </summary>
    public void Hint()
    {
        if (BoardLinks.IsSetWin) return;
        hintList.Clear();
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

    /// <summary>Cream and chocolate spread after a move that destroyed none of them.</summary>
    private void GrowCream()
    {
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
