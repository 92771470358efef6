/*
 * Runs the level editor's screen and keeps its document alive while a level is tried out.
 * EditorScene.Build creates the EditorControl and calls its Build, which must come before Start
 * and Update because it sets the model and the widgets they use. Buttons and pointer strokes
 * change the EditorModel, and Update redraws when its Version differs from the one last shown.
 * Play hands the game a copy and sets EditorSession.Playing; Redirect then turns the way back to
 * the map into a return to the editor, where Build picks up the same model. Measure starts an
 * EditorMeasure, whose results are polled each frame.
 */
using System.Globalization;
using System.Numerics;
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game.Editor;

/// <summary>The editor's state that outlives its scene while a level is played from it.</summary>
public static class EditorSession
{
    /// <summary>
    /// The scene name Redirect returns.
    /// </summary>
    public const string SceneName = "scn_editor";

    private static readonly WorldLocal<EditorModel?> model = new();
    private static readonly WorldLocal<bool> playing = new();

    /// <summary>
    /// Set by EditorControl.Build. While it is non-null, a rebuilt editor goes on with this
    /// document, its undo steps included, and ignores StartLevel.
    /// </summary>
    public static EditorModel? Model { get => model.Value; set => model.Value = value; }

    /// <summary>A level opened from the editor is running; its way back to the map leads to the editor instead.</summary>
    public static bool Playing { get => playing.Value; set => playing.Value = value; }

    /// <summary>The scene to open instead of <paramref name="scene"/>.</summary>
    public static string Redirect(string scene)
    {
        // Acts once per Play: the flag is cleared here, so the next request for the map opens the
        // map. Requests for other scenes pass through and leave the flag set.
        if (!Playing || scene != GameScenes.SelectLevel) return scene;
        Playing = false;
        if (Model != null) GameManager.levelsDic.Remove(Model.LevelNumber); // the played copy must not stand in for the file
        return SceneName;
    }

    /// <summary>The game's source Resources folder when running from a checkout, else null.</summary>
    public static string? SourceResources()
    {
        // Climbs from the working directory to the root, then does the same from the program's
        // folder. A folder counts only if it holds both the solution file and the Resources
        // folder.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "src", "Plumora.Game", "Resources");
                if (File.Exists(Path.Combine(dir.FullName, "Plumora.sln")) && Directory.Exists(candidate)) return candidate;
            }
        return null;
    }

    public static string ShippedResources => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Where "Save" writes: the checkout's Maps folder, else a levels folder in the data folder.</summary>
    public static string SaveFolder() => SourceResources() is { } src
        ? Path.Combine(src, "Maps")
        : Path.Combine(GameBoot.Options.DataDir ?? Directory.GetCurrentDirectory(), "levels");

    /// <summary>The text of level N: the checkout's file when there is one (it may be newer than the shipped copy), else the shipped one.</summary>
    public static string? LevelText(int level)
    {
        // The file name must match the one Save writes. A null result means that neither place has
        // the level, which NextFreeLevel and Load rely on.
        string path = Path.Combine(SaveFolder(), "Level" + level.ToString(CultureInfo.InvariantCulture) + ".json");
        return File.Exists(path) ? File.ReadAllText(path) : Resources.Load(LoadGameData.PathOf(level));
    }
}

public static class EditorScene
{
    public static void Build()
    {
        // The defines are set up only if they are not there yet, for instance when the editor is
        // the first scene to need them.
        if (BirdDefine.instance == null) GameDefines.SetupAll(SpriteCatalog.Find);
        var cam = SceneKit.CreateCamera();
        cam.Background = new Color(0.16f, 0.18f, 0.24f);
        var canvas = SceneKit.CreateCanvas().Transform;
        new GameObject("EditorControl", canvas).AddComponent<EditorControl>().Build(canvas);
    }
}

/// <summary>The editor scene: palette, grid, settings, messages, and the play and measure buttons.</summary>
public sealed class EditorControl : Component
{
    public const float CellSize = 50;
    /// <summary>
    /// Canvas coordinates with y growing upwards, while grid rows grow downwards. With cells of 50
    /// the grid spans x -350 to 100 and y 490 down to -10.
    /// </summary>
    public static readonly Vector2 GridTopLeft = new(-350, 490);
    private const int PaletteColumns = 12;
    private const float PaletteSize = 56;
    private const int MessageWidth = 24;

    private static readonly WorldLocal<EditorControl?> current = new();
    public static EditorControl? instance { get => current.Value; set => current.Value = value; }

    /// <summary>
    /// Used only when EditorSession.Model is null.
    /// </summary>
    private static readonly WorldLocal<int> startLevel = new();

