using Bottlebrush.Engine;

namespace Bottlebrush.Game.Shop;

/// <summary>The tool shop's selection. The static fields live for the whole run.</summary>
public partial class PlayerSelection : Component
{
    /// <summary>The current tool's index.</summary>
    public static int PlayerIndex;

    /// <summary>Prefix of the tool-owned keys ("brush" + tool index).</summary>
    public static readonly string tool = "brush";

    /// <summary>Prefix of the keys the unlock-all action writes ("UnlockGun" + index).</summary>
    public static readonly string pPref = "UnlockGun";
}
