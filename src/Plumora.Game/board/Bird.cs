/*
 * Holds the state, look and motion of one piece on a 9 by 9 board. The type and colour setters
 * store their value and then rebuild sprites, layers and overlays, so the renderers and body must
 * be assigned before either is written. Move queues waypoints for a single walking routine, which
 * updates X and Y on each arrival and ends in EndMove, where a landing sets the controller's match
 * timer. Transport carries a piece one conveyor step and also hands it from cell to cell in Grids.
 * The cosmetic routines share the body's scale, position and tilt, so whichever writes last in a
 * frame wins.
 */
using System.Collections;
using System.Numerics;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>One waypoint of a piece's path.</summary>
public readonly struct BirdPosition
{
    /// <summary>
    /// Column and row as used to index Grids, not a world position; MoveRoutine2 converts them
    /// through GetGridPosition.
    /// </summary>
    public readonly int x;
    public readonly int y;

    public BirdPosition(int x, int y)
    {
        this.x = x;
        this.y = y;
    }
}

/// <summary>
/// One board piece. Writing <see cref="type"/> or <see cref="color"/> is the one place its look is
/// rebuilt, so the rest of the board turns a piece into something else by writing those two.
/// Pieces are never destroyed during a level: cleared ones are parked in the controller's pool.
/// </summary>
public sealed partial class Bird : Component
{
    /// <summary>Random-box outcomes in value order; the unweighted draw indexes it.</summary>
    public static readonly AvailableRandBoxType[] ListAvailableRandBoxType = BuildRandBoxList();

    // Per-colour eye offsets so the eyes sit on each bird's face.
    private static readonly Vector2[] EyeOffsets =
    {
        new(0.008f, 0.153f), new(0f, 0.102f), new(0.008f, 0.098f),
        new(0f, 0.085f), new(0f, 0.018f), new(-0.022f, 0.23f),
    };

    /// <summary>
    /// Set on the field, not through the property, so no look is built until type or color is first
    /// written.
    /// </summary>
    private BirdType _type = BirdType.BT_EMPTY;
    private BirdColor _color = BirdColor.BC_0;
    private int _hp;
    private int _timeBombValue;

    /// <summary>
    /// Minus one means not placed: IsOnBoard is false, so portal, conveyor, neighbour and vibrate
    /// logic skip the piece. During a walk X and Y name the last waypoint reached, not the one
    /// being approached.
    /// </summary>
    public int X = -1;
    public int Y = -1;
    /// <summary>
    /// ApplyType puts this back to BT_NORMAL for every type it handles except fruit, fish and rune,
    /// so a value meant to last must be written after type, not before.
    /// </summary>
    public BirdType specialType = BirdType.BT_NORMAL;
    public bool isSwap;
    /// <summary>
    /// True from the moment a waypoint is queued until EndMove or StopMove, and also while a
    /// conveyor step slides the piece.
    /// </summary>
    public bool isMoving;
    /// <summary>
    /// Waypoints of the current walk in travel order. Reached ones stay in the list until the walk
    /// ends, so Move also compares new waypoints with them. Nine is only the starting capacity.
    /// </summary>
    public readonly List<BirdPosition> moveList = new(9);

    /// <summary>Digit display of a time bomb; exists only on time bombs.</summary>
    public BirdNumber? timeBombNum;
    /// <summary>Rune overlay of a rune piece.</summary>
    public GameObject? rune;

    /// <summary>
    /// The three renderers are used without null checks by ApplyType and ApplyColor, so whoever
    /// builds the piece must assign them first.
    /// </summary>
    public SpriteRenderer render = null!;
    public SpriteRenderer specialRender = null!;
    public SpriteRenderer eyeRender = null!;
    public Animator? ani;

    public RoutineHandle? moveRoutine;
    public RoutineHandle? clearRoutine;
    public RoutineHandle? warningEffect;
    public RoutineHandle? dropEffect;
    public RoutineHandle? vibrateRoutine;
    private RoutineHandle? eyeRoutine;
    private RoutineHandle? hintRoutine;
    private RoutineHandle? changeRoutine;

