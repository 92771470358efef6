using System.Globalization;
using System.Text.Json;

namespace Plumora.Engine.Storage;

/// <summary>
/// Read-only view over a parsed JSON value for loaders that walk objects key by key in file order
/// and need the JSON text of any value.
/// </summary>
/// <remarks>
/// Duplicate keys: an object is seen as a map whose keys stand where they first appear in the file
/// and whose value is the last one written for that key. <see cref="Keys"/>, <see cref="Properties"/>
/// and <see cref="Count"/> list each key once; the indexer returns the last value.
/// Comments and trailing commas are skipped; a leading byte-order mark is ignored.
/// </remarks>
public sealed class OrderedJson
{
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly JsonElement element;
    private List<KeyValuePair<string, OrderedJson>>? properties;
    private Dictionary<string, int>? index;
    private List<OrderedJson>? items;
    private string[]? keys;

    private OrderedJson(JsonElement element) => this.element = element;

    /// <summary>Parses one JSON text; a malformed text throws <see cref="FormatException"/> with line and position.</summary>
    public static OrderedJson Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        try
        {
            using var doc = JsonDocument.Parse(text, DocumentOptions);
            // Clone so the view does not depend on the document's pooled buffers.
            return new OrderedJson(doc.RootElement.Clone());
        }
        catch (JsonException ex)
        {
            throw new FormatException(DescribeJsonError(ex), ex);
        }
    }

    internal static string DescribeJsonError(JsonException ex, string what = "Malformed JSON")
    {
        string where = ex.LineNumber is long line
            ? $" at line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1}"
            : "";
        // The reader's message ends with its own 0-based path and location; we give those ourselves.
        string message = ex.Message;
        foreach (string tail in new[] { " Path:", " LineNumber:" })
        {
            int cut = message.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
        }
        return $"{what}{where}: {message.TrimEnd(' ', '|')}";
    }

    public JsonValueKind Kind => element.ValueKind;
    public bool IsObject => Kind == JsonValueKind.Object;
    public bool IsArray => Kind == JsonValueKind.Array;
    public bool IsNull => Kind == JsonValueKind.Null;

    /// <summary>Object keys in file order, each once; empty for anything but an object.</summary>
    public IReadOnlyList<string> Keys => keys ??= PropertyList().Select(p => p.Key).ToArray();

    /// <summary>Object properties in file order, each key once with its last value.</summary>
    public IEnumerable<KeyValuePair<string, OrderedJson>> Properties => PropertyList();

    /// <summary>The value under <paramref name="key"/>, or null when absent or this is not an object.</summary>
    public OrderedJson? this[string key]
    {
        get
        {
            var list = PropertyList();
            return index!.TryGetValue(key, out int i) ? list[i].Value : null;
        }
    }

    /// <summary>The array element at <paramref name="i"/>.</summary>
    public OrderedJson this[int i]
    {
        get
        {
            var list = ItemList();
            if ((uint)i >= (uint)list.Count)
                throw new ArgumentOutOfRangeException(nameof(i), i, $"Array has {list.Count} elements");
            return list[i];
        }
    }

    /// <summary>Array length, or number of distinct keys of an object; 0 for other values.</summary>
    public int Count => Kind switch
    {
        JsonValueKind.Array => ItemList().Count,
        JsonValueKind.Object => PropertyList().Count,
        _ => 0,
    };

    /// <summary>Array elements; throws <see cref="FormatException"/> when this is not an array.</summary>
    public IEnumerable<OrderedJson> Items => ItemList();

    /// <summary>The JSON text of this value as written in the file (a string keeps its quotes).</summary>
    public string RawText => element.GetRawText();

    /// <summary>The string's content; the text of a number or bool; null for null, objects and arrays.</summary>
    public string? AsString() => Kind switch
    {
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
        _ => null,
    };

    /// <summary>True for a JSON number written as a plain decimal 32-bit integer (no fraction, no exponent).</summary>
    public bool TryGetInt(out int value)
    {
        value = 0;
        return Kind == JsonValueKind.Number && ParseInt(element.GetRawText(), out value);
    }

    /// <summary>Like <see cref="TryGetInt"/>, and also a JSON string whose whole content is such an integer.</summary>
    public bool TryGetIntLoose(out int value)
    {
        if (TryGetInt(out value)) return true;
        return Kind == JsonValueKind.String && ParseInt(element.GetString()!, out value);
    }

    public int AsInt()
    {
        if (TryGetInt(out int value)) return value;
        throw new FormatException($"Expected an integer but found {Preview()}");
    }

    public bool AsBool() => Kind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"Expected true or false but found {Preview()}"),
    };

    public double AsDouble()
    {
        if (Kind == JsonValueKind.Number && element.TryGetDouble(out double d)) return d;
        throw new FormatException($"Expected a number but found {Preview()}");
    }

    public override string ToString() => RawText;

    private static bool ParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private string Preview()
    {
        string raw = RawText;
        return raw.Length <= 60 ? raw : raw[..57] + "...";
    }

    private List<KeyValuePair<string, OrderedJson>> PropertyList()
    {
        if (properties != null) return properties;
        var list = new List<KeyValuePair<string, OrderedJson>>();
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        if (Kind == JsonValueKind.Object)
        {
            foreach (var p in element.EnumerateObject())
            {
                var value = new OrderedJson(p.Value);
                if (map.TryGetValue(p.Name, out int at))
                    list[at] = new(p.Name, value);
                else
                {
                    map[p.Name] = list.Count;
                    list.Add(new(p.Name, value));
                }
            }
        }
        index = map;
        return properties = list;
    }

    private List<OrderedJson> ItemList()
    {
        if (items != null) return items;
        if (Kind != JsonValueKind.Array)
            throw new FormatException($"Expected an array but found {Preview()}");
        return items = element.EnumerateArray().Select(e => new OrderedJson(e)).ToList();
    }
}
