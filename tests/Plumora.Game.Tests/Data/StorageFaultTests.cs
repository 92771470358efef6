/*
 * Starts the game on data folders that are damaged, read-only or full, and checks the notice
 * posted, the stars loaded and the files left behind. Small builder functions compose the action
 * that fills the folder, and FirstStart then boots on it, with FaultyDisk under the store when the
 * row carries a fault. Rows without a fault are started again on the same folder, to prove that
 * the first start left a sound record. The store, the notices and the loaded save are static
 * state, so a replacement store has to be in place before GameBoot.Start. A separate test covers a
 * data path that is a file.
 */
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game.Scenes;
using Plumora.Game.Tests.Scenes;

namespace Plumora.Game.Tests.Data;

/// <summary>
/// The hostile data folders: the game starts (or stops with its message), the player is told what
/// happened, and what was on disk is still there.
/// </summary>
public sealed class StorageFaultTests
{
    /// <summary>
    /// Total for GoodRecord: 8 stages with 3 stars each make 24. Change it together with the range
    /// in GoodRecord.
    /// </summary>
    private const int Stars = 24;

    /// <summary>A sound record of a player with 3 stars on levels 1-8 and best scores.</summary>
    private static string GoodRecord(int coins = 40)
    {
        var d = new DataSaveModule { levelMax = 9, coin = coins, _heart = 5, userId = "player" };
        // Indexes 1 to 8 get 3 stars and best scores 5001 to 5008; index 0 and the rest stay at
        // zero. The lists are filled to the sizes GameManager declares, so that the record counts
        // as sound and a row fails just for the damage it adds.
        for (int i = 0; i < GameManager.StageCount; i++)
            d.listStages.Add(new Stage { level = i + 1, star = i is >= 1 and <= 8 ? 3 : 0, bestScore = i is >= 1 and <= 8 ? 5000 + i : 0 });
        for (int c = 0; c < GameManager.ColorCounterCount; c++) d.listBirdClearCount.Add(new BirdClearCount { color = (BirdDefine.BirdColor)c });
        for (int i = 0; i < GameManager.MapRewardCount; i++) d.listMapRewardData.Add(false);
        d.levelRewarded = new int[GameManager.LevelCount];
        return RecordJson.Serialize(d);
    }

    /// <summary>
    /// Saves through the real PreferenceStore, so the file has the layout the game itself reads. A
    /// null record yields a store without the save key.
    /// </summary>
    private static void WriteStore(string path, string? record)
    {
        var store = new PreferenceStore(path);
        if (record != null) store.SetString(GameManager.SaveKey, record);
        Assert.True(store.Save());
    }

    /// <summary>prefs.json holds <paramref name="main"/>, prefs.json.bak holds <paramref name="backup"/> (raw bytes when given as such).</summary>
    private static Action<string> Files(string? main, string? backup) => dir =>
    {
        string prefs = Path.Combine(dir, "prefs.json");
        // The backup has to come first: it is written as prefs.json and then renamed, which frees
        // that name for the main record. In the other order the backup would be written over the
        // main file.
        if (backup != null)
        {
            WriteStore(prefs, backup);
            File.Move(prefs, prefs + ".bak");
        }
        if (main != null) WriteStore(prefs, main);
    };

    /// <summary>
    /// Bypasses PreferenceStore, so the text can be invalid JSON, and replaces a file that an
    /// earlier step put there.
    /// </summary>
    private static Action<string> Raw(string file, string bytes) => dir => File.WriteAllText(Path.Combine(dir, file), bytes);

    /// <summary>
    /// Runs the steps in the given order against one folder, so a later step can damage what an
    /// earlier one wrote.
    /// </summary>
    private static Action<string> Then(params Action<string>[] steps) => dir =>
    {
        foreach (var step in steps) step(dir);
    };

    /// <summary>
    /// Replace does nothing when the text is absent, so the assertion stops a changed record format
    /// from turning a damaged row into a sound one.
    /// </summary>
    private static string Edited(string text, string from, string to)
    {
        Assert.Contains(from, text);
        return text.Replace(from, to);
    }

    /// <summary>
    /// Opens a new store on the file, so the sum comes from what is on disk and not from the save
    /// the game holds in memory.
    /// </summary>
    private static int StarsIn(string storeFile) =>
        RecordJson.Deserialize<DataSaveModule>(new PreferenceStore(storeFile).GetString(GameManager.SaveKey)).listStages.Sum(s => s.star);

