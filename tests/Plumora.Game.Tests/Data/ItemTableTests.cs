/*
 * Checks how ItemTable.Load fills GameManager.itemsDic from the resource Item/Item. Each test
 * writes that resource, either the shipped table or a small one built by Item, then loads it and
 * compares the returned count or the exception with the dictionary.
 */
using Plumora.Game;

namespace Plumora.Game.Tests.Data;

public class ItemTableTests : DataFixture
{
    /// <summary>
    /// showInShop is pasted in as raw JSON, so 1 gives a number and "\"1\"" gives a string.
    /// </summary>
    private static string Item(string type, int id, string showInShop = "1") =>
        $"{{ \"name\": \"{type} {id}\", \"nameType\": \"{type}\", \"description\": \"d\", \"value\": 1, \"level_unlock\": 1, " +
        $"\"show_in_shop\": {showInShop}, \"first_unlock\": 0, \"price\": 10, \"id\": {id} }}";

    [Fact]
    public void Shipped_table_has_one_item_per_type_with_distinct_ids()
    {
        WriteResource("Item/Item", ShippedItemTable());

        Assert.Equal(Enum.GetValues<ItemType>().Length, ItemTable.Load());

        var items = GameManager.itemsDic.Values.ToList();
        Assert.Equal(Enum.GetValues<ItemType>(), items.Select(i => i.type).Order());
        Assert.Equal(items.Count, items.Select(i => i.id).Distinct().Count());
        Assert.All(items, i => Assert.False(string.IsNullOrWhiteSpace(i.name)));
        Assert.Same(GameManager.itemsDic[ItemType.IT_BOMB], GameManager.GetItemViaId(GameManager.itemsDic[ItemType.IT_BOMB].id));
    }

    [Fact]
    public void First_item_of_a_type_wins_and_only_the_number_1_shows_in_shop()
    {
        // The returned count is of types kept, 2, not of the 3 entries read. The bomb stays hidden
        // because its first entry has the string "1"; the number 1 in the dropped duplicate does
        // not reach it.
        WriteResource("Item/Item", $"[ {Item("IT_BOMB", 1, "\"1\"")}, {Item("IT_BOMB", 2)}, {Item("IT_SWITCH", 3)} ]");

        Assert.Equal(2, ItemTable.Load());

        Assert.Equal(1, GameManager.itemsDic[ItemType.IT_BOMB].id);
        Assert.False(GameManager.itemsDic[ItemType.IT_BOMB].showInShop);
        Assert.True(GameManager.itemsDic[ItemType.IT_SWITCH].showInShop);
    }

    /// <summary>
    /// Type names must match exactly. Enum.TryParse alone would accept the numeric text "10", so
    /// the loader cannot rely on it without a further check.
    /// </summary>
    [Theory]
    [InlineData("IT_NOT_A_TYPE", "[0].nameType")]
    [InlineData("10", "[0].nameType")]
    [InlineData("it_bomb", "[0].nameType")]
    public void Bad_entry_stops_loading_and_adds_nothing(string typeName, string key)
    {
        WriteResource("Item/Item", $"[ {Item(typeName, 1)}, {Item("IT_SWITCH", 2)} ]");

        var ex = Assert.Throws<TableLoadException>(() => ItemTable.Load());

        Assert.Equal(key, ex.Key);
        // The valid IT_SWITCH entry after the bad one is not added either.
        Assert.Empty(GameManager.itemsDic);
    }
}
