/*
 * Pins down which members of a record reach the JSON text, in what form, and how reading treats
 * text that is partial, surplus or malformed. SaveRecord and BaseRecord supply the data, and their
 * field initialisers do double duty: they are the values expected in the written string, and the
 * values expected to survive when a key is absent on reading. Changing an initialiser or the order
 * of fields therefore changes the expectations of several tests.
 */
using Plumora.Engine.Storage;

namespace Plumora.Engine.Tests.Storage;

public class RecordJsonTests
{
    /// <summary>
    /// Blue is 7 while its position is 2, so the expected text tells the numeric value apart from
    /// the index.
    /// </summary>
    public enum Tint { Red, Green, Blue = 7 }

    public class BaseRecord
    {
        /// <summary>
        /// Declared ahead of aName so that alphabetical ordering would fail the exact comparison.
        /// </summary>
        public int zBase = 1;
        public string aName = "base";
    }

    public class Item
    {
        public Tint tint;
        public int count;
    }

    public struct Cell
    {
        public int x;
        public int y;
    }

    public class SaveRecord : BaseRecord
    {
        public long ticks = 5;
        public Tint color = Tint.Blue;
        /// <summary>
        /// Stays null here, and the expected text shows it written as an empty string, not as null
        /// or left out.
        /// </summary>
        public string? missingText;
        public List<Item> items = new() { new Item { tint = Tint.Green, count = 2 } };
        public int[] levels = { 3, 1 };
        public Dictionary<Tint, int> byTint = new() { [Tint.Blue] = 4 };
        public Dictionary<int, string> byLevel = new() { [10] = "ten" };
        public Dictionary<string, bool> flags = new() { ["on"] = true };
        public Cell cell = new() { x = 2, y = 8 };
        public List<int>? optional = new() { 9 };
        /// <summary>
        /// This field, the property and the static field are missing from the expected text;
        /// reading must also leave 42 and 99 alone although the input names both.
        /// </summary>
        [NonSerialized] public int runtimeOnly = 42;
        public int Property { get; set; } = 99;
        public static int StaticField = 3;
    }

    [Fact]
    public void WritesPublicFieldsInDeclarationOrderBaseFirstWithEnumsAsNumbers()
    {
        string json = RecordJson.Serialize(new SaveRecord());

        Assert.Equal(
            "{\"zBase\":1,\"aName\":\"base\",\"ticks\":5,\"color\":7,\"missingText\":\"\"," +
            "\"items\":[{\"tint\":1,\"count\":2}],\"levels\":[3,1],\"byTint\":{\"7\":4}," +
            "\"byLevel\":{\"10\":\"ten\"},\"flags\":{\"on\":true},\"cell\":{\"x\":2,\"y\":8},\"optional\":[9]}",
            json);
    }

    [Fact]
    public void SerializesTheRuntimeTypeOfTheValue()
    {
        // Declared as the base type, so "ticks" appears only if the serializer looks at the object
        // itself.
        BaseRecord value = new SaveRecord();
        Assert.Contains("\"ticks\":5", RecordJson.Serialize(value));
    }

    [Fact]
    public void ReadsTolerantly()
    {
        var record = RecordJson.Deserialize<SaveRecord>("""
            {"ticks": 9, "unknown": {"deep": [1, 2]}, "color": 1, "items": [{"tint": 7}],
             "byTint": {"0": 5}, "byLevel": {"3": "three"}, "optional": null, "levels": [],
             "aName": "Đà Lạt", "cell": {"y": 1}, "runtimeOnly": 1, "Property": 5}
            """);

        Assert.Equal(9, record.ticks);
        Assert.Equal(Tint.Green, record.color);
        Assert.Equal(1, record.zBase);
        Assert.Equal("Đà Lạt", record.aName);
        // A single item means the list from the text replaced the initial one instead of adding to
        // it.
        var item = Assert.Single(record.items);
        Assert.Equal(Tint.Blue, item.tint);
        // The item in the text has no count, so it gets the default 0 of a new Item, not the 2 of
        // the initial list.
        Assert.Equal(0, item.count);
        Assert.Equal(new Dictionary<Tint, int> { [Tint.Red] = 5 }, record.byTint);
        Assert.Equal("three", record.byLevel[3]);
        Assert.True(record.flags["on"]);
        Assert.Null(record.optional);
        Assert.Empty(record.levels);
        // The text gives y alone; x is 0 rather than the initial 2, so the struct is rebuilt, not
        // merged.
        Assert.Equal(new Cell { x = 0, y = 1 }, record.cell);
        Assert.Equal(42, record.runtimeOnly);
        Assert.Equal(99, record.Property);
    }

    [Fact]
    public void RoundTripsTheWrittenText()
    {
        var original = new SaveRecord { ticks = 638_000_000_000_000_000, aName = "a \"q\" <b>" };
        original.items.Add(new Item { tint = Tint.Red, count = -1 });

        string json = RecordJson.Serialize(original);
        // Texts are compared because SaveRecord defines no equality; the quotes and angle brackets
        // in aName exercise escaping.
        Assert.Equal(json, RecordJson.Serialize(RecordJson.Deserialize<SaveRecord>(json)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"ticks\": ")]
    [InlineData("{\"ticks\": \"soon\"}")]
    [InlineData("{\"color\": \"Blue\"}")]
    [InlineData("[1, 2]")]
    public void TextThatDoesNotParseAsTheRecordIsAFormatError(string json)
    {
        // The same bad input goes through both entry points: one throws, the other returns false
        // with a null value and a message.
        Assert.Throws<FormatException>(() => RecordJson.Deserialize<SaveRecord>(json));
        Assert.False(RecordJson.TryDeserialize<SaveRecord>(json, out var value, out string? error));
        Assert.Null(value);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void TryDeserializeReturnsTheRecord()
    {
        // A number in quotes is accepted for a long, unlike "soon" in the failing cases.
        Assert.True(RecordJson.TryDeserialize<SaveRecord>("{\"ticks\":\"12\"}", out var value, out string? error));
        Assert.Null(error);
        Assert.Equal(12, value.ticks);
    }
}
