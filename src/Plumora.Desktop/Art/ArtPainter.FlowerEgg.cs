/*
 * Paints one egg in proportions of the given width and height, so it scales with the canvas. The
 * layers go down back to front: shadow and glossy body, white spots, five petals, then the yellow
 * core, and a change of order would hide some parts behind others.
 */
using SkiaSharp;
using static Plumora.Desktop.Art.Brush;

namespace Plumora.Desktop.Art;

public static partial class ArtPainter
{
    /// <summary>The egg a flower sends to its goal: a pink spotted egg with a small blossom on top.</summary>
    private static void PaintFlowerEgg(SKCanvas c, float w, float h)
    {
        var r = new SKRect(w * 0.14f, h * 0.16f, w * 0.86f, h * 0.96f);
        using (var egg = new SKPath())
        {
            // Narrower at the top, like an egg.
            float mx = r.MidX, top = r.Top, bottom = r.Bottom, left = r.Left, right = r.Right;
            // The widest point lies 62% of the way down. The control points on both sides of it
            // share the x of that side, so the curves meet in a vertical tangent without a kink.
            float belly = top + r.Height * 0.62f;
            egg.MoveTo(mx, top);
            egg.CubicTo(right - r.Width * 0.1f, top, right, belly - r.Height * 0.2f, right, belly);
            egg.CubicTo(right, bottom - r.Height * 0.05f, mx + r.Width * 0.25f, bottom, mx, bottom);
            egg.CubicTo(mx - r.Width * 0.25f, bottom, left, bottom - r.Height * 0.05f, left, belly);
            egg.CubicTo(left, belly - r.Height * 0.2f, left + r.Width * 0.1f, top, mx, top);
            egg.Close();
            Shadow(c, egg, 2, 2, 70);
            Glossy(c, egg, Hex(0xFFF0F8), Hex(0xFFB0D8), Hex(0xE870AC), Hex(0x9A2A66), 2.2f, 0.6f);
        }
        using (var spot = Fill(Hex(0xFFFFFF, 170)))
        {
            c.DrawCircle(w * 0.38f, h * 0.62f, w * 0.05f, spot);
            c.DrawCircle(w * 0.62f, h * 0.74f, w * 0.04f, spot);
            c.DrawCircle(w * 0.56f, h * 0.52f, w * 0.03f, spot);
        }
        // The blossom it comes from.
        float bx = w * 0.5f, by = h * 0.16f, pr = w * 0.09f;
        for (int i = 0; i < 5; i++)
        {
            // Subtracting a quarter turn points petal 0 straight up, since y grows downwards; the
            // others follow in steps of 72 degrees.
            float a = MathF.PI * 2 * i / 5 - MathF.PI / 2;
            using var petal = Circle(bx + MathF.Cos(a) * pr, by + MathF.Sin(a) * pr, pr * 0.85f);
            Glossy(c, petal, Hex(0xFFE0F0), Hex(0xFF8AC8), Hex(0xE0408E), Hex(0x9A2060), 1.4f, 0.3f);
        }
        using var core = Circle(bx, by, pr * 0.7f);
        Glossy(c, core, Hex(0xFFF6A0), Hex(0xFFC830), Hex(0xE08A10), Hex(0x9A5A08), 1.4f, 0.5f);
    }
}
