using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Window;

/// <summary>
/// The renderer draws each run of one mesh, texture and lighting in one call and skips what
/// lies outside the view: calls do not grow with the props, and nothing in view goes missing.
/// </summary>
[Collection("Window")]
public class WindowBatchingTests
{
    private static void Props(Scene scene, int copies, Vector3 around)
    {
        for (int i = 0; i < copies; i++)
        {
            var o = scene.CreateObject("Prop" + i);
            // Eight columns, four rows, then a new layer each 32 props, by integer division. Prop
            // 45 is in column 5, row 1, layer 1: offset (0.5, 0.5, 0.3).
            o.Transform.LocalPosition = around + new Vector3(-1.5f + (i % 8) * 0.4f, 0.2f + (i / 8 % 4) * 0.3f, (i / 32) * 0.3f);
            o.Transform.LocalScale = new Vector3(0.15f);
            var r = o.AddComponent<MeshRenderer>();
            // Two shapes alternate under one texture while the colours vary, so differing colours
            // must not split a run.
            r.Shape = i % 2 == 0 ? MeshShape.Sphere : MeshShape.Box;
            r.Color = new Rgba(0.3f + (i % 5) * 0.1f, 0.5f, 0.8f);
            r.Texture = "wood";
        }
    }

    private static (int Calls, int Meshes) Draw(WindowHarness h, int copies, Vector3 around)
    {
        h.Load(scene =>
        {
            TestRoom.Build(scene);
            Props(scene, copies, around);
        });
        h.Run(2);
        return (h.Window.LastDrawCalls, h.Window.LastDrawnMeshes);
    }

    [WindowFact]
    public void Eight_times_the_props_in_view_cost_no_more_draw_calls()
    {
        using var h = new WindowHarness();
        // In front of the camera for all 128 props; one falling outside the view would break the
        // exact mesh counts.
        var inView = new Vector3(0.2f, 0.8f, 0.5f);
        var room = Draw(h, 0, inView);
        var few = Draw(h, 16, inView);
        var many = Draw(h, 128, inView);
        Assert.Equal(room.Meshes + 16, few.Meshes);
        Assert.Equal(room.Meshes + 128, many.Meshes);
        // Sixteen props already hold both shapes, so further ones only lengthen existing runs.
        Assert.Equal(few.Calls, many.Calls);
        Assert.True(room.Calls < room.Meshes, $"{room.Calls} calls for {room.Meshes} meshes: nothing was grouped");
    }

    [WindowFact]
    public void Props_behind_the_camera_are_not_drawn()
    {
        using var h = new WindowHarness();
        var room = Draw(h, 0, Vector3.Zero);
        // The camera stands at z = -3.2 and faces +Z, so props around z = -12 are all behind it.
        var behind = Draw(h, 64, new Vector3(0, 1, -12));
        Assert.Equal(room.Meshes, behind.Meshes);
    }

    [WindowFact]
    public void A_mesh_whose_centre_is_out_of_view_but_reaches_into_it_is_drawn()
    {
        using var h = new WindowHarness();
        var red = new Rgba(1, 0, 0);
        h.Load(scene =>
        {
            var cam = scene.CreateObject("Camera");
            cam.AddComponent<Camera>().Background = new Rgba(0.2f, 0.3f, 0.6f);
            cam.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            // A wide floor centred far behind the camera: its front edge lies under the view.
            var floor = scene.CreateObject("Floor");
            floor.Transform.LocalPosition = new Vector3(0, 0, -20);
            // Reaches from z = -50 to z = 10. Culling by the centre alone would drop it, though
            // its last 10 units lie ahead of the camera.
            floor.Transform.LocalScale = new Vector3(60, 1, 60);
            var r = floor.AddComponent<MeshRenderer>();
            r.Shape = MeshShape.Plane;
            // Unlit, so that the picture shows the plain red which the average is compared with.
            r.Lit = false;
            r.Color = red;
        });
        h.Run(2);
        var shot = h.Capture("culling_reach");
        Assert.Equal(1, h.Window.LastDrawnMeshes);
        // The counter alone would not prove that the floor reached the picture, so a patch low in
        // the image is checked too.
        Assert.True(Vector3.Distance(shot.Average(600, 680, 80, 30), Screenshot.Of(red)) < 4, $"floor under the view: {shot.Average(600, 680, 80, 30)}");
    }

    /// <summary>A red box, its left half behind a grey wall, both unlit; the camera looks at them along +z.</summary>
    private static void BoxBehindWall(Scene scene, float seeThrough)
    {
        var cam = scene.CreateObject("Camera");
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>().Background = new Rgba(0.2f, 0.3f, 0.6f);
        var wall = scene.CreateObject("Wall");
        wall.Transform.LocalPosition = new Vector3(-1f, 0, 3);
        wall.Transform.LocalScale = new Vector3(2f, 3f, 0.1f);
        var w = wall.AddComponent<MeshRenderer>();
        w.Lit = false;
        w.Color = new Rgba(0.5f, 0.5f, 0.5f);
        var box = scene.CreateObject("Box");
        box.Transform.LocalPosition = new Vector3(0, 0, 5);
        box.Transform.LocalScale = new Vector3(1.6f, 1f, 0.5f);
        var r = box.AddComponent<MeshRenderer>();
        r.Lit = false;
        r.Color = new Rgba(1f, 0f, 0f);
        r.SeeThrough = seeThrough;
    }

    [WindowFact]
    public void A_see_through_mesh_is_drawn_again_over_what_hides_it_faintly_and_unchanged_where_it_is_in_sight()
    {
        using var h = new WindowHarness();
        var grey = new Vector3(128, 128, 128);
        var red = new Vector3(255, 0, 0);
        h.Load(scene => BoxBehindWall(scene, 0f));
        h.Run(2);
        var plain = h.Capture("see_through_off");
        Assert.Equal(0, h.Window.LastSeeThroughMeshes);
        int meshes = h.Window.LastDrawnMeshes;

        h.Load(scene => BoxBehindWall(scene, 0.5f));
        h.Run(2);
        var through = h.Capture("see_through_on");
        // Drawn once in the scene's pass and once more over it; the scene's own count is the same.
        Assert.Equal(1, h.Window.LastSeeThroughMeshes);
        Assert.Equal(meshes, h.Window.LastDrawnMeshes);
        var cam = h.Runtime.Scenes.Active!.MainCamera!;
        var hidden = cam.WorldToScreenPoint(new Vector3(-0.4f, 0, 4.75f));
        var seen = cam.WorldToScreenPoint(new Vector3(0.5f, 0, 4.75f));
        var wallOnly = cam.WorldToScreenPoint(new Vector3(-1.5f, 0, 3f));
        Vector3 At(Screenshot s, Vector3 p) => s.Average((int)p.X - 3, (int)p.Y - 3, 6, 6);
        // Without: the wall hides the box. With: half of the box's red over the wall there.
        Assert.True(Vector3.Distance(At(plain, hidden), grey) < 4, $"hidden part without the option: {At(plain, hidden)}");
        Assert.True(Vector3.Distance(At(through, hidden), Vector3.Lerp(grey, red, 0.5f)) < 6, $"hidden part with it: {At(through, hidden)}");
        // In plain sight it is red either way, and the wall where no box lies behind is the wall.
        Assert.True(Vector3.Distance(At(through, seen), red) < 4, $"part in sight: {At(through, seen)}");
        Assert.True(Vector3.Distance(At(through, wallOnly), grey) < 4, $"wall beside: {At(through, wallOnly)}");
    }
}
