using System.Numerics;

namespace Bottlebrush.Engine;

/// <summary>
/// Where a placed sound is heard from: how loud it is at a distance from the listener, and
/// how it sits between the ears. Pan runs from -1 (all on the left) through 0 (ahead, behind,
/// above) to 1 (all on the right).
/// </summary>
public static class SpatialSound
{
    /// <summary>What the far ear keeps of a sound straight to the side: about 10 dB down, as a
    /// head shadows it, never silence.</summary>
    public const float FarEar = 0.3f;

    // Below this a near distance would make the curve meaningless (everything silent).
    private const float SmallestNear = 0.01f;

    /// <summary>
    /// The distance curve: full volume up to <paramref name="near"/>, silent from
    /// <paramref name="far"/> on, and between them falling as one over the distance does (fast
    /// close by, slowly far off), bent to reach 0 at <paramref name="far"/>. A far distance not
    /// beyond the near one gives full volume up to near and silence past it.
    /// </summary>
    public static float Attenuation(float distance, float near, float far)
    {
        near = Math.Max(near, SmallestNear);
        if (!(distance > near)) return 1f; // NaN counts as near: better heard than lost
        if (!(far > near) || distance >= far) return 0f;
        float atFar = near / far;
        return Math.Clamp((near / distance - atFar) / (1f - atFar), 0f, 1f);
    }

    /// <summary>The pan of a sound at <paramref name="source"/> heard by a listener at
    /// <paramref name="listener"/> whose right hand points along <paramref name="right"/>.
    /// Inside the near distance the sound is all around, so the pan eases to 0 as the source
    /// comes closer than that (and does not flip from ear to ear as it passes the head).</summary>
    public static float Pan(Vector3 listener, Vector3 right, Vector3 source, float near)
    {
        var to = source - listener;
        float distance = to.Length();
        if (!(distance > 1e-6f)) return 0f;
        float side = Vector3.Dot(to / distance, right);
        float closeness = Math.Min(1f, distance / Math.Max(near, SmallestNear));
        return float.IsFinite(side) ? Math.Clamp(side * closeness, -1f, 1f) : 0f;
    }

    /// <summary>What each ear hears of a voice at a pan: the near ear all of it, the far ear
    /// less as the sound moves to the side. At pan 0 both hear it whole, so a sound ahead is as
    /// loud as one with no place at all.</summary>
    public static (float Left, float Right) Ears(float pan)
    {
        pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
        float left = pan > 0 ? 1f - (1f - FarEar) * pan : 1f;
        float right = pan < 0 ? 1f + (1f - FarEar) * pan : 1f;
        return (left, right);
    }
}
