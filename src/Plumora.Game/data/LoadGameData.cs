/*
 * Loads levels by number and turns their JSON text into records. Read fetches the text through
 * Resources, and Parse turns it into an OrderedJson tree that a LevelReader walks section by
 * section. Records are shared through GameManager.levelsDic, where the first one stored for a
 * level stays until LoadPlayable finds it unplayable; Parse alone does not touch that cache. Bad
 * content is reported as a LevelLoadException that names the level and the place in the file, and
 * the first bad value ends the read.
 */
using System.Globalization;
using Plumora.Engine;
using Plumora.Engine.Storage;

namespace Plumora.Game;

/// <summary>A level file that cannot be read: which level, which key, and what was wrong.</summary>
public sealed class LevelLoadException : Exception
{
    public LevelLoadException(int level, string key, string reason, Exception? inner = null)
        : base($"Level {level} ({LoadGameData.PathOf(level)}): {key}: {reason}", inner)
    {
        Level = level;
        Key = key;
        Reason = reason;
        // Uses the same "key: reason" form as the list constructor, so a caller can show Problems
        // without knowing which kind of failure it has.
        Problems = new[] { key + ": " + reason };
    }

    /// <summary>A level that reads but cannot be played: the first problem names it, all are listed.</summary>
    public LevelLoadException(int level, IReadOnlyList<string> problems)
        : base($"Level {level} ({LoadGameData.PathOf(level)}): {problems[0]}")
    {
        Level = level;
        // Splits at the first colon and space, so "Boss.Effect: missing" gives the key
        // "Boss.Effect" and the reason "missing". Text without that separator, or starting with
        // it, becomes the reason in full under the key "(level)".
        int colon = problems[0].IndexOf(": ", StringComparison.Ordinal);
        Key = colon > 0 ? problems[0][..colon] : "(level)";
        Reason = colon > 0 ? problems[0][(colon + 2)..] : problems[0];
        Problems = problems;
    }

    /// <summary>Every problem found, each as "key: reason".</summary>
    public IReadOnlyList<string> Problems { get; }

    public int Level { get; }

    /// <summary>Where in the file, e.g. "CollectTargets[1].Power"; "(file)" for the file as a whole.</summary>
    public string Key { get; }

    public string Reason { get; }
}

/// <summary>Reads level files into <see cref="LevelDataModule"/> records and caches them.</summary>
public static class LoadGameData
{
    public static string PathOf(int level) => "Maps/Level" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the file of <paramref name="level"/> and returns a fresh record. The first record read
    /// for a level is cached in <see cref="GameManager.levelsDic"/> and kept for the game; a file
    /// that fails to read throws <see cref="LevelLoadException"/> and leaves nothing in the cache.
    /// </summary>
    public static LevelDataModule LoadData(int level)
    {
        // Reads the file again even when the level is cached. The first call returns the very
        // object the cache holds, so changing it changes what later users see; later calls return
        // a separate record while the cached one stays.
        var data = Read(level);
        // Only a record read to the end is cached: a half-read level must not stick for the game.
        if (!GameManager.levelsDic.ContainsKey(level)) GameManager.levelsDic.Add(level, data);
        return data;
    }

    /// <summary>
    /// The record of a level to play: the cached one, else a fresh read. Throws
    /// <see cref="LevelLoadException"/> when the file cannot be read or the level cannot be played
    /// (<see cref="LevelChecker"/>); such a level is not cached.
    /// </summary>
    public static LevelDataModule LoadPlayable(int level)
    {
        // A cached record skips the file but not the check below, which runs on each call. That
        // matters because LoadData and Read can put a record in the cache without checking whether
        // it can be played.
        var data = GameManager.levelsDic.TryGetValue(level, out var cached) ? cached : Read(level);
        var types = GameManager.listLevelType;
        // Levels count from 1 and the list from 0: with three types, level 3 takes index 2, while
        // level 0 or 4 gets null, meaning no type is known.
        int? type = level >= 1 && level <= types.Count ? types[level - 1] : null;
        var problems = LevelChecker.Check(data, type).Unplayable;
        if (problems.Count > 0)
        {
            // The record may already be in the cache, either from an earlier load or from the Read
            // above, so it has to be taken out before throwing.
            GameManager.levelsDic.Remove(level);
            throw new LevelLoadException(level, problems);
        }
        if (!GameManager.levelsDic.ContainsKey(level)) GameManager.levelsDic.Add(level, data);
        return data;
    }

