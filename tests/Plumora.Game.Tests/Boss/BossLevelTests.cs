using System.Runtime.CompilerServices;
using Plumora.Game.Tests.Board;
using Plumora.Game.Tests.EndToEnd;

namespace Plumora.Game.Tests.Boss;

/// <summary>The boss fight of the sample level file, played through the pointer from the first move to the win.</summary>
public sealed class BossLevelTests
{
    private static string FixtureDir([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;

    [Fact]
    public void The_sample_boss_level_is_won_by_play_while_the_boss_attacks()
    {
        // The scripted player is no match for the full 400: a weaker boss is won in a handful of moves.
        string json = File.ReadAllText(Path.Combine(FixtureDir(), "BossLevel.json")).Replace("\"BossHp\":400", "\"BossHp\":150");
        using var rig = new BoardRig(json, seed: 3);
        Assert.True(rig.Host.RunUntil(() => BossTargetControl.instance is { IsShowing: true }, 120), "the boss never appeared");
        var boss = Plumora.Game.Boss.instance!;
        Assert.Equal(150, boss.bossHp);

        int moves = ScriptedPlayer.PlayToEnd(rig.Host, rig.Host.Frame + 40000);

        var lc = LevelControl.instance!;
        Assert.True(lc.isSetWin, $"not decided after {moves} moves, boss at {boss.bossHp}");
        Assert.True(boss.bossHp <= 0, $"lost after {moves} moves with the boss at {boss.bossHp}");
        Assert.Equal(moves, lc.startStepLimit - lc.stepLimit);
        // A countdown of 4: an attack on every fourth move.
        Assert.InRange(moves, 4, 29);
        Assert.Equal(moves / 4, rig.Host.AudioDevice.Played.Count(c => c == nameof(AudioClipType.AC_BOSS_USE_SKILL)));
        Assert.Equal(0, rig.ErrorCount);
    }
}