    /// <summary>The body picture's object: squash, tilt and wobble act on it, not on the piece.</summary>
    public Transform body = null!;

    /// <summary>
    /// Whether the current type has eyes at all. It is kept apart from eyeRender.Enabled because
    /// SetVisible turns the renderer off for a while and needs to know whether to turn it on again.
    /// </summary>
    private bool eyesShown = true;
    private bool clearThisBird;
    private bool clearing;

    private static AvailableRandBoxType[] BuildRandBoxList()
    {
        // Entry i is the enum value i, for 0 to 18. The length must follow the enum if outcomes
        // are added or removed.
        var list = new AvailableRandBoxType[19];
        for (int i = 0; i < list.Length; i++) list[i] = (AvailableRandBoxType)i;
        return list;
    }

    public BirdType type
    {
        get => _type;
        set
        {
            // Stored before ApplyType runs, because that method may write color, and ApplyColor
            // picks the picture from _type. There is no check for an equal value: writing the same
            // type again rebuilds the look and, for specials, replays the change effect.
            _type = value;
            ApplyType(value);
        }
    }

    public BirdColor color
    {
        get => _color;
        set
        {
            _color = value;
            ApplyColor(value);
        }
    }

    public int hp
    {
        get => _hp;
        set
        {
            _hp = value;
            // Only a nut shows its hit points, and its pictures count from zero: hp 3 draws index
            // 2, hp 1 draws index 0, and hp 0 keeps the last picture. Write type before hp, since
            // becoming a nut draws the general nut picture over this one.
            if (_type == BirdType.BT_NUT && value > 0) render.Sprite = BoardArt.BirdByHp(BirdType.BT_NUT, value - 1);
        }
    }

    /// <summary>
    /// Moves left on a time bomb. Harmless on any other piece: the end-of-move countdown writes it
    /// on every piece and only those with a digit display react.
    /// </summary>
    public int timeBombValue
    {
        get => _timeBombValue;
        set
        {
            // The digits are created when type becomes BT_TIME_BOMB, so the count has to be
            // written after the type; an earlier write is dropped.
            if (timeBombNum == null) return;
            _timeBombValue = value;
            timeBombNum.number = value;
            // Values 3, 2, 1 and 0 all come through here, but ShowWarningEffect leaves a running
            // flash alone, so the pulse does not restart at each countdown. Zero then also runs
            // the bomb out.
            if (value <= 3) ShowWarningEffect();
            if (value == 0) TimeBombRanOut();
        }
    }

    /// <summary>Not a special piece (types 2..6).</summary>
    public bool isNormalType => !IsSpecial(_type);

    /// <summary>
    /// A range test that relies on the enum keeping line, bomb, cross bomb and rainbow next to each
    /// other. isNormalType is its negation, so it is also true for fruit, nuts, gifts and the like,
    /// not just BT_NORMAL.
    /// </summary>
    public static bool IsSpecial(BirdType t) => t >= BirdType.BT_LINE_H && t <= BirdType.BT_RAINBOW;

    /// <summary>Line, square bomb or cross bomb: the specials that fire an area when cleared.</summary>
    public static bool IsAreaSpecial(BirdType t) => t >= BirdType.BT_LINE_H && t <= BirdType.BT_CROSS_BOMB;

    /// <summary>
    /// The flag alone is not enough: once a clear routine exists, the piece counts as clearing only
    /// while that routine runs.
    /// </summary>
    public bool IsClearing => clearing && (clearRoutine == null || clearRoutine.IsRunning);

    public bool IsOnBoard => X >= 0 && X <= 8 && Y >= 0 && Y <= 8;

    protected override void Start() => StartEyeAnimation();

    // ---- look -------------------------------------------------------------------------------

