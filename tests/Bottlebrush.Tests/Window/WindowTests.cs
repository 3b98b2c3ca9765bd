/*
 * Checks what the window draws for a lit room, for interface widgets and for the procedural
 * textures, by reading pixels back from captured frames. Each test loads a scene, sets any input
 * it needs, runs a few frames so that layout and drawing have happened, and then compares chosen
 * rectangles with expected colours. In the widget tests EmptyStage supplies a flat backdrop and
 * Widget places rectangles by their top left corner, so at 1280 by 720 the numbers in the scene
 * can be read directly as pixels. Changing a position or size there means changing the rectangles
 * asserted below it.
 */
using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Window;

[Collection("Window")]
public class WindowDrawingTests
{
    [WindowFact]
    public void A_room_built_in_code_draws_lit_and_textured()
    {
        using var h = new WindowHarness();
        h.Load(TestRoom.Build);
        h.Run(3);
        var shot = h.Capture("room");
        // The harness was created without a size, so this also fixes the default that the pixel
        // positions in other tests depend on.
        Assert.Equal(1280, shot.Width);
        Assert.Equal(720, shot.Height);
        // Flat colours would give only a handful of values; light falling off across textured
        // surfaces gives thousands. The mesh count below adds that the variety comes from a
        // furnished scene and not from one noisy surface.
        Assert.True(shot.DistinctColours() > 5000, $"only {shot.DistinctColours()} colours: the room looks flat");
        Assert.True(h.Window.LastDrawnMeshes > 20);
    }
}

[Collection("Window")]
public class WindowWidgetTests
{
    private static readonly Rgba Backdrop = new(0.1f, 0.1f, 0.12f);

    /// <summary>A scene with only a camera, so the picture is one flat colour until widgets land on it.</summary>
    private static Canvas EmptyStage(Scene scene)
    {
        var cam = scene.CreateObject("Camera");
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>().Background = Backdrop;
        return scene.CreateObject("Canvas").AddComponent<Canvas>();
    }

    /// <summary>
    /// Anchors and pivot at zero make Position the distance from the parent's top left corner, with
    /// y growing downwards. Offsets add up through parents: a label at (0, 100) in a plate at (0,
    /// 0) of a panel at (100, 80) starts at pixel (100, 180).
    /// </summary>
    internal static SceneObject Widget(Scene scene, SceneObject parent, string name, Vector2 topLeft, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.Position = topLeft;
        rt.Size = size;
        return o;
    }

    [WindowFact]
    public void An_image_with_text_appears_where_its_rect_says()
    {
        using var h = new WindowHarness();
        h.Load(scene =>
        {
            var canvas = EmptyStage(scene);
            var panel = Widget(scene, canvas.SceneObject, "Panel", new Vector2(100, 80), new Vector2(400, 200));
            panel.AddComponent<Image>().Color = new Rgba(0.9f, 0.3f, 0.2f);
            var label = Widget(scene, panel, "Label", new Vector2(0, 0), new Vector2(400, 200));
            var text = label.AddComponent<Text>();
            text.Value = "Level 1";
            text.FontSize = 64;
            text.Color = Rgba.White;
        });
        h.Run(2);
        var shot = h.Capture("widget");
        var bg = Screenshot.Of(Backdrop);
        var red = Screenshot.Of(new Rgba(0.9f, 0.3f, 0.2f));
        // Inside the panel, away from the text: the panel's colour.
        Assert.True(Vector3.Distance(shot.Average(110, 90, 40, 30), red) < 6);
        // Outside it, on every side: the backdrop.
        Assert.False(shot.IsNotBackground(bg, 40, 40, 50, 400));
        Assert.False(shot.IsNotBackground(bg, 520, 80, 100, 200));
        Assert.False(shot.IsNotBackground(bg, 100, 290, 400, 60));
        // The text: white letters in the middle band of the panel, none at its top edge.
        var centre = shot.ShareNot(red, 200, 150, 200, 60, 40);
        // The band lies around the panel's centre at (300, 180). Too small a share would mean that
        // no letters were drawn, too large a one that the band is a solid block or the panel's
        // colour is missing.
        Assert.InRange(centre, 0.08, 0.8);
        Assert.Equal(0, shot.ShareNot(red, 110, 84, 380, 20, 40));
    }

