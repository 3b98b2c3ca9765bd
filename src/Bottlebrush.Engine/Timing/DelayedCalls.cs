namespace Bottlebrush.Engine;

/// <summary>
/// Calls scheduled by components, once or repeating, in game time. Like sequences, a delay
/// counts the frames after the one in which it was scheduled.
/// </summary>
public sealed class DelayedCalls
{
    private struct Entry
    {
        public Component Owner;
        public Action Action;
        public double Remaining;
        public float Interval; // below 0: once
        public long ScheduledFrame;
        public bool Cancelled;
    }

    // Room for a room's worth of calls, so that scheduling one in play does not grow the list.
    private readonly List<Entry> _entries = new(16);
    private readonly GameClock _clock;

    internal DelayedCalls(GameClock clock) => _clock = clock;

    public int Count => _entries.Count;

    internal void Schedule(Component owner, Action action, float delay, float interval) =>
        _entries.Add(new Entry { Owner = owner, Action = action, Remaining = delay, Interval = interval, ScheduledFrame = _clock.FrameCount });

    internal void CancelAll(Component owner)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Owner == owner) span[i].Cancelled = true;
    }

    internal bool IsPending(Component owner, string methodName)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && e.Action.Method.Name == methodName) return true;
        return false;
    }

    internal void Step()
    {
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || !e.Owner.IsAlive) { MarkCancelled(i); continue; }
            if (e.ScheduledFrame == _clock.FrameCount) continue;
            e.Remaining -= _clock.DeltaTime;
            if (e.Remaining > SequenceRunner.Tolerance) { _entries[i] = e; continue; }
            if (e.Interval < 0) e.Cancelled = true; else e.Remaining += e.Interval;
            _entries[i] = e;
            e.Action();
            // The call may have cancelled its owner's calls; the flag is re-read, not kept.
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }

    /// <summary>Drops every call at a scene load, except those of kept objects.</summary>
    internal void Clear() => _entries.RemoveAll(static e => !e.Owner.IsKept);

    private void MarkCancelled(int i)
    {
        var e = _entries[i];
        e.Cancelled = true;
        _entries[i] = e;
    }
}
