/*
 * Pins down what happens within a frame of the headless host and in which order. Tests build
 * objects, advance the host by whole frames, and compare either a shared trace written by Probe
 * components or the world's own lists. The trace covers lifecycle calls, routines and pointer
 * events. Other tests cover delayed and batched destroys and the handover between scenes. Objects
 * are created after the host, and changes such as a destroy are checked only once the host has
 * stepped.
 */
using System.Collections;
using System.Numerics;

namespace Plumora.Engine.Tests.Core;

public class FrameOrderTests
{
    [Fact]
    public void OneFrameRunsStartThenUpdatesThenRoutinesThenDestroys()
    {
        var trace = new List<string>();
        using var host = new HeadlessHost();
        var a = new GameObject("a").AddComponent<Probe>();
        // Trace is set after AddComponent returns, so an Awake that ran inside it leaves no entry,
        // and the expected list has none.
        a.Trace = trace;
        a.Label = "a";
        IEnumerator R()
        {
            while (true)
            {
                yield return null;
                trace.Add("routine");
            }
        }
        // The routine runs up to its first yield right here, without adding anything, so "made"
        // comes first in the trace.
        a.Run(R());
        trace.Add("made");
        host.Step();
        var b = new GameObject("b").AddComponent<Probe>();
        b.Trace = trace;
        b.Label = "b";
        // Destroy only marks the object: a still gets its Update and its routine step in the
        // second frame, and OnDestroy closes that frame. The third frame therefore holds b.Update
        // alone.
        GameObject.Destroy(a.GameObject);
        trace.Add("frame2");
        host.Step();
        host.Step();
        Assert.Equal(new[]
        {
            "made", "a.Start", "a.Update", "routine",
            "frame2", "b.Start", "a.Update", "b.Update", "routine", "a.OnDestroy",
            "b.Update",
        }, trace);
    }

    [Fact]
    public void DelayedDestroyUsesGameTime()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("fx");
        GameObject.Destroy(go, 0.5f);
        // Frames last 1/60 s, so 29 of them reach about 0.483 s, short of the 0.5 s delay. The
        // 30th step completes it.
        host.RunFrames(29);
        Assert.False(go.IsDestroyed);
        host.Step();
        Assert.True(go.IsDestroyed);
        Assert.DoesNotContain(go, host.World.Objects);
    }

    [Fact]
    public void DestroysInOneFrameLeaveEveryListWithoutTheDestroyedAndTheRestIntact()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a") { Tag = "Fx" };
        var b = new GameObject("b") { Tag = "Fx" };
        var c = new GameObject("c") { Tag = "Other" };
        var ra = a.AddComponent<SpriteRenderer>();
        var rc = c.AddComponent<SpriteRenderer>();
        var probe = c.AddComponent<Probe>();
        host.Step();

        // A whole tagged object, and a lone component of an object that stays.
        GameObject.Destroy(a);
        GameObject.Destroy(rc);
        host.Step();

        Assert.Equal(new[] { b, c }, host.World.Objects);
        Assert.Equal(new[] { b }, GameObject.FindGameObjectsWithTag("Fx"));
        Assert.True(GameObject.AnyWithTag("Other"));
        Assert.Empty(host.World.SpriteRenderers);
        Assert.Null(c.GetComponent<SpriteRenderer>());
        Assert.Same(probe, c.GetComponent<Probe>());
        // Only the probe is left to update; it must survive the removal of the renderer beside it
        // on c.
        Assert.Equal(1, host.World.UpdatableCount);
        Assert.True(ra.IsDestroyed && rc.IsDestroyed);

        // A later destroy that touches only one list still compacts it.
        GameObject.Destroy(probe);
        host.Step();
        Assert.Equal(0, host.World.UpdatableCount);
        Assert.Equal(new[] { b, c }, host.World.Objects);
    }

    [Fact]
    public void UiBlocksWorldAndButtonsClickOnRelease()
    {
        var trace = new List<string>();
        using var host = new HeadlessHost();
        new GameObject("cam").AddComponent<Camera>().OrthographicSize = 5;
        var cell = new GameObject("cell");
        cell.AddComponent<BoxCollider>();
        cell.AddComponent<Probe>().Trace = trace;
        var next = new GameObject("next");
        next.Transform.Position = new Vector2(1, 0);
        next.AddComponent<BoxCollider>();
        var np = next.AddComponent<Probe>();
        np.Trace = trace;
        np.Label = "n";

        host.PressWorld(Vector2.Zero);
        host.DragTo(new Vector2(1, 0));
        // The release goes to the object that took the press, not the one now under the pointer,
        // hence p.Up and no n.Up.
        host.Release();
        // The filter drops "p.Update" but keeps "p.Up", because it looks at the whole ending.
        Assert.Equal(new[] { "p.Down", "n.Enter", "p.Up" }, trace.Where(t => !t.EndsWith("Update") && !t.EndsWith("Start")));

        trace.Clear();
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var btn = new GameObject("Play", canvas.Transform).AddComponent<UIButton>();
        // Large enough to cover the spot where world point zero appears, so the second press below
        // lands on the button instead of the cell behind it.
        btn.Size = new Vector2(300, 300);
        int clicks = 0;
        btn.OnClick += () => clicks++;
        host.TapButton("Play");
        host.PressWorld(Vector2.Zero);
        host.Release();
        // One click from TapButton and one from the press at the world position.
        Assert.Equal(2, clicks);
        Assert.DoesNotContain("p.Down", trace);
    }

    [Fact]
    public void SceneChangeKeepsOnlyPersistentObjects()
    {
        using var host = new HeadlessHost();
        var built = new List<string>();
        SceneManager.Register("scn_a", () => { built.Add("a"); new GameObject("inA"); });
        SceneManager.Register("scn_b", () => built.Add("b"));
        var hub = new GameObject("hub");
        SceneManager.DontDestroyOnLoad(hub);
        SceneManager.LoadScene("scn_a");
        host.Step();
        var load = SceneManager.LoadSceneAsync("scn_b");
        // Holding activation back parks progress at 0.9 however many frames pass, and the old
        // scene with "inA" stays alive meanwhile. Once activation is allowed, a single step
        // finishes the change.
        load.AllowSceneActivation = false;
        host.RunFrames(10);
        Assert.Equal(0.9f, load.Progress, 3);
        Assert.NotNull(GameObject.Find("inA"));
        load.AllowSceneActivation = true;
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal("scn_b", SceneManager.ActiveSceneName);
        Assert.Null(GameObject.Find("inA"));
        Assert.False(hub.IsDestroyed);
        Assert.Equal(new[] { "a", "b" }, built);
    }
}
