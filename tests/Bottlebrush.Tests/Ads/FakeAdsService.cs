/*
 * Test doubles for the ad services, which record what they are asked and leave the answers to the
 * test. Code under test calls FakeAdsService, which creates a fake ad, keeps it in a list and
 * returns it; the test takes the same object from that list to set its flags or call a Raise
 * method. Raise methods run the subscribed handlers on another thread and return once they have
 * finished, while work handed to ExecuteOnMainThread waits in the runtime's queue. FakeVideoAds
 * does the same job for the video service, keyed by placement id, and shares only the
 * worker-thread helper.
 */
using Bottlebrush.Engine;
using Bottlebrush.Game.Platform;

namespace Bottlebrush.Tests.Ads;

/// <summary>
/// An ads service that records what the controller asks of it and lets a test decide every
/// answer: when the initialisation completes, which loads succeed, which events fire.
/// </summary>
public sealed class FakeAdsService(Runtime runtime) : IAdsService
{
    /// <summary>
    /// Completions are stored, not called, so initialisation stays pending until the test invokes
    /// one; the count shows how often it was asked for.
    /// </summary>
    public readonly List<Action<AdsInitStatus>> Initializations = new();
    public readonly List<FakeBanner> Banners = new();
    public readonly List<FakeInterstitial> Interstitials = new();
    public readonly List<FakeRewarded> Rewardeds = new();
    /// <summary>
    /// FillAtOnce plays no part in these loads: each stays open until the test calls its Completion
    /// with an ad or an error text.
    /// </summary>
    public readonly List<(string UnitId, Action<IRewardedInterstitialAd?, string?> Completion)> RewardedInterstitialLoads = new();
    /// <summary>
    /// One list for all the ad kinds, in the order of the load calls.
    /// </summary>
    public readonly List<AdRequest> Requests = new();
    public bool PausesInBackground;
    /// <summary>Loads succeed at once, in the call (else they stay pending until the test says).</summary>
    public bool FillAtOnce = true;

    public void SetPauseAppWhenInBackground(bool pause) => PausesInBackground = pause;
    public void Initialize(Action<AdsInitStatus> completion) => Initializations.Add(completion);
    /// <summary>
    /// Queued even when the caller is already on the main thread, so the action never runs inside
    /// this call.
    /// </summary>
    public void ExecuteOnMainThread(Action action) => runtime.MainThread.Enqueue(action);

    /// <summary>Completes the initialisation as the service would, on a worker thread.</summary>
    public void CompleteInitOnWorker()
    {
        // Answers the latest Initialize call, so there must have been one: indexing an empty list
        // would throw on the worker, out of reach of the test's own catch.
        var t = new Thread(() => Initializations[^1](new AdsInitStatus(true, "ok")));
        t.Start();
        t.Join();
    }

    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var b = new FakeBanner(this, unitId, size, position);
        Banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var i = new FakeInterstitial(this, unitId);
        Interstitials.Add(i);
        return i;
    }

    public IRewardedAd CreateRewarded(string unitId)
    {
        var r = new FakeRewarded(this, unitId);
        Rewardeds.Add(r);
        return r;
    }

    public void LoadRewardedInterstitial(string unitId, AdRequest request, Action<IRewardedInterstitialAd?, string?> completion)
    {
        Requests.Add(request);
        RewardedInterstitialLoads.Add((unitId, completion));
    }

    /// <summary>Runs an event handler as the service does: on a worker thread of its own.</summary>
    public static void OnWorker(Action a)
    {
        // The join lets a test assert on a handler's effects as soon as a Raise method returns. It
        // also blocks the calling thread, so a handler that waited for the main thread to do
        // something would hang here.
        var t = new Thread(() => a());
        t.Start();
        t.Join();
    }
}

public sealed class FakeBanner(FakeAdsService s, string unitId, AdSize size, AdPosition position) : IBannerAd
{
    public string UnitId => unitId;
    public AdSize Size => size;
    public AdPosition Position => position;
    /// <summary>
    /// A new banner counts as shown until Hide is called, without any Show.
    /// </summary>
    public bool Shown = true, Destroyed;
    public int Loads;
    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    /// <summary>
    /// A banner load is only counted; FillAtOnce does not apply, and the outcome comes from
    /// RaiseLoaded or RaiseFailed.
    /// </summary>
    public void Load(AdRequest request) { s.Requests.Add(request); Loads++; }
    public void Show() => Shown = true;
    public void Hide() => Shown = false;
    public void Destroy() => Destroyed = true;
    public void RaiseLoaded() => FakeAdsService.OnWorker(() => Loaded?.Invoke());
    public void RaiseFailed() => FakeAdsService.OnWorker(() => FailedToLoad?.Invoke("no fill"));
    public void RaiseOpening() => FakeAdsService.OnWorker(() => Opening?.Invoke());
    public void RaiseClosed() => FakeAdsService.OnWorker(() => Closed?.Invoke());
}

public sealed class FakeInterstitial(FakeAdsService s, string unitId) : IInterstitialAd
{
    public string UnitId => unitId;
    public bool Loaded, Destroyed;
    public int Shows;
    /// <summary>
    /// Implemented explicitly because the public name Loaded is taken by the flag; handlers added
    /// through the interface land in _loaded, which RaiseLoaded invokes.
    /// </summary>
    event Action? IInterstitialAd.Loaded { add => _loaded += value; remove => _loaded -= value; }
    private Action? _loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public void Load(AdRequest request)
    {
        s.Requests.Add(request);
        // Sets the flag only, and no event fires. Likewise RaiseLoaded leaves the flag alone, so a
        // test with FillAtOnce off sets Loaded itself if IsLoaded is to answer true.
        if (s.FillAtOnce) Loaded = true;
    }
    public bool IsLoaded() => Loaded && !Destroyed;
    /// <summary>
    /// Showing uses up the load, so IsLoaded is false until the next one. The call is counted even
    /// if nothing was loaded.
    /// </summary>
    public void Show() { Shows++; Loaded = false; }
    public void Destroy() => Destroyed = true;
    public void RaiseLoaded() => FakeAdsService.OnWorker(() => _loaded?.Invoke());
    public void RaiseFailed() => FakeAdsService.OnWorker(() => FailedToLoad?.Invoke("no fill"));
    public void RaiseOpening() => FakeAdsService.OnWorker(() => Opening?.Invoke());
    public void RaiseClosed() => FakeAdsService.OnWorker(() => Closed?.Invoke());
}

