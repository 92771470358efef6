using System.Numerics;

namespace Plumora.Engine;

/// <summary>
/// Everything one running game owns: objects, routines, time, random source, input, audio and
/// scenes. Hosts make it current on their thread; the static facades (Time, Rng, Input, ...) read it.
///
/// One frame, in this order:
/// 1. callbacks posted from other threads run;
/// 2. time advances;
/// 3. queued input events are applied and routed (UI first, then world colliders);
/// 4. Start for components that have not started (also those added by other Starts);
/// 5. Update of every enabled component on an active object, in creation order;
/// 6. routines whose wait is over take their next step;
/// 7. destroys that are due are carried out;
/// 8. a requested scene change is applied.
/// Drawing (desktop only) comes after the frame.
/// </summary>
public sealed class GameWorld : IDisposable
{
    [ThreadStatic] private static GameWorld? current;

    private readonly List<GameObject> objects = new(512);
    private readonly List<Component> components = new(1024);
    // Components with an Update that are enabled on an active object, in creation order. Changes made
    // while the list is walked wait in a queue until the walk is over.
    private readonly List<Component> updatables = new(256);
    private readonly List<Component> updateChanges = new(32);
    private bool walkingUpdates;
    private readonly List<Component> toStart = new(128);
    private readonly List<GameObject> destroyQueue = new(64);
    private readonly List<(GameObject obj, double at)> delayedDestroys = new(32);
    private readonly List<Component> componentDestroyQueue = new(8);
    private readonly List<GameObject> destroyBuffer = new(64);
    private long nextId;
    private bool anyDestroyed;

    // What the destroys since the last compaction touched, so compaction walks only those lists.
    private bool objectsDirty, componentsDirty, updatablesDirty, toStartDirty;
    private bool renderersDirty, canvasesDirty, collidersDirty, camerasDirty, skeletonsDirty;
    private readonly HashSet<string> dirtyTags = new();
    private readonly List<GameObject> dirtyOwners = new(8);

    internal readonly TimeState TimeState = new();

    /// <summary>The frame rate the game asked for (see <see cref="Time.TargetFrameRate"/>).</summary>
    public (int TargetFrameRate, int FrameCount) Frames => (TimeState.TargetFrameRate, TimeState.FrameCount);
    internal readonly RoutineRunner Routines;
    internal readonly List<SpriteRenderer> Renderers = new(512);
    internal readonly List<Canvas> Canvases = new(8);
    internal readonly List<BoxCollider> Colliders = new(128);
    internal readonly List<Camera> Cameras = new(2);
    internal readonly List<SkeletonAnimation> Skeletons = new(8);

    public GameWorld(int seed = 1, LogSink? log = null)
    {
        Random = new GameRandom(seed);
        LogSink = log ?? new LogSink();
        Routines = new RoutineRunner(this);
        Scenes = new SceneSystem(this);
        Input = new InputState(this);
        Audio = new AudioSystem();
        Web = new WebRequests(Dispatcher);
    }

    public static GameWorld Current => current ?? throw new InvalidOperationException("No game is running on this thread");
    public static bool HasCurrent => current != null;

    public GameRandom Random { get; }
    public LogSink LogSink { get; }
    public MainThreadDispatcher Dispatcher { get; } = new();
    public SceneSystem Scenes { get; }
    public InputState Input { get; }
    public AudioSystem Audio { get; }

    /// <summary>Background downloads whose answers come back through the dispatcher.</summary>
    public WebRequests Web { get; }

    /// <summary>Opens web and mail addresses; hosts that can open nothing leave the one that says so.</summary>
    public IUrlOpener UrlOpener { get; set; } = new NoUrlOpener();

    /// <summary>The game's own per-game values (see <see cref="WorldLocal{T}"/>).</summary>
    public WorldLocals Locals { get; } = new();

    /// <summary>Size in pixels of the area the game draws into.</summary>
    public Vector2 ScreenSize { get; set; } = new(720, 1280);

    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>Every sprite renderer, in creation order (hosts sort them for drawing).</summary>
    public IReadOnlyList<SpriteRenderer> SpriteRenderers => Renderers;

    public IReadOnlyList<Canvas> AllCanvases => Canvases;

    public IReadOnlyList<SkeletonAnimation> AllSkeletons => Skeletons;
    public int ComponentCount => components.Count;

    /// <summary>Components with an Update of their own (the per-frame loop walks only these).</summary>
    public int UpdatableCount => updatables.Count;
    public int RoutineCount => Routines.Count;

    public void MakeCurrent()
    {
        current = this;
        Log.Sink = LogSink;
    }

    internal long NextId() => ++nextId;

    // Objects by tag (untagged ones are not listed), so tag queries do not walk every object.
    private readonly Dictionary<string, List<GameObject>> tagged = new();