    private void ApplyType(BirdType value)
    {
        switch (value)
        {
            case BirdType.BT_NORMAL:
                ShowEyes(true);
                specialType = BirdType.BT_NORMAL;
                render.Sprite = BoardArt.BirdBody(BirdType.BT_NORMAL, _color);
                PlainLayers();
                break;
            case BirdType.BT_LINE_H:
            case BirdType.BT_LINE_V:
            case BirdType.BT_BOMB:
            case BirdType.BT_CROSS_BOMB:
                // Started for each write of a special type. GrowAndSpin keeps setting the
                // overlay's rotation from _type while it plays, so its angles for the two lines
                // must agree with the ones set below.
                ChangeEffect();
                ShowEyes(true);
                specialType = BirdType.BT_NORMAL;
                SpecialLayers();
                render.Sprite = BoardArt.BirdBody(value, _color);
                specialRender.Sprite = BoardArt.BirdBody(value, BirdColor.BC_ALL);
                // Switched on only when there is an overlay picture for this type, as
                // SpecialLayers sets the order but not the visibility.
                specialRender.Enabled = specialRender.Sprite != null;
                if (value == BirdType.BT_LINE_H) specialRender.Transform.LocalRotation = 90f;
                else if (value == BirdType.BT_LINE_V) specialRender.Transform.LocalRotation = 0f;
                DestroyRune();
                break;
            case BirdType.BT_RAINBOW:
                ChangeEffect();
                ShowEyes(false);
                // Each write of BT_RAINBOW adds one to the per-move count, except once the level
                // is marked as won.
                if (!BoardLinks.IsSetWin && GameplayControl.instance != null)
                    GameplayControl.instance.rainbowCollectInOneMove++;
                specialType = BirdType.BT_NORMAL;
                // Goes through the setter, so ApplyColor runs in the middle of this case with
                // _type already set to rainbow.
                color = BirdColor.BC_ALL;
                render.Sprite = BoardArt.BirdBody(BirdType.BT_RAINBOW, BirdColor.BC_ALL);
                DestroyRune();
                SpecialLayers();
                specialRender.Enabled = false;
                break;
            case BirdType.BT_FRUIT:
                ShowEyes(false);
                // A fruit draws its own colour, replacing whatever the piece had. ApplyColor skips
                // the body picture for fruit, so the next line has to draw it.
                color = (BirdColor)Rng.Range(0, 2);
                render.Sprite = BoardArt.BirdBody(BirdType.BT_FRUIT, _color);
                PlainLayers();
                break;
            // Keeps whatever picture and layers the piece had; only leftover bomb digits are
            // removed after the switch.
            case BirdType.BT_FISH:
                break;
            case BirdType.BT_RUNE:
                ShowEyes(true);
                // The body of a rune piece is the plain bird of its colour; what marks it as a
                // rune is the overlay that BuildRune puts on top.
                render.Sprite = BoardArt.BirdBody(BirdType.BT_NORMAL, _color);
                PlainLayers();
                BuildRune();
                break;
            case BirdType.BT_GIFT:
            case BirdType.BT_RANDOM_BOX:
                ShowEyes(false);
                specialType = BirdType.BT_NORMAL;
                render.Sprite = BoardArt.BirdBody(value, _color);
                PlainLayers();
                break;
            case BirdType.BT_TIME_BOMB:
                ShowEyes(false);
                specialType = BirdType.BT_NORMAL;
                render.Sprite = BoardArt.BirdBody(value, _color);
                PlainLayers();
                // Writing the time bomb type again keeps the existing digits and their count.
                if (timeBombNum == null)
                {
                    timeBombNum = BirdNumber.Create(body);
                    timeBombNum.Transform.LocalScale = new Vector2(0.8f, 0.8f);
                }
                break;
            case BirdType.BT_NUT:
                ShowEyes(false);
                color = BirdColor.BC_ALL;
                specialType = BirdType.BT_NORMAL;
                render.Sprite = BoardArt.BirdBody(BirdType.BT_NUT, BirdColor.BC_ALL);
                PlainLayers();
                break;
        }
        // Only time bombs carry digits; a reused piece must not keep them.
        if (value != BirdType.BT_TIME_BOMB && timeBombNum != null) DestroyTimeBombNumber();
    }

