namespace Bottlebrush.Services.Ads;

/// <summary>Where the desktop ad services deliver their events.</summary>
public enum AdDelivery
{
    /// <summary>On a worker thread of their own, as a phone's services do.</summary>
    Worker,
    /// <summary>Queued on the game's main thread.</summary>
    MainThread,
}

/// <summary>
/// How the desktop ad services behave, so tests and players can see every path: the share
/// of loads that succeed (of each service), the seconds a load takes, and the delivery thread.
/// </summary>
public sealed record AdsSettings
{
    /// <summary>Share of the ads service's loads that succeed, 0 to 1.</summary>
    public double Fill { get; init; } = 1;
    /// <summary>Share of the secondary video service's loads that succeed, 0 to 1.</summary>
    public double VideoFill { get; init; } = 1;
    /// <summary>Real seconds from a load (or the initialisation) to its answer.</summary>
    public double Latency { get; init; } = 0.5;
    public AdDelivery Delivery { get; init; } = AdDelivery.Worker;
    /// <summary>Seconds before an interstitial or a plain video can be closed.</summary>
    public double CloseAfter { get; init; } = 2;
    /// <summary>Seconds a rewarded video runs before it pays.</summary>
    public double RewardAfter { get; init; } = 5;
}
