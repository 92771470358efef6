using Plumora.Desktop.Art;
using Plumora.Desktop.Host;
using SkiaSharp;

namespace Plumora.Desktop.Tests;

public class PlayerPictureTests
{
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
        Assert.Equal(0.5f, sprite.Size.Y, 3);
        using (var pixels = decoder.Take(sprite.Key)!)
            Assert.Equal((40, 20), (pixels.Width, pixels.Height));
        Assert.Null(decoder.Take(sprite.Key));

        using var huge = new SKBitmap(SkiaPictureDecoder.MaxSide + 1, 2);
        Assert.Null(decoder.Decode(ArtPainter.EncodePng(huge), "web:2"));
        Assert.Null(decoder.Decode(System.Text.Encoding.UTF8.GetBytes("<html>not a picture</html>"), "web:3"));
    }

    [Fact]
    public void The_font_bakes_the_letters_players_type_and_leaves_out_lone_marks()
    {
        string font = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans-Bold.ttf");
        var covered = FontRenderer.Covered(font).ToHashSet();
        foreach (char c in "aZé ñ Ł ặ ư Ж ж Ω € “”…") Assert.Contains((int)c, covered);
        Assert.DoesNotContain(0x0301, covered); // a combining accent
        Assert.DoesNotContain(0x4E2D, covered); // CJK is not in the font
    }

    [Fact]
    public unsafe void The_first_frames_letters_are_the_full_fonts_own()
    {
        // The first frame draws with the small ASCII bake: any letter that differs would show as a jump.
        string font = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans-Bold.ttf");
        var quick = FontRenderer.BakeQuickGlyphs(font)!;
        var full = FontRenderer.BakeGlyphs(font)!;
        var index = new Dictionary<int, int>();
        for (int i = 0; i < full.Count; i++) index[full.Glyphs[i].Value] = i;
        Assert.Equal(0x7F - 0x20, quick.Count);
        for (int i = 0; i < quick.Count; i++)
        {
            var q = quick.Glyphs[i];
            var f = full.Glyphs[index[q.Value]];
            Assert.Equal((q.OffsetX, q.OffsetY, q.AdvanceX), (f.OffsetX, f.OffsetY, f.AdvanceX));
            var qr = quick.Recs[i];
            var fr = full.Recs[index[q.Value]];
            Assert.Equal((qr.Width, qr.Height), (fr.Width, fr.Height));
            // The glyph's pixels in each atlas, row by row (two bytes a pixel: grey and alpha).
            for (int y = 0; y < (int)qr.Height; y++)
            {
                var a = new ReadOnlySpan<byte>((byte*)quick.Atlas.Data + ((int)qr.Y + y) * quick.Atlas.Width * 2 + (int)qr.X * 2, (int)qr.Width * 2);
                var b = new ReadOnlySpan<byte>((byte*)full.Atlas.Data + ((int)fr.Y + y) * full.Atlas.Width * 2 + (int)fr.X * 2, (int)fr.Width * 2);
                Assert.True(a.SequenceEqual(b), $"letter {(char)q.Value} row {y}");
            }
        }
        Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayAlpha, quick.Atlas.Format);
        Assert.True(quick.Atlas.Width * quick.Atlas.Height * 16 <= full.Atlas.Width * full.Atlas.Height);
        foreach (var bake in new[] { quick, full })
        {
            Raylib_cs.Raylib.UnloadImage(bake.Atlas);
            Raylib_cs.Raylib.UnloadFontData(bake.Glyphs, bake.Count);
            Raylib_cs.Raylib.MemFree(bake.Recs);
        }
    }
}
