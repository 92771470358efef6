/*
 * Paints one frame from the current state of the game world. Draw fills the viewport with the
 * camera's background, then runs the world pass and the UI pass inside a scissor for that
 * viewport, so the UI covers the sprites. Both passes turn engine units into pixels, and their
 * pictures end in DrawSprite, which works from a texture key, a pivot and a size. The lists are
 * scratch buffers refilled while drawing, so one Draw must end before the next starts, on the
 * thread that owns the raylib window.
 */
using System.Numerics;
using Plumora.Engine;
using Raylib_cs;
using EColor = Plumora.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Plumora.Desktop.Host;

/// <summary>Draws one frame: world sprites by sorting order through the main camera, then the UI canvases.</summary>
public sealed class Renderer
{
    private readonly TextureCache textures;
    private readonly FontRenderer font;
    private readonly List<Component> sprites = new(512);
    private readonly List<Canvas> canvases = new(8);
    private readonly List<UIRect> elements = new(256);

    public Renderer(TextureCache textures, FontRenderer font)
    {
        this.textures = textures;
        this.font = font;
    }

    public void Draw(GameWorld world, Rectangle viewport)
    {
        // Camera.Main and the Canvas statics are read below without naming a world, so this has to
        // come first.
        world.MakeCurrent();
        Raylib.ClearBackground(RlColor.Black);
        var cam = Camera.Main;
        // Without a main camera the viewport still gets this fallback colour, and the UI is drawn
        // over it.
        Raylib.DrawRectangleRec(viewport, ToRl(cam?.Background ?? new EColor(0.08f, 0.1f, 0.18f)));
        Raylib.BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        var offset = new Vector2(viewport.X, viewport.Y);
        if (cam != null) DrawWorld(world, cam, offset);
        DrawUi(offset, viewport);
        Raylib.EndScissorMode();
    }

    private void DrawWorld(GameWorld world, Camera cam, Vector2 offset)
    {
        sprites.Clear();
        foreach (var r in world.SpriteRenderers)
            if (r.Sprite != null && r.IsActiveAndEnabled && r.Color.A > 0) sprites.Add(r);
        foreach (var k in world.AllSkeletons)
            if (k.Character.Length > 0 && k.IsActiveAndEnabled) sprites.Add(k);
        // List.Sort is not stable, so draw order breaks ties; without it, sprites of equal sorting
        // order could swap places. Sorting order wins first: (0, 50) is drawn before (1, 9).
        sprites.Sort(static (a, b) =>
        {
            var (oa, da) = SortKey(a);
            var (ob, db) = SortKey(b);
            return oa != ob ? oa.CompareTo(ob) : da.CompareTo(db);
        });
        float ppu = cam.PixelsPerUnit;
        foreach (var c in sprites)
        {
            var t = c.Transform;
            var scale = t.LossyScale;
            var centre = cam.WorldToScreen(t.Position) + offset;
            if (c is SpriteRenderer r)
            {
                var size = (r.Size ?? r.Sprite!.Size) * ppu;
                // A negative scale mirrors the sprite, so it cancels a flip that is already set.
                // The size itself takes the absolute scale, because DrawSprite drops sizes that
                // are not positive.
                bool flipX = r.FlipX ^ scale.X < 0, flipY = r.FlipY ^ scale.Y < 0;
                // raylib turns clockwise for positive angles, hence the negated rotation.
                DrawSprite(r.Sprite!.Key, centre, size * Abs(scale), r.Sprite!.Pivot, -t.Rotation, r.Color, flipX, flipY, 1f, 1f);
            }
            else if (c is SkeletonAnimation k)
            {
                DrawCharacter(k, centre, k.Size * ppu * Abs(scale), -t.Rotation);
            }
        }
    }

    private static (int order, long draw) SortKey(Component c) => c switch
    {
        SpriteRenderer r => (r.SortingOrder, r.DrawOrder),
        SkeletonAnimation k => (k.SortingOrder, k.DrawOrder),
        _ => (0, 0),
    };

