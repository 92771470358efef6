using System.Globalization;
using System.Security.Cryptography;
using Plumora.Engine;
using Plumora.Engine.Storage;

namespace Plumora.Game;

public static partial class GameManager
{
    /// <summary>Preference key of the save record (kept as shipped so old installs still load).</summary>
    public const string SaveKey = "fuckyou";

    public const int StageCount = 221;
    public const int LevelCount = 220;
    public const int MapRewardCount = 16;
    public const int ColorCounterCount = 7;
    public const string DeviceIdFile = "device-id";

    private static readonly WorldLocal<string?> cachedDeviceIdSlot = new();
    private static string? cachedDeviceId { get => cachedDeviceIdSlot.Value; set => cachedDeviceIdSlot.Value = value; }

    // Hooks for the subsystems that own these steps; each is implemented in their part of the class.
    static partial void SendLastLoginEvent();
    static partial void CreateCommentTables();
    static partial void ApplySoundSettings();

    public const string RestoredNotice = "Your progress was restored from a backup.";
    public const string KeptAsideNotice = "Your progress could not be read and was kept aside as ";

    /// <summary>
    /// Loads the save record, or makes a new one on a first start. Runs once at start-up. A record
    /// that does not parse, lacks its core lists or holds values out of range is damaged: its text
    /// is kept aside, the backup's record is used when that one is sound, and the player is told.
    /// </summary>
    public static void LoadData()
    {
        SendLastLoginEvent();
        listUserComments = new();
        listUserCommentSprites = new();
        CreateCommentTables();

        var store = Prefs.Current;
        string text = Prefs.GetString(SaveKey, "");
        if (string.IsNullOrEmpty(text))
        {
            // The store may have found its files damaged and set them aside.
            if (store.KeptAside.Count > 0) PlayerNotice.Post(KeptAsideNotice + Where(store.KeptAside) + ".");
            CreateNewRecord();
            return;
        }

        Log.Info("Da load data");
        var record = ReadRecord(text, out string? fault);
        bool recovered = fault != null || store.LoadedFromBackup;
        if (fault == null)
        {
            if (store.LoadedFromBackup) PlayerNotice.Post(RestoredNotice);
        }
        else
        {
            Log.Error("Loi load data: the stored save record is damaged: " + fault);
            string kept = KeepDamagedText(text);
            // The file still holds the damaged record: the next save must not make it the backup.
            store.KeepBackup();
            var backup = store.LoadedFromBackup ? null : BackupRecord();
            if (backup != null)
            {
                Log.Error("Loi load data: recovered the save record from the backup copy");
                record = backup;
                PlayerNotice.Post(RestoredNotice);
            }
            else if (record != null)
            {
                // Readable but unsound, and no sound copy: keep what can be kept, within range.
                Log.Error("Loi load data: no sound backup; repairing the stored record");
                PlayerNotice.Post(KeptAsideNotice + Where(new[] { kept }) + ". What could be read was kept.");
            }
            else
            {
                Log.Error("Loi load data: starting a new save record");
                PlayerNotice.Post(KeptAsideNotice + Where(new[] { kept }) + ".");
                CreateNewRecord();
                return;
            }
        }
        dataSave = record!;
        ApplySoundSettings();
        RepairRecord(record!);
        // A recovered record is written at once, so the next start finds it sound and says nothing
        // again; the backup is not replaced by the damaged file (see KeepBackup).
        if (recovered) SaveData();
    }

    /// <summary>Files by name, then the folder they are in once: short enough to read on the notice.</summary>
    private static string Where(IReadOnlyList<string> paths)
    {
        var folders = paths.Select(Path.GetDirectoryName).Distinct().ToList();
        if (folders.Count != 1 || string.IsNullOrEmpty(folders[0])) return string.Join(", ", paths);
        return string.Join(", ", paths.Select(Path.GetFileName)) + " in " + folders[0];
    }

    /// <summary>The record of a stored text; <paramref name="fault"/> says why it is damaged (the record is null when it does not parse).</summary>
    private static DataSaveModule? ReadRecord(string text, out string? fault)
    {
        if (!RecordJson.TryDeserialize<DataSaveModule>(text, out var record, out string? error))
        {
            fault = "cannot be read: " + error;
            return null;
        }
        var problems = RecordProblems(record);
        fault = problems.Count == 0 ? null : string.Join("; ", problems.Take(5)) + (problems.Count > 5 ? $" (and {problems.Count - 5} more)" : "");
        return record;
    }

