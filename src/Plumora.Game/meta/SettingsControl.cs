/*
 * Draws four on/off switches and turns each press into a change of the sound player or the save
 * record. Create builds the popup once and leaves it hidden; after that a press runs one of the
 * Change methods, which alters the state and calls Init to redraw. Init reads the state afresh
 * each time, so the buttons keep none of their own. Sound and music go through SoundManager, while
 * the effects and notification flags are flipped in GameManager.dataSave and saved here.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// The map's settings popup: sound and music through the sound player, the effects and notification
/// flags of the save record, the player id and the feedback address. It sits on a <see cref="MapPopup"/>
/// that pauses and resumes the map; the toggles refresh each time it is shown.
/// </summary>
public sealed class SettingControl : Component
{
    private static readonly WorldLocal<SettingControl?> current = new();
    public static SettingControl? instance { get => current.Value; set => current.Value = value; }

    public Canvas? canvas;
    public Sprite? sprTongleOn;
    public Sprite? sprTongleOff;
    public UIButton bMusic = null!;
    public UIButton bSound = null!;
    public UIButton bEffect = null!;
    public UIButton bNotification = null!;
    public MapPopup board = null!;
    public UIText tId = null!;
    public UIText tFeedback = null!;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer popup may already have registered itself, so only the popup's own reference is
        // cleared.
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => Init();

    public void ShowSettingPopup()
    {
        board.Show();
        // Refreshed here as well, so the toggles are right even if the popup was already enabled
        // and OnEnable does not run.
        Init();
    }

    public void HideSettingPopup() => board.Close();

    public void Init()
    {
        // OnEnable can arrive before Create has filled the fields, and bSound stands in for all of
        // them. Create makes tId after bSound, so nothing in between may call Init.
        if (bSound == null) return;
        tId.Text = GameManager.dataSave?.user?.socialId ?? "";
        var sound = SoundManager.instance;
        var save = GameManager.dataSave;
        // The sound player's live state wins, then the record, then on. With no sound player and a
        // record that says off the button reads OFF; with neither it reads ON.
        ShowToggle(bSound, sound?.isSoundOn ?? save?.isSoundOn ?? true);
        ShowToggle(bMusic, sound?.isMusicOn ?? save?.isMusicOn ?? true);
        ShowToggle(bEffect, save?.isAdvanceEffectOn ?? true);
        ShowToggle(bNotification, save?.isNotificationOn ?? true);
    }

    private void ShowToggle(UIButton button, bool on)
    {
        if (button.GameObject.GetComponent<UIImage>() is { } image) image.Sprite = on ? sprTongleOn : sprTongleOff;
        if (button.GameObject.GetComponentInChildren<UIText>() is { } label) label.Text = on ? "ON" : "OFF";
    }

    public void ChangeSoundStatus()
    {
        // Without a sound player the press changes nothing, and Init redraws the same state.
        SoundManager.instance?.ChangeSoundStatus();
        Init();
    }

    public void ChangeMusicStatus()
    {
        SoundManager.instance?.ChangeMusicStatus();
        Init();
    }

    public void ChangeAdvanceEffectStatus()
    {
        // With no record there is nothing to flip or save, so the press is dropped.
        if (GameManager.dataSave is not { } save) return;
        save.isAdvanceEffectOn = !save.isAdvanceEffectOn;
        Init();
        GameManager.SaveData();
    }

    public void ChangeNotificationStatus()
    {
        if (GameManager.dataSave is not { } save) return;
        save.isNotificationOn = !save.isNotificationOn;
        Init();
        GameManager.SaveData();
    }

    /// <summary>Opens the feedback mail; the address stays on screen in case no mail program opens.</summary>
    public void EmailUs()
    {
        string link = RateControl.FeedbackMailLink();
        tFeedback.Text = "Write to us: " + RateControl.FeedbackAddress;
        if (!UrlOpener.Open(link)) Log.Info("Feedback mail link: " + link);
    }

    /// <summary>The popup on the map's popup canvas, hidden.</summary>
    public static MapPopup Create(Transform parent)
    {
        const string name = "SettingPopup";
        var root = MapUi.PopupRoot(parent, name, Vector2.Zero, new Vector2(560, 720));
        var popup = root.AddComponent<MapPopup>();
        popup.tTitle = MapUi.Title(root.Transform, name, "SETTINGS", new Vector2(0, 300));
        var c = root.AddComponent<SettingControl>();
        c.board = popup;
        c.canvas = parent.GameObject.GetComponent<Canvas>();
        c.sprTongleOn = SpriteCatalog.Find(SpriteCatalog.Button("green"));
        c.sprTongleOff = SpriteCatalog.Find(SpriteCatalog.Button("red"));
        var t = root.Transform;
        c.bSound = Row(t, "bSound", "Sound", 170, c.ChangeSoundStatus);
        c.bMusic = Row(t, "bMusic", "Music", 80, c.ChangeMusicStatus);
        c.bEffect = Row(t, "bEffect", "Effects", -10, c.ChangeAdvanceEffectStatus);
        c.bNotification = Row(t, "bNotification", "Notifications", -100, c.ChangeNotificationStatus);
        c.tId = SceneKit.Text(t, "tId", "", new Vector2(0, -170), new Vector2(480, 40), 24);
        SceneKit.Button(t, "bFeedback", SpriteCatalog.Button("blue"), "FEEDBACK", new Vector2(0, -235), c.EmailUs, new Vector2(220, 70));
        c.tFeedback = SceneKit.Text(t, "tFeedback", "", new Vector2(0, -300), new Vector2(500, 40), 24);
        MapUi.CloseButton(t, name + "Close", new Vector2(245, 325), popup.Close);
        // The fields are complete only now, so this is the first Init that can fill the id and the
        // toggles.
        c.Init();
        root.SetActive(false);
        return popup;
    }

    private static UIButton Row(Transform parent, string name, string label, float y, Action onClick)
    {
        // The caption is a child of the popup and not of the button, so ShowToggle's search for a
        // text under the button finds the ON/OFF label.
        SceneKit.Text(parent, name + "Name", label, new Vector2(-110, y), new Vector2(260, 60), 34);
        return SceneKit.Button(parent, name, SpriteCatalog.Button("green"), "ON", new Vector2(150, y), onClick, new Vector2(150, 64));
    }
}
