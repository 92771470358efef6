using System.Collections;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// A plain popup with a title and a close button: what the map's buttons open until the missions, daily
/// reward, bag, medals, map rewards, shop, settings, lives, user info and comments popups are built.
/// Shown, it pauses the map (time scale 0); closed, it resumes it.
/// </summary>
public sealed class MapPopup : Component
{
    public UIText tTitle = null!;

    /// <summary>Opened because Play was pressed without enough lives: closing goes back to the level dialog.</summary>
    public bool isOpenFromLevelPopup;

    public bool IsShown => GameObject.ActiveSelf;

    public void Show()
    {
        GameObject.SetActive(true);
        GameObject.Transform.SetAsLastSibling();
        Time.TimeScale = 0;
    }

    public void Close()
    {
        GameObject.SetActive(false);
        var map = SelectLevelControl.instance;
        if (isOpenFromLevelPopup && map != null)
        {
            isOpenFromLevelPopup = false;
            map.selecetLevelPopup.Show();
            return;
        }
        // Over the level dialog (its comments), the map stays paused for the dialog.
        if (map != null && map.IsLevelDialogShown) return;
        Time.TimeScale = 1;
    }

    /// <summary>A hidden popup on a canvas: a dimmed backdrop that swallows taps, a panel, its title and a close button.</summary>
    public static MapPopup Create(Transform parent, string name, string title, Vector2? position = null)
    {
        var root = MapUi.PopupRoot(parent, name, position ?? Vector2.Zero, new Vector2(540, 420));
        var popup = root.AddComponent<MapPopup>();
        popup.tTitle = MapUi.Title(root.Transform, name, title, new Vector2(0, 150));
        SceneKit.Text(root.Transform, name + "Soon", "Coming soon", new Vector2(0, -10), new Vector2(460, 80), 36);
        MapUi.CloseButton(root.Transform, name + "Close", new Vector2(235, 175), popup.Close);
        root.SetActive(false);
        return popup;
    }
}

/// <summary>The stand-in flying reward icon: it rises to the bag button and vanishes.</summary>
public sealed class MapRewardIcon : Component
{
    public const string TagName = "RewardEffect";
    public const float FlySeconds = 0.8f;

    public ItemModule? item;
    public SpriteRenderer render = null!;

    protected override void Start() => StartRoutine(Fly(), "MapRewardIcon.Fly");

    private IEnumerator Fly()
    {
        var start = Transform.Position;
        var end = SelectLevelControl.instance?.BagWorldPosition() ?? start + new Vector2(0, 3);
        // Real time: the gift dialog that made it may leave the map paused for a frame.
        for (float t = 0; t < 1f; t += Time.UnscaledDeltaTime / FlySeconds)
        {
            Transform.Position = Vector2.Lerp(start, end, t);
            Transform.LocalScale = Vector2.Lerp(Vector2.One, new Vector2(0.5f, 0.5f), t);
            yield return null;
        }
        GameObject.Destroy(GameObject);
    }

    public static GameObject Create(ItemModule? item)
    {
        var go = new GameObject("RewardEffect") { Tag = TagName };
        var icon = go.AddComponent<MapRewardIcon>();
        icon.item = item;
        icon.render = go.AddComponent<SpriteRenderer>();
        icon.render.Sprite = item != null ? ItemDefine.instance?.GetItemSprite(item.type) : null;
        icon.render.Size = new Vector2(0.9f, 0.9f);
        icon.render.SortingOrder = 40;
        return go;
    }
}

/// <summary>Keeps a UI object over a point of the world as the camera moves.</summary>
public sealed class MapWorldAnchor : Component
{
    private Vector2 world;

    public Vector2 WorldPosition
    {
        get => world;
        set
        {
            world = value;
            Follow();
        }
    }

    /// <summary>Half the width of what is anchored; above 0 it is kept that far inside the canvas's side edges.</summary>
    public float KeepInsideHalfWidth;

    protected override void Update() => Follow();

    private void Follow()
    {
        if (Camera.Main is not { } cam) return;
        var at = Canvas.ScreenToCanvas(cam.WorldToScreen(world));
        if (KeepInsideHalfWidth > 0)
        {
            // A barrier near the path's left or right swing would push its notice off the screen.
            float limit = Math.Max(0f, Canvas.ReferenceSize.X / 2f - KeepInsideHalfWidth);
            at.X = Math.Clamp(at.X, -limit, limit);
        }
        Transform.LocalPosition = at;
    }
}

/// <summary>The map's small UI factories.</summary>
internal static class MapUi
{
    public static GameObject PopupRoot(Transform parent, string name, Vector2 position, Vector2 panelSize)
    {
        var root = new GameObject(name, parent);
        root.Transform.LocalPosition = position;
        var dim = SceneKit.Image(root.Transform, name + "Dim", "bg_loading", -position, Canvas.ReferenceSize * 2);
        dim.Color = Color.Black.WithAlpha(0.55f);
        dim.RaycastTarget = true;
        var panel = SceneKit.Image(root.Transform, name + "Panel", "panel_dialog", Vector2.Zero, panelSize);
        panel.RaycastTarget = true;
        return root;
    }

    public static UIText Title(Transform parent, string name, string title, Vector2 position)
    {
        SceneKit.Image(parent, name + "Ribbon", "panel_ribbon", position, new Vector2(460, 106));
        return SceneKit.Text(parent, name + "Title", title, position + new Vector2(0, 6), new Vector2(420, 80), 44);
    }

    public static UIButton CloseButton(Transform parent, string name, Vector2 position, Action onClick) =>
        SceneKit.Button(parent, name, SpriteCatalog.RoundButton("close"), null, position, onClick, new Vector2(80, 80));

    /// <summary>A small red dot with a count or an exclamation mark, shown when something waits on a button.</summary>
    public static (GameObject badge, UIText text) Badge(Transform parent, string name, Vector2 position)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        var image = go.AddComponent<UIImage>();
        image.Sprite = MapArt.Badge;
        image.Size = new Vector2(44, 44);
        image.Color = new Color(1f, 0.35f, 0.35f);
        var text = SceneKit.Text(go.Transform, name + "Count", "!", Vector2.Zero, new Vector2(44, 44), 28);
        go.SetActive(false);
        return (go, text);
    }
}
