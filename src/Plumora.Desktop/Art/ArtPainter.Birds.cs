/*
 * Paints the board pieces and their extras with Skia: birds, eyes, glows behind specials, odd
 * pieces, the rune hat, goal pictures and the fish. PaintPiece and PaintTargetEffect read type and
 * colour from a key and pass the work to one painter per type. PaintBird builds a bird from back
 * to front using the colour tables, the body shape and the accent helpers; it leaves the eyes out,
 * and PaintFace adds them where a picture needs them. Most coordinates are fixed numbers in a
 * 100-unit square with y pointing down. The colour tables hold six entries, so larger colour
 * numbers are clamped or given their own look before a lookup.
 */
using SkiaSharp;
using static Plumora.Desktop.Art.Brush;

namespace Plumora.Desktop.Art;

public static partial class ArtPainter
{
    /// <summary>
    /// Light, Mid and Dark run from highlight to shade in Glossy, and Outline colours the edge.
    /// PaintBird takes Belly and Cheek for its soft patches, and PaintEyes takes Iris.
    /// </summary>
    internal sealed record Palette(SKColor Light, SKColor Mid, SKColor Dark, SKColor Outline, SKColor Belly, SKColor Cheek, SKColor Iris);

    // Red, yellow, white, blue, pink, purple: the level-file colour order. Each bird also has its own
    // silhouette (crest, tuft, owl ears, wings, heart, tall egg) so colours can be told apart without hue.
    internal static readonly Palette[] Birds =
    {
        new(Hex(0xFF9A86), Hex(0xF0473E), Hex(0xB21E2A), Hex(0x7A1020), Hex(0xFFD2C4), Hex(0xFF7A8A), Hex(0x3A1420)),
        new(Hex(0xFFF59A), Hex(0xFFC81E), Hex(0xE88A0C), Hex(0xA2520A), Hex(0xFFF6C8), Hex(0xFF9A5A), Hex(0x3A2410)),
        new(Hex(0xFFFFFF), Hex(0xEEF2FA), Hex(0xAFBCD6), Hex(0x5A6A92), Hex(0xFFFFFF), Hex(0xFFB0C4), Hex(0xF0A020)),
        new(Hex(0x8AD8FF), Hex(0x2F92F2), Hex(0x1A58B8), Hex(0x0E3070), Hex(0xC8ECFF), Hex(0xFF98B8), Hex(0x102040)),
        new(Hex(0xFFC4E4), Hex(0xFF72B8), Hex(0xD63C8C), Hex(0x8C1A5C), Hex(0xFFE4F2), Hex(0xFF4C7A), Hex(0x401030)),
        new(Hex(0xD8B4FF), Hex(0x9C5CE8), Hex(0x6430A8), Hex(0x3C1470), Hex(0xEAD8FF), Hex(0xFF8AC8), Hex(0x20103A)),
    };

    // Eye centres per colour in the piece's 100-unit space, matching the game's eye offsets (world y up).
    internal static readonly SKPoint[] EyeAt =
    {
        new(50.8f, 34.7f), new(50f, 39.8f), new(50.8f, 40.2f), new(50f, 41.5f), new(50f, 48.2f), new(47.8f, 27f),
    };

    /// <summary>
    /// The last colour repeats the first, so the sweep gradient closes without a visible seam. With
    /// no positions given, the seven stops lie 60 degrees apart.
    /// </summary>
    private static readonly SKColor[] RainbowColors =
    {
        Hex(0xFF4D4D), Hex(0xFFA030), Hex(0xFFE840), Hex(0x50D860), Hex(0x40A8FF), Hex(0xA060F0), Hex(0xFF4D4D),
    };

    /// <summary>
    /// The shadow, wings, feet, belly, marks and accents are placed from this rectangle, so
    /// changing it moves them along. The eyes, cheeks and beak do not follow: they hang on EyeAt,
    /// which has to be adjusted by hand.
    /// </summary>
    private static SKRect BodyRect(int col) => col switch
    {
        0 => new SKRect(12, 16, 88, 92),
        1 => new SKRect(10, 19, 90, 92),
        2 => new SKRect(13, 18, 87, 92),
        3 => new SKRect(12, 21, 88, 92),
        4 => new SKRect(7, 27, 93, 91),
        _ => new SKRect(17, 9, 83, 93),
    };

    /// <summary>
    /// Returns a new path on each call, which the caller owns and disposes.
    /// </summary>
    private static SKPath BodyPath(int col)
    {
        SKRect r = BodyRect(col);
        if (col == 2) return RoundRect(r, 30); // the owl is a soft square
        if (col == 5)
        {
            // tall egg: narrower at the top
            var p = new SKPath();
            p.MoveTo(r.MidX, r.Top);
            // Runs from the top centre down the right side. With the rectangle (17, 9, 83, 93) it
            // goes from (50, 9) to (83, 75), and the control point near the bottom pushes the side
            // out so the egg is widest low down.
            p.CubicTo(r.Right - 4, r.Top, r.Right + 2, r.Bottom - 30, r.Right, r.Bottom - 18);
            p.CubicTo(r.Right - 2, r.Bottom, r.Left + 2, r.Bottom, r.Left, r.Bottom - 18);
            // Mirrors the first curve up the left side, back to the starting point.
            p.CubicTo(r.Left - 2, r.Bottom - 30, r.Left + 4, r.Top, r.MidX, r.Top);
            p.Close();
            return p;
        }
        return Oval(r);
    }