    /// <summary>Reads and parses the file of a level; nothing is cached.</summary>
    public static LevelDataModule Read(int level)
    {
        string? text = Resources.Load(PathOf(level));
        // A missing resource becomes the same exception type as bad content, with "(file)" as the
        // key because no single key is at fault.
        if (text == null) throw new LevelLoadException(level, "(file)", "level resource not found");

        var data = Parse(level, text);

        // Only a record read to the end is cached: a half-read level must not stick for the game.
        if (!GameManager.levelsDic.ContainsKey(level)) GameManager.levelsDic.Add(level, data);
        // This is the newly parsed record even when an older one for the level was already cached
        // and kept.
        return data;
    }

    /// <summary>Reads one level file's text into a fresh record without caching it (the editor and the tools read files this way).</summary>
    public static LevelDataModule Parse(int level, string text)
    {
        OrderedJson root;
        try
        {
            root = OrderedJson.Parse(text);
        }
        catch (FormatException ex)
        {
            // Malformed JSON is rethrown as a LevelLoadException, with the parser's error kept as
            // the inner exception, so callers can catch one type for bad files.
            throw new LevelLoadException(level, "(file)", ex.Message, ex);
        }
        if (!root.IsObject) throw new LevelLoadException(level, "(file)", $"expected a JSON object but found {Kind(root)}");

        // A new reader is made for each parse; its only state is the level number, used in error
        // and log messages.
        return new LevelReader(level).Read(root);
    }

    /// <summary>
    /// Gives the JSON kind in lower case for error messages, such as "array" or "number".
    /// </summary>
    internal static string Kind(OrderedJson v) => v.Kind.ToString().ToLowerInvariant();

    private sealed class LevelReader
    {
        private readonly int level;

        public LevelReader(int level) => this.level = level;

        /// <summary>
        /// Returns the exception instead of throwing it, so it can stand after "?? throw" and in
        /// switch arms.
        /// </summary>
        private LevelLoadException Fail(string key, string reason) => new(level, key, reason);

        /// <summary>
        /// Fills one record from top to bottom. A failure in any section leaves by exception, so
        /// the partly filled record is never returned, and the order of the sections decides which
        /// of several errors is reported.
        /// </summary>
        public LevelDataModule Read(OrderedJson root)
        {
            var d = new LevelDataModule();

            // A key that is absent leaves the field at its default of 0; a key that is present
            // must hold an integer or the read fails.
            OptionalInt(root, "StepLimit", ref d.stepLimit);
            OptionalInt(root, "ColorCount", ref d.colorCount);
            OptionalInt(root, "BearCount", ref d.bearCount);
            // File keys and fields do not share names here: the Nut keys fill the fruit fields and
            // WindmillMinCount fills nutCount. LevelWriter.ToJson writes the same pairs.
            OptionalInt(root, "NutMaxCount", ref d.fruitMaxCount);
            OptionalInt(root, "NutMinCount", ref d.fruitMinCount);
            OptionalInt(root, "NutInitCount", ref d.fruitInitCount);
            OptionalInt(root, "WindmillMinCount", ref d.nutCount);
            OptionalInt(root, "RandItemID", ref d.randItemId);
            int useColorArray = 0;
            // Only 1 switches the flag on; 0, 2 or any other integer leaves it false.
            if (OptionalInt(root, "UseColorArray", ref useColorArray)) d.useColorArray = useColorArray == 1;
            OptionalInt(root, "GenRandBoxInterval", ref d.genRandBoxInterval);
            OptionalInt(root, "GenRandBoxMinCount", ref d.genRandBoxMinCount);
            OptionalInt(root, "TimeBombMinCount", ref d.timeBombMinCount);
            OptionalInt(root, "TimeBombCountDown", ref d.timeBombCountDown);

            if (root["StarScore"] is { } stars) AppendInts(stars, "StarScore", d.starScores);
            if (root["RandBoxConfig"] is { } randBox)
            {
                // The list is created only when the key is present, so null means the file had no
                // such key and an empty list means it had [].
                d.randomBoxConfig = new List<int>();
                AppendInts(randBox, "RandBoxConfig", d.randomBoxConfig);
            }

            // The main board is required, unlike the power-down table, which stays all zero when
            // its key is absent.
            var grid = root["GridData1"] ?? throw Fail("GridData1", "missing");
            ReadBoard(grid, "GridData1", d.gridData1);
            if (root["PowerDownData1"] is { } powerDown) ReadBoard(powerDown, "PowerDownData1", d.powerDownData1);

            OptionalInt(root, "CollectDisplayCount", ref d.collectDisplayCount);

            if (root["CollectTargets"] is { } targets) ReadTargets(targets, d);
            if (root["StageStaticBlockMap"] is { } statics) ReadStaticBlocks(statics, d);
            if (root["StageBearSourceMap"] is { } bears) ReadBearSources(bears, d);
            // A boss written as JSON null counts as no boss, the same as a missing key.
            if (root["Boss"] is { IsNull: false } boss) d.boss = ReadBoss(boss);

            // Both link keys must be present, even for a level without links, where they hold [].
            ReadLinks(root, "StagePortalFromMap", d.StagePortalFromMap);
            ReadLinks(root, "StageTransporterFromMap", d.StageTransporterFromMap);

            if (root["ColorWeights"] is { } weights) AppendInts(weights, "ColorWeights", d.colorWeights);
            if (root["FixedMultiBlock"] is { } multi) ReadMultiBlocks(multi, d);
            return d;
        }

