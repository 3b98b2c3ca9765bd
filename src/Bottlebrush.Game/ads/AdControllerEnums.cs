namespace Bottlebrush.Game.Ads;

// The scene files store these by name; their numbers are fixed all the same.
public partial class AdController
{
    /// <summary>Size of the main banner.</summary>
    public enum BannerAdType
    {
        /// <summary>320 × 50.</summary>
        Banner = 0,
        /// <summary>The service's size for the screen: its full width, 50 high.</summary>
        SmartBanner = 1,
        /// <summary>728 × 90.</summary>
        Leaderboard = 2,
        /// <summary>468 × 60.</summary>
        IABBanner = 3,
        /// <summary>300 × 250.</summary>
        MediumRectangle = 4,
    }

    /// <summary>Screen position of the main banner; <see cref="Custom"/> creates none.</summary>
    public enum BannerAdPosition { Top = 0, Bottom = 1, Center = 2, TopRight = 3, TopLeft = 4, BottomRight = 5, BottomLeft = 6, Custom = 7 }

    /// <summary>Screen position of the rectangle banner; the same members as <see cref="BannerAdPosition"/>.</summary>
    public enum BannerAdPositionRec { Top = 0, Bottom = 1, Center = 2, TopRight = 3, TopLeft = 4, BottomRight = 5, BottomLeft = 6, Custom = 7 }
}

/// <summary>The ad formats that have a unit id.</summary>
public enum AdFormat { Banner, Interstitial, Rewarded, RewardedInterstitial }