    /// <summary>Body pictures of every piece type; the key decides type and colour.</summary>
    private static void PaintPiece(SKCanvas c, string key, float w, float h)
    {
        // The colour may be past the end of the tables. Each branch deals with that itself, so a
        // new piece type must do so too.
        int col = ColorOf(key);
        if (key.StartsWith("bird_BT_NUT", StringComparison.Ordinal))
        {
            // Reads only the last character as the hit points, so a key ending in _hp3 gives 3 and
            // the value is limited to one digit. A nut key without _hp gives 1.
            int hp = key.Contains("_hp", StringComparison.Ordinal) ? key[^1] - '0' : 1;
            PaintNut(c, hp);
        }
        else if (key.StartsWith("bird_BT_RAINBOW", StringComparison.Ordinal)) PaintRainbow(c);
        else if (key.StartsWith("bird_BT_FRUIT", StringComparison.Ordinal)) PaintFruit(c, col);
        else if (key.StartsWith("bird_BT_GIFT", StringComparison.Ordinal)) PaintGift(c, col);
        else if (key.StartsWith("bird_BT_RANDOM_BOX", StringComparison.Ordinal)) PaintRandomBox(c, col);
        else if (key.StartsWith("bird_BT_TIME_BOMB", StringComparison.Ordinal)) PaintTimeBomb(c, col);
        else
        {
            // The tests compare the start of the key, so a CROSS_BOMB key does not match the BOMB
            // test and the order of these lines does not matter. A key that matches none of them
            // paints a plain bird.
            string mark = key.StartsWith("bird_BT_LINE_H", StringComparison.Ordinal) ? "h"
                : key.StartsWith("bird_BT_LINE_V", StringComparison.Ordinal) ? "v"
                : key.StartsWith("bird_BT_BOMB", StringComparison.Ordinal) ? "bomb"
                : key.StartsWith("bird_BT_CROSS_BOMB", StringComparison.Ordinal) ? "cross" : "";
            // Colours above 5 are painted as the last bird, since Birds, EyeAt and the body shapes
            // stop there.
            PaintBird(c, Math.Min(col, 5), mark);
        }
    }

    /// <summary>
    /// The colour must be 0 to 5, because it indexes the tables directly. The order of painting
    /// matters: what is drawn before the body is partly covered by it, and what comes after lies on
    /// top. An unknown mark paints a plain bird.
    /// </summary>
    internal static void PaintBird(SKCanvas c, int col, string mark = "")
    {
        Palette pal = Birds[col];
        SKPoint eye = EyeAt[col];
        using SKPath body = BodyPath(col);
        SKRect r = BodyRect(col);

        // ground shadow
        using (var sh = Oval(new SKRect(r.Left + 10, r.Bottom - 6, r.Right - 10, r.Bottom + 4)))
            Shadow(c, sh, 0, 3, 60);

        // Painted before the body so that the body hides the roots of these feathers.
        PaintAccentBehind(c, col, pal, r);

        // wings behind the body edge
        foreach (int side in new[] { -1, 1 })
        {
            var wing = new SKPath();
            // The wing starts 3 units inside the body edge, so the body covers the joint. side is
            // -1 or 1 and mirrors the outward offsets: for colour 0 the left wing starts at x = 15
            // and its control points lie at 5 and 3.
            float wx = side < 0 ? r.Left + 3 : r.Right - 3;
            float wy = r.MidY + (col == 4 ? 4 : 8);
            float span = col == 3 ? 15 : 10;
            wing.MoveTo(wx, wy - 12);
            wing.CubicTo(wx + side * span, wy - 10, wx + side * (span + 2), wy + 6, wx + side * 2, wy + 12);
            wing.Close();
            Glossy(c, wing, pal.Mid, pal.Dark, pal.Dark, pal.Outline, 2.4f, 0);
        }

        // feet peeking out below
        using (var foot = Fill(Hex(0xFF9F1C)))
        using (var footLine = Stroke(Hex(0xB85A00), 1.6f))
        {
            foreach (float fx in new[] { r.MidX - 11, r.MidX + 11 })
            {
                // Each foot reaches from 6 units above the body's bottom to 1.5 below it. The body
                // is painted next and covers the upper part, leaving only the toes in view.
                var f = new SKRect(fx - 6, r.Bottom - 6, fx + 6, r.Bottom + 1.5f);
                c.DrawOval(f, foot);
                c.DrawOval(f, footLine);
            }
        }

        Glossy(c, body, pal.Light, pal.Mid, pal.Dark, pal.Outline, 3f, 0);

        // belly
        c.Save();
        // The belly, the owl's face and chest, and the special marks are cut to the body's
        // outline. The mark bands are drawn longer than the body and rely on this clip.
        c.ClipPath(body, antialias: true);
        // The belly patch is centred a fifth of the body height above the bottom. For colour 0,
        // which is 76 high and ends at 92, that is y = 76.8, and the gradient fades to nothing
        // 27.4 units out.
        float by = r.Bottom - r.Height * 0.2f;
        using (var belly = Radial(new SKPoint(r.MidX, by), r.Width * 0.36f, pal.Belly.WithA(230), pal.Belly.WithA(0)))
            c.DrawOval(new SKRect(r.MidX - r.Width * 0.34f, by - r.Height * 0.26f, r.MidX + r.Width * 0.34f, by + r.Height * 0.3f), belly);
        if (col == 2)
        {
            // owl face discs around the eyes
            using var disc = Fill(SKColors.White.WithA(220));
            // The offset of 12.5 is the same one PaintEyes uses, so the eyes sit in the middle of
            // these discs. Change the two together.
            c.DrawCircle(eye.X - 12.5f, eye.Y, 13.5f, disc);
            c.DrawCircle(eye.X + 12.5f, eye.Y, 13.5f, disc);
            using var chev = Stroke(Hex(0xB8C6E0), 1.8f);
            for (int i = 0; i < 3; i++)
            {
                // Three chest chevrons, 7 units apart, each dipping 3 units at its middle.
                float yy = by - 4 + i * 7;
                c.DrawLine(r.MidX - 6, yy, r.MidX, yy + 3, chev);
                c.DrawLine(r.MidX, yy + 3, r.MidX + 6, yy, chev);
            }
        }
        PaintSpecialMark(c, mark, r);
        // The clip has to end before the rim, the front accents and the fuse, which reach over the
        // body's edge and would be cut off.
        c.Restore();

        if (mark == "bomb" || mark == "cross")
        {
            using var rim = Stroke(Hex(0xFFE066), 3.2f);
            // Follows the same path as the dark outline and is slightly wider (3.2 against 3), so
            // the edge turns yellow for these two marks.
            c.DrawPath(body, rim);
        }

        // Comes after the mark, so that the gloss lies over the bands as well as the feathers.
        Sheen(c, body, 0.6f);
        PaintAccentFront(c, col, pal, r);

        // cheeks and beak under the eye line
        using (var cheek = Fill(pal.Cheek.WithA(150)))
        {
            // The cheeks and the beak are measured from the eye centre and not from the body, so
            // the face keeps its proportions on every body shape.
            c.DrawOval(new SKRect(eye.X - 29, eye.Y + 8, eye.X - 17, eye.Y + 15), cheek);
            c.DrawOval(new SKRect(eye.X + 17, eye.Y + 8, eye.X + 29, eye.Y + 15), cheek);
        }
        var beak = new SKPath();
        // The beak starts 10 units under the eye line and ends 9 further down: for colour 0, whose
        // eyes are at 34.7, it spans about 44.7 to 53.7.
        float bx = eye.X, bY = eye.Y + 10;
        beak.MoveTo(bx - 6.5f, bY);
        beak.QuadTo(bx, bY - 3.5f, bx + 6.5f, bY);
        beak.QuadTo(bx + 1.5f, bY + 8, bx, bY + 9);
        beak.QuadTo(bx - 1.5f, bY + 8, bx - 6.5f, bY);
        beak.Close();
        Glossy(c, beak, Hex(0xFFD060), Hex(0xFFA020), Hex(0xE07000), Hex(0x9A4800), 1.6f, 0.4f);

        // Painted last and without the clip, because the fuse stands out past the top right of the
        // body.
        if (mark == "bomb") PaintFuse(c, r);
    }

