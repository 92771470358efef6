/*
 * Serves interstitials, rewarded videos and network videos from one in-game panel. Whichever
 * advert is shown, HouseAdProvider.Open passes a turn number and a callback to HouseAdPanel, which
 * is built on first use and then reused. The panel counts down in Update, and Close hands the
 * callback true if the countdown had reached zero. Each advert type turns that bool into its own
 * event or ShowResult. Because they share the panel, they check Showing before opening it;
 * interstitials and rewarded videos also need Load first, and the video network needs Initialize.
 */
using System.Globalization;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Scenes;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>
/// The game's own adverts: a full-screen panel that shows off one of the game's features, with a
/// five-second countdown and a close button. A rewarded view counts as finished once the countdown
/// has run out; closing before that is a skip. Every advert is always in stock.
/// </summary>
public sealed class HouseAdProvider : IAdProvider
{
    private readonly HouseVideo video;
    private readonly HouseVideoNetwork network;
    /// <summary>
    /// Turn of the next advert. Open uses the old value and then adds one, so turns 0, 1, 2, 3 walk
    /// through the four features and turn 4 starts again.
    /// </summary>
    private int shown;

    public HouseAdProvider()
    {
        video = new HouseVideo(this);
        network = new HouseVideoNetwork(this);
    }

    public void Initialize(string appId) { }
    public void CreateBanner(string unitId) { }

    // The house banner has no picture of its own: the game keeps the banner hidden anyway.
    public void ShowBanner() => BannerShown = true;
    public void HideBanner() => BannerShown = false;
    public bool BannerShown { get; private set; }

    /// <summary>
    /// Makes a new interstitial on each call, while the rewarded video and the network are single
    /// objects for the provider's life. The unit id has no effect.
    /// </summary>
    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitial(this);
    public IRewardedVideoAd RewardedVideo => video;
    public IVideoNetwork VideoNetwork => network;

    /// <summary>True while a house advert is on screen.</summary>
    public bool Showing => HouseAdPanel.IsOpen;

    internal void Open(bool rewarded, Action<bool> closed) => HouseAdPanel.Open(rewarded, shown++, closed);

    private sealed class HouseInterstitial : IInterstitialAd
    {
        private readonly HouseAdProvider owner;
        private bool loaded;
        private bool destroyed;

        public HouseInterstitial(HouseAdProvider owner) => this.owner = owner;

        public event Action? Loaded;
        public event Action? FailedToLoad;
        public event Action? Opening;
        public event Action? Closed;

        /// <summary>
        /// Finishes before it returns, so handlers for Loaded must be attached beforehand. After
        /// Destroy it can only report failure.
        /// </summary>
        public void Load()
        {
            if (destroyed)
            {
                FailedToLoad?.Invoke();
                return;
            }
            loaded = true;
            Loaded?.Invoke();
        }

        public bool IsLoaded => loaded && !destroyed;

        public void Show()
        {
            // A refused show raises no event and keeps the loaded state, so the same advert can be
            // shown later.
            if (!IsLoaded || owner.Showing) return;
            // One load pays for one showing. It is cleared before Opening is raised, so a handler
            // already sees IsLoaded as false.
            loaded = false;
            Opening?.Invoke();
            // The finished flag is ignored: an interstitial raises Closed whether or not the
            // countdown ran out.
            owner.Open(false, _ => Closed?.Invoke());
        }

        /// <summary>
        /// Blocks later loads and shows only; a panel already open stays up and still raises Closed
        /// for its subscribers.
        /// </summary>
        public void Destroy() => destroyed = true;
    }

    private sealed class HouseVideo : IRewardedVideoAd
    {
        private readonly HouseAdProvider owner;
        private bool loaded;

        public HouseVideo(HouseAdProvider owner) => this.owner = owner;

        public event Action? Rewarded;
        public void Load(string unitId) => loaded = true;
        public bool IsLoaded => loaded;

        public void Show()
        {
            if (!loaded || owner.Showing) return;
            // The next view needs another Load; KivAds.ShowVideoAds does that through its waiting
            // routine when it finds IsLoaded false.
            loaded = false;
            owner.Open(true, finished =>
            {
                // A skip raises nothing, so listeners hear only of views that earned the reward.
                if (finished) Rewarded?.Invoke();
            });
        }
    }

    private sealed class HouseVideoNetwork : IVideoNetwork
    {
        private readonly HouseAdProvider owner;

