/*
 * Runs the sheet where stars earned on a range of map levels open chests, and the popup that shows
 * what a chest gave. MapRewardControl.Create builds one slot per entry of
 * GameManager.listMapRewards and assigns its module, upon which the slot fills itself from the
 * save. Tapping a chest calls GetReward, which marks it in listMapRewardData, adds the items to
 * the save, closes the sheet and opens ShowItemRewardControl; the next tap there sends the icons
 * flying. A chest already opened moves the camera to its first level instead. The popup has to be
 * built first, because Create takes it as an argument.
 */
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>One chest of the map reward sheet: a range of levels, the stars they need, and up to four items.</summary>
public sealed class MapRewardItemPack : Component
{
    /// <summary>
    /// Also sets how many icons the ShowItemRewardControl popup builds. The icon offsets in both
    /// builders are spaced for four, so a change here means revisiting them.
    /// </summary>
    public const int Slots = 4;

    public UIText tStar = null!;
    public UIText tLevel = null!;
    public UIButton bInfo = null!;
    public UIImage iStarBg = null!;
    public UIImage iBox = null!;
    public List<UIImage> listItemIcon = new();
    public List<UIText> listItemQuantityText = new();
    /// <summary>
    /// Counted in Init and compared in GetReward, so stars won later do not open the chest until
    /// Init has run again.
    /// </summary>
    public int starCount;
    public bool isRewarded;
    public GameObject infoBox = null!;

    private MapRewardModule? _mapRewardPack;

    /// <summary>
    /// Assigning the module fills the slot at once through Init, which writes to the widgets;
    /// MapRewardControl.Create therefore assigns it only after Slot has returned with them all set.
    /// </summary>
    public MapRewardModule? mapRewardPack
    {
        get => _mapRewardPack;
        set
        {
            _mapRewardPack = value;
            Init();
        }
    }

    /// <summary>
    /// Recounts the stars when the slot is shown again. With no module assigned yet Init returns at
    /// once, so it does not touch widget fields that are still unset.
    /// </summary>
    protected override void OnEnable() => Init();

    public void Init()
    {
        var pack = _mapRewardPack;
        if (pack == null || GameManager.dataSave == null) return;
        for (int i = 0; i < listItemIcon.Count; i++)
        {
            // Hidden first, so an icon past the end of the reward list, or one whose item is null,
            // stays hidden when the loop moves on.
            listItemIcon[i].GameObject.SetActive(false);
            if (i >= pack.rewardPack.Count || pack.rewardPack[i].item is not { } item) continue;
            listItemIcon[i].GameObject.SetActive(true);
            // Takes the first sprite found: the item table's, the catalog's, or the one the icon
            // already has, so a missing picture does not blank the icon.
            listItemIcon[i].Sprite = ItemDefine.instance?.GetItemSprite(item.type) ?? SpriteCatalog.Find(DefineKeys.Item(item.type)) ?? listItemIcon[i].Sprite;
            listItemQuantityText[i].Text = pack.rewardPack[i].quantity.ToString();
        }
        infoBox.SetActive(false);
        starCount = GameManager.GetTotalStarCount(pack.startLevel, pack.endLevel);
        tStar.Text = starCount + "/" + pack.star;
        tLevel.Text = pack.startLevel + "-" + pack.endLevel;
        var saved = GameManager.dataSave.listMapRewardData;
        // An id outside the saved list reads as not opened; GetReward turns the same ids away
        // before it gives anything.
        isRewarded = pack.id >= 0 && pack.id < saved.Count && saved[pack.id];
        bInfo.GameObject.SetActive(!isRewarded);
        // While Create is still filling the slots locationArrow is not set yet, so the catalog is
        // searched for the same key.
        if (isRewarded && (MapRewardControl.instance?.locationArrow ?? SpriteCatalog.Find(MapRewardControl.LocationArrowKey)) is { } arrow)
        {
            iBox.Sprite = arrow;
            iBox.Size = MapRewardControl.ArrowSize * 1.5f;
        }
    }

    public void InfoClick() => infoBox.SetActive(!infoBox.ActiveSelf);

