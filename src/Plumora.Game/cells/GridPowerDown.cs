/*
 * Runs a blocker through two properties that do their work on assignment: powerDown sets the kind
 * with its starting level and picture, and level takes hits and carries out what follows. After
 * Create the blocker needs gridParent and then powerDown, and Activate lets hits count one frame
 * after Start. A hit that reaches 0 leads to Remove, which frees the cell, or for a nest to the
 * routine that refills it; a flower sends an egg and keeps its level. SubLevel delays a hit, and
 * Move hands the blocker from one cell to another.
 */
using System.Collections;
using System.Numerics;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>
/// A blocker on one cell: a kind and a level (its remaining strength). While it stands the cell
/// takes no piece from gravity or refill; hits lower the level and most kinds go at 0. Flowers and
/// mushroom creators stay for ever, nests refill their eggs, cages hold the piece under them.
/// </summary>
public sealed partial class GridPowerDown : Component
{
    /// <summary>
    /// Marks a blocker whose kind has set no level; Draw also uses it to look up the picture of a
    /// kind without levels.
    /// </summary>
    public const int NoLevel = 9999;

    /// <summary>Drawing order of the blocker picture (and of a nest's egg slots).</summary>
    public const int PictureOrder = 17;

    private PowerDownEnum _powerDown = PowerDownEnum.None;
    private int _level = NoLevel;
    public bool activated;
    /// <summary>
    /// Has to be set before powerDown is assigned, or that setter cannot close the cell to filling.
    /// It is null while the blocker slides between cells.
    /// </summary>
    public Grid? gridParent;
    public List<BirdColor> listMultiColor = new(3);
    public SpriteRenderer render = null!;
    public Animator? ani;

    /// <summary>The goal an egg of this flower is for (null: the boss), set just before the egg is asked for.</summary>
    public Target? flowerEggParent;

    /// <summary>The damage the egg of the last hit deals to the boss or its goal.</summary>
    public int flowerEggDmg;

    private RoutineHandle? popRoutine;

    public static GridPowerDown Create(Grid cell)
    {
        var go = new GameObject("gridPowerDown", cell.Transform);
        go.Transform.LocalPosition = Vector2.Zero;
        var r = go.AddComponent<SpriteRenderer>();
        r.SortingOrder = PictureOrder;
        var pd = go.AddComponent<GridPowerDown>();
        pd.render = r;
        return pd;
    }

    protected override void Awake() => ani = GetComponent<Animator>();

    protected override void Start() => StartRoutine(Activate(), "PowerDownActivate");

    /// <summary>
    /// Until activated is true, level writes only redraw, so a hit in this first frame is dropped.
    /// Writing the level back to itself then redraws the blocker through the normal setter without
    /// the hit burst, as the value has not changed.
    /// </summary>
    private IEnumerator Activate()
    {
        yield return null;
        activated = true;
        // A flower's activation is not a hit: it sends no egg (the goal row may not exist yet).
        if (_powerDown == PowerDownEnum.Flower) Draw(_level);
        else level = _level;
    }

    /// <summary>
    /// The range matches NestColor, which subtracts 10 to get colours 0 to 5.
    /// </summary>
    public static bool isNest(PowerDownEnum kind) => (int)kind >= 10 && (int)kind <= 15;

    private static bool IsCage(PowerDownEnum k) => k == PowerDownEnum.Cage || k == PowerDownEnum.CageDouble;

    private static bool IsMushroom(PowerDownEnum k) => k == PowerDownEnum.MushroomCreator || k == PowerDownEnum.MushroomCreator2;

    /// <summary>Level files use 16..19 for the parts of a big block; they look and behave like one.</summary>
    public static bool IsBigBlock(PowerDownEnum k) => (int)k >= 16 && (int)k <= 20;

