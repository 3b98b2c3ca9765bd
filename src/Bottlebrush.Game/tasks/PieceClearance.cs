using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Game.Tasks;

/// <summary>
/// Whether a piece of furniture may stand where it is put: its collider goes into no shown,
/// solid collider of the scene (walls, furniture, other pieces) other than its own and what it
/// stands on, and the middle of it stays over the floor it stands on now (the terrace, not the
/// lawn beyond it; never off the edge of the world). Touching is
/// not going in: the piece is tested a centimetre smaller all round, so that it can stand
/// against a wall or another piece and slide along it. The player is no obstacle: a
/// first-person player cannot see the body that would stop the piece, and the controller
/// steps the body out of a piece moved into it.
/// </summary>
public static class PieceClearance
{
    // What lies no higher than this above the piece's underside is floor (a rug, a step)
    // that it slides over.
    private const float Underfoot = 0.02f;
    private const float Grace = 0.01f;
    private const string PlayerTag = "Player";

    /// <summary>True when the piece, moved to <paramref name="position"/> and turned to
    /// <paramref name="rotation"/>, goes into nothing it was not in already where it stands now:
    /// a step never goes into something, and a piece that stands in one (as a room opened) is
    /// not stuck there.</summary>
    public static bool Free(Transform piece, Vector3 position, Quaternion rotation)
    {
        if (piece.SceneObject.GetComponent<Collider>() is not { } own) return true;
        var scene = piece.SceneObject.Scene;
        var (oldPos, oldRot) = (piece.Position, piece.Rotation);
        float floor = own.Bounds.Min.Y + Underfoot;
        var restore = Shrink(own);
        try
        {
            var before = Inside(own, scene, floor, null);
            var ground = FloorUnder(own, scene, floor);
            piece.Position = position;
            piece.Rotation = rotation;
            if (ground is not null && FloorUnder(own, scene, floor) != ground) return false;
            return Inside(own, scene, floor, before) is null;
        }
        finally
        {
            restore();
            piece.Position = oldPos;
            piece.Rotation = oldRot;
        }
    }

    // The colliders the piece is in, skipping those in <paramref name="skip"/>; with a skip
    // list, only whether there is a first one.
    private static List<Collider>? Inside(Collider own, Scene scene, float floor, List<Collider>? skip)
    {
        List<Collider>? found = null;
        foreach (var c in scene.SceneColliders)
        {
            if (c == own || !c.IsActive || c.IsTrigger || c.Tag == PlayerTag || Within(c.SceneObject, own.SceneObject)) continue;
            if (c.Bounds.Max.Y <= floor || (skip is not null && skip.Contains(c))) continue;
            if (!PhysicsWorld.Overlaps(own, c)) continue;
            (found ??= new List<Collider>()).Add(c);
            if (skip is not null) return found;
        }
        return found;
    }

    // The highest solid collider at or below the piece's underside whose footprint holds the
    // middle of the piece.
    private static Collider? FloorUnder(Collider own, Scene scene, float underside)
    {
        var (omin, omax) = own.Bounds;
        float x = (omin.X + omax.X) / 2f, z = (omin.Z + omax.Z) / 2f;
        Collider? best = null;
        float top = float.MinValue;
        foreach (var c in scene.SceneColliders)
        {
            if (c == own || !c.IsActive || c.IsTrigger || c.Tag == PlayerTag) continue;
            var (min, max) = c.Bounds;
            if (max.Y > underside || max.Y <= top || x < min.X || x > max.X || z < min.Z || z > max.Z) continue;
            best = c;
            top = max.Y;
        }
        return best;
    }

    // Makes the collider a little smaller for the test; the action puts back the very values.
    private static Action Shrink(Collider c)
    {
        switch (c)
        {
            case BoxCollider box:
            {
                var size = box.Size;
                box.Size = Vector3.Max(Vector3.Zero, size - new Vector3(2f * Grace));
                return () => box.Size = size;
            }
            case CapsuleCollider capsule:
            {
                var (radius, height) = (capsule.Radius, capsule.Height);
                capsule.Radius = Math.Max(0f, radius - Grace);
                capsule.Height = Math.Max(0f, height - 2f * Grace);
                return () => (capsule.Radius, capsule.Height) = (radius, height);
            }
            case SphereCollider sphere:
            {
                var radius = sphere.Radius;
                sphere.Radius = Math.Max(0f, radius - Grace);
                return () => sphere.Radius = radius;
            }
            default:
                return static () => { };
        }
    }

    private static bool Within(SceneObject o, SceneObject piece)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p == piece) return true;
        return false;
    }
}
