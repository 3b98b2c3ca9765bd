namespace Bottlebrush.Engine;

/// <summary>
/// One key or button as the frames see it. A device can change more than once between two
/// frames (a click or a touchpad tap shorter than a frame goes down and up again); each change
/// is played out in a frame of its own, so one frame sees the press and the next the release,
/// and two quick taps are two presses.
/// </summary>
internal struct PressTrack
{
    // A burst longer than this (a stuck device, a flood of events) is cut to its last changes.
    private const int MostChanges = 8;

    private bool _before;   // what the last frame saw
    private int _changes;   // changes still to be seen, the first in the coming (or current) frame

    /// <summary>Held in this frame (between frames: in the coming one).</summary>
    public readonly bool Held => _before ^ (_changes > 0);
    public readonly bool HeldBefore => _before;
    public readonly bool WentDown => Held && !_before;
    public readonly bool WentUp => !Held && _before;

    // Where the changes still to be seen leave it.
    private readonly bool Last => _before ^ ((_changes & 1) == 1);

    /// <summary>The device is <paramref name="held"/> now, and went down <paramref name="presses"/>
    /// times since the last report. With no presses this is the level alone: the last word wins
    /// when several set it in one frame (the built-in player over the real mouse).</summary>
    public void Set(bool held, int presses = 0)
    {
        bool last = Last;
        if (presses <= 0)
        {
            if (last == held) return;
            if (_changes > 0) _changes--;
            else _changes = 1;
            return;
        }
        // Each press needs the button up first; the last press is followed by a release when it is up now.
        int added = (last ? 1 : 0) + 2 * presses - 1 + (held ? 0 : 1);
        _changes += added;
        while (_changes > MostChanges) _changes -= 2;
    }

    /// <summary>Up in the coming frame, whatever was still to be seen.</summary>
    public void Release() => _changes = _before ? 1 : 0;

    /// <summary>The frame has seen its state; the next change, if any, is the next frame's.</summary>
    public void EndFrame()
    {
        if (_changes == 0) return;
        _before = !_before;
        _changes--;
    }
}