    public PowerDownEnum powerDown
    {
        get => _powerDown;
        set
        {
            if (value != PowerDownEnum.None && gridParent != null) gridParent.canFill = false;
            if (BoardLinks.IsSetWin) return;
            _powerDown = value;
            switch (value)
            {
                // Unlike Remove, this path leaves the cell's canFill as it is.
                case PowerDownEnum.None:
                    if (gridParent != null && gridParent.gridPowerDown == this) gridParent.gridPowerDown = null;
                    GameObject.Destroy(GameObject);
                    return;
                // The cases write the _level field, not the property, so giving a blocker its kind
                // never counts as a hit: no score, egg or removal.
                case PowerDownEnum.Stone1: _level = 1; break;
                case PowerDownEnum.Stone2: _level = 2; break;
                case PowerDownEnum.Stone3: _level = 3; break;
                case PowerDownEnum.Stone4: _level = 4; break;
                case PowerDownEnum.Flower:
                case PowerDownEnum.Cage:
                case PowerDownEnum.MushroomCreator:
                case PowerDownEnum.MushroomCreator2:
                    _level = 1;
                    break;
                case PowerDownEnum.CageDouble: _level = 2; break;
                case PowerDownEnum.Cream1:
                case PowerDownEnum.Chocolate1:
                    PlayAnimation();
                    _level = 1;
                    break;
                case PowerDownEnum.Chocolate2:
                    PlayAnimation();
                    _level = 2;
                    break;
                case PowerDownEnum.MultiColor:
                    _level = 3;
                    SetUpMultiColor();
                    break;
                // Kinds not listed, such as the big blocks, keep the level already held, which is
                // NoLevel on a new blocker.
                default:
                    if (isNest(value)) _level = 3;
                    break;
            }
            if (value != PowerDownEnum.MultiColor) ClearPetals();
            // Has to come before Draw: ShowNest creates the egg slots that Draw then fills, and
            // without them no egg would get a picture.
            if (isNest(value)) ShowNest();
            else HideNest();
            Draw(_level);
        }
    }

    /// <summary>Remaining strength. Hits write level - 1; writes before activation only redraw.</summary>
    public int level
    {
        get => _level;
        set
        {
            // Cages can still be broken once the win is set; the other kinds ignore hits from then
            // on.
            if (BoardLinks.IsSetWin && !IsCage(_powerDown)) return;
            // A nest waiting at 0 to refill may be hit again. That writes -1, which is dropped
            // here.
            if (value < 0) return;
            if (IsMushroom(_powerDown)) return;
            var gc = GameplayControl.instance;
            bool started = gc?.isGameStarted ?? false;
            // The written value is not stored, so a flower stays at 1 however often it is hit.
            // Each write after activation asks for an egg, and the squash plays only if the value
            // differs from the level.
            if (_powerDown == PowerDownEnum.Flower)
            {
                if (activated && started) BoardSound.Play(AudioClipType.AC_HIT_FLOWER);
                if (_level != NoLevel && value != _level && activated) PlayAnimation();
                if (!activated)
                {
                    Draw(_level);
                    return;
                }
                SendFlowerEgg();
                return;
            }
            // Skips the burst while the level is still NoLevel. The check needs the old level, so
            // it has to run before the new one is stored.
            if (_level <= NoLevel - 1 && value != _level && activated)
                BoardEffects.Show(BoardEffects.Kind.GridClear, Transform.Position, 2f);
            if (!activated)
            {
                Draw(_level);
                return;
            }
            _level = value;
            // A multi-colour blocker shows its level through its petals, which are recoloured
            // further down.
            if (_powerDown != PowerDownEnum.MultiColor) Draw(value);
            if (value <= 0)
            {
                // A case that breaks goes on to Remove; a nest returns instead, so it keeps its
                // cell.
                switch (_powerDown)
                {
                    case PowerDownEnum.Stone1:
                    case PowerDownEnum.Stone2:
                    case PowerDownEnum.Stone3:
                    case PowerDownEnum.Stone4:
                    case PowerDownEnum.Stone5:
                    case PowerDownEnum.Stone6:
                        if (started) BoardLinks.AddScore(GameManager.EatStonePoint);
                        break;
                    case PowerDownEnum.Cream1:
                        BoardSound.Play(AudioClipType.AC_EAT_CREAM);
                        if (started) BoardLinks.AddScore(GameManager.EatStonePoint);
                        if (gc != null) gc.haveCreamDestroyed = true;
                        break;
                    case PowerDownEnum.Cage:
                    case PowerDownEnum.CageDouble:
                        BoardSound.Play(AudioClipType.AC_CAGE_2);
                        // Cages can fall after the win, so the count for the move checks the win
                        // flag again.
                        if (!BoardLinks.IsSetWin && gc != null) gc.cageCollectInOneMove++;
                        if (started) BoardLinks.AddScore(GameManager.EatCagePoint);
                        break;
                    case PowerDownEnum.Chocolate1:
                        if (started) BoardLinks.AddScore(GameManager.EatChocolate);
                        if (gc != null) gc.haveCreamDestroyed = true;
                        break;
                    default:
                        if (isNest(_powerDown))
                        {
                            // The nest stays at 0 until the routine finds the board at rest,
                            // recolours pieces and writes the level back to 3.
                            StartNestRoutine();
                            return;
                        }
                        break;
                }
                Remove();
                return;
            }
            // Chocolate2 goes from 2 to 1 by turning into Chocolate1, whose setter plays the
            // squash, sets level 1 and redraws. The next hit then takes the Chocolate1 case at 0
            // and scores.
            if (_powerDown == PowerDownEnum.Chocolate2 && value == 1)
            {
                if (gc != null) gc.haveCreamDestroyed = true;
                powerDown = PowerDownEnum.Chocolate1;
            }
            else if (_powerDown == PowerDownEnum.MultiColor)
            {
                BoardSound.Play(AudioClipType.AC_HIT_FLOWER);
                // With 2 left, petals 0 to 5 show the first colour and 6 to 11 the second.
                RecolourPetals(value);
            }
        }
    }

