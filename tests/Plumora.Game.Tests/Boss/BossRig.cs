using System.Text;
using Plumora.Engine;
using Plumora.Game.Tests.Board;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game.Tests.Boss;

/// <summary>
/// A boss level on the board rig: goals as (code, power) pairs, the boss record's fields, and a board
/// painted in colours 0..3 so that nothing lines up and colours 4 and 5 appear only where a test puts them.
/// </summary>
public sealed class BossRig : IDisposable
{
    private readonly BoardRig board;

    public readonly Services.TestHub Services;

    public List<int> completed => Services.Events("Level_Completed").Select(p => p.GetProperty("Level").GetInt32()).ToList();

    public BossRig(int hp = 80, int skillStep = 3, int skillType = 2, string effect = "\"0,2,0,8,1\"",
        (int code, int power)[]? goals = null, string[]? picture = null, int bossId = 2, int colors = 5)
    {
        goals ??= new[] { (6, 7) };
        string json = BoardRig.Level(picture, colors, extra: Extra(hp, skillStep, skillType, effect, goals, bossId));
        board = new BoardRig(json, settle: false);
        Services = Tests.Services.TestHub.Start();
        Assert.True(board.Settle(), "the board did not settle: " + board.Busy());
        Assert.True(Host.RunUntil(() => Panel is { IsShowing: true }, 120), "the boss never appeared");
        board.Paint(Quiet);
    }

    public static string Extra(int hp, int skillStep, int skillType, string effect, (int code, int power)[] goals, int bossId)
    {
        var sb = new StringBuilder("\"CollectDisplayCount\":3,\"CollectTargets\":[");
        sb.Append(string.Join(",", goals.Select(g =>
            $"{{\"BlockColor\":{g.code},\"CollectCount\":0,\"CollectIndex\":0,\"Power\":{g.power},\"CharacterId\":0}}")));
        sb.Append("],\"Boss\":{");
        sb.Append($"\"BossId\":{bossId},\"BossHp\":{hp},\"SkillDmg\":0,\"MegrimDmg\":0,\"SkillStep\":{skillStep},\"SkillType\":{skillType},\"Effect\":{effect}}}");
        return sb.ToString();
    }

    /// <summary>Colours 0..3 where a step right adds 1 and a step down adds 2 (mod 4): no three in a line.</summary>
    public static readonly string[] Quiet = Enumerable.Range(0, 9)
        .Select(y => string.Concat(Enumerable.Range(0, 9).Select(x => (char)('0' + (x + 2 * y) % 4)))).ToArray();

    public HeadlessHost Host => board.Host;
    public BoardRig Board => board;
    public GameplayControl Gc => board.Gc;
    public Plumora.Game.Boss Boss => Plumora.Game.Boss.instance!;
    public BossTargetControl? Panel => BossTargetControl.instance;
    public LevelControl Lc => LevelControl.instance!;

    /// <summary>One completed move as the board reports it.</summary>
    public void Move() => BoardLinks.BossStep();

    /// <summary>Runs until the attack (if any) and its missiles are over.</summary>
    public bool AttackOver(int frames = 900) =>
        Host.RunUntil(() => Boss.attackRoutine is not { IsRunning: true } && !GameObject.AnyWithTag(BossSkillEffect.SceneTag), frames);

    public List<Grid> Blocked() => Gc.listAllGrid.Where(g => g.gridPowerDown != null).ToList();

    /// <summary>Clears pieces with their effect (their goal pictures fly to the boss).</summary>
    public void Hit(params (int x, int y)[] cells)
    {
        foreach (var (x, y) in cells)
        {
            board.Piece(x, y).color = BirdColor.BC_5;
            board.Piece(x, y).Clear(0f, true, false);
        }
    }

    public int Played(AudioClipType clip) => Host.AudioDevice.Played.Count(c => c == clip.ToString());

    public int ErrorCount => Host.Log.ErrorCount;
    public string Errors => string.Join("\n", Host.Log.Errors);

    public void Dispose()
    {
        board.Dispose();
    }
}
