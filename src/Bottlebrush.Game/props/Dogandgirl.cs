using Bottlebrush.Engine;

namespace Bottlebrush.Game.Props;

/// <summary>
/// A sound that plays while the player is near: the player's body entering or standing in
/// this object's trigger volume switches its audio source on (its clip starts as it comes
/// on), leaving switches it off. Every stay step switches it on again, so something else
/// turning it off in between does not silence it while the player is there.
/// </summary>
public sealed class Dogandgirl : Component
{
    private AudioSource? Audio => GetComponent<AudioSource>();

    protected override void OnTriggerEntered(Collider other)
    {
        if (PlayerContact.IsPlayer(other) && Audio is { } audio) audio.Enabled = true;
    }

    protected override void OnTriggerStayed(Collider other)
    {
        if (PlayerContact.IsPlayer(other) && Audio is { } audio) audio.Enabled = true;
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (PlayerContact.IsPlayer(other) && Audio is { } audio) audio.Enabled = false;
    }
}
