/*
 * Runs the start-up chain from splash through loading to the title, and checks where it ends for
 * good, damaged and missing data. Each test builds a SceneTestRig, which boots the game over
 * temporary folders, and then steps its host until a scene has settled or a screen has appeared.
 * The outcome is read from the game's static state, the log and objects found by name. Tests that
 * go on into a level or the map register stub scenes under those names.
 */
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game;
using Plumora.Game.Scenes;

namespace Plumora.Game.Tests.Scenes;

public class SceneChainTests
{
    [Fact]
    public void Chain_reaches_the_title_from_an_empty_data_folder_and_a_relaunch_loads_the_same_record()
    {
        // Declared outside the using block because the second rig takes its folders from it after
        // disposal. KeepFolders stops that disposal from deleting them; the second rig removes
        // them.
        var first = new SceneTestRig { KeepFolders = true };
        string userId;
        using (first)
        {
            var seen = new List<string>();
            // The boot in the rig's constructor has not loaded a scene yet, so subscribing here
            // still catches the splash screen.
            first.Host.World.Scenes.SceneLoaded += seen.Add;
            Assert.True(first.RunUntilSettledIn(GameScenes.Home), "title screen not reached; scene " + first.Scene);
            Assert.Equal(new[] { GameScenes.Splash, GameScenes.Loading, GameScenes.Home }, seen);
            Assert.Equal(0, first.Host.Log.ErrorCount);
            // Logged when a new record is created. A relaunch must log "Da load data" instead,
            // which together with the same userId shows that the record was read back.
            Assert.Contains("Tao moi data", first.Host.Log.Recent);

            Assert.NotNull(GameManager.dataSave);
            Assert.Equal(Enum.GetValues<ItemType>().Length, GameManager.itemsDic.Count);
            Assert.Equal(GameManager.itemsDic.Count, GameManager.dataSave.listItems.Count);
            userId = GameManager.dataSave.userId;
            Assert.True(File.Exists(Path.Combine(first.DataDir, "prefs.json")));
            Assert.NotNull(GameObject.Find("bPlay"));
        }

        using var again = new SceneTestRig(relaunchOf: first);
        Assert.True(again.RunUntilSettledIn(GameScenes.Home));
        Assert.Contains("Da load data", again.Host.Log.Recent);
        Assert.DoesNotContain("Tao moi data", again.Host.Log.Recent);
        Assert.Equal(userId, GameManager.dataSave.userId);
    }

    [Fact]
    public void The_shipped_tables_start_the_game()
    {
        // No item table is written to the temporary folder, and the resources are read straight
        // from the shipped folder, so nothing from the rig can stand in for a bad table.
        using var rig = new SceneTestRig(itemTable: null, shippedResources: true);
        Assert.True(rig.RunUntilSettledIn(GameScenes.Home), "ended in " + rig.Scene + ": " + LoadingControl.instance?.failure);
        Assert.Equal(0, rig.Host.Log.ErrorCount);
        Assert.Equal(Enum.GetValues<ItemType>().Length, GameManager.itemsDic.Count);
    }

    [Fact]
    public void Loading_bar_fills_to_a_hundred_percent_before_the_title_opens()
    {
        using var rig = new SceneTestRig();
        Assert.True(rig.Host.RunUntil(() => LoadingControl.instance != null, SceneTestRig.ChainFrameLimit));
        var percents = new List<string>();
        var bar = SceneTestRig.Find<UIImage>("iProgress");
        float lastFill = 0;
        // The fill and the text are read before each step, so the last pair comes from the last
        // frame of the loading scene. That frame has to show a full bar and 100%.
        while (rig.Scene == GameScenes.Loading && rig.Host.Frame < SceneTestRig.ChainFrameLimit)
        {
            Assert.True(bar.FillAmount >= lastFill, "the bar went back");
            lastFill = bar.FillAmount;
            percents.Add(SceneTestRig.Find<UIText>("tPercent").Text);
            rig.Host.Step();
        }
        Assert.Equal(GameScenes.Home, rig.Scene);
        Assert.Equal(1f, lastFill);
        Assert.Equal("100%", percents[^1]);
        // Two distinct values could be a plain jump from 0% to 100%; a third shows steps in
        // between.
        Assert.True(percents.Distinct().Count() > 2, "the percentage should climb: " + string.Join(",", percents));
    }

