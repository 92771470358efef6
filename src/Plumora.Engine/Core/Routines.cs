using System.Collections;

namespace Plumora.Engine;

/// <summary>A running timed routine. Kept in a field, a running handle means the routine is running.</summary>
public sealed class RoutineHandle
{
    // The routine's own state lives here too, so starting one costs a single object.
    internal IEnumerator Top;
    internal Stack<IEnumerator>? Parents; // only for nested routines
    internal readonly Component Owner;
    internal WaitInstruction? WaitOn;
    internal RoutineHandle? WaitHandle;
    internal double Target;
    internal WaitClock Clock; // time waits are checked here, without a call into the wait
    internal int LastStepFrame;
    internal int OwnerSlot = -1; // index in the owner's list, for removal in constant time
    internal long Seq; // the order routines joined the walk: they step in this order each frame
    internal bool InTimer; // waiting in a timer queue rather than the list walked every frame

    internal RoutineHandle(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Top = body;
        this.name = name;
    }

    private string? name;

    /// <summary>The routine's name: given, or the iterator method's.</summary>
    public string Name => name ??= RoutineRunner.NameOf(Top);

    public bool IsRunning { get; internal set; } = true;

    public override string ToString() => Name + (IsRunning ? " (running)" : " (ended)");
}

internal enum WaitClock : byte { None, Game, Real }

/// <summary>Something a routine can yield to wait on. Instances hold no state and may be reused.</summary>
public abstract class WaitInstruction
{
    internal abstract void Begin(RoutineHandle r, GameWorld world);
    internal abstract bool Ready(RoutineHandle r, GameWorld world);
}

/// <summary>The waits a routine can yield besides null (one frame), a handle or a nested routine.</summary>
public static class Wait
{
    // Frame times are sums of floats; a wait that lands a hair short still counts as done.
    internal const double Tolerance = 1e-9;

    // Waits hold no state, so the common durations are made once per thread.
    private const int CacheLimit = 512;
    [ThreadStatic] private static Dictionary<float, WaitInstruction>? gameCache;
    [ThreadStatic] private static Dictionary<float, WaitInstruction>? realCache;

    /// <summary>Seconds of game time; stands still while the time scale is 0.</summary>
    public static WaitInstruction Seconds(float seconds)
    {
        var cache = gameCache ??= new Dictionary<float, WaitInstruction>();
        if (cache.TryGetValue(seconds, out var w)) return w;
        w = new GameSeconds(seconds);
        if (cache.Count < CacheLimit) cache[seconds] = w;
        return w;
    }

    /// <summary>Seconds of real time; runs on while the game is paused.</summary>
    public static WaitInstruction Realtime(float seconds)
    {
        var cache = realCache ??= new Dictionary<float, WaitInstruction>();
        if (cache.TryGetValue(seconds, out var w)) return w;
        w = new RealSeconds(seconds);
        if (cache.Count < CacheLimit) cache[seconds] = w;
        return w;
    }

    public static WaitInstruction Frames(int frames) => new FrameCount(Math.Max(1, frames));

    /// <summary>Until the condition holds, or after maxFrames frames regardless.</summary>
    public static WaitInstruction Until(Func<bool> condition, int maxFrames) => new Condition(condition, false, maxFrames);

    /// <summary>While the condition holds, or after maxFrames frames regardless.</summary>
    public static WaitInstruction While(Func<bool> condition, int maxFrames) => new Condition(condition, true, maxFrames);

    private sealed class GameSeconds(float seconds) : WaitInstruction
    {
        internal override void Begin(RoutineHandle r, GameWorld world)
        {
            r.Target = world.TimeState.Elapsed + seconds;
            r.Clock = WaitClock.Game;
        }

        internal override bool Ready(RoutineHandle r, GameWorld world) => world.TimeState.Elapsed >= r.Target - Tolerance;
    }

    private sealed class RealSeconds(float seconds) : WaitInstruction
    {
        internal override void Begin(RoutineHandle r, GameWorld world)
        {
            r.Target = world.TimeState.Realtime + seconds;
            r.Clock = WaitClock.Real;
        }

