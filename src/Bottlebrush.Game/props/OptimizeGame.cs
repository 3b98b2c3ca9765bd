using Bottlebrush.Engine;

namespace Bottlebrush.Game.Props;

/// <summary>
/// Lowers the rendering cost on machines with little memory. When it starts it reads the
/// device memory and picks a tier: the tier sets the global quality level, switches shadows
/// off on the three lower tiers, caps the particles of every shown particle system on those
/// tiers, and sets the far clip of every shown camera. Exactly 1000 MB goes with tier 2 and
/// exactly 2000 MB with tier 3: each boundary joins the tier above it, as 3000 MB does.
/// </summary>
public sealed class OptimizeGame : Component
{
    /// <summary>One row of the tiers: what a memory size buys. A null cap leaves particles alone.</summary>
    public readonly record struct Tier(int Number, string LogText, int QualityLevel, bool ShadowsOff, int? ParticleCap, float FarClip);

    private static readonly Tier[] Tiers =
    {
        new(1, "For 1 GB Ram", 1, true, 50, 100),
        new(2, "For 2 GB Ram", 2, true, 50, 200),
        new(3, "For 3 GB Ram", 3, true, 100, 500),
        new(4, "For 4 GB Ram", 4, false, null, 1000),
    };

    /// <summary>The tier for a memory size in megabytes.</summary>
    public static Tier TierFor(int memoryMb) => memoryMb switch
    {
        < 1000 => Tiers[0],
        < 2000 => Tiers[1],
        < 3000 => Tiers[2],
        _ => Tiers[3],
    };

    protected override void OnStart()
    {
        var tier = TierFor(Runtime.Device.MemoryMb);
        Runtime.Log.Info(tier.LogText);
        Runtime.Quality.Level = tier.QualityLevel;
        if (tier.ShadowsOff) Runtime.Quality.Shadows = false;
        if (tier.ParticleCap is int cap)
            foreach (var ps in Scene.FindComponents<ParticleSystem>())
                if (ps.SceneObject.ActiveInHierarchy)
                {
                    ps.MaxParticles = cap;
                    // The store is made again now, not at the first burst in play.
                    ps.Prepare();
                }
        foreach (var camera in Scene.FindComponents<Camera>())
            if (camera.SceneObject.ActiveInHierarchy) camera.FarClipPlane = tier.FarClip;
    }
}
