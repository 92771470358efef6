/*
 * Drops pieces after cells have emptied, refills the board from its spawn cells and, when a
 * player's move is pending, closes that move. Fill starts one routine that alternates a gravity
 * pass with a spawn pass until a round neither moves nor makes a piece. EndOfMove then waits for a
 * quiet board before it counts pieces down, shifts the tracks and lets cream grow. All steps work
 * directly on Grids, so a piece's own X and Y must agree with the cell whose bird field names it.
 */
using System.Collections;
using System.Numerics;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

// Gravity, refill at spawn cells, and the steps that close a player's move.
public sealed partial class GameplayControl
{
    /// <summary>
    /// Both checks are built on first use and kept, so repeated waits share one delegate instead of
    /// allocating a new one.
    /// </summary>
    private Func<bool>? sporterMovingCheck;
    private Func<bool>? endOfMoveBusyCheck;

    /// <summary>Starts the fill unless one is running.</summary>
    public void Fill()
    {
        if (dropRoutine != null) return;
        var token = new FillToken();
        var h = StartRoutine(FillRoutine(token), "FillRoutine");
        // The routine yields before it reads the token, so the handle is in place by the time it
        // compares.
        token.handle = h;
        // A routine that has already ended is not stored, since a leftover handle would make later
        // Fill calls return at once.
        if (h.IsRunning) dropRoutine = h;
    }

    // Lets a fill know its own handle: a match pass may forget dropRoutine while an older fill runs on.
    private sealed class FillToken
    {
        public RoutineHandle? handle;
    }

    /// <summary>Moves the piece of g1 onto g2 when g2 is empty and fillable and not g1's portal source.</summary>
    public bool MoveBird(Grid g1, Grid g2, bool isJump)
    {
        var b = g1.bird;
        if (b == null || g2.bird != null || !g2.canFill || g2.portalToGrid == g1) return false;
        b.Move(g2.x, g2.y, 1, isJump);
        g2.bird = b;
        g1.bird = null;
        return true;
    }

