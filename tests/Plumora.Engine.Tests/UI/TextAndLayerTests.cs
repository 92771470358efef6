/*
 * Covers two separate things: colour markup in text, and tap order among nested canvases. The
 * markup tests go through TextMarkup, which strips tags, splits text into coloured runs per line,
 * and wraps by the visible characters. The canvas test stacks overlapping buttons and changes a
 * sorting order between two taps to see which one receives each.
 */
using System.Numerics;

namespace Plumora.Engine.Tests.UI;

public sealed class TextAndLayerTests
{
    private static readonly Color Red = Color.FromRgb(0xff, 0, 0), Green = Color.FromRgb(0, 0xff, 0);

    /// <summary>
    /// In the fourth case the malformed opening tag stays as text, yet the closing tag after it is
    /// still dropped.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=#ff0000>hot</color> tea", "hot tea")]
    [InlineData("a <color=#00ff00>b <color=#ff000080>c</color></color>", "a b c")]
    [InlineData("1 < 2 <b> <color=#zzzzzz>x</color>", "1 < 2 <b> <color=#zzzzzz>x")]
    [InlineData("<color=#ff0000>open only", "open only")]
    public void Colour_tags_are_dropped_from_the_read_text_and_anything_else_stays(string markup, string plain) =>
        Assert.Equal(plain, TextMarkup.Strip(markup));

    [Fact]
    public void Runs_carry_their_colours_across_lines_and_nesting()
    {
        // The red tag opens on the first line and closes on the second, so colour has to carry
        // over the line break. The base alpha of 0.5 must also reach the tagged runs, whose tags
        // give no alpha.
        var lines = TextMarkup.Lines("a <color=#ff0000>red\nstill <color=#00ff00>green</color></color> b", Color.White.WithAlpha(0.5f));
        Assert.Equal(2, lines.Count);
        Assert.Equal(new[] { new TextRun("a ", Color.White.WithAlpha(0.5f)), new TextRun("red", Red.WithAlpha(0.5f)) }, lines[0]);
        Assert.Equal(new[] { "still ", "green", " b" }, lines[1].Select(r => r.Text));
        Assert.Equal(new[] { Red.WithAlpha(0.5f), Green.WithAlpha(0.5f), Color.White.WithAlpha(0.5f) }, lines[1].Select(r => r.Color));
    }

    /// <summary>
    /// "one two" is exactly 7 characters and fits a width of 7; the space at the break gives way to
    /// the newline. A word longer than the width is cut, so ten letters at width 4 become 4, 4 and
    /// 2.
    /// </summary>
    [Theory]
    [InlineData("one two three", 7, "one two\nthree")]
    [InlineData("<color=#ff0000>one two</color> three", 7, "<color=#ff0000>one two</color>\nthree")]
    [InlineData("<color=#ff0000>one</color> <color=#00ff00>two</color> three", 8, "<color=#ff0000>one</color> <color=#00ff00>two</color>\nthree")]
    [InlineData("abcdefghij", 4, "abcd\nefgh\nij")]
    [InlineData("short", 30, "short")]
    public void Wrapping_counts_only_what_is_read(string markup, int width, string wrapped)
    {
        Assert.Equal(wrapped, TextMarkup.Wrap(markup, width));
        Assert.All(TextMarkup.Strip(TextMarkup.Wrap(markup, width)).Split('\n'), l => Assert.True(l.Length <= width, l));
    }

    [Fact]
    public void A_canvas_inside_another_is_its_own_layer_for_taps()
    {
        using var host = new HeadlessHost();
        var bar = new GameObject("bar").AddComponent<Canvas>();
        bar.SortingOrder = 20;
        var over = new GameObject("over").AddComponent<Canvas>();
        over.SortingOrder = 500;
        var cover = new GameObject("cover", over.Transform).AddComponent<UIButton>();
        cover.Size = new Vector2(400, 400);
        var button = new GameObject("lifted", bar.Transform).AddComponent<UIButton>();
        button.Size = new Vector2(100, 100);
        // This canvas sits on the button itself, making it a layer of its own although its parent
        // is bar.
        var layer = button.GameObject.AddComponent<Canvas>();
        layer.SortingOrder = 20;
        int covered = 0, clicked = 0;
        cover.OnClick += () => covered++;
        button.OnClick += () => clicked++;

        var elements = new List<UIRect>();
        bar.CollectElements(elements);
        // The nested canvas owns the button, so the outer one must not collect it as well.
        Assert.DoesNotContain(button, elements);

        var centre = Canvas.CanvasToScreen(Vector2.Zero);
        host.TapScreen(centre);
        // At 20 the button lies under the cover at 500, so the first tap goes to the cover; at
        // 1000 it rises above and takes the second.
        layer.SortingOrder = 1000;
        host.TapScreen(centre);
        Assert.Equal((1, 1), (covered, clicked));
    }
}
