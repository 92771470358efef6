using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Plumora.Engine;

/// <summary>
/// Behaviour attached to a GameObject. Lifecycle, in the order the engine calls it:
/// <list type="number">
/// <item>Awake: inside AddComponent, once.</item>
/// <item>OnEnable: right after Awake when the object is active, and whenever it becomes active again.</item>
/// <item>Start: once, in the frame after creation, before the first Update.</item>
/// <item>Update: every frame while enabled and active, in creation order.</item>
/// <item>OnDisable / OnDestroy: when switched off / removed; its routines stop with it.</item>
/// </list>
/// Pointer callbacks reach components of objects with a BoxCollider.
/// </summary>
// Kept for the check below, which looks up each kind's Update, also in a build that trims members.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, bool> UpdateOverridden = new();
    private bool enabled = true;
    private GameObject? gameObject;
    internal bool Started;
    internal bool Queued;
    internal bool InUpdateList;
    internal List<RoutineHandle>? OwnedRoutines;
    internal bool WasActive;
    internal bool HasUpdate;
    internal long Order;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component not attached");
    public Transform Transform => GameObject.Transform;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject.World.SyncUpdate(this);
            if (!GameObject.ActiveInHierarchy) return;
            if (value && !Started) GameObject.World.QueueStart(this);
            if (value) SafeCall(Hook.OnEnable);
            else
            {
                SafeCall(Hook.OnDisable);
                GameObject.World.Routines.StopOwnedBy(this);
            }
        }
    }

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        var type = GetType();
        if (!UpdateOverridden.TryGetValue(type, out bool overridden))
        {
            overridden = type.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!
                .DeclaringType != typeof(Component);
            UpdateOverridden[type] = overridden;
        }
        HasUpdate = overridden;
    }

    internal void RunAwake()
    {
        SafeCall(Hook.Awake);
        WasActive = GameObject.ActiveInHierarchy;
        if (WasActive && enabled) SafeCall(Hook.OnEnable);
    }

    internal void SetHierarchyActive(bool active)
    {
        if (WasActive == active) return;
        WasActive = active;
        GameObject.World.SyncUpdate(this);
        if (active && !Started && !IsDestroyed) GameObject.World.QueueStart(this);
        if (!enabled) return;
        if (active) SafeCall(Hook.OnEnable);
        else
        {
            SafeCall(Hook.OnDisable);
            GameObject.World.Routines.StopOwnedBy(this);
        }
    }

    internal enum Hook : byte { Awake, Start, OnEnable, OnDisable, OnDestroy }

    // Called through a switch rather than a delegate: a bound delegate per call was the largest
    // allocation of a busy board (every piece and effect runs several of these).
    internal void SafeCall(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: Awake(); break;
                case Hook.Start: Start(); break;
                case Hook.OnEnable: OnEnable(); break;
                case Hook.OnDisable: OnDisable(); break;
                case Hook.OnDestroy: OnDestroy(); break;
            }
        }
        catch (Exception ex) { Log.Exception(GetType().Name + "." + hook, ex); }
    }

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnPointerEnter() { }
    protected internal virtual void OnPointerUp() { }

    /// <summary>
    /// Starts a timed routine owned by this component. Its first step runs now; it stops when the
    /// component or its object is disabled or destroyed.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return GameObject.World.Routines.Start(this, routine, name);
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle != null) GameObject.World.Routines.Stop(handle);
    }

    public void StopAllRoutines() => GameObject.World.Routines.StopOwnedBy(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
}