        // ---- values ----

        private int Int(OrderedJson value, string key)
        {
            if (value.TryGetInt(out int v)) return v;
            throw Fail(key, $"expected a decimal integer but found {Preview(value)}");
        }

        /// <summary>
        /// The path is that of the enclosing object, so "CollectTargets[1]" and "Power" are
        /// reported as "CollectTargets[1].Power".
        /// </summary>
        private int RequiredInt(OrderedJson obj, string key, string path)
        {
            var value = obj[key] ?? throw Fail(path + "." + key, "missing");
            return Int(value, path + "." + key);
        }

        /// <summary>
        /// Returns whether the key was present and leaves the field untouched when it was not. It
        /// suits top-level keys, because the error names the key without a parent path.
        /// </summary>
        private bool OptionalInt(OrderedJson root, string key, ref int field)
        {
            if (root[key] is not { } value) return false;
            field = Int(value, key);
            return true;
        }

        private IReadOnlyList<OrderedJson> Array(OrderedJson value, string key)
        {
            if (!value.IsArray) throw Fail(key, $"expected an array but found {LoadGameData.Kind(value)}");
            return value.Items.ToList();
        }

        private OrderedJson Object(OrderedJson value, string key)
        {
            if (!value.IsObject) throw Fail(key, $"expected an object but found {LoadGameData.Kind(value)}");
            return value;
        }

        /// <summary>Entries of a value the files write either as an array or as an object.</summary>
        private IReadOnlyList<OrderedJson> Members(OrderedJson value, string key) => value.Kind switch
        {
            System.Text.Json.JsonValueKind.Array => value.Items.ToList(),
            System.Text.Json.JsonValueKind.Object => value.Properties.Select(p => p.Value).ToList(),
            _ => throw Fail(key, $"expected an array or an object but found {LoadGameData.Kind(value)}"),
        };

        private void AppendInts(OrderedJson value, string key, List<int> into)
        {
            var items = Array(value, key);
            // Adds to what the list already holds, and reports a bad element with its index, such
            // as "StarScore[2]".
            for (int i = 0; i < items.Count; i++) into.Add(Int(items[i], $"{key}[{i}]"));
        }

        /// <summary>Decodes a cell code 10 * y + x; codes outside 0..99 would not fit the board tables.</summary>
        private (int x, int y) Cell(int code, string key)
        {
            if (code < 0 || code > 99) throw Fail(key, $"cell code {code} is outside 0..99");
            // Code 23 gives x 3, y 2, and code 7 gives x 7, y 0. The largest code, 99, gives x 9,
            // y 9, which still lies inside the 11 x 11 tables.
            return code < 10 ? (code, 0) : (code % 10, code / 10);
        }

        /// <summary>
        /// With onBoard the point must lie within 0..10 on both axes, which includes the margin
        /// past the 9 x 9 board. Fish places pass false, since their Range is a width and height
        /// rather than a cell.
        /// </summary>
        private Dot2D Point(OrderedJson obj, string key, bool onBoard)
        {
            var p = Object(obj, key);
            var dot = new Dot2D(RequiredInt(p, "x", key), RequiredInt(p, "y", key));
            // Link ends index the cell tables directly.
            if (onBoard && (dot.x < 0 || dot.x >= LevelDataModule.TableSize || dot.y < 0 || dot.y >= LevelDataModule.TableSize))
                throw Fail(key, $"cell {dot} is outside the board");
            return dot;
        }

        // ---- sections ----

        private void ReadBoard(OrderedJson value, string key, int[,] into)
        {
            var columns = Array(value, key);
            // The size is checked before anything is stored, so an oversized array gives an error
            // with its key instead of an index failure on the table.
            CheckFits(columns.Count, key);
            for (int i = 0; i < columns.Count; i++)
            {
                var rows = Array(columns[i], $"{key}[{i}]");
                CheckFits(rows.Count, $"{key}[{i}]");
                // The outer index is x and the inner one y. Shorter arrays are accepted: a 9 x 9
                // file fills indexes 0 to 8 and leaves the rest at 0.
                for (int j = 0; j < rows.Count; j++) into[i, j] = Int(rows[j], $"{key}[{i}][{j}]");
            }
        }

