using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// A plain panel with a message and a way out, for an attempt that cannot be played (a level that
/// could not be read). It sits beside the end dialogs on their canvas.
/// </summary>
public sealed class LevelEndPanel : Component
{
    public const string HomeScene = "scn_home";
    public const string ObjectName = "MessagePopup";

    public string? message;
    private const int InfoWidth = 32;
    private UIText title = null!;
    private UIText info = null!;

    public static GameObject Create(Transform canvas)
    {
        var root = new GameObject(ObjectName, canvas);
        // Fills the screen so the board underneath cannot be played.
        var shade = root.AddComponent<UIImage>();
        shade.Color = new Color(0f, 0f, 0f, 0.55f);
        shade.Size = new Vector2(720, 1280);
        shade.RaycastTarget = true;
        var panel = SceneKit.Image(root.Transform, ObjectName + "Board", "panel_dialog", Vector2.Zero, new Vector2(600, 600));
        var p = root.AddComponent<LevelEndPanel>();
        p.title = SceneKit.Text(panel.Transform, ObjectName + "Title", "", new Vector2(0, 180), new Vector2(540, 100), 60);
        p.info = SceneKit.Text(panel.Transform, ObjectName + "Info", "", new Vector2(0, 20), new Vector2(540, 240), 30);
        SceneKit.Button(panel.Transform, "bHome", Art.SpriteCatalog.Button("green"), "Home", new Vector2(0, -170), GoHome);
        root.SetActive(false);
        return root;
    }

    /// <summary>Shows the message on a panel made beside the given dialog (a level that could not be read).</summary>
    public static void ShowMessage(GameObject? popup, string text)
    {
        if (popup?.Transform.Parent is not { } canvas) return;
        var panel = Create(canvas).GetComponent<LevelEndPanel>()!;
        panel.message = text;
        panel.GameObject.SetActive(true);
        shown.Value = panel;
    }

    // The panel last shown in this game: asking what shows costs no search of the scene.
    private static readonly WorldLocal<LevelEndPanel?> shown = new();

    /// <summary>The message on show, or null.</summary>
    public static string? ShownMessage() =>
        shown.Value is { IsDestroyed: false, GameObject.ActiveInHierarchy: true } p ? p.message : null;

    protected override void OnEnable()
    {
        if (title is null) return; // still being built
        title.Text = "Sorry";
        // The reason names a key and a value: wrapped to the panel, never cut.
        info.Text = SceneKit.Wrap(message ?? "", InfoWidth);
    }

    private static void GoHome()
    {
        Time.TimeScale = 1f;
        // Back where the player came from: the map when there is one, else the title.
        var scenes = GameWorld.Current.Scenes;
        if (scenes.IsRegistered(MapScene.Name)) LoadSceneFading.LoadScene(MapScene.Name);
        else if (scenes.IsRegistered(HomeScene)) LoadSceneFading.LoadScene(HomeScene);
        else Log.Error("No scene " + HomeScene);
    }
}
