using System.Collections;
using System.Globalization;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;

namespace Plumora.Game;

/// <summary>
/// One in-game booster button under the board: its picture, its stock in the save record and the
/// free uses gift pieces gave for this attempt.
/// </summary>
public sealed class Item : Component, IGiftReceiver
{
    public const string EmptyLabel = "+";

    public ItemType type;
    public ItemModule? item;
    public UIImage? render;
    public UIText? tQuantity;
    public Vector2 startPos;

    private int _quantity;
    private int _tempQuantity;
    private RoutineHandle? moveCrt;

    /// <summary>Stock; written into the save record (the caller saves to disk).</summary>
    public int quantity
    {
        get => _quantity;
        set
        {
            _quantity = value;
            if (GameManager.dataSave != null) GameManager.SetSaveItemQuantity(type, value);
            RefreshLabel();
        }
    }

    /// <summary>Free uses left in this attempt.</summary>
    public int tempQuantity
    {
        get => _tempQuantity;
        set
        {
            _tempQuantity = value;
            RefreshLabel();
        }
    }

    public string Label => _tempQuantity > 0 ? "free x" + _tempQuantity.ToString(CultureInfo.InvariantCulture)
        : _quantity > 0 ? "x" + _quantity.ToString(CultureInfo.InvariantCulture)
        : EmptyLabel;

    /// <summary>No stock and no free use: a tap explains instead of opening the panel.</summary>
    public bool IsEmpty => _quantity <= 0 && _tempQuantity < 1;

    private void RefreshLabel()
    {
        if (tQuantity != null) tQuantity.Text = Label;
    }

    protected override void Start()
    {
        if (render != null) render.Sprite = ItemDefine.instance?.GetItemSprite(type) ?? SpriteCatalog.Find(DefineKeys.Item(type));
        startPos = Vector2.Zero;
        UpdateQuantity();
        StartRoutine(RecordStart(), "ItemStartPos");
    }

    private IEnumerator RecordStart()
    {
        yield return Wait.Seconds(0.5f);
        if (startPos == Vector2.Zero) startPos = Here;
    }

    private Vector2 Here => Transform.LocalPosition;

    /// <summary>Re-reads the stock from the save record (after rewards arrive).</summary>
    public void UpdateQuantity() => quantity = GameManager.dataSave != null ? GameManager.GetSaveItemQuantity(type) : 0;

    public void OnClick()
    {
        var ic = ItemControl.instance;
        if (ic == null || LevelControl.instance is { isSetWin: true }) return;
        bool tutorial = LevelLinks.IsTutorialShowing();
        if (tutorial && SortingOrder() < 1000) return;
        if (ic.itemUsing != null && ic.itemUsing.type == type)
        {
            // A second tap on the chosen booster puts it back.
            ic.HideUseItemPopup();
            return;
        }
        if (IsEmpty)
        {
            if (!DialogLinks.Services.OpenShop()) ic.Note(EmptyNote(item));
            return;
        }
        if (startPos == Vector2.Zero) startPos = Here;
        if (type is not (ItemType.IT_BOMB or ItemType.IT_SWITCH or ItemType.IT_COLOR_SWIPER)) return;
        if (tutorial) BoosterLinks.TutorialButtonTap(GameObject.Name);
        ic.ShowUseItemPopup(this);
    }

    public static string EmptyNote(ItemModule? item) =>
        "No " + (item?.name ?? "booster") + " left. The shop cannot open here.";

    // The canvas this button is drawn on; a tutorial lifts the button it points at above its cover.
    private int SortingOrder()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c.SortingOrder;
        return 0;
    }

    /// <summary>Slides the button to a canvas position over a third of a second.</summary>
    public void MoveTo(float x, float y, float z)
    {
        if (!GameObject.ActiveInHierarchy) return;
        StopRoutine(moveCrt);
        moveCrt = StartRoutine(Move(new Vector2(x, y)), "ItemMoveTo");
    }

    private IEnumerator Move(Vector2 target)
    {
        var from = Transform.LocalPosition;
        for (float t = 0f; t < 1f;)
        {
            t += Time.DeltaTime * 3f;
            Transform.LocalPosition = t >= 1f ? target : Vector2.Lerp(from, target, t);
            yield return null;
        }
        moveCrt = null;
    }

    // ---- gift pieces ----

    public bool IsShowing => !IsDestroyed && GameObject.ActiveInHierarchy;

    public Vector2 WorldPosition
    {
        get
        {
            var screen = Canvas.CanvasToScreen(Transform.Position);
            return Camera.Main?.ScreenToWorld(screen) ?? Transform.Position;
        }
    }

    public Sprite? Icon => render?.Sprite;

    public void AddFreeUse() => tempQuantity++;
}
