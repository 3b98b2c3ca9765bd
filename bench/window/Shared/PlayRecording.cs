/*
 * Turns each shown frame into a compact binary record and turns such a file back into frame
 * objects. A Writer first emits a header, then one record per call to Frame, which gathers meshes,
 * particles and lights into reused lists before writing them out in a fixed order. Read checks the
 * header and walks the records until the stream ends, filling RecordedFrame objects and one
 * growing texture list. Nothing in the stream is tagged, so both sides must agree on the order and
 * width of every value. The Writer must be disposed before its recording is read.
 */
using System.Numerics;
using System.Text;
using Bottlebrush.Engine;

namespace Bottlebrush.Bench.Window;

/// <summary>One mesh as the renderer took it: its shape, flags, texture (an index into the
/// recording's texture names), colour as the renderer rounds it, tiling and world matrix.</summary>
public struct RecordedMesh
{
    /// <summary>
    /// The bits combine by OR: a lit, shadow-casting, opaque mesh stores 1 | 2 = 3, and the same
    /// mesh seen through stores 7.
    /// </summary>
    public const byte LitFlag = 1, CastsFlag = 2, SeeThroughFlag = 4;
    public byte Shape;
    public byte Flags;
    /// <summary>
    /// Index 0 is the white texture, because the Writer's constructor registers it before any mesh
    /// is seen.
    /// </summary>
    public int Texture;
    public uint Rgba; // r | g << 8 | b << 16 | a << 24
    public Vector2 Tiling;
    public Matrix4x4 World; // System.Numerics layout, without the mesh's own base turn
}

public struct RecordedPointLight
{
    public Vector3 Position;
    public Vector3 Color; // colour times intensity
    public float Range;
}

/// <summary>One particle as a billboard: where, how big and its colour (life already applied).</summary>
public struct RecordedParticle
{
    public Vector3 Position;
    public float Size;
    public uint Rgba;
}

/// <summary>What one frame of the game drew in 3D: the camera, the view shake, the quality,
/// the lights, the meshes in the scene's order and the live particles.</summary>
public sealed class RecordedFrame
{
    /// <summary>
    /// When false, the record ends here: the fields below keep their defaults and the three arrays
    /// stay empty rather than null, so they can still be looped over.
    /// </summary>
    public bool HasCamera;
    public int Width, Height;
    public Vector3 CameraPosition, CameraForward, CameraUp;
    public float FieldOfView, NearClip, FarClip;
    public uint Background;
    public Vector2 Shake;
    public int Quality;
    public bool Shadows;
    public bool HasSun;
    public Vector3 SunDirection, SunColor, Ambient;
    public RecordedPointLight[] Points = [];
    public RecordedMesh[] Meshes = [];
    public RecordedParticle[] Particles = [];
}

/// <summary>
/// The window benchmark's record of a run: per shown frame, what the game's renderer reads
/// from the scene, so that the bare peer can draw the same frames without the game. Texture
/// names are kept in the order the renderer first asks for them (the order it uploads them
/// in), each written in the frame that first uses it.
/// </summary>
public static class PlayRecording
{
    private const uint Magic = 0x52505742; // "BWPR"
    /// <summary>
    /// Raise this whenever the order, type or number of the written values changes; Read has no
    /// other way to tell an older layout and would misread it.
    /// </summary>
    private const int Version = 1;
    public const string White = "white";
    public const string Dust = "dust";

    /// <summary>Writes frames as the window shows them.</summary>
    public sealed class Writer : IDisposable
    {
        private readonly BinaryWriter _out;
        private readonly Dictionary<string, int> _names = new(StringComparer.Ordinal);
        /// <summary>
        /// Names registered since the last record was written; Frame writes them out and clears the
        /// list, while _names keeps them for the whole run.
        /// </summary>
        private readonly List<string> _newNames = new();
        private readonly List<RecordedMesh> _meshes = new();
        private readonly List<RecordedParticle> _particles = new();
        private readonly List<RecordedPointLight> _points = new();

        public Writer(string path)
        {
            _out = new BinaryWriter(new BufferedStream(File.Create(path), 1 << 16), Encoding.UTF8);
            _out.Write(Magic);
            _out.Write(Version);
            // The name only waits in _newNames here and reaches the file with the first frame's
            // record, so a recording without frames holds just the 8 header bytes.
            Name(White);
        }

        public int Frames { get; private set; }

        /// <summary>
        /// Gives a texture its stable index: a null or empty name counts as white, a known name
        /// returns its old index, and a new one takes the current count, so indices run 0, 1, 2
        /// without gaps and match positions in the list Read builds.
        /// </summary>
        private int Name(string? name)
        {
            if (string.IsNullOrEmpty(name)) name = White;
            if (_names.TryGetValue(name, out int index)) return index;
            index = _names.Count;
            _names[name] = index;
            _newNames.Add(name);
            return index;
        }

