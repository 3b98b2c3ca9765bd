namespace Bottlebrush.Engine.Window;

/// <summary>
/// The volume and pan to give raylib so that it plays a voice as the mixer means it (and as
/// the recorder writes it). raylib's pan runs from 0 (all right) through 0.5 to 1 (all left)
/// and weighs the two channels by its own curve, which puts a centred sound at 0.6875 in
/// each: that stays the level every sound is heard at, and a panned one is matched to it.
/// </summary>
internal static class RaylibPan
{
    // raylib's pan law for one channel (a quick sine), x the share of its side.
    private static float Law(float x) => 0.5f * x * (3f - x * x);

    private static readonly float Centre = Law(0.5f);

    /// <summary>raylib's volume and pan for a voice at <paramref name="volume"/> and the mixer's <paramref name="pan"/> (-1 left to 1 right).</summary>
    public static (float Volume, float Pan) For(float volume, float pan)
    {
        if (pan == 0f || !float.IsFinite(pan)) return (volume, 0.5f);
        var (left, right) = SpatialSound.Ears(pan);
        // The channels' shares fix raylib's pan: its left share grows with it, so halve until found.
        float share = left / (left + right);
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 24; i++)
        {
            float mid = 0.5f * (lo + hi);
            float l = Law(mid), r = Law(1f - mid);
            if (l / (l + r) < share) lo = mid; else hi = mid;
        }
        float p = 0.5f * (lo + hi);
        float louder = Math.Max(Law(p), Law(1f - p));
        return (volume * Centre * Math.Max(left, right) / louder, p);
    }

    /// <summary>What raylib plays in each channel for its <paramref name="volume"/> and <paramref name="pan"/>, relative to a centred sound at full volume.</summary>
    public static (float Left, float Right) Heard(float volume, float pan) =>
        (volume * Law(pan) / Centre, volume * Law(1f - pan) / Centre);
}
