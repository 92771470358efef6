using System.Globalization;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>One line of the opening-booster dialog: a booster, its stock and the switch that picks it.</summary>
public sealed class OpeningItem : Component
{
    public ItemType type;
    public UIImage? iItemIcon;
    public UIText? tQuantity;
    public UIText? tDescription;
    public UIToggle? toggle;

    /// <summary>Characters to a line of the description, for its 340-unit box at size 24.</summary>
    public const int DescriptionWidth = 22;

    private int _quantity;

    public int quantity
    {
        get => _quantity;
        set
        {
            _quantity = value;
            if (tQuantity != null) tQuantity.Text = "x" + value.ToString(CultureInfo.InvariantCulture);
            if (GameManager.dataSave != null) GameManager.SetSaveItemQuantity(type, value);
            if (toggle != null)
            {
                if (value <= 0) toggle.IsOn = false;
                toggle.GameObject.SetActive(value > 0);
            }
            if (tDescription != null)
            {
                var item = GameManager.GetItemViaType(type);
                string des = item?.des ?? "";
                // Wrapped to its box: on one line it ran over the booster's icon and out of the dialog.
                tDescription.Text = SceneKit.Wrap(value > 0 ? des : "None left. The shop cannot open here.", DescriptionWidth);
            }
        }
    }

    public bool IsOn => toggle is { IsOn: true } && toggle.GameObject.ActiveSelf && _quantity > 0;

    public void Refresh()
    {
        if (iItemIcon != null) iItemIcon.Sprite = ItemDefine.instance?.GetItemSprite(type) ?? SpriteCatalog.Find(DefineKeys.Item(type));
        quantity = GameManager.dataSave != null ? GameManager.GetSaveItemQuantity(type) : 0;
    }
}

/// <summary>
/// The opening-booster dialog: the boosters switched on are put on the board all at once when it is
/// confirmed. Play stops behind it.
/// </summary>
public sealed class OpeningItemControl : Component
{
    private static readonly WorldLocal<OpeningItemControl?> current = new();
    public static OpeningItemControl? instance { get => current.Value; set => current.Value = value; }

    public readonly List<OpeningItem> listOpeningItems = new();
    public GameObject? bShowOpeningItemPopup;

    /// <summary>Set once the dialog is put together: it is made active and is hidden straight away.</summary>
    public bool built;

    public OpeningItemControl() => instance = this;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        if (!built) return;
        Time.TimeScale = 0f;
        foreach (var line in listOpeningItems) line.Refresh();
    }

    /// <summary>Closes without using anything.</summary>
    public void bCloseClick()
    {
        GameObject.SetActive(false);
        Time.TimeScale = 1f;
    }

    public void bOkClick()
    {
        foreach (var line in listOpeningItems)
            if (line.IsOn) Apply(line);
        GameObject.SetActive(false);
        bShowOpeningItemPopup?.SetActive(false);
        Time.TimeScale = 1f;
    }

    /// <summary>Can this piece become an opening booster's piece?</summary>
    public static bool Eligible(Bird? b) =>
        b != null && b.type != BirdType.BT_EMPTY && b.isNormalType
        && b.type is not (BirdType.BT_NUT or BirdType.BT_FRUIT or BirdType.BT_TIME_BOMB or BirdType.BT_RANDOM_BOX);

    /// <summary>Puts one line's booster on the board; charges it only when it was applied in full.</summary>
    public static bool Apply(OpeningItem line)
    {
        var gc = GameplayControl.instance;
        if (gc == null) return false;
        var cells = new List<Grid>(gc.listAllGrid);
        ShuffleList.Shuffle(cells);
        int moves = 0, bombs = 0, rainbows = 0;
        bool complete = false;
        int level = GameManager.currentLevel;
        foreach (var g in cells)
        {
            var b = g.bird;
            if (Eligible(b))
            {
                switch (line.type)
                {
                    case ItemType.IT_ADD_STEP_5:
                        KivGame.Get<KivAnalytics>()?.UseBooster(ItemControl.Placement, "Add5Step", level);
                        if (LevelControl.instance != null) LevelControl.instance.stepLimit += 5;
                        moves += 5;
                        break;
                    case ItemType.IT_CREATE_RANDOM_BOMB:
                        b!.type = BirdType.BT_BOMB;
                        KivGame.Get<KivAnalytics>()?.UseBooster(ItemControl.Placement, "RandomBomb", level);
                        bombs++;
                        break;
                    case ItemType.IT_CREATE_RANDOM_RAINBOW_BIRD:
                        b!.type = BirdType.BT_RAINBOW;
                        KivGame.Get<KivAnalytics>()?.UseBooster(ItemControl.Placement, "RandomRainbow", level);
                        rainbows++;
                        break;
                }
            }
            // The rainbow is tested with the others, so one made on the last cell is charged too.
            if (moves >= 5 || bombs >= 2 || rainbows >= 1)
            {
                complete = true;
                break;
            }
        }
        if (!complete) return false;
        line.quantity--;
        if (GameManager.dataSave?.listItems is { } items)
            foreach (var s in items)
                if (s.type == line.type) s.totalUseCount++;
        GameManager.SaveData();
        return true;
    }
}
