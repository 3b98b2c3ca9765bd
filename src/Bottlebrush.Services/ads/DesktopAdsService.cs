using Bottlebrush.Engine;
using Bottlebrush.Game.Platform;

namespace Bottlebrush.Services.Ads;

/// <summary>
/// The desktop stand-in for the phone's ads service: it serves the game's own house ads for
/// any unit id (the empty one included) and draws them on the <see cref="AdStage"/>. Loads
/// answer after the settings' latency, and succeed at the settings' fill; every event goes
/// out through the settings' delivery thread. All calls come on the main thread; the host
/// ticks it once a frame.
/// </summary>
public sealed class DesktopAdsService : IAdsService
{
    private readonly Runtime _runtime;
    private readonly List<(double Due, Action Answer)> _pending = new();
    private readonly FillGate _fill;
    private readonly CreativeRotation _creatives;
    private double _now;

    public DesktopAdsService(Runtime runtime, AdsSettings settings, CreativeRotation creatives, AdStage stage, EventDelivery delivery)
    {
        _runtime = runtime;
        Settings = settings;
        _creatives = creatives;
        Stage = stage;
        Delivery = delivery;
        _fill = new FillGate(settings.Fill);
    }

    public AdsSettings Settings { get; }
    public AdStage Stage { get; }
    public EventDelivery Delivery { get; }
    public bool PausesInBackground { get; private set; }
    public bool IsInitialized { get; private set; }
    /// <summary>Loads still waiting for their answer (each holds its ad until then).</summary>
    public int PendingLoads => _pending.Count;

    // A full-screen ad puts a phone game in the background: the desktop holds game time instead.
    public void SetPauseAppWhenInBackground(bool pause)
    {
        PausesInBackground = pause;
        Stage.HoldsGameTime = pause;
    }

    public void Initialize(Action<AdsInitStatus> completion) => After(() =>
    {
        IsInitialized = true;
        Deliver(() => completion(new AdsInitStatus(true, "house ads ready")));
    });

    public void ExecuteOnMainThread(Action action) => _runtime.MainThread.Enqueue(action);

    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position) => new DesktopBanner(this, unitId, size, position);
    public IInterstitialAd CreateInterstitial(string unitId) => new DesktopInterstitial(this, unitId);
    public IRewardedAd CreateRewarded(string unitId) => new DesktopRewarded(this, unitId);

    public void LoadRewardedInterstitial(string unitId, AdRequest request, Action<IRewardedInterstitialAd?, string?> completion) =>
        StartLoad(unitId, request, filled => Deliver(() =>
        {
            if (filled) completion(new DesktopRewardedInterstitial(this), null);
            else completion(null, NoFill);
        }));

    public const string NoFill = "no ad to show";

    /// <summary>One frame of real time: loads that are due answer, the ad on screen counts down.</summary>
    public void Tick(double realDelta)
    {
        _now += realDelta;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due > _now + 1e-9) continue;
            var answer = _pending[i].Answer;
            _pending.RemoveAt(i--);
            answer();
        }
        Stage.Tick(realDelta);
    }

    internal void StartLoad(string unitId, AdRequest request, Action<bool> answered)
    {
        // The log shows which unit each load was for: the platform setting's choice, end to end.
        _runtime.Log.Info($"ads: load for unit \"{unitId}\" ({string.Join(", ", request.Keywords)})");
        // Without a network nothing can be fetched, as on a phone.
        After(() => answered(IsInitialized && _runtime.Device.IsOnline && _fill.NextLoadFills()));
    }

    private void After(Action answer) => _pending.Add((_now + Math.Max(0, Settings.Latency), answer));

    internal void Deliver(Action handler) => Delivery.Post(handler);

    internal AdCreative NextCreative() => _creatives.Next();

}
