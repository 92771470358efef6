/*
 * Draws the game's interface art with SkiaSharp: buttons, panels, icons, bars, the logo, map
 * parts, backgrounds, goal icons, items and notices. A painter takes a canvas, a size in pixels
 * and often a key that selects the picture, then lays shapes down back to front, typically shadow,
 * body, shine and outline. Larger pictures reuse smaller ones, such as the lock on map buttons, by
 * moving and scaling the canvas between Save and Restore. Two lookup tables, only read here,
 * supply button colours and notice wording. Background scenery is scattered by a generator built
 * from the key.
 */
using SkiaSharp;
using static Plumora.Desktop.Art.Brush;

namespace Plumora.Desktop.Art;

public static partial class ArtPainter
{
    /// <summary>
    /// PaintRoundButton and PaintMapButton index this table directly with the tone names in their
    /// switches, so removing or renaming one of those entries makes them throw. PaintButton takes
    /// its colour name from the caller and falls back to green instead.
    /// </summary>
    private static readonly Dictionary<string, (uint Light, uint Mid, uint Dark, uint Outline)> ButtonTones = new()
    {
        ["green"] = (0xA8F070, 0x52C030, 0x2E8A18, 0x1A5A0C),
        ["orange"] = (0xFFD890, 0xFFA030, 0xE06A10, 0x8A3A04),
        ["blue"] = (0x98DCFF, 0x3AA0F0, 0x1A62C0, 0x0C3A7A),
        ["red"] = (0xFFA0A0, 0xF04848, 0xB81C28, 0x700C14),
        ["purple"] = (0xDCB8FF, 0xA066F0, 0x6A34B8, 0x3C1474),
        ["grey"] = (0xE0E4EC, 0xA8B0C0, 0x6A7488, 0x3A4252),
        ["pink"] = (0xFFC8E4, 0xFF70B8, 0xD03C8C, 0x801A56),
    };

    /// <summary>Candy button: a darker lip under a glossy face.</summary>
    private static void PaintButton(SKCanvas c, string color, float w, float h)
    {
        // The fallback argument is evaluated on each call, even when the colour is found, so the
        // "green" entry has to exist for any button to be painted.
        var t = ButtonTones.GetValueOrDefault(color, ButtonTones["green"]);
        float rad = h * 0.42f;
        // The lip ends at h - 3 and the face at h - 11, so 8 pixels of the dark outline colour
        // stay visible under the face and give the button its thickness.
        var lip = new SKRect(3, 8, w - 3, h - 3);
        using (var lp = RoundRect(lip, rad))
        {
            Shadow(c, lp, 3, 3, 80);
            using var f = Fill(Hex(t.Outline));
            c.DrawPath(lp, f);
        }
        using var face = RoundRect(new SKRect(5, 4, w - 5, h - 11), rad);
        using (var f = Vertical(4, h - 11, Hex(t.Light), Hex(t.Mid), Hex(t.Dark))) c.DrawPath(face, f);
        // The white fades from alpha 150 to fully clear at 0.45h, exactly where the rounded
        // rectangle ends, so its lower edge leaves no visible line.
        using (var hi = Vertical(6, h * 0.45f, SKColors.White.WithA(150), SKColors.White.WithA(0)))
            c.DrawRoundRect(new SKRect(16, 8, w - 16, h * 0.45f), rad * 0.7f, rad * 0.7f, hi);
        // The outline goes round lip and face together, and comes last so that neither covers it.
        // It is centred on a rectangle 3 pixels in, so half its 3.5 width still fits inside the
        // canvas edge.
        using var o = Stroke(Hex(t.Outline), 3.5f);
        c.DrawRoundRect(new SKRect(3, 3, w - 3, h - 3), rad, rad, o);
    }

    private static void PaintRoundButton(SKCanvas c, string icon, float w, float h)
    {
        // Tones group the icons by role, and the "_off" names turn grey to look inactive. Names
        // without an arm, such as "pause", "settings", "menu" and "user", become blue. A tone
        // returned here must be a key of ButtonTones.
        string tone = icon switch
        {
            "play" => "green",
            "back" => "orange",
            "close" => "red",
            "sound" or "music" => "purple",
            "sound_off" or "music_off" => "grey",
            "shop" or "plus" => "pink",
            "mission" or "mapreward" => "green",
            "daily" => "orange",
            _ => "blue",
        };
        var t = ButtonTones[tone];
        // The radius comes from the width alone and the height only places the centre, so the
        // canvas should be about square. For w = 100 the radius is 46 and the glyph's half size
        // 23.
        float cx = w / 2, cy = h / 2, r = w / 2 - 4;
        using (var lip = Circle(cx, cy + 3, r))
        {
            Shadow(c, lip, 3, 3, 80);
            using var f = Fill(Hex(t.Outline));
            c.DrawPath(lip, f);
        }
        // Moving the face up 1 and shrinking it by 2 puts its bottom at cy + r - 3, while the lip
        // reaches cy + r + 3. The dark crescent between them reads as the button's edge.
        using var face = Circle(cx, cy - 1, r - 2);
        using (var f = Vertical(cy - r, cy + r, Hex(t.Light), Hex(t.Mid), Hex(t.Dark))) c.DrawPath(face, f);
        Sheen(c, face, 0.55f);
        using (var o = Stroke(Hex(t.Outline), 3)) c.DrawCircle(cx, cy, r, o);
        using var glyph = IconGlyph(icon, cx, cy - 1, r * 0.5f);
        Shadow(c, glyph, 2, 1, 90);
        using (var gf = Fill(SKColors.White)) c.DrawPath(glyph, gf);
        // IconGlyph returns the same shape for the on and off names, so the muted state is shown
        // by this red slash, drawn after the glyph to lie on top of it.
        if (icon.EndsWith("_off", StringComparison.Ordinal))
        {
            using var slash = Stroke(Hex(0xE03030), 6);
            c.DrawLine(cx - r * 0.55f, cy + r * 0.55f, cx + r * 0.55f, cy - r * 0.55f, slash);
        }
    }

