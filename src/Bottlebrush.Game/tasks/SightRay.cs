using Bottlebrush.Engine;

namespace Bottlebrush.Game.Tasks;

/// <summary>
/// What the cleaning tasks share: the short ray cast from the task's own object along its
/// forward axis (the scene hangs that object from the player's view), the press of the
/// cleaning button, and the hold-to-fill bar that grows in game time.
/// </summary>
public static class SightRay
{
    /// <summary>How far the player reaches with the tool.</summary>
    public const float Reach = 5f;

    /// <summary>Bar growth per second of game time while the cleaning button is held.</summary>
    public const float FillRate = 0.6f;

    /// <summary>The first collider along the component's forward axis within reach
    /// (default trigger setting: trigger volumes are not hit).</summary>
    public static bool Cast(Component from, out RayHit hit)
    {
        var t = from.Transform;
        return from.Runtime.Physics.Raycast(t.Position, t.Forward, Reach, out hit);
    }

    /// <summary>Adds this frame's share to the bar, held within 0 to 1; true when the bar is now full.</summary>
    public static bool Grow(Image? bar, float gameDelta) => Grow(bar, gameDelta, FillRate);

    /// <summary>The same at another rate per second (picking up furniture is slower than cleaning).</summary>
    public static bool Grow(Image? bar, float gameDelta, float rate)
    {
        if (bar is null) return false;
        float next = bar.FillAmount + gameDelta * rate;
        bar.FillAmount = next > 1f ? 1f : next;
        return bar.FillAmount == 1f;
    }

    /// <summary>What a press of the cleaning button does besides starting the cleaning: the
    /// task's audio back on, a part-filled bar started again from 0, the spray sound.</summary>
    public static void StartPress(AudioSource? audio, Image? bar, AudioClip? pressSound)
    {
        if (audio is not null) audio.Enabled = true;
        if (bar is not null && bar.FillAmount > 0f) bar.FillAmount = 0f;
        audio?.PlayOneShot(pressSound);
    }

    /// <summary>"3 / 12": the cleared count, then the number of targets.</summary>
    public static string Progress(int cleared, int total) =>
        cleared.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " +
        total.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
