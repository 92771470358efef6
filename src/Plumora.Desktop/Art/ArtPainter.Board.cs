/*
 * Draws the pictures of the game board onto an SKCanvas: blockers, cells, jelly, cell markers,
 * effects and background scenery, chosen by a string key or a small number. Dispatchers such as
 * PaintBlocker and PaintEffect read the kind, and sometimes a level or colour number, out of the
 * key, and the drawing code then layers shapes from back to front. Much of it uses fixed
 * coordinates laid out for a 100 by 100 picture, while other parts scale with w and h. Indexes
 * into the colour tables are clamped. No state is kept between calls: scatter comes from a
 * PaintRng seeded with the key, so a key repeats its picture.
 */
using System.Globalization;
using SkiaSharp;
using static Plumora.Desktop.Art.Brush;

namespace Plumora.Desktop.Art;

public static partial class ArtPainter
{
    /// <summary>Kind and level from "powerdown_{kind}" or "powerdown_{kind}_{level}" (level 0: no level yet).</summary>
    private static (string Kind, int Level) ParseBlocker(string key)
    {
        // The prefix is cut by length and not checked, so the caller must pass a key that starts
        // with it; a shorter key throws.
        string rest = key["powerdown_".Length..];
        // Only the last underscore can start a level. "powerdown_Stone3_2" gives ("Stone3", 2),
        // while "powerdown_Cage" has no underscore left after the prefix and gives ("Cage", 0).
        int us = rest.LastIndexOf('_');
        if (us > 0 && int.TryParse(rest[(us + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int lv))
            return (rest[..us], lv);
        // A suffix that is not a number stays part of the kind, so the kind is then matched with
        // its underscore included.
        return (rest, 0);
    }

    /// <summary>
    /// Reads the digits at the end of a name: "Nest3" gives 3 and "Flower" gives 0. Callers that
    /// subtract 1 to get a colour index therefore see -1 when there is no number, and must cope
    /// with it.
    /// </summary>
    private static int TrailingNumber(string s)
    {
        // Walks back from the end; i stops just after the last character that is not a digit, or
        // at 0 when the whole string is digits.
        int i = s.Length;
        while (i > 0 && char.IsDigit(s[i - 1])) i--;
        // With i still at the end there is nothing to parse, and int.Parse would throw on the
        // empty slice, hence the 0. A run of digits too long for an int throws too.
        return i < s.Length ? int.Parse(s[i..], CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>
    /// Splits the key once, then tries the numbered families by prefix before the exact names in
    /// the switch. A kind that matches nothing still gets a picture from PaintFallback.
    /// </summary>
    private static void PaintBlocker(SKCanvas c, string key, float w, float h)
    {
        var (kind, level) = ParseBlocker(key);
        if (kind.StartsWith("Stone", StringComparison.Ordinal))
        {
            // Kinds 5 and up are fixed looks: 5 is brick, anything higher is marble, and neither
            // shows pips. Below 5 the level replaces the kind's own number once there is one, so
            // "Stone3" draws tone 3 with three pips and "Stone3_1" draws tone 1 with one pip.
            int n = TrailingNumber(kind);
            if (n >= 5) PaintStone(c, n == 5 ? 5 : 6, 0);
            else PaintStone(c, level == 0 ? n : level, level == 0 ? n : level);
            return;
        }
        // Names count colours from 1 and the palette counts from 0, so Nest3 passes colour 2. A
        // nest without a number passes -1, which PaintNest draws without eggs.
        if (kind.StartsWith("Nest", StringComparison.Ordinal)) { PaintNest(c, w, h, TrailingNumber(kind) - 1, 3); return; }
        // Same shift from 1 to 0 as for nests, but here -1 is clamped by PaintWalnut and shows the
        // first colour.
        if (kind.StartsWith("Nut", StringComparison.Ordinal)) { PaintWalnut(c, TrailingNumber(kind) - 1); return; }
        switch (kind)
        {
            case "Flower": PaintFlower(c); break;
            case "Cream1": PaintCream(c); break;
            case "Cage": PaintCage(c, 1); break;
            // Only level 1 shows the weaker single cage. Level 0 means no level yet, so it draws
            // the double cage just like level 2.
            case "CageDouble": PaintCage(c, level == 1 ? 1 : 2); break;
            case "BigBlock": PaintCrate(c); break;
            case "Chocolate1": PaintChocolate(c, 1); break;
            // As with the double cage, a missing level draws the full strength and only level 1
            // drops to the lighter bar.
            case "Chocolate2": PaintChocolate(c, level == 1 ? 1 : 2); break;
            // A missing level counts as 3, which gives the core six seeds.
            case "MultiColor": PaintMultiColorCore(c, level == 0 ? 3 : level); break;
            case "MushroomCreator": PaintMushroom(c, false); break;
            case "MushroomCreator2": PaintMushroom(c, true); break;
            case "WengXiang": PaintCoil(c); break;
            case "TimeBomb": PaintTimeBomb(c, 6); break;
            default: PaintFallback(c, w, h); break;
        }
    }

    /// <summary>
    /// Row order is the tone number less one. PaintStone also branches on tones 1, 3, 4, 5 and 6
    /// for texture, so moving a row here means changing those tests as well.
    /// </summary>
    private static readonly (uint Light, uint Mid, uint Dark)[] StoneTones =
    {
        (0xE4E8F0, 0xB8C0CE, 0x7A8496), // level 1: pale
        (0xC8D2E4, 0x8E9CB8, 0x56627E), // 2: blue grey
        (0xA8B0A0, 0x748068, 0x46503C), // 3: mossy
        (0x8A8298, 0x5A5268, 0x302A3C), // 4: dark basalt
        (0xF0D8C0, 0xD09878, 0x8A5A40), // 5: sandstone brick
        (0xF4F4FA, 0xD0D0E0, 0x9090A8), // 6: marble
    };

    /// <summary>A rounded rock block; dots along the bottom show how many hits are left.</summary>
    private static void PaintStone(SKCanvas c, int tone, int dots)
    {
        // Clamping keeps odd tones inside the table: a stone kind with no number arrives as tone 0
        // and gets the first row. The later tests use the unclamped tone, so that stone has the
        // pale colours but no crack.
        var (l, m, d) = StoneTones[Math.Clamp(tone, 1, 6) - 1];
        using var block = RoundRect(new SKRect(4, 4, 96, 96), 16);
        Shadow(c, block, 2, 2, 70);
        Glossy(c, block, Hex(l), Hex(m), Hex(d), Brush.Mix(Hex(d), SKColors.Black, 0.4f), 3, 0.35f);
        using var bevel = Stroke(SKColors.White.WithA(110), 3);
        c.DrawRoundRect(new SKRect(10, 10, 90, 90), 11, 11, bevel);
        if (tone == 5)
        {
            using var mortar = Stroke(Brush.Mix(Hex(d), SKColors.White, 0.3f), 3);
            // Two horizontal joints make three courses. The upright joints below sit at x 50 in
            // the outer courses and at 30 and 70 in the middle one, so the bricks overlap as in a
            // real wall.
            foreach (float y in new[] { 36f, 64f }) c.DrawLine(8, y, 92, y, mortar);
            c.DrawLine(50, 8, 50, 36, mortar);
            c.DrawLine(30, 36, 30, 64, mortar);
            c.DrawLine(70, 36, 70, 64, mortar);
            c.DrawLine(50, 64, 50, 92, mortar);
        }
        else if (tone == 6)
        {
            using var vein = Stroke(Hex(0xA8A8C0, 150), 2);
            var v = new SKPath();
            // Each MoveTo starts a separate vein in the same path, so the two curves are stroked
            // in one call without a line joining them.
            v.MoveTo(14, 30); v.CubicTo(40, 40, 50, 20, 86, 46);
            v.MoveTo(20, 74); v.CubicTo(44, 60, 60, 84, 84, 70);
            c.DrawPath(v, vein);
        }
        else
        {
            // pebbles and cracks give the rock some texture
            using var spot = Fill(Hex(d, 90));
            c.DrawOval(new SKRect(20, 22, 38, 34), spot);
            c.DrawOval(new SKRect(58, 54, 80, 68), spot);
            c.DrawOval(new SKRect(30, 60, 42, 70), spot);
            if (tone == 1)
            {
                using var crack = Stroke(Hex(d), 2.4f);
                var p = new SKPath();
                // The crack runs down in one line, then a second MoveTo goes back to its corner at
                // (56, 44) to start a side branch.
                p.MoveTo(50, 8); p.LineTo(44, 30); p.LineTo(56, 44); p.LineTo(48, 62);
                p.MoveTo(56, 44); p.LineTo(74, 50);
                c.DrawPath(p, crack);
            }
            if (tone == 3)
            {
                using var moss = Fill(Hex(0x70B040, 200));
                c.DrawOval(new SKRect(8, 8, 44, 22), moss);
                c.DrawOval(new SKRect(62, 80, 92, 92), moss);
            }
            if (tone == 4)
            {
                using var fleck = Fill(Hex(0xFFD860, 220));
                foreach (var (x, y) in new[] { (26f, 48f), (64f, 26f), (72f, 74f), (40f, 80f) }) c.DrawCircle(x, y, 2.2f, fleck);
            }
        }
        // Hits left as dice pips, big enough to count at a glance on a phone.
        if (dots <= 0) return;
        // Reached only with at least one hit to show; brick and marble pass 0 and have already
        // returned. Pips come last so that no texture covers them.
        using var pipShadow = Fill(new SKColor(20, 16, 30, 90));
        using var pip = Fill(SKColors.White.WithA(245));
        using var pipO = Stroke(Brush.Mix(Hex(d), SKColors.Black, 0.35f), 2.2f);
        // The count is capped at 4, the largest pattern in StonePips, so a higher number would
        // also show four pips.
        foreach (var (x, y) in StonePips[Math.Clamp(dots, 1, 4) - 1])
        {
            c.DrawCircle(x + 1.2f, y + 1.8f, 7.5f, pipShadow);
            c.DrawCircle(x, y, 7.5f, pip);
            c.DrawCircle(x, y, 7.5f, pipO);
        }
    }

    /// <summary>
    /// Row n - 1 holds the places of n pips. Each pattern is balanced around (50, 52), for example
    /// 35 and 65 across and 37 and 67 down for two pips, so keep that centre when moving a pip.
    /// </summary>
    private static readonly (float X, float Y)[][] StonePips =
    {
        new[] { (50f, 52f) },
        new[] { (35f, 37f), (65f, 67f) },
        new[] { (31f, 33f), (50f, 52f), (69f, 71f) },
        new[] { (33f, 35f), (67f, 35f), (33f, 69f), (67f, 69f) },
    };

    private static void PaintFlower(SKCanvas c)
    {
        using (var leaves = new SKPath())
        {
            // Both leaves are loops of one path that start and end at the stem point (50, 90).
            // They are painted before the petals, which lie over them where they meet.
            leaves.MoveTo(50, 90);
            leaves.QuadTo(10, 90, 8, 66);
            leaves.QuadTo(34, 62, 50, 90);
            leaves.QuadTo(90, 90, 92, 66);
            leaves.QuadTo(66, 62, 50, 90);
            Glossy(c, leaves, Hex(0xA8F080), Hex(0x48B030), Hex(0x287018), Hex(0x1A4A10), 2.4f, 0);
        }
        for (int i = 0; i < 6; i++)
        {
            c.Save();
            // The same upright petal is turned about (50, 46) in six steps of 60 degrees, a full
            // circle. Save and Restore undo each turn; without them the angles would add up and
            // the core would be drawn rotated too.
            c.RotateDegrees(i * 60, 50, 46);
            using var petal = Oval(new SKRect(38, 6, 62, 44));
            Glossy(c, petal, Hex(0xFFE0F0), Hex(0xFF8AC8), Hex(0xE0408E), Hex(0x9A2060), 2.4f, 0.3f);
            c.Restore();
        }
        // The petals end 2 units from the turning point, and this disc of radius 15 around the
        // same point hides their inner ends. Move both together.
        using var core = Circle(50, 46, 15);
        Glossy(c, core, Hex(0xFFF6A0), Hex(0xFFC830), Hex(0xE08A10), Hex(0x9A5A08), 2.4f, 0.5f);
    }

    private static void PaintCream(SKCanvas c)
    {
        using var baseRect = RoundRect(new SKRect(8, 46, 92, 94), 18);
        Shadow(c, baseRect, 2, 2, 60);
        Glossy(c, baseRect, Hex(0xFFFFFF), Hex(0xFFF0F4), Hex(0xE8C8D8), Hex(0xB08098), 2.6f, 0.3f);
        // The order of the list is the stacking order: the two side puffs, then the middle one
        // over them, then the small top. The base goes before them and the cherry after.
        foreach (var (x, y, r) in new[] { (30f, 48f, 22f), (70f, 48f, 22f), (50f, 36f, 24f), (50f, 16f, 12f) })
        {
            using var puff = Circle(x, y, r);
            Glossy(c, puff, Hex(0xFFFFFF), Hex(0xFFF4F8), Hex(0xE8CCDA), Hex(0xB08098), 2.6f, 0.4f);
        }
        using var cherry = Circle(60, 12, 8);
        Glossy(c, cherry, Hex(0xFF8A8A), Hex(0xE02030), Hex(0x901020), Hex(0x600A14), 2, 0.6f);
        using var sprinkle = Stroke(Hex(0xFF70B0), 3);
        using var sprinkle2 = Stroke(Hex(0x60C0FF), 3);
        c.DrawLine(28, 40, 33, 37, sprinkle);
        c.DrawLine(66, 44, 71, 48, sprinkle2);
        c.DrawLine(44, 30, 48, 34, sprinkle2);
    }

    /// <summary>
    /// Strength 2 gives thicker gold bars and adds crossbars; any other value gives the thin steel
    /// cage. The gaps are left unpainted, so whatever is already on the canvas shows through.
    /// </summary>
    private static void PaintCage(SKCanvas c, int strength)
    {
        float bar = strength == 2 ? 7 : 5;
        SKColor light = strength == 2 ? Hex(0xFFE8A0) : Hex(0xF0F4FF), mid = strength == 2 ? Hex(0xD8A030) : Hex(0xA8B4CC), dark = strength == 2 ? Hex(0x805010) : Hex(0x505C78);
        using var frame = new SKPath();
        frame.AddRoundRect(new SKRect(3, 3, 97, 97), 12, 12);
        // The inner rectangle runs against the direction of the outer one, so the default winding
        // fill leaves a hole between them and only a band of width bar is painted. With both the
        // same way the frame would fill as a solid plate and cover the bars.
        frame.AddRoundRect(new SKRect(3 + bar, 3 + bar, 97 - bar, 97 - bar), 8, 8, SKPathDirection.CounterClockwise);
        Shadow(c, frame, 2, 2, 80);
        foreach (float x in new[] { 28f, 50f, 72f })
        {
            using var b = RoundRect(new SKRect(x - bar / 2, 6, x + bar / 2, 94), bar / 2);
            Glossy(c, b, light, mid, dark, dark, 1.2f, 0);
        }
        if (strength == 2)
            foreach (float y in new[] { 36f, 64f })
            {
                using var b = RoundRect(new SKRect(6, y - bar / 2, 94, y + bar / 2), bar / 2);
                Glossy(c, b, light, mid, dark, dark, 1.2f, 0);
            }
        // The frame is painted after the bars. Their ends at 6 and 94 lie inside its band, which
        // runs from 3 to 8 or 3 to 10 on the near side, so it hides the rounded ends.
        Glossy(c, frame, light, mid, dark, dark, 1.6f, 0);
        using var rivet = Fill(light);
        using var rivetO = Stroke(dark, 1.2f);
        foreach (var (x, y) in new[] { (10f, 10f), (90f, 10f), (10f, 90f), (90f, 90f) })
        {
            c.DrawCircle(x, y, 4, rivet);
            c.DrawCircle(x, y, 4, rivetO);
        }
        // padlock in front
        using var shackle = Stroke(dark, 4);
        // Start 180 and sweep 180 draw the upper half of the circle. Its ends lie at y 78, exactly
        // the top of the lock body, which is drawn next and covers them.
        c.DrawArc(new SKRect(42, 70, 58, 86), 180, 180, false, shackle);
        using var lockBody = RoundRect(new SKRect(38, 78, 62, 96), 4);
        Glossy(c, lockBody, Hex(0xFFF0A0), Hex(0xF0B830), Hex(0xA06A10), Hex(0x6A4008), 1.6f, 0.3f);
    }

    private static void PaintCrate(SKCanvas c)
    {
        using var box = RoundRect(new SKRect(4, 4, 96, 96), 8);
        Shadow(c, box, 2, 2, 70);
        Glossy(c, box, Hex(0xF0C888), Hex(0xC88A48), Hex(0x8A5424), Hex(0x5A3410), 3, 0.2f);
        using var plank = Stroke(Hex(0x7A4A1C), 2.4f);
        foreach (float y in new[] { 34f, 66f }) c.DrawLine(8, y, 92, y, plank);
        using var brace = Stroke(Hex(0x9A6028), 9);
        // The wide brace goes over the planks, and the nails come after it so that the two at its
        // corners stay visible.
        c.DrawLine(14, 86, 86, 14, brace);
        using var nail = Fill(Hex(0x5A4A40));
        foreach (var (x, y) in new[] { (12f, 12f), (88f, 12f), (12f, 88f), (88f, 88f) }) c.DrawCircle(x, y, 3, nail);
    }

    /// <summary>
    /// Strength 2 is the dark bar with a drizzle on top; any other value is the lighter bar without
    /// it.
    /// </summary>
    private static void PaintChocolate(SKCanvas c, int strength)
    {
        using var bar = RoundRect(new SKRect(4, 4, 96, 96), 10);
        Shadow(c, bar, 2, 2, 80);
        SKColor l = strength == 2 ? Hex(0x8A5030) : Hex(0xB0704A), m = strength == 2 ? Hex(0x5A2C14) : Hex(0x80482A), d = strength == 2 ? Hex(0x34160A) : Hex(0x502814);
        Glossy(c, bar, l, m, d, Hex(0x2A1006), 3, 0.2f);
        for (int i = 0; i < 2; i++)
            for (int j = 0; j < 2; j++)
            {
                // Squares are 36 wide and step by 40, so they cover 12 to 48 and 52 to 88: a gap
                // of 4 between them and an even margin inside the bar.
                using var sq = RoundRect(new SKRect(12 + i * 40, 12 + j * 40, 48 + i * 40, 48 + j * 40), 5);
                Glossy(c, sq, Brush.Mix(l, SKColors.White, 0.1f), m, d, Hex(0x2A1006, 160), 1.6f, 0.35f);
            }
        if (strength == 2)
        {
            using var drizzle = Stroke(Hex(0xFFF4E8, 230), 4);
            var p = new SKPath();
            p.MoveTo(8, 24);
            // Control points alternate between y 10 and y 50 while the joints stay at y 34, which
            // makes the line wave up and down. Each step moves 18 to the right, from the joint at
            // 24 to the last one at 96.
            for (int i = 0; i < 5; i++) p.QuadTo(16 + i * 18, 10 + (i % 2) * 40, 24 + i * 18, 34);
            c.DrawPath(p, drizzle);
        }
    }

    /// <summary>Centre disc of the multi-colour blocker; the petals are separate pictures around it.</summary>
    private static void PaintMultiColorCore(SKCanvas c, int level)
    {
        using var disc = Circle(50, 50, 24);
        Shadow(c, disc, 2, 2, 70);
        Glossy(c, disc, Hex(0xFFF8C0), Hex(0xFFD040), Hex(0xD08A10), Hex(0x805008), 3, 0.5f);
        using var seed = Fill(Hex(0xA06010, 180));
        // Spreads level + 3 seeds evenly on a circle of radius 11, so the count shows the level:
        // level 1 gives four seeds 90 degrees apart and level 3 gives six at 60 degrees.
        for (int i = 0; i < level + 3; i++)
        {
            double a = i * 2 * Math.PI / (level + 3);
            c.DrawCircle(50 + 11 * (float)Math.Cos(a), 50 + 11 * (float)Math.Sin(a), 2.4f, seed);
        }
    }

    /// <summary>
    /// The flag changes only the colours of the cap and its spots; shape, stem and eyes are shared
    /// by both kinds.
    /// </summary>
    private static void PaintMushroom(SKCanvas c, bool chocolate)
    {
        using var stem = RoundRect(new SKRect(36, 46, 64, 92), 10);
        Shadow(c, stem, 2, 2, 60);
        Glossy(c, stem, Hex(0xFFFFF4), Hex(0xF4E8D0), Hex(0xC8B090), Hex(0x8A7050), 2.6f, 0.3f);
        // The cap is painted over the stem and hides its top: the stem starts at y 46, while the
        // cap's lower edge sags to about 61 in the middle. The eyes at y 70 stay clear below it.
        var cap = new SKPath();
        cap.MoveTo(6, 56);
        cap.CubicTo(6, 8, 94, 8, 94, 56);
        cap.QuadTo(50, 66, 6, 56);
        cap.Close();
        if (chocolate) Glossy(c, cap, Hex(0xC08A60), Hex(0x8A5030), Hex(0x502810), Hex(0x2A1006), 3, 0.5f);
        else Glossy(c, cap, Hex(0xFF9A8A), Hex(0xF03A3A), Hex(0xA01A20), Hex(0x600A10), 3, 0.5f);
        using var spot = Fill(chocolate ? Hex(0xFFE8D0) : SKColors.White);
        foreach (var (x, y, r) in new[] { (30f, 34f, 7f), (56f, 24f, 6f), (74f, 42f, 6.5f), (48f, 46f, 4.5f) }) c.DrawCircle(x, y, r, spot);
        using var eye = Fill(Hex(0x2A1A20));
        c.DrawCircle(44, 70, 3.2f, eye);
        c.DrawCircle(56, 70, 3.2f, eye);
    }

    /// <summary>
    /// Draws a spiral as short straight pieces and strokes the same path several times, each stroke
    /// no wider than the one before, to make it look like a round tube.
    /// </summary>
    private static void PaintCoil(SKCanvas c)
    {
        var p = new SKPath();
        for (int i = 0; i <= 120; i++)
        {
            double t = i / 120.0;
            // Seven half turns while the radius grows from 6 to 42. That is about 10.3 units per
            // turn, just more than the stroke width of 10, so a wider stroke or more turns would
            // make neighbouring rings run together.
            double a = t * Math.PI * 7;
            float r = (float)(6 + 36 * t);
            var pt = new SKPoint(50 + r * (float)Math.Cos(a), 50 + r * (float)Math.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        using (var sh = Stroke(new SKColor(20, 10, 40, 70), 10)) { c.Save(); c.Translate(0, 3); c.DrawPath(p, sh); c.Restore(); }
        // The dark 10 wide stroke must come before the green 6.5 one; what sticks out on either
        // side, 1.75 units, is the outline.
        using (var o = Stroke(Hex(0x1E5A20), 10)) c.DrawPath(p, o);
        using (var f = Stroke(Hex(0x58B848), 6.5f)) c.DrawPath(p, f);
        using (var hi = Stroke(Hex(0xB8F0A0, 160), 2)) c.DrawPath(p, hi);
        using var ember = Fill(Hex(0xFF6020));
        // Repeats the spiral's formula for t = 1, which gives angle 7 pi, radius 42 and the point
        // (8, 50). If the turns or the radius change in the loop, change them here too or the
        // ember leaves the tip.
        c.DrawCircle(50 + 42 * (float)Math.Cos(Math.PI * 7), 50 + 42 * (float)Math.Sin(Math.PI * 7), 5, ember);
    }

    /// <summary>A walnut blocker; a small gem in the colour of its index tells the six apart.</summary>
    private static void PaintWalnut(SKCanvas c, int index)
    {
        using var shell = Oval(new SKRect(10, 8, 90, 94));
        Shadow(c, shell, 2, 2, 70);
        Glossy(c, shell, Hex(0xE8C090), Hex(0xB07840), Hex(0x6A4018), Hex(0x402408), 3, 0.35f);
        using var seam = Stroke(Hex(0x5A3410), 3);
        c.DrawLine(50, 10, 50, 92, seam);
        using var wrinkle = Stroke(Hex(0x7A4A1C, 160), 2);
        foreach (float y in new[] { 28f, 46f, 64f, 80f })
        {
            // The sweep from 200 to 340 degrees is centred on the top of the oval, so each wrinkle
            // is an even arch. The pair is mirrored around the seam at x 50.
            c.DrawArc(new SKRect(18, y - 8, 46, y + 8), 200, 140, false, wrinkle);
            c.DrawArc(new SKRect(54, y - 8, 82, y + 8), 200, 140, false, wrinkle);
        }
        // An index outside 0 to 5 falls back to the nearest end, so a nut without a number gets
        // the first colour. Birds needs at least six entries for this.
        Palette pal = Birds[Math.Clamp(index, 0, 5)];
        using var gem = Star(50, 52, 11, 4, 0.55f, -90);
        Glossy(c, gem, pal.Light, pal.Mid, pal.Dark, pal.Outline, 2, 0.5f);
    }

    /// <summary>
    /// Draws the nest in fixed coordinates. Eggs appear only with a colour of 0 or more and a
    /// positive count; a colour of -1, which comes from a kind without a number, gives an empty
    /// nest.
    /// </summary>
    internal static void PaintNest(SKCanvas c, float w, float h, int eggColor, int eggs)
    {
        var bowl = new SKPath();
        bowl.MoveTo(6, 52);
        bowl.CubicTo(8, 96, 92, 96, 94, 52);
        bowl.QuadTo(50, 66, 6, 52);
        bowl.Close();
        Shadow(c, bowl, 2, 2, 70);
        if (eggColor >= 0 && eggs > 0)
        {
            Palette pal = Birds[Math.Clamp(eggColor, 0, 5)];
            // The side eggs come first and the middle one last, so it overlaps them and seems to
            // stand in front.
            foreach (var (x, y) in new[] { (32f, 44f), (68f, 44f), (50f, 38f) })
            {
                using var egg = Oval(new SKRect(x - 12, y - 16, x + 12, y + 14));
                Glossy(c, egg, pal.Light, pal.Mid, pal.Dark, pal.Outline, 2, 0.5f);
            }
        }
        // The bowl follows the eggs so that its rim, not an egg, is on top where they touch. Its
        // shadow was drawn before them and so does not darken them.
        Glossy(c, bowl, Hex(0xD8A868), Hex(0xA8743C), Hex(0x6A4418), Hex(0x45280C), 3, 0.2f);
        using var twig = Stroke(Hex(0x6A4418, 200), 2.2f);
        using var twig2 = Stroke(Hex(0xE8C088, 200), 2);
        // The remainders by 2 and 3 vary the slopes so that the twigs look uneven without random
        // numbers; the drawing is the same on each call.
        for (int i = 0; i < 7; i++)
        {
            float x = 12 + i * 12;
            c.DrawLine(x, 60 + (i % 2) * 6, x + 16, 72 - (i % 3) * 4, twig);
            c.DrawLine(x + 4, 76, x + 18, 64 + (i % 2) * 8, twig2);
        }
    }

    private static void PaintNestEgg(SKCanvas c, string key, float w, float h)
    {
        // "nestegg_Nest3_0": Nest3 lays colour 2; state 0 has an egg, 1 is the empty slot.
        string kind = key["nestegg_".Length..key.LastIndexOf('_')];
        // The kind is cut out between the prefix and the last underscore, so the state suffix is
        // required: without it the range would end before it starts and throw.
        int col = TrailingNumber(kind) - 1;
        // Only "_0" counts as filled; any other ending draws the empty slot.
        bool present = key.EndsWith("_0", StringComparison.Ordinal);
        // Both states use this one rectangle, so an egg and its empty slot line up when one
        // picture replaces the other.
        var r = new SKRect(w * 0.15f, h * 0.06f, w * 0.85f, h * 0.94f);
        if (present)
        {
            Palette pal = Birds[Math.Clamp(col, 0, 5)];
            using var egg = Oval(r);
            Shadow(c, egg, 1, 1, 70);
            Glossy(c, egg, pal.Light, pal.Mid, pal.Dark, pal.Outline, 2, 0.6f);
            using var spot = Fill(SKColors.White.WithA(150));
            c.DrawCircle(r.MidX + 4, r.MidY + 5, 2.4f, spot);
            c.DrawCircle(r.MidX - 5, r.MidY + 9, 1.8f, spot);
        }
        else
        {
            using var hollow = Fill(new SKColor(60, 30, 10, 110));
            c.DrawOval(r, hollow);
            using var rim = Stroke(new SKColor(255, 240, 210, 120), 1.6f);
            c.DrawOval(r, rim);
        }
    }

    /// <summary>Petal in the upper half of its picture, so turning it about the centre fans it around the blocker.</summary>
    private static void PaintPetal(SKCanvas c, string key, float w, float h)
    {
        // The number is used as the colour index directly, without taking off 1 as the nests and
        // nuts do: a key ending in 2 picks the third palette.
        int col = TrailingNumber(key);
        Palette pal = Birds[Math.Clamp(col, 0, 5)];
        float cx = w / 2;
        var p = new SKPath();
        // The petal starts 6 units above the centre and reaches up to y 2. The second curve
        // repeats the first with the sides swapped around cx, so change both together to keep the
        // petal even.
        p.MoveTo(cx, h * 0.5f - 6);
        p.CubicTo(cx + w * 0.62f, h * 0.32f, cx + w * 0.3f, 2, cx, 2);
        p.CubicTo(cx - w * 0.3f, 2, cx - w * 0.62f, h * 0.32f, cx, h * 0.5f - 6);
        p.Close();
        Glossy(c, p, pal.Light, pal.Mid, pal.Dark, pal.Outline, 2, 0.4f);
    }

    // ---- cells ----
    private static readonly (uint A, uint B, uint Edge)[] TileTones =
    {
        (0xE2EAFC, 0xC8D4F2, 0x8C9CD0), // meadow day
        (0xFFF4E4, 0xF4DCC0, 0xC8A27A), // sunny sand
        (0xE4DCFA, 0xC6B8EE, 0x8C78C8), // dusk
    };

    /// <summary>
    /// Paints one board tile. Only keys starting with "bg_" carry a theme, in their fourth
    /// character; other keys use theme 0.
    /// </summary>
    private static void PaintCell(SKCanvas c, string key, float w, float h)
    {
        // Subtracting '0' turns the digit into a number, so "bg_1" gives 1. Other characters give
        // values outside the table, which the clamp below brings back to 0 or 2.
        int type = key.StartsWith("bg_", StringComparison.Ordinal) ? key[3] - '0' : 0;
        bool dark = key.Contains("subgrid", StringComparison.Ordinal) || key == "cell_dark";
        var (a, b, edge) = TileTones[Math.Clamp(type, 0, 2)];
        SKColor top = Hex(a, 235), bottom = Hex(b, 235);
        // The darker squares are made by mixing in the theme's own edge colour, so a new row in
        // TileTones needs no separate dark shades.
        if (dark) { top = Brush.Mix(top, Hex(edge), 0.22f); bottom = Brush.Mix(bottom, Hex(edge), 0.22f); }
        // The inset of 1.5 leaves room for half of the 1.4 wide outline, which would otherwise be
        // cut at the picture's edge.
        using var tile = RoundRect(new SKRect(1.5f, 1.5f, 98.5f, 98.5f), 10);
        using (var f = Vertical(0, 100, top, bottom)) c.DrawPath(tile, f);
        using var inner = Stroke(SKColors.White.WithA(130), 2);
        c.DrawRoundRect(new SKRect(5, 5, 95, 95), 8, 8, inner);
        using var o = Stroke(Hex(edge, 120), 1.4f);
        c.DrawPath(tile, o);
    }

    /// <summary>
    /// Two layers are drawn stronger, less see-through and with an extra inner line; any other
    /// number is drawn as a single layer. The slab stays translucent, so what was painted before it
    /// shows through.
    /// </summary>
    private static void PaintJelly(SKCanvas c, int layers, float w, float h)
    {
        SKColor mid = layers == 2 ? Hex(0xE040A0, 190) : Hex(0xFF80C8, 140);
        SKColor light = layers == 2 ? Hex(0xFF9AD8, 200) : Hex(0xFFC8E8, 150);
        using var slab = RoundRect(new SKRect(3, 3, 97, 97), 14);
        using (var f = Radial(new SKPoint(34, 28), 90, light, mid)) c.DrawPath(slab, f);
        using (var o = Stroke(layers == 2 ? Hex(0xA01870, 230) : Hex(0xD04898, 200), 3)) c.DrawPath(slab, o);
        if (layers == 2)
        {
            using var inner = Stroke(Hex(0xFFFFFF, 140), 2.4f);
            c.DrawRoundRect(new SKRect(11, 11, 89, 89), 10, 10, inner);
        }
        // The sheen goes over fill and outlines, and the bubbles over the sheen.
        Sheen(c, slab, 0.45f);
        using var bubble = Fill(SKColors.White.WithA(170));
        c.DrawCircle(78, 76, 4, bubble);
        c.DrawCircle(70, 84, 2.4f, bubble);
    }

    // ---- marks on cells ----
    private static void PaintMarker(SKCanvas c, string key, float w, float h)
    {
        float cx = w / 2, cy = h / 2;
        // A key with no case here draws nothing, unlike PaintBlocker, which has a fallback
        // picture.
        switch (key)
        {
            case "mark_spawn":
                for (int i = 0; i < 2; i++)
                {
                    var chev = new SKPath();
                    // Two chevrons pointing down, 14 apart: the first spans y 8 to 18, the second
                    // 22 to 32. Each is stroked at width 6 and again at 3, which leaves a darker
                    // border.
                    float y = 8 + i * 14;
                    chev.MoveTo(cx - 18, y); chev.LineTo(cx, y + 10); chev.LineTo(cx + 18, y);
                    using var s = Stroke(Hex(0x3AA040, 230), 6);
                    using var s2 = Stroke(Hex(0xB8F8A0), 3);
                    c.DrawPath(chev, s);
                    c.DrawPath(chev, s2);
                }
                break;
            case "mark_fruit_exit":
            {
                var arrow = new SKPath();
                // Centred across the picture but with fixed heights: the shaft runs from y 4 to 22
                // and the tip is at 46, so the picture must be at least that tall.
                arrow.MoveTo(cx - 12, 4); arrow.LineTo(cx + 12, 4); arrow.LineTo(cx + 12, 22);
                arrow.LineTo(cx + 24, 22); arrow.LineTo(cx, 46); arrow.LineTo(cx - 24, 22); arrow.LineTo(cx - 12, 22);
                arrow.Close();
                Glow(c, arrow, Hex(0xFFE060, 160), 3);
                Glossy(c, arrow, Hex(0xFFF8B0), Hex(0xFFC830), Hex(0xD08A10), Hex(0x7A4A08), 2.4f, 0.4f);
                break;
            }
            case "portal_in":
            case "portal_out":
            {
                bool inMouth = key == "portal_in";
                var r = new SKRect(6, 8, w - 6, h - 8);
                SKColor l = inMouth ? Hex(0xA8F0FF) : Hex(0xFFD8A0), m = inMouth ? Hex(0x30A8F0) : Hex(0xFF8A20), d = inMouth ? Hex(0x1050A0) : Hex(0xA04A00);
                using var ring = Oval(r);
                Glow(c, ring, m.WithA(160), 4);
                // Stops at 0, 0.7 and 1 keep the middle dark and put the light colour at the rim,
                // which gives the mouth depth. The radius follows the width of the oval.
                using (var f = Radial(new SKPoint(r.MidX, r.MidY), r.Width / 2, new[] { d, m, l }, new[] { 0f, 0.7f, 1f })) c.DrawPath(ring, f);
                using (var o = Stroke(d, 2.4f)) c.DrawPath(ring, o);
                using var swirl = Stroke(SKColors.White.WithA(170), 2.2f);
                // A sweep of 140 degrees from 200 lies along the top and one from 20 along the
                // bottom, so the two mouths differ by more than colour.
                c.DrawArc(new SKRect(r.Left + 14, r.Top + 5, r.Right - 14, r.Bottom - 5), inMouth ? 200 : 20, 140, false, swirl);
                break;
            }
            case "conveyor_line":
            case "conveyor_rot":
            {
                using var belt = RoundRect(new SKRect(4, 14, 96, 86), 10);
                using (var f = Vertical(14, 86, Hex(0x8A96B0, 200), Hex(0x5A6480, 200))) c.DrawPath(belt, f);
                using (var o = Stroke(Hex(0x3A4058), 2)) c.DrawPath(belt, o);
                using var chev = Stroke(Hex(0xFFE070, 230), 5);
                if (key == "conveyor_line")
                {
                    foreach (float x in new[] { 30f, 56f, 82f })
                    {
                        var p = new SKPath();
                        p.MoveTo(x - 12, 34); p.LineTo(x, 50); p.LineTo(x - 12, 66);
                        c.DrawPath(p, chev);
                    }
                }
                else
                {
                    // Runs clockwise from the left over the top and the right to the bottom. The
                    // arrow head below sits where the arc crosses the top, at (50, 24), and points
                    // right to match that direction, so a change of direction must alter both.
                    c.DrawArc(new SKRect(24, 24, 76, 76), 180, 270, false, chev);
                    var head = new SKPath();
                    head.MoveTo(50, 14); head.LineTo(62, 24); head.LineTo(50, 34);
                    c.DrawPath(head, chev);
                }
                break;
            }
        }
    }

    private static void PaintHand(SKCanvas c, bool pressing, float w, float h)
    {
        // Canvas transforms apply to the shape in reverse order of the calls: the hand's point
        // (60, 50) moves to the origin, is tilted by 20 degrees and then lands at the picture's
        // centre. Restore at the end removes all three.
        c.Save();
        c.Translate(w / 2, h / 2);
        c.RotateDegrees(-20);
        c.Translate(-60, -50);
        var hand = new SKPath();
        // pointing finger at the top left, fist below
        hand.AddRoundRect(new SKRect(40, pressing ? 14 : 4, 58, 64), 9, 9);
        hand.AddRoundRect(new SKRect(34, 50, 92, 104), 20, 20);
        hand.AddRoundRect(new SKRect(22, 62, 44, 84), 10, 10);
        // Merges finger, fist and thumb into one outline so that no lines show where they overlap.
        // Simplify can return null, and then the unmerged path is used.
        using var filled = hand.Simplify() ?? hand;
        Shadow(c, filled, 4, 3, 80);
        Glossy(c, filled, Hex(0xFFFFFF), Hex(0xF4F0F8), Hex(0xC8C0D8), Hex(0x403458), 3.5f, 0.3f);
        using var knuckle = Stroke(Hex(0x403458, 150), 2.5f);
        c.DrawLine(60, 64, 60, 80, knuckle);
        c.DrawLine(76, 64, 76, 80, knuckle);
        if (pressing)
        {
            // Pressing shortens the finger by 10 units, with its top at y 14 instead of 4, and
            // this ring around x 49, the finger's middle, marks the touch.
            using var ring = Stroke(Hex(0xFFFFFF, 200), 3);
            c.DrawCircle(49, 10, 10, ring);
        }
        c.Restore();
    }

    private static void PaintDigit(SKCanvas c, string digit, float w, float h)
    {
        // The measures are fractions of the picture, so the digit keeps its proportions at any
        // size; a 100 by 100 picture gives 90, 86 and 9.
        GameText(c, digit, w / 2, h / 2, h * 0.9f, w * 0.86f, SKColors.White, Hex(0xFFE8A8), Hex(0x3A1A50), w * 0.09f);
    }

    // ---- effects ----
    private static void PaintEffect(SKCanvas c, string key, float w, float h)
    {
        float cx = w / 2, cy = h / 2;
        // As in PaintMarker, an unknown key leaves the canvas untouched.
        switch (key)
        {
            case "fx_pop":
            {
                using var ring = Stroke(SKColors.White.WithA(220), 6);
                ring.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
                c.DrawCircle(cx, cy, 34, ring);
                using var dot = Fill(SKColors.White);
                for (int i = 0; i < 8; i++)
                {
                    double a = i * Math.PI / 4;
                    // Eight dots at 45 degree steps. They reach 44 + 4.5 = 48.5 units from the
                    // centre whatever the picture size, so a picture less than 97 units wide would
                    // cut them.
                    c.DrawCircle(cx + 44 * (float)Math.Cos(a), cy + 44 * (float)Math.Sin(a), 4.5f, dot);
                }
                break;
            }
            case "fx_line_beam":
            {
                var beam = new SKRect(0, cy - h * 0.4f, w, cy + h * 0.4f);
                // The glow fades to nothing at its top and bottom edges, while the core below
                // fades at its left and right ends, so the beam shows no hard border.
                using var glow = Vertical(beam.Top, beam.Bottom, Hex(0x60D8FF, 0), Hex(0x90E8FF, 200), Hex(0x60D8FF, 0));
                c.DrawRoundRect(beam, h * 0.4f, h * 0.4f, glow);
                using var core = Linear(new SKPoint(0, 0), new SKPoint(w, 0), SKColors.White.WithA(0), SKColors.White, SKColors.White, SKColors.White.WithA(0));
                c.DrawRoundRect(new SKRect(6, cy - 7, w - 6, cy + 7), 7, 7, core);
                break;
            }
            case "fx_bomb_blast":
            {
                // The last stop has alpha 0 at the radius w / 2, so the star's points melt away
                // instead of ending in a sharp edge.
                using var fire = Radial(new SKPoint(cx, cy), w / 2, new[] { Hex(0xFFFFF0), Hex(0xFFE070, 240), Hex(0xFF8020, 170), Hex(0xE03010, 0) }, new[] { 0f, 0.3f, 0.65f, 1f });
                using var burst = Star(cx, cy, w / 2 - 2, 12, 0.6f);
                c.DrawPath(burst, fire);
                using var smoke = Fill(SKColors.White.WithA(90));
                for (int i = 0; i < 6; i++)
                {
                    double a = i * Math.PI / 3 + 0.3;
                    c.DrawCircle(cx + w * 0.3f * (float)Math.Cos(a), cy + w * 0.3f * (float)Math.Sin(a), w * 0.07f, smoke);
                }
                break;
            }
            case "fx_cross_cell":
            {
                using var plus = new SKPath();
                plus.AddRoundRect(new SKRect(cx - 14, 2, cx + 14, h - 2), 12, 12);
                plus.AddRoundRect(new SKRect(2, cy - 14, w - 2, cy + 14), 12, 12);
                Glow(c, plus, Hex(0xFFF0A0, 220), 6);
                using var core = Fill(SKColors.White.WithA(230));
                c.DrawCircle(cx, cy, 16, core);
                break;
            }
            case "fx_rainbow_ray":
            {
                var ray = new SKRect(0, 4, w, h - 4);
                using var rainbow = Vertical(ray.Top, ray.Bottom, Hex(0xFF4D4D), Hex(0xFFA030), Hex(0xFFE840), Hex(0x50D860), Hex(0x40A8FF), Hex(0xA060F0));
                using var mask = Linear(new SKPoint(0, 0), new SKPoint(w, 0), SKColors.White.WithA(0), SKColors.White, SKColors.White, SKColors.White.WithA(0));
                // DstIn keeps what is already drawn only where the mask is opaque. The separate
                // layer limits that to the rainbow; without it the mask would also erase the rest
                // of the canvas under its rectangle. Restore then puts the faded ray onto the
                // picture.
                c.SaveLayer();
                c.DrawRoundRect(ray, h / 2, h / 2, rainbow);
                mask.BlendMode = SKBlendMode.DstIn;
                c.DrawRect(0, 0, w, h, mask);
                c.Restore();
                break;
            }
            case "fx_star":
            {
                using var star = SoftStar(cx, cy + 3, 44, 6);
                Glow(c, star, Hex(0xFFF0A0, 180), 4);
                Glossy(c, star, Hex(0xFFFBD0), Hex(0xFFD030), Hex(0xE08A00), Hex(0x8A4A00), 3, 0.5f);
                break;
            }
            case "fx_sparkle":
            {
                using var s = Star(cx, cy, 46, 4, 0.22f);
                Glow(c, s, Hex(0xFFFFFF, 200), 5);
                using var f = Fill(SKColors.White);
                c.DrawPath(s, f);
                using var s2 = Star(cx, cy, 24, 4, 0.3f, -45);
                using var f2 = Fill(Hex(0xFFF6C0, 200));
                c.DrawPath(s2, f2);
                break;
            }
            case "fx_firework":
            {
                var cols = new[] { Hex(0xFF5A5A), Hex(0xFFD040), Hex(0x60E070), Hex(0x50B0FF), Hex(0xC070FF), Hex(0xFF80C0) };
                for (int i = 0; i < 18; i++)
                {
                    double a = i * Math.PI * 2 / 18;
                    // Spokes alternate between long and short: at width 100 they start at 12 and
                    // end at 46 or 36. With six colours, an even number, each colour keeps one
                    // length, and the 18 spokes go through the colours three times.
                    float r0 = w * 0.12f, r1 = w * (i % 2 == 0 ? 0.46f : 0.36f);
                    using var s = Stroke(cols[i % cols.Length], 4);
                    c.DrawLine(cx + r0 * (float)Math.Cos(a), cy + r0 * (float)Math.Sin(a), cx + r1 * (float)Math.Cos(a), cy + r1 * (float)Math.Sin(a), s);
                    using var tip = Fill(SKColors.White);
                    c.DrawCircle(cx + r1 * (float)Math.Cos(a), cy + r1 * (float)Math.Sin(a), 3.5f, tip);
                }
                break;
            }
            case "fx_change_special":
            {
                using var ring = Stroke(Hex(0xFFF4A0, 230), 8);
                ring.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
                c.DrawCircle(cx, cy, w * 0.38f, ring);
                using var s = Star(cx, cy, w * 0.48f, 8, 0.2f);
                using var f = Fill(SKColors.White.WithA(160));
                c.DrawPath(s, f);
                break;
            }
            case "fx_jelly_break":
                for (int i = 0; i < 7; i++)
                {
                    double a = i * Math.PI * 2 / 7 + 0.2;
                    // The radius cycles through 30, 36 and 42 and the drop size switches between 7
                    // and 10, so the splash looks irregular yet is the same on each call. The
                    // pinks follow those in PaintJelly; change them together.
                    float r = 30 + (i % 3) * 6;
                    using var drop = Circle(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a), 7 + (i % 2) * 3);
                    Glossy(c, drop, Hex(0xFFD0EC), Hex(0xFF80C8), Hex(0xD04898), Hex(0xA01870), 1.5f, 0.5f);
                }
                break;
            case "fx_chip":
                for (int i = 0; i < 6; i++)
                {
                    double a = i * Math.PI / 3 + 0.4;
                    // Six chips of one fixed shape, placed in turn at 26 and 38 units from the
                    // centre so that they do not form a plain ring.
                    float r = 26 + (i % 2) * 12;
                    var chip = new SKPath();
                    float x = cx + r * (float)Math.Cos(a), y = cy + r * (float)Math.Sin(a);
                    chip.MoveTo(x - 7, y - 4); chip.LineTo(x + 2, y - 8); chip.LineTo(x + 8, y + 2); chip.LineTo(x - 2, y + 8);
                    chip.Close();
                    Glossy(c, chip, Hex(0xE4E8F0), Hex(0xB0B8C8), Hex(0x707A90), Hex(0x404858), 1.5f, 0);
                }
                break;
        }
    }

    // ---- play-scene scenery ----
    private static readonly (uint SkyTop, uint SkyBottom, uint Hill, uint HillDark)[] SceneryTones =
    {
        (0x58B8F8, 0xC8ECFF, 0x78CC58, 0x4A9A38),
        (0xFF9A6A, 0xFFE0A8, 0xE8C070, 0xC09048),
        (0x302870, 0x9A70C8, 0x5A4A9A, 0x3A2C70),
    };

    /// <summary>
    /// Draws one of three background strips by the end of the key: "sky", "ground", or grass for
    /// anything else. The fourth character picks the theme as in PaintBorder, so the key needs at
    /// least four characters.
    /// </summary>
    private static void PaintScenery(SKCanvas c, string key, float w, float h)
    {
        int type = Math.Clamp(key[3] - '0', 0, 2);
        var (skyTop, skyBottom, hill, hillDark) = SceneryTones[type];
        if (key.EndsWith("sky", StringComparison.Ordinal))
        {
            using (var sky = Vertical(0, h, Hex(skyTop), Hex(skyBottom))) c.DrawRect(0, 0, w, h, sky);
            // Seeding with the whole key gives each theme's sky its own scatter, which stays the
            // same when the picture is painted again.
            var rng = new PaintRng(key);
            if (type == 2)
            {
                using var star = Fill(SKColors.White.WithA(200));
                // The stars take 180 numbers from rng before the clouds get theirs, so changing
                // the number of stars also moves the clouds. They stay in the upper 70 percent of
                // the sky.
                for (int i = 0; i < 60; i++) c.DrawCircle(rng.Next(w), rng.Next(h * 0.7f), 1 + rng.Next(2.5f), star);
                using var moon = Circle(w * 0.78f, h * 0.16f, 50);
                Glow(c, moon, Hex(0xFFF8D0, 140), 30);
                using var mf = Fill(Hex(0xFFF8D8));
                c.DrawPath(moon, mf);
            }
            else
            {
                using var sun = Circle(w * 0.8f, h * 0.14f, 60);
                Glow(c, sun, Hex(0xFFF8C0, 160), 40);
                using var sf = Fill(Hex(0xFFF4B0, 230));
                c.DrawPath(sun, sf);
            }
            // Night clouds are much fainter, alpha 60 against 200, so the stars behind them still
            // show.
            for (int i = 0; i < 5; i++) Cloud(c, rng.Next(w), h * 0.1f + rng.Next(h * 0.6f), 60 + rng.Next(60), (byte)(type == 2 ? 60 : 200));
        }
        else if (key.EndsWith("ground", StringComparison.Ordinal))
        {
            Hills(c, w, h, Hex(hillDark), Hex(hill), 0.18f, key);
        }
        else
        {
            using var bottom = Vertical(0, h, Hex(hill), Hex(hillDark));
            c.DrawRect(0, 0, w, h, bottom);
            using var blade = Stroke(Brush.Mix(Hex(hill), SKColors.White, 0.3f), 4);
            var rng = new PaintRng(key);
            for (int i = 0; i < 40; i++)
            {
                float x = rng.Next(w);
                // A blade is rooted at y 30 and its tip at y 8 leans by -6 to just under 6 units.
                c.DrawLine(x, 30, x + rng.Next(12) - 6, 8, blade);
            }
        }
    }

    /// <summary>
    /// Paints two rows of hills, the back one first so that the front covers its lower part. The
    /// argument top is the back row's base line as a share of the height; the front row sits 0.2
    /// lower, so 0.18 gives 0.18 and 0.38.
    /// </summary>
    private static void Hills(SKCanvas c, float w, float h, SKColor back, SKColor front, float top, string seed)
    {
        // Hills makes its own generator from the seed string, so its shapes do not depend on
        // numbers drawn elsewhere.
        var rng = new PaintRng(seed);
        for (int layer = 0; layer < 2; layer++)
        {
            var p = new SKPath();
            float baseY = h * (top + layer * 0.2f);
            p.MoveTo(0, h);
            p.LineTo(0, baseY);
            int bumps = 3 + layer;
            for (int i = 0; i < bumps; i++)
            {
                float x0 = w * i / bumps, x1 = w * (i + 1) / bumps;
                // The curve rises only half as far as its control point, so an offset of 0.08 to
                // 0.18 of the height gives bumps of 0.04 to 0.09. Neighbouring bumps share their
                // end point on the base line, which keeps the outline closed.
                p.QuadTo((x0 + x1) / 2, baseY - h * (0.08f + rng.Next(0.1f)), x1, baseY);
            }
            p.LineTo(w, h);
            p.Close();
            SKColor col = layer == 0 ? back : front;
            using var f = Vertical(baseY - h * 0.2f, h, Brush.Mix(col, SKColors.White, 0.15f), col);
            c.DrawPath(p, f);
        }
    }

    private static void Cloud(SKCanvas c, float x, float y, float size, byte alpha)
    {
        // The parts form one path that is filled once. Drawn one by one with a see-through alpha,
        // they would show darker or brighter patches where they overlap.
        using var cloud = new SKPath();
        cloud.AddCircle(x, y, size * 0.5f);
        cloud.AddCircle(x - size * 0.5f, y + size * 0.15f, size * 0.35f);
        cloud.AddCircle(x + size * 0.55f, y + size * 0.12f, size * 0.38f);
        // The flat base ties the puffs together. With size 100 the cloud reaches from 85 left to
        // 93 right of x, so one placed near the side of the sky is cut off by it.
        cloud.AddRoundRect(new SKRect(x - size * 0.8f, y, x + size * 0.9f, y + size * 0.48f), size * 0.24f, size * 0.24f);
        using var f = Vertical(y - size * 0.5f, y + size * 0.5f, SKColors.White.WithA(alpha), Hex(0xE4EEFF, alpha));
        c.DrawPath(cloud, f);
    }

    /// <summary>
    /// Draws a straight piece of the board's border or one of two corner pieces, in the edge colour
    /// of the theme named by the key's fourth character.
    /// </summary>
    private static void PaintBorder(SKCanvas c, string key, float w, float h)
    {
        int type = Math.Clamp(key[3] - '0', 0, 2);
        SKColor edge = Hex(TileTones[type].Edge);
        SKColor rim = Brush.Mix(edge, SKColors.White, 0.55f);
        if (key.EndsWith("borderline", StringComparison.Ordinal))
        {
            using var bar = RoundRect(new SKRect(0, h * 0.2f, w, h * 0.8f), h * 0.2f);
            using var f = Vertical(h * 0.2f, h * 0.8f, SKColors.White, rim);
            c.DrawPath(bar, f);
            using var o = Stroke(edge, 1.6f);
            // Only the lower side of the bar gets the edge line, so the piece has a direction and
            // must be turned to suit the side it is used on.
            c.DrawLine(0, h * 0.8f, w, h * 0.8f, o);
        }
        else
        {
            // corner arc; the inner kind curves the other way
            bool inner = key.EndsWith("in", StringComparison.Ordinal);
            using var s = Stroke(SKColors.White, w * 0.24f, SKStrokeCap.Butt);
            using var o = Stroke(edge, 1.6f);
            // The inner arc is centred on the picture's top left corner and the outer one on the
            // bottom right. Each has a radius of half the picture, so its ends meet the picture's
            // sides at their midpoints, the same middle line the straight bar follows.
            var rect = inner ? new SKRect(-w * 0.5f, -h * 0.5f, w * 0.5f, h * 0.5f) : new SKRect(w * 0.5f, h * 0.5f, w * 1.5f, h * 1.5f);
            c.DrawArc(rect, inner ? 0 : 180, 90, false, s);
            c.DrawArc(rect, inner ? 0 : 180, 90, false, o);
        }
    }

    /// <summary>Deterministic scatter for clouds, stars and grass.</summary>
    private struct PaintRng
    {
        /// <summary>
        /// Each call to Next changes this value. As PaintRng is a struct, handing it on by value
        /// copies the state, and both copies would then give the same numbers.
        /// </summary>
        private uint state;

        public PaintRng(string seed)
        {
            // Hashes the seed in the FNV-1a way, one UTF-16 character at a time: XOR first, then
            // multiply. Changing either constant or the order would rearrange all scattered
            // scenery.
            uint hsh = 2166136261;
            foreach (char ch in seed) { hsh ^= ch; hsh *= 16777619; }
            // The shifts in Next turn 0 into 0 for ever, so a hash of 0 is replaced by 1.
            state = hsh == 0 ? 1u : hsh;
        }

        /// <summary>
        /// Returns a number from 0 up to, but not including, a positive max. It advances the state
        /// by a 32-bit xorshift step, so results depend on the order of the calls.
        /// </summary>
        public float Next(float max)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // Dropping the low 8 bits leaves 24, which a float holds exactly; dividing by 2 to the
            // power 24 (16777216) then keeps the fraction below 1.
            return (state >> 8) / 16777216f * max;
        }
    }
}
