/*
 * Runs the popup for the player's current mission: what it asks, how far it has come and what it
 * pays. Whenever it is enabled it loads the mission at the save's currentMission index, and Init
 * fills the texts, the bar and rewardList. GameManager.CheckMission decides whether the claim
 * button appears. GetReward pays out rewardList, moves the index on, saves and loads the next
 * mission into the same open popup.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// The missions popup: the one current mission of the list, its progress and what it pays. Shown, it
/// pauses the map. Claiming moves the save record on to the next mission.
/// </summary>
public sealed class MissionControl : Component
{
    public const string AllDone = "All missions done";

    private static readonly WorldLocal<MissionControl?> current = new();
    public static MissionControl? instance { get => current.Value; set => current.Value = value; }

    public UIText tMissionInfo = null!;
    public UIText tMissionDescreption = null!;
    public UIText tMissionPercent = null!;
    public UIText tReward1 = null!;
    public UIText tReward2 = null!;
    public UIImage iMissionPercentBar = null!;
    public UIImage iReward1 = null!;
    public UIImage iReward2 = null!;
    /// <summary>
    /// Null when the saved index lies outside the mission list, which Init shows as all missions
    /// done.
    /// </summary>
    public MissionModule? mission;
    public UIButton bGetReward = null!;
    /// <summary>
    /// Filled by Init and paid out by GetReward. Its insertion order picks the slot: entry 0 goes
    /// to the first icon, entry 1 to the second.
    /// </summary>
    public OrderedDictionary<ItemType, int> rewardList = new();
    public MapPopup board = null!;

    private bool _isMissionCompleted;
    private bool built;

    /// <summary>
    /// Shows the claim button exactly while the value is true, so the button has to exist before
    /// this is set.
    /// </summary>
    public bool isMissionCompleted
    {
        get => _isMissionCompleted;
        set
        {
            _isMissionCompleted = value;
            bGetReward.GameObject.SetActive(value);
        }
    }

    /// <summary>The save record's mission index. Setting it (whatever the value) reloads that mission.</summary>
    public int currentMission
    {
        get => GameManager.dataSave.currentMission;
        set
        {
            int i = GameManager.dataSave.currentMission;
            mission = i >= 0 && i < GameManager.missionList.Count ? GameManager.missionList[i] : null;
            Init(mission);
        }
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Hides the claim button until the mission has been reloaded and checked, since progress may
    /// have changed while the popup was closed. Before Create has finished the widgets are missing,
    /// hence the test of built.
    /// </summary>
    protected override void OnEnable()
    {
        if (!built || GameManager.dataSave == null) return;
        Time.TimeScale = 0;
        isMissionCompleted = false;
        currentMission = GameManager.dataSave.currentMission;
        CheckMission();
    }

    /// <summary>
    /// Writes the goal and progress according to the mission's type, then collects its rewards. The
    /// bar and numbers are for display only; CheckMission decides completion separately.
    /// </summary>
    public void Init(MissionModule? m)
    {
        // Cleared even when there is no mission, so the last one's rewards are neither shown nor
        // paid again.
        rewardList.Clear();
        if (m == null)
        {
            tMissionInfo.Text = AllDone;
            tMissionDescreption.Text = "";
            tMissionPercent.Text = "";
            iMissionPercentBar.FillAmount = 1;
            ShowRewards();
            return;
        }
        var d = GameManager.dataSave;
        switch (m.type)
        {
            case 1:
            {
                var color = (BirdDefine.BirdColor)m.birdId;
                tMissionDescreption.Text = "Collect " + m.birdNeed + " " + color + " bird";
                tMissionInfo.Text = "Collect Bird";
                // Counts only birds cleared since the mission began: with a start value of 40 and
                // 47 cleared now, a need of 10 shows 7/10.
                Progress(ClearedCount(color) - d.missionStartValue, m.birdNeed);
                break;
            }
            case 2:
                tMissionDescreption.Text = "Collect " + m.star + " star in level " + m.level;
                tMissionInfo.Text = "Keep Going";
                // The level is used directly as an index into listStages; one outside the list
                // counts as 0 stars.
                Progress(m.level >= 0 && m.level < d.listStages.Count ? d.listStages[m.level].star : 0, m.star);
                break;
            case 3:
                tMissionDescreption.Text = "Pass level " + m.level;
                tMissionInfo.Text = "Keep Going";
                // The highest level reached is not passed yet, so one is taken off: levelMax 6
                // shows 5 levels passed.
                Progress(d.levelMax - 1, m.level);
                break;
            case 4:
            {
                var item = GameManager.GetItemViaId(m.itemUse);
                tMissionDescreption.Text = " Use " + m.itemUseCount + " item " + (item?.name ?? "");
                tMissionInfo.Text = "Using item";
                // An item id that is not found shows no name and a progress of 0.
                Progress(item == null ? 0 : GameManager.GetItemUsedCount(item.type), m.itemUseCount);
                break;
            }
            case 5:
                tMissionDescreption.Text = "Join tournament";
                tMissionInfo.Text = "Tournament";
                tMissionPercent.Text = d.tournamentCount + "/1";
                // The goal is a single tournament, so the bar is either empty or full, while the
                // text keeps the real count, such as 3/1.
                iMissionPercentBar.FillAmount = Math.Clamp(d.tournamentCount, 0, 1);
                break;
            case 7:
                tMissionDescreption.Text = "Collect " + m.star + " stars";
                tMissionInfo.Text = "Obsessive for star";
                Progress(GameManager.GetTotalStarCount(d.levelMax), m.star);
                break;
        }

        // Gold goes in first, then the item, then pet points. With all three, the two slots show
        // gold and the item, while GetReward still pays the pet points.
        if (m.gold > 0) AddReward(ItemType.IT_GOLD_REWARD, m.gold);
        if (m.itemId >= 0 && GameManager.GetItemViaId(m.itemId) is { } prize) AddReward(prize.type, m.itemQuantity);
        if (m.petPoint > 0) AddReward(ItemType.IT_PET_POINT_REWARD, m.petPoint);
        ShowRewards();
    }

    /// <summary>
    /// Adds to an entry of the same type: 50 gold plus an item prize of 20 of the gold type becomes
    /// one entry of 70.
    /// </summary>
    private void AddReward(ItemType type, int quantity) =>
        rewardList[type] = rewardList.TryGetValue(type, out int had) ? had + quantity : quantity;

    /// <summary>
    /// The text shows the raw numbers, while the bar is kept between 0 and 1; a goal of 0 or less
    /// fills it and avoids a division by zero.
    /// </summary>
    private void Progress(int a, int b)
    {
        tMissionPercent.Text = a + "/" + b;
        iMissionPercentBar.FillAmount = b <= 0 ? 1 : Math.Clamp(a / (float)b, 0, 1);
    }

    private void ShowRewards()
    {
        ShowReward(0, iReward1, tReward1);
        ShowReward(1, iReward2, tReward2);
    }

    /// <summary>
    /// Hides icon and number together when there is no reward at this index, so a mission with one
    /// reward leaves the second slot empty.
    /// </summary>
    private void ShowReward(int index, UIImage icon, UIText text)
    {
        bool has = index < rewardList.Count;
        icon.GameObject.SetActive(has);
        text.GameObject.SetActive(has);
        if (!has) return;
        var (type, quantity) = rewardList.GetAt(index);
        icon.Sprite = ItemDefine.instance?.GetItemSprite(type) ?? SpriteCatalog.Find(DefineKeys.Item(type)) ?? icon.Sprite;
        text.Text = quantity.ToString();
    }

    /// <summary>
    /// A colour without an entry in the save counts as 0.
    /// </summary>
    private static int ClearedCount(BirdDefine.BirdColor color) =>
        GameManager.dataSave.listBirdClearCount.Find(c => c.color == color)?.count ?? 0;

    /// <summary>Whether the current mission is fulfilled; also shows or hides the claim button.</summary>
    public bool CheckMission()
    {
        isMissionCompleted = GameManager.CheckMission();
        return isMissionCompleted;
    }

    /// <summary>
    /// Pays the finished mission and moves on to the next, leaving the popup open. If the mission
    /// is not complete it only closes the popup.
    /// </summary>
    public void GetReward()
    {
        if (!isMissionCompleted)
        {
            Close();
            return;
        }
        // Cleared before anything is paid, which hides the button and keeps a second call from
        // paying the same mission again.
        isMissionCompleted = false;
        var save = GameManager.dataSave;
        var map = SelectLevelControl.instance;
        for (int i = 0; i < rewardList.Count; i++)
        {
            var (type, quantity) = rewardList.GetAt(i);
            // Gold and pet points go straight to their own totals in the save, without a flying
            // icon.
            if (type == ItemType.IT_GOLD_REWARD) { save.coin += quantity; continue; }
            if (type == ItemType.IT_PET_POINT_REWARD) { save.petPoint += quantity; continue; }
            // Drawn before the save entry is looked up, so the quantity and the icon belong to the
            // drawn item.
            if (type == ItemType.IT_RANDOM) type = DailyRewardControl.DrawRandomItem();
            var entry = save.listItems.Find(s => s.type == type);
            // An item without an entry in the save's list is passed over, with neither quantity
            // nor icon.
            if (entry == null) continue;
            entry.quantity += quantity;
            // Only gold can come ahead of an item, so the item lies at index 0 or 1 and its icon
            // flies from the slot that showed it.
            var at = i == 0 ? iReward1 : iReward2;
            map?.CreateRewardEffect(map.CanvasToWorld(at.Transform.Position), GameManager.GetItemViaType(type));
        }

        save.currentMission++;
        // A bird mission counts from the birds of its colour cleared so far.
        int next = save.currentMission;
        // The starting count is taken after the index has moved and before saving, so both are
        // written together. Other mission types keep no starting count and may already be
        // fulfilled when they come up.
        if (next >= 0 && next < GameManager.missionList.Count && GameManager.missionList[next].type == 1)
            save.missionStartValue = ClearedCount((BirdDefine.BirdColor)GameManager.missionList[next].birdId);
        if (!GameManager.SaveData()) Log.Error("Mission reward: the save could not be written");
        // Has to follow the payout loop, because loading the next mission clears rewardList.
        currentMission = save.currentMission;
        // The next mission may already be complete; then the claim button returns and the map's
        // reminder stays on.
        if (!CheckMission() && map != null) map.missionMind.SetActive(false);
    }

    public void Close() => board.Close();

    public static MapPopup Create(Transform parent)
    {
        const string name = "MissionPopup";
        var root = MapUi.PopupRoot(parent, name, Vector2.Zero, new Vector2(560, 640));
        var popup = root.AddComponent<MapPopup>();
        popup.tTitle = MapUi.Title(root.Transform, name, "MISSIONS", new Vector2(0, 260));
        var c = root.AddComponent<MissionControl>();
        c.board = popup;
        var t = root.Transform;
        c.tMissionInfo = SceneKit.Text(t, "tMissionInfo", "", new Vector2(0, 160), new Vector2(480, 50), 36);
        c.tMissionDescreption = SceneKit.Text(t, "tMissionDescreption", "", new Vector2(0, 95), new Vector2(480, 50), 28);
        var frame = SceneKit.Image(t, "MissionBar", "bar_progress_frame", new Vector2(0, 30), new Vector2(400, 36));
        c.iMissionPercentBar = SceneKit.Image(frame.Transform, "iMissionPercentBar", "bar_progress_fill", Vector2.Zero, new Vector2(392, 28));
        c.tMissionPercent = SceneKit.Text(frame.Transform, "tMissionPercent", "", Vector2.Zero, new Vector2(400, 36), 24);
        SceneKit.Text(t, "tMissionRewards", "Reward", new Vector2(0, -40), new Vector2(300, 40), 28);
        c.iReward1 = SceneKit.Image(t, "iMissionReward1", "coin", new Vector2(-110, -110), new Vector2(80, 80));
        c.tReward1 = SceneKit.Text(t, "tMissionReward1", "", new Vector2(-40, -110), new Vector2(100, 50), 32);
        c.iReward2 = SceneKit.Image(t, "iMissionReward2", "coin", new Vector2(60, -110), new Vector2(80, 80));
        c.tReward2 = SceneKit.Text(t, "tMissionReward2", "", new Vector2(130, -110), new Vector2(100, 50), 32);
        c.bGetReward = SceneKit.Button(t, "bMissionGetReward", SpriteCatalog.Button("green"), "GET", new Vector2(0, -220), c.GetReward, new Vector2(240, 84));
        MapUi.CloseButton(t, name + "Close", new Vector2(250, 285), c.Close);
        // Set once all the widgets exist; from then on OnEnable may fill them.
        c.built = true;
        root.SetActive(false);
        return popup;
    }
}