    private static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));

    /// <summary>Poses a character from its animation: bob when idle, hop on a win, shake on a loss, lunge on an attack, flinch on a hit.</summary>
    private void DrawCharacter(SkeletonAnimation k, Vector2 at, Vector2 size, float rotation)
    {
        var (name, time) = k.Showing;
        // An unknown animation has duration 0; the floor keeps the divisions by d finite.
        float d = Math.Max(0.05f, k.FindAnimationDuration(name));
        // Progress through the animation: 0.3 s into 1.2 s gives 0.25. It stays at 1 once the time
        // passes the duration, so a finished animation holds its last pose.
        float u = Math.Clamp(time / d, 0f, 1f);
        float lift = 0, sx = 1, sy = 1, tilt = 0;
        var tint = k.Color;
        if (name.StartsWith("win", StringComparison.Ordinal))
        {
            // Half a sine wave: on the ground at both ends, 0.45 of the height up at u = 0.5.
            lift = MathF.Sin(MathF.PI * u) * 0.45f;
            sx = sy = 1.1f;
        }
        else if (name.StartsWith("lose", StringComparison.Ordinal))
        {
            tilt = MathF.Sin(time * 14f) * 12f * (1 - u);
            sy = 0.9f;
            tint = new EColor(tint.R * 0.75f, tint.G * 0.75f, tint.B * 0.85f, tint.A);
        }
        else if (name == "go-out")
        {
            // Shrinks to nothing at u = 1, where DrawSprite skips the empty size and the character
            // stays gone.
            sx = sy = 1 - u;
        }
        else if (name == "taget")
        {
            sx = sy = 1 + 0.25f * MathF.Sin(MathF.PI * u);
        }
        else if (name == "attack")
        {
            // Wind up leaning back, then lunge forward and grow.
            float wind = MathF.Sin(MathF.PI * Math.Min(u / 0.4f, 1f));
            // The lunge starts at u = 0.4, just as the wind-up sine returns to zero, so the two do
            // not overlap. At u = 0.2 the tilt is 10 degrees; at u = 0.7 it is -14.
            float lunge = u > 0.4f ? MathF.Sin(MathF.PI * (u - 0.4f) / 0.6f) : 0f;
            tilt = 10f * wind - 14f * lunge;
            sx = 1 - 0.06f * wind + 0.12f * lunge;
            sy = 1 + 0.08f * wind + 0.1f * lunge;
            lift = 0.12f * lunge;
        }
        else if (name == "being attacked")
        {
            // Flinch: a squash, a sideways shake and a red flash that fade out.
            float fade = 1 - u;
            at.X += MathF.Sin(time * 60f) * 0.05f * size.X * fade;
            sx = 1 + 0.08f * fade;
            sy = 1 - 0.1f * fade;
            tint = EColor.Lerp(tint, new EColor(1f, 0.45f, 0.45f, tint.A), 0.6f * fade);
        }
        else
        {
            // Uses the raw time, not u, so the bob goes on past the duration. Names not matched
            // above land here too, as does the empty name of a skeleton with nothing playing,
            // which stands still at time 0.
            float w = MathF.Sin(2 * MathF.PI * time / d);
            lift = w * 0.04f;
            sx = 1 + w * 0.03f;
            sy = 1 - w * 0.03f;
        }
        // Moves the anchor from the centre to the bottom edge, so squash and tilt happen about the
        // feet. Screen y grows downwards, so lift is subtracted: at height 200 and lift 0.45 the
        // feet are at +100 - 90 = 10 below the centre.
        var feet = at + new Vector2(0, size.Y / 2 - lift * size.Y);
        DrawSprite(k.Character, feet, size * new Vector2(sx, sy), new Vector2(0.5f, 0f), rotation + tilt, tint, false, false, 1f, 1f);
    }

    private void DrawSprite(string key, Vector2 at, Vector2 size, Vector2 pivot, float rotation, EColor tint,
        bool flipX, bool flipY, float fillX, float fillY)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        var tex = textures.Get(key);
        if (tex is not { } texture)
        {
            // A key without a texture shows as a translucent magenta box in the same place,
            // unrotated. Pivots count up from the bottom, hence 1 - pivot.Y.
            Raylib.DrawRectangleV(at - size * new Vector2(pivot.X, 1 - pivot.Y), size, new RlColor(255, 0, 255, 160));
            return;
        }
        // fillY cuts from the top, so a vertical fill grows upwards.
        float sw = texture.Width * fillX, sh = texture.Height * fillY;
        // A negative width or height makes raylib mirror the source region.
        var src = new Rectangle(0, texture.Height - sh, flipX ? -sw : sw, flipY ? -sh : sh);
        var dest = new Rectangle(at.X, at.Y, size.X * fillX, size.Y * fillY);
        // Measured from the top of the cut picture, so the bottom edge stays put. With height 100,
        // pivot.Y 0.5 and fillY 0.25 it is 50 - 75 = -25: the strip covers 25 to 50 below the
        // anchor, where the full picture also ends.
        var origin = new Vector2(pivot.X * size.X, (1 - pivot.Y) * size.Y - size.Y * (1 - fillY));
        Raylib.DrawTexturePro(texture, src, dest, origin, rotation, ToRl(tint));
    }

    private void DrawUi(Vector2 offset, Rectangle viewport)
    {
        float s = Canvas.Scale;
        Rectangle? current = null;
        foreach (var canvas in Canvas.Ordered(canvases))
        {
            elements.Clear();
            canvas.CollectElements(elements);
            foreach (var e in elements)
            {
                // Elements inside scroll views draw only within them; those wholly outside are skipped.
                var area = viewport;
                if (UIScrollView.ClipOf(e) is { } clip)
                {
                    // Intersecting with the viewport keeps a scroll view that sticks out from
                    // drawing past it.
                    area = Intersect(viewport, ScreenRect(clip.min, clip.max, offset));
                    if (area.Width <= 0 || area.Height <= 0) continue;
                    var (bmin, bmax) = e.Bounds;
                    if (bmax.Y < clip.min.Y || bmin.Y > clip.max.Y || bmax.X < clip.min.X || bmin.X > clip.max.X) continue;
                }
                // DrawField shifts long text to the left, so the field must clip to its own box.
                if (e is UIInputField) area = Intersect(area, ScreenRect(e.Bounds.min, e.Bounds.max, offset));
                // Changing the scissor makes raylib flush its batch, so neighbours with the same
                // area share one.
                if (current is not { } c || !Same(c, area))
                {
                    Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)MathF.Ceiling(area.Width), (int)MathF.Ceiling(area.Height));
                    current = area;
                }
                switch (e)
                {
                    case UIImage img when img.Sprite != null && img.Color.A > 0 && img.FillAmount > 0:
                        DrawImage(img, s, offset);
                        break;
                    case UIText txt when txt.Text.Length > 0 && txt.Color.A > 0:
                        DrawText(txt, s, offset);
                        break;
                    case UIInputField field:
                        DrawField(field, s, offset);
                        break;
                }
            }
        }
        // raylib scissors do not nest, so the viewport's is set again here; Draw ends it.
        if (current is { } last && !Same(last, viewport))
            Raylib.BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
    }

    private static Rectangle ScreenRect(Vector2 min, Vector2 max, Vector2 offset)
    {
        // Canvas y grows upwards, so the top-left corner on screen comes from max.Y.
        var topLeft = Canvas.CanvasToScreen(new Vector2(min.X, max.Y)) + offset;
        var bottomRight = Canvas.CanvasToScreen(new Vector2(max.X, min.Y)) + offset;
        return new Rectangle(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that do not meet get size 0, which DrawUi tests: 0 to 10 against 20 to 30
        // gives 10 - 20, raised to 0.
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static bool Same(Rectangle a, Rectangle b) =>
        (int)a.X == (int)b.X && (int)a.Y == (int)b.Y && (int)a.Width == (int)b.Width && (int)a.Height == (int)b.Height;

    /// <summary>A text field: its text (or the hint), scrolled sideways so the caret stays in view, and the blinking caret.</summary>
    private void DrawField(UIInputField field, float s, Vector2 offset)
    {
        var (min, max) = field.Bounds;
        float size = field.FontSize * s * MathF.Abs(field.Transform.LossyScale.Y);
        if (size < 1) return;
        var box = ScreenRect(min, max, offset);
        float pad = size * 0.35f;
        bool empty = field.Text.Length == 0;
        string shown = empty ? field.Placeholder : field.Text;
        // The caret index must lie within the text, or the slice throws.
        float caretX = empty ? 0 : font.Measure(field.Text[..field.CaretIndex], size).X;
        float room = box.Width - 2 * pad;
        // With room for 100 pixels and the caret at 130, the text moves left by 30 and the caret
        // sits at the right edge. Without focus the text shows from its start.
        float shift = field.IsFocused ? MathF.Max(0, caretX - room) : 0;
        float y = box.Y + (box.Height - size) / 2;
        float x = box.X + pad - shift;
        if (shown.Length > 0) font.Draw(shown, new Vector2(x, y), size, ToRl(empty ? field.PlaceholderColor : field.TextColor));
        // Half a second on, half a second off: 0.3 s gives 0 (on), 0.7 s gives 1 (off).
        bool blinkOn = (int)(Plumora.Engine.Time.RealtimeSinceStartup * 2) % 2 == 0;
        if (field.IsFocused && blinkOn)
            Raylib.DrawRectangleRec(new Rectangle(x + caretX, y, MathF.Max(2, size * 0.08f), size), ToRl(field.TextColor));
    }

    private void DrawImage(UIImage img, float s, Vector2 offset)
    {
        var t = img.Transform;
        var scale = t.LossyScale;
        var size = img.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * s;
        var at = Canvas.CanvasToScreen(t.Position) + offset;
        var tint = img.Color;
        if (img.GameObject.GetComponent<UIButton>() is { IsPressed: true }) tint = new EColor(tint.R * 0.8f, tint.G * 0.8f, tint.B * 0.8f, tint.A);
        float fill = Math.Clamp(img.FillAmount, 0f, 1f);
        float fx = img.FillMethod == FillMethod.Horizontal ? fill : 1f;
        // Any method other than Horizontal fills upwards.
        float fy = img.FillMethod == FillMethod.Horizontal ? 1f : fill;
        DrawSprite(img.Sprite!.Key, at, size, img.Pivot, -t.Rotation, tint, scale.X < 0, scale.Y < 0, fx, fy);
    }

    private void DrawText(UIText txt, float s, Vector2 offset)
    {
        var (min, max) = txt.Bounds;
        float size = txt.FontSize * s * MathF.Abs(txt.Transform.LossyScale.Y);
        if (size < 1) return;
        var topLeft = Canvas.CanvasToScreen(new Vector2(min.X, max.Y)) + offset;
        var box = (max - min) * s;
        var lines = TextMarkup.Lines(txt.Text, txt.Color);
        float lineH = size * 1.1f;
        // Centres the block of lines, then the text within its line height. Box 100, size 20 and
        // two lines give (100 - 44) / 2 + 1 = 29.
        float y = topLeft.Y + (box.Y - lineH * lines.Count) / 2 + (lineH - size) / 2;
        foreach (var line in lines)
        {
            float width = 0;
            foreach (var run in line) width += font.Measure(run.Text, size).X;
            // Gaps count only between runs, and must match the advance used in both drawing loops,
            // or alignment drifts.
            if (line.Count > 1) width += (line.Count - 1) * size * 0.02f;
            float x = txt.Alignment switch
            {
                TextAlign.Left => topLeft.X,
                TextAlign.Right => topLeft.X + box.X - width,
                _ => topLeft.X + (box.X - width) / 2,
            };
            // The whole line's outline goes down before its fill, so no run's outline covers its
            // neighbour's letters. Its alpha follows the text colour, so both fade together.
            if (txt.Outline is { } o)
            {
                float w = Math.Max(1f, size / 14f);
                var oc = ToRl(o.WithAlpha(o.A * txt.Color.A));
                float ox = x;
                foreach (var run in line)
                {
                    for (int dx = -1; dx <= 1; dx++)
                        for (int dy = -1; dy <= 1; dy++)
                            if (dx != 0 || dy != 0) font.Draw(run.Text, new Vector2(ox + dx * w, y + dy * w), size, oc);
                    ox += font.Measure(run.Text, size).X + size * 0.02f;
                }
            }
            foreach (var run in line)
            {
                font.Draw(run.Text, new Vector2(x, y), size, ToRl(run.Color));
                x += font.Measure(run.Text, size).X + size * 0.02f;
            }
            y += lineH;
        }
    }

    /// <summary>
    /// Adding 0.5 makes the truncating cast round to nearest (0.5 becomes 128), and the clamp stops
    /// values above 1 from overflowing the byte.
    /// </summary>
    private static RlColor ToRl(EColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));
}
