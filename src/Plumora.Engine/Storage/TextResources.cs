namespace Plumora.Engine.Storage;

/// <summary>
/// Text resources shipped beside the program: "Maps/Level1" is the file root/Maps/Level1.json.
/// </summary>
public sealed class TextResources
{
    private readonly string rootWithSeparator;

    public TextResources(string rootFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        RootFolder = Path.GetFullPath(rootFolder);
        rootWithSeparator = Path.EndsInDirectorySeparator(RootFolder)
            ? RootFolder
            : RootFolder + Path.DirectorySeparatorChar;
    }

    public string RootFolder { get; }

    /// <summary>
    /// The text of the resource, or null when it does not exist. A name that could reach outside the
    /// resource folder (rooted, "..", backslashes, NUL) is refused and logged: names can come from data.
    /// </summary>
    public string? Load(string path)
    {
        string? file = Locate(path);
        if (file == null || !File.Exists(file)) return null;
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resources: could not read \"{path}\" ({file}): {ex.Message}");
            return null;
        }
    }

    /// <summary>The full file name for a resource name, or null (logged) when the name is refused.</summary>
    internal string? Locate(string path)
    {
        string? fault = path switch
        {
            null or "" => "empty name",
            _ when path.Contains('\0') => "contains NUL",
            _ when path.Contains('\\') => "contains a backslash",
            _ when Path.IsPathRooted(path) || path.StartsWith('/') => "is rooted",
            _ when path.Contains("..", StringComparison.Ordinal) => "contains \"..\"",
            _ => null,
        };
        string? full = null;
        if (fault == null)
        {
            try
            {
                full = Path.GetFullPath(Path.Combine(RootFolder, path + ".json"));
                if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal)) fault = "leaves the resource folder";
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                fault = ex.Message;
            }
        }
        if (fault != null)
        {
            Log.Error($"Resources: refused resource name \"{Printable(path)}\": {fault}");
            return null;
        }
        return full;
    }

    private static string Printable(string? path) =>
        path == null ? "" : path.Replace("\0", "\\0", StringComparison.Ordinal);
}

/// <summary>Static access to the text resources of this thread's game.</summary>
public static class Resources
{
    [ThreadStatic] private static TextResources? current;

    /// <summary>The resources in use; by default the "Resources" folder beside the program.</summary>
    public static TextResources Current
    {
        get => current ??= new TextResources(Path.Combine(AppContext.BaseDirectory, "Resources"));
        set => current = value;
    }

    /// <summary>The text of "Resources/&lt;path&gt;.json", or null.</summary>
    public static string? Load(string path) => Current.Load(path);
}
