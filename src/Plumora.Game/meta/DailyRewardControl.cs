using System.Collections;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>One day's tile of the daily reward row: its item, how many, and whether it has been taken.</summary>
public sealed class DailyReward : Component
{
    /// <summary>How far the pulse moves per frame: one physics step.</summary>
    public const float PulseStep = 0.02f;
    public const float IconSize = 84f;

    public GameObject iReward = null!;
    public UIImage iItemIcon = null!;
    public UIText tQuantity = null!;
    public ItemType type;
    public int quantity;
    public UIImage effect = null!;

    private bool _isRewarded;
    private bool pulsing;
    private RoutineHandle? pulse;

    public bool isRewarded
    {
        get => _isRewarded;
        set
        {
            _isRewarded = value;
            iReward.SetActive(value);
            if (value) pulsing = false;
        }
    }

    /// <summary>Shows the item's picture and count; the pulse stays clear until this tile is the one to take.</summary>
    public void Init()
    {
        if ((ItemDefine.instance?.GetItemSprite(type) ?? SpriteCatalog.Find(DefineKeys.Item(type))) is { } sprite)
        {
            // Item pictures carry their size in canvas units already: fit them to the tile, keeping their shape.
            iItemIcon.Sprite = sprite;
            float fit = IconSize / MathF.Max(1e-3f, MathF.Max(sprite.Size.X, sprite.Size.Y));
            iItemIcon.Size = sprite.Size * fit;
        }
        tQuantity.Text = "x" + quantity;
        effect.Color = new Color(0, 0, 0, 0);
    }

    /// <summary>Pulses this tile; the popup asks while it is still switching on, so the pulse may wait for that.</summary>
    public void StartEffect()
    {
        pulsing = true;
        if (GameObject.ActiveInHierarchy && pulse is not { IsRunning: true })
            pulse = StartRoutine(ShowEffectCrt(), "DailyReward.ShowEffectCrt");
    }

    protected override void OnEnable()
    {
        if (pulsing && !isRewarded) StartEffect();
    }

    public IEnumerator ShowEffectCrt()
    {
        var on = new Color(1, 1, 1, 0.5f);
        var off = new Color(1, 1, 1, 0);
        while (!iReward.ActiveSelf)
        {
            for (float t = 0; t < 1f && !iReward.ActiveSelf; t += PulseStep)
            {
                effect.Color = Color.Lerp(on, off, t);
                yield return null;
            }
            for (float t = 0; t < 1f && !iReward.ActiveSelf; t += PulseStep)
            {
                effect.Color = Color.Lerp(off, on, t);
                yield return null;
            }
        }
        effect.Color = off;
    }
}

/// <summary>
/// The daily reward popup: one tile per day of a streak. Coming back the next day moves along the row;
/// a missed day or a clock set back starts the streak again from today. The streak lives in the save record.
/// </summary>
public sealed class DailyRewardControl : Component
{
    public const string GetIt = "Get it";
    public const string Ok = "Ok";
    public const string RewardedEvent = "Daily_Rewarded";
    public const float CloseDelaySeconds = 1f;

    private static readonly WorldLocal<DailyRewardControl?> current = new();
    public static DailyRewardControl? instance { get => current.Value; set => current.Value = value; }

    /// <summary>The row shipped with the game: a week of rewards.</summary>
    public static readonly (ItemType type, int quantity)[] DefaultRow =
    {
        (ItemType.IT_GOLD_REWARD, 50),
        (ItemType.IT_BOMB, 1),
        (ItemType.IT_SWITCH, 1),
        (ItemType.IT_GOLD_REWARD, 100),
        (ItemType.IT_COLOR_SWIPER, 1),
        (ItemType.IT_RANDOM, 2),
        (ItemType.IT_GOLD_REWARD, 200),
    };

    public List<DailyReward> listDailyReward = new();
    public int rewardDay;
    public UIText tOk = null!;
    public MapPopup board = null!;

