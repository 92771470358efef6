/*
 * Tests the level editor in two layers. EditorModelTests drives the model alone: strokes and taps
 * change a level, undo and redo step through the changes, the validator reports on them, and the
 * written text must parse back to the same level. EditorSceneTests runs the real editor scene on
 * the headless host, to play an edited level and come back, and to undo by keyboard. Strokes count
 * rows from the entry row, so stroke row 5 is board row 4, while Tap takes board rows and reaches
 * the entry row as -1. EditorSession and GameManager.levelsDic are static, so what a test puts
 * there must be taken out again.
 */
using Plumora.Engine;
using Plumora.Game.Editor;
using Plumora.Game.Scenes;
using Plumora.Game.Tests.Scenes;

namespace Plumora.Game.Tests.Editor;

public sealed class EditorModelTests
{
    /// <summary>
    /// Finds the level files copied next to the test binaries, and throws when they are absent, so
    /// a broken build setup fails loudly and does not pass over an empty list.
    /// </summary>
    private static string ShippedMaps()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "Resources", "Maps");
        if (Directory.Exists(beside)) return beside;
        throw new DirectoryNotFoundException("shipped Maps not found beside the tests");
    }

    [Fact]
    public void Every_shipped_level_loaded_and_saved_reads_back_to_the_same_record()
    {
        var files = Directory.GetFiles(ShippedMaps(), "Level*.json");
        // Guards the loop below, which would pass without checking anything if the pattern matched
        // no file.
        Assert.True(files.Length >= 220, $"only {files.Length} level files");
        foreach (var file in files)
        {
            // The level number is what follows the word Level in the file name: Level12.json gives
            // 12.
            int level = int.Parse(Path.GetFileNameWithoutExtension(file)["Level".Length..]);
            var read = LoadGameData.Parse(level, File.ReadAllText(file));
            // The file is parsed a second time so that the model has a record of its own; sharing
            // one with the expected value could hide a change made by the model.
            var model = new EditorModel(level, LoadGameData.Parse(level, File.ReadAllText(file)));
            Assert.Null(LevelWriter.CannotWrite(model.Level));

            var again = LoadGameData.Parse(level, model.Text());

            // The records are compared by their description, which gives a readable difference
            // when a field is lost on the way.
            Assert.Equal(LevelWriter.Describe(read), LevelWriter.Describe(again));
        }
    }

    /// <summary>
    /// An empty new level under number 999, so the strokes in a test are the only content.
    /// </summary>
    private static EditorModel Fresh() => new(999, EditorModel.NewLevel());

    [Fact]
    public void A_drag_lays_an_item_on_every_cell_it_crosses_and_undo_takes_the_whole_stroke_back()
    {
        var m = Fresh();
        var stone = EditorModel.Item("Stone2");
        // The written text serves as a snapshot of the whole level, so the undo check covers more
        // than the three cells.
        string before = m.Text();

        m.BeginStroke(stone, 2, 5);
        m.Drag(stone, 3, 5);
        m.Drag(stone, 3, 5); // staying on a cell lays nothing more
        m.Drag(stone, 4, 5);
        m.EndStroke(stone);

        // Stroke row 5 lands in board row 4, and Stone2 is stored as 2 in this layer.
        Assert.Equal(new[] { 2, 2, 2 }, new[] { m.Level.powerDownData1[2, 4], m.Level.powerDownData1[3, 4], m.Level.powerDownData1[4, 4] });
        m.Undo();
        Assert.Equal(before, m.Text());
        m.Redo();
        Assert.Equal(2, m.Level.powerDownData1[4, 4]);
        // One undo and one redo covered all three cells, so the stroke is a single step in the
        // history.
        Assert.False(m.CanRedo);
    }

    [Fact]
    public void Conveyor_portal_and_fish_strokes_make_their_links_and_places()
    {
        var m = Fresh();
        var belt = EditorModel.Item("Conveyor");
        m.BeginStroke(belt, 1, 3);
        m.Drag(belt, 2, 3);
        m.Drag(belt, 2, 4);
        m.EndStroke(belt);
        // Three cells crossed give two links, each from a cell to the next one on the path.
        Assert.Equal(new[] { "(1, 2)>(2, 2)", "(2, 2)>(2, 3)" }, m.Level.StageTransporterFromMap.Select(l => $"{l._from}>{l._to}"));

        var portal = EditorModel.Item("Portal");
        m.BeginStroke(portal, 4, 1); // board cell (4, 0): a spawn cell
        m.Drag(portal, 4, 9);
        m.EndStroke(portal);
        var link = Assert.Single(m.Level.StagePortalFromMap);
        Assert.Equal(("(4, 0)", "(4, 8)"), (link._from.ToString(), link._to.ToString()));
        // The link is held twice, in the portal list and as flags on the two cells, and both must
        // agree.
        Assert.True(GameManager.CheckGridFlag(m.Level.gridData1[4, 0], GridFlag.PortalStart));
        Assert.True(GameManager.CheckGridFlag(m.Level.gridData1[4, 8], GridFlag.PortalEnd));

        var fish = EditorModel.Item("Fish");
        m.BeginStroke(fish, 6, 7);
        m.Drag(fish, 7, 8);
        m.EndStroke(fish);
        var place = Assert.Single(m.Level.StageBearSourceMap);
        // The drag from stroke cell (6, 7) to (7, 8) spans board cells (6, 6) to (7, 7): start 6,
        // 6, size 2 by 2, four cells.
        Assert.Equal((6, 6, 2, 2, 4), (place.startX, place.startY, place.width, place.height, place.listGrids.Count));
        Assert.Equal(1, m.Level.bearCount);
        Assert.True(GameManager.CheckGridFlag(m.Level.gridData1[7, 7], GridFlag.Jelly));

        // Erasing a cell of each takes the link and the place with it.
        var erase = EditorModel.Item("Erase");
        // These are board rows, unlike the strokes above: (4, 8) is the portal's end, (6, 6) a
        // corner of the fish place and (2, 3) the last cell of the belt.
        m.Tap(erase, 4, 8);
        m.Tap(erase, 6, 6);
        m.Tap(erase, 2, 3);
        Assert.Empty(m.Level.StagePortalFromMap);
        // Only the end was erased, yet the start cell must lose its flag too, or it would lead
        // nowhere.
        Assert.False(GameManager.CheckGridFlag(m.Level.gridData1[4, 0], GridFlag.Portal));
        Assert.Empty(m.Level.StageBearSourceMap);
        // Erasing the belt's last cell removes the link into it; (1, 2)>(2, 2) does not touch that
        // cell and stays.
        Assert.Single(m.Level.StageTransporterFromMap);

        // Whatever the strokes made, the file reads back the same.
        Assert.Equal(LevelWriter.Describe(m.Level), LevelWriter.Describe(LoadGameData.Parse(999, m.Text())));
    }

    [Fact]
    public void The_validator_speaks_as_the_level_changes()
    {
        var m = Fresh();
        // A new level must be free of complaints, so the messages found later come from the taps.
        Assert.Empty(m.Messages(0));

        var anything = EditorModel.Item("Cell");
        for (int x = 0; x < 9; x++) m.Tap(anything, x, -1); // the entry row switches each column's spawn off

        Assert.Contains(m.Messages(0), s => s.Contains("no spawn cell"));
        // The argument matters to the validator: with 1 its messages also speak of type 1 (boss).
        Assert.Contains(m.Messages(1), s => s.Contains("type 1 (boss)"));
        m.Undo(); // each tap was its own step: column 8 spawns again, the others still do not
        Assert.Contains(m.Messages(0), s => s.Contains("column 7"));
        Assert.DoesNotContain(m.Messages(0), s => s.Contains("column 8"));
    }

    [Fact]
    public void A_level_played_from_the_editor_comes_back_to_the_editor()
    {
        using var host = new Plumora.Engine.HeadlessHost(seed: 7);
        EditorSession.Model = Fresh();
        // Mimics what playing from the editor sets up: the edited level under its number, and the
        // Playing mark.
        GameManager.levelsDic[999] = EditorSession.Model.Level;
        EditorSession.Playing = true;

        // The first way out of the level leads to the editor and drops the edited copy from the
        // dictionary.
        Assert.Equal(EditorSession.SceneName, EditorSession.Redirect(GameScenes.SelectLevel));
        Assert.False(GameManager.levelsDic.ContainsKey(999));
        // The redirect works once; with the play over, the same request goes through unchanged.
        Assert.Equal(GameScenes.SelectLevel, EditorSession.Redirect(GameScenes.SelectLevel));
        EditorSession.Model = null;
    }
}

