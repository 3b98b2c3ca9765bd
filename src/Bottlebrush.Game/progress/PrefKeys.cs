namespace Bottlebrush.Game.Progress;

/// <summary>
/// Every key the game keeps in the preference store. Values are 32-bit integers; a key that
/// was never written reads 0, which always means "nothing has happened yet". Keys are
/// case-sensitive ("Coins" and "coins" are two keys); an indexed key is its prefix followed
/// by the index in decimal, no separator, no leading zeros.
/// </summary>
public static class PrefKeys
{
    /// <summary>Highest unlocked level index: levels 0 to this value can be played.</summary>
    public const string CompletedLevel = "completedLevel";
    /// <summary>The spray-bottle balance.</summary>
    public const string TotalBottles = "totalBottles";
    /// <summary>Prefix: bottles kept in the latest completion of a level, 1 to 5.</summary>
    public const string UnlockBottle = "unlockBottle";
    /// <summary>Coin balance (the girl character is bought with it).</summary>
    public const string Coins = "Coins";
    /// <summary>1 once the girl character has been bought.</summary>
    public const string Girl = "Girl";
    /// <summary>Prefix: 1 when that tool is owned.</summary>
    public const string Brush = "brush";
    /// <summary>Prefix: 1 for the indices 0 to 8 after the unlock-all action.</summary>
    public const string UnlockGun = "UnlockGun";
    /// <summary>Sum added by the shop's coin actions (lower case: not the same key as <see cref="Coins"/>).</summary>
    public const string ShopCoins = "coins";
    /// <summary>1 after the remove-ads action.</summary>
    public const string NoAds = "NoAds";
    /// <summary>1 after the shop's select ran while <see cref="NoAds"/> was 0.</summary>
    public const string AdssPause = "adss_pause";

    /// <summary>The indexed key for level <paramref name="levelIndex"/>'s bottle record, e.g. "unlockBottle12".</summary>
    public static string UnlockBottleKey(int levelIndex) => Indexed(UnlockBottle, levelIndex);

    /// <summary>The indexed key of tool <paramref name="toolIndex"/>, e.g. "brush0".</summary>
    public static string BrushKey(int toolIndex) => Indexed(Brush, toolIndex);

    /// <summary>Whether tool <paramref name="toolIndex"/> has been bought.</summary>
    public static bool OwnsTool(Bottlebrush.Engine.PrefStore prefs, int toolIndex) => prefs.GetInt(BrushKey(toolIndex)) == 1;

    /// <summary>Prefix plus the index in invariant decimal.</summary>
    public static string Indexed(string prefix, int index) =>
        prefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
