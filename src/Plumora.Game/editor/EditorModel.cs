/*
 * Holds the level being edited and turns pointer strokes and setting changes into edits that undo
 * takes back one at a time. A stroke runs from BeginStroke through Drag to EndStroke: Drag acts on
 * each new cell, while portals and fish need both ends of the stroke and are laid in EndStroke.
 * Undo and redo keep the text that LevelWriter gives, and Restore parses it into a new Level
 * object, so callers must read Level again instead of holding on to it. Version rises with changes
 * so that the editor scene can tell when to redraw.
 */
using System.Globalization;

namespace Plumora.Game.Editor;

/// <summary>What an editor item does to the cell it is laid on.</summary>
public enum EditorItemKind
{
    /// <summary>
    /// SpawnFlag, Blocker and Piece get their meaning from EditorItem.Code: a GridFlag, a
    /// PowerDownEnum value and a StaticBlockModule special in turn. The other kinds leave Code at
    /// 0.
    /// </summary>
    Cell, Hole, Jelly1, Jelly2, Spawn, FruitExit, SpawnFlag, Blocker, Piece, Conveyor, Portal, Fish, Boss, Erase,
}

/// <summary>One entry of the editor's palette.</summary>
public sealed record EditorItem(string Name, EditorItemKind Kind, int Code = 0, string Sprite = "");

/// <summary>
/// The level editor's document: one level record edited in place, with undo and redo by snapshots of the
/// level file's text (so an undone state is exactly what the file would read). The grid is 9 x 10: row 0 is
/// the entry row above the board (a tap there switches the column's spawn cell), rows 1-9 are board rows 0-8.
/// </summary>
public sealed class EditorModel
{
    public const int Columns = 9;
    public const int Rows = 10;
    public const int NewLevelMoves = 20;

    /// <summary>
    /// Both lists hold whole level texts, newest last. A new edit empties redo, because its states
    /// no longer follow from the current one.
    /// </summary>
    private readonly List<string> undo = new();
    private readonly List<string> redo = new();
    /// <summary>
    /// The level text as the press found it. It is non-null exactly while a stroke is under way,
    /// which is what Drag, EndStroke and InStroke go by.
    /// </summary>
    private string? strokeStart;
    /// <summary>
    /// First and latest grid cell of the stroke, entry row included. After a press off the grid
    /// both stay null until a drag reaches a cell.
    /// </summary>
    private (int gx, int gy)? strokeFirst;
    private (int gx, int gy)? strokeLast;

    public EditorModel(int levelNumber, LevelDataModule level)
    {
        LevelNumber = levelNumber;
        Level = level;
    }

    public int LevelNumber { get; set; }
    public LevelDataModule Level { get; private set; }

    /// <summary>The piece colour (1..6, 0 random) that placed pieces and petal flowers take.</summary>
    public int PieceColour { get; set; } = 1;

    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;

    /// <summary>Bumped on every change, so views know to redraw.</summary>
    public int Version { get; private set; }

    public static readonly IReadOnlyList<EditorItem> Palette = BuildPalette();

