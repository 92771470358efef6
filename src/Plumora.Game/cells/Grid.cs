/*
 * Holds one cell's state and turns presses on it into swaps, with GameplayControl as the shared
 * board. After Create, Start runs LinkNeighbours, which fills the neighbour links from
 * GameplayControl.Grids, sets the tile picture and then draws the conveyor. ApplyFlags turns a
 * level value into marks, jelly or a hole, while SetPowerDown and CreateIce attach what lies on
 * the cell. The pointer handlers of all cells share GameplayControl.gridMouseDown: a press stores
 * the cell, entering a neighbour requests the swap, and a release empties it.
 */
using System.Collections;
using System.Numerics;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>
/// One board cell: its piece, its jelly layer and blocker, spawn and exit marks, portal and
/// conveyor links, and the player's presses and drags, which it turns into swap requests.
/// </summary>
public sealed class Grid : Component
{
    public int x;
    public int y;
    public Bird? bird;
    public GridPowerDown? gridPowerDown;
    public GridIce? gridIce;
    public bool canFill = true;
    public bool isHole;
    public bool isGridCreateNewBird;
    public bool isGridCreateNewFruit;
    public bool isGridCreateNewNut;
    public bool isGridCreateRandomBox;
    public bool isGridCreateTimeBomb;
    public bool isGridCreateNewRune;
    public bool isGridCreateWenXiang;
    public bool isGridPortal;
    private bool _isGridPortalOut;
    private bool _isGridPortalIn;
    private bool _isFruitExit;
    public Grid? portalToGrid;
    /// <summary>
    /// Both conveyor links must be in place before LinkNeighbours reaches CreateTransporter, or the
    /// cell gets no conveyor picture.
    /// </summary>
    public Grid? transportToGrid;
    public Grid? transportFromGrid;
    public Transporter? transporter;

    public Grid? gUp, gDown, gLeft, gRight, gUL, gUR, gDL, gDR;
    /// <summary>
    /// The existing up, down, left and right neighbours, without the diagonals. Holes are included,
    /// since a hole keeps its Grid object.
    /// </summary>
    public List<Grid> SatelliteGrids = new(4);

    public SpriteRenderer render = null!;
    public GameObject? portalIn;
    public GameObject? portalOut;
    private GameObject? fruitOut;

    public static Grid Create(Transform parent, Vector2 localPosition, int x, int y)
    {
        var go = new GameObject("grid_" + x + "_" + y, parent);
        go.Transform.LocalPosition = localPosition;
        var render = go.AddComponent<SpriteRenderer>();
        render.SortingOrder = 0;
        // One unit square matches the cell spacing used in Fish.SetPosition, so adjacent colliders
        // meet and a drag passes straight from one cell to the next.
        go.AddComponent<BoxCollider>().Size = Vector2.One;
        var g = go.AddComponent<Grid>();
        g.render = render;
        g.x = x;
        g.y = y;
        return g;
    }

    protected override void Start()
    {
        SatelliteGrids = new List<Grid>(4);
        StartRoutine(LinkNeighbours(), "LinkNeighbours");
    }

    private IEnumerator LinkNeighbours()
    {
        // Cells made later in this frame can still enter the board array during the wait. A link
        // read too early would stay null, because the links are read only once.
        yield return null;
        var gc = GameplayControl.instance!;
        var t = gc.Grids;
        // Row 0 is the top, so up is y - 1. The checks assume indices 0 to 9: y = 8 still links
        // down to row 9, while y = 9 gets null.
        gUp = y > 0 ? t[x, y - 1] : null;
        gDown = y <= 8 ? t[x, y + 1] : null;
        gLeft = x > 0 ? t[x - 1, y] : null;
        gRight = x <= 8 ? t[x + 1, y] : null;
        gUL = x > 0 && y > 0 ? t[x - 1, y - 1] : null;
        gUR = x <= 8 && y > 0 ? t[x + 1, y - 1] : null;
        gDL = x > 0 && y <= 8 ? t[x - 1, y + 1] : null;
        gDR = x <= 8 && y <= 8 ? t[x + 1, y + 1] : null;
        if (gUp != null) SatelliteGrids.Add(gUp);
        if (gDown != null) SatelliteGrids.Add(gDown);
        if (gLeft != null) SatelliteGrids.Add(gLeft);
        if (gRight != null) SatelliteGrids.Add(gRight);
        SetBorder();
        yield return null;
        CreateTransporter();
    }

    /// <summary>Starts the background set-up: the cell picture of the level's type.</summary>
    public void SetBorder() => StartRoutine(BorderInit(), "BorderInit");

