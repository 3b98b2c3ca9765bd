/*
 * Checks that a component on a hidden object, or one switched off, waits and then starts in the
 * first frame after it becomes active. Three components wait for different reasons and are
 * released one at a time, and their counters show that only the released one started. The last
 * part covers a component added while others are being started.
 */
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

/// <summary>Components waiting on hidden objects start as soon as anything makes them active, however that happens.</summary>
public class DeferredStartTests
{
    /// <summary>
    /// Counts its starts rather than setting a flag, so a second start would show as well.
    /// </summary>
    private sealed class Starts : Component
    {
        public int Count;
        protected override void OnStart() => Count++;
    }

    [Fact]
    public void A_waiting_component_starts_the_frame_after_its_ancestor_is_shown_its_own_switch_is_on_or_it_moves_under_a_shown_parent()
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var hiddenRoot = scene.CreateObject("Hidden");
        hiddenRoot.SetActive(false);
        // Two levels below the hidden root, with its own switch and its parent's on, so only the
        // distant ancestor holds it back.
        var deep = scene.CreateObject("Deep", scene.CreateObject("Middle", hiddenRoot)).AddComponent<Starts>();
        var disabled = scene.CreateObject("Disabled").AddComponent<Starts>();
        disabled.Enabled = false;
        var moved = scene.CreateObject("Moved", hiddenRoot).AddComponent<Starts>();
        rt.Run(10, 0.1f);
        Assert.Equal((0, 0, 0), (deep.Count, disabled.Count, moved.Count));

        // Without a parent the object stands at the top of the scene, out of the hidden root's
        // reach.
        moved.SceneObject.SetParent(null);
        rt.Run(1, 0.1f);
        Assert.Equal((0, 0, 1), (deep.Count, disabled.Count, moved.Count));

        disabled.Enabled = true;
        rt.Run(1, 0.1f);
        Assert.Equal(1, disabled.Count);

        rt.Run(5, 0.1f);
        hiddenRoot.SetActive(true);
        rt.Run(1, 0.1f);
        Assert.Equal(1, deep.Count);

        // One started during another's start (added while the walk runs) starts in the next frame.
        var later = new Starts();
        var adder = scene.CreateObject("Adder");
        adder.AddComponent(new AddsOnStart(() => adder.AddComponent(later)));
        // The first frame starts the adder, which adds the other component; the second frame
        // starts that one.
        rt.Run(2, 0.1f);
        Assert.Equal(1, later.Count);
    }

    private sealed class AddsOnStart(Action add) : Component
    {
        protected override void OnStart() => add();
    }
}
