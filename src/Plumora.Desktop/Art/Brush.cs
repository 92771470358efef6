using SkiaSharp;

namespace Plumora.Desktop.Art;

/// <summary>The bundled font, loaded once from Fonts/ beside the program.</summary>
public static class ArtFont
{
    private static readonly Lazy<SKTypeface> BoldFace = new(() => Load("DejaVuSans-Bold.ttf"));
    private static readonly Lazy<SKTypeface> RegularFace = new(() => Load("DejaVuSans.ttf"));

    public static SKTypeface Bold => BoldFace.Value;
    public static SKTypeface Regular => RegularFace.Value;

    /// <summary>Path of a bundled font file, or null when it is not beside the program.</summary>
    public static string? PathOf(string file)
    {
        string p = Path.Combine(AppContext.BaseDirectory, "Fonts", file);
        return File.Exists(p) ? p : null;
    }

    private static SKTypeface Load(string file)
    {
        string? p = PathOf(file);
        SKTypeface? face = p != null ? SKTypeface.FromFile(p) : null;
        if (face == null) Plumora.Engine.Log.Error("ArtFont: " + file + " missing beside the program, using the system default");
        return face ?? SKTypeface.Default;
    }
}

/// <summary>Small painting helpers shared by every family: colours, gradients, soft shadows, glossy shapes, outlined text.</summary>
internal static class Brush
{
    public static SKColor Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor WithA(this SKColor c, byte a) => c.WithAlpha(a);

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width, SKStrokeCap cap = SKStrokeCap.Round) => new()
    {
        IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap,
        StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Radial(SKPoint center, float radius, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(center, Math.Max(radius, 0.01f), colors, null, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint center, float radius, SKColor[] colors, float[] stops) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(center, Math.Max(radius, 0.01f), colors, stops, SKShaderTileMode.Clamp),
    };

    public static SKPaint Linear(SKPoint a, SKPoint b, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(a, b, colors, null, SKShaderTileMode.Clamp),
    };

    public static SKPaint Vertical(float top, float bottom, params SKColor[] colors) =>
        Linear(new SKPoint(0, top), new SKPoint(0, bottom), colors);

    /// <summary>A blurred dark copy of the path, offset downwards: the soft drop shadow under every piece.</summary>
    public static void Shadow(SKCanvas c, SKPath path, float dy, float blur, byte alpha = 70)
    {
        using var p = Fill(new SKColor(20, 10, 40, alpha));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(blur, 0.1f));
        c.Save();
        c.Translate(0, dy);
        c.DrawPath(path, p);
        c.Restore();
    }

    /// <summary>Glow: the path blurred in a light colour, drawn under the shape.</summary>
    public static void Glow(SKCanvas c, SKPath path, SKColor color, float blur)
    {
        using var p = Fill(color);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(blur, 0.1f));
        c.DrawPath(path, p);
    }

    /// <summary>
    /// A glossy shape: radial body gradient lit from the upper left, outline, and a soft white sheen across the top.
    /// </summary>
    public static void Glossy(SKCanvas c, SKPath path, SKColor light, SKColor mid, SKColor dark, SKColor outline, float outlineWidth, float sheen = 0.55f)
    {
        SKRect b = path.Bounds;
        var lightPt = new SKPoint(b.Left + b.Width * 0.35f, b.Top + b.Height * 0.28f);
        using (var p = Radial(lightPt, Math.Max(b.Width, b.Height) * 0.85f, new[] { light, mid, dark }, new[] { 0f, 0.5f, 1f }))
            c.DrawPath(path, p);
        if (sheen > 0) Sheen(c, path, sheen);
        if (outlineWidth > 0)
        {
            using var s = Stroke(outline, outlineWidth);
            c.DrawPath(path, s);
        }
    }

    /// <summary>White gloss in the upper part of the shape, clipped to it.</summary>
    public static void Sheen(SKCanvas c, SKPath path, float strength)
    {
        SKRect b = path.Bounds;
        c.Save();
        c.ClipPath(path, antialias: true);
        var r = new SKRect(b.Left + b.Width * 0.14f, b.Top + b.Height * 0.05f, b.Right - b.Width * 0.3f, b.Top + b.Height * 0.45f);
        using var p = Vertical(r.Top, r.Bottom, SKColors.White.WithA((byte)(255 * strength)), SKColors.White.WithA(0));
        c.DrawOval(r, p);
        c.Restore();
    }

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    public static SKPath Oval(SKRect r)
    {
        var p = new SKPath();
        p.AddOval(r);
        return p;
    }

    public static SKPath RoundRect(SKRect r, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        return p;
    }

    /// <summary>A star with the given number of points; inner is the inner radius as a fraction.</summary>
    public static SKPath Star(float cx, float cy, float r, int points = 5, float inner = 0.48f, float rotDeg = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float rr = i % 2 == 0 ? r : r * inner;
            double a = (rotDeg + i * 180.0 / points) * Math.PI / 180;
            var pt = new SKPoint(cx + rr * (float)Math.Cos(a), cy + rr * (float)Math.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    /// <summary>Rounded star (points softened by a corner effect), the friendly kind used for ratings.</summary>
    public static SKPath SoftStar(float cx, float cy, float r, float corner)
    {
        using var star = Star(cx, cy, r);
        using var eff = SKPathEffect.CreateCorner(corner);
        using var paint = new SKPaint { PathEffect = eff, Style = SKPaintStyle.Fill };
        var outPath = new SKPath();
        paint.GetFillPath(star, outPath);
        return outPath;
    }

    public static SKPath Heart(float cx, float cy, float w)
    {
        float h = w * 0.9f;
        var p = new SKPath();
        p.MoveTo(cx, cy + h * 0.5f);
        p.CubicTo(cx - w * 0.9f, cy - h * 0.05f, cx - w * 0.45f, cy - h * 0.75f, cx, cy - h * 0.3f);
        p.CubicTo(cx + w * 0.45f, cy - h * 0.75f, cx + w * 0.9f, cy - h * 0.05f, cx, cy + h * 0.5f);
        p.Close();
        return p;
    }

    /// <summary>Text as a path centred on (cx, cy), scaled down to fit maxWidth.</summary>
    public static SKPath TextPath(string text, float cx, float cy, float size, float maxWidth, SKTypeface? face = null)
    {
        using var font = new SKFont(face ?? ArtFont.Bold, size);
        float w = font.MeasureText(text);
        if (w > maxWidth && w > 0)
        {
            font.Size = size * maxWidth / w;
            w = font.MeasureText(text);
        }
        SKPath path = font.GetTextPath(text, new SKPoint(0, 0));
        SKRect b = path.TightBounds;
        path.Transform(SKMatrix.CreateTranslation(cx - w / 2, cy - (b.Top + b.Bottom) / 2));
        return path;
    }

    /// <summary>Chunky game text: dark outline, gradient fill, a lighter top sheen and a drop shadow.</summary>
    public static void GameText(SKCanvas c, string text, float cx, float cy, float size, float maxWidth,
        SKColor top, SKColor bottom, SKColor outline, float outlineWidth)
    {
        using SKPath path = TextPath(text, cx, cy, size, maxWidth);
        SKRect b = path.Bounds;
        Shadow(c, path, outlineWidth * 0.6f, outlineWidth * 0.5f, 90);
        using (var s = Stroke(outline, outlineWidth * 2))
            c.DrawPath(path, s);
        using (var f = Vertical(b.Top, b.Bottom, top, bottom))
            c.DrawPath(path, f);
        c.Save();
        c.ClipPath(path, antialias: true);
        using (var h = Vertical(b.Top, b.MidY, SKColors.White.WithA(150), SKColors.White.WithA(0)))
            c.DrawRect(new SKRect(b.Left, b.Top, b.Right, b.MidY), h);
        c.Restore();
    }
}
