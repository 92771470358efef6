/*
 * Draws one level button on the map and answers taps on it. Create builds it with digits and stars
 * hidden; Start then compares its level with the save's levelMax to choose the face. Start also
 * launches InitCamera, which a frame later may move the camera and create a barrier, and which in
 * turn launches SetBlockByBarrier to hide levels beyond the lowest barrier. The save record must
 * be loaded before Start runs, as it is read without a null check.
 */
using System.Collections;
using System.Numerics;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>The stars over a level button: the first <see cref="star"/> of them are shown.</summary>
public sealed class LevelBtnStar : Component
{
    public List<GameObject> starList = new();
    private int _star;

    public int star
    {
        get => _star;
        set
        {
            _star = value;
            // A value of 2 shows the first two stars and hides the third; 0 or less hides them
            // all, and a value above the count shows them all. Stars must be in starList before
            // this is set.
            for (int i = 0; i < starList.Count; i++) starList[i].SetActive(i < value);
        }
    }
}

/// <summary>
/// One level on the map. Its face tells passed, current and locked levels apart; a tap on an unlocked
/// level opens the level dialog (or, the first time on level 15, hands out the gift).
/// </summary>
public sealed class LevelBtn : Component
{
    public const string TagName = "LevelBtn";
    public const int GiftLevel = 15;
    public const string GiftText = "You rewarded a RainbowBomb . Use it in the openning game";

    public int level;
    public Number number = null!;
    public LevelBtnStar star = null!;
    public SpriteRenderer render = null!;

    protected override void Start()
    {
        var save = GameManager.dataSave;
        star.star = StarsOf(level);

        var map = SelectLevelControl.instance;
        if (level == save.levelMax)
        {
            // Without a map, or without its picture, the button keeps the face Create gave it.
            render.Sprite = map?.spr_bt_current ?? render.Sprite;
            ShowNumberAndStars();
        }
        else if (level < save.levelMax)
        {
            render.Sprite = map?.spr_bt_passed ?? render.Sprite;
            ShowNumberAndStars();
        }
        else
        {
            // Digits and stars stay hidden here, as Create left them.
            render.Sprite = map?.spr_bt_lock ?? render.Sprite;
        }

        GameObject.Name = "Level_" + level;
        // Runs after the face is chosen, because only then are the digits of an unlocked level
        // active; a locked button skips this.
        if (number.GameObject.ActiveInHierarchy) number.number = level;
        StartRoutine(InitCamera(), "LevelBtn.InitCamera");
    }

    private void ShowNumberAndStars()
    {
        number.GameObject.SetActive(true);
        star.GameObject.SetActive(true);
    }

    private static int StarsOf(int level)
    {
        var stages = GameManager.dataSave.listStages;
        // The level is the index into the stage list; a level with no record yet counts as 0
        // stars.
        return level >= 0 && level < stages.Count ? stages[level].star : 0;
    }

    private IEnumerator InitCamera()
    {
        yield return null;
        var save = GameManager.dataSave;
        var cam = WorldCameraBehaviour.instance;
        float y = Transform.Position.Y;
        if (level == SelectLevelControl.NewestLevelOnMap(save) && cam != null)
        {
            // Near the bottom of the map the camera rests at a fixed height instead of centring on
            // the button.
            if (y < 7)
            {
                cam.JumpTo(new Vector2(0, 6));
            }
            else
            {
                // Half the view is kept below the upper boundary: with maxY 30 and orthoSize 6 the
                // camera stops at 24. The floor of 0 matters because Math.Clamp throws when its
                // maximum is below its minimum.
                float top = Math.Max(0, cam.boundary.maxY - cam.orthoSize);
                cam.JumpTo(new Vector2(0, Math.Clamp(y, 0, top)));
            }
        }

        if (GameManager.mapBlockerDic.TryGetValue(level, out var blocker))
        {
            var barrier = BarrierBlocker.Create(Transform.Position + new Vector2(-1, 1));
            barrier.mapBlocker = blocker;
        }

        StartRoutine(SetBlockByBarrier(), "LevelBtn.SetBlockByBarrier");
    }