    /// <summary>White icon shapes for round buttons, filled paths centred on (cx, cy) with half size s.</summary>
    private static SKPath IconGlyph(string icon, float cx, float cy, float s)
    {
        // The caller owns the returned path and must dispose it, as PaintRoundButton does with its
        // using. The path gets filled, not stroked, so line work has to be turned into an outline
        // with area before it is added. Offsets are fractions of s, with negative y upwards.
        var p = new SKPath();
        switch (icon)
        {
            case "pause":
                p.AddRoundRect(new SKRect(cx - s * 0.7f, cy - s * 0.75f, cx - s * 0.2f, cy + s * 0.75f), 3, 3);
                p.AddRoundRect(new SKRect(cx + s * 0.2f, cy - s * 0.75f, cx + s * 0.7f, cy + s * 0.75f), 3, 3);
                break;
            case "play":
                p.MoveTo(cx - s * 0.5f, cy - s * 0.8f);
                p.LineTo(cx + s * 0.85f, cy);
                p.LineTo(cx - s * 0.5f, cy + s * 0.8f);
                p.Close();
                break;
            case "back":
                p.MoveTo(cx - s * 0.9f, cy);
                p.LineTo(cx - s * 0.1f, cy - s * 0.8f);
                p.LineTo(cx - s * 0.1f, cy - s * 0.3f);
                p.LineTo(cx + s * 0.85f, cy - s * 0.3f);
                p.LineTo(cx + s * 0.85f, cy + s * 0.3f);
                p.LineTo(cx - s * 0.1f, cy + s * 0.3f);
                p.LineTo(cx - s * 0.1f, cy + s * 0.8f);
                p.Close();
                break;
            case "close":
            {
                using var x = new SKPath();
                x.MoveTo(cx - s * 0.65f, cy - s * 0.65f); x.LineTo(cx + s * 0.65f, cy + s * 0.65f);
                x.MoveTo(cx + s * 0.65f, cy - s * 0.65f); x.LineTo(cx - s * 0.65f, cy + s * 0.65f);
                using var st = Stroke(SKColors.White, s * 0.38f);
                // Two crossing lines enclose no area and would vanish when filled. GetFillPath
                // writes the outline of the thick stroke into p, which makes the cross a fillable
                // shape.
                st.GetFillPath(x, p);
                break;
            }
            case "settings":
            {
                using var gear = Star(cx, cy, s * 0.95f, 8, 0.72f, -90);
                using var eff = SKPathEffect.CreateCorner(s * 0.12f);
                using var pe = new SKPaint { PathEffect = eff };
                // The corner effect rounds the sharp teeth. GetFillPath replaces what p holds, so
                // the centre circle has to be added after this call or it would be lost.
                pe.GetFillPath(gear, p);
                p.AddCircle(cx, cy, s * 0.32f, SKPathDirection.CounterClockwise);
                // Under the even-odd rule the area inside the circle is covered twice, by gear and
                // circle, and so stays empty. The button face shows through it as the axle hole.
                p.FillType = SKPathFillType.EvenOdd;
                break;
            }
            case "sound":
            case "sound_off":
            {
                p.MoveTo(cx - s * 0.9f, cy - s * 0.3f);
                p.LineTo(cx - s * 0.45f, cy - s * 0.3f);
                p.LineTo(cx + s * 0.1f, cy - s * 0.8f);
                p.LineTo(cx + s * 0.1f, cy + s * 0.8f);
                p.LineTo(cx - s * 0.45f, cy + s * 0.3f);
                p.LineTo(cx - s * 0.9f, cy + s * 0.3f);
                p.Close();
                using var waves = new SKPath();
                // Both arcs start 50 degrees above the rightward axis and sweep 100 degrees
                // clockwise, so they bulge to the right evenly about cy. They are stroked into an
                // outline below, because filling an open arc would fill the area out to its chord
                // instead of drawing a thin wave.
                waves.AddArc(new SKRect(cx - s * 0.2f, cy - s * 0.45f, cx + s * 0.6f, cy + s * 0.45f), -50, 100);
                waves.AddArc(new SKRect(cx - s * 0.3f, cy - s * 0.85f, cx + s * 0.95f, cy + s * 0.85f), -50, 100);
                using var st = Stroke(SKColors.White, s * 0.16f);
                using var wp = new SKPath();
                st.GetFillPath(waves, wp);
                p.AddPath(wp);
                break;
            }
            case "music":
            case "music_off":
                p.AddOval(new SKRect(cx - s * 0.85f, cy + s * 0.3f, cx - s * 0.2f, cy + s * 0.85f));
                p.AddOval(new SKRect(cx + s * 0.2f, cy + s * 0.1f, cx + s * 0.85f, cy + s * 0.65f));
                p.AddRect(new SKRect(cx - s * 0.34f, cy - s * 0.7f, cx - s * 0.2f, cy + s * 0.6f));
                p.AddRect(new SKRect(cx + s * 0.71f, cy - s * 0.9f, cx + s * 0.85f, cy + s * 0.4f));
                // The beam runs clockwise, top left to top right and back along the bottom, like
                // the ovals and rectangles before it. With the default winding rule the places
                // where it overlaps the stems therefore stay solid; in the opposite direction they
                // would cancel out into holes.
                p.MoveTo(cx - s * 0.34f, cy - s * 0.7f);
                p.LineTo(cx + s * 0.85f, cy - s * 0.9f);
                p.LineTo(cx + s * 0.85f, cy - s * 0.55f);
                p.LineTo(cx - s * 0.34f, cy - s * 0.35f);
                p.Close();
                break;
            case "shop":
                p.AddRoundRect(new SKRect(cx - s * 0.75f, cy - s * 0.3f, cx + s * 0.75f, cy + s * 0.85f), 4, 4);
                using (var handle = new SKPath())
                {
                    // Starting at 180 degrees and sweeping 180 traces only the top half of the
                    // oval, which forms the handle above the bag. It becomes a stroke outline
                    // first so that it fills as a thin loop and not as a solid half disc.
                    handle.AddArc(new SKRect(cx - s * 0.4f, cy - s * 0.85f, cx + s * 0.4f, cy + s * 0.1f), 180, 180);
                    using var st = Stroke(SKColors.White, s * 0.16f);
                    using var hp = new SKPath();
                    st.GetFillPath(handle, hp);
                    p.AddPath(hp);
                }
                break;
            case "mission":
            {
                // a clipboard with a tick
                p.AddRoundRect(new SKRect(cx - s * 0.65f, cy - s * 0.75f, cx + s * 0.65f, cy + s * 0.85f), 5, 5);
                using var tick = new SKPath();
                tick.MoveTo(cx - s * 0.35f, cy + s * 0.05f);
                tick.LineTo(cx - s * 0.05f, cy + s * 0.35f);
                tick.LineTo(cx + s * 0.4f, cy - s * 0.3f);
                using var st = Stroke(SKColors.White, s * 0.2f);
                using var tp = new SKPath();
                st.GetFillPath(tick, tp);
                p.AddPath(tp);
                // This clip starts above the board and overlaps its top. With the even-odd rule
                // set next, the part above the board is solid, while the overlap from 0.75s to
                // 0.6s above the centre is cut out, as is the tick, so both show the button face
                // instead of merging into the white board.
                p.AddRect(new SKRect(cx - s * 0.3f, cy - s * 0.95f, cx + s * 0.3f, cy - s * 0.6f));
                p.FillType = SKPathFillType.EvenOdd;
                break;
            }
            case "daily":
            case "mapreward":
            {
                // a gift box with a bow
                p.AddRect(new SKRect(cx - s * 0.75f, cy - s * 0.2f, cx + s * 0.75f, cy + s * 0.85f));
                p.AddRect(new SKRect(cx - s * 0.85f, cy - s * 0.5f, cx + s * 0.85f, cy - s * 0.2f));
                p.AddOval(new SKRect(cx - s * 0.6f, cy - s * 0.95f, cx - s * 0.05f, cy - s * 0.5f));
                p.AddOval(new SKRect(cx + s * 0.05f, cy - s * 0.95f, cx + s * 0.6f, cy - s * 0.5f));
                // Both keys share the box, lid and bow. For "mapreward" the vertical band overlaps
                // box and lid, and even-odd turns it into a slit that reads as a ribbon. Box and
                // lid meet at cy - 0.2s without overlapping, so the rule cuts nothing else there.
                if (icon == "mapreward")
                {
                    p.AddRect(new SKRect(cx - s * 0.12f, cy - s * 0.5f, cx + s * 0.12f, cy + s * 0.85f));
                    p.FillType = SKPathFillType.EvenOdd;
                }
                break;
            }
            case "menu":
                // The three bars are centred 0.55s apart and are 0.28s tall. With s = 20 the
                // centres lie at -11, 0 and 11, and each bar is 5.6 high, which leaves gaps of
                // 5.4.
                for (int i = -1; i <= 1; i++)
                    p.AddRoundRect(new SKRect(cx - s * 0.75f, cy + i * s * 0.55f - s * 0.14f, cx + s * 0.75f, cy + i * s * 0.55f + s * 0.14f), 4, 4);
                break;
            case "user":
                // The head ends at cy + 0.07s and the shoulders start at cy + 0.15s, which keeps
                // them apart. The shoulders reach 1.15s down, past the nominal half size, but with
                // the s that PaintRoundButton passes this is still inside the face.
                p.AddCircle(cx, cy - s * 0.35f, s * 0.42f);
                p.AddOval(new SKRect(cx - s * 0.8f, cy + s * 0.15f, cx + s * 0.8f, cy + s * 1.15f));
                break;
            // Names without a case also land here, so a mistyped icon shows up as a plus sign and
            // raises no error.
            default: // plus
                p.AddRoundRect(new SKRect(cx - s * 0.2f, cy - s * 0.8f, cx + s * 0.2f, cy + s * 0.8f), 4, 4);
                p.AddRoundRect(new SKRect(cx - s * 0.8f, cy - s * 0.2f, cx + s * 0.8f, cy + s * 0.2f), 4, 4);
                break;
        }
        return p;
    }

