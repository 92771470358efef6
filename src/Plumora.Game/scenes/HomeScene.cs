using System.Numerics;
using Plumora.Engine;

namespace Plumora.Game.Scenes;

/// <summary>The title screen: the painted title and the way into the game.</summary>
public static class HomeScene
{
    public static void Build()
    {
        SceneKit.CreateCamera();
        var canvas = SceneKit.CreateCanvas().Transform;
        SceneKit.Image(canvas, "Background", "bg_title", Vector2.Zero);
        SceneKit.Image(canvas, "Logo", "logo_title", new Vector2(0, 300));
        for (int i = 0; i < HomeCharControl.Cast.Length; i++)
            HomeCharControl.Create(canvas, i);
        var control = new GameObject("HomeControl", canvas).AddComponent<HomeControl>();
        control.bPlay = SceneKit.Button(canvas, "bPlay", "btn_green", "PLAY", new Vector2(0, -260), control.Play);
        control.bLoginSocial = SceneKit.Button(canvas, "bLoginSocial", "btn_blue", null, new Vector2(0, -390), control.bLoginSocialClick, new Vector2(260, 86));
        control.tSocialLogin = SceneKit.Text(control.bLoginSocial.Transform, "tSocialLogin", SocialManager.LoginText, Vector2.Zero, new Vector2(240, 76), 38);
        control.quitPopup = HomeControl.BuildQuitPopup(canvas);
    }
}

public sealed class HomeControl : Component
{
    private static readonly WorldLocal<HomeControl?> current = new();
    public static HomeControl? instance { get => current.Value; set => current.Value = value; }

    public UIButton bPlay = null!;
    public UIButton bLoginSocial = null!;
    public UIText tSocialLogin = null!;

    /// <summary>The back key's quit question; confirming closes the game.</summary>
    public QuitPopupControl? quitPopup;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        SoundManager.instance?.PlayMusic(AudioClipType.AC_MAP_MUSIC);
        InitSocialLogin();
    }

    /// <summary>The login button says what it will do: "Logout" when signed in, else "Login".</summary>
    public void InitSocialLogin() => tSocialLogin.Text = SocialManager.instance.GetLoginStatus();

    public void bLoginSocialClick()
    {
        SoundManager.instance?.PlaySound(AudioClipType.AC_BUTTON);
        SocialManager.LoginButton(this, InitSocialLogin, InitSocialLogin);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && !HouseAdPanel.IsOpen) Back();
    }

    /// <summary>The back key asks to quit; pressed again with the question open, it stays.</summary>
    public void Back()
    {
        if (SignInControl.instance is { IsShown: true } signIn)
        {
            signIn.Close();
            return;
        }
        if (quitPopup == null) return;
        if (quitPopup.GameObject.ActiveSelf)
        {
            quitPopup.Cancel();
            return;
        }
        quitPopup.Show();
        quitPopup.tLevel.Text = "QUIT";
    }

    /// <summary>The level's quit question, reworded for the title screen, whose confirm leaves the game.</summary>
    public static QuitPopupControl BuildQuitPopup(Transform canvas)
    {
        var popup = QuitPopupControl.Create(canvas);
        foreach (var text in popup.GameObject.GetComponentsInChildren<UIText>(true))
            if (text.GameObject.Name == "tQuitInfo") text.Text = "Leave the game?";
        foreach (var button in popup.GameObject.GetComponentsInChildren<UIButton>(true))
            if (button.GameObject.Name == "bQuitConfirm") button.OnClick += static () => GameBoot.QuitRequested = true;
        return popup;
    }

    /// <summary>Into the map, or straight into level 1 for a new player.</summary>
    public void Play()
    {
        SoundManager.instance?.PlaySound(AudioClipType.AC_BUTTON);
        if (GameManager.dataSave is { levelMax: > 1 })
        {
            LoadSceneFading.LoadScene(GameScenes.SelectLevel);
            return;
        }
        GameManager.currentLevel = 1;
        LoadSceneFading.LoadScene(GameScenes.Play);
    }
}

/// <summary>
/// A bird on the title's hills: it idles ("animation", looping), and after a random wait of up to a
/// second, or when tapped, hops once ("animation2") and goes back to idling.
/// </summary>
public sealed class HomeCharControl : Component
{
    public const string Idle = "animation", Hop = "animation2";
    public const float IdleSeconds = 1.2f, HopSeconds = 1f;

    /// <summary>The colours of the birds on the hills, left to right.</summary>
    public static readonly int[] Cast = { 0, 1, 3, 4, 5 };

    public SkeletonAnimation ani = null!;
    public UIImage? image;

    private Vector2 home;

    public static HomeCharControl Create(Transform canvas, int index)
    {
        var at = new Vector2(-277f + 138f * index, index % 2 == 0 ? -493f : -540f);
        var img = SceneKit.Image(canvas, "HomeChar" + index, DefineKeys.TargetEffect(BirdDefine.BirdType.BT_NORMAL, (BirdDefine.BirdColor)Cast[index]),
            at, new Vector2(136f, 136f));
        var c = img.GameObject.AddComponent<HomeCharControl>();
        c.image = img;
        c.ani = img.GameObject.AddComponent<SkeletonAnimation>();
        c.ani.AddAnimation(Idle, IdleSeconds);
        c.ani.AddAnimation(Hop, HopSeconds);
        var tap = img.GameObject.AddComponent<UIButton>();
        tap.Size = img.Size;
        tap.OnClick += c.PlayHop;
        return c;
    }

    protected override void Start()
    {
        home = Transform.LocalPosition;
        ani.SetAnimation(0, Idle, true);
        StartRoutine(FirstHop(), "HomeCharFirstHop");
    }

    private System.Collections.IEnumerator FirstHop()
    {
        yield return Wait.Seconds(Rng.Range(0f, 1f));
        PlayHop();
    }

    /// <summary>Hops once; idling comes back one second after the hop began.</summary>
    public void PlayHop()
    {
        ani.SetAnimation(0, Hop, false);
        ani.QueueAnimation(0, Idle, true, Math.Max(0f, 1f - HopSeconds));
    }

    // The pose follows the animation: a slow breathing bob, or a hop with a squash at take-off and landing.
    protected override void Update()
    {
        var (name, time) = ani.Showing;
        float lift, sx, sy;
        if (name == Hop)
        {
            float u = Math.Clamp(time / HopSeconds, 0f, 1f);
            lift = MathF.Sin(MathF.PI * u) * 60f;
            float squash = MathF.Cos(2f * MathF.PI * u) * 0.12f;
            sx = 1f + squash;
            sy = 1f - squash;
        }
        else
        {
            float w = MathF.Sin(2f * MathF.PI * time / IdleSeconds);
            lift = w * 4f;
            sx = 1f + w * 0.03f;
            sy = 1f - w * 0.03f;
        }
        Transform.LocalPosition = home + new Vector2(0f, lift);
        Transform.LocalScale = new Vector2(sx, sy);
    }
}