    private IEnumerator BorderInit()
    {
        // Cell (2, 3) sums to 5, which is odd, so it takes sprSubGrid, or sprGrid when there is no
        // second tile. Without a background the sprite is set to null.
        int type = BoardLinks.LevelType(GameManager.currentLevel);
        var bg = GameBackgroundDefine.instance?.GetBackgroundViaType(type);
        // Alternate two tiles so the board reads as a checker.
        render.Sprite = (x + y) % 2 == 0 ? bg?.sprGrid : bg?.sprSubGrid ?? bg?.sprGrid;
        yield return Wait.Seconds(0.2f);
    }

    /// <summary>Applies the level file's flag set of this cell (0 makes a hole).</summary>
    public void ApplyFlags(int v)
    {
        // The flags are tested one by one, so a single value can give a cell several marks. A flag
        // that is not set leaves the cell's present state alone.
        if (v == 0) CreateHole();
        if (GameManager.CheckGridFlag(v, GridFlag.Jelly)) CreateIce(1);
        if (GameManager.CheckGridFlag(v, GridFlag.JellyDouble)) CreateIce(2);
        if (GameManager.CheckGridFlag(v, GridFlag.Birth)) isGridCreateNewBird = true;
        // This only acts on a piece already standing here, so the flags have to be applied after
        // the board's pieces are placed.
        if (GameManager.CheckGridFlag(v, GridFlag.NotGenerateCap)) bird?.Clear(0.01f, false, false);
        if (GameManager.CheckGridFlag(v, GridFlag.GiftExit)) isFruitExit = true;
        if (GameManager.CheckGridFlag(v, GridFlag.RuneBirth)) isGridCreateNewRune = true;
        if (GameManager.CheckGridFlag(v, GridFlag.GiftBirth)) isGridCreateNewFruit = true;
        if (GameManager.CheckGridFlag(v, GridFlag.Portal)) isGridPortal = true;
        if (GameManager.CheckGridFlag(v, GridFlag.PortalStart)) isGridPortalOut = true;
        if (GameManager.CheckGridFlag(v, GridFlag.PortalEnd)) isGridPortalIn = true;
        if (GameManager.CheckGridFlag(v, GridFlag.NutBirth)) isGridCreateNewNut = true;
        if (GameManager.CheckGridFlag(v, GridFlag.RandomBoxBirth)) isGridCreateRandomBox = true;
        if (GameManager.CheckGridFlag(v, GridFlag.TimeBombBirth)) isGridCreateTimeBomb = true;
        if (GameManager.CheckGridFlag(v, GridFlag.WenXiangBirth)) isGridCreateWenXiang = true;
    }

    public bool isGridPortalIn
    {
        get => _isGridPortalIn;
        set
        {
            _isGridPortalIn = value;
            // Setting true again keeps the existing marker instead of stacking a second one.
            if (value) portalIn ??= Marker("portal_in", new Vector2(0f, 0.6f));
            else DestroyMarker(ref portalIn);
        }
    }

    public bool isGridPortalOut
    {
        get => _isGridPortalOut;
        set
        {
            _isGridPortalOut = value;
            if (value) portalOut ??= Marker("portal_out", new Vector2(0f, -0.5f));
            else DestroyMarker(ref portalOut);
        }
    }

    public bool isFruitExit
    {
        get => _isFruitExit;
        set
        {
            _isFruitExit = value;
            if (value && fruitOut == null) fruitOut = Marker("mark_fruit_exit", new Vector2(0f, -0.9f));
        }
    }

    private GameObject Marker(string key, Vector2 offset)
    {
        var go = new GameObject(key, Transform);
        go.Transform.LocalPosition = offset;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = BoardArt.Named(key);
        r.SortingOrder = 16;
        return go;
    }

    /// <summary>
    /// Takes the field by reference to null it along with the object; otherwise the ??= in the
    /// setters would keep the destroyed marker and never make a new one.
    /// </summary>
    private static void DestroyMarker(ref GameObject? marker)
    {
        if (marker == null) return;
        GameObject.Destroy(marker);
        marker = null;
    }

