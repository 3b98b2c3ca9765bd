using Bottlebrush.Engine;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Platform;
using Bottlebrush.Game.Progress;

namespace Bottlebrush.Game.Ads;

/// <summary>The full-screen ads of the controller, their fall-back to the secondary service, and the crediting of rewards.</summary>
public partial class AdController
{
    /// <summary>The secondary service's plain video, the fall-back of the interstitials.</summary>
    public const string VideoPlacement = "video";
    /// <summary>The secondary service's rewarded video, the fall-back of the rewarded ad.</summary>
    public const string RewardedVideoPlacement = "rewardedVideo";

    public void RequestAndLoadInterstitialAd()
    {
        string unit = UnitId(AdFormat.Interstitial);
        DestroyInterstitialAd();
        var service = Service;
        if (service is null) return;
        var ad = service.CreateInterstitial(unit);
        interstitialAd = ad;
        ad.Loaded += () => OnMain(OnAdLoadedEvent);
        ad.FailedToLoad += _ => OnMain(OnAdFailedToLoadEvent);
        ad.Opening += () => OnMain(OnAdOpeningEvent);
        ad.Closed += () => OnMain(OnAdClosedEvent);
        ad.Load(CreateAdRequest());
    }

    /// <summary>The interstitial if loaded, else the secondary plain video if ready, else nothing. No network check: the callers make it.</summary>
    public virtual void ShowInterstitialAd()
    {
        if (interstitialAd is { } ad && ad.IsLoaded())
        {
            ad.Show();
            return;
        }
        ShowPlainVideoFallback();
    }

    public void DestroyInterstitialAd()
    {
        interstitialAd?.Destroy();
        interstitialAd = null;
    }

    public void RequestAndLoadRewardedAd()
    {
        string unit = UnitId(AdFormat.Rewarded);
        var service = Service;
        if (service is null) return;
        // The one before is dropped without a destroy: nothing of it is on screen.
        var ad = service.CreateRewarded(unit);
        rewardedAd = ad;
        ad.Loaded += () => OnMain(OnAdLoadedEvent);
        ad.FailedToLoad += _ => OnMain(OnAdFailedToLoadEvent);
        ad.Opening += () => OnMain(OnAdOpeningEvent);
        ad.FailedToShow += _ => OnMain(OnAdFailedToShowEvent);
        ad.Closed += () => OnMain(OnAdClosedEvent);
        // Each earned-reward report is queued on its own, so each pays one bottle, once.
        ad.UserEarnedReward += _ => OnMain(OnRewardVideoCompleted);
        ad.Load(CreateAdRequest());
    }

    public virtual void ShowRewardedAd()
    {
        if (!IsOnline) return;
        if (rewardedAd is { } ad && ad.IsLoaded())
        {
            ad.Show();
            return;
        }
        if (VideoAds?.IsReady(RewardedVideoPlacement) == true) Runtime.Scenes.FindLoaded<RewardedAD>()?.ShowSecondaryRewardAd();
    }

    public void RequestAndLoadRewardedInterstitialAd()
    {
        string unit = UnitId(AdFormat.RewardedInterstitial);
        Service?.LoadRewardedInterstitial(unit, CreateAdRequest(), (ad, error) =>
        {
            if (ad is null) return;
            OnMain(() =>
            {
                rewardedInterstitialAd = ad;
                ad.Dismissed += () => OnMain(() => Forget(ad));
                ad.FailedToPresent += _ => OnMain(() => Forget(ad));
            });
        });
    }

    // Only the ad that ended is forgotten: a newer one loaded meanwhile stays.
    private void Forget(IRewardedInterstitialAd ad)
    {
        if (rewardedInterstitialAd == ad) rewardedInterstitialAd = null;
    }

    public void ShowRewardedInterstitialAd()
    {
        if (!IsOnline) return;
        if (rewardedInterstitialAd is { } ad)
        {
            // The rewarded interstitial pays nothing.
            ad.Show(_ => { });
            return;
        }
        ShowPlainVideoFallback();
    }

    private void ShowPlainVideoFallback()
    {
        if (VideoAds?.IsReady(VideoPlacement) == true) Runtime.Scenes.FindLoaded<PersonlizedADVideo>()?.ShowAdWhenReady();
    }

    /// <summary>The rewarded ad paid out: the scene event, then one bottle. Main thread only.</summary>
    public void OnRewardVideoCompleted()
    {
        OnUserEarnedRewardEvent.Invoke();
        CreditOneBottle();
    }

    /// <summary>A secondary rewarded video finished: one bottle. Main thread only.</summary>
    public void GivenRewardSecondary() => CreditOneBottle();

    private void CreditOneBottle()
    {
        Runtime.Log.Info("reward");
        var prefs = Runtime.Prefs;
        prefs.SetInt(PrefKeys.TotalBottles, prefs.GetInt(PrefKeys.TotalBottles) + 1);
        LevelSelection.LiveInstance?.show_coins();
    }
}
