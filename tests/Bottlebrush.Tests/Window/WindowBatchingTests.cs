/*
 * Measures batching and culling by the window's own counters for the last frame. Draw loads
 * TestRoom with a number of props, runs two frames and returns the draw calls and the meshes
 * drawn; the tests compare these with the same room without props, so no absolute count is fixed.
 * The last test builds its own scene and also looks at pixels.
 */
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
}
