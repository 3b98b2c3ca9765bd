/*
 * Fills a given scene with fixed geometry, lights and a camera, the same on every call, so that
 * pictures and draw counts can be compared between runs. Build places everything through two
 * helpers: Mesh for the surfaces and furniture, Lamp for a point light with a visible bulb.
 * Furniture hangs under the Room object, while the sun, lamps and camera stand at the top of the
 * scene and would not follow if Room were moved. Adding or removing a mesh changes the counts that
 * draw tests take from this room.
 */
using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Window;

/// <summary>
/// A small furnished room built in code: wooden floor, painted and tiled walls, a table, a
/// lamp, a cobweb and a graffiti tag, lit by a low sun through the missing fourth wall and by
/// two warm lamps. The window tests draw it, and the window benchmark draws the same room.
/// </summary>
public static class TestRoom
{
    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("Room");
        Mesh(scene, root, "Floor", MeshShape.Plane, new Vector3(0, 0, 0), new Vector3(8, 1, 8), new Rgba(1, 1, 1), "wood_floor", new Vector2(3, 3));
        // The underside lies at 3.05 - 0.05 = 3, level with the tops of the walls, which are 3
        // high and centred at 1.5.
        Mesh(scene, root, "Ceiling", MeshShape.Box, new Vector3(0, 3.05f, 0), new Vector3(8, 0.1f, 8), new Rgba(0.95f, 0.94f, 0.9f), "ceiling", new Vector2(4, 4));
        // Its inner face is at z = 4 - 0.1 = 3.9; everything hung on this wall has to stay in
        // front of that.
        Mesh(scene, root, "WallBack", MeshShape.Box, new Vector3(0, 1.5f, 4), new Vector3(8, 3, 0.2f), new Rgba(0.96f, 0.86f, 0.7f), "painted_wall", new Vector2(3, 1));
        Mesh(scene, root, "WallLeft", MeshShape.Box, new Vector3(4, 1.5f, 0), new Vector3(0.2f, 3, 8), new Rgba(0.72f, 0.84f, 0.78f), "painted_wall", new Vector2(3, 1));
        Mesh(scene, root, "WallRight", MeshShape.Box, new Vector3(-4, 1.5f, 0), new Vector3(0.2f, 3, 8), new Rgba(1, 1, 1), "brick", new Vector2(3, 1.2f));
        Mesh(scene, root, "Skirting", MeshShape.Box, new Vector3(0, 0.06f, 3.88f), new Vector3(8, 0.12f, 0.04f), new Rgba(0.95f, 0.95f, 0.92f), null, Vector2.One);
        // Centred at half its thickness, so it lies on the floor and its top is 0.02 above it.
        Mesh(scene, root, "Rug", MeshShape.Box, new Vector3(0.3f, 0.01f, 1.2f), new Vector3(3, 0.02f, 2), new Rgba(1, 1, 1), "carpet", new Vector2(2, 1.4f));

        var table = scene.CreateObject("Table", root);
        table.Transform.LocalPosition = new Vector3(0.4f, 0, 1.6f);
        // Positions from here to the ball are relative to the table. The top spans heights 0.71 to
        // 0.79.
        Mesh(scene, table, "Top", MeshShape.Box, new Vector3(0, 0.75f, 0), new Vector3(1.6f, 0.08f, 0.9f), new Rgba(1, 1, 1), "wood", Vector2.One);
        for (int i = 0; i < 4; i++)
        {
            // Bit 0 of i picks the side and bit 1 the depth: i = 0 to 3 gives (-0.7, -0.36), (0.7,
            // -0.36), (-0.7, 0.36), (0.7, 0.36). All stay within the top's half size of 0.8 by
            // 0.45.
            float x = i % 2 == 0 ? -0.7f : 0.7f, z = i < 2 ? -0.36f : 0.36f;
            // A leg 0.72 high centred at 0.36 stands on the floor and ends 0.01 inside the top, so
            // no gap shows.
            Mesh(scene, table, "Leg" + i, MeshShape.Cylinder, new Vector3(x, 0.36f, z), new Vector3(0.08f, 0.72f, 0.08f), new Rgba(0.55f, 0.36f, 0.22f), "wood", Vector2.One);
        }
        Mesh(scene, table, "Vase", MeshShape.Cylinder, new Vector3(-0.3f, 0.93f, 0), new Vector3(0.18f, 0.3f, 0.18f), new Rgba(0.2f, 0.5f, 0.85f), null, Vector2.One);
        // With a radius of 0.13 the ball's lowest point is 0.92 - 0.13 = 0.79, exactly the surface
        // of the table.
        Mesh(scene, table, "Ball", MeshShape.Sphere, new Vector3(0.35f, 0.92f, 0.1f), new Vector3(0.26f, 0.26f, 0.26f), new Rgba(0.95f, 0.45f, 0.2f), null, Vector2.One);

