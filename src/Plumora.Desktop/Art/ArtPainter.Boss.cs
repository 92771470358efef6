/*
 * Draws the boss artwork with SkiaSharp, straight onto the canvas it is handed. There are two ways
 * in, both choosing by a string key: one for the creature, its missile and its thought bubble, the
 * other for the panel and health bar. A boss key ends in a number that picks a palette and
 * headgear, and the creature is then built back to front inside one shrunken coordinate space that
 * the head and face steps share. Within that space x is measured from the centre line, while most
 * y values are fixed, so paint order and fixed offsets hold the figure together.
 */
using SkiaSharp;
using static Plumora.Desktop.Art.Brush;

namespace Plumora.Desktop.Art;

// The bosses: round, big-eyed creatures that frown and grin at once, so they read as villains without
// frightening anyone. Each boss id has its own colour and headgear; the missile, bubble and panel match.
public static partial class ArtPainter
{
    /// <summary>
    /// Light, Mid and Dark are passed to Glossy in that order for body and arms. Accent colours the
    /// crown, the spines or the inner ear, depending on Head. Head also decides the wings, belly
    /// fur and iris colour, so a new value needs checking in PaintBoss, PaintBossHead and
    /// PaintBossFace.
    /// </summary>
    private sealed record BossLook(SKColor Light, SKColor Mid, SKColor Dark, SKColor Outline, SKColor Belly, SKColor Accent, int Head);

    // 1 a plum imp with curled horns and a crown, 2 a moss dragon-toad with spines and wings, 3 a frost yeti with tufted ears.
    private static readonly BossLook[] BossLooks =
    {
        new(Hex(0xD9A8FF), Hex(0x8E4FD8), Hex(0x5A2596), Hex(0x2E0C58), Hex(0xF1DDFF), Hex(0xFFC83A), 0),
        new(Hex(0xC8F59A), Hex(0x5FBF3A), Hex(0x2F7A22), Hex(0x143C10), Hex(0xF2F5B0), Hex(0xFF7A3A), 1),
        new(Hex(0xF4FBFF), Hex(0x9CD4F2), Hex(0x4E92C8), Hex(0x1C4670), Hex(0xFFFFFF), Hex(0x5AE0E8), 2),
    };

    /// <summary>
    /// Matching is case-sensitive, and a key that fits none of the cases goes to PaintFallback
    /// instead of throwing.
    /// </summary>
    private static void PaintBossFamily(SKCanvas c, string key, float w, float h)
    {
        if (key.StartsWith("char_boss_", StringComparison.Ordinal))
        {
            // A suffix that is not a number counts as 1.
            int id = int.TryParse(key["char_boss_".Length..], out int n) ? n : 1;
            // Ids start at 1 and wrap round the table, so any number gives a valid index: 3 gives
            // index 2, 4 gives (4 - 1) % 3 = 0, and 0 or a negative id is raised to 1 and also
            // gives 0.
            PaintBoss(c, BossLooks[(Math.Max(id, 1) - 1) % BossLooks.Length], w, h);
        }
        else if (key == "boss_missile") PaintBossMissile(c, w, h);
        else if (key == "boss_bubble") PaintBossBubble(c, w, h);
        else PaintFallback(c, w, h);
    }

