using Bottlebrush.Engine;

namespace Bottlebrush.Game.Props;

/// <summary>
/// Three clips at fixed times after the player first walks into the volume: the first on the
/// first frame after the entry, the second on the first frame past 5 s of game time, the
/// third on the first frame past 15 s; then the controller falls silent for the rest of the
/// level. The clock counts game time, so a paused level holds it; leaving the volume does not
/// stop it.
/// </summary>
public sealed class SoundController : Component
{
    public AudioClip? one;
    public AudioClip? two;
    public AudioClip? three;

    // 0 waiting for the player, 1 the clock runs, 2 the sequence is over.
    private int check;
    private float time;
    private int one1;
    private int two2;
    private int three3;

    /// <summary>0 waiting, 1 running, 2 done.</summary>
    public int State => check;
    /// <summary>Game seconds counted since the first entry.</summary>
    public float Elapsed => time;

    protected override void OnStart()
    {
        check = 0;
        time = 0;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (PlayerContact.IsPlayer(other)) check = 1;
    }

    protected override void OnFrame()
    {
        if (check != 1) return;
        time += Runtime.Time.DeltaTime;
        // Windows open at both ends: at exactly 5, 10 or 15 s, and between 10 and 15, nothing plays.
        if (time > 0 && time < 5)
        {
            if (one1 == 0) { Play(one); one1 = 1; }
        }
        else if (time > 5 && time < 10)
        {
            if (two2 == 0) { Play(two); two2 = 1; }
        }
        else if (time > 15 && time < 20)
        {
            if (three3 == 0) { Play(three); three3 = 1; }
            check = 2;
        }
    }

    private void Play(AudioClip? clip) => GetComponent<AudioSource>()?.PlayOneShot(clip);
}
