using System.Globalization;
using System.Text;

namespace Plumora.Engine;

/// <summary>A stretch of one text line drawn in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>
/// The colour markup of texts: &lt;color=#rrggbb&gt; (or #rrggbbaa) ... &lt;/color&gt;, nestable.
/// Anything else, a lone "&lt;" included, is plain text.
/// </summary>
public static class TextMarkup
{
    private const string Open = "<color=#", Close = "</color>";

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length;)
        {
            int tag = TagLength(text, i, out _);
            if (tag > 0)
            {
                i += tag;
                continue;
            }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    /// <summary>The text's lines, each as its coloured runs; text outside any tag takes the base colour.</summary>
    public static List<List<TextRun>> Lines(string text, Color baseColor)
    {
        var lines = new List<List<TextRun>>();
        var line = new List<TextRun>();
        var colours = new Stack<Color>();
        var sb = new StringBuilder();
        Color Current() => colours.Count > 0 ? colours.Peek().WithAlpha(colours.Peek().A * baseColor.A) : baseColor;
        void Flush()
        {
            if (sb.Length > 0) line.Add(new TextRun(sb.ToString(), Current()));
            sb.Clear();
        }
        for (int i = 0; i < text.Length;)
        {
            int tag = TagLength(text, i, out var colour);
            if (tag > 0)
            {
                Flush();
                if (colour is { } c) colours.Push(c);
                else if (colours.Count > 0) colours.Pop();
                i += tag;
                continue;
            }
            char ch = text[i++];
            if (ch == '\n')
            {
                Flush();
                lines.Add(line);
                line = new List<TextRun>();
                continue;
            }
            sb.Append(ch);
        }
        Flush();
        lines.Add(line);
        return lines;
    }

    /// <summary>Breaks the text into lines of at most <paramref name="width"/> visible characters, at spaces where it can; tags cost nothing.</summary>
    public static string Wrap(string text, int width)
    {
        var sb = new StringBuilder(text.Length + 8);
        int col = 0, lastSpace = -1, colAfterSpace = 0;
        for (int i = 0; i < text.Length;)
        {
            int tag = TagLength(text, i, out _);
            if (tag > 0)
            {
                sb.Append(text, i, tag);
                i += tag;
                continue;
            }
            char ch = text[i++];
            if (ch == '\n')
            {
                sb.Append(ch);
                col = 0;
                lastSpace = -1;
                continue;
            }
            if (ch == ' ' && col == 0) continue; // no line starts with a space
            sb.Append(ch);
            col++;
            if (ch == ' ')
            {
                lastSpace = sb.Length - 1;
                colAfterSpace = col;
            }
            if (col <= width || ch == ' ') continue;
            if (lastSpace >= 0)
            {
                sb[lastSpace] = '\n';
                col -= colAfterSpace;
                lastSpace = -1;
            }
            else
            {
                sb.Insert(sb.Length - 1, '\n');
                col = 1;
            }
        }
        // A space left at the end of a line by a break is dropped.
        return sb.Replace(" \n", "\n").ToString();
    }

    // The length of the colour tag at i (0 when there is none); an opening tag gives its colour.
    private static int TagLength(string text, int i, out Color? colour)
    {
        colour = null;
        if (text[i] != '<') return 0;
        if (string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0) return Close.Length;
        if (string.CompareOrdinal(text, i, Open, 0, Open.Length) != 0) return 0;
        int end = text.IndexOf('>', i + Open.Length);
        if (end < 0) return 0;
        var hex = text.AsSpan(i + Open.Length, end - i - Open.Length);
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return 0;
        if (hex.Length == 6) v = v << 8 | 0xff;
        colour = Color.FromRgb((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return end - i + 1;
    }
}
