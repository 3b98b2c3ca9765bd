using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Tasks;

namespace Bottlebrush.Tests.Tasks;

/// <summary>The move panel's arrows on a small floor: a piece picked at the origin, a wall along
/// x = 1, another piece at x = −1, one spot ahead on +z, and the view looking along +z.</summary>
public sealed class FurnitureMoverTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly Scene _scene;
    private readonly Transform _sight;
    private readonly FurnitureMover _mover;
    private readonly PickAndPlaceObjects _task;
    private readonly PlacementSpots _spots;
    private readonly Transform _piece;
    private readonly Transform _other;

    public FurnitureMoverTests()
    {
        _scene = _rt.Scenes.CreateEmpty();
        Solid("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Solid("Wall", new Vector3(1.1f, 1, 0), new Vector3(0.2f, 2, 20));
        var sight = _scene.CreateObject("Sight");
        _sight = sight.Transform;
        _sight.Position = new Vector3(0, 1.6f, -2f);
        _task = sight.AddComponent<PickAndPlaceObjects>();
        _mover = sight.AddComponent<FurnitureMover>();
        sight.AddComponent<AudioSource>();
        _mover.BumpSound = new AudioClip("bump", new short[100], 22050);
        var room = _scene.CreateObject("Spots");
        room.AddComponent<AudioSource>();
        _spots = room.AddComponent<PlacementSpots>();
        _spots.SettleSound = new AudioClip("settle", new short[100], 22050);
        var spot = _scene.CreateObject("Spot");
        spot.Transform.Position = new Vector3(0, 0, 1f);
        _spots.Spots.Add(spot.Transform);
        _piece = Piece("Piece", Vector3.Zero);
        _other = Piece("Other", new Vector3(-1f, 0, 0));
        _task.gettheob = _piece;
        _rt.Run(1, 1 / 60f);
    }

    public void Dispose() => _rt.Dispose();

    private void Solid(string name, Vector3 at, Vector3 size)
    {
        var o = _scene.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
    }

    private Transform Piece(string name, Vector3 at)
    {
        var p = _scene.CreateObject(name);
        p.Tag = PickAndPlaceObjects.RearrangeTag;
        p.Transform.Position = at;
        var box = p.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.5f, 0);
        box.Size = new Vector3(0.5f, 1f, 0.5f);
        _spots.Pieces.Add(p.Transform);
        return p.Transform;
    }

    private int Settles => _rt.Audio.CountPlayed("settle");
    private int Bumps => _rt.Audio.CountPlayed("bump");

    [Theory]
    // Looking down at the floor: the view's up says which way is up the screen.
    [InlineData(90f, 0f, "Away", 0, 1)]
    [InlineData(90f, 90f, "Away", 1, 0)]
    [InlineData(90f, 90f, "Right", 0, 1)]
    [InlineData(60f, 180f, "Left", -1, 0)]
    // Past 45 degrees the nearer axis takes over.
    [InlineData(0f, 44f, "Away", 0, 1)]
    [InlineData(0f, 46f, "Away", 1, 0)]
    [InlineData(0f, -150f, "Toward", 0, 1)]
    public void An_arrow_steps_along_the_floor_axis_nearest_its_way_on_the_screen(float pitch, float yaw, string arrow, int x, int z)
    {
        Look(pitch, yaw);

        Assert.Equal(new Vector3(x, 0, z) * PickAndPlaceObjects.MoveStep, _mover.StepOf(Enum.Parse<Arrow>(arrow)));
    }

    private void Look(float pitch, float yaw) =>
        _sight.Rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180f),
            Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0, 0));

    [Theory]
    // Stepped near the diagonal, the arrows keep that axis until the view is 12° past it.
    [InlineData(40f, 56f, 0, 1)]
    [InlineData(40f, 58f, 1, 0)]
    [InlineData(50f, 34f, 1, 0)]
    [InlineData(50f, 32f, 0, 1)]
    [InlineData(40f, -56f, 0, 1)]
    [InlineData(-40f, -58f, -1, 0)]
    // Turned well round, the nearest axis takes over at once.
    [InlineData(0f, 180f, 0, -1)]
    [InlineData(10f, 95f, 1, 0)]
    public void After_a_step_the_arrows_keep_its_axis_until_the_view_is_clearly_past_the_diagonal(float steppedAt, float lookNow, int x, int z)
    {
        _piece.Position = new Vector3(0, 0, -3f);
        Look(30f, steppedAt);
        _mover.StepAway();
        Look(30f, lookNow);

        Assert.Equal(new Vector3(x, 0, z) * PickAndPlaceObjects.MoveStep, _mover.StepOf(Arrow.Away));
        // The panel names the same arrow for that step, and the step goes where it said.
        var controls = Controls();
        Assert.Same(controls.Away, controls.ButtonFor(x, z));
        var before = _piece.Position;
        _mover.StepAway();
        Assert.Equal(before + _mover.StepOf(Arrow.Away), _piece.Position);
    }

    [Fact]
    public void A_refused_step_also_keeps_its_axis()
    {
        // Against the wall on +x, looking 50° round towards it: the away step (+x) is refused,
        // and turning back to 40° still steps along x.
        _piece.Position = new Vector3(0.75f, 0, -1f);
        Look(30f, 50f);
        _mover.StepAway();
        Assert.Equal(0.75f, _piece.Position.X, 4);
        Look(30f, 40f);
        Assert.Equal(new Vector3(1, 0, 0) * PickAndPlaceObjects.MoveStep, _mover.StepOf(Arrow.Away));
    }

    private MoveControls Controls()
    {
        SceneObject Button(string name) => _scene.CreateObject(name);
        return new MoveControls(_scene.CreateObject("Panel"), _sight, Button("Away"), Button("Toward"), Button("Left"),
            Button("Right"), null, null, PickAndPlaceObjects.MoveStep);
    }

    [Theory]
    // Short of the spot and 0.04 aside, one step at a time along +z: it settles at the first
    // step that ends within 0.3 of the spot (0.28, 0.22, 0.25 short), not at one that ends 0.32 short.
    [InlineData(0.58f, 3)]
    [InlineData(0.42f, 2)]
    [InlineData(0.35f, 1)]
    public void A_piece_stepped_to_within_the_settling_distance_of_an_open_spot_settles_exactly_on_it(float short_, int stepsToSettle)
    {
        _piece.Position = new Vector3(0.04f, 0, 1f - short_);
        for (int i = 1; i < stepsToSettle; i++)
        {
            _mover.StepAway();
            Assert.Equal(0, Settles);
            Assert.Equal(0.04f, _piece.Position.X, 4);
        }
        _mover.StepAway();
        Assert.Equal(new Vector3(0, 0, 1f), _piece.Position);
        Assert.Equal(1, Settles);
        _rt.Run(1, 1 / 60f);
        Assert.Equal(1, _spots.Filled);
    }

    [Theory]
    // Many tenths add up with rounding: the step that ends three tenths short still settles.
    [InlineData(1.7f)]
    [InlineData(2.3f)]
    [InlineData(2.9f)]
    public void A_long_run_of_steps_settles_at_the_step_that_ends_three_tenths_short(float short_)
    {
        _piece.Position = new Vector3(0, 0, 1f + short_);
        int steps = (int)MathF.Round((short_ - 0.3f) / PickAndPlaceObjects.MoveStep);
        for (int i = 0; i < steps; i++) _mover.StepToward();
        Assert.Equal(new Vector3(0, 0, 1f), _piece.Position);
        Assert.Equal(1, Settles);
    }

    [Fact]
    public void A_step_sideways_that_brings_a_piece_within_reach_nearer_settles_it()
    {
        // 0.25 short and 0.15 aside: within 0.3 on both axes, and the step to 0.05 aside is nearer.
        _piece.Position = new Vector3(0.15f, 0, 0.75f);
        _mover.StepRight();
        Assert.Equal(new Vector3(0, 0, 1f), _piece.Position);
        Assert.Equal(1, Settles);
    }

    [Fact]
    public void A_piece_stepped_off_its_spot_does_not_settle_back_and_a_spot_taken_by_another_piece_does_not_take_it()
    {
        _piece.Position = new Vector3(0, 0, 1f);
        _mover.StepToward();
        _mover.StepToward();
        Assert.Equal(0.8f, _piece.Position.Z, 4);
        Assert.Equal(0, Settles);

        // Another piece on the spot: a step near it settles nothing.
        _other.Position = new Vector3(0, 0, 1.7f);
        _spots.Spots[0].Position = new Vector3(0, 0, 1.7f);
        _piece.Position = new Vector3(0, 0, 1.0f);
        _mover.StepRight();
        _mover.StepLeft();
        Assert.Equal(0, Settles);
        Assert.Equal(new Vector3(0, 0, 1f), _piece.Position);
    }

    [Fact]
    public void A_step_into_a_wall_or_another_piece_is_refused_and_the_piece_can_still_slide_along_and_away()
    {
        // Looking along +z, the right arrow steps −x: towards the other piece, whose side is at
        // −0.75; the piece stops against it, at −0.5.
        for (int i = 0; i < 8; i++) _mover.StepRight();
        Assert.Equal(-0.5f, _piece.Position.X, 4);
        Assert.Equal(3, Bumps); // each refused press bumps, the five that moved did not

        // The left arrow steps +x: up against the wall's face at 1.0, and no further.
        _piece.Position = new Vector3(0.55f, 0, -1f);
        for (int i = 0; i < 4; i++) _mover.StepLeft();
        Assert.Equal(0.75f, _piece.Position.X, 4);
        // Against it, the piece slides along it and comes away from it.
        _mover.StepToward();
        Assert.Equal(-1.1f, _piece.Position.Z, 4);
        _mover.StepRight();
        Assert.Equal(0.65f, _piece.Position.X, 4);
        Assert.Equal(5, Bumps);
    }

    [Fact]
    public void A_refused_step_flashes_the_ring_red_for_a_moment_and_a_free_one_does_not()
    {
        var guide = _scene.CreateObject("Guide").AddComponent<PlacementGuide>();
        var ring = _scene.CreateObject("Ring");
        guide.Ring = ring;
        var yellow = new Rgba(1f, 0.8f, 0.2f, 1f);
        for (int i = 0; i < 4; i++)
        {
            var edge = _scene.CreateObject("Edge" + i);
            edge.SetParent(ring);
            edge.AddComponent<MeshRenderer>().Color = yellow;
        }
        MeshRenderer Edge0() => ring.Children[0].GetComponent<MeshRenderer>()!;
        _mover.StepAway();
        _rt.Run(1, 1 / 60f);
        Assert.Equal(yellow, Edge0().Color);

        _piece.Position = new Vector3(0.75f, 0, -1f);
        _mover.StepLeft();  // into the wall
        _rt.Run(1, 1 / 60f);
        Assert.True(Edge0().Color.G < 0.5f, $"ring {Edge0().Color} after a refused step");

        _rt.Run(30, 1 / 60f);
        Assert.Equal(yellow, Edge0().Color);
    }

    [Fact]
    public void A_turn_that_would_swing_the_piece_into_a_wall_is_refused()
    {
        static float Yaw(Transform t) => MathF.Abs(t.EulerAngles.Y > 180f ? t.EulerAngles.Y - 360f : t.EulerAngles.Y);
        // Against the wall a box turns only a degree or two before its corner meets it.
        _piece.Position = new Vector3(0.75f, 0, -1f);
        for (int i = 0; i < 30; i++) _mover.TurnRight();
        Assert.InRange(Yaw(_piece), 0f, 3f);
        Assert.InRange(Bumps, 20, 30);

        // Out in the room the same presses turn it well round.
        _piece.Position = new Vector3(0.2f, 0, -1f);
        for (int i = 0; i < 30; i++) _mover.TurnRight();
        Assert.True(Yaw(_piece) > 20f, $"turned only {Yaw(_piece)} degrees");
    }

    [Fact]
    public void A_turn_that_would_wedge_the_piece_in_a_tight_gap_is_refused_and_it_can_still_step_out()
    {
        // A pocket 0.7 m square round a 0.5 m piece: square on, it has a step's room each way;
        // turned a few degrees it still fits, but no step would be free any more.
        Solid("PocketW", new Vector3(-0.4f, 0.5f, -3f), new Vector3(0.1f, 1, 0.9f));
        Solid("PocketE", new Vector3(0.4f, 0.5f, -3f), new Vector3(0.1f, 1, 0.9f));
        Solid("PocketS", new Vector3(0, 0.5f, -3.4f), new Vector3(0.9f, 1, 0.1f));
        Solid("PocketN", new Vector3(0, 0.5f, -2.6f), new Vector3(0.9f, 1, 0.1f));
        _piece.Position = new Vector3(0, 0, -3f);
        for (int i = 0; i < 20; i++) _mover.TurnRight();
        float yaw = _piece.EulerAngles.Y > 180f ? 360f - _piece.EulerAngles.Y : _piece.EulerAngles.Y;
        Assert.InRange(yaw, 0f, 4f);
        Assert.True(Bumps >= 15, $"{Bumps} turns refused");
        _mover.StepAway();
        Assert.Equal(-2.9f, _piece.Position.Z, 4);
    }

    [Fact]
    public void Nothing_is_stepped_or_turned_while_no_piece_is_picked()
    {
        _task.gettheob = null;
        _mover.StepAway();
        _mover.TurnLeft();
        Assert.Equal(Vector3.Zero, _piece.Position);
        Assert.Equal(Quaternion.Identity, _piece.Rotation);
    }
}
