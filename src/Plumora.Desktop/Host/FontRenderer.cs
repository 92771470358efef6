using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Plumora.Desktop.Host;

/// <summary>The bundled font, baked once at a large size and drawn scaled with filtering.</summary>
public sealed class FontRenderer : IDisposable
{
    private const int BakeSize = 96;
    private readonly Font font;
    private readonly bool loaded;

    // What players may type and read: Latin with its extensions (Vietnamese included), Greek, Cyrillic,
    // punctuation and currency signs, and the few symbols the game draws. Only those the font holds are baked.
    private static readonly (int from, int to)[] Ranges =
    {
        (0x20, 0x7E), (0xA0, 0x24F), (0x370, 0x3FF), (0x400, 0x52F), (0x1E00, 0x1EFF), (0x2010, 0x204F),
        (0x20A0, 0x20C0), (0x2122, 0x2122), (0x2190, 0x2193), (0x2605, 0x2606), (0x2665, 0x2665),
    };

    private readonly HashSet<int> baked = new();

    public FontRenderer(string path)
    {
        var codepoints = Covered(path);
        baked.UnionWith(codepoints);
        if (File.Exists(path))
        {
            font = Raylib.LoadFontEx(path, BakeSize, codepoints.ToArray(), codepoints.Count);
            loaded = font.Texture.Id != 0;
        }
        if (!loaded)
        {
            Plumora.Engine.Log.Error("Font missing at " + path + "; using the built-in font");
            font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
    }

    /// <summary>Whether a character has a glyph in the baked font (text fields refuse the others).</summary>
    public bool CanDraw(int codepoint) => loaded ? baked.Contains(codepoint) : codepoint is >= 0x20 and < 0x7F;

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

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(font, text, size, size * 0.02f);

    public void Draw(string text, Vector2 topLeft, float size, RlColor color) =>
        Raylib.DrawTextEx(font, text, topLeft, size, size * 0.02f, color);

    public void Dispose()
    {
        if (loaded) Raylib.UnloadFont(font);
    }
}
