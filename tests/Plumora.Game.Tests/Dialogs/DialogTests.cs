/*
 * Plays the win, loss, no-more-moves and pause dialogs in a headless level and checks the screen,
 * the save and the time scale. DialogRig wraps the level rig and registers stub scenes, so leaving
 * a level can be seen without building the real map. Tests usually set the level's state, run
 * frames until a dialog appears, tap buttons by name and then read the results. The rules that
 * write a win or a loss are also tested directly on a save, without a level. Much of the state is
 * static, such as the save, the store, the time scale and the screenshot requests, so rigs have to
 * be disposed.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game.Tests.Level;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Dialogs;

/// <summary>The level rig with the dialogs, a sound player and a map scene to leave to.</summary>
internal sealed class DialogRig : IDisposable
{
    public const string MapBuilt = "map built";

    public readonly LevelRig Level;

    public DialogRig(int steps = 30, string stars = "[1000, 2000, 3000]", (int code, int count)[]? goals = null)
    {
        // Screenshot requests are static, so they are cleared on entry and again in Dispose;
        // otherwise one test's request would show up in the next.
        ScreenCapture.Reset();
        Level = new LevelRig(steps: steps, stars: stars, goals: goals);
        SoundManager.Create();
        // The stubs just log, so a scene change is observed through SceneManager.ActiveSceneName.
        SceneManager.Register("scn_selectLevel", static () => Log.Info(MapBuilt));
        SceneManager.Register(PlayScene.SceneName, static () => Log.Info("level built again"));
    }

    public HeadlessHost Host => Level.Host;
    public LevelControl Lc => Level.Lc;
    public DataSaveModule Save => GameManager.dataSave;
    /// <summary>
    /// These accessors look the component up on each read, and the null-forgiving marks mean that a
    /// missing dialog fails right there.
    /// </summary>
    public NoMoreMoveControl Offer => Lc.noMoreMovePopup!.GetComponent<NoMoreMoveControl>()!;
    public WinPopup Win => Lc.WinPopup!.GetComponent<WinPopup>()!;
    public WinLosePopupControl Lose => Lc.LosePopup!.GetComponent<WinLosePopupControl>()!;
    public PauseControl Pause => PauseControl.instance!;

    public bool RunUntil(Func<bool> condition, int frames = LevelRig.SequenceFrameLimit) => Host.RunUntil(condition, frames);

    /// <summary>
    /// Returns false when the map is not active within 300 frames, so callers must assert the
    /// result.
    /// </summary>
    public bool LeftForTheMap() => RunUntil(() => SceneManager.ActiveSceneName == "scn_selectLevel", 300);

    public void Dispose()
    {
        Level.Dispose();
        ScreenCapture.Reset();
    }
}

public sealed class DialogTests
{
    // ---- the win dialog ----

    public sealed record WinCase(string Name, int Star0, int Best0, int LevelMax0, int Streak0, int MaxStreak0,
        int Level, int Score, int Stars, int Star1, int Best1, int LevelMax1, bool Opened)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// In the third row level 3 is below levelMax 5, so 1 star and 5000 points leave 3 stars, 9000
    /// and 5 untouched. In the fourth, level 4 equals levelMax, so level 5 opens, and the streak
    /// goes from 4 to 5, past its record.
    /// </summary>
    public static TheoryData<WinCase> WinWrites => new()
    {
        // before: stars, best, levelMax, streak, best streak; attempt: level, score, stars; after: stars, best, levelMax, new level opened
        new("first win of the newest level", 0, 0, 1, 0, 0, 1, 4200, 2, 2, 4200, 2, true),
        new("replay below levelMax, more stars and score", 1, 3000, 5, 2, 4, 3, 5000, 3, 3, 5000, 5, false),
        new("replay below levelMax, fewer stars, lower score", 3, 9000, 5, 2, 4, 3, 5000, 1, 3, 9000, 5, false),
        new("equal score is not a new best; a streak passes its record", 2, 5000, 4, 4, 4, 4, 5000, 2, 2, 5000, 5, true),
    };

    [Theory]
    [MemberData(nameof(WinWrites))]
    public void A_win_keeps_the_better_result_opens_the_next_level_and_extends_the_streak(WinCase c)
    {
        using var host = new HeadlessHost();
        var save = new DataSaveModule { levelMax = c.LevelMax0, winComboCount = c.Streak0, maxWinComboCount = c.MaxStreak0, _heart = 3 };
        // StageOf has to return the very entry that listStages holds at the level's index, since
        // both calls and the read after the win rely on it.
        DialogKit.StageOf(save, c.Level).star = c.Star0;
        DialogKit.StageOf(save, c.Level).bestScore = c.Best0;

        WinPopup.WriteWin(save, c.Level, c.Score, c.Stars);

        var stage = save.listStages[c.Level];
        Assert.Equal((c.Star1, c.Best1, c.LevelMax1, c.Opened), (stage.star, stage.bestScore, save.levelMax, GameManager.isOpenNextLevel));
        Assert.Equal(c.Streak0 + 1, save.winComboCount);
        // With a streak of 2 and a record of 4 the record stays 4, because 3 does not beat it;
        // with 4 and 4 it becomes 5.
        Assert.Equal(Math.Max(c.MaxStreak0, c.Streak0 + 1), save.maxWinComboCount);
        Assert.Equal(3, save._heart); // an attempt costs no life, so a win gives none back
    }

    /// <summary>Wins with ten moves left, tapping (or not) once the show is under way: the score, the board and the drawn frames it took.</summary>
    private static (int score, string board, int frames) WinShow(bool hurry)
    {
        using var rig = new DialogRig(steps: 10);
        int start = rig.Host.DrawnFrames;
        rig.Lc.SetWin();
        // Gives the show time to begin, so that the hint is visible before the tap.
        rig.Host.RunFrames(30);
        var hint = GameObject.Find("tHurry")!;
        Assert.True(hint.ActiveInHierarchy);
        if (hurry)
        {
            rig.Host.PressWorld(new System.Numerics.Vector2(0f, 7.5f));
            rig.Host.Release();
            Assert.True(rig.Lc.isHurrying);
            Assert.False(hint.ActiveInHierarchy);
        }
        Assert.True(rig.Level.RunToEnd(), "no win dialog");
        // Hurrying must end with the show: a leftover flag or a higher frames-per-draw would speed
        // up the dialog and whatever follows.
        Assert.False(rig.Lc.isHurrying);
        Assert.Equal(1, Time.FramesPerDraw);
        Assert.False(hint.ActiveInHierarchy);
        // One entry per cell in grid order, with "-" for an empty one, so two boards can be
        // compared as text.
        var board = string.Join(" ", rig.Level.Gc.listAllGrid.Select(g => g.bird is { } b ? $"{b.type}:{b.color}" : "-"));
        Assert.True(rig.Level.ErrorCount == 0, rig.Level.Errors);
        return (rig.Lc.score, board, rig.Host.DrawnFrames - start);
    }

    [Fact]
    public void A_tap_hurries_the_win_show_to_the_same_score_and_board_in_fewer_drawn_frames()
    {
        var plain = WinShow(hurry: false);
        var hurried = WinShow(hurry: true);
        Assert.Equal(plain.score, hurried.score);
        Assert.Equal(plain.board, hurried.board);
        // Hurried must take less than a third of the drawn frames: against 900 unhurried, 299
        // passes and 300 fails.
        Assert.True(hurried.frames * 3 < plain.frames, $"hurried {hurried.frames} drawn frames, unhurried {plain.frames}");
    }

    [Fact]
    public void On_a_rating_level_the_win_sequence_waits_for_the_rating_dialog_before_the_win_dialog()
    {
        using var rig = new DialogRig(steps: 30);
        // Lowers the rating threshold to level 1, the level this rig plays.
        KivGame.Get<KivRemoteConfig>()!.RemoteDict[StringValuables.minLevelShowRate] = "1";
        var rate = RateControl.Build()!;
        rig.Lc.SetWin();
        Assert.True(rig.RunUntil(() => rate.GameObject.ActiveSelf), "no rating dialog");
        Assert.Equal(0f, Time.TimeScale);
        // Time is stopped now, so these frames prove that the win dialog waits for an answer and
        // not for a delay.
        rig.Host.RunFrames(120);
        Assert.False(rig.Level.Showing(rig.Lc.WinPopup));

        rig.Host.TapButton("bNotNow");
        Assert.True(rig.Level.RunToEnd(), "no win dialog after the rating dialog");
        // Declining also sets the flag in the save.
        Assert.True(rig.Save.isRate);
    }

    [Fact]
    public void The_win_dialog_counts_out_the_stars_then_saves_and_only_then_lets_the_player_leave()
    {
        // The third threshold is far above the score reached here, so the attempt ends with
        // exactly two stars.
        using var rig = new DialogRig(steps: 30, stars: "[100, 200, 900000]");
        rig.Save.winComboCount = 2;
        rig.Lc.SetWin();
        Assert.True(rig.Level.RunToEnd(), "no win dialog");
        var win = rig.Win;
        Assert.Equal(2, rig.Lc.star);
        Assert.Equal("Level 1", win.levelText.Text);
        Assert.Equal(rig.Lc.score.ToString(System.Globalization.CultureInfo.InvariantCulture), win.tScore.Text);
        Assert.False(win.canOutScene);

        // The buttons that leave wait for the saved result.
        rig.Host.TapButton("bWinNext");
        // No fade object means that the early tap started no scene change.
        Assert.Null(LoadSceneFading.instance);

        Assert.True(rig.RunUntil(() => win.canOutScene, 600), "the result was never written");
        Assert.Equal(new[] { true, true, false }, win.listStars.Select(s => s.ActiveSelf));
        Assert.Contains("AC_CHALLENGE_GAME", rig.Host.AudioDevice.Played);
        var stage = rig.Save.listStages[1];
        Assert.Equal((2, rig.Lc.score), (stage.star, stage.bestScore));
        Assert.Equal((2, 3, 3), (rig.Save.levelMax, rig.Save.winComboCount, rig.Save.maxWinComboCount));
        // Reads the stored text, which shows that the result went into the store and not just into
        // the save in memory.
        Assert.Contains("\"levelMax\":2", Prefs.GetString(GameManager.SaveKey, ""));

        rig.Host.TapButton("bWinNext");
        Assert.True(rig.LeftForTheMap(), "Next did not open the map");
        // The dialog must not leave stopped time behind for the next scene.
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(rig.Level.ErrorCount == 0, rig.Level.Errors);
    }

    [Fact]
    public void Share_saves_the_text_and_asks_the_host_for_the_screenshot_in_the_data_folder()
    {
        using var rig = new DialogRig();
        // The random name keeps runs from sharing a folder.
        string folder = Path.Combine(Path.GetTempPath(), "plumora-share-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A store backed by a real file gives the dialog a folder for its picture and text.
            Prefs.Current = new PreferenceStore(Path.Combine(folder, "prefs.json"));
            string image = Path.Combine(folder, DialogBase.ScreenShotFile);
            File.WriteAllText(image, "an older picture");
            rig.Lc.SetWin();
            Assert.True(rig.Level.RunToEnd());

            rig.Host.TapButton("bWinShare");
            Assert.False(File.Exists(image)); // the old picture goes first
            Assert.Equal(new[] { image }, ScreenCapture.Requests);
            Assert.Equal(DialogBase.ShareText + "\n", File.ReadAllText(Path.Combine(folder, DialogBase.ShareTextFile)));

            // The host serves the request after drawing; no share sheet here, so the player is told where it is.
            Assert.True(ScreenCapture.TryTakeRequest(out string path));
            // The test plays the host: a few bytes at the requested path are enough for the note
            // to appear.
            File.WriteAllBytes(path, new byte[] { 0x89, 0x50, 0x4E, 0x47 });
            Assert.True(rig.RunUntil(() => rig.Win.tNote!.GameObject.ActiveSelf, 60));
            Assert.Equal("Screenshot saved: screenShot.png", rig.Win.tNote!.Text);
        }
        finally
        {
            // The rig is disposed after this block, so the store has to leave the folder before
            // the folder is deleted.
            Prefs.Current = PreferenceStore.InMemory();
            Directory.Delete(folder, true);
        }
    }

    // ---- the loss dialog ----

    public static TheoryData<int, int, int, int, int> LossWrites => new()
    {
        // best before, score, streak before, best streak before, best after
        { 0, 1200, 3, 3, 1200 },
        { 5000, 1200, 3, 4, 5000 },
        { 1200, 1200, 0, 0, 1200 },
    };

    /// <summary>
    /// A score of 1200 replaces a best of 0 but not one of 5000, and an equal score changes
    /// nothing. The streak drops to 0 while its record stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(LossWrites))]
    public void A_loss_breaks_the_streak_keeps_the_best_score_and_changes_nothing_else(int best0, int score, int streak0, int maxStreak0, int best1)
    {
        var save = new DataSaveModule { levelMax = 7, winComboCount = streak0, maxWinComboCount = maxStreak0, _heart = 4 };
        var stage = DialogKit.StageOf(save, 6);
        stage.bestScore = best0;
        stage.star = 2;

        WinLosePopupControl.WriteLoss(save, 6, score);

        Assert.Equal(best1, stage.bestScore);
        // Stars, levelMax, the streak record and the hearts keep the values set above; the streak
        // alone goes to 0.
        Assert.Equal((2, 7, 0, maxStreak0, 4), (stage.star, save.levelMax, save.winComboCount, save.maxWinComboCount, save._heart));
    }

    [Fact]
    public void The_loss_dialog_freezes_the_game_says_so_saves_and_centres_replay()
    {
        using var rig = new DialogRig(goals: new[] { (1, 50) });
        rig.Save.winComboCount = 3;
        rig.Save.maxWinComboCount = 3;
        rig.Lc.score = 700;
        rig.Lc.SetLose();
        Assert.True(rig.Level.RunToEnd(), "no loss dialog");
        var lose = rig.Lose;
        Assert.Equal(0f, Time.TimeScale);
        // The time scale is already 0, so the write that unlocks the buttons cannot depend on game
        // time passing.
        Assert.True(rig.RunUntil(() => lose.canOutScene, 10));
        Assert.Equal(("Level 1", "Level Failed!", "700"), (lose.tTitle.Text, lose.tWinLoseInfo.Text, lose.tScore.Text));
        // A local X of 0 puts the button at the centre of its parent.
        Assert.Equal(0f, lose.bReplay.Transform.LocalPosition.X);
        Assert.Equal((0, 3, 700), (rig.Save.winComboCount, rig.Save.maxWinComboCount, rig.Save.listStages[1].bestScore));
        Assert.Contains("AC_GAME_FAILED", rig.Host.AudioDevice.Played);

        rig.Host.TapButton("bReplay");
        Assert.True(rig.RunUntil(() => SceneManager.ActiveSceneName == PlayScene.SceneName, 300), "Replay did not reload the level");
        Assert.Equal(1f, Time.TimeScale);
    }

    // ---- the no-more-moves offer ----

    [Fact]
    public void Giving_up_the_offer_explodes_the_time_bombs_and_loses()
    {
        using var rig = new DialogRig(steps: 5, goals: new[] { (1, 50) });
        var bomb = rig.Level.Board.Piece(4, 4);
        bomb.type = BirdType.BT_TIME_BOMB;
        bomb.timeBombValue = 4;
        // Running out of moves with the goal unmet is what brings up the offer.
        rig.Lc.stepLimit = 0;
        Assert.True(rig.RunUntil(() => rig.Offer.IsShown, 600), "no offer");
        Assert.Equal(NomoreMoveType.NMM_MOVE, rig.Offer.type);
        // Nothing is in stock, so the button reads "Buy" and the free video is offered as well.
        Assert.Equal(("Buy", false, true), (rig.Offer.tBuy.Text, rig.Offer.isUse, rig.Offer.bFree.GameObject.ActiveSelf));

        // With adverts off and no shop here the player is told and the offer stays.
        rig.Level.Services.AdvertsOff();
        rig.Host.TapButton("bFree");
        Assert.Equal("No video available", rig.Offer.tNote!.Text);
        rig.Host.TapButton("bBuy");
        Assert.Equal("The shop cannot open here", rig.Offer.tNote!.Text);
        rig.Host.RunFrames(30);
        Assert.True(rig.Offer.IsShown);
        Assert.Equal(0f, Time.TimeScale);
        // Neither refusal may count as a loss: the failure is reported once the offer is closed.
        Assert.Empty(rig.Level.failed);

        rig.Host.TapButton("bClose");
        // The cell may be empty after the explosion; a missing piece then reads as a normal one,
        // which passes.
        Assert.NotEqual(BirdType.BT_TIME_BOMB, rig.Level.Board.Cell(4, 4).bird?.type ?? BirdType.BT_NORMAL);
        Assert.True(rig.Level.RunToEnd(), "no loss dialog");
        Assert.True(rig.Level.Showing(rig.Lc.LosePopup));
        Assert.Single(rig.Level.failed);
        Assert.False(rig.Lc.isUseMoreMove);
    }

    [Fact]
    public void Using_a_stocked_booster_gives_five_more_moves_once()
    {
        using var rig = new DialogRig(steps: 5, goals: new[] { (1, 50) });
        // With the booster in stock the same button reads "Use" and the free video is hidden.
        rig.Save.listItems.Add(new ItemSaveData(ItemType.IT_ADD_STEP_5, 2));
        rig.Lc.stepLimit = 0;
        Assert.True(rig.RunUntil(() => rig.Offer.IsShown, 600), "no offer");
        Assert.Equal(("No more move , get 5 move", "Use", true, false),
            (rig.Offer.tInfo.Text, rig.Offer.tBuy.Text, rig.Offer.isUse, rig.Offer.bFree.GameObject.ActiveSelf));

        rig.Host.TapButton("bBuy");
        Assert.False(rig.Offer.IsShown);
        Assert.Equal(1f, Time.TimeScale);
        // The count goes from 0 to 5 moves, and the stock from 2 to 1.
        Assert.Equal(5, rig.Lc.stepLimit);
        Assert.Equal(1, GameManager.GetSaveItemQuantity(ItemType.IT_ADD_STEP_5));
        Assert.True(rig.Lc.isUseMoreMove);
        rig.Host.RunSeconds(2f);
        Assert.False(rig.Lc.isSetWin);

        // Out of moves again: no second offer.
        rig.Lc.stepLimit = 0;
        // One booster is still in stock, so the refusal comes from the attempt having used its
        // offer already.
        Assert.True(rig.Level.RunToEnd(), "no end dialog");
        Assert.True(rig.Level.Showing(rig.Lc.LosePopup));
        Assert.False(rig.Offer.IsShown);
        Assert.True(rig.Level.ErrorCount == 0, rig.Level.Errors);
    }

    [Fact]
    public void A_time_bomb_at_zero_offers_five_more_turns_on_every_bomb()
    {
        using var rig = new DialogRig(goals: new[] { (1, 50) });
        rig.Save.listItems.Add(new ItemSaveData(ItemType.IT_ADD_TIME_TO_TIMEBOMB_5, 1));
        var bombs = new[] { rig.Level.Board.Piece(2, 2), rig.Level.Board.Piece(6, 6) };
        foreach (var b in bombs) b.type = BirdType.BT_TIME_BOMB;
        // The other bomb gets its value first, because setting the first to 0 opens the offer at
        // once, without a frame in between.
        bombs[1].timeBombValue = 2;
        bombs[0].timeBombValue = 0; // runs out: the board asks for the offer

        Assert.True(rig.Offer.IsShown);
        Assert.Equal((NomoreMoveType.NMM_TIME_BOMB, "add 5 times", "Use"), (rig.Offer.type, rig.Offer.tInfo.Text, rig.Offer.tBuy.Text));
        rig.Host.Step();
        rig.Host.TapButton("bBuy");
        // Both bombs gain 5: 0 becomes 5 and 2 becomes 7. The move count stays at 30, because this
        // booster adds no moves.
        Assert.Equal(new[] { 5, 7 }, bombs.Select(b => b.timeBombValue));
        Assert.Equal(30, rig.Lc.stepLimit);
        Assert.Equal(0, GameManager.GetSaveItemQuantity(ItemType.IT_ADD_TIME_TO_TIMEBOMB_5));
        Assert.False(rig.Lc.isSetWin);
    }

    // ---- the pause dialog ----

    [Fact]
    public void Pause_freezes_game_time_until_a_tap_beside_the_panel_and_its_switches_are_saved()
    {
        using var rig = new DialogRig();
        rig.Host.TapButton("bPause");
        Assert.True(rig.Pause.IsShown);
        Assert.Equal(0f, Time.TimeScale);
        double elapsed = Time.Elapsed;
        rig.Host.RunFrames(60);
        // Frames were drawn but game time stood still, so animations and timers on game time are
        // frozen too.
        Assert.Equal(elapsed, Time.Elapsed);

        rig.Host.TapButton("bSound");
        Assert.False(rig.Save.isSoundOn);
        Assert.False(SoundManager.instance!.isSoundOn);
        Assert.Equal("btn_round_sound_off", rig.Pause.bSound.GameObject.GetComponent<UIImage>()!.Sprite!.Key);
        rig.Host.TapButton("bMusic");
        Assert.False(rig.Save.isMusicOn);
        // The switches are stored at the tap, while the dialog is still open, and do not wait for
        // it to close.
        Assert.Contains("\"isMusicOn\":false", Prefs.GetString(GameManager.SaveKey, ""));
        Assert.True(rig.Pause.IsShown);

        rig.Host.TapScreen(new Vector2(10, 10)); // the corner, beside the panel
        Assert.False(rig.Pause.IsShown);
        Assert.Equal(1f, Time.TimeScale);
        rig.Host.RunFrames(10);
        Assert.True(Time.Elapsed > elapsed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quitting_from_pause_leaves_at_once_before_the_first_move_and_asks_after_it(bool moved)
    {
        using var rig = new DialogRig(goals: new[] { (1, 50) });
        // Taking one from the step limit is enough to count as a move made.
        if (moved) rig.Lc.stepLimit -= 1;
        rig.Host.TapButton("bPause");
        rig.Host.TapButton("bQuit");
        Assert.False(rig.Pause.IsShown);
        if (!moved)
        {
            Assert.True(rig.LeftForTheMap(), "no map");
            // Leaving before the first move is not reported as a failed attempt.
            Assert.Empty(rig.Level.failed);
            return;
        }
        Assert.True(rig.Pause.quitPopup!.IsShown);
        // Time stays stopped as the question replaces the pause dialog.
        Assert.Equal(0f, Time.TimeScale);
        rig.Host.TapButton("bQuitConfirm");
        Assert.True(rig.Level.RunToEnd(), "no loss dialog");
        Assert.True(rig.Level.Showing(rig.Lc.LosePopup));
        // Confirming runs the usual loss sequence and reports the failure once.
        Assert.Single(rig.Level.failed);
    }
}
