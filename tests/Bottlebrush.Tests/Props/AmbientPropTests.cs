/*
 * Drives the props that react when the player comes near, on a PropRig that supplies a runtime,
 * the prop, a player and a crate. A test adds the components, steps once before moving anything,
 * then uses Enter, Leave or MoveTo and looks at the sounds. Audio.Played is the history of started
 * clips, while Output.Playing lists what sounds at the moment; a clip that restarts shows only in
 * the first. The voice line tests also read the controller's Elapsed clock and its State, which is
 * 0 before an entry and 2 at the end.
 */
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Props;
using Bottlebrush.Services;

namespace Bottlebrush.Tests.Props;

/// <summary>The dog, the neighbour, the horn and the timed voice lines.</summary>
public class AmbientPropTests
{
    /// <summary>
    /// The source starts disabled with PlayOnStart set, so switching it on is what makes the bark
    /// sound.
    /// </summary>
    private static AudioSource DogSource(PropRig rig) =>
        rig.Add(new AudioSource { Clip = PropRig.Bark, Loop = true, PlayOnStart = true, Enabled = false });

    /// <summary>
    /// Builds a neighbour who walks between two points on the z axis, and returns the parts the
    /// tests look at. The components refer to each other by clip name, so "wave" and "walk" must be
    /// spelled the same in all of them.
    /// </summary>
    private static (Hellouncle Uncle, Patrol Patrol, ClipAnimation Animation, AudioSource Audio) Neighbour(PropRig rig)
    {
        var a = rig.Scene.CreateObject("A");
        a.Transform.Position = new Vector3(0, 0.9f, -5);
        var b = rig.Scene.CreateObject("B");
        b.Transform.Position = new Vector3(0, 0.9f, 5);
        // Disabled like the dog's source: the greeting sounds when the source is switched on.
        var audio = rig.Add(new AudioSource { Clip = PropRig.Hello, PlayOnStart = true, Enabled = false });
        var animation = rig.Add(new ClipAnimation
        {
            Clips =
            [
                new AnimationClipData { Name = "wave", Loop = true, Keys = [new AnimationKey { Time = 0 }, new AnimationKey { Time = 1 }] },
                new AnimationClipData { Name = "walk", Loop = true, Keys = [new AnimationKey { Time = 0 }, new AnimationKey { Time = 1 }] },
            ],
            Target = rig.Scene.CreateObject("Arm", rig.Prop).Transform,
        });
        // With Rest 0 he does not pause at the ends of the route, so standing still means that the
        // patrol was stopped.
        var patrol = rig.Add(new Patrol { Route = [a.Transform, b.Transform], Speed = 1, Rest = 0, WalkClip = "walk" });
        // These two clips carry a name and no keys; the clips that really move the arm are the
        // ones in ClipAnimation.
        var uncle = rig.Add(new Hellouncle { anim = new AnimationClipData { Name = "wave" }, animwalk = new AnimationClipData { Name = "walk" } });
        return (uncle, patrol, animation, audio);
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below, where "voices" falls to the
    /// default. A new prop needs its own case, or it would be tested as the voices.
    /// </summary>
    public static TheoryData<string> Props => new() { "dog", "neighbour", "horn", "voices" };

    [Theory]
    [MemberData(nameof(Props))]
    public void Another_collider_entering_staying_and_leaving_changes_nothing(string prop)
    {
        using var rig = new PropRig();
        Patrol? patrol = null;
        SoundController? voices = null;
        switch (prop)
        {
            case "dog": DogSource(rig); rig.Add(new Dogandgirl()); break;
            case "neighbour": (_, patrol, _, _) = Neighbour(rig); break;
            case "horn": rig.Add(new AudioSource()); rig.Add(new Horn { hornclip = PropRig.Bark, areyou = PropRig.Hello }); break;
            default: rig.Add(new AudioSource()); voices = rig.Add(new SoundController { one = PropRig.Hello, two = PropRig.Hello, three = PropRig.Hello }); break;
        }
        // Lets the components start before the crate arrives, so that its entry meets a running
        // prop.
        rig.Runtime.Step(PropRig.Dt);
        var facing = rig.Prop.Transform.Rotation;
        rig.Enter(rig.Crate, frames: 5);
        rig.Leave(rig.Crate, frames: 5);
        Assert.Empty(rig.Runtime.Audio.Played);
        // Played shows that nothing was started, and Playing that nothing sounds now.
        Assert.Empty(rig.Output.Playing);
        if (patrol is not null) Assert.True(patrol.Enabled);
        if (voices is not null) Assert.Equal(0, voices.State);
        // The neighbour is left out because his patrol goes on during these frames and may turn
        // him.
        if (prop == "dog" || prop == "horn") Assert.Equal(facing, rig.Prop.Transform.Rotation);
    }

    [Fact]
    public void The_dog_barks_while_the_player_is_near_again_after_being_silenced_and_stops_when_the_player_leaves()
    {
        using var rig = new PropRig();
        var bark = DogSource(rig);
        rig.Add(new Dogandgirl());
        rig.Runtime.Step(PropRig.Dt);
        rig.Enter(rig.Player, frames: 2);
        Assert.True(bark.Enabled);
        Assert.Equal(new[] { "bark" }, rig.Output.Playing);

        bark.Enabled = false; // something else silences it: the next stay step brings it back
        Assert.Empty(rig.Output.Playing);
        rig.Runtime.Step(PropRig.Dt);
        Assert.Equal(new[] { "bark" }, rig.Output.Playing);
        rig.Runtime.Run(10, PropRig.Dt);
        // One start for the entry and one for being switched on again; the ten frames of staying
        // add none.
        Assert.Equal(2, rig.Played("bark")); // staying does not restart it

        rig.Leave(rig.Player);
        Assert.False(bark.Enabled);
        Assert.Empty(rig.Output.Playing);
        rig.Enter(rig.Player, frames: 1);
        // Leaving resets the dog, so a new entry makes the third start.
        Assert.Equal(3, rig.Played("bark"));
    }

    [Fact]
    public void The_neighbour_stops_greets_and_keeps_facing_the_player_then_walks_on_when_the_player_leaves()
    {
        using var rig = new PropRig();
        var (_, patrol, animation, audio) = Neighbour(rig);
        rig.Runtime.Run(10, PropRig.Dt); // walking his round
        Assert.Equal("walk", animation.Playing);
        var walked = rig.Prop.Transform.Position;
        // He set out from the middle of the route; having left it shows that the patrol really
        // runs before it is stopped.
        Assert.NotEqual(new Vector3(0, 0.9f, 0), walked);

        // A source first switched on starts (and plays) on the next frame.
        rig.MoveTo(rig.Player, new Vector3(2, 0.9f, 0), frames: 2);
        Assert.False(patrol.Enabled);
        Assert.True(audio.Enabled);
        Assert.Equal(new[] { "hello" }, rig.Output.Playing);
        Assert.Equal("wave", animation.Playing);
        // Kept to show that he stays on this spot while he turns, and that he leaves it once the
        // patrol is back on.
        var stoppedAt = rig.Prop.Transform.Position;
        AssertFaces(rig.Prop.Transform, rig.Player.Transform.Position);

        rig.MoveTo(rig.Player, new Vector3(-1, 0.9f, 2), frames: 5); // still inside: he turns with the player
        Assert.Equal(stoppedAt, rig.Prop.Transform.Position);
        AssertFaces(rig.Prop.Transform, rig.Player.Transform.Position);
        // The player moved inside the range without leaving it, so the greeting is not repeated.
        Assert.Equal(1, rig.Played("hello"));

        rig.Leave(rig.Player);
        Assert.True(patrol.Enabled);
        Assert.False(audio.Enabled);
        Assert.Empty(rig.Output.Playing);
        Assert.Equal("walk", animation.Playing);
        rig.Runtime.Run(5, PropRig.Dt);
        Assert.NotEqual(stoppedAt, rig.Prop.Transform.Position);
    }

    /// <summary>
    /// For unit vectors the dot product is the cosine of the angle between them, so 0.999 allows
    /// about 2.6 degrees. The target must not be the transform's own position: the normalised zero
    /// vector is NaN and the check would fail. Both stand at height 0.9 in these tests, so the
    /// direction has no vertical part.
    /// </summary>
    private static void AssertFaces(Transform t, Vector3 target)
    {
        var want = Vector3.Normalize(target - t.Position);
        Assert.True(Vector3.Dot(t.Forward, want) > 0.999f, $"forward {t.Forward}, towards the player {want}");
    }

    [Fact]
    public void The_horn_and_the_call_sound_together_on_every_entry()
    {
        using var rig = new PropRig();
        rig.Add(new AudioSource());
        rig.Add(new Horn { hornclip = PropRig.Bark, areyou = PropRig.Hello });
        rig.Runtime.Step(PropRig.Dt);
        for (int i = 0; i < 3; i++)
        {
            // The player stays for three frames, yet each entry must add only one bark and one
            // hello.
            rig.Enter(rig.Player, frames: 3);
            rig.Leave(rig.Player);
        }
        var played = rig.Runtime.Audio.Played;
        Assert.Equal(new[] { "bark", "hello", "bark", "hello", "bark", "hello" }, played.Select(p => p.Clip));
        // Entries 0 and 1, 2 and 3, 4 and 5 are pairs, and the two sounds of a pair must start in
        // the same frame.
        for (int i = 0; i < 6; i += 2) Assert.Equal(played[i].Frame, played[i + 1].Frame);
    }

    /// <summary>
    /// Sets up the three voice lines with clips of different names, so that the history shows their
    /// order. The rig is returned undisposed, and the caller has to dispose it.
    /// </summary>
    private static (PropRig Rig, SoundController Voices) Voices()
    {
        var rig = new PropRig();
        rig.Add(new AudioSource());
        var voices = rig.Add(new SoundController
        {
            one = new AudioClip("one", new short[10], 22050),
            two = new AudioClip("two", new short[10], 22050),
            three = new AudioClip("three", new short[10], 22050),
        });
        // Passes before the player is moved into range and does not count: the clock still begins
        // at 0 on entry.
        rig.Runtime.Step(0.5f);
        return (rig, voices);
    }

    /// <summary>The clips played so far, by the game seconds counted when each one sounded.</summary>
    private static List<(string Clip, float At)> Heard(PropRig rig, SoundController voices, float step, float until)
    {
        var heard = new List<(string, float)>();
        // Ends at the time limit or when the controller has finished. The player has to be in
        // range and game time running, because with a clock that stands still below the limit the
        // loop would not end.
        while (voices.Elapsed < until && voices.State != 2)
        {
            // Entries added to the history by this step are the clips that started in it, and they
            // are noted with the clock's value after the step.
            int before = rig.Runtime.Audio.Played.Count;
            rig.Runtime.Step(step);
            for (int i = before; i < rig.Runtime.Audio.Played.Count; i++) heard.Add((rig.Runtime.Audio.Played[i].Clip, voices.Elapsed));
        }
        return heard;
    }

    [Theory]
    // Steps that land exactly on 5, 10 and 15: nothing plays on a boundary itself.
    [InlineData(0.5f, 5.5f, 15.5f)]
    [InlineData(1f, 6f, 16f)]
    [InlineData(2.5f, 7.5f, 17.5f)]
    [InlineData(0.25f, 5.25f, 15.25f)]
    public void The_three_lines_play_on_the_first_frames_inside_each_open_window(float step, float two, float three)
    {
        var (rig, voices) = Voices();
        using var _ = rig;
        // Only places the player, without a step, so that the entry falls into the first step
        // Heard takes.
        rig.Player.Transform.Position = new Vector3(1, 0.9f, 1);
        // With steps of 2.5 the clock reads 2.5 ("one"), 5 (nothing), 7.5 ("two"), 10, 12.5 and 15
        // (nothing), then 17.5 ("three").
        var heard = Heard(rig, voices, step, 25);
        Assert.Equal(new[] { "one", "two", "three" }, heard.Select(h => h.Clip));
        Assert.Equal(step, heard[0].At, 4); // the first frame after the entry
        Assert.Equal(two, heard[1].At, 3);
        Assert.Equal(three, heard[2].At, 3);
        Assert.Equal(2, voices.State);
        Assert.Equal(three, voices.Elapsed, 3); // the clock stopped in the third window
    }

    [Fact]
    public void Paused_time_holds_the_clock_and_leaving_does_not_stop_it()
    {
        var (rig, voices) = Voices();
        using var _ = rig;
        rig.Enter(rig.Player);
        rig.Leave(rig.Player);
        rig.Runtime.Run(20, 0.1f); // 2.2 s in
        float held = voices.Elapsed;
        rig.Runtime.Time.TimeScale = 0;
        // 100 steps of 0.1 would be 10 s, enough to reach the second line if paused time counted.
        rig.Runtime.Run(100, 0.1f);
        Assert.Equal(held, voices.Elapsed);
        Assert.Equal(1, rig.Played("one"));
        Assert.Equal(0, rig.Played("two"));
        rig.Runtime.Time.TimeScale = 1;
        // 14 s more bring the clock from 2.2 to about 16.2, past the 15 after which the third line
        // plays.
        rig.Runtime.Run(140, 0.1f);
        Assert.Equal(new[] { "one", "two", "three" }, rig.Runtime.Audio.Played.Select(p => p.Clip));
        Assert.Equal(2, voices.State);
    }

    [Fact]
    public void Entering_again_while_running_changes_nothing_and_after_the_end_plays_nothing()
    {
        var (rig, voices) = Voices();
        using var _ = rig;
        rig.Enter(rig.Player);
        rig.Runtime.Run(30, 0.1f);
        rig.Leave(rig.Player);
        rig.Enter(rig.Player); // while running: the clock goes on from where it was
        // A clock restarted by the second entry would be close to 0 here.
        Assert.True(voices.Elapsed > 3f);
        // 20 s more carry the clock past the third line, where the controller finishes.
        rig.Runtime.Run(200, 0.1f);
        Assert.Equal(2, voices.State);
        float stopped = voices.Elapsed;

        rig.Leave(rig.Player);
        rig.Enter(rig.Player);
        rig.Runtime.Run(50, 0.1f);
        Assert.Equal(2, voices.State);
        // The difference stays small and not negative, so the new entry did not set the clock back
        // to 0; 0.11 leaves room for rounding on a step of 0.1.
        Assert.InRange(voices.Elapsed - stopped, 0f, 0.11f); // one frame of clock before it stops again
        Assert.Equal(new[] { "one", "two", "three" }, rig.Runtime.Audio.Played.Select(p => p.Clip));
    }
}