    /// <summary>
    /// The key selects one of four looks, and the special ones return early. Any key not tested
    /// here, known or not, falls through to the large purple frame with the cream centre.
    /// </summary>
    private static void PaintPanel(SKCanvas c, string key, float w, float h)
    {
        if (key == "map_notice")
        {
            // a speech bubble pointing down at the barrier
            var bubble = new SKPath();
            bubble.AddRoundRect(new SKRect(6, 6, w - 6, h - 24), 24, 24);
            bubble.MoveTo(w / 2 - 16, h - 26);
            bubble.LineTo(w / 2, h - 4);
            bubble.LineTo(w / 2 + 16, h - 26);
            bubble.Close();
            // The tail starts 2 pixels above the lower edge of the rounded box, so the two shapes
            // overlap. Simplify merges them into one contour; otherwise the outline would also run
            // across the mouth of the tail. It returns null when it fails, and the unmerged path
            // is then used.
            using var shape = bubble.Simplify() ?? bubble;
            Shadow(c, shape, 3, 3, 90);
            Glossy(c, shape, Hex(0x9A78D8), Hex(0x6A48B0), Hex(0x4A2C88), Hex(0x2A1058), 3.5f, 0.3f);
            return;
        }
        if (key is "panel_row" or "panel_field")
        {
            // Near white, so the list can tint rows; the field gets a firmer edge.
            var r = new SKRect(3, 3, w - 3, h - 5);
            // Rows and fields share shape and fill and differ only in corner radius and edge, so a
            // change to the rectangle or gradient affects both.
            using var shape = RoundRect(r, key == "panel_row" ? 22 : 16);
            Shadow(c, shape, 2, 3, 60);
            using (var f = Vertical(r.Top, r.Bottom, SKColors.White, Hex(0xF1EEF6)))
                c.DrawPath(shape, f);
            using var o = Stroke(key == "panel_row" ? Hex(0xC9C0D8) : Hex(0x7A60A8), key == "panel_row" ? 2 : 3);
            c.DrawPath(shape, o);
            return;
        }
        if (key == "panel_ribbon")
        {
            PaintRibbon(c, w, h, Hex(0xFF7A8A), Hex(0xE83A58), Hex(0x9A1A38));
            return;
        }
        // The insets of outer, inner and highlight depend on one another. Outer sits 6 from the
        // sides and inner 22, which leaves a 16 pixel purple border; the bottom has 4 more pixels
        // of margin than the other sides for both.
        var outer = new SKRect(6, 6, w - 6, h - 10);
        using (var op = RoundRect(outer, 36))
        {
            Shadow(c, op, 6, 8, 110);
            using var f = Vertical(outer.Top, outer.Bottom, Hex(0xB88AF0), Hex(0x7A48C8));
            c.DrawPath(op, f);
            using var o = Stroke(Hex(0x3A1670), 5);
            c.DrawPath(op, o);
        }
        var inner = new SKRect(22, 22, w - 22, h - 26);
        using (var ip = RoundRect(inner, 26))
        {
            using var f = Vertical(inner.Top, inner.Bottom, Hex(0xFFFDF6), Hex(0xFFF1DC));
            c.DrawPath(ip, f);
            using var o = Stroke(Hex(0xD8B8A0), 3);
            c.DrawPath(ip, o);
        }
        // At 12 pixels in and 4 wide, this line covers 10 to 14, which is inside the purple border
        // between 6 and 22. It has to move along if either rectangle changes.
        using var hi = Stroke(SKColors.White.WithA(120), 4);
        c.DrawRoundRect(new SKRect(12, 12, w - 12, h - 16), 30, 30, hi);
    }

    /// <summary>
    /// Shared by the ribbon panel and the notices, which pass their own colours. The swallow-tail
    /// ends are painted first and in the darker tones so that they appear to fold behind the band.
    /// </summary>
    private static void PaintRibbon(SKCanvas c, float w, float h, SKColor light, SKColor mid, SKColor dark)
    {
        float tail = w * 0.1f;
        foreach (int side in new[] { -1, 1 })
        {
            var end = new SKPath();
            // The side value mirrors the shape. For w = 600 the tail is 60: the left end runs from
            // x0 = 4 to x1 = 80 with its notch at 31, the right end from 596 to 520 with its notch
            // at 569. Both inner edges reach 20 pixels under the band, whose sides are at 60 and
            // 540, so no gap can show.
            float x0 = side < 0 ? 4 : w - 4, x1 = side < 0 ? tail + 20 : w - tail - 20;
            end.MoveTo(x1, h * 0.3f);
            end.LineTo(x0, h * 0.3f);
            end.LineTo(x0 + side * -tail * 0.45f, h * 0.6f);
            end.LineTo(x0, h * 0.92f);
            end.LineTo(x1, h * 0.92f);
            end.Close();
            Glossy(c, end, mid, dark, dark, Brush.Mix(dark, SKColors.Black, 0.4f), 3, 0);
        }
        var band = new SKPath();
        band.MoveTo(tail, h * 0.12f);
        // A quadratic curve passes halfway between its control point and the middle of its ends,
        // so the top edge peaks at 0.05h, not at -0.02h. The lower edge likewise reaches 0.71h.
        // Both rise by 0.07h, which keeps the band 0.66h tall along its length.
        band.QuadTo(w / 2, -h * 0.02f, w - tail, h * 0.12f);
        band.LineTo(w - tail, h * 0.78f);
        band.QuadTo(w / 2, h * 0.64f, tail, h * 0.78f);
        band.Close();
        Shadow(c, band, 4, 4, 90);
        using (var f = Vertical(0, h * 0.8f, light, mid, dark)) c.DrawPath(band, f);
        Sheen(c, band, 0.35f);
        using var o = Stroke(Brush.Mix(dark, SKColors.Black, 0.4f), 3.5f);
        c.DrawPath(band, o);
    }

