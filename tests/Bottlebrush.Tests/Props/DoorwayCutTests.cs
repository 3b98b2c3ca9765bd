using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Props;

namespace Bottlebrush.Tests.Props;

/// <summary>A doorway set into a wall cuts its opening through the wall and what is fixed on
/// it, so the room beyond shows and nothing else of the wall is lost.</summary>
public sealed class DoorwayCutTests
{
    private sealed class Room : IDisposable
    {
        public Runtime Runtime { get; } = new();
        public Scene Scene { get; }
        public SceneObject Wall { get; }
        public SceneObject Panelling { get; }
        public SceneObject Tilted { get; }
        public DoorwayCut Cut { get; }

        // A 10 m wall along x at z = 1.6 (its room face at 1.5), panelling along its foot, a box
        // standing askew against it, and the doorway at x = -2.6 looking into the room (-z).
        public Room()
        {
            Scene = Runtime.Scenes.CreateEmpty("doorway");
            Wall = Box("Wall", new Vector3(0, 1.5f, 1.6f), new Vector3(10, 3, 0.2f), Quaternion.Identity, collider: true);
            Wall.GetComponent<MeshRenderer>()!.Tiling = new Vector2(5, 1.5f);
            Panelling = Box("Panelling", new Vector3(0, 0.5f, 1.485f), new Vector3(10, 1, 0.03f), Quaternion.Identity, collider: false);
            Tilted = Box("Tilted", new Vector3(-2.6f, 0.4f, 1.3f), new Vector3(0.5f, 0.8f, 0.5f), Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), collider: false);
            var doorway = Scene.CreateObject("Doorway");
            doorway.Transform.Position = new Vector3(-2.6f, 0, 1.485f);
            doorway.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
            Cut = doorway.AddComponent<DoorwayCut>();
            Runtime.Step(1 / 60f);
        }

        private SceneObject Box(string name, Vector3 at, Vector3 size, Quaternion turn, bool collider)
        {
            var o = Scene.CreateObject(name);
            o.Layer = "Fixed";
            o.Transform.Position = at;
            o.Transform.Rotation = turn;
            o.Transform.LocalScale = size;
            var mesh = o.AddComponent<MeshRenderer>();
            mesh.Texture = "painted_wall";
            mesh.Color = new Rgba(0.56f, 0.64f, 0.53f);
            if (collider) o.AddComponent<BoxCollider>();
            return o;
        }

        public bool Solid(Vector3 from, Vector3 to) => Runtime.Physics.Raycast(from, to - from, Vector3.Distance(from, to), out _);

        public void Dispose() => Runtime.Dispose();
    }

    private static float Area(SceneObject o) => o.Transform.LocalScale.X * o.Transform.LocalScale.Y;

    [Fact]
    public void The_wall_and_its_panelling_stand_again_around_the_opening_with_their_look()
    {
        using var room = new Room();
        Assert.Equal(new[] { room.Wall, room.Panelling }, room.Cut.Cut);
        Assert.False(room.Wall.ActiveSelf);
        Assert.False(room.Panelling.ActiveSelf);
        Assert.True(room.Tilted.ActiveSelf); // askew to the doorway: left as it is

        var wallPieces = room.Cut.Pieces.Where(p => p.Name == "WallPiece").ToList();
        Assert.Equal(3, wallPieces.Count); // left, right and above
        Assert.Equal(10 * 3 - 0.9f * 2.04f, wallPieces.Sum(Area), 3);
        Assert.Equal(2, room.Cut.Pieces.Count(p => p.Name == "PanellingPiece")); // it stops under the opening's top
        foreach (var piece in wallPieces)
        {
            var look = piece.GetComponent<MeshRenderer>()!;
            Assert.Equal("painted_wall", look.Texture);
            Assert.Equal(room.Wall.GetComponent<MeshRenderer>()!.Color, look.Color);
            // The texture as dense as on the whole wall: 5 across 10 m, 1.5 up 3 m.
            Assert.Equal(0.5f, look.Tiling.X / piece.Transform.LocalScale.X, 3);
            Assert.Equal(0.5f, look.Tiling.Y / piece.Transform.LocalScale.Y, 3);
            Assert.Equal("Fixed", piece.Layer);
            Assert.NotNull(piece.GetComponent<BoxCollider>());
        }
    }

    [Theory]
    // Through the opening: nothing of the wall stands in the way.
    [InlineData(-2.6f, 1.0f, false)]
    [InlineData(-2.2f, 0.2f, false)]
    [InlineData(-2.95f, 1.9f, false)]
    // Beside and above it the wall is as solid as before.
    [InlineData(-3.2f, 1.0f, true)]
    [InlineData(-1.9f, 1.0f, true)]
    [InlineData(-2.6f, 2.5f, true)]
    [InlineData(3.0f, 1.5f, true)]
    public void The_opening_lets_a_ray_through_and_the_rest_of_the_wall_stops_it(float x, float y, bool solid)
    {
        using var room = new Room();
        Assert.Equal(solid, room.Solid(new Vector3(x, y, 0), new Vector3(x, y, 3)));
    }
}
