using Bottlebrush.Engine;
using Bottlebrush.Game.Platform;

namespace Bottlebrush.Game.Ads;

/// <summary>The game's own promotions, which the desktop ads services show in their ads.</summary>
public static class HouseAds
{
    public static IReadOnlyList<AdCreative> All { get; } =
    [
        new("ad.cellar.headline", "ad.cellar.line", new Rgba(0.22f, 0.24f, 0.34f)),
        new("ad.duster.headline", "ad.duster.line", new Rgba(0.62f, 0.36f, 0.55f)),
        new("ad.scrub.headline", "ad.scrub.line", new Rgba(0.20f, 0.52f, 0.60f)),
        new("ad.garden_wall.headline", "ad.garden_wall.line", new Rgba(0.80f, 0.45f, 0.18f)),
        new("ad.picker.headline", "ad.picker.line", new Rgba(0.34f, 0.55f, 0.25f)),
        new("ad.ground_floor.headline", "ad.ground_floor.line", new Rgba(0.70f, 0.25f, 0.30f)),
    ];
}
