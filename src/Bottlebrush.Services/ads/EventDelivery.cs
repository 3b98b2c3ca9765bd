using System.Collections.Concurrent;
using Bottlebrush.Engine;

namespace Bottlebrush.Services.Ads;

/// <summary>Hands the ad services' events to their listeners on the delivery thread the settings chose.</summary>
public abstract class EventDelivery : IDisposable
{
    public abstract void Post(Action handler);
    public virtual void Dispose() => GC.SuppressFinalize(this);

    public static EventDelivery For(AdDelivery delivery, Runtime runtime, DebugLog log) => delivery switch
    {
        AdDelivery.MainThread => new MainThreadDelivery(runtime.MainThread),
        _ => new WorkerDelivery(log),
    };
}

/// <summary>Events queued on the game's main thread; they run in the next queue phase.</summary>
public sealed class MainThreadDelivery(MainThreadQueue queue) : EventDelivery
{
    public override void Post(Action handler) => queue.Enqueue(handler);
}

/// <summary>
/// Events run on one worker thread of the service's own, in the order posted. Posting waits
/// until the handler has run there, so a headless run at a fixed step hears each event in
/// the same frame every time; the handlers only queue work, so the wait is short.
/// </summary>
public sealed class WorkerDelivery : EventDelivery
{
    private static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(2);
    private readonly BlockingCollection<(Action Handler, ManualResetEventSlim Done)> _queue = new();
    private readonly Thread _thread;
    private readonly DebugLog _log;

    public WorkerDelivery(DebugLog log)
    {
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "ad events" };
        _thread.Start();
    }

    /// <summary>The worker's managed thread id, so tests can see where handlers ran.</summary>
    public int ThreadId => _thread.ManagedThreadId;

    public override void Post(Action handler)
    {
        if (_queue.IsAddingCompleted) return;
        using var done = new ManualResetEventSlim();
        _queue.Add((handler, done));
        if (!done.Wait(MaxWait)) _log.Warn("ad events: a listener took longer than " + MaxWait.TotalSeconds + " s");
    }

    private void Run()
    {
        foreach (var (handler, done) in _queue.GetConsumingEnumerable())
        {
            try { handler(); }
            catch (Exception e) { _log.Error("ad event listener failed: " + e); }
            finally
            {
                try { done.Set(); } catch (ObjectDisposedException) { }
            }
        }
    }

    public override void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join(MaxWait);
        base.Dispose();
    }
}
