namespace Corvane.Engine;

/// <summary>
/// Work that other threads hand to the main thread, run at the start of the next frame. Post is
/// thread-safe; the drain runs on the main thread, with the lock released while each item runs.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _lock = new();
    private readonly Queue<Action> _items = new();
    private readonly FrameWake? _wake;

    /// <param name="wake">asked for a frame whenever an item is queued.</param>
    public MainThreadQueue(FrameWake? wake = null) => _wake = wake;

    /// <summary>Items not run yet.</summary>
    public int Pending
    {
        get { lock (_lock) return _items.Count; }
    }

    /// <summary>Queues <paramref name="item"/> for the next frame. Thread-safe.</summary>
    public void Post(Action item)
    {
        lock (_lock) _items.Enqueue(item);
        _wake?.Set();
    }

    /// <summary>Runs what was queued before this call; an item's exception is logged and the rest still run.</summary>
    internal void Drain()
    {
        int count;
        lock (_lock) count = _items.Count;
        for (var i = 0; i < count; i++)
        {
            Action item;
            lock (_lock) item = _items.Dequeue();
            try
            {
                item();
            }
            catch (Exception ex)
            {
                ConsoleLog.Exception(ex);
            }
        }
    }
}
