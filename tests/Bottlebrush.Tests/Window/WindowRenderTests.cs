/*
 * Renders small scenes in a real window and judges them by pixels, by the window's counters of the
 * last frame and by its log. A test builds a scene in the callback given to Load, advances it with
 * Run, then takes a Capture and compares averages over rectangles placed where the geometry or
 * widget must land. A setting changed after loading needs another Run before the capture or
 * counter can show it. Both classes belong to the xUnit collection "Window", so their tests do not
 * run in parallel with each other while they share the window and the static texture source.
 */
using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Window;

[Collection("Window")]
public class WindowRenderTests
{
    private static readonly Rgba Sky = new(0.2f, 0.25f, 0.35f);

    /// <summary>A grey floor with a box hovering over its middle, the sun straight above, the camera looking down.</summary>
    private static void BoxOverFloor(Scene scene)
    {
        var floor = scene.CreateObject("Floor");
        floor.Transform.LocalScale = new Vector3(10, 1, 10);
        floor.AddComponent<MeshRenderer>().Shape = MeshShape.Plane;
        var box = scene.CreateObject("Box");
        box.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        box.Transform.LocalScale = new Vector3(2, 0.5f, 2);
        box.AddComponent<MeshRenderer>().Color = new Rgba(0.9f, 0.4f, 0.3f);
        var sun = scene.CreateObject("Sun");
        // A pitch of 90 degrees turns the light to shine straight down, so the shadow falls on the
        // floor right below the box and not off to one side.
        sun.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        sun.AddComponent<DirectionalLight>().Intensity = 1f;
        var cam = scene.CreateObject("Camera");
        // OnScreen goes through the scene's MainCamera, so the tests that turn world points into
        // pixels rely on this tagged camera.
        cam.Tag = Camera.MainTag;
        cam.Transform.LocalPosition = new Vector3(0, 6, -6);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().Background = Sky;
    }

