/*
 * Turns a level record into level file text. Write builds a JSON object with ToJson and lays it
 * out with Format; ToJson drops fields that hold their default value but keeps the keys
 * LoadGameData refuses to read without. Write does not call CannotWrite, so a caller has to ask it
 * first to learn of boss digits or placed pieces that would read back differently. Describe serves
 * to compare two records, for example one before writing and one after reading back. Nothing here
 * holds state or changes the record it is given.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Plumora.Game;

/// <summary>
/// Writes a level record back into the level file format, so that <see cref="LoadGameData.Parse"/> reads
/// the same record again. The text layout is the one every shipped level uses: compact JSON with a line
/// break after each board array and each closing object, keys in a fixed order.
/// </summary>
public static class LevelWriter
{
    /// <summary>
    /// Cells 0 to 8 on each axis are the usual board; UsedSize compares against this to see whether
    /// the margin of the larger tables is in use.
    /// </summary>
    private const int Board = 9;

    public static string Write(LevelDataModule d) => Format(ToJson(d));

    /// <summary>The shipped layout of any level object, keys in the object's order.</summary>
    public static string Format(JsonObject level)
    {
        string compact = level.ToJsonString();
        // Line breaks are put in by text replacement after the JSON is built. In the output of
        // ToJson these patterns occur only between tokens, where JSON allows white space, so the
        // parsed values stay the same.
        return compact.Replace("]],", "]],\n").Replace("},\"", "},\n\"") + "\n";
    }

    public static JsonObject ToJson(LevelDataModule d)
    {
        // One size serves both boards and FixedMultiBlock, so content beyond the board in any one
        // of them widens all that are written.
        int size = UsedSize(d);
        // These keys are written even when zero or empty. The reader throws when GridData1 is
        // missing.
        var o = new JsonObject
        {
            ["StepLimit"] = d.stepLimit,
            ["ColorCount"] = d.colorCount,
            ["StarScore"] = Ints(d.starScores),
            ["GridData1"] = BoardArray(d.gridData1, size),
        };
        // An all-zero table can be left out because the reader starts from a fresh zeroed table
        // and fills it only when the key is present.
        if (Any(d.powerDownData1)) o["PowerDownData1"] = BoardArray(d.powerDownData1, size);
        o["CollectDisplayCount"] = d.collectDisplayCount;
        var targets = new JsonArray();
        foreach (var t in d.collectTargets)
            targets.Add(new JsonObject
            {
                ["BlockColor"] = t.blockColor, ["CollectCount"] = t.collectCount, ["CollectIndex"] = t.collectIndex,
                ["Power"] = t.power, ["CharacterId"] = t.charId,
            });
        o["CollectTargets"] = targets;
        // Both link lists are written even when empty, as [], because ReadLinks throws if the key
        // is absent.
        o["StagePortalFromMap"] = Links(d.StagePortalFromMap);
        o["StageTransporterFromMap"] = Links(d.StageTransporterFromMap);
        if (d.StageStaticBlockMap.Count > 0)
        {
            // Each piece is keyed by its cell code, so x 3, y 2 becomes "23", which the reader
            // splits back into 3 and 2. A second piece on the same cell would replace the first
            // here; CannotWrite reports that case.
            var map = new JsonObject();
            foreach (var s in d.StageStaticBlockMap)
                map[(10 * s.y + s.x).ToString(CultureInfo.InvariantCulture)] = new JsonObject
                {
                    ["Special"] = s.special, ["BlockColor"] = s.blockColor, ["TimeCountDown"] = s.timeCountDown,
                    ["PowerDown"] = s.powerDown, ["Grid"] = s.grid, ["Hp"] = s.hp,
                };
            o["StageStaticBlockMap"] = map;
        }
        if (d.bearCount != 0) o["BearCount"] = d.bearCount;
        if (d.StageBearSourceMap.Count > 0)
        {
            var bears = new JsonArray();
            // Each entry is wrapped in an array of its own because the reader takes the first
            // member of each entry as the object to read. Grid cells use the same 10 * y + x code
            // as placed pieces.
            foreach (var b in d.StageBearSourceMap)
                bears.Add(new JsonArray(new JsonObject
                {
                    ["BearSize"] = b.size,
                    ["StartPos"] = new JsonObject { ["x"] = b.startX, ["y"] = b.startY },
                    ["Range"] = new JsonObject { ["x"] = b.width, ["y"] = b.height },
                    ["LeftUpsideBlock"] = Ints(b.listGrids.Select(g => 10 * g.y + g.x)),
                }));
            o["StageBearSourceMap"] = bears;
        }
        if (d.boss is { } boss)
            o["Boss"] = new JsonObject
            {
                ["BossId"] = boss.bossId, ["BossHp"] = boss.bossHp, ["SkillDmg"] = boss.skillDmg, ["MegrimDmg"] = boss.megrimDmg,
                ["SkillStep"] = boss.skillStep, ["SkillType"] = boss.skillType, ["Effect"] = EncodeEffect(boss),
            };
        if (AnyMulti(d.fixedMultiBlock))
        {
            var outer = new JsonArray();
            for (int x = 0; x < size; x++)
            {
                var inner = new JsonArray();
                // A cell without a list is written as null, which the reader skips, so positions
                // keep their meaning. An empty list is written as an object with empty colors and
                // so stays distinct from no list.
                for (int y = 0; y < size; y++)
                    inner.Add(d.fixedMultiBlock[x, y] is { } colours ? new JsonObject { ["colors"] = Ints(colours) } : null);
                outer.Add(inner);
            }
            o["FixedMultiBlock"] = outer;
        }
        // The key names differ from the field names: Nut keys carry the fruit fields and
        // WindmillMinCount carries nutCount. LevelReader.Read uses the same pairs, so change both
        // sides together.
        AddIfSet(o, "NutInitCount", d.fruitInitCount);
        AddIfSet(o, "NutMaxCount", d.fruitMaxCount);
        AddIfSet(o, "NutMinCount", d.fruitMinCount);
        AddIfSet(o, "WindmillMinCount", d.nutCount);
        AddIfSet(o, "TimeBombMinCount", d.timeBombMinCount);
        AddIfSet(o, "TimeBombCountDown", d.timeBombCountDown);
        AddIfSet(o, "GenRandBoxMinCount", d.genRandBoxMinCount);
        AddIfSet(o, "GenRandBoxInterval", d.genRandBoxInterval);
        // Tested for null rather than for length, because the reader creates a list whenever the
        // key is present; an empty list must still be written to come back as empty and not null.
        if (d.randomBoxConfig != null) o["RandBoxConfig"] = Ints(d.randomBoxConfig);
        AddIfSet(o, "RandItemID", d.randItemId);
        // The reader turns the flag on only for the value 1.
        if (d.useColorArray) o["UseColorArray"] = 1;
        if (d.colorWeights.Count > 0) o["ColorWeights"] = Ints(d.colorWeights);
        return o;
    }

    /// <summary>
    /// The boss's skill fields as the reader's run of digits: colour, count, a skipped digit and the thrown
    /// kinds for a thrower; count, start and end for type 1; a lone 0 where nothing is decoded.
    /// </summary>
    public static string EncodeEffect(BossModule b)
    {
        // Colour 2, count 3 and kinds 1 and 4 give "2,3,0,1,4". DecodeEffect strips the commas,
        // reads positions 0 and 1, passes over position 2 and takes kinds from position 3, so the
        // 0 must stay in place.
        IEnumerable<int> digits = b.skillType switch
        {
            2 => new[] { b.effectColor, b.count, 0 }.Concat(b.effect),
            1 => new[] { b.count, b.start, b.end },
            _ => new[] { 0 },
        };
        return string.Join(",", digits.Select(v => v.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Why a record cannot be written so that it reads back the same, or null when it can.</summary>
    public static string? CannotWrite(LevelDataModule d)
    {
        if (d.boss is { } b)
        {
            // The reader splits the text into single characters, so a count of 12 would come back
            // as the two digits 1 and 2. A thrown kind of 0 is refused as well, since the reader
            // drops zeros from that list.
            bool digit(int v) => v is >= 0 and <= 9;
            if (b.skillType == 2 && (!digit(b.effectColor) || !digit(b.count) || b.effect.Any(v => v is < 1 or > 9)))
                return "Boss: a thrower's colour, count and thrown kinds must each be one digit (kinds 1-9)";
            if (b.skillType == 1 && (!digit(b.count) || !digit(b.start) || !digit(b.end)))
                return "Boss: count, start and end must each be one digit";
        }
        var cells = new HashSet<(int, int)>();
        foreach (var s in d.StageStaticBlockMap)
        {
            // Beyond 9 the code runs into another cell: x 10, y 0 would give 10, which reads back
            // as x 0, y 1.
            if (s.x is < 0 or > 9 || s.y is < 0 or > 9) return $"StageStaticBlockMap: ({s.x}, {s.y}) has no cell code";
            if (!cells.Add((s.x, s.y))) return $"StageStaticBlockMap: two pieces placed on ({s.x}, {s.y})";
        }
        return null;
    }

    private static void AddIfSet(JsonObject o, string key, int value)
    {
        // Zero is left out because a key absent from the file leaves the field at 0 on reading.
        if (value != 0) o[key] = value;
    }

    private static JsonArray Ints(IEnumerable<int> values)
    {
        var a = new JsonArray();
        foreach (int v in values) a.Add(v);
        return a;
    }

    private static JsonArray Links(List<StagePortalFromModule> links)
    {
        var a = new JsonArray();
        foreach (var l in links)
            a.Add(new JsonObject
            {
                ["from"] = new JsonObject { ["x"] = l._from.x, ["y"] = l._from.y },
                ["to"] = new JsonObject { ["x"] = l._to.x, ["y"] = l._to.y },
                ["flag"] = l.flag,
            });
        return a;
    }

    private static JsonArray BoardArray(int[,] table, int size)
    {
        var outer = new JsonArray();
        // The outer array runs over x and the inner one over y, the order in which ReadBoard fills
        // the table.
        for (int x = 0; x < size; x++)
        {
            var inner = new JsonArray();
            for (int y = 0; y < size; y++) inner.Add(table[x, y]);
            outer.Add(inner);
        }
        return outer;
    }

    private static bool Any(int[,] table)
    {
        foreach (int v in table)
            if (v != 0) return true;
        return false;
    }

    private static bool AnyMulti(List<int>?[,] table)
    {
        foreach (var v in table)
            if (v != null) return true;
        return false;
    }

    /// <summary>9, or the whole 11 x 11 table when a file put something beyond the board.</summary>
    private static int UsedSize(LevelDataModule d)
    {
        // Looks only at the margin, where x or y is 9 or 10. A single value at x 0, y 10 is enough
        // to have 11 x 11 written; cutting at 9 would lose it.
        for (int x = 0; x < LevelDataModule.TableSize; x++)
            for (int y = 0; y < LevelDataModule.TableSize; y++)
                if ((x >= Board || y >= Board) && (d.gridData1[x, y] != 0 || d.powerDownData1[x, y] != 0 || d.fixedMultiBlock[x, y] != null))
                    return LevelDataModule.TableSize;
        return Board;
    }

    /// <summary>A readable dump of every field of a record: two records read the same exactly when their dumps match.</summary>
    public static string Describe(LevelDataModule d)
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.Append(c, $"steps {d.stepLimit} colours {d.colorCount} bears {d.bearCount} randItem {d.randItemId} fruit {d.fruitMaxCount}/{d.fruitMinCount}/{d.fruitInitCount} ");
        sb.Append(c, $"nuts {d.nutCount} weights? {d.useColorArray} bombs {d.timeBombMinCount}/{d.timeBombCountDown} display {d.collectDisplayCount} ");
        sb.Append(c, $"boxes {d.genRandBoxInterval}/{d.genRandBoxMinCount} stars [{string.Join(",", d.starScores)}] weights [{string.Join(",", d.colorWeights)}] ");
        sb.Append("boxConfig ").Append(d.randomBoxConfig == null ? "none" : "[" + string.Join(",", d.randomBoxConfig) + "]").Append('\n');
        for (int x = 0; x < LevelDataModule.TableSize; x++)
            for (int y = 0; y < LevelDataModule.TableSize; y++)
            {
                var m = d.fixedMultiBlock[x, y];
                // Only cells that hold something get a line, so a missing line stands for an empty
                // cell. A null list prints as "-" and an empty one as nothing, which keeps the two
                // apart.
                if (d.gridData1[x, y] != 0 || d.powerDownData1[x, y] != 0 || m != null)
                    sb.Append(c, $"[{x},{y}] {d.gridData1[x, y]} {d.powerDownData1[x, y]} {(m == null ? "-" : string.Join(",", m))}\n");
            }
        foreach (var t in d.collectTargets) sb.Append(c, $"goal {t.blockColor} {t.collectCount} {t.collectIndex} {t.power} {t.charId} {t.type} {t.color}\n");
        if (d.boss is { } b)
            sb.Append(c, $"boss {b.bossId} {b.bossHp} {b.skillDmg} {b.megrimDmg} {b.skillStep} {b.skillType} {b.count} {b.start} {b.end} {b.effectColor} [{string.Join(",", b.effect)}]\n");
        // Lists are printed in their stored order, so the same pieces in another order give a
        // different dump.
        foreach (var s in d.StageStaticBlockMap) sb.Append(c, $"piece {s.x},{s.y} {s.special} {s.blockColor} {s.timeCountDown} {s.powerDown} {s.grid} {s.hp}\n");
        foreach (var s in d.StageBearSourceMap)
            sb.Append(c, $"fish {s.startX},{s.startY} {s.width}x{s.height} {s.size} [{string.Join(" ", s.listGrids)}]\n");
        foreach (var l in d.StagePortalFromMap) sb.Append(c, $"portal {l._from} {l._to} {l.flag}\n");
        foreach (var l in d.StageTransporterFromMap) sb.Append(c, $"conveyor {l._from} {l._to} {l.flag}\n");
        return sb.ToString();
    }
}
