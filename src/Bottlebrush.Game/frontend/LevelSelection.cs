using Bottlebrush.Engine;

namespace Bottlebrush.Game.Frontend;

/// <summary>
/// The level list of the menu scene. The static fields are the state one scene hands to the
/// next within a run: they survive scene loads and are lost when the game exits.
/// </summary>
public partial class LevelSelection : Component
{
    /// <summary>The level being chosen or played; the level scene to load is this + 1.</summary>
    public static int levelIndex;

    /// <summary>Set by the level's Next button: the menu opens on the level panel, then clears it.</summary>
    public static bool isNext;

    /// <summary>Prefix of the per-level bottle record key ("unlockBottle" + level index).</summary>
    public static readonly string BPref = "unlockBottle";

    /// <summary>The level selection of the menu scene, once it has started.</summary>
    public static LevelSelection? instance;

    /// <summary>The recorded level selection if it is still alive (not destroyed with its scene).</summary>
    public static LevelSelection? LiveInstance => instance is { IsAlive: true } live ? live : null;
}