    private static List<EditorItem> BuildPalette()
    {
        var p = new List<EditorItem>
        {
            new("Cell", EditorItemKind.Cell, 0, "cell_light"),
            new("Hole", EditorItemKind.Hole),
            new("Jelly", EditorItemKind.Jelly1, 0, "jelly_1"),
            new("Jelly x2", EditorItemKind.Jelly2, 0, "jelly_2"),
            new("Spawn", EditorItemKind.Spawn, 0, "mark_spawn"),
            new("Fruit exit", EditorItemKind.FruitExit, 0, "mark_fruit_exit"),
            new("Fruit spawn", EditorItemKind.SpawnFlag, (int)GridFlag.GiftBirth, DefineKeys.Bird(BirdDefine.BirdType.BT_FRUIT, BirdDefine.BirdColor.BC_0)),
            new("Nut spawn", EditorItemKind.SpawnFlag, (int)GridFlag.NutBirth, DefineKeys.Bird(BirdDefine.BirdType.BT_NUT, BirdDefine.BirdColor.BC_ALL)),
            new("Bomb spawn", EditorItemKind.SpawnFlag, (int)GridFlag.TimeBombBirth, DefineKeys.Bird(BirdDefine.BirdType.BT_TIME_BOMB, BirdDefine.BirdColor.BC_0)),
            new("Box spawn", EditorItemKind.SpawnFlag, (int)GridFlag.RandomBoxBirth, DefineKeys.Bird(BirdDefine.BirdType.BT_RANDOM_BOX, BirdDefine.BirdColor.BC_0)),
            new("Hat spawn", EditorItemKind.SpawnFlag, (int)GridFlag.RuneBirth, DefineKeys.Bird(BirdDefine.BirdType.BT_RUNE, BirdDefine.BirdColor.BC_0)),
        };
        // Blocker entries are named after their enum value, so the name given to Item must match
        // the PowerDownEnum name exactly.
        foreach (var kind in Enum.GetValues<PowerDownEnum>())
            if (kind != PowerDownEnum.None) p.Add(new(kind.ToString(), EditorItemKind.Blocker, (int)kind, DefineKeys.PowerDown(kind)));
        // Paint stores the special code in the level and tests 8 and 11 by number, and PieceSprite
        // in the editor scene maps the same codes back to bird types. A change here has to be made
        // in those places too.
        var pieces = new (string name, int special, BirdDefine.BirdType type)[]
        {
            ("Bird", 0, BirdDefine.BirdType.BT_NORMAL), ("Line H", 3, BirdDefine.BirdType.BT_LINE_H), ("Line V", 2, BirdDefine.BirdType.BT_LINE_V),
            ("Bomb", 5, BirdDefine.BirdType.BT_BOMB), ("Cross bomb", 1, BirdDefine.BirdType.BT_CROSS_BOMB),
            ("Time bomb", 8, BirdDefine.BirdType.BT_TIME_BOMB), ("Random box", 9, BirdDefine.BirdType.BT_RANDOM_BOX),
            ("Nut", 11, BirdDefine.BirdType.BT_NUT), ("Hat", 12, BirdDefine.BirdType.BT_RUNE), ("Fruit", 13, BirdDefine.BirdType.BT_FRUIT),
            ("Gift", 14, BirdDefine.BirdType.BT_GIFT),
        };
        foreach (var (name, special, type) in pieces)
        {
            var colour = type == BirdDefine.BirdType.BT_NUT ? BirdDefine.BirdColor.BC_ALL : BirdDefine.BirdColor.BC_0;
            p.Add(new(name, EditorItemKind.Piece, special, DefineKeys.Bird(type, colour)));
        }
        p.Add(new("Conveyor", EditorItemKind.Conveyor, 0, "conveyor_line"));
        p.Add(new("Portal", EditorItemKind.Portal, 0, "portal_in"));
        p.Add(new("Fish", EditorItemKind.Fish, 0, "fish"));
        p.Add(new("Boss", EditorItemKind.Boss, 0, BossArt.Character(1)));
        p.Add(new("Erase", EditorItemKind.Erase));
        return p;
    }

    /// <summary>
    /// Throws InvalidOperationException when no entry has the name.
    /// </summary>
    public static EditorItem Item(string name) => Palette.First(i => i.Name == name);

    /// <summary>A fresh level: a full board with spawn cells along the top, two colour goals.</summary>
    public static LevelDataModule NewLevel()
    {
        var d = new LevelDataModule { stepLimit = NewLevelMoves, colorCount = 5, collectDisplayCount = 3 };
        // Row 0 is the top of the board and y grows downwards. GenerateCap makes each cell
        // non-zero, which matters because a grid value of 0 means a hole.
        for (int x = 0; x < Columns; x++)
            for (int y = 0; y < 9; y++) d.gridData1[x, y] = (int)GridFlag.GenerateCap | (y == 0 ? (int)GridFlag.Birth : 0);
        d.starScores.AddRange(new[] { 20000, 50000, 80000 });
        d.collectTargets.Add(new TargetModule { blockColor = 1, collectCount = 30, collectIndex = 0, power = 1 });
        d.collectTargets.Add(new TargetModule { blockColor = 4, collectCount = 30, collectIndex = 1, power = 1 });
        return d;
    }

