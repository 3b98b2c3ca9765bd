using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

/// <summary>
/// The names of the methods the runtime compiles on the creating thread, with the time each began, for --detail:
/// which code a slow frame met for the first time. The runtime hands its events over on a
/// thread of its own a little later, so they are matched to frames by their time stamps.
/// </summary>
internal sealed class JitNames : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private readonly ConcurrentQueue<(DateTime At, string Name)> _compiled = new();
    // Only what the game's thread compiles: the runtime's background compiler works beside it.
    private readonly long _thread = GetThreadId();

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "MethodJittingStarted_V1" || e.Payload is null || e.PayloadNames is null || e.OSThreadId != _thread) return;
        int ns = e.PayloadNames.IndexOf("MethodNamespace"), name = e.PayloadNames.IndexOf("MethodName");
        if (ns < 0 || name < 0) return;
        _compiled.Enqueue((e.TimeStamp.ToUniversalTime(), $"{e.Payload[ns]}.{e.Payload[name]}"));
    }

    /// <summary>The methods whose compilation began between <paramref name="from"/> and <paramref name="to"/> (UTC).</summary>
    public IEnumerable<string> Between(DateTime from, DateTime to)
    {
        foreach (var (at, name) in _compiled)
            if (at >= from && at <= to) yield return name;
    }
}