    private RoutineHandle? closing;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        if (listDailyReward.Count > 0 && GameManager.dataSave != null) Open();
    }

    /// <summary>Whole days from the streak's start to now; a damaged start tick cannot overflow it.</summary>
    public static int DayNumber()
    {
        var start = new DateTime(Math.Clamp(GameManager.dataSave.dailyRewardStartTime, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));
        return (int)Math.Clamp((Clock.Now - start).TotalDays, int.MinValue, int.MaxValue);
    }

    /// <summary>Works out today's tile when the popup is shown.</summary>
    public void Open()
    {
        Time.TimeScale = 0;
        var save = GameManager.dataSave;
        int d = DayNumber();
        Log.Info("Total Day : " + d);
        int c = save.dailyRewardDayCount;
        if (d == c)
        {
            rewardDay = d;
        }
        else if (d != c - 1)
        {
            // A missed day, or a clock set back: a new streak from today.
            rewardDay = 0;
            save.dailyRewardDayCount = 0;
            save.dailyRewardStartTime = Clock.Now.Date.Ticks;
        }
        for (int i = 0; i < listDailyReward.Count; i++) listDailyReward[i].isRewarded = i < save.dailyRewardDayCount;
        GameManager.SaveData();

        var tile = OfferedTile();
        if (tile.isRewarded)
        {
            tOk.Text = Ok;
        }
        else
        {
            tOk.Text = GetIt;
            tile.StartEffect();
        }
    }

    private DailyReward OfferedTile()
    {
        if (rewardDay < 0 || rewardDay >= listDailyReward.Count) rewardDay = 0;
        return listDailyReward[rewardDay];
    }

    public void Reward()
    {
        if (listDailyReward.Count == 0) return;
        var tile = OfferedTile();
        if (tile.isRewarded)
        {
            Close();
            return;
        }
        var save = GameManager.dataSave;
        tile.isRewarded = true;
        save.dailyRewardDayCount++;
        tOk.Text = Ok;

        var type = tile.type == ItemType.IT_RANDOM ? DrawRandomItem() : tile.type;
        GameManager.SetSaveItemQuantity(type, GameManager.GetSaveItemQuantity(type) + tile.quantity);

        var map = SelectLevelControl.instance;
        if (map != null)
        {
            map.CreateRewardEffect(map.CanvasToWorld(tile.Transform.Position), GameManager.GetItemViaType(type));
            map.dailyRewardMind.SetActive(false);
        }
        if (!GameManager.SaveData()) Log.Error("Daily reward: the save could not be written");
        KivGame.Get<KivAnalytics>()?.DailyReward();
        closing = StartRoutine(CloseLater(), "DailyRewardControl.CloseLater");
    }

    private IEnumerator CloseLater()
    {
        yield return Wait.Realtime(CloseDelaySeconds);
        Close();
    }

    /// <summary>
    /// A random item for an <see cref="ItemType.IT_RANDOM"/> tile: never a life, and only something the save
    /// record can hold, so the reward is not lost. Falls back to coins if the pictures offer nothing else.
    /// </summary>
    public static ItemType DrawRandomItem()
    {
        int count = ItemDefine.instance?.listItemStruct.Count ?? 0;
        for (int tries = 0; count > 1 && tries < 1000; tries++)
        {
            var type = (ItemType)Rng.Range(0, count - 1);
            if (type is ItemType.IT_ADD_HEART_FULL or ItemType.IT_ADD_HEART_MID or ItemType.IT_ADD_HEART_SMALL or ItemType.IT_RANDOM) continue;
            if (!CanHold(type)) continue;
            return type;
        }
        return ItemType.IT_GOLD_REWARD;
    }

    private static bool CanHold(ItemType type) =>
        type is ItemType.IT_GOLD_REWARD or ItemType.IT_PET_POINT_REWARD
        || GameManager.dataSave?.listItems?.Exists(i => i.type == type) == true;

    public void Close()
    {
        StopRoutine(closing);
        closing = null;
        board.Close();
    }

    /// <summary>The hidden popup on the map's popup canvas, with the shipped row of tiles.</summary>
    public static MapPopup Create(Transform parent) => Create(parent, DefaultRow);

    public static MapPopup Create(Transform parent, IReadOnlyList<(ItemType type, int quantity)> row)
    {
        const string name = "DailyRewardPopup";
        var root = MapUi.PopupRoot(parent, name, Vector2.Zero, new Vector2(620, 760));
        var popup = root.AddComponent<MapPopup>();
        popup.tTitle = MapUi.Title(root.Transform, name, "DAILY REWARD", new Vector2(0, 320));
        var c = root.AddComponent<DailyRewardControl>();
        c.board = popup;
        var t = root.Transform;
        // Four tiles to a row, the last row centred.
        const int perRow = 4;
        for (int i = 0; i < row.Count; i++)
        {
            int r = i / perRow, col = i % perRow;
            int inRow = Math.Min(perRow, row.Count - r * perRow);
            var pos = new Vector2((col - (inRow - 1) / 2f) * 140, 150 - r * 210);
            c.listDailyReward.Add(Tile(t, i, pos, row[i].type, row[i].quantity));
        }
        var ok = SceneKit.Button(t, "bDailyRewardOk", SpriteCatalog.Button("green"), GetIt, new Vector2(0, -280), c.Reward, new Vector2(260, 90));
        c.tOk = ok.GameObject.GetComponentInChildren<UIText>()!;
        MapUi.CloseButton(t, name + "Close", new Vector2(275, 345), c.Close);
        root.SetActive(false);
        return popup;
    }

    private static DailyReward Tile(Transform parent, int index, Vector2 position, ItemType type, int quantity)
    {
        var frame = SceneKit.Image(parent, "DailyReward" + index, "panel_dialog", position, new Vector2(126, 190));
        frame.Color = new Color(0.85f, 0.8f, 1f);
        var tile = frame.GameObject.AddComponent<DailyReward>();
        var ft = frame.Transform;
        tile.effect = SceneKit.Image(ft, "DailyRewardGlow" + index, "panel_dialog", Vector2.Zero, new Vector2(138, 202));
        SceneKit.Text(ft, "DailyRewardDay" + index, "Day " + (index + 1), new Vector2(0, 66), new Vector2(120, 40), 26);
        tile.iItemIcon = SceneKit.Image(ft, "DailyRewardIcon" + index, "coin", new Vector2(0, 4), new Vector2(80, 80));
        tile.tQuantity = SceneKit.Text(ft, "DailyRewardQuantity" + index, "", new Vector2(0, -62), new Vector2(120, 40), 28);
        tile.iReward = SceneKit.Image(ft, "DailyRewardTaken" + index, "icon_tick", new Vector2(30, -20), new Vector2(70, 70)).GameObject;
        tile.type = type;
        tile.quantity = quantity;
        tile.Init();
        tile.isRewarded = false;
        return tile;
    }
}
