using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

/// <summary>Particle bursts stepped headless at 1/60 s: a directed burst flies along the
/// object's own axis as it is turned, and a repeating system bursts on its own while shown.</summary>
public sealed class ParticleSystemTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly Scene _scene;

    public ParticleSystemTests() => _scene = _rt.Scenes.CreateEmpty();

    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]    // straight ahead: +z
    [InlineData(0f, 90f, 1f, 0f)]   // turned a quarter about y: +x
    [InlineData(0f, -90f, -1f, 0f)]
    public void A_directed_burst_flies_along_the_objects_own_axis(float pitch, float yaw, float x, float z)
    {
        var obj = _scene.CreateObject("Jet");
        obj.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        var jet = (ParticleSystem)obj.AddComponent(new ParticleSystem { Direction = Vector3.UnitZ, Spread = 0.05f, Speed = 5f, Gravity = 0f, BurstCount = 20 });
        jet.Play();
        _rt.Run(6, 1 / 60f);
        Assert.Equal(20, jet.AliveCount);
        foreach (var p in jet.Alive)
        {
            var d = Vector3.Normalize(p.Position);
            Assert.True(Vector3.Dot(d, new Vector3(x, 0, z)) > 0.95f, $"a particle went {d}");
        }
    }

    [Fact]
    public void A_repeating_system_bursts_at_its_pace_while_shown_and_not_while_hidden()
    {
        var obj = _scene.CreateObject("Feathers");
        var feathers = (ParticleSystem)obj.AddComponent(new ParticleSystem { RepeatEvery = 0.25f, BurstCount = 2, MaxParticles = 64, Lifetime = 5f });
        _rt.Run(60, 1 / 60f);          // one second: at 0, 0.25, 0.5 and 0.75 s
        Assert.Equal(4, feathers.TimesPlayed);
        obj.SetActive(false);
        _rt.Run(60, 1 / 60f);
        Assert.Equal(4, feathers.TimesPlayed);
        obj.SetActive(true);           // shown again: a burst at once
        _rt.Run(1, 1 / 60f);
        Assert.Equal(5, feathers.TimesPlayed);

        var once = (ParticleSystem)_scene.CreateObject("Dust").AddComponent(new ParticleSystem());
        _rt.Run(60, 1 / 60f);
        Assert.Equal(0, once.TimesPlayed);  // a plain system bursts only when asked
    }
}
