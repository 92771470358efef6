using System.Numerics;
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game;
using Plumora.Game.Scenes;
using Plumora.Game.Art;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Plumora.Desktop.Host;

/// <summary>
/// The window: runs the game at 60 frames a second, draws the world through the main camera and
/// the UI canvases over it, letterboxed to 9:16, and feeds the mouse and keys to the game.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private const float Aspect = 9f / 16f;
    private const int LargePicture = 1_000_000;
    private readonly DesktopOptions options;
    private GameWorld? world;
    private readonly Task<Setup> setup;
    private TextureCache? textures;
    private FontRenderer? font;
    private Renderer? renderer;
    private bool windowOpen;
    private Rectangle viewport;
    private Vector2 lastMouse = new(-1, -1);

    private static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans-Bold.ttf");

    // What start-up makes off the main thread while the window opens (most of the wait for the first frame).
    private sealed record Setup(string? DataDir, string? StartFailure, LogSink Log, PreferenceStore Prefs, ArtCache? ArtCache,
        TextureCache Textures, Task<FontRenderer.Bake?> QuickFont, Task<FontRenderer.Bake?> FullFont);

    public RaylibHost(DesktopOptions options)
    {
        this.options = options;
        setup = Task.Run(() => Prepare(options));
    }

    // The data folder, the log file, the save record, and the first screen's pictures and letters set going.
    private static Setup Prepare(DesktopOptions options)
    {
        string? dataDir = null, failure = null;
        try
        {
            dataDir = DataFolder.Resolve(options.DataDir);
        }
        catch (DataFolderException ex)
        {
            // Nothing can be kept: the game shows why on its loading screen and exits with an error.
            failure = DataFolder.CannotUse(ex);
        }
        var log = new LogSink { Verbose = options.Verbose, StderrErrors = true };
        var before = Log.Sink;
        // This thread's lines (a damaged prefs file, say) go to the game's log; the main thread takes it over after.
        Log.Sink = log;
        try
        {
            if (dataDir != null) log.OpenFile(Path.Combine(dataDir, "plumora.log"));
            var prefs = dataDir != null ? new PreferenceStore(Path.Combine(dataDir, "prefs.json")) : PreferenceStore.InMemory();
            // Without a usable data folder there is nowhere to keep painted pictures: paint them every start.
            var artCache = dataDir == null ? null : new ArtCache(dataDir);
            var textures = new TextureCache(artCache);
            textures.PaintAhead(Plumora.Game.Scenes.SplashScene.FirstScreenArt);
            var quick = Task.Run(() => FontRenderer.BakeQuickGlyphs(FontPath, artCache));
            var full = Task.Run(() => FontRenderer.BakeGlyphs(FontPath, artCache));
            return new Setup(dataDir, failure, log, prefs, artCache, textures, quick, full);
        }
        finally
        {
            Log.Sink = before;
        }
    }

    // Takes over what Prepare made: the game's world on this (the main) thread, with its log and save record.
    private Setup Join()
    {
        var s = setup.Result;
        int seed = options.Seed ?? (int)(Clock.Now.Ticks & 0x7fffffff);
        world = new GameWorld(seed, s.Log) { UrlOpener = new XdgUrlOpener() };
        world.MakeCurrent();
        Prefs.Current = s.Prefs;
        Log.Info($"Plumora starting: data folder {s.DataDir ?? "(none)"}, seed {seed}");
        textures = s.Textures;
        world.Web.PictureDecoder = textures.Pictures;
        return s;
    }

    /// <summary>Start-up stopped with a message on screen (no data folder, a table that cannot be read).</summary>
    private static bool StartStopped => LoadingControl.instance?.failure != null;

    private static readonly (KeyboardKey raylib, Key game)[] Keys =
    {
        (KeyboardKey.U, Key.U), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.P, Key.P),
        (KeyboardKey.R, Key.R), (KeyboardKey.F12, Key.F12), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        // The command key of a Mac keyboard does what Ctrl does, as it does for pasting.
        (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control),
        (KeyboardKey.LeftSuper, Key.Control), (KeyboardKey.RightSuper, Key.Control),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
    };

    // Editing keys repeat while held (Z and Y are the editor's undo and redo with Ctrl); Backspace is also the
    // back key when no text field has the typing.
    private static readonly (KeyboardKey raylib, Key game)[] RepeatKeys =
    {
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Z, Key.Z), (KeyboardKey.Y, Key.Y),
    };

    private static Key? GameKey(KeyboardKey k)
    {
        foreach (var (raylib, game) in Keys)
            if (raylib == k) return game;
        foreach (var (raylib, game) in RepeatKeys)
            if (raylib == k) return game;
        return null;
    }

    public int Run()
    {
        // The window opens first, while the set-up runs on a worker; the audio device opens on another.
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var audio = Task.Run(OpenAudio);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, "Plumora");
        windowOpen = true;
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetTargetFPS(60);

        var s = Join();
        var world = this.world!;
        var textures = this.textures!;
        var (device, audioLines) = audio.Result;
        foreach (var line in audioLines) Log.Info(line);
        world.Audio.Device = device;

        // The game boots while the font and the first pictures may still be in the making.
        UpdateViewport();
        GameBoot.Start(new GameOptions
        {
            Level = options.Level,
            Scene = options.Scene,
            Editor = options.Editor,
            EditorDemo = options.EditorDemo,
            Measurer = new Plumora.Tools.Play.BotMeasurer(),
            Seed = options.Seed,
            DataDir = s.DataDir,
            Verbose = options.Verbose,
            StartFailure = s.StartFailure,
            LiveUrl = options.LiveUrl,
            PreviewAdvert = options.Advert,
            Show = options.Show,
            Popup = options.Popup,
        });

        var font = this.font = new FontRenderer(FontPath, s.QuickFont.Result, s.FullFont);
        world.Input.CanDrawCodepoint = font.CanDraw;
        var renderer = this.renderer = new Renderer(textures, font);
        textures.Finish(Plumora.Game.Scenes.SplashScene.FirstScreenArt);
        var artCache = s.ArtCache;

        bool capture = options.Screenshot != null;
        int frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            UpdateViewport();
            FeedInput();
            // A capture run steps a fixed frame time so the same frame count shows the same picture.
            float dt = capture ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
            world.Frame(dt);
            world.Audio.Device.Update();
            ApplyTargetFrameRate();

            Raylib.BeginDrawing();
            renderer.Draw(world, viewport);
            ServeCaptures();
            Raylib.EndDrawing();

            if (frame == 0)
            {
                LogFirstFrame();
                font.LoadFull();
                // The full-screen pictures the next screens open with take longest to paint: start them now.
                textures.PaintAhead(SpriteCatalog.All.Where(e => e.PixelWidth * e.PixelHeight >= LargePicture).Select(e => e.Key));
                if (artCache != null) Task.Run(artCache.RemoveOtherVersions);
            }
            else
            {
                textures.UploadReady();
            }
            frame++;
            if (capture && frame >= options.Frames)
            {
                bool saved = SaveScreenshot(options.Screenshot!);
                return saved && !StartStopped ? 0 : 1;
            }
            if (GameBoot.QuitRequested) break;
        }
        return StartStopped ? 1 : 0;
    }

    private int appliedFrameRate = 60;

    // The game may ask for its own frame rate (the service hub asks for 60).
    private void ApplyTargetFrameRate()
    {
        int wanted = world!.Frames.TargetFrameRate;
        if (wanted <= 0 || wanted == appliedFrameRate) return;
        appliedFrameRate = wanted;
        Raylib.SetTargetFPS(wanted);
    }

    // Start-up cost as a player sees it: from the process starting to the first picture on screen.
    private static void LogFirstFrame()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"First frame drawn {ms:0} ms after start"));
    }

    /// <summary>Writes the frame just drawn for every picture the game asked for (the share button).</summary>
    private static void ServeCaptures()
    {
        if (ScreenCapture.PendingRequests.Count == 0) return;
        var image = Raylib.LoadImageFromScreen();
        try
        {
            while (ScreenCapture.TryTakeRequest(out string path))
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                    if (!Raylib.ExportImage(image, path)) Log.Error("Could not write screen capture " + path);
                }
                catch (Exception ex)
                {
                    Log.Exception("Screen capture " + path, ex);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private bool SaveScreenshot(string path)
    {
        // The back buffer has been swapped; draw the last frame once more and read it before presenting.
        Raylib.BeginDrawing();
        renderer!.Draw(world!, viewport);
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            bool ok = Raylib.ExportImage(image, full);
            if (ok) Log.Info("Screenshot saved to " + full);
            else Log.Error("Could not write screenshot " + full);
            return ok;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Raylib's audio keeps no tie to the window's thread; its one log line is told on the main thread.
    private static (IAudioDevice device, List<string> lines) OpenAudio()
    {
        var sink = new LogSink();
        var before = Log.Sink;
        Log.Sink = sink;
        try
        {
            return (RaylibAudioDevice.TryOpen(), sink.Recent.ToList());
        }
        finally
        {
            Log.Sink = before;
        }
    }

    private void UpdateViewport()
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float vw = w, vh = h;
        if (w / h > Aspect) vw = h * Aspect;
        else vh = w / Aspect;
        viewport = new Rectangle((w - vw) / 2, (h - vh) / 2, vw, vh);
        world!.ScreenSize = new Vector2(vw, vh);
    }

    private void FeedInput()
    {
        var input = world!.Input;
        var m = Raylib.GetMousePosition() - new Vector2(viewport.X, viewport.Y);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.QueuePointerDown(m);
        else if (m != lastMouse) input.QueuePointerMove(m);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.QueuePointerUp(m);
        lastMouse = m;
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.QueueWheel(m, wheel);
        // Presses come from the press queue, so a press and release within one frame still counts; editing
        // keys press again while held (key repeat).
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            if (GameKey(k) is { } game) input.QueueKeyDown(game);
        foreach (var (raylib, game) in RepeatKeys)
            if (Raylib.IsKeyPressedRepeat(raylib)) input.QueueKeyDown(game);
        foreach (var (raylib, game) in Keys.Concat(RepeatKeys))
            if (Raylib.IsKeyReleased(raylib)) input.QueueKeyUp(game);
        bool command = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (command && Raylib.IsKeyPressed(KeyboardKey.V) && Raylib.GetClipboardText_() is { Length: > 0 } clip) input.QueuePaste(clip);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (!command) input.QueueChar(c);
    }

    public void Dispose()
    {
        if (world == null && setup.IsCompletedSuccessfully) setup.Result.Textures.Dispose();
        world?.Dispose();
        textures?.Dispose();
        font?.Dispose();
        if (windowOpen) Raylib.CloseWindow();
    }
}
