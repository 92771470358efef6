/*
 * Fills a fixed grid of slots with the boosters on sale and carries out a purchase paid in coins.
 * ShopItemControl.Create builds the slots empty, and Init later gives each one an item from
 * GameManager.itemsDic. A slot's Buy checks coins and place, changes the save record, saves it,
 * and then has the other displays redraw. Coins and stock live in that record, so RefreshAll must
 * follow a change to them for the slots to show it.
 */
using System.Globalization;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>One booster slot of the shop: its name, price, picture, the stock owned and the buy button.</summary>
public sealed class ShopItem_Item : Component
{
    public static readonly Color Greyed = new(0.6f, 0.6f, 0.6f, 0.5f);
    public static readonly Color NotHere = new(0.6f, 0.6f, 0.6f, 0.6f);

    public UIText tName = null!;
    public UIText tPrice = null!;
    public UIText tStock = null!;
    public UIImage iGold = null!;
    public UIImage iItemIcon = null!;
    public UIButton bBuy = null!;
    /// <summary>
    /// The images that InitBBuy tints together: the button's back and the coin on it.
    /// </summary>
    public List<UIImage> bBuyImg = new();

    private ItemModule? _item;

    public ItemModule? item
    {
        get => _item;
        set
        {
            _item = value;
            if (value == null) return;
            tName.Text = value.name;
            tPrice.Text = value.price.ToString(CultureInfo.InvariantCulture);
            // The item table's own picture is preferred; the catalogue serves when there is no
            // table or it gives none.
            var sprite = ItemDefine.instance?.GetItemSprite(value.type) ?? SpriteCatalog.Find(DefineKeys.Item(value.type));
            iItemIcon.Sprite = sprite;
            if (sprite != null)
            {
                // The picture's own size, kept inside the slot.
                var size = sprite.Size * 100;
                // Shrinks by the longer side and keeps the proportions: 160 by 120 gives 2, so the
                // icon becomes 80 by 60. Smaller pictures are not enlarged.
                float over = MathF.Max(size.X, size.Y) / 80f;
                iItemIcon.Size = over > 1 ? size / over : size;
            }
            InitBBuy();
        }
    }

    protected override void OnEnable() => InitBBuy();

    /// <summary>Tints the button: grey without enough coins, or for a booster that can't be bought where the player is.</summary>
    public void InitBBuy()
    {
        // A slot with no item yet is skipped, which lets RefreshAll run over the whole grid.
        if (_item == null || GameManager.dataSave == null) return;
        tStock.Text = "Owned: " + GameManager.GetSaveItemQuantity(_item.type).ToString(CultureInfo.InvariantCulture);
        Color tint;
        // Too few coins is tested before the place, so a booster that fails both gets Greyed.
        // Having exactly the price is enough.
        if (GameManager.dataSave.coin < _item.price) tint = Greyed;
        else if (!ShopControl.InPlayScene || ShopControl.BuyableInLevel(_item.type)) tint = Color.White;
        else tint = NotHere;
        foreach (var image in bBuyImg) image.Color = tint;
    }

    public void Buy()
    {
        if (_item is not { } it || GameManager.dataSave is not { } save) return;
        var shop = ShopControl.instance;
        // Checked again at the press, since the tint does not stop the button from being pressed.
        if (save.coin < it.price)
        {
            shop?.ShowShopGold();
            shop?.Note(ShopControl.NotEnoughCoins);
            return;
        }
        // Taken once, so the check, the effect, the redraw and the analytics below all agree on
        // where the player is.
        bool inLevel = ShopControl.InPlayScene;
        if (inLevel && !ShopControl.BuyableInLevel(it.type))
        {
            shop?.Note(it.name + " can't be bought during a level.");
            return;
        }
        // A record without this item would take the coins and keep nothing: give it the entry first.
        save.listItems ??= new List<ItemSaveData>();
        if (!save.listItems.Exists(i => i.type == it.type)) save.listItems.Add(new ItemSaveData(it.type, 0));
        // Coins and stock change together before the one save, so the stored record has both. With
        // 300 coins, a price of 120 and 2 owned, it holds 180 and 3.
        save.coin -= it.price;
        GameManager.SetSaveItemQuantity(it.type, GameManager.GetSaveItemQuantity(it.type) + 1);
        GameManager.SaveData();
        SoundManager.instance?.PlaySound(AudioClipType.AC_BUTTON);
        if (!inLevel) SelectLevelControl.instance?.CreateRewardEffect(WorldPosition(), it);
        else RewardEffect.CreateInLevel(Transform.Position, it);
        // The coins left may no longer cover other boosters, so every slot is redrawn and not just
        // this one.
        ShopItemControl.instance?.RefreshAll();
        if (inLevel)
        {
            // The offer and the in-game buttons show stock too, so they have to be told of the new
            // booster.
            if (NoMoreMoveControl.instance is { IsDestroyed: false, IsShown: true } offer) offer.Init();
            if (ItemControl.instance is { } ic)
                foreach (var button in ic.listInGameItem) button.UpdateQuantity();
            KivGame.Get<KivAnalytics>()?.BuyBooster("gameplay", it.name, 1, it.price, GameManager.currentLevel);
        }
        else
        {
            // On the map the level reported is the record's levelMax, whereas in a level it is
            // currentLevel.
            KivGame.Get<KivAnalytics>()?.BuyBooster("map", it.name, 1, it.price, save.levelMax);
        }
    }

