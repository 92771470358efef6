namespace Plumora.Engine;

/// <summary>
/// A value that belongs to one running game, reached through the game of the calling thread. Game code keeps
/// its "static" state (controller instances, caches, the save record) in these so that several games can run
/// side by side on threads of one process. Declare them as static readonly fields.
/// </summary>
public sealed class WorldLocal<T>
{
    private readonly Func<T> init;

    public WorldLocal(Func<T> init)
    {
        this.init = init;
        Slot = WorldLocals.NextSlot();
    }

    public WorldLocal() : this(static () => default!) { }

    internal int Slot { get; }

    /// <summary>The value for the game current on this thread (made by the initialiser on first use).</summary>
    public T Value
    {
        get => GameWorld.Current.Locals.Get(this);
        set => GameWorld.Current.Locals.Set(this, value);
    }

    internal T Create() => init();
}

/// <summary>The slots of one game's world-local values.</summary>
public sealed class WorldLocals
{
    private static int slots;
    private object?[] values = new object?[64];
    private bool[] made = new bool[64];

    internal static int NextSlot() => Interlocked.Increment(ref slots) - 1;

    internal T Get<T>(WorldLocal<T> local)
    {
        int i = local.Slot;
        if (i >= values.Length) Grow(i);
        if (!made[i])
        {
            values[i] = local.Create();
            made[i] = true;
        }
        return (T)values[i]!;
    }

    internal void Set<T>(WorldLocal<T> local, T value)
    {
        int i = local.Slot;
        if (i >= values.Length) Grow(i);
        values[i] = value;
        made[i] = true;
    }

    /// <summary>Forgets every value, so each is made afresh on next use.</summary>
    public void Clear()
    {
        Array.Clear(values);
        Array.Clear(made);
    }

    private void Grow(int slot)
    {
        int n = Math.Max(values.Length * 2, slot + 1);
        Array.Resize(ref values, n);
        Array.Resize(ref made, n);
    }
}