        public HouseVideoNetwork(HouseAdProvider owner) => this.owner = owner;

        public bool IsInitialized { get; private set; }
        public void Initialize(string gameId) => IsInitialized = true;
        /// <summary>
        /// There is no load step here: once initialized, the network is ready again as soon as the
        /// panel closes.
        /// </summary>
        public bool IsReady() => IsInitialized && !owner.Showing;

        public void Show(Action<ShowResult> done)
        {
            if (!IsReady())
            {
                // A refusal is answered before Show returns; Finished and Skipped come later, from
                // the panel's Close.
                done(ShowResult.Failed);
                return;
            }
            owner.Open(true, finished => done(finished ? ShowResult.Finished : ShowResult.Skipped));
        }
    }
}

/// <summary>The house advert on screen: over everything, kept across scene changes, run on real time.</summary>
public sealed class HouseAdPanel : Component
{
    public const float CountdownSeconds = 5f;
    public const int SortingOrder = 1000;

    private static readonly WorldLocal<HouseAdPanel?> current = new();

    public static HouseAdPanel? instance { get => current.Value; set => current.Value = value; }

    /// <summary>What the adverts promote: a headline, a line of text and the pictures that show it.</summary>
    public static readonly (string title, string text, string[] pictures)[] Features =
    {
        ("Rainbow birds!", "Line up five of a colour and swap the rainbow bird with any piece.",
            new[] { DefineKeys.Bird(BirdType.BT_RAINBOW, BirdColor.BC_0), DefineKeys.Bird(BirdType.BT_NORMAL, BirdColor.BC_1), DefineKeys.Bird(BirdType.BT_NORMAL, BirdColor.BC_2) }),
        ("Boosters", "Bombs, switches and colour swipers clear the way when a level gets tight.",
            new[] { DefineKeys.Item(ItemType.IT_BOMB), DefineKeys.Item(ItemType.IT_SWITCH), DefineKeys.Item(ItemType.IT_COLOR_SWIPER) }),
        ("A gift every day", "Come back each day: the daily reward grows along the week.",
            new[] { DefineKeys.Item(ItemType.IT_GOLD_REWARD), DefineKeys.Item(ItemType.IT_RANDOM), DefineKeys.Item(ItemType.IT_BOMB) }),
        ("Beat the boss", "Boss levels wait along the map. Collect goals to bring the boss's health down!",
            new[] { DefineKeys.Bird(BirdType.BT_BOMB, BirdColor.BC_3), DefineKeys.Bird(BirdType.BT_LINE_H, BirdColor.BC_4), DefineKeys.Bird(BirdType.BT_CROSS_BOMB, BirdColor.BC_5) }),
    };

    public bool isOpen;

    /// <summary>An advert is on screen: the back key is its close button, not the scene's.</summary>
    public static bool IsOpen => instance is { IsDestroyed: false, isOpen: true };
    /// <summary>
    /// Only picks the countdown wording. Whether a reward is given depends on the callback passed
    /// to Open.
    /// </summary>
    public bool rewarded;
    /// <summary>
    /// Real seconds left, from CountdownSeconds down to 0; zero is what makes a view count as
    /// finished.
    /// </summary>
    public float remaining;
    public UIText tTitle = null!;
    public UIText tBody = null!;
    public UIText tCountdown = null!;
    public UIButton bClose = null!;
    public readonly List<UIImage> pictures = new();

    private Action<bool>? closed;

    /// <summary>Opens the panel (made once, kept for the run) with the feature of this turn.</summary>
    public static HouseAdPanel Open(bool rewarded, int turn, Action<bool> closed)
    {
        // A destroyed panel is treated like a missing one and built anew.
        var panel = instance is { IsDestroyed: false } p ? p : Build();
        // Replaces any callback still held, so callers should check IsOpen first or the earlier
        // advert never gets its answer.
        panel.Show(rewarded, turn, closed);
        return panel;
    }

