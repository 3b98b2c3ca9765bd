/*
 * Loads shipped scenes and checks how the neighbour, the dog, the drip and the open-door button
 * behave in them. Load resets the game statics, builds an offline runtime, loads a scene and runs
 * two frames. A test then moves the player or changes a setting, runs more frames and reads
 * captions, sounds and animations. The runtime stays in _rt so that Dispose can end it and reset
 * the statics again. Those statics are shared by the whole process, so the class sits in the
 * GameState collection, whose tests xUnit runs one after another.
 */
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Props;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Props;

/// <summary>The props as the shipped rooms place them, met by moving the player's body.</summary>
[Collection("GameState")]
public sealed class ShippedPropsTests : IDisposable
{
    private const float Step = 1 / 60f;
    private Runtime? _rt;

    /// <summary>
    /// The level index is one below the scene number, so scene 5 runs with index 4. A given output
    /// is set before the scene loads, so that it also receives sounds that start with the scene.
    /// </summary>
    private Runtime Load(int scene, IAudioOutput? output = null)
    {
        GameStatics.Reset(levelIndex: scene - 1);
        var log = new DebugLog();
        _rt = ShippedGame.Offline(log);
        if (output is not null) _rt.Audio.Output = output;
        _rt.Scenes.LoadNow(scene);
        _rt.Run(2, Step);
        return _rt;
    }

    public void Dispose()
    {
        _rt?.Dispose();
        GameStatics.Reset();
    }

    private static Transform Player(Runtime rt) => rt.Scenes.Active!.Find("Player")!.Transform;

    /// <summary>
    /// Puts the body at the place in one jump, then lets the scene run with it there. The cast cuts
    /// off part frames, so rounding can make the stay one frame shorter than the seconds say.
    /// </summary>
    private static void Walk(Runtime rt, Vector3 to, float seconds)
    {
        Player(rt).Position = to;
        rt.Run((int)(seconds / Step), Step);
    }

    [Theory]
    [InlineData(5, "Neighbour")] // the kitchen
    [InlineData(12, "Neighbour")] // the garden wall
    [InlineData(14, "Neighbour")] // the ground floor
    public void The_neighbour_walks_his_round_then_stops_greets_with_a_caption_and_walks_on(int scene, string name)
    {
        var rt = Load(scene);
        var neighbour = rt.Scenes.Active!.Find(name)!;
        var captions = rt.Scenes.Active!.FindComponent<VoiceCaptions>()!;
        var player = Player(rt);
        // Takes the player away first, so that no greeting interrupts the round before he has been
        // seen walking.
        player.Position = neighbour.Transform.Position + new Vector3(30, 0, 0); // far off
        var from = neighbour.Transform.Position;
        rt.Run(60, Step);
        Assert.NotEqual(from, neighbour.Transform.Position); // walking

        var near = neighbour.Transform.Position + new Vector3(1.5f, 0, 0);
        Walk(rt, near, 1f);
        var stopped = neighbour.Transform.Position;
        Assert.Equal("Neighbour: Hello there, neighbour! Lovely day for a clean-up!", captions.Shown);
        Assert.Equal("wave", neighbour.GetComponent<ClipAnimation>()!.Playing);
        // The player was put 1.5 m from him along +x, so facing the player means looking along +x;
        // 0.99 leaves room for about 8 degrees.
        Assert.True(Vector3.Dot(neighbour.Transform.Forward, Vector3.UnitX) > 0.99f); // facing the player
        // The player moves but stays near, about 1.8 m off, so he must neither walk on nor greet a
        // second time.
        Walk(rt, near + new Vector3(0, 0, 1f), 1f);
        Assert.Equal(stopped, neighbour.Transform.Position);
        Assert.Equal(1, rt.Audio.CountPlayed("voice_neighbour"));

        Walk(rt, near + new Vector3(30, 0, 0), 1f);
        Assert.NotEqual(stopped, neighbour.Transform.Position);
        Assert.Null(captions.Shown);
        Assert.Equal("walk", neighbour.GetComponent<ClipAnimation>()!.Playing);
    }

