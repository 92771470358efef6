/*
 * Turns a 9 by 9 board picture and a chain of calls into the JSON of one level. The constructor
 * reads the picture into Grid, where each cell is a sum of flags and a hole is 0. The fluent
 * methods then add spawn and exit flags to Grid, or collect blockers, pieces, links and fish in
 * their own lists. ToJson merges these on copies, and that is where blockers, pieces and links are
 * checked against holes, so a misplaced one fails there and not in the call that added it. Text
 * passes the result to LevelWriter.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Plumora.Game;

namespace Plumora.Tools.Levels;

/// <summary>Codes of the level file, by name.</summary>
public static class Codes
{
    /// <summary>
    /// These board codes are single bits, combined with OR in one Grid value: a jelly cell at the
    /// top of its column is 1 + 2 + 8 = 11. The special, blocker and goal codes below are plain
    /// numbers and must not be combined.
    /// </summary>
    public const int Cell = 1, Jelly = 2, Jelly2 = 4, Birth = 8, GiftExit = 256;
    public const int Portal = 512, PortalStart = 1024, PortalEnd = 2048;
    public const int GiftBirth = 16384, TimeBombBirth = 32768, NutBirth = 131072, RandomBoxBirth = 262144, RuneBirth = 524288;

    // "Special" codes of placed pieces.
    public const int CrossBomb = 1, LineV = 2, LineH = 3, Bomb = 5, TimeBomb = 8, RandomBox = 9, Nut = 11, Hat = 12, Fruit = 13, Gift = 14;

    // Blocker codes.
    public const int Stone1 = 1, Stone2 = 2, Stone3 = 3, Stone4 = 4, Stone5 = 5, Stone6 = 6, Flower = 7, Cream = 8, Cage = 9;
    public const int Big = 20, Cage2 = 21, Choc1 = 22, Choc2 = 23, Multi = 24, Mushroom = 25, Mushroom2 = 26, Coil = 90, Walnut1 = 91;
    /// <summary>
    /// The templates pass 0 to 4 here, giving 10 to 14; a colour of 10 would collide with Big.
    /// </summary>
    public static int Nest(int colour) => 10 + colour;

    // Goal codes: colours 1..6, fruit, flower eggs, fish, nuts, hats.
    public const int Red = 1, Yellow = 2, White = 3, Blue = 4, Pink = 5, Purple = 6, Fruits = 8, Eggs = 33, Fish = 34, Nuts = 36;
    /// <summary>
    /// Counts colours from 0, unlike Red to Purple: the templates pass the same hat number here and
    /// hat + 1 as the colour of the placed piece.
    /// </summary>
    public static int HatGoal(int colour) => 37 + colour;
}

/// <summary>
/// One level written from a board picture and a few rules, the way every generated level is made:
/// 9 strings of 9 characters for the board ('.' hole, 'o' cell, 'j' jelly, 'J' double jelly), spawn
/// cells at the top of every column stretch, blockers, placed pieces, links, fish and a boss.
/// </summary>
public sealed class LevelRecipe
{
    public const int Size = 9;

    public LevelRecipe(int level, string[] shape, int moves, int colours, params (int code, int count, int power)[] goals)
    {
        if (shape.Length != Size || shape.Any(r => r.Length != Size)) throw new ArgumentException($"level {level}: the board must be 9 rows of 9");
        Level = level;
        Shape = shape;
        Moves = moves;
        Colours = colours;
        Goals = goals.ToList();
        Grid = new int[Size, Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // The picture is read row first, but Grid is indexed column first, as [x, y].
                char ch = shape[y][x];
                if (ch == '.') continue;
                int v = Codes.Cell;
                if (ch == 'j') v |= Codes.Jelly;
                if (ch == 'J') v |= Codes.Jelly2;
                Grid[x, y] = v;
            }
        // A cell starts a stretch when it is in row 0 or has a hole above it. A column with a hole
        // only at y = 4 therefore gets two spawns, at y = 0 and y = 5.
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                if (Grid[x, y] != 0 && (y == 0 || Grid[x, y - 1] == 0)) Grid[x, y] |= Codes.Birth;
    }

    public int Level { get; }
    /// <summary>
    /// Read into Grid once, in the constructor; changing it later does not change the board.
    /// </summary>
    public string[] Shape { get; }
    public int Moves { get; set; }
    public int Colours { get; }
    public List<(int code, int count, int power)> Goals { get; }
    public int[,] Grid { get; }
    /// <summary>
    /// Keyed by cell, so a cell holds one blocker and a later one replaces it.
    /// </summary>
    public Dictionary<(int x, int y), int> Blockers { get; } = new();
    public Dictionary<(int x, int y), (int special, int colour, int countDown, int hp)> Pieces { get; } = new();
    public List<((int x, int y) from, (int x, int y) to)> Portals { get; } = new();
    /// <summary>
    /// The order of the cells is the direction of travel, and ToJson closes them into a single
    /// loop.
    /// </summary>
    public List<(int x, int y)> Track { get; } = new();
    public Dictionary<(int x, int y), int[]> Petals { get; } = new();
    public List<(int x, int y, int w, int h)> FishPlaces { get; } = new();
    public JsonObject? Boss { get; set; }

    /// <summary>Extra top-level keys (spawn caps, random box odds, colour weights), written last in this order.</summary>
    public List<(string key, JsonNode value)> Extra { get; } = new();

    /// <summary>What the stretch brings, for docs/levels.md.</summary>
    public string Note { get; set; } = "";

    /// <summary>
    /// The range tests come first, so coordinates off the board give false instead of an index
    /// error.
    /// </summary>
    public bool IsCell(int x, int y) => x is >= 0 and < Size && y is >= 0 and < Size && Grid[x, y] != 0;

    /// <summary>
    /// Gives -1 for a column without cells; methods that index Grid with the result need a column
    /// that has at least one.
    /// </summary>
    public int Top(int x)
    {
        for (int y = 0; y < Size; y++)
            if (Grid[x, y] != 0) return y;
        return -1;
    }

    public int Bottom(int x)
    {
        for (int y = Size - 1; y >= 0; y--)
            if (Grid[x, y] != 0) return y;
        return -1;
    }

    /// <summary>
    /// Keys are appended without a check for duplicates; when ToJson writes them, the last value
    /// given for a key wins.
    /// </summary>
    public LevelRecipe Extras(params (string key, int value)[] values)
    {
        foreach (var (k, v) in values) Extra.Add((k, JsonValue.Create(v)));
        return this;
    }

    /// <summary>Fruit spawns at the top of these columns and leaves at the bottom of every column.</summary>
    public LevelRecipe FruitColumns(int init, int max, params int[] columns)
    {
        // The flag is added with OR, so the cell keeps its ordinary spawn as well.
        foreach (int x in columns) Grid[x, Top(x)] |= Codes.GiftBirth;
        for (int x = 0; x < Size; x++)
            if (Top(x) >= 0) Grid[x, Bottom(x)] |= Codes.GiftExit;
        // The key names differ from the method's: fruit counts go out under the two Nut keys,
        // while NutColumns writes its cap as WindmillMinCount.
        Extras(("NutInitCount", init), ("NutMaxCount", max));
        return this;
    }

    /// <summary>Nuts spawn at the top of these columns and leave at the bottom of every column.</summary>
    public LevelRecipe NutColumns(int cap, params int[] columns)
    {
        for (int x = 0; x < Size; x++)
            if (Top(x) >= 0) Grid[x, Bottom(x)] |= Codes.GiftExit;
        foreach (int x in columns) Grid[x, Top(x)] |= Codes.NutBirth;
        Extras(("WindmillMinCount", cap));
        return this;
    }

    public LevelRecipe Births(int flag, params int[] columns)
    {
        foreach (int x in columns) Grid[x, Top(x)] |= flag;
        return this;
    }

    public LevelRecipe Block(int kind, params (int x, int y)[] cells)
    {
        foreach (var c in cells) Blockers[c] = kind;
        return this;
    }

    /// <summary>
    /// Countdown and hp are set to 0; a piece that needs other values has to be put into Pieces
    /// directly.
    /// </summary>
    public LevelRecipe Piece(int special, int colour, params (int x, int y)[] cells)
    {
        foreach (var c in cells) Pieces[c] = (special, colour, 0, 0);
        return this;
    }

    /// <summary>
    /// Both entries are needed: Blockers puts the code on the board, and Petals supplies the
    /// colours that ToJson writes under FixedMultiBlock.
    /// </summary>
    public LevelRecipe Petal((int x, int y) cell, params int[] colours)
    {
        Blockers[cell] = Codes.Multi;
        Petals[cell] = colours;
        return this;
    }

    /// <summary>
    /// Each place is a top-left corner with a width and height. The caller must keep it on the
    /// board, as FishLevel does by dropping places that touch a hole.
    /// </summary>
    public LevelRecipe Fish(params (int x, int y, int w, int h)[] places)
    {
        FishPlaces.AddRange(places);
        return this;
    }

    public LevelRecipe PortalPairs(params ((int, int) from, (int, int) to)[] pairs)
    {
        Portals.AddRange(pairs);
        return this;
    }

    public LevelRecipe Conveyor(IEnumerable<(int x, int y)> cells)
    {
        Track.AddRange(cells);
        return this;
    }

    /// <summary>
    /// Both ends are included: Row(6, 2, 4) gives x = 2, 3, 4, and with right false 4, 3, 2, which
    /// makes a conveyor run the other way.
    /// </summary>
    public static IEnumerable<(int x, int y)> Row(int y, int x0 = 0, int x1 = 8, bool right = true)
    {
        var cells = Enumerable.Range(x0, x1 - x0 + 1).Select(x => (x, y));
        return right ? cells : cells.Reverse();
    }

    /// <summary>The border of a rectangle, clockwise on screen from its top-left corner.</summary>
    public static IEnumerable<(int x, int y)> Ring(int x0, int y0, int x1, int y1)
    {
        // Each side starts one cell past the previous corner, so no corner comes twice: Ring(0, 0,
        // 2, 2) gives 3 + 2 + 2 + 1 = 8 cells. The rectangle must be at least 2 by 2, since a
        // single row or column would repeat cells.
        for (int x = x0; x <= x1; x++) yield return (x, y0);
        for (int y = y0 + 1; y <= y1; y++) yield return (x1, y);
        for (int x = x1 - 1; x >= x0; x--) yield return (x, y1);
        for (int y = y1 - 1; y > y0; y--) yield return (x0, y);
    }

    /// <summary>A thrower (skill type 2): every <paramref name="step"/> moves it drops <paramref name="count"/> blockers of the kinds given.</summary>
    public static JsonObject Thrower(int hp, int step, int count, params int[] kinds) => new()
    {
        ["BossId"] = 1, ["BossHp"] = hp, ["SkillDmg"] = 1, ["MegrimDmg"] = 1, ["SkillStep"] = step, ["SkillType"] = 2,
        ["Effect"] = string.Join(",", new[] { 0, count, 0 }.Concat(kinds).Select(v => v.ToString(CultureInfo.InvariantCulture))),
    };

    /// <summary>The level file, keys in the order the shipped levels use.</summary>
    public JsonObject ToJson(IReadOnlyList<int>? stars)
    {
        // Portal and spawn changes below go to this copy, so the recipe can be written again, for
        // example with other stars.
        var g = (int[,])Grid.Clone();
        var pd = new int[Size, Size];
        foreach (var ((x, y), k) in Blockers)
        {
            if (!IsCell(x, y)) throw new InvalidOperationException($"level {Level}: blocker on a hole at ({x}, {y})");
            pd[x, y] = k;
        }
        var d = new JsonObject
        {
            ["StepLimit"] = Moves,
            ["ColorCount"] = Colours,
            ["StarScore"] = new JsonArray((stars ?? new[] { 4000, 9000, 15000 }).Select(v => (JsonNode?)JsonValue.Create(v)).ToArray()),
            ["GridData1"] = null,
        };
        // Set to null now to hold its place in the key order; both boards are filled in once
        // portals and spawns are settled.
        if (Blockers.Count > 0) d["PowerDownData1"] = null;
        d["CollectDisplayCount"] = Goals.Count > 1 ? 3 : 1;
        var targets = new JsonArray();
        for (int i = 0; i < Goals.Count; i++)
            targets.Add(new JsonObject
            {
                ["BlockColor"] = Goals[i].code, ["CollectCount"] = Goals[i].count, ["CollectIndex"] = i, ["Power"] = Goals[i].power, ["CharacterId"] = 0,
            });
        d["CollectTargets"] = targets;

        var portals = new JsonArray();
        foreach (var (f, t) in Portals)
        {
            if (!IsCell(f.x, f.y) || !IsCell(t.x, t.y)) throw new InvalidOperationException($"level {Level}: portal off the board {f} -> {t}");
            g[f.x, f.y] |= Codes.Portal | Codes.PortalStart;
            // For a plain cell below a gap, 1 + 8 = 9 becomes 1 + 512 + 2048 = 2561. Just the
            // ordinary spawn bit is cleared; other spawn flags stay.
            g[t.x, t.y] = (g[t.x, t.y] | Codes.Portal | Codes.PortalEnd) & ~Codes.Birth; // fed by the portal, not a spawn
            portals.Add(Link(f, t));
        }
        d["StagePortalFromMap"] = portals;
        var conveyor = new JsonArray();
        for (int i = 0; i < Track.Count; i++)
        {
            var f = Track[i];
            if (!IsCell(f.x, f.y)) throw new InvalidOperationException($"level {Level}: conveyor on a hole at {f}");
            // The modulo links the last cell back to the first: a full row running right ends with
            // a link from x = 8 to x = 0.
            conveyor.Add(Link(f, Track[(i + 1) % Track.Count]));
        }
        d["StageTransporterFromMap"] = conveyor;

        // A blocker on a spawn cell would starve its column: the spawn moves to the first free cell below.
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                if ((g[x, y] & Codes.Birth) != 0 && pd[x, y] != 0)
                {
                    // This runs after the portals, so a portal's exit has already lost its spawn
                    // and gets none back here. The search skips holes and blocked cells; if
                    // nothing below is free, the column stretch is left without this spawn. Other
                    // spawn flags stay where they are.
                    g[x, y] &= ~Codes.Birth;
                    for (int y2 = y + 1; y2 < Size; y2++)
                        if (g[x, y2] != 0 && pd[x, y2] == 0)
                        {
                            g[x, y2] |= Codes.Birth;
                            break;
                        }
                }
        d["GridData1"] = Board(g);
        if (Blockers.Count > 0) d["PowerDownData1"] = Board(pd);

        if (Pieces.Count > 0)
        {
            var map = new JsonObject();
            foreach (var ((x, y), (s, c, t, hp)) in Pieces)
            {
                if (!IsCell(x, y)) throw new InvalidOperationException($"level {Level}: piece on a hole at ({x}, {y})");
                // The key is row times ten plus column, so the piece at (3, 4) is stored under
                // "43".
                map[(10 * y + x).ToString(CultureInfo.InvariantCulture)] = new JsonObject
                {
                    ["Special"] = s, ["BlockColor"] = c, ["TimeCountDown"] = t, ["PowerDown"] = 0, ["Grid"] = 0, ["Hp"] = hp,
                };
            }
            d["StageStaticBlockMap"] = map;
        }
        if (FishPlaces.Count > 0)
        {
            d["BearCount"] = FishPlaces.Count;
            var places = new JsonArray();
            foreach (var (x, y, w, h) in FishPlaces)
            {
                // Uses the same numbering as the piece keys: a 3 by 2 place at (6, 2) lists 26,
                // 27, 28, 36, 37, 38.
                var cells = new JsonArray();
                for (int j = 0; j < h; j++)
                    for (int i = 0; i < w; i++) cells.Add(10 * (y + j) + x + i);
                places.Add(new JsonArray(new JsonObject
                {
                    ["BearSize"] = w * h, ["StartPos"] = new JsonObject { ["x"] = x, ["y"] = y },
                    ["Range"] = new JsonObject { ["x"] = w, ["y"] = h }, ["LeftUpsideBlock"] = cells,
                }));
            }
            d["StageBearSourceMap"] = places;
        }
        // A JSON node can have only one parent, so without the clone a second ToJson call would
        // throw. Extra values are cloned below for the same reason.
        if (Boss != null) d["Boss"] = Boss.DeepClone();
        if (Petals.Count > 0)
        {
            // Covers the whole board, column by column, with null for cells without petals, so
            // that position alone identifies the cell.
            var outer = new JsonArray();
            for (int x = 0; x < Size; x++)
            {
                var inner = new JsonArray();
                for (int y = 0; y < Size; y++)
                    inner.Add(Petals.TryGetValue((x, y), out var cs)
                        ? new JsonObject { ["colors"] = new JsonArray(cs.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray()) }
                        : null);
                outer.Add(inner);
            }
            d["FixedMultiBlock"] = outer;
        }
        // Coming last, an extra key with the name of one written above replaces its value.
        foreach (var (k, v) in Extra) d[k] = v.DeepClone();
        return d;
    }

    private static JsonObject Link((int x, int y) f, (int x, int y) t) => new()
    {
        ["from"] = new JsonObject { ["x"] = f.x, ["y"] = f.y },
        ["to"] = new JsonObject { ["x"] = t.x, ["y"] = t.y },
        ["flag"] = 0,
    };

    /// <summary>
    /// The outer array holds columns, not rows: the value for (x, y) is at [x][y], so the output
    /// reads as the picture turned on its diagonal.
    /// </summary>
    private static JsonArray Board(int[,] t)
    {
        var outer = new JsonArray();
        for (int x = 0; x < Size; x++)
        {
            var inner = new JsonArray();
            for (int y = 0; y < Size; y++) inner.Add(t[x, y]);
            outer.Add(inner);
        }
        return outer;
    }

    /// <summary>
    /// With null stars the file gets the default thresholds 4000, 9000 and 15000 from ToJson.
    /// </summary>
    public string Text(IReadOnlyList<int>? stars) => LevelWriter.Format(ToJson(stars));
}