    /// <summary>
    /// Reopens the cell to gravity and refill, but clears its link only if it still points to this
    /// blocker.
    /// </summary>
    private void Remove()
    {
        if (gridParent != null)
        {
            if (gridParent.gridPowerDown == this) gridParent.gridPowerDown = null;
            gridParent.canFill = true;
        }
        GameObject.Destroy(GameObject);
    }

    /// <summary>Waits, then loses one level (combination blasts).</summary>
    public void SubLevel(float time)
    {
        // An inactive blocker loses the hit altogether; it is not kept for later.
        if (!GameObject.ActiveInHierarchy) return;
        StartRoutine(SubLevelRoutine(time), "SubLevel");
    }

    private IEnumerator SubLevelRoutine(float time)
    {
        yield return Wait.Seconds(time);
        // Reads the level after the wait, so two delayed hits on a level of 3 leave 1. Reading it
        // earlier would make both write 2.
        level = _level - 1;
    }

    /// <summary>A special + special blast over this cell: cages and multi-colour blockers do not take it.</summary>
    public void HitByCombination(bool twoRainbows)
    {
        if (IsCage(_powerDown) || _powerDown == PowerDownEnum.MultiColor) return;
        SubLevel(twoRainbows ? 0.2f : 0.4f);
    }

    // ---- flower ---------------------------------------------------------------------------------

    /// <summary>An egg for the boss (when it takes flower eggs and still stands) or the first open flower goal.</summary>
    private void SendFlowerEgg()
    {
        // Clears what the last hit left, so a hit that finds no taker does not keep an old goal or
        // damage.
        flowerEggParent = null;
        flowerEggDmg = 0;
        if (LevelControl.instance is { isBossLevel: true })
        {
            int power = BoardLinks.BossTargetPower((int)TBlockColor.Flower);
            // A negative power means the boss takes no flower egg. On a boss level the hit ends
            // here and does not go on to the goals.
            if (power < 0) return;
            flowerEggDmg = power;
            BoardLinks.FlowerHit(this);
            return;
        }
        var goals = TargetControl.instance?.listTargetObj;
        if (goals == null) return;
        // Looks at the first three goals at most and stops at the first match, so one hit sends
        // one egg. Goal and damage are stored before FlowerHit because it is handed only this
        // blocker.
        for (int i = 0; i < goals.Count && i < 3; i++)
        {
            var goal = goals[i];
            if (goal.target == null || goal.target.blockColor != (int)TBlockColor.Flower || goal.collectionCount <= 0) continue;
            flowerEggParent = goal;
            flowerEggDmg = goal.target.power;
            BoardLinks.FlowerHit(this);
            return;
        }
    }

    // ---- drawing --------------------------------------------------------------------------------

    private void Draw(int lv)
    {
        if (isNest(_powerDown))
        {
            // The nest's own picture is the same at every level; the eggs show the strength. At
            // level 2, slots 0 and 1 hold eggs and slot 2 is empty.
            render.Sprite = GridPowerDownDefine.instance?.GetNestSprite();
            SetNestLevel(_powerDown, lv);
            return;
        }
        var kind = IsBigBlock(_powerDown) ? PowerDownEnum.BigBlock : _powerDown;
        // Kinds without a level of their own show their level-less picture.
        render.Sprite = BoardArt.PowerDown(kind, lv) ?? GridPowerDownDefine.instance?.GetPoweDownSprite(kind, NoLevel);
    }

