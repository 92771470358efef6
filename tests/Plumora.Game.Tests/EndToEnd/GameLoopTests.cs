/*
 * Plays the game from start to end through pointer input, as a player would, and checks both the
 * live objects and the saved record. One test wins level 1, follows the avatar over the map, then
 * relaunches over the same data folder and drags up to the first barrier. The other pauses in the
 * middle of a cascade, quits to a loss and replays. Both begin with OpenLevel1FromTheTitle and let
 * ScriptedPlayer find the moves. Nearly all waiting is done by running frames up to a limit, so a
 * hang fails with a message.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game.Scenes;
using Plumora.Game.Tests.Scenes;
using Xunit.Abstractions;

namespace Plumora.Game.Tests.EndToEnd;

/// <summary>
/// The whole game on the headless host over a real data folder: title, a level played through the
/// pointer to its end, the end dialog, the map, and a relaunch over the same folder.
/// </summary>
public sealed class GameLoopTests(ITestOutputHelper output)
{
    /// <summary>Frames one attempt at level 1 may take: 20 moves with their cascades, the bonus and the dialog.</summary>
    private const int LevelFrameLimit = 20000;

    [Fact]
    public void A_new_player_wins_level_1_the_map_shows_it_passed_and_the_progress_survives_a_relaunch()
    {
        // The folders must outlive the first rig, since the relaunch at the end reads the save
        // from them.
        var first = new SceneTestRig { KeepFolders = true };
        int score, stars;
        using (first)
        {
            var host = first.Host;
            OpenLevel1FromTheTitle(first);

            // The limit is a frame number and not a duration, so the current frame is added to it.
            int kept = ScriptedPlayer.PlayToEnd(host, host.Frame + LevelFrameLimit);
            var lc = LevelControl.instance!;
            // Read as soon as the level is decided; the bonus for the moves left has yet to change
            // the score, so these two serve only the printed line.
            int movesLeft = lc.stepLimit, decidedAt = lc.score;
            Assert.True(lc.isSetWin, $"level 1 not decided after {kept} moves, {lc.stepLimit} left");
            var win = lc.WinPopup!.GetComponent<WinPopup>()!;
            // Waits for either dialog, so a loss ends the wait early and is reported by the next
            // check.
            Assert.True(host.RunUntil(() => win.canOutScene || IsShown(lc.LosePopup), LevelFrameLimit), "no end dialog");
            Assert.False(IsShown(lc.LosePopup), $"level 1 was lost with {kept} moves made");
            // Taken once the dialog can be left, when the bonus is in; the dialog, the disk and
            // the relaunch are held to these values.
            score = lc.score;
            stars = lc.star;
            output.WriteLine($"level 1 won in {kept} moves at {decidedAt} points; with the bonus of {movesLeft} moves left {score}, {stars} stars, frame {host.Frame}");
            Assert.InRange(stars, 1, 3);
            Assert.Equal(score.ToString(), win.tScore.Text);
            Assert.Equal(stars, win.listStars.Count(s => s.ActiveSelf));

            // The record is on disk before the player leaves the dialog.
            var onDisk = SavedRecord(first.DataDir);
            AssertWon(onDisk, score, stars);

            host.TapButton("bWinNext");
            Assert.True(first.RunUntilSettledIn(GameScenes.SelectLevel), "map not reached; scene " + first.Scene);
            var map = SelectLevelControl.instance!;
            // The map keeps its own copy of the flag and clears the static one, so a later visit
            // does not repeat the walk.
            Assert.True(map.isOpenNextLevel, "the win should make the map walk the avatar");
            Assert.False(GameManager.isOpenNextLevel, "the map takes the one-shot flag");

            // The avatar walks from level 1 to level 2.
            Assert.True(host.RunUntil(() => map.avata.ActiveSelf, 120));
            // The avatar stands one unit above a level's button, hence the offset on both ends of
            // the walk.
            var from = Button(1).Transform.Position + new Vector2(0, 1);
            var to = Button(2).Transform.Position + new Vector2(0, 1);
            // The walk may have moved on a little by the frame it is first seen, so up to a tenth
            // of the way is allowed.
            Assert.True(Vector2.Distance(map.avata.Transform.Position, from) < Vector2.Distance(from, to) * 0.1f, "the walk starts at level 1");
            Assert.True(host.RunUntil(() => !map.IsAvatarWalking, 200));
            Assert.Equal(to, map.avata.Transform.Position);
            AssertFaces(map, stars);
            Assert.Equal(0, host.Log.ErrorCount);

            // On from the map: level 2's dialog plays level 2.
            TapLevel(host, 2);
            Assert.True(map.IsLevelDialogShown);
            host.TapButton("bPlay");
            Assert.True(first.RunUntilSettledIn(GameScenes.Play));
            Assert.Equal(2, GameManager.currentLevel);
        }

        // A new rig over the kept folder has only the files to go by, so what it knows of the win
        // was read from disk.
        using var again = new SceneTestRig(relaunchOf: first);
        Assert.True(again.RunUntilSettledIn(GameScenes.Home));
        AssertWon(GameManager.dataSave, score, stars);
        // With a level passed, Play on the title opens the map.
        again.Host.TapButton("bPlay");
        Assert.True(again.RunUntilSettledIn(GameScenes.SelectLevel), "ended in " + again.Scene);
        again.Host.RunFrames(5);
        Assert.False(SelectLevelControl.instance!.isOpenNextLevel, "nothing was opened on this visit");
        AssertFaces(SelectLevelControl.instance, stars);

        // Dragging up the map stops at the lowest shipped barrier, which hides the levels after it.
        int barrierLevel = GameManager.mapBlockerDic.Keys.Min();
        var barrier = GameManager.minBarrierBlocker!;
        Assert.Equal(barrierLevel, barrier.mapBlocker.level);
        var empty = new Vector2(20, 640);
        // Each drag goes from y 40 to y 1240 near the left edge; six of them are meant to
        // overshoot, so that the stop is what ends the movement.
        for (int i = 0; i < 6; i++) DragScreen(again.Host, empty - new Vector2(0, 600), empty + new Vector2(0, 600));
        again.Host.RunSeconds(1);
        // The camera's position is the middle of the view, so its top edge comes to rest 6 units
        // above the barrier.
        Assert.Equal(barrier.Transform.Position.Y + 6 - MapScene.OrthographicSize, WorldCameraBehaviour.instance!.Transform.Position.Y, 2);
        Assert.True(Button(barrierLevel).GameObject.ActiveSelf);
        // Goes through the world's objects because GameObject.Find returns only active ones and
        // would miss the hidden buttons.
        var hidden = again.Host.World.Objects.Where(o => !o.IsDestroyed && o.GetComponent<LevelBtn>() is { } b && b.level > barrierLevel).ToList();
        // The count shows that the buttons past the barrier exist and are switched off; without it
        // an empty list would pass the next check.
        Assert.Equal(GameManager.LevelCount - barrierLevel, hidden.Count);
        Assert.All(hidden, o => Assert.False(o.ActiveSelf));
        // The notice waits until the player stands at the barrier.
        Assert.False(SelectLevelControl.instance.barrierBlockerNoti.ActiveSelf);
        Assert.Equal(0, again.Host.Log.ErrorCount);
    }

    /// <summary>
    /// Drags with a frame after each input, so the game sees a movement and not a jump. With 4
    /// moves the pointer stops at a quarter, half, three quarters and the end.
    /// </summary>
    private static void DragScreen(HeadlessHost host, Vector2 from, Vector2 to, int moves = 4)
    {
        host.World.Input.QueuePointerDown(from);
        host.Step();
        for (int i = 1; i <= moves; i++)
        {
            // The cast keeps the division from being done in whole numbers, which would give 0
            // until the last move.
            host.World.Input.QueuePointerMove(Vector2.Lerp(from, to, i / (float)moves));
            host.Step();
        }
        host.World.Input.QueuePointerUp(to);
        host.Step();
    }

    [Fact]
    public void Pause_freezes_a_live_board_and_quitting_after_a_move_loses_then_replay_opens_the_level_again()
    {
        using var rig = new SceneTestRig();
        var host = rig.Host;
        OpenLevel1FromTheTitle(rig);
        var lc = LevelControl.instance!;
        // A running combo is set up so that the loss has something to reset to 0.
        GameManager.dataSave.winComboCount = 2;

        // One move, then pause while its pieces are still falling.
        Assert.True(host.RunUntil(ScriptedPlayer.ReadyForMove, 600));
        // The tutorial of level 1 must be over first, as it would get in the way of a freely
        // chosen move.
        Assert.True(ScriptedPlayer.FinishTutorial(host, 3000), "the tutorial of level 1 did not end");
        Assert.True(host.RunUntil(ScriptedPlayer.ReadyForMove, 600));
        int before = lc.stepLimit;
        var move = ScriptedPlayer.Choose(new HashSet<(ScriptedPlayer.Dot, ScriptedPlayer.Dot)>())!.Value;
        ScriptedPlayer.Swipe(host, move.from, move.to);
        Assert.True(host.RunUntil(() => lc.stepLimit == before - 1, 120), "the swap was not kept");
        // Pausing only counts as a test while the board is busy; a board at rest would look frozen
        // anyway.
        Assert.True(host.RunUntil(() => GameplayControl.instance!.IsBusy, 120));
        host.TapButton("bPause");
        Assert.Equal(0f, Time.TimeScale);
        var frozen = BoardPositions();
        host.RunFrames(120);
        // Compares the positions piece by piece in list order, so one piece that moved in 120
        // frames fails it.
        Assert.Equal(frozen, BoardPositions());

        host.TapButton("bResume");
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(host.RunUntil(ScriptedPlayer.ReadyForMove, 1200), "the board never settled after the pause");
        // Shows that the pieces really had further to go when the pause caught them.
        Assert.NotEqual(frozen, BoardPositions());

        // Quitting after a move asks first; confirming loses the level.
        host.TapButton("bPause");
        host.TapButton("bQuit");
        host.TapButton("bQuitConfirm");
        var lose = lc.LosePopup!.GetComponent<WinLosePopupControl>()!;
        Assert.True(host.RunUntil(() => lose.canOutScene, 1200), "no loss dialog");
        Assert.False(IsShown(lc.WinPopup));
        Assert.Equal(WinLosePopupControl.FailedText, lose.tWinLoseInfo.Text);
        Assert.Equal(0f, Time.TimeScale);
        var saved = SavedRecord(rig.DataDir);
        Assert.Equal(0, saved.winComboCount);
        // A loss still records the score as the best one, but opens no level and gives no stars.
        Assert.Equal(lc.score, saved.listStages[1].bestScore);
        Assert.Equal(1, saved.levelMax);
        Assert.Equal(0, saved.listStages[1].star);

        host.TapButton("bReplay");
        // The replay loads the scene anew, so it waits for a LevelControl other than the old one;
        // the scene name alone would already match.
        Assert.True(host.RunUntil(() => LevelControl.instance != lc && LevelControl.instance != null && rig.Scene == GameScenes.Play, 600), "level not replayed");
        Assert.True(host.RunUntil(ScriptedPlayer.ReadyForMove, 1200));
        Assert.Equal(1, GameManager.currentLevel);
        // The move made before quitting must not carry over: the new level has its full number of
        // moves.
        Assert.Equal(lc.startStepLimit, LevelControl.instance!.stepLimit);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    private static void OpenLevel1FromTheTitle(SceneTestRig rig)
    {
        Assert.True(rig.RunUntilSettledIn(GameScenes.Home), "title not reached; scene " + rig.Scene);
        Assert.Equal(1, GameManager.dataSave.levelMax);
        // A new player goes from the title straight into level 1.
        rig.Host.TapButton("bPlay");
        Assert.True(rig.RunUntilSettledIn(GameScenes.Play), "level not reached; scene " + rig.Scene);
        Assert.Equal(1, GameManager.currentLevel);
        // A settled scene does not yet mean a finished board, so this waits for the board as well.
        Assert.True(rig.Host.RunUntil(() => GameplayControl.instance is { isBoardBuilt: true }, 600));
    }

    /// <summary>
    /// What a first win must leave in the save: level 2 open but without stars, a combo of one, and
    /// full hearts. Used on the file and on the relaunched game's own record.
    /// </summary>
    private static void AssertWon(DataSaveModule save, int score, int stars)
    {
        Assert.Equal(2, save.levelMax);
        Assert.Equal(stars, save.listStages[1].star);
        Assert.Equal(score, save.listStages[1].bestScore);
        Assert.Equal(1, save.winComboCount);
        Assert.Equal(1, save.maxWinComboCount);
        Assert.Equal(0, save.listStages[2].star);
        Assert.Equal(GameManager.heartMax, save._heart);
    }

    // Level 1 passed with its stars and digits, level 2 the current one, level 3 locked.
    private static void AssertFaces(SelectLevelControl map, int stars)
    {
        var one = Button(1);
        Assert.Same(map.spr_bt_passed, one.render.Sprite);
        Assert.True(one.number.GameObject.ActiveSelf);
        Assert.Equal(stars, one.star.starList.Count(s => s.ActiveSelf));
        var two = Button(2);
        Assert.Same(map.spr_bt_current, two.render.Sprite);
        Assert.Equal(0, two.star.starList.Count(s => s.ActiveSelf));
        Assert.Same(map.spr_bt_lock, Button(3).render.Sprite);
        Assert.False(Button(3).number.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Finds a button by its object name, among active objects only, and throws with the level
    /// number so that a missing button is easy to trace.
    /// </summary>
    private static LevelBtn Button(int level) =>
        GameObject.Find("Level_" + level)?.GetComponent<LevelBtn>() ?? throw new InvalidOperationException("no button for level " + level);

    private static void TapLevel(HeadlessHost host, int level)
    {
        host.PressWorld(Button(level).Transform.Position);
        host.Release();
    }

    /// <summary>
    /// A popup that is null, destroyed, or under an inactive parent counts as not shown.
    /// </summary>
    private static bool IsShown(GameObject? o) => o != null && !o.IsDestroyed && o.ActiveInHierarchy;

    /// <summary>
    /// Copies the positions into a list at once, so a later call can be compared with it after the
    /// pieces have moved.
    /// </summary>
    private static List<Vector2> BoardPositions() =>
        GameplayControl.instance!.listAllBird.Where(b => b.IsOnBoard).Select(b => b.Transform.Position).ToList();

    /// <summary>The save record as stored in the data folder's preferences, read afresh.</summary>
    private static DataSaveModule SavedRecord(string dataDir)
    {
        // Opens a store of its own on the file, so the checks see what was written and not what
        // the game holds in memory.
        var store = new PreferenceStore(Path.Combine(dataDir, "prefs.json"));
        return RecordJson.Deserialize<DataSaveModule>(store.GetString(GameManager.SaveKey, ""));
    }
}
