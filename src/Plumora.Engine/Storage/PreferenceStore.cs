using System.Globalization;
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
/// "file.tmp" is a save that never finished and is removed. Every file operation goes through an
/// <see cref="IStoreFileSystem"/>, so tests can cut the power at any point of a save.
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

    private readonly IStoreFileSystem fs;

    /// <summary>Opens the store at <paramref name="filePath"/> and loads it at once.</summary>
    public PreferenceStore(string filePath, IStoreFileSystem? fileSystem = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        fs = fileSystem ?? DiskFileSystem.Instance;
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    private PreferenceStore()
    {
        fs = DiskFileSystem.Instance;
        FilePath = "";
    }

    /// <summary>A store with no file: for tests and tools that need preferences but no disk.</summary>
    /// <param name="makeValuesWhenRead">
    /// <see cref="SetDeferred"/> makes a value only when it is read (a bot's attempt, which never reads
    /// its save back). Off, every value is made when set, so a test reads what was saved at that moment.
    /// </param>
    public static PreferenceStore InMemory(bool makeValuesWhenRead = false) => new() { MakesValuesWhenRead = makeValuesWhenRead };

    /// <summary>See <see cref="InMemory"/>; never true for a store with a file.</summary>
    public bool MakesValuesWhenRead { get; private init; }

    public string FilePath { get; }

    /// <summary>Called between the steps of a save; tests throw from it to stop a save midway like a crash.</summary>
    internal Action<string>? SaveStep { get; set; }

    public bool IsInMemory => FilePath.Length == 0;

    /// <summary>What was found wrong while loading (missing, damaged or unreadable files).</summary>
    public IReadOnlyList<string> LoadMessages => loadMessages;

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            ResolveAll();
            return values.Keys;
        }
    }

    /// <summary>The values came from the backup file because the main file was missing or damaged.</summary>
    public bool LoadedFromBackup { get; private set; }

    /// <summary>Damaged files moved out of the way at load, by their new names.</summary>
    public IReadOnlyList<string> KeptAside => keptAside;

    private readonly List<string> keptAside = new();

    /// <summary>Why the last save failed, in words for the player; null once a save succeeds.</summary>
    public string? SaveFault { get; private set; }

    /// <summary>Saves that failed since the store was opened.</summary>
    public int FailedSaves { get; private set; }

    /// <summary>Saves that reached the disk since the store was opened.</summary>
    public int GoodSaves { get; private set; }

    private string TempPath => FilePath + ".tmp";
    private string BackupPath => FilePath + ".bak";

    public string GetString(string key, string def = "")
    {
        Resolve(key);
        return values.TryGetValue(key, out var v) ? v : def;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        deferred.Remove(key);
        values[key] = value ?? "";
    }

    // Values made only when read: see SetDeferred.
    private readonly Dictionary<string, Func<string?>> deferred = new(StringComparer.Ordinal);

    /// <summary>
    /// Sets a value made by <paramref name="make"/>: now, or when first read in a store that
    /// <see cref="MakesValuesWhenRead"/>, so a headless game that saves after every move and never
    /// reads the save back does not build the text each time. A null from <paramref name="make"/>
    /// leaves the value the key held before (the call failed, and said so).
    /// </summary>
    public void SetDeferred(string key, Func<string?> make)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(make);
        if (!MakesValuesWhenRead)
        {
            if (make() is { } v) SetString(key, v);
            return;
        }
        deferred[key] = make;
    }

    private void Resolve(string key)
    {
        if (deferred.Count == 0 || !deferred.Remove(key, out var make)) return;
        if (make() is { } v) values[key] = v;
    }

    private void ResolveAll()
    {
        foreach (var key in deferred.Keys.ToList()) Resolve(key);
    }

    public int GetInt(string key, int def = 0) =>
        TryGet(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : def;

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string key, float def = 0f) =>
        TryGet(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : def;

    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    private bool TryGet(string key, out string? v)
    {
        Resolve(key);
        return values.TryGetValue(key, out v);
    }

    public bool HasKey(string key)
    {
        Resolve(key);
        return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        deferred.Remove(key);
        values.Remove(key);
    }

    public void DeleteAll()
    {
        deferred.Clear();
        values.Clear();
    }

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
            if (!string.IsNullOrEmpty(folder)) fs.CreateDirectory(folder);

            byte[] bytes = Serialize();
            using (var file = fs.Create(TempPath))
            {
                file.Write(bytes, 0, bytes.Length / 2);
                SaveStep?.Invoke("temp half written");
                file.Write(bytes, bytes.Length / 2, bytes.Length - bytes.Length / 2);
                file.Sync();
            }
            SaveStep?.Invoke("temp synced");
            // From here the main file may be missing for a moment, but then the backup holds it.
            if (mainFileIsGood && fs.FileExists(FilePath)) fs.Move(FilePath, BackupPath, overwrite: true);
            SaveStep?.Invoke("main moved to backup");
            fs.Move(TempPath, FilePath, overwrite: true);
            SaveStep?.Invoke("temp renamed");
            mainFileIsGood = true;
            if (!string.IsNullOrEmpty(folder)) fs.SyncFolder(folder);
            SaveFault = null;
            GoodSaves++;
            return true;
        }
        catch (Exception ex) when (IsFileFault(ex))
        {
            Log.Error($"Preferences: could not save {FilePath}: {ex.Message}");
            SaveFault = Describe(ex, Path.GetDirectoryName(FilePath) ?? FilePath);
            FailedSaves++;
            TryDelete(TempPath);
            return false;
        }
    }

    /// <summary>
    /// Tries a small write of the size of a save beside the store and removes it again. Null when
    /// the folder takes it; otherwise why saves will fail, in words for the player. Nothing of the
    /// store's files is touched.
    /// </summary>
    public string? CheckWritable()
    {
        if (IsInMemory) return null;
        string probe = FilePath + ".probe";
        string folder = Path.GetDirectoryName(FilePath) ?? FilePath;
        try
        {
            fs.CreateDirectory(folder);
            byte[] bytes = Serialize();
            if (bytes.Length < 4096) Array.Resize(ref bytes, 4096);
            using (var file = fs.Create(probe))
            {
                file.Write(bytes, 0, bytes.Length);
                file.Sync();
            }
            fs.Delete(probe);
            return null;
        }
        catch (Exception ex) when (IsFileFault(ex))
        {
            Log.Error($"Preferences: the data folder {folder} does not take writes: {ex.Message}");
            TryDelete(probe);
            return Describe(ex, folder);
        }
    }

    /// <summary>
    /// The main file holds something its reader refused (a damaged record inside a readable file):
    /// the next save must not turn it into the backup over the good copy.
    /// </summary>
    public void KeepBackup() => mainFileIsGood = false;

    /// <summary>The value of <paramref name="key"/> in the backup file; null when there is no readable backup or no such key.</summary>
    public string? BackupValue(string key)
    {
        if (IsInMemory || !fs.FileExists(BackupPath)) return null;
        return TryRead(BackupPath, out var loaded, out _) && loaded.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>A failed write in words for the player.</summary>
    public static string Describe(Exception ex, string folder)
    {
        // POSIX errno values as .NET passes them on; Windows ones as HRESULTs.
        const int ENOSPC = 28, EROFS = 30, EDQUOT = 122;
        const int DiskFull = unchecked((int)0x80070070), HandleDiskFull = unchecked((int)0x80070027);
        return ex switch
        {
            IOException { HResult: ENOSPC or EDQUOT or DiskFull or HandleDiskFull } => $"the disk holding {folder} is full",
            IOException { HResult: EROFS } => $"the data folder {folder} is read-only",
            UnauthorizedAccessException => $"the data folder {folder} cannot be written to (read-only or no permission)",
            _ => $"writing in {folder} failed ({ex.Message.TrimEnd('.')})",
        };
    }

    private static bool IsFileFault(Exception ex) => ex is IOException or UnauthorizedAccessException or NotSupportedException;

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
        if (fs.FileExists(TempPath))
        {
            loadMessages.Add($"Removed unfinished save {TempPath}");
            Log.Info($"Preferences: removed unfinished save {TempPath}");
            TryDelete(TempPath);
        }

        if (!fs.FileExists(FilePath))
        {
            if (fs.FileExists(BackupPath))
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
        if (!fs.FileExists(BackupPath))
        {
            Report($"Preferences: no backup {BackupPath}; starting empty");
            return;
        }
        if (TryRead(BackupPath, out var loaded, out string? fault))
        {
            Take(loaded);
            LoadedFromBackup = true;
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

    private bool TryRead(string path, out Dictionary<string, string> result, out string? fault)
    {
        result = new Dictionary<string, string>(StringComparer.Ordinal);
        fault = null;
        string text;
        try
        {
            text = Encoding.UTF8.GetString(fs.ReadAllBytes(path));
            if (text.StartsWith('\uFEFF')) text = text[1..];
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
    private string? SetAside(string path)
    {
        string stamp = Clock.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 1; fs.FileExists(target) || fs.DirectoryExists(target); n++)
            target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            fs.Move(path, target, overwrite: false);
            keptAside.Add(target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: could not move {path} aside: {ex.Message}");
            return null;
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            if (fs.FileExists(path)) fs.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: could not remove {path}: {ex.Message}");
        }
    }
}
