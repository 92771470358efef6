using System.Globalization;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;
using Plumora.Game.Scenes;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>
/// The offer shown when the moves run out with goals left, or when a time bomb reaches zero: one
/// booster (or a rewarded video) for five more moves or five more turns on every time bomb, or give
/// up. Taken once per attempt; the game stays frozen while it shows.
/// </summary>
public sealed class NoMoreMoveControl : DialogBase
{
    public const int ExtraMoves = 5;
    public const int ExtraTimeBombTurns = 5;
    public const string MoveInfo = "No more move , get 5 move";
    public const string TimeBombInfo = "add 5 times";

    private static readonly WorldLocal<NoMoreMoveControl?> current = new();
    public static NoMoreMoveControl? instance { get => current.Value; set => current.Value = value; }

    public UIImage iItemIcon = null!;
    public UIButton bBuy = null!;
    public UIButton bClose = null!;
    public UIButton bFree = null!;
    public UIText tBuy = null!;
    public bool isUse = true;
    public UIText tInfo = null!;
    public UIText? tStock;
    public UIText? tTitle;

    private NomoreMoveType _type = NomoreMoveType.NMM_MOVE;
    private NomoreMoveType? pendingType;

    public NomoreMoveType type
    {
        get => _type;
        set
        {
            _type = value;
            Init();
        }
    }

    /// <summary>The booster this offer spends.</summary>
    public ItemType Item => _type == NomoreMoveType.NMM_TIME_BOMB ? ItemType.IT_ADD_TIME_TO_TIMEBOMB_5 : ItemType.IT_ADD_STEP_5;

