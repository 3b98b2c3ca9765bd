/*
 * Turns a recorded run back into raylib draw calls and times them. Run reads the recording, opens
 * the window, uploads the textures, and then has Prepare turn each recorded frame into a Frame of
 * sorted arrays; the uploads come first because Prepare copies GL texture names into the items. In
 * the loop, Uniforms.Set loads the lit shader's inputs, Fill culls a list and writes its
 * instances, and DrawRuns draws neighbouring items that share a group. Scene instances are
 * uploaded to slot 0 of InstancedMeshes and shadow casters to slot 1, so an instance's position
 * there must match its item's position in the list.
 */
using System.Diagnostics;
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Engine.Window;
using Raylib_cs;

namespace Bottlebrush.Bench.Window;

/// <summary>
/// The peer's play mode: replays a run the game recorded (<c>window-game --record</c>), frame
/// by frame, with nothing but raylib calls, the game's shaders and the game's texture pixels
/// (with their stored mip levels, uploaded in the order the game first used them). Each frame
/// it draws what the game drew: the shadow pass from the sun, the opaque meshes in the game's
/// groups, the see-through ones far to near, the particles as billboards, through the game's
/// camera with its view shake. What needs no GL is worked out while the recording is read
/// (world matrices in raylib's layout, bounds, groups, the order, the nearest lights, the
/// light's box), as a program's own simulation would hand it over; per frame it only culls
/// against the view, fills and uploads the instances and draws.
/// </summary>
internal static unsafe class Replay
{
    /// <summary>
    /// These numbers index the mesh array from Program.OpenWindow and the meshBase array in Run, so
    /// the three must keep one order.
    /// </summary>
    private const int Box = 0, Plane = 1, Sphere = 2, Cylinder = 3, Quad = 4;

    private struct Item
    {
        public int Shape;
        /// <summary>
        /// Transposed from System.Numerics' row-vector form, so the translation sits in M14, M24
        /// and M34.
        /// </summary>
        public Matrix4x4 World; // raylib layout
        public Color Color;
        public uint Texture;
        public Vector2 Tiling;
        public bool Lit, Casts;
        public Vector3 Centre;
        /// <summary>
        /// Half the sum of the lengths of the three world axes: scales of 2, 4 and 6 give 6. A
        /// box's corner lies half of each axis from its centre, so it is at most this far away
        /// (here about 3.7).
        /// </summary>
        public float Reach;
        /// <summary>
        /// Sort key in which bit 0 is lighting, bits 1 to 3 the shape and the higher bits the GL
        /// texture name. Lit shape 4 with texture 5 gives 80 + 8 + 1 = 89. Items with equal keys
        /// need the same GL state and can share one instanced call; a shape number above 7 would
        /// spill into the texture bits.
        /// </summary>
        public long Group;
    }

    /// <summary>
    /// A recorded frame with its draw lists worked out. When the recording has no camera for it,
    /// the arrays stay empty and the loop just clears the window.
    /// </summary>
    private sealed class Frame
    {
        public required RecordedFrame Recorded;
        public Item[] Opaque = [];      // in the game's draw order: by group, then scene order
        public Item[] Transparent = []; // far to near
        public Matrix4x4[] Casters = []; // by shape, then scene order
        /// <summary>
        /// Runs parallel to Casters: entry k is the shape of matrix k, and equal shapes stand
        /// together so that the shadow pass can draw them as one run.
        /// </summary>
        public int[] CasterShapes = [];
        public bool Shadows;
        public int ShadowSize, Taps, PointCount;
        public Camera3D LightCamera;
        public float LightRadius;
        /// <summary>
        /// The three light arrays have the shader's fixed capacity and are filled up to PointCount.
        /// The quality budget's light count must not exceed that capacity, because Prepare writes
        /// by index without a check.
        /// </summary>
        public Vector3[] PointPos = new Vector3[Shaders.MaxPointLights];
        public Vector3[] PointColor = new Vector3[Shaders.MaxPointLights];
        public float[] PointRange = new float[Shaders.MaxPointLights];
    }

