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

    public FontRenderer(string path)
    {
        var codepoints = new List<int>();
        for (int c = 32; c < 383; c++) codepoints.Add(c);
        codepoints.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2605, 0x2606, 0x2665, 0x2190, 0x2192 });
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

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(font, text, size, size * 0.02f);

    public void Draw(string text, Vector2 topLeft, float size, RlColor color) =>
        Raylib.DrawTextEx(font, text, topLeft, size, size * 0.02f, color);

    public void Dispose()
    {
        if (loaded) Raylib.UnloadFont(font);
    }
}
