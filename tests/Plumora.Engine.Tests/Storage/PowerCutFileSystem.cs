using Plumora.Engine.Storage;

namespace Plumora.Engine.Tests.Storage;

/// <summary>The power went at the chosen operation.</summary>
public sealed class PowerCut : Exception;

/// <summary>
/// An in-memory file system that knows what has reached the disk. File contents are durable once
/// synced; names (creations, renames, removals) once their folder is synced, and in the order they
/// were made. <see cref="AfterPowerCut"/> is the disk as a restart finds it: every unsynced write
/// lost, and any prefix of the unsynced name changes kept, as a journal may have written some of them.
/// </summary>
public sealed class PowerCutFileSystem : IStoreFileSystem
{
    private sealed class Node
    {
        public byte[] Data = Array.Empty<byte>();
        public byte[] Synced = Array.Empty<byte>();
    }

    private abstract record NameChange;
    private sealed record Made(string Path, Node Node) : NameChange;
    private sealed record Renamed(string From, string To) : NameChange;
    private sealed record Removed(string Path) : NameChange;

    private readonly Dictionary<string, Node> names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Node> durable = new(StringComparer.Ordinal);
    private readonly List<NameChange> unsynced = new();

    /// <summary>The operation (counted from 0 since the last <see cref="StartCounting"/>) at which the power goes; -1 for never.</summary>
    public int CutAt { get; set; } = -1;

    public int Operations { get; private set; }

    /// <summary>Name changes not yet made durable by a folder sync.</summary>
    public int UnsyncedNameChanges => unsynced.Count;

    public void StartCounting(int cutAt)
    {
        Operations = 0;
        CutAt = cutAt;
    }

    /// <summary>A file already on the disk, written and synced long ago.</summary>
    public void Put(string path, byte[] bytes)
    {
        var node = new Node { Data = bytes, Synced = bytes };
        names[path] = node;
        durable[path] = node;
    }

    public byte[]? Contents(string path) => names.TryGetValue(path, out var n) ? n.Data : null;

    public IEnumerable<string> Files => names.Keys;

    /// <summary>What a restart finds when the first <paramref name="keptNameChanges"/> unsynced name changes made it to the disk.</summary>
    public PowerCutFileSystem AfterPowerCut(int keptNameChanges)
    {
        var disk = new Dictionary<string, Node>(durable, StringComparer.Ordinal);
        foreach (var change in unsynced.Take(keptNameChanges))
        {
            switch (change)
            {
                case Made m: disk[m.Path] = m.Node; break;
                case Renamed r:
                    if (disk.Remove(r.From, out var moved)) disk[r.To] = moved;
                    break;
                case Removed d: disk.Remove(d.Path); break;
            }
        }
        var after = new PowerCutFileSystem();
        foreach (var (path, node) in disk) after.Put(path, node.Synced.ToArray());
        return after;
    }

    private void Step()
    {
        if (Operations++ == CutAt) throw new PowerCut();
    }

    public bool FileExists(string path) => names.ContainsKey(path);

    public bool DirectoryExists(string path) => false;

    public void CreateDirectory(string path) { }

    public byte[] ReadAllBytes(string path) =>
        names.TryGetValue(path, out var n) ? n.Data.ToArray() : throw new FileNotFoundException("no such file", path);

    public IStoreFile Create(string path)
    {
        Step();
        var node = new Node();
        names[path] = node;
        unsynced.Add(new Made(path, node));
        return new OpenFile(this, node);
    }

    public void Move(string from, string to, bool overwrite)
    {
        Step();
        if (!names.Remove(from, out var node)) throw new FileNotFoundException("no such file", from);
        if (!overwrite && names.ContainsKey(to))
        {
            names[from] = node;
            throw new IOException("exists: " + to);
        }
        names[to] = node;
        unsynced.Add(new Renamed(from, to));
    }

    public void Delete(string path)
    {
        Step();
        names.Remove(path);
        unsynced.Add(new Removed(path));
    }

    public void SyncFolder(string folder)
    {
        Step();
        // Every name as it stands is now on the disk; file contents stay as synced or not.
        durable.Clear();
        foreach (var (path, node) in names) durable[path] = node;
        unsynced.Clear();
    }

    private sealed class OpenFile(PowerCutFileSystem fs, Node node) : IStoreFile
    {
        public void Write(byte[] bytes, int offset, int count)
        {
            fs.Step();
            node.Data = node.Data.Concat(bytes.Skip(offset).Take(count)).ToArray();
        }

        public void Sync()
        {
            fs.Step();
            node.Synced = node.Data.ToArray();
        }

        public void Dispose() { }
    }
}
