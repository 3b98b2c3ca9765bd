using Bottlebrush.Engine;
using Bottlebrush.Game.Ads;

namespace Bottlebrush.Tests.Frontend;

/// <summary>An ad controller that records what the screens asked for, with the real time of each ask.</summary>
public sealed class FakeAds : AdController
{
    public readonly List<(string Call, double RealTime)> Calls = new();

    private void Note(string call) => Calls.Add((call, Runtime.Time.RealTime));

    public override void ShowInterstitialAd() => Note("interstitial");
    public override void ShowRecBanner() => Note("rect");
    public override void HideRecBannerAd() => Note("hideRect");
    public override void ShowRewardedAd() => Note("rewarded");

    public IEnumerable<string> Names => Calls.Select(c => c.Call);
}

/// <summary>A scene list of empty scenes, so that loads by number can be watched.</summary>
public sealed class EmptyScenes(int count) : IShippedData
{
    public int SceneCount => count;
    public string SceneName(int index) => "scene" + index;
    public void Build(int index, Scene scene) { }
}