    private void ApplyColor(BirdColor value)
    {
        // Fruit keeps its picture here because ApplyType draws it itself. A rune needs two
        // pictures renewed, the plain body and the overlay, while other types have one picture per
        // type and colour.
        if (_type != BirdType.BT_FRUIT)
        {
            if (_type == BirdType.BT_RUNE)
            {
                render.Sprite = BoardArt.BirdBody(BirdType.BT_NORMAL, value);
                BuildRune();
            }
            else
            {
                render.Sprite = BoardArt.BirdBody(_type, value);
            }
        }
        // EyeOffsets has six entries, one for each of BC_0 to BC_5, so the check also keeps the
        // index in range. For any other colour the eye stays where it was.
        if (value >= BirdColor.BC_0 && value <= BirdColor.BC_5)
        {
            eyeRender.Transform.LocalPosition = EyeOffsets[(int)value];
            eyeRender.Sprite = BoardArt.BirdEye(value, BirdEyeType.BY_OPEN);
        }
    }

    private void PlainLayers()
    {
        // Eyes lie over the body and the special overlay goes beneath it. The rune overlay uses
        // 12, just above these eyes.
        render.SortingOrder = 10;
        eyeRender.SortingOrder = 11;
        specialRender.SortingOrder = 9;
        specialRender.Enabled = false;
        specialRender.Transform.LocalRotation = 0f;
    }

    private void SpecialLayers()
    {
        // The same stacking as PlainLayers raised by three, so even the lowest layer of a special,
        // 12, is drawn over a plain neighbour's eyes at 11 when it swells beyond its cell.
        render.SortingOrder = 13;
        eyeRender.SortingOrder = 14;
        specialRender.SortingOrder = 12;
    }

    private void ShowEyes(bool show)
    {
        eyesShown = show;
        eyeRender.Enabled = show;
    }

    private void BuildRune()
    {
        // The overlay object is made once and reused; later calls, such as a colour change, only
        // swap its sprite below.
        if (rune == null)
        {
            rune = new GameObject("rune", body);
            rune.Transform.LocalPosition = new Vector2(0f, 0.1f);
            var r = rune.AddComponent<SpriteRenderer>();
            r.SortingOrder = 12;
            var anim = rune.AddComponent<RuneAnimation>();
            anim.birdParent = this;
        }
        rune.GetComponent<SpriteRenderer>()!.Sprite = BoardArt.BirdBody(BirdType.BT_RUNE, _color);
    }

    private void DestroyRune()
    {
        if (rune == null) return;
        GameObject.Destroy(rune);
        // Forgetting the destroyed object lets BuildRune make a new one if the piece becomes a
        // rune again.
        rune = null;
    }

    private void DestroyTimeBombNumber()
    {
        if (timeBombNum == null) return;
        GameObject.Destroy(timeBombNum.GameObject);
        timeBombNum = null;
        // Written to the field because timeBombNum is already null, so the setter would ignore it
        // and a reused piece would keep the old count.
        _timeBombValue = 0;
        StopWarningEffect();
    }

    /// <summary>Shows the eyes open or closed (the rune overlay and blink use it).</summary>
    internal void SetEyes(BirdEyeType eye)
    {
        // Changes only the sprite, never the renderer's visibility, so a blink cannot reveal eyes
        // that the type hides.
        if (_color >= BirdColor.BC_0 && _color <= BirdColor.BC_5) eyeRender.Sprite = BoardArt.BirdEye(_color, eye);
    }

    internal bool EyesShown => eyesShown;

    // ---- time bomb --------------------------------------------------------------------------

    private void TimeBombRanOut()
    {
        // While the extra-move offer has not been used, the bomb stays on the board at zero and
        // the offer is shown instead. Otherwise it explodes, clears itself and loses the level.
        if (!BoardLinks.IsUseMoreMove)
        {
            BoardLinks.ShowNoMoreMove(NomoreMoveType.NMM_TIME_BOMB);
            return;
        }
        BoardEffects.Show(BoardEffects.Kind.Bomb, Transform.Position, 1f);
        Clear(0f, false, false);
        BoardLinks.SetLose();
    }

    // ---- walking ----------------------------------------------------------------------------

