using Plumora.Engine.Storage;

namespace Plumora.Game;

/// <summary>A configuration table that cannot be loaded: which resource, which key, what was wrong.</summary>
public sealed class TableLoadException : Exception
{
    public TableLoadException(string resource, string key, string reason, Exception? inner = null)
        : base($"Table {resource}: {key}: {reason}", inner)
    {
        Resource = resource;
        Key = key;
        Reason = reason;
    }

    public string Resource { get; }
    public string Key { get; }
    public string Reason { get; }
}

/// <summary>Small readers shared by the table loaders: numbers as strict decimal integers, keys mandatory.</summary>
public sealed class TableReader
{
    public TableReader(string resource) => Resource = resource;

    public string Resource { get; }

    public TableLoadException Fail(string key, string reason, Exception? inner = null) => new(Resource, key, reason, inner);

    /// <summary>Loads and parses the resource; fails when it is missing or not JSON.</summary>
    public OrderedJson Root()
    {
        string text = Resources.Load(Resource) ?? throw Fail("(file)", "resource not found");
        try
        {
            return OrderedJson.Parse(text);
        }
        catch (FormatException ex)
        {
            throw Fail("(file)", ex.Message, ex);
        }
    }

    /// <summary>The entries of a table written as an array or as an object of entries.</summary>
    public IReadOnlyList<OrderedJson> Members(OrderedJson value, string key) => value.Kind switch
    {
        System.Text.Json.JsonValueKind.Array => value.Items.ToList(),
        System.Text.Json.JsonValueKind.Object => value.Properties.Select(p => p.Value).ToList(),
        _ => throw Fail(key, $"expected an array or an object but found {value.Kind.ToString().ToLowerInvariant()}"),
    };

    public OrderedJson Required(OrderedJson obj, string key, string path)
    {
        if (!obj.IsObject) throw Fail(path, "expected an object");
        return obj[key] ?? throw Fail(path + "." + key, "missing");
    }

    public int Int(OrderedJson obj, string key, string path)
    {
        var v = Required(obj, key, path);
        if (v.TryGetInt(out int i)) return i;
        throw Fail(path + "." + key, "expected a decimal integer but found " + v.RawText);
    }

    /// <summary>The content of a string value (the text of a number or bool is taken as written).</summary>
    public string Text(OrderedJson obj, string key, string path) =>
        Required(obj, key, path).AsString() ?? throw Fail(path + "." + key, "expected a text");

    /// <summary>The value's JSON text as written (a string keeps its quotes).</summary>
    public string RawText(OrderedJson obj, string key, string path) => Required(obj, key, path).RawText;
}

/// <summary>The item table "Item/Item": boosters and rewards, one entry per item type.</summary>
public static class ItemTable
{
    public const string Resource = "Item/Item";

    /// <summary>
    /// Reads the table into <see cref="GameManager.itemsDic"/>; the first item of each type wins.
    /// Throws <see cref="TableLoadException"/> and adds nothing when any entry is malformed.
    /// </summary>
    public static int Load()
    {
        var reader = new TableReader(Resource);
        var entries = reader.Members(reader.Root(), "(file)");
        var read = new List<ItemModule>();
        for (int i = 0; i < entries.Count; i++)
        {
            string path = $"[{i}]";
            var e = entries[i];
            var item = new ItemModule { name = reader.Text(e, "name", path) };
            string typeName = reader.Text(e, "nameType", path);
            try
            {
                item.sType = typeName;
            }
            catch (FormatException ex)
            {
                throw reader.Fail(path + ".nameType", ex.Message, ex);
            }
            item.des = reader.Text(e, "description", path);
            item.value = reader.Int(e, "value", path);
            item.levelUnlock = reader.Int(e, "level_unlock", path);
            // Only the number 1 counts: a quoted "1" is not a shop item.
            item.showInShop = reader.RawText(e, "show_in_shop", path) == "1";
            item.firstUnlockCount = reader.Int(e, "first_unlock", path);
            item.price = reader.Int(e, "price", path);
            // A negative price would pay the player for buying.
            if (item.price < 0) throw reader.Fail(path + ".price", $"{item.price} is negative");
            item.id = reader.Int(e, "id", path);
            int same = read.FindIndex(r => r.id == item.id);
            if (same >= 0) throw reader.Fail(path + ".id", $"id {item.id} is also the id of item [{same}]");
            read.Add(item);
        }
        if (read.Count == 0) throw reader.Fail("(file)", "the table lists no item");

        int added = 0;
        foreach (var item in read)
        {
            if (GameManager.itemsDic.TryAdd(item.type, item)) added++;
        }
        return added;
    }
}
