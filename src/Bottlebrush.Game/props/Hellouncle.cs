using Bottlebrush.Engine;
using Bottlebrush.Game.Platform;

namespace Bottlebrush.Game.Props;

/// <summary>
/// A neighbour who walks his round (the patrol component on his object) and, when the
/// player comes near, stops where he is, greets with his sound and animation and keeps
/// turning to face the player; when the player leaves he walks on. The greeting repeats every
/// physics step the player stays, which is what keeps him facing the player.
/// </summary>
public sealed class Hellouncle : Component
{
    /// <summary>The greeting animation; only its name is used, on this object's animation component.</summary>
    public AnimationClipData? anim;
    /// <summary>The walking animation, played the same way when the player leaves.</summary>
    public AnimationClipData? animwalk;

    protected override void OnTriggerEntered(Collider other)
    {
        if (PlayerContact.IsPlayer(other)) Greet();
    }

    protected override void OnTriggerStayed(Collider other)
    {
        if (PlayerContact.IsPlayer(other)) Greet();
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (PlayerContact.IsPlayer(other)) WalkOn();
    }

    private void Greet()
    {
        if (GetComponent<IPatrol>() is { } patrol) patrol.Enabled = false;
        if (GetComponent<AudioSource>() is { } audio) audio.Enabled = true;
        if (anim is not null) GetComponent<ClipAnimation>()?.Play(anim.Name);
        if (Scene.FindWithTag(PlayerContact.PlayerTag) is { } player) Transform.LookAt(player.Transform.Position);
    }

    private void WalkOn()
    {
        if (GetComponent<IPatrol>() is { } patrol) patrol.Enabled = true;
        if (GetComponent<AudioSource>() is { } audio) audio.Enabled = false;
        if (animwalk is not null) GetComponent<ClipAnimation>()?.Play(animwalk.Name);
    }
}
