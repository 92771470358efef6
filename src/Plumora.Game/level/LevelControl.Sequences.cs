/*
 * Plays out the end of an attempt as two coroutines, started by SetWin and SetLose, which share
 * the isSetWin flag so that only one can start. The win path lets the board settle, fires the
 * specials, turns leftover moves into points and bombs, empties the board, then passes through the
 * rating dialog, banner and ad wait to the win dialog. The loss path only animates, shows its
 * banner and opens the lose dialog. Score must be final before the win dialog opens, because that
 * dialog reads and saves it.
 */
using System.Collections;
using System.Numerics;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

// The closing sequences of an attempt.
public sealed partial class LevelControl
{
    /// <summary>Score given for every move left at a win.</summary>
    public const int ScorePerMoveLeft = 500;

    // Guards the fire-the-specials loop: a special that can never be cleared must not stall the win.
    private const int MaxSpecialRounds = 40;

    /// <summary>
    /// Runs in game time up to the rating step, so UpdateHurry can speed it up by running more
    /// frames per draw. Waits on the board give up after MaxBusyFrames.
    /// </summary>
    private IEnumerator WinSequence()
    {
        isWinShowing = true;
        int level = GameManager.currentLevel;
        // Reported before the loop below counts stepLimit down to 0; later the number of unused
        // moves would be lost.
        KivGame.Get<KivAnalytics>()?.LevelComplete(level, stepLimit);
        StopTutorialFor("show win");
        yield return Wait.While(IsBoardBusy, MaxBusyFrames);

        LevelLinks.PlaySound(AudioClipType.AC_SHOW_TIME);
        if (isBossLevel) BossGoal.Current?.skeletonAnimation?.SetAnimation(0, "lose", false);
        GameObject? caption = null;
        if (showTimeText != null)
        {
            caption = showTimeText();
            caption.Transform.Position = new Vector2(-10f, 0f);
        }
        yield return Wait.Seconds(0.1f);

        for (int i = 0; i < 10; i++)
        {
            if (showTimeFireworkPrefap != null)
            {
                var fw = showTimeFireworkPrefap();
                fw.Transform.Position = new Vector2(Rng.Range(-3, 3), Rng.Range(-4, 4));
                GameObject.Destroy(fw, 2f);
            }
            if (i < 9) yield return Wait.Seconds(0.1f);
        }

        GameObject.Destroy(caption, 2f);
        var gc = GameplayControl.instance;
        if (gc != null)
        {
            // Specials already on the board go off before any bonus bombs are made, and the board
            // gets time to settle before the moves are paid.
            for (int x = 0; x <= 8; x++)
                for (int y = 0; y <= 8; y++)
                {
                    var b = gc.Grids[x, y]?.bird;
                    if (b != null && GameManager.IsSpecialType(b.type)) b.Clear(0.1f, true, false);
                }
            gc.checkMatchTimer = 0.1f;
        }
        yield return Wait.Seconds(1f);

        StopTutorialFor("show win 2");
        yield return Wait.While(IsBoardBusy, MaxBusyFrames);

        // No copy is taken, so Shuffle reorders the very list that listAllGrid returned. The
        // shuffled order decides which pieces become bombs.
        var cells = gc != null ? gc.listAllGrid : new List<Grid>();
        Shuffle(cells);
        if (stepLimit > 0) ShowMovesRainbow(stepLimit);
        else if (GameManager.dataSave != null) GameManager.dataSave.finishAtLastMoveCount++;

        // Every move left pays, and turns one plain piece into a bomb while there is one. One move
        // a frame at least, so a large budget never freezes the window.
        while (stepLimit > 0)
        {
            // Twelve moves left pay 6000. Paying per move also matters for stars: AwardStar grants
            // at most one per score change, so several changes let it catch up.
            AddScore(ScorePerMoveLeft);
            // Reaching 0 makes the setter start CheckLose, which does nothing here because
            // isSetWin is already true.
            stepLimit--;
            // A piece turned into a bomb counts as special, so the next search passes over it.
            // Once no plain piece is left, the remaining moves still pay, one per frame.
            var bird = FirstBonusBird(cells);
            if (bird == null)
            {
                yield return null;
                continue;
            }
            LevelLinks.PlaySound(AudioClipType.AC_BOMB_RAIBOW_SHOT);
            var cell = gc?.Grids[bird.X, bird.Y];
            if (cell != null) RainbowRay.Create(MoveCounterWorldPosition(), cell);
            yield return Wait.Seconds(0.1f);
            // Checked again because the piece may have gone during the wait for the ray.
            if (!bird.IsDestroyed && bird.IsOnBoard) bird.type = BirdType.BT_BOMB;
        }

        // Listed afresh each round, since clearing can leave or create further specials. After 40
        // rounds the loop logs and moves on.
        for (int round = 0; ; round++)
        {
            var specials = ListSpecialBird();
            if (specials.Count == 0) break;
            if (round >= MaxSpecialRounds)
            {
                Log.Error("Loi win: " + specials.Count + " special pieces never cleared");
                break;
            }
            foreach (var b in specials)
            {
                yield return Wait.Seconds(0.1f);
                // An earlier blast in the same round may already have taken this piece from the
                // snapshot.
                if (!b.IsDestroyed && b.IsOnBoard) b.Clear(0f, true, true);
            }
            if (gc != null) gc.checkMatchTimer = 0.2f;
            yield return Wait.Seconds(2f);
            yield return Wait.While(IsBoardBusy, MaxBusyFrames);
        }

        // Empties one cell per frame, which spreads the work and makes the board vanish in
        // shuffled order.
        foreach (var g in cells)
        {
            if (g.gridPowerDown != null)
            {
                GameObject.Destroy(g.gridPowerDown.GameObject);
                g.gridPowerDown = null;
            }
            g.bird?.Clear(0f, true, false);
            yield return null;
        }
        yield return Wait.Seconds(1f);

        // This wait has no frame limit because the player decides, and UpdateHurry drops the hurry
        // while either dialog is open.
        if (RemoteValues.IsRatingLevel(level) && GameManager.dataSave is { isRate: false } && ratePopup != null)
            ratePopup.SetActive(true);
        while (IsShowing(ratePopup) || IsShowing(ratePopup2)) yield return null;

        ShowGameNotice(0f, GameNoticeType.GN_COMPLETE);
        // The banner is switched on by its own routine, so this pause lets it appear; testing at
        // once could find it still hidden and skip the wait.
        yield return Wait.Realtime(0.5f);
        while (IsNoticeShowing) yield return null;

        // GameNoticeRoutine requests any ad before it hides the banner, so the request has been
        // made by now. At most 1000 frames are spent on it.
        yield return Wait.While(() => isShowingIads, 1000);
        yield return Wait.Realtime(0.5f);
        // Returns to one frame per draw before the dialog opens, so its star count is not hurried.
        EndWinShow();
        ShowEndPopup(WinPopup);
    }

