/*
 * Checks when routines resume, by recording Time.FrameCount as they run. The helper routines take
 * a list of waits and write a frame number or a named entry after each wait. Tests start them
 * through a Probe, step the host and compare the recorded frames with the expected ones. Most step
 * the host once first, so that routines start in frame 1 and the numbers can be worked out from
 * there. Stopping, failing and ordering are checked through the same records, the routine handles
 * and the world's routine count.
 */
using System.Collections;

namespace Plumora.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Adds the frame of its first step and then one entry per finished wait, so a list with a
    /// single entry means that no wait has ended.
    /// </summary>
    private static IEnumerator Marks(List<int> frames, params object?[] waits)
    {
        frames.Add(Time.FrameCount);
        foreach (var w in waits)
        {
            yield return w;
            frames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void FirstStepRunsAtOnceAndNullWaitsOneFrame()
    {
        var (host, probe) = Hosts.WithProbe();
        // A deconstructed variable is not disposed by itself; this second name ties the host to
        // the end of the test.
        using var _ = host;
        host.Step();
        var frames = new List<int>();
        probe.Run(Marks(frames, null, null));
        // The entry is there before any further step, because Run takes the routine to its first
        // yield at once.
        Assert.Equal(new[] { 1 }, frames);
        host.RunFrames(3);
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }

    [Fact]
    public void GameTimeWaitStopsAtTimeScaleZeroButRealTimeRuns()
    {
        var (host, probe) = Hosts.WithProbe();
        using var _ = host;
        host.Step();
        var game = new List<int>();
        var real = new List<int>();
        var gameWait = probe.Run(Marks(game, Wait.Seconds(0.5f)));
        probe.Run(Marks(real, Wait.Realtime(0.5f)));
        Time.TimeScale = 0;
        // 120 frames pass. The real-time wait ends after 30 of them, while the game-time wait
        // makes no progress.
        host.RunSeconds(2);
        Assert.Single(game);
        Assert.Equal(2, real.Count);
        Assert.Equal(1 + 30, real[1]); // exactly 30 frames of 1/60 s
        Assert.True(gameWait.IsRunning);

        Time.TimeScale = 1;
        int resumed = Time.FrameCount;
        host.RunSeconds(0.5f);
        // Nothing was used up while time stood still, so the full half second, 30 frames, is still
        // to run after the scale returns to 1.
        Assert.Equal(resumed + 30, game[1]);
        Assert.False(gameWait.IsRunning);
    }

    [Fact]
    public void ConditionWaitGivesUpAfterItsFrameLimit()
    {
        var (host, probe) = Hosts.WithProbe();
        using var _ = host;
        host.Step();
        bool flag = false;
        var never = new List<int>();
        var soon = new List<int>();
        // The condition is never true, so only the limit ends this wait: started in frame 1, it
        // gives up in frame 1 + 250 = 251, and the routine carries on normally.
        probe.Run(Marks(never, Wait.Until(() => false, 250)));
        probe.Run(Marks(soon, Wait.While(() => !flag, 250)));
        host.RunFrames(10);
        // Ten frames have brought the count to 11, so the changed flag is noticed in frame 12.
        flag = true;
        host.Step();
        Assert.Equal(new[] { 1, 12 }, soon);
        host.RunFrames(300);
        Assert.Equal(new[] { 1, 251 }, never);
    }

    [Fact]
    public void NestedRoutinesAndHandlesAreWaitedFor()
    {
        var (host, probe) = Hosts.WithProbe();
        using var _ = host;
        host.Step();
        var inner = new List<int>();
        var outer = new List<int>();
        IEnumerator Outer()
        {
            // A yielded enumerator runs inside its parent: it starts in frame 1 and ends in frame
            // 4, and the parent goes on in that same frame.
            yield return Marks(inner, Wait.Frames(3));
            outer.Add(Time.FrameCount);
            // This one is started as a separate routine in frame 4 and ends in frame 6. Waiting on
            // its handle costs one more frame, so the parent resumes in 7.
            var h = probe.Run(Marks(inner, Wait.Frames(2)));
            yield return h;
            outer.Add(Time.FrameCount);
        }
        probe.Run(Outer());
        host.RunFrames(10);
        Assert.Equal(new[] { 1, 4, 4, 6 }, inner);
        Assert.Equal(new[] { 4, 7 }, outer); // a waiter sees the end on the next frame
    }

    [Fact]
    public void FailingRoutineIsLoggedByNameAndOthersGoOn()
    {
        var (host, probe) = Hosts.WithProbe();
        using var _ = host;
        host.Step();
        IEnumerator Boom()
        {
            yield return null;
            throw new InvalidOperationException("kaput");
        }
        var steady = new List<int>();
        // No name is given, so the "Boom" in the log line is taken from the routine itself.
        var boom = probe.Run(Boom());
        probe.Run(Marks(steady, null, null, null));
        host.RunFrames(4);
        Assert.False(boom.IsRunning);
        // One entry at the start and three after the null waits; the neighbour's exception cost it
        // no step.
        Assert.Equal(4, steady.Count);
        Assert.Equal(1, host.Log.ErrorCount);
        Assert.Contains(host.Log.Errors, l => l.StartsWith("ERROR Boom: System.InvalidOperationException: kaput"));
    }

    [Fact]
    public void StoppingAndDeactivatingEndRoutines()
    {
        var (host, probe) = Hosts.WithProbe();
        using var _ = host;
        host.Step();
        var a = new List<int>();
        var b = new List<int>();
        var ha = probe.Run(Marks(a, null, null, null));
        var other = new GameObject("other").AddComponent<Probe>();
        var hb = other.Run(Marks(b, null, null, null));
        probe.StopRoutine(ha);
        other.GameObject.SetActive(false);
        host.RunFrames(5);
        // The single entry comes from the first step inside Run. Both routines were ended before
        // their first wait was over.
        Assert.Single(a);
        Assert.Single(b);
        Assert.False(ha.IsRunning);
        Assert.False(hb.IsRunning);
    }

    /// <summary>
    /// Unlike Marks, writes nothing on its first step, so the log holds only resumptions.
    /// </summary>
    private static IEnumerator Named(List<string> log, string name, params object?[] waits)
    {
        foreach (var w in waits)
        {
            yield return w;
            log.Add(name + "@" + Time.FrameCount);
        }
    }

    [Fact]
    public void RoutinesDueTogetherStepInTheOrderTheyJoinedWhateverTheyWaitedOn()
    {
        var (host, probe) = Hosts.WithProbe();
        using var _ = host;
        host.Step();
        var log = new List<string>();
        // "outer" starts "inner" in its first step, so "inner" joins first; both wait on time, "frames"
        // on frames and "real" on real time; all come due on the same frame.
        IEnumerator Outer()
        {
            probe.Run(Named(log, "inner", Wait.Seconds(0.5f)));
            yield return Wait.Seconds(0.5f);
            log.Add("outer@" + Time.FrameCount);
        }
        probe.Run(Named(log, "frames", Wait.Frames(30)));
        probe.Run(Outer());
        probe.Run(Named(log, "real", Wait.Realtime(0.5f)));
        // Two quarter-second waits come due together with the single half-second ones. The second
        // wait begins only in frame 16, yet the routine's place in the order is still that of its
        // start.
        probe.Run(Named(log, "late", Wait.Seconds(0.25f), Wait.Seconds(0.25f)));
        int at = Time.FrameCount + 30;

        host.RunSeconds(0.5f);

        // Start is frame 1, so at is 31. The filter leaves out "late@16", written after the first
        // of the two short waits.
        Assert.Equal(new[] { "frames@" + at, "inner@" + at, "outer@" + at, "real@" + at, "late@" + at }, log.Where(l => l.EndsWith("@" + at)));
        Assert.Equal(0, host.World.RoutineCount);
    }

    [Fact]
    public void AStoppedTimedRoutineNeverStepsAndNoLongerCounts()
    {
        var (host, probe) = Hosts.WithProbe();
        using var _ = host;
        host.Step();
        var log = new List<string>();
        var stopped = probe.Run(Named(log, "stopped", Wait.Seconds(1f)));
        var other = new GameObject("other").AddComponent<Probe>();
        other.Run(Named(log, "owner off", Wait.Realtime(1f)));
        probe.Run(Named(log, "kept", Wait.Seconds(1f)));
        host.Step();
        Assert.Equal(3, host.World.RoutineCount);

        probe.StopRoutine(stopped);
        other.GameObject.SetActive(false);
        // The count drops from 3 to 1 at once, before another frame runs, although both ended
        // routines were still waiting on time.
        Assert.Equal(1, host.World.RoutineCount);
        host.RunSeconds(1.5f);

        // Ninety more frames pass the point where the other two would have come due; only the kept
        // one writes, 60 frames after its start in frame 1.
        Assert.Equal(new[] { "kept@" + (1 + 60) }, log);
        Assert.Equal(0, host.World.RoutineCount);
    }
}
