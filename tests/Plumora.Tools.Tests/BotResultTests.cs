using System.Collections;
using System.Reflection;
using System.Text.Json;
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game;
using Plumora.Tools.Play;

namespace Plumora.Tools.Tests;

/// <summary>
/// Seeded attempts of the greedy bot on shipped levels (a tutorial, fruit, fish, blockers and both
/// bosses) give exactly the results recorded when every attempt still started on the splash screen in
/// a process of its own: on one thread or on many at once.
/// </summary>
public sealed class BotResultTests
{
    private sealed record Expected(int Level, int Seed, string Outcome, int Score, int MovesMade, int MovesLeft, int Stars, int Refused, int PlayFrames);

    private static List<Expected> Recorded()
    {
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "bot-results.json"));
        return JsonSerializer.Deserialize<List<Expected>>(text, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
    }

    private static Expected Got(AttemptResult r) =>
        new(r.Level, r.Seed, r.Outcome.ToString(), r.Score, r.MovesMade, r.MovesLeft, r.Stars, r.Refused, r.Frames - r.OpenedAt);

    [Fact]
    public void Seeded_attempts_give_the_recorded_results_on_one_thread_and_on_many()
    {
        var recorded = Recorded();
        var tasks = recorded.Select(e => new AttemptTask(e.Level, e.Seed, "greedy")).ToList();
        var settings = new AttemptSettings();

        var alone = AttemptPool.Run(tasks, 1, settings);
        var together = AttemptPool.Run(tasks, 15, settings);
        // The tools read only the levels they play; nothing in an attempt may depend on the others.
        var onlyTheirLevels = AttemptPool.Run(tasks, 15, new AttemptSettings { Levels = recorded.Select(e => e.Level).Distinct().ToList() });

        foreach (var results in new[] { alone, together, onlyTheirLevels })
        {
            Assert.All(results, r => Assert.True(r.Errors == 0, $"level {r.Level} seed {r.Seed}: {string.Join("\n", r.ErrorLines)}"));
            var got = results.OrderBy(r => r.Level).ThenBy(r => r.Seed).Select(Got).ToList();
            Assert.Equal(recorded, got);
        }
    }

    [Fact]
    public void Attempts_leave_the_shared_tables_as_they_were_read()
    {
        // Levels whose play touches goals, the boss, fish, tutorials and boosters' tables.
        var settings = new AttemptSettings();
        var shared = settings.Tables;
        AttemptPool.Run(new[] { 1, 22, 40 }.Select(l => new AttemptTask(l, 3, "greedy")).ToList(), 3, settings);

        var fresh = GameTables.Read(shared.Levels.Keys, settings.Resources);
        foreach (var (n, level) in fresh.Levels)
            AssertSame(level, shared.Levels[n], "level " + n);
        AssertSame(fresh, shared, "tables");
    }

    // Field by field, into lists, dictionaries and arrays, so a change deep in a record shows with its path.
    private static void AssertSame(object? a, object? b, string path)
    {
        if (a == null || b == null)
        {
            Assert.True(a == null && b == null, path + ": one is null");
            return;
        }
        var type = a.GetType();
        Assert.True(type == b.GetType(), path + ": types differ");
        if (type.IsPrimitive || type.IsEnum || a is string or decimal)
        {
            Assert.True(a.Equals(b), $"{path}: {a} != {b}");
            return;
        }
        if (a is IDictionary da)
        {
            var db = (IDictionary)b;
            Assert.True(da.Count == db.Count, path + ": counts differ");
            foreach (DictionaryEntry e in da) AssertSame(e.Value, db[e.Key], path + "[" + e.Key + "]");
            return;
        }
        if (a is IEnumerable ea)
        {
            var la = ea.Cast<object?>().ToList();
            var lb = ((IEnumerable)b).Cast<object?>().ToList();
            Assert.True(la.Count == lb.Count, path + ": counts differ");
            for (int i = 0; i < la.Count; i++) AssertSame(la[i], lb[i], path + "[" + i + "]");
            return;
        }
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            AssertSame(f.GetValue(a), f.GetValue(b), path + "." + f.Name);
    }
}