    /// <summary>Puts a blocker on the cell; a piece under anything but a cage is cleared at once.</summary>
    public void SetPowerDown(PowerDownEnum kind)
    {
        if (kind == PowerDownEnum.None)
        {
            // None only drops the link: it destroys no blocker object and leaves the piece alone.
            gridPowerDown = null;
            return;
        }
        if (bird != null && kind != PowerDownEnum.Cage && kind != PowerDownEnum.CageDouble) bird.Clear(0f, false, false);
        // The new blocker replaces whatever link the cell had, which is why BossSkillEffect checks
        // that gridPowerDown is null before calling.
        var pd = GridPowerDown.Create(this);
        gridPowerDown = pd;
        pd.gridParent = this;
        pd.powerDown = kind;
    }

    /// <summary>Lays a jelly layer of one or two levels on the cell.</summary>
    public void CreateIce(int level)
    {
        var ice = GridIce.Create(this);
        gridIce = ice;
        ice.gridFather = this;
        ice.iceLevel = level;
    }

    /// <summary>Takes the cell out of the playing field; its piece goes to the pool.</summary>
    public void CreateHole()
    {
        var gc = GameplayControl.instance!;
        if (bird != null)
        {
            bird.Transform.Position = GameplayControl.PoolPosition;
            // Pooled pieces stand on no cell.
            bird.X = -1;
            bird.Y = -1;
            // The check keeps a piece from entering the pool twice, where one piece could then be
            // given to two cells.
            if (!gc.listPool.Contains(bird)) gc.listPool.Add(bird);
        }
        bird = null;
        canFill = false;
        // Only the picture is switched off. The object stays in the board array, so neighbours
        // still link to it and must look at isHole or canFill.
        render.Enabled = false;
        isHole = true;
    }

    /// <summary>Conveyor picture for a track cell (both links set).</summary>
    public void CreateTransporter()
    {
        // A cell with just one of the two links, such as the end of an open track, gets no
        // picture.
        if (transportFromGrid == null || transportToGrid == null) return;
        transporter = Transporter.Create(this);
        transporter.SetTransport(this, transportFromGrid, transportToGrid);
    }

    /// <summary>Clears the cell's piece without effects after a delay.</summary>
    public void Clear(float time) => StartRoutine(ClearRoutine(time), "GridClear");

    private IEnumerator ClearRoutine(float time)
    {
        yield return Wait.Seconds(time);
        // The piece is looked up after the wait, so whichever piece stands here by then is
        // cleared, not necessarily the one present at the call.
        if (bird == null) yield break;
        bird.Clear(time, false, false);
        var gc = GameplayControl.instance!;
        if (!gc.listPool.Contains(bird)) gc.listPool.Add(bird);
        bird = null;
    }

    // ---- input ----------------------------------------------------------------------------------

    protected override void OnPointerDown()
    {
        var gc = GameplayControl.instance;
        if (gc == null) return;
        // An active booster takes the press before the pause and movement checks, and such a press
        // never begins a drag.
        if (BoardLinks.IsBoosterActive)
        {
            if (bird == null) BoardLinks.HideUseItemPopup();
            else ProcessMethod();
            return;
        }
        // A drag begins only at normal time scale on a settled board, with no other cell held.
        if (Time.TimeScale != 1f || BoardLinks.IsNoticeShowing || gc.gridMouseDown != null || gc.isCleaning
            || gc.dropRoutine != null || gc.haveBirdMoving())
            return;
        if (BoardLinks.StepLimit > 0 && !BoardLinks.IsSetWin) gc.gridMouseDown = this;
    }

    protected override void OnPointerUp()
    {
        var gc = GameplayControl.instance;
        if (gc != null) gc.gridMouseDown = null;
    }

    /// <summary>
    /// The board is checked again because it may have started dropping since the press. A refused
    /// entry keeps the hold, so a later entry can still swap. The tag text has to equal
    /// BossSkillEffect.SceneTag, or missiles would stop blocking swaps.
    /// </summary>
    protected override void OnPointerEnter()
    {
        var gc = GameplayControl.instance;
        if (gc == null || Time.TimeScale != 1f) return;
        var held = gc.gridMouseDown;
        if (held == null || held == this || gc.dropRoutine != null || !gc.isSatelliteGrid(this, held) || !gc.canSwap) return;
        // A boss skill or a nest is changing the board: keep holding.
        if (GameObject.AnyWithTag("BossSkillEffect") || GameObject.AnyWithTag("NestEffect")) return;
        gc.Swap(this, held, true);
        // Letting go here limits a drag to one swap: dragging from (3, 4) over (4, 4) to (5, 4)
        // swaps only the first pair.
        gc.gridMouseDown = null;
    }

    /// <summary>Runs the active cell booster (bomb, switch, colour swiper) on this cell.</summary>
    public void ProcessMethod() => BoardLinks.RunCellBooster(this);
}
