namespace Bottlebrush.Game.Platform;

/// <summary>A banner's size in density-independent pixels; a full-width one spans the screen.</summary>
public readonly record struct AdSize(int Width, int Height, bool FullWidth = false)
{
    public static readonly AdSize Banner = new(320, 50);
    /// <summary>The service picks the size for the screen: its full width, 50 high.</summary>
    public static readonly AdSize SmartBanner = new(0, 50, FullWidth: true);
    public static readonly AdSize Leaderboard = new(728, 90);
    public static readonly AdSize IABBanner = new(468, 60);
    public static readonly AdSize MediumRectangle = new(300, 250);
}

/// <summary>Where the ads service places a banner. Numbered its own way, not as the game's enums.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>What a load asks for: keywords and nothing else.</summary>
public sealed class AdRequest
{
    public AdRequest(params string[] keywords) => Keywords = keywords;
    public IReadOnlyList<string> Keywords { get; }
}

/// <summary>What a rewarded ad pays, as the service reports it.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>The ads service's answer when its initialisation is done.</summary>
public sealed record AdsInitStatus(bool Ready, string Description);

/// <summary>
/// The ads service. Its events may arrive on any thread, so a handler that touches the game
/// passes its work to <see cref="ExecuteOnMainThread"/>.
/// </summary>
public interface IAdsService
{
    /// <summary>On a phone, whether the game is paused while it is in the background.</summary>
    void SetPauseAppWhenInBackground(bool pause);
    void Initialize(Action<AdsInitStatus> completion);
    /// <summary>The service's main-thread executor: the action runs on the game's main thread.</summary>
    void ExecuteOnMainThread(Action action);

    IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewarded(string unitId);
    /// <summary>Loads a rewarded interstitial; the completion gets the ad, or null and an error.</summary>
    void LoadRewardedInterstitial(string unitId, AdRequest request, Action<IRewardedInterstitialAd?, string?> completion);
}

/// <summary>A banner: on screen once loaded, until hidden or destroyed.</summary>
public interface IBannerAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>A full-screen ad shown between screens.</summary>
public interface IInterstitialAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    void Load(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

/// <summary>A full-screen ad that pays a reward when watched to its end.</summary>
public interface IRewardedAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action<string>? FailedToShow;
    event Action? Closed;
    event Action<AdReward>? UserEarnedReward;
    void Load(AdRequest request);
    bool IsLoaded();
    void Show();
}

/// <summary>A loaded rewarded interstitial; the reward goes to the callback given to Show.</summary>
public interface IRewardedInterstitialAd
{
    event Action? Presented;
    event Action? Dismissed;
    event Action<string>? FailedToPresent;
    void Show(Action<AdReward> rewardCallback);
}
