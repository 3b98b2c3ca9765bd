/*
 * Implements the four ad kinds the desktop ads service hands out, each holding only its own small
 * state and relying on the service for loads, creatives, event delivery and the shared stage. A
 * load is queued by the service and answered from a later service tick; the answer updates the
 * ad's state first and then posts the matching event. Events go through the service's delivery, so
 * with worker delivery handlers do not run on the main thread. The full-screen kinds hand the
 * stage a play with callbacks, and the ad is used up only if the stage accepts it.
 */
using Bottlebrush.Engine;
using Bottlebrush.Game.Platform;

namespace Bottlebrush.Services.Ads;

/// <summary>A banner of the desktop ads service: on screen once loaded, unless hidden.</summary>
internal sealed class DesktopBanner(DesktopAdsService service, string unitId, AdSize size, AdPosition position) : IBannerAd
{
    private SceneObject? _view;
    /// <summary>
    /// The hidden wish outlives any one view, so it also applies to a view built later; destruction
    /// is final, as nothing resets its flag.
    /// </summary>
    private bool _hidden, _destroyed;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    // A desktop banner opens no page, so it never reports opening or closing one.
    public event Action? Opening { add { } remove { } }
    public event Action? Closed { add { } remove { } }

    public AdSize Size => size;
    public AdPosition Position => position;

    public void Load(AdRequest request) => service.StartLoad(unitId, request, filled =>
    {
        // The answer can come after Destroy; building a view then would leave one on the stage
        // that nobody removes.
        if (_destroyed) return;
        // A failed reload leaves the earlier view, if there is one, on screen.
        if (!filled)
        {
            service.Deliver(() => FailedToLoad?.Invoke(DesktopAdsService.NoFill));
            return;
        }
        // A repeated load replaces the view; otherwise the old banner would stay under the new one
        // and still be counted by the stage.
        if (_view is not null) service.Stage.DestroyBannerView(_view);
        _view = service.Stage.CreateBannerView(size, position, service.NextCreative(), "ads.tag.ad");
        // The stage returns the view inactive, so a Hide called before the answer holds, and
        // without one the banner appears here.
        _view.SetActive(!_hidden);
        service.Deliver(() => Loaded?.Invoke());
    });

    public void Show()
    {
        _hidden = false;
        _view?.SetActive(true);
    }

    public void Hide()
    {
        _hidden = true;
        _view?.SetActive(false);
    }

    public void Destroy()
    {
        _destroyed = true;
        if (_view is not null) service.Stage.DestroyBannerView(_view);
        // Cleared so that a later Show or Hide does not touch a destroyed object.
        _view = null;
    }
}

/// <summary>An interstitial of the desktop ads service: used up once shown.</summary>
internal sealed class DesktopInterstitial(DesktopAdsService service, string unitId) : IInterstitialAd
{
    private bool _loaded, _destroyed;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;

    public void Load(AdRequest request) => service.StartLoad(unitId, request, filled =>
    {
        if (_destroyed) return;
        // A reload that fails also clears an ad that was ready before.
        _loaded = filled;
        if (filled) service.Deliver(() => Loaded?.Invoke());
        else service.Deliver(() => FailedToLoad?.Invoke(DesktopAdsService.NoFill));
    });

    public bool IsLoaded() => _loaded && !_destroyed;

    public void Show()
    {
        if (!IsLoaded()) return;
        bool shown = service.Stage.Show(new FullScreenPlay
        {
            Creative = service.NextCreative(),
            Tag = "ads.tag.ad",
            Seconds = service.Settings.CloseAfter,
            Closed = _ => service.Deliver(() => Closed?.Invoke()),
        });
        // When another ad holds the stage, this one stays loaded and can be shown later; no event
        // reports the refusal.
        if (!shown) return;
        _loaded = false;
        service.Deliver(() => Opening?.Invoke());
    }

    /// <summary>
    /// Bars later shows and ignores pending loads, but an ad already on the stage plays on and
    /// still reports Closed.
    /// </summary>
    public void Destroy()
    {
        _destroyed = true;
        _loaded = false;
    }
}

/// <summary>A rewarded ad of the desktop ads service: pays when it ran to its end.</summary>
internal sealed class DesktopRewarded(DesktopAdsService service, string unitId) : IRewardedAd
{
    /// <summary>
    /// Also paid by the rewarded interstitial.
    /// </summary>
    public static readonly AdReward Reward = new("bottle", 1);
    private bool _loaded;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action<string>? FailedToShow;
    public event Action? Closed;
    public event Action<AdReward>? UserEarnedReward;

    public void Load(AdRequest request) => service.StartLoad(unitId, request, filled =>
    {
        _loaded = filled;
        if (filled) service.Deliver(() => Loaded?.Invoke());
        else service.Deliver(() => FailedToLoad?.Invoke(DesktopAdsService.NoFill));
    });

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        // An ad that is not loaded stops at the first test, so it takes no turn in the creative
        // rotation. With the default 5 seconds, skipping at 3 posts only Closed; at 5 the reward
        // is posted, and Closed follows when the player closes the ad.
        bool shown = _loaded && service.Stage.Show(new FullScreenPlay
        {
            Creative = service.NextCreative(),
            Tag = "ads.tag.ad",
            Seconds = service.Settings.RewardAfter,
            Rewarded = true,
            Earned = () => service.Deliver(() => UserEarnedReward?.Invoke(Reward)),
            Closed = _ => service.Deliver(() => Closed?.Invoke()),
        });
        if (!shown)
        {
            service.Deliver(() => FailedToShow?.Invoke(_loaded ? "another ad is on screen" : "the ad is not loaded"));
            return;
        }
        _loaded = false;
        service.Deliver(() => Opening?.Invoke());
    }
}

/// <summary>A loaded rewarded interstitial of the desktop ads service; it can be shown once.</summary>
internal sealed class DesktopRewardedInterstitial(DesktopAdsService service) : IRewardedInterstitialAd
{
    /// <summary>
    /// No loaded flag is needed, as the service creates this object only once a load has filled.
    /// </summary>
    private bool _used;

    public event Action? Presented;
    public event Action? Dismissed;
    public event Action<string>? FailedToPresent;

    public void Show(Action<AdReward> rewardCallback)
    {
        bool shown = !_used && service.Stage.Show(new FullScreenPlay
        {
            Creative = service.NextCreative(),
            Tag = "ads.tag.ad",
            Seconds = service.Settings.RewardAfter,
            Rewarded = true,
            Earned = () => service.Deliver(() => rewardCallback(DesktopRewarded.Reward)),
            Closed = _ => service.Deliver(() => Dismissed?.Invoke()),
        });
        if (!shown)
        {
            service.Deliver(() => FailedToPresent?.Invoke(_used ? "already shown" : "another ad is on screen"));
            return;
        }
        // Set only after the stage accepted the play, so a refusal because of another ad leaves
        // this one usable.
        _used = true;
        service.Deliver(() => Presented?.Invoke());
    }
}