    // Levels past the lowest closed barrier stay out of sight until it opens.
    private IEnumerator SetBlockByBarrier()
    {
        // The second frame of waiting lets buttons that started together pass their barrier
        // creation first, so the lowest barrier is read after that.
        yield return null;
        // The comparison is strict: with the lowest barrier at level 20, button 20 stays visible
        // and 21 is hidden.
        if (GameManager.minBarrierBlocker is { } min && min.mapBlocker.level < level) GameObject.SetActive(false);
    }

    protected override void OnPointerUp()
    {
        // A tap is a press and release on the same button.
        if (Input.OverlapPoint(Input.PointerWorldPosition)?.GameObject != GameObject) return;
        Tap();
    }

    public void Tap()
    {
        var map = SelectLevelControl.instance;
        var save = GameManager.dataSave;
        // Any time scale but 1 blocks the tap, so a popup that pauses the map, such as the bag,
        // also stops its buttons.
        if (map == null || map.IsLevelDialogShown || Time.TimeScale != 1 || level > save.levelMax) return;

        if (level == GiftLevel && GiftPending(save))
        {
            map.ShowLevelRewardItemPopup(GiftText, ItemType.IT_CREATE_RANDOM_RAINBOW_BIRD);
            // Marking and saving the gift makes the next tap on this level go on to the level
            // dialog; this tap returns without opening it.
            save.levelRewarded[GiftLevel] = 1;
            GameManager.SaveData();
            return;
        }
        map.SetLevel(Transform.Position + new Vector2(0, 1), level);
    }

    /// <summary>
    /// A missing or too short array counts as no gift pending, which also keeps Tap from writing
    /// outside it.
    /// </summary>
    private static bool GiftPending(DataSaveModule save) =>
        save.levelRewarded != null && save.levelRewarded.Length > GiftLevel && save.levelRewarded[GiftLevel] == 0;

    /// <summary>A button with its face, digits, three stars and collider (hidden digits and stars, as placed in the editor).</summary>
    public static LevelBtn Create(Transform parent, int level, Vector2 localPosition)
    {
        var go = new GameObject("LevelBtn", parent) { Tag = TagName };
        go.Transform.LocalPosition = localPosition;
        var btn = go.AddComponent<LevelBtn>();
        // Start takes the face, digits, stars and object name from this, so it must be set before
        // Start runs.
        btn.level = level;
        btn.render = go.AddComponent<SpriteRenderer>();
        btn.render.Sprite = MapArt.Pick(MapArt.ButtonLocked, "missing");
        btn.render.Size = new Vector2(1f, 1f);
        btn.render.SortingOrder = 5;
        go.AddComponent<BoxCollider>().Size = new Vector2(1f, 1f);

        btn.number = Number.Create(go.Transform, new Vector2(0, -0.02f), 7, 0.75f);
        btn.number.GameObject.SetActive(false);

        var stars = new GameObject("Stars", go.Transform);
        stars.Transform.LocalPosition = new Vector2(0, 0.55f);
        btn.star = stars.AddComponent<LevelBtnStar>();
        for (int i = 0; i < 3; i++)
        {
            // The three stars are centred on the button, at x -0.3, 0 and 0.3, and are added left
            // to right, the order in which they light up.
            var s = new GameObject("Star" + i, stars.Transform);
            // The middle star sits a little higher, like a crown.
            s.Transform.LocalPosition = new Vector2((i - 1) * 0.3f, i == 1 ? 0.08f : 0f);
            var r = s.AddComponent<SpriteRenderer>();
            r.Sprite = MapArt.Star;
            r.Size = new Vector2(0.32f, 0.32f);
            r.SortingOrder = 8;
            btn.star.starList.Add(s);
            s.SetActive(false);
        }
        stars.SetActive(false);
        return btn;
    }
}