    private Vector2 WorldPosition() =>
        SelectLevelControl.instance?.CanvasToWorld(Transform.Position) ?? Transform.Position;
}

/// <summary>The booster tab: one slot per item of the table marked for the shop, in the table's order.</summary>
public sealed class ShopItemControl : Component
{
    private static readonly WorldLocal<ShopItemControl?> current = new();
    public static ShopItemControl? instance { get => current.Value; set => current.Value = value; }

    public List<ShopItem_Item> listItem = new();
    public bool isInitialized;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => Init();

    protected override void OnEnable()
    {
        // The first enable may come before the slots are made. Init then returns without setting
        // isInitialized, so a later enable tries again.
        if (!isInitialized) Init();
        RefreshAll();
    }

    public void Init()
    {
        if (listItem.Count == 0) return; // not built yet
        int slot = 0;
        foreach (var it in GameManager.itemsDic.Values)
        {
            if (!it.showInShop) continue;
            // With nine slots, a tenth shop item is logged and it and those after it are left out.
            if (slot >= listItem.Count)
            {
                Log.Error("Loi ShopItemControl: no slot for " + it.type);
                break;
            }
            listItem[slot].GameObject.SetActive(true);
            listItem[slot].item = it;
            slot++;
        }
        // Hides the unused slots: with 7 items, slots 7 and 8 disappear.
        for (int i = slot; i < listItem.Count; i++) listItem[i].GameObject.SetActive(false);
        isInitialized = true;
    }

    public void RefreshAll()
    {
        foreach (var s in listItem) s.InitBBuy();
    }

    public const int Columns = 3;
    public const int Rows = 3;

    public static ShopItemControl Create(Transform page)
    {
        var c = page.GameObject.AddComponent<ShopItemControl>();
        for (int i = 0; i < Columns * Rows; i++)
        {
            // Fills row by row from the top left. Slot 4 has column 4 % 3 = 1 and row 4 / 3 = 1,
            // which puts it at (0, 0), the middle of the page.
            var at = new Vector2(-190 + i % Columns * 190, 190 - i / Columns * 190);
            c.listItem.Add(Slot(page, "ShopItem_" + i, at));
        }
        return c;
    }

    private static ShopItem_Item Slot(Transform parent, string name, Vector2 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var back = go.AddComponent<UIImage>();
        back.Sprite = SpriteCatalog.Find("panel_dialog");
        back.Size = new Vector2(180, 180);
        var s = go.AddComponent<ShopItem_Item>();
        var t = go.Transform;
        s.tName = SceneKit.Text(t, name + "Name", "", new Vector2(0, 68), new Vector2(170, 34), 22);
        s.iItemIcon = SceneKit.Image(t, name + "Icon", SpriteCatalog.FallbackKey, new Vector2(0, 16), new Vector2(70, 70));
        s.tStock = SceneKit.Text(t, name + "Stock", "", new Vector2(0, -32), new Vector2(170, 28), 20);
        // Made without a caption; the coin and price added below are children of the button and
        // placed relative to it.
        s.bBuy = SceneKit.Button(t, name + "Buy", SpriteCatalog.Button("green"), null, new Vector2(0, -64), s.Buy, new Vector2(140, 48));
        s.iGold = SceneKit.Image(s.bBuy.Transform, name + "Gold", "coin", new Vector2(-40, 0), new Vector2(36, 36));
        s.tPrice = SceneKit.Text(s.bBuy.Transform, name + "Price", "", new Vector2(18, 0), new Vector2(80, 40), 26);
        s.bBuyImg.Add(s.bBuy.GameObject.GetComponent<UIImage>()!);
        s.bBuyImg.Add(s.iGold);
        return s;
    }
}
