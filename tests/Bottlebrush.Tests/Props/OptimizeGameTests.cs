/*
 * Checks that OptimizeGame turns the device's memory into a quality tier and applies it to the
 * running scene. Each test sets Device.MemoryMb, builds a scene holding the component and then
 * steps, so the memory must be set before the frame in which the component reads it. The results
 * are read back from the Runtime's quality settings, its log and the scene's cameras and particle
 * systems.
 */
using Bottlebrush.Engine;
using Bottlebrush.Game.Props;

namespace Bottlebrush.Tests.Props;

/// <summary>The quality tiers by device memory.</summary>
public class OptimizeGameTests
{
    /// <summary>
    /// The rows sit on both sides of each threshold: 1000, 2000 and 3000 already belong to the
    /// higher tier. The particle cap does not rise steadily, going from 100 in tier 3 down to 64 in
    /// tier 4.
    /// </summary>
    [Theory]
    [InlineData(999, 1, 1, false, 50, 100)]
    [InlineData(1000, 2, 2, false, 50, 200)]
    [InlineData(1001, 2, 2, false, 50, 200)]
    [InlineData(1999, 2, 2, false, 50, 200)]
    [InlineData(2000, 3, 3, false, 100, 500)]
    [InlineData(2001, 3, 3, false, 100, 500)]
    [InlineData(2999, 3, 3, false, 100, 500)]
    [InlineData(3000, 4, 4, true, 64, 1000)]
    [InlineData(5635, 4, 4, true, 64, 1000)]
    public void Each_memory_size_gets_its_tier_in_a_scene_with_particles_and_cameras(int memoryMb, int tier, int level, bool shadows, int cap, float farClip)
    {
        using var rt = new Runtime();
        rt.Device.MemoryMb = memoryMb;
        var scene = rt.Scenes.CreateEmpty();
        var dust = scene.CreateObject("Dust").AddComponent<ParticleSystem>();
        var spray = scene.CreateObject("Spray").AddComponent<ParticleSystem>();
        var hiddenDust = scene.CreateObject("HiddenDust").AddComponent<ParticleSystem>();
        // Deactivated before the first step, so the tuning does not reach it; the hidden camera
        // below is treated the same way.
        hiddenDust.SceneObject.SetActive(false);
        var eye = scene.CreateObject("Eye").AddComponent<Camera>();
        var second = scene.CreateObject("Map").AddComponent<Camera>();
        var hiddenCamera = scene.CreateObject("Hidden").AddComponent<Camera>();
        hiddenCamera.SceneObject.SetActive(false);
        scene.CreateObject("Tuning").AddComponent<OptimizeGame>();
        rt.Step(0.1f);

        Assert.Equal(tier, OptimizeGame.TierFor(memoryMb).Number);
        Assert.True(rt.Log.Contains($"For {tier} GB Ram"));
        Assert.Equal(level, rt.Quality.Level);
        Assert.Equal(shadows, rt.Quality.Shadows);
        Assert.All(new[] { dust, spray }, p => Assert.Equal(cap, p.MaxParticles));
        Assert.All(new[] { eye, second }, c => Assert.Equal(farClip, c.FarClipPlane));
        // Shown later, they keep their own values.
        Assert.Equal(64, hiddenDust.MaxParticles);
        Assert.Equal(100f, hiddenCamera.FarClipPlane);
    }

    /// <summary>
    /// The lowest and the highest tier must both get through a scene where there is nothing to cap
    /// or clip.
    /// </summary>
    [Theory]
    [InlineData(999)]
    [InlineData(5635)]
    public void A_scene_without_particles_or_cameras_is_tuned_in_the_rest(int memoryMb)
    {
        using var rt = new Runtime();
        rt.Device.MemoryMb = memoryMb;
        rt.Scenes.CreateEmpty().CreateObject("Tuning").AddComponent<OptimizeGame>();
        rt.Step(0.1f);
        Assert.Equal(OptimizeGame.TierFor(memoryMb).QualityLevel, rt.Quality.Level);
    }

    [Fact]
    public void The_top_tier_leaves_shadows_as_its_level_has_them_after_a_lower_tier_turned_them_off()
    {
        using var rt = new Runtime();
        rt.Device.MemoryMb = 1500;
        rt.Scenes.CreateEmpty().CreateObject("Tuning").AddComponent<OptimizeGame>();
        rt.Step(0.1f);
        Assert.False(rt.Quality.Shadows);
        // The same Runtime is kept, so the shadows turned off by the 1500 MB run carry over into
        // this scene. They come back only if applying level 4 sets them again.
        rt.Device.MemoryMb = 8000;
        rt.Scenes.CreateEmpty().CreateObject("Tuning").AddComponent<OptimizeGame>();
        rt.Step(0.1f);
        Assert.Equal(4, rt.Quality.Level);
        Assert.True(rt.Quality.Shadows);
    }
}
