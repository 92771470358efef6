using static Plumora.Tools.Levels.Codes;

namespace Plumora.Tools.Levels;

/// <summary>
/// The templates of levels 61-220: eight stretches of twenty, each bringing one thing (coils, the sixth
/// colour, conveyors with portals, nests with petal flowers and hats, nuts with random boxes and placed
/// specials, heavy blockers, weighted colours, then everything), first alone and then mixed with what came
/// before. The level type of each place follows the game configuration's 20-level cycle: fish at
/// places 2, 7, 12, 17 of a stretch, fruit at 5, 9, 15, 19, the boss at 20, collecting otherwise.
/// Move budgets here are first guesses: `tune-moves` sets them from the bot.
/// </summary>
public static class LevelTemplates
{
    public const int First = 61;
    public const int Last = 220;

    public static readonly string[] Stretches =
    {
        "coils: fixed obstacles the birds flow around",
        "the sixth colour, purple",
        "conveyors feeding portals, time bombs on the move",
        "nests, petal flowers and hats together",
        "nuts, random boxes and placed specials",
        "heavy stones, double cages, double jelly and chocolate",
        "weighted colours: some birds come down more often than others",
        "the finale: everything at once, six colours",
    };

    public static int StretchOf(int level) => (level - First) / 20;

    /// <summary>The level type the game configuration gives a place: 0 collect, 1 boss, 2 fish, 3 fruit.</summary>
    public static int TypeOf(int level)
    {
        int p = (level - 1) % 20;
        return p switch
        {
            1 or 6 or 11 or 16 => 2,
            4 or 8 or 14 or 18 => 3,
            19 => 1,
            _ => 0,
        };
    }

