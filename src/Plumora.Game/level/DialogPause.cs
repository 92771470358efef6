/*
 * Runs the pause panel of a level and the confirmation that follows when a started attempt is
 * quit. PauseControl.Create builds both as separate hidden roots on the same canvas, and from then
 * on activating a root shows its dialog. Quitting either leaves the scene directly or swaps the
 * pause panel for QuitPopupControl, which ends in a loss or returns to play. Both dialogs write
 * the global Time.TimeScale, so the order of hiding one and showing the next decides whether the
 * level stays frozen.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// The pause dialog: sound and music switches, settings, help and quit. The game is frozen while it
/// shows; a tap beside the panel resumes.
/// </summary>
public sealed class PauseControl : DialogBase
{
    private static readonly WorldLocal<PauseControl?> current = new();
    public static PauseControl? instance { get => current.Value; set => current.Value = value; }

    public QuitPopupControl? quitPopup;
    public UIButton bSound = null!;
    public UIButton bMusic = null!;
    public GameObject? helpPopup;
    public UIButton? bPause;

    private UIImage soundImage = null!;
    private UIImage musicImage = null!;

    /// <summary>
    /// Registers at construction, so the back key handler can find the dialog through instance even
    /// while its root is hidden.
    /// </summary>
    public PauseControl() => instance = this;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this dialog, so a late destroy can't wipe out a
        // newer one.
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        // AddComponent may enable the component before Create has assigned the images; built stays
        // false until then.
        if (!built) return;
        ShowSwitches();
        if (LevelLinks.IsTutorialShowing())
        {
            Log.Info("Stop tutorial because Pause");
            LevelLinks.StopTutorial();
        }
    }

    private void ShowSwitches()
    {
        var sound = SoundManager.instance;
        // The running SoundManager decides, then the save record; with neither, the switch shows
        // as on.
        bool soundOn = sound?.isSoundOn ?? GameManager.dataSave?.isSoundOn ?? true;
        bool musicOn = sound?.isMusicOn ?? GameManager.dataSave?.isMusicOn ?? true;
        soundImage.Sprite = SwitchSprite(sound?.soundSprites, soundOn, "sound");
        musicImage.Sprite = SwitchSprite(sound?.musicSprites, musicOn, "music");
    }

    /// <summary>
    /// Index 1 holds the on picture and index 0 the off one. A missing array or an empty entry
    /// falls back to the catalogue, where "sound" switched off becomes "sound_off".
    /// </summary>
    private static Sprite SwitchSprite(Sprite?[]? sprites, bool on, string icon) =>
        sprites?[on ? 1 : 0] ?? SpriteCatalog.Get(SpriteCatalog.RoundButton(on ? icon : icon + "_off"));

    /// <summary>
    /// Also handles a tap on the shade, which therefore resumes without the click that Resume
    /// plays.
    /// </summary>
    public void Hide()
    {
        Time.TimeScale = 1f;
        GameObject.SetActive(false);
    }

    public void Resume()
    {
        PlayButton();
        Hide();
    }

    public void ChangeSoundStatus()
    {
        var sound = SoundManager.instance;
        if (sound == null)
        {
            Note("Sound is not available");
            return;
        }
        // If the toggle returns no sprite, the picture is chosen from isSoundOn as it stands after
        // the change.
        soundImage.Sprite = sound.ChangeSoundStatus() ?? SwitchSprite(null, sound.isSoundOn, "sound");
        PlayButton();
    }

    public void ChangeMusicStatus()
    {
        PlayButton();
        var sound = SoundManager.instance;
        if (sound == null)
        {
            Note("Music is not available");
            return;
        }
        musicImage.Sprite = sound.ChangeMusicStatus() ?? SwitchSprite(null, sound.isMusicOn, "music");
    }

    public void ShowSettingPopup()
    {
        PlayButton();
        if (!DialogLinks.Services.OpenSettings())
        {
            Note("Settings are coming soon");
            return;
        }
        // Hide sets the time scale to 1, so the freeze must come after it or the level would run
        // behind the settings.
        Hide();
        Time.TimeScale = 0f; // the settings hold the level until they close

    }

    public void ShowHelpPopup()
    {
        PlayButton();
        if (helpPopup != null)
        {
            Hide();
            helpPopup.SetActive(true);
        }
        else if (DialogLinks.Services.OpenHelp()) Hide();
        else Note("Help is coming soon");
    }

    /// <summary>Before the first move the attempt is simply left; after it the player must confirm the loss.</summary>
    public void Quit()
    {
        PlayButton();
        var lc = LevelControl.instance;
        // An unchanged step limit counts as an attempt not yet started, and so does a missing
        // level. The hearts are then given back and saved before the scene changes.
        if (lc == null || lc.stepLimit == lc.startStepLimit)
        {
            if (GameManager.dataSave != null)
            {
                GameManager.dataSave._heart += GameManager.heartNeedToPlayAGame;
                GameManager.SaveData();
            }
            GameObject.SetActive(false);
            Leave(GameScenes.SelectLevel);
            return;
        }
        // Hide must come first: it sets the time scale to 1, and Show then sets it back to 0.
        Hide();
        quitPopup?.Show();
    }

    public static PauseControl Create(Transform canvas, UIButton? pauseButton)
    {
        var (root, shade, panel) = DialogKit.Root(canvas, "PausePopup", new Vector2(520, 640));
        var d = root.AddComponent<PauseControl>();
        var p = panel.Transform;
        d.board = panel.GameObject;
        d.startPos = panel.Transform.LocalPosition;
        d.bPause = pauseButton;
        // A press beside the panel resumes: the shade is the button for it.
        var beside = shade.GameObject.AddComponent<UIButton>();
        // The button covers the whole shade, while the panel takes its own taps, so only a press
        // outside the panel resumes.
        beside.Size = shade.Size;
        beside.OnClick += d.Hide;

        DialogKit.Title(p, "tPauseTitle", "Paused", 290);
        d.bSound = SceneKit.Button(p, "bSound", SpriteCatalog.RoundButton("sound"), null, new Vector2(-90, 160), d.ChangeSoundStatus, new Vector2(110, 110));
        d.soundImage = d.bSound.GameObject.GetComponent<UIImage>()!;
        d.bMusic = SceneKit.Button(p, "bMusic", SpriteCatalog.RoundButton("music"), null, new Vector2(90, 160), d.ChangeMusicStatus, new Vector2(110, 110));
        d.musicImage = d.bMusic.GameObject.GetComponent<UIImage>()!;
        DialogKit.Button(p, "bResume", "green", "Resume", new Vector2(0, 30), d.Resume, new Vector2(280, 90));
        DialogKit.Button(p, "bHelp", "blue", "Help", new Vector2(-110, -80), d.ShowHelpPopup, new Vector2(200, 76));
        DialogKit.Button(p, "bSettings", "blue", "Settings", new Vector2(110, -80), d.ShowSettingPopup, new Vector2(200, 76));
        DialogKit.Button(p, "bQuit", "red", "Quit level", new Vector2(0, -190), d.Quit, new Vector2(260, 84));
        d.tNote = DialogKit.Note(p, "tPauseNote", -270);
        d.quitPopup = QuitPopupControl.Create(canvas);
        // Set once the fields used by OnEnable and OnDisable are assigned, because both skip their
        // work until it is true.
        d.built = true;
        root.SetActive(false);
        return d;
    }
}

/// <summary>Asks before a started attempt is given up from the pause dialog; confirming loses the level.</summary>
public sealed class QuitPopupControl : DialogBase
{
    public UIText tLevel = null!;

    public void Show()
    {
        GameObject.SetActive(true);
        Time.TimeScale = 0f;
        tLevel.Text = "LEVEL " + GameManager.currentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Quit()
    {
        PlayButton();
        // The lose dialog freezes time when it is enabled, so time is restored before SetLose;
        // doing it afterwards could undo that freeze.
        Time.TimeScale = 1f;
        GameObject.SetActive(false);
        LevelControl.instance?.SetLose();
    }

    /// <summary>
    /// Returns straight to the running level, not to the pause dialog; the back key comes here too.
    /// </summary>
    public void Cancel()
    {
        PlayButton();
        Time.TimeScale = 1f;
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Unlike in the pause dialog, the shade gets no button here, so a tap beside the panel is
    /// swallowed without an answer.
    /// </summary>
    public static QuitPopupControl Create(Transform canvas)
    {
        var (root, _, panel) = DialogKit.Root(canvas, "QuitPopup", new Vector2(520, 440));
        var d = root.AddComponent<QuitPopupControl>();
        var p = panel.Transform;
        d.board = panel.GameObject;
        d.startPos = panel.Transform.LocalPosition;
        d.tLevel = DialogKit.Title(p, "tQuitLevel", "LEVEL 1", 190);
        SceneKit.Text(p, "tQuitInfo", "Quit now and this level is lost.", new Vector2(0, 60), new Vector2(460, 60), 28);
        DialogKit.Button(p, "bQuitConfirm", "red", "Quit", new Vector2(-110, -90), d.Quit, new Vector2(200, 84));
        DialogKit.Button(p, "bQuitCancel", "green", "Stay", new Vector2(110, -90), d.Cancel, new Vector2(200, 84));
        d.built = true;
        root.SetActive(false);
        return d;
    }
}
