/*
 * Builds two pieces of booster UI in code and connects them to the board through static hooks.
 * Install is the entry point: BuildBar creates the ItemControl with its popup panel, buttons and
 * note, then BuildOpeningDialog creates the hidden dialog with one row per opening item. Install
 * then links that dialog with TopControl, if a live one exists, and fills the BoardLinks and
 * GiftReceivers hooks. The builders hand over their objects by assigning fields on the controls,
 * while the hooks find the bar later through the static ItemControl.instance.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// Puts the booster bar under the board and the opening-booster dialog into the play scene, and
/// plugs them into the board's booster hooks and the gift pieces.
/// </summary>
public static class BoosterParts
{
    /// <summary>
    /// Shared by the bar's canvas, the popup panel and each button, so none of them outranks
    /// another by sorting order alone.
    /// </summary>
    public const int BarSortingOrder = 20;
    /// <summary>
    /// Vertical centre of both the button row and the popup panel; the note is placed 100 above it,
    /// at -460.
    /// </summary>
    public const float BarY = -560f;

    /// <summary>The bar's buttons in screen order, with the names tutorials point at.</summary>
    public static readonly (ItemType type, string name)[] Buttons =
    {
        (ItemType.IT_BOMB, "UseItem1Btn"),
        (ItemType.IT_COLOR_SWIPER, "UseItem2Btn"),
        (ItemType.IT_SWITCH, "UseItem3Btn"),
    };

    /// <summary>
    /// Array order is row order from top to bottom in the opening dialog; the row spacing there is
    /// laid out for three entries.
    /// </summary>
    public static readonly ItemType[] OpeningItems =
    {
        ItemType.IT_ADD_STEP_5, ItemType.IT_CREATE_RANDOM_BOMB, ItemType.IT_CREATE_RANDOM_RAINBOW_BIRD,
    };

    /// <summary>Builds the parts and sets the hooks (every play scene calls it after its level flow).</summary>
    public static void Install()
    {
        BuildBar();
        var opening = BuildOpeningDialog();
        // Without a live TopControl the dialog is still built, but stays unlinked and inactive.
        if (TopControl.instance is { IsDestroyed: false } top)
        {
            // The link goes both ways: TopControl gets the dialog's object, and the dialog gets
            // the object of TopControl's bShowOpeningItem, or null when that is unset.
            top.openingItem = opening.GameObject;
            opening.bShowOpeningItemPopup = top.bShowOpeningItem?.GameObject;
        }

        // The hooks capture nothing and look up ItemControl.instance on each call, so they follow
        // the current control instead of holding on to one from an earlier scene. A booster counts
        // as active while a live control has a non-null itemUsing.
        BoardLinks.BoosterActive = static () => ItemControl.instance is { IsDestroyed: false, itemUsing: not null };
        BoardLinks.CellBooster = static g => ItemControl.instance?.ProcessMethod(g);
        BoardLinks.HideUseItemPopupHook = static () => ItemControl.instance?.HideUseItemPopup();
        // Hands out the bar's own item list, in button order, or an empty array when no live
        // control exists, so callers can loop without a null check.
        GiftReceivers.All = static () => ItemControl.instance is { IsDestroyed: false } c
            ? c.listInGameItem
            : Array.Empty<IGiftReceiver>();
    }

    private static ItemControl BuildBar()
    {
        var canvas = new GameObject("BoosterCanvas");
        canvas.AddComponent<Canvas>().SortingOrder = BarSortingOrder;
        var root = new GameObject("ItemControl", canvas.Transform);
        var ic = root.AddComponent<ItemControl>();

        // The panel sits behind the buttons: the chosen one slides onto its picture place.
        var panel = SceneKit.Image(root.Transform, "UseItemPopup", "panel_dialog", new Vector2(0f, BarY), new Vector2(700, 150));
        panel.RaycastTarget = true;
        // The panel and each button are layers of their own, so a tutorial can lift one above its cover.
        panel.GameObject.AddComponent<Canvas>().SortingOrder = BarSortingOrder;
        // An empty object marking the picture place, 265 left of the panel's centre; the
        // description and hint are centred 70 to the right to leave it room.
        var place = new GameObject("UseItemPopupItemImg", panel.Transform);
        place.Transform.LocalPosition = new Vector2(-265f, 0f);
        ic.useItemPopupItemImg = place;
        ic.useItemPopupDescription = SceneKit.Text(panel.Transform, "UseItemPopupDescription", "", new Vector2(70f, 10f), new Vector2(520, 110), 28);
        SceneKit.Text(panel.Transform, "UseItemPopupHint", "Tap a piece, or the booster again to put it back", new Vector2(70f, -52f), new Vector2(540, 30), 18);
        ic.useItemPopup = panel.GameObject;
        // Two states driven by one boolean parameter: ShowParam true leads from hidden to shown,
        // false leads back. The animator starts in hidden, matching the panel, which is
        // deactivated below.
        var ani = panel.GameObject.AddComponent<Animator>();
        ani.AddState("hidden");
        ani.AddState("shown");
        ani.AddTransition("hidden", "shown", ItemControl.ShowParam, true);
        ani.AddTransition("shown", "hidden", ItemControl.ShowParam, false);
        ani.Play("hidden");
        ic.ani = ani;
        panel.GameObject.SetActive(false);

        for (int i = 0; i < Buttons.Length; i++)
        {
            var (type, name) = Buttons[i];
            // Centres are 200 apart around the middle: i = 0, 1, 2 gives x = -200, 0, 200.
            var at = new Vector2(-200f + 200f * i, BarY);
            // Declared before the button because the click handler captures this variable, while
            // the Item can be added only once the button's object exists. Being declared inside
            // the loop, it gives each button its own Item.
            Item? item = null;
            var button = SceneKit.Button(root.Transform, name, SpriteCatalog.RoundButton("plus"), null, at, () => item?.OnClick(), new Vector2(120, 120));
            button.GameObject.AddComponent<Canvas>().SortingOrder = BarSortingOrder;
            var icon = SceneKit.Image(button.Transform, name + "Icon", DefineKeys.Item(type), Vector2.Zero, new Vector2(100, 100));
            item = button.GameObject.AddComponent<Item>();
            item.type = type;
            item.render = icon;
            var badge = SceneKit.Image(button.Transform, name + "Badge", SpriteCatalog.Button("orange"), new Vector2(34f, -46f), new Vector2(96, 40));
            item.tQuantity = SceneKit.Text(badge.Transform, name + "Quantity", Item.EmptyLabel, Vector2.Zero, new Vector2(92, 40), 24);
            ic.listInGameItem.Add(item);
        }

        var note = SceneKit.Text(root.Transform, "tBoosterNote", "", new Vector2(0f, BarY + 100f), new Vector2(680, 44), 28);
        note.Color = new Color(1f, 0.92f, 0.55f);
        note.GameObject.SetActive(false);
        ic.tNote = note;
        return ic;
    }

    private static OpeningItemControl BuildOpeningDialog()
    {
        var canvas = new GameObject("OpeningItemCanvas");
        canvas.AddComponent<Canvas>().SortingOrder = DialogKit.CanvasSortingOrder;
        var (root, _, panel) = DialogKit.Root(canvas.Transform, "OpeningItemPopup", new Vector2(640, 760));
        var d = root.AddComponent<OpeningItemControl>();
        var p = panel.Transform;
        DialogKit.Title(p, "tOpeningItemTitle", "Boosters", 330);
        for (int i = 0; i < OpeningItems.Length; i++)
        {
            var type = OpeningItems[i];
            // Rows step down by 160: i = 0, 1, 2 gives y = 170, 10, -150, which keeps the last one
            // above the Use button at -300.
            float y = 170f - 160f * i;
            var lineObj = new GameObject("OpeningItem" + i, p);
            lineObj.Transform.LocalPosition = new Vector2(0f, y);
            var line = lineObj.AddComponent<OpeningItem>();
            line.type = type;
            line.iItemIcon = SceneKit.Image(lineObj.Transform, "iItemIcon" + i, DefineKeys.Item(type), new Vector2(-220f, 0f), new Vector2(110, 110));
            // Beside the icon: over it, the count covered the "+5" painted on the moves booster.
            line.tQuantity = SceneKit.Text(lineObj.Transform, "tQuantity" + i, "x0", new Vector2(-135f, -40f), new Vector2(80, 36), 26);
            line.tDescription = SceneKit.Text(lineObj.Transform, "tDescription" + i, "", new Vector2(20f, 0f), new Vector2(340, 110), 24);
            var frame = SceneKit.Image(lineObj.Transform, "toggle" + i, "panel_dialog", new Vector2(235f, 0f), new Vector2(70, 70));
            var tick = SceneKit.Image(frame.Transform, "toggleTick" + i, "icon_tick", Vector2.Zero, new Vector2(56, 56));
            // Hidden by hand to start unticked, since the handler below runs only when the toggle
            // reports a change.
            tick.GameObject.SetActive(false);
            var toggle = frame.GameObject.AddComponent<UIToggle>();
            toggle.Size = frame.Size;
            toggle.OnValueChanged += on => tick.GameObject.SetActive(on);
            line.toggle = toggle;
            d.listOpeningItems.Add(line);
        }
        DialogKit.Button(p, "bOpeningItemOk", "green", "Use", new Vector2(0f, -300f), d.bOkClick);
        DialogKit.Close(p, "bOpeningItemClose", new Vector2(280f, 340f), d.bCloseClick);
        root.SetActive(false);
        // Set last, once all rows are in listOpeningItems and the root is inactive.
        d.built = true;
        return d;
    }
}
