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
        _rt = new Runtime(new PrefStore(log), log);
        _rt.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        _rt.Scenes.Source = LevelSceneTests.Library(log);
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
    public void The_ceiling_fan_turns_in_game_time_and_stands_while_paused()
    {
        var rotor = _rt.Scenes.Active!.Find("LivingRoom/Lights/CeilingFan/Rotor")!.Transform;
        var height = rotor.Position.Y;
        float before = BladeAngle(rotor);
        _rt.Run(6, Step);
        float turned = BladeAngle(rotor) - before;
        Assert.InRange(turned, 10f, 80f);
        Assert.Equal(height, rotor.Position.Y, 4);

        _rt.Time.TimeScale = 0f;
        float paused = BladeAngle(rotor);
        _rt.Run(30, Step);
        Assert.Equal(paused, BladeAngle(rotor), 3);
    }
}
