/*
 * Checks scene loading, child order, parent cycles and search by tag. The load tests give the
 * runtime a CodeSceneSource, whose builders are picked by scene index. LoadNow builds the scene
 * during the call, while LoadScene leaves a request that the next Step carries out, so those tests
 * step before they look at the result. The other tests build a tree by hand in an empty scene and
 * need no step.
 */
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

public class SceneLoadTests
{
    /// <summary>Stands for a game class's static field: it must outlive every scene.</summary>
    private static class Carried
    {
        public static int Value;
    }

    private sealed class Keeper : Component
    {
        /// <summary>
        /// Filled in OnStart, so it is null until a step has run after the first load. Nothing here
        /// clears it when the scene goes.
        /// </summary>
        public static Keeper? Instance;
        protected override void OnStart() => Instance = this;
    }

    [Fact]
    public void A_load_replaces_every_object_sequence_and_call_of_the_scene_and_keeps_statics()
    {
        using var rt = new Runtime();
        var journal = new List<string>();
        // Assigned inside the first builder, so it is set only once LoadNow(0) has run.
        Probe? old = null;
        rt.Scenes.Source = new CodeSceneSource(
            s =>
            {
                s.CreateObject("Keeper").AddComponent<Keeper>();
                var parent = s.CreateObject("Parent");
                old = (Probe)s.CreateObject("Child", parent).AddComponent(new Probe { Journal = journal, Label = "old" });
            },
            s => s.CreateObject("Fresh").AddComponent(new Probe { Journal = journal, Label = "new" }));
        rt.Scenes.LoadNow(0);
        rt.Step(0.1f);
        var keeper = Keeper.Instance!;
        old!.CallLater(() => journal.Add("stale call"), 0.2f);
        old.StartSequence(Stale(journal));
        Carried.Value = 7;

        rt.Scenes.LoadScene(1);
        Assert.True(old.IsAlive); // not before the end of the frame
        rt.Step(0.1f);

        Assert.Equal(1, rt.Scenes.ActiveSceneIndex);
        Assert.False(old.IsAlive);
        Assert.False(old.SceneObject.IsAlive);
        Assert.False(keeper.IsAlive);
        Assert.Same(keeper, Keeper.Instance); // the static still points at it, and can tell it is gone
        Assert.Null(rt.Scenes.Active!.Find("Parent"));
        Assert.NotNull(rt.Scenes.Active.Find("Fresh"));
        Assert.Equal(7, Carried.Value);
        // Five frames of 0.1 s carry the clock well past the 0.2 s of the delayed call. A call
        // that outlived its scene would have reached the journal by then.
        rt.Run(5, 0.1f);
        Assert.DoesNotContain("stale call", journal);
        Assert.DoesNotContain("stale step", journal);
        Assert.Contains("old:destroyed", journal);
        Assert.Equal(0, rt.DelayedCalls.Count);
        Assert.Null(rt.Scenes.Active.FindComponent<Keeper>());
    }

    private static IEnumerator<Wait> Stale(List<string> journal)
    {
        // The journal entry comes after the wait, so it appears only if the sequence is resumed
        // after the load.
        yield return Wait.RealSeconds(0.3f);
        journal.Add("stale step");
    }

    [Fact]
    public void The_last_load_asked_for_in_a_frame_wins_and_a_load_beyond_the_list_is_refused()
    {
        using var rt = new Runtime();
        var built = new List<int>();
        // Each builder records just its own index, so the list shows which scenes were built and
        // in what order.
        rt.Scenes.Source = new CodeSceneSource(_ => built.Add(0), _ => built.Add(1), _ => built.Add(2));
        rt.Scenes.LoadNow(0);
        rt.Scenes.LoadScene(2);
        rt.Scenes.LoadScene(1);
        // Only indexes 0 to 2 exist. The refused request is logged and does not displace the
        // pending one for scene 1, so the step builds 1, and scene 2 is never built.
        rt.Scenes.LoadScene(9);
        rt.Step(0.1f);
        Assert.Equal(new[] { 0, 1 }, built);
        Assert.Equal(1, rt.Scenes.ActiveSceneIndex);
        Assert.True(rt.Log.Contains("there is no scene 9"));
        rt.Scenes.LoadScene(1); // reloading the current scene builds it afresh
        rt.Step(0.1f);
        Assert.Equal(new[] { 0, 1, 1 }, built);
    }
}

public class ChildOrderTests
{
    [Fact]
    public void Children_keep_the_order_they_were_added_in_and_close_up_when_one_goes()
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var panel = scene.CreateObject("Panel");
        foreach (var n in new[] { "L0", "L1", "L2", "L3" }) scene.CreateObject(n, panel);
        Assert.Equal(new[] { "L0", "L1", "L2", "L3" }, panel.Children.Select(c => c.Name));
        Assert.Equal("L2", panel.GetChild(2).Name);

        // Index 1 is L1. The list closes up at once, without a step, and L2 moves to index 1.
        panel.GetChild(1).Destroy();
        Assert.Equal(new[] { "L0", "L2", "L3" }, panel.Children.Select(c => c.Name));

        // L4 starts as a root and joins the panel at the end. Detaching index 0, which is L0,
        // makes it a root placed after Panel, leaving L2, L3 and L4 as children.
        var moved = scene.CreateObject("L4");
        moved.SetParent(panel);
        panel.GetChild(0).SetParent(null);
        Assert.Equal(new[] { "L2", "L3", "L4" }, panel.Children.Select(c => c.Name));
        Assert.Equal(3, panel.ChildCount);
        Assert.Same(moved, scene.Find("Panel/L4"));
        Assert.Equal("Panel/L4", moved.Path);
        Assert.Equal(new[] { "Panel", "L0" }, scene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void An_object_cannot_become_its_own_ancestor()
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b", a);
        // b is already below a, so this would close a loop. The refusal must leave the existing
        // link untouched.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Same(a, b.Parent);
    }
}

public class FindWithTagTests
{
    [Fact]
    public void The_first_shown_object_with_the_tag_is_found_depth_first_and_hidden_ones_are_passed_over()
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var hiddenRoom = scene.CreateObject("HiddenRoom");
        // Ghost comes first in the tree and its own flag is on, but its parent is hidden, so the
        // search must judge by the state in the hierarchy.
        var ghost = scene.CreateObject("Ghost", hiddenRoom);
        ghost.Tag = "Player";
        hiddenRoom.SetActive(false);
        var room = scene.CreateObject("Room");
        // Deep lies two levels below the second root and Later is itself the third root. Finding
        // Deep first shows that a branch is followed to its end before the next root is tried.
        var deep = scene.CreateObject("Deep", scene.CreateObject("Corner", room));
        deep.Tag = "Player";
        var later = scene.CreateObject("Later");
        later.Tag = "Player";

        Assert.Same(deep, scene.FindWithTag("Player"));
        deep.SetActive(false);
        Assert.Same(later, scene.FindWithTag("Player"));
        later.Destroy();
        Assert.Null(scene.FindWithTag("Player"));
        Assert.Null(scene.FindWithTag("Door"));
    }
}
