/*
 * Covers a JSON reader that keeps the order of properties and the exact text of values. Tests
 * parse short literals and read them back through the typed accessors, the raw text and the key
 * lists. They also fix where the reader answers null and where it throws FormatException, which
 * callers depend on when they probe for optional data.
 */
using System.Text.Json;
using Plumora.Engine.Storage;

namespace Plumora.Engine.Tests.Storage;

public class OrderedJsonTests
{
    [Fact]
    public void ObjectsKeepFileOrderAndRawTextOfEveryValue()
    {
        var json = OrderedJson.Parse("""
            {"zeta": 1.50, "alpha": {"b": [1, 2,  3], "a": null},
             "mid": "text \"quoted\"", "flag": true}
            """);

        Assert.True(json.IsObject);
        Assert.Equal(new[] { "zeta", "alpha", "mid", "flag" }, json.Keys);
        Assert.Equal(new[] { "zeta", "alpha", "mid", "flag" }, json.Properties.Select(p => p.Key));
        Assert.Equal(4, json.Count);
        Assert.Equal(new[] { "b", "a" }, json["alpha"]!.Keys);

        // The trailing zero survives in the raw text and in AsString; only AsDouble turns it into
        // the number 1.5.
        Assert.Equal("1.50", json["zeta"]!.RawText);
        Assert.Equal("1.50", json["zeta"]!.AsString());
        Assert.Equal("[1, 2,  3]", json["alpha"]!["b"]!.RawText);
        // Raw text keeps the quotes and escapes of the source, whereas AsString below gives the
        // decoded text.
        Assert.Equal("\"text \\\"quoted\\\"\"", json["mid"]!.RawText);
        Assert.Equal("text \"quoted\"", json["mid"]!.AsString());
        Assert.Equal("true", json["flag"]!.AsString());
        Assert.True(json["flag"]!.AsBool());
        Assert.True(json["alpha"]!["a"]!.IsNull);
        // A JSON null gives a C# null, not the word "null", although true above is returned as its
        // text.
        Assert.Null(json["alpha"]!["a"]!.AsString());
        Assert.Equal(1.5, json["zeta"]!.AsDouble());

        Assert.Null(json["missing"]);
        // Looking up a name in a number gives null, just like a missing key, so chained lookups
        // need no kind check.
        Assert.Null(json["zeta"]!["x"]);
        var array = json["alpha"]!["b"]!;
        Assert.True(array.IsArray);
        Assert.Equal(3, array.Count);
        Assert.Equal(new[] { 1, 2, 3 }, array.Items.Select(i => i.AsInt()));
        Assert.Equal(3, array[2].AsInt());
        Assert.Throws<ArgumentOutOfRangeException>(() => array[3]);
        // Items insists on an array, and ToList is there to force the enumeration in case it is
        // lazy.
        Assert.Throws<FormatException>(() => json.Items.ToList());
    }

    [Fact]
    public void DuplicateKeysStayAtFirstPlaceWithTheLastValue()
    {
        var json = OrderedJson.Parse("""{"a": 1, "b": 2, "a": 3}""");

        Assert.Equal(new[] { "a", "b" }, json.Keys);
        Assert.Equal(2, json.Count);
        // Key "a" stays ahead of "b" but its value 1 is replaced by 3, and Count doesn't count it
        // twice.
        Assert.Equal(3, json["a"]!.AsInt());
        Assert.Equal("3", json.Properties.First().Value.RawText);
    }

    /// <summary>
    /// The strict reading takes only number tokens written as plain digits within int range, so 1.0
    /// and 1e2 are refused although they are whole. The loose one also takes a quoted "7", but not
    /// one with a space inside the quotes.
    /// </summary>
    [Theory]
    [InlineData("5", true, true, 5)]
    [InlineData("-12", true, true, -12)]
    [InlineData("2147483647", true, true, int.MaxValue)]
    [InlineData("2147483648", false, false, 0)]
    [InlineData("1.0", false, false, 0)]
    [InlineData("1e2", false, false, 0)]
    [InlineData("\"7\"", false, true, 7)]
    [InlineData("\" 7\"", false, false, 0)]
    [InlineData("\"seven\"", false, false, 0)]
    [InlineData("null", false, false, 0)]
    [InlineData("true", false, false, 0)]
    public void IntegersAreReadFromPlainDecimalText(string raw, bool strict, bool loose, int expected)
    {
        var value = OrderedJson.Parse(raw);

        Assert.Equal(strict, value.TryGetInt(out int a));
        Assert.Equal(loose, value.TryGetIntLoose(out int b));
        // The out value is compared only when the call succeeded; nothing is promised about it
        // otherwise.
        if (loose) Assert.Equal(expected, b);
        if (strict) Assert.Equal(expected, a);
        else
        {
            var ex = Assert.Throws<FormatException>(() => value.AsInt());
            Assert.Contains(raw, ex.Message);
        }
    }

    [Theory]
    [InlineData("{\n  \"a\": 1,\n  \"b\": \n}", 4)]
    [InlineData("{\"a\": [1, 2}", 1)]
    [InlineData("", 1)]
    [InlineData("{\"a\": 1} trailing", 1)]
    public void MalformedTextThrowsFormatExceptionWithItsLine(string text, int line)
    {
        var ex = Assert.Throws<FormatException>(() => OrderedJson.Parse(text));
        Assert.Contains($"line {line}", ex.Message);
    }

    [Fact]
    public void AcceptsByteOrderMarkAndWrongKindsFailClearly()
    {
        var json = OrderedJson.Parse("\uFEFF[\"x\", {}]");

        Assert.Equal(JsonValueKind.Array, json.Kind);
        // Keys of an array are empty rather than an error, while reading an element as the wrong
        // type throws.
        Assert.Empty(json.Keys);
        Assert.Throws<FormatException>(() => json[0].AsBool());
        Assert.Throws<FormatException>(() => json[1].AsDouble());
        Assert.Null(json[1].AsString());
    }
}