    /// <summary>
    /// Has three outcomes: an opened chest leads to its levels, one short of stars does nothing,
    /// and otherwise it is paid out. Reaching the exact number of stars is enough, so 15 of 15
    /// opens it.
    /// </summary>
    public void GetReward()
    {
        var pack = _mapRewardPack;
        if (pack == null) return;
        var control = MapRewardControl.instance;
        if (isRewarded)
        {
            FlyToFirstLevel(pack.startLevel);
            control?.Close();
            return;
        }
        if (starCount < pack.star) return;
        var saved = GameManager.dataSave.listMapRewardData;
        if (pack.id < 0 || pack.id >= saved.Count) return; // nowhere to record it: it could be opened forever
        // Marked before the items are added; the single SaveData call below covers both changes.
        saved[pack.id] = true;
        // Without a control there is no popup to fill: the null checks skip the display, but the
        // items still go into the save.
        var shown = control?.showRewardPopup;
        shown?.listItem.Clear();
        foreach (var reward in pack.rewardPack)
        {
            if (reward.item == null) continue;
            // A random reward is drawn once per entry, so its whole quantity goes to one type. The
            // popup is given the drawn item, or the listed one if the lookup finds none.
            var type = reward.item.type == ItemType.IT_RANDOM ? DailyRewardControl.DrawRandomItem() : reward.item.type;
            shown?.listItem.Add(new MapRewardItem { item = GameManager.GetItemViaType(type) ?? reward.item, quantity = reward.quantity });
            GameManager.SetSaveItemQuantity(type, GameManager.GetSaveItemQuantity(type) + reward.quantity);
        }
        // A failed write is only logged; the chest stays marked and the items stay added in
        // memory.
        if (!GameManager.SaveData()) Log.Error("Map reward: the save could not be written");
        Init();
        // The sheet closes before the popup opens, so the pause set by the popup's Init is the
        // last step and closing the sheet cannot undo it.
        control?.Close();
        shown?.Init();
    }

    /// <summary>
    /// Searches the tagged level buttons for the given level and aims the camera at its height.
    /// With no camera or no matching button, the view stays where it is.
    /// </summary>
    private static void FlyToFirstLevel(int level)
    {
        if (WorldCameraBehaviour.instance is not { } cam) return;
        foreach (var o in GameObject.FindGameObjectsWithTag(LevelBtn.TagName))
        {
            if (o.GetComponent<LevelBtn>() is not { } b || b.level != level) continue;
            // The inner Max keeps the upper limit from falling below 6, where Math.Clamp would
            // throw. With maxY 10 and orthoSize 8 the limit would be 2; it becomes 6, and y is 6
            // for any button.
            float y = Math.Clamp(b.Transform.Position.Y, 6f, Math.Max(6f, cam.boundary.maxY - cam.orthoSize));
            cam.targetPosition = new Vector2(0, y);
            // Takes one lerp step towards the target straight away; the target itself stays set on
            // the camera.
            cam.Transform.Position = Vector2.Lerp(cam.Transform.Position, cam.targetPosition, cam.lerpValue);
            return;
        }
    }
}

/// <summary>What a chest gave: shown until the next tap, which sends each item flying to the bag.</summary>
public sealed class ShowItemRewardControl : Component
{
    public List<UIImage> listItemIcon = new();
    public List<UIText> listItemQuantityText = new();
    /// <summary>
    /// Filled by MapRewardItemPack.GetReward before it calls Init, and emptied by Close, so one
    /// chest's items do not show up under the next.
    /// </summary>
    public List<MapRewardItem> listItem = new();

    private int shownFrame = -1;

    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>
    /// Shows the popup above its siblings, stops time and draws listItem into the icons. Entries
    /// beyond the number of icons are not drawn, though GetReward has already added them to the
    /// save.
    /// </summary>
    public void Init()
    {
        GameObject.SetActive(true);
        GameObject.Transform.SetAsLastSibling();
        Time.TimeScale = 0;
        // Remembered so that Update can tell a new tap from the one that led here.
        shownFrame = Time.FrameCount;
        for (int i = 0; i < listItemIcon.Count; i++)
        {
            bool has = i < listItem.Count && listItem[i].item != null;
            listItemIcon[i].GameObject.SetActive(has);
            if (!has) continue;
            var type = listItem[i].item!.type;
            listItemIcon[i].Sprite = ItemDefine.instance?.GetItemSprite(type) ?? SpriteCatalog.Find(DefineKeys.Item(type)) ?? listItemIcon[i].Sprite;
            listItemQuantityText[i].Text = "x" + listItem[i].quantity;
        }
    }