        Mesh(scene, root, "Cupboard", MeshShape.Box, new Vector3(-2.9f, 0.9f, 3.3f), new Vector3(1.6f, 1.8f, 0.9f), new Rgba(0.9f, 0.8f, 0.7f), "wood", Vector2.One);
        Mesh(scene, root, "Sofa", MeshShape.Box, new Vector3(2.6f, 0.35f, 2.6f), new Vector3(1.2f, 0.7f, 2.4f), new Rgba(0.9f, 0.55f, 0.45f), "fabric", new Vector2(2, 2));
        // Hung 0.02 in front of the wall's face at 3.9: in the same plane the two surfaces would
        // fight for the same pixels. The web keeps 0.05 and the tag 0.02 for the same reason.
        Mesh(scene, root, "Tiles", MeshShape.Quad, new Vector3(-1.2f, 1.2f, 3.88f), new Vector3(1.6f, 1.2f, 1), new Rgba(0.8f, 0.9f, 1f), "tiles", new Vector2(2, 1.5f), faceBack: true);
        Mesh(scene, root, "Web", MeshShape.Quad, new Vector3(3.2f, 2.4f, 3.85f), new Vector3(1.3f, 1.3f, 1), new Rgba(1, 1, 1, 0.9f), "cobweb", Vector2.One, faceBack: true);
        Mesh(scene, root, "Tag", MeshShape.Quad, new Vector3(1.4f, 1.7f, 3.88f), new Vector3(1.8f, 0.9f, 1), new Rgba(1, 1, 1), "graffiti_1", Vector2.One, faceBack: true);
        var sun = scene.CreateObject("Sun");
        // Pitched 28 degrees down and turned 12, so the light travels mainly towards +Z and enters
        // through the open side.
        sun.Transform.LocalEulerAngles = new Vector3(28, 12, 0);
        var dl = sun.AddComponent<DirectionalLight>();
        dl.Color = new Rgba(1f, 0.92f, 0.8f);
        dl.Intensity = 0.85f;
        dl.Ambient = new Rgba(0.42f, 0.4f, 0.42f);
        Lamp(scene, "Lamp1", new Vector3(-1.5f, 2.4f, 2), new Rgba(1f, 0.75f, 0.45f), 1.2f, 6);
        Lamp(scene, "Lamp2", new Vector3(2.5f, 1.8f, 0.5f), new Rgba(1f, 0.85f, 0.6f), 0.8f, 5);

        var cam = scene.CreateObject("Camera");
        cam.Tag = Camera.MainTag;
        // Stands just inside the open side at z = -4 and looks slightly down at the furniture and
        // the back wall.
        cam.Transform.LocalPosition = new Vector3(0, 1.6f, -3.2f);
        cam.Transform.LookAt(new Vector3(0.2f, 1.0f, 2.5f));
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 62;
        c.Background = new Rgba(0.55f, 0.7f, 0.85f);
    }

    private static void Lamp(Scene scene, string name, Vector3 at, Rgba colour, float intensity, float range)
    {
        var o = scene.CreateObject(name);
        o.Transform.LocalPosition = at;
        var l = o.AddComponent<PointLight>();
        l.Color = colour;
        l.Intensity = intensity;
        l.Range = range;
        // The bulb sits on the light's own position. It is unlit so that it looks bright by
        // itself, casts no shadow, and has the same warm white whatever colour the lamp gives.
        var bulb = o.AddComponent<MeshRenderer>();
        bulb.Shape = MeshShape.Sphere;
        bulb.Lit = false;
        bulb.CastsShadow = false;
        bulb.Color = new Rgba(1f, 0.95f, 0.8f);
        o.Transform.LocalScale = new Vector3(0.12f);
    }

    /// <summary>
    /// Position and scale are relative to the parent. A null texture leaves the plain colour, and
    /// tiling is how often the texture repeats over the surface.
    /// </summary>
    private static void Mesh(Scene scene, SceneObject parent, string name, MeshShape shape, Vector3 at, Vector3 scale, Rgba colour, string? texture, Vector2 tiling, bool faceBack = false)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
        // Decals on the back wall face the room (-Z).
        if (faceBack) o.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = colour;
        r.Texture = texture;
        r.Tiling = tiling;
    }
}
