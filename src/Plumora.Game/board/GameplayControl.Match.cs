using System.Collections;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

// The match pass: find every group, choose where specials are born, clear, hand over to the fill.
public sealed partial class GameplayControl
{
    private Func<bool>? boardMovingCheck;
    private Func<bool>? dropRunningCheck;

    private void StartMatchPass()
    {
        clearAllMatched = null;
        var h = StartRoutine(ClearAllMatched(), "ClearAllMatched");
        if (h.IsRunning) clearAllMatched = h;
    }

    private IEnumerator ClearAllMatched()
    {
        isCleaning = true;
        boardMovingCheck ??= () => haveBirdMoving() || isSporterMoving || dropRoutine != null;
        dropRunningCheck ??= () => dropRoutine != null;
        if (boardMovingCheck()) yield return Wait.While(boardMovingCheck, 250);

        for (int i = 0; i < listAllBird.Count; i++) listAllBird[i].specialType = BirdType.BT_NORMAL;
        listBirdNeedClear.Clear();

        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                var b = Grids[x, y]?.bird;
                if (b == null) continue;
                var group = CheckMatch(b, x, y, true);
                if (group.Count < 3) continue;
                for (int i = 0; i < group.Count; i++)
                    if (!listBirdNeedClear.Contains(group[i])) listBirdNeedClear.Add(group[i]);
            }
        }

        bool haveSpecial = false;
        if (listBirdNeedClear.Count > 0)
        {
            BoardSound.Play(AudioClipType.AC_CREATE_3);
            StopHint();
            CollectFruitAtExits();

            for (int i = 0; i < listBirdNeedClear.Count; i++)
            {
                var b = listBirdNeedClear[i];
                if (b.specialType == BirdType.BT_NORMAL)
                {
                    if (Bird.IsAreaSpecial(b.type)) haveSpecial = true;
                    b.Clear(0.1f, true, true);
                }
                else if (Bird.IsSpecial(b.specialType))
                {
                    BecomeSpecial(b);
                }
            }
        }

        if (haveSpecial)
        {
            // The running fill goes on; a new one may start once this pass hands over.
            dropRoutine = null;
            yield return Wait.Seconds(1f);
        }
        yield return Wait.Realtime(0.1f);
        if (dropRoutine != null) yield return Wait.While(dropRunningCheck, 250);

        Fill();
        clearAllMatched = null;
        isCleaning = false;
    }

    /// <summary>A matched piece chosen to become special: it stays, and hits its cell like a clear.</summary>
    private void BecomeSpecial(Bird b)
    {
        b.CreateTarget();
        b.type = b.specialType;
        b.ClearPowerDown();
        b.StopHint();
        if (!b.IsOnBoard) return;
        var g = Grids[b.X, b.Y];
        if (g?.gridIce != null)
        {
            g.gridIce.iceLevel = g.gridIce.iceLevel - 1;
            if (isGameStarted) BoardLinks.AddScore(GameManager.EatJelly);
        }
    }

    /// <summary>Every fruit standing on an exit leaves the board, and the exit's blocker loses a level.</summary>
    private void CollectFruitAtExits()
    {
        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                var g = Grids[x, y];
                var b = g?.bird;
                if (b == null || !g!.isFruitExit || b.type != BirdType.BT_FRUIT) continue;
                BoardSound.Play(AudioClipType.AC_COLLECT_FRUIT_1);
                b.CreateTarget();
                b.Clear(0f, false, false);
                var pd = g.gridPowerDown;
                if (pd != null) pd.level = pd.level - 1;
            }
        }
    }

    /// <summary>Collects fruit waiting on exit cells after a delay, then asks for a match pass.</summary>
    public void ClearFruit(float time) => StartRoutine(ClearFruitCrt(time), "ClearFruitCrt");

    private IEnumerator ClearFruitCrt(float time)
    {
        if (time > 0f) yield return Wait.Seconds(time);
        CollectFruitAtExits();
        checkMatchTimer = 0.2f;
    }
}
