/*
 * Checks how hiding, component lookup, destruction and re-parenting behave in a tree of scene
 * objects. Each test makes its own Runtime, builds a small tree in an empty scene and shares no
 * state with the others. Where hooks or frames matter, a Probe writes to a local journal, and the
 * runtime is stepped once first so that the probe has run before it is destroyed.
 */
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

public class SceneObjectTests
{
    private sealed class Lamp : Component { }
    private sealed class Switch : Component { }

    [Fact]
    public void Hiding_a_parent_hides_everything_below_it_and_each_keeps_its_own_flag()
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var room = scene.CreateObject("Room");
        var shelf = scene.CreateObject("Shelf", room);
        var vase = scene.CreateObject("Vase", shelf);
        vase.SetActive(false);
        room.SetActive(false);
        // SetActive changes the object's own flag, while ActiveInHierarchy also needs every
        // ancestor to be shown. The shelf therefore reads false here but true for ActiveSelf, and
        // the vase stays hidden once the room returns because its own flag is still false.
        Assert.Equal((false, false, false), (room.ActiveInHierarchy, shelf.ActiveInHierarchy, vase.ActiveInHierarchy));
        Assert.Equal((false, true, false), (room.ActiveSelf, shelf.ActiveSelf, vase.ActiveSelf));
        room.SetActive(true);
        Assert.Equal((true, true, false), (room.ActiveInHierarchy, shelf.ActiveInHierarchy, vase.ActiveInHierarchy));
    }

    [Fact]
    public void Components_are_found_on_the_same_object_below_it_and_once_in_the_scene_hidden_ones_too()
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var hall = scene.CreateObject("Hall");
        hall.Tag = "Respawn";
        var lamp = hall.AddComponent<Lamp>();
        var wall = scene.CreateObject("Wall", hall);
        var sw = wall.AddComponent<Switch>();
        // Hidden before the lookups, so each one below also proves that it finds components on
        // inactive objects.
        hall.SetActive(false);

        Assert.Same(lamp, hall.GetComponent<Lamp>());
        Assert.Same(lamp, sw.FindInScene<Lamp>());
        Assert.Same(sw, hall.GetComponentInChildren<Switch>());
        Assert.Same(sw, wall.GetComponent(typeof(Switch)));
        Assert.Null(sw.GetComponent<Lamp>()); // the same object only
        Assert.True(hall.CompareTag("Respawn"));
        Assert.False(hall.CompareTag("respawn"));
        Assert.Equal(SceneObject.DefaultTag, wall.Tag);

        lamp.Destroy();
        Assert.False(lamp.IsAlive);
        Assert.True(hall.IsAlive);
        Assert.Null(hall.GetComponent<Lamp>());
        Assert.Null(scene.FindComponent<Lamp>());
    }

    [Fact]
    public void A_destroyed_object_takes_its_children_and_components_and_says_it_is_gone()
    {
        using var rt = new Runtime();
        var journal = new List<string>();
        var scene = rt.Scenes.CreateEmpty();
        var box = scene.CreateObject("Box");
        var lid = scene.CreateObject("Lid", box);
        var probe = (Probe)lid.AddComponent(new Probe { Journal = journal, Label = "lid" });
        // Gives the probe its one frame; Frames must still be 1 after the three further frames
        // below.
        rt.Step(0.1f);

        box.Destroy();
        Assert.False(box.IsAlive);
        Assert.False(lid.IsAlive);
        Assert.False(probe.IsAlive);
        Assert.False(lid.ActiveInHierarchy);
        Assert.Null(scene.Find("Box"));
        // Read before any further step, so the destroyed hook has to run within Destroy itself.
        Assert.Equal("lid:destroyed", journal[^1]);
        rt.Run(3, 0.1f);
        Assert.Equal(1, probe.Frames);
        box.Destroy(); // twice is nothing
        Assert.Single(journal, "lid:destroyed");
    }

    [Fact]
    public void A_destroyed_object_cannot_come_back_as_a_child_and_nothing_goes_under_one()
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var panel = scene.CreateObject("Panel");
        var a = scene.CreateObject("A", panel);
        var gone = scene.CreateObject("Gone");
        gone.Destroy();
        // Moving a destroyed object is silently ignored, but moving a live one under a destroyed
        // parent throws and leaves its old parent in place.
        gone.SetParent(panel);
        Assert.Equal(new[] { "A" }, panel.Children.Select(c => c.Name));
        Assert.DoesNotContain(gone, scene.Roots);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(gone));
        Assert.Same(panel, a.Parent);
    }

    [Fact]
    public void A_destroyed_component_hears_nothing_more_even_when_enabled_again()
    {
        using var rt = new Runtime();
        var journal = new List<string>();
        var scene = rt.Scenes.CreateEmpty();
        var probe = (Probe)scene.CreateObject("o").AddComponent(new Probe { Journal = journal, Label = "p" });
        rt.Step(0.1f);
        probe.Enabled = false;
        probe.Destroy();
        // Drops the entries made so far, so the empty journal at the end speaks only for the
        // enabling, hiding, showing and frames that follow.
        journal.Clear();
        probe.Enabled = true;
        probe.SceneObject.SetActive(false);
        probe.SceneObject.SetActive(true);
        rt.Run(2, 0.1f);
        Assert.Empty(journal);
        Assert.False(probe.IsActive);
    }
}