/// <summary>
/// Runs the editor as a scene, with a measurer supplied because the game refuses to open the editor
/// without one.
/// </summary>
public sealed class EditorSceneTests
{
    [Fact]
    public void Play_opens_the_edited_level_and_leaving_it_returns_to_the_editor()
    {
        using var rig = new SceneTestRig(options: new GameOptions { Editor = 5, Measurer = new FakeMeasurer() });
        try
        {
            Assert.True(rig.RunUntilSettledIn(EditorSession.SceneName), "editor not reached; scene " + rig.Scene);
            var editor = EditorControl.instance!;
            Assert.Equal(5, editor.model.LevelNumber);
            // A step limit of 7 marks the edited copy, so the test can tell it from the level file
            // in the played scene and again on return.
            editor.model.Change(l => l.stepLimit = 7);

            editor.Play();
            Assert.True(rig.RunUntilSettledIn(GameScenes.Play, 900), "play not reached; scene " + rig.Scene);
            // The scene can settle before its LevelControl is ready, so this waits for the
            // instance and its limit together.
            Assert.True(rig.Host.RunUntil(() => LevelControl.instance is { stepLimit: 7 }, 300), "the played level is not the edited one");

            LoadSceneFading.LoadScene(GameScenes.SelectLevel); // where every end of a level leads
            Assert.True(rig.RunUntilSettledIn(EditorSession.SceneName), "back in " + rig.Scene);
            Assert.Equal(7, EditorControl.instance!.model.Level.stepLimit);
            Assert.False(GameManager.levelsDic.ContainsKey(5), "the edited copy still stands in for the level file");
            Assert.Equal(0, rig.Host.Log.ErrorCount);
        }
        finally
        {
            EditorSession.Model = null;
            // A failure between playing and returning would leave this set and send a later test's
            // scene change to the editor.
            EditorSession.Playing = false;
        }
    }

