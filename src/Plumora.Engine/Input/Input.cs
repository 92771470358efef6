using System.Numerics;

namespace Plumora.Engine;

public enum Key { None, U, Escape, Space, Enter, P, R, F12, Backspace, Delete, Left, Right, Home, End, Z, Y, Control, Shift }

/// <summary>Makes an object receive pointer callbacks inside a box in world units.</summary>
public sealed class BoxCollider : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    public bool Contains(Vector2 world)
    {
        var c = Transform.Position + Offset;
        var s = Size * Transform.LossyScale;
        return MathF.Abs(world.X - c.X) <= MathF.Abs(s.X) / 2 && MathF.Abs(world.Y - c.Y) <= MathF.Abs(s.Y) / 2;
    }
}

/// <summary>Pointer and keys as the game reads them this frame.</summary>
public static class Input
{
    private static InputState S => GameWorld.Current.Input;

    public static Vector2 PointerScreenPosition => S.Pointer;
    public static Vector2 PointerWorldPosition => Camera.Main?.ScreenToWorld(S.Pointer) ?? S.Pointer;
    public static Vector2 PointerCanvasPosition => Canvas.ScreenToCanvas(S.Pointer);
    public static bool PointerHeld => S.Held;
    public static bool PointerPressedThisFrame => S.PressedThisFrame;
    public static bool PointerReleasedThisFrame => S.ReleasedThisFrame;

    /// <summary>Whether the last press landed on a UI element.</summary>
    public static bool PressWasOnUI => S.PressedUI != null;

    public static bool IsPointerOverUI => S.HitUI(Canvas.ScreenToCanvas(S.Pointer)) != null;

    public static bool GetKeyDown(Key key) => S.KeysDown.Contains(key);

    /// <summary>The text field that takes typing, or null.</summary>
    public static UIInputField? FocusedField => S.Focused;
    public static bool GetKey(Key key) => S.KeysHeld.Contains(key);

    /// <summary>The topmost world collider under a world point, or null.</summary>
    public static BoxCollider? OverlapPoint(Vector2 world) => S.HitWorld(world);
}

/// <summary>Queued input events of one game and their routing to UI and colliders.</summary>
public sealed class InputState
{
    private enum Kind { Down, Move, Up, Key, KeyUp, Char, Paste, Wheel }

    /// <summary>Canvas units the pointer may travel before a press on a list becomes a drag (and clicks nothing).</summary>
    public const float DragThreshold = 12f;

    private readonly GameWorld world;
    private readonly List<(Kind kind, Vector2 pos, Key key, string? text, float amount)> queue = new(16);
    private readonly List<Canvas> canvasBuffer = new(8);
    private readonly List<UIRect> elementBuffer = new(128);
    private GameObject? pressedObject;
    private GameObject? hoverObject;
    private UIScrollView? dragScroll;
    private Vector2 dragStart;
    private bool dragging;

    internal InputState(GameWorld world) => this.world = world;

    public Vector2 Pointer { get; private set; }
    public bool Held { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }
    internal UIRect? PressedUI { get; private set; }
    internal HashSet<Key> KeysDown { get; } = new();
    internal HashSet<Key> KeysHeld { get; } = new();
    internal UIInputField? Focused { get; private set; }

    /// <summary>
    /// Whether the host's font can draw a character; text fields refuse what it cannot. Null (the headless
    /// host) accepts every printable character.
    /// </summary>
    public Func<int, bool>? CanDrawCodepoint { get; set; }

    /// <summary>Hosts queue events between frames; they are applied in order at the next frame.</summary>
    public void QueuePointerDown(Vector2 screen) => queue.Add((Kind.Down, screen, Key.None, null, 0));
    public void QueuePointerMove(Vector2 screen) => queue.Add((Kind.Move, screen, Key.None, null, 0));
    public void QueuePointerUp(Vector2 screen) => queue.Add((Kind.Up, screen, Key.None, null, 0));
    public void QueueKeyDown(Key key) => queue.Add((Kind.Key, default, key, null, 0));
    public void QueueKeyUp(Key key) => queue.Add((Kind.KeyUp, default, key, null, 0));

    /// <summary>A typed character (a Unicode code point), for the focused text field.</summary>
    public void QueueChar(int codepoint)
    {
        if (System.Text.Rune.IsValid(codepoint)) queue.Add((Kind.Char, default, Key.None, char.ConvertFromUtf32(codepoint), 0));
    }

    /// <summary>Text pasted from the clipboard, for the focused text field.</summary>
    public void QueuePaste(string text) => queue.Add((Kind.Paste, default, Key.None, text, 0));

    /// <summary>Mouse wheel notches at a screen point (positive = away from the player, scrolling up).</summary>
    public void QueueWheel(Vector2 screen, float notches) => queue.Add((Kind.Wheel, screen, Key.None, null, notches));

    internal void ApplyQueued()
    {
        if (queue.Count == 0) return;
        for (int i = 0; i < queue.Count; i++)
        {
            var (kind, pos, key, text, amount) = queue[i];
            switch (kind)
            {
                case Kind.Down: Down(pos); break;
                case Kind.Move: Move(pos); break;
                case Kind.Up: Up(pos); break;
                case Kind.Key: KeyDown(key); break;
                case Kind.KeyUp: KeysHeld.Remove(key); break;
                case Kind.Char: LiveFocus()?.Insert(text!); break;
                case Kind.Paste: LiveFocus()?.Paste(text!); break;
                case Kind.Wheel: Wheel(pos, amount); break;
            }
        }
        queue.Clear();
    }