    private static Vector2 OnScreen(WindowHarness h, Vector3 world)
    {
        // Needs a loaded, active scene with a main camera, since both are dereferenced without a
        // check. The depth in the third component is dropped; only the pixel position is kept.
        var p = h.Runtime.Scenes.Active!.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [WindowFact]
    public void The_sun_casts_a_shadow_when_shadows_are_on_and_none_when_off()
    {
        using var h = new WindowHarness();
        h.Load(BoxOverFloor);
        h.Run(2);
        // Beside the box the floor is sunlit either way; a point of floor behind the box
        // (seen past its edge) is under it.
        var under = OnScreen(h, new Vector3(0, 0, 0.6f));
        // The control point: 3.5 along x is well clear of the box, so switching shadows off must
        // leave it as it was.
        var open = OnScreen(h, new Vector3(3.5f, 0, 0.6f));
        var on = h.Capture("shadow_on");
        Assert.True(h.Window.LastShadowSize > 0);
        h.Runtime.Quality.Shadows = false;
        // The counter and the picture describe the last drawn frame, so one more frame has to run
        // after the switch before either is read.
        h.Run(1);
        var off = h.Capture("shadow_off");
        Assert.Equal(0, h.Window.LastShadowSize);
        // Averages an 8 by 8 patch starting 30 rows further down the picture than the projected
        // point. Both captures use the same patch, so the sole difference between the two values
        // is the shadow setting. X is the red channel on a 0 to 255 scale, and the shadow has to
        // take away more than 40 of it.
        float shadowed = on.Average((int)under.X - 4, (int)under.Y + 30, 8, 8).X;
        float unshadowed = off.Average((int)under.X - 4, (int)under.Y + 30, 8, 8).X;
        Assert.True(shadowed < unshadowed - 40, $"floor under the box: {shadowed} with shadows, {unshadowed} without");
        // Guards against a switch that changes the lighting of the whole picture: the sunlit patch
        // may differ by less than 3 units.
        Assert.True(Math.Abs(on.Average((int)open.X - 4, (int)open.Y - 4, 8, 8).X - off.Average((int)open.X - 4, (int)open.Y - 4, 8, 8).X) < 3);
    }

    [WindowFact]
    public void The_quality_level_sets_the_shadow_map_and_the_point_lights()
    {
        using var h = new WindowHarness();
        h.Load(scene =>
        {
            // The base scene supplies the sun and something to cast a shadow; without them the
            // shadow size would say nothing about the level.
            BoxOverFloor(scene);
            // Eight lamps stand in a row from x = -4 to x = 3. The top level is expected to report
            // 8 lights, so removing a lamp here would break that assertion, while the lowest level
            // must cut the same row down to 2.
            for (int i = 0; i < 8; i++)
            {
                var o = scene.CreateObject("Lamp" + i);
                o.Transform.LocalPosition = new Vector3(i - 4, 1, 2);
                o.AddComponent<PointLight>();
            }
        });
        var seen = new List<(int Shadow, int Lights)>();
        for (int level = 0; level <= 5; level++)
        {
            h.Runtime.Quality.Level = level;
            // One frame per level brings both counters up to date before they are stored; the
            // scene itself stays loaded throughout.
            h.Run(1);
            seen.Add((h.Window.LastShadowSize, h.Window.LastPointLights));
        }
        Assert.Equal((0, 2), seen[0]);
        Assert.Equal((2048, 8), seen[5]);
        // The levels between the two ends are not pinned to numbers. They must only never drop
        // below the level before, so two neighbours may share a value.
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i].Shadow >= seen[i - 1].Shadow && seen[i].Lights >= seen[i - 1].Lights, $"level {i} gives less than level {i - 1}");
        }
    }

    [WindowFact]
    public void The_memory_tier_far_clip_decides_whether_a_distant_box_is_drawn()
    {
        using var h = new WindowHarness();
        var seen = new Dictionary<int, Vector3>();
        foreach (int memoryMb in new[] { 1500, 999 }) // far clip 200, then 100
        {
            // Set before the scene is loaded, so that OptimizeGame finds this amount of memory at
            // whatever point of its life it reads it.
            h.Runtime.Device.MemoryMb = memoryMb;
            h.Load(scene =>
            {
                var cam = scene.CreateObject("Camera");
                cam.AddComponent<Camera>().Background = Sky;
                var far = scene.CreateObject("Far");
                // A distance of 150 lies between the two far clips: inside 200, so the box is
                // drawn, and beyond 100, so it is cut away. Moving it outside that range would
                // make both runs look alike.
                far.Transform.LocalPosition = new Vector3(0, 0, 150);
                far.Transform.LocalScale = new Vector3(60, 60, 1);
                // The scene has no light, so the box is drawn unlit and keeps its own colour; a
                // lit one could come out dark and fail the brightness check below.
                far.AddComponent<MeshRenderer>().Lit = false;
                scene.CreateObject("Tuning").AddComponent<Bottlebrush.Game.Props.OptimizeGame>();
            });
            h.Run(2);
            // The 20 by 20 patch from (630, 350) surrounds the middle of the 1280 by 720 picture,
            // where a box straight ahead of the camera appears.
            seen[memoryMb] = h.Capture($"far_clip_{memoryMb}").Average(630, 350, 20, 20);
        }
        Assert.True(seen[1500].X > 240, $"box at 150 m with a 200 m far clip: {seen[1500]}");
        // With the nearer clip nothing but the background may be left in the middle, so the patch
        // is compared with the sky colour itself and not just tested for being darker.
        Assert.True(Vector3.Distance(seen[999], Screenshot.Of(Sky)) < 6, $"box at 150 m with a 100 m far clip: {seen[999]}");
    }

    [WindowFact]
    public void A_long_cylinder_reaching_into_view_is_drawn_whichever_end_lies_far_outside()
    {
        // Two 20 m poles lying across the view, each with only its inner end in sight: one has
        // its base end far off to the side, whichever way the turn points the axis.
        using var h = new WindowHarness();
        var red = new Rgba(0.9f, 0.2f, 0.2f);
        var blue = new Rgba(0.2f, 0.3f, 0.95f);
        h.Load(scene =>
        {
            scene.CreateObject("Camera").AddComponent<Camera>().Background = Sky;
            foreach (var (name, x, colour) in new[] { ("Left", 12f, red), ("Right", -12f, blue) })
            {
                var pole = scene.CreateObject(name);
                // Each 20 m pole is centred 12 m to the side, so it reaches from 2 m to 22 m off
                // the axis. Its centre and outer end lie outside the picture, and a test for
                // visibility that looked at either alone would drop it.
                pole.Transform.LocalPosition = new Vector3(x, 0, 5);
                // The quarter turn about z lays the cylinder's long y axis along x. Both poles
                // turn the same way, so the same end of the mesh points inwards on one and
                // outwards on the other.
                pole.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
                pole.Transform.LocalScale = new Vector3(0.6f, 20, 0.6f);
                var mesh = pole.AddComponent<MeshRenderer>();
                mesh.Shape = MeshShape.Cylinder;
                mesh.Lit = false;
                mesh.Color = colour;
            }
        });
        h.Run(2);
        var shot = h.Capture("long_cylinders");
        // The view's right is -x: the pole at +x shows on the left of the picture.
        Assert.True(Vector3.Distance(shot.Average(150, 355, 100, 10), Screenshot.Of(red)) < 12, $"left pole: {shot.Average(150, 355, 100, 10)}");
        // This patch mirrors the left one about the middle column: 1280 - 150 - 100 = 1030. Camera
        // and poles share the height y = 0, which puts both on the rows around 360.
        Assert.True(Vector3.Distance(shot.Average(1030, 355, 100, 10), Screenshot.Of(blue)) < 12, $"right pole: {shot.Average(1030, 355, 100, 10)}");
    }

    [WindowFact]
    public void A_particle_burst_draws_where_it_was_played()
    {
        using var h = new WindowHarness();
        ParticleSystem? ps = null;
        h.Load(scene =>
        {
            var cam = scene.CreateObject("Camera");
            cam.AddComponent<Camera>().Background = Sky;
            var puff = scene.CreateObject("Puff");
            puff.Transform.LocalPosition = new Vector3(0, 0, 4);
            // Load has run this callback by the time it returns, which is what makes the later use
            // of ps without a null check possible.
            ps = puff.AddComponent<ParticleSystem>();
            ps.Color = new Rgba(1, 1, 0.9f, 1);
            ps.Size = 0.5f;
            ps.Speed = 0.3f;
        });
        h.Run(1);
        // Taken before Play, this shows that the component draws nothing until it is played.
        // Without it, a system that always emitted would pass the check after the burst.
        var before = h.Capture("particles_before");
        ps!.Play();
        h.Run(2);
        var after = h.Capture("particles_after");
        var bg = Screenshot.Of(Sky);
        Assert.Equal(0, before.ShareNot(bg, 600, 320, 80, 80));
        Assert.True(after.ShareNot(bg, 600, 320, 80, 80) > 0.3);
        // The far corner must stay pure background, so a burst that covered the whole picture or
        // was drawn at the wrong place is caught.
        Assert.Equal(0, after.ShareNot(bg, 0, 0, 200, 200));
    }

    [WindowFact]
    public void Vibrating_shakes_the_view_for_a_moment()
    {
        using var h = new WindowHarness();
        h.Load(BoxOverFloor);
        h.Run(2);
        // The three captures have to stay in this order: at rest, one frame after the vibration,
        // and 30 frames after that, by which time the shake must have died away.
        var still = h.Capture("shake_still");
        h.Runtime.Device.Vibrate();
        h.Run(1);
        var shaken = h.Capture("shake_moving");
        h.Run(30);
        var settled = h.Capture("shake_settled");
        // The box's projection is taken after the view has settled, so the shake cannot displace
        // the region. The region of 300 by 120 pixels is centred on the box, whose edges make a
        // small shift visible.
        var centre = OnScreen(h, new Vector3(0, 1.5f, 0));
        int x = (int)centre.X - 150, y = (int)centre.Y - 60;
        // A shift can leave the average almost unchanged when as much of the box leaves the region
        // as enters it, so a single differing pixel is accepted as movement too.
        Assert.True(Vector3.Distance(still.Average(x, y, 300, 120), shaken.Average(x, y, 300, 120)) > 0.5
                    || Differs(still, shaken, x, y), "the view did not move");
        Assert.False(Differs(still, settled, x, y), "the view did not come back");
    }

    /// <summary>
    /// Compares the 300 by 120 region whose top left corner is (x, y), reading every second pixel
    /// of every second row: 150 times 60, or 9000 pixels. There is no tolerance, so one unit in one
    /// channel counts as a difference. The size must match the rectangle used by the shake test.
    /// </summary>
    private static bool Differs(Screenshot a, Screenshot b, int x, int y)
    {
        for (int j = y; j < y + 120; j += 2)
        for (int i = x; i < x + 300; i += 2)
            if (a.Pixel(i, j) != b.Pixel(i, j)) return true;
        return false;
    }

    [WindowTheory]
    [InlineData("Three words here")]
    [InlineData("Hold \uE001 or \uE003 to clean")] // a line with the pad's glyphs in it
    public void A_steady_frame_of_a_room_and_its_widgets_allocates_nothing(string words)
    {
        using var h = new WindowHarness();
        h.Load(scene =>
        {
            // The scene mixes a room with a radial fill, a named texture, outlined text, a rounded
            // panel and running particles, so that each of these drawing paths is held to the
            // zero.
            TestRoom.Build(scene);
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            var bar = scene.CreateObject("Bar", canvas.SceneObject);
            bar.AddComponent<RectTransform>().Size = new Vector2(300, 40);
            var image = bar.AddComponent<Image>();
            image.Fill = FillMethod.Radial;
            image.FillAmount = 0.6f;
            image.Texture = "icon_coin";
            var label = scene.CreateObject("Label", canvas.SceneObject);
            label.AddComponent<RectTransform>().Size = new Vector2(400, 80);
            var text = label.AddComponent<Text>();
            text.Value = words;
            text.Outline = true;
            var panel = scene.CreateObject("Panel", canvas.SceneObject);
            panel.AddComponent<RectTransform>().Size = new Vector2(200, 80);
            panel.AddComponent<Image>().CornerRadius = 12;
            var puff = scene.CreateObject("Puff");
            puff.Transform.LocalPosition = new Vector3(0, 1, 1);
            puff.AddComponent<ParticleSystem>().Play();
        });
        // Work done once on first use, such as filling caches, is given five frames to finish
        // before counting starts.
        h.Run(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Draw is called directly and not through Run, so scene updates stay out of the count. The
        // counter covers this thread alone, and nothing else that allocates may be put between its
        // two readings.
        for (int i = 0; i < 30; i++) h.Window.Draw(h.Runtime);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}

[Collection("Window")]
public class WindowOutputTests
{
    [WindowFact]
    public void A_screenshot_is_written_as_png_to_exactly_the_path_given()
    {
        var dir = Directory.CreateTempSubdirectory("bb-shot-").FullName;
        try
        {
            using var h = new WindowHarness(640, 360);
            h.Load(scene => scene.CreateObject("Camera").AddComponent<Camera>().Background = new Rgba(0.2f, 0.6f, 0.4f));
            h.Run(1);
            // The folder "nested" does not exist yet, so saving has to create it. The space and
            // the ending ".data" show that the path is used as it stands, with no ".png" added;
            // the listing below must hold this one file.
            var path = Path.Combine(dir, "nested", "last frame.data");
            h.Window.SaveScreenshot(path);
            Assert.Equal(new[] { path }, Directory.GetFiles(Path.Combine(dir, "nested")));
            var shot = Screenshot.Load(path);
            Assert.Equal((640, 360), (shot.Width, shot.Height));
            Assert.True(Vector3.Distance(shot.Average(0, 0, 640, 360), Screenshot.Of(new Rgba(0.2f, 0.6f, 0.4f))) < 2);
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void A_texture_name_that_is_not_procedural_is_read_from_the_content_textures_folder()
    {
        // The test window is shared, so the file goes into its content folder under a name
        // of this run's own, and is taken away again.
        var textures = Path.Combine(WindowHarness.RepoContentDir(), "textures");
        // Remembered before anything is saved, because the folder is deleted at the end only if
        // this test brought it into being; one that already existed keeps its other files.
        bool made = !Directory.Exists(textures);
        var name = "test_paint_" + Guid.NewGuid().ToString("N");
        var file = Path.Combine(textures, name + ".png");
        try
        {
            var orange = new Rgba(1f, 0.5f, 0.1f);
            // The window's own screenshot makes the PNG that the next scene reads.
            using (var maker = new WindowHarness(64, 64))
            {
                maker.Load(scene => scene.CreateObject("Camera").AddComponent<Camera>().Background = orange);
                maker.Run(1);
                maker.Window.SaveScreenshot(file);
            }
            using var h = new WindowHarness();
            h.Load(scene =>
            {
                scene.CreateObject("Camera").AddComponent<Camera>().Background = Rgba.Black;
                var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
                foreach (var (texture, x) in new[] { (name, 100f), ("no_such_texture", 500f) })
                {
                    var o = scene.CreateObject(texture, canvas.SceneObject);
                    var rt = o.AddComponent<RectTransform>();
                    // With anchors and pivot at zero, Position is the widget's top left corner.
                    // The two squares cover x from 100 to 300 and from 500 to 700, and the patches
                    // read later keep 20 pixels inside them.
                    rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
                    rt.Position = new Vector2(x, 100);
                    rt.Size = new Vector2(200, 200);
                    o.AddComponent<Image>().Texture = texture;
                }
            });
            h.Run(2);
            var shot = h.Capture("file_texture");
            Assert.True(Vector3.Distance(shot.Average(120, 120, 160, 160), Screenshot.Of(orange)) < 4);
            // An unknown name draws white and is reported once.
            Assert.True(Vector3.Distance(shot.Average(520, 120, 160, 160), new Vector3(255, 255, 255)) < 2);
            // Two frames have been drawn with the missing name, so a report made on each frame
            // would fail here.
            Assert.Single(h.Log.Recent, l => l.Contains("no_such_texture", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(file);
            if (made && Directory.Exists(textures)) Directory.Delete(textures, true);
        }
    }

    [WindowFact]
    public void A_texture_the_registered_source_gives_is_drawn()
    {
        // Left half green, right half blue: the widget shows both halves where they belong.
        var name = "test_source_" + Guid.NewGuid().ToString("N");
        var image = new PixelImage(8, 8) { Tiles = false };
        // Four bytes per pixel, row by row. Pixel 5 sits in column 5, the right half, so its bytes
        // 20 to 23 become 0, 0, 200, 255. Red is left at the array's initial zero, and alpha is
        // set to 255 to make the image opaque.
        for (int i = 0; i < 64; i++)
        {
            bool left = i % 8 < 4;
            image.Rgba[i * 4 + 1] = (byte)(left ? 200 : 0);
            image.Rgba[i * 4 + 2] = (byte)(left ? 0 : 200);
            image.Rgba[i * 4 + 3] = 255;
        }
        // The source is static and outlives this harness, so the name has to be unique, and the
        // image must be in place before the scene asks for it.
        WindowHarness.Textures.Add(name, image);
        using var h = new WindowHarness();
        h.Load(scene =>
        {
            scene.CreateObject("Camera").AddComponent<Camera>().Background = Rgba.Black;
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            var o = scene.CreateObject(name, canvas.SceneObject);
            var rt = o.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.Position = new Vector2(100, 100);
            rt.Size = new Vector2(400, 200);
            o.AddComponent<Image>().Texture = name;
        });
        h.Run(2);
        var shot = h.Capture("source_texture");
        // The widget spans x from 100 to 500 with the seam at 300. The two patches end at 260 and
        // start at 340, which keeps any blending between the enlarged columns out of the averages.
        Assert.True(Vector3.Distance(shot.Average(120, 120, 140, 160), new Vector3(0, 200, 0)) < 4);
        Assert.True(Vector3.Distance(shot.Average(340, 120, 140, 160), new Vector3(0, 0, 200)) < 4);
        Assert.DoesNotContain(h.Log.Recent, l => l.Contains(name, StringComparison.Ordinal));
    }

    [WindowTheory]
    [InlineData(64, 23)]
    [InlineData(256, 40)]
    [InlineData(512, 9)]
    public void Mip_levels_made_ahead_draw_what_the_window_makes_of_the_image(int side, int drawn)
    {
        // The same noisy image twice, once with the levels the texture cache stores and once
        // without, drawn small so that the far levels show; the two must look alike.
        PixelImage Noise()
        {
            var image = new PixelImage(side, side) { Tiles = false };
            // Seeding with the side gives both calls the same bytes, so the two textures differ in
            // nothing but where their levels come from. Alpha is then overwritten to keep the
            // noise opaque.
            new Random(side).NextBytes(image.Rgba);
            for (int i = 3; i < image.Rgba.Length; i += 4) image.Rgba[i] = 255;
            return image;
        }
        var made = Noise();
        made.Mips = MipChain.Build(made);
        string own = "mips_window_" + Guid.NewGuid().ToString("N"), ahead = "mips_ahead_" + Guid.NewGuid().ToString("N");
        WindowHarness.Textures.Add(own, Noise());
        WindowHarness.Textures.Add(ahead, made);
        using var h = new WindowHarness();
        h.Load(scene =>
        {
            scene.CreateObject("Camera").AddComponent<Camera>().Background = Rgba.Black;
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            // Both widgets start on whole pixels and have the same size, so pixel (x, y) of one
            // samples the image at the same place as pixel (x, y) of the other.
            foreach (var (texture, x) in new[] { (own, 100f), (ahead, 300f) })
            {
                var o = scene.CreateObject(texture, canvas.SceneObject);
                var rt = o.AddComponent<RectTransform>();
                rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
                rt.Position = new Vector2(x, 100);
                rt.Size = new Vector2(drawn, drawn);
                o.AddComponent<Image>().Texture = texture;
            }
        });
        h.Run(2);
        var shot = h.Capture($"mips_{side}");
        // The software GL makes its levels the same way to the unit; another driver may round
        // a unit either way.
        int worst = 0;
        for (int y = 0; y < drawn; y++)
        for (int x = 0; x < drawn; x++)
        {
            var a = shot.Pixel(100 + x, 100 + y);
            var b = shot.Pixel(300 + x, 100 + y);
            // Keeps the largest difference found in any single channel; an average would hide one
            // bad pixel among many good ones.
            worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
        }
        Assert.True(worst <= 1, $"the levels made ahead draw up to {worst} units away from the window's own");
        // Two blank widgets would agree perfectly, so the picture must also show real variety: for
        // the 9 by 9 case, more than 9 colours among its 81 pixels.
        Assert.True(shot.DistinctColours(100, 100, drawn, drawn) > drawn, "the image did not draw");
    }

    [WindowFact]
    public void The_sound_device_plays_and_stops_voices()
    {
        using var h = new WindowHarness(320, 180);
        var audio = h.Window.Audio;
        h.Window.OpenSound();
        // A machine without a sound device still passes, provided the window has logged that it
        // runs silent. The voice checks below need an open device.
        if (!h.Window.SoundDeviceOpen)
        {
            Assert.Contains(h.Log.Recent, l => l.Contains("runs silent", StringComparison.Ordinal));
            return;
        }
        // One second of a 440 Hz tone at 22050 samples per second. The amplitude of 8000 stays
        // well within the range of a short, so the cast cannot overflow.
        var samples = new short[22050];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(8000 * Math.Sin(i * 2 * Math.PI * 440 / 22050));
        var clip = new AudioClip("tone", samples, 22050);
        // A one-shot may already be over by the next line (a null sound sink plays faster than
        // real time); a looping voice plays until it is stopped, whatever the device.
        Assert.True(audio.Play(clip, 1, 0.1f, 0f, loop: false));
        Assert.True(audio.Play(clip, 2, 0.1f, -0.5f, loop: true));
        Thread.Sleep(50);
        h.Window.ReadInput(h.Runtime.Input);
        Assert.True(audio.IsPlaying(2));
        // Voice 1 may have ended by itself already, so stopping it must work either way, and must
        // leave voice 2 alone.
        audio.Stop(1);
        Assert.False(audio.IsPlaying(1));
        Assert.True(audio.IsPlaying(2));
        audio.Stop(2);
        Assert.False(audio.IsPlaying(2));
        // A voice number that was never played is answered with false, not with an exception.
        Assert.False(audio.IsPlaying(99));
        // Five voices of one clip: the oldest gives up its place and is no longer playing.
        for (int v = 10; v < 15; v++) Assert.True(audio.Play(clip, v, 0.1f, 0f, loop: true));
        Assert.False(audio.IsPlaying(10));
        Assert.True(audio.IsPlaying(14));
        // Voice 10 has already lost its place, so this also asks Stop to accept a voice that is no
        // longer playing.
        for (int v = 10; v < 15; v++) audio.Stop(v);
        // A clip without samples is refused: Play returns false and no voice starts.
        Assert.False(audio.Play(new AudioClip("empty", Array.Empty<short>(), 22050), 3, 1, 0, false));
    }
}
