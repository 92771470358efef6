using System.Collections;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;

namespace Plumora.Game;

/// <summary>
/// The flying icon of an item handed out: on the map it arcs to the bag button (opening the menu that
/// holds it), bursts there, and the menu closes again once the last icon has landed; in a level it is
/// drawn over the level's popups and arcs to the booster button of its item.
/// </summary>
public sealed class RewardEffect : Component
{
    public const string TagName = MapRewardIcon.TagName;
    public const float PhysicsStep = 0.02f;
    public const float LandedWaitSeconds = 0.5f;

    public Func<GameObject>? endMoveEffectPrefap;
    public SpriteRenderer? render;

    /// <summary>In a level the icon is a picture on its own canvas, above the shop it was bought in.</summary>
    public UIImage? uiRender;

    public const int LevelCanvasOrder = DialogKit.CanvasSortingOrder + 3;

    /// <summary>Canvas units per world unit of the play camera, for the arc's height.</summary>
    public const float CanvasPerWorld = 1280f / (2f * 8.2f);

    private ItemModule? _item;

    public ItemModule? item
    {
        get => _item;
        set
        {
            _item = value;
            var sprite = value != null ? ItemDefine.instance?.GetItemSprite(value.type) ?? SpriteCatalog.Find(DefineKeys.Item(value.type)) : null;
            if (render != null) render.Sprite = sprite;
            if (uiRender != null) uiRender.Sprite = sprite;
        }
    }

    protected override void Start()
    {
        SoundManager.instance?.PlaySound(AudioClipType.AC_GET_REWARD);
        // The bag button lives in the menu; the time scale is left alone.
        if (SelectLevelControl.instance is { } map && !map.IsMenuOpen) map.menuPopup.SetActive(true);
        StartRoutine(MoveToTarget(), "RewardEffect.MoveToTarget");
    }

    private IEnumerator MoveToTarget()
    {
        var map = SelectLevelControl.instance;
        var startScale = Vector2.One;
        var endScale = map != null ? new Vector2(0.5f, 0.5f) : Vector2.One;
        var start = Transform.Position;
        var end = map?.BagWorldPosition() ?? (uiRender != null ? BoosterButtonPosition(_item) : Vector2.Zero);
        float h = Rng.Range(-2f, 2f);
        float arc = uiRender != null ? h * CanvasPerWorld : h;
        float step = PhysicsStep - MathF.Abs(h / 400f);
        for (float t = 0; t < 1f;)
        {
            t += step;
            var p = Vector2.Lerp(start, end, t);
            p.X -= arc * MathF.Sin(Math.Clamp(t, 0f, 1f) * MathF.PI);
            Transform.Position = p;
            Transform.LocalScale = Vector2.Lerp(startScale, endScale, t);
            yield return null;
        }
        Transform.Position = end;
        if (endMoveEffectPrefap?.Invoke() is { } burst)
        {
            burst.Transform.Position = end;
            GameObject.Destroy(burst, 1f);
        }
        if (map == null)
        {
            GameObject.Destroy(uiRender != null ? GameObject.Transform.Parent?.GameObject ?? GameObject : GameObject);
            yield break;
        }
        yield return Wait.Realtime(LandedWaitSeconds);
        if (GameObject.FindGameObjectsWithTag(TagName).Count <= 1 && SelectLevelControl.instance is { } still)
            still.menuPopup.SetActive(false);
        GameObject.Destroy(GameObject);
    }

    /// <summary>A burst of sparkles where the icon lands.</summary>
    public static GameObject Burst()
    {
        var go = new GameObject("RewardEffectBurst");
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = SpriteCatalog.Find("fx_sparkle");
        r.Size = new Vector2(1.2f, 1.2f);
        r.SortingOrder = 41;
        return go;
    }

    /// <summary>
    /// Where an icon lands in a level: the booster button whose item is this one (its count shows the
    /// purchase at once), else the middle of the screen.
    /// </summary>
    public static Vector2 BoosterButtonPosition(ItemModule? item)
    {
        if (item == null || ItemControl.instance is not { IsDestroyed: false } ic) return Vector2.Zero;
        foreach (var b in ic.listInGameItem)
        {
            if (b.IsDestroyed || b.item?.id != item.id) continue;
            b.UpdateQuantity();
            return b.Transform.Position;
        }
        return Vector2.Zero;
    }

    /// <summary>A flying icon in a level, at a canvas position, on a canvas of its own above the level's popups.</summary>
    public static GameObject CreateInLevel(Vector2 canvasPosition, ItemModule? item)
    {
        var canvas = new GameObject("RewardEffectCanvas");
        canvas.AddComponent<Canvas>().SortingOrder = LevelCanvasOrder;
        var go = new GameObject("RewardEffect", canvas.Transform) { Tag = TagName };
        go.Transform.Position = canvasPosition;
        var effect = go.AddComponent<RewardEffect>();
        effect.uiRender = go.AddComponent<UIImage>();
        effect.uiRender.Size = new Vector2(90f, 90f);
        effect.item = item;
        return go;
    }

    public static GameObject Create(ItemModule? item)
    {
        var go = new GameObject("RewardEffect") { Tag = TagName };
        var effect = go.AddComponent<RewardEffect>();
        effect.render = go.AddComponent<SpriteRenderer>();
        effect.render.Size = new Vector2(0.9f, 0.9f);
        effect.render.SortingOrder = 40;
        effect.item = item;
        effect.endMoveEffectPrefap = Burst;
        return go;
    }
}
