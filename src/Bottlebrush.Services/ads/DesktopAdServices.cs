using Bottlebrush.Engine;
using Bottlebrush.Game.Ads;
using Bottlebrush.Game.Platform;

namespace Bottlebrush.Services.Ads;

/// <summary>
/// The two desktop ad services wired into a runtime: one stage they draw on, one delivery
/// thread, both ticked once a frame. Disposing takes them out of the game again.
/// </summary>
public sealed class DesktopAdServices : IDisposable
{
    private readonly Runtime _runtime;

    private DesktopAdServices(Runtime runtime, AdsSettings settings, IReadOnlyList<AdCreative> creatives)
    {
        _runtime = runtime;
        Stage = new AdStage(runtime);
        Delivery = EventDelivery.For(settings.Delivery, runtime, runtime.Log);
        // Each service takes its own turn through the house ads, passing over those not worth showing.
        bool Offered(AdCreative ad) => HouseAds.Offered(ad, runtime);
        Ads = new DesktopAdsService(runtime, settings, new CreativeRotation(creatives, Offered), Stage, Delivery);
        Video = new DesktopVideoAds(settings, new CreativeRotation(creatives, Offered), Stage, Delivery);
        runtime.BeforeFrame += Tick;
    }

    public AdStage Stage { get; }
    public EventDelivery Delivery { get; }
    public DesktopAdsService Ads { get; }
    public DesktopVideoAds Video { get; }

    /// <summary>Creates both services and makes them the game's.</summary>
    public static DesktopAdServices Install(Runtime runtime, AdsSettings settings, IReadOnlyList<AdCreative> creatives)
    {
        var services = new DesktopAdServices(runtime, settings, creatives);
        GamePlatform.Ads = services.Ads;
        GamePlatform.VideoAds = services.Video;
        return services;
    }

    private void Tick()
    {
        double dt = _runtime.Time.RealDeltaTime;
        Ads.Tick(dt);
        Video.Tick(dt);
    }

    public void Dispose()
    {
        _runtime.BeforeFrame -= Tick;
        if (GamePlatform.Ads == Ads) GamePlatform.Ads = null;
        if (GamePlatform.VideoAds == Video) GamePlatform.VideoAds = null;
        Delivery.Dispose();
    }
}