    /// <summary>
    /// Parts are painted from back to front, so moving a block changes what covers what. Feet and
    /// belly hang from h while the head and face sit at fixed heights, so h must be well above 176,
    /// where the belly oval would shrink to nothing.
    /// </summary>
    private static void PaintBoss(SKCanvas c, BossLook k, float w, float h)
    {
        float cx = w / 2;
        // A little margin so claws and ears stay inside the picture.
        c.Save();
        // Moving to the bottom centre, scaling and moving back keeps that point still while the
        // rest shrinks towards it. A wing point at cx + 130 lands at cx + 117, and y = h stays at
        // h.
        c.Translate(cx, h);
        c.Scale(0.9f);
        c.Translate(-cx, -h);
        var body = Oval(new SKRect(cx - 92, 70, cx + 92, h - 14));

        // Behind the body: wings or the crown's back, then feet and arms.
        if (k.Head == 1)
        {
            // Side is -1 for left and 1 for right. It multiplies only x offsets, so one set of
            // numbers gives a mirrored pair; the same trick is used for the feet, arms, horns,
            // ears, eyes and fangs.
            foreach (int side in new[] { -1, 1 })
            {
                var wing = new SKPath();
                wing.MoveTo(cx + side * 70, 120);
                wing.CubicTo(cx + side * 130, 70, cx + side * 128, 40, cx + side * 118, 34);
                wing.LineTo(cx + side * 104, 62);
                wing.LineTo(cx + side * 92, 48);
                wing.LineTo(cx + side * 84, 80);
                wing.CubicTo(cx + side * 80, 92, cx + side * 74, 104, cx + side * 70, 120);
                wing.Close();
                Glossy(c, wing, k.Light, Hex(0xE8904A), Hex(0xB0521C), k.Outline, 4, 0.3f);
            }
        }
        foreach (int side in new[] { -1, 1 })
        {
            // Painted before the body, which hides the upper part; the foot shows below because it
            // reaches h - 6 and the body stops at h - 14.
            var foot = Oval(new SKRect(cx + side * 52 - 30, h - 40, cx + side * 52 + 30, h - 6));
            Glossy(c, foot, k.Mid, k.Dark, k.Dark, k.Outline, 4, 0.2f);
        }

        Shadow(c, body, 6, 8, 90);
        Glossy(c, body, k.Light, k.Mid, k.Dark, k.Outline, 5, 0.5f);

        // Belly patch.
        using (var belly = Oval(new SKRect(cx - 54, 150, cx + 54, h - 26)))
        using (var bf = Vertical(150, h - 26, k.Belly, Mix(k.Belly, k.Mid, 0.35f)))
        {
            c.DrawPath(belly, bf);
            if (k.Head == 2)
            {
                using var fur = Stroke(Mix(k.Belly, k.Dark, 0.3f), 3);
                for (int i = 0; i < 5; i++)
                {
                    // Five slanted strokes run from cx - 36 to cx + 36 in steps of 18, with the
                    // odd ones 8 lower so they look like tufts instead of a straight row.
                    float x = cx - 36 + i * 18;
                    c.DrawLine(x, 188 + (i % 2) * 8, x + 6, 200 + (i % 2) * 8, fur);
                }
            }
        }

        // Comes after the body so the headgear overlaps the top of the skull, and before the face
        // so the eyes and brows stay in front.
        PaintBossHead(c, k, cx);

        // Stubby arms with little claws, raised as if about to throw something.
        foreach (int side in new[] { -1, 1 })
        {
            var arm = new SKPath();
            arm.MoveTo(cx + side * 78, 160);
            arm.QuadTo(cx + side * 112, 150, cx + side * 116, 118);
            arm.QuadTo(cx + side * 124, 108, cx + side * 110, 104);
            arm.QuadTo(cx + side * 96, 130, cx + side * 80, 140);
            arm.Close();
            Glossy(c, arm, k.Light, k.Mid, k.Dark, k.Outline, 4, 0.2f);
            using var claw = Fill(k.Belly);
            using var co = Stroke(k.Outline, 2.5f);
            for (int i = 0; i < 3; i++)
            {
                var t = new SKPath();
                // The three claws start 106, 112 and 118 out from the centre. Each base sits 2
                // higher than the last and each tip 3 higher, so they fan upwards and outwards.
                float bx = cx + side * (106 + i * 6);
                t.MoveTo(bx - 4, 108 - i * 2);
                t.LineTo(bx + side * 3, 92 - i * 3);
                t.LineTo(bx + 4, 106 - i * 2);
                t.Close();
                c.DrawPath(t, claw);
                c.DrawPath(t, co);
            }
        }

        // Must run before the Restore below, because the face uses the same scaled coordinates as
        // the body.
        PaintBossFace(c, k, cx);
        c.Restore();
    }

