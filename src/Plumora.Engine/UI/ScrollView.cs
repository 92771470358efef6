using System.Numerics;

namespace Plumora.Engine;

/// <summary>
/// A vertical scroll view: a viewport that shows part of its content and clips the rest (in drawing and
/// in hit-testing). It scrolls by dragging anywhere inside it, buttons included (a press that travels past
/// <see cref="InputState.DragThreshold"/> clicks nothing), and by the mouse wheel; let go while moving, it
/// glides on and slows down. It runs on real time, so it scrolls in paused popups.
/// Content's origin is the top of the viewport; children go downwards (negative y).
/// </summary>
public sealed class UIScrollView : UIRect
{
    /// <summary>Share of the glide speed left after one second.</summary>
    public const float DecelerationRate = 0.135f;

    /// <summary>Canvas units one wheel notch moves.</summary>
    public const float WheelStep = 90f;

    private const float StopSpeed = 5f;

    private float offset;
    private float velocity;
    private bool held;
    private float lastPointerY;
    private double lastMoveTime;

    public UIScrollView() => RaycastTarget = true;

    public Transform Content { get; private set; } = null!;

    /// <summary>Height of everything in the content, in canvas units.</summary>
    public float ContentHeight { get; set; }

    public bool Inertia { get; set; } = true;

    /// <summary>How far the content is scrolled up, from 0 (top shown) to <see cref="MaxOffset"/>.</summary>
    public float ScrollOffset
    {
        get => offset;
        set
        {
            offset = Math.Clamp(value, 0f, MaxOffset);
            Place();
        }
    }

    public float MaxOffset => Math.Max(0f, ContentHeight - Size.Y);

    public float Velocity => velocity;

    public bool IsDragged => held;

    protected internal override void Awake()
    {
        var content = new GameObject(GameObject.Name + "Content", Transform);
        Content = content.Transform;
        Place();
    }

    protected internal override void Update()
    {
        Place();
        if (held || velocity == 0f) return;
        float dt = Time.UnscaledDeltaTime;
        float before = offset;
        ScrollOffset = offset + velocity * dt;
        velocity *= MathF.Pow(DecelerationRate, dt);
        // Against an end, or slow enough: stop.
        if (MathF.Abs(velocity) < StopSpeed || offset == before) velocity = 0f;
    }

    /// <summary>Puts the content where the offset says (after the content or the size changed).</summary>
    public void Place() => Content.LocalPosition = new Vector2(0, Size.Y * (1 - Pivot.Y) + offset);

    public void StopGlide() => velocity = 0f;

    internal void BeginDrag(Vector2 canvasPoint)
    {
        held = true;
        velocity = 0f;
        lastPointerY = canvasPoint.Y;
        lastMoveTime = Time.RealtimeSinceStartup;
    }

    internal void Drag(Vector2 canvasPoint)
    {
        float dy = canvasPoint.Y - lastPointerY;
        lastPointerY = canvasPoint.Y;
        double now = Time.RealtimeSinceStartup;
        float dt = (float)(now - lastMoveTime);
        lastMoveTime = now;
        // Dragging up (positive y on the canvas) scrolls the content up.
        ScrollOffset = offset + dy;
        if (dt > 0) velocity = 0.5f * velocity + 0.5f * (dy / dt);
    }

    internal void EndDrag()
    {
        held = false;
        // A finger that rested before letting go throws nothing.
        if (!Inertia || Time.RealtimeSinceStartup - lastMoveTime > 0.1) velocity = 0f;
    }

    internal void WheelScroll(float notches)
    {
        velocity = 0f;
        ScrollOffset = offset - notches * WheelStep;
    }

    /// <summary>The nearest scroll view around an element, or null.</summary>
    public static UIScrollView? Enclosing(UIRect element)
    {
        for (var t = element.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UIScrollView>() is { } view) return view;
        return null;
    }

    /// <summary>False when a point of an element lies outside a scroll view that clips it.</summary>
    public static bool Shows(UIRect element, Vector2 canvasPoint)
    {
        for (var t = element.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UIScrollView>() is { } view && !view.Contains(canvasPoint)) return false;
        return true;
    }

    /// <summary>The canvas area an element may draw in: the overlap of every scroll view around it; null when none clips it.</summary>
    public static (Vector2 min, Vector2 max)? ClipOf(UIRect element)
    {
        (Vector2 min, Vector2 max)? clip = null;
        for (var t = element.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIScrollView>() is not { } view) continue;
            var b = view.Bounds;
            clip = clip is { } c ? (Vector2.Max(c.min, b.min), Vector2.Min(c.max, b.max)) : b;
        }
        return clip;
    }
}

/// <summary>
/// Rows stacked from the top of a scroll view's content. Rows are any objects; the list places them,
/// sizes the content and destroys them on <see cref="Clear"/>.
/// </summary>
public sealed class UIListView : Component
{
    private readonly List<(Transform row, float height)> rows = new();

    public UIScrollView View { get; private set; } = null!;
    public float Spacing { get; set; } = 8f;
    public float Padding { get; set; } = 8f;

    public int Count => rows.Count;
    public Transform this[int index] => rows[index].row;

    protected internal override void Awake() =>
        View = GameObject.GetComponent<UIScrollView>() ?? GameObject.AddComponent<UIScrollView>();

    /// <summary>Adds a row at the bottom; its transform is placed by its centre.</summary>
    public void Add(Transform row, float height)
    {
        row.SetParent(View.Content, false);
        rows.Add((row, height));
        Layout();
    }

    /// <summary>Makes a new row object at the bottom.</summary>
    public GameObject AddRow(string name, float height)
    {
        var go = new GameObject(name, View.Content);
        Add(go.Transform, height);
        return go;
    }

    public void Clear()
    {
        foreach (var (row, _) in rows) GameObject.Destroy(row.GameObject);
        rows.Clear();
        Layout();
        View.ScrollOffset = 0;
        View.StopGlide();
    }

    public void Layout()
    {
        float y = Padding;
        for (int i = 0; i < rows.Count; i++)
        {
            var (row, h) = rows[i];
            row.LocalPosition = new Vector2(0, -(y + h / 2));
            y += h + (i + 1 < rows.Count ? Spacing : 0);
        }
        View.ContentHeight = rows.Count == 0 ? 0 : y + Padding;
        View.ScrollOffset = View.ScrollOffset;
    }
}