        private void CheckFits(int count, string key)
        {
            if (count > LevelDataModule.TableSize)
                throw Fail(key, $"{count} entries do not fit the {LevelDataModule.TableSize} x {LevelDataModule.TableSize} board");
        }

        private void ReadTargets(OrderedJson value, LevelDataModule d)
        {
            var items = Array(value, "CollectTargets");
            for (int i = 0; i < items.Count; i++)
            {
                string path = $"CollectTargets[{i}]";
                var t = Object(items[i], path);
                var target = new TargetModule();
                d.collectTargets.Add(target);
                // Goes through the property, which also derives the target's type and color;
                // writing those two separately is not needed.
                target.blockColor = RequiredInt(t, "BlockColor", path);
                target.collectCount = RequiredInt(t, "CollectCount", path);
                target.collectIndex = RequiredInt(t, "CollectIndex", path);
                target.power = RequiredInt(t, "Power", path);
                target.charId = RequiredInt(t, "CharacterId", path);
            }
        }

        private void ReadStaticBlocks(OrderedJson value, LevelDataModule d)
        {
            // Empty maps are often written as [] by the level editor.
            if (value.IsArray && value.Count == 0) return;
            var map = Object(value, "StageStaticBlockMap");
            foreach (var (cellKey, entry) in map.Properties)
            {
                string path = $"StageStaticBlockMap[\"{cellKey}\"]";
                // NumberStyles.None accepts digits only, so "-1", " 12" and "1.5" are refused
                // here, as is a number too large for an int. A value such as 120 passes this test
                // and is refused by Cell.
                if (!int.TryParse(cellKey, NumberStyles.None, CultureInfo.InvariantCulture, out int code))
                    throw Fail(path, "the key is not a decimal cell code");
                var block = new StaticBlockModule();
                d.StageStaticBlockMap.Add(block);
                (block.x, block.y) = Cell(code, path);
                var b = Object(entry, path);
                block.special = RequiredInt(b, "Special", path);
                block.blockColor = RequiredInt(b, "BlockColor", path);
                block.timeCountDown = RequiredInt(b, "TimeCountDown", path);
                block.powerDown = RequiredInt(b, "PowerDown", path);
                block.grid = RequiredInt(b, "Grid", path);
                block.hp = RequiredInt(b, "Hp", path);
            }
        }

        private void ReadBearSources(OrderedJson value, LevelDataModule d)
        {
            // Both the list of places and each place within it may be an array or an object.
            var entries = Members(value, "StageBearSourceMap");
            for (int i = 0; i < entries.Count; i++)
            {
                string path = $"StageBearSourceMap[{i}]";
                var members = Members(entries[i], path);
                if (members.Count == 0) throw Fail(path, "empty entry");
                // Only the first member of an entry is read. The added "[0]" makes errors point at
                // it, as in "StageBearSourceMap[2][0].BearSize".
                path += "[0]";
                var m = Object(members[0], path);
                var source = new BearSourceMap();
                d.StageBearSourceMap.Add(source);
                source.size = RequiredInt(m, "BearSize", path);
                var start = Point(m["StartPos"] ?? throw Fail(path + ".StartPos", "missing"), path + ".StartPos", onBoard: false);
                (source.startX, source.startY) = (start.x, start.y);
                var range = Point(m["Range"] ?? throw Fail(path + ".Range", "missing"), path + ".Range", onBoard: false);
                (source.width, source.height) = (range.x, range.y);
                var cells = Array(m["LeftUpsideBlock"] ?? throw Fail(path + ".LeftUpsideBlock", "missing"), path + ".LeftUpsideBlock");
                for (int c = 0; c < cells.Count; c++)
                {
                    string cellPath = $"{path}.LeftUpsideBlock[{c}]";
                    var (x, y) = Cell(Int(cells[c], cellPath), cellPath);
                    source.listGrids.Add(new Dot2D(x, y));
                }
            }
        }

