namespace Plumora.Engine.Storage;

/// <summary>The game's preference store: static access to the current <see cref="PreferenceStore"/> of this thread.</summary>
public static class Prefs
{
    [ThreadStatic] private static PreferenceStore? current;

    /// <summary>The store in use; an in-memory one until a host sets a file-backed store.</summary>
    public static PreferenceStore Current
    {
        get => current ??= PreferenceStore.InMemory();
        set => current = value;
    }

    public static string GetString(string key, string def = "") => Current.GetString(key, def);
    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static int GetInt(string key, int def = 0) => Current.GetInt(key, def);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static float GetFloat(string key, float def = 0f) => Current.GetFloat(key, def);
    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);
    public static bool HasKey(string key) => Current.HasKey(key);
    public static void DeleteKey(string key) => Current.DeleteKey(key);
    public static void DeleteAll() => Current.DeleteAll();

    /// <summary>Writes the store to disk; false when that failed (already logged).</summary>
    public static bool Save() => Current.Save();
}
