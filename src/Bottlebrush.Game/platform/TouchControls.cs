using System.Numerics;

namespace Bottlebrush.Game.Platform;

/// <summary>
/// The touch controls' emulation of the touch screen for the current frame. The scene places
/// a component that answers it; find it with <c>FindInScene&lt;IPointerEmulation&gt;()</c>.
/// </summary>
public interface IPointerEmulation
{
    /// <summary>The primary pointer button went down in this frame.</summary>
    bool ButtonWentDown { get; }
    /// <summary>The primary pointer button went up in this frame.</summary>
    bool ButtonWentUp { get; }
    /// <summary>The pointer position in screen pixels, origin top left.</summary>
    Vector2 Position { get; }
}
