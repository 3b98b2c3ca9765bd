namespace Bottlebrush.Engine;

/// <summary>
/// Marks a screen whose controls are reached with the keys and the gamepad as well as the
/// pointer: while it is shown, the arrows, WASD, the D-pad and the left stick move the focus
/// between the buttons under it, Enter, Space and the pad's bottom button press the focused
/// one, and Escape or the pad's right button press <see cref="Back"/>. A canvas that takes all
/// input counts as one of these by itself.
/// </summary>
public sealed class FocusGroup : Component
{
    /// <summary>The button that has the focus when the screen opens; by default its OK
    /// (the button of the Confirm action), else the first in reading order.</summary>
    public Button? First;
    /// <summary>The way back from the screen (close, Back, Resume); by default the button
    /// whose key is Escape.</summary>
    public Button? Back;
}
