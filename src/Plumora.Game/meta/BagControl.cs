/*
 * Builds the bag popup and fills it from the save record. Create makes the root, a fixed grid of
 * slots and the empty note once, then leaves the root inactive. Each later activation runs
 * OnEnable, which stops game time and calls Fill to write the owned items into those same slots.
 * Close starts time again and switches the popup off, so the slots are reused rather than rebuilt.
 */
using System.Globalization;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>One slot of the bag: an item the player owns and how many.</summary>
public sealed class BagItem : Component
{
    public UIImage iItemIcon = null!;
    public UIText tItemName = null!;
    public UIText tQuantity = null!;
    public ItemModule? item;
}

/// <summary>The bag: the items the player owns, in the save record's order, empty ones left out.</summary>
public sealed class BagControl : Component
{
    public const int SlotCount = 12;
    public const string EmptyText = "Your bag is empty. Boosters bought in the shop show up here.";

    public List<BagItem> listBagItems = new();
    public MapPopup board = null!;
    public UIText tEmpty = null!;

    protected override void OnEnable()
    {
        // Create adds the slots after this component, so an enable during building stops here,
        // before time is paused and before Fill touches tEmpty, which is still null then.
        if (listBagItems.Count == 0) return;
        // The bag takes the menu's place: the menu closes (and resumes the map), then the bag pauses it.
        if (SelectLevelControl.instance is { IsMenuOpen: true } map) map.ShowMenuPopup();
        Time.TimeScale = 0;
        Fill();
    }

    public void Fill()
    {
        // Slots keep their content from the last showing, so all are hidden first and only the
        // refilled ones come back.
        foreach (var slot in listBagItems) slot.GameObject.SetActive(false);
        // Counts slots used, not records read, so skipped records leave no gaps: quantities 2, 0,
        // 5 fill slots 0 and 1.
        int fill = 0;
        if (GameManager.dataSave?.listItems is { } items)
        {
            foreach (var saved in items)
            {
                // Owned items beyond the last slot are not shown.
                if (fill >= listBagItems.Count) break;
                if (saved.quantity <= 0) continue;
                var slot = listBagItems[fill];
                slot.item = GameManager.GetItemViaType(saved.type);
                // The catalog picture is used when there is no ItemDefine or it has no sprite for
                // the type; the name below falls back to the enum's own name in the same way.
                slot.iItemIcon.Sprite = ItemDefine.instance?.GetItemSprite(saved.type) ?? SpriteCatalog.Find(DefineKeys.Item(saved.type));
                slot.tItemName.Text = slot.item?.name ?? saved.type.ToString();
                slot.tQuantity.Text = "x" + saved.quantity.ToString(CultureInfo.InvariantCulture);
                slot.GameObject.SetActive(true);
                fill++;
            }
        }
        // With no save record or item list, fill stays 0 and the note shows.
        tEmpty.GameObject.SetActive(fill == 0);
    }

    public void Close()
    {
        Time.TimeScale = 1;
        GameObject.SetActive(false);
    }

    public static MapPopup Create(Transform parent)
    {
        const string name = "BagPopup";
        var root = MapUi.PopupRoot(parent, name, Vector2.Zero, new Vector2(640, 760));
        var popup = root.AddComponent<MapPopup>();
        popup.tTitle = MapUi.Title(root.Transform, name, "BAG", new Vector2(0, 350));
        var c = root.AddComponent<BagControl>();
        c.board = popup;
        var t = root.Transform;
        for (int i = 0; i < SlotCount; i++)
        {
            // Four columns, using integer division for the row: slot 5 is column 1, row 1, so it
            // sits at (-70, 10).
            var at = new Vector2(-210 + i % 4 * 140, 200 - i / 4 * 190);
            c.listBagItems.Add(Slot(t, "BagItem_" + i, at));
        }
        c.tEmpty = SceneKit.Text(t, "tBagEmpty", SceneKit.Wrap(EmptyText, 30), new Vector2(0, 0), new Vector2(540, 120), 28);
        c.tEmpty.GameObject.SetActive(false);
        MapUi.CloseButton(t, name + "Close", new Vector2(285, 360), c.Close);
        root.SetActive(false);
        return popup;
    }

    private static BagItem Slot(Transform parent, string name, Vector2 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var back = go.AddComponent<UIImage>();
        back.Sprite = SpriteCatalog.Find("panel_dialog");
        back.Size = new Vector2(130, 170);
        var s = go.AddComponent<BagItem>();
        var t = go.Transform;
        s.iItemIcon = SceneKit.Image(t, name + "Icon", SpriteCatalog.FallbackKey, new Vector2(0, 20), new Vector2(70, 70));
        s.tItemName = SceneKit.Text(t, name + "Name", "", new Vector2(0, -40), new Vector2(126, 30), 18);
        s.tQuantity = SceneKit.Text(t, name + "Quantity", "", new Vector2(36, 52), new Vector2(70, 30), 24);
        go.SetActive(false);
        return s;
    }
}