    /// <summary>
    /// Expects the canvas scaled by PaintBoss and a body whose top is at y = 70; the bases of the
    /// shapes lie below that so they join the head without a gap.
    /// </summary>
    private static void PaintBossHead(SKCanvas c, BossLook k, float cx)
    {
        switch (k.Head)
        {
            case 0:
                foreach (int side in new[] { -1, 1 })
                {
                    // Curled horns.
                    var horn = new SKPath();
                    horn.MoveTo(cx + side * 44, 86);
                    horn.CubicTo(cx + side * 58, 40, cx + side * 100, 30, cx + side * 104, 58);
                    // The second curve runs back inside the first, leaving a crescent that narrows
                    // to its tip at y = 58.
                    horn.CubicTo(cx + side * 96, 46, cx + side * 76, 52, cx + side * 70, 96);
                    horn.Close();
                    Glossy(c, horn, Hex(0xFFF2D8), Hex(0xE8C890), Hex(0xB08A50), k.Outline, 4, 0.4f);
                }
                // A small crooked crown.
                var crown = new SKPath();
                crown.MoveTo(cx - 34, 80);
                crown.LineTo(cx - 40, 40);
                crown.LineTo(cx - 18, 60);
                crown.LineTo(cx - 2, 28);
                crown.LineTo(cx + 14, 58);
                crown.LineTo(cx + 38, 36);
                crown.LineTo(cx + 34, 80);
                crown.Close();
                Glossy(c, crown, Hex(0xFFF6A0), k.Accent, Hex(0xC88A10), Hex(0x6A3A08), 4, 0.5f);
                using (var gem = Fill(Hex(0xFF4A7A)))
                    c.DrawCircle(cx, 66, 7, gem);
                break;
            case 1:
                // A row of soft spines over the head.
                for (int i = -2; i <= 2; i++)
                {
                    var spine = new SKPath();
                    float x = cx + i * 26;
                    // Spines get shorter and sit lower away from the middle, following the round
                    // skull: the centre one runs from 88 up to 40, the outermost from 100 up to
                    // 64. They are 32 wide but 26 apart, so each overlaps the one before it.
                    float top = 40 + Math.Abs(i) * 12;
                    spine.MoveTo(x - 16, 88 + Math.Abs(i) * 6);
                    spine.QuadTo(x - 4, top + 8, x + 4, top);
                    spine.QuadTo(x + 10, top + 20, x + 16, 88 + Math.Abs(i) * 6);
                    spine.Close();
                    Glossy(c, spine, Hex(0xFFD08A), k.Accent, Hex(0xB0401A), k.Outline, 3.5f, 0.3f);
                }
                break;
            // Takes Head 2 and also any value without a case of its own.
            default:
                foreach (int side in new[] { -1, 1 })
                {
                    // Tufted ears and a frosty fringe.
                    var ear = new SKPath();
                    ear.MoveTo(cx + side * 50, 96);
                    ear.LineTo(cx + side * 92, 40);
                    ear.LineTo(cx + side * 84, 106);
                    ear.Close();
                    Glossy(c, ear, k.Light, k.Mid, k.Dark, k.Outline, 4, 0.3f);
                    using var inner = Fill(k.Accent.WithA(200));
                    var inEar = new SKPath();
                    inEar.MoveTo(cx + side * 58, 94);
                    inEar.LineTo(cx + side * 86, 56);
                    inEar.LineTo(cx + side * 80, 100);
                    inEar.Close();
                    c.DrawPath(inEar, inner);
                }
                using (var frost = Fill(SKColors.White))
                using (var fo = Stroke(k.Outline, 3))
                {
                    var fringe = new SKPath();
                    fringe.MoveTo(cx - 60, 96);
                    for (int i = 0; i < 6; i++)
                    {
                        float x = cx - 60 + i * 20;
                        // Six arches of 20 span cx - 60 to cx + 60. A quadratic curve rises only
                        // halfway to its control point, so controls at 60 and 70 give peaks at 78
                        // and 83.
                        fringe.QuadTo(x + 10, 60 + (i % 2) * 10, x + 20, 96);
                    }
                    fringe.Close();
                    c.DrawPath(fringe, frost);
                    c.DrawPath(fringe, fo);
                }
                break;
        }
    }

