using System.Net.Sockets;

namespace Bottlebrush.Engine.Window;

/// <summary>
/// Knocks on the local X server that DISPLAY names before raylib is asked for a window:
/// raylib goes on into GL after a display it cannot reach and crashes the process, where the
/// game should say so and end. Only the server's socket is tried (Xlib itself must be left to
/// the window's library, which sets it up for threads first), and the connection is held
/// until the window has its own: a server that resets when its last client leaves (Xvfb)
/// would otherwise be resetting just as the window connects.
/// </summary>
internal sealed class XDisplay : IDisposable
{
    private readonly Socket? _held;

    private XDisplay(Socket? held, string? problem)
    {
        _held = held;
        Problem = problem;
    }

    /// <summary>Why the window cannot open on the X display, or null when its server answers
    /// (or the display is not a local one this can ask).</summary>
    public string? Problem { get; }

    public static XDisplay Knock() => OperatingSystem.IsLinux() ? Knock(Environment.GetEnvironmentVariable("DISPLAY")) : new XDisplay(null, null);

    internal static XDisplay Knock(string? display)
    {
        if (LocalNumber(display) is not { } number) return new XDisplay(null, null);
        string path = "/tmp/.X11-unix/X" + number;
        // The server listens on the socket file and, on Linux, on the same name in the abstract namespace.
        var held = Connect(path) ?? Connect("\0" + path);
        return new XDisplay(held, held is null ? $"the display {display} cannot be reached (is the X server running?)" : null);
    }

    /// <summary>The display number of ":N", ":N.S" or "unix:N"; null for a display over the network.</summary>
    internal static string? LocalNumber(string? display)
    {
        if (string.IsNullOrEmpty(display)) return null;
        int colon = display.LastIndexOf(':');
        if (colon < 0 || (colon > 0 && display[..colon] != "unix")) return null;
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        var number = dot < 0 ? rest : rest[..dot];
        return number.Length > 0 && number.All(char.IsAsciiDigit) ? number : null;
    }

    private static Socket? Connect(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return socket;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException)
        {
            socket.Dispose();
            return null;
        }
    }

    public void Dispose() => _held?.Dispose();
}
