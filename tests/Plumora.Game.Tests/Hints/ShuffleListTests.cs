using Plumora.Engine;

namespace Plumora.Game.Tests.Hints;

/// <summary>The in-place list shuffle that the board, blockers, boss and boosters share.</summary>
public sealed class ShuffleListTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    public void A_shuffle_of_n_elements_draws_n_minus_one_numbers_and_keeps_every_element(int n)
    {
        using var host = new HeadlessHost(seed: 11);
        var list = Enumerable.Range(0, n).ToList();
        long draws = Rng.Source.Draws;

        ShuffleList.Shuffle(list);

        Assert.Equal(Math.Max(0, n - 1), Rng.Source.Draws - draws);
        Assert.Equal(Enumerable.Range(0, n), list.Order());
        if (n == 1) Assert.Equal(0, list[0]);
    }

    [Fact]
    public void Every_order_of_three_elements_comes_out_equally_often()
    {
        using var host = new HeadlessHost(seed: 5);
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 6000; i++)
        {
            var list = new[] { 'a', 'b', 'c' };
            ShuffleList.Shuffle(list);
            string key = new(list);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        // Each order is expected 1000 times (sd about 29); the classic off-by-one draws give 889 and 1111, or miss orders.
        foreach (var count in counts.Values) Assert.InRange(count, 920, 1080);
    }
}
