/*
 * Turns level lists and folder contents into lists of level numbers from 1 to MaxLevel. Parse
 * keeps the order typed and throws on bad input, while Existing sorts and silently passes over
 * file names that do not fit. Neither consults the other, so a caller wanting levels both named
 * and present must intersect the two.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Plumora.Tools.Play;

/// <summary>Level lists on the command line ("3", "1-60", "1-5,8") and the level files that exist.</summary>
public static partial class LevelSet
{
    public const int MaxLevel = 100000;

    /// <summary>The levels named, in order, without repeats; throws FormatException on a bad list.</summary>
    public static List<int> Parse(IEnumerable<string> lists)
    {
        var levels = new List<int>();
        var seen = new HashSet<int>();
        foreach (var list in lists)
        {
            foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var m = Range().Match(part);
                if (!m.Success) throw new FormatException($"\"{part}\" is not a level or a range such as 1-60");
                int from = Number(m.Groups[1].Value, part);
                int to = m.Groups[2].Success ? Number(m.Groups[2].Value, part) : from;
                if (to < from) throw new FormatException($"\"{part}\" runs backwards");
                // The set drops repeats while the list keeps the order typed: "5-8,7,3" gives 5,
                // 6, 7, 8, 3.
                for (int l = from; l <= to; l++)
                    if (seen.Add(l)) levels.Add(l);
            }
        }
        return levels;
    }

    private static int Number(string text, string part)
    {
        // NumberStyles.None takes plain digits without sign or spaces. A number too long for int
        // fails here too and gets the same message as 0 or 100001.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > MaxLevel)
            throw new FormatException($"\"{part}\": levels are numbered 1 to {MaxLevel}");
        return n;
    }

    [GeneratedRegex(@"^(\d+)(?:-(\d+))?$")]
    private static partial Regex Range();

    /// <summary>
    /// A leading zero is refused, so Level07.json does not count as level 7.
    /// </summary>
    [GeneratedRegex(@"^Level([1-9]\d*)\.json$")]
    private static partial Regex LevelFile();

    /// <summary>The numbers of the level files "Maps/LevelN.json" in a resource folder, in order.</summary>
    public static List<int> Existing(string resourceDir)
    {
        string maps = Path.Combine(resourceDir, "Maps");
        var levels = new List<int>();
        if (!Directory.Exists(maps)) return levels;
        foreach (var file in Directory.EnumerateFiles(maps, "*.json"))
        {
            var m = LevelFile().Match(Path.GetFileName(file));
            if (m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= MaxLevel)
                levels.Add(n);
        }
        // Enumeration promises no order, and by name Level10 would precede Level2.
        levels.Sort();
        return levels;
    }
}
