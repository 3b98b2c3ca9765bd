using Bottlebrush.Game.Platform;

namespace Bottlebrush.Services.Ads;

/// <summary>
/// The desktop stand-in for the secondary video-ads service: two placements, a plain video
/// and a rewarded one (the default placement), filled after the settings' latency at the
/// settings' video fill and filled again after each show. Results and reports go to the
/// registered listeners through the delivery thread. All calls come on the main thread;
/// the host ticks it once a frame.
/// </summary>
public sealed class DesktopVideoAds : IVideoAdsService
{
    public const string DefaultPlacement = "rewardedVideo";
    public static readonly string[] Placements = ["video", DefaultPlacement];

    private readonly AdsSettings _settings;
    private readonly AdStage _stage;
    private readonly EventDelivery _delivery;
    private readonly CreativeRotation _creatives;
    private readonly FillGate _fill;
    private readonly Dictionary<string, bool> _ready = new();
    private readonly List<(double Due, string Placement)> _loading = new();
    private readonly List<IVideoAdsListener> _listeners = new();
    private double _now;

    public DesktopVideoAds(AdsSettings settings, CreativeRotation creatives, AdStage stage, EventDelivery delivery)
    {
        _settings = settings;
        _creatives = creatives;
        _stage = stage;
        _delivery = delivery;
        _fill = new FillGate(settings.VideoFill);
    }

    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public int ListenerCount { get { lock (_listeners) return _listeners.Count; } }

    public void Initialize(string gameId, bool testMode)
    {
        bool first = GameId is null;
        GameId = gameId;
        TestMode = testMode;
        if (!first) return;
        foreach (var p in Placements) Fill(p);
    }

    public bool IsReady(string placementId) => _ready.TryGetValue(placementId, out bool r) && r;
    public bool IsReady() => IsReady(DefaultPlacement);

    /// <summary>A filled placement holds a playable video; one still filling holds content that is not.</summary>
    public IPlacementContent? GetPlacementContent(string placementId) =>
        IsReady(placementId) ? new VideoContent(this, placementId)
        : _ready.ContainsKey(placementId) ? new WaitingContent() : null;

    public void Show(string placementId)
    {
        if (!Play(placementId, toListeners: true))
        {
            Tell(l => l.OnVideoAdsDidError("placement " + placementId + " is not ready"));
            Tell(l => l.OnVideoAdsDidFinish(placementId, ShowResult.Failed));
        }
    }

    public void AddListener(IVideoAdsListener listener)
    {
        lock (_listeners) if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IVideoAdsListener listener)
    {
        lock (_listeners) _listeners.Remove(listener);
    }

    /// <summary>One frame of real time: placements that are due are filled (or not).</summary>
    public void Tick(double realDelta)
    {
        _now += realDelta;
        for (int i = 0; i < _loading.Count; i++)
        {
            if (_loading[i].Due > _now + 1e-9) continue;
            string p = _loading[i].Placement;
            _loading.RemoveAt(i--);
            bool filled = _fill.NextLoadFills();
            _ready[p] = filled;
            if (filled) Tell(l => l.OnVideoAdsReady(p));
            else Tell(l => l.OnVideoAdsDidError("no video for " + p));
        }
    }

    private void Fill(string placement)
    {
        _ready[placement] = false;
        _loading.Add((_now + Math.Max(0, _settings.Latency), placement));
    }

    // The rewarded placement counts down with a skip; the plain one can be closed after its count.
    private bool Play(string placement, bool toListeners)
    {
        if (!IsReady(placement)) return false;
        bool rewarded = placement == DefaultPlacement;
        bool shown = _stage.Show(new FullScreenPlay
        {
            Creative = _creatives.Next(),
            Tag = TestMode ? "ads.tag.test_video" : "ads.tag.video",
            Seconds = rewarded ? _settings.RewardAfter : _settings.CloseAfter,
            Rewarded = rewarded,
            Closed = ranToEnd =>
            {
                Fill(placement);
                if (toListeners) Tell(l => l.OnVideoAdsDidFinish(placement, ranToEnd ? ShowResult.Finished : ShowResult.Skipped));
            },
        });
        if (!shown) return false;
        _ready[placement] = false;
        if (toListeners) Tell(l => l.OnVideoAdsDidStart(placement));
        return true;
    }

    private void Tell(Action<IVideoAdsListener> call)
    {
        IVideoAdsListener[] now;
        lock (_listeners) now = _listeners.ToArray();
        if (now.Length == 0) return;
        _delivery.Post(() =>
        {
            foreach (var l in now) call(l);
        });
    }

    private sealed class WaitingContent : IPlacementContent
    {
        public bool IsReady => false;
    }

    /// <summary>A placement's content: a playable video, shown without telling anyone how it ends.</summary>
    private sealed class VideoContent(DesktopVideoAds owner, string placement) : IPlayableVideoContent
    {
        public bool IsReady => owner.IsReady(placement);
        public void Show() => owner.Play(placement, toListeners: false);
    }
}