    /// <summary>
    /// Replays up to maxFrames frames, or the whole recording when it is 0, and prints the timing
    /// line. A null dataDir means a temporary folder that is deleted at the end.
    /// </summary>
    public static int Run(string recording, string? dataDir, int maxFrames, string? screenshot, bool audio)
    {
        var (recorded, names) = PlayRecording.Read(recording);
        if (maxFrames > 0 && recorded.Count > maxFrames) recorded.RemoveRange(maxFrames, recorded.Count - maxFrames);
        // The window takes its size from the first frame that has a camera, or 1280x720 if there
        // is none, and is not resized for later frames.
        var first = recorded.FirstOrDefault(f => f.HasCamera);
        int width = first?.Width ?? 1280, height = first?.Height ?? 720;

        // Has to come before the texture and shader loads below, which need the GL context the
        // window creates.
        var meshes = Program.OpenWindow(width, height, audio);
        // Fits raylib's meshes to the game's shapes, by shape number. Raylib's cylinder stands on
        // its base from y 0 to 1, so it moves down by half; the last plane lies flat facing +Y and
        // is turned to face +Z.
        var meshBase = new[] { Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -0.5f, 0), Matrix4x4.CreateRotationX(MathF.PI / 2) };

        // The game's pixels, from the game's own texture cache (made in a data folder of its own when none is given).
        var log = new DebugLog();
        string data = dataDir ?? Directory.CreateTempSubdirectory("bottlebrush-peer-").FullName;
        var source = Bottlebrush.Wiring.OpenTextures(data, log);
        // Indexed like the recording's name list, since a recorded mesh refers to its texture by
        // that position.
        var textures = new Texture2D[names.Count];
        var seeThrough = new bool[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            // Entry 0 must end up with a real texture, because names that are not found reuse it.
            // They then carry its GL name too, and so fall into the same groups as meshes that use
            // entry 0.
            var img = source.Find(names[i]) ?? (i == 0 ? Program.OpaqueWhite() : null);
            if (img is null) { textures[i] = textures[0]; continue; } // the game draws an unknown name white
            textures[i] = Program.Upload(img);
            seeThrough[i] = img.HasAlpha;
        }
        var white = textures[0];
        // ToArray forces the preparation to happen here; left lazy, its sorting and matrix work
        // would run inside the timed loop.
        var frames = recorded.Select(f => Prepare(f, meshBase, textures, seeThrough)).ToArray();

        var lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        var depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        var u = new Uniforms(lit);
        var batches = new InstancedMeshes(meshes);
        var frustum = new ViewFrustum();
        // Starting capacities. The arrays are kept across frames and at least double when too
        // small, so a long replay seldom allocates while it is being timed.
        var instances = new MeshInstance[256];
        var casters = new MeshInstance[256];
        var visibleOpaque = new Item[256];
        var visibleTransparent = new Item[64];
        var shadowTarget = default(RenderTexture2D);
        // Zero means that no shadow target has been made yet, so there is nothing to free when the
        // first one is needed.
        int shadowSize = 0;
        // NaN is unequal to every number, so the first run drawn sets the shader's lit flag
        // whatever its value.
        float lastLit = float.NaN;
        var dust = names.IndexOf(PlayRecording.Dust) is var d and >= 0 ? textures[d] : white;

