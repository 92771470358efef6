using System.Text.Json;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// The player's account token, kept apart from the save record in a file of the data folder that only the
/// player can read (mode 600). The token is never logged or shown. Without a data folder it lives in memory.
/// </summary>
public static class AccountTokenFile
{
    public const string FileName = "account-token";

    private static readonly WorldLocal<(string id, string token)?> memory = new();

    public static string? PathIn(string? folder) => folder == null ? null : Path.Combine(folder, FileName);

    public static string? CurrentPath => PathIn(DialogBase.DataFolder());

    /// <summary>Stores the account's id and token, replacing any earlier one; false when it could not be written.</summary>
    public static bool Save(string id, string token)
    {
        string? path = CurrentPath;
        if (path == null)
        {
            memory.Value = (id, token);
            return true;
        }
        string tmp = path + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(tmp, options))
            {
                // A left-over temporary file keeps its old mode; make sure of it before the token goes in.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                JsonSerializer.Serialize(stream, new Dictionary<string, string> { ["id"] = id, ["token"] = token }, TextFieldsJson.Default.DictionaryStringString);
                stream.Flush(true);
            }
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Loi AccountTokenFile: cannot write " + path + ": " + ex.Message);
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>The stored account, or null when there is none or the file is damaged.</summary>
    public static (string id, string token)? Load()
    {
        string? path = CurrentPath;
        if (path == null) return memory.Value;
        if (!File.Exists(path)) return null;
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(path);
                if ((mode & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
                {
                    Log.Error("Loi AccountTokenFile: " + path + " could be read by others; it is now private");
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
                && root.TryGetProperty("token", out var token) && token.ValueKind == JsonValueKind.String
                && id.GetString()!.Length > 0 && token.GetString()!.Length > 0)
                return (id.GetString()!, token.GetString()!);
            Log.Error("Loi AccountTokenFile: " + path + " holds no account");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("Loi AccountTokenFile: cannot read " + path + ": " + ex.GetType().Name);
        }
        return null;
    }

    public static void Delete()
    {
        memory.Value = null;
        string? path = CurrentPath;
        if (path == null) return;
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Loi AccountTokenFile: cannot delete " + path + ": " + ex.Message);
        }
    }
}
