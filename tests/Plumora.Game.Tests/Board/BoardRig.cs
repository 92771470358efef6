using System.Numerics;
using System.Text;
using Plumora.Engine;
using Plumora.Engine.Storage;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Board;

/// <summary>
/// The play scene on a headless host over a tiny level file in a temporary resource folder.
/// Level pictures are 9 rows of 9 characters, row 0 at the top:
/// '#' cell, 'S' spawn cell, '.' hole, 'j' jelly, 'J' double jelly, 'x' Stone1, 'c' cage,
/// 'E' fruit exit, 'F' fruit spawn cell, 'T' time-bomb spawn cell, 'R' random-box spawn cell.
/// </summary>
public sealed class BoardRig : IDisposable
{
    public const int MoveFrameLimit = 1200;

    private readonly string root;

    public BoardRig(string levelJson, int seed = 1, int level = 1, bool settle = true)
    {
        root = Path.Combine(Path.GetTempPath(), "plumora-board-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Maps"));
        File.WriteAllText(Path.Combine(root, "Maps", "Level" + level + ".json"), levelJson);

        Host = new HeadlessHost(seed: seed);
        Host.AudioDevice.Record = true;
        GameTimeManager.Install();
        Resources.Current = new TextResources(root);
        GameManager.dataSave = new DataSaveModule();
        for (int c = 0; c <= 6; c++) GameManager.dataSave.listBirdClearCount.Add(new BirdClearCount { color = (BirdColor)c });
        GameManager.currentLevel = level;
        SoundManager.Create(); // the game makes its one sound player at boot
        PlayScene.Build();
        if (settle) Assert.True(Settle(), "the board did not settle after building" + (Gc.LoadFault is { } fault ? ": " + fault : ""));
    }

    public HeadlessHost Host { get; }

    public GameplayControl Gc => GameplayControl.instance!;

    public Grid Cell(int x, int y) => Gc.Grids[x, y]!;

    public Bird Piece(int x, int y) => Gc.Grids[x, y]!.bird!;

    /// <summary>Quiet: built, started, no fill, no pass, nothing moving, no move waiting for its end.</summary>
    public bool IsQuiet => Gc.isBoardBuilt && Gc.isGameStarted && !Gc.IsBusy && Gc.canSwap && !Gc.isWaitingMoveSpoter
                           && !AnyClearing();

    private bool AnyClearing()
    {
        foreach (var b in Gc.listAllBird)
            if (b.IsClearing) return true;
        return false;
    }

    public bool Settle(int maxFrames = MoveFrameLimit) => Host.RunUntil(() => IsQuiet, maxFrames);

    /// <summary>
    /// Every swap of two neighbouring pieces a player could try, with whether it lines up three.
    /// With combos, a rainbow with anything and two specials side by side count as matching too.
    /// </summary>
    public static void Swaps(GameplayControl gc, List<(Grid a, Grid b, bool matches)> into, bool combos = false)
    {
        into.Clear();
        for (int x = 0; x <= 8; x++)
            for (int y = 0; y <= 8; y++)
            {
                var a = gc.Grids[x, y];
                if (a?.bird == null || !a.canFill) continue;
                for (int n = 0; n < 2; n++)
                {
                    int bx = x + (n == 0 ? 1 : 0), by = y + (n == 1 ? 1 : 0);
                    if (bx > 8 || by > 8) continue;
                    var b = gc.Grids[bx, by];
                    if (b?.bird == null || !b.canFill) continue;
                    bool combo = combos && (a.bird.type == BirdType.BT_RAINBOW || b.bird.type == BirdType.BT_RAINBOW
                                            || Bird.IsSpecial(a.bird.type) && Bird.IsSpecial(b.bird.type));
                    bool m = combo || gc.CheckMatch(a.bird, b.x, b.y, false).Count > 2 || gc.CheckMatch(b.bird, a.x, a.y, false).Count > 2;
                    into.Add((a, b, m));
                }
            }
    }

    /// <summary>What keeps the board busy, for failure messages.</summary>
    public string Busy()
    {
        var g = Gc;
        int moving = 0, clearing = 0;
        foreach (var b in g.listAllBird)
        {
            if (b.IsOnBoard && b.isMoving) moving++;
            if (b.IsClearing) clearing++;
        }
        return $"built {g.isBoardBuilt} started {g.isGameStarted} fill {g.dropRoutine != null} pass {g.isCleaning} timer {g.checkMatchTimer} " +
               $"moving {moving} clearing {clearing} canSwap {g.canSwap} endOfMove {g.isWaitingMoveSpoter} sporter {g.isSporterMoving}";
    }

    /// <summary>
    /// Paints colours: a row string per board row, '0'..'5' a colour, anything else leaves the
    /// background, which uses colours 2..5 in a pattern that never lines up three.
    /// </summary>
    public void Paint(params string[] rows)
    {
        for (int y = 0; y <= 8; y++)
        {
            for (int x = 0; x <= 8; x++)
            {
                var b = Gc.Grids[x, y]?.bird;
                if (b == null) continue;
                char ch = y < rows.Length && x < rows[y].Length ? rows[y][x] : '?';
                b.color = ch is >= '0' and <= '5' ? (BirdColor)(ch - '0') : Background(x, y);
            }
        }
    }

    public static BirdColor Background(int x, int y) => (BirdColor)(2 + (x + 2 * y) % 4);

    public static readonly string[] Full =
    {
        "SSSSSSSSS", "#########", "#########", "#########", "#########", "#########", "#########", "#########", "#########",
    };

    /// <summary>A level file for a board picture.</summary>
    public static string Level(string[]? picture = null, int colors = 6, int steps = LevelChecker.MaxMoves, string extra = "")
    {
        picture ??= Full;
        var grid = new int[9, 9];
        var blockers = new int[9, 9];
        for (int y = 0; y < 9; y++)
        {
            for (int x = 0; x < 9; x++)
            {
                char ch = picture[y][x];
                grid[x, y] = ch switch
                {
                    '.' => 0,
                    'S' => 1 | 8,
                    'j' => 1 | 2,
                    'J' => 1 | 4,
                    'E' => 1 | 256,
                    'F' => 1 | 8 | 16384,
                    'T' => 1 | 8 | 32768,
                    'R' => 1 | 8 | 262144,
                    _ => 1,
                };
                blockers[x, y] = ch switch
                {
                    'x' => (int)PowerDownEnum.Stone1,
                    'c' => (int)PowerDownEnum.Cage,
                    _ => 0,
                };
            }
        }
        var sb = new StringBuilder();
        sb.Append("{ \"StepLimit\": ").Append(steps).Append(", \"ColorCount\": ").Append(colors).Append(",\n");
        sb.Append("\"StarScore\": [1000, 2000, 3000],\n");
        sb.Append("\"GridData1\": ").Append(Table(grid)).Append(",\n");
        sb.Append("\"PowerDownData1\": ").Append(Table(blockers)).Append(",\n");
        if (extra.Length > 0) sb.Append(extra).Append(",\n");
        sb.Append("\"StagePortalFromMap\": [], \"StageTransporterFromMap\": [] }");
        return sb.ToString();
    }

    private static string Table(int[,] t)
    {
        var sb = new StringBuilder("[");
        for (int x = 0; x < 9; x++)
        {
            if (x > 0) sb.Append(',');
            sb.Append('[');
            for (int y = 0; y < 9; y++)
            {
                if (y > 0) sb.Append(',');
                sb.Append(t[x, y]);
            }
            sb.Append(']');
        }
        return sb.Append(']').ToString();
    }

    /// <summary>Every piece stands on at most one cell, each cell's piece knows its cell, and every piece is on a cell or in the pool.</summary>
    public void AssertPiecesAccountedFor()
    {
        var onCell = new Dictionary<Bird, int>();
        for (int x = 0; x <= 8; x++)
        {
            for (int y = 0; y <= 8; y++)
            {
                var b = Gc.Grids[x, y]?.bird;
                if (b == null) continue;
                onCell[b] = onCell.GetValueOrDefault(b) + 1;
                Assert.True(b.X == x && b.Y == y, $"piece on ({x},{y}) thinks it is at ({b.X},{b.Y})");
            }
        }
        foreach (var b in Gc.listAllBird)
        {
            int cells = onCell.GetValueOrDefault(b);
            int pooled = Gc.listPool.Count(p => p == b);
            Assert.True(cells <= 1, "a piece stands on " + cells + " cells");
            Assert.True(cells + pooled == 1, $"a piece is on {cells} cells and {pooled} times in the pool");
        }
    }

    public int ErrorCount => Host.Log.ErrorCount;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