    /// <summary>
    /// PaintMapButton, PaintMapPiece and PaintItem call this too, after setting up the canvas. Most
    /// sizes come from the width, so a square area is expected. A key without a case paints nothing
    /// and reports no error.
    /// </summary>
    private static void PaintIcon(SKCanvas c, string key, float w, float h)
    {
        float cx = w / 2, cy = h / 2;
        switch (key)
        {
            case "star_full":
            case "star_empty":
            {
                using var star = SoftStar(cx, cy + h * 0.04f, w * 0.46f, w * 0.06f);
                Shadow(c, star, 3, 2, 90);
                // Full and empty stars share one path and one shadow and differ only in colours
                // and shine, so a star can change state in place without appearing to move.
                if (key == "star_full") Glossy(c, star, Hex(0xFFFBD0), Hex(0xFFD030), Hex(0xE08A00), Hex(0x8A4A00), 3.5f, 0.6f);
                else Glossy(c, star, Hex(0x9A90B8), Hex(0x6A6090), Hex(0x4A4070), Hex(0x2A2048), 3.5f, 0.25f);
                break;
            }
            case "heart":
            {
                using var heart = Heart(cx, cy + h * 0.04f, w * 0.55f);
                Shadow(c, heart, 3, 2, 90);
                Glossy(c, heart, Hex(0xFFA0B0), Hex(0xF03A5A), Hex(0xA8102C), Hex(0x60081A), 3, 0.6f);
                break;
            }
            case "icon_like":
            {
                using var disc = Circle(cx, cy, w * 0.45f);
                Shadow(c, disc, 2, 2, 80);
                Glossy(c, disc, SKColors.White, Hex(0xFCEFF4), Hex(0xE8C8D6), Hex(0xB05070), 2.5f, 0.4f);
                using var heart = Heart(cx, cy + h * 0.05f, w * 0.48f);
                Glossy(c, heart, Hex(0xFFA0B0), Hex(0xF03A5A), Hex(0xA8102C), Hex(0x60081A), 2, 0.6f);
                break;
            }
            case "coin":
            {
                using var coin = Circle(cx, cy, w * 0.44f);
                Shadow(c, coin, 3, 2, 90);
                Glossy(c, coin, Hex(0xFFF4B0), Hex(0xFFC830), Hex(0xD08A10), Hex(0x7A4A04), 3, 0.5f);
                using var rim = Stroke(Hex(0xB07010, 200), 2.5f);
                c.DrawCircle(cx, cy, w * 0.33f, rim);
                using var star = Star(cx, cy + 1, w * 0.2f);
                using var sf = Fill(Hex(0xFFF4C0));
                c.DrawPath(star, sf);
                using var so = Stroke(Hex(0xB07010), 1.5f);
                c.DrawPath(star, so);
                break;
            }
            case "map_badge":
            {
                // white so the game can tint it
                using var dot = Circle(cx, cy, w * 0.44f);
                Shadow(c, dot, 2, 1.5f, 90);
                Glossy(c, dot, SKColors.White, Hex(0xF4F4F8), Hex(0xC8C8D4), Hex(0x707080), 2.5f, 0.5f);
                break;
            }
            case "lock":
            {
                using var shackle = Stroke(Hex(0x6A7488), w * 0.1f);
                // The arc covers the upper half of its oval and ends at cy - 0.16w, where the two
                // straight legs take over. The legs run down to cy, below the body's top at cy -
                // 0.06w, and the body is painted afterwards to hide their ends.
                c.DrawArc(new SKRect(cx - w * 0.22f, cy - w * 0.38f, cx + w * 0.22f, cy + w * 0.06f), 180, 180, false, shackle);
                c.DrawLine(cx - w * 0.22f, cy - w * 0.16f, cx - w * 0.22f, cy, shackle);
                c.DrawLine(cx + w * 0.22f, cy - w * 0.16f, cx + w * 0.22f, cy, shackle);
                using var body = RoundRect(new SKRect(cx - w * 0.34f, cy - w * 0.06f, cx + w * 0.34f, cy + w * 0.42f), w * 0.08f);
                Shadow(c, body, 2, 2, 90);
                Glossy(c, body, Hex(0xFFF0A0), Hex(0xF0B830), Hex(0xA06A10), Hex(0x6A4008), 2.5f, 0.4f);
                using var hole = Fill(Hex(0x6A4008));
                c.DrawCircle(cx, cy + w * 0.14f, w * 0.06f, hole);
                // The slot starts at the centre of the round hole and is offset by half its own
                // width, so both parts join into one keyhole.
                c.DrawRect(cx - w * 0.025f, cy + w * 0.14f, w * 0.05f, w * 0.14f, hole);
                break;
            }
        }
    }

    /// <summary>
    /// Paints only the empty ring and its dark centre. PaintItem reuses it at 100 by 100 for the
    /// extra step items and puts the amount on top itself.
    /// </summary>
    private static void PaintMovesFrame(SKCanvas c, float w, float h)
    {
        float cx = w / 2, cy = h / 2, r = w / 2 - 6;
        using var ring = Circle(cx, cy, r);
        Shadow(c, ring, 4, 4, 100);
        Glossy(c, ring, Hex(0xD8B8FF), Hex(0xA066F0), Hex(0x5A2CA8), Hex(0x2A0C60), 4, 0.4f);
        using var inner = Circle(cx, cy, r * 0.78f);
        // The centre of the gradient lies 0.3r above the middle of the disc, which places the
        // lighter tone towards the top as if lit from above.
        using (var f = Radial(new SKPoint(cx, cy - r * 0.3f), r, Hex(0x5A3AA0), Hex(0x2A1660))) c.DrawPath(inner, f);
        using var io = Stroke(Hex(0x1A0840), 3);
        c.DrawPath(inner, io);
    }

    /// <summary>
    /// A key ending in "_frame" paints the trough, and anything else paints the fill. The suffix is
    /// tested first, so a score bar's frame looks like the other frames. On equal canvases the fill
    /// sits 4 pixels inside the trough, at 7 against 3.
    /// </summary>
    private static void PaintBar(SKCanvas c, string key, float w, float h)
    {
        var r = new SKRect(3, 3, w - 3, h - 3);
        float rad = r.Height / 2;
        if (key.EndsWith("_frame", StringComparison.Ordinal))
        {
            using var frame = RoundRect(r, rad);
            Shadow(c, frame, 2, 2, 90);
            using var f = Vertical(r.Top, r.Bottom, Hex(0x2A1858), Hex(0x4A3488));
            c.DrawPath(frame, f);
            using var o = Stroke(Hex(0xFFFFFF, 200), 3);
            c.DrawPath(frame, o);
        }
        else
        {
            // Score fills run from green through yellow to orange along their length, so the
            // colour depends on the position in the bar. Other fills are shaded blue from top to
            // bottom and look the same at any point along it.
            bool score = key.StartsWith("bar_score", StringComparison.Ordinal);
            var inner = new SKRect(7, 7, w - 7, h - 7);
            using var fill = RoundRect(inner, inner.Height / 2);
            using (var f = score
                ? Linear(new SKPoint(inner.Left, 0), new SKPoint(inner.Right, 0), Hex(0x60E040), Hex(0xFFE040), Hex(0xFF8030))
                : Vertical(inner.Top, inner.Bottom, Hex(0x90E8FF), Hex(0x30A0F0), Hex(0x1A6AC8)))
                c.DrawPath(fill, f);
            using var hi = Vertical(inner.Top, inner.MidY, SKColors.White.WithA(160), SKColors.White.WithA(0));
            c.DrawRoundRect(new SKRect(inner.Left + 6, inner.Top + 2, inner.Right - 6, inner.MidY), inner.Height / 4, inner.Height / 4, hi);
        }
    }

    private static void PaintLogo(SKCanvas c, float w, float h)
    {
        string text = "Plumora";
        float size = h * 0.62f;
        using SKPath path = TextPath(text, w * 0.47f, h * 0.66f, size, w * 0.9f);
        // The bounds of the finished text place the rainbow, shine, sparkles and bird, so these
        // follow the letters if wording or size changes. They do not include the thick strokes
        // added below.
        SKRect b = path.Bounds;
        Shadow(c, path, 10, 6, 120);
        // Strokes are centred on the letter edge, so 26 reaches 13 pixels outwards and 12 reaches
        // 6. Painted widest first, they leave a 7 pixel purple ring round a 6 pixel white one, and
        // the colour fill then covers the halves that lie inside the letters.
        using (var thick = Stroke(Hex(0x3A1670), 26)) c.DrawPath(path, thick);
        using (var mid = Stroke(SKColors.White, 12)) c.DrawPath(path, mid);
        using (var fill = Linear(new SKPoint(b.Left, b.Top), new SKPoint(b.Right, b.Bottom), Hex(0xFF5A8A), Hex(0xFFA040), Hex(0xFFE050), Hex(0x60D870), Hex(0x40A8FF), Hex(0xA060F0)))
            c.DrawPath(path, fill);
        c.Save();
        // The clip limits the shine rectangle to the letter shapes. It has to be undone before the
        // sparkles and the bird, which lie partly outside the letters and would be cut off.
        c.ClipPath(path, antialias: true);
        using (var sheen = Vertical(b.Top, b.MidY, SKColors.White.WithA(170), SKColors.White.WithA(0)))
            c.DrawRect(new SKRect(b.Left, b.Top, b.Right, b.MidY), sheen);
        c.Restore();
        using var spark = Fill(SKColors.White);
        foreach (var (x, y, r) in new[] { (b.Left + 10, b.Top + 4, 12f), (b.Right - 30, b.Bottom - 10, 9f), (b.MidX, b.Top - 14, 8f) })
            using (var st = Star(x, y, r, 4, 0.28f)) c.DrawPath(st, spark);
        // the red bird perches on the last letter
        c.Save();
        // Moving comes before scaling, so the offsets are canvas pixels and are not multiplied by
        // 1.25. The bird is painted before its face, because the face lies on top of it.
        c.Translate(b.Right - 80, b.Top - 98);
        c.Scale(1.25f);
        PaintBird(c, 0);
        PaintFace(c, 0);
        c.Restore();
    }

