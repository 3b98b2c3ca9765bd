using System.Diagnostics;

namespace Bottlebrush;

/// <summary>
/// When each step of one start ended, in milliseconds from the process start, for
/// --bench-startup: it says where the wait before the first frame goes. Marks may come from
/// the thread that loads the first scene as well; a run without the option records nothing.
/// </summary>
public sealed class StartTimes
{
    private readonly List<(string What, long At)> _marks = new();

    public StartTimes(bool on) => On = on;

    public bool On { get; }

    public void Mark(string what)
    {
        if (!On) return;
        lock (_marks) _marks.Add((what, Stopwatch.GetTimestamp()));
    }

    /// <summary>One line: each mark with its milliseconds, in the order they came.</summary>
    public string Report()
    {
        double now = GameSession.MillisecondsSinceProcessStart();
        lock (_marks)
            return "start steps (ms from process start): " +
                   string.Join(", ", _marks.Select(m => $"{m.What} {now - Stopwatch.GetElapsedTime(m.At).TotalMilliseconds:0}"));
    }
}
