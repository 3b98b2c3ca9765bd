using System.Globalization;

namespace Bottlebrush.Game.Level;

/// <summary>
/// Seconds shown as the nearest whole number, no decimals (halves away from zero), without
/// making a new string every frame: the strings of the small numbers a countdown shows are
/// made once and shared.
/// </summary>
public static class WholeSecondsText
{
    private const int Cached = 1000;
    private static readonly string[] Strings = new string[Cached];

    /// <summary>The nearest whole number; a value that rounds to zero from below is 0, never "-0".</summary>
    public static int Round(float seconds)
    {
        if (float.IsNaN(seconds)) return 0;
        double r = Math.Round((double)seconds, MidpointRounding.AwayFromZero);
        if (r >= int.MaxValue) return int.MaxValue;
        if (r <= int.MinValue) return int.MinValue;
        return (int)r;
    }

    /// <summary>Makes the strings from 0 to <paramref name="upTo"/> now (a countdown's start), so that
    /// none is made while the countdown runs.</summary>
    public static void Prepare(int upTo)
    {
        for (int i = 0; i <= upTo && i < Cached; i++) Format(i);
    }

    public static string Format(int whole)
    {
        if ((uint)whole < Cached) return Strings[whole] ??= whole.ToString(CultureInfo.InvariantCulture);
        return whole.ToString(CultureInfo.InvariantCulture);
    }

    public static string Format(float seconds) => Format(Round(seconds));
}