    [Theory]
    [InlineData("de", "Nachbar: Hallo, Nachbar! Herrlicher Tag zum Saubermachen!")]
    [InlineData("fr", "Voisin\u00a0: Bonjour, voisin\u00a0! Belle journée pour faire le ménage\u00a0!")]
    [InlineData("ru", "Сосед: Привет, соседушка! Отличный день для уборки!")]
    public void The_neighbour_greets_in_the_player_s_language_from_its_own_recording_with_its_caption(string language, string caption)
    {
        var rt = Load(5);
        var heard = new HeardClips();
        rt.Audio.Output = heard;
        var neighbour = rt.Scenes.Active!.Find("Neighbour")!;
        var captions = rt.Scenes.Active!.FindComponent<VoiceCaptions>()!;
        // Fetched before the language changes; its In(language) gives the recording that the
        // greeting is expected to play.
        var english = neighbour.GetComponent<AudioSource>()!.Clip!;
        rt.Settings.Language = language;
        Walk(rt, neighbour.Transform.Position + new Vector3(1.5f, 0, 0), 1f);
        Assert.Equal(caption, captions.Shown);
        var played = Assert.Single(heard.Clips, c => c.Name == "voice_neighbour");
        Assert.Same(english.In(language), played);
        // If In handed back the English clip itself, the check above would still pass. This line
        // and the differing length show that the language has a recording of its own.
        Assert.NotSame(english, played);
        Assert.NotEqual(english.Length, played.Length);
    }

    /// <summary>
    /// Keeps each clip it is told to play, in order, and reports no voice as still sounding.
    /// </summary>
    private sealed class HeardClips : IAudioOutput
    {
        public readonly List<AudioClip> Clips = new();
        public bool Play(AudioClip clip, int voice, float volume, float pan, bool loop) { Clips.Add(clip); return true; }
        public void Stop(int voice) { }
        public bool IsPlaying(int voice) => false;
        public void SetLevel(int voice, float volume, float pan) { }
    }

    [Theory]
    [InlineData(10)] // the kids' room
    [InlineData(14)] // the ground floor
    public void The_dog_barks_only_while_the_player_is_near(int scene)
    {
        var rt = Load(scene);
        var dog = rt.Scenes.Active!.Find("Dog")!.Transform.Position;
        var bark = rt.Scenes.Active!.Find("Dog")!.GetComponent<AudioSource>()!;
        // The stay at a distance comes first, so a bark started by loading the scene would show up
        // in the count.
        Walk(rt, dog + new Vector3(6, 0.9f, 0), 2f);
        Assert.Equal(0, rt.Audio.CountPlayed("bark"));
        Walk(rt, dog + new Vector3(1.2f, 0.9f, 0), 3f);
        Assert.True(bark.Enabled);
        Assert.Equal(1, rt.Audio.CountPlayed("bark")); // one looping bark, not one a step
        Assert.Equal("bark", rt.Audio.NewestSounding(c => c == "bark"));
        Walk(rt, dog + new Vector3(6, 0.9f, 0), 1f);
        // Walking off switches the source itself off, which is what ends the looping bark.
        Assert.False(bark.Enabled);
        Assert.Null(rt.Audio.NewestSounding(c => c == "bark"));
    }

    [Theory]
    [InlineData(6, "Bathroom/Basin/Tap")]   // the bathroom: the drop under the basin's tap
    [InlineData(11, "Cellar/Boiler/PipeDown")] // the cellar: the foot of the boiler's pipe
    public void The_drip_is_heard_from_its_tap_loud_beside_it_and_faint_across_the_room(int scene, string tap)
    {
        var device = new Bottlebrush.Tests.Engine.ListeningOutput();
        var rt = Load(scene, device);
        // Single throws unless the scene has exactly one source with this clip.
        var drip = rt.Scenes.Active!.FindComponents<AudioSource>().Single(a => a.Clip?.Name == "drip");
        var at = drip.Transform.Position;
        Assert.True(drip.Spatial);
        Assert.InRange(Vector3.Distance(at, rt.Scenes.Active!.Find(tap)!.Transform.Position), 0, 0.75f);
        var ear = rt.Scenes.Active!.MainCamera!.Transform;

        // Dividing by the source's own volume leaves only the effect of the listener's place, so 1
        // means full loudness whatever the source is set to.
        float HeardFrom(Vector3 offset)
        {
            var floor = new Vector3(at.X, 0.9f, at.Z) + offset;
            Walk(rt, floor, 0.1f);
            return device.Of("drip") / drip.Volume;
        }
        // Both places lie on the level line from the drip towards the scene's origin, 0.8 m and
        // 4.5 m along it, so the distance is what differs. The drip must not be straight above the
        // origin, since a zero vector has no direction to normalise.
        float beside = HeardFrom(Vector3.Normalize(-at with { Y = 0 }) * 0.8f);
        float across = HeardFrom(Vector3.Normalize(-at with { Y = 0 }) * 4.5f);
        Assert.InRange(beside, 0.5f, 1f);
        Assert.True(across > 0.02f && across < beside / 4, $"{beside} beside, {across} across");
        // Where the ear is, the pan follows: the drip is on the side it is on.
        float side = Vector3.Dot(Vector3.Normalize(at - ear.Position), ear.Right);
        // The ear is still at the far place, where the last HeardFrom call left it. Only the signs
        // are compared: positive is to the right of the ear, for the dot product as for the pan.
        Assert.Equal(Math.Sign(side), Math.Sign(device.PanOf("drip")));
    }

