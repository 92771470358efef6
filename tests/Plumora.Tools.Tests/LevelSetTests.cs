/*
 * Checks the level lists typed on the command line and the short form in which a report names
 * levels.
 */
using Plumora.Tools.Play;
using Plumora.Tools.Report;

namespace Plumora.Tools.Tests;

public sealed class LevelSetTests
{
    /// <summary>
    /// In "5-5,2,1-2" the last range adds only 1, since 2 is already there.
    /// </summary>
    [Theory]
    [InlineData("3", new[] { 3 })]
    [InlineData("1-4", new[] { 1, 2, 3, 4 })]
    [InlineData("5-5,2,1-2", new[] { 5, 2, 1 })]
    [InlineData(" 7 , 9 ", new[] { 7, 9 })]
    public void Lists_and_ranges_read_in_order_without_repeats(string list, int[] expected) =>
        Assert.Equal(expected, LevelSet.Parse(new[] { list }));

    /// <summary>
    /// The last number is too big for an int and must still give a FormatException.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("5-3")]
    [InlineData("1-")]
    [InlineData("x")]
    [InlineData("-2")]
    [InlineData("99999999999")]
    public void Bad_lists_are_refused(string list) => Assert.Throws<FormatException>(() => LevelSet.Parse(new[] { list }));

    [Fact]
    public void Missing_levels_are_named_in_short_form() => Assert.Equal("1-3,7,9-10", ReportWriter.Ranges(new[] { 10, 1, 2, 3, 7, 9 }));
}