public sealed class FakeRewarded(FakeAdsService s, string unitId) : IRewardedAd
{
    public string UnitId => unitId;
    public bool Loaded;
    public int Shows;
    event Action? IRewardedAd.Loaded { add => _loaded += value; remove => _loaded -= value; }
    private Action? _loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action<string>? FailedToShow;
    public event Action? Closed;
    public event Action<AdReward>? UserEarnedReward;
    public void Load(AdRequest request)
    {
        s.Requests.Add(request);
        if (s.FillAtOnce) Loaded = true;
    }
    public bool IsLoaded() => Loaded;
    /// <summary>
    /// No event follows from Show: the test raises opening, reward and close itself, in whatever
    /// order it wants to try.
    /// </summary>
    public void Show() { Shows++; Loaded = false; }
    public void RaiseLoaded() => FakeAdsService.OnWorker(() => _loaded?.Invoke());
    public void RaiseFailed() => FakeAdsService.OnWorker(() => FailedToLoad?.Invoke("no fill"));
    public void RaiseOpening() => FakeAdsService.OnWorker(() => Opening?.Invoke());
    public void RaiseFailedToShow() => FakeAdsService.OnWorker(() => FailedToShow?.Invoke("broken"));
    public void RaiseClosed() => FakeAdsService.OnWorker(() => Closed?.Invoke());
    public void RaiseEarned() => FakeAdsService.OnWorker(() => UserEarnedReward?.Invoke(new AdReward("bottle", 1)));
}

public sealed class FakeRewardedInterstitial : IRewardedInterstitialAd
{
    public int Shows;
    /// <summary>
    /// Null until Show is called; the test invokes it to grant the reward, on its own thread unless
    /// it goes through OnWorker.
    /// </summary>
    public Action<AdReward>? RewardCallback;
    public event Action? Presented;
    public event Action? Dismissed;
    public event Action<string>? FailedToPresent;
    public void Show(Action<AdReward> rewardCallback) { Shows++; RewardCallback = rewardCallback; }
    public void RaisePresented() => FakeAdsService.OnWorker(() => Presented?.Invoke());
    public void RaiseDismissed() => FakeAdsService.OnWorker(() => Dismissed?.Invoke());
    public void RaiseFailedToPresent() => FakeAdsService.OnWorker(() => FailedToPresent?.Invoke("broken"));
}

/// <summary>A video service whose readiness and content the test sets, recording every show.</summary>
public sealed class FakeVideoAds : IVideoAdsService
{
    public readonly HashSet<string> Ready = new();
    /// <summary>Placements whose content the service holds even though it does not report them ready.</summary>
    public readonly HashSet<string> Filled = new();
    /// <summary>Every placement asked about, in order.</summary>
    public readonly List<string> ReadyAsked = new();
    /// <summary>
    /// Answers the IsReady without a placement, independently of Ready, and that question is not
    /// noted in ReadyAsked.
    /// </summary>
    public bool DefaultReady;
    /// <summary>
    /// Shows made by placement id land here, those made through a content object in ContentShows,
    /// so a test can tell which route was taken.
    /// </summary>
    public readonly List<string> Shows = new();
    public readonly List<string> ContentShows = new();
    public readonly List<IVideoAdsListener> Listeners = new();
    public (string GameId, bool Test)? Initialized;
    /// <summary>Placement content that is not a playable video.</summary>
    public bool ContentNotPlayable;

    public void Initialize(string gameId, bool testMode) => Initialized = (gameId, testMode);
    public bool IsReady(string placementId)
    {
        ReadyAsked.Add(placementId);
        return Ready.Contains(placementId);
    }
    public bool IsReady() => DefaultReady;
    /// <summary>
    /// A placement in neither set gives null. One in Filled alone gives content whose own IsReady
    /// is true although IsReady(placementId) says false. ContentNotPlayable swaps in an object that
    /// has no Show, for callers that check the content's type.
    /// </summary>
    public IPlacementContent? GetPlacementContent(string placementId) =>
        !Ready.Contains(placementId) && !Filled.Contains(placementId) ? null : ContentNotPlayable ? new Other() : new Video(this, placementId);
    public void Show(string placementId) => Shows.Add(placementId);
    public void AddListener(IVideoAdsListener listener) => Listeners.Add(listener);
    public void RemoveListener(IVideoAdsListener listener) => Listeners.Remove(listener);

    /// <summary>Reports a video's end to every registered listener, on a worker thread.</summary>
    public void Finish(string placement, ShowResult result)
    {
        // Copied first, so a listener may remove itself while being told without breaking the
        // loop.
        var now = Listeners.ToArray();
        FakeAdsService.OnWorker(() => { foreach (var l in now) l.OnVideoAdsDidFinish(placement, result); });
    }

    private sealed class Other : IPlacementContent { public bool IsReady => true; }
    private sealed class Video(FakeVideoAds owner, string placement) : IPlayableVideoContent
    {
        public bool IsReady => true;
        public void Show() => owner.ContentShows.Add(placement);
    }
}
