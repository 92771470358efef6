/*
 * Holds the sprite catalogue and the painter to each other: each catalogue entry must paint at its
 * stated size with more than one colour, and the keys the game builds through DefineKeys must be
 * found in the catalogue. It also checks that bird colours stay distinguishable, that unknown keys
 * fall back, and that the bundled font is the one loaded. IsFlat and MeanColor sample a grid of
 * pixels, not whole pictures, to keep the work small.
 */
using Plumora.Desktop.Art;
using Plumora.Game;
using Plumora.Game.Art;
using SkiaSharp;

namespace Plumora.Desktop.Tests;

public class ArtPainterTests
{
    [Fact]
    public void EveryCatalogueKeyPaintsAPictureOfItsSize()
    {
        // Flat pictures are gathered so that one failure names them all, while a wrong size stops
        // the test at once.
        var flat = new List<string>();
        foreach (SpriteEntry entry in SpriteCatalog.All)
        {
            using SKBitmap bmp = ArtPainter.Paint(entry);
            Assert.Equal(entry.PixelWidth, bmp.Width);
            Assert.Equal(entry.PixelHeight, bmp.Height);
            if (IsFlat(bmp)) flat.Add(entry.Key);
        }
        Assert.Empty(flat);
    }

    [Fact]
    public void CatalogueKeysAreUniqueAndSized()
    {
        var keys = SpriteCatalog.All.Select(s => s.Key).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.All(SpriteCatalog.All, s => Assert.True(s.PixelWidth > 0 && s.PixelHeight > 0 && s.WorldSize.X > 0 && s.WorldSize.Y > 0, s.Key));
    }

    [Fact]
    public void PiecesTheBoardShowsArePainted()
    {
        // Every colour of every piece the board can make must have a picture, or the piece is invisible.
        foreach (var color in SpriteCatalog.PieceColors)
        {
            foreach (var type in new[] { BirdDefine.BirdType.BT_NORMAL, BirdDefine.BirdType.BT_LINE_H, BirdDefine.BirdType.BT_LINE_V,
                         BirdDefine.BirdType.BT_BOMB, BirdDefine.BirdType.BT_CROSS_BOMB, BirdDefine.BirdType.BT_RUNE, BirdDefine.BirdType.BT_TIME_BOMB })
                Assert.NotNull(SpriteCatalog.Find(DefineKeys.Bird(type, color)));
            Assert.NotNull(SpriteCatalog.Find(DefineKeys.Eye(color, BirdDefine.BirdEyeType.BY_OPEN)));
            Assert.NotNull(SpriteCatalog.Find(DefineKeys.Eye(color, BirdDefine.BirdEyeType.BY_CLOSE)));
        }
        Assert.NotNull(SpriteCatalog.Find(DefineKeys.Bird(BirdDefine.BirdType.BT_RAINBOW, BirdDefine.BirdColor.BC_ALL)));
        Assert.NotNull(SpriteCatalog.Find(DefineKeys.NutHp(0)));
        Assert.NotNull(SpriteCatalog.Find(DefineKeys.NutHp(1)));
        // Walking the enum values makes a newly added notice, item or target fail here until it
        // has a picture.
        foreach (var n in Enum.GetValues<GameNoticeType>()) Assert.NotNull(SpriteCatalog.Find(DefineKeys.Notice(n)));
        foreach (var i in Enum.GetValues<ItemType>()) Assert.NotNull(SpriteCatalog.Find(DefineKeys.Item(i)));
        foreach (var g in Enum.GetValues<TargetDefine.eBlockColor>()) Assert.NotNull(SpriteCatalog.Find(DefineKeys.Target(g)));
    }

    [Fact]
    public void BirdColoursAreFarApart()
    {
        // Mean body colour of each bird; any two must differ clearly so players can tell them apart.
        var means = SpriteCatalog.PieceColors
            .Select(c => MeanColor(ArtPainter.Paint(SpriteCatalog.Entry(DefineKeys.Bird(BirdDefine.BirdType.BT_NORMAL, c))!)))
            .ToList();
        // Starting b at a + 1 compares each pair once and never a bird with itself.
        for (int a = 0; a < means.Count; a++)
            for (int b = a + 1; b < means.Count; b++)
            {
                // Straight-line distance in RGB: means 30 apart in all three channels give about
                // 52 and pass, 28 apart give about 48 and fail.
                double d = Math.Sqrt(Math.Pow(means[a].r - means[b].r, 2) + Math.Pow(means[a].g - means[b].g, 2) + Math.Pow(means[a].b - means[b].b, 2));
                Assert.True(d > 50, $"BC_{a} and BC_{b} look alike (distance {d:F0})");
            }
    }

    [Fact]
    public void UnknownKeyGetsTheFallbackWithoutThrowing()
    {
        // Get answers an unknown key with the fallback entry, where Find answers null; for a known
        // key both return the same object.
        var s = SpriteCatalog.Get("no_such_sprite");
        Assert.Equal(SpriteCatalog.FallbackKey, s.Key);
        Assert.Null(SpriteCatalog.Find("no_such_sprite"));
        Assert.Same(SpriteCatalog.Get("cell_light"), SpriteCatalog.Find("cell_light"));
    }

    [Fact]
    public void TextIsPaintedWithTheBundledFont()
    {
        Assert.NotNull(ArtFont.PathOf("DejaVuSans-Bold.ttf"));
        // The family name comes from the loaded typeface, so a substituted font with another name
        // would show up here.
        Assert.Equal("DejaVu Sans", ArtFont.Bold.FamilyName);
    }

    /// <summary>
    /// Compares samples with the top left pixel. The step is a 64th of the side but at least 1: a
    /// height of 256 is read every 4 rows, a height of 40 row by row. Detail that falls between
    /// samples goes unseen.
    /// </summary>
    private static bool IsFlat(SKBitmap bmp)
    {
        SKColor first = bmp.GetPixel(0, 0);
        for (int y = 0; y < bmp.Height; y += Math.Max(1, bmp.Height / 64))
            for (int x = 0; x < bmp.Width; x += Math.Max(1, bmp.Width / 64))
                if (bmp.GetPixel(x, y) != first) return false;
        return true;
    }

    /// <summary>
    /// Averages every second pixel in both directions and disposes the bitmap, so the caller must
    /// not use it afterwards. With no opaque pixel the result is NaN, which fails the distance
    /// check.
    /// </summary>
    private static (double r, double g, double b) MeanColor(SKBitmap bmp)
    {
        double r = 0, g = 0, b = 0, n = 0;
        for (int y = 0; y < bmp.Height; y += 2)
            for (int x = 0; x < bmp.Width; x += 2)
            {
                SKColor p = bmp.GetPixel(x, y);
                // Clear background and soft edges would pull the mean away from the body colour.
                if (p.Alpha < 250) continue;
                r += p.Red; g += p.Green; b += p.Blue; n++;
            }
        bmp.Dispose();
        return (r / n, g / n, b / n);
    }
}
