/*
 * Shows the result of a won level and commits it to the save record. Create builds the dialog once
 * and leaves it inactive; activating it later runs OnEnable, which resets the display and starts
 * CountStars. That routine reveals the earned stars one by one, then passes the outcome to
 * WriteWin and saves. Score and stars come from LevelControl.instance, so the attempt must still
 * be there when the dialog opens.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// The win dialog: counts out the stars, writes the result into the save record, then lets the
/// player go on to the map, replay, share or read the level's comments.
/// </summary>
public sealed class WinPopup : DialogBase
{
    public UIText levelText = null!;
    public Func<Transform, Vector2, GameObject>? winStarEffectPrefap;
    public UIText tScore = null!;
    public readonly List<GameObject> listStars = new(3);

    private RoutineHandle? countCrt;

    protected override void OnEnable()
    {
        // Create sets built last, so an enable that comes while the dialog is being assembled
        // stops here instead of touching fields that are still null.
        if (!built) return;
        canOutScene = false;
        levelText.Text = DialogKit.LevelTitle();
        startPos = board.Transform.LocalPosition;
        int score = LevelControl.instance?.score ?? 0;
        tScore.Text = score.ToString(CultureInfo.InvariantCulture);
        foreach (var s in listStars) s.SetActive(false);
        // A count left over from an earlier opening is stopped first; two running together would
        // each call WriteWin and record the win twice.
        StopRoutine(countCrt);
        countCrt = StartRoutine(CountStars(), "WinPopup.CountStars");
    }

    private IEnumerator CountStars()
    {
        SoundManager.instance?.PlaySound(AudioClipType.AC_CHALLENGE_GAME);
        yield return null;
        yield return Wait.Realtime(1.4f);
        var lc = LevelControl.instance;
        int stars = Math.Clamp(lc?.star ?? 0, 0, 3);
        // With 2 stars, indexes 0 and 1 light up half a second apart and index 2 is skipped, so
        // the record is written about 2.4 seconds after opening.
        for (int i = 0; i < listStars.Count; i++)
        {
            if (i >= stars) continue;
            var star = listStars[i];
            star.SetActive(true);
            winStarEffectPrefap?.Invoke(star.Transform.Parent!, star.Transform.LocalPosition);
            Vibrate();
            yield return Wait.Realtime(0.5f);
        }
        if (GameManager.dataSave != null)
        {
            WriteWin(GameManager.dataSave, GameManager.currentLevel, lc?.score ?? 0, stars);
            if (!GameManager.SaveData()) Note("Your progress could not be saved");
        }
        // Set only after the write, and even when saving failed, so a failed save does not hold
        // the player in the dialog.
        canOutScene = true;
        countCrt = null;
    }

    /// <summary>Writes a won attempt into the record: lives back, best score and stars when better, the next level opened, the win streak.</summary>
    public static void WriteWin(DataSaveModule save, int level, int score, int stars)
    {
        // Gives back what LevelControl.Start took for the attempt, capped at heartMax in case
        // lives refilled during play.
        save._heart = Math.Min(save._heart + GameManager.heartNeedToPlayAGame, GameManager.heartMax);
        var stage = DialogKit.StageOf(save, level);
        if (score > stage.bestScore) stage.bestScore = score;
        if (stars > stage.star) stage.star = stars;
        // Winning level 7 with levelMax 7 raises it to 8; replaying level 5 leaves it alone. The
        // step is one level per win.
        if (level >= save.levelMax)
        {
            save.levelMax++;
            GameManager.isOpenNextLevel = true;
        }
        save.winComboCount++;
        if (save.winComboCount > save.maxWinComboCount) save.maxWinComboCount = save.winComboCount;
    }

    public static WinPopup Create(Transform canvas)
    {
        var (root, _, panel) = DialogKit.Root(canvas, "WinPopup", new Vector2(620, 760));
        var d = root.AddComponent<WinPopup>();
        var p = panel.Transform;
        d.board = panel.GameObject;
        d.startPos = panel.Transform.LocalPosition;
        d.levelText = DialogKit.Title(p, "tWinLevel", "Level 1", 350);
        SceneKit.Text(p, "tWinHeadline", "Level complete!", new Vector2(0, 245), new Vector2(540, 60), 42);
        for (int i = 0; i < 3; i++)
        {
            // Gives x of -150, 0 and 150, with the middle star higher and larger. The full star
            // lies exactly over its empty slot, and only the full one joins listStars to be
            // toggled.
            var at = new Vector2((i - 1) * 150, i == 1 ? 125 : 95);
            var size = new Vector2(i == 1 ? 140 : 120, i == 1 ? 140 : 120);
            SceneKit.Image(p, "WinStarSlot" + i, "star_empty", at, size);
            d.listStars.Add(SceneKit.Image(p, "WinStar" + i, "star_full", at, size).GameObject);
        }
        SceneKit.Text(p, "tWinScoreLabel", "Score", new Vector2(0, 10), new Vector2(300, 44), 32);
        d.tScore = SceneKit.Text(p, "tWinScore", "0", new Vector2(0, -40), new Vector2(400, 64), 54);
        DialogKit.Button(p, "bWinReplay", "orange", "Replay", new Vector2(-135, -150), d.Replay, new Vector2(230, 88));
        DialogKit.Button(p, "bWinNext", "green", "Next", new Vector2(135, -150), d.Next, new Vector2(230, 88));
        DialogKit.Button(p, "bWinShare", "blue", "Share", new Vector2(-135, -255), d.ShareScreenShotWithText, new Vector2(210, 72));
        DialogKit.Button(p, "bWinComment", "blue", "Comments", new Vector2(135, -255), d.Comment, new Vector2(210, 72));
        DialogKit.Close(p, "bWinClose", new Vector2(270, 345), d.bCloseClick);
        d.tNote = DialogKit.Note(p, "tWinNote", -330);
        d.winStarEffectPrefap = DialogStarBurst.Create;
        d.built = true;
        foreach (var s in d.listStars) s.SetActive(false);
        root.SetActive(false);
        return d;
    }
}
