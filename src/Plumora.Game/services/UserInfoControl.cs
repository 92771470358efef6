/*
 * Builds the player card once through the static Create, which leaves it hidden and hands back its
 * MapPopup. Each later activation runs OnEnable, which redraws the picture, asks the map to load
 * one if none is held, and has Refresh copy the saved data into the texts. The sign-in button goes
 * through SocialManager, whose callbacks lead back to the same two redraw methods. All shown data
 * lives in GameManager; the card keeps only its widgets and the built flag that guards them.
 */
using System.Globalization;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>The player's card on the map: picture, name, account id, stars, level, likes given, and signing in or out.</summary>
public sealed class UserInfoControl : Component
{
    private static readonly WorldLocal<UserInfoControl?> current = new();

    /// <summary>
    /// Reads as null once the card is destroyed, so callers need only a null check.
    /// </summary>
    public static UserInfoControl? instance { get => current.Value is { IsDestroyed: false } c ? c : null; set => current.Value = value; }

    public UIText tUserName = null!;
    public UIText tUserId = null!;
    public UIText tStarCount = null!;
    public UIText tLevel = null!;
    public UIText tLike = null!;
    public UIText tLoginSocial = null!;
    public UIImage iAvata = null!;
    public UIButton bLoginSocial = null!;
    public MapPopup board = null!;
    /// <summary>
    /// False until Create has assigned every widget. OnEnable and ShowAvatar return early while it
    /// is false, because the fields above are still null then.
    /// </summary>
    private bool built;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the entry only while it still points here, so a card registered later is not
        // wiped by the end of an older one.
        if (instance == this) instance = null;
    }

    // Every opening passes here (the map's button shows the popup directly).
    protected override void OnEnable()
    {
        if (!built) return;
        ShowAvatar();
        if (GameManager.userAvata == null) SelectLevelControl.instance?.LoadAva();
        Refresh();
        // The menu is closed under the card; the card keeps the map paused.
        if (SelectLevelControl.instance is { IsMenuOpen: true } map)
        {
            map.menuPopup.SetActive(false);
            // Closing the menu brings its reminder back, but only when at least one medal is
            // completed.
            map.menuMind.SetActive(GameManager.CountMedalCompleted() > 0);
        }
    }

    /// <summary>
    /// Rewrites the texts only; the picture is left to ShowAvatar. Needs the widgets from Create
    /// and a live SocialManager.instance.
    /// </summary>
    public void Refresh()
    {
        var save = GameManager.dataSave;
        bool signedIn = save.isLoginedSocial;
        // A signed-in player whose saved name is empty is shown as Guest too.
        tUserName.Text = signedIn && save.user.userName.Length > 0 ? save.user.userName : "Guest";
        tUserId.Text = "Id :" + save.user.socialId;
        tUserId.GameObject.SetActive(signedIn);
        tStarCount.Text = GameManager.GetTotalStarCount(save.levelMax).ToString(CultureInfo.InvariantCulture);
        tLevel.Text = save.levelMax.ToString(CultureInfo.InvariantCulture);
        tLike.Text = save.listCommentLiked.Count.ToString(CultureInfo.InvariantCulture);
        tLoginSocial.Text = SocialManager.instance.GetLoginStatus();
    }

    public void ShowAvatar()
    {
        if (!built) return;
        // Both conditions count: a picture still in memory after signing out must give way to the
        // plain user icon.
        iAvata.Sprite = GameManager.dataSave.isLoginedSocial && GameManager.userAvata != null
            ? GameManager.userAvata
            : SpriteCatalog.Get(SpriteCatalog.RoundButton("user"));
    }

    public void bLoginSocialClick()
    {
        SoundManager.instance?.PlaySound(AudioClipType.AC_BUTTON);
        // LoginButton decides which callback runs. The first redraws the texts alone; the second
        // also redraws the picture, since the account behind it may have changed.
        SocialManager.LoginButton(this, Refresh, () =>
        {
            Refresh();
            ShowAvatar();
            Log.Info("Social id: " + GameManager.dataSave.user.socialId);
        });
    }

    /// <summary>
    /// Sets game time running again before hiding. The object is kept, so the next opening passes
    /// through OnEnable and shows fresh values.
    /// </summary>
    public void Close()
    {
        Time.TimeScale = 1;
        GameObject.SetActive(false);
    }

    public static MapPopup Create(Transform parent)
    {
        const string name = "UserInfoPopup";
        var root = MapUi.PopupRoot(parent, name, new Vector2(0, 20), new Vector2(560, 700));
        var popup = root.AddComponent<MapPopup>();
        var c = root.AddComponent<UserInfoControl>();
        c.board = popup;
        var t = root.Transform;
        popup.tTitle = MapUi.Title(t, name, "PLAYER", new Vector2(0, 320));
        c.iAvata = SceneKit.Image(t, "iAvata", SpriteCatalog.RoundButton("user"), new Vector2(0, 185), new Vector2(150, 150));
        c.tUserName = SceneKit.Text(t, "tUserName", "", new Vector2(0, 80), new Vector2(500, 56), 40);
        c.tUserId = SceneKit.Text(t, "tUserId", "", new Vector2(0, 35), new Vector2(500, 36), 22);
        c.tUserId.Color = new Color(0.9f, 0.86f, 1f);

        // Stars, level and likes given, side by side.
        (UIText value, UIText label) Stat(string key, string icon, string label, float x)
        {
            // Tiles are 150 wide and their centres 165 apart, which leaves gaps of 15. A wider
            // tile needs new x values in the three calls below.
            var tile = SceneKit.Image(t, "Stat" + key, "panel_row", new Vector2(x, -70), new Vector2(150, 130));
            tile.Color = new Color(0.92f, 0.88f, 1f);
            SceneKit.Image(tile.Transform, "StatIcon" + key, icon, new Vector2(0, 32), new Vector2(48, 48));
            var value = SceneKit.Text(tile.Transform, "t" + key, "0", new Vector2(0, -10), new Vector2(140, 40), 34);
            var caption = SceneKit.Text(tile.Transform, "tCaption" + key, label, new Vector2(0, -44), new Vector2(140, 28), 20);
            value.Color = caption.Color = CommentItem.Ink;
            value.Outline = caption.Outline = null;
            return (value, caption);
        }
        c.tStarCount = Stat("StarCount", "star_full", "STARS", -165).value;
        c.tLevel = Stat("Level", "map_level_current", "LEVEL", 0).value;
        c.tLike = Stat("Like", "icon_like", "LIKES", 165).value;

        c.bLoginSocial = SceneKit.Button(t, "bLoginSocial", SpriteCatalog.Button("blue"), null, new Vector2(0, -220), c.bLoginSocialClick, new Vector2(280, 90));
        c.tLoginSocial = SceneKit.Text(c.bLoginSocial.Transform, "tLoginSocial", SocialManager.LoginText, Vector2.Zero, new Vector2(260, 80), 40);
        MapUi.CloseButton(t, name + "Close", new Vector2(255, 335), c.Close);
        // Must come after the last widget is assigned, since it opens the way for OnEnable and
        // ShowAvatar to use them.
        c.built = true;
        // Hidden from the start, so the empty texts and zeros set above are replaced by OnEnable
        // before the card is first used.
        root.SetActive(false);
        return popup;
    }
}