        internal override bool Ready(RoutineHandle r, GameWorld world) => world.TimeState.Realtime >= r.Target - Tolerance;
    }

    private sealed class FrameCount(int frames) : WaitInstruction
    {
        internal override void Begin(RoutineHandle r, GameWorld world) { }
        internal override bool Ready(RoutineHandle r, GameWorld world) => world.TimeState.FrameCount - r.LastStepFrame >= frames;
    }

    private sealed class Condition(Func<bool> condition, bool whileTrue, int maxFrames) : WaitInstruction
    {
        internal override void Begin(RoutineHandle r, GameWorld world) { }

        internal override bool Ready(RoutineHandle r, GameWorld world)
        {
            if (world.TimeState.FrameCount - r.LastStepFrame >= maxFrames) return true;
            return condition() != whileTrue;
        }
    }
}

/// <summary>
/// Steps routines once per frame. New routines take their first step at once; the list being
/// walked is never changed while it is walked (new ones join after the walk). Routines waiting on
/// game or real time sit in a timer queue by due time instead, so a frame costs what is due, not
/// what waits; a routine whose time has come joins the walk at its place in start order.
/// </summary>
internal sealed class RoutineRunner
{
    private readonly GameWorld world;
    private List<RoutineHandle> active = new(256);
    private List<RoutineHandle> next = new(256);
    private readonly List<RoutineHandle> added = new(64);
    private readonly List<RoutineHandle> due = new(64);
    private readonly PriorityQueue<RoutineHandle, double> gameTimers = new();
    private readonly PriorityQueue<RoutineHandle, double> realTimers = new();
    private int waitingOnTime;
    private long started;

    private static readonly Comparison<RoutineHandle> BySeq = static (a, b) => a.Seq.CompareTo(b.Seq);

    public RoutineRunner(GameWorld world) => this.world = world;

    public int Count => active.Count + added.Count + waitingOnTime;

    public RoutineHandle Start(Component owner, IEnumerator body, string? name)
    {
        var r = new RoutineHandle(owner, body, name);
        if (!owner.IsActiveAndEnabled)
        {
            // Like a switched-off object: it cannot run routines.
            Log.Error($"Routine {r.Name} not started: {owner.GameObject.Name} is inactive");
            r.IsRunning = false;
            return r;
        }
        var list = owner.OwnedRoutines ??= new List<RoutineHandle>(2);
        r.OwnerSlot = list.Count;
        list.Add(r);
        StepRoutine(r);
        if (r.IsRunning)
        {
            // The walk's order is the order routines join it: one started inside another's first step comes first.
            r.Seq = ++started;
            added.Add(r);
        }
        else Forget(r);
        return r;
    }

    public void Stop(RoutineHandle handle)
    {
        handle.IsRunning = false;
        LeaveTimer(handle);
    }

    public void StopOwnedBy(Component owner)
    {
        var list = owner.OwnedRoutines;
        if (list == null || list.Count == 0) return;
        foreach (var r in list)
        {
            r.IsRunning = false;
            r.OwnerSlot = -1;
            LeaveTimer(r);
        }
        list.Clear();
    }

    public void ForgetOwner(Component owner) => StopOwnedBy(owner);

    // A stopped routine's queue entry stays until it comes up and is dropped then; it no longer counts.
    private void LeaveTimer(RoutineHandle r)
    {
        if (!r.InTimer) return;
        r.InTimer = false;
        waitingOnTime--;
        Forget(r);
    }

    public void Tick()
    {
        var time = world.TimeState;
        due.Clear();
        TakeDue(gameTimers, time.Elapsed);
        TakeDue(realTimers, time.Realtime);
        if (due.Count > 1) due.Sort(BySeq);

        // Routines started before this walk (in Update, or between frames) take part in it; they are
        // the newest, so the walk stays in start order.
        if (added.Count > 0)
        {
            active.AddRange(added);
            added.Clear();
        }

        int n = active.Count, i = 0, j = 0;
        next.Clear();
        while (i < n || j < due.Count)
        {
            var r = j >= due.Count || i < n && active[i].Seq < due[j].Seq ? active[i++] : due[j++];
            if (r.IsRunning && IsReady(r)) StepRoutine(r);
            Keep(r, next);
        }
        // Anything started during the walk stays out of it until the next frame.
        foreach (var r in added) Keep(r, next);
        added.Clear();
        (active, next) = (next, active);
    }

