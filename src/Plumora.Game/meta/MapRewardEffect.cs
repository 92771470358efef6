using System.Collections;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;

namespace Plumora.Game;

/// <summary>
/// The flying icon of an item handed out on the map: it arcs to the bag button (opening the menu that
/// holds it), bursts there, and the menu closes again once the last icon has landed.
/// </summary>
public sealed class RewardEffect : Component
{
    public const string TagName = MapRewardIcon.TagName;
    public const float PhysicsStep = 0.02f;
    public const float LandedWaitSeconds = 0.5f;

    public Func<GameObject>? endMoveEffectPrefap;
    public SpriteRenderer render = null!;

    private ItemModule? _item;

    public ItemModule? item
    {
        get => _item;
        set
        {
            _item = value;
            render.Sprite = value != null ? ItemDefine.instance?.GetItemSprite(value.type) ?? SpriteCatalog.Find(DefineKeys.Item(value.type)) : null;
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
        var end = map?.BagWorldPosition() ?? Vector2.Zero;
        float h = Rng.Range(-2f, 2f);
        float step = PhysicsStep - MathF.Abs(h / 400f);
        for (float t = 0; t < 1f;)
        {
            t += step;
            var p = Vector2.Lerp(start, end, t);
            p.X -= h * MathF.Sin(Math.Clamp(t, 0f, 1f) * MathF.PI);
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
            GameObject.Destroy(GameObject);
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