        /// <summary>Records what the renderer drew from <paramref name="runtime"/>'s active scene in this frame.</summary>
        public void Frame(Runtime runtime)
        {
            // Frames without a scene or camera count too, since they also get a record.
            Frames++;
            _meshes.Clear();
            _particles.Clear();
            _points.Clear();
            var scene = runtime.Scenes.Active;
            var camera = scene?.MainCamera;
            if (scene is not null && camera is not null)
            {
                foreach (var r in scene.MeshRenderers)
                {
                    if (!r.IsActive || r.Color.A <= 0.002f) continue;
                    // The see-through flag is taken from the unrounded alpha, so it can be set
                    // while the packed alpha is full: 0.9985 is below 0.999 yet packs to 255.
                    _meshes.Add(new RecordedMesh
                    {
                        Shape = (byte)r.Shape,
                        Flags = (byte)((r.Lit ? RecordedMesh.LitFlag : 0) | (r.CastsShadow ? RecordedMesh.CastsFlag : 0) | (r.Color.A < 0.999f ? RecordedMesh.SeeThroughFlag : 0)),
                        Texture = Name(r.Texture),
                        Rgba = Pack(r.Color),
                        Tiling = r.Tiling,
                        World = r.Transform.WorldMatrix,
                    });
                }
                // Registered after the frame's meshes and even when no system has a live particle,
                // so its place in the name order depends on systems being present, not on
                // particles being drawn.
                if (scene.ParticleSystems.Count > 0) Name(Dust);
                foreach (var ps in scene.ParticleSystems)
                {
                    if (!ps.IsActive || ps.AliveCount == 0) continue;
                    var alive = ps.Alive;
                    // Caps the count at MaxParticles, keeping the first ones; a negative maximum
                    // counts as zero.
                    int n = Math.Min(alive.Length, Math.Max(0, ps.MaxParticles));
                    for (int i = 0; i < n; i++)
                    {
                        var p = alive[i];
                        // The share of life left, from 1 at birth to 0 at the end; a Life of zero
                        // or less gives 1 and avoids the division. With Age 1 and Life 4 it is
                        // 0.75, so the size is scaled by 1.6 - 0.45 = 1.15 and the alpha by 0.75.
                        float life = p.Life <= 0 ? 1 : Math.Clamp(1 - p.Age / p.Life, 0, 1);
                        _particles.Add(new RecordedParticle { Position = p.Position, Size = ps.Size * (1.6f - 0.6f * life), Rgba = Pack(ps.Color.WithAlpha(ps.Color.A * life)) });
                    }
                }
            }
            // Meshes were gathered first so that the names they introduced can precede them in the
            // record. This block is written even without a camera, because Read expects it at the
            // start of every record.
            _out.Write(_newNames.Count);
            foreach (var name in _newNames) _out.Write(name);
            _newNames.Clear();
            _out.Write(scene is not null && camera is not null);
            if (scene is null || camera is null) return;
            _out.Write(runtime.Screen.Width);
            _out.Write(runtime.Screen.Height);
            Write(camera.Transform.Position);
            Write(camera.Transform.Forward);
            Write(camera.Transform.Up);
            _out.Write(camera.FieldOfView);
            _out.Write(camera.NearClip);
            _out.Write(camera.FarClipPlane);
            _out.Write(Pack(camera.Background.WithAlpha(1)));
            _out.Write(runtime.Device.ShakeOffset.X);
            _out.Write(runtime.Device.ShakeOffset.Y);
            _out.Write(runtime.Quality.Level);
            _out.Write(runtime.Quality.Shadows);

            // The first active directional light becomes the sun and later ones are ignored. Point
            // lights with no range or no intensity are dropped. Ambient comes from the sun alone,
            // so without one Read leaves it at zero.
            DirectionalLight? sun = null;
            foreach (var light in scene.SceneLights)
            {
                if (!light.IsActive) continue;
                if (light is DirectionalLight d) sun ??= d;
                else if (light is PointLight p && p.Range > 0 && p.Intensity > 0)
                    _points.Add(new RecordedPointLight { Position = p.Transform.Position, Color = new Vector3(p.Color.R, p.Color.G, p.Color.B) * p.Intensity, Range = p.Range });
            }
            _out.Write(sun is not null);
            if (sun is not null)
            {
                Write(sun.Transform.Forward);
                Write(new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity);
                Write(new Vector3(sun.Ambient.R, sun.Ambient.G, sun.Ambient.B));
            }
            _out.Write(_points.Count);
            foreach (var p in _points)
            {
                Write(p.Position);
                Write(p.Color);
                _out.Write(p.Range);
            }
            // Each mesh takes 82 bytes: 2 for shape and flags, 8 for texture and colour, 8 for
            // tiling and 64 for the matrix.
            _out.Write(_meshes.Count);
            foreach (var m in _meshes)
            {
                _out.Write(m.Shape);
                _out.Write(m.Flags);
                _out.Write(m.Texture);
                _out.Write(m.Rgba);
                _out.Write(m.Tiling.X);
                _out.Write(m.Tiling.Y);
                var w = m.World;
                // Row by row, the same order in which the Matrix4x4 constructor takes its
                // arguments in Read.
                foreach (var f in new[] { w.M11, w.M12, w.M13, w.M14, w.M21, w.M22, w.M23, w.M24, w.M31, w.M32, w.M33, w.M34, w.M41, w.M42, w.M43, w.M44 }) _out.Write(f);
            }
            _out.Write(_particles.Count);
            foreach (var p in _particles)
            {
                Write(p.Position);
                _out.Write(p.Size);
                _out.Write(p.Rgba);
            }
        }

