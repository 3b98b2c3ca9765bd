using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Game.Props;

/// <summary>
/// Opens a real doorway in the wall a door prefab is set into, so that an opened door shows
/// the room beyond it and not the wall's face. At the start, every box of the scene that
/// reaches into the opening (the wall, and its panelling, rails and skirting) is put aside and
/// stands again as the pieces around the opening: left, right, above (and below, if it runs
/// under the floor), each with the box's look, its texture tiled at the same density, and its
/// collider. The opening is <see cref="Width"/> by <see cref="Height"/> on the object's own x
/// and y, from its origin (the doorway's bottom middle at the wall's face) <see cref="Depth"/>
/// back into the wall along -z. Only boxes square to the doorway are cut; the doorway's own
/// children are never touched.
/// </summary>
public sealed class DoorwayCut : Component
{
    public float Width = 0.9f;
    public float Height = 2.04f;
    public float Depth = 0.5f;

    /// <summary>The boxes put aside, and the pieces standing in their place.</summary>
    public List<SceneObject> Cut { get; } = new();
    public List<SceneObject> Pieces { get; } = new();

    protected override void OnStart()
    {
        var door = Transform.WorldMatrix;
        if (!Matrix4x4.Invert(door, out var toDoor)) return;
        var opening = (Min: new Vector3(-Width / 2, 0, -Depth), Max: new Vector3(Width / 2, Height, 0.02f));
        var boxes = new List<MeshRenderer>();
        foreach (var r in Scene.MeshRenderers)
            if (r.Shape == MeshShape.Box && r.IsActive && r.SceneObject.ChildCount == 0 && !IsMine(r.SceneObject)) boxes.Add(r);
        foreach (var r in boxes)
        {
            var box = r.SceneObject;
            var world = box.Transform.WorldMatrix;
            if (!SquareTo(world * toDoor)) continue;
            var (min, max) = Extent(world * toDoor);
            if (!Overlaps(min, max, opening.Min, opening.Max)) continue;
            CutAround(r, min, max, door);
        }
        Runtime.Log.Info($"doorway {SceneObject.Name}: opened through {string.Join(", ", Cut.Select(c => c.Path))}");
    }

    private bool IsMine(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == SceneObject) return true;
        return false;
    }

    // The box's own axes lie along the doorway's (the rooms stand square, their doors too).
    private static bool SquareTo(Matrix4x4 m)
    {
        foreach (var axis in new[] { new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33) })
        {
            var a = Vector3.Abs(Vector3.Normalize(axis));
            if (MathF.Max(a.X, MathF.Max(a.Y, a.Z)) < 0.999f) return false;
        }
        return true;
    }

    private static (Vector3 Min, Vector3 Max) Extent(Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), m);
            min = Vector3.Min(min, corner);
            max = Vector3.Max(max, corner);
        }
        return (min, max);
    }

    private static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X < bMax.X && bMin.X < aMax.X && aMin.Y < bMax.Y && bMin.Y < aMax.Y && aMin.Z < bMax.Z && bMin.Z < aMax.Z;

    private void CutAround(MeshRenderer look, Vector3 min, Vector3 max, Matrix4x4 door)
    {
        float left = -Width / 2, right = Width / 2;
        var size = max - min;
        if (min.X < left) Piece(look, new Vector3(min.X, min.Y, min.Z), new Vector3(left, max.Y, max.Z), size, door);
        if (max.X > right) Piece(look, new Vector3(right, min.Y, min.Z), new Vector3(max.X, max.Y, max.Z), size, door);
        float from = MathF.Max(min.X, left), to = MathF.Min(max.X, right);
        if (max.Y > Height) Piece(look, new Vector3(from, Height, min.Z), new Vector3(to, max.Y, max.Z), size, door);
        if (min.Y < 0) Piece(look, new Vector3(from, min.Y, min.Z), new Vector3(to, 0, max.Z), size, door);
        look.SceneObject.SetActive(false);
        Cut.Add(look.SceneObject);
    }

    private void Piece(MeshRenderer look, Vector3 min, Vector3 max, Vector3 whole, Matrix4x4 door)
    {
        var extent = max - min;
        if (extent.X < 1e-4f || extent.Y < 1e-4f) return;
        var box = look.SceneObject;
        var piece = Scene.CreateObject(box.Name + "Piece");
        piece.Layer = box.Layer;
        piece.Tag = box.Tag;
        piece.Transform.Position = Vector3.Transform((min + max) * 0.5f, door);
        piece.Transform.Rotation = Quaternion.CreateFromRotationMatrix(door);
        piece.Transform.LocalScale = extent;
        var mesh = piece.AddComponent<MeshRenderer>();
        mesh.Shape = MeshShape.Box;
        mesh.Color = look.Color;
        mesh.Texture = look.Texture;
        // The texture keeps its density: the pieces of a wall tiled 5 times along its length take their share.
        mesh.Tiling = new Vector2(look.Tiling.X * extent.X / MathF.Max(whole.X, 1e-4f), look.Tiling.Y * extent.Y / MathF.Max(whole.Y, 1e-4f));
        mesh.Lit = look.Lit;
        mesh.CastsShadow = look.CastsShadow;
        if (box.GetComponent<BoxCollider>() is { } solid && !solid.IsTrigger) piece.AddComponent<BoxCollider>();
        Pieces.Add(piece);
    }
}