    /// <summary>Copies a record through the level file, which is also how the editor hands a level to play or to the bot.</summary>
    public static LevelDataModule Copy(LevelDataModule d, int level) => LoadGameData.Parse(level, LevelWriter.Write(d));

    public string Text() => LevelWriter.Write(Level);

    /// <summary>Replaces the document (a level loaded from a file): a step that undo takes back.</summary>
    public void Replace(int levelNumber, LevelDataModule level)
    {
        // The snapshot has to come first: Text() reads Level, which is about to be replaced.
        Remember();
        LevelNumber = levelNumber;
        Level = level;
        Version++;
    }

    // ---- undo ----

    private void Remember()
    {
        undo.Add(Text());
        redo.Clear();
    }

    public void Undo()
    {
        if (undo.Count == 0) return;
        // The current state goes to redo before Restore replaces it. With undo [A, B] and C on
        // screen, this leaves undo [A], B on screen and redo [C].
        redo.Add(Text());
        Restore(undo[^1]);
        undo.RemoveAt(undo.Count - 1);
    }

    public void Redo()
    {
        if (redo.Count == 0) return;
        undo.Add(Text());
        Restore(redo[^1]);
        redo.RemoveAt(redo.Count - 1);
    }

    private void Restore(string text)
    {
        Level = LoadGameData.Parse(LevelNumber, text);
        Version++;
    }

    /// <summary>A change outside strokes (a setting): one undo step.</summary>
    public void Change(Action<LevelDataModule> change)
    {
        // Comparing texts drops steps without effect: pressing minus with moves already at 1 adds
        // no undo entry, keeps redo and leaves Version alone.
        string before = Text();
        change(Level);
        if (Text() == before) return;
        undo.Add(before);
        redo.Clear();
        Version++;
    }

    // ---- strokes: press, drag over cells, release ----

    public void BeginStroke(EditorItem item, int gx, int gy)
    {
        // The snapshot is taken before Drag, which acts on the pressed cell at once. Clearing both
        // cells lets Drag recognise the press by its missing previous cell.
        strokeStart = Text();
        strokeFirst = strokeLast = null;
        Drag(item, gx, gy);
    }

    /// <summary>The pointer is over grid cell (gx, gy) with the stroke under way.</summary>
    public void Drag(EditorItem item, int gx, int gy)
    {
        // Leaving the grid does not end the stroke; it goes on from the last cell once the pointer
        // returns.
        if (strokeStart == null || gx is < 0 or >= Columns || gy is < 0 or >= Rows) return;
        var cell = (gx, gy);
        // The scene calls this on each frame the button is held, so without this test a resting
        // pointer would repaint its cell and force a redraw every frame.
        if (strokeLast == cell) return;
        var previous = strokeLast;
        strokeFirst ??= cell;
        strokeLast = cell;
        if (gy == 0)
        {
            // Only the press toggles, so dragging along the entry row does not switch the other
            // columns.
            if (previous == null) ToggleColumnSpawn(gx);
            Version++;
            return;
        }
        int x = gx, y = gy - 1;
        switch (item.Kind)
        {
            case EditorItemKind.Conveyor:
                // A link joins side by side board cells only, so a drag over four neighbouring
                // cells gives three links. A diagonal or skipping move adds none, and the belt
                // goes on from the new cell. Stroke cells count the entry row, hence the - 1.
                if (previous is { } p && p.gy > 0 && Math.Abs(p.gx - gx) + Math.Abs(p.gy - gy) == 1) Link(Level.StageTransporterFromMap, (p.gx, p.gy - 1), (x, y));
                break;
            case EditorItemKind.Portal:
            case EditorItemKind.Fish:
                break; // laid when the stroke ends
            case EditorItemKind.Boss:
                // The boss belongs to the level and not to a cell, so dragging on must not toggle
                // it again.
                if (previous == null) ToggleBoss();
                break;
            default:
                Paint(item, x, y);
                break;
        }
        Version++;
    }

