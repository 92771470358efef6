/*
 * Checks the stored text form of a comment, content|likes|ticks, in both directions, then the
 * reading of a level's JSON reply and the date shown to the player. The same tick count runs
 * through these tests, so a value written by GenerateComment can be compared with what
 * TryReadValue, ReadLevel and LongDate make of it.
 */
using System.Globalization;

namespace Plumora.Game.Tests.Comments;

public class CommentValueTests
{
    private static readonly long Christmas = new DateTime(2026, 12, 24, 20, 30, 0).Ticks;

    /// <summary>
    /// Likes and ticks are plain numbers without a bar, so only the last two bars separate fields.
    /// In "a | b || c|0|ticks" the earlier three belong to the content.
    /// </summary>
    [Theory]
    [InlineData("Great level!", 7)]
    [InlineData("a | b || c", 0)]          // text holding "|" reads back as typed
    [InlineData("", 3)]
    [InlineData("Cái này khó quá 😀", 12)]
    public void A_written_value_reads_back_as_it_was_written(string content, int likes)
    {
        string value = KivDatabase.GenerateComment(content, likes, Christmas);
        Assert.Equal(content + "|" + likes + "|" + Christmas, value);
        Assert.True(KivDatabase.TryReadValue(value, out string c, out int l, out string date));
        Assert.Equal((content, likes, Christmas.ToString(CultureInfo.InvariantCulture)), (c, l, date));
        Assert.Equal(value, KivDatabase.GenerateComment(c, l, date));
    }

    /// <summary>
    /// The number fields are read strictly: " 7" fails though int.Parse would by default accept the
    /// space, a negative like count fails, and the twenty nines overflow a long.
    /// </summary>
    [Theory]
    [InlineData("no separators")]
    [InlineData("one|5")]
    [InlineData("text|-1|638000000000000000")]
    [InlineData("text|7|yesterday")]
    [InlineData("text| 7|638000000000000000")]
    [InlineData("text|7|99999999999999999999")]
    [InlineData("text|7|3155378976000000001")]   // past the last representable date
    public void Values_that_are_not_text_likes_and_time_are_refused(string value) =>
        Assert.False(KivDatabase.TryReadValue(value, out _, out _, out _));

    [Fact]
    public void A_level_keeps_the_servers_order_and_leaves_out_what_it_cannot_read()
    {
        string json = "{\"b2\":\"second|7|" + Christmas + "\",\"a1\":\"first|0|" + Christmas + "\",\"x\":5,\"bad\":\"no pipes\"," +
            "\"c3\":\"ring\\u0007ring|1|" + Christmas + "\"}";
        var list = KivDatabase.ReadLevel(json, out bool empty)!;
        Assert.False(empty);
        Assert.Equal(new[] { "b2", "a1", "c3" }, list.Select(m => m.uId));
        Assert.Equal(7, list[0].likeCount);
        Assert.Equal("ringring", list[2].commentContent);

        // An empty object is a valid level without comments, and null means the reply was
        // unreadable, so callers can tell the two apart.
        Assert.Empty(KivDatabase.ReadLevel("{}", out empty)!);
        Assert.True(empty);
        Assert.Null(KivDatabase.ReadLevel("[1,2]", out _));
        Assert.Null(KivDatabase.ReadLevel("not json", out _));
    }

    [Fact]
    public void The_date_is_the_local_long_date_of_the_tick_count()
    {
        // The long date follows the current culture, so the test pins en-US and puts the old
        // culture back even when an assert fails.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        try
        {
            Assert.Equal("Thursday, December 24, 2026", CommentItem.LongDate(Christmas.ToString(CultureInfo.InvariantCulture)));
            Assert.Equal("", CommentItem.LongDate("soon"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
