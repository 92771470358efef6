using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// The shop: a booster tab bought with coins and a gold tab of coin packs bought through the
/// purchase service. It pauses the map while open; opened from the lives popup it goes back there.
/// </summary>
public sealed class ShopControl : Component
{
    public const string NotEnoughCoins = "Not enough coins.";
    public static readonly Color PressedTab = new(0.5f, 0.5f, 0.5f, 1f);

    private static readonly WorldLocal<ShopControl?> current = new();
    public static ShopControl? instance { get => current.Value; set => current.Value = value; }

    public UIButton bShowShopItem = null!;
    public UIButton bShowShopGold = null!;
    public GameObject shopGold = null!;
    public GameObject shopItem = null!;
    public GameObject shopObj = null!;
    public Canvas? canvas;
    public MapPopup board = null!;
    public UIText tNote = null!;
    public bool isOpenFromGetHeart;
    public bool isGetHeartOpenFromLevelPopup;

    public bool IsShown => shopObj.ActiveSelf;

    /// <summary>In a level only the boosters usable on the board, and the no-more-moves boosters while that offer shows.</summary>
    public static bool BuyableInLevel(ItemType type) =>
        type is ItemType.IT_BOMB or ItemType.IT_SWITCH or ItemType.IT_COLOR_SWIPER
        || (type is ItemType.IT_ADD_STEP_5 or ItemType.IT_ADD_TIME_TO_TIMEBOMB_5
            && NoMoreMoveControl.instance is { IsDestroyed: false, IsShown: true });

    /// <summary>In a level: the play scene, or wherever a level controller is running.</summary>
    public static bool InPlayScene =>
        SceneManager.ActiveSceneName == PlayScene.SceneName || LevelControl.instance is { IsDestroyed: false };

    /// <summary>The world this shop was built in; a shop left over from another world is not opened.</summary>
    public GameWorld? world;

    public bool InCurrentWorld => !IsDestroyed && GameWorld.HasCurrent && GameWorld.Current == world;

    protected override void Awake()
    {
        instance = this;
        world = GameWorld.HasCurrent ? GameWorld.Current : null;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowShop()
    {
        board.Show();
        Time.TimeScale = 0;
    }

    // The map's buttons open the popup directly, so this is where every opening passes.
    protected override void OnEnable()
    {
        if (tNote == null) return;
        Log.Info("show shop");
        tNote.GameObject.SetActive(false);
    }

    public void CloseShop()
    {
        if (isOpenFromGetHeart)
        {
            shopObj.SetActive(false);
            ReturnToHearts();
            return;
        }
        board.Close();
    }

    // Closed by the back key through the popup itself: go back to the lives popup once the close is done.
    protected override void OnDisable()
    {
        if (!isOpenFromGetHeart) return;
        GameWorld.Current.Dispatcher.Post(() =>
        {
            if (isOpenFromGetHeart) ReturnToHearts();
        });
    }

    private void ReturnToHearts()
    {
        isOpenFromGetHeart = false;
        if (SelectLevelControl.instance?.getMoreHeartPopup is { IsDestroyed: false } hearts)
        {
            hearts.isOpenFromLevelPopup = isGetHeartOpenFromLevelPopup;
            hearts.Show();
        }
        isGetHeartOpenFromLevelPopup = false;
    }

    public void ShowShopItem()
    {
        shopItem.SetActive(true);
        shopGold.SetActive(false);
        Tint(bShowShopItem, bShowShopGold);
    }

    public void ShowShopGold()
    {
        shopGold.SetActive(true);
        shopItem.SetActive(false);
        Tint(bShowShopGold, bShowShopItem);
    }

    private static void Tint(UIButton pressed, UIButton other)
    {
        if (pressed.GameObject.GetComponent<UIImage>() is { } a) a.Color = PressedTab;
        if (other.GameObject.GetComponent<UIImage>() is { } b) b.Color = Color.White;
    }

    /// <summary>A short line under the tabs telling the player why nothing happened.</summary>
    public void Note(string text)
    {
        tNote.Text = text;
        tNote.GameObject.SetActive(true);
    }

    /// <summary>The shop on a canvas, hidden; <see cref="MapPopup.Show"/> on the result opens it.</summary>
    public static MapPopup Create(Transform parent)
    {
        const string name = "ShopPopup";
        var root = MapUi.PopupRoot(parent, name, Vector2.Zero, new Vector2(640, 860));
        var popup = root.AddComponent<MapPopup>();
        popup.tTitle = MapUi.Title(root.Transform, name, "SHOP", new Vector2(0, 400));
        var c = root.AddComponent<ShopControl>();
        c.board = popup;
        c.shopObj = root;
        c.canvas = parent.GameObject.GetComponent<Canvas>();
        var t = root.Transform;
        c.bShowShopItem = SceneKit.Button(t, "bShowShopItem", SpriteCatalog.Button("orange"), "BOOSTERS", new Vector2(-130, 310), c.ShowShopItem, new Vector2(230, 70));
        c.bShowShopGold = SceneKit.Button(t, "bShowShopGold", SpriteCatalog.Button("orange"), "COINS", new Vector2(130, 310), c.ShowShopGold, new Vector2(230, 70));

        c.shopItem = new GameObject("ShopItemPage", t);
        c.shopItem.Transform.LocalPosition = new Vector2(0, -10);
        ShopItemControl.Create(c.shopItem.Transform);
        c.shopGold = new GameObject("ShopGoldPage", t);
        c.shopGold.Transform.LocalPosition = new Vector2(0, -10);
        ShopCoinControl.Create(c.shopGold.Transform);

        c.tNote = SceneKit.Text(t, "tShopNote", "", new Vector2(0, -370), new Vector2(600, 40), 26);
        c.tNote.Color = new Color(1f, 0.92f, 0.55f);
        c.tNote.GameObject.SetActive(false);
        MapUi.CloseButton(t, name + "Close", new Vector2(285, 410), c.CloseShop);
        c.ShowShopItem();
        root.SetActive(false);
        return popup;
    }
}