    /// <summary>
    /// Each row is a table and a piece of the message it must cause: no file, JSON cut short, an
    /// unknown item type, and text where a number belongs. Replace changes only the bomb entry,
    /// since the other item has its own type and a price of 120.
    /// </summary>
    public static TheoryData<string?, string> BrokenItemTables => new()
    {
        { null, "Resource not found." },
        { "[ { \"name\": \"Bomb\", ", "Item/Item" },
        { SceneTestRig.SmallItemTable.Replace("IT_BOMB", "IT_NOT_A_TYPE"), "nameType" },
        { SceneTestRig.SmallItemTable.Replace("\"price\": 90", "\"price\": \"ninety\""), "price" },
    };

    [Theory]
    [MemberData(nameof(BrokenItemTables))]
    public void A_broken_item_table_stops_on_the_loading_screen_with_a_message_naming_it(string? table, string expected)
    {
        using var rig = new SceneTestRig(itemTable: table);
        Assert.True(rig.Host.RunUntil(() => LoadingControl.instance?.failure != null, SceneTestRig.ChainFrameLimit));
        // The failure is already set; the extra frames show that the chain stays put and does not
        // move on to the title later.
        rig.Host.RunFrames(300);

        Assert.Equal(GameScenes.Loading, rig.Scene);
        Assert.False(LoadingControl.instance!.isDone);
        var message = SceneTestRig.Find<UIText>("tMessage");
        Assert.True(message.GameObject.ActiveInHierarchy);
        // The message may be broken into lines, so breaks become spaces before the text is
        // compared.
        string shown = message.Text.Replace('\n', ' ');
        Assert.Contains("item table \"Item/Item\"", shown);
        Assert.Contains(expected, shown);
        Assert.Contains(rig.Host.Log.Errors, l => l.Contains("Item/Item"));
        // Nothing was created or saved on top of what the player has.
        Assert.Null(GameManager.dataSave);
        // Had a fresh record been saved here, it would have replaced the player's own under the
        // same key.
        Assert.False(Prefs.HasKey(GameManager.SaveKey));
    }

    [Fact]
    public void A_damaged_save_record_is_reported_and_the_chain_still_reaches_the_title()
    {
        // The callback runs before the rig creates its host, so the record is in place before the
        // game starts. The preference file itself is well formed; only the JSON held under the
        // save key is cut short.
        using var rig = new SceneTestRig(prepareDataDir: dir =>
        {
            var store = new PreferenceStore(Path.Combine(dir, "prefs.json"));
            store.SetString(GameManager.SaveKey, "{ \"levelMax\": 7, broken");
            Assert.True(store.Save());
        });
        Assert.True(rig.RunUntilSettledIn(GameScenes.Home));
        Assert.NotNull(GameManager.dataSave);
        Assert.Contains(rig.Host.Log.Errors, l => l.Contains("Loi load data"));
    }

    /// <summary>
    /// The columns are the level option, the scene option, the scene reached and the current level.
    /// A level below 1, an unknown scene and the loading scene itself are all refused, and the game
    /// falls back to the title at level 1.
    /// </summary>
    public static TheoryData<int?, string?, string, int> StartOptions => new()
    {
        { 4, null, GameScenes.Play, 4 },
        { 0, null, GameScenes.Home, 1 },
        { null, GameScenes.Play, GameScenes.Play, 1 },
        { null, "scn_nowhere", GameScenes.Home, 1 },
        { null, GameScenes.Loading, GameScenes.Home, 1 },
    };