    internal void Retag(GameObject o, string from, string to)
    {
        if (tagged.TryGetValue(from, out var old)) old.Remove(o);
        if (to == "Untagged") return;
        if (!tagged.TryGetValue(to, out var list)) tagged[to] = list = new List<GameObject>();
        list.Add(o);
    }

    internal List<GameObject>? Tagged(string tag) => tagged.GetValueOrDefault(tag);

    internal void AddObject(GameObject o) => objects.Add(o);

    internal void AddComponent(Component c)
    {
        c.Order = nextId++;
        components.Add(c);
        QueueStart(c);
        switch (c)
        {
            case SpriteRenderer r: Renderers.Add(r); break;
            case Canvas cv: Canvases.Add(cv); break;
            case BoxCollider b: Colliders.Add(b); break;
            case Camera cam: Cameras.Add(cam); break;
            case SkeletonAnimation sk: Skeletons.Add(sk); break;
        }
    }

    /// <summary>Runs one frame of realDt seconds of real time.</summary>
    /// <summary>Fixed frames per drawn frame (see <see cref="Time.FramesPerDraw"/>).</summary>
    public int FramesPerDraw { get; set; } = 1;

    /// <summary>The frame time of hurried frames, so a hurried show plays exactly as an unhurried one at 60 frames a second.</summary>
    public const float HurryFrameTime = 1f / 60f;

    /// <summary>
    /// What a host runs per drawn frame: one step of the frame time, or while the game hurries, that
    /// many fixed steps; the hurry may end part way (the rest of the drawn frame is not hurried).
    /// </summary>
    public void Frame(float realDt)
    {
        if (FramesPerDraw <= 1)
        {
            Step(realDt);
            return;
        }
        int n = FramesPerDraw;
        for (int i = 0; i < n && FramesPerDraw > 1; i++) Step(HurryFrameTime);
    }

    public void Step(float realDt)
    {
        MakeCurrent();
        Dispatcher.Drain();
        TimeState.Advance(realDt);
        Input.ApplyQueued();
        RunStarts();
        RunUpdates();
        Routines.Tick();
        RunDestroys();
        Scenes.ApplyPending();
        Input.EndFrame();
    }

    /// <summary>A component switched on before its first frame waits here for its Start.</summary>
    internal void QueueStart(Component c)
    {
        if (!c.Queued)
        {
            c.Queued = true;
            toStart.Add(c);
        }
    }

    private void RunStarts()
    {
        if (toStart.Count == 0) return;
        // Components added by a Start are started in the same pass. One that is switched off leaves
        // the list and comes back when it is switched on (so pooled objects cost nothing here).
        for (int i = 0; i < toStart.Count; i++)
        {
            var c = toStart[i];
            c.Queued = false;
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.Started = true;
            c.SafeCall(Component.Hook.Start);
        }
        toStart.Clear();
    }

    /// <summary>Puts a component in or out of the update list after its enabled or active state changed.</summary>
    internal void SyncUpdate(Component c)
    {
        if (!c.HasUpdate) return;
        if (walkingUpdates)
        {
            updateChanges.Add(c);
            return;
        }
        bool want = !c.IsDestroyed && c.Enabled && c.WasActive;
        if (want == c.InUpdateList) return;
        c.InUpdateList = want;
        int at = FindUpdateSlot(c.Order);
        if (want) updatables.Insert(at, c);
        else if (at < updatables.Count && updatables[at] == c) updatables.RemoveAt(at);
    }

