/*
 * Lists coin packs and hands a press on a pack's button to IAPManager. Create only prepares an
 * empty list and a hidden status line; the first OnEnable after that runs Init, which makes one
 * row per pack, links each ProductInfo to its row's widgets and then creates the IAPManager over
 * the same objects. The manager calls Refresh when its state changes, and a failed start greys the
 * buttons. A press goes from the row's onBuy through BuyOnPlatform to BuyCoin, which shows a note
 * when the purchase does not start.
 */
using System.Globalization;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>One coin pack of the gold tab.</summary>
public sealed class ShopCoin
{
    public int price;
    public int value;
    public string spr = "coin";
    public ShopCoinControl.ProductInfo productInfo = new();
}

/// <summary>One row of the gold tab: the pack's picture, coins, price and buy button.</summary>
public sealed class ShopCoinItem : Component
{
    public UIImage iCoins = null!;
    public UIText tCoinValue = null!;
    public UIText tPrice = null!;
    public UIButton bBuy = null!;

    /// <summary>What the buy button does; replaced, never added to, when the tab is set up.</summary>
    public Action? onBuy;

    private ShopCoin? _item;

    public ShopCoin? item
    {
        get => _item;
        set
        {
            _item = value;
            // Null only drops the reference; the row keeps the texts and picture it last showed.
            if (value == null) return;
            tCoinValue.Text = value.value.ToString(CultureInfo.InvariantCulture);
            tPrice.Text = value.price.ToString(CultureInfo.InvariantCulture) + " $";
            iCoins.Sprite = SpriteCatalog.Find(value.spr);
            // Hands this row's widgets to the product record, which Init and Refresh use to reach
            // the button and its texts. The row's own widget fields must therefore be set before
            // an item is assigned.
            value.productInfo.bBuy = bBuy;
            value.productInfo.bBuyText = bBuy.GameObject.GetComponentInChildren<UIText>(true);
            value.productInfo.tPurchaseValue = tCoinValue;
        }
    }
}

/// <summary>
/// The gold tab: coin packs bought with real money through the purchase service. Without a store
/// (the desktop build) every button says so and nothing is granted.
/// </summary>
public sealed class ShopCoinControl : Component
{
    public const string Loading = "loading";
    public const string Unavailable = "Unavailable";
    public const string StoreUnavailableNote = "The store is not available. No purchase was made.";

    public enum PurchaseType
    {
        BUY_COIN = 0,
        NO_ADS = 1,
    }

    public sealed class ProductInfo
    {
        public string productID = "";
        public StoreProductType productType = StoreProductType.Consumable;
        public int purchaseValue;
        public PurchaseType purchaseType = PurchaseType.BUY_COIN;
        public UIButton? bBuy;
        public UIText? bBuyText;
        public UIText? tPurchaseValue;
        public int defaultPrice;
        /// <summary>Where the pack can be bought; empty for everywhere.</summary>
        public string OS = "";
    }

    public IAPManager? IAPmng;
    public const float RowHeight = 106f;

    public UIListView listView = null!;
    /// <summary>
    /// Builds one row in the given list. A replacement must return a row with its widgets filled
    /// in, because the item setter writes to them at once.
    /// </summary>
    public Func<UIListView, ShopCoinItem> listViewItem = ShopCoinRow;
    public List<ShopCoin> listShopItem = DefaultPacks();
    public bool isInitialized;
    /// <summary>
    /// Same order as listShopItem: entry i is the product record of pack i.
    /// </summary>
    public ProductInfo[] productsList = Array.Empty<ProductInfo>();
    public UIText tStatus = null!;
    /// <summary>
    /// Set at the end of Create, so an OnEnable raised by adding the component does not run Init
    /// before the list view exists.
    /// </summary>
    private bool built;

    protected override void OnEnable()
    {
        if (!built) return;
        if (!isInitialized) Init();
        Refresh();
    }

    public void Init()
    {
        // A second run would add every row again.
        if (isInitialized) return;
        productsList = new ProductInfo[listShopItem.Count];
        for (int i = 0; i < listShopItem.Count; i++)
        {
            var row = listViewItem(listView);
            // Must come before the lines below: the setter fills in bBuyText and tPurchaseValue,
            // which are null until then.
            row.item = listShopItem[i];
            var p = productsList[i] = listShopItem[i].productInfo;
            if (p.tPurchaseValue != null) p.tPurchaseValue.Text = p.purchaseValue.ToString(CultureInfo.InvariantCulture);
            if (p.bBuyText != null) p.bBuyText.Text = Loading;
            // Declared inside the loop, so each row's action keeps its own id and platform instead
            // of sharing the last pack's.
            string id = p.productID, os = p.OS;
            row.onBuy = () => BuyOnPlatform(id, os);
        }
        // Changed is assigned after the constructor returns, so a failure already known by then is
        // picked up by the Refresh that OnEnable makes straight after Init.
        IAPmng = new IAPManager(productsList) { Changed = Refresh };
        Log.Info("timeScale  :" + Time.TimeScale);
        isInitialized = true;
    }

