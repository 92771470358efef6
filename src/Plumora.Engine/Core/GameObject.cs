namespace Plumora.Engine;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform and components. It belongs to the
/// scene that was active when it was made and goes with it, unless kept by DontDestroyOnLoad.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new(2);
    private bool activeSelf = true;
    private bool activeInHierarchy = true;
    internal readonly long Id;
    internal bool Persistent;
    internal bool DestroyQueued;
    internal readonly GameWorld World;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        World = GameWorld.Current;
        Id = World.NextId();
        Name = name;
        Transform = new Transform(this);
        World.AddObject(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public string Name { get; set; }
    private string tag = "Untagged";

    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            World.Retag(this, tag, value);
            tag = value;
        }
    }
    public Transform Transform { get; }
    public bool ActiveSelf => activeSelf;
    public bool IsDestroyed { get; internal set; }
    public IReadOnlyList<Component> Components => components;
    internal List<Component> ComponentList => components;

    /// <summary>Active itself and under active parents; kept up to date on every change, so reading it is cheap.</summary>
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        Refresh();
    }

    internal void OnParentChanged() => Refresh();

    /// <summary>Recomputes the cached active state here and below, telling components that switched.</summary>
    private void Refresh()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent == null || parent.GameObject.activeInHierarchy);
        if (now == activeInHierarchy && !ComponentsDisagree(now)) return;
        activeInHierarchy = now;
        foreach (var c in components) c.SetHierarchyActive(now);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.Refresh();
    }

    private bool ComponentsDisagree(bool now)
    {
        foreach (var c in components)
            if (c.WasActive != now) return true;
        return false;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        components.Add(c);
        World.AddComponent(c);
        c.RunAwake();
        World.SyncUpdate(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    private void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.Collect(list, includeInactive);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Destroys the object and its children at the end of this frame, or after a delay of game time.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.World.QueueDestroy(obj, delay);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        component.GameObject.World.QueueDestroy(component);
    }

    public static GameObject? Find(string name)
    {
        foreach (var o in GameWorld.Current.Objects)
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var o in GameWorld.Current.Objects)
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public static List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in GameWorld.Current.Objects)
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    /// <summary>Whether any active object carries the tag; allocation free, for waits.</summary>
    public static bool AnyWithTag(string tag)
    {
        var list = GameWorld.Current.Tagged(tag);
        if (list == null) return false;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return true;
        return false;
    }

    public override string ToString() => Name;
}
