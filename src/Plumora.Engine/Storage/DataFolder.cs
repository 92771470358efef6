namespace Plumora.Engine.Storage;

/// <summary>Where the game keeps its preferences and logs.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "PLUMORA_DATA_DIR";

    /// <summary>
    /// The --data-dir option, else PLUMORA_DATA_DIR, else $XDG_DATA_HOME/plumora, else
    /// ~/.local/share/plumora; the folder is created. Throws <see cref="DataFolderException"/> when it cannot be.
    /// </summary>
    public static string Resolve(string? dataDirOption)
    {
        string folder = Path.GetFullPath(Choose(dataDirOption));
        if (File.Exists(folder)) throw new DataFolderException(folder, $"{folder} is a file, not a folder");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(folder, $"{folder} cannot be made ({ex.Message.TrimEnd('.')})", ex);
        }
        return folder;
    }

    /// <summary>The one-screen message for a data folder the game cannot use.</summary>
    public static string CannotUse(DataFolderException ex) =>
        $"Cannot start: the data folder cannot be used.\n{char.ToUpperInvariant(ex.Reason[0])}{ex.Reason[1..]}.\n" +
        $"Choose another folder with --data-dir or {EnvironmentVariable}.";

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

/// <summary>A data folder that is not a folder or cannot be made.</summary>
public sealed class DataFolderException(string folder, string reason, Exception? inner = null)
    : IOException($"Cannot use the data folder {folder}: {reason}", inner)
{
    public string Folder { get; } = folder;
    public string Reason { get; } = reason;
}