    [Theory]
    [MemberData(nameof(StartOptions))]
    public void Options_open_a_level_or_a_scene_once_loading_is_done(int? level, string? scene, string expectedScene, int expectedLevel)
    {
        using var rig = new SceneTestRig(options: new GameOptions { Level = level, Scene = scene });
        // Must be in place before the chain asks for the play scene. The stub is a single object,
        // so this tests the choice of scene and not a level.
        SceneManager.Register(GameScenes.Play, () => new GameObject("StubPlay"));
        Assert.True(rig.RunUntilSettledIn(expectedScene), "ended in " + rig.Scene);
        rig.Host.RunFrames(60);
        Assert.Equal(expectedScene, rig.Scene);
        Assert.Equal(expectedLevel, GameManager.currentLevel);
        // A null level does not match "< 1", so leaving the option out is not an error. Refused
        // options must log one, and accepted ones must log none.
        bool bad = level is < 1 || scene is "scn_nowhere" or GameScenes.Loading;
        Assert.Equal(bad, rig.Host.Log.ErrorCount > 0);
    }

    public static TheoryData<int, string, int> PlayChoices => new()
    {
        // levelMax, scene opened, level chosen (9: left as it was)
        { 1, GameScenes.Play, 1 },
        { 3, GameScenes.SelectLevel, 9 },
    };

    [Theory]
    [MemberData(nameof(PlayChoices))]
    public void Play_on_the_title_opens_the_map_or_a_level(int levelMax, string expectedScene, int expectedLevel)
    {
        using var rig = new SceneTestRig();
        SceneManager.Register(GameScenes.Play, () => new GameObject("StubPlay"));
        SceneManager.Register(GameScenes.SelectLevel, () => new GameObject("StubMap"));
        Assert.True(rig.RunUntilSettledIn(GameScenes.Home));
        // The record exists only after loading, so it is changed once the title has settled. With
        // levelMax 1 the button goes straight to level 1; with 3 it opens the map and leaves the
        // choice of level to the player.
        GameManager.dataSave.levelMax = levelMax;
        GameManager.currentLevel = 9;

        rig.Host.TapButton("bPlay");
        Assert.True(rig.RunUntilSettledIn(expectedScene), "ended in " + rig.Scene);
        Assert.Equal(expectedLevel, GameManager.currentLevel);
        Assert.Contains(nameof(AudioClipType.AC_BUTTON), rig.Host.AudioDevice.Played);
    }

    [Fact]
    public void The_title_birds_idle_hop_once_within_a_second_and_hop_again_when_tapped()
    {
        using var rig = new SceneTestRig();
        // Searches the world again on each call, so it can be used to wait for the birds. OfType
        // drops the nulls from objects that have no such component.
        List<HomeCharControl> Birds() => rig.Host.World.Objects.Select(o => o.GetComponent<HomeCharControl>()).OfType<HomeCharControl>().ToList();
        Assert.True(rig.Host.RunUntil(() => Birds().Count > 0, SceneTestRig.ChainFrameLimit), "no title birds");
        var birds = Birds();
        Assert.Equal(HomeCharControl.Cast.Length, birds.Count);

        // Each hops once, then idles again; none hops a second time by itself.
        var hops = birds.ToDictionary(b => b, _ => 0);
        // Remembers the animation of the frame before. A hop is counted only on the frame where it
        // starts, so one lasting many frames still counts once.
        var was = birds.ToDictionary(b => b, b => b.ani.CurrentAnimation(0));
        for (int frame = 0; frame < 240; frame++)
        {
            rig.Host.Step();
            foreach (var b in birds)
            {
                string now = b.ani.CurrentAnimation(0);
                if (now == HomeCharControl.Hop && was[b] != HomeCharControl.Hop) hops[b]++;
                was[b] = now;
            }
        }
        // Exactly 1 fails both for a bird that never hopped and for one that hopped again within
        // the 240 frames.
        Assert.All(birds, b => Assert.Equal(1, hops[b]));
        Assert.All(birds, b => Assert.Equal(HomeCharControl.Idle, b.ani.CurrentAnimation(0)));

        // The tap finds a bird by its object's name. The hop must have begun when the call returns
        // and be over 1.1 seconds later.
        rig.Host.TapButton(birds[2].GameObject.Name);
        Assert.Equal(HomeCharControl.Hop, birds[2].ani.CurrentAnimation(0));
        rig.Host.RunSeconds(1.1f);
        Assert.Equal(HomeCharControl.Idle, birds[2].ani.CurrentAnimation(0));
        Assert.Equal(0, rig.Host.Log.ErrorCount);
    }
}
