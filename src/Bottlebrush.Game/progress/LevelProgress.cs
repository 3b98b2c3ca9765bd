using Bottlebrush.Engine;

namespace Bottlebrush.Game.Progress;

/// <summary>
/// The progress a completed level writes, one read-modify-write per key; the level controller's
/// completion runs the steps in their order. L is the completed level index, B the bottles lost (0 to 4).
/// </summary>
public static class LevelProgress
{
    /// <summary>A level worth five bottles; at most four can be lost.</summary>
    public const int BottlesPerLevel = 5;
    public const int MaxBottlesLost = 4;

    /// <summary>Bottles kept: 5 − B. B outside 0..4 (a hand-set scene value) is held at the nearest end,
    /// so a completion always keeps 1 to 5 and never takes bottles away.</summary>
    public static int BottlesKept(int bottlesLost) => BottlesPerLevel - Math.Clamp(bottlesLost, 0, MaxBottlesLost);

    /// <summary>
    /// Step 1: if L is not below "completedLevel" it becomes L + 1, and when the room after L is a
    /// bonus room then L + 2. Returns true when the value changed.
    /// </summary>
    public static bool RaiseCompletedLevel(PrefStore prefs, RoomList rooms, int levelIndex, DebugLog? log = null)
    {
        if (levelIndex < prefs.GetInt(PrefKeys.CompletedLevel)) return false;
        prefs.SetInt(PrefKeys.CompletedLevel, levelIndex + 1);
        log?.Info(prefs.GetInt(PrefKeys.CompletedLevel).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (rooms.OpensBonus(levelIndex)) prefs.SetInt(PrefKeys.CompletedLevel, levelIndex + 2);
        return true;
    }

    /// <summary>The room can be played: it is not beyond the newest one unlocked.</summary>
    public static bool IsOpen(PrefStore prefs, int levelIndex) =>
        levelIndex >= 0 && levelIndex <= prefs.GetInt(PrefKeys.CompletedLevel);

    /// <summary>The room has been cleared: it lies before the newest one unlocked, and when it is
    /// a bonus room (which the room before it opens unplayed) it has its bottle record too.</summary>
    public static bool IsCleared(PrefStore prefs, RoomList rooms, int levelIndex) =>
        levelIndex >= 0 && levelIndex < prefs.GetInt(PrefKeys.CompletedLevel) &&
        (!rooms.IsBonus(levelIndex) || prefs.HasKey(PrefKeys.UnlockBottleKey(levelIndex)));

    /// <summary>Step 2: the level's bottle record, overwritten by every completion (also with a smaller number).</summary>
    public static void StoreBottleRecord(PrefStore prefs, int levelIndex, int bottlesLost) =>
        prefs.SetInt(PrefKeys.UnlockBottleKey(levelIndex), BottlesKept(bottlesLost));

    /// <summary>Step 3: pays the kept bottles into the balance, except for the bonus rooms.</summary>
    public static void PayBottles(PrefStore prefs, RoomList rooms, int levelIndex, int bottlesLost)
    {
        if (rooms.IsBonus(levelIndex)) return;
        prefs.SetInt(PrefKeys.TotalBottles, SaturatingAdd(prefs.GetInt(PrefKeys.TotalBottles), BottlesKept(bottlesLost)));
    }

    /// <summary>Step 4: the level's coins (the caller makes sure this runs once per level play).</summary>
    public static void PayCoins(PrefStore prefs, int rewardLevel) =>
        prefs.SetInt(PrefKeys.Coins, SaturatingAdd(prefs.GetInt(PrefKeys.Coins), rewardLevel));

    // A hand-edited balance near the top of the range must not wrap round to a negative one.
    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
