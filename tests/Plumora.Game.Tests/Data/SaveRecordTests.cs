/*
 * Checks the player's saved record: how GameManager.LoadData creates, repairs or recovers it from
 * the JSON text under SaveKey, and how SaveData writes it back. A test prepares that text or
 * leaves it out, loads, then looks at GameManager.dataSave, the stored text or the files beside
 * the store. Restart reopens the store from disk, so that only what was written there can come
 * back.
 */
using System.Text.Json;
using Plumora.Engine.Storage;
using Plumora.Game;

namespace Plumora.Game.Tests.Data;

public class SaveRecordTests : DataFixture
{
    /// <summary>
    /// The base constructor has already run, so the game exists. These two items must be in place
    /// before LoadData, which makes one stock entry for each item in the table.
    /// </summary>
    public SaveRecordTests()
    {
        GameManager.itemsDic[ItemType.IT_BOMB] = new ItemModule { sType = "IT_BOMB", id = 11 };
        GameManager.itemsDic[ItemType.IT_SWITCH] = new ItemModule { sType = "IT_SWITCH", id = 12 };
    }

    /// <summary>
    /// Reads the text in Prefs rather than dataSave, so the asserts see what was stored and not
    /// what is in memory.
    /// </summary>
    private static JsonElement Stored() => JsonDocument.Parse(Prefs.GetString(GameManager.SaveKey)).RootElement;

    /// <summary>Reopens the store from disk and starts the game's data afresh, as a new process would.</summary>
    private void Restart()
    {
        // The item table is not part of the saved record, so it is carried over the reset by hand.
        var items = GameManager.itemsDic;
        GameManager.ResetForTests();
        GameManager.itemsDic = items;
        Prefs.Current = new PreferenceStore(StorePath);
    }

    [Fact]
    public void First_start_stores_a_complete_new_record()
    {
        GameManager.LoadData();

        var s = Stored();
        // There is one more stage than there are levels: index 220 holds level 220, so in a new
        // record the level number is the index. levelRewarded has only 220 entries.
        Assert.Equal(221, s.GetProperty("listStages").GetArrayLength());
        Assert.Equal(221, s.GetProperty("listStages")[220].GetProperty("level").GetInt32());
        Assert.Equal(7, s.GetProperty("listBirdClearCount").GetArrayLength());
        Assert.Equal(6, s.GetProperty("listBirdClearCount")[6].GetProperty("color").GetInt32());
        Assert.Equal(Enumerable.Repeat(false, 16), s.GetProperty("listMapRewardData").EnumerateArray().Select(e => e.GetBoolean()));
        Assert.Equal(Enumerable.Repeat(0, 220), s.GetProperty("levelRewarded").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(new[] { 10, 11 }, s.GetProperty("listItems").EnumerateArray().Select(e => e.GetProperty("type").GetInt32()));
        Assert.Equal((1, 5), (s.GetProperty("levelMax").GetInt32(), s.GetProperty("_heart").GetInt32()));
        // The daily reward starts at midnight of the fixture's day, not at its 14:30.
        Assert.Equal(Time.Now.Date.Ticks, s.GetProperty("dailyRewardStartTime").GetInt64());
        // These two asserts pin the order in which the fields are written.
        Assert.Equal("userId", s.EnumerateObject().First().Name);
        Assert.Equal("levelRewarded", s.EnumerateObject().Last().Name);

        // The device id is made once and kept beside the store.
        string id = s.GetProperty("userId").GetString()!;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(Path.Combine(Path.GetDirectoryName(StorePath)!, "device-id")));
        Restart();
        Assert.Equal(id, GameManager.GetDeviceId());
        Assert.Equal(0, LogSink.ErrorCount);
    }

