using Bottlebrush.Engine;

namespace Bottlebrush.Game.Level;

/// <summary>
/// Pauses the level when the window loses the keyboard while the room is being played (the
/// touch panel shown and time running), so time spent in another window costs no bottle. It is
/// the game's own pause: no ad break. Coming back leaves the pause screen up: the player
/// resumes when ready.
/// </summary>
public sealed class FocusPause : Component
{
    private gameplay? _controller;
    private bool _hadFocus = true;

    protected override void OnStart() => _controller = GetComponent<gameplay>();

    protected override void OnFrame()
    {
        bool focus = Runtime.Device.HasFocus;
        bool lost = _hadFocus && !focus;
        _hadFocus = focus;
        if (!lost || _controller is null) return;
        if (_controller.touchPanel is { ActiveSelf: true } && Runtime.Time.TimeScale > 0) _controller.PauseByItself();
    }
}
