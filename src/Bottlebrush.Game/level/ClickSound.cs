using Bottlebrush.Engine;

namespace Bottlebrush.Game.Level;

/// <summary>
/// The click of a screen button whose own operation makes no sound, played once through the
/// audio source on this object.
/// </summary>
public sealed class ClickSound : Component
{
    public AudioClip? Sound;

    public void Click() => GetComponent<AudioSource>()?.PlayOneShot(Sound);
}
