/*
 * Builds the scenes of the "good" fixture folder and checks that what their JSON says arrives in
 * live objects: field values, references, prefab instances with overrides, and event listeners.
 * Tests that name a scene file go through LoaderFixtures.BuildFile, which fills an empty scene
 * directly; tests that load by index set rt.Scenes.Source before calling LoadNow. The probe
 * components KindsProbe, Recorder and Journal receive the values, so the asserts only read them
 * back. Expected numbers and object paths mirror the fixture files, so a fixture and its asserts
 * have to change together.
 */
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;

namespace Bottlebrush.Tests.Loading;

public class LoaderBindingTests
{
    /// <summary>
    /// Compares by distance with a tolerance of 1e-4, because angles and rotated vectors pass
    /// through float trigonometry, where an exact 0 can come back as a tiny residue.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Every_kind_of_value_lands_in_its_field()
    {
        using var rt = new Runtime();
        var scene = LoaderFixtures.Open("good").BuildFile(rt, "kinds.jsonc");
        var obj = scene.Find("Probe")!;
        var p = obj.GetComponent<KindsProbe>()!;

        Assert.Equal("Player", obj.Tag);
        Near(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        Near(new Vector3(0, 90, 0), obj.Transform.LocalEulerAngles);
        Near(new Vector3(2, 2, 2), obj.Transform.LocalScale);

        Assert.Equal(7, p.Count);
        // Five billion is above int.MaxValue (2,147,483,647), so this fails if the value is ever
        // squeezed through 32 bits.
        Assert.Equal(5_000_000_000L, p.Big);
        Assert.Equal(2.5f, p.Speed);
        Assert.Equal(0.125, p.Precise);
        Assert.True(p.Flag);
        Assert.Equal("hello", p.Label);
        Assert.Equal(Mood.Busy, p.Mood);
        Assert.Equal(new Vector2(1, 2), p.Flat);
        Assert.Equal(new Vector3(1, 2, 3), p.Point);
        Near(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitX, p.Turn)); // 90° of yaw turns +X to -Z
        // The two half channels are 128 / 255, about 0.502 and not 0.5, and the comparison is
        // exact, so the loader has to arrive at the same float.
        Assert.Equal(new Rgba(1, 128 / 255f, 0, 128 / 255f), p.Tint);
        Assert.Equal(4, p.MaybeCount);
        Assert.Equal(new[] { 1, 2, 3 }, p.Numbers);
        Assert.Equal(new List<string> { "a", "b" }, p.Words);
        Assert.Equal(new[] { new Vector3(0, 0, 1), new Vector3(0, 0, 2) }, p.Points);
        Assert.Equal(new[] { Mood.Calm, Mood.Busy }, p.Moods);
        // Level is a property and not a field, so this covers the path through a setter.
        Assert.Equal(0.75f, p.Level);
        Assert.False(p.Enabled);

        // References, resolved after the whole tree exists (Target comes after Probe).
        var target = scene.Find("Target")!;
        // Same and not Equal: a reference has to be the very object that stands in the scene.
        Assert.Same(target, p.Other);
        Assert.Same(scene.Find("Target/Child")!.Transform, p.OtherTransform);
        Assert.Same(scene.Find("Canvas/Panel")!.GetComponent<RectTransform>(), p.Widget);
        var caption = scene.Find("Canvas/Panel/Caption")!.GetComponent<Text>()!;
        Assert.Same(caption, p.Caption);
        Assert.Equal(new[] { caption, scene.Find("Canvas/Other")!.GetComponent<Text>()! }, p.Captions);
        Assert.Equal(new[] { target.Transform, scene.Find("Target/Child")!.Transform }, p.Route);
        // The field's type is an interface, so the loader has to find a component that implements
        // it; on Pinger that is the Recorder.
        Assert.Same(scene.Find("Pinger")!.GetComponent<Recorder>(), p.Pingable);

        Assert.Equal("beep", p.Sound!.Name);
        Assert.Equal(22050, p.Sound.SampleRate);

        // Plain data objects, with a reference inside.
        Assert.Equal(2, p.Waypoints.Length);
        Assert.Equal(("first", 1.5f), (p.Waypoints[0].Name, p.Waypoints[0].Wait));
        Assert.Same(target.Transform, p.Waypoints[0].At);
        // A waypoint may come without a target, and its reference then stays null.
        Assert.Null(p.Waypoints[1].At);
        Assert.Same(scene.Find("Target/Child")!.Transform, p.Home!.At);

        var anim = obj.GetComponent<ClipAnimation>()!;
        Assert.Equal("bob", anim.AutoPlay);
        var clip = Assert.Single(anim.Clips);
        Assert.True(clip.Loop);
        Assert.Equal(new Vector3(0, 1, 0), clip.Keys[1].Position);
        Assert.Equal(Vector3.One, clip.Keys[0].Scale); // left out: the class's default

        Assert.False(target.ActiveSelf);
        var panel = scene.Find("Canvas/Panel")!.GetComponent<RectTransform>()!;
        // The five rect values are compared as one tuple, so a failure prints them together.
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(200, 80)),
            (panel.AnchorMin, panel.AnchorMax, panel.Pivot, panel.Position, panel.Size));
        Assert.Equal(TextAlign.Left, caption.Align);
    }

    [Fact]
    public void Left_out_fields_keep_their_defaults_and_each_build_gets_its_own_lists()
    {
        // Both builds come from one library. The first probe's array, list and data object are
        // changed in place, so if the library handed the same instances to the second build, it
        // would show 99 and "changed".
        var library = LoaderFixtures.Open("good");
        using var rt = new Runtime();
        var first = library.BuildFile(rt, "kinds.jsonc").Find("Probe")!.GetComponent<KindsProbe>()!;
        first.Numbers[0] = 99;
        first.Words.Add("changed");
        first.Waypoints[0].Name = "changed";
        var second = library.BuildFile(rt, "kinds.jsonc").Find("Probe")!.GetComponent<KindsProbe>()!;
        Assert.Equal(new[] { 1, 2, 3 }, second.Numbers);
        Assert.Equal(new List<string> { "a", "b" }, second.Words);
        Assert.Equal("first", second.Waypoints[0].Name);

        var other = library.BuildFile(rt, "prefabs.jsonc").Find("Label")!.GetComponent<Text>()!;
        Assert.Equal(32, other.FontSize);
        Assert.Equal(TextAlign.Center, other.Align);
    }

    [Fact]
    public void A_loaded_scene_starts_and_runs_like_one_built_in_code()
    {
        using var rt = new Runtime();
        // LoadNow takes scenes by index from the source, so the source has to be set first. Index
        // 0 is the first entry of the folder's scene list, and the scene's name is the file name
        // without its extension.
        rt.Scenes.Source = LoaderFixtures.Open("good");
        var scene = rt.Scenes.LoadNow(0);
        Assert.Equal("kinds", scene.Name);
        rt.Run(30, 0.05f); // the clip animation plays on its own
        var probe = scene.Find("Probe")!;
        Assert.Equal("bob", probe.GetComponent<ClipAnimation>()!.Playing);
        Assert.True(probe.Transform.LocalPosition.Y > 0.3f);
    }

    [Fact]
    public void Prefab_instances_take_their_overrides_and_resolve_references_inside_themselves()
    {
        using var rt = new Runtime();
        var scene = LoaderFixtures.Open("good").BuildFile(rt, "prefabs.jsonc");

        // Untouched instance: the prefab's own values, references within the instance.
        var lamp = scene.Find("Lamp")!;
        var lampProbe = lamp.GetComponent<KindsProbe>()!;
        Assert.Equal(1, lampProbe.Count);
        Assert.Same(scene.Find("Lamp/Bulb"), lampProbe.Other);
        Assert.Same(lamp.Transform, lampProbe.OtherTransform); // "" is the instance itself
        Assert.Equal(4f, scene.Find("Lamp/Bulb")!.GetComponent<PointLight>()!.Range);

        // Overridden instance: renamed, moved, fields and shown state changed, a child added.
        var desk = scene.Find("Desk")!;
        var deskProbe = desk.GetComponent<KindsProbe>()!;
        Assert.Equal(new Vector3(5, 0, 0), desk.Transform.LocalPosition);
        Assert.Equal(9, deskProbe.Count);
        Assert.Equal(12f, scene.Find("Desk/Bulb")!.GetComponent<PointLight>()!.Range);
        Assert.False(scene.Find("Desk/Shade")!.ActiveSelf);
        // Hiding the shade is Desk's override alone; if it were written into shared prefab data,
        // Lamp's shade would vanish too.
        Assert.True(scene.Find("Lamp/Shade")!.ActiveSelf);
        // Override values are paths of the file they are written in, and they win over the prefab's own.
        Assert.Same(scene.Find("Label")!.GetComponent<Text>(), deskProbe.Caption);
        Assert.Same(scene.Find("Desk/Extra"), deskProbe.Other);
        // The prefab's own children keep their order and the child added by the override comes
        // after them.
        Assert.Equal(new[] { "Bulb", "Shade", "Extra" }, desk.Children.Select(c => c.Name));
        // Extra was added by the scene, so its reference is looked up from the scene's root,
        // although the object itself sits inside the Desk instance.
        Assert.Same(scene.Find("Label"), scene.Find("Desk/Extra")!.GetComponent<KindsProbe>()!.Other);

        // A prefab of prefabs: each inner instance resolves within itself.
        var left = scene.Find("Room/LeftLamp")!;
        var right = scene.Find("Room/RightLamp")!;
        // Both lamps hold a child named Bulb, so each reference has to be resolved from its own
        // instance's root and not from the room or the scene.
        Assert.Same(scene.Find("Room/LeftLamp/Bulb"), left.GetComponent<KindsProbe>()!.Other);
        Assert.Same(scene.Find("Room/RightLamp/Bulb"), right.GetComponent<KindsProbe>()!.Other);
        Assert.Equal(new Vector3(-2, 0, 0), left.Transform.LocalPosition);
        Assert.Equal(Rgba.White, scene.Find("Room/LeftLamp/Shade")!.GetComponent<MeshRenderer>()!.Color);
        Assert.Equal(new Rgba(1, 0, 0), scene.Find("Room/RightLamp/Shade")!.GetComponent<MeshRenderer>()!.Color);
        // A layer reaches everything below that has none of its own.
        Assert.Equal("Fixed", scene.Find("Room/RightLamp/Shade")!.Layer);
        Assert.Equal("Lights", scene.Find("Room/LeftLamp/Shade")!.Layer);
        // Lamp stands outside Room, so a layer set in there does not reach it.
        Assert.Equal(SceneObject.DefaultLayer, lamp.Layer);

        // An overridden event replaces the prefab's listeners; its targets are paths of the scene.
        rt.Step(0.02f);
        desk.GetComponent<Button>()!.Click();
        // Desk's click hides the label and leaves its bulb on, while Lamp's click below still
        // hides its own bulb. Had the override been appended to the prefab's listeners, Desk's
        // bulb would go dark as well.
        Assert.False(scene.Find("Label")!.ActiveSelf);
        Assert.True(scene.Find("Desk/Bulb")!.ActiveSelf);
        lamp.GetComponent<Button>()!.Click();
        Assert.False(scene.Find("Lamp/Bulb")!.ActiveSelf);

        // A prefab from a subfolder of prefabs/.
        Assert.Equal(MeshShape.Cylinder, scene.Find("Vase")!.GetComponent<MeshRenderer>()!.Shape);

        // A variant: a prefab whose object instances another and adds components and children
        // inside it. Their paths are the variant's; the scene's override of an added field wins.
        var reading = scene.Find("ReadingLamp")!;
        Assert.Equal(new Vector3(0, 0, 3), reading.Transform.LocalPosition);
        var shadeProbe = scene.Find("ReadingLamp/Shade")!.GetComponent<KindsProbe>()!;
        Assert.Equal(2, shadeProbe.Count);
        Assert.Same(scene.Find("ReadingLamp/Bulb/Cord"), shadeProbe.Other);
        // Label lies outside the lamp, so this reference is resolved against the scene and not
        // within the instance.
        Assert.Same(scene.Find("Label")!.GetComponent<Text>(), shadeProbe.Caption);
        // Paths work across the seam between prefab and variant: the added Cord refers to the Bulb
        // that the inner prefab brought along.
        Assert.Same(scene.Find("ReadingLamp/Bulb")!.Transform, scene.Find("ReadingLamp/Bulb/Cord")!.GetComponent<KindsProbe>()!.OtherTransform);
        Assert.Same(scene.Find("ReadingLamp/Bulb"), reading.GetComponent<KindsProbe>()!.Other);
    }

    /// <summary>
    /// The two cases are two spellings of one change: the short "rect" key, and a RectTransform
    /// component added through an override whose path is the instance itself. Both must move the
    /// prefab's rect from [1, 2] to [7, 8] and leave its size at [30, 40].
    /// </summary>
    [Theory]
    [InlineData("\"rect\": { \"position\": [7, 8] }")]
    [InlineData("\"overrides\": [ { \"path\": \"\", \"components\": [ { \"type\": \"RectTransform\", \"Position\": [7, 8] } ] } ]")]
    public void A_rect_given_to_a_prefab_instance_changes_the_prefab_rect_instead_of_adding_an_unused_second(string instanceKeys)
    {
        // Using locals are disposed in reverse order, so the folder outlives the runtime that
        // loads from it.
        using var dir = new Bottlebrush.Tests.Host.TempDir();
        string content = Path.Combine(dir.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "prefabs"));
        File.WriteAllText(Path.Combine(content, "scenes", "build.jsonc"), "{ \"scenes\": [\"s.jsonc\"] }");
        // The keys are spliced in as raw JSON after the "prefab" key, so each case has to be a
        // complete key and value without a trailing comma.
        File.WriteAllText(Path.Combine(content, "scenes", "s.jsonc"), "{ \"objects\": [ { \"prefab\": \"p\", " + instanceKeys + " } ] }");
        File.WriteAllText(Path.Combine(content, "prefabs", "p.jsonc"), "{ \"name\": \"P\", \"rect\": { \"position\": [1, 2], \"size\": [30, 40] } }");
        using var rt = new Runtime();
        rt.Scenes.Source = new ContentLibrary(content, new[] { typeof(LoaderFixtures).Assembly }, new DebugLog());

        rt.Scenes.LoadNow(0);

        var rect = rt.Scenes.Active!.Find("P")!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(7, 8), rect.Position);
        Assert.Equal(new Vector2(30, 40), rect.Size); // what the instance does not give stays the prefab's
    }

    [Fact]
    public void Event_listeners_run_in_order_with_and_without_their_argument()
    {
        using var rt = new Runtime();
        var scene = LoaderFixtures.Open("good").BuildFile(rt, "events.jsonc");
        rt.Step(0.02f);
        var journal = scene.Find("Journal")!.GetComponent<Journal>()!;
        var button = scene.Find("Button")!.GetComponent<Button>()!;

        button.Click();
        // One line from the press and eight from the click, each led by the Id of the Recorder
        // that wrote it. The kind of the JSON argument picks the overload of Take: 3 goes to the
        // int version and "three" to the string version. Answer returns a bool and still works as
        // a listener.
        Assert.Equal(new[]
        {
            "b:int 1", // press comes before click
            "a:ping", "b:int 3", "a:text three", "a:float 0.5", "a:float 2", "a:bool True", "a:mood Busy", "a:answer",
        }, journal.Lines);
        Assert.False(scene.Find("Panel")!.ActiveSelf); // a method of the object itself

        // Emptying the journal and showing the panel again puts the scene back to where it was
        // before the first click, so the second click can be counted on its own.
        journal.Lines.Clear();
        scene.Find("Panel")!.SetActive(true);
        button.Click();
        // Nine is the one press line plus the eight click lines; hiding the panel writes no line.
        // Listeners bound a second time would raise the count.
        Assert.Equal(9, journal.Lines.Count); // the same delegates fire again, no more, no fewer
        Assert.Equal(1, button.OnPress.Count);
    }
}
