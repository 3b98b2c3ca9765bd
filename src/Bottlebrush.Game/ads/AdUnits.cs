using Bottlebrush.Engine;

namespace Bottlebrush.Game.Ads;

/// <summary>
/// Which ad-unit id a format gets: the configured field of the platform, or its test unit
/// with <see cref="AdController.Test"/> set, and the empty string off the two phone
/// platforms. The test units are our own values, served by our own ads service.
/// </summary>
public static class AdUnits
{
    /// <summary>The one keyword every ad request carries.</summary>
    public const string RequestKeyword = "house-cleaning-game";

    public const string AndroidTestBanner = "bb-test-android/banner";
    public const string AndroidTestInterstitial = "bb-test-android/interstitial";
    public const string AndroidTestRewarded = "bb-test-android/rewarded";
    public const string AndroidTestRewardedInterstitial = "bb-test-android/rewarded-interstitial";
    public const string IosTestBanner = "bb-test-ios/banner";
    public const string IosTestInterstitial = "bb-test-ios/interstitial";
    public const string IosTestRewarded = "bb-test-ios/rewarded";
    public const string IosTestRewardedInterstitial = "bb-test-ios/rewarded-interstitial";

    public static string Choose(AdController c, AdFormat format, RuntimePlatform platform)
    {
        if (c.Test)
        {
            return platform switch
            {
                RuntimePlatform.IPhone => IosTest(format),
                RuntimePlatform.Android => AndroidTest(format),
                _ => "",
            };
        }
        return platform switch
        {
            RuntimePlatform.Android => format switch
            {
                AdFormat.Banner => c.Andriod_Banner_ID,
                AdFormat.Interstitial => c.Andriod_Intertisial_ID,
                AdFormat.Rewarded => c.Andriod_Rewarded_ID,
                _ => c.Andriod_Rewarded_Int_ID,
            },
            RuntimePlatform.IPhone => format switch
            {
                AdFormat.Banner => c.IOS_Banner_ID,
                AdFormat.Interstitial => c.IOS_Intertisial_ID,
                AdFormat.Rewarded => c.IOS_Rewarded_ID,
                _ => c.IOS_Rewarded_Int_ID,
            },
            _ => "",
        };
    }

    private static string AndroidTest(AdFormat format) => format switch
    {
        AdFormat.Banner => AndroidTestBanner,
        AdFormat.Interstitial => AndroidTestInterstitial,
        AdFormat.Rewarded => AndroidTestRewarded,
        _ => AndroidTestRewardedInterstitial,
    };

    private static string IosTest(AdFormat format) => format switch
    {
        AdFormat.Banner => IosTestBanner,
        AdFormat.Interstitial => IosTestInterstitial,
        AdFormat.Rewarded => IosTestRewarded,
        _ => IosTestRewardedInterstitial,
    };
}
