/*
 * Builds the 9 x 9 board in one routine, BuildBoard, whose steps depend on their order. Cells get
 * random pieces first, then the level's placed pieces overwrite some of them, and only then are
 * chance matches among the rest recoloured. Fish, portals and conveyors follow, and after a pause
 * come the starting fruit and the first fill. Grids and listAllGrid hold the same cells, and
 * placedBirds carries the placed pieces from one step to the next.
 */
using System.Collections;
using System.Numerics;
using Plumora.Engine;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

// Board construction: cells, pieces, placed pieces, blockers, fish, portals and conveyors.
public sealed partial class GameplayControl
{
    /// <summary>Pieces placed in advance by the level; they keep their colours at the start.</summary>
    private readonly HashSet<Bird> placedBirds = new();

    private IEnumerator BuildBoard()
    {
        var level = Level!;
        var parent = new GameObject("Board", Transform);
        boardParent = parent.Transform;
        listAllGrid = new List<Grid>(81);

        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                // Row 0 is the top row: cell (0, 0) sits at (-4, 3) and cell (4, 3) at the board's
                // origin.
                var pos = new Vector2(x - 4, 3 - y);
                var g = Grid.Create(boardParent, pos, x, y);
                Grids[x, y] = g;
                listAllGrid.Add(g);
                var b = BirdTemplate.Create(boardParent, pos);
                listAllBird.Add(b);
                b.color = (BirdColor)Rng.Range(0, 4);
                b.type = BirdType.BT_NORMAL;
                b.X = x;
                b.Y = y;
                g.bird = b;
            }
        }

        CentreBoard(level);

        for (int x = 0; x <= 8; x++)
            for (int y = 0; y <= 8; y++)
                Grids[x, y]!.ApplyFlags(level.gridData1[x, y]);

        foreach (var s in level.StageStaticBlockMap)
        {
            // An entry outside the board is skipped here, unlike a portal or conveyor end, which
            // raises an error.
            if (s.x < 0 || s.x > 8 || s.y < 0 || s.y > 8) continue;
            var b = Grids[s.x, s.y]?.bird;
            if (b == null) continue;
            placedBirds.Add(b);
            // Level colours count from 1, so 1 to 6 become colours 0 to 5; with other values the
            // piece keeps its random colour.
            if (s.blockColor >= 1 && s.blockColor <= 6) b.color = (BirdColor)(s.blockColor - 1);
            if (s.special > 0) b.StopClear();
            // A special without a case leaves a normal piece, which still counts as placed and is
            // not recoloured below.
            switch (s.special)
            {
                case 1: b.type = BirdType.BT_CROSS_BOMB; break;
                case 2: b.type = BirdType.BT_LINE_V; break;
                case 3: b.type = BirdType.BT_LINE_H; break;
                case 5: b.type = BirdType.BT_BOMB; break;
                case 8:
                    b.type = BirdType.BT_TIME_BOMB;
                    b.timeBombValue = s.timeCountDown;
                    break;
                case 9: b.type = BirdType.BT_RANDOM_BOX; break;
                case 11:
                    b.type = BirdType.BT_NUT;
                    b.hp = s.hp;
                    break;
                case 12: b.type = BirdType.BT_RUNE; break;
                case 13: b.type = BirdType.BT_FRUIT; break;
                case 14: b.type = BirdType.BT_GIFT; break;
            }
        }

        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                var g = Grids[x, y]!;
                g.SetPowerDown((PowerDownEnum)level.powerDownData1[x, y]);
                var b = g.bird;
                if (b == null || placedBirds.Contains(b)) continue;
                BreakStartingMatch(b, x, y, level.colorCount);
            }
        }

        PlaceFish(level);

        // The first bad link is remembered while the others are still connected; the throw after
        // both loops then ends the routine before isBoardBuilt is set.
        Exception? linkFailure = null;
        foreach (var p in level.StagePortalFromMap)
        {
            try
            {
                CellAt(p._from).portalToGrid = CellAt(p._to);
            }
            catch (Exception ex) { linkFailure ??= ex; }
        }
        foreach (var p in level.StageTransporterFromMap)
        {
            try
            {
                // Both ends are looked up before either is written, so a bad end leaves no
                // half-made link.
                var from = CellAt(p._from);
                var to = CellAt(p._to);
                from.transportToGrid = to;
                to.transportFromGrid = from;
            }
            catch (Exception ex) { linkFailure ??= ex; }
        }
        if (linkFailure != null) throw new InvalidOperationException("Loi portal/transporter", linkFailure);

        yield return null;

        if (level.fruitInitCount > 0)
        {
            int made = 0;
            foreach (var g in listAllGrid)
            {
                // Cells are taken column by column from the left, top to bottom, so with too few
                // marked cells fewer fruits are made.
                if (made >= level.fruitInitCount) break;
                if (!g.isGridCreateNewFruit || g.bird == null) continue;
                g.bird.type = BirdType.BT_FRUIT;
                made++;
            }
        }

        checkMatchTimer = 0.2f;
        Fill();
        CalcCameraSize();
        isBoardBuilt = true;
        BoardLinks.StartTutorialIfNew(GameManager.currentLevel);

        // For this second the board is built but isGameStarted is not yet set.
        yield return Wait.Realtime(1f);
        isGameStarted = true;
        KivGame.Get<KivAnalytics>()?.LevelStart(GameManager.currentLevel);
        hintTimer = 3f;
    }

    private Grid CellAt(Dot2D d)
    {
        if (d.x < 0 || d.x > 8 || d.y < 0 || d.y > 8) throw new ArgumentOutOfRangeException(nameof(d), "cell " + d + " is off the board");
        return Grids[d.x, d.y]!;
    }

    /// <summary>Shifts the board onto its used columns and rows; narrow boards get a tighter camera.</summary>
    private void CentreBoard(LevelDataModule level)
    {
        // -1 means no used line was found, and that side then adds no shift. With columns 1 to 6
        // used, the camera size drops by 0.25 + 0.5 = 0.75 and the board moves by -0.5 + 1 = 0.5,
        // which centres those columns on x = 0.
        int l = -1, r = -1, u = -1, d = -1;
        for (int x = 0; x <= 8 && l < 0; x++)
            if (ColumnUsed(level, x)) l = x;
        for (int x = 8; x >= 1 && r < 0; x--)
            if (ColumnUsed(level, x)) r = x;
        for (int y = 0; y <= 9 && u < 0; y++)
            if (RowUsed(level, y)) u = y;
        for (int y = 9; y >= 1 && d < 0; y--)
            if (RowUsed(level, y)) d = y;

        var shift = Vector2.Zero;
        if (l >= 0)
        {
            defaultCameraSize -= 0.25f * l;
            shift += new Vector2(-0.5f * l, 0f);
        }
        if (r >= 0)
        {
            defaultCameraSize -= 0.25f * (8 - r);
            shift += new Vector2(0.5f * (8 - r), 0f);
        }
        // Together the two row shifts put the middle of the used rows 1.25 below the board's
        // starting origin: rows 0 to 4 give 0.25 - 2.5 = -2.25, and their middle row started at 1.
        if (u >= 0) shift += new Vector2(0f, 0.5f * u + 0.25f);
        if (d >= 0) shift += new Vector2(0f, 0.5f * (d - 8) - 0.5f);
        boardParent!.LocalPosition += shift;
    }

    private static bool ColumnUsed(LevelDataModule level, int x)
    {
        // The scans here and in RowUsed reach index 10 both ways, so gridData1 must be at least 11
        // x 11.
        for (int y = 0; y < 11; y++)
            if (level.gridData1[x, y] != 0) return true;
        return false;
    }

    private static bool RowUsed(LevelDataModule level, int y)
    {
        for (int x = 0; x < 11; x++)
            if (level.gridData1[x, y] != 0) return true;
        return false;
    }

    /// <summary>Recolours a starting piece that already makes a line, trying colours from 0 upwards.</summary>
    private void BreakStartingMatch(Bird b, int x, int y, int colorCount)
    {
        // The test comes before each recolouring, so a piece without a match keeps its colour.
        // With colorCount 4, colours 0 to 3 are tried in turn; if the last still matches, the
        // piece stays that colour and the loop ends.
        for (int j = 0; ; j++)
        {
            if (CheckMatch(b, x, y, false).Count < 3) return;
            if (j >= colorCount) return;
            if (!b.isNormalType || b.type == BirdType.BT_RUNE || b.type == BirdType.BT_GIFT) return;
            b.color = (BirdColor)j;
        }
    }

    private void PlaceFish(LevelDataModule level)
    {
        if (level.bearCount <= 0) return;
        // The cached level record is shared: shuffle a copy of its hiding places.
        var maps = new List<BearSourceMap>(level.StageBearSourceMap);
        ShuffleList.Shuffle(maps);
        // Holds cells as y * 10 + x, so cell (3, 2) is 23; x stays below 10, which keeps the keys
        // distinct.
        var taken = new HashSet<int>();
        int made = 0;
        foreach (var map in maps)
        {
            if (made >= level.bearCount) break;
            if (map.listGrids.Count == 0) continue;
            bool overlaps = false;
            foreach (var d in map.listGrids)
                if (taken.Contains(d.y * 10 + d.x)) { overlaps = true; break; }
            if (overlaps) continue;
            // When the hook gives null, the place is still reserved and counted towards bearCount;
            // only listFish goes without an entry.
            var fish = BoardLinks.CreateFish(map);
            if (fish != null) listFish.Add(fish);
            foreach (var d in map.listGrids) taken.Add(d.y * 10 + d.x);
            made++;
        }
    }
}
