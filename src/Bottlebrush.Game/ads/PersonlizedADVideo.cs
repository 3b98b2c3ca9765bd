using Bottlebrush.Engine;
using Bottlebrush.Game.Platform;

namespace Bottlebrush.Game.Ads;

/// <summary>Shows the secondary service's plain video, the fall-back of the interstitials. It pays nothing.</summary>
public sealed class PersonlizedADVideo : Component
{
    public string placementId = AdController.VideoPlacement;

    private static IVideoAdsService? Service => GamePlatform.VideoAds;

    public void ShowAd()
    {
        if (Service?.IsReady(placementId) == true) ShowAdWhenReady();
    }

    /// <summary>Shows the placement's content at once if it is a playable video; the game hears nothing of how it ends.</summary>
    public void ShowAdWhenReady()
    {
        if (Service?.GetPlacementContent(placementId) is IPlayableVideoContent video) video.Show();
    }
}
