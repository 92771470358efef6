using Plumora.Desktop.Art;
using Plumora.Engine;
using Plumora.Game.Art;
using Raylib_cs;
using SkiaSharp;

namespace Plumora.Desktop.Host;

/// <summary>
/// Makes textures of catalogue sprites the first time they are drawn. The pixels are made on worker
/// threads (from the art cache, or painted and then kept there): pictures asked for ahead are ready
/// before they are drawn, and the main thread only uploads them, when first drawn or, one a frame, as
/// soon as they are ready.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new();
    private readonly Dictionary<string, Task<Pixels>> ahead = new();
    private readonly ArtCache? cache;

    public TextureCache(ArtCache? cache = null) => this.cache = cache;

    /// <summary>Downloaded pictures waiting for their first draw.</summary>
    public SkiaPictureDecoder Pictures { get; } = new();

    // Straight-alpha pixels with their mipmaps, made off the main thread (making mipmaps on the GPU side costs
    // the main thread as much as painting did), with the lines logged meanwhile (relayed to the game's log).
    private sealed record Pixels(Image? Image, IReadOnlyList<string> Log);

    /// <summary>Starts making these keys on worker threads, unless they are made or under way already.</summary>
    public void PaintAhead(IEnumerable<string> keys)
    {
        foreach (var key in keys)
            if (!textures.ContainsKey(key) && !ahead.ContainsKey(key))
                ahead[key] = Task.Run(() => Make(key));
    }

    /// <summary>Waits for these keys and uploads them (the first screen, before its first frame).</summary>
    public void Finish(IEnumerable<string> keys)
    {
        foreach (var key in keys) Get(key);
    }

    /// <summary>Uploads at most <paramref name="max"/> pictures made ahead that are ready.</summary>
    public void UploadReady(int max = 1)
    {
        while (max-- > 0 && ahead.Count > 0)
        {
            string? ready = null;
            foreach (var (key, task) in ahead)
            {
                if (!task.IsCompleted) continue;
                ready = key;
                break;
            }
            if (ready == null) return;
            Get(ready);
        }
    }

    public Texture2D? Get(string key)
    {
        if (textures.TryGetValue(key, out var t)) return t;
        if (!ahead.Remove(key, out var task)) task = Task.FromResult(Make(key));
        t = Upload(key, task.Result);
        textures[key] = t;
        return t;
    }

    private Pixels Make(string key)
    {
        var before = Log.Sink;
        var sink = new LogSink();
        Log.Sink = sink;
        try
        {
            // Pictures made during play: downloaded ones, and players' painted faces.
            if (key.StartsWith("web:", StringComparison.Ordinal))
            {
                using var picture = Pictures.Take(key);
                if (picture == null) return new Pixels(null, sink.Recent.ToList());
                using var straight = Straight(picture);
                return new Pixels(WithMipmaps(straight), sink.Recent.ToList());
            }
            if (key.StartsWith(ArtPainter.AvatarPrefix, StringComparison.Ordinal))
            {
                using var face = ArtPainter.PaintAvatar(key[ArtPainter.AvatarPrefix.Length..]);
                using var straight = Straight(face);
                return new Pixels(WithMipmaps(straight), sink.Recent.ToList());
            }
            var entry = SpriteCatalog.Entry(key);
            if (entry == null)
            {
                Log.Error("No art for sprite key \"" + key + "\"");
                return new Pixels(null, sink.Recent.ToList());
            }
            SKBitmap? bitmap = null;
            try
            {
                bitmap = cache?.TryLoad(entry);
                if (bitmap == null)
                {
                    using var painted = ArtPainter.Paint(entry);
                    bitmap = Straight(painted);
                    // Kept for the next start on the side, so the picture is not held up by the writing.
                    if (cache != null)
                    {
                        var copy = bitmap.Copy();
                        _ = Task.Run(() =>
                        {
                            using (copy) cache.Store(entry, copy);
                        });
                    }
                }
                return new Pixels(WithMipmaps(bitmap), sink.Recent.ToList());
            }
            catch (Exception ex)
            {
                Log.Exception("Painting " + key, ex);
                return new Pixels(null, sink.Recent.ToList());
            }
            finally
            {
                bitmap?.Dispose();
            }
        }
        finally
        {
            Log.Sink = before;
        }
    }

    private static Texture2D? Upload(string key, Pixels pixels)
    {
        foreach (var line in pixels.Log)
        {
            if (line.StartsWith("ERROR ", StringComparison.Ordinal)) Log.Error(line[6..]);
            else Log.Info(line);
        }
        if (pixels.Image is not { } image) return null;
        try
        {
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
        catch (Exception ex)
        {
            Log.Exception("Uploading " + key, ex);
            return null;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A raylib image of the straight-alpha bitmap with its full chain of mipmaps (no window needed).</summary>
    private static unsafe Image WithMipmaps(SKBitmap straight)
    {
        int bytes = straight.Width * straight.Height * 4;
        var data = Raylib.MemAlloc((uint)bytes);
        Buffer.MemoryCopy((void*)straight.GetPixels(), data, bytes, bytes);
        var image = new Image
        {
            Data = data,
            Width = straight.Width,
            Height = straight.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.ImageMipmaps(&image);
        return image;
    }

    /// <summary>The bitmap with straight alpha, as textures and the art cache keep it.</summary>
    public static SKBitmap Straight(SKBitmap bitmap)
    {
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var straight = new SKBitmap(info);
        using var canvas = new SKCanvas(straight);
        canvas.Clear(SKColors.Transparent);
        canvas.DrawBitmap(bitmap, 0, 0);
        return straight;
    }

    public void Dispose()
    {
        foreach (var task in ahead.Values)
        {
            // Painting cannot be cut short; what it made is dropped.
            if (task.Wait(TimeSpan.FromSeconds(5)) && task.Result.Image is { } image) Raylib.UnloadImage(image);
        }
        ahead.Clear();
        foreach (var t in textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        textures.Clear();
    }
}
