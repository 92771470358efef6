/*
 * Tests the key-value store behind the preferences: a JSON file with a backup beside it and a
 * temporary file used while saving. A save writes the temporary file, moves the main file to the
 * backup, then renames the temporary file into place. Most tests save twice, bring the files into
 * a state that a crash or damage could leave, and open a new store, because recovery happens in
 * its constructor. The rest cover failed writes, the per-thread facade and values that are made
 * only when read. Sink and clock are replaced so that errors can be counted and file names
 * predicted.
 */
using System.Text;
using Plumora.Engine.Storage;

namespace Plumora.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The time appears in the names of files put aside, so it has to match the digits in
    /// DamagedName.
    /// </summary>
    private static readonly DateTime Now = new(2024, 1, 2, 3, 4, 5);

    private readonly TempFolder folder = new();
    private readonly string file;
    private readonly LogSink log = new();

    public PreferenceStoreTests()
    {
        file = folder.File("prefs.json");
        // The sink and clock must be in place before a test opens a store, since opening can
        // already log errors and name damaged files.
        Log.Sink = log;
        Clock.Current = new ManualClock(Now);
    }

    public void Dispose()
    {
        Log.Sink = new LogSink();
        Clock.Current = new SystemClock();
        folder.Dispose();
    }

    private string DamagedName => file + ".damaged-20240102030405";

    /// <summary>Two saves, so the main file holds "second" and the backup "first".</summary>
    private void SaveTwice()
    {
        // The first save has no earlier file to keep; the second moves "first" to the backup.
        var store = new PreferenceStore(file);
        store.SetString("save", "first");
        Assert.True(store.Save());
        store.SetString("save", "second");
        Assert.True(store.Save());
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void SavedValuesOfEveryKindComeBack()
    {
        var store = new PreferenceStore(file);
        store.SetString("record", "{\"coin\":5,\"name\":\"Đà \\\"x\\\"\"}");
        store.SetInt("Rate", -3);
        store.SetFloat("volume", 0.1f);
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        Assert.True(store.Save());

        // A second store reads from disk, so these checks can't be met by values still in the
        // first one's memory.
        var again = new PreferenceStore(file);
        Assert.Equal("{\"coin\":5,\"name\":\"Đà \\\"x\\\"\"}", again.GetString("record"));
        Assert.Equal(-3, again.GetInt("Rate"));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal("def", again.GetString("gone", "def"));
        // A string that is not a number yields the caller's default instead of an exception.
        Assert.Equal(7, again.GetInt("record", 7));
        Assert.Empty(again.LoadMessages);
        Assert.Equal(0, log.ErrorCount);
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void EachSaveKeepsThePreviousFileAsBackup()
    {
        SaveTwice();

        Assert.Equal("second", new PreferenceStore(file).GetString("save"));
        Assert.Contains("\"first\"", File.ReadAllText(file + ".bak"));
    }

    private sealed class SimulatedCrash : Exception;

    /// <summary>
    /// The new value counts only after the last rename. When the main file has just been moved, the
    /// temporary file already holds "third", yet opening goes back to "second" in the backup.
    /// </summary>
    [Theory]
    [InlineData("temp half written", "second")]
    [InlineData("temp synced", "second")]
    [InlineData("main moved to backup", "second")]
    [InlineData("temp renamed", "third")]
    public void SaveStoppedAtAnyStepLeavesTheLastOrTheNewState(string crashAt, string expected)
    {
        SaveTwice();
        // SaveStep is called with the name of the step reached, and throwing from it leaves the
        // files exactly as they stand at that moment.
        var store = new PreferenceStore(file) { SaveStep = step => { if (step == crashAt) throw new SimulatedCrash(); } };
        store.SetString("save", "third");
        Assert.Throws<SimulatedCrash>(() => store.Save());

        var reopened = new PreferenceStore(file);

        Assert.Equal(expected, reopened.GetString("save"));
        // Opening clears the leftover temporary file, and the save that follows shows that the
        // store is fully usable again.
        Assert.False(File.Exists(file + ".tmp"));
        reopened.SetString("save", "fourth");
        Assert.True(reopened.Save());
        Assert.Equal("fourth", new PreferenceStore(file).GetString("save"));
    }

    /// <summary>
    /// The main file is intact in these cases, so a torn temporary file is dropped without being
    /// reported as an error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"save\": \"thi")]
    [InlineData("{\"save\":")]
    public void CrashWhileWritingTheTemporaryFileLosesNothing(string tornTemp)
    {
        SaveTwice();
        File.WriteAllText(file + ".tmp", tornTemp);

        var store = new PreferenceStore(file);

        Assert.Equal("second", store.GetString("save"));
        Assert.False(File.Exists(file + ".tmp"));
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void CrashBetweenTheTwoRenamesRestoresTheLastSave()
    {
        SaveTwice();
        // The third save got as far as moving the main file to the backup.
        File.Move(file, file + ".bak", overwrite: true);
        // This text is complete and valid, and still it must not be loaded: a save that was never
        // renamed into place doesn't count.
        File.WriteAllText(file + ".tmp", "{\"save\": \"third\"}");

        var store = new PreferenceStore(file);

        Assert.Equal("second", store.GetString("save"));
        // Falling back to the backup is reported, since a missing main file beside a backup is not
        // a normal first start.
        Assert.Contains(log.Errors, l => l.Contains(file) && l.Contains("missing"));
        Assert.False(File.Exists(file + ".tmp"));

        // The next save must not lose the backup it was restored from.
        store.SetString("save", "fourth");
        Assert.True(store.Save());
        Assert.Equal("fourth", new PreferenceStore(file).GetString("save"));
        Assert.Contains("\"second\"", File.ReadAllText(file + ".bak"));
    }

    /// <summary>
    /// The last two cases are well-formed JSON but not a valid store: the root must be an object,
    /// and a bare number as a value is refused as well.
    /// </summary>
    public static TheoryData<string, byte[]> Damage() => new()
    {
        { "garbage", new byte[] { 0xFF, 0x00, 0x13, 0x37, 0x42 } },
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"save\": \"sec") },
        { "empty", Array.Empty<byte>() },
        { "not an object", Encoding.UTF8.GetBytes("[\"save\", \"second\"]") },
        { "number value", Encoding.UTF8.GetBytes("{\"save\": 2}") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedMainFileIsKeptAsideAndTheBackupLoaded(string kind, byte[] damage)
    {
        SaveTwice();
        File.WriteAllBytes(file, damage);

        var store = new PreferenceStore(file);

        // The backup is one save behind, so "second" is lost here and "first" is the best that can
        // be had. Assert.True is used so that a failure names the kind of damage.
        Assert.True(store.GetString("save") == "first", kind);
        Assert.Equal(damage, File.ReadAllBytes(DamagedName));
        // The damaged file was moved, not copied. With nothing at the main path, the next save has
        // no bad file to push over the good backup.
        Assert.False(File.Exists(file));
        string error = Assert.Single(log.Errors);
        Assert.Contains(file, error);
        Assert.Contains("damaged", error);
        Assert.Contains(store.LoadMessages, m => m.Contains(DamagedName));

        // Saving afterwards keeps the good backup rather than the damaged file.
        store.SetString("save", "third");
        Assert.True(store.Save());
        Assert.Equal("third", new PreferenceStore(file).GetString("save"));
        Assert.Contains("\"first\"", File.ReadAllText(file + ".bak"));
        Assert.Equal(damage, File.ReadAllBytes(DamagedName));
    }

    [Fact]
    public void BothFilesDamagedStartsEmptyAndKeepsBothAside()
    {
        SaveTwice();
        File.WriteAllText(file, "{oops");
        File.WriteAllText(file + ".bak", "{oops too");
        // Takes the name that the damaged main file would get, so the store has to find another
        // one by adding "-1" instead of overwriting it.
        File.WriteAllText(DamagedName, "from an earlier run");

        var store = new PreferenceStore(file);

        Assert.False(store.HasKey("save"));
        Assert.Equal("{oops", File.ReadAllText(DamagedName + "-1"));
        Assert.Equal("from an earlier run", File.ReadAllText(DamagedName));
        Assert.Equal("{oops too", File.ReadAllText(file + ".bak.damaged-20240102030405"));
        // One error for the main file and one for the backup; the store still opens, empty, and
        // can save again.
        Assert.Equal(2, log.ErrorCount);
        store.SetInt("n", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(file).GetInt("n"));
    }

    [Fact]
    public void FirstStartHasNoFilesAndNoErrors()
    {
        // Neither folder exists yet. Opening the store is not an error, and Save creates the
        // folders even though no value was set.
        var store = new PreferenceStore(folder.File("sub/dir/prefs.json"));

        Assert.Empty(store.LoadMessages);
        Assert.Equal(0, log.ErrorCount);
        Assert.True(store.Save());
        Assert.True(File.Exists(folder.File("sub/dir/prefs.json")));
    }

    [Fact]
    public void SaveReportsFailureWhenTheFileCannotBeWritten()
    {
        // Two ways to make saving impossible: a folder sitting at the file's own path, and a
        // parent that is a plain file.
        Directory.CreateDirectory(file);
        File.WriteAllText(folder.File("blocker"), "a file where a folder should be");
        var onDirectory = new PreferenceStore(file);
        var underFile = new PreferenceStore(folder.File("blocker/prefs.json"));

        foreach (var store in new[] { onDirectory, underFile })
        {
            store.SetString("save", "kept");
            // Failure comes back as false and a logged error, not an exception, and the value
            // stays readable in memory.
            Assert.False(store.Save());
            Assert.Equal("kept", store.GetString("save"));
            Assert.Contains(log.Errors, l => l.Contains(store.FilePath));
        }
        Assert.False(File.Exists(file + ".tmp"));
        Assert.True(Directory.Exists(file));
    }

    [Fact]
    public void PrefsFacadeUsesTheStoreOfItsThread()
    {
        var store = new PreferenceStore(file);
        Prefs.Current = store;
        try
        {
            Prefs.SetString("record", "{}");
            Prefs.SetInt("Rate", 1);
            Assert.True(Prefs.Save());
            Assert.Equal("{}", new PreferenceStore(file).GetString("record"));

            // Starts as true, so the test passes only if the other thread really ran and found its
            // own in-memory store without "Rate".
            bool otherThreadSees = true;
            var thread = new Thread(() => otherThreadSees = Prefs.HasKey("Rate") || !Prefs.Current.IsInMemory);
            thread.Start();
            thread.Join();
            Assert.False(otherThreadSees);
        }
        finally
        {
            // Test threads are reused, so a later test on this one would otherwise go on using a
            // store in a deleted folder.
            Prefs.Current = PreferenceStore.InMemory();
        }
    }

    [Fact]
    public void DeferredValueIsMadeOnceWhenReadAndLaterSetsWin()
    {
        var store = PreferenceStore.InMemory(makeValuesWhenRead: true);
        int made = 0;
        string text = "one";
        store.SetString("save", "old");
        store.SetDeferred("save", () => { made++; return text; });
        Assert.Equal(0, made);
        // Changed after the value was set, so reading "two" shows that the function ran at the
        // read and not before.
        text = "two";
        Assert.Equal("two", store.GetString("save"));
        Assert.Equal("two", store.GetString("save"));
        // The first read stores the result, and the second read uses it without calling the
        // function again.
        Assert.Equal(1, made);

        // A failed make keeps what was there; a plain set or a delete drops the pending one.
        store.SetDeferred("save", () => null);
        // Returning null is how a function reports failure, so the earlier "two" remains.
        Assert.Equal("two", store.GetString("save"));
        store.SetDeferred("save", () => "lost");
        store.SetString("save", "set");
        Assert.Equal("set", store.GetString("save"));
        store.SetDeferred("n", () => "5");
        // The made text goes through the same number parsing as a stored string.
        Assert.Equal(5, store.GetInt("n"));
        store.SetDeferred("gone", () => "x");
        store.DeleteKey("gone");
        Assert.False(store.HasKey("gone"));
        store.SetDeferred("later", () => "y");
        // A pending value is listed as a key although nothing has read it yet.
        Assert.Contains("later", store.Keys);
    }

    [Fact]
    public void StoresThatDoNotDeferMakeTheValueWhenSet()
    {
        // Without the option the function runs inside SetDeferred itself, so the later change to
        // text goes unseen, both in memory and with a file.
        foreach (var store in new[] { PreferenceStore.InMemory(), new PreferenceStore(file) })
        {
            string text = "at save";
            store.SetDeferred("save", () => text);
            text = "changed after";
            Assert.Equal("at save", store.GetString("save"));
            Assert.False(store.MakesValuesWhenRead);
        }
    }
}
