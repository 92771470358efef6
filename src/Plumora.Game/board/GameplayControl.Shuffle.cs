using System.Collections;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

// The dead-board reshuffle: plain pieces fade out and come back in new colours, column by column.
public sealed partial class GameplayControl
{
    private RoutineHandle? resortRoutine;

    /// <summary>A reshuffle is fading or recolouring the board.</summary>
    public bool IsResorting => resortRoutine is { IsRunning: true };

    /// <summary>
    /// Counts a reshuffle and starts it; the count's setter loses the level past four. A request
    /// while one is still running is ignored, so one dead board is never counted twice.
    /// </summary>
    public void ShuffleBoard()
    {
        if (IsResorting) return;
        resortingCount = resortingCount + 1;
        if (resortingCount > 4) return;
        BoardLinks.ShowGameNotice(0f, GameNoticeType.GN_RESORTING);
        resortRoutine = StartRoutine(ResortRoutine(), "ResortRoutine");
    }

    private IEnumerator ResortRoutine()
    {
        var hidden = new List<Bird>(81);
        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                var b = Grids[x, y]?.bird;
                if (b == null || b.type != BirdType.BT_NORMAL) continue;
                b.SetVisible(false);
                b.CreateClearEffect();
                hidden.Add(b);
            }
            yield return Wait.Seconds(0.1f);
        }

        yield return Wait.Realtime(0.5f);

        int colours = Level?.colorCount ?? 0;
        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                var b = Grids[x, y]?.bird;
                if (b == null || b.type != BirdType.BT_NORMAL) continue;
                b.SetVisible(true);
                hidden.Remove(b);
                // Without a colour count there is nothing to draw from: the piece keeps its colour.
                if (colours >= 1) b.color = (BirdColor)Rng.Range(0, colours);
            }
            yield return Wait.Seconds(0.1f);
        }

        // A piece cleared or changed while hidden (a swap is still allowed meanwhile) must not come back invisible.
        for (int i = 0; i < hidden.Count; i++) hidden[i].SetVisible(true);

        checkMatchTimer = 0.1f;
        hintTimer = 1f;
        resortRoutine = null;
    }
}
