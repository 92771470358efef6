/*
 * Builds and runs the map's level dialog. Create makes it hidden under a canvas and ties its
 * buttons to Play, ShowComment and Close. Set level before Show: the setter fills the title and
 * stars and records the choice in GameManager.currentLevel, while Show only reveals the dialog and
 * pauses. Play either fades to the play scene or, short of hearts, closes this dialog and opens
 * the map's hearts popup, flagged so that closing it brings this one back.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// The level dialog of the map: the level's number and stars, and Play. Shown, it pauses the map.
/// Play spends no life here; the level takes it when it starts.
/// </summary>
public sealed class SelectLevelPopupControl : Component
{
    public const string PlayScene = "scn_play";

    public GameObject[] stars = new GameObject[3];
    public int star;
    public UIText tTittle = null!;

    private int _level;

    public int level
    {
        get => _level;
        set
        {
            _level = value;
            GameManager.currentLevel = value;
            tTittle.Text = "LEVEL " + value;
            var stages = GameManager.dataSave.listStages;
            // The list is indexed by the level number itself, with no minus one; a number outside
            // it gives 0 stars instead of throwing.
            star = value >= 0 && value < stages.Count ? stages[value].star : 0;
            // With star = 2, pictures 0 and 1 show and picture 2 is hidden, leaving its empty slot
            // visible.
            for (int i = 0; i < stars.Length; i++) stars[i].SetActive(i < star);
        }
    }

    public bool IsShown => GameObject.ActiveSelf;

    public void Show()
    {
        GameObject.SetActive(true);
        Time.TimeScale = 0;
    }

    public void Close()
    {
        Time.TimeScale = 1;
        GameObject.SetActive(false);
    }

    public void Play()
    {
        SoundManager.instance?.PlaySound(AudioClipType.AC_BUTTON);
        if (GameManager.dataSave._heart >= GameManager.heartNeedToPlayAGame)
        {
            Time.TimeScale = 1;
            GameObject.SetActive(false);
            GameManager.currentLevel = level;
            LoadSceneFading.LoadScene(PlayScene);
            return;
        }
        // Close must run before hearts.Show: it sets the time scale to 1, which afterwards would
        // unpause the map behind the popup.
        Close();
        if (SelectLevelControl.instance?.getMoreHeartPopup is { } hearts)
        {
            hearts.Show();
            hearts.isOpenFromLevelPopup = true;
        }
    }

    public void ShowComment()
    {
        SoundManager.instance?.PlaySound(AudioClipType.AC_BUTTON);
        CommentControl.instance?.ShowComment();
    }

    public static SelectLevelPopupControl Create(Transform canvas)
    {
        var root = MapUi.PopupRoot(canvas, "LevelDialog", new Vector2(0, 40), new Vector2(560, 560));
        var dialog = root.AddComponent<SelectLevelPopupControl>();
        dialog.tTittle = MapUi.Title(root.Transform, "LevelDialog", "LEVEL 1", new Vector2(0, 250));
        for (int i = 0; i < 3; i++)
        {
            // The middle star sits 30 higher: (-140, 80), (0, 110), (140, 80).
            var at = new Vector2((i - 1) * 140, i == 1 ? 110 : 80);
            SceneKit.Image(root.Transform, "LevelDialogStarSlot" + i, "star_empty", at, new Vector2(120, 120));
            dialog.stars[i] = SceneKit.Image(root.Transform, "LevelDialogStar" + i, "star_full", at, new Vector2(120, 120)).GameObject;
        }
        SceneKit.Button(root.Transform, "bPlay", SpriteCatalog.Button("green"), "PLAY", new Vector2(0, -90), dialog.Play, new Vector2(300, 100));
        SceneKit.Button(root.Transform, "bComment", SpriteCatalog.Button("blue"), "COMMENTS", new Vector2(0, -205), dialog.ShowComment, new Vector2(260, 80));
        MapUi.CloseButton(root.Transform, "bLevelDialogClose", new Vector2(250, 255), dialog.Close);
        root.SetActive(false);
        return dialog;
    }
}
