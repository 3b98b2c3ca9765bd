using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bottlebrush.Engine.Window;

/// <summary>
/// One mesh's copy per instance: the model matrix (its bottom row, unused by an affine
/// transform, carries the texture tiling), the model-view-projection and normal matrices as
/// raylib computes them for a single draw, and the colour. The matrices are in GL column order.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct MeshInstance
{
    public Matrix4x4 Model;
    public Matrix4x4 Mvp;
    public Vector4 Normal0, Normal1, Normal2;
    public Vector4 Color;

    /// <summary>
    /// Fills the instance from a raylib-layout world matrix and the frame's view and projection,
    /// with raylib's own matrix code, so the instanced picture is the one a single draw makes.
    /// </summary>
    public void Set(in Matrix4x4 world, in Matrix4x4 view, in Matrix4x4 projection, Vector2 tiling, Color color)
    {
        Model = Matrix4x4.Transpose(world);
        Model.M14 = tiling.X;
        Model.M24 = tiling.Y;
        Mvp = Matrix4x4.Transpose(Raymath.MatrixMultiply(Raymath.MatrixMultiply(world, view), projection));
        // The normal matrix is the transposed inverse; its GL columns are the inverse's rows.
        var inv = Raymath.MatrixInvert(world);
        Normal0 = new Vector4(inv.M11, inv.M12, inv.M13, inv.M14);
        Normal1 = new Vector4(inv.M21, inv.M22, inv.M23, inv.M24);
        Normal2 = new Vector4(inv.M31, inv.M32, inv.M33, inv.M34);
        Color = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
    }

    /// <summary>Only what the depth pass reads: the light's model-view-projection.</summary>
    public void SetDepth(in Matrix4x4 world, in Matrix4x4 view, in Matrix4x4 projection) =>
        Mvp = Matrix4x4.Transpose(Raymath.MatrixMultiply(Raymath.MatrixMultiply(world, view), projection));
}

/// <summary>
/// Draws runs of one mesh in a single call: each mesh gets a vertex array over raylib's own
/// vertex buffers plus the per-instance attributes of <see cref="MeshInstance"/>, read from a
/// buffer filled once a frame. Raylib's instanced draw carries a transform only, hence this.
/// Free of engine types, so the bare benchmark program draws with it too.
/// </summary>
public sealed unsafe class InstancedMeshes : IDisposable
{
    public const int LocModel = 3, LocMvp = 7, LocNormal = 11, LocColor = 14;
    private const int GlFloat = 0x1406;
    private static readonly int Stride = sizeof(MeshInstance);

    private readonly uint[] _vao;
    private readonly int[] _elements; // index count, or 0 when the mesh is drawn from its vertices
    private readonly int[] _vertices;
    private readonly uint[] _buffer = new uint[2];
    private readonly int[] _capacity = new int[2];

    public InstancedMeshes(Mesh[] meshes)
    {
        _vao = new uint[meshes.Length];
        _elements = new int[meshes.Length];
        _vertices = new int[meshes.Length];
        for (int i = 0; i < meshes.Length; i++)
        {
            var m = meshes[i];
            _vao[i] = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao[i]);
            Attach(m.VboId[0], 0, 3);
            Attach(m.VboId[1], 1, 2);
            Attach(m.VboId[2], 2, 3);
            if (m.Indices != null)
            {
                Rlgl.EnableVertexBufferElement(m.VboId[Mesh.VboIdIndexIndices]);
                _elements[i] = m.TriangleCount * 3;
            }
            _vertices[i] = m.VertexCount;
            Rlgl.DisableVertexArray();
        }
    }

    /// <summary>Draw calls made since the counter was last cleared.</summary>
    public int Calls { get; set; }

    private static void Attach(uint vbo, uint location, int size)
    {
        Rlgl.EnableVertexBuffer(vbo);
        Rlgl.SetVertexAttribute(location, size, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
    }

    /// <summary>Uploads a frame's instances into buffer <paramref name="slot"/> (0 or 1), growing it when short.</summary>
    public void Upload(int slot, MeshInstance[] instances, int count)
    {
        if (count == 0) return;
        fixed (MeshInstance* p = instances)
        {
            if (_capacity[slot] < count)
            {
                if (_buffer[slot] != 0) Rlgl.UnloadVertexBuffer(_buffer[slot]);
                int capacity = Math.Max(256, Math.Max(count, _capacity[slot] * 2));
                _buffer[slot] = Rlgl.LoadVertexBuffer(null, capacity * Stride, true);
                _capacity[slot] = capacity;
            }
            Rlgl.UpdateVertexBuffer(_buffer[slot], p, count * Stride, 0);
        }
    }

    /// <summary>Draws instances first..first+count-1 of buffer <paramref name="slot"/> with mesh <paramref name="mesh"/> and the bound shader.</summary>
    public void Draw(int mesh, int slot, int first, int count)
    {
        if (count <= 0) return;
        Rlgl.EnableVertexArray(_vao[mesh]);
        Rlgl.EnableVertexBuffer(_buffer[slot]);
        int offset = first * Stride;
        for (uint c = 0; c < 4; c++) Instanced(LocModel + c, offset + (int)c * 16);
        for (uint c = 0; c < 4; c++) Instanced(LocMvp + c, offset + 64 + (int)c * 16);
        for (uint c = 0; c < 3; c++) Instanced(LocNormal + c, offset + 128 + (int)c * 16);
        Instanced(LocColor, offset + 176);
        if (_elements[mesh] > 0) Rlgl.DrawVertexArrayElementsInstanced(0, _elements[mesh], null, count);
        else Rlgl.DrawVertexArrayInstanced(0, _vertices[mesh], count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        Calls++;
    }

    private static void Instanced(uint location, int offset)
    {
        Rlgl.SetVertexAttribute(location, 4, GlFloat, false, Stride, offset);
        Rlgl.SetVertexAttributeDivisor(location, 1);
        Rlgl.EnableVertexAttribute(location);
    }

    public void Dispose()
    {
        foreach (var b in _buffer) if (b != 0) Rlgl.UnloadVertexBuffer(b);
        foreach (var v in _vao) Rlgl.UnloadVertexArray(v);
    }
}
