using System.Globalization;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// The plain panel that stands in for the end dialogs until they exist: the result, the score and
/// the stars, and a button back to the title. Also serves as the plain pause panel.
/// </summary>
public sealed class LevelEndPanel : Component
{
    public const string HomeScene = "scn_home";

    public bool isWin;
    public bool isPause;
    public string? message;
    private UIText title = null!;
    private UIText info = null!;
    private readonly List<UIImage> stars = new(3);

    public static GameObject Create(Transform canvas, string name, bool pause = false)
    {
        var root = new GameObject(name, canvas);
        // Fills the screen so the board underneath cannot be played.
        var shade = root.AddComponent<UIImage>();
        shade.Color = new Color(0f, 0f, 0f, 0.55f);
        shade.Size = new Vector2(720, 1280);
        shade.RaycastTarget = true;
        var panel = SceneKit.Image(root.Transform, name + "Board", "panel_dialog", Vector2.Zero, new Vector2(600, 600));
        var p = root.AddComponent<LevelEndPanel>();
        p.isPause = pause;
        p.title = SceneKit.Text(panel.Transform, name + "Title", "", new Vector2(0, 180), new Vector2(540, 100), 60);
        p.info = SceneKit.Text(panel.Transform, name + "Info", "", new Vector2(0, 70), new Vector2(540, 100), 40);
        if (!pause)
            for (int i = 0; i < 3; i++)
                p.stars.Add(SceneKit.Image(panel.Transform, name + "Star" + i, "star_empty", new Vector2(-120 + 120 * i, -40), new Vector2(90, 90)));
        if (pause)
            SceneKit.Button(panel.Transform, "bResume", ButtonKey("green"), "Resume", new Vector2(0, -90), static () => TopControl.instance?.ShowPausePopup());
        SceneKit.Button(panel.Transform, "bHome", ButtonKey(pause ? "orange" : "green"), "Home", new Vector2(0, pause ? -210 : -170), GoHome);
        root.SetActive(false);
        return root;
    }

    private static string ButtonKey(string color) => Art.SpriteCatalog.Button(color);

    /// <summary>Shows a panel with a message only (a level that could not be read).</summary>
    public static void ShowMessage(GameObject? popup, string text)
    {
        if (popup == null) return;
        var panel = popup.GetComponent<LevelEndPanel>();
        // The end dialogs took this panel's place: a plain panel beside them carries the message.
        if (panel == null && popup.Transform.Parent is { } canvas)
            panel = Create(canvas, "MessagePopup").GetComponent<LevelEndPanel>();
        if (panel == null) return;
        panel.message = text;
        panel.GameObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        if (title is null) return; // still being built
        string level = GameManager.currentLevel.ToString(CultureInfo.InvariantCulture);
        var lc = LevelControl.instance;
        foreach (var star in stars) star.GameObject.SetActive(message == null);
        if (message != null)
        {
            title.Text = "Sorry";
            info.Text = message;
        }
        else if (isPause)
        {
            title.Text = "Paused";
            info.Text = "Level " + level;
        }
        else
        {
            title.Text = (isWin ? "Level " + level + " complete!" : "Level " + level + " failed");
            int score = lc?.score ?? 0;
            int earned = isWin ? lc?.star ?? 0 : 0;
            info.Text = "Score " + score.ToString(CultureInfo.InvariantCulture);
            for (int i = 0; i < stars.Count; i++)
                stars[i].Sprite = Art.SpriteCatalog.Find(i < earned ? "star_full" : "star_empty");
        }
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
