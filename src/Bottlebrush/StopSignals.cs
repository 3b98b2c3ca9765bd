using System.Runtime.InteropServices;
using Bottlebrush.Engine;

namespace Bottlebrush;

/// <summary>
/// Ctrl+C and a polite kill: the first asks the run to end after the current frame, so the
/// prefs are flushed and the log closed. A frame that never ends would make that wait
/// forever, so a second one is left to the system's own handling, which ends the process at
/// once (exit 130 for Ctrl+C, 143 for SIGTERM); what was saved before stays on disk.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<IDisposable> _registrations = new();
    private readonly DebugLog _log;
    private volatile bool _stopAsked;

    public StopSignals(DebugLog log) => _log = log;

    public bool StopAsked => _stopAsked;

    /// <summary>Starts listening for SIGINT and SIGTERM (where the platform has them).</summary>
    public void Watch()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>What one signal does; called on the runtime's signal thread.</summary>
    public void OnSignal(PosixSignalContext context)
    {
        if (_stopAsked)
        {
            _log.Warn($"{context.Signal} again while the frame still runs: ending at once");
            context.Cancel = false;
            return;
        }
        context.Cancel = true;
        _stopAsked = true;
        _log.Info($"{context.Signal}: ending after this frame (a second one ends at once)");
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