    /// <summary>The backup copy's record when it is sound; null otherwise (logged).</summary>
    private static DataSaveModule? BackupRecord()
    {
        string? text = Prefs.Current.BackupValue(SaveKey);
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("Loi load data: no backup copy of the save record to recover from");
            return null;
        }
        var record = ReadRecord(text, out string? fault);
        if (fault == null) return record;
        Log.Error("Loi load data: the backup copy's save record is damaged too: " + fault);
        return null;
    }

    private static void CreateNewRecord()
    {
        var d = new DataSaveModule
        {
            currentLevel = 1,
            levelMax = 1,
            coin = 0,
            _heart = heartMax,
            currentMission = 0,
        };
        foreach (var type in itemsDic.Keys) d.listItems.Add(new ItemSaveData(type, 0));
        for (int i = 0; i < StageCount; i++) d.listStages.Add(new Stage { level = i + 1 });
        for (int c = 0; c < ColorCounterCount; c++) d.listBirdClearCount.Add(new BirdClearCount { color = (BirdDefine.BirdColor)c });
        for (int i = 0; i < MapRewardCount; i++) d.listMapRewardData.Add(false);
        d.userId = GetDeviceId();
        d.dailyRewardStartTime = Clock.Now.Date.Ticks;
        d.nextTimeAddHeart = 0;
        Log.Info("Tao moi data");
        d.user = new GameUser();
        d.isSoundOn = d.isMusicOn = d.isNotificationOn = d.isAdvanceEffectOn = true;
        dataSave = d;
        ApplySoundSettings();
        d.levelRewarded = new int[LevelCount];
        SaveData();
    }

    /// <summary>Fills what an older or hand-edited stored text lacks. Not saved here: the next save writes it.</summary>
    private static void RepairRecord(DataSaveModule d)
    {
        DropNullEntries(d);
        d.listMapRewardData ??= new();
        while (d.listMapRewardData.Count < MapRewardCount) d.listMapRewardData.Add(false);
        Log.Info("listmapdata : " + d.listMapRewardData.Count);

        if (string.IsNullOrEmpty(d.userId)) d.userId = Ticks(Clock.Now);
        d.listCommentLiked ??= new();
        d.user ??= new GameUser();
        d.levelRewarded = Padded(d.levelRewarded, LevelCount);

        // Beyond the shipped repairs: a list missing or cut short would make every later look-up fail.
        d.listStages ??= new();
        for (int i = d.listStages.Count; i < StageCount; i++) d.listStages.Add(new Stage { level = i + 1 });
        d.listItems ??= new();
        foreach (var type in itemsDic.Keys)
            if (!d.listItems.Exists(i => i.type == type)) d.listItems.Add(new ItemSaveData(type, 0));
        d.listBirdClearCount ??= new();
        for (int c = 0; c < ColorCounterCount; c++)
        {
            var color = (BirdDefine.BirdColor)c;
            if (!d.listBirdClearCount.Exists(b => b.color == color)) d.listBirdClearCount.Add(new BirdClearCount { color = color });
        }
        d.listMedal ??= new();
        d.userId ??= "";
        ClampRecord(d);
    }

    private static int[] Padded(int[]? values, int length)
    {
        if (values != null && values.Length >= length) return values;
        var padded = new int[length];
        values?.CopyTo(padded, 0);
        return padded;
    }

    /// <summary>Writes the damaged text next to the store so no progress is thrown away; returns where it went.</summary>
    private static string KeepDamagedText(string text)
    {
        string? folder = DataFolderOfStore();
        if (folder == null)
        {
            Log.Error("Loi load data: damaged save record (not kept, the store has no folder): "
                + (text.Length <= 200 ? text : text[..200] + "..."));
            return "the game's log";
        }
        try
        {
            Directory.CreateDirectory(folder);
            string stamp = Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string baseName = Path.Combine(folder, Path.GetFileName(Prefs.Current.FilePath) + ".save-damaged-" + stamp);
            string path = baseName + ".json";
            for (int n = 2; File.Exists(path); n++) path = $"{baseName}-{n}.json";
            File.WriteAllText(path, text);
            Log.Error("Loi load data: the damaged save record was kept in " + path);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A read-only folder: the damaged text stays where it is, in the store's main file.
            Log.Exception("Loi load data: could not keep the damaged save record", ex);
            return Prefs.Current.FilePath;
        }
    }

    private static string? DataFolderOfStore()
    {
        var store = Prefs.Current;
        return store.IsInMemory ? null : Path.GetDirectoryName(store.FilePath);
    }

    /// <summary>
    /// Writes the record under <see cref="SaveKey"/> and flushes the store. True only when it reached
    /// the disk; false (and logged) on failure or when there is no record yet.
    /// </summary>
    public static bool SaveData()
    {
        var d = dataSave;
        if (d == null) return false;
        if (Prefs.Current.MakesValuesWhenRead)
        {
            // Nothing is written and nothing reads it back before the game ends: the text is made when read.
            Prefs.Current.SetDeferred(SaveKey, () => RecordText(d));
            return true;
        }
        if (RecordText(d) is not { } text) return false;
        Prefs.SetString(SaveKey, text);
        if (Prefs.Save()) return true;
        Log.Error("Loi SaveData: the save record could not be written to disk");
        return false;
    }

    // The record as stored; null (and logged) when it cannot be written.
    private static string? RecordText(DataSaveModule d)
    {
        // The social token is a secret: it never goes to storage.
        string token = d.user?.socialToken ?? "";
        try
        {
            if (d.user != null) d.user.socialToken = "";
            return RecordJson.Serialize(d);
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Exception("Loi SaveData", ex);
            return null;
        }
        finally
        {
            if (d.user != null) d.user.socialToken = token;
        }
    }

    /// <summary>
    /// A random id made once per installation and kept in the data folder (there is no platform
    /// device id on the desktop). Not from the game's seeded random source: two installs must differ.
    /// </summary>
    public static string GetDeviceId()
    {
        if (cachedDeviceId != null) return cachedDeviceId;
        string? folder = DataFolderOfStore();
        string? path = folder == null ? null : Path.Combine(folder, DeviceIdFile);
        if (path != null)
        {
            try
            {
                if (File.Exists(path))
                {
                    string stored = File.ReadAllText(path).Trim();
                    if (IsDeviceId(stored)) return cachedDeviceId = stored;
                    Log.Error("Loi GetDeviceId: " + path + " does not hold a device id; making a new one");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Exception("Loi GetDeviceId", ex);
            }
        }

        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        if (path != null)
        {
            try
            {
                Directory.CreateDirectory(folder!);
                File.WriteAllText(path, id);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Exception("Loi GetDeviceId: could not keep the device id", ex);
            }
        }
        return cachedDeviceId = id;
    }

    private static bool IsDeviceId(string s) => s.Length == 32 && s.All(Uri.IsHexDigit);
}
