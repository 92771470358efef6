/*
 * Drives a scrolling list through simulated taps, drags and wheel turns, and checks offsets and
 * clicks. Rig builds the same twelve-row list for each test and returns the host, which the test
 * must dispose. Canvas y grows upwards from the centre, so the 400-unit view spans -200 to 200 and
 * a larger scroll offset moves rows up.
 */
using System.Numerics;

namespace Plumora.Engine.Tests.UI;

public class ScrollViewTests
{
    private const float RowHeight = 100;

    /// <summary>A 400-unit-tall list at the canvas centre with twelve 100-unit button rows (8 spacing, 8 padding).</summary>
    private static (HeadlessHost host, UIListView list, List<int> clicks) Rig()
    {
        var host = new HeadlessHost(seed: 7);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("List", canvas.Transform);
        var view = go.AddComponent<UIScrollView>();
        view.Size = new Vector2(500, 400);
        var list = go.AddComponent<UIListView>();
        var clicks = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            var row = list.AddRow("Row" + i, RowHeight);
            var b = row.AddComponent<UIButton>();
            b.Size = new Vector2(480, RowHeight);
            // Copied per pass, since the handler would otherwise capture the shared loop variable
            // and report 12 for every row.
            int n = i;
            b.OnClick += () => clicks.Add(n);
        }
        // One frame runs before the rig is handed over, so tests read positions after layout.
        host.Step();
        return (host, list, clicks);
    }

    [Fact]
    public void RowsStackFromTheTopAndTheContentSizesToThem()
    {
        var (host, list, clicks) = Rig();
        using var _ = host;
        Assert.Equal(8 + 12 * 100 + 11 * 8 + 8, list.View.ContentHeight);
        // View top 200, less 8 padding and half a row, puts the first centre at 142; the row
        // covers 92 to 192, so the tap at 150 hits it.
        Assert.Equal(200 - 8 - 50, list[0].Position.Y, 3);
        host.TapCanvas(new Vector2(0, 150));
        Assert.Equal(new[] { 0 }, clicks);
    }

    [Fact]
    public void DragScrollsWithoutClickingAndRowsOutsideTheViewCannotBeTapped()
    {
        var (host, list, clicks) = Rig();
        using var _ = host;
        // Row 4 sits below the view at first: a tap there hits nothing.
        host.TapCanvas(new Vector2(0, list[4].Position.Y));
        // Rows are 108 apart, so row 4 is centred at 142 - 432 = -290, below the view's edge at
        // -200.
        Assert.Empty(clicks);

        // The pointer stays down so the offset can be read as exactly the 300 units dragged,
        // before a release can start a glide.
        host.DragCanvas(new Vector2(0, -150), new Vector2(0, 150), frames: 6, release: false);
        Assert.Equal(300, list.View.ScrollOffset, 2);
        host.Release();
        Assert.Empty(clicks);
        host.TapCanvas(new Vector2(0, list[4].Position.Y));
        Assert.Equal(new[] { 4 }, clicks);
    }

    [Fact]
    public void ThrownListGlidesSlowsAndStopsAtTheEnd()
    {
        var (host, list, _) = Rig();
        using var _h = host;
        var view = list.View;
        host.DragCanvas(new Vector2(0, -100), new Vector2(0, 100), frames: 4);
        float afterRelease = view.ScrollOffset;
        Assert.True(view.Velocity > 0);
        // Paused popups still scroll: the glide runs on real time.
        Time.TimeScale = 0;
        host.RunFrames(10);
        Assert.True(view.ScrollOffset > afterRelease);
        host.RunFrames(600);
        Assert.Equal(0, view.Velocity);
        Assert.InRange(view.ScrollOffset, afterRelease, view.MaxOffset);

        // A far throw stops against the end, never past it.
        for (int i = 0; i < 4; i++) host.DragCanvas(new Vector2(0, -190), new Vector2(0, 190), frames: 2);
        host.RunFrames(600);
        // Content of 1304 in a 400 view leaves 904 to scroll; four drags of 380 ask for 1520, so
        // the end has to hold them.
        Assert.Equal(view.MaxOffset, view.ScrollOffset, 2);
    }

    [Fact]
    public void WheelScrollsTheListUnderThePointerWithinItsEnds()
    {
        var (host, list, _) = Rig();
        using var _h = host;
        host.Wheel(new Vector2(0, 0), -2);
        Assert.Equal(2 * UIScrollView.WheelStep, list.View.ScrollOffset, 2);
        // Ten notches back exceed the two scrolled, so the offset is held at 0.
        host.Wheel(new Vector2(0, 0), 10);
        Assert.Equal(0, list.View.ScrollOffset);
        host.Wheel(new Vector2(0, 500), -2); // outside the list
        Assert.Equal(0, list.View.ScrollOffset);

        list.Clear();
        host.Step();
        Assert.Equal(0, list.Count);
        // An empty list measures 0, without the 16 units of padding.
        Assert.Equal(0, list.View.ContentHeight);
    }
}
