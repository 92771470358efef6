/*
 * Exercises the log sink against real files in a temporary folder, with a StringWriter standing in
 * for standard error. One test writes to places that refuse data and checks that the sink keeps
 * counting and complains only once. The other fills a small log until it rotates, then reopens it
 * with a new sink to check that the existing size is taken into account.
 */
using Plumora.Engine.Tests.Storage;

namespace Plumora.Engine.Tests.Core;

public sealed class LogSinkTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly StringWriter stderr = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Counts the lines of w that carry the failure notice, so a repeated notice would show up as 2
    /// or more.
    /// </summary>
    private static int Told(StringWriter w) => w.ToString().Split('\n').Count(l => l.Contains("cannot write the log"));

    public static TheoryData<string> Unwritable() => new()
    {
        // A device that answers every write with "no space left".
        "/dev/full",
        // A log whose folder is a file.
        "blocker/plumora.log",
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void Lines_that_cannot_be_written_are_counted_dropped_and_told_once(string where)
    {
        File.WriteAllText(folder.File("blocker"), "a file where a folder should be");
        // Absolute paths are used as they are; the relative one goes through the "blocker" file
        // written above, so its folder can't exist.
        string path = where.StartsWith('/') ? where : folder.File(where);
        var sink = new LogSink { Stderr = stderr, StderrErrors = false };

        sink.OpenFile(path);
        // Even numbers are written as errors, which makes 25 of the 50.
        for (int i = 0; i < 50; i++) sink.Write(i % 2 == 0, "line " + i);

        Assert.Equal(50, sink.LineCount);
        Assert.Equal(25, sink.ErrorCount);
        Assert.Equal(50, sink.DroppedLines);
        Assert.Equal("line 49", sink.Recent[^1]);
        Assert.Equal(1, Told(stderr));
        sink.Close();
    }

    [Fact]
    public void The_file_rotates_at_its_cap_keeping_two_old_files()
    {
        string path = folder.File("plumora.log");
        var sink = new LogSink { MaxFileBytes = 1000, Stderr = stderr };
        sink.OpenFile(path);

        // A line takes 50 bytes with its newline, so 1000 bytes hold at most 20. Writing 200 lines
        // rotates many times over, and only the last few dozen survive.
        for (int i = 0; i < 200; i++) sink.Write(false, $"line {i:000} " + new string('x', 40));
        sink.Close();

        Assert.All(new[] { path, path + ".1", path + ".2" }, p => Assert.InRange(new FileInfo(p).Length, 1, 1000));
        Assert.False(File.Exists(path + ".3"));
        // Newest last: the current file ends with the last line, .1 holds the lines just before it.
        Assert.EndsWith("line 199 " + new string('x', 40) + "\n", File.ReadAllText(path));
        var newest = File.ReadAllLines(path + ".1")[^1];
        var current = File.ReadAllLines(path)[0];
        // Characters 5 to 7 are the line number, and consecutive numbers across the two files show
        // that no line was lost at the rotation.
        Assert.Equal(int.Parse(newest[5..8]) + 1, int.Parse(current[5..8]));
        Assert.Equal(0, sink.DroppedLines);
        Assert.Equal("", stderr.ToString());

        // A restart appends to the current file and keeps rotating from its size.
        var again = new LogSink { MaxFileBytes = 1000 };
        again.OpenFile(path);
        // These are 30 lines of 46 bytes, 1380 in all, so the reopened log has to rotate at least
        // once.
        for (int i = 0; i < 30; i++) again.Write(false, new string('y', 45));
        again.Close();
        Assert.InRange(new FileInfo(path).Length, 1, 1000);
    }
}
