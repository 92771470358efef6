/*
 * Turns one catalogue entry into a finished bitmap, and can lay many of them out on a labelled
 * sheet for inspection. Paint allocates the pixels, sets a scale so the family painters work in
 * units instead of pixels, and hands over to PaintFamily, which picks a painter by family and
 * passes on the key or a value cut from it. An exception in any painter comes back to Paint, which
 * logs it and draws the checks instead. The class keeps no changing state between calls, so each
 * bitmap depends on its entry alone as far as this flow goes.
 */
using Plumora.Game.Art;
using SkiaSharp;

namespace Plumora.Desktop.Art;

/// <summary>
/// Paints every sprite of the catalogue with SkiaSharp. Board pictures are drawn in a space of 100 units per
/// world unit, UI pictures in canvas units; the canvas is scaled to the sprite's pixel size.
/// </summary>
public static partial class ArtPainter
{
    /// <summary>
    /// Families drawn at one unit per world unit; a family not listed gets 100. The strings must
    /// match the case labels in PaintFamily, because a missing name makes its painter receive a
    /// width and height 100 times larger.
    /// </summary>
    private static readonly HashSet<string> UiFamilies = new()
    {
        "target", "item", "notice", "button", "roundbutton", "panel", "icon", "frame", "bar", "logo", "mapbutton", "background", "bossui",
    };

