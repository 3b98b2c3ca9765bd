namespace Bottlebrush.Game.Platform;

/// <summary>How a placement's video ended, as the video-ads service reports it.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>What a placement holds; only a playable video can be shown.</summary>
public interface IPlacementContent
{
    bool IsReady { get; }
}

/// <summary>Placement content that is a playable video ad.</summary>
public interface IPlayableVideoContent : IPlacementContent
{
    /// <summary>Plays the video; no result comes back.</summary>
    void Show();
}

/// <summary>The calls a registered listener gets, on whatever thread the service uses.</summary>
public interface IVideoAdsListener
{
    void OnVideoAdsReady(string placementId);
    void OnVideoAdsDidError(string message);
    void OnVideoAdsDidStart(string placementId);
    void OnVideoAdsDidFinish(string placementId, ShowResult result);
}

/// <summary>The secondary video-ads service: videos by placement name.</summary>
public interface IVideoAdsService
{
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    /// <summary>Whether the service's default placement can be shown now.</summary>
    bool IsReady();
    IPlacementContent? GetPlacementContent(string placementId);
    /// <summary>Plays the placement's video; its result goes to the registered listeners.</summary>
    void Show(string placementId);
    void AddListener(IVideoAdsListener listener);
    void RemoveListener(IVideoAdsListener listener);
}
