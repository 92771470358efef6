/*
 * Gives a test its own resource folder, so that it can write levels and damage tables without
 * touching the shipped ones. The constructor copies the shipped JSON tables except the maps, Level
 * turns a board picture and a few settings into level JSON, and Write stores that text under the
 * level's number. Level only returns text, so a test may alter it before writing it. Dispose
 * deletes the folder, so whatever reads from it has to be finished by then.
 */
using System.Text;
using Plumora.Game;

namespace Plumora.Tools.Tests;

/// <summary>
/// A temporary resource folder: the shipped tables, and level files made from board pictures.
/// Pictures are 9 rows of 9 characters, row 0 at the top: '#' cell, 'S' spawn cell, '.' hole,
/// 'j' jelly, 'x' stone, 'E' fruit exit, 'F' fruit spawn cell.
/// </summary>
public sealed class Fixture : IDisposable
{
    public Fixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "plumora-tools-" + Guid.NewGuid().ToString("N"));
        string shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (var file in Directory.EnumerateFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(shipped, file);
            // Without this the shipped levels would be in the folder too, and tests that count
            // levels or look for gaps would see more than they wrote.
            if (rel.StartsWith("Maps", StringComparison.Ordinal)) continue;
            string to = Path.Combine(Dir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        Directory.CreateDirectory(Path.Combine(Dir, "Maps"));
    }

    public string Dir { get; }

    public void Write(int level, string json) => File.WriteAllText(Path.Combine(Dir, "Maps", "Level" + level + ".json"), json);

    public static readonly string[] Full =
    {
        "SSSSSSSSS", "#########", "#########", "#########", "#########", "#########", "#########", "#########", "#########",
    };

    /// <summary>A level file; goals are (code, count) pairs.</summary>
    public static string Level(string[]? picture = null, int colors = 4, int steps = 30, string stars = "[1000, 2000, 3000]",
        (int code, int count)[]? goals = null, string extra = "")
    {
        // A null picture quietly becomes the full board, so a picture passed by mistake as null
        // still gives a playable level.
        picture ??= Full;
        var grid = new int[9, 9];
        var blockers = new int[9, 9];
        for (int y = 0; y < 9; y++)
        {
            for (int x = 0; x < 9; x++)
            {
                char ch = picture[y][x];
                // Cell codes are flags joined by OR: 'S' gives 1 | 8 = 9. '#' and 'x' both reach
                // the default and are plain cells here; the stone itself goes into the second
                // table.
                grid[x, y] = ch switch
                {
                    '.' => 0,
                    'S' => 1 | 8,
                    'j' => 1 | 2,
                    'E' => 1 | 256,
                    'F' => 1 | 8 | 16384,
                    _ => 1,
                };
                blockers[x, y] = ch == 'x' ? (int)PowerDownEnum.Stone1 : 0;
            }
        }
        goals ??= new[] { (1, 10) };
        var items = goals.Select(g => $"{{\"BlockColor\":{g.code},\"CollectCount\":{g.count},\"CollectIndex\":0,\"Power\":1,\"CharacterId\":0}}");
        var sb = new StringBuilder();
        sb.Append("{ \"StepLimit\": ").Append(steps).Append(", \"ColorCount\": ").Append(colors).Append(",\n");
        sb.Append("\"StarScore\": ").Append(stars).Append(",\n");
        sb.Append("\"GridData1\": ").Append(Table(grid)).Append(",\n");
        sb.Append("\"PowerDownData1\": ").Append(Table(blockers)).Append(",\n");
        sb.Append("\"CollectDisplayCount\": 3, \"CollectTargets\": [").Append(string.Join(",", items)).Append("],\n");
        // The extra text is raw JSON members without a comma at the end, since the comma is added
        // here. An empty string adds nothing.
        if (extra.Length > 0) sb.Append(extra).Append(",\n");
        sb.Append("\"StagePortalFromMap\": [], \"StageTransporterFromMap\": [] }");
        return sb.ToString();
    }

    /// <summary>
    /// Writes column by column: the outer list runs over x, the inner over y from the top. The full
    /// board starts "[[9,1,1,", and tests that replace part of this text rely on there being no
    /// spaces.
    /// </summary>
    private static string Table(int[,] t)
    {
        var sb = new StringBuilder("[");
        for (int x = 0; x < 9; x++)
        {
            if (x > 0) sb.Append(',');
            sb.Append('[');
            for (int y = 0; y < 9; y++)
            {
                if (y > 0) sb.Append(',');
                sb.Append(t[x, y]);
            }
            sb.Append(']');
        }
        return sb.Append(']').ToString();
    }

    public void Dispose()
    {
        // A folder that is still in use must not fail a test that has passed, so an IOException is
        // dropped; other exceptions still surface.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
