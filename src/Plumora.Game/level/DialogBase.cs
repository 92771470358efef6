using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// What the level dialogs ask of services that are not in the game yet (shop, comments, settings,
/// help, the share sheet). Each call says whether it could be done, so a
/// dialog can tell the player instead of leaving a button that does nothing.
/// </summary>
public interface IDialogServices
{
    /// <summary>Opens the shop over the level; false when there is none.</summary>
    bool OpenShop();

    /// <summary>Opens the comments of a level; false when there are none.</summary>
    bool OpenComments(int level);

    bool OpenSettings();

    bool OpenHelp();

    /// <summary>Hands a picture and its text to the platform's share sheet; false when there is none.</summary>
    bool Share(string text, string imagePath);
}

/// <summary>The local stand-in: nothing of the above exists yet, so every offer is declined.</summary>
public sealed class LocalDialogServices : IDialogServices
{
    public bool OpenShop() => false;
    public bool OpenComments(int level) => false;
    public bool OpenSettings() => false;
    public bool OpenHelp() => false;
    public bool Share(string text, string imagePath) => false;
}

/// <summary>Where the dialogs find their services; the owning subsystems replace it when they start.</summary>
public static class DialogLinks
{
    private static readonly WorldLocal<IDialogServices> ServicesSlot = new(static () => new LocalDialogServices());
    public static IDialogServices Services { get => ServicesSlot.Value; set => ServicesSlot.Value = value; }

}

/// <summary>
/// What the end and pause dialogs share: the panel and its shake, a short notice line, leaving the
/// scene once the result is saved, and sharing a screenshot.
/// </summary>
public abstract class DialogBase : Component
{
    public const string ScreenShotFile = "screenShot.png";
    public const string ShareTextFile = "screenShot.txt";
    public const string ShareText = "Cái này là text mặc định";

    /// <summary>How long a share waits for the host's screenshot before it gives up (real seconds).</summary>
    public const float ShareTimeout = 5f;

    /// <summary>The shake's reach: half a world unit of the play camera, in canvas units.</summary>
    public const float ShakeReach = 0.5f;

    /// <summary>The dialog's panel, its first child.</summary>
    public GameObject board = null!;
    public Vector2 startPos;
    public bool canOutScene;

    /// <summary>A line under the buttons that tells the player why an offer did nothing.</summary>
    public UIText? tNote;

    protected bool built;
    private RoutineHandle? noteCrt;
    private RoutineHandle? shakeCrt;
    private RoutineHandle? shareCrt;

    public bool IsShown => !GameObject.IsDestroyed && GameObject.ActiveSelf;

    /// <summary>Shows a notice for a few seconds of real time (dialogs often run with the game paused).</summary>
    public void Note(string text)
    {
        Log.Info(GameObject.Name + ": " + text);
        noteCrt = TimedNote.Show(this, tNote, noteCrt, text);
    }

    protected override void OnDisable()
    {
        // Routines stop with the object: leave the panel where it belongs and the notice hidden.
        if (!built) return;
        board.Transform.LocalPosition = startPos;
        tNote?.GameObject.SetActive(false);
        noteCrt = shakeCrt = shareCrt = null;
    }

    // ---- shaking ----

    public void Vibrate()
    {
        if (!GameObject.ActiveInHierarchy) return;
        StopRoutine(shakeCrt);
        shakeCrt = StartRoutine(Shake(), "DialogShake");
    }

    private IEnumerator Shake()
    {
        float reach = ShakeReach * CanvasUnitsPerWorldUnit();
        for (int i = 0; i < 6; i++)
        {
            board.Transform.LocalPosition = startPos + new Vector2(Rng.Range(-reach, reach), Rng.Range(-reach, reach));
            yield return Wait.Realtime(0.02f);
        }
        board.Transform.LocalPosition = startPos;
        shakeCrt = null;
    }

    private static float CanvasUnitsPerWorldUnit()
    {
        var cam = Camera.Main;
        return cam != null && cam.OrthographicSize > 0 ? Canvas.ReferenceSize.Y / (2f * cam.OrthographicSize) : 80f;
    }

    // ---- leaving ----

    /// <summary>Back to the map once the result is saved.</summary>
    public void Next()
    {
        if (!canOutScene) return;
        PlayButton();
        Leave(GameScenes.SelectLevel);
    }

    public void bCloseClick() => Next();

    /// <summary>The level again once the result is saved.</summary>
    public void Replay()
    {
        if (!canOutScene) return;
        PlayButton();
        SoundManager.instance?.StopSound();
        SoundManager.instance?.StopMusic();
        if (GameManager.dataSave != null && GameManager.dataSave._heart < GameManager.heartNeedToPlayAGame)
        {
            Leave(GameScenes.SelectLevel);
            return;
        }
        KivGame.Get<KivAnalytics>()?.LevelRetry(GameManager.currentLevel);
        Leave(GameScenes.Play);
    }

    /// <summary>Unpauses and changes scene; a map that is not in the game falls back to the title screen.</summary>
    public static void Leave(string scene)
    {
        Time.TimeScale = 1f;
        if (scene == GameScenes.SelectLevel && !GameScenes.IsRegistered(scene)) scene = GameScenes.Home;
        LoadSceneFading.LoadScene(scene);
    }

    public void Comment()
    {
        PlayButton();
        if (!DialogLinks.Services.OpenComments(GameManager.currentLevel)) Note("Comments are coming soon");
    }

    protected static void PlayButton() => SoundManager.instance?.PlaySound(AudioClipType.AC_BUTTON);