    /// <summary>Cream, chocolate and flower "animation": a short squash and settle.</summary>
    private void PlayAnimation()
    {
        if (!GameObject.ActiveInHierarchy) return;
        // Stops a squash still running, so that two routines do not write the scale in the same
        // frame.
        if (popRoutine != null) StopRoutine(popRoutine);
        popRoutine = StartRoutine(Pop(), "PowerDownPop");
    }

    /// <summary>
    /// Lasts about a quarter of a second. Halfway, at t = 0.5, s is 1 + 0.18 * 0.75 = 1.135, so the
    /// picture is 1.135 wide and 0.865 high. The scale is worked out afresh each frame, so a
    /// restarted squash does not build on the last one.
    /// </summary>
    private IEnumerator Pop()
    {
        float t = 0f;
        while (t < 1f)
        {
            t += 4f * Time.DeltaTime;
            float s = 1f + 0.18f * MathF.Sin(MathF.Min(t, 1f) * MathF.PI) * (1f - 0.5f * t);
            Transform.LocalScale = new Vector2(s, 2f - s);
            yield return null;
        }
        Transform.LocalScale = Vector2.One;
        popRoutine = null;
    }

    /// <summary>Draws the blocker above the tutorial shade; a nest's eggs stay behind its rim.</summary>
    public void HighlightTutorial()
    {
        render.SortingOrder = 10003;
        // HideNest switches the holder off but keeps it, so being active, not merely existing,
        // marks a nest.
        if (NestObject == null || !NestObject.ActiveSelf) return;
        render.SortingOrder = 10004;
        foreach (var s in nestSprites) s.SortingOrder = 10003;
    }

    /// <summary>Back to the normal drawing order.</summary>
    public void DisableTutorial()
    {
        render.SortingOrder = PictureOrder;
        if (NestObject == null || !NestObject.ActiveSelf) return;
        render.SortingOrder = PictureOrder + 1;
        foreach (var s in nestSprites) s.SortingOrder = PictureOrder;
    }

    // ---- conveyor -------------------------------------------------------------------------------

    /// <summary>Carries the blocker one conveyor step to cell (newX, newY).</summary>
    public void Move(int newX, int newY) => StartRoutine(MoveRoutine(newX, newY), "PowerDownMove");

    private IEnumerator MoveRoutine(int newX, int newY)
    {
        var gc = GameplayControl.instance!;
        // The board is 9 by 9; a target outside 0..8, or an empty place in the grid, leaves the
        // blocker where it is.
        var dest = newX >= 0 && newX <= 8 && newY >= 0 && newY <= 8 ? gc.Grids[newX, newY] : null;
        if (dest == null) yield break;
        gc.isSporterMoving = true;
        Vector2 start = Transform.Position;
        Vector2 end = dest.Transform.Position;
        var old = gridParent;
        // A step of more than one cell is a jump along the belt, for example from its end back to
        // its start. The blocker then starts one unit behind the target instead of sliding across
        // the board: with Rot 0 it enters from the left, and with no known direction it appears in
        // place.
        if (old != null && (Math.Abs(newX - old.x) > 1 || Math.Abs(newY - old.y) > 1))
        {
            int rot = dest.transporter != null ? dest.transporter.Rot : -1;
            var off = rot switch
            {
                0 => new Vector2(-1, 0),
                90 => new Vector2(0, -1),
                180 => new Vector2(1, 0),
                270 => new Vector2(0, 1),
                _ => Vector2.Zero,
            };
            start = end + off;
            Transform.Position = start;
        }
        // The old cell is released before the slide and the new one claimed after it. When
        // blockers follow each other, the cell one leaves is therefore closed again by the one
        // that arrives.
        if (old != null)
        {
            old.canFill = true;
            if (old.gridPowerDown == this) old.gridPowerDown = null;
        }
        // With no parent during the slide, a removal on the way changes no cell.
        gridParent = null;
        float t = 0f;
        while (t < 1f)
        {
            // Takes about half a second; the clamp below keeps the last step from passing the
            // target.
            t += 2f * Time.DeltaTime;
            Transform.Position = Vector2.Lerp(start, end, Math.Min(t, 1f));
            yield return null;
        }
        dest.gridPowerDown = this;
        gridParent = dest;
        Transform.SetParent(dest.Transform, true);
        dest.canFill = false;
        gc.isSporterMoving = false;
    }
}