    /// <summary>
    /// Hands a new bitmap to the caller, who must dispose it as WriteContactSheet does. A painter
    /// that throws still yields a bitmap.
    /// </summary>
    public static SKBitmap Paint(SpriteEntry entry)
    {
        // Max keeps each side at one pixel or more, so an entry with a zero size still gets a
        // drawable surface.
        var bmp = new SKBitmap(new SKImageInfo(Math.Max(1, entry.PixelWidth), Math.Max(1, entry.PixelHeight), SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        float unitsPerWorld = UiFamilies.Contains(entry.Family) ? 1 : 100;
        float w = entry.WorldSize.X * unitsPerWorld;
        float h = entry.WorldSize.Y * unitsPerWorld;
        // Maps the w by h drawing space onto the whole bitmap. A board sprite 0.9 wide in the
        // world and 180 pixels wide gives w = 90 and a scale of 2, so painters need no knowledge
        // of the resolution.
        canvas.Scale(entry.PixelWidth / w, entry.PixelHeight / h);
        try
        {
            PaintFamily(canvas, entry, w, h);
        }
        catch (Exception ex)
        {
            // One broken picture must not stop the game from starting.
            Plumora.Engine.Log.Exception("ArtPainter " + entry.Key, ex);
            // Wipes whatever the failed painter had already drawn, so the checks don't sit on half
            // a picture.
            canvas.Clear(SKColors.Transparent);
            PaintFallback(canvas, w, h);
        }
        canvas.Flush();
        return bmp;
    }

    /// <summary>Encodes a bitmap as PNG bytes (the host loads textures from these).</summary>
    public static byte[] EncodePng(SKBitmap bmp)
    {
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Keys are cut up here without checks. One shorter than its expected prefix makes the range
    /// throw, and Paint's catch then turns that into the fallback picture.
    /// </summary>
    private static void PaintFamily(SKCanvas c, SpriteEntry s, float w, float h)
    {
        switch (s.Family)
        {
            case "bird": PaintPiece(c, s.Key, w, h); break;
            case "overlay": PaintOverlay(c, s.Key, w, h); break;
            case "rune": PaintRuneHat(c, ColorOf(s.Key), w, h); break;
            case "eye": PaintEyes(c, ColorOf(s.Key), s.Key.EndsWith("BY_OPEN", StringComparison.Ordinal), w, h); break;
            case "targeteffect": PaintTargetEffect(c, s.Key, w, h); break;
            // Characters have no painter of their own: the key is translated to a targeteffect key
            // and drawn by that painter.
            case "character": PaintTargetEffect(c, CharacterPiece(s.Key), w, h); break;
            case "powerdown": PaintBlocker(c, s.Key, w, h); break;
            case "nest": PaintNest(c, w, h, -1, 0); break;
            case "nestegg": PaintNestEgg(c, s.Key, w, h); break;
            case "petal": PaintPetal(c, s.Key, w, h); break;
            case "cell": PaintCell(c, s.Key, w, h); break;
            // Only the last character counts: a key ending in 2 gives 2, and any other ending
            // gives 1.
            case "jelly": PaintJelly(c, s.Key.EndsWith('2') ? 2 : 1, w, h); break;
            case "marker": PaintMarker(c, s.Key, w, h); break;
            case "fish": PaintFish(c, w, h); break;
            case "floweregg": PaintFlowerEgg(c, w, h); break;
            case "hand": PaintHand(c, s.Key == "hand_click", w, h); break;
            case "digit": PaintDigit(c, s.Key[^1..], w, h); break;
            case "effect": PaintEffect(c, s.Key, w, h); break;
            case "scenery": PaintScenery(c, s.Key, w, h); break;
            case "border": PaintBorder(c, s.Key, w, h); break;
            case "target": PaintTargetIcon(c, s.Key, w, h); break;
            case "item": PaintItem(c, s.Key, w, h); break;
            case "notice": PaintNotice(c, s.Key, w, h); break;
            case "button": PaintButton(c, s.Key["btn_".Length..], w, h); break;
            case "roundbutton": PaintRoundButton(c, s.Key["btn_round_".Length..], w, h); break;
            case "panel": PaintPanel(c, s.Key, w, h); break;
            case "icon": PaintIcon(c, s.Key, w, h); break;
            case "frame": PaintMovesFrame(c, w, h); break;
            case "bar": PaintBar(c, s.Key, w, h); break;
            case "logo": PaintLogo(c, w, h); break;
            case "mapbutton": PaintMapButton(c, s.Key, w, h); break;
            case "map": PaintMapPiece(c, s.Key, w, h); break;
            case "background": PaintBackground(c, s.Key, w, h); break;
            case "boss": PaintBossFamily(c, s.Key, w, h); break;
            case "bossui": PaintBossUi(c, s.Key, w, h); break;
            default: PaintFallback(c, w, h); break;
        }
    }

    /// <summary>Magenta and black checks: impossible to miss when a key is wrong.</summary>
    private static void PaintFallback(SKCanvas c, float w, float h)
    {
        using var a = Brush.Fill(new SKColor(255, 0, 220));
        using var b = Brush.Fill(new SKColor(30, 0, 30));
        // Squares are a quarter of the shorter side. A 100 by 200 sprite gets 25-unit squares,
        // four across and eight down.
        float step = Math.Min(w, h) / 4;
        for (int y = 0; y * step < h; y++)
            for (int x = 0; x * step < w; x++)
                c.DrawRect(x * step, y * step, step, step, (x + y) % 2 == 0 ? a : b);
    }

    /// <summary>Piece colour index 0..5 from a key ending in "_BC_n", 6 for BC_ALL or none.</summary>
    internal static int ColorOf(string key)
    {
        // Uses the first "BC_" in the key and reads a single character after it: "BT_RUNE_BC_3"
        // gives 3, "BC_ALL" gives 6 because 'A' is no digit, and a key ending right after "BC_"
        // gives 6 too.
        int i = key.IndexOf("BC_", StringComparison.Ordinal);
        if (i < 0 || i + 3 >= key.Length) return 6;
        char ch = key[i + 3];
        return ch is >= '0' and <= '5' ? ch - '0' : 6;
    }

    /// <summary>
    /// Paints every catalogue key on a labelled grid over a checkerboard so transparent edges show.
    /// </summary>
    public static void WriteContactSheet(string pngPath, IEnumerable<SpriteEntry>? entries = null, int cell = 150, int columns = 12)
    {
        // Copied to a list because the layout needs the count first and then access by index.
        var list = (entries ?? SpriteCatalog.All).ToList();
        int cols = Math.Max(1, Math.Min(columns, list.Count));
        int label = 26;
        // Rounds up so a part-filled last row gets space: 25 entries in 12 columns give (25 + 11)
        // / 12 = 3 rows.
        int rows = (list.Count + cols - 1) / cols;
        using var sheet = new SKBitmap(cols * cell, rows * (cell + label));
        using (var c = new SKCanvas(sheet))
        {
            c.Clear(new SKColor(60, 64, 82));
            using var light = Brush.Fill(new SKColor(92, 98, 122));
            using var font = new SKFont(ArtFont.Regular, 11);
            using var text = Brush.Fill(SKColors.White);
            for (int i = 0; i < list.Count; i++)
            {
                // Fills left to right, then down. With the defaults, entry 13 lands in column 1 of
                // row 1, at x = 150 and y = 176.
                int x = i % cols * cell, y = i / cols * (cell + label);
                for (int cy = 0; cy < cell; cy += 15)
                    for (int cx = 0; cx < cell; cx += 15)
                        if ((cx / 15 + cy / 15) % 2 == 0) c.DrawRect(x + cx, y + cy, 15, 15, light);
                using SKBitmap bmp = Paint(list[i]);
                // Fits the picture inside the cell with at least 4 pixels free on each side,
                // keeping its proportions. The factor may exceed 1, so small sprites are enlarged.
                float k = Math.Min((cell - 8f) / bmp.Width, (cell - 8f) / bmp.Height);
                float dw = bmp.Width * k, dh = bmp.Height * k;
                var dst = new SKRect(x + (cell - dw) / 2, y + (cell - dh) / 2, x + (cell + dw) / 2, y + (cell + dh) / 2);
                using var img = SKImage.FromBitmap(bmp);
                c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                string name = list[i].Key;
                // Cuts from the front and keeps the last 22 characters, since the end of a key
                // holds the kind and colour that tell neighbours apart.
                if (font.MeasureText(name) > cell - 4) name = "…" + name[^Math.Min(name.Length, 22)..];
                c.DrawText(name, x + 3, y + cell + 16, SKTextAlign.Left, font, text);
            }
        }
        // GetFullPath comes first so that a bare file name also resolves to a real folder.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(pngPath));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(pngPath, EncodePng(sheet));
    }

    /// <summary>A goal character wears the face of the piece it collects ("char_BL_37" is the red hat).</summary>
    private static string CharacterPiece(string key)
    {
        // Text after the prefix that isn't a number throws here, which Paint turns into the
        // fallback picture.
        int code = int.Parse(key["char_BL_".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // Two ranges are shifted to colour indexes from 0: code 1 becomes colour 0 of BT_NORMAL,
        // and code 42 becomes colour 5 of BT_RUNE. Codes not listed show the gift.
        return code switch
        {
            >= 1 and <= 6 => "targeteffect_BT_NORMAL_BC_" + (code - 1),
            8 => "targeteffect_BT_FRUIT_BC_0",
            34 => "targeteffect_BT_FISH_BC_ALL",
            36 => "targeteffect_BT_NUT_BC_ALL",
            >= 37 and <= 42 => "targeteffect_BT_RUNE_BC_" + (code - 37),
            _ => "targeteffect_BT_GIFT_BC_ALL",
        };
    }
}