        // The game times its frames from the 62nd shown one on; so does the replay.
        const int warmUp = 61;
        // A recording of 100 frames yields 39 times, from index 61 to 99. With 61 frames or fewer
        // the list stays empty and Report prints n/a.
        var times = new List<double>(Math.Max(0, frames.Length - warmUp));
        long last = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames.Length && !Raylib.WindowShouldClose(); f++)
        {
            var fr = frames[f];
            var rec = fr.Recorded;
            Raylib.BeginDrawing();
            if (!rec.HasCamera) Raylib.ClearBackground(new Color(24, 22, 30, 255));
            else
            {
                var lightVp = Matrix4x4.Identity;
                if (fr.Shadows)
                {
                    // Quality can differ between recorded frames, so the target is rebuilt when
                    // the size changes, after the old depth texture and framebuffer are freed.
                    if (shadowSize != fr.ShadowSize)
                    {
                        if (shadowSize != 0) { Rlgl.UnloadTexture(shadowTarget.Depth.Id); Rlgl.UnloadFramebuffer(shadowTarget.Id); }
                        shadowTarget = Program.DepthTarget(fr.ShadowSize);
                        shadowSize = fr.ShadowSize;
                    }
                    Raylib.BeginTextureMode(shadowTarget);
                    Raylib.ClearBackground(Color.White);
                    // Set before BeginMode3D, which builds its projection from these planes. The
                    // light camera stands radius + 2 from the centre, so with a radius of 10 the
                    // fitted sphere spans depths 2 to 22 and the far plane lies at 24.
                    Rlgl.SetClipPlanes(0.05, fr.LightRadius * 2 + 4);
                    Raylib.BeginMode3D(fr.LightCamera);
                    // Read while the light's 3D mode is active, because EndMode3D replaces these
                    // matrices. The same pair places the casters and gives the lit shader its
                    // lightVP, so stored depths and later lookups agree.
                    var lv = Rlgl.GetMatrixModelview();
                    var lp = Rlgl.GetMatrixProjection();
                    lightVp = Raymath.MatrixMultiply(lv, lp);
                    int n = fr.Casters.Length;
                    if (casters.Length < n) Array.Resize(ref casters, Math.Max(n, casters.Length * 2));
                    for (int k = 0; k < n; k++) casters[k].SetDepth(fr.Casters[k], lv, lp);
                    batches.Upload(1, casters, n);
                    Rlgl.EnableShader(depth.Id);
                    // Draws runs of one shape: shapes 0, 0, 2, 4 become calls starting at 0, 2 and
                    // 3 with counts 2, 1 and 1.
                    for (int k = 0; k < n;)
                    {
                        int shape = fr.CasterShapes[k], end = k + 1;
                        while (end < n && fr.CasterShapes[end] == shape) end++;
                        // The quad is a single flat face, so culling is off while it draws to keep
                        // its back visible to the light, and on again for the closed shapes.
                        if (shape == Quad) Rlgl.DisableBackfaceCulling();
                        batches.Draw(shape, 1, k, end - k);
                        if (shape == Quad) Rlgl.EnableBackfaceCulling();
                        k = end;
                    }
                    Rlgl.DisableShader();
                    Raylib.EndMode3D();
                    Raylib.EndTextureMode();
                }
                // Must follow EndTextureMode, or the clear would land in the shadow target instead
                // of the window.
                Raylib.ClearBackground(Program.Unpack(rec.Background));
                var cam = new Camera3D
                {
                    Position = rec.CameraPosition,
                    Target = rec.CameraPosition + rec.CameraForward,
                    Up = rec.CameraUp,
                    FovY = rec.FieldOfView,
                    Projection = CameraProjection.Perspective,
                };
                // Keeps the planes usable for odd recorded values: near 0 and far 0 become 0.001
                // and 0.01.
                Rlgl.SetClipPlanes(Math.Max(0.001f, rec.NearClip), Math.Max(rec.NearClip + 0.01f, rec.FarClip));
                Raylib.BeginMode3D(cam);
                if (rec.Shake != Vector2.Zero)
                {
                    // Turns a shift in pixels into clip space, which is 2 units wide, with y
                    // flipped because screen y runs down. A shake of 64 on a width of 1280 gives
                    // 0.1. Applied after the projection, it moves near and far things equally on
                    // screen.
                    var nudge = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(2 * rec.Shake.X / Math.Max(1, rec.Width), -2 * rec.Shake.Y / Math.Max(1, rec.Height), 0));
                    Rlgl.SetMatrixProjection(Raymath.MatrixMultiply(Rlgl.GetMatrixProjection(), nudge));
                }
                u.Set(fr, lightVp, fr.Shadows ? shadowTarget.Depth.Id : white.Id);

                // Read after the shake has been applied, so that culling and instances use the
                // nudged projection.
                var view = Rlgl.GetMatrixModelview();
                var projection = Rlgl.GetMatrixProjection();
                frustum.Set(Raymath.MatrixMultiply(view, projection));
                int total = fr.Opaque.Length + fr.Transparent.Length;
                // Sized for both lists before culling, since Fill writes without checking the room
                // left.
                if (instances.Length < total) Array.Resize(ref instances, Math.Max(total, instances.Length * 2));
                int opaque = Fill(fr.Opaque, instances, 0, frustum, view, projection, ref visibleOpaque, out var opaqueItems);
                // See-through instances continue where the opaque ones ended. With 10 opaque and 3
                // see-through in view they occupy 10 to 12, which is why DrawRuns below gets the
                // opaque count as its first instance.
                int all = Fill(fr.Transparent, instances, opaque, frustum, view, projection, ref visibleTransparent, out var transparentItems);
                batches.Upload(0, instances, all);

                Rlgl.EnableShader(lit.Id);
                DrawRuns(opaqueItems, 0, batches, u, ref lastLit);
                // See-through meshes and particles are still tested against the opaque depth but
                // do not write their own, so they cannot cut holes in what is blended after them.
                Rlgl.DisableDepthMask();
                DrawRuns(transparentItems, opaque, batches, u, ref lastLit);
                Rlgl.ActiveTextureSlot(0);
                Rlgl.DisableTexture();
                Rlgl.DisableShader();
                foreach (var p in rec.Particles) Raylib.DrawBillboard(cam, dust, p.Position, p.Size, Program.Unpack(p.Rgba));
                // Billboards wait in raylib's batch. Flushing here draws them while depth writes
                // are still off; left to EndMode3D, they would be drawn after the mask is back on.
                if (rec.Particles.Length > 0) Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                // Releases the shadow map, so the next frame's shadow pass does not render into a
                // texture still bound for reading.
                Rlgl.ActiveTextureSlot(Shaders.ShadowSlot);
                Rlgl.DisableTexture();
                Rlgl.ActiveTextureSlot(0);
                Raylib.EndMode3D();
            }
            if (screenshot is not null && f == frames.Length - 1) Program.SaveScreen(screenshot);
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            // Measures from the end of one EndDrawing to the end of the next, so presenting the
            // frame is included. The mark also advances during warm-up, which keeps the first
            // counted time to a single frame.
            if (f >= warmUp) times.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
        }
        if (audio) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        // Removes the temporary folder made above; a folder given by the caller is left in place.
        if (dataDir is null) Directory.Delete(data, recursive: true);
        var drawn = frames.LastOrDefault()?.Recorded;
        Console.WriteLine(Program.Report(times, $"{frames.Length} frames replayed from {Path.GetFileName(recording)}; the last {drawn?.Meshes.Length ?? 0} meshes, {drawn?.Particles.Length ?? 0} particles, {frames.LastOrDefault()?.PointCount ?? 0} point lights, shadow map {(frames.LastOrDefault() is { Shadows: true } l ? l.ShadowSize : 0)}"));
        return 0;
    }

    /// <summary>The items of one list in view fill the instances from position <paramref name="start"/> on
    /// and are kept in <paramref name="buffer"/>, whose runs of one group then draw; returns the end.</summary>
    private static int Fill(Item[] items, MeshInstance[] instances, int start, ViewFrustum frustum, in Matrix4x4 view, in Matrix4x4 projection,
        ref Item[] buffer, out ArraySegment<Item> visible)
    {
        // Replaced rather than resized, because the old contents are overwritten on each call
        // anyway.
        if (buffer.Length < items.Length) buffer = new Item[Math.Max(256, items.Length * 2)];
        int n = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref var it = ref items[i];
            if (!frustum.Touches(it.Centre, it.Reach)) continue;
            // Instance start + n and buffer entry n describe the same item; DrawRuns relies on
            // this pairing to turn list positions into instance numbers.
            instances[start + n].Set(it.World, view, projection, it.Tiling, it.Color);
            buffer[n++] = it;
        }
        // A view into the reused buffer, valid until the next Fill with the same buffer.
        visible = new ArraySegment<Item>(buffer, 0, n);
        return start + n;
    }

    /// <summary>
    /// Merges neighbours alone, so the sorted opaque list gives one call per visible group, while
    /// far-to-near see-through items of one group stay split if another stands between them.
    /// </summary>
    private static void DrawRuns(ArraySegment<Item> items, int firstInstance, InstancedMeshes batches, Uniforms u, ref float lastLit)
    {
        for (int k = 0; k < items.Count;)
        {
            var head = items[k];
            int end = k + 1;
            while (end < items.Count && items[end].Group == head.Group) end++;
            float lit = head.Lit ? 1 : 0;
            // The uniform keeps its value in the shader program, so lastLit can carry over between
            // both lists and from frame to frame.
            if (lit != lastLit)
            {
                Raylib.SetShaderValue(u.Shader, u.LitFlag, &lit, ShaderUniformDataType.Float);
                lastLit = lit;
            }
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(head.Texture);
            if (head.Shape == Quad) Rlgl.DisableBackfaceCulling();
            batches.Draw(head.Shape, 0, firstInstance + k, end - k);
            if (head.Shape == Quad) Rlgl.EnableBackfaceCulling();
            k = end;
        }
    }

    /// <summary>Everything about one frame that needs no GL, as the game's renderer works it out.</summary>
    private static Frame Prepare(RecordedFrame rec, Matrix4x4[] meshBase, Texture2D[] textures, bool[] seeThrough)
    {
        var frame = new Frame { Recorded = rec };
        if (!rec.HasCamera) return frame;
        var budget = Shaders.QualityBudget(rec.Quality);
        var opaque = new List<Item>();
        var transparent = new List<(Item Item, float Distance)>();
        foreach (var m in rec.Meshes)
        {
            // Row-vector order: the mesh correction applies first, then the recorded world matrix.
            var world = meshBase[m.Shape] * m.World;
            var tex = textures[m.Texture];
            var item = new Item
            {
                Shape = m.Shape,
                World = Matrix4x4.Transpose(world),
                Color = Program.Unpack(m.Rgba),
                Texture = tex.Id,
                Tiling = m.Tiling,
                Lit = (m.Flags & RecordedMesh.LitFlag) != 0,
                Casts = (m.Flags & RecordedMesh.CastsFlag) != 0,
                Centre = world.Translation,
                Reach = 0.5f * (new Vector3(world.M11, world.M12, world.M13).Length() + new Vector3(world.M21, world.M22, world.M23).Length()
                                + new Vector3(world.M31, world.M32, world.M33).Length()),
            };
            // The game's group: texture, shape and lighting, the texture's GL name first.
            item.Group = (tex.Id << 4) | ((uint)m.Shape << 1) | (item.Lit ? 1u : 0u);
            // Either the recorded flag or alpha in the texture sends a mesh to the blended list.
            // Squared distance is enough for sorting.
            if ((m.Flags & RecordedMesh.SeeThroughFlag) != 0 || seeThrough[m.Texture])
                transparent.Add((item, Vector3.DistanceSquared(world.Translation, rec.CameraPosition)));
            else opaque.Add(item);
        }

        // Far to near, ties in scene order, as the game's insertion sort leaves them.
        frame.Transparent = transparent.Select((t, i) => (t, i)).OrderByDescending(x => x.t.Distance).ThenBy(x => x.i).Select(x => x.t.Item).ToArray();
        frame.Opaque = opaque.Select((it, i) => (it, i)).OrderBy(x => x.it.Group).ThenBy(x => x.i).Select(x => x.it).ToArray();
        // Indices into the scene-ordered list, not into the sorted frame.Opaque. See-through and
        // unlit meshes cast nothing, and shape alone decides the order because the depth pass
        // binds no textures.
        var casterOrder = Enumerable.Range(0, opaque.Count).Where(i => opaque[i].Casts && opaque[i].Lit).OrderBy(i => opaque[i].Shape).ThenBy(i => i).ToArray();
        frame.Casters = casterOrder.Select(i => opaque[i].World).ToArray();
        frame.CasterShapes = casterOrder.Select(i => opaque[i].Shape).ToArray();

        // The nearest point lights the quality allows, ties in scene order.
        var points = rec.Points.Select((p, i) => (p, i)).OrderBy(x => Vector3.DistanceSquared(x.p.Position, rec.CameraPosition)).ThenBy(x => x.i)
            .Take(Math.Max(0, budget.PointLights)).Select(x => x.p).ToArray();
        frame.PointCount = points.Length;
        for (int i = 0; i < points.Length; i++)
        {
            frame.PointPos[i] = points[i].Position;
            frame.PointColor[i] = points[i].Color;
            frame.PointRange[i] = points[i].Range;
        }

        // Without an opaque mesh the box below would have no extent to fit, so shadows are off
        // then.
        frame.Shadows = rec.Shadows && budget.ShadowSize > 0 && rec.HasSun && opaque.Count > 0;
        frame.ShadowSize = budget.ShadowSize;
        frame.Taps = budget.Taps;
        if (frame.Shadows)
        {
            // The light's box around every opaque mesh.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var it in opaque)
            {
                min = Vector3.Min(min, it.Centre - new Vector3(it.Reach));
                max = Vector3.Max(max, it.Centre + new Vector3(it.Reach));
            }
            var centre = (min + max) * 0.5f;
            // Half the box's diagonal, held between 1 and 40. A box of 12 x 9 x 20 has a diagonal
            // of 25, so the radius is 12.5, the orthographic view is 25 high and the camera stands
            // 14.5 back from the centre.
            float radius = Math.Clamp((max - min).Length() * 0.5f, 1f, 40f);
            var dir = rec.SunDirection;
            frame.LightRadius = radius;
            frame.LightCamera = new Camera3D
            {
                Position = centre - dir * (radius + 2),
                Target = centre,
                Up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : new Vector3(0, 1, 0),
                FovY = radius * 2,
                Projection = CameraProjection.Orthographic,
            };
        }
        return frame;
    }

    /// <summary>The lit shader's uniforms, set each frame as the game sets them.</summary>
    private sealed class Uniforms(Shader shader)
    {
        public readonly Shader Shader = shader;
        public readonly int LitFlag = Raylib.GetShaderLocation(shader, "lit");
        private readonly int _viewPos = Raylib.GetShaderLocation(shader, "viewPos"), _sunDir = Raylib.GetShaderLocation(shader, "sunDir"),
            _sunColor = Raylib.GetShaderLocation(shader, "sunColor"), _ambient = Raylib.GetShaderLocation(shader, "ambient"),
            _pointCount = Raylib.GetShaderLocation(shader, "pointCount"), _pointPos = Raylib.GetShaderLocation(shader, "pointPos"),
            _pointColor = Raylib.GetShaderLocation(shader, "pointColor"), _pointRange = Raylib.GetShaderLocation(shader, "pointRange"),
            _shadowOn = Raylib.GetShaderLocation(shader, "shadowOn"), _shadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel"),
            _shadowTaps = Raylib.GetShaderLocation(shader, "shadowTaps"), _lightVp = Raylib.GetShaderLocation(shader, "lightVP"),
            _shadowMap = Raylib.GetShaderLocation(shader, "shadowMap"), _normalOffset = Raylib.GetShaderLocation(shader, "shadowNormalOffset");

        public void Set(Frame f, Matrix4x4 lightVp, uint shadowTexture)
        {
            var rec = f.Recorded;
            // Without a sun the light points straight down but is black, so the fixed ambient
            // colour and the point lights do the lighting.
            var sunDir = rec.HasSun ? rec.SunDirection : -new Vector3(0, 1, 0);
            var sunColor = rec.HasSun ? rec.SunColor : Vector3.Zero;
            var ambient = rec.HasSun ? rec.Ambient : new Vector3(0.45f, 0.43f, 0.42f);
            var camPos = rec.CameraPosition;
            int points = f.PointCount, shadowOn = f.Shadows ? 1 : 0, taps = f.Taps, slot = Shaders.ShadowSlot;
            float texel = f.Shadows ? 1f / f.ShadowSize : 0;
            // One and a half shadow texels in world units: radius 16 on a 1024 map gives 32 / 1024
            // * 1.5, about 0.047.
            float normalOffset = f.Shadows ? f.LightRadius * 2 / f.ShadowSize * 1.5f : 0;
            Raylib.SetShaderValue(Shader, _normalOffset, &normalOffset, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, _viewPos, &camPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _sunDir, &sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _sunColor, &sunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambient, &ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _pointCount, &points, ShaderUniformDataType.Int);
            // The count is already set to 0 in the other case, so stale array entries from an
            // earlier frame do no harm.
            if (points > 0)
            {
                fixed (Vector3* pp = f.PointPos) Raylib.SetShaderValueV(Shader, _pointPos, pp, ShaderUniformDataType.Vec3, points);
                fixed (Vector3* pc = f.PointColor) Raylib.SetShaderValueV(Shader, _pointColor, pc, ShaderUniformDataType.Vec3, points);
                fixed (float* pr = f.PointRange) Raylib.SetShaderValueV(Shader, _pointRange, pr, ShaderUniformDataType.Float, points);
            }
            Raylib.SetShaderValue(Shader, _shadowOn, &shadowOn, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(Shader, _shadowTexel, &texel, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, _shadowTaps, &taps, ShaderUniformDataType.Int);
            Raylib.SetShaderValueMatrix(Shader, _lightVp, lightVp);
            Raylib.SetShaderValue(Shader, _shadowMap, &slot, ShaderUniformDataType.Int);
            // Binds the map to the slot number given to the sampler above, then selects slot 0
            // again for the mesh textures.
            Rlgl.ActiveTextureSlot(Shaders.ShadowSlot);
            Rlgl.EnableTexture(shadowTexture);
            Rlgl.ActiveTextureSlot(0);
        }
    }
}
