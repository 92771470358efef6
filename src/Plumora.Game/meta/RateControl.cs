using System.Numerics;
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// The rating dialog of the win sequence: rate, give feedback, or not now. The desktop build opens
/// neither a store page nor a mail program; the choice is recorded and the feedback link is logged.
/// </summary>
public sealed class RateControl : Component
{
    public const string RatePreference = "Rate";

    /// <summary>Where feedback goes; a build setting.</summary>
    public static string FeedbackAddress = "feedback@plumora.example";

    public UIToggle tgNeverShowAgain = null!;
    public GameObject ratePopup1 = null!;
    public GameObject ratePopup2 = null!;
    public UIText tFeedback = null!;

    protected override void OnEnable() => Enable();

    public void Enable()
    {
        Time.TimeScale = 0;
        if (tgNeverShowAgain != null) tgNeverShowAgain.IsOn = false;
        ratePopup1?.SetActive(true);
        ratePopup2?.SetActive(false);
    }

    public void Rate()
    {
        if (GameManager.dataSave is { } save)
        {
            save.isRate = true;
            GameManager.SaveData();
        }
        Log.Info("Rate: the store page " + RemoteValues.GetRateUrl() + " is not opened by this build");
        Close();
        RatingEvent("5 star");
    }

    private static void RatingEvent(string action) => KivGame.Get<KivAnalytics>()?.Rating(GameManager.currentLevel, action);

    public void FeedBack()
    {
        ratePopup1.SetActive(false);
        ratePopup2.SetActive(true);
    }

    public void EmailUs()
    {
        RatingEvent("1-4 star");
        Log.Info("Feedback mail link: " + FeedbackMailLink());
        Prefs.SetInt(RatePreference, 1);
        Prefs.Save();
        Close();
    }

    public void NotNow()
    {
        tgNeverShowAgain.IsOn = true;
        Close();
    }

    public void Close()
    {
        if (tgNeverShowAgain.IsOn)
        {
            if (GameManager.dataSave is { } save)
            {
                save.isRate = true;
                GameManager.SaveData();
            }
            RatingEvent("Don't ask me again");
        }
        Time.TimeScale = 1;
        if (ratePopup2.ActiveSelf) ratePopup2.SetActive(false);
        GameObject.SetActive(false);
    }

    public static string FeedbackMailLink()
    {
        string body = "Please leave your feedback here: \n\n\n\n\n_____________________\n\nPlease Do Not Modify This:\n\nModel: "
            + DeviceModel() + "\nOS: " + Environment.OSVersion + "\n_____________________";
        return "mailto:" + FeedbackAddress + "?subject=" + MyEscapeURL("FEEDBACK") + "&body=" + MyEscapeURL(body);
    }

    /// <summary>URL escaping with spaces as "%20", never "+".</summary>
    public static string MyEscapeURL(string text) => Uri.EscapeDataString(text).Replace("+", "%20", StringComparison.Ordinal);

    private static string DeviceModel() => Environment.Is64BitOperatingSystem ? "Desktop x64" : "Desktop";

    /// <summary>Puts the dialog into every play scene (once per run).</summary>
    public static void Install()
    {
        if (!PlayScene.ExtraParts.Contains(AddToPlayScene)) PlayScene.ExtraParts.Add(AddToPlayScene);
    }

    private static readonly Action AddToPlayScene = static () =>
    {
        if (LevelControl.instance is not { } lc) return;
        var canvasObject = new GameObject("RateCanvas");
        canvasObject.AddComponent<Canvas>().SortingOrder = DialogKit.CanvasSortingOrder + 1;
        var rate = Create(canvasObject.Transform);
        lc.ratePopup = rate.GameObject;
        lc.ratePopup2 = rate.ratePopup2;
    };

    /// <summary>The hidden dialog: the question page and the feedback page.</summary>
    public static RateControl Create(Transform canvas)
    {
        var root = new GameObject("RatePopup", canvas);
        var shade = SceneKit.Image(root.Transform, "RatePopupShade", "bg_loading", Vector2.Zero, Canvas.ReferenceSize * 2);
        shade.Color = Color.Black.WithAlpha(0.6f);
        shade.RaycastTarget = true;
        root.SetActive(false);
        var c = root.AddComponent<RateControl>();

        c.ratePopup1 = Page(root.Transform, "RatePage1", "Enjoying Plumora?");
        var p1 = c.ratePopup1.Transform;
        SceneKit.Button(p1, "bRate", "btn_green", "RATE", new Vector2(-120, -20), c.Rate, new Vector2(200, 80));
        SceneKit.Button(p1, "bFeedBack", "btn_blue", "FEEDBACK", new Vector2(120, -20), c.FeedBack, new Vector2(200, 80));
        SceneKit.Button(p1, "bNotNow", "btn_red", "NOT NOW", new Vector2(0, -120), c.NotNow, new Vector2(200, 70));
        var toggleObject = new GameObject("tgNeverShowAgain", p1);
        toggleObject.Transform.LocalPosition = new Vector2(0, -200);
        c.tgNeverShowAgain = toggleObject.AddComponent<UIToggle>();
        c.tgNeverShowAgain.Size = new Vector2(360, 50);
        var toggleLabel = SceneKit.Text(toggleObject.Transform, "tgNeverShowAgainLabel", NeverLabel(false), Vector2.Zero, new Vector2(360, 50), 26);
        c.tgNeverShowAgain.OnValueChanged += on => toggleLabel.Text = NeverLabel(on);

        c.ratePopup2 = Page(root.Transform, "RatePage2", "Tell us more");
        var p2 = c.ratePopup2.Transform;
        c.tFeedback = SceneKit.Text(p2, "tRateFeedback", "Write to us: " + FeedbackAddress, new Vector2(0, 40), new Vector2(460, 60), 26);
        SceneKit.Button(p2, "bEmailUs", "btn_green", "EMAIL US", new Vector2(-120, -100), c.EmailUs, new Vector2(200, 80));
        SceneKit.Button(p2, "bRateClose", "btn_red", "CLOSE", new Vector2(120, -100), c.Close, new Vector2(200, 80));
        c.ratePopup2.SetActive(false);
        return c;
    }

    private static string NeverLabel(bool on) => (on ? "[x] " : "[ ] ") + "Don't ask me again";

    private static GameObject Page(Transform parent, string name, string title)
    {
        var page = new GameObject(name, parent);
        SceneKit.Image(page.Transform, name + "Board", "panel_dialog", Vector2.Zero, new Vector2(540, 520)).RaycastTarget = true;
        SceneKit.Text(page.Transform, name + "Title", title, new Vector2(0, 180), new Vector2(480, 70), 42);
        return page;
    }
}