    /// <summary>
    /// Covers colours 0, 2, 3 and 5; colours 1 and 4 have only a front accent, and colour 3 has
    /// both kinds. Each shape starts inside the body rectangle, so the body painted afterwards
    /// hides its base.
    /// </summary>
    private static void PaintAccentBehind(SKCanvas c, int col, Palette pal, SKRect r)
    {
        switch (col)
        {
            case 0: // cardinal crest: three feathers
                for (int i = -1; i <= 1; i++)
                {
                    var f = new SKPath();
                    float bx = r.MidX + i * 8, by = r.Top + 8;
                    // The tips spread further than the bases (15 units against 8), which fans the
                    // feathers out. The middle one is tallest: with the body top at 16, its tip is
                    // at y = 4 and the outer two are at 9.
                    float tx = r.MidX + i * 15, ty = r.Top - 12 + Math.Abs(i) * 5;
                    f.MoveTo(bx - 6, by);
                    f.QuadTo(tx - 6, ty + 6, tx, ty);
                    f.QuadTo(tx + 4, ty + 10, bx + 6, by);
                    f.Close();
                    Glossy(c, f, pal.Light, pal.Mid, pal.Dark, pal.Outline, 2.4f, 0);
                }
                break;
            case 2: // owl ear tufts
                foreach (int side in new[] { -1, 1 })
                {
                    var ear = new SKPath();
                    float ex = side < 0 ? r.Left + 12 : r.Right - 12;
                    ear.MoveTo(ex - 9, r.Top + 10);
                    // The tip leans 5 units outward and rises 11 above the body, while the base
                    // lies 10 units below the top, behind the head.
                    ear.LineTo(ex + side * 5, r.Top - 11);
                    ear.LineTo(ex + 9, r.Top + 10);
                    ear.Close();
                    Glossy(c, ear, pal.Mid, pal.Dark, pal.Dark, pal.Outline, 2.4f, 0);
                }
                break;
            case 3: // blue: tail fan behind
                for (int i = -1; i <= 1; i++)
                {
                    var t = new SKPath();
                    // The three feathers share one root and differ only in where they end. For
                    // this body the tips lie at x = 92 and y = 65, 74 and 83.
                    t.MoveTo(r.Right - 16, r.Bottom - 26);
                    t.QuadTo(r.Right + 8, r.Bottom - 34 + i * 9, r.Right + 4, r.Bottom - 18 + i * 9);
                    t.QuadTo(r.Right - 4, r.Bottom - 14 + i * 4, r.Right - 16, r.Bottom - 16);
                    t.Close();
                    Glossy(c, t, pal.Mid, pal.Dark, pal.Dark, pal.Outline, 2.2f, 0);
                }
                break;
            case 5: // purple: two long plume feathers sweeping back
                foreach (int side in new[] { -1, 1 })
                {
                    var p = new SKPath();
                    float x0 = r.MidX + side * 6;
                    p.MoveTo(x0 - 4, r.Top + 8);
                    // Each plume runs out to a tip 36 units from the middle, and the second curve
                    // returns underneath it to the head, which leaves a thin blade. The dot is set
                    // just inside the tip.
                    p.CubicTo(x0 + side * 10, r.Top - 2, x0 + side * 24, r.Top - 2, x0 + side * 30, r.Top + 8);
                    p.CubicTo(x0 + side * 20, r.Top + 4, x0 + side * 10, r.Top + 8, x0 + 4, r.Top + 12);
                    p.Close();
                    Glossy(c, p, pal.Light, pal.Mid, pal.Dark, pal.Outline, 2.2f, 0);
                    using var dot = Fill(Hex(0xFFD84A));
                    c.DrawCircle(x0 + side * 29, r.Top + 7, 3.4f, dot);
                    using var dl = Stroke(pal.Outline, 1.5f);
                    c.DrawCircle(x0 + side * 29, r.Top + 7, 3.4f, dl);
                }
                break;
        }
    }

    /// <summary>
    /// Runs after the body and its sheen, so these tufts lie on top of the head. Colours without a
    /// case here get nothing.
    /// </summary>
    private static void PaintAccentFront(SKCanvas c, int col, Palette pal, SKRect r)
    {
        switch (col)
        {
            case 1: // chick: one curly tuft
            {
                var t = new SKPath();
                t.MoveTo(r.MidX - 3, r.Top + 3);
                t.CubicTo(r.MidX - 6, r.Top - 10, r.MidX + 10, r.Top - 14, r.MidX + 9, r.Top - 4);
                t.CubicTo(r.MidX + 8, r.Top + 1, r.MidX + 2, r.Top - 1, r.MidX + 3, r.Top - 5);
                // The open curve is stroked twice, wide in the outline colour and then narrower in
                // the body colour, which leaves an edge of 1.25 units on each side.
                using var s = Stroke(pal.Outline, 5.5f);
                c.DrawPath(t, s);
                using var s2 = Stroke(pal.Mid, 3f);
                c.DrawPath(t, s2);
                break;
            }
            case 3: // blue: swoosh forelock
            {
                var t = new SKPath();
                t.MoveTo(r.MidX - 10, r.Top + 4);
                t.QuadTo(r.MidX + 2, r.Top - 14, r.MidX + 16, r.Top - 6);
                t.QuadTo(r.MidX + 6, r.Top - 2, r.MidX + 4, r.Top + 6);
                t.Close();
                Glossy(c, t, pal.Light, pal.Mid, pal.Dark, pal.Outline, 2.2f, 0);
                break;
            }
            case 4: // pink: heart tuft
            {
                using var heart = Heart(r.MidX, r.Top - 2, 17);
                Glossy(c, heart, Hex(0xFFB0D4), Hex(0xFF4C94), Hex(0xC02060), pal.Outline, 2.2f, 0.5f);
                break;
            }
        }
    }