    private UIInputField? LiveFocus()
    {
        if (Focused is { } f && (f.IsDestroyed || !f.IsActiveAndEnabled)) Focused = null;
        return Focused;
    }

    // A focused field takes its editing keys; letters it types must not also reach the game (U undoes a move).
    // Without one, Backspace is the back key.
    private void KeyDown(Key key)
    {
        var field = LiveFocus();
        if (field != null)
        {
            switch (key)
            {
                case Key.Backspace: field.Backspace(); return;
                case Key.Delete: field.DeleteForward(); return;
                case Key.Left: field.MoveCaret(-1); return;
                case Key.Right: field.MoveCaret(1); return;
                case Key.Home: field.CaretIndex = 0; return;
                case Key.End: field.CaretIndex = field.Text.Length; return;
                case Key.Enter: field.Submit(); return;
                case Key.U or Key.P or Key.R or Key.Space or Key.Z or Key.Y: return;
                case Key.Escape: Focus(null); break;
            }
        }
        if (key == Key.Backspace) key = Key.Escape;
        KeysDown.Add(key);
        KeysHeld.Add(key);
    }

    /// <summary>Gives typing to a field (null: to none).</summary>
    internal void Focus(UIInputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        old?.FocusChanged(false);
        field?.FocusChanged(true);
    }

    private void Wheel(Vector2 screen, float notches)
    {
        var point = Canvas.ScreenToCanvas(screen);
        var hit = HitUI(point);
        var view = hit as UIScrollView ?? (hit != null ? UIScrollView.Enclosing(hit) : null);
        view?.WheelScroll(notches);
    }

    internal void EndFrame()
    {
        PressedThisFrame = false;
        ReleasedThisFrame = false;
        if (KeysDown.Count > 0) KeysDown.Clear();
    }

    private void Down(Vector2 screen)
    {
        Pointer = screen;
        Held = true;
        PressedThisFrame = true;
        var canvasPoint = Canvas.ScreenToCanvas(screen);
        PressedUI = HitUI(canvasPoint);
        if (LiveFocus() is { } focused && PressedUI != focused) Focus(null);
        dragScroll = PressedUI as UIScrollView ?? (PressedUI != null ? UIScrollView.Enclosing(PressedUI) : null);
        dragStart = canvasPoint;
        dragging = false;
        dragScroll?.BeginDrag(canvasPoint);
        if (PressedUI != null)
        {
            PressedUI.PointerPressed();
            return;
        }
        var hit = HitWorldFromScreen(screen);
        pressedObject = hit?.GameObject;
        hoverObject = pressedObject;
        if (pressedObject != null) Send(pressedObject, static c => c.OnPointerDown());
    }

    private void Move(Vector2 screen)
    {
        Pointer = screen;
        if (Held && dragScroll != null) DragList(Canvas.ScreenToCanvas(screen));
        if (!Held || PressedUI != null) return;
        var obj = HitWorldFromScreen(screen)?.GameObject;
        if (obj == hoverObject) return;
        hoverObject = obj;
        if (obj != null) Send(obj, static c => c.OnPointerEnter());
    }

    private void Up(Vector2 screen)
    {
        Pointer = screen;
        Held = false;
        ReleasedThisFrame = true;
        bool wasDrag = dragging;
        if (dragScroll != null)
        {
            if (!dragScroll.IsDestroyed) dragScroll.EndDrag();
            dragScroll = null;
            dragging = false;
        }
        if (PressedUI != null)
        {
            var ui = PressedUI;
            PressedUI = null;
            if (ui is UIButton b) b.IsPressed = false;
            // A press that became a drag of a list clicks nothing.
            if (!wasDrag && !ui.IsDestroyed && ui.IsActiveAndEnabled && HitUI(Canvas.ScreenToCanvas(screen)) == ui) ui.PointerClicked();
            return;
        }
        var pressed = pressedObject;
        pressedObject = null;
        hoverObject = null;
        if (pressed != null && !pressed.IsDestroyed) Send(pressed, static c => c.OnPointerUp());
    }

    private void DragList(Vector2 canvasPoint)
    {
        if (dragScroll!.IsDestroyed || !dragScroll.IsActiveAndEnabled)
        {
            dragScroll = null;
            return;
        }
        if (!dragging && Vector2.Distance(canvasPoint, dragStart) >= DragThreshold)
        {
            dragging = true;
            if (PressedUI is UIButton b) b.IsPressed = false;
        }
        dragScroll.Drag(canvasPoint);
    }

    private static void Send(GameObject obj, Action<Component> call)
    {
        if (!obj.ActiveInHierarchy) return;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception ex) { Log.Exception(c.GetType().Name + " pointer", ex); }
        }
    }

    /// <summary>The topmost raycast-target UI element at a canvas point.</summary>
    internal UIRect? HitUI(Vector2 canvasPoint)
    {
        var canvases = Canvas.Ordered(canvasBuffer);
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            elementBuffer.Clear();
            canvases[ci].CollectElements(elementBuffer);
            for (int i = elementBuffer.Count - 1; i >= 0; i--)
            {
                var e = elementBuffer[i];
                if (e.RaycastTarget && e.Contains(canvasPoint) && UIScrollView.Shows(e, canvasPoint)) return e;
            }
        }
        return null;
    }

    private BoxCollider? HitWorldFromScreen(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        return HitWorld(cam.ScreenToWorld(screen));
    }

    internal BoxCollider? HitWorld(Vector2 worldPoint)
    {
        var list = world.Colliders;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled && c.Contains(worldPoint)) return c;
        }
        return null;
    }
}