    protected override void Update()
    {
        // The tap that opened the chest does not count.
        if (Input.PointerPressedThisFrame && Time.FrameCount != shownFrame) Close();
    }

    /// <summary>
    /// Launches the flying icons, then empties the list, restarts time and hides the popup. The
    /// effects come first because they need both the list and the icon positions.
    /// </summary>
    public void Close()
    {
        var map = SelectLevelControl.instance;
        // Bounded by both lists, since each effect starts from the icon that showed its item.
        // Without a map no effect is made, but the popup still closes.
        for (int i = 0; i < listItem.Count && i < listItemIcon.Count; i++)
            map?.CreateRewardEffect(map.CanvasToWorld(listItemIcon[i].Transform.Position), listItem[i].item);
        listItem.Clear();
        Time.TimeScale = 1;
        GameObject.SetActive(false);
    }

    public static ShowItemRewardControl Create(Transform parent)
    {
        const string name = "ShowItemRewardPopup";
        var root = MapUi.PopupRoot(parent, name, Vector2.Zero, new Vector2(600, 420));
        var c = root.AddComponent<ShowItemRewardControl>();
        MapUi.Title(root.Transform, name, "YOU GOT", new Vector2(0, 150));
        for (int i = 0; i < MapRewardItemPack.Slots; i++)
        {
            // Steps of 130 from -195 put the four icons at -195, -65, 65 and 195, centred on the
            // popup.
            var icon = SceneKit.Image(root.Transform, "iShowReward" + i, "coin", new Vector2(-195 + i * 130, 10), new Vector2(100, 100));
            c.listItemIcon.Add(icon);
            c.listItemQuantityText.Add(SceneKit.Text(icon.Transform, "tShowReward" + i, "", new Vector2(0, -75), new Vector2(120, 40), 30));
        }
        SceneKit.Text(root.Transform, name + "Hint", "Tap to collect", new Vector2(0, -150), new Vector2(400, 40), 26);
        root.SetActive(false);
        return c;
    }
}

/// <summary>
/// The map reward sheet at the bottom of the map: the chests side by side, three to a page, paged by
/// dragging or the arrows. Shown, it pauses the map.
/// </summary>
public sealed class MapRewardControl : Component
{
    public const string LocationArrowKey = "icon_tick";
    public static readonly Vector2 ArrowSize = new(60, 60);
    public const float PageWidth = 720f;
    public const float SlotWidth = 230f;
    public const int PerPage = 3;
    /// <summary>The content's x on the first page; pages lie every <see cref="PageWidth"/> to the left of it.</summary>
    public const float FirstPageX = 1080f;

    /// <summary>
    /// Set in Awake and cleared in OnDestroy only by the control it still points to, so destroying
    /// an older one does not drop its successor.
    /// </summary>
    private static readonly WorldLocal<MapRewardControl?> current = new();
    public static MapRewardControl? instance { get => current.Value; set => current.Value = value; }

    public List<MapRewardItemPack> listItemPack = new();
    /// <summary>The picture a collected chest shows instead of the chest: tapping it goes to the pack's levels.</summary>
    public Sprite? locationArrow;
    public ShowItemRewardControl showRewardPopup = null!;
    public UIImage leftArrow = null!;
    public UIImage rightArrow = null!;
    public Transform contentRect = null!;
    public bool isDragging;
    public MapPopup board = null!;