    /// <summary>
    /// Expects the body clip that PaintBird has set. The bands run 4 units past the body rectangle,
    /// and the clip trims them to the silhouette.
    /// </summary>
    private static void PaintSpecialMark(SKCanvas c, string mark, SKRect r)
    {
        switch (mark)
        {
            case "h":
                // The two bands cross the lower face and the belly; for colour 0 they are centred
                // at y = 52 and 68.
                foreach (float y in new[] { r.MidY - 2, r.MidY + 14 })
                    DrawBand(c, new SKRect(r.Left - 4, y - 4.5f, r.Right + 4, y + 4.5f), true);
                break;
            case "v":
                // Standing 22 units either side of the middle, the bands leave the beak free
                // between them.
                foreach (float x in new[] { r.MidX - 22, r.MidX + 22 })
                    DrawBand(c, new SKRect(x - 4.5f, r.Top - 4, x + 4.5f, r.Bottom + 4), false);
                break;
            case "bomb":
                using (var ring = Stroke(SKColors.White.WithA(170), 4))
                {
                    c.DrawCircle(r.MidX, r.MidY + 14, 14, ring);
                    c.DrawCircle(r.MidX, r.MidY + 14, 26, ring);
                }
                break;
            case "cross":
            {
                // The crossing lies 14 units below the body's middle, under the beak. The upright
                // band starts only 8 units above the middle instead of at the top, which keeps it
                // off the forehead.
                float cx = r.MidX, cy = r.MidY + 14;
                DrawBand(c, new SKRect(cx - 5, r.MidY - 8, cx + 5, r.Bottom + 4), false);
                DrawBand(c, new SKRect(r.Left - 4, cy - 5, r.Right + 4, cy + 5), true);
                using var star = Star(cx, cy, 10, 4, 0.42f, -90);
                using var f = Fill(SKColors.White);
                c.DrawPath(star, f);
                break;
            }
        }
    }

    /// <summary>
    /// A blurred band gives the halo and a sharp one over it the core. The gradient runs across the
    /// thin side of the band, brightest in the middle, which is why the direction must be passed
    /// in.
    /// </summary>
    private static void DrawBand(SKCanvas c, SKRect band, bool horizontal)
    {
        using var glow = Fill(SKColors.White.WithA(110));
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
        c.DrawRoundRect(band, 4, 4, glow);
        using var core = horizontal
            ? Vertical(band.Top, band.Bottom, SKColors.White.WithA(120), SKColors.White.WithA(240), SKColors.White.WithA(120))
            : Linear(new SKPoint(band.Left, 0), new SKPoint(band.Right, 0), SKColors.White.WithA(120), SKColors.White.WithA(240), SKColors.White.WithA(120));
        c.DrawRoundRect(band, 4, 4, core);
    }

    private static void PaintFuse(SKCanvas c, SKRect r)
    {
        var fuse = new SKPath();
        // The fuse is rooted inside the body rectangle, near its top right corner. For colour 0 it
        // goes from (72, 26) to (86, 18), and the spark sits at (87, 17).
        float x0 = r.Right - 16, y0 = r.Top + 10;
        fuse.MoveTo(x0, y0);
        fuse.QuadTo(x0 + 8, y0 - 10, x0 + 14, y0 - 8);
        using (var s = Stroke(Hex(0x5A3A1A), 3.5f)) c.DrawPath(fuse, s);
        using var spark = Star(x0 + 15, y0 - 9, 8, 6, 0.35f);
        Glow(c, spark, Hex(0xFFD040, 200), 3);
        using var f = Fill(Hex(0xFFF3A0));
        c.DrawPath(spark, f);
    }

    // ---- eyes ----
    private static void PaintEyes(SKCanvas c, int col, bool open, float w, float h)
    {
        // Colours above 5 use the last palette, as in PaintPiece. The pair is centred in a picture
        // of w by h, but the eyes have a fixed size and do not scale with it.
        col = Math.Min(col, 5);
        Palette pal = Birds[col];
        float cx = w / 2, cy = h / 2;
        // The owl, colour 2, has round eyes; the others are slightly taller than wide.
        float rx = col == 2 ? 11.2f : 10f, ry = col == 2 ? 11.2f : 11.8f;
        foreach (int side in new[] { -1, 1 })
        {
            float ex = cx + side * 12.5f;
            if (open)
            {
                var sclera = new SKRect(ex - rx, cy - ry, ex + rx, cy + ry);
                using (var sp = Oval(sclera)) Shadow(c, sp, 1, 1.2f, 60);
                using (var sf = Vertical(sclera.Top, sclera.Bottom, SKColors.White, Hex(0xE4E8F4))) c.DrawOval(sclera, sf);
                using (var so = Stroke(pal.Outline, 2f)) c.DrawOval(sclera, so);
                // The iris sits a little outward and below the centre of the white. In a 60 by 30
                // picture the left eye is centred at (17.5, 15) and its iris at (16.3, 16.6).
                float ix = ex + side * 1.2f, iy = cy + 1.6f;
                // The owl gets an amber ring of radius 8 first, and then a smaller dark centre of
                // 5.2 in place of the usual 7, so the ring stays visible.
                if (col == 2)
                {
                    using var ring = Radial(new SKPoint(ix, iy), 8, Hex(0xFFD040), Hex(0xE88A10));
                    c.DrawCircle(ix, iy, 8, ring);
                }
                using (var iris = Radial(new SKPoint(ix - 1, iy - 1), 7.5f, Brush.Mix(pal.Iris, SKColors.White, 0.15f), pal.Iris))
                    c.DrawCircle(ix, iy, col == 2 ? 5.2f : 7f, iris);
                using var hi = Fill(SKColors.White);
                // The highlights use the same offsets in both eyes and are not mirrored, so the
                // light seems to come from one side.
                c.DrawCircle(ix - 2.6f, iy - 3.2f, 2.8f, hi);
                c.DrawCircle(ix + 2.4f, iy + 2.4f, 1.3f, hi);
            }
            else
            {
                // closed: a relaxed downward arc with a lash
                var arc = new SKPath();
                arc.MoveTo(ex - rx * 0.9f, cy);
                // A quadratic curve sinks half as far as its control point, so the lid hangs about
                // 4.4 units at the usual eye height of 11.8.
                arc.QuadTo(ex, cy + ry * 0.75f, ex + rx * 0.9f, cy);
                using var s = Stroke(pal.Outline, 3f);
                c.DrawPath(arc, s);
                // The lash starts at the outer corner of the lid, where the arc ends, and points
                // up and outward.
                c.DrawLine(ex + side * rx * 0.9f, cy, ex + side * (rx * 0.9f + 3), cy - 3, s);
            }
        }
    }