    private int FindUpdateSlot(long order)
    {
        int lo = 0, hi = updatables.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (updatables[mid].Order < order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void RunUpdates()
    {
        walkingUpdates = true;
        try
        {
            WalkUpdates();
        }
        finally
        {
            walkingUpdates = false;
        }
        if (updateChanges.Count == 0) return;
        for (int i = 0; i < updateChanges.Count; i++) SyncUpdate(updateChanges[i]);
        updateChanges.Clear();
    }

    private void WalkUpdates()
    {
        // Components made during this pass wait for their Start next frame.
        int n = updatables.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updatables[i];
            if (!c.Started || c.IsDestroyed || !c.Enabled) continue;
            if (!c.GameObject.ActiveInHierarchy) continue;
            try { c.Update(); }
            catch (Exception ex) { Log.Exception(c.GetType().Name + ".Update", ex); }
        }
    }

    internal void QueueDestroy(GameObject obj, float delay)
    {
        if (delay > 0) delayedDestroys.Add((obj, TimeState.Elapsed + delay));
        else if (!obj.DestroyQueued)
        {
            obj.DestroyQueued = true;
            destroyQueue.Add(obj);
        }
    }

    internal void QueueDestroy(Component c) => componentDestroyQueue.Add(c);

    private void RunDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroys[i];
            if (TimeState.Elapsed >= at - Wait.Tolerance)
            {
                delayedDestroys.RemoveAt(i);
                QueueDestroy(obj, 0);
            }
        }
        if (destroyQueue.Count > 0)
        {
            destroyBuffer.Clear();
            destroyBuffer.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var o in destroyBuffer) DestroyNow(o);
        }
        if (componentDestroyQueue.Count > 0)
        {
            foreach (var c in componentDestroyQueue) DestroyComponentNow(c);
            componentDestroyQueue.Clear();
        }
        if (anyDestroyed) Compact();
    }

    /// <summary>Destroys at once, children first; used by scene changes and the destroy phase.</summary>
    internal void DestroyNow(GameObject o)
    {
        if (o.IsDestroyed) return;
        for (int i = o.Transform.ChildCount - 1; i >= 0; i--) DestroyNow(o.Transform.GetChild(i).GameObject);
        bool active = o.ActiveInHierarchy;
        for (int i = o.Components.Count - 1; i >= 0; i--) DestroyComponentNow(o.Components[i], active);
        o.IsDestroyed = true;
        o.Transform.DetachForDestroy();
        anyDestroyed = true;
        objectsDirty = true;
        if (o.Tag != "Untagged") dirtyTags.Add(o.Tag);
    }

    // A component destroyed on its own leaves its object's component list to tidy.
    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        DestroyComponentNow(c, c.GameObject.ActiveInHierarchy);
        dirtyOwners.Add(c.GameObject);
    }

    private void DestroyComponentNow(Component c, bool active)
    {
        if (c.IsDestroyed) return;
        if (active && c.Enabled) c.SafeCall(Component.Hook.OnDisable);
        c.SafeCall(Component.Hook.OnDestroy);
        c.IsDestroyed = true;
        Routines.ForgetOwner(c);
        anyDestroyed = true;
        componentsDirty = true;
        if (c.InUpdateList) updatablesDirty = true;
        if (c.Queued) toStartDirty = true;
        switch (c)
        {
            case SpriteRenderer: renderersDirty = true; break;
            case Canvas: canvasesDirty = true; break;
            case BoxCollider: collidersDirty = true; break;
            case Camera: camerasDirty = true; break;
            case SkeletonAnimation: skeletonsDirty = true; break;
        }
    }

    private void Compact()
    {
        anyDestroyed = false;
        if (objectsDirty)
        {
            objects.RemoveAll(static o => o.IsDestroyed);
            if (delayedDestroys.Count > 0) delayedDestroys.RemoveAll(static d => d.obj.IsDestroyed);
        }
        foreach (var tag in dirtyTags)
            if (tagged.TryGetValue(tag, out var list)) list.RemoveAll(static o => o.IsDestroyed);
        if (componentsDirty) components.RemoveAll(static c => c.IsDestroyed);
        if (updatablesDirty)
        {
            for (int i = updatables.Count - 1; i >= 0; i--)
            {
                if (!updatables[i].IsDestroyed) continue;
                updatables[i].InUpdateList = false;
                updatables.RemoveAt(i);
            }
        }
        if (toStartDirty) toStart.RemoveAll(static c => c.IsDestroyed);
        if (renderersDirty) Renderers.RemoveAll(static c => c.IsDestroyed);
        if (canvasesDirty) Canvases.RemoveAll(static c => c.IsDestroyed);
        if (collidersDirty) Colliders.RemoveAll(static c => c.IsDestroyed);
        if (camerasDirty) Cameras.RemoveAll(static c => c.IsDestroyed);
        if (skeletonsDirty) Skeletons.RemoveAll(static c => c.IsDestroyed);
        // Objects destroyed whole are gone from the lists above; only survivors that lost a component keep a list to tidy.
        foreach (var o in dirtyOwners)
        {
            if (o.IsDestroyed) continue;
            var list = o.ComponentList;
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].IsDestroyed) list.RemoveAt(i);
        }
        objectsDirty = componentsDirty = updatablesDirty = toStartDirty = false;
        renderersDirty = canvasesDirty = collidersDirty = camerasDirty = skeletonsDirty = false;
        dirtyTags.Clear();
        dirtyOwners.Clear();
    }

    /// <summary>Destroys every object not kept across scenes; the scene system calls it.</summary>
    internal void ClearScene()
    {
        destroyBuffer.Clear();
        foreach (var o in objects)
            if (o.Transform.Parent == null && !o.Persistent && !o.IsDestroyed) destroyBuffer.Add(o);
        foreach (var o in destroyBuffer) DestroyNow(o);
        destroyBuffer.Clear();
        Compact();
    }

    public void Dispose()
    {
        foreach (var o in objects.ToArray())
            if (o.Transform.Parent == null) DestroyNow(o);
        Compact();
        Audio.Device.Dispose();
        LogSink.Close();
        if (current == this) current = null;
    }
}
