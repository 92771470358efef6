/*
 * Builds and runs a small popup where the player types a display name, which SocialManager then
 * registers as an account. Open is the way in: it reuses the live prompt or has Create build a
 * hidden one, then activates it and focuses the field. The button and the field's submit both lead
 * to SignIn, whose callback hides the popup on success or shows the reason for failure. Hiding
 * only deactivates the popup root, so the same prompt serves the next Open until it is destroyed.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// The sign-in prompt: the player types the name others will see and signs in. It opens over whatever
/// scene asked for it, on its own canvas, and is gone with that scene.
/// </summary>
public sealed class SignInControl : Component
{
    public const string Title = "SIGN IN";
    public const string Info = "Choose the name other\nplayers will see";
    public const string NoNetwork = "No network: signing in needs the internet";
    public const int CanvasSortingOrder = DialogKit.CanvasSortingOrder + 100;

    private static readonly WorldLocal<SignInControl?> current = new();

    /// <summary>
    /// A destroyed prompt reads as null, so Open builds a new one instead of touching the dead one.
    /// </summary>
    public static SignInControl? instance { get => current.Value is { IsDestroyed: false } c ? c : null; set => current.Value = value; }

    public UIInputField inputName = null!;
    public UIButton bSignIn = null!;
    public UIText tStatus = null!;

    public bool IsShown => GameObject.ActiveInHierarchy;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the slot only while it still holds this prompt, so a newer one stays registered.
        if (instance == this) instance = null;
    }

    /// <summary>Shows the prompt (made in this scene if needed), with a status line when given.</summary>
    public static SignInControl Open(string? status)
    {
        var c = instance ?? Create();
        c.GameObject.SetActive(true);
        c.ShowStatus(status);
        // Fills in the saved name only when the field is empty; text typed before the prompt was
        // hidden survives reopening.
        if (c.inputName.Text.Length == 0) c.inputName.Text = GameManager.dataSave?.user?.userName ?? "";
        c.inputName.Focus();
        return c;
    }

    public void SignIn()
    {
        SoundManager.instance?.PlaySound(AudioClipType.AC_BUTTON);
        if (SocialManager.instance.isSigningIn) return;
        // With no server set this check is passed over, and Register reports that reason through
        // the callback.
        if (LiveApi.IsSet && !LiveApi.Reachable)
        {
            ShowStatus(NoNetwork);
            return;
        }
        // Must come before Register, which can call back at once, as for a blank name; set
        // afterwards, this text would overwrite the fault.
        ShowStatus("Signing in…");
        SocialManager.instance.Register(inputName.Text, fault =>
        {
            // The answer may arrive after the scene and this prompt are gone; SocialManager
            // outlives both and has already stored the account.
            if (IsDestroyed) return;
            if (fault == null) GameObject.SetActive(false);
            else ShowStatus(fault);
        });
    }

    /// <summary>
    /// Cancelled only writes a log line; a registration already sent carries on and can still sign
    /// the player in.
    /// </summary>
    public void Close()
    {
        if (!GameManager.dataSave.isLoginedSocial) SocialManager.instance.Cancelled();
        GameObject.SetActive(false);
    }

    private void ShowStatus(string? text)
    {
        tStatus.Text = text == null ? "" : SceneKit.Wrap(text, 36);
        tStatus.GameObject.SetActive(text != null);
    }

    public static SignInControl Create()
    {
        var canvasObject = new GameObject("SignInCanvas");
        canvasObject.AddComponent<Canvas>().SortingOrder = CanvasSortingOrder;
        var root = MapUi.PopupRoot(canvasObject.Transform, "SignInPopup", new Vector2(0, 120), new Vector2(580, 520));
        var c = root.AddComponent<SignInControl>();
        var t = root.Transform;
        MapUi.Title(t, "SignInPopup", Title, new Vector2(0, 225));
        SceneKit.Text(t, "tSignInInfo", Info, new Vector2(0, 100), new Vector2(520, 100), 32);
        SceneKit.Image(t, "SignInFieldBox", "panel_field", new Vector2(0, 0), new Vector2(480, 76));
        var field = new GameObject("inputName", t);
        c.inputName = field.AddComponent<UIInputField>();
        c.inputName.Size = new Vector2(460, 70);
        c.inputName.FontSize = 34;
        // The same limit Register cuts names to, so a typed name is not shortened there for
        // length.
        c.inputName.CharacterLimit = SocialManager.NameLimit;
        c.inputName.Placeholder = "Your name";
        c.inputName.OnSubmit += _ => c.SignIn();
        c.bSignIn = SceneKit.Button(t, "bSignIn", SpriteCatalog.Button("green"), Title, new Vector2(0, -115), c.SignIn, new Vector2(260, 90));
        c.tStatus = SceneKit.Text(t, "tSignInStatus", "", new Vector2(0, -205), new Vector2(520, 70), 26);
        c.tStatus.Color = new Color(1f, 0.92f, 0.55f);
        c.tStatus.GameObject.SetActive(false);
        MapUi.CloseButton(t, "bSignInClose", new Vector2(255, 245), c.Close);
        root.SetActive(false);
        return c;
    }
}