    /// <summary>The face painted straight onto a bird (for pictures that have no separate eye sprite).</summary>
    internal static void PaintFace(SKCanvas c, int col)
    {
        SKPoint e = EyeAt[col];
        c.Save();
        // The eyes are painted as a 60 by 30 picture whose centre is (30, 15), so this shift
        // brings that centre onto EyeAt. For colour 0 it moves by (20.8, 4.7). The colour must be
        // 0 to 5 here, since EyeAt is read before PaintEyes clamps.
        c.Translate(e.X - 30, e.Y - 15);
        PaintEyes(c, col, true, 60, 30);
        c.Restore();
    }

    // ---- glow overlays behind specials ----
    private static void PaintOverlay(SKCanvas c, string key, float w, float h)
    {
        float cx = w / 2, cy = h / 2;
        // LINE is tested first, then CROSS, and whatever is left gets the bomb halo. A cross bomb
        // must therefore be caught before the last branch.
        if (key.Contains("LINE", StringComparison.Ordinal))
        {
            // Drawn upright: the game turns the horizontal one by 90 degrees.
            var beam = new SKRect(cx - 14, 10, cx + 14, h - 10);
            using (var g = Linear(new SKPoint(beam.Left, 0), new SKPoint(beam.Right, 0), Hex(0x80E0FF, 0), Hex(0xC8F4FF, 200), Hex(0x80E0FF, 0)))
            {
                g.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
                c.DrawRoundRect(beam, 14, 14, g);
            }
            foreach (int dir in new[] { -1, 1 })
            {
                var arrow = new SKPath();
                // Puts one arrow at each end, pointing outward. With a height of 100 the upper tip
                // is at y = 4 with its base at 24, and the lower tip is at 96 with its base at 76.
                float tip = dir < 0 ? 4 : h - 4;
                arrow.MoveTo(cx, tip);
                arrow.LineTo(cx - 16, tip - dir * 20);
                arrow.LineTo(cx + 16, tip - dir * 20);
                arrow.Close();
                Glow(c, arrow, Hex(0x80E8FF, 200), 4);
                Glossy(c, arrow, SKColors.White, Hex(0xBFF0FF), Hex(0x58C8F0), Hex(0x2A88C0), 2, 0);
            }
        }
        else if (key.Contains("CROSS", StringComparison.Ordinal))
        {
            using var plus = new SKPath();
            // Both bars go into one path and wind the same way, so the default fill keeps the
            // crossing solid and the glow follows the outline of the whole plus.
            plus.AddRoundRect(new SKRect(cx - 16, 8, cx + 16, h - 8), 14, 14);
            plus.AddRoundRect(new SKRect(8, cy - 16, w - 8, cy + 16), 14, 14);
            Glow(c, plus, Hex(0xFFE070, 170), 8);
            using var core = Radial(new SKPoint(cx, cy), w * 0.45f, Hex(0xFFFFFF, 220), Hex(0xFFE070, 60));
            c.Save();
            // The gradient is painted over the full square, and the clip gives it the shape of the
            // plus.
            c.ClipPath(plus, antialias: true);
            c.DrawRect(0, 0, w, h, core);
            c.Restore();
        }
        else
        {
            // bomb: a warm halo ring with short rays, crisp rather than smoky
            using var g = Radial(new SKPoint(cx, cy), w * 0.46f, new[] { Hex(0xFFE070, 0), Hex(0xFFE070, 0), Hex(0xFFD040, 200), Hex(0xFF9020, 0) }, new[] { 0f, 0.6f, 0.78f, 1f });
            // The first two gradient stops are fully transparent, so the middle stays open. With a
            // width of 100 the radius is 46 and the ring is brightest about 36 units out.
            c.DrawCircle(cx, cy, w * 0.46f, g);
            using var ray = Fill(Hex(0xFFF4B0, 210));
            for (int i = 0; i < 8; i++)
            {
                c.Save();
                // Each ray is drawn pointing straight up and turned into place around the centre:
                // eight of them 45 degrees apart, with the first at 22.5.
                c.RotateDegrees(i * 45 + 22.5f, cx, cy);
                var tri = new SKPath();
                tri.MoveTo(cx - 5, cy - w * 0.36f);
                tri.LineTo(cx, cy - w * 0.48f);
                tri.LineTo(cx + 5, cy - w * 0.36f);
                tri.Close();
                c.DrawPath(tri, ray);
                c.Restore();
            }
        }
    }

    // ---- rainbow ----
    internal static void PaintRainbow(SKCanvas c, float cx = 50, float cy = 52, float r = 40)
    {
        // Position and radius can be chosen, and the main shapes follow them, but line widths,
        // shadow offset and sparkle sizes are fixed and look heavier on a small ball.
        using (var sh = Oval(new SKRect(cx - r + 8, cy + r - 6, cx + r - 8, cy + r + 4))) Shadow(c, sh, 0, 3, 60);
        using var ball = Circle(cx, cy, r);
        Glow(c, ball, Hex(0xFFFFFF, 140), 4);
        using (var sweep = new SKPaint { IsAntialias = true, Shader = SKShader.CreateSweepGradient(new SKPoint(cx, cy), RainbowColors, null) })
            c.DrawPath(ball, sweep);
        // swirl arms
        c.Save();
        c.ClipPath(ball, antialias: true);
        using (var swirl = Stroke(SKColors.White.WithA(150), 5))
        {
            for (int arm = 0; arm < 3; arm++)
            {
                var p = new SKPath();
                for (int i = 0; i <= 40; i++)
                {
                    double t = i / 40.0;
                    // The three arms start 120 degrees apart, and each turns 4.2 radians, about
                    // 240 degrees, on its way out.
                    double a = arm * 2 * Math.PI / 3 + t * 4.2;
                    // The spiral ends at 1.05 times the radius, just past the ball, so the clip
                    // cuts the arms flush at the edge: 42 against 40 with the default size.
                    float rr = (float)(r * 1.05 * t);
                    var pt = new SKPoint(cx + rr * (float)Math.Cos(a), cy + rr * (float)Math.Sin(a));
                    if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
                }
                c.DrawPath(p, swirl);
            }
        }
        // A white glow covers the point where the three arms meet.
        using (var core = Radial(new SKPoint(cx, cy), r * 0.55f, SKColors.White.WithA(230), SKColors.White.WithA(0)))
            c.DrawCircle(cx, cy, r * 0.55f, core);
        using (var edge = Radial(new SKPoint(cx, cy), r, new[] { SKColors.Transparent, SKColors.Transparent, Hex(0x301060, 120) }, new[] { 0f, 0.75f, 1f }))
            c.DrawCircle(cx, cy, r, edge);
        // Ends the clip before the outline, which would otherwise lose its outer half.
        c.Restore();
        Sheen(c, ball, 0.6f);
        using (var o = Stroke(Hex(0x4A2280), 3)) c.DrawPath(ball, o);
        using var sparkle = Fill(SKColors.White);
        // The positions scale with the ball, the sizes do not. With the default values the stars
        // sit at (72, 28), (22, 66) and (58, 80).
        foreach (var (sx, sy, sr) in new[] { (cx + r * 0.55f, cy - r * 0.6f, 6f), (cx - r * 0.7f, cy + r * 0.35f, 4f), (cx + r * 0.2f, cy + r * 0.7f, 3.5f) })
            using (var st = Star(sx, sy, sr, 4, 0.3f)) c.DrawPath(st, sparkle);
    }