    private static readonly string[][] Shapes =
    {
        Rows("ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo"),
        Rows(".ooooooo.", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", ".ooooooo."),
        Rows("..ooooo..", ".ooooooo.", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", ".ooooooo.", "..ooooo.."),
        Rows("ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooo...ooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo"),
        Rows("oooo.oooo", "oooo.oooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "oooo.oooo"),
        Rows("ooooooooo", ".ooooooo.", ".ooooooo.", "..ooooo..", "..ooooo..", "..ooooo..", ".ooooooo.", ".ooooooo.", "ooooooooo"),
        Rows("oooo.oooo", "oooo.oooo", "oooo.oooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo"),
        Rows("ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooo...ooo"),
        Rows("ooooooooo", "ooooooooo", "ooooooooo", "ooo.o.ooo", "ooooooooo", "ooo.o.ooo", "ooooooooo", "ooooooooo", "ooooooooo"),
        Rows(".ooooooo.", "ooooooooo", "ooooooooo", "oo.ooo.oo", "ooooooooo", "oo.ooo.oo", "ooooooooo", "ooooooooo", ".ooooooo."),
        Rows("ooooooooo", "ooooooooo", "ooooooooo", "o.ooooo.o", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "o.ooooo.o"),
        Rows("ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", ".ooo.ooo.", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo"),
    };

    private static string[] Rows(params string[] rows) => rows;

    public static IEnumerable<LevelRecipe> All() => Enumerable.Range(First, Last - First + 1).Select(Make);

    public static LevelRecipe Make(int level)
    {
        if (level < First || level > Last) throw new ArgumentOutOfRangeException(nameof(level), $"templates cover levels {First}-{Last}");
        int s = StretchOf(level);
        int p = (level - First) % 20;
        int type = TypeOf(level);
        int colours = ColoursOf(s, p);
        var shape = ShapeFor(level, s, type);
        var r = type switch
        {
            2 => FishLevel(level, shape, colours, p),
            3 => FruitLevel(level, shape, colours, p),
            1 => BossLevel(level, shape, colours, s),
            _ => CollectLevel(level, shape, colours, s, p),
        };
        // The stretch's own thing on every level; from the third level on, also one thing from an earlier stretch.
        Dress(r, s, p);
        if (p >= 2 && s > 0) Dress(r, (level * 5 + p) % s, p + 7);
        if (s == 7) Dress(r, (level * 3) % 6, p + 3);
        if (s == 6 && p % 2 == 0 || s == 7 && p % 3 == 1) Weigh(r, level);
        r.Note = Stretches[s];
        return r;
    }

    private static int ColoursOf(int stretch, int p) => stretch switch
    {
        1 => p % 4 == 1 ? 5 : 6,
        7 => p % 4 == 2 ? 5 : 6,
        >= 3 => p % 5 == 3 ? 6 : 5,
        _ => 5,
    };

    private static string[] ShapeFor(int level, int stretch, int type)
    {
        // Fruit must reach the bottom row of every column, boss levels keep a full board for the missiles.
        if (type == 1) return Shapes[level % 3 == 0 ? 1 : 0];
        if (stretch == 2) return Shapes[level % 2 == 0 ? 3 : 11];
        int i = (level * 7) % Shapes.Length;
        if (type == 3 && i is 7 or 2 or 5) i = 0;
        return Shapes[i];
    }

    private static (int x, int y)[] Mirror(params (int x, int y)[] cells) =>
        cells.SelectMany(c => c.x == 4 ? new[] { c } : new[] { c, (8 - c.x, c.y) }).Distinct().ToArray();

    private static int Colour(int level, int colours, int k) => 1 + (level * 3 + k * 2) % colours;

    // ---- level types ----

    private static LevelRecipe CollectLevel(int level, string[] shape, int colours, int stretch, int p)
    {
        int a = Colour(level, colours, 0), b = Colour(level, colours, 1);
        if (b == a) b = 1 + a % colours;
        int many = 30 + stretch * 2 + p;
        switch (level % 4)
        {
            case 0:
                return new LevelRecipe(level, shape, 20, colours, (a, many, 1), (b, many, 1));
            case 1:
            {
                int c = 1 + (b % colours);
                if (c == a) c = 1 + c % colours;
                return new LevelRecipe(level, shape, 20, colours, (a, many - 8, 1), (b, many - 8, 1), (c, many - 8, 1));
            }
            case 2:
            {
                var r = new LevelRecipe(level, shape, 20, colours, (Eggs, 14 + stretch, 1), (a, many, 1));
                r.Block(Flower, Mirror((2, 4)));
                return r;
            }
            default:
            {
                if (level % 8 == 3)
                {
                    var r = new LevelRecipe(level, shape, 20, colours, (Nuts, 5 + stretch / 2, 1), (a, many - 5, 1));
                    r.NutColumns(2, 2, 6);
                    return r;
                }
                int hat = (level % colours);
                var h = new LevelRecipe(level, shape, 20, colours, (HatGoal(hat), 4 + stretch / 2, 1), (b, many - 5, 1));
                h.Births(RuneBirth, 1, 4, 7);
                h.Piece(Hat, hat + 1, (4, 3));
                return h;
            }
        }
    }

    private static LevelRecipe FishLevel(int level, string[] shape, int colours, int p)
    {
        var places = p switch
        {
            1 => new[] { (0, 2, 3, 2), (6, 2, 3, 2), (3, 6, 3, 2) },
            6 => new[] { (1, 5, 3, 2), (5, 5, 3, 2), (3, 1, 3, 2) },
            11 => new[] { (0, 3, 2, 3), (7, 3, 2, 3), (3, 2, 3, 2) },
            _ => new[] { (2, 2, 2, 2), (5, 2, 2, 2), (3, 6, 3, 2), (0, 6, 2, 2) },
        };
        var rows = shape.Select(r => r.ToCharArray()).ToArray();
        bool doubleJelly = level > 70;
        var usable = new List<(int, int, int, int)>();
        foreach (var (x, y, w, h) in places)
        {
            bool fits = true;
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++)
                    if (rows[y + j][x + i] == '.') fits = false;
            if (!fits) continue;
            usable.Add((x, y, w, h));
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++) rows[y + j][x + i] = doubleJelly ? 'J' : 'j';
        }
        var r = new LevelRecipe(level, rows.Select(c => new string(c)).ToArray(), 20, colours, (Fish, usable.Count, 1));
        r.Fish(usable.ToArray());
        return r;
    }

    private static LevelRecipe FruitLevel(int level, string[] shape, int colours, int p)
    {
        var r = p % 10 == 4
            ? new LevelRecipe(level, shape, 20, colours, (Fruits, 3, 1))
            : new LevelRecipe(level, shape, 20, colours, (Fruits, 3, 1), (Colour(level, colours, 2), 20, 1));
        // Fruit comes down columns without a gap, so it never waits on a hole.
        var open = (level % 2 == 0 ? new[] { 2, 6, 3, 5, 1, 7 } : new[] { 3, 5, 2, 6, 1, 7 })
            .Where(x => Enumerable.Range(r.Top(x), r.Bottom(x) - r.Top(x) + 1).All(y => r.IsCell(x, y))).Take(2).ToArray();
        r.FruitColumns(1, 2, open);
        return r;
    }

    private static LevelRecipe BossLevel(int level, string[] shape, int colours, int stretch)
    {
        int a = Colour(level, colours, 0), b = Colour(level, colours, 1);
        if (b == a) b = 1 + a % colours;
        int[][] kinds = { new[] { 1, 8 }, new[] { 9, 2 }, new[] { 1 }, new[] { 7, 9 }, new[] { 2, 8 }, new[] { 3, 9 }, new[] { 8, 9, 1 }, new[] { 2, 8, 9 } };
        var r = new LevelRecipe(level, shape, 20, colours, (a, 1, 1), (b, 1, 1));
        if (kinds[stretch].Contains(7)) r.Goals.Add((Eggs, 1, 2));
        r.Boss = LevelRecipe.Thrower(150 + 15 * stretch, stretch >= 5 ? 3 : 4, 2 + stretch / 3, kinds[stretch]);
        return r;
    }

    // ---- what each stretch adds to a board ----

    private static void Dress(LevelRecipe r, int stretch, int variant)
    {
        bool fruit = r.Goals.Any(g => g.code == Fruits);
        bool boss = r.Boss != null;
        switch (stretch)
        {
            case 0: // coils, never on a fruit path's bottom row
                var coilSets = new[] { Mirror((2, 3), (3, 5)), Mirror((1, 4), (4, 6)), Mirror((3, 2), (2, 6)), Mirror((1, 2), (4, 4)) };
                PlaceFree(r, Coil, coilSets[variant % coilSets.Length]);
                if (variant % 3 == 1) PlaceFree(r, Cage, Mirror((3, 3), (1, 6)));
                break;
            case 1: // stones and cream
                PlaceFree(r, variant % 2 == 0 ? Stone2 : Stone3, Mirror((1, 5), (3, 2)));
                if (!fruit && variant % 3 != 2) PlaceFree(r, Mushroom, Mirror((0, 7)));
                // Cream beside double cages once kept a special piece from the win's last clear (level 167, seed 6).
                if (!r.Blockers.ContainsValue(Cage2)) PlaceFree(r, Cream, Mirror((2, 7)));
                break;
            case 2: // a conveyor row; on a split board, portals across the gap
                if (!boss)
                {
                    int y = variant % 2 == 0 ? 6 : 2;
                    if (Enumerable.Range(0, 9).All(x => r.IsCell(x, y)) && r.Track.Count == 0)
                        r.Conveyor(LevelRecipe.Row(y, right: variant % 4 < 2));
                    for (int x = 0; x < 9; x++)
                        if (r.IsCell(x, 3) && !r.IsCell(x, 4) && r.IsCell(x, 5) && !r.Portals.Any(q => q.from == (x, 3)))
                            r.PortalPairs(((x, 3), (x, 5)));
                }
                if (variant % 3 == 0 && !r.Extra.Any(e => e.key == "TimeBombMinCount"))
                    r.Births(TimeBombBirth, 1, 7).Extras(("TimeBombMinCount", 1), ("TimeBombCountDown", 14));
                break;
            case 3: // nests and petal flowers
                PlaceFree(r, Nest((variant + 1) % 5), (2, 5));
                PlaceFree(r, Nest((variant + 3) % 5), (6, 5));
                if (variant % 2 == 0)
                {
                    if (Free(r, (4, 2))) r.Petal((4, 2), Red, Yellow, White);
                    if (Free(r, (4, 6))) r.Petal((4, 6), Blue, Pink, Yellow);
                }
                break;
            case 4: // random boxes, placed specials, walnut walls
                if (!r.Extra.Any(e => e.key == "GenRandBoxMinCount"))
                    r.Births(RandomBoxBirth, 0, 8).Extras(("GenRandBoxMinCount", 2)).Extra.Add(("RandBoxConfig", new System.Text.Json.Nodes.JsonArray(0, 30, 1, 20, 4, 25, 6, 15, 2, 10)));
                // A ready pair of specials next to the hiding places finds the fish in a few moves: not on fish levels.
                if (r.FishPlaces.Count == 0 && Free(r, (3, 4)) && Free(r, (4, 4)) && !r.Pieces.ContainsKey((3, 4)))
                {
                    int[] pair = (variant % 3) switch { 0 => new[] { Bomb, LineH }, 1 => new[] { CrossBomb, LineV }, _ => new[] { Bomb, CrossBomb } };
                    r.Piece(pair[0], 2, (3, 4)).Piece(pair[1], 4, (4, 4));
                }
                if (!fruit && !boss) PlaceFree(r, Walnut1 + variant % 6, Mirror((0, 4)));
                break;
            case 5: // heavy blockers
                PlaceFree(r, Stone4, Mirror((2, 2)));
                PlaceFree(r, Cage2, Mirror((1, 6), (3, 4)));
                if (!fruit && variant % 2 == 1)
                {
                    PlaceFree(r, Mushroom2, (4, 7));
                    PlaceFree(r, Choc1, (3, 7), (5, 7));
                }
                break;
            case 6: // weighted colours are added by Weigh; here a few cages and stones
                PlaceFree(r, Cage, Mirror((2, 5)));
                PlaceFree(r, Stone1, Mirror((4, 2)));
                break;
        }
    }

    /// <summary>Some colours come down less often: the level's own goal colours stay common.</summary>
    private static void Weigh(LevelRecipe r, int level)
    {
        if (r.Extra.Any(e => e.key == "UseColorArray")) return;
        var goalColours = r.Goals.Where(g => g.code is >= Red and <= Purple).Select(g => g.code - 1).ToHashSet();
        var weights = new System.Text.Json.Nodes.JsonArray();
        for (int c = 0; c < r.Colours; c++) weights.Add(goalColours.Contains(c) || (c + level) % 3 != 0 ? 100 : 45);
        r.Extras(("UseColorArray", 1));
        r.Extra.Add(("ColorWeights", weights));
    }

    private static bool Free(LevelRecipe r, (int x, int y) c) =>
        r.IsCell(c.x, c.y) && !r.Blockers.ContainsKey(c) && !r.Pieces.ContainsKey(c) && !InFish(r, c) && !r.Track.Contains(c)
        && !r.Portals.Any(p => p.from == c || p.to == c);

    private static bool InFish(LevelRecipe r, (int x, int y) c) =>
        r.FishPlaces.Any(f => c.x >= f.x && c.x < f.x + f.w && c.y >= f.y && c.y < f.y + f.h);

    private static void PlaceFree(LevelRecipe r, int kind, params (int x, int y)[] cells)
    {
        foreach (var c in cells)
        {
            // Fixed blockers never go on a bottom row (fruit and nuts leave there) or right under another fixed one.
            bool fixedKind = kind is Coil or >= Walnut1 and <= Walnut1 + 5;
            if (fixedKind && (c.y >= r.Bottom(c.x) || r.Blockers.TryGetValue((c.x, c.y - 1), out int above) && above is Coil or >= Walnut1)) continue;
            if (Free(r, c)) r.Block(kind, c);
        }
    }
}
