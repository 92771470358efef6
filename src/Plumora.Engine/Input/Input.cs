using System.Numerics;

namespace Plumora.Engine;

public enum Key { None, U, Escape, Space, Enter, P, R, F12 }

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
    public static bool GetKey(Key key) => S.KeysHeld.Contains(key);

    /// <summary>The topmost world collider under a world point, or null.</summary>
    public static BoxCollider? OverlapPoint(Vector2 world) => S.HitWorld(world);
}

/// <summary>Queued input events of one game and their routing to UI and colliders.</summary>
public sealed class InputState
{
    private enum Kind { Down, Move, Up, Key, KeyUp }

    private readonly GameWorld world;
    private readonly List<(Kind kind, Vector2 pos, Key key)> queue = new(16);
    private readonly List<Canvas> canvasBuffer = new(8);
    private readonly List<UIRect> elementBuffer = new(128);
    private GameObject? pressedObject;
    private GameObject? hoverObject;

    internal InputState(GameWorld world) => this.world = world;

    public Vector2 Pointer { get; private set; }
    public bool Held { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }
    internal UIRect? PressedUI { get; private set; }
    internal HashSet<Key> KeysDown { get; } = new();
    internal HashSet<Key> KeysHeld { get; } = new();

    /// <summary>Hosts queue events between frames; they are applied in order at the next frame.</summary>
    public void QueuePointerDown(Vector2 screen) => queue.Add((Kind.Down, screen, Key.None));
    public void QueuePointerMove(Vector2 screen) => queue.Add((Kind.Move, screen, Key.None));
    public void QueuePointerUp(Vector2 screen) => queue.Add((Kind.Up, screen, Key.None));
    public void QueueKeyDown(Key key) => queue.Add((Kind.Key, default, key));
    public void QueueKeyUp(Key key) => queue.Add((Kind.KeyUp, default, key));

    internal void ApplyQueued()
    {
        if (queue.Count == 0) return;
        for (int i = 0; i < queue.Count; i++)
        {
            var (kind, pos, key) = queue[i];
            switch (kind)
            {
                case Kind.Down: Down(pos); break;
                case Kind.Move: Move(pos); break;
                case Kind.Up: Up(pos); break;
                case Kind.Key: KeysDown.Add(key); KeysHeld.Add(key); break;
                case Kind.KeyUp: KeysHeld.Remove(key); break;
            }
        }
        queue.Clear();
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
        PressedUI = HitUI(Canvas.ScreenToCanvas(screen));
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
        if (PressedUI != null)
        {
            var ui = PressedUI;
            PressedUI = null;
            if (ui is UIButton b) b.IsPressed = false;
            if (!ui.IsDestroyed && ui.IsActiveAndEnabled && HitUI(Canvas.ScreenToCanvas(screen)) == ui) ui.PointerClicked();
            return;
        }
        var pressed = pressedObject;
        pressedObject = null;
        hoverObject = null;
        if (pressed != null && !pressed.IsDestroyed) Send(pressed, static c => c.OnPointerUp());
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
                if (e.RaycastTarget && e.Contains(canvasPoint)) return e;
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
