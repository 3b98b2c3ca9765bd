namespace Bottlebrush.Game.Platform;

/// <summary>
/// The outside services the game reaches, set once by the host (the executable, or a test).
/// Engine services (time, scenes, prefs, audio, device) come through each component's Runtime.
/// </summary>
public static class GamePlatform
{
    public static IAnalytics Analytics { get; set; } = new RecordingAnalytics();
}