    public NoMoreMoveControl() => instance = this;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows the offer for a reason (the board's time bombs, or the moves running out).</summary>
    public void Show(NomoreMoveType why)
    {
        if (IsShown) return; // the first reason stands until the player answers
        if (LevelControl.instance is { isSetWin: true }) return; // the attempt is already decided
        pendingType = why;
        GameObject.SetActive(true);
    }

    public void Init()
    {
        if (!built) return;
        tInfo.Text = _type == NomoreMoveType.NMM_TIME_BOMB ? TimeBombInfo : MoveInfo;
        int stock = GameManager.dataSave != null ? GameManager.GetSaveItemQuantity(Item) : 0;
        if (stock > 0)
        {
            iItemIcon.Sprite = SpriteCatalog.Get(DefineKeys.Item(Item));
            tBuy.Text = "Use";
            isUse = true;
            bFree.GameObject.SetActive(false);
            if (tStock != null) tStock.Text = "x" + stock.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            bFree.GameObject.SetActive(true);
            iItemIcon.Sprite = SpriteCatalog.Get(DefineKeys.Item(ItemType.IT_GOLD_REWARD));
            tBuy.Text = "Buy";
            isUse = false;
            if (tStock != null) tStock.Text = "";
        }
    }

    protected override void OnEnable()
    {
        if (!built) return;
        _type = pendingType ?? NomoreMoveType.NMM_MOVE;
        pendingType = null;
        if (tTitle != null) tTitle.Text = DialogKit.LevelTitle();
        Time.TimeScale = 0f;
        Init();
    }

    protected override void Update()
    {
        // Whatever else unpauses, the board stays frozen while the offer waits for an answer.
        Time.TimeScale = 0f;
    }

    public void Buy()
    {
        PlayButton();
        if (!isUse)
        {
            if (!DialogLinks.Services.OpenShop()) Note("The shop cannot open here");
            return;
        }
        var lc = LevelControl.instance;
        if (lc == null) return;
        if (_type == NomoreMoveType.NMM_MOVE) lc.stepLimit += ExtraMoves;
        int stock = GameManager.GetSaveItemQuantity(Item);
        GameManager.SetSaveItemQuantity(Item, Math.Max(0, stock - 1));
        lc.isUseMoreMove = true;
        Close();
    }

    /// <summary>The reward of a rewarded video watched to the end: the offer without spending a booster.</summary>
    public void UseNoMoreMove()
    {
        if (!IsShown) return;
        var lc = LevelControl.instance;
        if (lc == null) return;
        if (_type == NomoreMoveType.NMM_MOVE) lc.stepLimit += ExtraMoves;
        lc.isUseMoreMove = true;
        Close();
    }

    public void ShowRewardVideoAd()
    {
        PlayButton();
        if (KivGame.Get<KivAds>() is not { } ads || !ads.ShowRewardedAd()) Note("No video available");
    }

    /// <summary>Closes the offer: taken, the time bombs get their turns; declined, they explode and the level is lost.</summary>
    public void Close()
    {
        Time.TimeScale = 1f;
        GameObject.SetActive(false);
        var lc = LevelControl.instance;
        if (lc == null) return;
        var bombs = TimeBombs();
        if (lc.isUseMoreMove)
        {
            if (_type != NomoreMoveType.NMM_TIME_BOMB) return;
            foreach (var b in bombs)
            {
                b.timeBombValue += ExtraTimeBombTurns;
                b.StopWarningEffect();
            }
            return;
        }
        foreach (var b in bombs)
        {
            BoardEffects.Show(BoardEffects.Kind.Bomb, b.Transform.Position, 1f);
            b.Clear(0f, false, false);
        }
        lc.SetLose();
    }

    /// <summary>Declining: the close button's operation.</summary>
    /// <summary>
    /// Takes the offer away without an answer: the level was won while it waited (a goal landed
    /// after the last move), so there is nothing left to offer and play must go on to the win.
    /// </summary>
    public void Dismiss()
    {
        if (!IsShown) return;
        Time.TimeScale = 1f;
        GameObject.SetActive(false);
    }

    public void GiveUp()
    {
        PlayButton();
        Close();
    }

    private static List<Bird> TimeBombs()
    {
        var list = new List<Bird>();
        var gc = GameplayControl.instance;
        if (gc == null) return list;
        foreach (var g in gc.listAllGrid)
            if (g.bird is { IsDestroyed: false, type: BirdType.BT_TIME_BOMB, IsOnBoard: true } b) list.Add(b);
        return list;
    }

    public static NoMoreMoveControl Create(Transform canvas)
    {
        var (root, _, panel) = DialogKit.Root(canvas, "NoMoreMovePopup", new Vector2(600, 700));
        var d = root.AddComponent<NoMoreMoveControl>();
        var p = panel.Transform;
        d.board = panel.GameObject;
        d.startPos = panel.Transform.LocalPosition;
        d.tTitle = DialogKit.Title(p, "tNoMoreMoveTitle", "Level 1", 330);
        d.tInfo = SceneKit.Text(p, "tInfo", MoveInfo, new Vector2(0, 200), new Vector2(540, 70), 38);
        d.iItemIcon = SceneKit.Image(p, "iItemIcon", DefineKeys.Item(ItemType.IT_ADD_STEP_5), new Vector2(0, 60), new Vector2(150, 150));
        d.tStock = SceneKit.Text(p, "tStock", "", new Vector2(80, 0), new Vector2(100, 50), 34);
        d.bBuy = DialogKit.Button(p, "bBuy", "green", "Use", new Vector2(0, -90), d.Buy);
        d.tBuy = d.bBuy.GameObject.GetComponentInChildren<UIText>()!;
        d.bFree = DialogKit.Button(p, "bFree", "blue", "Watch video", new Vector2(0, -195), d.ShowRewardVideoAd, new Vector2(280, 80));
        d.bClose = DialogKit.Button(p, "bClose", "red", "Give up", new Vector2(0, -290), d.GiveUp, new Vector2(220, 76));
        d.tNote = DialogKit.Note(p, "tNoMoreMoveNote", -370);
        d.built = true;
        root.SetActive(false);
        return d;
    }
}
