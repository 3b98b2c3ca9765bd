using System.Runtime.InteropServices;

namespace Bottlebrush.Engine.Window;

/// <summary>
/// The left mouse button as the X server saw it, press by press. raylib keeps only the
/// button's state at each poll, so a click whose press and release both arrive between two
/// polls (an instant synthetic click, a short touchpad tap) never shows there; the server's raw
/// button events, read on a connection of our own, still have both. Raw events are sent to
/// every client that asks, so the window's own library keeps all of its events.
/// </summary>
internal sealed unsafe partial class RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15, RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    private nint _display;
    private readonly int _opcode;
    private bool _held;

    private RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>The server's raw button events have come at least once: the source works and
    /// is the one to follow (until then the window's own state is).</summary>
    public bool Seen { get; private set; }

    /// <summary>A connection that hears the raw button events, or null where there is no X
    /// server with input extension 2.1 or later (Windows, a bare Wayland session).</summary>
    public static RawButtons? Open(DebugLog log)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0) return null;
            int opcode, ev, err, major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", &opcode, &ev, &err) == 0 ||
                XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var mask = new EventMask { DeviceId = AllMasterDevices, Length = 4, Bits = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info("no raw mouse events (" + e.Message + "): a click shorter than a frame may be missed");
            return null;
        }
    }

    /// <summary>Takes the events that came since the last read: whether the button is held now
    /// and how many times it went down. A press counts only when <paramref name="ours"/> (the
    /// window has the focus and the pointer is on it); a release always does.</summary>
    public (bool Held, int Presses) Read(bool ours)
    {
        int presses = 0;
        if (_display == 0) return (false, 0);
        byte* ev = stackalloc byte[192]; // an XEvent
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode || XGetEventData(_display, ev) == 0) continue;
            int type = *(int*)(ev + 36);
            byte* raw = *(byte**)(ev + 48);
            int button = *(int*)(raw + 56);
            XFreeEventData(_display, ev);
            if (button != LeftButton) continue;
            Seen = true;
            if (type == RawButtonPress && ours && !_held)
            {
                _held = true;
                presses++;
            }
            else if (type == RawButtonRelease) _held = false;
        }
        return (_held, presses);
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Bits;
    }

    [LibraryImport(X11)] private static partial nint XOpenDisplay(byte* name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, int* opcode, int* firstEvent, int* firstError);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(X11)] private static partial int XGetEventData(nint display, byte* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, byte* cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, int* major, int* minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
