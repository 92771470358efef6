using System.Runtime.InteropServices;

namespace Plumora.Engine.Storage;

/// <summary>
/// The few file operations the preference store makes. The real one goes to the disk; tests put a
/// file system in its place that can fail or lose unsynced writes at a chosen point.
/// </summary>
public interface IStoreFileSystem
{
    bool FileExists(string path);
    bool DirectoryExists(string path);
    void CreateDirectory(string path);
    byte[] ReadAllBytes(string path);

    /// <summary>Creates or empties the file and opens it for writing.</summary>
    IStoreFile Create(string path);

    void Move(string from, string to, bool overwrite);
    void Delete(string path);

    /// <summary>Makes the names in the folder (creations, renames, removals) survive a power cut.</summary>
    void SyncFolder(string folder);
}

/// <summary>A file open for writing.</summary>
public interface IStoreFile : IDisposable
{
    void Write(byte[] bytes, int offset, int count);

    /// <summary>Makes what was written survive a power cut.</summary>
    void Sync();
}

/// <summary>The disk.</summary>
public sealed class DiskFileSystem : IStoreFileSystem
{
    public static DiskFileSystem Instance { get; } = new();

    public bool FileExists(string path) => File.Exists(path);
    public bool DirectoryExists(string path) => Directory.Exists(path);
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);
    public IStoreFile Create(string path) => new DiskFile(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None));
    public void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);
    public void Delete(string path) => File.Delete(path);

    public void SyncFolder(string folder)
    {
        if (string.IsNullOrEmpty(folder) || OperatingSystem.IsWindows()) return;
        try
        {
            int fd = NativeMethods.open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            NativeMethods.fsync(fd);
            NativeMethods.close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // The file itself is synced; without libc the rename is as durable as the OS makes it.
        }
    }

    private sealed class DiskFile(FileStream stream) : IStoreFile
    {
        public void Write(byte[] bytes, int offset, int count) => stream.Write(bytes, offset, count);
        public void Sync() => stream.Flush(flushToDisk: true);
        public void Dispose() => stream.Dispose();
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
