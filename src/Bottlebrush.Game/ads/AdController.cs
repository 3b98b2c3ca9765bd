using Bottlebrush.Engine;
using Bottlebrush.Game.Platform;

namespace Bottlebrush.Game.Ads;

/// <summary>
/// What the screens (level controller, level selection, main menu) ask of the ad
/// controller. They reach it only through <see cref="AdController.Live"/> and skip their ad
/// step when none is recorded or it was destroyed.
/// </summary>
public interface IAdScreens
{
    /// <summary>True once the ads service finished its set-up; ad breaks wait for it.</summary>
    bool IsInitialized { get; }
    void ShowInterstitialAd();
    void ShowRecBanner();
    void HideRecBannerAd();
    void ShowRewardedAd();
}

/// <summary>
/// The one component through which the game shows ads: it sets up the ads service, holds
/// the two banners and the full-screen ads, falls back to the secondary video service when
/// the ads service has nothing loaded, and credits rewards.
/// <para>
/// Its object is kept across scene loads (it must be a root object), so that the levels
/// entered from the menu reach the menu's controller and its ads. It lives until the next
/// controller starts: that one ends it, and with it every banner and ad it held, so menu
/// visits do not pile banners up.
/// </para>
/// <para>
/// Every event of the ads service is brought to the main thread through the service's
/// executor before it touches the game: the scene events' listeners change widgets and
/// request ads, and crediting writes the prefs.
/// </para>
/// </summary>
public partial class AdController : Component, IAdScreens
{
    /// <summary>The controller that started most recently; set when one starts, never cleared.</summary>
    public static AdController? Instance;

    public bool Test;
    public string Andriod_App_ID = "";
    public string Andriod_Banner_ID = "";
    public string Andriod_Intertisial_ID = "";
    public string Andriod_Rewarded_ID = "";
    public string Andriod_Rewarded_Int_ID = "";
    public string Andriod_NativeAD_ID = "";
    public string Andriod_SecondaryAD_ID = "";
    public string IOS_App_ID = "";
    public string IOS_Banner_ID = "";
    public string IOS_Intertisial_ID = "";
    public string IOS_Rewarded_ID = "";
    public string IOS_Rewarded_Int_ID = "";
    public string IOS_NativeAD_ID = "";
    public string IOS_SecondaryAD_ID = "";
    public BannerAdType BannerType;
    public BannerAdPosition BannerPosition;
    public BannerAdPositionRec BannerPositionRec;

    private IBannerAd? bannerView;
    private IBannerAd? bannerViewRec;
    private IInterstitialAd? interstitialAd;
    /// <summary>Public: the main menu asks it whether it is loaded.</summary>
    public IRewardedAd? rewardedAd;
    private IRewardedInterstitialAd? rewardedInterstitialAd;

    public SceneEvent OnAdLoadedEvent = new();
    public SceneEvent OnAdFailedToLoadEvent = new();
    public SceneEvent OnAdOpeningEvent = new();
    public SceneEvent OnAdFailedToShowEvent = new();
    public SceneEvent OnUserEarnedRewardEvent = new();
    public SceneEvent OnAdClosedEvent = new();

    /// <summary>False until the ads service has finished initialising; then true for the controller's life.</summary>
    public bool initialized;

    public bool IsInitialized => initialized;

    /// <summary>The recorded controller if it was not destroyed, else null: callers skip their ad step then.</summary>
    public static AdController? Live => Instance is { IsAlive: true } c ? c : null;

    /// <summary>The ads service the host wired; none leaves the controller uninitialised.</summary>
    protected virtual IAdsService? Service => GamePlatform.Ads;
    protected virtual IVideoAdsService? VideoAds => GamePlatform.VideoAds;

    private bool IsOnline => Runtime.Device.IsOnline;
    private RuntimePlatform Platform => Runtime.Device.Platform;

    protected override void OnStart()
    {
        var previous = Instance;
        Instance = this;
        // A controller kept from an earlier menu visit is named by nobody any more: it ends,
        // and its banners and ads go with it.
        if (previous is { IsAlive: true, IsKept: true } && previous != this) previous.SceneObject.Destroy();
        if (SceneObject.Parent is null) Runtime.Scenes.KeepAcrossLoads(SceneObject);

        var service = Service;
        if (service is null)
        {
            Runtime.Log.Info("ads: no ads service; no ad is set up");
            return;
        }
        service.SetPauseAppWhenInBackground(true);
        service.Initialize(_ => service.ExecuteOnMainThread(SetUp));
    }