    private static void PaintBossFace(SKCanvas c, BossLook k, float cx)
    {
        using var white = Fill(SKColors.White);
        using var pupil = Fill(Hex(0x1A0A22));
        using var iris = Fill(k.Head == 2 ? Hex(0x2A7AD8) : Hex(0xE8A020));
        using var line = Stroke(k.Outline, 4);
        foreach (int side in new[] { -1, 1 })
        {
            float ex = cx + side * 34;
            c.DrawOval(new SKRect(ex - 24, 106, ex + 24, 148), white);
            c.DrawOval(new SKRect(ex - 24, 106, ex + 24, 148), line);
            // Subtracting side shifts both irises 4 towards the nose, to cx - 30 and cx + 30,
            // which gives a slightly cross-eyed stare.
            c.DrawCircle(ex - side * 4, 130, 13, iris);
            c.DrawCircle(ex - side * 4, 131, 8, pupil);
            c.DrawCircle(ex - side * 8, 125, 4, white);
            // Scheming brows: low on the inside.
            using var brow = Stroke(k.Outline, 7);
            // The inner end is at y = 100 and the outer at 92; y grows downwards, so swapping them
            // would turn the frown into a worried look.
            c.DrawLine(ex - side * 26, 100, ex + side * 20, 92, brow);
        }

        // Rosy cheeks keep it friendly.
        using (var cheek = Fill(Hex(0xFF6A8A, 110)))
        {
            c.DrawOval(new SKRect(cx - 80, 150, cx - 54, 166), cheek);
            c.DrawOval(new SKRect(cx + 54, 150, cx + 80, 166), cheek);
        }

        // A wide smug grin with two little fangs.
        var mouth = new SKPath();
        mouth.MoveTo(cx - 40, 160);
        mouth.QuadTo(cx, 170, cx + 40, 160);
        // At the centre the upper lip reaches y = 165 and the lower 183, so the mouth is 18 deep
        // there.
        mouth.QuadTo(cx, 206, cx - 40, 160);
        mouth.Close();
        using (var m = Fill(Hex(0x5A0A2A)))
            c.DrawPath(mouth, m);
        using (var tongue = Fill(Hex(0xFF7A9A)))
        {
            // The tongue runs down to 204, well past the lower lip, so it is clipped to the mouth.
            // The clip has to be undone before the lips are stroked, or the outer half of their
            // line would be cut away.
            c.Save();
            c.ClipPath(mouth, antialias: true);
            c.DrawOval(new SKRect(cx - 18, 178, cx + 18, 204), tongue);
            c.Restore();
        }
        c.DrawPath(mouth, line);
        foreach (int side in new[] { -1, 1 })
        {
            var fang = new SKPath();
            fang.MoveTo(cx + side * 24, 164);
            fang.LineTo(cx + side * 17, 178);
            fang.LineTo(cx + side * 11, 166);
            fang.Close();
            c.DrawPath(fang, white);
            using var fo = Stroke(k.Outline, 2);
            c.DrawPath(fang, fo);
        }
    }

    /// <summary>A spinning ball of magic that carries the blocker drawn over it.</summary>
    private static void PaintBossMissile(SKCanvas c, float w, float h)
    {
        // Sized from the shorter side so the ball stays round in any rectangle: at 100 by 100 the
        // radius is 36, leaving 14 around it for the glow.
        float cx = w / 2, cy = h / 2, r = Math.Min(w, h) * 0.36f;
        using (var glow = Circle(cx, cy, r))
            Glow(c, glow, Hex(0xFF60D0, 150), r * 0.35f);
        // The last colour stop is fully transparent at the rim, so the ball fades into its glow
        // without a hard edge.
        using (var p = Radial(new SKPoint(cx, cy), r, new[] { Hex(0xFFFFFF, 230), Hex(0xFF90E0, 200), Hex(0x9040E0, 120), Hex(0x6020C0, 0) }, new[] { 0f, 0.35f, 0.75f, 1f }))
            c.DrawCircle(cx, cy, r, p);
        using var spark = Fill(Hex(0xFFF6A0));
        for (int i = 0; i < 4; i++)
        {
            // Quarter turns offset by 45 degrees put the sparks on the diagonals; the first lies
            // about 0.55 r right of and below the centre.
            double a = i * Math.PI / 2 + Math.PI / 4;
            using var s = Star(cx + (float)Math.Cos(a) * r * 0.78f, cy + (float)Math.Sin(a) * r * 0.78f, r * 0.16f, 4, 0.35f);
            c.DrawPath(s, spark);
        }
    }