    // Waiting on time goes to a timer queue; a running routine with another wait stays in the walk.
    private void Keep(RoutineHandle r, List<RoutineHandle> into)
    {
        if (!r.IsRunning)
        {
            Forget(r);
            return;
        }
        var time = world.TimeState;
        switch (r.Clock)
        {
            case WaitClock.Game when time.Elapsed < r.Target - Wait.Tolerance:
                gameTimers.Enqueue(r, r.Target);
                break;
            case WaitClock.Real when time.Realtime < r.Target - Wait.Tolerance:
                realTimers.Enqueue(r, r.Target);
                break;
            default:
                into.Add(r);
                return;
        }
        r.InTimer = true;
        waitingOnTime++;
    }

    private void TakeDue(PriorityQueue<RoutineHandle, double> timers, double now)
    {
        while (timers.TryPeek(out var r, out double at) && now >= at - Wait.Tolerance)
        {
            timers.Dequeue();
            if (!r.InTimer) continue; // stopped while it waited
            r.InTimer = false;
            waitingOnTime--;
            due.Add(r);
        }
    }

    private static void Forget(RoutineHandle r)
    {
        var list = r.Owner.OwnedRoutines;
        if (r.OwnerSlot < 0 || list == null) return;
        int last = list.Count - 1;
        var moved = list[last];
        list[r.OwnerSlot] = moved;
        moved.OwnerSlot = r.OwnerSlot;
        list.RemoveAt(last);
        r.OwnerSlot = -1;
    }

    private bool IsReady(RoutineHandle r)
    {
        var time = world.TimeState;
        if (time.FrameCount <= r.LastStepFrame) return false;
        switch (r.Clock)
        {
            case WaitClock.Game: return time.Elapsed >= r.Target - Wait.Tolerance;
            case WaitClock.Real: return time.Realtime >= r.Target - Wait.Tolerance;
        }
        if (r.WaitHandle != null) return !r.WaitHandle.IsRunning;
        if (r.WaitOn == null) return true;
        try
        {
            return r.WaitOn.Ready(r, world);
        }
        catch (Exception ex)
        {
            Log.Exception(r.Name, ex);
            r.IsRunning = false;
            return false;
        }
    }

    private void StepRoutine(RoutineHandle r)
    {
        r.LastStepFrame = world.TimeState.FrameCount;
        r.Clock = WaitClock.None;
        r.WaitOn = null;
        r.WaitHandle = null;
        while (r.IsRunning)
        {
            var top = r.Top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(r.Name, ex);
                r.IsRunning = false;
                return;
            }
            if (!r.IsRunning) return; // stopped itself
            if (!moved)
            {
                if (r.Parents == null || r.Parents.Count == 0) { r.IsRunning = false; return; }
                r.Top = r.Parents.Pop();
                continue; // the parent goes on in the same frame
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitInstruction wait:
                    r.WaitOn = wait;
                    wait.Begin(r, world);
                    return;
                case RoutineHandle h:
                    if (!h.IsRunning) continue;
                    r.WaitHandle = h;
                    return;
                case IEnumerator nested:
                    (r.Parents ??= new Stack<IEnumerator>(2)).Push(top);
                    r.Top = nested;
                    continue;
                default:
                    return; // anything else waits one frame
            }
        }
    }

    internal static string NameOf(IEnumerator body)
    {
        // Compiler iterator classes are named "<Method>d__N", local functions "<Outer>g__Name|N_M".
        string n = body.GetType().Name;
        int local = n.IndexOf("g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            int bar = n.IndexOf('|', local);
            return bar > local ? n.Substring(local + 3, bar - local - 3) : n;
        }
        int open = n.IndexOf('<');
        int close = n.IndexOf('>');
        return open >= 0 && close > open ? n.Substring(open + 1, close - open - 1) : n;
    }
}