    // Queued on the main thread by the initialisation's completion.
    private void SetUp()
    {
        if (!IsAlive) return;
        initialized = true;
        RequestBannerAd();
        RequestRecBannerAd();
        bannerViewRec?.Hide();
        RequestAndLoadInterstitialAd();
        RequestAndLoadRewardedAd();
    }

    protected override void OnDestroyed()
    {
        bannerView?.Destroy();
        bannerViewRec?.Destroy();
        interstitialAd?.Destroy();
        bannerView = bannerViewRec = null;
        interstitialAd = null;
        rewardedAd = null;
        rewardedInterstitialAd = null;
    }

    /// <summary>An event of the ads service, which may come on any thread, run on the main thread.</summary>
    private void OnMain(Action work)
    {
        var service = Service;
        if (service is null) return;
        service.ExecuteOnMainThread(() =>
        {
            if (IsAlive) work();
        });
    }

    private void OnMain(SceneEvent sceneEvent) => OnMain(sceneEvent.Invoke);

    // ------------------------------------------------------------------ banners

    public void RequestBannerAd()
    {
        string unit = UnitId(AdFormat.Banner);
        DestroyBannerAd();
        if (ToServicePosition(BannerPosition) is not { } position) return;
        bannerView = CreateBanner(unit, ToServiceSize(BannerType), position);
    }

    public void RequestRecBannerAd()
    {
        string unit = UnitId(AdFormat.Banner);
        DestroyRecBannerAd();
        if (ToServicePosition((BannerAdPosition)(int)BannerPositionRec) is not { } position) return;
        bannerViewRec = CreateBanner(unit, AdSize.MediumRectangle, position);
    }

    private IBannerAd? CreateBanner(string unit, AdSize size, AdPosition position)
    {
        var service = Service;
        if (service is null) return null;
        var banner = service.CreateBanner(unit, size, position);
        banner.Loaded += () => OnMain(OnAdLoadedEvent);
        banner.FailedToLoad += _ => OnMain(OnAdFailedToLoadEvent);
        banner.Opening += () => OnMain(OnAdOpeningEvent);
        banner.Closed += () => OnMain(OnAdClosedEvent);
        banner.Load(CreateAdRequest());
        return banner;
    }

    public void showbanner()
    {
        if (IsOnline) bannerView?.Show();
    }

    public void HideBannerAd() => bannerView?.Hide();

    public void DestroyBannerAd()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    public virtual void ShowRecBanner()
    {
        if (IsOnline) bannerViewRec?.Show();
    }

    public virtual void HideRecBannerAd() => bannerViewRec?.Hide();

    public void DestroyRecBannerAd()
    {
        bannerViewRec?.Destroy();
        bannerViewRec = null;
    }

    /// <summary>A new request for every load: one keyword, nothing else.</summary>
    private static AdRequest CreateAdRequest() => new(AdUnits.RequestKeyword);

    /// <summary>The main banner's size for the service.</summary>
    public static AdSize ToServiceSize(BannerAdType type) => type switch
    {
        BannerAdType.SmartBanner => AdSize.SmartBanner,
        BannerAdType.Leaderboard => AdSize.Leaderboard,
        BannerAdType.IABBanner => AdSize.IABBanner,
        BannerAdType.MediumRectangle => AdSize.MediumRectangle,
        _ => AdSize.Banner,
    };

    /// <summary>The service's position of the same meaning; none for <see cref="BannerAdPosition.Custom"/>.</summary>
    public static AdPosition? ToServicePosition(BannerAdPosition position) => position switch
    {
        BannerAdPosition.Top => AdPosition.Top,
        BannerAdPosition.Bottom => AdPosition.Bottom,
        BannerAdPosition.Center => AdPosition.Center,
        BannerAdPosition.TopRight => AdPosition.TopRight,
        BannerAdPosition.TopLeft => AdPosition.TopLeft,
        BannerAdPosition.BottomRight => AdPosition.BottomRight,
        BannerAdPosition.BottomLeft => AdPosition.BottomLeft,
        _ => null,
    };

    /// <summary>The unit id of a format for the platform the game runs on.</summary>
    public string UnitId(AdFormat format) => AdUnits.Choose(this, format, Platform);
}
