using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Plumora.Engine.Storage;

/// <summary>
/// String keys to string values, kept in memory and written as one JSON object to one file.
/// </summary>
/// <remarks>
/// A save writes "file.tmp" and syncs it, moves the current file to "file.bak", then renames the
/// temporary file over the main one. Whatever step a crash interrupts, the main file or the backup
/// holds the last or the previous saved state. At load a missing or damaged main file is reported,
/// a damaged one is kept aside as "file.damaged-yyyyMMddHHmmss", and the backup is used; a stray
/// "file.tmp" is a save that never finished and is removed.
/// </remarks>
public sealed class PreferenceStore
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in a web page; keep stored JSON texts readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly List<string> loadMessages = new();

    // False while the main file on disk is damaged and could not be moved aside: a save must then
    // not turn it into the backup over the good copy.
    private bool mainFileIsGood = true;

    /// <summary>Opens the store at <paramref name="filePath"/> and loads it at once.</summary>
    public PreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    private PreferenceStore()
    {
        FilePath = "";
    }

    /// <summary>A store with no file: for tests and tools that need preferences but no disk.</summary>
    public static PreferenceStore InMemory() => new();

    public string FilePath { get; }

    /// <summary>Called between the steps of a save; tests throw from it to stop a save midway like a crash.</summary>
    internal Action<string>? SaveStep { get; set; }

    public bool IsInMemory => FilePath.Length == 0;

    /// <summary>What was found wrong while loading (missing, damaged or unreadable files).</summary>
    public IReadOnlyList<string> LoadMessages => loadMessages;

    public IReadOnlyCollection<string> Keys => values.Keys;

    private string TempPath => FilePath + ".tmp";
    private string BackupPath => FilePath + ".bak";

    public string GetString(string key, string def = "") => values.TryGetValue(key, out var v) ? v : def;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value ?? "";
    }

    public int GetInt(string key, int def = 0) =>
        values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : def;

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string key, float def = 0f) =>
        values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : def;

    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    /// <summary>
    /// Writes all values to the file. True only when the new file is synced to disk; on failure the
    /// error is logged, the values stay in memory and the files on disk keep the last saved state.
    /// An in-memory store has nothing to write and reports true.
    /// </summary>
    public bool Save()
    {
        if (IsInMemory) return true;
        try
        {
            string? folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

            byte[] bytes = Serialize();
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length / 2);
                SaveStep?.Invoke("temp half written");
                stream.Write(bytes, bytes.Length / 2, bytes.Length - bytes.Length / 2);
                stream.Flush(flushToDisk: true);
            }
            SaveStep?.Invoke("temp synced");
            // From here the main file may be missing for a moment, but then the backup holds it.
            if (mainFileIsGood && File.Exists(FilePath)) File.Move(FilePath, BackupPath, overwrite: true);
            SaveStep?.Invoke("main moved to backup");
            File.Move(TempPath, FilePath, overwrite: true);
            SaveStep?.Invoke("temp renamed");
            mainFileIsGood = true;
            SyncFolder(folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Preferences: could not save {FilePath}: {ex.Message}");
            TryDelete(TempPath);
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var pair in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                writer.WriteString(pair.Key, pair.Value);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        // A temporary file is a save that never reached its rename; the main file or backup is newer or equal.
        if (File.Exists(TempPath))
        {
            loadMessages.Add($"Removed unfinished save {TempPath}");
            Log.Info($"Preferences: removed unfinished save {TempPath}");
            TryDelete(TempPath);
        }

        if (!File.Exists(FilePath))
        {
            if (File.Exists(BackupPath))
            {
                Report($"Preferences: {FilePath} is missing; restoring from backup {BackupPath}");
                LoadBackup();
            }
            return;
        }

        if (TryRead(FilePath, out var loaded, out string? fault))
        {
            Take(loaded);
            return;
        }

        string? aside = SetAside(FilePath);
        if (aside == null) mainFileIsGood = false;
        Report($"Preferences: {FilePath} is damaged ({fault}); kept as {aside ?? FilePath + " (could not be moved)"}");
        LoadBackup();
    }

    private void LoadBackup()
    {
        if (!File.Exists(BackupPath))
        {
            Report($"Preferences: no backup {BackupPath}; starting empty");
            return;
        }
        if (TryRead(BackupPath, out var loaded, out string? fault))
        {
            Take(loaded);
            loadMessages.Add($"Loaded {loaded.Count} values from backup {BackupPath}");
            Log.Info($"Preferences: loaded {loaded.Count} values from backup {BackupPath}");
            return;
        }
        string? aside = SetAside(BackupPath);
        Report($"Preferences: backup {BackupPath} is damaged too ({fault}); kept as {aside ?? BackupPath}; starting empty");
    }

    private void Take(Dictionary<string, string> loaded)
    {
        foreach (var pair in loaded) values[pair.Key] = pair.Value;
    }

    private void Report(string message)
    {
        loadMessages.Add(message);
        Log.Error(message);
    }

    private static bool TryRead(string path, out Dictionary<string, string> result, out string? fault)
    {
        result = new Dictionary<string, string>(StringComparer.Ordinal);
        fault = null;
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            fault = "unreadable: " + ex.Message;
            return false;
        }
        if (text.Length == 0)
        {
            fault = "empty file";
            return false;
        }
        OrderedJson root;
        try
        {
            root = OrderedJson.Parse(text);
        }
        catch (FormatException ex)
        {
            fault = ex.Message;
            return false;
        }
        if (!root.IsObject)
        {
            fault = $"expected a JSON object but found {root.Kind}";
            return false;
        }
        foreach (var (key, value) in root.Properties)
        {
            if (value.Kind != JsonValueKind.String)
            {
                fault = $"value of \"{key}\" is {value.Kind}, not a string";
                return false;
            }
            result[key] = value.AsString()!;
        }
        return true;
    }

    /// <summary>Renames a damaged file out of the way so nothing overwrites it; returns the new name or null.</summary>
    private static string? SetAside(string path)
    {
        string stamp = Clock.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: could not move {path} aside: {ex.Message}");
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: could not remove {path}: {ex.Message}");
        }
    }

    /// <summary>Syncs the folder so the renames themselves survive a power cut (POSIX only).</summary>
    private static void SyncFolder(string? folder)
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
