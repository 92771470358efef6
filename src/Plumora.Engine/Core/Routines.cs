using System.Collections;

namespace Plumora.Engine;

/// <summary>A running timed routine. Kept in a field, a running handle means the routine is running.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(string name) => Name = name;

    public string Name { get; }
    public bool IsRunning { get; internal set; } = true;

    public override string ToString() => Name + (IsRunning ? " (running)" : " (ended)");
}

/// <summary>Something a routine can yield to wait on. Instances hold no state and may be reused.</summary>
public abstract class WaitInstruction
{
    internal abstract void Begin(Routine r, GameWorld world);
    internal abstract bool Ready(Routine r, GameWorld world);
}

/// <summary>The waits a routine can yield besides null (one frame), a handle or a nested routine.</summary>
public static class Wait
{
    // Frame times are sums of floats; a wait that lands a hair short still counts as done.
    internal const double Tolerance = 1e-9;

    /// <summary>Seconds of game time; stands still while the time scale is 0.</summary>
    public static WaitInstruction Seconds(float seconds) => new GameSeconds(seconds);

    /// <summary>Seconds of real time; runs on while the game is paused.</summary>
    public static WaitInstruction Realtime(float seconds) => new RealSeconds(seconds);

    public static WaitInstruction Frames(int frames) => new FrameCount(Math.Max(1, frames));

    /// <summary>Until the condition holds, or after maxFrames frames regardless.</summary>
    public static WaitInstruction Until(Func<bool> condition, int maxFrames) => new Condition(condition, false, maxFrames);

    /// <summary>While the condition holds, or after maxFrames frames regardless.</summary>
    public static WaitInstruction While(Func<bool> condition, int maxFrames) => new Condition(condition, true, maxFrames);

    private sealed class GameSeconds(float seconds) : WaitInstruction
    {
        internal override void Begin(Routine r, GameWorld world) => r.Target = world.TimeState.Elapsed + seconds;
        internal override bool Ready(Routine r, GameWorld world) => world.TimeState.Elapsed >= r.Target - Tolerance;
    }

    private sealed class RealSeconds(float seconds) : WaitInstruction
    {
        internal override void Begin(Routine r, GameWorld world) => r.Target = world.TimeState.Realtime + seconds;
        internal override bool Ready(Routine r, GameWorld world) => world.TimeState.Realtime >= r.Target - Tolerance;
    }

    private sealed class FrameCount(int frames) : WaitInstruction
    {
        internal override void Begin(Routine r, GameWorld world) { }
        internal override bool Ready(Routine r, GameWorld world) => world.TimeState.FrameCount - r.LastStepFrame >= frames;
    }

    private sealed class Condition(Func<bool> condition, bool whileTrue, int maxFrames) : WaitInstruction
    {
        internal override void Begin(Routine r, GameWorld world) { }

        internal override bool Ready(Routine r, GameWorld world)
        {
            if (world.TimeState.FrameCount - r.LastStepFrame >= maxFrames) return true;
            return condition() != whileTrue;
        }
    }
}

/// <summary>One routine: a stack of iterators (nested routines run inline) and what it waits on.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal readonly RoutineHandle Handle;
    internal readonly Component Owner;
    internal WaitInstruction? WaitOn;
    internal RoutineHandle? WaitHandle;
    internal double Target;
    internal int LastStepFrame;

    internal Routine(Component owner, IEnumerator body, string name)
    {
        Owner = owner;
        Handle = new RoutineHandle(name);
        Stack.Push(body);
    }
}

/// <summary>
/// Steps routines once per frame. New routines take their first step at once; the list being
/// walked is never changed while it is walked (new ones join after the walk).
/// </summary>
internal sealed class RoutineRunner
{
    private readonly GameWorld world;
    private readonly List<Routine> active = new(256);
    private readonly List<Routine> added = new(64);
    private readonly Dictionary<Component, List<Routine>> byOwner = new();
    private bool walking;

    public RoutineRunner(GameWorld world) => this.world = world;

    public int Count => active.Count + added.Count;

    public RoutineHandle Start(Component owner, IEnumerator body, string? name)
    {
        var r = new Routine(owner, body, name ?? NameOf(body));
        if (!owner.IsActiveAndEnabled)
        {
            // Like a switched-off object: it cannot run routines.
            Log.Error($"Routine {r.Handle.Name} not started: {owner.GameObject.Name} is inactive");
            r.Handle.IsRunning = false;
            return r.Handle;
        }
        if (!byOwner.TryGetValue(owner, out var list)) byOwner[owner] = list = new List<Routine>(2);
        list.Add(r);
        StepRoutine(r);
        if (r.Handle.IsRunning) added.Add(r);
        return r.Handle;
    }

    public void Stop(RoutineHandle handle)
    {
        if (!handle.IsRunning) return;
        handle.IsRunning = false;
    }

    public void StopOwnedBy(Component owner)
    {
        if (!byOwner.TryGetValue(owner, out var list)) return;
        foreach (var r in list) r.Handle.IsRunning = false;
        list.Clear();
    }

    public void Tick()
    {
        // Routines started before this walk (in Update, or between frames) take part in it.
        if (added.Count > 0)
        {
            foreach (var r in added)
                if (r.Handle.IsRunning) active.Add(r);
                else Forget(r);
            added.Clear();
        }
        walking = true;
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (!r.Handle.IsRunning) continue;
            if (!IsReady(r)) continue;
            StepRoutine(r);
        }
        walking = false;

        int w = 0;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (r.Handle.IsRunning) active[w++] = r;
            else Forget(r);
        }
        active.RemoveRange(w, n - w);
        foreach (var r in added)
        {
            if (r.Handle.IsRunning) active.Add(r);
            else Forget(r);
        }
        added.Clear();
    }

    public bool IsWalking => walking;

    private void Forget(Routine r)
    {
        if (byOwner.TryGetValue(r.Owner, out var list))
        {
            list.Remove(r);
            if (list.Count == 0 && r.Owner.IsDestroyed) byOwner.Remove(r.Owner);
        }
    }

    public void ForgetOwner(Component owner)
    {
        StopOwnedBy(owner);
        byOwner.Remove(owner);
    }

    private bool IsReady(Routine r)
    {
        int frame = world.TimeState.FrameCount;
        if (frame <= r.LastStepFrame) return false;
        if (r.WaitHandle != null) return !r.WaitHandle.IsRunning;
        if (r.WaitOn == null) return true;
        try
        {
            return r.WaitOn.Ready(r, world);
        }
        catch (Exception ex)
        {
            Log.Exception(r.Handle.Name, ex);
            r.Handle.IsRunning = false;
            return false;
        }
    }

    private void StepRoutine(Routine r)
    {
        r.LastStepFrame = world.TimeState.FrameCount;
        r.WaitOn = null;
        r.WaitHandle = null;
        while (r.Handle.IsRunning)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(r.Handle.Name, ex);
                r.Handle.IsRunning = false;
                return;
            }
            if (!r.Handle.IsRunning) return; // stopped itself
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.Handle.IsRunning = false; return; }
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
                    r.Stack.Push(nested);
                    continue;
                default:
                    return; // anything else waits one frame
            }
        }
    }

    private static string NameOf(IEnumerator body)
    {
        // Compiler iterator classes are named "<Method>d__N".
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
