using Bottlebrush.Engine;
using Bottlebrush.Game.Platform;
using Bottlebrush.Game.Progress;

namespace Bottlebrush.Game.Ads;

/// <summary>The game's own promotions, which the desktop ads services show in their ads.</summary>
public static class HouseAds
{
    public static IReadOnlyList<AdCreative> All { get; } =
    [
        new("The cellar is waiting", "Cobwebs under the joists and a dripping pipe. Bring the brush.", new Rgba(0.22f, 0.24f, 0.34f)),
        new("Feather duster", "Reach the cobwebs high up in the hallway. In the shop now.", new Rgba(0.62f, 0.36f, 0.55f), Tool: 0),
        new("Scrub brush", "Graffiti on the bathroom tiles? Scrub it off in seconds.", new Rgba(0.20f, 0.52f, 0.60f), Tool: 1),
        new("The garden wall", "Eight bright tags on a sunny street. The pressure sprayer helps.", new Rgba(0.80f, 0.45f, 0.18f)),
        new("Litter picker", "Twelve pieces of rubbish in the garage, picked up from afar.", new Rgba(0.34f, 0.55f, 0.25f), Tool: 2),
        new("The whole ground floor", "Two rooms, one open doorway, twenty pieces of rubbish.", new Rgba(0.70f, 0.25f, 0.30f)),
    ];

    /// <summary>Whether the ad is worth showing now: one offering a tool the player owns is not.</summary>
    public static bool Offered(AdCreative ad, PrefStore prefs) => ad.Tool < 0 || prefs.GetInt(PrefKeys.BrushKey(ad.Tool)) != 1;
}
