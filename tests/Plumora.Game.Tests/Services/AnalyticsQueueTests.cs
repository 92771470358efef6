/*
 * Checks the event queue that keeps analytics on disk, and the JSON text of one event. A restart
 * is played by disposing one queue and opening another on the same folder, so what the second one
 * returns must have come from the file. The tests cover order, removal by id, lines cut short and
 * the cap. Log messages of all queues opened in a test gather in one list.
 */
using System.Text;

namespace Plumora.Game.Tests.Services;

public sealed class AnalyticsQueueTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumora-queue-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = new();

    public AnalyticsQueueTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// This name hides System.IO.File inside the class, which is why the calls below spell out the
    /// namespace.
    /// </summary>
    private string File => Path.Combine(dir, AnalyticsQueue.FileName);

    private AnalyticsQueue Open(int cap = 1000) => new(dir, cap, (text, _) => { lock (log) log.Add(text); });

    private static string Event(string id) => KivAnalytics.EventJson(id, "Level_Start", new DateTime(2026, 3, 5, 9, 30, 0), "u1", new (string, object)[] { ("Level", 3) });

    /// <summary>
    /// Asks for the whole queue by passing the largest int. Peeking leaves the events queued, so a
    /// test can still remove them afterwards.
    /// </summary>
    private static List<string> Ids(AnalyticsQueue q) => q.Peek(int.MaxValue).Select(e => e.id).ToList();

    [Fact]
    public void Events_survive_a_restart_in_order_and_leave_only_when_acknowledged()
    {
        using (var q = Open())
            foreach (var id in new[] { "a", "b", "c", "d" }) q.Append(id, Event(id));

        using (var q = Open())
        {
            Assert.Equal(new[] { "a", "b", "c", "d" }, Ids(q));
            // Three ids are given but only two are queued, and the result counts those really
            // removed.
            Assert.Equal(2, q.Remove(new HashSet<string> { "b", "d", "not-queued" }));
        }
        using (var q = Open()) Assert.Equal(new[] { "a", "c" }, Ids(q));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
        Assert.Empty(log);
    }

    // A crash mid-write leaves a line cut short: at the end of the file, or (written by an older run
    // that went on appending) in the middle.
    [Theory]
    [InlineData("end")]
    [InlineData("middle")]
    public void A_line_cut_short_is_skipped_with_a_log_line_and_the_rest_kept(string where)
    {
        // The first 40 characters of the event end just inside its time value, so the line has no
        // closing brace and cannot be parsed.
        string a = Event("a"), b = Event("b"), cut = Event("c")[..40];
        string text = where == "end" ? a + "\n" + b + "\n" + cut : a + "\n" + cut + "\n" + b + "\n";
        System.IO.File.WriteAllText(File, text, new UTF8Encoding(false));

        using (var q = Open())
        {
            Assert.Equal(new[] { "a", "b" }, Ids(q));
            // Line numbers in the message count from 1: the cut line is third when it ends the
            // file and second when it lies between a and b.
            Assert.Contains(log, l => l.Contains("line " + (where == "end" ? 3 : 2), StringComparison.Ordinal) && l.Contains("cut short", StringComparison.Ordinal));
            q.Append("d", Event("d"));
        }
        // The cut bit is gone from the file, so the next append started a line of its own.
        using (var q = Open()) Assert.Equal(new[] { "a", "b", "d" }, Ids(q));
        Assert.All(System.IO.File.ReadAllLines(File), l => Assert.EndsWith("}", l));
    }

    [Fact]
    public void Past_the_cap_the_oldest_go_a_tenth_at_a_time_with_a_log_line()
    {
        using (var q = Open(cap: 100))
            for (int i = 0; i < 105; i++) q.Append("e" + i, Event("e" + i));

        using var again = Open(cap: 100);
        var ids = Ids(again);
        // The 101st event, e100, passes the cap and drops e0 to e9, leaving 91. The four after it,
        // e101 to e104, bring the count to 95.
        Assert.Equal(95, ids.Count);
        Assert.Equal("e10", ids[0]);
        Assert.Equal("e104", ids[^1]);
        Assert.Single(log, l => l.Contains("dropped the 10 oldest (from e0)", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_carry_integers_as_numbers_text_as_text_in_the_given_order_and_local_time_with_its_offset()
    {
        string json = KivAnalytics.EventJson("x1", "Buy_Booster", new DateTime(2026, 3, 5, 9, 30, 0, 125), "dev",
            new (string, object)[] { ("screen", "map"), ("item_name", "Bomb"), ("number_item", 1), ("number_coin", 90), ("level", 7L) });
        var offset = TimeZoneInfo.Local.GetUtcOffset(new DateTime(2026, 3, 5, 9, 30, 0));
        // This TimeSpan format prints no sign, so it is added by hand. Taking the offset from the
        // local zone lets the test pass on a machine in any zone.
        string zone = (offset < TimeSpan.Zero ? "-" : "+") + offset.ToString("hh\\:mm", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("{\"id\":\"x1\",\"name\":\"Buy_Booster\",\"time\":\"2026-03-05T09:30:00.125" + zone + "\",\"user\":\"dev\","
            + "\"params\":{\"screen\":\"map\",\"item_name\":\"Bomb\",\"number_item\":1,\"number_coin\":90,\"level\":7}}", json);
    }
}
