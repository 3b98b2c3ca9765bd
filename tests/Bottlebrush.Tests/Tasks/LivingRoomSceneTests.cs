using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Tasks;

/// <summary>The living room as level 0 loads it from the content folder.</summary>
[Collection("GameState")]
public sealed class LivingRoomSceneTests : IDisposable
{
    private const float Step = 1 / 60f;
    private readonly Runtime _rt;

    public LivingRoomSceneTests()
    {
        GameStatics.Reset(levelIndex: 0);
        var log = new DebugLog();
        _rt = ShippedGame.Offline(log);
        _rt.Scenes.LoadNow(1);
        _rt.Run(1, Step);
    }

    public void Dispose()
    {
        _rt.Dispose();
        GameStatics.Reset();
    }

    private static float BladeAngle(Transform rotor)
    {
        var blade = Vector3.Transform(Vector3.UnitZ, rotor.LocalRotation);
        return MathF.Atan2(blade.X, blade.Z) * 180f / MathF.PI;
    }

    [Fact]
    public void The_ceiling_fan_turns_the_same_angle_every_frame_whatever_the_frame_lasts()
    {
        var rotor = _rt.Scenes.Active!.Find("LivingRoom/Lights/CeilingFan/Rotor")!.Transform;
        var height = rotor.Position.Y;
        float before = BladeAngle(rotor);
        _rt.Run(6, Step);
        Assert.Equal(15f, BladeAngle(rotor) - before, 2); // 2.5 degrees a frame
        Assert.Equal(height, rotor.Position.Y, 4);
        before = BladeAngle(rotor);
        _rt.Run(6, 0.1f);
        Assert.Equal(15f, BladeAngle(rotor) - before, 2);
    }

    [Fact]
    public void The_room_speaks_its_three_lines_at_0_5_and_15_seconds_each_captioned_while_it_sounds()
    {
        var captions = _rt.Scenes.Active!.FindComponent<Bottlebrush.Game.Props.VoiceCaptions>()!;
        var panel = _rt.Scenes.Active!.Find("Captions/Panel")!;
        // The player stands in the room from the first frame, which the fixture has run.
        var heard = _rt.Audio.Played.Where(p => p.Clip.StartsWith("voice_")).Select(p => (p.Clip, At: _rt.Time.GameTime)).ToList();
        var shown = new List<(string? Caption, double At)> { (captions.Shown, _rt.Time.GameTime) };
        for (int i = 0; i < 60 * 22; i++)
        {
            int before = _rt.Audio.Played.Count;
            _rt.Step(Step);
            for (int j = before; j < _rt.Audio.Played.Count; j++)
                if (_rt.Audio.Played[j].Clip.StartsWith("voice_")) heard.Add((_rt.Audio.Played[j].Clip, _rt.Time.GameTime));
            if (shown.Count == 0 || shown[^1].Caption != captions.Shown) shown.Add((captions.Shown, _rt.Time.GameTime));
            Assert.Equal(captions.Shown is not null, panel.ActiveInHierarchy);
        }
        Assert.Equal(new[] { "voice_living_1", "voice_living_2", "voice_living_3" }, heard.Select(h => h.Clip));
        double entered = heard[0].At;
        Assert.InRange(entered, 0, 0.1);
        // The first line sounds on the entry's frame, which already counts one frame of clock.
        Assert.InRange(heard[1].At - entered, 5 - 2 * Step, 5 + Step);
        Assert.InRange(heard[2].At - entered, 15 - 2 * Step, 15 + Step);
        // Each caption from its line's start until the line ends, then nothing until the next.
        Assert.Equal(new string?[] { "Oh dear, what a mess! Let's tidy up the living room.", null,
            "Look for rubbish on the floor, and pick up every piece.", null,
            "Keep an eye on the spray bottles. They won't last for ever!", null }, shown.Select(s => s.Caption));
        Assert.InRange(shown[1].At - shown[0].At, 3, 4.5); // as long as the spoken line
    }
}
