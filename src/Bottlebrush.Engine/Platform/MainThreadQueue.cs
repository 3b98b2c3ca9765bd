using System.Collections.Concurrent;

namespace Bottlebrush.Engine;

/// <summary>
/// Work that arrives on another thread (ad-service callbacks) is queued here and runs on
/// the main thread in the next frame's queue phase. Game state is never touched off it.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Enqueue(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    internal void Drain(DebugLog log)
    {
        // Only what was queued before the drain began runs now; the rest waits a frame.
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { log.Error("main-thread work failed: " + e); }
        }
    }
}