    private void BuyOnPlatform(string id, string os)
    {
        // An empty platform name lets the pack through everywhere, and case is ignored, so "osx"
        // matches "OSX". A pack for another platform ends here without a message.
        if (os.Length > 0 && !string.Equals(os, PlatformName, StringComparison.OrdinalIgnoreCase)) return;
        BuyCoin(id);
    }

    /// <summary>The platform packs are matched against.</summary>
    public static string PlatformName => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    /// <summary>Starts the purchase; when the store can't take it the player is told so.</summary>
    public bool BuyCoin(string productID)
    {
        // No manager counts as not started, so the note also appears when Init has not run.
        bool started = IAPmng?.BuyProductId(productID) ?? false;
        if (!started) ShowStatus(StoreUnavailableNote);
        return started;
    }

    private void Refresh()
    {
        if (IAPmng == null || tStatus == null) return;
        // Only a failed start changes the rows here; in any other state their texts and colours
        // are left alone.
        if (IAPmng.initializeFailed)
        {
            foreach (var p in productsList)
            {
                if (p.bBuyText != null) p.bBuyText.Text = Unavailable;
                // Only the tint changes. The button still takes presses, which go through BuyCoin
                // and bring up the note again if the purchase does not start.
                if (p.bBuy?.GameObject.GetComponent<UIImage>() is { } image) image.Color = ShopItem_Item.Greyed;
            }
            ShowStatus(StoreUnavailableNote);
        }
    }

    private void ShowStatus(string text)
    {
        tStatus.Text = SceneKit.Wrap(text, 34);
        tStatus.GameObject.SetActive(true);
    }

    /// <summary>The packs the game sells; the coins and prices are the game's own.</summary>
    public static List<ShopCoin> DefaultPacks()
    {
        // Coins fill both value and purchaseValue, and dollars both price and defaultPrice, so the
        // row's figures agree with its product record. The second pack shows 1200 and "5 $".
        static ShopCoin Pack(string id, int coins, int dollars) => new()
        {
            price = dollars,
            value = coins,
            productInfo = new ProductInfo { productID = id, purchaseValue = coins, defaultPrice = dollars },
        };
        return new List<ShopCoin>
        {
            Pack("plumora.coins.200", 200, 1),
            Pack("plumora.coins.1200", 1200, 5),
            Pack("plumora.coins.3000", 3000, 10),
        };
    }

    private static ShopCoinItem ShopCoinRow(UIListView list)
    {
        var go = list.AddRow("ShopCoinItem", RowHeight);
        var back = go.AddComponent<UIImage>();
        back.Sprite = SpriteCatalog.Find("panel_dialog");
        back.Size = new Vector2(560, 106);
        var row = go.AddComponent<ShopCoinItem>();
        var t = go.Transform;
        row.iCoins = SceneKit.Image(t, "iCoins", "coin", new Vector2(-220, 0), new Vector2(70, 70));
        row.tCoinValue = SceneKit.Text(t, "tCoinValue", "", new Vector2(-90, 14), new Vector2(180, 50), 36);
        row.tPrice = SceneKit.Text(t, "tPrice", "", new Vector2(-90, -26), new Vector2(180, 40), 26);
        // The action is looked up at the moment of the press, so Init can set onBuy after the
        // button is made; while it is null a press does nothing.
        row.bBuy = SceneKit.Button(t, "bBuyCoin", SpriteCatalog.Button("green"), Loading, new Vector2(150, 0), () => row.onBuy?.Invoke(), new Vector2(220, 76));
        return row;
    }

    public static ShopCoinControl Create(Transform page)
    {
        var c = page.GameObject.AddComponent<ShopCoinControl>();
        // The packs scroll when there are more than fit above the status line.
        c.listView = SceneKit.List(page, "ShopCoinList", new Vector2(0, 10), new Vector2(580, 400), 14);
        c.tStatus = SceneKit.Text(page, "tShopGoldStatus", "", new Vector2(0, -240), new Vector2(540, 90), 28);
        c.tStatus.Color = new Color(1f, 0.92f, 0.55f);
        c.tStatus.GameObject.SetActive(false);
        // From here on OnEnable may build the rows, which happens when the tab is next enabled.
        c.built = true;
        return c;
    }
}
