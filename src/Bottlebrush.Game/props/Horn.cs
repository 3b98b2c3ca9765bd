using Bottlebrush.Engine;

namespace Bottlebrush.Game.Props;

/// <summary>A car horn and a call heard together each time the player walks into the volume.</summary>
public sealed class Horn : Component
{
    public AudioClip? hornclip;
    public AudioClip? areyou;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!PlayerContact.IsPlayer(other) || GetComponent<AudioSource>() is not { } audio) return;
        audio.PlayOneShot(hornclip);
        audio.PlayOneShot(areyou);
    }
}