    /// <summary>Queues one waypoint and starts walking. isJump: a fall or refill (not a swap).</summary>
    public void Move(int newX, int newY, float time, bool isJump)
    {
        isMoving = true;
        // A cell already in the current walk is not queued twice, whether it is still ahead or
        // already passed.
        for (int i = 0; i < moveList.Count; i++)
            if (moveList[i].x == newX && moveList[i].y == newY) return;
        moveList.Add(new BirdPosition(newX, newY));
        // A running walk picks the new waypoint up by itself, since its loop reads Count on each
        // pass. Its isJump stays the one given by the call that started it.
        if (moveRoutine is { IsRunning: true }) return;
        moveRoutine = StartRoutine(MoveRoutine2(isJump), "MoveRoutine2");
    }

    private IEnumerator MoveRoutine2(bool isJump)
    {
        isMoving = true;
        if (isJump) body.LocalScale = new Vector2(0.8f, 1.1f);
        var gc = GameplayControl.instance!;
        for (int i = 0; i < moveList.Count; i++)
        {
            var wp = moveList[i];
            // X is still the previous waypoint here, so the tilt is chosen anew for each leg: 45
            // when the column grows, -45 when it shrinks and 0 for a straight fall.
            body.LocalRotation = wp.x > X ? 45f : wp.x < X ? -45f : 0f;
            Vector2 start = Transform.Position;
            Vector2 end = gc.GetGridPosition(wp.x, wp.y);
            // When the cell being left is a portal leading to this waypoint, the piece does not
            // slide across the board. It is put one unit above the exit and falls into it. Swaps
            // never take this path.
            if (isJump && IsOnBoard)
            {
                var from = gc.Grids[X, Y];
                var exit = from?.portalToGrid;
                if (exit != null && exit.x == wp.x && exit.y == wp.y)
                {
                    start = end + new Vector2(0f, 1f);
                    Transform.Position = start;
                }
            }
            float t = 0f;
            while (true)
            {
                // A leg takes about 1/13 of a second whatever its length. At 60 frames a second t
                // grows by roughly 0.217, so the fifth step passes 1 and snaps the piece to the
                // exact end.
                t += Time.DeltaTime * 13f;
                if (t >= 1f)
                {
                    Transform.Position = end;
                    // The logical cell changes only on arrival. The walk does not touch Grids, so
                    // cell ownership has to be handled by the caller.
                    X = wp.x;
                    Y = wp.y;
                    break;
                }
                Transform.Position = Vector2.Lerp(start, end, t);
                yield return null;
            }
        }
        EndMove(isJump);
    }

    private void EndMove(bool isJump)
    {
        body.LocalRotation = 0f;
        var gc = GameplayControl.instance!;
        if (isJump)
        {
            // Fruit sounds at once, while other pieces only set a shared timer, so several landing
            // together rewrite one value instead of each playing a sound.
            if (_type == BirdType.BT_FRUIT) BoardSound.Play(AudioClipType.AC_FRUIT_DROP);
            else gc.playDropSoundTimer = 0.1f;
            // Also brings the body back from the stretched 0.8 by 1.1 falling shape, as the bounce
            // ends at scale one.
            StartDropBounce();
            gc.checkMatchTimer = 0.05f;
        }
        moveList.Clear();
        isMoving = false;
        // Drop the handle before a possible exit clear, which stops any running walk.
        moveRoutine = null;
        // Only a fruit that has fallen or refilled into an exit cell leaves the board; swapping
        // one in does not count. It is sent to the goals and cleared, but scores only once the
        // game has started.
        if (isJump && _type == BirdType.BT_FRUIT && IsOnBoard)
        {
            var g = gc.Grids[X, Y];
            if (g != null && g.isFruitExit)
            {
                CreateTarget();
                Clear(0f, false, false);
                gc.checkMatchTimer = 0.05f;
                if (gc.isGameStarted) BoardLinks.AddScore(GameManager.FruitDropDown);
            }
        }
        isMoving = false;
    }

    public void StopMove()
    {
        // X and Y keep the last waypoint reached and the position is not snapped, so a piece
        // stopped between cells stays there until something places it.
        if (moveRoutine != null) StopRoutine(moveRoutine);
        moveRoutine = null;
        moveList.Clear();
        isMoving = false;
        body.LocalRotation = 0f;
    }

