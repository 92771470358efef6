/*
 * Shows the player's lives and the wait for the next one, above a row of life boosters built by
 * MoreHeartItem. Create builds the popup and leaves it inactive. While it is active, Refresh runs
 * on enable and again on each Update, reading the save record and the clock afresh, so a life
 * gained or spent shows up without anyone notifying the popup.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// The map's "more lives" popup: the lives, the time to the next one from the lives clock, and the
/// life boosters, used here or bought in the shop.
/// </summary>
public sealed class HeartsPopupControl : Component
{
    public const string NoShopNote = "No refills left? Tap Buy to get more lives in the shop.";

    public UIText tHeart = null!;
    public UIText tTime = null!;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    public void Refresh()
    {
        // Create assigns tTime after tHeart, so a set tTime means both texts exist; an enable or
        // update before that, or without a save record, does nothing.
        if (tTime == null || GameManager.dataSave is not { } save) return;
        tHeart.Text = save._heart + "/" + GameManager.heartMax;
        // The map's own count comes first, then the time manager's when there is no map, and 0
        // when there is neither.
        int seconds = SelectLevelControl.instance?.heartTimeCount() ?? GameTimeManager.instance?.heartTimeCount ?? 0;
        tTime.Text = SelectLevelControl.HeartTimeText(save._heart, GameManager.heartMax, seconds);
    }

    public static MapPopup Create(Transform parent)
    {
        const string name = "GetMoreHeartPopup";
        var root = MapUi.PopupRoot(parent, name, Vector2.Zero, new Vector2(560, 640));
        var popup = root.AddComponent<MapPopup>();
        popup.tTitle = MapUi.Title(root.Transform, name, "LIVES", new Vector2(0, 260));
        var c = root.AddComponent<HeartsPopupControl>();
        var t = root.Transform;
        SceneKit.Image(t, name + "Heart", "heart", new Vector2(-170, 150), new Vector2(80, 80));
        // The values as the clock words them ("4/5", "2:5", "Full"), each after its own label.
        SceneKit.Text(t, "tMoreHeartCountLabel", "Lives", new Vector2(-40, 170), new Vector2(180, 50), 34).Alignment = TextAlign.Right;
        c.tHeart = SceneKit.Text(t, "tMoreHeartCount", "", new Vector2(170, 170), new Vector2(200, 50), 34);
        c.tHeart.Alignment = TextAlign.Left;
        SceneKit.Text(t, "tMoreHeartTimeLabel", "Next life", new Vector2(-40, 120), new Vector2(180, 50), 30).Alignment = TextAlign.Right;
        c.tTime = SceneKit.Text(t, "tMoreHeartTime", "", new Vector2(170, 120), new Vector2(200, 50), 30);
        c.tTime.Alignment = TextAlign.Left;
        MoreHeartItem.CreateRow(t, new Vector2(0, -40));
        SceneKit.Text(t, "tMoreHeartNote", SceneKit.Wrap(NoShopNote, 32), new Vector2(0, -200), new Vector2(500, 80), 26);
        // Goes straight to the MapPopup, since this control holds no pause or routine that would
        // need undoing.
        MapUi.CloseButton(t, name + "Close", new Vector2(245, 285), popup.Close);
        root.SetActive(false);
        return popup;
    }
}