    // ---- sharing ----

    /// <summary>The folder the game keeps its data in, or null when the store lives in memory only.</summary>
    public static string? DataFolder()
    {
        // The preferences file sits in the data folder on every host that has one.
        var store = Prefs.Current;
        return store.IsInMemory ? null : Path.GetDirectoryName(store.FilePath);
    }

    /// <summary>
    /// Asks the host for a screenshot in the data folder and writes the share text beside it; once the
    /// picture is there it goes to the share sheet, or stays saved where there is none.
    /// </summary>
    public void ShareScreenShotWithText()
    {
        PlayButton();
        if (shareCrt is { IsRunning: true }) return;
        string? folder = DataFolder();
        if (folder == null)
        {
            Note("Sharing needs a data folder");
            return;
        }
        string image = Path.Combine(folder, ScreenShotFile);
        try
        {
            if (File.Exists(image)) File.Delete(image);
            File.WriteAllText(Path.Combine(folder, ShareTextFile), ShareText + "\n", new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Exception("Loi share", ex);
            Note("Could not save the screenshot");
            return;
        }
        ScreenCapture.Request(image);
        shareCrt = StartRoutine(WaitForScreenShot(image), "ShareScreenShot");
    }

    private IEnumerator WaitForScreenShot(string image)
    {
        for (float waited = 0f; !File.Exists(image); waited += 0.05f)
        {
            // A host that cannot draw never writes it: say so rather than wait for ever.
            if (waited >= ShareTimeout)
            {
                Log.Error("Loi share: no screenshot at " + image + " after " + ShareTimeout.ToString(CultureInfo.InvariantCulture) + " s");
                Note("No screenshot could be taken");
                shareCrt = null;
                yield break;
            }
            yield return Wait.Realtime(0.05f);
        }
        if (!DialogLinks.Services.Share(ShareText, image)) Note("Screenshot saved: " + ScreenShotFile);
        shareCrt = null;
    }
}

/// <summary>The picture and layout helpers of the level dialogs.</summary>
public static class DialogKit
{
    public const int CanvasSortingOrder = 500;

    /// <summary>A hidden dialog: a shade over the whole screen that swallows taps, and a panel on it.</summary>
    public static (GameObject root, UIImage shade, UIImage panel) Root(Transform canvas, string name, Vector2 panelSize, Vector2? panelPosition = null)
    {
        var root = new GameObject(name, canvas);
        var shade = SceneKit.Image(root.Transform, name + "Shade", "bg_loading", Vector2.Zero, Canvas.ReferenceSize * 2);
        shade.Color = Color.Black.WithAlpha(0.6f);
        shade.RaycastTarget = true;
        var panel = SceneKit.Image(root.Transform, name + "Board", "panel_dialog", panelPosition ?? Vector2.Zero, panelSize);
        panel.RaycastTarget = true;
        return (root, shade, panel);
    }

    public static UIText Title(Transform panel, string name, string text, float y)
    {
        SceneKit.Image(panel, name + "Ribbon", "panel_ribbon", new Vector2(0, y), new Vector2(500, 116));
        return SceneKit.Text(panel, name, text, new Vector2(0, y + 6), new Vector2(460, 90), 50);
    }

    public static UIText Note(Transform panel, string name, float y)
    {
        var t = SceneKit.Text(panel, name, "", new Vector2(0, y), new Vector2(560, 50), 28);
        t.Color = new Color(1f, 0.92f, 0.55f);
        t.GameObject.SetActive(false);
        return t;
    }

    public static UIButton Button(Transform panel, string name, string color, string label, Vector2 at, Action onClick, Vector2? size = null) =>
        SceneKit.Button(panel, name, SpriteCatalog.Button(color), label, at, onClick, size ?? new Vector2(240, 90));

    public static UIButton Close(Transform panel, string name, Vector2 at, Action onClick) =>
        SceneKit.Button(panel, name, SpriteCatalog.RoundButton("close"), null, at, onClick, new Vector2(84, 84));

    public static string LevelTitle() => "Level " + GameManager.currentLevel.ToString(CultureInfo.InvariantCulture);

    /// <summary>The level's entry of the save record; a short list is grown so a result is never lost.</summary>
    public static Stage StageOf(DataSaveModule save, int level)
    {
        save.listStages ??= new List<Stage>();
        var stages = save.listStages;
        while (stages.Count <= level) stages.Add(new Stage { level = stages.Count + 1 });
        return stages[Math.Max(level, 0)];
    }
}

/// <summary>The burst on a star as it is counted out: it grows and fades in real time, then goes.</summary>
public sealed class DialogStarBurst : Component
{
    public const float Seconds = 0.6f;

    private UIImage image = null!;
    private float t;

    public static GameObject Create(Transform parent, Vector2 at)
    {
        var go = new GameObject("WinStarEffect", parent);
        go.Transform.LocalPosition = at;
        var img = go.AddComponent<UIImage>();
        img.Sprite = SpriteCatalog.Get("fx_star");
        img.Size = new Vector2(170, 170);
        go.AddComponent<DialogStarBurst>().image = img;
        return go;
    }

    protected override void Update()
    {
        t += Time.UnscaledDeltaTime;
        float k = Math.Clamp(t / Seconds, 0f, 1f);
        Transform.LocalScale = new Vector2(0.6f + 0.9f * k);
        image.Color = Color.White.WithAlpha(1f - k);
        if (k >= 1f) GameObject.Destroy(GameObject);
    }
}