    /// <summary>
    /// The barrier is a separate wooden gate and returns early. The other keys share one round
    /// button whose tone shows the state: pink for the current level, grey for a locked one, and
    /// blue for any other key.
    /// </summary>
    private static void PaintMapButton(SKCanvas c, string key, float w, float h)
    {
        if (key == "map_barrier")
        {
            using var gate = RoundRect(new SKRect(6, 20, w - 6, h - 8), 18);
            Shadow(c, gate, 4, 4, 90);
            Glossy(c, gate, Hex(0xE8C088), Hex(0xB07840), Hex(0x6A4018), Hex(0x402408), 4, 0.3f);
            using var plank = Stroke(Hex(0x5A3410), 3);
            // Lines start at 40 and repeat every 44 pixels until 20 before the right edge, so a
            // wider gate gets more planks, not wider ones. For w = 200 they fall at 40, 84, 128
            // and 172.
            for (float x = 40; x < w - 20; x += 44) c.DrawLine(x, 24, x, h - 12, plank);
            c.Save();
            // Half of the 80 pixel lock is 40; using 36 vertically sets it 4 pixels below the
            // middle of the canvas, because the gate itself starts lower, at 20, and ends 8 from
            // the bottom.
            c.Translate(w / 2 - 40, h / 2 - 36);
            PaintIcon(c, "lock", 80, 80);
            c.Restore();
            return;
        }
        float cx = w / 2, cy = h / 2, r = w / 2 - 6;
        string tone = key switch { "map_level_current" => "pink", "map_level_locked" => "grey", _ => "blue" };
        var t = ButtonTones[tone];
        // From here on the tone also stands for the state: pink adds the glow and grey, further
        // down, the lock. Changing either colour in the switch above without changing these tests
        // would drop that extra. The glow goes first so that only its rim shows round the button.
        if (tone == "pink")
        {
            using var halo = Circle(cx, cy, r + 2);
            Glow(c, halo, Hex(0xFFF0A0, 220), 6);
        }
        using (var lip = Circle(cx, cy + 4, r))
        {
            Shadow(c, lip, 3, 3, 90);
            using var f = Fill(Hex(t.Outline));
            c.DrawPath(lip, f);
        }
        using var face = Circle(cx, cy, r - 2);
        using (var f = Vertical(cy - r, cy + r, Hex(t.Light), Hex(t.Mid), Hex(t.Dark))) c.DrawPath(face, f);
        Sheen(c, face, 0.55f);
        // The white rim covers r - 8.5 to r - 3.5 and the outline r - 1.5 to r + 1.5, so a thin
        // strip of the face stays visible between them.
        using (var rim = Stroke(SKColors.White, 5)) c.DrawCircle(cx, cy, r - 6, rim);
        using (var o = Stroke(Hex(t.Outline), 3)) c.DrawCircle(cx, cy, r, o);
        if (tone == "grey")
        {
            c.Save();
            c.Translate(cx - 30, cy - 30);
            // The lock is painted for an 80 unit square and shrunk to 60 pixels, hence the offset
            // of 30 to centre it. The f suffix matters: with whole numbers 60 / 80 would be 0 and
            // the lock would vanish.
            c.Scale(60 / 80f);
            PaintIcon(c, "lock", 80, 80);
            c.Restore();
        }
    }

    /// <summary>
    /// Keys select small map parts, and a key without a case leaves the canvas untouched. Circles
    /// and ticks follow the width, but several offsets are fixed pixels, so check those when an
    /// image size changes.
    /// </summary>
    private static void PaintMapPiece(SKCanvas c, string key, float w, float h)
    {
        float cx = w / 2, cy = h / 2;
        switch (key)
        {
            case "map_path_dot":
            {
                // near white: the map tints it per region
                using var dot = Circle(cx, cy, w * 0.4f);
                Shadow(c, dot, 1.5f, 1.5f, 80);
                Glossy(c, dot, SKColors.White, Hex(0xF8F4EC), Hex(0xD8D0C0), Hex(0x9A9080), 2, 0.4f);
                break;
            }
            case "map_avatar":
            {
                using var frame = Circle(cx, cy, w * 0.46f);
                Shadow(c, frame, 3, 3, 100);
                Glossy(c, frame, Hex(0xFFC8E4), Hex(0xFF70B8), Hex(0xD03C8C), Hex(0x801A56), 3, 0.4f);
                using var inner = Circle(cx, cy, w * 0.38f);
                using (var f = Radial(new SKPoint(cx, cy - 10), w * 0.4f, Hex(0xE8F6FF), Hex(0xA8D8FF))) c.DrawPath(inner, f);
                c.Save();
                // The clip keeps the bird inside the round window, and Restore undoes clip, move
                // and scale together. The bird's offset and its 0.72 scale do not depend on w,
                // unlike the circles, so a different canvas size needs new values here.
                c.ClipPath(inner, antialias: true);
                c.Translate(cx - 36, cy - 30);
                c.Scale(0.72f);
                PaintBird(c, 0);
                PaintFace(c, 0);
                c.Restore();
                break;
            }
            case "map_gate":
            {
                using var bar = RoundRect(new SKRect(4, h * 0.3f, w - 4, h * 0.7f), h * 0.2f);
                Shadow(c, bar, 3, 3, 90);
                using (var f = Fill(SKColors.White)) c.DrawPath(bar, f);
                c.Save();
                c.ClipPath(bar, antialias: true);
                // Stripes are 18 wide at a spacing of 36, which makes red and white equal. Each
                // one leans 18 pixels to the right from the bottom to the top of the canvas. They
                // ignore the bar's height and rounded ends, and the clip trims them to its shape.
                using (var red = Fill(Hex(0xE8383C)))
                    for (float x = -10; x < w; x += 36)
                    {
                        var stripe = new SKPath();
                        stripe.MoveTo(x, h); stripe.LineTo(x + 18, h); stripe.LineTo(x + 36, 0); stripe.LineTo(x + 18, 0);
                        stripe.Close();
                        c.DrawPath(stripe, red);
                    }
                c.Restore();
                Sheen(c, bar, 0.4f);
                // This comes after the Restore because the clip would otherwise cut away the outer
                // half of the line.
                using var o = Stroke(Hex(0x6A1010), 2.5f);
                c.DrawPath(bar, o);
                break;
            }
            case "map_gate_post":
            {
                using var post = Circle(cx, cy, w * 0.42f);
                Shadow(c, post, 3, 3, 100);
                Glossy(c, post, Hex(0xE8C088), Hex(0xB07840), Hex(0x6A4018), Hex(0x402408), 3, 0.4f);
                using var ring = Stroke(Hex(0x6A4018, 180), 2.5f);
                c.DrawCircle(cx, cy, w * 0.28f, ring);
                break;
            }
            case "map_gate_sign":
                PaintIcon(c, "lock", w, h);
                break;
            case "map_gate_sign_open":
            case "icon_tick":
            {
                using var disc = Circle(cx, cy, w * 0.44f);
                Shadow(c, disc, 2, 2, 90);
                Glossy(c, disc, Hex(0xA8F070), Hex(0x52C030), Hex(0x2E8A18), Hex(0x1A5A0C), 3, 0.5f);
                var tick = new SKPath();
                tick.MoveTo(cx - w * 0.2f, cy);
                tick.LineTo(cx - w * 0.05f, cy + w * 0.16f);
                tick.LineTo(cx + w * 0.22f, cy - w * 0.16f);
                // The same open path is stroked twice, dark and then white. The widths 0.14w and
                // 0.09w leave a dark edge of 0.025w on both sides, or 2.5 pixels at w = 100.
                using (var sh = Stroke(Hex(0x1A5A0C), w * 0.14f)) c.DrawPath(tick, sh);
                using (var s = Stroke(SKColors.White, w * 0.09f)) c.DrawPath(tick, s);
                break;
            }
        }
    }