    [Fact]
    public void Older_stored_text_is_repaired_at_load()
    {
        // This record has an empty user id, one stage, one stock entry and one reward flag, and
        // lacks the user, the bird counts and levelRewarded. Loading must fill the gaps without
        // losing what is there.
        Prefs.SetString(GameManager.SaveKey,
            "{\"userId\":\"\",\"levelMax\":7,\"listStages\":[{\"level\":1,\"star\":3}],\"listItems\":[{\"type\":10,\"quantity\":4}],\"coin\":30,\"listMapRewardData\":[true]}");

        GameManager.LoadData();

        var d = GameManager.dataSave;
        Assert.Equal((7, 30), (d.levelMax, d.coin));
        // An empty id in an existing record is replaced by the clock's tick count, unlike a new
        // record, which gets the device id.
        Assert.Equal(Time.Now.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), d.userId);
        Assert.Equal(16, d.listMapRewardData.Count);
        Assert.True(d.listMapRewardData[0]);
        Assert.Equal(220, d.levelRewarded.Length);
        Assert.NotNull(d.user);
        // The list grows to full length behind the stored entry, which keeps its place and its 3
        // stars.
        Assert.Equal(221, d.listStages.Count);
        Assert.Equal(3, d.listStages[0].star);
        // An item type added to the table since gets its stock entry; the stored stock stays.
        Assert.Equal(4, GameManager.GetSaveItemQuantity(ItemType.IT_BOMB));
        GameManager.SetSaveItemQuantity(ItemType.IT_SWITCH, 2);
        Assert.Equal(2, GameManager.GetSaveItemQuantity(ItemType.IT_SWITCH));
        Assert.Equal(7, d.listBirdClearCount.Count);
        Assert.Equal(0, LogSink.ErrorCount);
    }

    [Fact]
    public void Damaged_record_is_kept_aside_and_recovered_from_the_backup()
    {
        GameManager.LoadData();
        GameManager.dataSave.coin = 1234;
        Assert.True(GameManager.SaveData());
        // A later save writes a broken text: the good one is now only in the store's backup.
        Prefs.SetString(GameManager.SaveKey, "{\"userId\":\"x\",\"coin\":");
        Assert.True(Prefs.Save());

        // Without the restart, the coins still in memory could make the test pass with no recovery
        // at all.
        Restart();
        GameManager.LoadData();

        Assert.Equal(1234, GameManager.dataSave.coin);
        // The damaged text is set aside unchanged in a file of its own, so recovering from the
        // backup does not destroy it.
        string kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(StorePath)!, "prefs.json.save-damaged-*.json"));
        Assert.Equal("{\"userId\":\"x\",\"coin\":", File.ReadAllText(kept));
        Assert.Contains(LogSink.Errors, l => l.Contains("backup"));
    }

    [Fact]
    public void Unrecoverable_record_starts_a_new_one_but_keeps_the_damaged_text()
    {
        // Only one save is made, so no earlier good record exists in a backup and loading has to
        // start over at level 1.
        Prefs.SetString(GameManager.SaveKey, "not a record");
        Assert.True(Prefs.Save());
        Restart();

        GameManager.LoadData();

        Assert.Equal(1, GameManager.dataSave.levelMax);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(StorePath)!, "*.save-damaged-*.json"));
        Assert.True(LogSink.ErrorCount > 0);
    }

    [Fact]
    public void Failed_write_is_reported_not_claimed()
    {
        Assert.False(GameManager.SaveData()); // no record yet: nothing written

        // A plain file where the store needs a folder makes the write fail without depending on
        // access rights. LoadData still gives a usable record; it is SaveData that must return
        // false and log the error.
        string blocker = Path.Combine(Dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        Prefs.Current = new PreferenceStore(Path.Combine(blocker, "prefs.json"));
        GameManager.LoadData();

        Assert.False(GameManager.SaveData());
        Assert.Contains(LogSink.Errors, l => l.Contains("SaveData"));
    }

    [Fact]
    public void Social_token_never_reaches_storage()
    {
        GameManager.LoadData();
        GameManager.dataSave.user.socialToken = "secret-token";
        GameManager.dataSave.user.userName = "Ann";

        Assert.True(GameManager.SaveData());

        // The token is left out of the written text only. The name shows that the user is still
        // stored, and the last assert that saving does not wipe the token from the running game.
        Assert.DoesNotContain("secret-token", Prefs.GetString(GameManager.SaveKey));
        Assert.Contains("Ann", Prefs.GetString(GameManager.SaveKey));
        Assert.Equal("secret-token", GameManager.dataSave.user.socialToken);
    }

    [Fact]
    public void Queries_over_the_record()
    {
        GameManager.LoadData();
        var d = GameManager.dataSave;
        int[] stars = { 3, 2, 1, 3 };
        for (int level = 1; level <= 4; level++) d.listStages[level].star = stars[level - 1];

        // Levels 1 to 4 have 3, 2, 1 and 3 stars. With one argument the last level counts, 3 + 2 +
        // 1 = 6; with two the end is left out, so (2, 4) adds levels 2 and 3, 2 + 1 = 3.
        Assert.Equal(6, GameManager.GetTotalStarCount(3));
        Assert.Equal(3, GameManager.GetTotalStarCount(2, 4));
        Assert.Equal(9, GameManager.GetTotalStarCount(500)); // beyond the last level: no failure

        // Gold has no separate stock: setting its quantity sets the record's coin field.
        GameManager.SetSaveItemQuantity(ItemType.IT_GOLD_REWARD, 50);
        GameManager.SetSaveItemQuantity(ItemType.IT_BOMB, 2);
        Assert.Equal((50, 2), (d.coin, GameManager.GetSaveItemQuantity(ItemType.IT_BOMB)));

        // Medals 2 and 21 have no player value; a medal without a save entry claims nothing.
        d.rainbowBirdCount = 100;
        // Medal 4 gets no save entry, so only medal 3 can count. Its two goals, 5 and 10, still
        // make it one completed medal, not two.
        d.listMedal.AddRange(new[] { new MedalSaveData { id = 2 }, new MedalSaveData { id = 21 }, new MedalSaveData { id = 3 } });
        GameManager.listMedals.AddRange(new[] { 2, 21, 3, 4 }.Select(id => new MedalModule { id = id, goal = { 5, 10 } }));
        Assert.Equal(1, GameManager.CountMedalCompleted());

        // The key is removed first, so it can only be there again if SetMedalLevel really saved.
        Prefs.DeleteKey(GameManager.SaveKey);
        GameManager.SetMedalLevel(99, 1); // no such medal: still saves
        Assert.True(Prefs.HasKey(GameManager.SaveKey));
    }
}
