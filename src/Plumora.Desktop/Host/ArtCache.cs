using Plumora.Desktop.Art;
using Plumora.Engine;
using Plumora.Game.Art;
using SkiaSharp;

namespace Plumora.Desktop.Host;

/// <summary>
/// Painted pictures kept as PNG files in the data folder, in a folder named for the art's version (the
/// builds of the painter and of the catalogue), so a later start loads what an earlier one painted
/// instead of painting it again. A file that is missing, damaged or of the wrong size is painted anew.
/// Safe to use from several threads: each picture has a file of its own, written whole and renamed.
/// </summary>
public sealed class ArtCache
{
    public const string FolderName = "art-cache";
    private int writeFailures;

    public ArtCache(string dataDir)
    {
        Root = Path.Combine(dataDir, FolderName);
        Folder = Path.Combine(Root, Version);
    }

    public string Root { get; }

    public string Folder { get; }

    /// <summary>Changes whenever the painter's or the catalogue's code changes (builds are deterministic).</summary>
    public static string Version { get; } = Id(typeof(ArtPainter)) + "-" + Id(typeof(SpriteCatalog));

    private static string Id(Type t) => t.Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];

    private string? FileOf(SpriteEntry entry)
    {
        foreach (char c in entry.Key)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or '.')) return null;
        return Path.Combine(Folder, entry.Key + ".png");
    }

    /// <summary>The picture as straight-alpha pixels, or null when there is no good copy.</summary>
    public SKBitmap? TryLoad(SpriteEntry entry)
    {
        string? file = FileOf(entry);
        if (file == null || !File.Exists(file)) return null;
        try
        {
            var info = new SKImageInfo(entry.PixelWidth, entry.PixelHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var codec = SKCodec.Create(file);
            if (codec == null || codec.Info.Width != info.Width || codec.Info.Height != info.Height)
            {
                Log.Info("ArtCache: " + entry.Key + " is damaged or of another size; painting it again");
                return null;
            }
            var bitmap = new SKBitmap(info);
            var result = codec.GetPixels(info, bitmap.GetPixels());
            if (result is SKCodecResult.Success) return bitmap;
            bitmap.Dispose();
            Log.Info("ArtCache: " + entry.Key + " could not be read (" + result + "); painting it again");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info("ArtCache: " + entry.Key + ": " + ex.Message + "; painting it again");
            return null;
        }
    }

    /// <summary>Keeps a painted picture (straight alpha). A folder that cannot be written is said once and skipped.</summary>
    public void Store(SpriteEntry entry, SKBitmap straight)
    {
        string? file = FileOf(entry);
        if (file == null || Volatile.Read(ref writeFailures) > 0) return;
        string temp = file + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = File.Create(temp))
            {
                if (!straight.Encode(stream, SKEncodedImageFormat.Png, 100)) throw new IOException("the picture could not be encoded");
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Increment(ref writeFailures) == 1)
                Log.Info("ArtCache: cannot keep painted pictures in " + Folder + " (" + ex.Message + "); every start paints them");
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Deletes the pictures of other art versions (they will never be read again).</summary>
    public void RemoveOtherVersions()
    {
        try
        {
            if (!Directory.Exists(Root)) return;
            foreach (var dir in Directory.EnumerateDirectories(Root))
                if (!string.Equals(Path.GetFileName(dir), Version, StringComparison.Ordinal)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info("ArtCache: old pictures left in " + Root + ": " + ex.Message);
        }
    }
}