    // ---- full-canvas backgrounds ----
    private static void PaintBackground(SKCanvas c, string key, float w, float h)
    {
        // One generator serves the whole picture, so positions depend on the order of the calls to
        // it. Adding, removing or moving a Next call shifts the values that later shapes receive
        // and rearranges the scene.
        var rng = new PaintRng(key);
        switch (key)
        {
            case "bg_loading":
            {
                using (var g = Vertical(0, h, Hex(0x2A1660), Hex(0x6A3AB0), Hex(0xE070B0))) c.DrawRect(0, 0, w, h, g);
                using var star = Fill(SKColors.White.WithA(200));
                // Stars stay within the top 80% of the canvas, the same fraction that is passed to
                // Hills below. The hills are painted last, over whatever lies behind them.
                for (int i = 0; i < 90; i++) c.DrawCircle(rng.Next(w), rng.Next(h * 0.8f), 0.8f + rng.Next(2.2f), star);
                for (int i = 0; i < 6; i++)
                    using (var s = Star(rng.Next(w), rng.Next(h * 0.7f), 8 + rng.Next(8), 4, 0.3f)) c.DrawPath(s, star);
                Hills(c, w, h, Hex(0x4A2C80), Hex(0x3A1E68), 0.8f, key);
                break;
            }
            case "bg_play":
            {
                using (var g = Vertical(0, h, Hex(0x8ED0FF), Hex(0xC8E8FF), Hex(0xF4E4FF))) c.DrawRect(0, 0, w, h, g);
                using var dot = Fill(SKColors.White.WithA(60));
                // Odd rows shift by half the 52 pixel spacing, which gives a staggered pattern.
                // The counts are fixed: the last column reaches x = 754 and the last row y = 1300,
                // so a larger canvas needs higher counts to be covered.
                for (int y = 0; y < 26; y++)
                    for (int x = 0; x < 15; x++)
                        c.DrawCircle(x * 52 + (y % 2) * 26, y * 52, 7, dot);
                for (int i = 0; i < 4; i++) Cloud(c, rng.Next(w), 60 + rng.Next(h * 0.15f), 70 + rng.Next(50), 230);
                Hills(c, w, h, Hex(0x8AD070), Hex(0x62B848), 0.86f, key);
                break;
            }
            case "bg_title":
            {
                using (var g = Vertical(0, h, Hex(0x4AB0FF), Hex(0xA8E0FF), Hex(0xFFF0D0))) c.DrawRect(0, 0, w, h, g);
                using (var sun = Radial(new SKPoint(w / 2, h * 0.42f), w * 0.8f, Hex(0xFFF8D0, 200), Hex(0xFFF8D0, 0))) c.DrawRect(0, 0, w, h, sun);
                using (var rays = Fill(SKColors.White.WithA(40)))
                    for (int i = 0; i < 12; i++)
                    {
                        var p = new SKPath();
                        // Twelve rays start 30 degrees apart and are 0.18 radians, about 10
                        // degrees, wide; ray 1 covers roughly 30 to 40 degrees. Their length of
                        // 1400 pixels is meant to run past the canvas edges, where the flat outer
                        // ends cannot be seen.
                        double a0 = i * Math.PI / 6, a1 = a0 + 0.18;
                        p.MoveTo(w / 2, h * 0.42f);
                        p.LineTo(w / 2 + 1400 * (float)Math.Cos(a0), h * 0.42f + 1400 * (float)Math.Sin(a0));
                        p.LineTo(w / 2 + 1400 * (float)Math.Cos(a1), h * 0.42f + 1400 * (float)Math.Sin(a1));
                        p.Close();
                        c.DrawPath(p, rays);
                    }
                for (int i = 0; i < 6; i++) Cloud(c, rng.Next(w), 80 + rng.Next(h * 0.5f), 60 + rng.Next(70), 220);
                // The birds on the hills are the title's own characters, drawn over this.
                Hills(c, w, h, Hex(0x7ACC58), Hex(0x4AA838), 0.74f, key);
                break;
            }
            default: // map sections, bottom to top: meadow, forest, seaside, snowpeak
            {
                // Only the last character of the key counts: '1' to '4' select the four tone sets
                // in order. The clamp keeps other characters inside the table, so '0' gives the
                // first set and '9' or a letter the last. An empty key throws here.
                int n = Math.Clamp(key[^1] - '1', 0, 3);
                (uint land, uint landDark, uint accent)[] tones =
                {
                    (0x9ADC74, 0x68B850, 0xFFF0A0),
                    (0x6CB85A, 0x3E8A3A, 0xB8E890),
                    (0xF6DFA0, 0xDDBA72, 0x7ED0F0),
                    (0xF2F8FF, 0xC4D8F0, 0xA8D8F8),
                };
                var t = tones[n];
                // Sections stack and alternate mirrored, so both edges share one colour and nothing
                // crosses an edge; the map draws the path and buttons on top.
                using (var g = Vertical(0, h, Hex(t.land), Brush.Mix(Hex(t.land), Hex(t.landDark), 0.3f), Hex(t.land))) c.DrawRect(0, 0, w, h, g);
                using (var bump = Fill(Hex(t.landDark, 80)))
                    for (int i = 0; i < 10; i++)
                    {
                        // The centre stays at least 140 from the top and bottom and the oval is 44
                        // tall on either side, so it ends 96 or more from both edges. Ponds keep
                        // their distance in the same way, with 160 and 26. The sides have no such
                        // margin, and shapes there may be cut off.
                        float bx = rng.Next(w), by = 140 + rng.Next(h - 280);
                        c.DrawOval(new SKRect(bx - 130, by - 44, bx + 130, by + 44), bump);
                    }
                using (var pond = Fill(Hex(t.accent, n == 2 ? (byte)200 : (byte)110)))
                    for (int i = 0; i < (n == 2 ? 4 : 3); i++)
                    {
                        float px = rng.Next(w), py = 160 + rng.Next(h - 320);
                        c.DrawOval(new SKRect(px - 70, py - 26, px + 70, py + 26), pond);
                    }
                for (int i = 0; i < 30; i++)
                {
                    // The margin of 110 suits the tallest scenery: a pine of size 90 has its tip
                    // 90 above y and so stays 20 below the top edge. The step after it moves two
                    // of three items out of the centre lane. At w = 720 an x of 300 is 60 from the
                    // middle and becomes 130, and because the shift equals the limit of 170, a
                    // moved item cannot still be in the lane.
                    float x = rng.Next(w), y = 110 + rng.Next(h - 220);
                    // keep the middle lane a little clearer for the level path
                    if (Math.Abs(x - w / 2) < 170 && i % 3 != 0) x = x < w / 2 ? x - 170 : x + 170;
                    if (n == 0)
                    {
                        if (i % 2 == 0) Tree(c, x, y, 50 + rng.Next(30));
                        else Flowers(c, x, y, (int)rng.Next(6));
                    }
                    else if (n == 1)
                    {
                        if (i % 2 == 0) Pine(c, x, y, 60 + rng.Next(30), false);
                        else Tree(c, x, y, 56 + rng.Next(30));
                    }
                    else if (n == 2) Palm(c, x, y, 60 + rng.Next(26));
                    else Pine(c, x, y, 56 + rng.Next(30), true);
                }
                break;
            }
        }
    }

    /// <summary>
    /// The colour number indexes Birds directly and has to be valid there; the meadow passes whole
    /// numbers taken from rng.Next(6).
    /// </summary>
    private static void Flowers(SKCanvas c, float x, float y, int col)
    {
        Palette pal = Birds[col];
        using var petal = Fill(pal.Mid);
        using var core = Fill(Hex(0xFFE060));
        for (int k = 0; k < 3; k++)
        {
            // Three blooms stand at -24, 0 and +24 from x, and the middle one sits 14 lower, so
            // the clump does not look like a row.
            float fx = x + k * 24 - 24, fy = y + (k % 2) * 14;
            for (int i = 0; i < 5; i++)
            {
                double a = i * Math.PI * 2 / 5;
                c.DrawCircle(fx + 8 * (float)Math.Cos(a), fy + 8 * (float)Math.Sin(a), 6.5f, petal);
            }
            c.DrawCircle(fx, fy, 5, core);
        }
    }

