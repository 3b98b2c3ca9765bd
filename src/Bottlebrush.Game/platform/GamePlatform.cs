namespace Bottlebrush.Game.Platform;

/// <summary>
/// The outside services the game reaches, set once by the host (the executable, or a test).
/// Engine services (time, scenes, prefs, audio, device) come through each component's Runtime.
/// </summary>
public static class GamePlatform
{
    public static IAnalytics Analytics { get; set; } = new RecordingAnalytics();
    /// <summary>The ads service; none until the host wires one, and then the ad controller sets nothing up.</summary>
    public static IAdsService? Ads { get; set; }
    /// <summary>The secondary video-ads service; none until the host wires one.</summary>
    public static IVideoAdsService? VideoAds { get; set; }
}