    /// <summary>
    /// Unlike the win, this leaves the score and pieces alone and never sets isWinShowing, so taps
    /// cannot hurry it.
    /// </summary>
    private IEnumerator LoseSequence()
    {
        KivGame.Get<KivAnalytics>()?.LevelFail(GameManager.currentLevel);
        yield return Wait.While(IsBoardBusy, MaxBusyFrames);

        if (isBossLevel) BossGoal.Current?.skeletonAnimation?.SetAnimation(0, "idling", false);
        else if (TargetControl.instance != null)
        {
            foreach (var t in TargetControl.instance.listTargetObj)
            {
                var skel = t.skeletonAnimation;
                if (skel != null && skel.HasAnimation("lose-animation")) skel.SetAnimation(1, "lose-animation", false);
            }
        }

        ShowGameNotice(0.1f, GameNoticeType.GN_FAILED);
        // The banner takes 0.1 plus 1.5 seconds, so 2 seconds outlast it and any ad request comes
        // before the check below.
        yield return Wait.Realtime(2f);
        yield return Wait.While(() => isShowingIads, 250);
        yield return Wait.Realtime(0.5f);
        ShowEndPopup(LosePopup);
    }

    /// <summary>
    /// A destroyed popup counts as not showing, so the rating wait ends instead of looping forever.
    /// </summary>
    private static bool IsShowing(GameObject? popup) => popup != null && !popup.IsDestroyed && popup.ActiveSelf;

    private static void ShowEndPopup(GameObject? popup) => popup?.SetActive(true);

    private static void StopTutorialFor(string reason)
    {
        if (!LevelLinks.IsTutorialShowing()) return;
        Log.Info("Stop tutorial because " + reason);
        LevelLinks.StopTutorial();
    }

    // A plain piece that may become a bonus bomb: not special, not a nut, not fruit.
    private static Bird? FirstBonusBird(List<Grid> cells)
    {
        // The cells arrive shuffled, so taking the first match is a random pick. Only pieces on
        // the board qualify, as the caller uses their X and Y to index Grids.
        foreach (var g in cells)
        {
            var b = g.bird;
            if (b == null || b.IsDestroyed || !b.IsOnBoard) continue;
            if (GameManager.IsSpecialType(b.type) || b.type is BirdType.BT_NUT or BirdType.BT_FRUIT or BirdType.BT_EMPTY) continue;
            return b;
        }
        return null;
    }

    private static void Shuffle(List<Grid> list)
    {
        // Swaps each slot, from the last down, with one at or before it. Empty and single-item
        // lists pass through unchanged.
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Rng.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    // The rainbow over the move counter while the moves turn into bombs.
    private void ShowMovesRainbow(int movesLeft)
    {
        var go = new GameObject("fx_moves_rainbow");
        go.Transform.Position = MoveCounterWorldPosition();
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Art.SpriteCatalog.Find("fx_sparkle");
        r.SortingOrder = 40;
        go.AddComponent<LevelSpin>();
        // Matches the 0.1 seconds spent per converted move, plus a little: 10 moves give 1.2
        // seconds. Callers must pass the count before it is run down.
        GameObject.Destroy(go, (movesLeft + 2) * 0.1f);
    }

    /// <summary>Where the move counter appears in the world (rays start there).</summary>
    public static Vector2 MoveCounterWorldPosition()
    {
        var counter = TopControl.instance?.tStepCount;
        var cam = Camera.Main;
        // Without a counter or camera a fixed point near the upper left is used, so the rays still
        // have a start.
        if (counter == null || cam == null) return new Vector2(-3f, 6f);
        return cam.ScreenToWorld(Canvas.CanvasToScreen(counter.Transform.Position));
    }
}
