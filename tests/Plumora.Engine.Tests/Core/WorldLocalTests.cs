/*
 * Checks that a static WorldLocal holds a separate value for each running game, both across
 * threads and from one host to the next.
 */
namespace Plumora.Engine.Tests.Core;

public class WorldLocalTests
{
    private static readonly WorldLocal<List<int>> Counter = new(static () => new List<int>());

    [Fact]
    public void EachGameOnItsOwnThreadSeesItsOwnValue()
    {
        var seen = new int[4];
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            using var host = new HeadlessHost();
            // Thread i adds i + 1 items, so shared lists would show up as counts other than 1 to
            // 4.
            for (int k = 0; k <= i; k++) Counter.Value.Add(k);
            host.RunFrames(3);
            seen[i] = Counter.Value.Count;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen);
    }

    [Fact]
    public void ANewGameStartsFromTheInitialValue()
    {
        using (new HeadlessHost()) Counter.Value.Add(7);
        using (new HeadlessHost()) Assert.Empty(Counter.Value);
    }
}
