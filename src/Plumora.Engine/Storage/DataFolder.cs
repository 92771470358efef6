namespace Plumora.Engine.Storage;

/// <summary>Where the game keeps its preferences and logs.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "PLUMORA_DATA_DIR";

    /// <summary>
    /// The --data-dir option, else PLUMORA_DATA_DIR, else $XDG_DATA_HOME/plumora, else
    /// ~/.local/share/plumora; the folder is created. Throws IOException when it cannot be.
    /// </summary>
    public static string Resolve(string? dataDirOption)
    {
        string folder = Path.GetFullPath(Choose(dataDirOption));
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot create the data folder {folder}: {ex.Message}", ex);
        }
        return folder;
    }

    private static string Choose(string? option)
    {
        if (!string.IsNullOrWhiteSpace(option)) return option;
        string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "plumora");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? AppContext.BaseDirectory;
        return Path.Combine(home, ".local", "share", "plumora");
    }
}