    [Theory]
    [InlineData(1)]  // the living room: the narrator
    [InlineData(5)]  // the kitchen: the neighbour
    [InlineData(10)] // the kids' room: the dog
    [InlineData(11)] // the cellar: the narrator
    [InlineData(14)] // the ground floor: all of them
    public void The_dog_and_the_neighbour_are_heard_from_where_they_are_and_the_narrator_from_nowhere(int scene)
    {
        var rt = Load(scene);
        var sources = rt.Scenes.Active!.FindComponents<AudioSource>().ToList();
        var placed = sources.Where(a => a.GetComponent<Dogandgirl>() is not null || a.GetComponent<Hellouncle>() is not null).ToList();
        var narrators = sources.Where(a => a.GetComponent<SoundController>() is not null).ToList();
        // Assert.All passes on an empty list, so this line makes sure there is something to check.
        // It joins the two lists because a scene may have only one of the kinds.
        Assert.NotEmpty(placed.Concat(narrators));
        Assert.All(placed, a => Assert.True(a.Spatial && a.NearDistance >= 1f && a.FarDistance > a.NearDistance, a.SceneObject.Name));
        Assert.All(narrators, a => Assert.False(a.Spatial, a.SceneObject.Name));
    }

    /// <summary>The open-door button names the pick-up key as it is bound now, in the player's
    /// language, and that key presses it.</summary>
    [Theory]
    [InlineData("en", Key.E, "OPEN DOOR (E)")]
    [InlineData("en", Key.F, "OPEN DOOR (F)")]
    [InlineData("de", Key.G, "TÜR ÖFFNEN (G)")]
    public void The_open_door_button_names_and_answers_the_key_bound_to_picking_up(string language, Key key, string label)
    {
        var rt = Load(4); // the hallway
        rt.Scenes.Active!.Find("LevelFrame/Canvas/StartPanel/Card/OK")!.GetComponent<Button>()!.Click();
        rt.Settings.Language = language;
        rt.Settings.Bindings.Bind(InputAction.PickUp, key);
        var open = rt.Scenes.Active!.Find("DoorControls")!.FindChild("OpenDoor")!;
        // Looked up before the press, because the search goes by the tag and opening the door
        // changes that tag.
        var door = rt.Scenes.Active!.FindWithTag(DoorOpen.DoorTag)!;
        var sight = rt.Scenes.Active!.Find("Player/Head/DoorSight")!.Transform;
        // Look at the kitchen door's middle from 1.5 m into the room (the doorway's +Z).
        var doorway = rt.Scenes.Active!.Find("KitchenDoor")!.Transform;
        var at = doorway.Position + new Vector3(0, 1.2f, 0);
        sight.Position = at + doorway.Forward * 1.5f;
        sight.LookAt(at);
        rt.Run(2, Step);
        Assert.True(open.ActiveSelf);
        Assert.Equal(label, open.FindChild("Label")!.GetComponent<Text>()!.Value);

        var button = open.GetComponent<Button>()!;
        // Skipped when E is itself the bound key. Each press is one frame down and one frame up,
        // so Clicks must read 0 after E and exactly 1 after the bound key.
        if (key != Key.E)
        {
            rt.Input.SetKey(Key.E, true);
            rt.Run(1, Step);
            rt.Input.SetKey(Key.E, false);
            rt.Run(1, Step);
            Assert.Equal(0, button.Clicks); // the old key is the other action's now
        }
        rt.Input.SetKey(key, true);
        rt.Run(1, Step);
        rt.Input.SetKey(key, false);
        rt.Run(1, Step);
        Assert.Equal(1, button.Clicks);
        Assert.Equal(DoorOpen.OpenedTag, door.Tag);
    }
}
