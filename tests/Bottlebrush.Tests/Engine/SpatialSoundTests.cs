using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

/// <summary>Placed sounds heard from the camera: fainter with distance, panned to their side.</summary>
public class SpatialSoundTests
{
    // A steady level, so what each ear hears in the recording is plain to read.
    private static readonly AudioClip Hum = new("hum", Enumerable.Repeat((short)10000, 2205).ToArray(), 22050);

    private sealed class Room : IDisposable
    {
        public readonly Runtime Rt = new();
        public readonly ListeningOutput Device = new();
        public readonly AudioRecorder Recorder;
        public readonly Transform Ear;
        public readonly AudioSource Drip;

        public Room(float near = 1f, float far = 10f, bool camera = true)
        {
            Recorder = new AudioRecorder(Device, Rt.Time);
            Rt.Audio.Output = Recorder;
            var scene = Rt.Scenes.CreateEmpty();
            var head = scene.CreateObject("Head");
            if (camera) head.AddComponent<Camera>();
            Ear = head.Transform;
            Drip = (AudioSource)scene.CreateObject("Tap").AddComponent(new AudioSource
            {
                Clip = Hum, Loop = true, Spatial = true, NearDistance = near, FarDistance = far,
            });
            Rt.Step(0.1f);
        }

        /// <summary>Puts the tap <paramref name="side"/> metres to the listener's right and <paramref name="ahead"/> in front.</summary>
        public void Place(float side, float ahead) =>
            Drip.Transform.Position = Ear.Position + Ear.Right * side + Ear.Forward * ahead;

        /// <summary>The average level of each ear over the last frame of the recording.</summary>
        public (float Left, float Right) LastFrame()
        {
            var (left, right) = Recorder.Mix(Rt.Time.RealTime);
            int to = left.Length - 10, from = to - 2000;
            return ((float)left[from..to].Average(s => (double)s), (float)right[from..to].Average(s => (double)s));
        }

        public void Dispose() => Rt.Dispose();
    }

    [Theory]
    // side, ahead: where the tap is from the listener; what is heard (near 1 m, far 10 m)
    [InlineData(0f, 0.5f, 1f, 0f)]        // within the near distance: full
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(0f, 2f, 0.44444f, 0f)]    // (1/2 - 1/10) / (1 - 1/10)
    [InlineData(0f, -3f, 0.25926f, 0f)]   // behind: as loud as ahead, in both ears
    [InlineData(2f, 0f, 0.44444f, 1f)]    // to the right
    [InlineData(-5f, 0f, 0.11111f, -1f)]  // to the left, farther
    [InlineData(3f, 4f, 0.11111f, 0.6f)]  // ahead and to the right, 5 m
    [InlineData(0.5f, 0f, 1f, 0.5f)]      // beside the head: all around, half to the side
    [InlineData(0f, 10f, 0f, 0f)]         // at the far distance: gone
    [InlineData(-20f, 0f, 0f, -1f)]
    public void A_placed_sound_fades_with_its_distance_and_pans_to_its_side(float side, float ahead, float gain, float pan)
    {
        using var room = new Room();
        room.Rt.Audio.MasterVolume = 1f;
        room.Drip.Volume = 0.8f;
        room.Place(side, ahead);
        room.Drip.Play();
        room.Rt.Step(0.1f);

        Assert.Equal(0.8f * gain, room.Device.Of("hum"), 3);
        Assert.Equal(pan, room.Device.PanOf("hum"), 3);
        var (left, right) = room.LastFrame();
        var (l, r) = SpatialSound.Ears(pan);
        // The recording is what the device was told: each ear at the voice's level.
        Assert.Equal(10000 * 0.8f * gain * l, left, 1.0);
        Assert.Equal(10000 * 0.8f * gain * r, right, 1.0);
    }

    [Fact]
    public void A_placed_sound_follows_the_listener_turning_and_walking_and_one_without_a_place_does_not()
    {
        using var room = new Room(near: 1f, far: 10f);
        var plain = (AudioSource)room.Rt.Scenes.Active!.CreateObject("Radio").AddComponent(new AudioSource { Clip = new AudioClip("radio", new short[8], 8000), Loop = true });
        room.Rt.Step(0.1f);
        room.Place(2f, 0f);
        room.Drip.Play();
        plain.Play();
        room.Rt.Step(0.1f);
        Assert.Equal(1f, room.Device.PanOf("hum"), 3);
        var (left, right) = room.LastFrame();
        Assert.True(right > 3 * left, $"on the right: {left} left, {right} right");

        // Turned round, the tap is on the left.
        room.Ear.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
        room.Rt.Step(0.1f);
        Assert.Equal(-1f, room.Device.PanOf("hum"), 3);
        (left, right) = room.LastFrame();
        Assert.True(left > 3 * right, $"on the left: {left} left, {right} right");

        // The room's volume comes on top of the distance, and leaves the place as it was.
        room.Rt.Audio.MasterVolume = 0.5f;
        Assert.Equal(0.5f * 0.44444f, room.Device.Of("hum"), 3);
        Assert.Equal(-1f, room.Device.PanOf("hum"), 3);
        room.Rt.Audio.MasterVolume = 1f;

        // Walked away past the far distance: silent; the radio is as it was all along.
        room.Ear.Position += room.Ear.Forward * 12f;
        room.Rt.Step(0.1f);
        Assert.Equal(0f, room.Device.Of("hum"));
        Assert.Equal(1f, room.Device.Of("radio"));
        Assert.Equal(0f, room.Device.PanOf("radio"));
        Assert.Equal((0f, 0f), room.LastFrame());
    }

    [Fact]
    public void Without_a_camera_a_placed_sound_is_heard_as_one_without_a_place()
    {
        using var room = new Room(camera: false);
        room.Place(3f, 0f);
        room.Drip.Play();
        room.Rt.Step(0.1f);
        Assert.Equal(1f, room.Device.Of("hum"));
        Assert.Equal(0f, room.Device.PanOf("hum"));
    }

    [Theory]
    [InlineData(1f, 1f, 0.5f, 1f)]   // far not beyond near: full up to near, silent past it
    [InlineData(1f, 1f, 1.5f, 0f)]
    [InlineData(0f, 10f, 0.001f, 1f)] // no near zone to speak of: still full at the source
    [InlineData(2f, 8f, float.NaN, 1f)]
    [InlineData(2f, 8f, 4f, 0.3333f)]
    public void The_distance_curve_holds_at_its_edges(float near, float far, float distance, float gain)
    {
        Assert.Equal(gain, SpatialSound.Attenuation(distance, near, far), 3);
    }
}
