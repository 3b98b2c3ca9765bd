using System.Numerics;

namespace Bottlebrush.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrier, ReachableViaLocalArea }

/// <summary>The desktop is neither phone platform unless a setting pretends it is.</summary>
public enum RuntimePlatform { Desktop, Android, IPhone }

public enum CursorLock { None, Locked }

/// <summary>Opens an outside address in the desktop's browser.</summary>
public interface ILinkOpener
{
    bool Open(Uri address);
}

/// <summary>
/// The device around the game: network, platform, memory, pointer, links, vibration, quit.
/// </summary>
public sealed class Device
{
    private readonly DebugLog _log;
    private readonly Func<NetworkReachability> _osReachability;
    private float _shakeLeft;

    internal Device(DebugLog log, Func<NetworkReachability>? osReachability = null)
    {
        _log = log;
        _osReachability = osReachability ?? OsNetwork.Reachability;
        MemoryMb = OsMemory.TotalMegabytes();
    }

    /// <summary>Set by --offline / --online; null asks the operating system.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }
    public NetworkReachability Reachability => ReachabilityOverride ?? OsAnswer();

    // Asking the OS walks every network interface; its answer is kept for a couple of seconds.
    private NetworkReachability _osCached;
    private double _osAskedAt = double.NegativeInfinity;
    private double _now;

    private NetworkReachability OsAnswer()
    {
        if (_now - _osAskedAt >= 2.0)
        {
            _osCached = _osReachability();
            _osAskedAt = _now;
        }
        return _osCached;
    }
    public bool IsOnline => Reachability != NetworkReachability.NotReachable;

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    public int MemoryMb { get; set; }

    public bool CursorVisible { get; set; } = true;
    public CursorLock CursorLock { get; set; } = CursorLock.None;

    /// <summary>Releases the pointer: visible and not locked.</summary>
    public void ReleasePointer()
    {
        if (CursorLock == CursorLock.Locked) PointerReleasedFrame = _frame;
        CursorVisible = true;
        CursorLock = CursorLock.None;
    }

    /// <summary>The frame in which <see cref="ReleasePointer"/> last let a locked pointer go; -1 before any.</summary>
    public long PointerReleasedFrame { get; private set; } = -1;
    private long _frame;

    public ILinkOpener? LinkOpener { get; set; }

    /// <summary>Raised with the address when the desktop could not open a link (no browser).</summary>
    public event Action<string>? LinkFailed;
    public List<string> OpenedLinks { get; } = new();

    /// <summary>Opens an http or https address; anything else is refused and logged.</summary>
    public bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Warn($"link refused (only http and https open): {address}");
            return false;
        }
        OpenedLinks.Add(uri.AbsoluteUri);
        _log.Info("open link " + uri.AbsoluteUri);
        if (LinkOpener is null) return true;
        bool ok = LinkOpener.Open(uri);
        if (!ok)
        {
            _log.Warn("the desktop could not open " + uri.AbsoluteUri);
            LinkFailed?.Invoke(uri.AbsoluteUri);
        }
        return ok;
    }

    public int Vibrations { get; private set; }

    /// <summary>A short shake of the view, and a log line.</summary>
    public void Vibrate()
    {
        Vibrations++;
        _shakeLeft = 0.25f;
        _log.Info("vibrate");
    }

    /// <summary>Off, a vibration still counts and is logged, but the view stays still.</summary>
    public bool ShakeEnabled { get; set; } = true;

    /// <summary>The window has the keyboard; a level pauses and the sound goes quiet without it.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>The view's shake offset this frame; zero when still.</summary>
    public Vector2 ShakeOffset { get; private set; }

    internal void Step(float realDelta, long frame)
    {
        _now += realDelta;
        _frame = frame;
        if (_shakeLeft <= 0) { ShakeOffset = Vector2.Zero; return; }
        _shakeLeft -= realDelta;
        if (!ShakeEnabled) { ShakeOffset = Vector2.Zero; return; }
        float a = 6f * Math.Max(0, _shakeLeft) / 0.25f;
        ShakeOffset = new Vector2((frame % 2 == 0 ? 1 : -1) * a, (frame % 3 == 0 ? 1 : -1) * a * 0.5f);
    }

    public bool QuitRequested { get; private set; }

    public void Quit()
    {
        QuitRequested = true;
        _log.Info("quit");
    }
}

internal static class OsNetwork
{
    public static NetworkReachability Reachability()
    {
        try
        {
            foreach (var nic in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != System.Net.NetworkInformation.OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType == System.Net.NetworkInformation.NetworkInterfaceType.Loopback) continue;
                if (nic.GetIPProperties().GatewayAddresses.Count > 0) return NetworkReachability.ReachableViaLocalArea;
            }
        }
        catch (System.Net.NetworkInformation.NetworkInformationException) { }
        return NetworkReachability.NotReachable;
    }
}

internal static class OsMemory
{
    public static int TotalMegabytes()
    {
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 4096;
    }
}