    /// <summary>
    /// The point (x, y) is the top of the trunk, not the foot of the tree. The crown is painted
    /// over the trunk and reaches 0.45s below y, while the trunk goes to 0.6s; for s = 60 only the
    /// last 9 of its 36 pixels show.
    /// </summary>
    private static void Tree(SKCanvas c, float x, float y, float s)
    {
        using var trunk = Fill(Hex(0x8A5A30));
        c.DrawRect(x - s * 0.1f, y, s * 0.2f, s * 0.6f, trunk);
        using var crown = Circle(x, y - s * 0.1f, s * 0.55f);
        Glossy(c, crown, Hex(0xA8F080), Hex(0x4AB038), Hex(0x2A7A20), Hex(0x1A5014), 2, 0.3f);
    }

    private static void Palm(SKCanvas c, float x, float y, float s)
    {
        using var trunk = Stroke(Hex(0xA87040), s * 0.16f);
        c.DrawLine(x, y + s * 0.8f, x + s * 0.1f, y, trunk);
        using var leaf = Stroke(Hex(0x38A040), s * 0.14f);
        for (int i = 0; i < 5; i++)
        {
            // The leaves fan over the upper half circle, from left to right in steps of 45
            // degrees. Adding 0.2s to the tips makes them droop: the outer two end 0.2s below the
            // crown point and the middle one 0.4s above it.
            double a = Math.PI + i * Math.PI / 4;
            c.DrawLine(x + s * 0.1f, y, x + s * 0.1f + s * 0.6f * (float)Math.Cos(a), y + s * 0.6f * (float)Math.Sin(a) + s * 0.2f, leaf);
        }
    }

    /// <summary>
    /// Size s is the height from (x, y) to the tip. The trunk goes first, so the lowest tier, which
    /// ends at y + 0.31s, covers its start at y + 0.3s.
    /// </summary>
    private static void Pine(SKCanvas c, float x, float y, float s, bool snow)
    {
        using var trunk = Fill(Hex(0x7A4A24));
        c.DrawRect(x - s * 0.08f, y + s * 0.3f, s * 0.16f, s * 0.3f, trunk);
        for (int tier = 0; tier < 3; tier++)
        {
            var p = new SKPath();
            // Tiers are 0.55s tall but only 0.38s apart, so each lower one overlaps the one above
            // by 0.17s. Half widths grow from 0.3s through 0.4s to 0.5s, which gives the tree its
            // taper.
            float top = y - s + tier * s * 0.38f, half = s * (0.3f + tier * 0.1f);
            p.MoveTo(x, top);
            p.LineTo(x + half, top + s * 0.55f);
            p.LineTo(x - half, top + s * 0.55f);
            p.Close();
            Glossy(c, p, Hex(0x6AB888), Hex(0x2E7A58), Hex(0x1A5038), Hex(0x0E3020), 1.6f, 0);
            if (snow)
            {
                using var cap = Fill(SKColors.White);
                var sc = new SKPath();
                sc.MoveTo(x, top);
                // The cap takes 0.25 of the tier's 0.55 height, about 45%, and so 0.45 of its half
                // width. This keeps its sides on the slopes of the tier; change both numbers
                // together.
                sc.LineTo(x + half * 0.45f, top + s * 0.25f);
                sc.LineTo(x - half * 0.45f, top + s * 0.25f);
                sc.Close();
                c.DrawPath(sc, cap);
            }
        }
    }

    // ---- goal icons, items, notices ----
    private static void PaintTargetIcon(SKCanvas c, string key, float w, float h)
    {
        int code = TrailingNumber(key);
        c.Save();
        // From here on the shapes use a 100 by 100 space whatever the canvas size. A canvas that
        // is not square stretches the picture.
        c.Scale(w / 100f, h / 100f);
        switch (code)
        {
            case >= 1 and <= 6:
                // Bird codes run from 1 to 6 while the painters count from 0, hence the
                // subtraction. Codes 37 to 42 are mapped to hats 0 to 5 in the same way.
                PaintBird(c, code - 1);
                PaintFace(c, code - 1);
                break;
            case 8: PaintFruit(c, 0); break;
            case 33: PaintFlower(c); break;
            case 34:
                // The last transform acts on the points first: the 200 by 300 fish is centred on
                // the origin, shrunk to 66 by 99 and then moved to the middle. Its corner (200,
                // 300) ends at (83, 99.5), just inside the space.
                c.Translate(50, 50);
                c.Scale(0.33f);
                c.Translate(-100, -150);
                PaintFish(c, 200, 300);
                break;
            case 11: PaintChocolate(c, 1); break;
            case 36: PaintNut(c, 0); break;
            case >= 37 and <= 42:
                // A hat point (x, y) lands at (1.8x - 40, 1.8y + 10), so x = 50 stays in the
                // middle while the picture grows; (50, 20) becomes (50, 46).
                c.Translate(-40, 10);
                c.Scale(1.8f);
                PaintRuneHat(c, code - 37, 100, 100);
                break;
            default: PaintFallback(c, 100, 100); break;
        }
        c.Restore();
    }

