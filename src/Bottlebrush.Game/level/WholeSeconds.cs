namespace Bottlebrush.Game.Level;

/// <summary>Seconds as a countdown shows them: the nearest whole number, halves away from zero
/// (the text writes it as the player's language writes numbers).</summary>
public static class WholeSeconds
{
    /// <summary>The nearest whole number; a value that rounds to zero from below is 0, never "-0".</summary>
    public static int Round(float seconds)
    {
        if (float.IsNaN(seconds)) return 0;
        double r = Math.Round((double)seconds, MidpointRounding.AwayFromZero);
        if (r >= int.MaxValue) return int.MaxValue;
        if (r <= int.MinValue) return int.MinValue;
        return (int)r;
    }
}
