using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Platform;

namespace Bottlebrush.Services;

/// <summary>
/// The touch screen emulated by the mouse: the primary button's edges of this frame and the
/// pointer position in window pixels. It reads the runtime's input as it stands, so it
/// answers the same whether its object is shown or not.
/// </summary>
public sealed class PointerEmulation : Component, IPointerEmulation
{
    public bool ButtonWentDown => Runtime.Input.PointerWentDown;
    public bool ButtonWentUp => Runtime.Input.PointerWentUp;
    public bool ButtonHeld => Runtime.Input.PointerHeld;
    public Vector2 Position => Runtime.Input.PointerPosition;
    /// <summary>The held press began on a widget (a button or the joystick).</summary>
    public bool PressOnUi => Runtime.Input.PointerCapturedByUi;
}
