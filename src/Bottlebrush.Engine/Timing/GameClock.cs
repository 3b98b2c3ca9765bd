namespace Bottlebrush.Engine;

/// <summary>
/// The two clocks: real time, and game time = real time × time scale. A time scale of 0
/// stops game time (and everything that waits on it) and nothing else.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>Game seconds of the current frame (real delta × time scale).</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real seconds of the current frame.</summary>
    public float RealDeltaTime { get; private set; }
    /// <summary>Game seconds since the runtime started.</summary>
    public double GameTime { get; private set; }
    /// <summary>Real seconds since the runtime started.</summary>
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>
    /// Set while something outside the game covers it (a full-screen ad on a phone sends the
    /// game to the background): game time stands still, and the time scale the game set is
    /// left as it is, to run again once the hold is let go.
    /// </summary>
    public bool Held { get; set; }

    internal void Advance(float realDelta)
    {
        RealDeltaTime = realDelta;
        DeltaTime = Held ? 0f : realDelta * _timeScale;
        RealTime += realDelta;
        GameTime += DeltaTime;
        FrameCount++;
    }
}