    private static void PaintItem(SKCanvas c, string key, float w, float h)
    {
        // The prefix is cut off by length without a check, so callers have to pass a key that
        // starts with "item_". The remaining name is compared with its exact case, and a name
        // without a case gets the random box.
        string item = key["item_".Length..];
        float cx = w / 2, cy = h / 2;
        // every item sits on a soft round plate so icons read as one family
        using (var plate = Circle(cx, cy, w * 0.46f))
        {
            using var f = Radial(new SKPoint(cx, cy - 10), w * 0.5f, Hex(0xFFFFFF, 230), Hex(0xE0D4FF, 200));
            c.DrawPath(plate, f);
            using var o = Stroke(Hex(0xA890E0), 2.5f);
            c.DrawPath(plate, o);
        }
        string? label = null;
        c.Save();
        // The cases below paint in a 100 unit space that becomes 80 pixels, centred on the plate.
        // This size is fixed, while plate and label follow the canvas.
        c.Translate(cx - 40, cy - 40);
        c.Scale(0.8f);
        switch (item)
        {
            case "IT_ADD_HEART_FULL": case "IT_ADD_HEART_MID": case "IT_ADD_HEART_SMALL":
                PaintIcon(c, "heart", 100, 100);
                label = item == "IT_ADD_HEART_FULL" ? "MAX" : item == "IT_ADD_HEART_MID" ? "+3" : "+1";
                break;
            case "IT_CREATE_RANDOM_RAINBOW_BIRD": PaintRainbow(c); break;
            case "IT_CREATE_RANDOM_BOMB": PaintBird(c, 1, "bomb"); PaintFace(c, 1); break;
            case "IT_ADD_STEP_3": case "IT_ADD_STEP_5": case "IT_ADD_STEP_10": case "IT_ADD_STEP_15": case "IT_ADD_STEP_20":
                PaintMovesFrame(c, 100, 100);
                // The amount is read from the name: the text after the last underscore of
                // "IT_ADD_STEP_10" gives "+10". Another step size therefore needs only a case
                // label here.
                label = "+" + item[(item.LastIndexOf('_') + 1)..];
                break;
            case "IT_BOMB": PaintTimeBomb(c, 6); break;
            case "IT_SWITCH":
            {
                using var s = Stroke(Hex(0x30A0F0), 9);
                // With y growing downwards, 200 to 340 degrees runs over the top and 20 to 160
                // along the bottom. The gaps of 40 degrees at the left and right leave room for
                // the arrow heads, whose corners are set by hand to match the arc ends.
                c.DrawArc(new SKRect(18, 18, 82, 82), 200, 140, false, s);
                using var s2 = Stroke(Hex(0xFF8A30), 9);
                c.DrawArc(new SKRect(18, 18, 82, 82), 20, 140, false, s2);
                using var h1 = Fill(Hex(0x30A0F0));
                var a = new SKPath(); a.MoveTo(80, 16); a.LineTo(92, 42); a.LineTo(66, 38); a.Close();
                c.DrawPath(a, h1);
                using var h2 = Fill(Hex(0xFF8A30));
                var b2 = new SKPath(); b2.MoveTo(20, 84); b2.LineTo(8, 58); b2.LineTo(34, 62); b2.Close();
                c.DrawPath(b2, h2);
                break;
            }
            case "IT_COLOR_SWIPER":
            {
                using var stick = Stroke(Hex(0x8A5A30), 9);
                c.DrawLine(24, 84, 62, 40, stick);
                using var st = Star(68, 32, 24);
                Glossy(c, st, Hex(0xFFFBD0), Hex(0xFFD030), Hex(0xE08A00), Hex(0x8A4A00), 2.5f, 0.5f);
                break;
            }
            case "IT_RESORT":
            {
                using var s = Stroke(Hex(0x50C040), 9);
                // A sweep of 300 degrees leaves a 60 degree gap at the top. The arrow head sits at
                // the start of the arc, near (67, 21), so radius and angles cannot change without
                // moving it.
                c.DrawArc(new SKRect(16, 16, 84, 84), -60, 300, false, s);
                using var head = Fill(Hex(0x50C040));
                var a = new SKPath(); a.MoveTo(66, 4); a.LineTo(88, 20); a.LineTo(62, 32); a.Close();
                c.DrawPath(a, head);
                break;
            }
            case "IT_ADD_TIME_TO_TIMEBOMB_5":
                PaintTimeBomb(c, 3);
                label = "+5";
                break;
            case "IT_GOLD_REWARD":
                // Counting down paints the rear coins first. The offsets are (12, -12), (4, -2)
                // and (-4, 8), so the stack steps down to the left and the front coin covers the
                // others.
                for (int i = 2; i >= 0; i--)
                {
                    c.Save();
                    c.Translate(i * 8 - 4, -i * 10 + 8);
                    PaintIcon(c, "coin", 100, 100);
                    c.Restore();
                }
                break;
            case "IT_PET_POINT_REWARD":
            {
                using var pad = Oval(new SKRect(28, 44, 72, 84));
                Glossy(c, pad, Hex(0xFFC4E4), Hex(0xFF72B8), Hex(0xD63C8C), Hex(0x8C1A5C), 2.5f, 0.4f);
                foreach (var (x, y) in new[] { (22f, 36f), (38f, 20f), (62f, 20f), (78f, 36f) })
                    using (var toe = Circle(x, y, 9)) Glossy(c, toe, Hex(0xFFC4E4), Hex(0xFF72B8), Hex(0xD63C8C), Hex(0x8C1A5C), 2.5f, 0.4f);
                break;
            }
            case "IT_EGG":
            {
                using var egg = Oval(new SKRect(24, 10, 76, 90));
                Glossy(c, egg, Hex(0xFFFFFF), Hex(0xFFF0D8), Hex(0xD8C0A0), Hex(0x8A7050), 2.5f, 0.6f);
                using var spot = Fill(Hex(0x80C8FF, 180));
                c.DrawCircle(42, 40, 6, spot);
                c.DrawCircle(60, 62, 8, spot);
                c.DrawCircle(44, 72, 4, spot);
                break;
            }
            default: PaintRandomBox(c, 6); break;
        }
        c.Restore();
        // This comes after the Restore, so its position and size are in canvas pixels and not in
        // the shrunken item space. Items that set no label skip it.
        if (label != null) GameText(c, label, cx + w * 0.18f, cy + h * 0.3f, h * 0.28f, w * 0.6f, SKColors.White, Hex(0xFFE8A0), Hex(0x3A1670), 3);
    }

    /// <summary>
    /// The keys are notice names without the "notice_" prefix. PaintNotice compares some of the
    /// same names when it chooses colours, so a renamed key has to be changed there as well.
    /// </summary>
    private static readonly Dictionary<string, string> NoticeTexts = new()
    {
        ["GN_FAILED"] = "Level Failed",
        ["GN_COMPLETE"] = "Level Complete!",
        ["GN_COLLECT_BIRD"] = "Collect the Birds!",
        ["GN_FIND_THE_FISH"] = "Find the Fish!",
        ["GN_COLLECT_FRUIT"] = "Collect the Fruit!",
        ["GN_COLLECT_HAT"] = "Collect the Hats!",
        ["GN_BEAT_THE_BOSS"] = "Beat the Boss!",
        ["GN_RESORTING"] = "Shuffling...",
        ["GN_NO_MORE_MOVES"] = "No More Moves",
        ["GN_AMAZING"] = "Amazing!",
        ["GN_GOOD"] = "Good!",
        ["GN_EXCELLENT"] = "Excellent!",
    };

    /// <summary>
    /// An unlisted name comes back unchanged and so appears on screen as it is, which makes a
    /// missing entry visible and causes no failure.
    /// </summary>
    public static string NoticeText(string noticeName) => NoticeTexts.GetValueOrDefault(noticeName, noticeName);

    private static void PaintNotice(SKCanvas c, string key, float w, float h)
    {
        // The prefix is dropped by length and not checked, so the key has to start with "notice_"
        // for the lookup to find its text.
        string name = key["notice_".Length..];
        string text = NoticeText(name);
        bool praise = name is "GN_AMAZING" or "GN_GOOD" or "GN_EXCELLENT";
        if (praise)
        {
            // praise floats over the board on its own: big candy letters with sparkles
            (uint top, uint bottom, uint outline) = name switch
            {
                "GN_GOOD" => (0xB8FF90u, 0x40C030u, 0x14500Cu),
                "GN_EXCELLENT" => (0xA8ECFFu, 0x3090F0u, 0x0C2A70u),
                _ => (0xFFF6A0u, 0xFF8A20u, 0x7A1A08u),
            };
            GameText(c, text, w / 2, h / 2, h * 0.62f, w * 0.92f, Hex(top), Hex(bottom), Hex(outline), 7);
            using var sp = Fill(SKColors.White);
            foreach (var (x, y, r) in new[] { (w * 0.08f, h * 0.22f, 14f), (w * 0.93f, h * 0.75f, 12f), (w * 0.85f, h * 0.15f, 9f) })
                using (var st = Star(x, y, r, 4, 0.28f)) c.DrawPath(st, sp);
            return;
        }
        // The tests choose the ribbon colour: grey for bad news, blue for shuffling, green for a
        // completed level. Goal notices and unlisted names share the pink one, so a new goal needs
        // only its text in the table.
        bool bad = name is "GN_FAILED" or "GN_NO_MORE_MOVES";
        bool info = name is "GN_RESORTING";
        if (bad) PaintRibbon(c, w, h, Hex(0xB0A8C8), Hex(0x7A6E9A), Hex(0x463A66));
        else if (info) PaintRibbon(c, w, h, Hex(0x98DCFF), Hex(0x3AA0F0), Hex(0x1A62C0));
        else if (name == "GN_COMPLETE") PaintRibbon(c, w, h, Hex(0xA8F070), Hex(0x52C030), Hex(0x2E8A18));
        else PaintRibbon(c, w, h, Hex(0xFF9AB0), Hex(0xF0487A), Hex(0xA01A48));
        // The text sits at 0.44h and not in the middle of the canvas because the ribbon's band
        // lies high: 0.05h to 0.71h at its centre and 0.12h to 0.78h at its sides.
        GameText(c, text, w / 2, h * 0.44f, h * 0.32f, w * 0.7f, SKColors.White, Hex(0xFFF0C8), Hex(0x2A1040), 4);
    }
}
