/*
 * Checks that the sprite number display enables one digit renderer per shown digit, evenly spaced
 * and centred, for values from 0 to 9999.
 */
using Plumora.Engine;

namespace Plumora.Game.Tests.Level;

public sealed class NumberTests
{
    public static TheoryData<int, string> Numbers => new()
    {
        { 7, "7" },
        { 10, "10" },
        { 105, "105" },
        { 1000, "1000" },
        { 2005, "2005" },
        { 9999, "9999" },
        { 0, "0" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Shows_the_digits_without_leading_zeros_centred_on_its_origin(int n, string shown)
    {
        using var host = new HeadlessHost();
        var display = Number.Create(new GameObject("Parent").Transform, System.Numerics.Vector2.Zero, 0);
        display.number = n;
        Assert.Equal(shown, display.ShownText);
        var xs = display.listNum.Where(r => r.Enabled).Select(r => r.Transform.LocalPosition.X).ToList();
        Assert.Equal(shown.Length, xs.Count);
        // Evenly spaced positions that add up to zero are centred: two digits stand at minus and
        // plus half of kc.
        Assert.Equal(0f, xs.Sum(), 4);
        for (int i = 1; i < xs.Count; i++) Assert.Equal(display.kc, xs[i] - xs[i - 1], 4);
        // This slot is lit for one digit as well as for four, so 0 still shows something.
        Assert.True(display.listNum[3].Enabled);
    }
}