    /// <summary>A thought bubble: the boss is planning which blocker to throw next.</summary>
    private static void PaintBossBubble(SKCanvas c, float w, float h)
    {
        var bubble = new SKPath();
        bubble.AddOval(new SKRect(6, 4, w - 6, h - 22));
        // The same object under a second name, so that it is disposed when the method ends.
        using var shape = bubble;
        Shadow(c, shape, 3, 4, 80);
        using (var f = Vertical(4, h - 22, Hex(0xFFFFFF), Hex(0xEDE2FF)))
            c.DrawPath(shape, f);
        using var o = Stroke(Hex(0x6A48B0), 4);
        c.DrawPath(shape, o);
        using var dot = Fill(Hex(0xFFFFFF));
        // The oval stops 22 short of the bottom to leave room for these two shrinking dots, which
        // trail off to the lower right.
        foreach (var (x, y, rr) in new[] { (w - 26f, h - 16f, 8f), (w - 12f, h - 6f, 5f) })
        {
            c.DrawCircle(x, y, rr, dot);
            c.DrawCircle(x, y, rr, o);
        }
    }

    /// <summary>The boss's panel and its health bar (UI).</summary>
    private static void PaintBossUi(SKCanvas c, string key, float w, float h)
    {
        // Unlike PaintBossFamily there is no fallback picture: a key other than the two named ones
        // draws the bar's fill.
        switch (key)
        {
            case "panel_boss":
            {
                var outer = new SKRect(4, 4, w - 4, h - 8);
                using var op = RoundRect(outer, 30);
                Shadow(c, op, 5, 6, 100);
                using (var f = Vertical(outer.Top, outer.Bottom, Hex(0x7A4AC0, 235), Hex(0x4A2488, 235)))
                    c.DrawPath(op, f);
                using (var o = Stroke(Hex(0xFFD860), 4))
                    c.DrawPath(op, o);
                // The strip has a fixed height, from 14 to 96, and only its width follows the
                // panel. The panel ends at h - 8, so h must exceed 104 to contain it.
                var slots = new SKRect(14, 14, w - 14, 96);
                using var sp = RoundRect(slots, 22);
                using (var sf = Fill(Hex(0x2A0E5A, 140)))
                    c.DrawPath(sp, sf);
                break;
            }
            case "bar_boss_frame":
            {
                var r = new SKRect(3, 3, w - 3, h - 3);
                // A corner radius of half the height turns the ends into semicircles; the fill
                // uses the same rule.
                using var frame = RoundRect(r, r.Height / 2);
                using (var f = Vertical(r.Top, r.Bottom, Hex(0x2A0A20), Hex(0x50183A)))
                    c.DrawPath(frame, f);
                using var o = Stroke(Hex(0xFFFFFF, 210), 3);
                c.DrawPath(frame, o);
                break;
            }
            default:
            {
                // Inset 7 against the frame's 3. With both drawn at the same size, the frame's
                // line reaches in to 4.5, so 2.5 of its dark backing shows around the fill.
                var inner = new SKRect(7, 7, w - 7, h - 7);
                using var fill = RoundRect(inner, inner.Height / 2);
                using (var f = Vertical(inner.Top, inner.Bottom, Hex(0xFF9A7A), Hex(0xF03A4A), Hex(0xA8142E)))
                    c.DrawPath(fill, f);
                // The shine fades to nothing exactly at the middle, where its rectangle ends, so
                // no seam shows.
                using var hi = Vertical(inner.Top, inner.MidY, SKColors.White.WithA(170), SKColors.White.WithA(0));
                c.DrawRoundRect(new SKRect(inner.Left + 6, inner.Top + 2, inner.Right - 6, inner.MidY), inner.Height / 4, inner.Height / 4, hi);
                break;
            }
        }
    }
}
