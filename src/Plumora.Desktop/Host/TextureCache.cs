using System.Runtime.InteropServices;
using Plumora.Desktop.Art;
using Plumora.Engine;
using Plumora.Game.Art;
using Raylib_cs;
using SkiaSharp;

namespace Plumora.Desktop.Host;

/// <summary>Paints catalogue sprites into textures the first time they are drawn.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new();

    /// <summary>Downloaded pictures waiting for their first draw.</summary>
    public SkiaPictureDecoder Pictures { get; } = new();

    public Texture2D? Get(string key)
    {
        if (textures.TryGetValue(key, out var t)) return t;
        t = Paint(key);
        textures[key] = t;
        return t;
    }

    private Texture2D? Paint(string key)
    {
        // Pictures made during play: downloaded ones, and players' painted faces.
        if (key.StartsWith("web:", StringComparison.Ordinal))
        {
            using var picture = Pictures.Take(key);
            return picture == null ? null : Upload(picture);
        }
        if (key.StartsWith(ArtPainter.AvatarPrefix, StringComparison.Ordinal))
        {
            using var face = ArtPainter.PaintAvatar(key[ArtPainter.AvatarPrefix.Length..]);
            return Upload(face);
        }
        var entry = SpriteCatalog.Entry(key);
        if (entry == null)
        {
            Log.Error("No art for sprite key \"" + key + "\"");
            return null;
        }
        try
        {
            using var painted = ArtPainter.Paint(entry);
            return Upload(painted);
        }
        catch (Exception ex)
        {
            Log.Exception("Painting " + key, ex);
            return null;
        }
    }

    /// <summary>Copies a bitmap into a GPU texture with straight alpha and mipmaps for smooth scaling.</summary>
    public static unsafe Texture2D Upload(SKBitmap bitmap)
    {
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var straight = new SKBitmap(info);
        using (var canvas = new SKCanvas(straight))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawBitmap(bitmap, 0, 0);
        }
        int bytes = info.Width * info.Height * 4;
        var copy = (byte*)NativeMemory.Alloc((nuint)bytes);
        try
        {
            Buffer.MemoryCopy((void*)straight.GetPixels(), copy, bytes, bytes);
            var image = new Image
            {
                Data = copy,
                Width = info.Width,
                Height = info.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
        finally
        {
            NativeMemory.Free(copy);
        }
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        textures.Clear();
    }
}