    /// <summary>
    /// A null DiskFault means a sound disk and adds the relaunch; a null Notice means that nothing
    /// at all may be posted, otherwise it is the start of the expected message. OnDisk runs right
    /// after the first start, before the test itself asks for a save.
    /// </summary>
    public sealed record Case(string Name, Action<string> Prepare, Exception? DiskFault, string? Notice, int StarsAfter, Action<string>? OnDisk)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The two disk faults differ in message and HResult and must lead to different notices. The
    /// "null lists" row stays well-formed JSON: the stage array moves under the key "x" while
    /// listStages becomes null, so the record is at fault and not the file. The out-of-range row
    /// still expects 24 stars, so bad numbers must not cost the player the rest of the record.
    /// </summary>
    public static TheoryData<Case> Cases() => new()
    {
        new("full disk on a first start", _ => { }, new IOException("No space left on device", 28),
            "Progress cannot be saved: the disk holding", 0,
            dir => Assert.False(File.Exists(Path.Combine(dir, "prefs.json")))),
        new("read-only folder with a save", Files(GoodRecord(), null), new IOException("Read-only file system", 30),
            "Progress cannot be saved: the data folder", Stars,
            dir => Assert.Equal(Stars, StarsIn(Path.Combine(dir, "prefs.json")))),
        new("damaged main file", Then(Files(null, GoodRecord()), Raw("prefs.json", "{ \"fuckyou\": \"{\\\"levelMa")),
            null, GameManager.RestoredNotice, Stars,
            dir => Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"))),
        new("damaged backup", Then(Files(GoodRecord(), null), Raw("prefs.json.bak", "\0\0\0garbage")),
            null, null, Stars,
            dir => Assert.Equal("\0\0\0garbage", File.ReadAllText(Path.Combine(dir, "prefs.json.bak")))),
        new("both damaged", Then(Raw("prefs.json", "{oops"), Raw("prefs.json.bak", "{oops too")),
            null, GameManager.KeptAsideNotice, 0,
            dir =>
            {
                // Assert.Single demands exactly one set-aside copy and returns its path. This
                // pattern does not match the .bak copy, so both files are checked for their own
                // text.
                Assert.Equal("{oops", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"))));
                Assert.Equal("{oops too", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "prefs.json.bak.damaged-*"))));
            }),
        new("null lists over a good backup", Files(Edited(GoodRecord(), "\"listStages\":[", "\"listStages\":null,\"x\":["), GoodRecord(77)),
            null, GameManager.RestoredNotice, Stars,
            dir => Assert.Contains("\"listStages\":null", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "*.save-damaged-*.json"))))),
        new("out-of-range values, no backup", Files(Edited(GoodRecord(), "\"coin\":40,\"_heart\":5", "\"coin\":-2147483648,\"_heart\":2147483647"), null),
            null, GameManager.KeptAsideNotice, Stars,
            dir => Assert.Contains("2147483647", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "*.save-damaged-*.json"))))),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_tells_the_player_and_keeps_what_was_on_disk(Case c)
    {
        // Boot is held back so that FirstStart can still replace the store.
        var rig = new SceneTestRig(boot: false, prepareDataDir: c.Prepare);
        try
        {
            FirstStart(rig, c);
        }
        finally
        {
            // Must be set before Dispose, because the relaunch below reads the same folders. It
            // sits in the finally block so the rig is released even when an assertion fails.
            rig.KeepFolders = c.DiskFault == null;
            rig.Dispose();
        }
        if (c.DiskFault != null) return;

        // The next start finds a sound record and has nothing to tell.
        using var again = new SceneTestRig(relaunchOf: rig);
        Assert.True(again.RunUntilSettledIn(GameScenes.Home), c.Name + ": the relaunch ended in " + again.Scene);
        again.Host.RunFrames(2);
        Assert.True(PlayerNotice.Posted.Count == 0, c.Name + ": " + string.Join(" | ", PlayerNotice.Posted));
        Assert.Equal(c.StarsAfter, GameManager.GetTotalStarCount(GameManager.LevelCount));
        string backup = Path.Combine(again.DataDir, "prefs.json.bak");
        // Skipped with no stars to find, and for the row that planted garbage as the backup.
        if (c.StarsAfter > 0 && File.Exists(backup) && c.Name != "damaged backup")
            Assert.Equal(Stars, StarsIn(backup));
    }

    private static void FirstStart(SceneTestRig rig, Case c)
    {
        var disk = c.DiskFault == null ? null : new FaultyDisk { Fault = c.DiskFault };
        // Without a fault the rig's own store stays in use. With one, reading still works, so an
        // existing save loads although nothing can be written.
        if (disk != null) Prefs.Current = new PreferenceStore(Path.Combine(rig.DataDir, "prefs.json"), disk);
        GameBoot.Start(new GameOptions());

        Assert.True(rig.RunUntilSettledIn(GameScenes.Home), c.Name + ": ended in " + rig.Scene + " " + LoadingControl.instance?.failure);
        rig.Host.RunFrames(2);

        var told = PlayerNotice.Posted.Where(m => c.Notice != null && m.StartsWith(c.Notice, StringComparison.Ordinal)).ToList();
        // No expected notice means an empty list; with one, exactly one posted message must start
        // with the text, and it must also have reached the screen.
        if (c.Notice == null) Assert.Empty(PlayerNotice.Posted);
        else
        {
            Assert.True(told.Count == 1, c.Name + ": " + string.Join(" | ", PlayerNotice.Posted));
            Assert.Contains(told[0], PlayerNotice.Shown);
        }
        Assert.Equal(c.StarsAfter, GameManager.GetTotalStarCount(GameManager.LevelCount));
        // Matters for the row with the lowest int as coins and the highest as hearts: both must
        // come back inside the game's limits.
        Assert.InRange(GameManager.dataSave._heart, 0, GameManager.heartMax);
        Assert.InRange(GameManager.dataSave.coin, 0, GameManager.MaxCoins);
        c.OnDisk?.Invoke(rig.DataDir);

        // No save here on a sound disk: what the relaunch finds is what the start itself wrote.
        if (c.DiskFault == null) return;
        Assert.False(GameManager.SaveData());
        // A failed save later is told again once the first notice has gone.
        rig.Host.RunSeconds(PlayerNotice.ShowSeconds + 0.5f);
        Assert.False(GameManager.SaveData());
        rig.Host.RunFrames(2);
        // One notice came from the start, so the two failed saves together added just one: a
        // failure while the notice is up does not repeat it.
        Assert.Equal(2, PlayerNotice.Posted.Count(m => m.StartsWith(c.Notice!, StringComparison.Ordinal)));

        // Room again: the next save lands and the player hears it.
        disk!.Fault = null;
        Assert.True(GameManager.SaveData());
        rig.Host.RunFrames(2);
        Assert.Equal(PlayerNotice.SavingAgain, PlayerNotice.Posted[^1]);
        // Reads the real file, which in the first-start row did not exist until this save.
        Assert.Equal(c.StarsAfter, StarsIn(Path.Combine(rig.DataDir, "prefs.json")));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_stops_on_one_screen_and_touches_nothing()
    {
        // The rig does not boot, because the start here needs options that carry the failure.
        using var rig = new SceneTestRig(boot: false);
        string notAFolder = Path.Combine(rig.Root, "plumora-data");
        File.WriteAllText(notAFolder, "mine");
        var ex = Assert.Throws<DataFolderException>(() => DataFolder.Resolve(notAFolder));
        Prefs.Current = PreferenceStore.InMemory();
        GameBoot.Start(new GameOptions { StartFailure = DataFolder.CannotUse(ex) });

        Assert.True(rig.Host.RunUntil(() => LoadingControl.instance?.failure != null, SceneTestRig.ChainFrameLimit));
        // The extra frames show that the game stays on the loading screen and does not move on
        // later.
        rig.Host.RunFrames(120);

        Assert.Equal(GameScenes.Loading, rig.Scene);
        // Line breaks become spaces so that a phrase split over two lines is still found.
        string shown = SceneTestRig.Find<UIText>("tMessage").Text.Replace('\n', ' ');
        Assert.Contains("Cannot start: the data folder cannot be used.", shown);
        Assert.Contains("is a file, not a folder", shown);
        // Lines of a .NET stack trace contain " at ", so this keeps exception details off the
        // player's screen.
        Assert.DoesNotContain(" at ", shown);
        Assert.Equal("mine", File.ReadAllText(notAFolder));
        Assert.Null(GameManager.dataSave);
    }

    /// <summary>The real disk, refusing every write with the fault while one is set.</summary>
    private sealed class FaultyDisk : IStoreFileSystem
    {
        private static readonly DiskFileSystem Disk = DiskFileSystem.Instance;
        /// <summary>
        /// Looked up on each call, so a test can clear it midway and the next write goes through.
        /// Create, Move and Delete throw it; the other calls go to the real disk regardless.
        /// </summary>
        public Exception? Fault { get; set; }
        public bool FileExists(string path) => Disk.FileExists(path);
        public bool DirectoryExists(string path) => Disk.DirectoryExists(path);
        public void CreateDirectory(string path) => Disk.CreateDirectory(path);
        public byte[] ReadAllBytes(string path) => Disk.ReadAllBytes(path);
        public IStoreFile Create(string path) => Fault == null ? Disk.Create(path) : throw Fault;

        public void Move(string from, string to, bool overwrite)
        {
            if (Fault != null) throw Fault;
            Disk.Move(from, to, overwrite);
        }

        public void Delete(string path)
        {
            if (Fault != null) throw Fault;
            Disk.Delete(path);
        }

        public void SyncFolder(string folder) => Disk.SyncFolder(folder);
    }
}
