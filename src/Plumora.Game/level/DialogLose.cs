using System.Collections;
using System.Globalization;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// The loss dialog: keeps the best score, breaks the win streak and offers a replay. A loss takes
/// no life and changes nothing else in the record.
/// </summary>
public sealed class WinLosePopupControl : DialogBase
{
    public const string FailedText = "Level Failed!";

    public UIText tTitle = null!;
    public UIText tWinLoseInfo = null!;
    public UIText tScore = null!;
    public UIButton bReplay = null!;
    public Func<Transform, Vector2, GameObject>? winStarEffectPrefap;

    private bool _isWin = true;
    private RoutineHandle? loseCrt;

    /// <summary>Set to false to play the loss (the lose sequence does, by showing this dialog).</summary>
    public bool isWin
    {
        get => _isWin;
        set
        {
            _isWin = value;
            if (value || !GameObject.ActiveInHierarchy) return;
            StopRoutine(loseCrt);
            loseCrt = StartRoutine(LoseRoutine(), "WinLosePopupControl.Lose");
        }
    }

    protected override void OnEnable()
    {
        if (!built) return;
        canOutScene = false;
        SoundManager.instance?.StopMusic();
        Time.TimeScale = 0f;
        tTitle.Text = DialogKit.LevelTitle();
        int score = LevelControl.instance?.score ?? 0;
        tScore.Text = score.ToString(CultureInfo.InvariantCulture);
        tWinLoseInfo.Text = "";
        // This dialog only ever shows a loss: showing it plays the loss.
        isWin = false;
    }

    private IEnumerator LoseRoutine()
    {
        var at = bReplay.Transform.LocalPosition;
        bReplay.Transform.LocalPosition = new Vector2(0f, at.Y);
        SoundManager.instance?.PlaySound(AudioClipType.AC_GAME_FAILED);
        if (GameManager.dataSave != null) GameManager.dataSave.winComboCount = 0;
        yield return null;
        tWinLoseInfo.Text = FailedText;
        yield return null;
        canOutScene = true;
        if (GameManager.dataSave != null)
        {
            WriteLoss(GameManager.dataSave, GameManager.currentLevel, LevelControl.instance?.score ?? 0);
            if (!GameManager.SaveData()) Note("Your progress could not be saved");
        }
        loseCrt = null;
    }

    /// <summary>Writes a lost attempt into the record: the streak ends, a better score is kept.</summary>
    public static void WriteLoss(DataSaveModule save, int level, int score)
    {
        save.winComboCount = 0;
        var stage = DialogKit.StageOf(save, level);
        if (score > stage.bestScore) stage.bestScore = score;
    }

    public void bReplayClick() => Replay();
    public void bNextClick() => Next();
    public void ShowComment() => Comment();

    public static WinLosePopupControl Create(Transform canvas)
    {
        var (root, _, panel) = DialogKit.Root(canvas, "LosePopup", new Vector2(600, 700));
        var d = root.AddComponent<WinLosePopupControl>();
        var p = panel.Transform;
        d.board = panel.GameObject;
        d.startPos = panel.Transform.LocalPosition;
        d.tTitle = DialogKit.Title(p, "tLoseTitle", "Level 1", 320);
        d.tWinLoseInfo = SceneKit.Text(p, "tWinLoseInfo", "", new Vector2(0, 190), new Vector2(540, 80), 56);
        SceneKit.Image(p, "iLoseHeart", "heart", new Vector2(0, 80), new Vector2(110, 110)).Color = new Color(0.6f, 0.6f, 0.65f);
        SceneKit.Text(p, "tLoseScoreLabel", "Score", new Vector2(0, -10), new Vector2(300, 44), 32);
        d.tScore = SceneKit.Text(p, "tLoseScore", "0", new Vector2(0, -60), new Vector2(400, 64), 50);
        // Laid out beside a next button the loss never shows; the loss moves it to the middle.
        d.bReplay = DialogKit.Button(p, "bReplay", "green", "Replay", new Vector2(-135, -160), d.bReplayClick, new Vector2(250, 92));
        DialogKit.Button(p, "bLoseShare", "blue", "Share", new Vector2(-135, -265), d.ShareScreenShotWithText, new Vector2(210, 72));
        DialogKit.Button(p, "bLoseComment", "blue", "Comments", new Vector2(135, -265), d.ShowComment, new Vector2(210, 72));
        DialogKit.Close(p, "bLoseClose", new Vector2(260, 315), d.bCloseClick);
        d.tNote = DialogKit.Note(p, "tLoseNote", -330);
        d.built = true;
        root.SetActive(false);
        return d;
    }
}
