using System.Text;
using Plumora.Engine.Storage;

namespace Plumora.Engine.Tests.Storage;

public sealed class StoreFaultTests : IDisposable
{
    private const string Key = "record";
    private static readonly string Folder = Path.GetFullPath("/plumora-power-cut");
    private static readonly string File = Path.Combine(Folder, "prefs.json");

    private readonly LogSink log = new();

    public StoreFaultTests()
    {
        Log.Sink = log;
        Clock.Current = new ManualClock(new DateTime(2024, 1, 2, 3, 4, 5));
    }

    public void Dispose()
    {
        Log.Sink = new LogSink();
        Clock.Current = new SystemClock();
    }

    /// <summary>A record of the size of a real one, different in every part between versions.</summary>
    private static string Record(string version) =>
        "{\"userId\":\"" + version + "\",\"listStages\":[" +
        string.Join(",", Enumerable.Range(0, 221).Select(i => $"{{\"level\":{i + 1},\"star\":{(i + version.Length) % 4},\"bestScore\":\"{version}-{i}\"}}")) + "]}";

    private static byte[] StoreFile(string value)
    {
        var text = new StringBuilder("{\n  \"").Append(Key).Append("\": ");
        text.Append(System.Text.Json.JsonSerializer.Serialize(value)).Append("\n}");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>The disk before the save: the last save in the main file, the one before it in the backup.</summary>
    private static PowerCutFileSystem Disk()
    {
        var fs = new PowerCutFileSystem();
        fs.Put(File, StoreFile(Record("old")));
        fs.Put(File + ".bak", StoreFile(Record("older")));
        return fs;
    }

    [Fact]
    public void A_power_cut_at_every_point_of_a_save_leaves_the_old_record_or_the_new_one()
    {
        string old = Record("old"), fresh = Record("new"), next = Record("next");

        // How many operations a whole save takes.
        var whole = Disk();
        var first = new PreferenceStore(File, whole);
        first.SetString(Key, fresh);
        whole.StartCounting(-1);
        Assert.True(first.Save());
        int operations = whole.Operations;
        Assert.True(operations >= 6, "a save of " + operations + " operations");

        int restarts = 0, sawNew = 0;
        for (int cut = 0; cut <= operations; cut++)
        {
            var fs = Disk();
            var store = new PreferenceStore(File, fs);
            store.SetString(Key, fresh);
            fs.StartCounting(cut);
            if (cut < operations) Assert.Throws<PowerCut>(() => store.Save());
            else Assert.True(store.Save());

            for (int kept = 0; kept <= fs.UnsyncedNameChanges; kept++)
            {
                var disk = fs.AfterPowerCut(kept);
                var reopened = new PreferenceStore(File, disk);
                string got = reopened.GetString(Key, "(nothing)");
                Assert.True(got == old || got == fresh,
                    $"cut at operation {cut} of {operations}, {kept} name changes kept: found {got[..Math.Min(40, got.Length)]}");
                if (got == fresh) sawNew++;
                restarts++;

                // The game goes on from there: its next save lands and survives the next cut.
                reopened.SetString(Key, next);
                Assert.True(reopened.Save());
                Assert.Equal(next, new PreferenceStore(File, disk.AfterPowerCut(0)).GetString(Key));
            }
        }
        // The finished save is found after every restart that follows it.
        Assert.True(sawNew > 0);
        Assert.True(restarts > operations);
        // The only fault a restart may report is a main file missing between the two renames.
        Assert.All(log.Errors, l => Assert.Contains("missing", l));
    }

    public static TheoryData<Exception, string> DiskFaults() => new()
    {
        { new IOException("No space left on device", 28), "is full" },
        { new IOException("Read-only file system", 30), "is read-only" },
        { new UnauthorizedAccessException("Access to the path is denied."), "cannot be written to" },
    };

    [Theory]
    [MemberData(nameof(DiskFaults))]
    public void A_disk_that_refuses_writes_fails_the_save_says_why_and_keeps_both_files(Exception fault, string reason)
    {
        var disk = new RefusingFileSystem(Disk());
        var store = new PreferenceStore(File, disk);
        string before = Encoding.UTF8.GetString(disk.Inner.Contents(File)!);
        disk.Fault = fault;

        Assert.Contains(reason, store.CheckWritable());
        store.SetString(Key, Record("new"));
        Assert.False(store.Save());
        Assert.False(store.Save());

        Assert.Contains(reason, store.SaveFault);
        Assert.Contains(Folder, store.SaveFault);
        Assert.Equal(2, store.FailedSaves);
        Assert.Equal(Record("new"), store.GetString(Key));
        Assert.Equal(before, Encoding.UTF8.GetString(disk.Inner.Contents(File)!));
        Assert.Contains("older", Encoding.UTF8.GetString(disk.Inner.Contents(File + ".bak")!));
        Assert.DoesNotContain(disk.Inner.Files, f => f.EndsWith(".tmp") || f.EndsWith(".probe"));

        // Room again: the next save lands and the fault is cleared.
        disk.Fault = null;
        Assert.Null(store.CheckWritable());
        Assert.True(store.Save());
        Assert.Null(store.SaveFault);
        Assert.Equal(Record("new"), new PreferenceStore(File, disk.Inner).GetString(Key));
    }

    /// <summary>Passes reads through and throws the fault from every write while it is set.</summary>
    private sealed class RefusingFileSystem(PowerCutFileSystem inner) : IStoreFileSystem
    {
        public PowerCutFileSystem Inner { get; } = inner;
        public Exception? Fault { get; set; }

        private void Refuse()
        {
            if (Fault != null) throw Fault;
        }

        public bool FileExists(string path) => Inner.FileExists(path);
        public bool DirectoryExists(string path) => Inner.DirectoryExists(path);
        public void CreateDirectory(string path) => Inner.CreateDirectory(path);
        public byte[] ReadAllBytes(string path) => Inner.ReadAllBytes(path);

        public IStoreFile Create(string path)
        {
            Refuse();
            return Inner.Create(path);
        }

        public void Move(string from, string to, bool overwrite)
        {
            Refuse();
            Inner.Move(from, to, overwrite);
        }

        // A removal frees room, so it is let through (the store cleans up its temporary file).
        public void Delete(string path) => Inner.Delete(path);
        public void SyncFolder(string folder) => Inner.SyncFolder(folder);
    }
}