        private void Write(Vector3 v)
        {
            _out.Write(v.X);
            _out.Write(v.Y);
            _out.Write(v.Z);
        }

        /// <summary>
        /// Also flushes the 64 KiB buffer; without this call the last frames may never reach the
        /// disk.
        /// </summary>
        public void Dispose() => _out.Dispose();
    }

    /// <summary>Reads a whole recording: its frames, and the texture names in first-use order.</summary>
    public static (List<RecordedFrame> Frames, List<string> Textures) Read(string path)
    {
        using var input = new BinaryReader(new BufferedStream(File.OpenRead(path), 1 << 16), Encoding.UTF8);
        if (input.ReadUInt32() != Magic || input.ReadInt32() != Version) throw new InvalidDataException($"{path} is not a window benchmark recording of this version");
        var frames = new List<RecordedFrame>();
        var names = new List<string>();
        // Records carry no length, so the end of the stream is the only stop. A recording cut off
        // inside a record makes a read throw EndOfStreamException instead of returning a partial
        // frame.
        while (input.BaseStream.Position < input.BaseStream.Length)
        {
            // Names add up across frames, so a mesh's index refers to the whole list, not to this
            // record's names.
            for (int n = input.ReadInt32(); n > 0; n--) names.Add(input.ReadString());
            var f = new RecordedFrame { HasCamera = input.ReadBoolean() };
            // Added before it is filled, which works because RecordedFrame is a class and the list
            // holds the same object; it also keeps frames without a camera in the count.
            frames.Add(f);
            if (!f.HasCamera) continue;
            f.Width = input.ReadInt32();
            f.Height = input.ReadInt32();
            f.CameraPosition = Vec3(input);
            f.CameraForward = Vec3(input);
            f.CameraUp = Vec3(input);
            f.FieldOfView = input.ReadSingle();
            f.NearClip = input.ReadSingle();
            f.FarClip = input.ReadSingle();
            f.Background = input.ReadUInt32();
            f.Shake = new Vector2(input.ReadSingle(), input.ReadSingle());
            f.Quality = input.ReadInt32();
            f.Shadows = input.ReadBoolean();
            f.HasSun = input.ReadBoolean();
            if (f.HasSun)
            {
                f.SunDirection = Vec3(input);
                f.SunColor = Vec3(input);
                f.Ambient = Vec3(input);
            }
            f.Points = new RecordedPointLight[input.ReadInt32()];
            // Initialisers run in the order written, so the order here is the file's order and
            // must not be rearranged.
            for (int i = 0; i < f.Points.Length; i++)
                f.Points[i] = new RecordedPointLight { Position = Vec3(input), Color = Vec3(input), Range = input.ReadSingle() };
            f.Meshes = new RecordedMesh[input.ReadInt32()];
            for (int i = 0; i < f.Meshes.Length; i++)
            {
                // A ref into the array: the element is a struct, and filling a plain local copy
                // would leave the array at zeros.
                ref var m = ref f.Meshes[i];
                m.Shape = input.ReadByte();
                m.Flags = input.ReadByte();
                m.Texture = input.ReadInt32();
                m.Rgba = input.ReadUInt32();
                m.Tiling = new Vector2(input.ReadSingle(), input.ReadSingle());
                m.World = new Matrix4x4(input.ReadSingle(), input.ReadSingle(), input.ReadSingle(), input.ReadSingle(),
                    input.ReadSingle(), input.ReadSingle(), input.ReadSingle(), input.ReadSingle(),
                    input.ReadSingle(), input.ReadSingle(), input.ReadSingle(), input.ReadSingle(),
                    input.ReadSingle(), input.ReadSingle(), input.ReadSingle(), input.ReadSingle());
            }
            f.Particles = new RecordedParticle[input.ReadInt32()];
            for (int i = 0; i < f.Particles.Length; i++)
                f.Particles[i] = new RecordedParticle { Position = Vec3(input), Size = input.ReadSingle(), Rgba = input.ReadUInt32() };
        }
        return (frames, names);
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so this yields X, Y, Z as the Writer wrote them.
    /// </summary>
    private static Vector3 Vec3(BinaryReader input) => new(input.ReadSingle(), input.ReadSingle(), input.ReadSingle());

    /// <summary>The renderer's rounding of a colour to bytes.</summary>
    private static uint Pack(Rgba c) => Byte(c.R) | (uint)Byte(c.G) << 8 | (uint)Byte(c.B) << 16 | (uint)Byte(c.A) << 24;

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest: 0.5 gives 128. The clamp keeps out-of-range
    /// colours from wrapping around in the byte: 1.2 becomes 306, then 255.
    /// </summary>
    private static byte Byte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
}
