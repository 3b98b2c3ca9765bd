namespace Bottlebrush.Game.Level;

/// <summary>
/// The one way a finished room ends its level. The bottle timer stops at once, so no bottle
/// is lost while the end plays; the level controller then completes the level after the
/// room's pause. The pause is the controller's delayed call, so a failure during it
/// cancels the completion.
/// </summary>
public static class LevelEnd
{
    /// <summary>Stops the bottle timer now and has <paramref name="controller"/> complete the level
    /// <paramref name="delay"/> game seconds later (at once for 0). Without a controller only the timer stops.</summary>
    public static void Begin(gameplay? controller, float delay)
    {
        if (TimerForCollectingReward.LiveInstance is { } timer) timer.timeToStart = false;
        if (controller is null) return;
        if (delay > 0f) controller.CallLater(controller.ClearedCall, delay);
        else controller.cleared();
    }
}