    [WindowFact]
    public void An_opacity_fades_the_images_under_it_apart_from_the_texts()
    {
        using var h = new WindowHarness();
        var red = new Rgba(0.9f, 0.3f, 0.2f);
        h.Load(scene =>
        {
            var canvas = EmptyStage(scene);
            var panel = Widget(scene, canvas.SceneObject, "Panel", new Vector2(100, 80), new Vector2(400, 200));
            // The component sits on the panel while the image and the text are its child and
            // grandchild, so the two factors have to reach down through the hierarchy.
            panel.AddComponent(new Opacity { Images = 0.25f, Texts = 1f });
            var plate = Widget(scene, panel, "Plate", new Vector2(0, 0), new Vector2(400, 200));
            plate.AddComponent<Image>().Color = red;
            var label = Widget(scene, plate, "Label", new Vector2(0, 100), new Vector2(400, 100));
            var text = label.AddComponent<Text>();
            text.Value = "MMMM";
            text.FontSize = 80;
            text.Color = Rgba.White;
        });
        h.Run(2);
        var shot = h.Capture("opacity");
        // A quarter of the plate over the backdrop; the text's letters as white as ever.
        var quarter = Vector3.Lerp(Screenshot.Of(Backdrop), Screenshot.Of(red), 0.25f);
        // The patch ends at y = 150 and the label starts at 180, so no letter can disturb the
        // average of the faded plate.
        Assert.True(Vector3.Distance(shot.Average(110, 90, 380, 60), quarter) < 6, $"faded plate: {shot.Average(110, 90, 380, 60)}, expected {quarter}");
        int whitest = 0;
        for (int y = 190; y < 270; y++)
            for (int x = 110; x < 490; x++)
            {
                var (r, g, b) = shot.Pixel(x, y);
                // A pixel's smallest channel is high only if the pixel is close to white, so
                // neither the red plate nor the backdrop can raise this value. Letters faded to a
                // quarter like the plate would stay far below the 240 asked for.
                whitest = Math.Max(whitest, Math.Min(r, Math.Min(g, b)));
            }
        Assert.True(whitest > 240, $"the whitest of the text: {whitest}");
    }

    [WindowFact]
    public void A_canvas_scales_with_the_window_height()
    {
        using var h = new WindowHarness(960, 540);
        h.Load(scene =>
        {
            var canvas = EmptyStage(scene);
            Widget(scene, canvas.SceneObject, "Box", new Vector2(200, 200), new Vector2(200, 200)).AddComponent<Image>().Color = new Rgba(0.2f, 0.8f, 0.3f);
        });
        h.Run(2);
        var shot = h.Capture("widget_scaled");
        var green = Screenshot.Of(new Rgba(0.2f, 0.8f, 0.3f));
        // 0.75 of the reference: the box spans 150..300 pixels.
        Assert.True(Vector3.Distance(shot.Average(155, 155, 140, 140), green) < 6);
        Assert.False(shot.IsNotBackground(Screenshot.Of(Backdrop), 305, 150, 60, 150));
    }

    [WindowFact]
    public void A_half_filled_image_is_half_drawn()
    {
        using var h = new WindowHarness();
        var colour = new Rgba(0.95f, 0.8f, 0.2f);
        h.Load(scene =>
        {
            var canvas = EmptyStage(scene);
            // Each widget has its drawn and its empty part checked, with 4 pixels or more left at
            // the borders to keep edge blending out. The bar runs from 100 to 500, so half of it
            // ends at 300; a quarter of the column from 100 to 500 starts at 400; the dial's
            // middle is at 1000.
            var horizontal = Widget(scene, canvas.SceneObject, "Bar", new Vector2(100, 100), new Vector2(400, 60)).AddComponent<Image>();
            horizontal.Color = colour;
            horizontal.Fill = FillMethod.Horizontal;
            horizontal.FillAmount = 0.5f;
            var vertical = Widget(scene, canvas.SceneObject, "Column", new Vector2(700, 100), new Vector2(100, 400)).AddComponent<Image>();
            vertical.Color = colour;
            vertical.Fill = FillMethod.Vertical;
            vertical.FillAmount = 0.25f;
            var radial = Widget(scene, canvas.SceneObject, "Dial", new Vector2(900, 100), new Vector2(200, 200)).AddComponent<Image>();
            radial.Color = colour;
            radial.Fill = FillMethod.Radial;
            radial.FillAmount = 0.5f;
        });
        h.Run(2);
        var shot = h.Capture("fill");
        var bg = Screenshot.Of(Backdrop);
        Assert.True(shot.IsNotBackground(bg, 104, 104, 192, 52));
        Assert.Equal(0, shot.ShareNot(bg, 304, 104, 192, 52));
        // Vertical fills grow from the bottom.
        Assert.True(shot.IsNotBackground(bg, 704, 404, 92, 92));
        Assert.Equal(0, shot.ShareNot(bg, 704, 104, 92, 290));
        // Radial: clockwise from twelve o'clock, so the right half is drawn and the left is not.
        Assert.True(shot.IsNotBackground(bg, 1004, 104, 92, 192));
        Assert.Equal(0, shot.ShareNot(bg, 904, 104, 92, 192));
    }

