using System.Numerics;

namespace Plumora.Engine;

/// <summary>
/// The root of a UI layer. Its children are placed in canvas units: 720 x 1280, origin at the
/// centre, y up, scaled to the screen. Canvases draw over the world by sorting order.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceSize = new(720, 1280);

    public int SortingOrder { get; set; }

    /// <summary>Pixels per canvas unit on the current screen.</summary>
    public static float Scale => Math.Min(Screen.Width / ReferenceSize.X, Screen.Height / ReferenceSize.Y);

    public static Vector2 ScreenToCanvas(Vector2 screen)
    {
        float s = Scale;
        return new Vector2((screen.X - Screen.Width / 2f) / s, -(screen.Y - Screen.Height / 2f) / s);
    }

    public static Vector2 CanvasToScreen(Vector2 canvas)
    {
        float s = Scale;
        return new Vector2(Screen.Width / 2f + canvas.X * s, Screen.Height / 2f - canvas.Y * s);
    }

    /// <summary>Canvases in drawing order (sorting order, then creation).</summary>
    public static List<Canvas> Ordered(List<Canvas> buffer)
    {
        buffer.Clear();
        foreach (var c in GameWorld.Current.Canvases)
            if (c.IsActiveAndEnabled) buffer.Add(c);
        buffer.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Order.CompareTo(b.Order));
        return buffer;
    }

    /// <summary>The UI elements of this canvas in drawing order (hierarchy order, parents first).</summary>
    public void CollectElements(List<UIRect> into)
    {
        Walk(Transform, into, this);
    }

    // A canvas inside another is a layer of its own: it draws (and takes taps) at its own sorting order.
    private static void Walk(Transform t, List<UIRect> into, Canvas root)
    {
        if (!t.GameObject.ActiveSelf) return;
        if (t.GameObject.GetComponent<Canvas>() is { } own && own != root && own.Enabled && !own.IsDestroyed) return;
        // By index: a foreach over the interface boxes an enumerator per object, and every press walks them all.
        var components = t.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UIRect r && r.Enabled && !r.IsDestroyed) into.Add(r);
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), into, root);
    }
}

/// <summary>A rectangle on a canvas: the base of images, texts, buttons and toggles.</summary>
public abstract class UIRect : Component
{
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Pivot as a fraction of the size; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Whether it catches the pointer (and so blocks what lies under it).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Centre-independent bounds in canvas units: (min, max).</summary>
    public (Vector2 min, Vector2 max) Bounds
    {
        get
        {
            var p = Transform.Position;
            var s = Size * Abs(Transform.LossyScale);
            var min = p - s * Pivot;
            return (min, min + s);
        }
    }

    private static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));

    public bool Contains(Vector2 canvasPoint)
    {
        var (min, max) = Bounds;
        return canvasPoint.X >= min.X && canvasPoint.X <= max.X && canvasPoint.Y >= min.Y && canvasPoint.Y <= max.Y;
    }

    internal virtual void PointerPressed() { }
    internal virtual void PointerClicked() { }
}

public enum FillMethod { Horizontal, Vertical, Radial }

public enum TextAlign { Center, Left, Right }

/// <summary>A picture on the canvas; the fill amount cuts it for bars and timers.</summary>
public sealed class UIImage : UIRect
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
}

/// <summary>Text in the bundled font; colour tags (<see cref="TextMarkup"/>) colour parts of it.</summary>
public sealed class UIText : UIRect
{
    public string Text { get; set; } = "";

    /// <summary>The text as read, without its colour tags.</summary>
    public string PlainText => TextMarkup.Strip(Text);
    public float FontSize { get; set; } = 36;
    public Color Color { get; set; } = Color.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public Color? Outline { get; set; }
}

/// <summary>A pressable area; it fires when pressed and released over it.</summary>
public sealed class UIButton : UIRect
{
    public UIButton() => RaycastTarget = true;

    public event Action? OnClick;
    public bool Interactable { get; set; } = true;

    /// <summary>True for the frames the pointer holds it down; the host draws it pressed.</summary>
    public bool IsPressed { get; internal set; }

    internal override void PointerPressed() => IsPressed = Interactable;

    internal override void PointerClicked()
    {
        if (!Interactable) return;
        Click();
    }

    /// <summary>Fires the click as the pointer would.</summary>
    public void Click()
    {
        if (OnClick == null) return;
        foreach (var d in OnClick.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { Log.Exception("Button " + GameObject.Name, ex); }
        }
    }
}

/// <summary>An on/off switch.</summary>
public sealed class UIToggle : UIRect
{
    private bool isOn;

    public UIToggle() => RaycastTarget = true;

    public event Action<bool>? OnValueChanged;
    public bool Interactable { get; set; } = true;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            try { OnValueChanged?.Invoke(value); }
            catch (Exception ex) { Log.Exception("Toggle " + GameObject.Name, ex); }
        }
    }

    /// <summary>Sets the state without telling the listeners (for showing saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    internal override void PointerClicked()
    {
        if (Interactable) IsOn = !IsOn;
    }
}
