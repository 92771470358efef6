/*
 * Shows the life boosters in the lives popup and spends or sells them. CreateRow makes one item
 * per booster type, and ReadQuantity copies the stock from the save record into quantity, whose
 * setter also picks the button's word. Use rereads the stock, then either turns one booster into
 * lives and saves, or closes the popup and opens the shop. In the second case it leaves two flags
 * on ShopControl, which that class reads on closing to reopen the lives popup in the same mode.
 */
using System.Globalization;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// A life booster in the lives popup: "Use" spends one for lives (never past the maximum), "Buy"
/// sends the player to the shop, which brings them back here when it closes.
/// </summary>
public sealed class MoreHeartItem : Component
{
    public ItemBase itemBase = null!;
    public UIText tUseBuy = null!;
    private int _quantity;

    public int quantity
    {
        get => _quantity;
        set
        {
            _quantity = value;
            // The label does not exist yet while Create is still assembling the item.
            if (tUseBuy != null) tUseBuy.Text = value > 0 ? "Use" : "Buy";
        }
    }

    protected override void OnEnable() => ReadQuantity();

    private void ReadQuantity()
    {
        if (GameManager.dataSave == null || itemBase == null) return;
        quantity = GameManager.GetSaveItemQuantity(itemBase.type);
    }

    public void Use()
    {
        // The stock may have changed since the item was last enabled, so it is read again before
        // choosing between spending and buying.
        ReadQuantity();
        var save = GameManager.dataSave;
        if (save == null) return;
        if (quantity > 0)
        {
            // At full lives nothing is spent, so the booster stays in stock.
            if (save._heart < GameManager.heartMax)
            {
                switch (itemBase.type)
                {
                    case ItemType.IT_ADD_HEART_FULL: save._heart = GameManager.heartMax; break;
                    // The cap cuts off any surplus: with a maximum of 5, 4 lives and a pack worth
                    // 3, the result is min(5, 7) = 5.
                    case ItemType.IT_ADD_HEART_MID: save._heart = Math.Min(GameManager.heartMax, save._heart + MidPackLives(itemBase.item)); break;
                    case ItemType.IT_ADD_HEART_SMALL: save._heart = Math.Min(GameManager.heartMax, save._heart + 1); break;
                }
                // Goes through the property, so dropping from 1 to 0 also turns the label to
                // "Buy".
                quantity--;
                KivGame.Get<KivAnalytics>()?.UseBooster("map", itemBase.item?.name ?? itemBase.type.ToString(), GameManager.currentLevel);
                GameManager.SetSaveItemQuantity(itemBase.type, quantity);
                // Saved at once: a booster spent for lives must not come back after a restart.
                GameManager.SaveData();
            }
            itemBase.Init();
            return;
        }
        var map = SelectLevelControl.instance;
        if (map == null) return;
        var hearts = map.getMoreHeartPopup;
        // Read before the next line clears it, because the shop needs the value to restore it
        // later.
        bool fromLevel = hearts.isOpenFromLevelPopup;
        hearts.isOpenFromLevelPopup = false;
        hearts.Close();
        map.shopPopup.Show();
        if (ShopControl.instance is { } shop)
        {
            shop.isGetHeartOpenFromLevelPopup = fromLevel;
            // Makes CloseShop and the shop's OnDisable return to the lives popup; ReturnToHearts
            // clears it again.
            shop.isOpenFromGetHeart = true;
            shop.ShowShopItem();
        }
    }

    /// <summary>A play's cost in lives; where plays cost none, the pack's own value, so it never gives nothing.</summary>
    public static int MidPackLives(ItemModule? item) =>
        GameManager.heartNeedToPlayAGame > 0 ? GameManager.heartNeedToPlayAGame : Math.Max(1, item?.value ?? 1);

    /// <summary>The row of life boosters for the lives popup.</summary>
    public static void CreateRow(Transform parent, Vector2 at)
    {
        ItemType[] types = { ItemType.IT_ADD_HEART_SMALL, ItemType.IT_ADD_HEART_MID, ItemType.IT_ADD_HEART_FULL };
        // Centres the three items on the given point, at x offsets -160, 0 and 160.
        for (int i = 0; i < types.Length; i++) Create(parent, "MoreHeartItem_" + types[i], types[i], at + new Vector2((i - 1) * 160, 0));
    }

    private static MoreHeartItem Create(Transform parent, string name, ItemType type, Vector2 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var back = go.AddComponent<UIImage>();
        back.Sprite = SpriteCatalog.Find("panel_dialog");
        back.Size = new Vector2(150, 180);
        var ib = go.AddComponent<ItemBase>();
        ib.type = type;
        ib.iItemIcon = SceneKit.Image(go.Transform, name + "Icon", DefineKeys.Item(type), new Vector2(0, 30), new Vector2(80, 80));
        ib.tItemQuantity = SceneKit.Text(go.Transform, name + "Quantity", "0", new Vector2(45, 70), new Vector2(50, 34), 26);
        var m = go.AddComponent<MoreHeartItem>();
        m.itemBase = ib;
        var b = SceneKit.Button(go.Transform, "b" + name, SpriteCatalog.Button("green"), "Buy", new Vector2(0, -50), m.Use, new Vector2(120, 56));
        m.tUseBuy = b.GameObject.GetComponentInChildren<UIText>()!;
        // An OnEnable raised while the component was being added found no itemBase and read
        // nothing, so the stock is read once the parts are joined.
        m.ReadQuantity();
        return m;
    }
}
