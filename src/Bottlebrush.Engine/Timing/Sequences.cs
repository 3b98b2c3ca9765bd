namespace Bottlebrush.Engine;

/// <summary>A timed sequence written as an iterator that yields <see cref="Wait"/>s.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }
    internal IEnumerator<Wait> Routine { get; }
    internal Wait Current;
    internal double Elapsed;
    internal long StartedFrame;
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Runs every sequence once per frame, after the frame steps. A wait counts the frames that
/// follow the one in which it began, so a wait of S seconds at a fixed step D resumes after
/// exactly ceil(S / D) frames.
/// </summary>
public sealed class SequenceRunner
{
    // Float sums of fixed steps land a hair short of round numbers; this keeps the count exact.
    internal const double Tolerance = 1e-5;

    // Room for a room's worth of sequences, so that starting one in play does not grow the list.
    private readonly List<Sequence> _running = new(16);
    private readonly GameClock _clock;

    internal SequenceRunner(GameClock clock) => _clock = clock;

    public int Count => _running.Count;

    internal Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        var seq = new Sequence(owner, routine);
        if (Advance(seq)) _running.Add(seq);
        return seq;
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in _running)
            if (s.Owner == owner) s.IsRunning = false;
    }

    internal void Step()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var seq = _running[i];
            if (!seq.IsRunning || !seq.Owner.IsAlive) { seq.IsRunning = false; continue; }
            if (seq.StartedFrame == _clock.FrameCount) continue;
            bool due = seq.Current.Kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.GameSeconds => (seq.Elapsed += _clock.DeltaTime) >= seq.Current.Duration - Tolerance,
                _ => (seq.Elapsed += _clock.RealDeltaTime) >= seq.Current.Duration - Tolerance,
            };
            if (due && !Advance(seq)) seq.IsRunning = false;
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }

    /// <summary>Ends every sequence at a scene load, except those of kept objects.</summary>
    internal void Clear() => _running.RemoveAll(static s => !s.Owner.IsKept);

    private bool Advance(Sequence seq)
    {
        if (!seq.Routine.MoveNext()) return false;
        seq.Current = seq.Routine.Current;
        seq.Elapsed = 0;
        seq.StartedFrame = _clock.FrameCount;
        return seq.IsRunning;
    }
}