        private BossModule ReadBoss(OrderedJson value)
        {
            var b = Object(value, "Boss");
            // The skill type has to be set before DecodeEffect runs, because it decides what the
            // digits mean.
            var boss = new BossModule
            {
                bossId = RequiredInt(b, "BossId", "Boss"),
                bossHp = RequiredInt(b, "BossHp", "Boss"),
                skillDmg = RequiredInt(b, "SkillDmg", "Boss"),
                megrimDmg = RequiredInt(b, "MegrimDmg", "Boss"),
                skillStep = RequiredInt(b, "SkillStep", "Boss"),
                skillType = RequiredInt(b, "SkillType", "Boss"),
            };
            var effect = b["Effect"] ?? throw Fail("Boss.Effect", "missing");
            // The raw text is passed on so that a quoted string and a plain number go through the
            // same decoding.
            DecodeEffect(boss, effect.RawText);
            return boss;
        }

        /// <summary>"Effect" is a run of single digits, written as "2,3,0,1" or as a plain number.</summary>
        private void DecodeEffect(BossModule boss, string raw)
        {
            // Quotes, commas and white space are removed, so "2,3,0,1" and 2301 both end up as the
            // four digits 2301. Each value is therefore exactly one digit from 0 to 9.
            var digits = new string(raw.Where(ch => ch != ',' && ch != '"' && !char.IsWhiteSpace(ch)).ToArray());
            // Checks a position only when it is asked for, so text that is too short or not a
            // digit fails only where the skill type needs it.
            int Digit(int i)
            {
                if (i >= digits.Length) throw Fail("Boss.Effect", $"\"{digits}\" is too short for skill type {boss.skillType}");
                char ch = digits[i];
                if (ch < '0' || ch > '9') throw Fail("Boss.Effect", $"'{ch}' in \"{digits}\" is not a digit");
                return ch - '0';
            }

            // The type picks the layout. Types other than 1 and 2 decode nothing and keep the
            // default boss fields, whatever the text holds.
            switch (boss.skillType)
            {
                case 2:
                    boss.effectColor = Digit(0);
                    boss.count = Digit(1);
                    // Starts at 3 because position 2 is passed over. Zeros are dropped, so 230105
                    // gives colour 2, count 3 and the kinds 1 and 5; with three digits or fewer
                    // the list stays empty.
                    for (int i = 3; i < digits.Length; i++)
                    {
                        int v = Digit(i);
                        if (v != 0) boss.effect.Add(v);
                    }
                    break;
                case 1:
                    boss.count = Digit(0);
                    boss.start = Digit(1);
                    boss.end = Digit(2);
                    Log.Info("Tai level " + level + " có boss skill type = 1");
                    break;
                case 0:
                case 3:
                    Log.Info("Tai level " + level + " có boss skill type = " + boss.skillType);
                    break;
            }
        }

        private void ReadLinks(OrderedJson root, string key, List<StagePortalFromModule> into)
        {
            // Portals and conveyors share one format, so the key tells which list is read and
            // appears in the errors.
            var items = Array(root[key] ?? throw Fail(key, "missing (write [] when the level has none)"), key);
            for (int i = 0; i < items.Count; i++)
            {
                string path = $"{key}[{i}]";
                var l = Object(items[i], path);
                var link = new StagePortalFromModule();
                into.Add(link);
                // Both ends are checked against the table size, since a cell outside it could not
                // be used as an index.
                link._from = Point(l["from"] ?? throw Fail(path + ".from", "missing"), path + ".from", onBoard: true);
                link._to = Point(l["to"] ?? throw Fail(path + ".to", "missing"), path + ".to", onBoard: true);
                link.flag = RequiredInt(l, "flag", path);
            }
        }

        private void ReadMultiBlocks(OrderedJson value, LevelDataModule d)
        {
            var columns = Array(value, "FixedMultiBlock");
            CheckFits(columns.Count, "FixedMultiBlock");
            for (int i = 0; i < columns.Count; i++)
            {
                var rows = Array(columns[i], $"FixedMultiBlock[{i}]");
                CheckFits(rows.Count, $"FixedMultiBlock[{i}]");
                for (int j = 0; j < rows.Count; j++)
                {
                    // Null marks a cell with no list of its own; the table entry stays null and
                    // the following rows keep their index.
                    if (rows[j].IsNull) continue;
                    string path = $"FixedMultiBlock[{i}][{j}]";
                    var colors = Object(rows[j], path)["colors"] ?? throw Fail(path + ".colors", "missing");
                    var list = new List<int>();
                    AppendInts(colors, path + ".colors", list);
                    // An empty colors array is stored as an empty list, not as null, and
                    // LevelWriter keeps that difference.
                    d.fixedMultiBlock[i, j] = list;
                }
            }
        }

        private static string Preview(OrderedJson value)
        {
            string raw = value.RawText;
            // Keeps error messages short: up to 40 characters are shown whole, and longer text is
            // cut to 37 plus three dots, again 40.
            return raw.Length <= 40 ? raw : raw[..37] + "...";
        }
    }
}
