using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

public class CameraTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>A 1280 × 720 frame and a camera at eye height looking along world +X.</summary>
    private static (Runtime Rt, Camera Camera) Setup(float fov = 60f)
    {
        var rt = new Runtime();
        var obj = rt.Scenes.CreateEmpty().CreateObject("Eye");
        obj.Tag = Camera.MainTag;
        obj.Transform.Position = new Vector3(0, 1.6f, 0);
        obj.Transform.EulerAngles = new Vector3(0, 90, 0);
        var cam = obj.AddComponent(new Camera { FieldOfView = fov, FarClipPlane = 50f });
        return (rt, (Camera)cam);
    }

    [Fact]
    public void The_main_camera_is_the_shown_one_tagged_MainCamera_else_the_first_shown()
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var first = scene.CreateObject("First").AddComponent<Camera>();
        var tagged = scene.CreateObject("Tagged");
        tagged.Tag = Camera.MainTag;
        var main = tagged.AddComponent<Camera>();
        Assert.Same(main, scene.MainCamera);
        tagged.SetActive(false);
        Assert.Same(first, scene.MainCamera);
        first.Enabled = false;
        Assert.Null(scene.MainCamera);
    }

    [Theory]
    [InlineData(640, 360)]   // the middle of the window
    [InlineData(0, 0)]       // a corner
    [InlineData(1280, 720)]
    [InlineData(100, 600)]
    public void A_screen_point_and_depth_go_to_the_world_and_back(float x, float y)
    {
        var (rt, cam) = Setup();
        using var _ = rt;
        foreach (float depth in new[] { 0.5f, 3f, 20f })
        {
            var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
            Near(new Vector3(x, y, depth), cam.WorldToScreenPoint(world), 2e-2f);
            // The depth is the distance along the view axis, not along the ray.
            Assert.Equal(depth, world.X, 3);
        }
    }

    [Fact]
    public void The_ray_through_a_screen_point_starts_at_the_camera_and_passes_through_what_is_drawn_there()
    {
        var (rt, cam) = Setup();
        using var _ = rt;
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(640, 360));
        Near(new Vector3(0, 1.6f, 0), origin);
        Near(new Vector3(1, 0, 0), dir); // the middle of the screen is the view axis

        // The top edge of the window is half the vertical field of view above the axis.
        var (_, up) = cam.ScreenPointToRay(new Vector2(640, 0));
        Assert.Equal(30f, MathF.Acos(Vector3.Dot(up, dir)) * 180f / MathF.PI, 2);
        Assert.True(up.Y > 0);

        // Right on the screen is the camera's right, and a point there is drawn to the right.
        var target = new Vector3(4, 1.6f, 1);
        var onScreen = cam.WorldToScreenPoint(target);
        Assert.True(onScreen.X > 640 && MathF.Abs(onScreen.Y - 360) < 1e-2f, $"{onScreen}");
        Assert.Equal(4f, onScreen.Z, 3);
        var (o, d) = cam.ScreenPointToRay(new Vector2(onScreen.X, onScreen.Y));
        var closest = o + d * Vector3.Dot(target - o, d);
        Near(target, closest, 1e-2f);
    }

    [Fact]
    public void A_point_behind_the_camera_reports_a_negative_depth()
    {
        var (rt, cam) = Setup();
        using var _ = rt;
        Assert.True(cam.WorldToScreenPoint(new Vector3(-3, 1.6f, 0)).Z < 0);
        Assert.True(cam.WorldToScreenPoint(new Vector3(3, 1.6f, 0)).Z > 0);
    }

    // The camera looks along +X from (0, 1.6, 0); points are given as the window pixel and the
    // depth they are put at, or as a depth alone along the axis.
    [Theory]
    [InlineData(640, 360, 3f, true)]     // the middle
    [InlineData(0, 0, 3f, true)]         // the corners, on the window's edge
    [InlineData(1280, 0, 3f, true)]
    [InlineData(0, 720, 3f, true)]
    [InlineData(1280, 720, 3f, true)]
    [InlineData(640, 360, 0.01f, true)]  // just in front of the eye, inside the near clip
    [InlineData(-40, 360, 3f, false)]    // beside the window
    [InlineData(640, 760, 3f, false)]    // below it
    [InlineData(640, 360, -3f, false)]   // behind the camera, where the projection would mirror it onto the middle
    [InlineData(100, 100, -3f, false)]
    public void A_point_is_on_screen_only_in_front_of_the_camera_and_inside_the_window(float x, float y, float depth, bool onScreen)
    {
        var (rt, cam) = Setup();
        using var _ = rt;
        var world = depth > 0
            ? cam.ScreenToWorldPoint(new Vector3(x, y, depth))
            : new Vector3(0, 1.6f, 0) - (cam.ScreenToWorldPoint(new Vector3(x, y, -depth)) - new Vector3(0, 1.6f, 0));
        Assert.Equal(onScreen, cam.TryWorldToScreen(world, out var pixel));
        if (onScreen) Near(new Vector3(x, y, 0), new Vector3(pixel, 0), 2e-2f);
    }

    [Fact]
    public void A_box_in_view_covers_the_rectangle_round_its_corners()
    {
        var (rt, cam) = Setup();
        using var _ = rt;
        var min = new Vector3(4, 1, -0.5f);
        var max = new Vector3(5, 2, 0.5f);
        Assert.True(cam.TryScreenBounds(min, max, out var r));
        // The near face, four metres off, is the widest: its corners are the rectangle's.
        cam.TryWorldToScreen(new Vector3(4, 1, -0.5f), out var nearLow);
        cam.TryWorldToScreen(new Vector3(4, 2, 0.5f), out var nearHigh);
        Assert.Equal(Math.Min(nearLow.X, nearHigh.X), r.X, 2);
        Assert.Equal(Math.Min(nearLow.Y, nearHigh.Y), r.Y, 2);
        Assert.Equal(MathF.Abs(nearHigh.X - nearLow.X), r.Width, 2);
        Assert.True(r.Contains(new Vector2(640, 360)));
    }

    [Theory]
    [InlineData(-3f, -2f, false)]  // wholly behind the camera
    [InlineData(-1f, 2f, true)]    // the camera stands inside its span along the view
    [InlineData(2f, 3f, true)]     // wholly in front
    public void A_box_is_cut_at_the_near_plane_so_what_lies_behind_the_camera_neither_counts_nor_flips(float fromX, float toX, bool seen)
    {
        var (rt, cam) = Setup();
        using var _ = rt;
        // A low box to the left of the view axis: whatever of it is drawn lies in the left half.
        var min = new Vector3(fromX, 0f, -2f);
        var max = new Vector3(toX, 0.5f, -1f);
        Assert.Equal(seen, cam.TryScreenBounds(min, max, out var r));
        if (!seen) return;
        Assert.True(r.X + r.Width <= 640f, $"{r}");
        Assert.True(r.Y >= 360f, $"{r}");
        Assert.InRange(r.X, 0f, 1280f);
    }

    [Fact]
    public void A_turned_box_covers_less_than_the_square_round_it()
    {
        var (rt, cam) = Setup();
        using var _ = rt;
        // Looking along the diagonal of the floor, at a long, flat box that points the same
        // way: narrow on the screen, where the square round it, seen across its corner, is wide.
        cam.Transform.EulerAngles = new Vector3(0, 45, 0);
        float d = MathF.Sqrt(0.5f);
        var centre = new Vector3(4 * d, 1, 4 * d);
        var along = new Vector3(d, 0, d) * 1f;
        var across = new Vector3(-d, 0, d) * 0.1f;
        var up = new Vector3(0, 0.1f, 0);
        Assert.True(cam.TryScreenBounds(centre, along, up, across, out var turned));
        var reach = new Vector3(d * 1.1f, 0.1f, d * 1.1f);
        Assert.True(cam.TryScreenBounds(centre - reach, centre + reach, out var square));
        Assert.True(turned.Width * turned.Height < 0.8f * square.Width * square.Height, $"{turned} against {square}");
        Assert.True(turned.X >= square.X - 0.01f && turned.X + turned.Width <= square.X + square.Width + 0.01f);
    }

    [Fact]
    public void A_box_beside_the_view_is_not_on_screen()
    {
        var (rt, cam) = Setup();
        using var _ = rt;
        Assert.False(cam.TryScreenBounds(new Vector3(2, 1, 6), new Vector3(3, 2, 7), out var beside), $"{beside}");
    }

    [Fact]
    public void A_narrower_field_of_view_spreads_the_same_points_wider_and_the_far_clip_bounds_the_projection()
    {
        var (rtWide, wide) = Setup(fov: 90);
        var (rtNarrow, narrow) = Setup(fov: 30);
        using var _ = rtWide;
        using var __ = rtNarrow;
        var p = new Vector3(5, 2.6f, 0);
        float upWide = 360 - wide.WorldToScreenPoint(p).Y;
        float upNarrow = 360 - narrow.WorldToScreenPoint(p).Y;
        Assert.True(upNarrow > upWide * 2, $"narrow {upNarrow}, wide {upWide}");

        // Depth past the far clip plane maps beyond the far end of the depth range.
        var proj = wide.Projection;
        var inside = Vector4.Transform(new Vector4(0, 0, -49, 1), proj);
        var beyond = Vector4.Transform(new Vector4(0, 0, -51, 1), proj);
        Assert.InRange(inside.Z / inside.W, 0f, 1f);
        Assert.True(beyond.Z / beyond.W > 1f);
    }
}