    /// <summary>The level to open when the scene starts (0: a new level); the command line sets it.</summary>
    public static int StartLevel { get => startLevel.Value; set => startLevel.Value = value; }

    /// <summary>
    /// Assigned in Build and the same object as EditorSession.Model. Its Level is replaced by undo,
    /// redo and loading, so the code here reads model.Level afresh.
    /// </summary>
    public EditorModel model = null!;
    public EditorItem selected = EditorModel.Item("Stone1");
    /// <summary>
    /// The latest run, or null before the first. It stays after finishing so that ShowMeasure and
    /// ApplyStars can read its results.
    /// </summary>
    public EditorMeasure? measure;

    /// <summary>Attempts a Measure plays (tests play fewer).</summary>
    public int measureAttempts = EditorMeasure.DefaultAttempts;

    /// <summary>
    /// These five grids are indexed by grid cell with the entry row at gy 0, so board cell (x, y)
    /// is at [x, y + 1].
    /// </summary>
    private readonly UIImage[,] baseTiles = new UIImage[EditorModel.Columns, EditorModel.Rows];
    private readonly UIImage[,] jelly = new UIImage[EditorModel.Columns, EditorModel.Rows];
    private readonly UIImage[,] blocker = new UIImage[EditorModel.Columns, EditorModel.Rows];
    private readonly UIImage[,] piece = new UIImage[EditorModel.Columns, EditorModel.Rows];
    private readonly UIText[,] marks = new UIText[EditorModel.Columns, EditorModel.Rows];
    private readonly List<(EditorItem item, UIImage frame)> paletteFrames = new();
    private UIImage hover = null!;
    private UIText title = null!, messages = null!, selectedLabel = null!, status = null!, measureText = null!;
    private UIImage measureBar = null!;
    private UIButton applyStars = null!;
    private readonly List<UIText> goalLabels = new();
    private readonly List<UIText> settingLabels = new();
    /// <summary>
    /// The model Version last drawn. Versions start at 0 and only rise, so setting -1 forces a
    /// redraw for changes the model does not count, such as the selected item.
    /// </summary>
    private int shownVersion = -1;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this control, so a newer one that has taken its
        // place is kept. Disposing the measure stops a bot that is still playing.
        if (instance == this) instance = null;
        measure?.Dispose();
    }

    public void Build(Transform canvas)
    {
        // A model left by an earlier visit wins over the start level, which is how edits survive a
        // trip to the play scene.
        model = EditorSession.Model ?? Open(StartLevel);
        EditorSession.Model = model;

        title = SceneKit.Text(canvas, "tTitle", "", new Vector2(-130, 605), new Vector2(440, 50), 34);
        title.Alignment = TextAlign.Left;
        status = SceneKit.Text(canvas, "tStatus", "", new Vector2(230, 605), new Vector2(250, 40), 18);
        status.Alignment = TextAlign.Right;
        string[] names = { "<", ">", "New", "Save", "Undo", "Redo", "Play", "Measure" };
        // In the same order as names, since the loop pairs them by index. The lambdas read model
        // when clicked.
        Action[] acts = { () => Load(model.LevelNumber - 1), () => Load(model.LevelNumber + 1), NewLevel, Save, () => model.Undo(), () => model.Redo(), Play, Measure };
        for (int i = 0; i < names.Length; i++)
        {
            var button = SceneKit.Button(canvas, "b" + names[i], i < 6 ? "btn_blue" : "btn_green", names[i], new Vector2(-315 + 90 * i, 545), acts[i], new Vector2(84, 52));
            // "Measure" is the row's one long word: at the row's size it ran past its button and the screen.
            if (names[i].Length > 5)
                foreach (var label in button.GameObject.GetComponentsInChildren<UIText>(true)) label.FontSize = 17;
        }

        for (int gx = 0; gx < EditorModel.Columns; gx++)
            for (int gy = 0; gy < EditorModel.Rows; gy++)
            {
                var at = CellCentre(gx, gy);
                var size = new Vector2(CellSize - 2, CellSize - 2);
                baseTiles[gx, gy] = SceneKit.Image(canvas, $"cell{gx}_{gy}", "cell_light", at, size);
                jelly[gx, gy] = SceneKit.Image(canvas, $"jelly{gx}_{gy}", "jelly_1", at, size);
                blocker[gx, gy] = SceneKit.Image(canvas, $"blocker{gx}_{gy}", "cell_light", at, size);
                piece[gx, gy] = SceneKit.Image(canvas, $"piece{gx}_{gy}", "cell_light", at, size * 0.8f);
                marks[gx, gy] = SceneKit.Text(canvas, $"mark{gx}_{gy}", "", at, size, 15);
            }
        hover = SceneKit.Image(canvas, "hover", "cell_light", Vector2.Zero, new Vector2(CellSize, CellSize));
        hover.Color = new Color(1f, 0.9f, 0.3f, 0.45f);

        messages = SceneKit.Text(canvas, "tMessages", "", new Vector2(232, 330), new Vector2(250, 300), 17);
        messages.Alignment = TextAlign.Left;

        for (int i = 0; i < EditorModel.Palette.Count; i++)
        {
            // Declared inside the loop so that each button's click handler captures its own item.
            var item = EditorModel.Palette[i];
            var at = new Vector2(-308 + (i % PaletteColumns) * PaletteSize, -45 - (i / PaletteColumns) * PaletteSize);
            var frame = SceneKit.Image(canvas, "pal_" + item.Name, "cell_dark", at, new Vector2(PaletteSize - 4, PaletteSize - 4));
            var button = frame.GameObject.AddComponent<UIButton>();
            button.Size = frame.Size;
            button.OnClick += () => Select(item);
            if (item.Sprite.Length > 0) SceneKit.Image(frame.Transform, "icon", item.Sprite, Vector2.Zero, new Vector2(PaletteSize - 14, PaletteSize - 14));
            else SceneKit.Text(frame.Transform, "label", item.Name, Vector2.Zero, frame.Size, 14);
            paletteFrames.Add((item, frame));
        }
        // The rows under the palette start below its last row, counted by rounding up: 36 entries
        // take 3 rows and 37 take 4. New palette entries therefore push the settings down.
        float below = -45 - ((EditorModel.Palette.Count - 1) / PaletteColumns + 1) * PaletteSize;
        selectedLabel = SceneKit.Text(canvas, "tSelected", "", new Vector2(-160, below + 5), new Vector2(380, 36), 22);
        selectedLabel.Alignment = TextAlign.Left;
        Stepper(canvas, new Vector2(250, below + 5), "colour", d =>
        {
            // Steps through 0..6 and wraps: minus from 0 gives 6, plus from 6 gives 0. The colour
            // is not part of the level, so it makes no undo step and needs a forced redraw.
            model.PieceColour = (model.PieceColour + d + 7) % 7;
            shownVersion = -1;
        });

        // Settings on the left, one row each: the value and its - / + buttons; goals and the measure panel on the right.
        float y0 = below - 45;
        string[] rows = { "moves", "colours", "star1", "star2", "star3", "boss", "bossStep" };
        // One step per name in rows, in the same order. Each goes through Change, so a click is
        // one undo step, and a click stopped by its limit or by a missing boss is none.
        Action<int>[] steps =
        {
            d => model.Change(l => l.stepLimit = Math.Max(1, l.stepLimit + d)),
            d => model.Change(l => l.colorCount = Math.Clamp(l.colorCount + d, LevelChecker.MinColors, LevelChecker.MaxColors)),
            d => model.Change(l => SetStar(l, 0, d * 1000)),
            d => model.Change(l => SetStar(l, 1, d * 1000)),
            d => model.Change(l => SetStar(l, 2, d * 1000)),
            d => model.Change(l => { if (l.boss != null) l.boss.bossHp = Math.Max(10, l.boss.bossHp + 10 * d); }),
            d => model.Change(l => { if (l.boss != null) l.boss.skillStep = Math.Clamp(l.boss.skillStep + d, 1, 9); }),
        };
        for (int r = 0; r < rows.Length; r++)
        {
            var label = SceneKit.Text(canvas, "t" + rows[r], "", new Vector2(-250, y0 - 40 * r), new Vector2(200, 36), 20);
            label.Alignment = TextAlign.Left;
            if (rows[r] == "bossStep") label.FontSize = 15; // the thrown kinds share the row
            // Redraw fills these labels by index, so its values array must keep the order of rows.
            settingLabels.Add(label);
            Stepper(canvas, new Vector2(-110, y0 - 40 * r), rows[r], steps[r]);
        }
        SceneKit.Button(canvas, "bBossThrows", "btn_orange", "throws", new Vector2(-5, y0 - 240), () => model.Change(CycleThrows), new Vector2(70, 34));
        for (int g = 0; g < 3; g++)
        {
            // A for loop's variable is shared by the lambdas made in it, and they would all see
            // its final value 3. The copy gives each row its own slot.
            int slot = g;
            SceneKit.Button(canvas, "bGoalKind" + g, "btn_orange", "kind", new Vector2(25, y0 - 40 * g), () => model.Change(l => CycleGoal(l, slot)), new Vector2(60, 34));
            var label = SceneKit.Text(canvas, "tGoal" + g, "", new Vector2(125, y0 - 40 * g), new Vector2(130, 36), 19);
            label.Alignment = TextAlign.Left;
            goalLabels.Add(label);
            Stepper(canvas, new Vector2(264, y0 - 40 * g), "goal" + g, d => model.Change(l => StepGoal(l, slot, d)));
        }
        SceneKit.Button(canvas, "bAddGoal", "btn_blue", "+ goal", new Vector2(75, y0 - 120), () => model.Change(AddGoal), new Vector2(120, 34));
        // Removes from the end, so the remaining goals keep a collectIndex equal to their
        // position.
        SceneKit.Button(canvas, "bRemoveGoal", "btn_red", "- goal", new Vector2(215, y0 - 120), () => model.Change(l => { if (l.collectTargets.Count > 0) l.collectTargets.RemoveAt(l.collectTargets.Count - 1); }), new Vector2(120, 34));

        // The measure panel: a progress bar, the result and the button that applies its thresholds.
        SceneKit.Image(canvas, "measureFrame", "bar_progress_frame", new Vector2(150, y0 - 165), new Vector2(300, 26));
        measureBar = SceneKit.Image(canvas, "measureBar", "bar_progress_fill", new Vector2(150, y0 - 165), new Vector2(300, 26));
        measureBar.FillAmount = 0;
        measureText = SceneKit.Text(canvas, "tMeasure", "Measure: the greedy bot plays " + EditorMeasure.DefaultAttempts + " attempts", new Vector2(165, y0 - 205), new Vector2(300, 50), 15);
        applyStars = SceneKit.Button(canvas, "bApplyStars", "btn_orange", "Apply stars", new Vector2(150, y0 - 250), ApplyStars, new Vector2(180, 38));
        // Stays hidden until ShowMeasure sees a finished run with at least one win.
        applyStars.GameObject.SetActive(false);
        // Comes last because it tints the palette frames made above.
        Select(selected);
    }

    private static void Stepper(Transform canvas, Vector2 at, string name, Action<int> step)
    {
        SceneKit.Button(canvas, "b" + name + "Minus", "btn_red", "-", at, () => step(-1), new Vector2(40, 34));
        SceneKit.Button(canvas, "b" + name + "Plus", "btn_green", "+", at + new Vector2(46, 0), () => step(1), new Vector2(40, 34));
    }

    /// <summary>
    /// Fills a short list up to three scores first, each 1000 above the one before: an empty list
    /// becomes 1000, 2000, 3000. The chosen score then moves by delta and stops at 0.
    /// </summary>
    private static void SetStar(LevelDataModule l, int star, int delta)
    {
        while (l.starScores.Count < 3) l.starScores.Add(l.starScores.Count == 0 ? 1000 : l.starScores[^1] + 1000);
        l.starScores[star] = Math.Max(0, l.starScores[star] + delta);
    }

    /// <summary>What a thrower boss drops on the board, in turn: stones, cream, cages, flowers and mixes of them.</summary>
    private static readonly int[][] Throws = { new[] { 1 }, new[] { 1, 8 }, new[] { 9 }, new[] { 8, 9 }, new[] { 7 }, new[] { 2, 9 }, new[] { 3 } };

    private static void CycleThrows(LevelDataModule l)
    {
        if (l.boss == null) return;
        // Finds the current mix, order included. One that is not in the table gives -1, so the
        // next step lands on entry 0.
        int i = Array.FindIndex(Throws, t => t.SequenceEqual(l.boss.effect));
        l.boss.skillType = 2;
        // ToList makes a list of the level's own, so later edits to it cannot reach the shared
        // table.
        l.boss.effect = Throws[(i + 1) % Throws.Length].ToList();
    }

    private static void AddGoal(LevelDataModule l)
    {
        // Three is also the number of goal rows Build makes.
        if (l.collectTargets.Count >= 3) return;
        l.collectTargets.Add(new TargetModule { blockColor = 1, collectCount = l.boss != null ? 1 : 20, collectIndex = l.collectTargets.Count, power = 1 });
        l.collectDisplayCount = l.collectTargets.Count > 1 ? 3 : 1;
    }

    private static void CycleGoal(LevelDataModule l, int slot)
    {
        if (slot >= l.collectTargets.Count) return;
        var t = l.collectTargets[slot];
        // A code outside GoalCodes gives -1 and so moves on to the first one, red. The last code,
        // 42, wraps to red as well.
        int i = Array.IndexOf(EditorModel.GoalCodes, t.blockColor);
        t.blockColor = EditorModel.GoalCodes[(i + 1) % EditorModel.GoalCodes.Length];
    }

    private static void StepGoal(LevelDataModule l, int slot, int d)
    {
        if (slot >= l.collectTargets.Count) return;
        var t = l.collectTargets[slot];
        // Counts from 10 up move by 5 and smaller ones by 1: 30 goes to 35, 10 drops to 5, 9 rises
        // to 10. The count stops at 1.
        t.collectCount = Math.Max(1, t.collectCount + d * (t.collectCount >= 10 ? 5 : 1));
    }

    /// <summary>
    /// The inverse of CellAt. Cell (0, 0) has its centre at (-325, 465).
    /// </summary>
    public static Vector2 CellCentre(int gx, int gy) =>
        new(GridTopLeft.X + (gx + 0.5f) * CellSize, GridTopLeft.Y - (gy + 0.5f) * CellSize);

    public static (int gx, int gy)? CellAt(Vector2 canvas)
    {
        // Floor and not a plain cast, which rounds towards zero: x -351 gives -0.02, which a cast
        // would take for column 0 although it lies left of the grid.
        int gx = (int)MathF.Floor((canvas.X - GridTopLeft.X) / CellSize);
        int gy = (int)MathF.Floor((GridTopLeft.Y - canvas.Y) / CellSize);
        return gx is >= 0 and < EditorModel.Columns && gy is >= 0 and < EditorModel.Rows ? (gx, gy) : null;
    }

    public void Select(EditorItem item)
    {
        selected = item;
        // EditorItem is a record, so == compares by value and the item may come from Item() or
        // from the palette loop.
        foreach (var (i, frame) in paletteFrames) frame.Color = i == item ? new Color(1f, 0.85f, 0.3f) : Color.White;
        shownVersion = -1;
    }

    private static EditorModel Open(int level)
    {
        // A level that is missing or cannot be parsed opens as a new one under the requested
        // number; without a number it takes the first free one.
        if (level > 0 && TryRead(level, out var d, out _)) return new EditorModel(level, d!);
        return new EditorModel(level > 0 ? level : NextFreeLevel(), EditorModel.NewLevel());
    }

    private static int NextFreeLevel()
    {
        // Looks through LevelText, so a number counts as taken whether the file is in the save
        // folder or among the shipped levels. Gaps are filled first.
        int n = 1;
        while (EditorSession.LevelText(n) != null) n++;
        return n;
    }

    private static bool TryRead(int level, out LevelDataModule? data, out string? error)
    {
        // On return, data is set exactly when the result is true and error exactly when it is
        // false. Only LevelLoadException becomes a message; a failure to read the file itself goes
        // on to the caller.
        data = null;
        error = null;
        string? text = EditorSession.LevelText(level);
        if (text == null)
        {
            error = $"there is no level {level}";
            return false;
        }
        try
        {
            data = LoadGameData.Parse(level, text);
            return true;
        }
        catch (LevelLoadException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    public void Load(int level)
    {
        if (level < 1) return;
        // A missing level opens as a new one under its number. A level that exists but cannot be
        // parsed leaves the document alone and shows the error, so it is not mistaken for an empty
        // slot. Both replacements can be undone.
        if (TryRead(level, out var d, out var error)) model.Replace(level, d!);
        else if (EditorSession.LevelText(level) == null) model.Replace(level, EditorModel.NewLevel());
        else status.Text = SceneKit.Wrap(error ?? "", 40);
    }

    private void NewLevel() => model.Replace(NextFreeLevel(), EditorModel.NewLevel());

    public void Save()
    {
        // Checked before the disk is touched, so a level the format cannot hold leaves the
        // existing file as it was.
        if (LevelWriter.CannotWrite(model.Level) is { } why)
        {
            status.Text = "not saved: " + why;
            return;
        }
        try
        {
            string dir = EditorSession.SaveFolder();
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, "Level" + model.LevelNumber.ToString(CultureInfo.InvariantCulture) + ".json");
            // The text goes to a neighbouring temporary file that then takes the real name, so a
            // write that fails halfway does not damage the saved level.
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, model.Text());
            File.Move(tmp, path, true);
            status.Text = "saved Level" + model.LevelNumber;
            Log.Info("Editor: saved " + path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            status.Text = "not saved: " + ex.Message;
        }
    }

    public void Play()
    {
        int n = model.LevelNumber;
        // The game plays a copy, so nothing it does to the level reaches the document. Redirect
        // removes the entry again on the way back.
        GameManager.levelsDic[n] = EditorModel.Copy(model.Level, n);
        GameManager.currentLevel = n;
        // Without this flag, leaving the level would lead to the map instead of the editor.
        EditorSession.Playing = true;
        LoadSceneFading.LoadScene(GameScenes.Play);
    }

    public void Measure()
    {
        // GameBoot refuses options that open the editor without one.
        var measurer = GameBoot.Options.Measurer ?? throw new InvalidOperationException("the level editor has no measurer");
        // Ends a run still under way, whose late results are then dropped. A new object is needed
        // because an EditorMeasure starts only once.
        measure?.Dispose();
        measure = new EditorMeasure { Attempts = measureAttempts };
        applyStars.GameObject.SetActive(false);
        // The bot reads its level on another thread, so it gets a copy that further editing cannot
        // change.
        measure.Start(measurer, model.LevelNumber, EditorModel.Copy(model.Level, model.LevelNumber));
    }

    private void ApplyStars()
    {
        // Does nothing before the first run or while no attempt has been won. The change itself is
        // one undo step.
        if (measure?.Summary().stars is not { } stars) return;
        model.Change(l =>
        {
            l.starScores.Clear();
            l.starScores.AddRange(stars);
        });
    }

    /// <summary>
    /// Set by the "place" demo, it keeps the hover mark where Start put it; Update would otherwise
    /// move it to the pointer.
    /// </summary>
    private bool demoStroke;

    protected override void Start()
    {
        switch (GameBoot.Options.EditorDemo)
        {
            case "place":
                // A stroke of two-hit stones half laid, as a drag leaves it before the release.
                Select(EditorModel.Item("Stone2"));
                // Grid rows count the entry row, so gy 5 is board row 4. EndStroke is not called
                // here: the stroke stays open until Update sees a release.
                model.BeginStroke(selected, 2, 5);
                model.Drag(selected, 3, 5);
                model.Drag(selected, 4, 5);
                hover.Transform.LocalPosition = CellCentre(4, 5);
                demoStroke = true;
                break;
            case "measure":
                Measure();
                break;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            // Leaves without saving, but EditorSession.Model still holds the document for the next
            // visit.
            LoadSceneFading.LoadScene(GameScenes.Home);
            return;
        }
        // Undo and redo wait for the stroke to end, because EndStroke compares the level with the
        // snapshot taken at the press and records that snapshot as the undo step.
        if (Input.GetKey(Key.Control) && !model.InStroke)
        {
            // Ctrl+Z undoes; Ctrl+Y and Ctrl+Shift+Z redo.
            if (Input.GetKeyDown(Key.Y) || Input.GetKeyDown(Key.Z) && Input.GetKey(Key.Shift)) model.Redo();
            else if (Input.GetKeyDown(Key.Z)) model.Undo();
        }
        var cell = CellAt(Input.PointerCanvasPosition);
        // A press that began on a button or the palette paints nothing. Off the grid cell is null,
        // so the stroke pauses without ending.
        if (Input.PointerPressedThisFrame && !Input.PressWasOnUI && cell is { } c) model.BeginStroke(selected, c.gx, c.gy);
        else if (Input.PointerHeld && model.InStroke && cell is { } d) model.Drag(selected, d.gx, d.gy);
        // Tested apart from the press, so a press and release within one frame still make a full
        // tap. A release off the grid ends the stroke at the last cell it reached.
        if (Input.PointerReleasedThisFrame && model.InStroke) model.EndStroke(selected);

        if (!demoStroke)
        {
            hover.GameObject.SetActive(cell != null);
            if (cell is { } h) hover.Transform.LocalPosition = CellCentre(h.gx, h.gy);
        }

        // After the input, so this frame's edits show at once and several of them cost one redraw.
        if (model.Version != shownVersion) Redraw();
        ShowMeasure();
    }

    private void ShowMeasure()
    {
        // Runs every frame, because results come in without changing the model's Version. Until
        // the first run the text from Build stays.
        if (measure == null) return;
        measureBar.FillAmount = (float)measure.Progress;
        // stars is null while no attempt has been won: the text then shows "-" and the button
        // stays hidden.
        var (rate, left, stars) = measure.Summary();
        var c = CultureInfo.InvariantCulture;
        if (measure.Error != null) measureText.Text = SceneKit.Wrap(measure.Error, 36);
        else
        {
            string head = measure.Finished ? "Measured" : "Measuring";
            measureText.Text = string.Format(c, "{0} {1}/{2}: bot wins {3:0}%, moves left {4:0.0}\nstars {5}", head, measure.Done, measure.Attempts,
                100 * rate, left, stars == null ? "-" : string.Join(" / ", stars));
        }
        applyStars.GameObject.SetActive(measure.Finished && stars != null);
    }

    /// <summary>Everything on screen from the model; cheap enough to run on each change.</summary>
    public void Redraw()
    {
        shownVersion = model.Version;
        var d = model.Level;
        var c = CultureInfo.InvariantCulture;
        title.Text = "EDITOR  LEVEL " + model.LevelNumber.ToString(c);
        // Portals are numbered from 1 in list order. An exit adds to a mark already on its cell,
        // so where portal 1 starts and portal 2 ends the cell reads "in1 out2".
        var portalNumber = new Dictionary<(int, int), string>();
        for (int i = 0; i < d.StagePortalFromMap.Count; i++)
        {
            var p = d.StagePortalFromMap[i];
            portalNumber[(p._from.x, p._from.y)] = "in" + (i + 1);
            portalNumber[(p._to.x, p._to.y)] = portalNumber.TryGetValue((p._to.x, p._to.y), out var s) ? s + " out" + (i + 1) : "out" + (i + 1);
        }
        // Gathers the cells of all hiding places once, so DrawCell can look each one up instead of
        // searching the lists 81 times.
        var fish = new HashSet<(int, int)>(d.StageBearSourceMap.SelectMany(f => f.listGrids.Select(g => (g.x, g.y))));
        for (int gx = 0; gx < EditorModel.Columns; gx++)
        {
            // The entry row shows where the column's spawn cell is.
            int top = Enumerable.Range(0, 9).FirstOrDefault(y => d.gridData1[gx, y] != 0, -1);
            // top is the first row that is not a hole, or -1 for a column of holes. It is the same
            // cell that a tap in the entry row toggles.
            bool spawns = top >= 0 && GameManager.CheckGridFlag(d.gridData1[gx, top], GridFlag.Birth);
            baseTiles[gx, 0].Color = new Color(0.3f, 0.34f, 0.45f, 0.8f);
            jelly[gx, 0].GameObject.SetActive(false);
            blocker[gx, 0].GameObject.SetActive(false);
            piece[gx, 0].GameObject.SetActive(false);
            marks[gx, 0].Text = spawns ? "v" : "";
            for (int y = 0; y < 9; y++) DrawCell(d, gx, y, portalNumber, fish);
        }

        var lines = new List<string>();
        // Level numbers start at 1 and the list at 0. The type is null when no list is loaded or
        // the level lies beyond its end, as a new level may.
        int? type = GameManager.listLevelType != null && model.LevelNumber <= GameManager.listLevelType.Count ? GameManager.listLevelType[model.LevelNumber - 1] : null;
        var problems = model.Messages(type);
        lines.Add(problems.Count == 0 ? "No problem found." : problems.Count + " problems:");
        // The heading gives the full count, but only the first eight messages are listed.
        foreach (var p in problems.Take(8)) lines.Add(SceneKit.Wrap("- " + p, MessageWidth));
        messages.Text = string.Join("\n", lines);

        // One value for each settings row made in Build, in the same order.
        string[] values =
        {
            "Moves " + d.stepLimit.ToString(c), "Colours " + d.colorCount.ToString(c), "Star 1  " + Star(d, 0), "Star 2  " + Star(d, 1), "Star 3  " + Star(d, 2),
            d.boss == null ? "Boss: none" : "Boss " + d.boss.bossHp.ToString(c) + " hp",
            d.boss == null ? "Attacks: no boss" : "Every " + d.boss.skillStep.ToString(c) + ": " + string.Join("+", d.boss.effect.Select(k => ((PowerDownEnum)k).ToString())),
        };
        for (int r = 0; r < settingLabels.Count; r++) settingLabels[r].Text = values[r];
        for (int g = 0; g < goalLabels.Count; g++)
            goalLabels[g].Text = g < d.collectTargets.Count ? EditorModel.GoalName(d.collectTargets[g].blockColor) + " " + d.collectTargets[g].collectCount : "no goal";
        selectedLabel.Text = "Laying: " + selected.Name + "   colour " + (model.PieceColour == 0 ? "random" : EditorModel.GoalName(model.PieceColour));
    }

    private static string Star(LevelDataModule d, int i) => i < d.starScores.Count ? d.starScores[i].ToString(CultureInfo.InvariantCulture) : "-";

    private void DrawCell(LevelDataModule d, int x, int y, Dictionary<(int, int), string> portals, HashSet<(int, int)> fish)
    {
        int gy = y + 1;
        int g = d.gridData1[x, y];
        bool cell = g != 0;
        baseTiles[x, gy].Sprite = SpriteCatalog.Get((x + y) % 2 == 0 ? "cell_light" : "cell_dark");
        // Holes are darkened, cells of a hiding place are tinted blue and other cells keep the
        // sprite's own colour.
        baseTiles[x, gy].Color = !cell ? new Color(0, 0, 0, 0.25f) : fish.Contains((x, y)) ? new Color(0.6f, 0.85f, 1f) : Color.White;
        bool j1 = cell && GameManager.CheckGridFlag(g, GridFlag.Jelly), j2 = cell && GameManager.CheckGridFlag(g, GridFlag.JellyDouble);
        jelly[x, gy].GameObject.SetActive(j1 || j2);
        // Double jelly decides the picture if a cell has both flags.
        if (j1 || j2) jelly[x, gy].Sprite = SpriteCatalog.Get(j2 ? "jelly_2" : "jelly_1");

        int kind = d.powerDownData1[x, y];
        blocker[x, gy].GameObject.SetActive(cell && kind != 0);
        if (cell && kind != 0) blocker[x, gy].Sprite = SpriteCatalog.Get(DefineKeys.PowerDown((PowerDownEnum)kind));

        // Paint keeps one piece per cell, but a loaded level may list several; the last one is
        // shown.
        var placed = d.StageStaticBlockMap.LastOrDefault(s => s.x == x && s.y == y);
        piece[x, gy].GameObject.SetActive(cell && placed != null);
        if (cell && placed != null) piece[x, gy].Sprite = SpriteCatalog.Get(PieceSprite(placed));

        // S is a spawn cell, E the fruit exit, and F, N, T, R and H the fruit, nut, time bomb,
        // random box and hat spawns. A portal label and the belt's arrow follow.
        var m = new List<string>();
        if (cell)
        {
            if (GameManager.CheckGridFlag(g, GridFlag.Birth)) m.Add("S");
            if (GameManager.CheckGridFlag(g, GridFlag.GiftExit)) m.Add("E");
            if (GameManager.CheckGridFlag(g, GridFlag.GiftBirth)) m.Add("F");
            if (GameManager.CheckGridFlag(g, GridFlag.NutBirth)) m.Add("N");
            if (GameManager.CheckGridFlag(g, GridFlag.TimeBombBirth)) m.Add("T");
            if (GameManager.CheckGridFlag(g, GridFlag.RandomBoxBirth)) m.Add("R");
            if (GameManager.CheckGridFlag(g, GridFlag.RuneBirth)) m.Add("H");
            if (portals.TryGetValue((x, y), out var p)) m.Add(p);
            var belt = d.StageTransporterFromMap.FirstOrDefault(l => l._from.x == x && l._from.y == y);
            if (belt != null) m.Add(Arrow(belt._to.x - x, belt._to.y - y));
        }
        marks[x, gy].Text = string.Join(" ", m);
        // Portals and fish are laid only on release, so the stroke so far is previewed here: the
        // whole rectangle for fish, just the two ends for a portal. Stroke cells count the entry
        // row, hence gy and not y.
        if (model.InStroke && model.StrokeFirst is { } a && model.StrokeLast is { } b && selected.Kind is EditorItemKind.Fish or EditorItemKind.Portal)
        {
            bool inBox = x >= Math.Min(a.gx, b.gx) && x <= Math.Max(a.gx, b.gx) && gy >= Math.Min(a.gy, b.gy) && gy <= Math.Max(a.gy, b.gy);
            if (selected.Kind == EditorItemKind.Fish && inBox || selected.Kind == EditorItemKind.Portal && ((x, gy) == a || (x, gy) == b))
                baseTiles[x, gy].Color = new Color(1f, 0.8f, 0.4f);
        }
    }

    /// <summary>
    /// Board y grows downwards, so (0, 1) points down. Anything but a step to a side neighbour
    /// shows "*".
    /// </summary>
    private static string Arrow(int dx, int dy) => (dx, dy) switch
    {
        (1, 0) => ">", (-1, 0) => "<", (0, 1) => "v", (0, -1) => "^", _ => "*",
    };

    private static string PieceSprite(StaticBlockModule s)
    {
        // Piece colours count from 1 and BirdColor from 0, so 1 becomes BC_0. A random piece (0)
        // or one outside 1..6 is drawn with BC_0 too.
        var colour = s.blockColor is >= 1 and <= 6 ? (BirdDefine.BirdColor)(s.blockColor - 1) : BirdDefine.BirdColor.BC_0;
        var type = s.special switch
        {
            1 => BirdDefine.BirdType.BT_CROSS_BOMB, 2 => BirdDefine.BirdType.BT_LINE_V, 3 => BirdDefine.BirdType.BT_LINE_H, 5 => BirdDefine.BirdType.BT_BOMB,
            8 => BirdDefine.BirdType.BT_TIME_BOMB, 9 => BirdDefine.BirdType.BT_RANDOM_BOX, 11 => BirdDefine.BirdType.BT_NUT, 12 => BirdDefine.BirdType.BT_RUNE,
            13 => BirdDefine.BirdType.BT_FRUIT, 14 => BirdDefine.BirdType.BT_GIFT, _ => BirdDefine.BirdType.BT_NORMAL,
        };
        // Nuts and fruits are drawn with a fixed colour whatever blockColor says, matching their
        // palette icons.
        if (type == BirdDefine.BirdType.BT_NUT) colour = BirdDefine.BirdColor.BC_ALL;
        if (type == BirdDefine.BirdType.BT_FRUIT) colour = BirdDefine.BirdColor.BC_0;
        return DefineKeys.Bird(type, colour);
    }
}
