using Bottlebrush.Engine;
using Bottlebrush.Game.Platform;
using Bottlebrush.Game.Progress;

namespace Bottlebrush.Game.Ads;

/// <summary>The game's own promotions, which the desktop ads services show in their ads.</summary>
public static class HouseAds
{
    public static IReadOnlyList<AdCreative> All { get; } =
    [
        new("ad.cellar.headline", "ad.cellar.line", new Rgba(0.22f, 0.24f, 0.34f), Room: 10),
        new("ad.duster.headline", "ad.duster.line", new Rgba(0.62f, 0.36f, 0.55f), Tool: 0),
        new("ad.scrub.headline", "ad.scrub.line", new Rgba(0.20f, 0.52f, 0.60f), Tool: 1),
        new("ad.garden_wall.headline", "ad.garden_wall.line", new Rgba(0.80f, 0.45f, 0.18f), Room: 11),
        new("ad.picker.headline", "ad.picker.line", new Rgba(0.34f, 0.55f, 0.25f), Tool: 2),
        new("ad.ground_floor.headline", "ad.ground_floor.line", new Rgba(0.70f, 0.25f, 0.30f), Room: 13),
    ];

    /// <summary>Whether the ad is worth showing now: one offering a tool the player owns is not,
    /// nor one offering a room the player has cleared or cannot open (locked, or without a scene).</summary>
    public static bool Offered(AdCreative ad, Runtime runtime)
    {
        var prefs = runtime.Prefs;
        if (ad.Tool >= 0 && PrefKeys.OwnsTool(prefs, ad.Tool)) return false;
        if (ad.Room < 0) return true;
        // A room not open yet is still worth a look forward to; one cleared is not.
        return runtime.Scenes.HasScene(SceneNumbers.ForLevel(ad.Room)) && !LevelProgress.IsCleared(prefs, RoomList.Of(runtime), ad.Room);
    }
}
