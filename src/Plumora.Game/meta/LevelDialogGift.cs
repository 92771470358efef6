/*
 * Runs the map's gift dialog for a single item. Create builds it hidden; Show sets the text and
 * item, then reveals it and pauses. GetReward adds one of the item to the save and asks the map
 * for a reward effect, whereas Close adds nothing; both resume time and hide the dialog.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>The one-item gift dialog of the map (the level-15 rainbow). Shown, it pauses the map.</summary>
public sealed class LevelItemRewardControl : Component
{
    public UIText tDes = null!;
    public UIImage iItem = null!;
    private ItemType _itemType;

    /// <summary>
    /// Setting the type also changes the picture: ItemDefine's sprite comes first, and the
    /// catalogue is asked when there is no ItemDefine or it returns null.
    /// </summary>
    public ItemType itemType
    {
        get => _itemType;
        set
        {
            _itemType = value;
            iItem.Sprite = ItemDefine.instance?.GetItemSprite(value) ?? SpriteCatalog.Find(DefineKeys.Item(value));
        }
    }

    public bool IsShown => GameObject.ActiveSelf;

    public void Show(string des, ItemType type)
    {
        tDes.Text = SceneKit.Wrap(des, 26);
        itemType = type;
        GameObject.SetActive(true);
        Time.TimeScale = 0;
    }

    public void GetReward()
    {
        GameManager.SetSaveItemQuantity(itemType, GameManager.GetSaveItemQuantity(itemType) + 1);
        GameManager.SaveData();
        var map = SelectLevelControl.instance;
        // The gift is already stored by now, so without a map only the effect is lost: the ?. then
        // skips the arguments too, including map.CanvasToWorld.
        map?.CreateRewardEffect(map.CanvasToWorld(iItem.Transform.Position), GameManager.GetItemViaType(itemType));
        Time.TimeScale = 1;
        GameObject.SetActive(false);
    }

    public void Close()
    {
        Time.TimeScale = 1;
        GameObject.SetActive(false);
    }

    public static LevelItemRewardControl Create(Transform canvas)
    {
        var root = MapUi.PopupRoot(canvas, "GiftDialog", new Vector2(0, 40), new Vector2(560, 560));
        var gift = root.AddComponent<LevelItemRewardControl>();
        MapUi.Title(root.Transform, "GiftDialog", "GIFT", new Vector2(0, 250));
        gift.iItem = SceneKit.Image(root.Transform, "GiftItem", "star_full", new Vector2(0, 90), new Vector2(150, 150));
        gift.tDes = SceneKit.Text(root.Transform, "GiftDes", "", new Vector2(0, -50), new Vector2(500, 120), 32);
        SceneKit.Button(root.Transform, "bGetReward", SpriteCatalog.Button("green"), "GET", new Vector2(0, -185), gift.GetReward, new Vector2(260, 90));
        MapUi.CloseButton(root.Transform, "bGiftClose", new Vector2(250, 255), gift.Close);
        // Hidden directly, not through Close, so building the dialog leaves the time scale alone.
        root.SetActive(false);
        return gift;
    }
}
