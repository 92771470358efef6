using SkiaSharp;

namespace Plumora.Desktop.Art;

public static partial class ArtPainter
{
    public const string AvatarPrefix = "avatar:";

    private static readonly uint[] AvatarColors =
    {
        0xE5534B, 0xF08A24, 0xE9B824, 0x5DB85C, 0x2FA99B, 0x3C8DDB, 0x6F63D9, 0xB45FC9, 0xD9578E, 0x8A6A4F,
    };

    /// <summary>
    /// A player's picture when they have none: a coloured disc with their initials, the colour chosen by the
    /// name so one player looks the same everywhere.
    /// </summary>
    public static SKBitmap PaintAvatar(string name, int pixels = 128)
    {
        var bmp = new SKBitmap(new SKImageInfo(pixels, pixels, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        float r = pixels / 2f;
        var color = Brush.Hex(AvatarColors[StableHash(name) % (uint)AvatarColors.Length]);
        using (var disc = Brush.Circle(r, r, r * 0.94f))
            Brush.Glossy(c, disc, Brush.Mix(color, SKColors.White, 0.35f), color, Brush.Mix(color, SKColors.Black, 0.3f),
                SKColors.White, pixels * 0.04f, 0.35f);
        string initials = Initials(name);
        if (initials.Length > 0)
            Brush.GameText(c, initials, r, r, pixels * (initials.Length > 1 ? 0.4f : 0.5f), pixels * 0.72f,
                SKColors.White, Brush.Hex(0xF2ECFF), Brush.Mix(color, SKColors.Black, 0.5f), pixels * 0.03f);
        c.Flush();
        return bmp;
    }

    /// <summary>The first letter of the first two words, upper case; "?" for a name without letters.</summary>
    public static string Initials(string name)
    {
        var letters = new List<string>(2);
        foreach (string word in name.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var e = System.Globalization.StringInfo.GetTextElementEnumerator(word);
            while (e.MoveNext())
            {
                string element = (string)e.Current;
                if (!char.IsLetterOrDigit(element, 0)) continue;
                letters.Add(element.ToUpperInvariant());
                break;
            }
            if (letters.Count == 2) break;
        }
        return letters.Count == 0 ? "?" : string.Concat(letters);
    }

    // FNV-1a: the same name gives the same colour in every run (string.GetHashCode is seeded per process).
    private static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s)
        {
            h ^= ch;
            h *= 16777619;
        }
        return h;
    }
}
