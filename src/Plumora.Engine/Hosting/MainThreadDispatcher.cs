using System.Collections.Concurrent;

namespace Plumora.Engine;

/// <summary>
/// Callbacks of outside services may arrive on any thread; they are queued here and run on the
/// main thread at the start of the next frame, before input.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    public int Pending => queue.Count;

    internal void Drain()
    {
        // Only what was queued before this frame runs now; callbacks posting more wait a frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception ex) { Log.Exception("Dispatcher", ex); }
        }
    }
}