    public void EndStroke(EditorItem item)
    {
        if (strokeStart == null) return;
        // A portal or fish stroke that starts or ends in the entry row lays nothing, as that row
        // is not part of the board.
        if (strokeFirst is { } a && strokeLast is { } b && a.gy > 0 && b.gy > 0)
        {
            if (item.Kind == EditorItemKind.Portal && a != b) AddPortal((a.gx, a.gy - 1), (b.gx, b.gy - 1));
            // The two cells are opposite corners in any order. A press at grid (4, 6) released at
            // (2, 5) gives x 2, y 4, width 3 and height 2; a tap gives a 1 x 1 place.
            if (item.Kind == EditorItemKind.Fish) AddFish(Math.Min(a.gx, b.gx), Math.Min(a.gy, b.gy) - 1, Math.Abs(a.gx - b.gx) + 1, Math.Abs(a.gy - b.gy) + 1);
        }
        // The whole stroke becomes one undo step, and one that left the text as it was adds none.
        if (Text() != strokeStart)
        {
            undo.Add(strokeStart);
            redo.Clear();
        }
        strokeStart = null;
        strokeFirst = strokeLast = null;
        Version++;
    }

    public bool InStroke => strokeStart != null;
    public (int gx, int gy)? StrokeFirst => strokeFirst;
    public (int gx, int gy)? StrokeLast => strokeLast;

    /// <summary>Lays one item on board cell (x, y) in one undo step (what a tap does).</summary>
    public void Tap(EditorItem item, int x, int y)
    {
        BeginStroke(item, x, y + 1);
        EndStroke(item);
    }

    // ---- what items do ----

    private ref int G(int x, int y) => ref Level.gridData1[x, y];

    private void SetFlag(int x, int y, GridFlag flag, bool on)
    {
        // Setting a flag on a hole would make its value non-zero and so turn it into a cell.
        if (G(x, y) == 0) return;
        if (on) G(x, y) |= (int)flag;
        else G(x, y) &= ~(int)flag;
    }

