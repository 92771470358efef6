using System.Numerics;
using Plumora.Engine.Storage;

namespace Plumora.Engine;

/// <summary>
/// Runs the game with no window, no sound device and a fixed frame time, so a run with the same
/// random seed and the same input replays exactly. Tests, tools and benchmarks drive the game here.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int seed = 1, float frameTime = 1f / 60f, string? dataDir = null, Vector2? screenSize = null)
    {
        FrameTime = frameTime;
        World = new GameWorld(seed);
        World.ScreenSize = screenSize ?? new Vector2(720, 1280);
        World.Audio.Device = AudioDevice;
        World.MakeCurrent();
        DataDir = dataDir;
        if (dataDir != null)
        {
            Directory.CreateDirectory(dataDir);
            Prefs.Current = new PreferenceStore(Path.Combine(dataDir, "prefs.json"));
        }
        else
        {
            Prefs.Current = PreferenceStore.InMemory();
        }
    }

    public GameWorld World { get; }
    public float FrameTime { get; set; }
    public string? DataDir { get; }
    public SilentAudioDevice AudioDevice { get; } = new();
    public LogSink Log => World.LogSink;
    public int Frame => World.TimeState.FrameCount;

    /// <summary>One drawn frame: one step of the frame time, or several fixed ones while the game hurries.</summary>
    public void Step()
    {
        DrawnFrames++;
        World.Frame(FrameTime);
    }

    /// <summary>Frames a window would have drawn (each may hold several game frames while the game hurries).</summary>
    public int DrawnFrames { get; private set; }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs the frames that make up s seconds at the fixed frame time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)Math.Ceiling(seconds / FrameTime - 1e-6));

    /// <summary>Steps until the condition holds (true) or maxFrames have run (false).</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        World.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    private Vector2 WorldToScreen(Vector2 world)
    {
        World.MakeCurrent();
        var cam = Camera.Main ?? throw new InvalidOperationException("No camera to aim the pointer with");
        return cam.WorldToScreen(world);
    }

    /// <summary>Presses the pointer at a world position and runs one frame.</summary>
    public void PressWorld(Vector2 world)
    {
        World.Input.QueuePointerDown(WorldToScreen(world));
        Step();
    }

    /// <summary>Moves the held pointer to a world position and runs one frame.</summary>
    public void DragTo(Vector2 world)
    {
        World.Input.QueuePointerMove(WorldToScreen(world));
        Step();
    }

    public void Release()
    {
        World.Input.QueuePointerUp(World.Input.Pointer);
        Step();
    }

    /// <summary>Press, drag and release: one swipe from a to b over three frames.</summary>
    public void Swipe(Vector2 fromWorld, Vector2 toWorld)
    {
        PressWorld(fromWorld);
        DragTo(toWorld);
        Release();
    }

    public void PressKey(Key key)
    {
        World.Input.QueueKeyDown(key);
        World.Input.QueueKeyUp(key);
        Step();
    }

    /// <summary>Taps the active button on the object of that name, through the pointer, and runs one frame.</summary>
    public void TapButton(string objectName)
    {
        World.MakeCurrent();
        UIButton? button = null;
        foreach (var o in World.Objects)
        {
            if (o.IsDestroyed || o.Name != objectName || !o.ActiveInHierarchy) continue;
            button = o.GetComponent<UIButton>();
            if (button != null && button.IsActiveAndEnabled) break;
            button = null;
        }
        if (button == null) throw new InvalidOperationException($"No active button \"{objectName}\"");
        var (min, max) = button.Bounds;
        var screen = Canvas.CanvasToScreen((min + max) / 2);
        World.Input.QueuePointerDown(screen);
        World.Input.QueuePointerUp(screen);
        Step();
    }

    /// <summary>Taps a screen point (pixels) in one frame.</summary>
    public void TapScreen(Vector2 screen)
    {
        World.Input.QueuePointerDown(screen);
        World.Input.QueuePointerUp(screen);
        Step();
    }

    /// <summary>Types text into the focused field, one character event each, and runs one frame.</summary>
    public void TypeText(string text)
    {
        foreach (var r in text.EnumerateRunes()) World.Input.QueueChar(r.Value);
        Step();
    }

    /// <summary>Pastes text as if it came from the clipboard, and runs one frame.</summary>
    public void Paste(string text)
    {
        World.Input.QueuePaste(text);
        Step();
    }

    /// <summary>Turns the mouse wheel over a canvas point, and runs one frame.</summary>
    public void Wheel(Vector2 canvasPoint, float notches)
    {
        World.MakeCurrent();
        World.Input.QueueWheel(Canvas.CanvasToScreen(canvasPoint), notches);
        Step();
    }

    /// <summary>Drags the pointer across the canvas in even steps, one frame each, then lets go.</summary>
    public void DragCanvas(Vector2 from, Vector2 to, int frames = 6, bool release = true)
    {
        World.MakeCurrent();
        World.Input.QueuePointerDown(Canvas.CanvasToScreen(from));
        Step();
        for (int i = 1; i <= frames; i++)
        {
            World.Input.QueuePointerMove(Canvas.CanvasToScreen(Vector2.Lerp(from, to, i / (float)frames)));
            Step();
        }
        if (release) Release();
    }

    /// <summary>Taps a canvas point in one frame.</summary>
    public void TapCanvas(Vector2 canvasPoint)
    {
        World.MakeCurrent();
        TapScreen(Canvas.CanvasToScreen(canvasPoint));
    }

    /// <summary>
    /// Runs frames until every background download has answered and its callback has run, or the wall-clock
    /// limit passes (false). Downloads take real time, so this sleeps between frames.
    /// </summary>
    public bool RunUntilWebDone(int limitMilliseconds = 10000)
    {
        long end = Environment.TickCount64 + limitMilliseconds;
        while (true)
        {
            Step();
            if (World.Web.Pending == 0 && World.Dispatcher.Pending == 0) return true;
            if (Environment.TickCount64 > end) return false;
            Thread.Sleep(2);
        }
    }

    public void Dispose() => World.Dispose();
}