    // ---- odd pieces ----
    private static void PaintFruit(SKCanvas c, int col)
    {
        using (var sh = Oval(new SKRect(24, 86, 76, 95))) Shadow(c, sh, 0, 3, 60);
        // Only colour 1 is a pear; every other colour paints the apple.
        if (col == 1)
        {
            // golden pear
            var pear = new SKPath();
            pear.MoveTo(50, 16);
            pear.CubicTo(62, 16, 62, 38, 70, 50);
            pear.CubicTo(86, 70, 76, 92, 50, 92);
            pear.CubicTo(24, 92, 14, 70, 30, 50);
            pear.CubicTo(38, 38, 38, 16, 50, 16);
            pear.Close();
            Glossy(c, pear, Hex(0xF8FFA0), Hex(0xC8E040), Hex(0x7AA818), Hex(0x4A6A10), 3, 0.6f);
            using var spot = Fill(Hex(0x8AA830, 120));
            c.DrawCircle(60, 70, 2, spot);
            c.DrawCircle(40, 76, 1.6f, spot);
            c.DrawCircle(55, 82, 1.8f, spot);
        }
        else
        {
            // red apple
            var apple = new SKPath();
            apple.MoveTo(50, 30);
            apple.CubicTo(62, 18, 90, 24, 88, 54);
            apple.CubicTo(86, 80, 66, 94, 50, 86);
            apple.CubicTo(34, 94, 14, 80, 12, 54);
            apple.CubicTo(10, 24, 38, 18, 50, 30);
            apple.Close();
            Glossy(c, apple, Hex(0xFF9A8A), Hex(0xF03A30), Hex(0xA81420), Hex(0x6A0C14), 3, 0.6f);
        }
        // The stem and the leaf start at different heights because the pear's top is at y = 16,
        // while the apple dips to 30 in the middle.
        using (var stem = Stroke(Hex(0x6A4020), 4)) c.DrawLine(50, col == 1 ? 18 : 31, 52, col == 1 ? 6 : 14, stem);
        var leaf = new SKPath();
        leaf.MoveTo(53, col == 1 ? 12 : 19);
        leaf.QuadTo(62, 4, 76, 9);
        leaf.QuadTo(68, 22, 53, col == 1 ? 12 : 19);
        leaf.Close();
        Glossy(c, leaf, Hex(0xA8F080), Hex(0x48B830), Hex(0x2A7A18), Hex(0x1A5010), 2, 0.4f);
    }