    private void Paint(EditorItem item, int x, int y)
    {
        switch (item.Kind)
        {
            case EditorItemKind.Cell:
                // Only a hole changes; an existing cell keeps its flags. The new cell spawns when
                // it is in the top row or right below a hole, and testing y == 0 first keeps y - 1
                // inside the array.
                if (G(x, y) == 0) G(x, y) = (int)GridFlag.GenerateCap | (y == 0 || G(x, y - 1) == 0 ? (int)GridFlag.Birth : 0);
                break;
            case EditorItemKind.Hole:
                // Takes away what lies here, including the far end's portal flags, so that no link
                // or piece still refers to a hole.
                ClearCell(x, y);
                G(x, y) = 0;
                break;
            case EditorItemKind.Jelly1:
                if (G(x, y) == 0) return;
                // A cell carries single or double jelly, not both, so each brush clears the
                // other's flag.
                G(x, y) = (G(x, y) & ~(int)GridFlag.JellyDouble) | (int)GridFlag.Jelly;
                break;
            case EditorItemKind.Jelly2:
                if (G(x, y) == 0) return;
                G(x, y) = (G(x, y) & ~(int)GridFlag.Jelly) | (int)GridFlag.JellyDouble;
                break;
            case EditorItemKind.Spawn:
                SetFlag(x, y, GridFlag.Birth, true);
                break;
            case EditorItemKind.FruitExit:
                SetFlag(x, y, GridFlag.GiftExit, true);
                break;
            case EditorItemKind.SpawnFlag:
                if (G(x, y) == 0) return;
                // These flags come with Birth, so the cell also becomes a spawn cell. The settings
                // below get starting values only where they are still unset, so values already in
                // the level are kept.
                G(x, y) |= item.Code | (int)GridFlag.Birth;
                if (item.Code == (int)GridFlag.GiftBirth && Level.fruitMaxCount == 0) Level.fruitMaxCount = 2;
                if (item.Code == (int)GridFlag.NutBirth && Level.nutCount == 0) Level.nutCount = 2;
                if (item.Code == (int)GridFlag.TimeBombBirth && Level.timeBombMinCount == 0)
                {
                    Level.timeBombMinCount = 1;
                    Level.timeBombCountDown = 15;
                }
                if (item.Code == (int)GridFlag.RandomBoxBirth && Level.genRandBoxMinCount == 0)
                {
                    Level.genRandBoxMinCount = 2;
                    Level.randomBoxConfig ??= new List<int> { 0, 40, 1, 20, 4, 25, 6, 15 };
                }
                break;
            case EditorItemKind.Blocker:
                if (G(x, y) == 0) return;
                Level.powerDownData1[x, y] = item.Code;
                // Three neighbouring colours starting at PieceColour, wrapping within 1..6: colour
                // 1 gives 1, 2, 3 and colour 6 gives 6, 1, 2. Random (0) gives the same as 6.
                // Other blockers clear the list.
                Level.fixedMultiBlock[x, y] = item.Code == (int)PowerDownEnum.MultiColor
                    ? new List<int> { 1 + (PieceColour + 5) % 6, 1 + PieceColour % 6, 1 + (PieceColour + 1) % 6 }
                    : null;
                break;
            case EditorItemKind.Piece:
                if (G(x, y) == 0) return;
                // Keeps one placed piece per cell: the new one replaces what was there.
                Level.StageStaticBlockMap.RemoveAll(s => s.x == x && s.y == y);
                Level.StageStaticBlockMap.Add(new StaticBlockModule
                {
                    x = x, y = y, special = item.Code, blockColor = PieceColour,
                    timeCountDown = item.Code == 8 ? 12 : 0, hp = item.Code == 11 ? 2 : 0,
                });
                break;
            case EditorItemKind.Erase:
                ClearCell(x, y);
                break;
        }
    }

    /// <summary>Everything on a cell except the cell itself and its jelly and spawn flags.</summary>
    private void ClearCell(int x, int y)
    {
        Level.powerDownData1[x, y] = 0;
        Level.fixedMultiBlock[x, y] = null;
        Level.StageStaticBlockMap.RemoveAll(s => s.x == x && s.y == y);
        // Belts go when either end is on this cell.
        Level.StageTransporterFromMap.RemoveAll(l => l._from.x == x && l._from.y == y || l._to.x == x && l._to.y == y);
        foreach (var l in Level.StagePortalFromMap.Where(l => l._from.x == x && l._from.y == y || l._to.x == x && l._to.y == y).ToList())
            RemovePortal(l);
        // A hiding place goes as a whole even if only one of its cells is cleared, and bearCount
        // has to follow the list.
        Level.StageBearSourceMap.RemoveAll(f => f.listGrids.Any(g => g.x == x && g.y == y));
        Level.bearCount = Level.StageBearSourceMap.Count;
    }

    private void ToggleColumnSpawn(int x)
    {
        // Finds the topmost cell of the column, skipping holes, and flips its Birth flag. A column
        // of holes only is left alone.
        for (int y = 0; y < 9; y++)
        {
            if (G(x, y) == 0) continue;
            G(x, y) ^= (int)GridFlag.Birth;
            return;
        }
    }

    private static void Link(List<StagePortalFromModule> links, (int x, int y) from, (int x, int y) to)
    {
        // A cell has one way out, so a new link replaces the old one from the same cell. Several
        // links may still lead to one cell.
        links.RemoveAll(l => l._from.x == from.x && l._from.y == from.y);
        links.Add(new StagePortalFromModule { _from = new Dot2D(from.x, from.y), _to = new Dot2D(to.x, to.y) });
    }

