/*
 * Covers the pictures that stand for players: faces painted from a name, downloaded images decoded
 * into sprites, and the set of characters the font renderer covers. The decoder keeps the pixels
 * under the sprite's key until Take hands them over.
 */
using Plumora.Desktop.Art;
using Plumora.Desktop.Host;
using SkiaSharp;

namespace Plumora.Desktop.Tests;

public class PlayerPictureTests
{
    /// <summary>
    /// Initials come out in upper case. A word without letters is passed over, so "Jo | the great"
    /// gives JT, and a name with no letters at all gives "?".
    /// </summary>
    [Theory]
    [InlineData("Ana Lee", "AL")]
    [InlineData("mai nguyễn thị", "MN")]
    [InlineData("Đặng", "Đ")]
    [InlineData("  ***  ", "?")]
    [InlineData("Jo | the great", "JT")]
    public void A_painted_face_shows_the_initials_of_the_first_two_words(string name, string initials) =>
        Assert.Equal(initials, ArtPainter.Initials(name));

    [Fact]
    public void The_same_name_paints_the_same_face_and_another_name_another()
    {
        using var a = ArtPainter.PaintAvatar("Ana Lee");
        using var again = ArtPainter.PaintAvatar("Ana Lee");
        using var b = ArtPainter.PaintAvatar("Bob");
        // One pixel, halfway across and a quarter down, stands for the whole face in both
        // comparisons.
        var mid = (a.Width / 2, a.Height / 4);
        Assert.Equal(a.GetPixel(mid.Item1, mid.Item2), again.GetPixel(mid.Item1, mid.Item2));
        Assert.NotEqual(a.GetPixel(mid.Item1, mid.Item2), b.GetPixel(mid.Item1, mid.Item2));
        Assert.Equal(0, a.GetPixel(0, 0).Alpha); // a disc: the corners stay clear
    }

    [Fact]
    public void Downloaded_pictures_decode_once_and_oversized_or_broken_ones_are_refused()
    {
        var decoder = new SkiaPictureDecoder();
        using var small = new SKBitmap(40, 20);
        small.Erase(SKColors.Teal);
        var sprite = decoder.Decode(ArtPainter.EncodePng(small), "web:1")!;
        Assert.Equal("web:1", sprite.Key);
        // The 40 by 20 picture keeps its proportions: 20 / 40 = 0.5.
        Assert.Equal(0.5f, sprite.Size.Y, 3);
        using (var pixels = decoder.Take(sprite.Key)!)
            Assert.Equal((40, 20), (pixels.Width, pixels.Height));
        // The first Take gave the pixels away, so a second one finds nothing.
        Assert.Null(decoder.Take(sprite.Key));

        // One pixel too wide but only 2 high, so the limit must hold for a single side, not just
        // for the area.
        using var huge = new SKBitmap(SkiaPictureDecoder.MaxSide + 1, 2);
        Assert.Null(decoder.Decode(ArtPainter.EncodePng(huge), "web:2"));
        Assert.Null(decoder.Decode(System.Text.Encoding.UTF8.GetBytes("<html>not a picture</html>"), "web:3"));
    }

    [Fact]
    public void The_font_bakes_the_letters_players_type_and_leaves_out_lone_marks()
    {
        string font = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans-Bold.ttf");
        var covered = FontRenderer.Covered(font).ToHashSet();
        // The cast works because each character here is a single UTF-16 unit; the spaces are
        // checked too.
        foreach (char c in "aZé ñ Ł ặ ư Ж ж Ω € “”…") Assert.Contains((int)c, covered);
        Assert.DoesNotContain(0x0301, covered); // a combining accent
        Assert.DoesNotContain(0x4E2D, covered); // CJK is not in the font
    }
}
