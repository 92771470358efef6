/*
 * Checks that the picture cache on disk returns a stored picture byte for byte, treats an absent,
 * broken or wrong-sized file as a miss, and deletes the folders of other art versions. xUnit makes
 * a new instance for each case, so each works in its own temporary folder, which Dispose removes.
 */
using Plumora.Desktop.Art;
using Plumora.Desktop.Host;
using Plumora.Engine;
using Plumora.Game.Art;
using SkiaSharp;

namespace Plumora.Desktop.Tests;

public sealed class ArtCacheTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("plumora-artcache-").FullName;

    public void Dispose()
    {
        // A file still held open leaves the folder behind instead of failing a test that passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static SpriteEntry Entry(string key) => SpriteCatalog.Entry(key)!;

    [Fact]
    public void A_kept_picture_loads_with_the_very_pixels_painted()
    {
        var cache = new ArtCache(dir);
        var entry = Entry("logo_title");
        using var painted = ArtPainter.Paint(entry);
        // Store gets this converted bitmap, so the loaded bytes are compared with it and not with
        // the painter's output.
        using var straight = TextureCache.Straight(painted);

        cache.Store(entry, straight);
        using var loaded = cache.TryLoad(entry);

        Assert.NotNull(loaded);
        Assert.Equal(straight.Bytes, loaded.Bytes);
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("other size")]
    [InlineData("missing")]
    public void A_missing_damaged_or_wrong_sized_file_is_painted_again(string fault)
    {
        var cache = new ArtCache(dir);
        var entry = Entry("bar_progress_fill");
        string file = Path.Combine(cache.Folder, entry.Key + ".png");
        Directory.CreateDirectory(cache.Folder);
        // The PNG signature's first four bytes, then junk: checking only those would let the file
        // through.
        if (fault == "damaged") File.WriteAllBytes(file, new byte[] { 0x89, 0x50, 0x4e, 0x47, 1, 2, 3 });
        if (fault == "other size")
        {
            // This one decodes well; only its 3x3 size disagrees with the entry.
            using var small = new SKBitmap(3, 3);
            using var data = small.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(file, data.ToArray());
        }

        // A fresh sink starts the count at zero, so the last assertion proves that a miss logs no
        // error.
        Log.Sink = new LogSink();
        Assert.Null(cache.TryLoad(entry));
        Assert.Equal(0, Log.Sink.ErrorCount);
    }

    [Fact]
    public void Pictures_of_other_art_versions_are_removed()
    {
        var cache = new ArtCache(dir);
        string old = Path.Combine(cache.Root, "0123456789ab-0123456789ab");
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, "bg_title.png"), "old");
        Directory.CreateDirectory(cache.Folder);

        cache.RemoveOtherVersions();

        Assert.False(Directory.Exists(old));
        Assert.True(Directory.Exists(cache.Folder));
    }
}