    private static HouseAdPanel Build()
    {
        var canvas = SceneKit.CreateCanvas("HouseAdCanvas", SortingOrder);
        SceneManager.DontDestroyOnLoad(canvas.GameObject);
        var root = canvas.Transform;
        var panel = canvas.GameObject.AddComponent<HouseAdPanel>();
        instance = panel;

        // The backdrop takes every tap, so nothing under the advert can be pressed.
        var back = SceneKit.Image(root, "HouseAdBack", "bg_title", Vector2.Zero, Canvas.ReferenceSize * 2);
        back.RaycastTarget = true;
        SceneKit.Image(root, "HouseAdLogo", "logo_title", new Vector2(0, 420), new Vector2(560, 210));
        SceneKit.Image(root, "HouseAdCard", "panel_dialog", new Vector2(0, -20), new Vector2(640, 620));
        panel.tTitle = SceneKit.Text(root, "tHouseAdTitle", "", new Vector2(0, 200), new Vector2(600, 90), 58);
        // Three slots centred at x = -180, 0 and 180. The star is a placeholder until Show sets
        // the feature's sprites.
        for (int i = 0; i < 3; i++)
            panel.pictures.Add(SceneKit.Image(root, "iHouseAdPicture" + i, "star_full", new Vector2(-180 + 180 * i, 40), new Vector2(140, 140)));
        panel.tBody = SceneKit.Text(root, "tHouseAdBody", "", new Vector2(0, -150), new Vector2(580, 200), 34);
        SceneKit.Text(root, "tHouseAdTag", "Only in Plumora", new Vector2(0, -270), new Vector2(560, 60), 36).Color = new Color(1f, 0.9f, 0.45f);
        panel.tCountdown = SceneKit.Text(root, "tHouseAdCountdown", "", new Vector2(0, -440), new Vector2(640, 70), 40);
        SceneKit.Text(root, "tHouseAdBadge", "Advert", new Vector2(-270, 575), new Vector2(160, 50), 30).Color = new Color(1f, 1f, 1f, 0.85f);
        panel.bClose = SceneKit.Button(root, "bHouseAdClose", "btn_round_close", null, new Vector2(290, 570), panel.Close, new Vector2(90, 90));
        // Stays hidden after building until Show has filled in the texts and pictures.
        canvas.GameObject.SetActive(false);
        return panel;
    }

    private void Show(bool isRewarded, int turn, Action<bool> onClosed)
    {
        // C# keeps the sign of a remainder, so the length is added and the remainder taken again:
        // turn 5 gives 1, and turn -1 gives -1 + 4 = 3 instead of an index below zero.
        var (title, text, pics) = Features[(turn % Features.Length + Features.Length) % Features.Length];
        tTitle.Text = title;
        tBody.Text = SceneKit.Wrap(text, 30);
        for (int i = 0; i < pictures.Count; i++)
        {
            // Wraps round, so a feature with fewer than three pictures repeats them; an empty
            // picture array would divide by zero.
            pictures[i].Sprite = Art.SpriteCatalog.Get(pics[i % pics.Length]);
        }
        rewarded = isRewarded;
        remaining = CountdownSeconds;
        closed = onClosed;
        isOpen = true;
        // Writes the first text now, so the panel never appears with the last advert's closing
        // line.
        ShowCountdown();
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!isOpen) return;
        // Checked before the countdown, so the back key works at any moment and counts as a skip
        // while time remains.
        if (Input.GetKeyDown(Key.Escape))
        {
            Close();
            return;
        }
        if (remaining <= 0) return;
        // Uses unscaled time because KivAds.ShowVideoRewardBooster sets the time scale to 0 while
        // the advert runs; scaled time would stand still. The clamp stops at exactly 0, which ends
        // the updates above.
        remaining = Math.Max(0, remaining - Time.UnscaledDeltaTime);
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        // Rounds up, so 4.2 shows as 5 and 0.3 as 1, and the number stays at 1 or more until the
        // time is really over.
        int s = (int)MathF.Ceiling(remaining);
        string n = s.ToString(CultureInfo.InvariantCulture);
        tCountdown.Text = rewarded
            ? (remaining > 0 ? "Reward in " + n + " s" : "Reward earned! Tap X to collect")
            : (remaining > 0 ? "Advert ends in " + n + " s" : "Tap X to go on");
    }

    /// <summary>The close button: finished when the countdown ran out, a skip before.</summary>
    public void Close()
    {
        // A second call finds the panel closed and stops, so the callback runs once per advert.
        if (!isOpen) return;
        isOpen = false;
        GameObject.SetActive(false);
        // The callback is taken out and the panel fully closed before it runs, because it may open
        // another advert. Clearing the field afterwards would wipe the new advert's callback.
        var done = closed;
        closed = null;
        done?.Invoke(remaining <= 0);
    }

    protected override void OnDestroy()
    {
        // Clears the shared reference only if it still points here, so a late destroy cannot drop
        // a newer panel.
        if (instance == this) instance = null;
    }
}