    [WindowFact]
    public void A_scroll_view_clips_its_content_and_a_pressed_button_looks_darker()
    {
        using var h = new WindowHarness();
        Button? button = null;
        var colour = new Rgba(0.3f, 0.6f, 0.95f);
        h.Load(scene =>
        {
            var canvas = EmptyStage(scene);
            var view = Widget(scene, canvas.SceneObject, "View", new Vector2(100, 100), new Vector2(300, 100));
            var scroll = view.AddComponent<ScrollView>();
            // The content is three times as wide as its view. Unclipped it would reach from x =
            // 100 to 1000, across the gap that is checked and on behind the button.
            var content = Widget(scene, view, "Content", new Vector2(0, 0), new Vector2(900, 100));
            scroll.Content = content.GetComponent<RectTransform>();
            content.AddComponent<Image>().Color = colour;
            var b = Widget(scene, canvas.SceneObject, "Button", new Vector2(600, 100), new Vector2(200, 100));
            b.AddComponent<Image>().Color = colour;
            button = b.AddComponent<Button>();
        });
        // The pointer rests on the middle of the button, which spans 600 to 800 by 100 to 200. It
        // is set before the frames run, so that they see the press and draw the button held.
        h.Runtime.Input.PointerPosition = new Vector2(700, 150);
        h.Runtime.Input.PointerHeld = true;
        h.Run(2);
        Assert.True(button!.IsHeld);
        var shot = h.Capture("scroll_and_press");
        var bg = Screenshot.Of(Backdrop);
        Assert.True(shot.IsNotBackground(bg, 104, 104, 292, 92));
        // The strip from 404 to 554 lies between the view's right edge and the button, where only
        // overflowing content could show.
        Assert.Equal(0, shot.ShareNot(bg, 404, 104, 150, 92));
        var pressed = shot.Average(620, 120, 160, 60);
        // Z is blue, the strongest channel of this colour, where darkening shows most clearly.
        Assert.True(pressed.Z < Screenshot.Of(colour).Z - 20, $"pressed button colour {pressed} is not darker");
    }
}

[Collection("Window")]
public class WindowTextureTests
{
    [WindowFact]
    public void Every_procedural_texture_draws_something()
    {
        using var h = new WindowHarness();
        var names = Bottlebrush.Game.Art.ProceduralTextures.Names;
        var backdrop = new Rgba(0.35f, 0.32f, 0.4f);
        const int cell = 110, perRow = 11;
        h.Load(scene =>
        {
            var cam = scene.CreateObject("Camera");
            cam.AddComponent<Camera>().Background = backdrop;
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            for (int i = 0; i < names.Length; i++)
            {
                var o = scene.CreateObject(names[i], canvas.SceneObject);
                var rt = o.AddComponent<RectTransform>();
                rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
                // Columns are 116 apart and rows 150. Name 12 has column 1 and row 1 and so lands
                // at (136, 170). The checking loop repeats this formula, and the two must be
                // changed together.
                rt.Position = new Vector2(20 + i % perRow * (cell + 6), 20 + i / perRow * (cell + 40));
                rt.Size = new Vector2(cell, cell);
                o.AddComponent<Image>().Texture = names[i];
                var label = scene.CreateObject("Label", o);
                var lr = label.AddComponent<RectTransform>();
                // Both anchors lie on the cell's bottom edge and span its width, so a Size.X of 0
                // means exactly as wide as the cell. The pivot at the top centre hangs the label
                // below, where its 30 units fit into the gap of 40 and its letters cannot count as
                // texture.
                lr.AnchorMin = new Vector2(0, 1);
                lr.AnchorMax = new Vector2(1, 1);
                lr.Pivot = new Vector2(0.5f, 0);
                lr.Size = new Vector2(0, 30);
                var t = label.AddComponent<Text>();
                t.Value = names[i];
                t.FontSize = 13;
            }
        });
        h.Run(2);
        var shot = h.Capture("textures");
        var bg = Screenshot.Of(backdrop);
        for (int i = 0; i < names.Length; i++)
        {
            int x = 20 + i % perRow * (cell + 6), y = 20 + i / perRow * (cell + 40);
            // A low bar of 2 percent, so that small or thin pictures with a clear surround still
            // pass.
            Assert.True(shot.ShareNot(bg, x, y, cell, cell, 8) > 0.02, $"{names[i]} drew nothing");
        }
        // A missing texture draws as a white square, which would satisfy the share above, so the
        // log has to confirm that each name was found.
        Assert.DoesNotContain(h.Log.Recent, l => l.Contains("no texture", StringComparison.Ordinal));
    }
}
