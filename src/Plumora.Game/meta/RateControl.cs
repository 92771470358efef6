using System.Numerics;
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// The rating dialog of the win sequence: rate (the store page from the remote values), give feedback
/// (a mail link), or not now. Addresses open through the host's URL opener.
/// </summary>
public sealed class RateControl : Component
{
    public const string RatePreference = "Rate";

    /// <summary>Where feedback goes; a build setting.</summary>
    private static readonly WorldLocal<string> FeedbackAddressSlot = new(static () => "feedback@plumora.example");
    public static string FeedbackAddress { get => FeedbackAddressSlot.Value; set => FeedbackAddressSlot.Value = value; }

    public UIToggle tgNeverShowAgain = null!;
    public GameObject ratePopup1 = null!;
    public GameObject ratePopup2 = null!;
    public UIText tFeedback = null!;

    /// <summary>A line on the question page: why the store page did not open.</summary>
    public UIText tRateNote = null!;

    public const string NoRatePage = "There is no rating page for this game yet.";
    public const string PageNotOpened = "The rating page could not be opened.";

    protected override void OnEnable() => Enable();

    public void Enable()
    {
        Time.TimeScale = 0;
        if (tgNeverShowAgain != null) tgNeverShowAgain.IsOn = false;
        ratePopup1?.SetActive(true);
        ratePopup2?.SetActive(false);
        if (tRateNote != null) tRateNote.Text = "";
        if (tFeedback != null) tFeedback.Text = "Write to us: " + FeedbackAddress;
    }

    public void Rate()
    {
        // Without a page that opened nothing is rated: the dialog stays and says why.
        string url = RemoteValues.GetRateUrl().Trim();
        if (url.Length == 0)
        {
            tRateNote.Text = SceneKit.Wrap(NoRatePage, 30);
            return;
        }
        if (!UrlOpener.Open(url))
        {
            tRateNote.Text = SceneKit.Wrap(PageNotOpened, 30);
            return;
        }
        if (GameManager.dataSave is { } save)
        {
            save.isRate = true;
            GameManager.SaveData();
        }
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
        string link = FeedbackMailLink();
        if (!UrlOpener.Open(link))
        {
            // No mail program: the address stays on screen for the player to write to.
            Log.Info("Feedback mail link: " + link);
            tFeedback.Text = "No mail program opened. Write to us: " + FeedbackAddress;
            return;
        }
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

    /// <summary>Puts the dialog into every play scene of the game that booted (once per run).</summary>
    public static void Install()
    {
        // Tied to the game that booted: a test host made later builds its levels without the dialog.
        if (GameWorld.HasCurrent) installed.Value = true;
        if (!PlayScene.ExtraParts.Contains(AddToPlayScene)) PlayScene.ExtraParts.Add(AddToPlayScene);
    }

    private static readonly WorldLocal<bool> installed = new();

    private static readonly Action AddToPlayScene = static () =>
    {
        if (GameWorld.HasCurrent && installed.Value) Build();
    };

    /// <summary>The hidden dialog on its canvas, handed to the level controller's win sequence.</summary>
    public static RateControl? Build()
    {
        if (LevelControl.instance is not { } lc) return null;
        var canvasObject = new GameObject("RateCanvas");
        canvasObject.AddComponent<Canvas>().SortingOrder = DialogKit.CanvasSortingOrder + 1;
        var rate = Create(canvasObject.Transform);
        lc.ratePopup = rate.GameObject;
        lc.ratePopup2 = rate.ratePopup2;
        return rate;
    }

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
        var rate = SceneKit.Button(p1, "bRate", "btn_green", "RATE", new Vector2(-120, -20), c.Rate, new Vector2(200, 80));
        var feedback = SceneKit.Button(p1, "bFeedBack", "btn_blue", "FEEDBACK", new Vector2(120, -20), c.FeedBack, new Vector2(200, 80));
        // At the buttons' own label size "FEEDBACK" ran into its button's rounded ends; the pair keeps one size.
        foreach (var label in rate.GameObject.GetComponentsInChildren<UIText>(true).Concat(feedback.GameObject.GetComponentsInChildren<UIText>(true)))
            label.FontSize = 30;
        SceneKit.Button(p1, "bNotNow", "btn_red", "NOT NOW", new Vector2(0, -120), c.NotNow, new Vector2(200, 70));
        var toggleObject = new GameObject("tgNeverShowAgain", p1);
        toggleObject.Transform.LocalPosition = new Vector2(0, -200);
        c.tgNeverShowAgain = toggleObject.AddComponent<UIToggle>();
        c.tgNeverShowAgain.Size = new Vector2(360, 50);
        c.tRateNote = SceneKit.Text(p1, "tRateNote", "", new Vector2(0, 80), new Vector2(480, 80), 26);
        c.tRateNote.Color = new Color(0.75f, 0.3f, 0.1f);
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
