using Bottlebrush.Engine;

namespace Bottlebrush.Game.Ads;

/// <summary>
/// What the screens (level controller, level selection, main menu) ask of the ad
/// controller. They reach it only through <see cref="AdController.Live"/> and skip their ad
/// step when none is recorded or it died with its scene.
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
/// The one component through which the game shows ads. For now a shell: it records itself
/// and answers the screens' calls without showing anything, so that every screen's ad path
/// can be wired and tested before the ads service exists.
/// </summary>
public class AdController : Component, IAdScreens
{
    /// <summary>The controller that started most recently; set when one starts, never cleared.</summary>
    public static AdController? Instance;

    /// <summary>False until the ads service has finished initialising; then true for the controller's life.</summary>
    public bool initialized;

    public bool IsInitialized => initialized;

    /// <summary>The recorded controller if it is still alive, else null: callers skip their ad step then.</summary>
    public static AdController? Live => Instance is { IsAlive: true } c ? c : null;

    protected override void OnStart() => Instance = this;

    public virtual void ShowInterstitialAd() => Runtime.Log.Info("ads: interstitial asked for (no ads service yet)");
    public virtual void ShowRecBanner() => Runtime.Log.Info("ads: rectangle banner asked for (no ads service yet)");
    public virtual void HideRecBannerAd() { }
    public virtual void ShowRewardedAd() => Runtime.Log.Info("ads: rewarded video asked for (no ads service yet)");
}