    /// <summary>Detaches a piece that some cell still names; true when one did.</summary>
    public bool CheckBirdExistInGrids(Bird bird)
    {
        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                var g = Grids[x, y];
                if (g != null && g.bird == bird)
                {
                    // The search stops at the first cell naming the piece, which is emptied and
                    // the piece parked at PoolPosition.
                    g.bird = null;
                    bird.Transform.Position = PoolPosition;
                    return true;
                }
            }
        }
        return false;
    }

    private IEnumerator FillRoutine(FillToken token)
    {
        sporterMovingCheck ??= () => isSporterMoving;
        yield return null;
        if (isSporterMoving) yield return Wait.While(sporterMovingCheck, 250);

        yield return null;
        float waited = 0f;
        // Running effects hold the drop back, but for no longer than about 0.4 s, so a lingering
        // effect cannot stall the board.
        while (GameObject.AnyWithTag("Effect") && waited < 0.4f)
        {
            waited += Time.DeltaTime;
            yield return null;
        }

        bool needRefill = true;
        while (needRefill)
        {
            // Gravity overwrites the flag and a spawn can only raise it, so the loop ends after a
            // round in which both did nothing.
            needRefill = GravityPass();
            // Chosen after gravity has run: an empty spawn cell gets 0.08 s before its new piece
            // appears, otherwise the next round follows after 0.02 s.
            yield return SpawnCellWaiting() ? Wait.Seconds(0.08f) : Wait.Seconds(0.02f);
            if (SpawnPass()) needRefill = true;
        }

        // A newer fill started after a pass forgot this one keeps its handle.
        if (dropRoutine == token.handle) dropRoutine = null;
        // The handle is released before this point, so Fill can start another drop while EndOfMove
        // is still waiting.
        if (!isWaitingMoveSpoter) yield break;
        yield return EndOfMove();
    }

    /// <summary>One top-down pass of straight falls and slides. True when something moved.</summary>
    private bool GravityPass()
    {
        bool moved = false;
        // Rows run from the top (0) to the bottom (8), so a piece moved down is met again in the
        // next row: alone in an open column it falls from 0 to 8 in one pass. A piece resting on
        // another normally waits for the next pass, which opens a gap between them.
        for (int y = 0; y <= 8; y++)
        {
            for (int x = 0; x <= 8; x++)
            {
                var c = Grids[x, y];
                if (c == null || !c.canFill) continue;
                var p = c.bird;
                // A portal's exit takes the place of the cell underneath for both the fall and the
                // blocked test.
                var below = c.portalToGrid ?? Cell(x, y + 1);
                var above = Cell(x, y - 1);
                var left = Cell(x - 1, y);
                var right = Cell(x + 1, y);
                var belowLeft = Cell(x - 1, y + 1);
                var belowRight = Cell(x + 1, y + 1);

                if (p != null && below != null && below.canFill && below.bird == null)
                {
                    if (MoveBird(c, below, true)) moved = true;
                    continue;
                }
                if (p == null) continue;

                // False when there is no cell below, as in the bottom row without a portal.
                bool belowBlocked = below != null && (below.bird != null || !below.canFill);
                Grid? target = null;
                // A side cell that cannot be filled passes nothing down, so the space under it is
                // fed diagonally; left is tried before right.
                if (belowBlocked && left != null && !left.canFill && Free(belowLeft)) target = belowLeft;
                else if (belowBlocked && right != null && !right.canFill && Free(belowRight)) target = belowRight;
                else
                {
                    // Otherwise only the top piece of a stack slides. With (4,4) full, nothing at
                    // (4,2) and (3,3) empty, the piece at (4,3) goes to a free (3,4).
                    bool nothingFromAbove = y == 0 || above == null || above.bird == null || !above.canFill;
                    if (nothingFromAbove && left != null && left.bird == null && Free(belowLeft)) target = belowLeft;
                    else if (nothingFromAbove && right != null && right.bird == null && Free(belowRight)) target = belowRight;
                }
                if (target != null && MoveBird(c, target, true)) moved = true;
            }
        }
        return moved;
    }

    private static bool Free(Grid? g) => g != null && g.canFill && g.bird == null;

    private Grid? Cell(int x, int y) => x < 0 || x > 8 || y < 0 || y > 8 ? null : Grids[x, y];

    private bool SpawnCellWaiting()
    {
        for (int x = 0; x <= 8; x++)
            for (int y = 0; y <= 8; y++)
            {
                var g = Grids[x, y];
                if (g != null && g.isGridCreateNewBird && g.canFill && g.bird == null) return true;
            }
        return false;
    }

    /// <summary>New pieces at every empty spawn cell. True when one was made.</summary>
    private bool SpawnPass()
    {
        bool made = false;
        var level = Level!;
        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                var g = Grids[x, y];
                if (g == null || !g.isGridCreateNewBird || !g.canFill || g.bird != null) continue;
                made = true;
                var b = TakeFromPool(x, y);
                b.type = BirdType.BT_NORMAL;
                b.color = DrawSpawnColor(level);
                // The new piece is not in Grids yet, so the rules' counts leave it out but include
                // those made earlier in this pass.
                ApplySpawnRules(g, b, level);
                // Placed one unit above its cell and then moved to it, so it is seen dropping in.
                b.Transform.Position = g.Transform.Position + new Vector2(0f, 1f);
                b.X = x;
                b.Y = y;
                b.Move(x, y, 1, true);
                g.bird = b;
                listPool.Remove(b);
            }
        }
        return made;
    }

    private Bird TakeFromPool(int x, int y)
    {
        // Testing a pooled piece also detaches it from its cell, and it is then passed over for
        // this call. After ten such pieces the eleventh is returned untested; if the pool runs out
        // first, a new piece is created.
        int skipped = 0;
        for (int i = 0; i < listPool.Count; i++)
        {
            var b = listPool[i];
            if (skipped >= 10) return b;
            if (!CheckBirdExistInGrids(b)) return b;
            skipped++;
        }
        // Cell (4,3) lies at the origin: x grows to the right, while y grows downwards, so (0,0)
        // is at (-4,3).
        var made = BirdTemplate.Create(boardParent ?? Transform, new Vector2(x - 4, 3 - y));
        listAllBird.Add(made);
        return made;
    }

    /// <summary>A colour in [0, colorCount), redrawn among the weighted colours when its weight refuses it.</summary>
    public static BirdColor DrawSpawnColor(LevelDataModule level)
    {
        int n = Math.Max(level.colorCount, 1);
        int color = Rng.Range(0, n);
        var weights = level.colorWeights;
        if (level.useColorArray && weights.Count > 0 && color < weights.Count)
        {
            int w = weights[color];
            int r = Rng.Range(0, 100);
            // A weight of 30 keeps the colour for rolls 0 to 30 and refuses it from 31. The redraw
            // gives the other weighted colours equal odds without testing their weights, and needs
            // at least two entries or it would never end.
            if (w < r && weights.Count > 1)
            {
                int first = color;
                while (color == first) color = Rng.Range(0, weights.Count);
            }
        }
        return (BirdColor)color;
    }

    private void ApplySpawnRules(Grid g, Bird b, LevelDataModule level)
    {
        // Order matters: each later rule needs a piece that is still BT_NORMAL, so the first one
        // that fits wins. Limits count pieces standing on the board: with nutCount 2 and one nut
        // present, a second is made but not a third.
        if (g.isGridCreateNewRune) BoardGoals.TryMakeRune(this, b);
        if (g.isGridCreateNewFruit && b.type == BirdType.BT_NORMAL && CountOnBoard(BirdType.BT_FRUIT) < level.fruitMaxCount
            && BoardGoals.FruitGoalOpen() && !BoardGoals.AnyFlying(BirdType.BT_FRUIT))
            b.type = BirdType.BT_FRUIT;
        if (g.isGridCreateNewNut && b.type == BirdType.BT_NORMAL && CountOnBoard(BirdType.BT_NUT) < level.nutCount)
            b.type = BirdType.BT_NUT;
        if (g.isGridCreateRandomBox && b.type == BirdType.BT_NORMAL && CountOnBoard(BirdType.BT_RANDOM_BOX) < level.genRandBoxMinCount)
            b.type = BirdType.BT_RANDOM_BOX;
        if (g.isGridCreateTimeBomb && b.type == BirdType.BT_NORMAL && CountOnBoard(BirdType.BT_TIME_BOMB) < level.timeBombMinCount)
        {
            b.type = BirdType.BT_TIME_BOMB;
            b.timeBombValue = level.timeBombCountDown;
        }
    }

    /// <summary>Pieces of a type standing on the board.</summary>
    public int CountOnBoard(BirdType type)
    {
        int n = 0;
        for (int x = 0; x <= 8; x++)
            for (int y = 0; y <= 8; y++)
                if (Grids[x, y]?.bird is { } b && b.type == type) n++;
        return n;
    }

    // ---- end of move --------------------------------------------------------------------------

    private IEnumerator EndOfMove()
    {
        BoardLinks.BossStep();
        endOfMoveBusyCheck ??= () => haveBirdMoving() || isCleaning || checkMatchTimer > 0f;
        // Matches caused by the drop must finish first, so the countdown and tracks act on a
        // settled board.
        if (endOfMoveBusyCheck()) yield return Wait.While(endOfMoveBusyCheck, 251);
        isWaitingMoveSpoter = false;

        // Every piece is lowered by one, whatever its type.
        for (int x = 0; x <= 8; x++)
            for (int y = 0; y <= 8; y++)
                if (Grids[x, y]?.bird is { } b) b.timeBombValue = b.timeBombValue - 1;

        bool anyOnTrack = false;
        foreach (var g in listAllGrid)
        {
            var t = g.transportToGrid;
            if (t == null) continue;
            // A track cell can send on both its piece and its blocker; the sound plays once for
            // the whole shift.
            if (g.bird != null)
            {
                anyOnTrack = true;
                g.bird.Transport(t.x, t.y);
            }
            if (g.gridPowerDown != null)
            {
                anyOnTrack = true;
                g.gridPowerDown.Move(t.x, t.y);
            }
        }
        if (anyOnTrack) BoardSound.Play(AudioClipType.AC_TRACK_MOVE);

        yield return Wait.Seconds(0.1f);
        // FillRoutine has already built this check, so it is not null here.
        if (isSporterMoving) yield return Wait.While(sporterMovingCheck!, 250);

        // Growth shuffles listAllGrid, so it must stay outside the track loop that enumerates that
        // list.
        if (!haveCreamDestroyed) GrowCream();
        ClearFruit(0.1f);
        // Holds the next match pass back for 0.6 s.
        checkMatchTimer = 0.6f;
    }
}
