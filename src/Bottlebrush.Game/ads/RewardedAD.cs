using Bottlebrush.Engine;
using Bottlebrush.Game.Platform;

namespace Bottlebrush.Game.Ads;

/// <summary>
/// Sets up the secondary video service with the configuration of the ad controller on the
/// same object, and shows its rewarded video.
/// <para>
/// It listens to the service only while a rewarded video the player asked for is playing:
/// registered right before that video is shown, let go when its end is reported. So a
/// finished video pays its bottle, and a ready report never starts a video on its own. The
/// service may call on any thread; the work is done on the main thread.
/// </para>
/// </summary>
public sealed class RewardedAD : Component, IVideoAdsListener
{
    public const string AndroidTestGameId = "5550101";
    public const string IosTestGameId = "5550102";
    public const string FailedWarning = "The ad did not finish due to an error.";

    public string myPlacementId = AdController.RewardedVideoPlacement;
    private string gameId = IosTestGameId;

    private AdController? _controller;
    private MainThreadQueue? _mainThread;
    private bool _listening;

    /// <summary>The game id the service was set up with.</summary>
    public string GameId => gameId;

    private static IVideoAdsService? Service => GamePlatform.VideoAds;

    protected override void OnStart()
    {
        _mainThread = Runtime.MainThread;
        _controller = GetComponent<AdController>();
        if (_controller is null) return;
        var platform = Runtime.Device.Platform;
        if (_controller.Test)
        {
            if (platform == RuntimePlatform.Android) gameId = AndroidTestGameId;
            if (platform == RuntimePlatform.IPhone) gameId = IosTestGameId;
        }
        else
        {
            if (platform == RuntimePlatform.Android) gameId = _controller.Andriod_SecondaryAD_ID;
            if (platform == RuntimePlatform.IPhone) gameId = _controller.IOS_SecondaryAD_ID;
        }
        Service?.Initialize(gameId, _controller.Test);
    }

    /// <summary>Shows the rewarded placement when the service's default placement is ready.</summary>
    public void ShowSecondaryRewardAd()
    {
        var service = Service;
        if (service is null || !service.IsReady()) return;
        Listen(true);
        service.Show(myPlacementId);
    }

    protected override void OnDestroyed() => Listen(false);

    private void Listen(bool on)
    {
        if (on == _listening || Service is not { } service) return;
        _listening = on;
        if (on) service.AddListener(this); else service.RemoveListener(this);
    }

    // Heard only while the player's video plays: a video started here would be one nobody asked for.
    public void OnVideoAdsReady(string placementId) { }

    public void OnVideoAdsDidError(string message) { }

    public void OnVideoAdsDidStart(string placementId) { }

    /// <summary>Any placement's finished video pays; the name is not compared.</summary>
    public void OnVideoAdsDidFinish(string placementId, ShowResult result) => OnMain(() =>
    {
        Listen(false);
        switch (result)
        {
            case ShowResult.Finished: _controller?.GivenRewardSecondary(); break;
            case ShowResult.Failed: Runtime.Log.Warn(FailedWarning); break;
        }
    });

    private void OnMain(Action work) => _mainThread?.Enqueue(() =>
    {
        if (IsAlive) work();
    });
}