    /// <summary>One conveyor step; the wrap jump and slide follow the track's direction.</summary>
    public void Transport(int newX, int newY) => StartRoutine(TransportRoutine(newX, newY), "Transport");

    private IEnumerator TransportRoutine(int newX, int newY)
    {
        var gc = GameplayControl.instance!;
        // Nothing has been changed yet, so an unplaced piece or a target outside the board simply
        // ends the step.
        if (!IsOnBoard || newX < 0 || newX > 8 || newY < 0 || newY > 8) yield break;
        Vector2 start, end;
        Grid target;
        // C# does not allow a yield return inside a try block that has a catch, so the set-up and
        // the finish are guarded separately, with the sliding loop between them.
        try
        {
            start = Transform.Position;
            target = gc.Grids[newX, newY]!;
            end = gc.GetGridPosition(newX, newY);
            gc.isSporterMoving = true;
            var cell = gc.Grids[X, Y];
            // The cell is released only if it still points to this piece, so another piece already
            // entered there is not wiped out. From here until the end of the slide this piece is
            // in neither cell.
            if (cell != null && cell.bird == this) cell.bird = null;
            isMoving = true;
            // More than one cell apart means the track wraps round. From (8,4) to (0,4) with
            // rotation 0, the spot before the target is (-1,4), off the board, so the piece starts
            // one unit left of the target and slides in.
            if (Math.Abs(newX - X) > 1 || Math.Abs(newY - Y) > 1)
            {
                // One cell before the target against the travel: travelling up (90) it comes from below
                // (row + 1), travelling down (270) from above, as the blockers on the track do.
                int rot = target.transporter != null ? target.transporter.Rot : 0;
                Vector2 spot = rot switch
                {
                    90 => gc.GetGridPosition(newX, newY + 1),
                    180 => gc.GetGridPosition(newX + 1, newY),
                    270 => gc.GetGridPosition(newX, newY - 1),
                    _ => gc.GetGridPosition(newX - 1, newY),
                };
                // Cells beyond the board have no position; step one cell off the target instead.
                if (spot == Vector2.Zero)
                {
                    // World y grows upwards while rows grow downwards, so row + 1 above matches y
                    // - 1 here.
                    spot = end + rot switch
                    {
                        90 => new Vector2(0, -1),
                        180 => new Vector2(1, 0),
                        270 => new Vector2(0, 1),
                        _ => new Vector2(-1, 0),
                    };
                }
                start = spot;
                Transform.Position = start;
            }
        }
        catch (Exception ex)
        {
            Log.Error("Loi MoveRoutine transport start : " + ex);
            yield break;
        }
        float t = 0f;
        while (t < 1f)
        {
            // The slide takes half a second; the cap in the next line keeps the last frame from
            // overshooting.
            t += 2f * Time.DeltaTime;
            Transform.Position = Vector2.Lerp(start, end, Math.Min(t, 1f));
            yield return null;
        }
        try
        {
            isMoving = false;
            // Cell indexes and the grid's reference change together, and only now, so the short
            // match timer that follows starts with the piece registered in its new cell.
            X = newX;
            Y = newY;
            target.bird = this;
            gc.checkMatchTimer = 0.02f;
            Transform.Position = end;
            gc.isSporterMoving = false;
        }
        catch (Exception ex)
        {
            Log.Error("Loi MoveRoutine transport end : " + ex);
        }
    }

    // ---- goals and neighbours -----------------------------------------------------------------

    /// <summary>Hands the piece to the goals as a collected item (a flying goal effect).</summary>
    public void CreateTarget() => TargetControl.CreateTarget(this);

