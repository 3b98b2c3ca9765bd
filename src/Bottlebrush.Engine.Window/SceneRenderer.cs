using System.Numerics;
using Raylib_cs;

namespace Bottlebrush.Engine.Window;

/// <summary>
/// Draws the 3D part of a scene: a shadow pass from the sun, the opaque meshes, then the
/// see-through ones from far to near, then those that show through what hides them (again,
/// far to near, faint and with no depth test), then the particles. Meshes that share mesh, texture
/// and lighting are drawn in one instanced call, and what lies outside the view is skipped,
/// so the calls a frame makes do not grow with the props. Everything it needs per frame
/// lives in arrays kept from frame to frame, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private struct DrawItem
    {
        public MeshShape Shape;
        public Matrix4x4 World; // raylib layout (transposed System.Numerics)
        public Color Color;
        public Texture2D Texture;
        public Vector2 Tiling;
        public bool Lit;
        public bool Casts;
        /// <summary>
        /// Squared distance to the camera. Collect sets it for see-through items and leaves it 0
        /// for opaque ones, which are not sorted by depth.
        /// </summary>
        public float Distance;
        public Vector3 Centre;
        public float Reach; // radius of a sphere around the mesh
        /// <summary>
        /// Packed by Collect as texture id * 16 + shape * 2 + lit. Texture 7, shape value 2, lit
        /// gives 112 + 4 + 1 = 117. The shape has three bits, so its values must stay below 8.
        /// </summary>
        public int Group;   // mesh, texture and lighting: items of one group draw in one call
    }

    /// <summary>
    /// Shared with the caller: Dispose leaves it alone.
    /// </summary>
    private readonly TextureLibrary _textures;
    private readonly Mesh[] _meshes = new Mesh[5];
    private readonly Matrix4x4[] _meshBase = new Matrix4x4[5]; // System.Numerics, applied before the object's matrix
    private readonly Shader _lit;
    private readonly Shader _depth;
    private readonly int _locLitFlag, _locViewPos, _locSunDir, _locSunColor, _locAmbient, _locPointCount, _locPointPos,
        _locPointColor, _locPointRange, _locShadowOn, _locShadowTexel, _locShadowTaps, _locLightVp, _locShadowMap, _locNormalOffset;
    /// <summary>
    /// World width of one shadow map texel, written by ShadowPass and read by SetFrameUniforms in
    /// the same frame.
    /// </summary>
    private float _shadowWorldTexel;

    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _transparent = new DrawItem[64];
    private DrawItem[] _through = new DrawItem[16];
    private int _opaqueCount, _transparentCount, _throughCount;

    private readonly InstancedMeshes _batches;
    private MeshInstance[] _instances = new MeshInstance[256];
    private MeshInstance[] _casters = new MeshInstance[256];
    /// <summary>
    /// Each key has the sort value (group, or shape in the shadow pass) in the upper 32 bits and
    /// the item's list index in the lower 32, so sorting plain longs carries the index along.
    /// </summary>
    private long[] _order = new long[256];
    private int[] _runItem = new int[256]; // per instance, the item it came from (run starts read it)
    private readonly ViewFrustum _frustum = new();

    /// <summary>
    /// Four parallel arrays, nearest light first. An index means the same light in each of them, so
    /// entries must be moved together, as AddPointLight does.
    /// </summary>
    private readonly Vector3[] _pointPos = new Vector3[Shaders.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[Shaders.MaxPointLights];
    private readonly float[] _pointRange = new float[Shaders.MaxPointLights];
    private readonly float[] _pointDist = new float[Shaders.MaxPointLights];

    private RenderTexture2D _shadowTarget;
    private int _shadowSize;
    private long _drawnFrames;

    public SceneRenderer(TextureLibrary textures)
    {
        _textures = textures;
        _meshes[(int)MeshShape.Box] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)MeshShape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        // Radius 0.5 makes the sphere one unit across, like the unit box, so an object's scale is
        // its size for both.
        _meshes[(int)MeshShape.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
        _meshes[(int)MeshShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 24);
        _meshes[(int)MeshShape.Quad] = Raylib.GenMeshPlane(1, 1, 1, 1);
        for (int i = 0; i < _meshBase.Length; i++) _meshBase[i] = Matrix4x4.Identity;
        // Raylib's cylinder stands on y = 0; ours is centred like the box and the sphere.
        _meshBase[(int)MeshShape.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        // The quad is the plane turned to face +Z.
        _meshBase[(int)MeshShape.Quad] = Matrix4x4.CreateRotationX(MathF.PI / 2);

        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        // The names must match the uniforms in the shader source. An unknown name yields -1, and
        // setting that location has no effect, so a misspelling shows up as a wrong picture and
        // not as an error.
        _locLitFlag = Raylib.GetShaderLocation(_lit, "lit");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locSunDir = Raylib.GetShaderLocation(_lit, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_lit, "sunColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locPointCount = Raylib.GetShaderLocation(_lit, "pointCount");
        _locPointPos = Raylib.GetShaderLocation(_lit, "pointPos");
        _locPointColor = Raylib.GetShaderLocation(_lit, "pointColor");
        _locPointRange = Raylib.GetShaderLocation(_lit, "pointRange");
        _locShadowOn = Raylib.GetShaderLocation(_lit, "shadowOn");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _locShadowTaps = Raylib.GetShaderLocation(_lit, "shadowTaps");
        _locLightVp = Raylib.GetShaderLocation(_lit, "lightVP");
        _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
        _locNormalOffset = Raylib.GetShaderLocation(_lit, "shadowNormalOffset");

        _batches = new InstancedMeshes(_meshes);
    }

    public int LastDrawnMeshes { get; private set; }
    public int LastShadowSize { get; private set; }
    public int LastPointLights { get; private set; }
    /// <summary>Meshes of the last frame drawn once more over what hides them.</summary>
    public int LastSeeThroughMeshes { get; private set; }
    /// <summary>Mesh draw calls of the last frame, shadow pass included.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Draws the scene; <paramref name="covered"/> are window pixels that widgets will
    /// paint over opaquely, which the meshes need not shade.</summary>
    public void Draw(Scene scene, Runtime runtime, Camera camera, int width, int height, ReadOnlySpan<Rectangle> covered)
    {
        var budget = Shaders.QualityBudget(runtime.Quality.Level);
        Collect(scene, camera.Transform.Position);

        DirectionalLight? sun = null;
        int points = 0;
        var camPos = camera.Transform.Position;
        var lights = scene.SceneLights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (!light.IsActive) continue;
            if (light is DirectionalLight d) { sun ??= d; continue; }
            if (light is PointLight p) points = AddPointLight(p, camPos, points, budget.PointLights);
        }

        // The window's first frame goes without: making the shadow map and its pass would keep
        // the first picture waiting; the next frame has it, long before a player could tell.
        bool shadows = _drawnFrames > 0 && runtime.Quality.Shadows && budget.ShadowSize > 0 && sun is not null && _opaqueCount > 0;
        _drawnFrames++;
        Matrix4x4 lightVp = Matrix4x4.Identity;
        if (shadows) lightVp = ShadowPass(sun!, budget.ShadowSize);
        LastShadowSize = shadows ? budget.ShadowSize : 0;
        LastPointLights = points;

        var bg = camera.Background;
        Raylib.ClearBackground(ToColor(bg.WithAlpha(1)));
        HoldOut(covered);

        var cam = new Camera3D
        {
            Position = camPos,
            Target = camPos + camera.Transform.Forward,
            Up = camera.Transform.Up,
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(Math.Max(0.001f, camera.NearClip), Math.Max(camera.NearClip + 0.01f, camera.FarClipPlane));
        Raylib.BeginMode3D(cam);
        var shake = runtime.Device.ShakeOffset;
        if (shake != Vector2.Zero)
        {
            // Shift the picture in clip space: a few pixels, whatever the depth.
            var nudge = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(2 * shake.X / Math.Max(1, width), -2 * shake.Y / Math.Max(1, height), 0));
            Rlgl.SetMatrixProjection(Raymath.MatrixMultiply(Rlgl.GetMatrixProjection(), nudge));
        }

        SetFrameUniforms(sun, camPos, points, shadows, lightVp, budget.Taps);

        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        _frustum.Set(Raymath.MatrixMultiply(view, projection));
        // Opaque meshes in groups; the see-through ones keep their far-to-near order, so
        // only neighbours of one group share a call.
        int opaque = GroupVisible(_opaque, _opaqueCount, sortByGroup: true, 0);
        if (_transparentCount > 0) SortFarToNear(_transparent, _transparentCount);
        int blended = GroupVisible(_transparent, _transparentCount, sortByGroup: false, opaque);
        if (_throughCount > 0) SortFarToNear(_through, _throughCount);
        int total = GroupVisible(_through, _throughCount, sortByGroup: false, blended);
        FillInstances(opaque, blended, total, view, projection);
        _batches.Upload(0, _instances, total);

        Rlgl.EnableShader(_lit.Id);
        DrawRuns(_opaque, 0, opaque);
        Rlgl.DisableDepthMask();
        DrawRuns(_transparent, opaque, blended);
        // Over everything drawn so far, whatever is nearer: the depth buffer is left as the
        // scene made it, so the particles after still hide behind the furniture.
        if (total > blended)
        {
            Rlgl.DisableDepthTest();
            DrawRuns(_through, blended, total);
            Rlgl.EnableDepthTest();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        DrawParticles(scene, cam);
        Rlgl.EnableDepthMask();
        Rlgl.ActiveTextureSlot(Shaders.ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Raylib.EndMode3D();
        LastDrawnMeshes = blended;
        LastSeeThroughMeshes = total - blended;
        LastDrawCalls = _batches.Calls;
        _batches.Calls = 0;
    }

    /// <summary>
    /// Marks the covered pixels nearest in the depth buffer, so that no mesh is shaded there:
    /// what it would draw is painted over anyway. The lit shader tests depth before it shades.
    /// </summary>
    private static void HoldOut(ReadOnlySpan<Rectangle> covered)
    {
        if (covered.IsEmpty) return;
        // Sends what is already queued, so that earlier 2D drawing is not caught by the state
        // changes below.
        Rlgl.DrawRenderBatchActive();
        // OpenGL writes depth only while the depth test is enabled. Colour writes are masked off,
        // so the quads leave nothing visible.
        Rlgl.EnableDepthTest();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var r in covered)
        {
            // z 0 is the near end of the window's 2D projection: depth 0.
            Rlgl.Vertex3f(r.X, r.Y, 0);
            // The corners run top left, bottom left, bottom right, top right. The reverse order
            // would turn the quad's back to the viewer, where culling could drop it.
            Rlgl.Vertex3f(r.X, r.Y + r.Height, 0);
            Rlgl.Vertex3f(r.X + r.Width, r.Y + r.Height, 0);
            Rlgl.Vertex3f(r.X + r.Width, r.Y, 0);
        }
        Rlgl.End();
        // rlgl queues vertices, so the quads must be sent before the colour mask and depth test
        // are put back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Puts the items in view into the draw order from position <paramref name="start"/> on,
    /// grouped when asked (the item index keeps a group in list order); returns the end.
    /// </summary>
    private int GroupVisible(DrawItem[] items, int count, bool sortByGroup, int start)
    {
        int n = start;
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[i];
            if (!_frustum.Touches(it.Centre, it.Reach)) continue;
            if (n == _order.Length) Array.Resize(ref _order, n * 2);
            // The uint cast keeps the index inside the lower half. Group 117, item 3 sorts after
            // group 40, item 9, and before group 117, item 5.
            _order[n++] = ((long)it.Group << 32) | (uint)i;
        }
        // Sorts just the range added by this call; keys before start belong to the other list.
        if (sortByGroup) Array.Sort(_order, start, n - start);
        return n;
    }

    private void FillInstances(int opaque, int blended, int total, in Matrix4x4 view, in Matrix4x4 projection)
    {
        if (_instances.Length < total) Array.Resize(ref _instances, Math.Max(total, _instances.Length * 2));
        if (_runItem.Length < total) Array.Resize(ref _runItem, Math.Max(total, _runItem.Length * 2));
        for (int k = 0; k < total; k++)
        {
            int i = (int)(_order[k] & 0xffffffff);
            ref var it = ref (k < opaque ? ref _opaque[i] : ref k < blended ? ref _transparent[i] : ref _through[i]);
            _instances[k].Set(it.World, view, projection, it.Tiling, it.Color);
            _runItem[k] = i;
        }
    }

    /// <summary>Draws positions from..to-1 of the draw order, one call per run of one group.</summary>
    private void DrawRuns(DrawItem[] items, int from, int to)
    {
        // Extends a run while the group stays the same. See-through groups 5, 5, 9, 5 give three
        // calls of 2, 1 and 1 items; merging the last 5 with the first two would break the
        // far-to-near order.
        int k = from;
        while (k < to)
        {
            ref var first = ref items[_runItem[k]];
            int end = k + 1;
            while (end < to && items[_runItem[end]].Group == first.Group) end++;
            float lit = first.Lit ? 1 : 0;
            // The uniform keeps its value in the shader program between calls and frames, so it is
            // sent only on a change.
            if (lit != _lastLit)
            {
                Raylib.SetShaderValue(_lit, _locLitFlag, &lit, ShaderUniformDataType.Float);
                _lastLit = lit;
            }
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(first.Texture.Id);
            // A quad has no thickness and is drawn from both sides. Culling is restored right
            // after the call, for the shapes that follow.
            if (first.Shape == MeshShape.Quad) Rlgl.DisableBackfaceCulling();
            // The 0 selects the instances from Upload(0, ...); the shadow pass uses 1. Position k
            // works as the first instance because FillInstances filled the array in draw order.
            _batches.Draw((int)first.Shape, 0, k, end - k);
            if (first.Shape == MeshShape.Quad) Rlgl.EnableBackfaceCulling();
            k = end;
        }
    }

    private void Collect(Scene scene, Vector3 camPos)
    {
        _opaqueCount = 0;
        _transparentCount = 0;
        _throughCount = 0;
        var renderers = scene.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActive || r.Color.A <= 0.002f) continue;
            var tex = _textures.Get(r.Texture);
            var world = _meshBase[(int)r.Shape] * r.Transform.WorldMatrix;
            // Half the sum of the axes' lengths bounds the unit mesh's corners.
            float reach = 0.5f * (new Vector3(world.M11, world.M12, world.M13).Length() + new Vector3(world.M21, world.M22, world.M23).Length()
                                  + new Vector3(world.M31, world.M32, world.M33).Length());
            var item = new DrawItem
            {
                Shape = r.Shape,
                World = Matrix4x4.Transpose(world),
                Color = ToColor(r.Color),
                Texture = tex.Texture,
                Tiling = r.Tiling,
                Lit = r.Lit,
                Casts = r.CastsShadow,
                // Every shape is centred on its object (the cylinder only after its base
                // shift), so the object's own position is the middle the reach is measured from.
                Centre = r.Transform.WorldMatrix.Translation,
                Reach = reach,
                Group = (int)((tex.Texture.Id << 4) | ((uint)r.Shape << 1) | (r.Lit ? 1u : 0u)),
            };
            if (r.SeeThrough > 0f)
            {
                var copy = item;
                copy.Color = ToColor(r.Color.WithAlpha(r.Color.A * Math.Min(1f, r.SeeThrough)));
                copy.Distance = Vector3.DistanceSquared(world.Translation, camPos);
                if (_throughCount == _through.Length) Array.Resize(ref _through, _through.Length * 2);
                _through[_throughCount++] = copy;
            }
            if (r.Color.A < 0.999f || tex.HasAlpha)
            {
                item.Distance = Vector3.DistanceSquared(world.Translation, camPos);
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                _transparent[_transparentCount++] = item;
            }
            else
            {
                if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
                _opaque[_opaqueCount++] = item;
            }
        }
    }

    /// <summary>
    /// Insertion sort, far first: the see-through list is short (webs, tags, glass), and
    /// unlike Array.Sort with a comparer it allocates nothing.
    /// </summary>
    private static void SortFarToNear(DrawItem[] items, int count)
    {
        // Squared distances 4, 25, 9 become 25, 4, 9 and then 25, 9, 4. The strict comparison
        // keeps equally distant items in scene order, so they do not swap from frame to frame.
        // Cost grows with the square of the count.
        for (int i = 1; i < count; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Distance < item.Distance)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    /// <summary>Keeps the nearest point lights, up to the quality's count.</summary>
    private int AddPointLight(PointLight p, Vector3 camPos, int count, int max)
    {
        // Rejecting max <= 0 also keeps the full-list branch from reading index -1. A positive max
        // must not exceed Shaders.MaxPointLights, the length of the arrays.
        if (max <= 0 || p.Range <= 0 || p.Intensity <= 0) return count;
        var pos = p.Transform.Position;
        float dist = Vector3.DistanceSquared(pos, camPos);
        int slot = count;
        if (count == max)
        {
            // The list is sorted, so its last entry is the farthest. A newcomer at the same
            // distance does not displace it.
            if (dist >= _pointDist[count - 1]) return count;
            slot = count - 1;
        }
        else count++;
        // Moves farther lights back one slot. With max 3 and squared distances 4, 16, 36, a light
        // at 9 drops the 36, moves 16 to slot 2 and lands in slot 1.
        while (slot > 0 && _pointDist[slot - 1] > dist)
        {
            _pointDist[slot] = _pointDist[slot - 1];
            _pointPos[slot] = _pointPos[slot - 1];
            _pointColor[slot] = _pointColor[slot - 1];
            _pointRange[slot] = _pointRange[slot - 1];
            slot--;
        }
        _pointDist[slot] = dist;
        _pointPos[slot] = pos;
        _pointColor[slot] = new Vector3(p.Color.R, p.Color.G, p.Color.B) * p.Intensity;
        _pointRange[slot] = p.Range;
        return count;
    }

    /// <summary>
    /// Renders depth from the sun and returns the world-to-light-clip matrix, with which the lit
    /// shader looks up the same map. Needs at least one opaque item.
    /// </summary>
    private Matrix4x4 ShadowPass(DirectionalLight sun, int size)
    {
        EnsureShadowTarget(size);
        // Fit the light's box around everything that casts.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // Items that cast nothing widen the box too, so surfaces that receive shadows are taken
        // into account.
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var it = ref _opaque[i];
            min = Vector3.Min(min, it.Centre - new Vector3(it.Reach));
            max = Vector3.Max(max, it.Centre + new Vector3(it.Reach));
        }
        var centre = (min + max) * 0.5f;
        // Half the diagonal of the bounds, held between 1 and 40: a diagonal of 10 gives 5, one of
        // 100 gives 40. The upper limit keeps texels from growing without end, at the price of
        // covering only the middle of a very large scene.
        float radius = Math.Clamp((max - min).Length() * 0.5f, 1f, 40f);
        // Radius 10 on a 2048 map makes 20 / 2048, about 0.0098 world units per texel.
        _shadowWorldTexel = radius * 2 / size;
        var dir = sun.Transform.Forward;
        // An up vector parallel to the view direction gives no usable camera, so a nearly vertical
        // sun uses Z instead.
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : new Vector3(0, 1, 0);
        // For an orthographic camera FovY is the height of the view in world units, here the full
        // width of the fitted sphere.
        var lightCam = new Camera3D
        {
            Position = centre - dir * (radius + 2),
            Target = centre,
            Up = up,
            FovY = radius * 2,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginTextureMode(_shadowTarget);
        Raylib.ClearBackground(Color.White);
        // With the camera radius + 2 from the centre, the fitted sphere spans depths 2 to 2 *
        // radius + 2. Radius 5 gives 2 to 12, inside planes 0.05 to 14.
        Rlgl.SetClipPlanes(0.05, radius * 2 + 4);
        Raylib.BeginMode3D(lightCam);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var lightVp = Raymath.MatrixMultiply(view, projection);
        // Depth only: one call per mesh shape, whatever the textures.
        int n = 0;
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var it = ref _opaque[i];
            // No camera frustum test here: a mesh outside the view can still throw its shadow into
            // it.
            if (!it.Casts || !it.Lit) continue;
            if (n == _order.Length) Array.Resize(ref _order, n * 2);
            _order[n++] = ((long)it.Shape << 32) | (uint)i;
        }
        Array.Sort(_order, 0, n);
        if (_casters.Length < n) Array.Resize(ref _casters, Math.Max(n, _casters.Length * 2));
        for (int k = 0; k < n; k++) _casters[k].SetDepth(_opaque[(int)(_order[k] & 0xffffffff)].World, view, projection);
        // A separate instance set, so the camera pass's upload to set 0 leaves this one untouched.
        _batches.Upload(1, _casters, n);
        Rlgl.EnableShader(_depth.Id);
        for (int k = 0; k < n;)
        {
            int shape = (int)(_order[k] >> 32), end = k + 1;
            while (end < n && (int)(_order[end] >> 32) == shape) end++;
            if (shape == (int)MeshShape.Quad) Rlgl.DisableBackfaceCulling();
            _batches.Draw(shape, 1, k, end - k);
            if (shape == (int)MeshShape.Quad) Rlgl.EnableBackfaceCulling();
            k = end;
        }
        Rlgl.DisableShader();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return lightVp;
    }

    private void EnsureShadowTarget(int size)
    {
        // The target is kept from frame to frame and rebuilt only when the quality setting asks
        // for another size.
        if (_shadowSize == size) return;
        ReleaseShadowTarget();
        uint fbo = Rlgl.LoadFramebuffer();
        // The false asks for a texture and not a renderbuffer, because the lit shader has to
        // sample the depth afterwards.
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // There is no colour texture, but its width and height are still filled in, because
        // BeginTextureMode takes the viewport from them.
        _shadowTarget = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        _shadowSize = size;
    }

    private void ReleaseShadowTarget()
    {
        if (_shadowSize == 0) return;
        Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
        Rlgl.UnloadFramebuffer(_shadowTarget.Id);
        // Marks the target as gone, so a second release does nothing and the next
        // EnsureShadowTarget builds a new one.
        _shadowSize = 0;
    }

    private void SetFrameUniforms(DirectionalLight? sun, Vector3 camPos, int points, bool shadows, Matrix4x4 lightVp, int taps)
    {
        // Without a sun the direction points straight down and the colour is black, leaving
        // ambient and point lights to light the scene.
        var sunDir = sun?.Transform.Forward ?? -new Vector3(0, 1, 0);
        var sunColor = sun is null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        var amb = sun?.Ambient ?? new Rgba(0.45f, 0.43f, 0.42f);
        var ambient = new Vector3(amb.R, amb.G, amb.B);
        int shadowOn = shadows ? 1 : 0;
        float texel = shadows ? 1f / _shadowSize : 0;
        int slot = Shaders.ShadowSlot;
        // One and a half texels in world units, so it scales with the map's resolution and the
        // size of the fitted scene.
        float normalOffset = shadows ? _shadowWorldTexel * 1.5f : 0;
        Raylib.SetShaderValue(_lit, _locNormalOffset, &normalOffset, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locViewPos, &camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locSunDir, &sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locSunColor, &sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbient, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locPointCount, &points, ShaderUniformDataType.Int);
        // Sends just the filled part of the arrays; what lies beyond the count is stale.
        if (points > 0)
        {
            fixed (Vector3* pp = _pointPos) Raylib.SetShaderValueV(_lit, _locPointPos, pp, ShaderUniformDataType.Vec3, points);
            fixed (Vector3* pc = _pointColor) Raylib.SetShaderValueV(_lit, _locPointColor, pc, ShaderUniformDataType.Vec3, points);
            fixed (float* pr = _pointRange) Raylib.SetShaderValueV(_lit, _locPointRange, pr, ShaderUniformDataType.Float, points);
        }
        Raylib.SetShaderValue(_lit, _locShadowOn, &shadowOn, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _locShadowTexel, &texel, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locShadowTaps, &taps, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(_lit, _locLightVp, lightVp);
        Raylib.SetShaderValue(_lit, _locShadowMap, &slot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(Shaders.ShadowSlot);
        // With shadows off the white texture takes the slot, so the sampler still has something
        // bound. Slot 0 is selected again afterwards for the mesh textures.
        Rlgl.EnableTexture(shadows ? _shadowTarget.Depth.Id : _textures.White.Texture.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// NaN differs from every number, so the first run drawn always sends the flag. Code that sets
    /// this uniform elsewhere must update this field too.
    /// </summary>
    private float _lastLit = float.NaN;

    private void DrawParticles(Scene scene, Camera3D cam)
    {
        var systems = scene.ParticleSystems;
        if (systems.Count == 0) return;
        var tex = _textures.Get("dust").Texture;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.IsActive || ps.AliveCount == 0) continue;
            var alive = ps.Alive;
            // Caps the drawing at MaxParticles; a negative limit counts as 0.
            int n = Math.Min(alive.Length, Math.Max(0, ps.MaxParticles));
            for (int i = 0; i < n; i++)
            {
                ref readonly var p = ref alive[i];
                // Remaining share of life, 1 when new and 0 at the end. Life <= 0 counts as new,
                // which avoids dividing by zero.
                float life = p.Life <= 0 ? 1 : Math.Clamp(1 - p.Age / p.Life, 0, 1);
                var c = ps.Color;
                var col = ToColor(c.WithAlpha(c.A * life));
                // Particles grow as they fade: at age 1 of 4, life is 0.75, the size factor 1.6 -
                // 0.45 = 1.15 and alpha three quarters. At the end the factor is 1.6 and alpha 0.
                Raylib.DrawBillboard(cam, tex, p.Position, ps.Size * (1.6f - 0.6f * life), col);
            }
        }
        // Billboards are only queued until here. Sending them now draws them while Draw still has
        // depth writing off.
        Rlgl.DrawRenderBatchActive();
    }

    internal static Color ToColor(Rgba c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Adding 0.5 before the cut rounds to nearest: 0.5 gives 128. Out-of-range input is clamped,
    /// so 1.2 gives 255 and -0.1 gives 0.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Call while the window is still open, since each release needs the graphics context. The
    /// instance cannot draw afterwards.
    /// </summary>
    public void Dispose()
    {
        ReleaseShadowTarget();
        _batches.Dispose();
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }
}
