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
        var control = new GameObject("HomeControl", canvas).AddComponent<HomeControl>();
        control.bPlay = SceneKit.Button(canvas, "bPlay", "btn_green", "PLAY", new Vector2(0, -260), control.Play);
        control.bLoginSocial = SceneKit.Button(canvas, "bLoginSocial", "btn_blue", null, new Vector2(0, -390), control.bLoginSocialClick, new Vector2(260, 86));
        control.tSocialLogin = SceneKit.Text(control.bLoginSocial.Transform, "tSocialLogin", SocialManager.LoginText, Vector2.Zero, new Vector2(240, 76), 38);
        control.quitPopup = HomeControl.BuildQuitPopup(canvas);
    }
}

public sealed class HomeControl : Component
{
    public static HomeControl? instance;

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