    /// <summary>Hits the blockers (and nuts) orthogonally beside the piece.</summary>
    public void ClearPowerDown()
    {
        var gc = GameplayControl.instance;
        if (gc == null || !IsOnBoard) return;
        for (int k = 0; k < 4; k++)
        {
            // k runs left, right, previous row, next row, so each pass changes exactly one
            // coordinate.
            int nx = X + (k == 0 ? -1 : k == 1 ? 1 : 0);
            int ny = Y + (k == 2 ? -1 : k == 3 ? 1 : 0);
            if (nx < 0 || nx > 8 || ny < 0 || ny > 8) continue;
            var g = gc.Grids[nx, ny];
            if (g == null) continue;
            var pd = g.gridPowerDown;
            // Both kinds of cage are unaffected by a neighbour's clear, as are blockers already at
            // level zero.
            if (pd != null && pd.level > 0 && pd.powerDown != PowerDownEnum.Cage && pd.powerDown != PowerDownEnum.CageDouble)
            {
                if (pd.powerDown == PowerDownEnum.MultiColor)
                {
                    // Remove is true only if this colour was still wanted, so a multi-colour
                    // blocker loses a level for a colour on its list and ignores one that has been
                    // used up.
                    if (pd.listMultiColor.Remove(_color)) pd.level = pd.level - 1;
                }
                else
                {
                    pd.level = pd.level - 1;
                }
            }
            // Nuts beside the piece are hit after a short delay, but a nut never passes the hit on
            // to another nut.
            if (_type != BirdType.BT_NUT && g.bird != null && g.bird._type == BirdType.BT_NUT)
                g.bird.Clear(0.1f, true, false);
        }
    }

    // ---- cosmetic routines --------------------------------------------------------------------

    public void Hint()
    {
        if (ani != null)
        {
            ani.Enabled = true;
            ani.SetBool("Drop", false);
            ani.SetBool("Hint", true);
        }
        // The animator flags are set on each call, but the pulse is neither doubled nor restarted,
        // and it needs an active object.
        if (hintRoutine is { IsRunning: true } || !GameObject.ActiveInHierarchy) return;
        hintRoutine = StartRoutine(HintLook(), "HintLook");
    }

    public void StopHint()
    {
        ani?.SetBool("Hint", false);
        if (hintRoutine != null) StopRoutine(hintRoutine);
        hintRoutine = null;
        // HintLook has no end of its own and can be stopped at any size, so the resting shape must
        // be restored here.
        body.LocalPosition = Vector2.Zero;
        body.LocalScale = Vector2.One;
    }

    private IEnumerator HintLook()
    {
        float t = 0f;
        while (true)
        {
            // A swelling pulse with a little squash: plain enough to spot across the board.
            t += Time.DeltaTime;
            // The absolute sine peaks about every 0.63 seconds, where the body reaches 1.18 wide
            // by 1.12 high.
            float k = MathF.Abs(MathF.Sin(t * 5f));
            body.LocalScale = new Vector2(1f + 0.18f * k, 1f + 0.12f * k);
            yield return null;
        }
    }

    public void ShowWarningEffect()
    {
        if (warningEffect is { IsRunning: true }) return;
        warningEffect = StartRoutine(WarningFlash(), "WarningEffect");
    }

    public void StopWarningEffect()
    {
        if (warningEffect != null) StopRoutine(warningEffect);
        warningEffect = null;
        // The flash may be stopped at any shade of red, and a pooled piece must not carry that
        // tint into its next use.
        render.Color = Color.White;
    }

    private IEnumerator WarningFlash()
    {
        float t = 0f;
        while (true)
        {
            t += Time.DeltaTime * 3f;
            // Goes smoothly from 0 at t = 0 to 1 at t = 1 and back at t = 2, so one
            // white-red-white cycle lasts two thirds of a second. It runs until StopWarningEffect.
            float k = 0.5f - 0.5f * MathF.Cos(t * MathF.PI);
            render.Color = Color.Lerp(Color.White, Color.Red, k);
            yield return null;
        }
    }

    /// <summary>Pushes the piece a little away from a blast centre; it eases back.</summary>
    public void Vibrate(Grid centre)
    {
        if (!IsOnBoard || !GameObject.ActiveInHierarchy) return;
        // The row difference is reversed because rows grow downwards. A piece at (5,3) with the
        // blast at (4,4) gets (1,1), which pushes it right and up.
        var dir = new Vector2(X - centre.x, centre.y - Y);
        // The piece at the centre has no direction, and normalising a zero vector would give NaN
        // positions.
        if (dir == Vector2.Zero) return;
        dir = Vector2.Normalize(dir);
        if (vibrateRoutine != null) StopRoutine(vibrateRoutine);
        vibrateRoutine = StartRoutine(VibrateRoutine(dir), "Vibrate");
    }

