/*
 * Runs two frames of a scene with one component and checks the order of the engine's hooks: shown
 * and start come once each, then one frame call per step, the first step included.
 */
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

public class SmokeTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnShown() => Calls.Add("shown");
        protected override void OnStart() => Calls.Add("start");
        protected override void OnFrame() => Calls.Add("frame");
    }

    [Fact]
    public void A_component_is_shown_then_started_then_stepped()
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var probe = scene.CreateObject("probe").AddComponent<Probe>();
        rt.Run(2, 0.1f);
        Assert.Equal(new[] { "shown", "start", "frame", "frame" }, probe.Calls);
    }
}