    /// <summary>
    /// hp counts the hits beyond the last one: 0 paints the cracked nut without ice, 1 adds the ice
    /// shell, and from 2 on a number is shown too. PaintTargetEffect passes 0 for the goal picture.
    /// </summary>
    private static void PaintNut(SKCanvas c, int hp)
    {
        using (var sh = Oval(new SKRect(24, 86, 76, 95))) Shadow(c, sh, 0, 3, 60);
        // acorn
        var nut = new SKPath();
        nut.MoveTo(24, 46);
        nut.CubicTo(24, 74, 40, 90, 50, 92);
        nut.CubicTo(60, 90, 76, 74, 76, 46);
        nut.Close();
        Glossy(c, nut, Hex(0xF0C080), Hex(0xC88440), Hex(0x8A5020), Hex(0x5A3010), 3, 0.5f);
        var cap = new SKPath();
        cap.AddRoundRect(new SKRect(18, 30, 82, 52), 14, 14);
        Glossy(c, cap, Hex(0xA87A50), Hex(0x7A5030), Hex(0x4A2C14), Hex(0x34200C), 3, 0.3f);
        // Seven slanted strokes, at x = 24 to 72 in steps of 8, which stay between the cap's upper
        // and lower edges.
        using (var hatch = Stroke(Hex(0x3A2410, 120), 1.5f))
            for (float x = 24; x < 80; x += 8) c.DrawLine(x, 33, x - 5, 49, hatch);
        using (var stem = Stroke(Hex(0x4A2C14), 5)) c.DrawLine(50, 30, 54, 20, stem);
        if (hp >= 1)
        {
            // ice shell, thicker for every extra hit point
            using var ice = Circle(50, 55, 44);
            using (var f = Radial(new SKPoint(50, 55), 44, new[] { Hex(0xE8FAFF, 25), Hex(0xA0DCFF, 45), Hex(0x60B0E8, 150) }, new[] { 0f, 0.7f, 1f }))
                c.DrawPath(ice, f);
            // One ring per hit point, at most four, each further in, fainter and thinner: the
            // radii are 44, 39, 34 and 29, and the alpha falls from 220 to 130.
            for (int i = 0; i < Math.Min(hp, 4); i++)
            {
                using var ring = Stroke(Hex(0xE0F6FF, (byte)(220 - i * 30)), 3 - i * 0.4f);
                c.DrawCircle(50, 55, 44 - i * 5, ring);
            }
            Sheen(c, ice, 0.7f);
            if (hp >= 2)
            {
                using var font = new SKFont(ArtFont.Bold, 16);
                using var txt = Fill(Hex(0x1A5080));
                // Shows hp + 1, because a nut at 0 still takes one more hit: hp 2 is drawn as 3.
                c.DrawText((hp + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 78, 26, SKTextAlign.Center, font, txt);
            }
        }
        else
        {
            // last hit point: cracked shell bits left
            using var crack = Stroke(Hex(0x4A2C14), 2);
            var zig = new SKPath();
            zig.MoveTo(56, 52); zig.LineTo(50, 60); zig.LineTo(56, 67); zig.LineTo(49, 76);
            c.DrawPath(zig, crack);
        }
    }

    /// <summary>
    /// Colours from 6 up borrow the pink palette, so a gift without a bird colour can still be
    /// painted. The lid comes after the box and covers its upper edge.
    /// </summary>
    private static void PaintGift(SKCanvas c, int col)
    {
        Palette pal = col < 6 ? Birds[col] : Birds[4];
        using (var sh = Oval(new SKRect(20, 86, 80, 95))) Shadow(c, sh, 0, 3, 60);
        using var box = RoundRect(new SKRect(16, 38, 84, 90), 8);
        Glossy(c, box, pal.Light, pal.Mid, pal.Dark, pal.Outline, 3, 0.4f);
        using var lid = RoundRect(new SKRect(12, 28, 88, 44), 6);
        Glossy(c, lid, pal.Light, pal.Mid, pal.Dark, pal.Outline, 3, 0.5f);
        using var ribbon = Fill(Hex(0xFFE060));
        using var rl = Stroke(Hex(0xB07A10), 2);
        // The ribbon runs from the top of the lid at 28 to the bottom of the box at 90, so it has
        // to be drawn after both.
        c.DrawRect(44, 28, 12, 62, ribbon);
        c.DrawRect(44, 28, 12, 62, rl);
        foreach (int side in new[] { -1, 1 })
        {
            var bow = new SKPath();
            bow.MoveTo(50, 28);
            // The loop leaves the ribbon's top centre and comes back 6 units to the side; side
            // mirrors it for the other half of the bow.
            bow.CubicTo(50 + side * 10, 8, 50 + side * 30, 14, 50 + side * 6, 28);
            bow.Close();
            Glossy(c, bow, Hex(0xFFF4A0), Hex(0xFFD040), Hex(0xD09010), Hex(0x906010), 2, 0);
        }
    }

    private static void PaintRandomBox(SKCanvas c, int col)
    {
        using (var sh = Oval(new SKRect(20, 86, 80, 95))) Shadow(c, sh, 0, 3, 60);
        using var box = RoundRect(new SKRect(14, 16, 86, 88), 14);
        // A colour of 6 or more has no palette, so the box gets the rainbow sweep instead. Glossy
        // is not used on this path, which is why the sheen and the outline are added by hand.
        if (col >= 6)
        {
            using var sweep = new SKPaint { IsAntialias = true, Shader = SKShader.CreateSweepGradient(new SKPoint(50, 52), RainbowColors, null) };
            c.DrawPath(box, sweep);
            Sheen(c, box, 0.5f);
            using var o = Stroke(Hex(0x4A2280), 3);
            c.DrawPath(box, o);
        }
        else
        {
            Palette pal = Birds[col];
            Glossy(c, box, pal.Light, pal.Mid, pal.Dark, pal.Outline, 3, 0.5f);
        }
        using var inner = Stroke(SKColors.White.WithA(130), 2);
        c.DrawRoundRect(new SKRect(20, 22, 80, 82), 10, 10, inner);
        GameText(c, "?", 50, 54, 58, 60, SKColors.White, Hex(0xFFE8A0), Hex(0x40205A), 3);
    }

    private static void PaintTimeBomb(SKCanvas c, int col)
    {
        // Colours from 6 up get a neutral grey set instead of a clamped bird colour. The last
        // three entries are not read in this method.
        Palette pal = col < 6 ? Birds[col] : new Palette(Hex(0x8A8AA0), Hex(0x4A4A60), Hex(0x24243A), Hex(0x101020), Hex(0xFFFFFF), Hex(0xFFFFFF), Hex(0x000000));
        using (var sh = Oval(new SKRect(22, 86, 78, 95))) Shadow(c, sh, 0, 3, 60);
        using var ball = Circle(50, 56, 36);
        Glossy(c, ball, pal.Light, pal.Mid, pal.Dark, pal.Outline, 3, 0.5f);
        using var neck = RoundRect(new SKRect(40, 14, 60, 26), 3);
        Glossy(c, neck, Hex(0xC0C4D0), Hex(0x8A90A0), Hex(0x50566A), Hex(0x30343F), 2, 0);
        var fuse = new SKPath();
        fuse.MoveTo(50, 14);
        fuse.QuadTo(56, 4, 66, 7);
        using (var s = Stroke(Hex(0x5A3A1A), 3)) c.DrawPath(fuse, s);
        using (var spark = Star(67, 7, 7, 6, 0.35f))
        {
            Glow(c, spark, Hex(0xFFB020, 220), 3);
            using var f = Fill(Hex(0xFFF3A0));
            c.DrawPath(spark, f);
        }
        // dial plate where the game draws the countdown digit
        using var plate = Circle(50, 58, 21);
        // The gradient's centre lies up and to the left of the plate's own centre, which makes the
        // plate look lit from that side.
        using (var pf = Radial(new SKPoint(46, 52), 24, SKColors.White, Hex(0xE4E6F0))) c.DrawPath(plate, pf);
        using (var po = Stroke(pal.Outline, 2.4f)) c.DrawPath(plate, po);
        using var tick = Stroke(Hex(0x9090A8), 2);
        for (int i = 0; i < 12; i++)
        {
            // Twelve ticks 30 degrees apart, from radius 17 to 19.5, inside the plate's radius of
            // 21. They keep to the rim so the middle stays free for the digit.
            double a = i * Math.PI / 6;
            c.DrawLine(50 + 17 * (float)Math.Cos(a), 58 + 17 * (float)Math.Sin(a), 50 + 19.5f * (float)Math.Cos(a), 58 + 19.5f * (float)Math.Sin(a), tick);
        }
    }

    // ---- rune hat, worn on top of the head ----
    private static void PaintRuneHat(SKCanvas c, int col, float w, float h)
    {
        Palette pal = Birds[Math.Min(col, 5)];
        var brim = new SKRect(26, 20, 74, 30);
        using (var b = Oval(brim)) Shadow(c, b, 2, 2, 80);
        var cone = new SKPath();
        cone.MoveTo(34, 25);
        cone.QuadTo(44, 0, 58, -6);
        cone.QuadTo(56, 6, 66, 25);
        cone.Close();
        c.Save();
        // Moves the hat down 6 units, so that the cone's tip, drawn at y = -6, reaches the top
        // edge of the picture. The star is drawn under the same shift and stays on the tip.
        c.Translate(0, 6);
        Glossy(c, cone, pal.Light, pal.Mid, pal.Dark, pal.Outline, 2.4f, 0.4f);
        using (var b = Oval(brim)) Glossy(c, b, pal.Light, pal.Mid, pal.Dark, pal.Outline, 2.4f, 0.3f);
        c.Save();
        // The band is a plain rectangle wider than the cone, and this clip gives it slanted ends.
        // The inner Save and Restore end the clip but keep the shift for the star.
        c.ClipPath(cone, antialias: true);
        using (var band = Fill(Hex(0xFFE060))) c.DrawRect(30, 17, 40, 5, band);
        c.Restore();
        using (var st = Star(58, -6, 5.5f)) Glossy(c, st, Hex(0xFFFBD0), Hex(0xFFD840), Hex(0xD09010), Hex(0x805A08), 1.4f, 0);
        c.Restore();
    }

    // ---- flying goal pictures ----
    private static void PaintTargetEffect(SKCanvas c, string key, float w, float h)
    {
        int col = ColorOf(key);
        // Looks for the type anywhere in the key, while PaintPiece compares only its start.
        if (key.Contains("BT_FISH", StringComparison.Ordinal))
        {
            c.Save();
            // The fish is drawn 200 by 300. These steps move its centre (100, 150) to the origin,
            // shrink it to 66 by 99 and put it in the middle of the 100-unit picture; the last
            // transform listed acts on the points first.
            c.Translate(50, 50);
            c.Scale(0.33f);
            c.Translate(-100, -150);
            PaintFish(c, 200, 300);
            c.Restore();
        }
        else if (key.Contains("BT_RAINBOW", StringComparison.Ordinal)) PaintRainbow(c);
        else if (key.Contains("BT_GIFT", StringComparison.Ordinal)) PaintGift(c, col);
        else if (key.Contains("BT_FRUIT", StringComparison.Ordinal)) PaintFruit(c, col);
        else if (key.Contains("BT_NUT", StringComparison.Ordinal)) PaintNut(c, 0);
        else if (key.Contains("BT_RUNE", StringComparison.Ordinal)) PaintRuneHat(c, col, w, h);
        else
        {
            // The fallback bird needs its face painted on, because PaintBird leaves the eyes out.
            PaintBird(c, Math.Min(col, 5));
            PaintFace(c, Math.Min(col, 5));
        }
    }

    // ---- fish hiding under the jelly: two cells wide, three tall, head up ----
    private static void PaintFish(SKCanvas c, float w, float h)
    {
        // Only the horizontal centre follows the width. The heights are fixed numbers for a
        // picture 300 units tall.
        float cx = w / 2;
        var body = new SKPath();
        body.MoveTo(cx, 12);
        // The control points reach 78 units out, but the curve itself only gets to about 55 from
        // the centre, at its widest near y = 112.
        body.CubicTo(cx + 78, 40, cx + 70, 180, cx, 222);
        body.CubicTo(cx - 70, 180, cx - 78, 40, cx, 12);
        body.Close();
        var tail = new SKPath();
        // The tail begins at 210, 12 units above the end of the body. It is drawn first, so the
        // body covers the joint.
        tail.MoveTo(cx, 210);
        tail.CubicTo(cx + 40, 240, cx + 60, 290, cx + 40, 292);
        tail.QuadTo(cx, 268, cx - 40, 292);
        tail.CubicTo(cx - 60, 290, cx - 40, 240, cx, 210);
        tail.Close();
        Glossy(c, tail, Hex(0xFFD080), Hex(0xFF9020), Hex(0xD05A00), Hex(0x803000), 4, 0);
        foreach (int side in new[] { -1, 1 })
        {
            var fin = new SKPath();
            // The fin's two ends lie 50 and 48 units out, inside the body at those heights, and
            // are hidden when the body is painted over them.
            fin.MoveTo(cx + side * 50, 110);
            fin.QuadTo(cx + side * 92, 120, cx + side * 86, 160);
            fin.QuadTo(cx + side * 66, 140, cx + side * 48, 140);
            fin.Close();
            Glossy(c, fin, Hex(0xFFD080), Hex(0xFF9020), Hex(0xD05A00), Hex(0x803000), 3, 0);
        }
        Glossy(c, body, Hex(0xFFE0A0), Hex(0xFFA030), Hex(0xE06010), Hex(0x803000), 5, 0.6f);
        using (var stripe = Fill(SKColors.White.WithA(220)))
        using (var so = Stroke(Hex(0x803000), 3))
        {
            c.Save();
            // The stripes are rectangles wider than the fish; the clip cuts them and their edge
            // lines to the curve of the body.
            c.ClipPath(body, antialias: true);
            foreach (float y in new[] { 96f, 160f })
            {
                var band = new SKRect(cx - 90, y - 10, cx + 90, y + 10);
                c.DrawRect(band, stripe);
                c.DrawLine(band.Left, band.Top, band.Right, band.Top, so);
                c.DrawLine(band.Left, band.Bottom, band.Right, band.Bottom, so);
            }
            c.Restore();
        }
        using var eyeW = Fill(SKColors.White);
        using var eyeB = Fill(Hex(0x201020));
        using var eyeO = Stroke(Hex(0x803000), 2.5f);
        foreach (int side in new[] { -1, 1 })
        {
            c.DrawCircle(cx + side * 20, 56, 12, eyeW);
            c.DrawCircle(cx + side * 20, 56, 12, eyeO);
            // The pupils sit 1 unit and the highlights 3 units nearer the middle than the whites,
            // mirrored for each side.
            c.DrawCircle(cx + side * 19, 58, 7, eyeB);
            c.DrawCircle(cx + side * 17, 54, 2.6f, eyeW);
        }
        using var mouth = Stroke(Hex(0x803000), 3);
        var m = new SKPath();
        // The head points up, so the mouth at y = 30 lies above the eyes at 56.
        m.MoveTo(cx - 8, 30);
        m.QuadTo(cx, 36, cx + 8, 30);
        c.DrawPath(m, mouth);
    }
}