    private IEnumerator VibrateRoutine(Vector2 dir)
    {
        float t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime * 5f;
            // Half a sine wave: the push reaches 0.15 units halfway through the 0.2 seconds and
            // returns to zero.
            float k = MathF.Sin(Math.Min(t, 1f) * MathF.PI) * 0.15f;
            body.LocalPosition = dir * k;
            yield return null;
        }
        body.LocalPosition = Vector2.Zero;
        vibrateRoutine = null;
    }

    private void StartDropBounce()
    {
        ani?.SetBool("Drop", true);
        // A new landing replaces a bounce still in progress, so two routines never fight over the
        // scale.
        if (dropEffect != null) StopRoutine(dropEffect);
        dropEffect = StartRoutine(DropBounce(), "DropEffect");
    }

    private IEnumerator DropBounce()
    {
        float t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime * 6f;
            // Over a sixth of a second the body flattens to 1.2 by 0.8 at the midpoint and
            // recovers.
            float k = MathF.Sin(Math.Min(t, 1f) * MathF.PI);
            body.LocalScale = new Vector2(1f + 0.2f * k, 1f - 0.2f * k);
            yield return null;
        }
        body.LocalScale = Vector2.One;
        dropEffect = null;
    }

    public void StopDropAnimation() => ani?.SetBool("Drop", false);

    public void StartEyeAnimation()
    {
        // Can be called repeatedly without doubling the blink. An inactive piece gets none, so the
        // call must be repeated once it is active.
        if (eyeRoutine is { IsRunning: true } || !GameObject.ActiveInHierarchy) return;
        eyeRoutine = StartRoutine(EyeRoutine(), "EyeAnimation");
    }

    private IEnumerator EyeRoutine()
    {
        while (true)
        {
            // Checked once per round, so a piece whose type has no eyes skips the blink but keeps
            // the routine alive for when it gets eyes again.
            if (eyesShown)
            {
                int blinks = Rng.Range(1, 3);
                for (int i = 0; i < blinks; i++)
                {
                    SetEyes(BirdEyeType.BY_CLOSE);
                    yield return Wait.Seconds(0.4f);
                    SetEyes(BirdEyeType.BY_OPEN);
                    yield return Wait.Seconds(0.1f);
                }
            }
            yield return Wait.Seconds(Rng.Range(10, 30));
        }
    }

    private void ChangeEffect()
    {
        BoardEffects.ShowUnder(BoardEffects.Kind.ChangeToSpecial, Transform, 1f);
        // The burst underneath is requested even for an inactive piece, but the routine needs an
        // active object.
        if (!GameObject.ActiveInHierarchy) return;
        if (changeRoutine != null) StopRoutine(changeRoutine);
        changeRoutine = StartRoutine(GrowAndSpin(), "ChangeEffect");
    }

    private IEnumerator GrowAndSpin()
    {
        float t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime * 4f;
            float k = Math.Min(t, 1f);
            float s = 1f + 0.3f * MathF.Sin(k * MathF.PI);
            body.LocalScale = new Vector2(s, s);
            // Lines hold their fixed angle, since it shows their direction, while other specials
            // make one full turn and end at 360, upright again. The type is read each frame, so a
            // change during the quarter second is followed.
            specialRender.Transform.LocalRotation = _type == BirdType.BT_LINE_H ? 90f : _type == BirdType.BT_LINE_V ? 0f : 360f * k;
            yield return null;
        }
        body.LocalScale = Vector2.One;
        changeRoutine = null;
    }

    /// <summary>The piece's pop at its position (the reshuffle shows it without clearing).</summary>
    public void CreateClearEffect() => GameplayControl.instance?.ShowPopEffect(Transform.Position, _color);

    /// <summary>Hides or shows the body and eyes (the reshuffle fades pieces out and in).</summary>
    public void SetVisible(bool visible)
    {
        render.Enabled = visible;
        // Eyes come back only if the type has them; a gift or nut shown again stays without.
        eyeRender.Enabled = visible && eyesShown;
    }
}
