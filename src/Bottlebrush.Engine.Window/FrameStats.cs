using System.Diagnostics;

namespace Bottlebrush.Engine.Window;

/// <summary>
/// Frame times for the window benchmark: the time from one shown frame to the next is recorded
/// (after a warm-up) into a buffer made at start, and the median is printed when the window
/// closes. Off, it costs one branch a frame.
/// </summary>
internal sealed class FrameStats
{
    private const int WarmUpFrames = 60;
    private readonly double[] _times = new double[200_000];
    private int _count;
    private int _seen;
    private long _last;

    public void FrameShown()
    {
        long now = Stopwatch.GetTimestamp();
        if (_seen++ > WarmUpFrames && _count < _times.Length)
            _times[_count++] = (now - _last) * 1000.0 / Stopwatch.Frequency;
        _last = now;
    }

    public string Report()
    {
        if (_count == 0) return "frame median n/a (too few frames)";
        var sorted = _times.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        double median = sorted[_count / 2], p95 = sorted[Math.Min(_count - 1, (int)(_count * 0.95))];
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"frame median {median:0.000} ms p95 {p95:0.000} ms over {_count} frames");
    }
}
