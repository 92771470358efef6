using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game;
using Plumora.Tools.Play;
using static Plumora.Game.BirdDefine;

namespace Plumora.Tools.Tests;

/// <summary>The game started headless into a fixture level, run until a player could move.</summary>
public sealed class PlayRig : IDisposable
{
    public PlayRig(Fixture fx, int level = 1, int seed = 1)
    {
        Host = new HeadlessHost(seed: seed);
        Resources.Current = new TextResources(fx.Dir);
        GameBoot.Start(new GameOptions { Level = level });
        Assert.True(Host.RunUntil(AttemptRunner.ReadyForMove, 3000), "the level did not open");
    }

    public HeadlessHost Host { get; }

    public GameplayControl Gc => GameplayControl.instance!;

    public LevelControl Lc => LevelControl.instance!;

    public bool Settle() => Host.RunUntil(() => Lc.isSetWin || AttemptRunner.ReadyForMove(), 3000) && Host.RunUntil(() => true, 1);

    /// <summary>
    /// Paints colours, a string per row: '0'..'5' a colour, anything else a background of colours
    /// 2..5 in a pattern that never lines up three.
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
                b.color = ch is >= '0' and <= '5' ? (BirdColor)(ch - '0') : (BirdColor)(2 + (x + 2 * y) % 4);
            }
        }
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
