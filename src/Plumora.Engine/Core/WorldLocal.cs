using System.Runtime.CompilerServices;

namespace Plumora.Engine;

/// <summary>
/// A value that belongs to one running game, reached through the game of the calling thread. Game code keeps
/// its "static" state (controller instances, caches, the save record) in these so that several games can run
/// side by side on threads of one process. Declare them as static readonly fields.
/// </summary>
public sealed class WorldLocal<T>
{
    private readonly Func<T>? init;

    public WorldLocal(Func<T> init)
    {
        this.init = init;
        Slot = WorldLocals.NextSlot();
    }

    public WorldLocal()
    {
        Slot = WorldLocals.NextSlot();
    }

    internal int Slot { get; }

    /// <summary>The value for the game current on this thread (made by the initialiser on first use).</summary>
    public T Value
    {
        get => GameWorld.Current.Locals.Cell(this).Value;
        set => GameWorld.Current.Locals.Cell(this).Value = value;
    }

    /// <summary>Whether the game current on this thread has made or set this value yet.</summary>
    public bool IsMade => GameWorld.Current.Locals.Has(Slot);

    internal T Create() => init == null ? default! : init();
}

/// <summary>The slots of one game's world-local values.</summary>
public sealed class WorldLocals
{
    private static int slots;

    // One box per slot, so a value type is neither boxed on every write nor unboxed on every read.
    private object?[] cells = new object?[Math.Max(64, Volatile.Read(ref slots))];

    internal sealed class Box<T>
    {
        public T Value = default!;
    }

    internal static int NextSlot() => Interlocked.Increment(ref slots) - 1;

    internal bool Has(int slot) => slot < cells.Length && cells[slot] != null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Box<T> Cell<T>(WorldLocal<T> local)
    {
        var c = cells;
        int i = local.Slot;
        if ((uint)i < (uint)c.Length && c[i] is { } box) return Unsafe.As<Box<T>>(box);
        return Make(local);
    }

    private Box<T> Make<T>(WorldLocal<T> local)
    {
        int i = local.Slot;
        if (i >= cells.Length) Array.Resize(ref cells, Math.Max(cells.Length * 2, i + 1));
        // The initialiser may itself read other values of this game; the slot is filled after it returns.
        var box = new Box<T> { Value = local.Create() };
        if (cells[i] is { } made) return Unsafe.As<Box<T>>(made);
        cells[i] = box;
        return box;
    }

    /// <summary>Forgets every value, so each is made afresh on next use.</summary>
    public void Clear() => Array.Clear(cells);
}
