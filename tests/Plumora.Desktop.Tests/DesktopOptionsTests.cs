/*
 * Checks how arguments become options: without --editor the level is null, a bare --editor gives
 * 0, and a following number gives that level.
 */
using Plumora.Desktop.Host;

namespace Plumora.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    /// <summary>
    /// In the third case --verbose must not be taken for the level.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--editor" }, 0, false)]
    [InlineData(new[] { "--editor", "12" }, 12, false)]
    [InlineData(new[] { "--editor", "--verbose" }, 0, true)]
    [InlineData(new[] { "--verbose" }, null, true)]
    public void The_editor_opens_on_a_level_or_on_a_new_one(string[] args, int? editor, bool verbose)
    {
        var o = DesktopOptions.Parse(args);
        Assert.Equal(editor, o.Editor);
        Assert.Equal(verbose, o.Verbose);
    }

    [Fact]
    public void A_level_below_one_is_refused()
    {
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(new[] { "--editor", "0" }));
    }
}
