using System.Globalization;

namespace Bottlebrush.Game.Progress;

/// <summary>
/// The only design events the game sends: the words, one space, the index in decimal
/// ("level start 0"). The trailing space is part of each prefix.
/// </summary>
public static class AnalyticsEvents
{
    public const string LevelStartPrefix = "level start ";
    public const string LevelCompletedPrefix = "level completed ";
    public const string ItemPurchasePrefix = "item purchase ";

    public static string LevelStart(int levelIndex) => LevelStartPrefix + Decimal(levelIndex);
    public static string LevelCompleted(int levelIndex) => LevelCompletedPrefix + Decimal(levelIndex);
    public static string ItemPurchase(int toolIndex) => ItemPurchasePrefix + Decimal(toolIndex);

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
