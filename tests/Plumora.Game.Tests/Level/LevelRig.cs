/*
 * Builds a playable level from generated JSON and gives the level tests short ways to drive and
 * inspect it. The constructor creates the board unsettled, starts the service hub with the remote
 * values, sets the highest level, builds the level UI and only then lets the board settle, so
 * those values are in place before play starts. The board rig owns the host, and disposing this
 * rig disposes the board rig.
 */
using Plumora.Engine;
using Plumora.Game.Tests.Board;
using Plumora.Game.Tests.Services;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Level;

/// <summary>
/// The play scene with the level flow's top bar, goal row and panels over a tiny level file.
/// Goals are (code, count) pairs; the board picture is the board rig's full board.
/// </summary>
public sealed class LevelRig : IDisposable
{
    /// <summary>
    /// Longest wait, in frames, for an end sequence; a sequence that hangs makes RunUntil return
    /// false and the test fail.
    /// </summary>
    public const int SequenceFrameLimit = 3000;

    private readonly BoardRig board;

    public readonly TestHub Services;

    /// <summary>
    /// The events are read anew on each access, so the list reflects what has been reported so far.
    /// </summary>
    public List<(int level, int moves)> completed => Services.Events("Level_Completed")
        .Select(p => (p.GetProperty("Level").GetInt32(), p.GetProperty("Move_Remain").GetInt32())).ToList();

    public List<int> failed => Services.Events("Level_Failed").Select(p => p.GetProperty("Level").GetInt32()).ToList();

    public LevelRig(int steps = 30, string stars = "[1000, 2000, 3000]", (int code, int count)[]? goals = null,
        int displayCount = 3, IReadOnlyDictionary<string, string>? remote = null, int levelMax = 1, bool settle = true)
    {
        // The star thresholds are swapped in as text, which works only while the board rig's JSON
        // contains exactly this default array; otherwise the stars argument would have no effect.
        string json = BoardRig.Level(steps: steps, extra: GoalsJson(goals ?? Array.Empty<(int, int)>(), displayCount))
            .Replace("[1000, 2000, 3000]", stars);
        board = new BoardRig(json, settle: false);
        Services = TestHub.Start(remote);
        GameManager.dataSave.levelMax = levelMax;
        LevelUi.BuildPart();
        if (settle) Assert.True(Settle(), "the board did not settle");
    }

    private static string GoalsJson((int code, int count)[] goals, int displayCount)
    {
        var items = goals.Select(g =>
            $"{{\"BlockColor\":{g.code},\"CollectCount\":{g.count},\"CollectIndex\":0,\"Power\":1,\"CharacterId\":0}}");
        return $"\"CollectDisplayCount\":{displayCount},\"CollectTargets\":[{string.Join(",", items)}]";
    }

    public HeadlessHost Host => board.Host;
    public BoardRig Board => board;
    public GameplayControl Gc => board.Gc;
    public LevelControl Lc => LevelControl.instance!;
    public TargetControl Row => TargetControl.instance!;
    public TopControl Top => TopControl.instance!;

    /// <summary>
    /// The board must come to rest first, then the goals get up to 300 frames to finish sliding.
    /// With no goals the second condition holds at once.
    /// </summary>
    public bool Settle() => board.Settle() && Host.RunUntil(() => Row.listTargetObj.All(t => t.moveToRoutine == null), 300);

    /// <summary>
    /// A frame runs after the press, the move and the release, so the game sees three separate
    /// input states.
    /// </summary>
    public void Drag(int fx, int fy, int tx, int ty)
    {
        Host.PressWorld(board.Cell(fx, fy).Transform.Position);
        Host.Step();
        Host.DragTo(board.Cell(tx, ty).Transform.Position);
        Host.Step();
        Host.Release();
        Host.Step();
    }

    public int CountOnBoard(BirdType type)
    {
        int n = 0;
        // Cells without a piece are skipped by the pattern.
        foreach (var g in Gc.listAllGrid)
            if (g.bird is { } b && b.type == type) n++;
        return n;
    }

    public bool Showing(GameObject? o) => o != null && !o.IsDestroyed && o.ActiveSelf;

    /// <summary>Runs until an end panel shows; true when it did.</summary>
    public bool RunToEnd() => Host.RunUntil(() => Showing(Lc.WinPopup) || Showing(Lc.LosePopup), SequenceFrameLimit);

    public int ErrorCount => Host.Log.ErrorCount;

    public string Errors => string.Join("\n", Host.Log.Errors);

    public void Dispose()
    {
        board.Dispose();
    }
}
