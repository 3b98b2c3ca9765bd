/*
 * Measures raylib drawing one unmoving room. Run lets the engine build and settle the room, copies
 * what is needed into Item arrays, and from then on uses the window, the shaders and those arrays.
 * Sorting must be finished before the loop, because the first frame uploads the instances, casters
 * in slot 1 and the scene in slot 0, and later frames draw them by position. DrawRuns turns the
 * sorted arrays into instanced calls, with a texture array running parallel to the items.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Engine.Window;
using Bottlebrush.Game.Art;
using Raylib_cs;

namespace Bottlebrush.Bench.Window;

/// <summary>
/// The peer's start view: reads a room once (scene N through the content loader, or the test
/// room built in code), keeps its meshes, lights and camera as plain arrays, and then draws
/// them every frame with nothing but raylib calls and the game's own shaders: shadow pass,
/// opaque meshes, see-through meshes far to near. Like the game it draws each run of one mesh,
/// texture and lighting in one instanced call; unlike the game, its view never moves (the
/// room as it stands behind the start panel), so its instances are worked out and uploaded once.
/// </summary>
internal static unsafe class StartView
{
    private struct Item
    {
        public int Shape;
        public Matrix4x4 World;
        public Color Color;
        /// <summary>
        /// Null stands for the white texture, both for a renderer with no texture and for a name
        /// that generates no image.
        /// </summary>
        public string? Texture;
        public Vector2 Tiling;
        public bool Lit, Casts, Transparent;
        /// <summary>
        /// Squared distance from the camera to the mesh origin, used just for ordering.
        /// </summary>
        public float Distance;
    }

    /// <summary>
    /// Draws 60 warm-up frames and then the given number of timed ones. That number must be at
    /// least 1, because the report indexes into the sorted times.
    /// </summary>
    public static int Run(string content, int scene, int frames, int width, int height, bool testRoom, string? screenshot, bool audio)
    {
        // ---- set up: the room, read once through the engine
        var log = new DebugLog();
        // Stays null for the test room, which needs no data folder; the clean-up at the end goes
        // by this.
        string? dataDir = null;
        using var runtime = new Runtime(log: log);
        runtime.Screen.Width = width;
        runtime.Screen.Height = height;
        if (testRoom) Bottlebrush.Tests.Window.TestRoom.Build(runtime.Scenes.CreateEmpty("test room"));
        else
        {
            dataDir = Directory.CreateTempSubdirectory("bottlebrush-peer-").FullName;
            Bottlebrush.Services.DesktopServices.Install(runtime, dataDir);
            runtime.Scenes.Source = new ContentLibrary(content, Bottlebrush.Wiring.ComponentAssemblies, log);
            runtime.Scenes.LoadNow(scene);
        }
        // The game draws its room after the same settling frames.
        runtime.Run(30, 1f / 60f);
        // The scene must have become active and have a main camera by now, as everything below
        // reads from them.
        var room = runtime.Scenes.Active!;
        var camera = room.MainCamera!;
        var budget = Shaders.QualityBudget(runtime.Quality.Level);
        bool shadowsWanted = runtime.Quality.Shadows && budget.ShadowSize > 0;

        var items = new List<Item>();
        // Indexed by the shape number, like the meshes from Program.OpenWindow. The cylinder is
        // lowered by half its height to centre it, and the last plane is stood upright.
        var bases = new[] { Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -0.5f, 0), Matrix4x4.CreateRotationX(MathF.PI / 2) };
        foreach (var r in room.MeshRenderers)
        {
            // Skips renderers that are switched off or practically invisible.
            if (!r.IsActive || r.Color.A <= 0.002f) continue;
            var world = bases[(int)r.Shape] * r.Transform.WorldMatrix;
            // Generated here for its alpha and to learn whether the name is known; the pixels are
            // made again at upload, once the window exists.
            var img = r.Texture is null ? null : ProceduralTextures.Generate(r.Texture);
            items.Add(new Item
            {
                Shape = (int)r.Shape,
                World = Matrix4x4.Transpose(world),
                Color = new Color(B(r.Color.R), B(r.Color.G), B(r.Color.B), B(r.Color.A)),
                Texture = img is null ? null : r.Texture,
                Tiling = r.Tiling,
                Lit = r.Lit,
                Casts = r.CastsShadow,
                Transparent = r.Color.A < 0.999f || (img?.HasAlpha ?? false),
                Distance = Vector3.DistanceSquared(world.Translation, camera.Transform.Position),
            });
        }
        DirectionalLight? sun = null;
        var points = new List<PointLight>();
        foreach (var l in room.SceneLights)
        {
            if (!l.IsActive) continue;
            // The first active directional light becomes the sun and later ones are passed over.
            // Point lights without range or intensity are dropped before the budget is applied, so
            // they take no place from useful ones.
            if (l is DirectionalLight d) sun ??= d;
            else if (l is PointLight p && p.Range > 0 && p.Intensity > 0) points.Add(p);
        }
        var camPos = camera.Transform.Position;
        points.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, camPos).CompareTo(Vector3.DistanceSquared(b.Transform.Position, camPos)));
        // The list is sorted nearest first, so cutting its tail keeps the closest lights the
        // quality level allows.
        if (points.Count > budget.PointLights) points.RemoveRange(budget.PointLights, points.Count - budget.PointLights);
        var opaque = items.Where(i => !i.Transparent).ToArray();
        // Farthest first, so that nearer surfaces blend over those behind them.
        var transparent = items.Where(i => i.Transparent).OrderByDescending(i => i.Distance).ToArray();
        bool shadows = shadowsWanted && sun is not null && opaque.Length > 0;

        // ---- window, meshes, textures, shaders
        var meshes = Program.OpenWindow(width, height, audio);
        var textures = new Dictionary<string, Texture2D>();
        var white = Program.Upload(ProceduralTextures.Generate("white")!);
        // Uploads each distinct name once. The null-forgiving mark holds because an item keeps its
        // texture name only if that name already generated an image.
        foreach (var it in opaque.Concat(transparent))
            if (it.Texture is not null && !textures.ContainsKey(it.Texture)) textures[it.Texture] = Program.Upload(ProceduralTextures.Generate(it.Texture)!);
        // Entry i belongs to item i, so any later reordering must move both arrays together.
        var opaqueTex = opaque.Select(i => i.Texture is null ? white : textures[i.Texture]).ToArray();
        var transparentTex = transparent.Select(i => i.Texture is null ? white : textures[i.Texture]).ToArray();

        var lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        var depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        var batches = new InstancedMeshes(meshes);
        int locLit = Raylib.GetShaderLocation(lit, "lit");
        // Opaque meshes grouped by mesh, texture and lighting; see-through ones keep their order.
        var opaqueOrder = Enumerable.Range(0, opaque.Length).OrderBy(i => (opaqueTex[i].Id, opaque[i].Shape, opaque[i].Lit)).ToArray();
        opaque = opaqueOrder.Select(i => opaque[i]).ToArray();
        opaqueTex = opaqueOrder.Select(i => opaqueTex[i]).ToArray();
        // Sorted by shape alone, since the depth pass uses no textures and can merge across them.
        var casters = opaque.Where(i => i.Casts && i.Lit).OrderBy(i => i.Shape).ToArray();


        // Uniforms that do not change.
        var sunDir = sun?.Transform.Forward ?? -new Vector3(0, 1, 0);
        // Intensity is multiplied into the colour, here and for the point lights, so the shader
        // receives one value.
        var sunColor = sun is null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        var amb = sun?.Ambient ?? new Rgba(0.45f, 0.43f, 0.42f);
        var ambient = new Vector3(amb.R, amb.G, amb.B);
        var pointPos = points.Select(p => p.Transform.Position).ToArray();
        var pointColor = points.Select(p => new Vector3(p.Color.R, p.Color.G, p.Color.B) * p.Intensity).ToArray();
        var pointRange = points.Select(p => p.Range).ToArray();
        int pointCount = points.Count, shadowOn = shadows ? 1 : 0, taps = budget.Taps, slot = Shaders.ShadowSlot;
        SetVec3(lit, "viewPos", camPos);
        SetVec3(lit, "sunDir", sunDir);
        SetVec3(lit, "sunColor", sunColor);
        SetVec3(lit, "ambient", ambient);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "pointCount"), &pointCount, ShaderUniformDataType.Int);
        // An empty array would pin to a null pointer, so with no lights the count of 0 is sent
        // alone.
        if (pointCount > 0)
        {
            fixed (Vector3* pp = pointPos) Raylib.SetShaderValueV(lit, Raylib.GetShaderLocation(lit, "pointPos"), pp, ShaderUniformDataType.Vec3, pointCount);
            fixed (Vector3* pc = pointColor) Raylib.SetShaderValueV(lit, Raylib.GetShaderLocation(lit, "pointColor"), pc, ShaderUniformDataType.Vec3, pointCount);
            fixed (float* pr = pointRange) Raylib.SetShaderValueV(lit, Raylib.GetShaderLocation(lit, "pointRange"), pr, ShaderUniformDataType.Float, pointCount);
        }
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadowOn"), &shadowOn, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadowTaps"), &taps, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadowMap"), &slot, ShaderUniformDataType.Int);

        // The shadow map and the light's box, fitted once around the casters.
        int size = budget.ShadowSize;
        RenderTexture2D shadowTarget = default;
        Camera3D lightCam = default;
        float radius = 1;
        if (shadows)
        {
            shadowTarget = Program.DepthTarget(size);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            // Takes in each opaque mesh, casting or not, so that surfaces receiving shadows count
            // towards the light's view too.
            foreach (var it in opaque)
            {
                // World is already transposed, so the translation is the last column, and the axes
                // below are columns as well.
                var c = new Vector3(it.World.M14, it.World.M24, it.World.M34);
                float reach = 0.5f * (new Vector3(it.World.M11, it.World.M21, it.World.M31).Length() + new Vector3(it.World.M12, it.World.M22, it.World.M32).Length() + new Vector3(it.World.M13, it.World.M23, it.World.M33).Length());
                min = Vector3.Min(min, c - new Vector3(reach));
                max = Vector3.Max(max, c + new Vector3(reach));
            }
            var centre = (min + max) * 0.5f;
            // Half the box's diagonal, limited to 1 to 40: a box of 6 x 4 x 12 has a diagonal of
            // 14 and gives 7. The light's view is then 14 high, seen from 9 units back.
            radius = Math.Clamp((max - min).Length() * 0.5f, 1f, 40f);
            lightCam = new Camera3D { Position = centre - sunDir * (radius + 2), Target = centre, Up = MathF.Abs(sunDir.Y) > 0.95f ? Vector3.UnitZ : new Vector3(0, 1, 0), FovY = radius * 2, Projection = CameraProjection.Orthographic };
            // The offset is one and a half shadow texels in world units: radius 8 on a 1024 map
            // gives 16 / 1024 * 1.5, about 0.023.
            float normalOffset = radius * 2 / size * 1.5f, texel = 1f / size;
            Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadowNormalOffset"), &normalOffset, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadowTexel"), &texel, ShaderUniformDataType.Float);
        }
        int locLightVp = Raylib.GetShaderLocation(lit, "lightVP");
        var view = new Camera3D { Position = camPos, Target = camPos + camera.Transform.Forward, Up = camera.Transform.Up, FovY = camera.FieldOfView, Projection = CameraProjection.Perspective };
        var bg = new Color(B(camera.Background.R), B(camera.Background.G), B(camera.Background.B), (byte)255);

        // ---- the loop
        var times = new double[frames];
        long last = Stopwatch.GetTimestamp();
        // With 1000 timed frames the loop runs to index 1059: frames 0 to 59 warm up, and 60 to
        // 1059 fill times 0 to 999.
        for (int f = 0; f < frames + 60 && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            if (shadows)
            {
                Raylib.BeginTextureMode(shadowTarget);
                Raylib.ClearBackground(Color.White);
                // Must precede BeginMode3D, which reads these planes. The far one lies 2 units
                // beyond the fitted sphere, whose far side is 2 * radius + 2 from the camera.
                Rlgl.SetClipPlanes(0.05, radius * 2 + 4);
                Raylib.BeginMode3D(lightCam);
                var lightVp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
                // The light's matrices exist once its 3D mode has begun, so the casters are worked
                // out in the first frame. Neither light nor casters move afterwards, so the upload
                // stays valid.
                if (f == 0)
                {
                    var light = new MeshInstance[casters.Length];
                    for (int i = 0; i < casters.Length; i++) light[i].SetDepth(casters[i].World, Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
                    batches.Upload(1, light, light.Length);
                }
                Rlgl.EnableShader(depth.Id);
                for (int i = 0; i < casters.Length;)
                {
                    int end = i + 1;
                    while (end < casters.Length && casters[end].Shape == casters[i].Shape) end++;
                    // Shape 4 is the flat quad, which has one face; culling is lifted so its back
                    // also reaches the shadow map.
                    if (casters[i].Shape == 4) Rlgl.DisableBackfaceCulling();
                    batches.Draw(casters[i].Shape, 1, i, end - i);
                    if (casters[i].Shape == 4) Rlgl.EnableBackfaceCulling();
                    i = end;
                }
                Rlgl.DisableShader();
                Raylib.EndMode3D();
                Raylib.EndTextureMode();
                Raylib.SetShaderValueMatrix(lit, locLightVp, lightVp);
            }
            Raylib.ClearBackground(bg);
            Rlgl.SetClipPlanes(camera.NearClip, camera.FarClipPlane);
            Raylib.BeginMode3D(view);
            Rlgl.ActiveTextureSlot(Shaders.ShadowSlot);
            // White fills the slot when there is no shadow map; shadowOn is 0 in that case.
            Rlgl.EnableTexture(shadows ? shadowTarget.Depth.Id : white.Id);
            Rlgl.ActiveTextureSlot(0);
            // The instances are built from the view and projection of this first frame. Code that
            // moves the camera or a mesh would have to upload them again.
            if (f == 0)
            {
                // Opaque first, then see-through: the second DrawRuns call below starts at
                // opaque.Length because of this order.
                var all = opaque.Concat(transparent).ToArray();
                var instances = new MeshInstance[all.Length];
                for (int i = 0; i < all.Length; i++) instances[i].Set(all[i].World, Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection(), all[i].Tiling, all[i].Color);
                batches.Upload(0, instances, instances.Length);
            }
            Rlgl.EnableShader(lit.Id);
            DrawRuns(opaque, opaqueTex, 0, batches, lit, locLit);
            // See-through meshes test depth without writing it, so one does not hide another that
            // is drawn later.
            Rlgl.DisableDepthMask();
            DrawRuns(transparent, transparentTex, opaque.Length, batches, lit, locLit);
            Rlgl.DisableShader();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            // The last frame, read before EndDrawing presents it.
            if (screenshot is not null && f == frames + 59) Program.SaveScreen(screenshot);
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (f >= 60) times[f - 60] = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
        }
        if (audio) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        if (dataDir is not null) Directory.Delete(dataDir, recursive: true);
        Array.Sort(times);
        // Reads percentiles from the sorted times: for 1000 frames the median is entry 500 and p95
        // is entry 950. Math.Min keeps the p95 index inside the array.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"peer frame median {times[frames / 2]:0.000} ms p95 {times[Math.Min(frames - 1, (int)(frames * 0.95))]:0.000} ms over {frames} frames ({opaque.Length} opaque, {transparent.Length} transparent meshes, {pointCount} point lights, shadow map {(shadows ? size : 0)})"));
        return 0;
    }

    /// <summary>One instanced call per run of items with one mesh, texture and lighting.</summary>
    private static void DrawRuns(Item[] items, Texture2D[] tex, int firstInstance, InstancedMeshes batches, Shader lit, int locLit)
    {
        for (int i = 0; i < items.Length;)
        {
            // Extends the run while shape, lighting and texture all match. In the see-through
            // list, which is ordered by distance, equal items merge just where they are
            // neighbours.
            int end = i + 1;
            while (end < items.Length && items[end].Shape == items[i].Shape && items[end].Lit == items[i].Lit && tex[end].Id == tex[i].Id) end++;
            float l = items[i].Lit ? 1 : 0;
            Raylib.SetShaderValue(lit, locLit, &l, ShaderUniformDataType.Float);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex[i].Id);
            if (items[i].Shape == 4) Rlgl.DisableBackfaceCulling();
            batches.Draw(items[i].Shape, 0, firstInstance + i, end - i);
            if (items[i].Shape == 4) Rlgl.EnableBackfaceCulling();
            i = end;
        }
    }

    /// <summary>
    /// The parameter is a local copy, so its address can be passed without pinning. The location is
    /// looked up by name on each call, which is fine for set-up but would add work inside the loop.
    /// </summary>
    private static void SetVec3(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), &v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Rounds a 0 to 1 channel to a byte and clamps what lies outside: 0.5 becomes 128, 1.2 becomes
    /// 255 and -0.1 becomes 0.
    /// </summary>
    private static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
}