    [Fact]
    public void Ctrl_Z_undoes_and_Ctrl_Y_or_Ctrl_Shift_Z_redoes()
    {
        using var rig = new SceneTestRig(options: new GameOptions { Editor = 5, Measurer = new FakeMeasurer() });
        try
        {
            Assert.True(rig.RunUntilSettledIn(EditorSession.SceneName), "editor not reached; scene " + rig.Scene);
            var model = EditorControl.instance!.model;
            int before = model.Level.stepLimit;
            model.Change(l => l.stepLimit = before + 3);
            var input = rig.Host.World.Input;

            // Holds the modifiers down while the key is pressed, then lets them go. The closing
            // step lets the releases be processed, so that no modifier leaks into the next chord.
            void Chord(Key key, params Key[] held)
            {
                foreach (var h in held) input.QueueKeyDown(h);
                rig.Host.PressKey(key);
                foreach (var h in held) input.QueueKeyUp(h);
                rig.Host.Step();
            }

            // The rows run in order on one model, and the last value is the step limit expected
            // after that chord. Starting from 20 moves, for example, they read 23, 20, 23, 20, 23,
            // 23.
            var steps = new (Key key, Key[] held, int moves)[]
            {
                (Key.Z, Array.Empty<Key>(), before + 3), // Z alone is no undo
                (Key.Z, new[] { Key.Control }, before),
                (Key.Y, new[] { Key.Control }, before + 3),
                (Key.Z, new[] { Key.Control }, before),
                (Key.Z, new[] { Key.Control, Key.Shift }, before + 3),
                (Key.Y, new[] { Key.Control }, before + 3), // nothing left to redo
            };
            foreach (var (key, held, moves) in steps)
            {
                Chord(key, held);
                Assert.True(moves == model.Level.stepLimit, $"after {string.Join("+", held)}+{key}: {model.Level.stepLimit} moves, not {moves}");
            }
        }
        finally
        {
            EditorSession.Model = null;
        }
    }
}
