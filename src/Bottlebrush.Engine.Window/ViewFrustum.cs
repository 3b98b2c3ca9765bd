using System.Numerics;

namespace Bottlebrush.Engine.Window;

/// <summary>
/// The six planes of a view, pointing inwards, for skipping meshes whose bounding sphere lies
/// outside it. Free of engine types, so the bare benchmark program culls with it too.
/// </summary>
public sealed class ViewFrustum
{
    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>Takes the planes from a raylib-layout view-projection matrix.</summary>
    public void Set(in Matrix4x4 vp)
    {
        // The clip-space rows: a point is in view when -w <= x, y, z <= w.
        var c0 = new Vector4(vp.M11, vp.M12, vp.M13, vp.M14);
        var c1 = new Vector4(vp.M21, vp.M22, vp.M23, vp.M24);
        var c2 = new Vector4(vp.M31, vp.M32, vp.M33, vp.M34);
        var c3 = new Vector4(vp.M41, vp.M42, vp.M43, vp.M44);
        _planes[0] = c3 + c0;
        _planes[1] = c3 - c0;
        _planes[2] = c3 + c1;
        _planes[3] = c3 - c1;
        _planes[4] = c3 + c2;
        _planes[5] = c3 - c2;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            _planes[i] = len > 0 ? p / len : p;
        }
    }

    /// <summary>False when the sphere lies wholly outside one of the planes.</summary>
    public bool Touches(Vector3 centre, float reach)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -reach) return false;
        }
        return true;
    }
}