    private void AddPortal((int x, int y) from, (int x, int y) to)
    {
        if (G(from.x, from.y) == 0 || G(to.x, to.y) == 0) return;
        // Old portals from this entrance go through RemovePortal, not just Link, so that their
        // exits lose their flags as well.
        foreach (var old in Level.StagePortalFromMap.Where(l => l._from.x == from.x && l._from.y == from.y).ToList()) RemovePortal(old);
        Link(Level.StagePortalFromMap, from, to);
        G(from.x, from.y) |= (int)(GridFlag.Portal | GridFlag.PortalStart);
        // The exit is fed by the portal, not by spawning.
        G(to.x, to.y) = (G(to.x, to.y) | (int)(GridFlag.Portal | GridFlag.PortalEnd)) & ~(int)GridFlag.Birth;
    }

    private void RemovePortal(StagePortalFromModule l)
    {
        Level.StagePortalFromMap.Remove(l);
        foreach (var (p, flag) in new[] { (l._from, GridFlag.PortalStart), (l._to, GridFlag.PortalEnd) })
        {
            if (G(p.x, p.y) == 0) continue;
            G(p.x, p.y) &= ~(int)flag;
            // One portal's exit may be another's entrance, so the common Portal flag stays while a
            // remaining link touches the cell.
            bool still = Level.StagePortalFromMap.Any(o => o._from.x == p.x && o._from.y == p.y || o._to.x == p.x && o._to.y == p.y);
            if (!still) G(p.x, p.y) &= ~(int)GridFlag.Portal;
        }
    }

    private void AddFish(int x, int y, int w, int h)
    {
        var place = new BearSourceMap { startX = x, startY = y, width = w, height = h, size = w * h };
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                // Runs before anything in the level is changed, so a rectangle with a hole in it
                // has no effect.
                if (G(x + i, y + j) == 0) return; // a hiding place lies on cells only
                place.listGrids.Add(new Dot2D(x + i, y + j));
            }
        // Hiding places may not overlap: those sharing a cell with the new one are replaced by it.
        Level.StageBearSourceMap.RemoveAll(f => f.listGrids.Any(g => place.listGrids.Any(p => p.x == g.x && p.y == g.y)));
        Level.StageBearSourceMap.Add(place);
        // Each cell of the place gets jelly, and double jelly already there is kept.
        foreach (var g in place.listGrids)
            if (!GameManager.CheckGridFlag(G(g.x, g.y), GridFlag.JellyDouble)) G(g.x, g.y) |= (int)GridFlag.Jelly;
        Level.bearCount = Level.StageBearSourceMap.Count;
    }

    private void ToggleBoss()
    {
        if (Level.boss != null)
        {
            Level.boss = null;
            return;
        }
        Level.boss = new BossModule { bossId = 1, bossHp = 150, skillDmg = 1, megrimDmg = 1, skillStep = 4, skillType = 2, count = 2, effect = { 1 } };
        // A boss level's goals are set to a count of 1, and AddGoal does the same for goals added
        // later. Removing the boss with another tap does not bring the old counts back; undo does.
        foreach (var t in Level.collectTargets) t.collectCount = 1;
    }

    // ---- messages ----

    /// <summary>The validator's messages for the level as it stands, and anything the file could not hold.</summary>
    public List<string> Messages(int? levelType)
    {
        var list = LevelChecker.Check(Level, levelType).All.ToList();
        if (LevelWriter.CannotWrite(Level) is { } why) list.Insert(0, why);
        return list;
    }

    /// <summary>
    /// Hat codes start at 37, so 40 reads "hat 4".
    /// </summary>
    public static string GoalName(int code) => code switch
    {
        1 => "red", 2 => "yellow", 3 => "white", 4 => "blue", 5 => "pink", 6 => "purple",
        8 => "fruit", 33 => "eggs", 34 => "fish", 36 => "nuts",
        >= 37 and <= 42 => "hat " + (code - 36).ToString(CultureInfo.InvariantCulture),
        _ => "code " + code.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The goal kinds a goal slot cycles through.</summary>
    public static readonly int[] GoalCodes = { 1, 2, 3, 4, 5, 6, 8, 33, 34, 36, 37, 38, 39, 40, 41, 42 };
}
