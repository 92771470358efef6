/*
 * Runs the medals popup, where each medal pays coins tier by tier as the player's count reaches
 * its goals. MedalControl.Create builds an empty, hidden popup; the first time it is enabled with
 * save data loaded, Build adds a row per entry of GameManager.listMedals. Each Medal reads its
 * tier from the save, shows progress towards that tier's goal and pays it in GetReward. A row
 * whose tiers are used up hides itself, and Layout then closes the gap.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>One medal's row: its current tier's goal, the player's count, the coins it pays and the claim button.</summary>
public sealed class Medal : Component
{
    public static readonly Color Dim = new(0.5f, 0.5f, 0.5f, 1f);

    public UIText tGoldQuantity = null!;
    public UIText tName = null!;
    public UIText tGetIt = null!;
    public UIText tPercent = null!;
    public UIImage iPercentBar = null!;
    public UIImage iGoldItem = null!;
    public UIButton bGetIt = null!;
    public List<UIImage> listStars = new();
    /// <summary>
    /// Index of the tier being worked on, counted from 0; it equals the number of tiers already
    /// paid.
    /// </summary>
    public int level;
    /// <summary>
    /// Count as last read by InitMedal. GetReward tests this copy, so what can be claimed matches
    /// what the row shows.
    /// </summary>
    public int goalCollected;

    /// <summary>Set when every tier has been paid: the list drops the row.</summary>
    public bool IsFinished { get; private set; }

    private MedalModule? _medal;

    /// <summary>
    /// Loads the tier from the save before drawing, because both Init methods depend on level. The
    /// row's widgets must exist by then.
    /// </summary>
    public MedalModule? medal
    {
        get => _medal;
        set
        {
            _medal = value;
            if (value == null) return;
            level = GameManager.GetMedalLevel(value.id);
            InitMedal();
            InitStar();
        }
    }

    /// <summary>
    /// Reads the count again each time the row is shown. The stars need no redraw, as they follow
    /// level, which changes here only in the setter and GetReward, and both call InitStar.
    /// </summary>
    protected override void OnEnable()
    {
        if (_medal == null) return;
        iGoldItem.Sprite = ItemDefine.instance?.GetItemSprite(ItemType.IT_GOLD_REWARD) ?? iGoldItem.Sprite;
        InitMedal();
    }

    /// <summary>
    /// A tier needs both a goal and a reward, so the shorter of the two lists decides how many can
    /// be paid.
    /// </summary>
    private bool HasTier => _medal != null && level >= 0 && level < _medal.goal.Count && level < _medal.reward.Count;

    /// <summary>
    /// Draws the current tier, or marks the row finished and hides it when there is none.
    /// </summary>
    public void InitMedal()
    {
        if (_medal == null) return;
        if (!HasTier)
        {
            // All tiers paid, or no save entry to record a tier in (it could be claimed forever).
            IsFinished = true;
            GameObject.SetActive(false);
            return;
        }
        int goal = _medal.goal[level];
        tName.Text = _medal.info.Replace("???", goal.ToString());
        tGoldQuantity.Text = "x" + _medal.reward[level];
        goalCollected = GameManager.MedalValue(_medal.id);
        // A goal of 0 or less gives a full bar and avoids dividing by zero. 7 of 20 fills 0.35; 25
        // of 20 stops at 1, while the text still reads 25 / 20.
        iPercentBar.FillAmount = goal <= 0 ? 1 : Math.Clamp(goalCollected / (float)goal, 0, 1);
        tPercent.Text = goalCollected + " / " + goal;
        // The button is only tinted, not disabled; GetReward itself refuses a tap that comes too
        // early.
        var tint = goalCollected >= goal ? Color.White : Dim;
        foreach (var image in bGetIt.GameObject.GetComponentsInChildren<UIImage>(true)) image.Color = tint;
    }

    public void InitStar()
    {
        for (int i = 0; i < listStars.Count; i++)
        {
            // Shows one star per tier, up to the six that were built, so a medal with three goals
            // shows three.
            listStars[i].GameObject.SetActive(_medal == null || i < _medal.goal.Count);
            // The tier in progress is lit as well: at level 0 one star is bright, at level 2 three
            // are.
            listStars[i].Color = i <= level ? Color.White : Dim;
        }
    }

    /// <summary>
    /// Pays one tier per tap. The count is not reduced here, so with goals of 10 and 50 and a count
    /// that reads 60, two taps in a row pay both.
    /// </summary>
    public void GetReward()
    {
        if (!HasTier || goalCollected < _medal!.goal[level]) return;
        // Paid before level goes up, since the reward is looked up by the tier just reached.
        GameManager.dataSave.coin += _medal.reward[level];
        level++;
        GameManager.SetMedalLevel(_medal.id, level);
        InitMedal();
        InitStar();
        // InitMedal may just have hidden this row, so the rows below have to move up.
        MedalControl.instance?.Layout();
    }
}

/// <summary>The medals popup: one row per medal of the table, in table order. Shown, it pauses the map.</summary>
public sealed class MedalControl : Component
{
    public const float RowHeight = 84f;
    public const float TopRowY = 440f;
    public const int MaxStars = 6;

    private static readonly WorldLocal<MedalControl?> current = new();
    public static MedalControl? instance { get => current.Value; set => current.Value = value; }

    /// <summary>The rows, in table order; finished ones are hidden and skipped by <see cref="Layout"/>.</summary>
    public List<Medal> listview = new();
    public MapPopup board = null!;

    private Transform? rows;
    /// <summary>
    /// Stays false while there is no save data, so OnEnable tries the build again the next time the
    /// popup is shown.
    /// </summary>
    private bool built;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Does nothing while Create is still at work, because rows is set only after the component has
    /// been added.
    /// </summary>
    protected override void OnEnable()
    {
        if (rows == null) return;
        if (!built && GameManager.dataSave != null) Build();
        Layout();
    }

    private void Build()
    {
        built = true;
        for (int i = 0; i < GameManager.listMedals.Count; i++)
        {
            var row = Row(rows!, i);
            listview.Add(row);
            // Comes after the row is built, as the setter draws it. A medal already finished hides
            // its row here but stays in the list.
            row.medal = GameManager.listMedals[i];
        }
    }

    /// <summary>Stacks the rows still in the list from the top.</summary>
    public void Layout()
    {
        // With rows 84 apart the first three lie at 440, 356 and 272; a skipped row uses up no
        // height.
        float y = TopRowY;
        foreach (var row in listview)
        {
            if (row.IsFinished) continue;
            row.Transform.LocalPosition = new Vector2(0, y);
            y -= RowHeight;
        }
    }

    /// <summary>
    /// Recounts the completed medals and updates the map's reminders before closing, so they go
    /// away once the count is 0. Time is restarted last, after the board has closed.
    /// </summary>
    public void Close()
    {
        int n = GameManager.CountMedalCompleted();
        if (SelectLevelControl.instance is { } map)
        {
            map.menuMind.SetActive(n > 0);
            map.medalMind.SetActive(n > 0);
            map.tMedalMindCount.Text = n.ToString();
        }
        board.Close();
        Time.TimeScale = 1;
    }

    public static MapPopup Create(Transform parent)
    {
        const string name = "MedalPopup";
        var root = MapUi.PopupRoot(parent, name, Vector2.Zero, new Vector2(680, 1180));
        var popup = root.AddComponent<MapPopup>();
        popup.tTitle = MapUi.Title(root.Transform, name, "MEDALS", new Vector2(0, 540));
        var rowsGo = new GameObject("MedalRows", root.Transform);
        var c = root.AddComponent<MedalControl>();
        c.board = popup;
        c.rows = rowsGo.Transform;
        MapUi.CloseButton(root.Transform, name + "Close", new Vector2(300, 560), c.Close);
        root.SetActive(false);
        return popup;
    }

    private static Medal Row(Transform parent, int index)
    {
        // Six units shorter than the row spacing, which leaves a thin gap between neighbours.
        var bg = SceneKit.Image(parent, "Medal" + index, "panel_dialog", Vector2.Zero, new Vector2(640, RowHeight - 6));
        bg.Color = new Color(0.85f, 0.8f, 1f);
        var row = bg.GameObject.AddComponent<Medal>();
        var t = bg.Transform;
        row.tName = SceneKit.Text(t, "tMedalName" + index, "", new Vector2(-105, 16), new Vector2(400, 34), 20);
        for (int s = 0; s < MaxStars; s++)
            row.listStars.Add(SceneKit.Image(t, "MedalStar" + index + "_" + s, "star_full", new Vector2(-285 + s * 24, -20), new Vector2(22, 22)));
        var frame = SceneKit.Image(t, "MedalBar" + index, "bar_progress_frame", new Vector2(-20, -20), new Vector2(220, 24));
        row.iPercentBar = SceneKit.Image(frame.Transform, "iMedalBar" + index, "bar_progress_fill", Vector2.Zero, new Vector2(214, 18));
        row.iPercentBar.FillMethod = FillMethod.Horizontal;
        row.tPercent = SceneKit.Text(frame.Transform, "tMedalPercent" + index, "", Vector2.Zero, new Vector2(220, 24), 18);
        row.iGoldItem = SceneKit.Image(t, "iMedalGold" + index, "coin", new Vector2(130, 0), new Vector2(44, 44));
        row.tGoldQuantity = SceneKit.Text(t, "tMedalGold" + index, "", new Vector2(188, 0), new Vector2(80, 40), 24);
        row.bGetIt = SceneKit.Button(t, "bMedalGetIt" + index, SpriteCatalog.Button("green"), "Get it", new Vector2(272, 0), row.GetReward, new Vector2(100, 54));
        // The label is created inside SceneKit.Button, so it is fetched from the button's
        // children.
        row.tGetIt = row.bGetIt.GameObject.GetComponentInChildren<UIText>()!;
        return row;
    }
}