    private float dragFrom;
    /// <summary>
    /// Turns true at the end of Create, so enabling the component during the build does not stop
    /// time.
    /// </summary>
    private bool built;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        if (built) Time.TimeScale = 0;
    }

    /// <summary>
    /// Rounds up to whole pages and gives at least one: 7 packs make (7 + 2) / 3 = 3 pages, and
    /// none still make 1.
    /// </summary>
    private int PageCount => Math.Max(1, (VisiblePacks + PerPage - 1) / PerPage);

    private int VisiblePacks => listItemPack.Count(p => p.mapRewardPack != null);

    /// <summary>
    /// The content moves left as pages advance, so the last page has the smallest x: with 3 pages,
    /// 1080 - 2 * 720 = -360.
    /// </summary>
    private float LastPageX => FirstPageX - (PageCount - 1) * PageWidth;

    /// <summary>
    /// Dims the arrows, follows the pointer while a drag lasts, and otherwise eases the content to
    /// the nearest page. A drag begins only with a press inside the sheet, but may then leave it.
    /// </summary>
    protected override void Update()
    {
        float x = contentRect.LocalPosition.X;
        // The arrows show whether there is more to either side.
        Enable(leftArrow, x < FirstPageX - 1);
        Enable(rightArrow, x > LastPageX + 1);

        if (Input.PointerPressedThisFrame && InSheet(Input.PointerScreenPosition))
        {
            isDragging = true;
            dragFrom = Canvas.ScreenToCanvas(Input.PointerScreenPosition).X;
        }
        else if (isDragging && Input.PointerHeld)
        {
            float now = Canvas.ScreenToCanvas(Input.PointerScreenPosition).X;
            DragListView(now - dragFrom);
            // Each frame passes on only the movement since the frame before, so the starting point
            // has to move along with the pointer.
            dragFrom = now;
        }
        else if (isDragging)
        {
            isDragging = false;
            Log.Info("End drag");
        }

        x = contentRect.LocalPosition.X;
        // Pages rest at 1080, 360, -360 and so on, all multiples of 360, so content lying on a
        // page is left alone. On release isDragging is already false here, and easing starts in
        // the same frame.
        if (!isDragging && x % (PageWidth / 2) != 0)
        {
            // Rounds to the nearest page. From x = 500, (500 - 360) / 720 rounds to 0, the target
            // is 360 and the step is -28, giving 472.
            float a = MathF.Round((x - PageWidth / 2) / PageWidth);
            float target = Math.Clamp(a * PageWidth + PageWidth / 2, LastPageX, FirstPageX);
            float step = (target - x) / 5;
            // Steps of a fifth only creep up on the target, so the last half unit is jumped;
            // landing exactly is what makes the remainder test above stop. No delta time is used,
            // so a time scale of 0 does not shrink the step.
            contentRect.LocalPosition = new Vector2(MathF.Abs(target - x) < 0.5f ? target : x + step, contentRect.LocalPosition.Y);
        }
    }

    private static void Enable(UIImage arrow, bool on) => arrow.Color = on ? Color.White : new Color(1, 1, 1, 0.3f);

    /// <summary>
    /// Tests the press against a box in canvas units relative to the sheet's root: 720 wide, from
    /// -640 up to -190, edges excluded.
    /// </summary>
    private bool InSheet(Vector2 screen)
    {
        var p = Canvas.ScreenToCanvas(screen) - Transform.Position;
        return MathF.Abs(p.X) < 360 && p.Y < -190 && p.Y > -640;
    }

    /// <summary>
    /// Lets the content be pulled a third of a page, 240 units, past either end; the easing in
    /// Update brings it back after release.
    /// </summary>
    public void DragListView(float delta)
    {
        float x = Math.Clamp(contentRect.LocalPosition.X + delta, LastPageX - PageWidth / 3, FirstPageX + PageWidth / 3);
        contentRect.LocalPosition = new Vector2(x, contentRect.LocalPosition.Y);
    }

    /// <summary>
    /// Jumps a whole page without easing. The limit makes a tap on the first page harmless, as the
    /// dimmed arrow can still be pressed.
    /// </summary>
    public void PageLeft() => contentRect.LocalPosition = new Vector2(Math.Min(FirstPageX, contentRect.LocalPosition.X + PageWidth), contentRect.LocalPosition.Y);

    public void PageRight() => contentRect.LocalPosition = new Vector2(Math.Max(LastPageX, contentRect.LocalPosition.X - PageWidth), contentRect.LocalPosition.Y);

    public void Close() => board.Close();

    /// <summary>The hidden sheet; its top edge sits at the canvas middle, where a tap above closes it.</summary>
    public static MapPopup Create(Transform parent, ShowItemRewardControl shown)
    {
        const string name = "MapRewardPopup";
        var root = new GameObject(name, parent);
        var dim = SceneKit.Image(root.Transform, name + "Dim", "bg_loading", Vector2.Zero, Canvas.ReferenceSize * 2);
        dim.Color = Color.Black.WithAlpha(0.3f);
        dim.RaycastTarget = true;
        var panel = SceneKit.Image(root.Transform, name + "Panel", "panel_dialog", new Vector2(0, -440), new Vector2(720, 420));
        panel.RaycastTarget = true;
        var popup = root.AddComponent<MapPopup>();
        popup.tTitle = MapUi.Title(root.Transform, name, "MAP REWARDS", new Vector2(0, -250));
        var c = root.AddComponent<MapRewardControl>();
        c.board = popup;
        c.showRewardPopup = shown;
        var content = new GameObject("MapRewardContent", root.Transform);
        content.Transform.LocalPosition = new Vector2(FirstPageX, -460);
        c.contentRect = content.Transform;
        var packs = GameManager.listMapRewards;
        for (int i = 0; i < packs.Count; i++)
        {
            // Offsets cancel the content's own x. Pack 4 is the middle one of the second page:
            // -1080 + 720 + 0 = -360, which lies at the centre when the content is at 360.
            float x = -FirstPageX + (i / PerPage) * PageWidth + (i % PerPage - 1) * SlotWidth;
            var slot = Slot(content.Transform, i, new Vector2(x, 0));
            c.listItemPack.Add(slot);
            // Assigned last, because this runs the slot's Init.
            slot.mapRewardPack = packs[i];
        }
        c.leftArrow = SceneKit.Button(root.Transform, "bMapRewardLeft", SpriteCatalog.RoundButton("back"), null, new Vector2(-320, -460), c.PageLeft, new Vector2(56, 56)).GameObject.GetComponent<UIImage>()!;
        c.rightArrow = SceneKit.Button(root.Transform, "bMapRewardRight", SpriteCatalog.RoundButton("play"), null, new Vector2(320, -460), c.PageRight, new Vector2(56, 56)).GameObject.GetComponent<UIImage>()!;
        c.locationArrow = SpriteCatalog.Find(LocationArrowKey);
        MapUi.CloseButton(root.Transform, name + "Close", new Vector2(320, -250), c.Close);
        c.built = true;
        root.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Builds one chest's widgets under the content and wires its two buttons: the box to
    /// GetReward, the question mark to InfoClick. Texts start empty; Init fills them once the
    /// module is assigned.
    /// </summary>
    private static MapRewardItemPack Slot(Transform parent, int index, Vector2 position)
    {
        var frame = SceneKit.Image(parent, "MapRewardPack" + index, "panel_dialog", position, new Vector2(220, 300));
        frame.Color = new Color(0.85f, 0.8f, 1f);
        var pack = frame.GameObject.AddComponent<MapRewardItemPack>();
        var t = frame.Transform;
        pack.tLevel = SceneKit.Text(t, "tMapRewardLevel" + index, "", new Vector2(0, 120), new Vector2(200, 36), 26);
        pack.iBox = SceneKit.Image(t, "iMapRewardBox" + index, SpriteCatalog.Button("orange"), new Vector2(0, 55), new Vector2(110, 80));
        var box = pack.iBox.GameObject.AddComponent<UIButton>();
        box.Size = pack.iBox.Size;
        box.OnClick += pack.GetReward;
        pack.iStarBg = SceneKit.Image(t, "iMapRewardStarBg" + index, "star_full", new Vector2(-50, -10), new Vector2(36, 36));
        pack.tStar = SceneKit.Text(t, "tMapRewardStar" + index, "", new Vector2(20, -10), new Vector2(120, 36), 26);
        for (int i = 0; i < MapRewardItemPack.Slots; i++)
        {
            var icon = SceneKit.Image(t, "iMapRewardItem" + index + "_" + i, "coin", new Vector2(-78 + i * 52, -75), new Vector2(46, 46));
            pack.listItemIcon.Add(icon);
            pack.listItemQuantityText.Add(SceneKit.Text(icon.Transform, "tMapRewardItem" + index + "_" + i, "", new Vector2(0, -34), new Vector2(60, 26), 18));
        }
        pack.bInfo = SceneKit.Button(t, "bMapRewardInfo" + index, SpriteCatalog.Button("blue"), "?", new Vector2(80, 120), pack.InfoClick, new Vector2(40, 40));
        pack.infoBox = new GameObject("MapRewardInfo" + index, t);
        pack.infoBox.Transform.LocalPosition = new Vector2(0, 190);
        SceneKit.Image(pack.infoBox.Transform, "MapRewardInfoBg" + index, "panel_ribbon", Vector2.Zero, new Vector2(220, 70));
        SceneKit.Text(pack.infoBox.Transform, "MapRewardInfoText" + index, "Earn the stars to open", Vector2.Zero, new Vector2(200, 60), 18);
        pack.infoBox.SetActive(false);
        return pack;
    }
}
