using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Plumora.Desktop.Host;

/// <summary>The bundled font, baked once at a large size and drawn scaled with filtering.</summary>
public sealed unsafe class FontRenderer : IDisposable
{
    private const int BakeSize = 96;
    private const int GlyphPadding = 4;
    private readonly Font font;
    private readonly bool loaded;

    /// <summary>
    /// The glyphs rasterised and packed into an atlas image: the slow part of loading the font, with no
    /// call into the window, so it runs on a worker thread while the window opens.
    /// </summary>
    public sealed class Bake
    {
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal int Count;
        internal Image Atlas;
    }

    /// <summary>The bake of the font at <paramref name="path"/>: from the art cache when it holds one, else made and kept there.</summary>
    public static Bake? BakeGlyphs(string path, ArtCache? cache = null)
    {
        if (!File.Exists(path)) return null;
        byte[] data = File.ReadAllBytes(path);
        var codepoints = Covered(path).ToArray();
        string? kept = cache == null ? null
            : Path.Combine(cache.Folder, "font-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(data))[..16] + "-" + BakeSize + "-" + codepoints.Length + ".bin");
        if (kept != null && Read(kept, codepoints.Length) is { } read) return WithMipmaps(read);

        var bake = new Bake { Count = codepoints.Length };
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            bake.Glyphs = Raylib.LoadFontData(file, data.Length, BakeSize, cps, codepoints.Length, FontType.Default);
        }
        if (bake.Glyphs == null) return null;
        Rectangle* recs = null;
        bake.Atlas = Raylib.GenImageFontAtlas(bake.Glyphs, &recs, bake.Count, BakeSize, GlyphPadding, 0);
        bake.Recs = recs;
        if (kept != null) Write(kept, bake);
        return WithMipmaps(bake);
    }

    // Made here rather than on the GPU side, where they would cost the main thread.
    private static Bake WithMipmaps(Bake bake)
    {
        var atlas = bake.Atlas;
        Raylib.ImageMipmaps(&atlas);
        bake.Atlas = atlas;
        return bake;
    }

    private const int Magic = 0x31464c50; // "PLF1"

    // The glyph metrics, their places in the atlas and the atlas pixels; memory from raylib, which frees it with the font.
    private static Bake? Read(string file, int count)
    {
        if (!File.Exists(file)) return null;
        try
        {
            using var r = new BinaryReader(File.OpenRead(file));
            if (r.ReadInt32() != Magic || r.ReadInt32() != count) return null;
            int w = r.ReadInt32(), h = r.ReadInt32(), format = r.ReadInt32(), bytes = r.ReadInt32();
            if (w <= 0 || h <= 0 || w > 16384 || h > 16384 || bytes <= 0 || bytes > w * h * 4) return null;
            var bake = new Bake { Count = count };
            bake.Glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
            bake.Recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
            for (int i = 0; i < count; i++)
            {
                bake.Glyphs[i].Value = r.ReadInt32();
                bake.Glyphs[i].OffsetX = r.ReadInt32();
                bake.Glyphs[i].OffsetY = r.ReadInt32();
                bake.Glyphs[i].AdvanceX = r.ReadInt32();
                bake.Recs[i] = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            }
            var pixels = (byte*)Raylib.MemAlloc((uint)bytes);
            var span = new Span<byte>(pixels, bytes);
            r.BaseStream.ReadExactly(span);
            bake.Atlas = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)format };
            return bake;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Plumora.Engine.Log.Info("Font bake in the art cache unreadable (" + ex.Message + "); baking again");
            return null;
        }
    }

    private static void Write(string file, Bake bake)
    {
        int bytes = Raylib.GetPixelDataSize(bake.Atlas.Width, bake.Atlas.Height, bake.Atlas.Format);
        string temp = file + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var w = new BinaryWriter(File.Create(temp)))
            {
                w.Write(Magic);
                w.Write(bake.Count);
                w.Write(bake.Atlas.Width);
                w.Write(bake.Atlas.Height);
                w.Write((int)bake.Atlas.Format);
                w.Write(bytes);
                for (int i = 0; i < bake.Count; i++)
                {
                    var g = bake.Glyphs[i];
                    w.Write(g.Value);
                    w.Write(g.OffsetX);
                    w.Write(g.OffsetY);
                    w.Write(g.AdvanceX);
                    var rec = bake.Recs[i];
                    w.Write(rec.X);
                    w.Write(rec.Y);
                    w.Write(rec.Width);
                    w.Write(rec.Height);
                }
                w.Write(new ReadOnlySpan<byte>(bake.Atlas.Data, bytes));
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Plumora.Engine.Log.Info("Font bake not kept in the art cache: " + ex.Message);
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // What players may type and read: Latin with its extensions (Vietnamese included), Greek, Cyrillic,
    // punctuation and currency signs, and the few symbols the game draws. Only those the font holds are baked.
    private static readonly (int from, int to)[] Ranges =
    {
        (0x20, 0x7E), (0xA0, 0x24F), (0x370, 0x3FF), (0x400, 0x52F), (0x1E00, 0x1EFF), (0x2010, 0x204F),
        (0x20A0, 0x20C0), (0x2122, 0x2122), (0x2190, 0x2193), (0x2605, 0x2606), (0x2665, 0x2665),
    };

    /// <summary>The code points of the ranges that the font file has glyphs for.</summary>
    public static List<int> Covered(string path)
    {
        var list = new List<int>();
        using var typeface = File.Exists(path) ? SkiaSharp.SKTypeface.FromFile(path) : null;
        foreach (var (from, to) in Ranges)
            for (int c = from; c <= to; c++)
            {
                // Combining marks are left out: alone they draw nothing useful, and typed text uses precomposed letters.
                var kind = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c);
                if (kind is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark) continue;
                if (typeface == null ? c < 0x7F : typeface.ContainsGlyph(c)) list.Add(c);
            }
        return list;
    }

    private readonly HashSet<int> baked = new();

    /// <summary>Whether a character has a glyph in the baked font (text fields refuse the others).</summary>
    public bool CanDraw(int codepoint) => loaded ? baked.Contains(codepoint) : codepoint is >= 0x20 and < 0x7F;

    /// <summary>Loads the font from a bake made beforehand (or bakes it now); needs the window.</summary>
    public FontRenderer(string path, Bake? bake = null)
    {
        bake ??= BakeGlyphs(path);
        if (bake != null)
        {
            font = new Font
            {
                BaseSize = BakeSize,
                GlyphCount = bake.Count,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(bake.Atlas),
                Recs = bake.Recs,
                Glyphs = bake.Glyphs,
            };
            Raylib.UnloadImage(bake.Atlas);
            loaded = font.Texture.Id != 0;
            for (int i = 0; i < bake.Count; i++) baked.Add(bake.Glyphs[i].Value);
        }
        if (!loaded)
        {
            Plumora.Engine.Log.Error("Font missing at " + path + "; using the built-in font");
            font = Raylib.GetFontDefault();
        }
        else
        {
            var texture = font.Texture;
            if (texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            var f = font;
            f.Texture = texture;
            font = f;
        }
    }

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(font, text, size, size * 0.02f);

    public void Draw(string text, Vector2 topLeft, float size, RlColor color) =>
        Raylib.DrawTextEx(font, text, topLeft, size, size * 0.02f, color);

    public void Dispose()
    {
        if (loaded) Raylib.UnloadFont(font);
    }
}
