using Plumora.Game.Scenes;

namespace Plumora.Game.Tests.Scenes;

public sealed class WrapTests
{
    [Theory]
    // A file name longer than a line breaks after its last dash that fits, not in the middle of the time.
    [InlineData("kept aside as prefs.json.save-damaged-20261224-211400.json in /tmp/qa.", 34,
        "kept aside as\nprefs.json.save-damaged-20261224-\n211400.json in /tmp/qa.")]
    [InlineData("/home/player/.local/share/plumora/prefs.json", 20, "/home/player/.local/\nshare/plumora/\nprefs.json")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 10, "abcdefghij\nklmnopqrst\nuvwxyz")]
    [InlineData("No refills left? Tap Buy", 12, "No refills\nleft? Tap\nBuy")]
    public void Long_words_break_at_a_dash_or_slash_before_they_are_cut(string text, int width, string wrapped)
    {
        Assert.Equal(wrapped, SceneKit.Wrap(text, width));
        Assert.All(SceneKit.Wrap(text, width).Split('\n'), l => Assert.True(l.Length <= width, l));
    }
}
