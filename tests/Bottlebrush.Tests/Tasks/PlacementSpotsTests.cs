using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Level;
using Bottlebrush.Game.Platform;
using Bottlebrush.Game.Progress;
using Bottlebrush.Game.Tasks;

namespace Bottlebrush.Tests.Tasks;

/// <summary>The bonus room's completion: pieces, spots 2 units apart along x, a controller
/// and a running bottle timer, at level 2. Stepped headless at 0.1 s.</summary>
[Collection("GameState")]
public class PlacementSpotsTests : IDisposable
{
    private readonly Runtime _rt;
    private readonly Scene _scene;
    private readonly RecordingAnalytics _analytics = new();
    private readonly gameplay _controller;
    private readonly TimerForCollectingReward _timer;
    private readonly PlacementSpots _spots;

    public PlacementSpotsTests()
    {
        SharedStatics.Reset();
        // The index ends up in the analytics text, so it must agree with the "level completed 2"
        // that Completed searches for.
        LevelSelection.levelIndex = 2;
        GamePlatform.Analytics = _analytics;
        _rt = new Runtime();
        _rt.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        _rt.Scenes.Source = new Frontend.EmptyScenes(15); // the shipped rooms: level 2 is a bonus room
        _scene = _rt.Scenes.CreateEmpty();
        var c = _scene.CreateObject("GameController");
        c.AddComponent<AudioSource>();
        _controller = c.AddComponent<gameplay>();
        _controller.ClearedScreen = _scene.CreateObject("ClearedScreen");
        // Starts hidden, so finding it active later shows that completion opened it.
        _controller.ClearedScreen.SetActive(false);
        _timer = _scene.CreateObject("Timer").AddComponent<TimerForCollectingReward>();
        // The timer must be running beforehand, or its stop on the last piece could not be
        // observed.
        _timer.timeToStart = true;
        _spots = _scene.CreateObject("Spots").AddComponent<PlacementSpots>();
        _spots.Controller = _controller;
        _spots.TargetText = _scene.CreateObject("Count").AddComponent<Text>();
    }

    public void Dispose()
    {
        SharedStatics.Reset();
        GamePlatform.Analytics = new RecordingAnalytics();
        _rt.Dispose();
    }

    /// <summary>
    /// Adds the spot and its outline together, so Spots[i] and Outlines[i] describe the same place.
    /// The kind and marker lists are left empty; a test that needs them fills them in the same
    /// order.
    /// </summary>
    private Transform Spot(float x)
    {
        var s = _scene.CreateObject("Spot" + _spots.Spots.Count);
        s.Transform.Position = new Vector3(x, 0.01f, 0);
        _spots.Spots.Add(s.Transform);
        _spots.Outlines.Add(s.AddComponent<MeshRenderer>());
        return s.Transform;
    }

    /// <summary>
    /// Puts a piece on the floor line, at z 0 unless told otherwise, and appends it to Pieces. Its
    /// index there is what PieceKinds and Fits go by.
    /// </summary>
    private Transform Piece(float x, float z = 0f)
    {
        var p = _scene.CreateObject("Piece" + _spots.Pieces.Count);
        p.Tag = PickAndPlaceObjects.RearrangeTag;
        p.Transform.Position = new Vector3(x, 0, z);
        _spots.Pieces.Add(p.Transform);
        return p.Transform;
    }

    private bool Completed => _analytics.Events.Contains("level completed 2");

    /// <summary>
    /// The offsets are measured from a spot at x = 2, and each axis is judged alone: 0.09 and -0.09
    /// lie about 0.127 apart on the diagonal and still fill the spot, while 0.11 on one axis is
    /// enough to miss.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, true)]
    [InlineData(0.09f, -0.09f, 0f, 0f, true)]
    [InlineData(-0.099f, 0.099f, 0.8f, 90f, true)]   // height and turn do not count
    [InlineData(0.11f, 0f, 0f, 0f, false)]
    [InlineData(0f, -0.11f, 0f, 0f, false)]
    [InlineData(0.3f, 0.3f, 0f, 0f, false)]
    public void A_spot_is_filled_by_a_piece_within_a_tenth_on_x_and_on_z(float dx, float dz, float dy, float yaw, bool filled)
    {
        var spot = Spot(2f);
        var piece = Piece(2f + dx, dz);
        piece.Position += new Vector3(0, dy, 0);
        piece.EulerAngles = new Vector3(0, yaw, 0);
        // No frame has run, so IsFilled has to answer from the current positions and not from a
        // result kept by an update.
        Assert.Equal(filled, _spots.IsFilled(spot));
    }

    [Fact]
    public void The_last_piece_on_its_spot_stops_the_timer_and_completes_the_room_three_seconds_later_paying_no_bottles()
    {
        Spot(0f); Spot(2f); Spot(4f);
        Piece(0.05f); Piece(2f);
        // Half a unit off on x and a whole unit off on z, so two of the three spots are filled at
        // the start.
        var last = Piece(4.5f, 1f);
        _rt.Run(1, 0.1f);
        Assert.Equal("2 / 3", _spots.TargetText!.Value);
        // Ten seconds, well beyond the three-second delay, show that two filled spots out of three
        // never start the completion.
        _rt.Run(100, 0.1f);
        Assert.False(Completed);
        Assert.True(_timer.timeToStart);

        last.Position = new Vector3(4.02f, 0, 0.04f);
        _rt.Run(1, 0.1f);
        Assert.True(_spots.Done);
        Assert.Equal("3 / 3", _spots.TargetText.Value);
        Assert.False(_timer.timeToStart);
        // The frame above noticed the last piece. Another 28 steps make 2.8 s, still short of the
        // delay, and the three after that make 3.1 s; the gap on either side of three seconds
        // absorbs rounding in the summed time steps.
        _rt.Run(28, 0.1f);
        Assert.False(Completed);
        _rt.Run(3, 0.1f);
        Assert.True(Completed);
        // Two more seconds give the cleared screen time to open after the completion event.
        _rt.Run(20, 0.1f);
        Assert.True(_controller.ClearedScreen!.ActiveSelf);
        Assert.Equal(0, _rt.Prefs.GetInt(PrefKeys.TotalBottles));

        // Taken off and put back: the room completes once.
        last.Position = new Vector3(9f, 0, 0);
        // Frames must run while the piece is away, otherwise the room would never see the spot
        // open again and the return would test nothing.
        _rt.Run(5, 0.1f);
        last.Position = new Vector3(4f, 0, 0);
        // Six seconds are twice the delay, so a second completion would be recorded by now and
        // Assert.Single would fail on it.
        _rt.Run(60, 0.1f);
        Assert.Single(_analytics.Events, e => e == "level completed 2");
    }

    [Theory]
    [InlineData(new[] { 0f, 0.05f }, false)]    // two pieces on one spot fill one spot
    [InlineData(new[] { 2f, 0f }, true)]        // any piece may fill any spot
    public void Every_spot_needs_its_own_piece(float[] pieces, bool done)
    {
        Spot(0f); Spot(2f);
        // Pieces are added in array order, so { 2, 0 } puts piece 0 on the second spot and piece 1
        // on the first.
        foreach (var x in pieces) Piece(x);
        _rt.Run(1, 0.1f);
        Assert.Equal(done, _spots.Done);
    }

    [Fact]
    public void A_hidden_piece_fills_nothing_and_a_room_without_spots_never_completes()
    {
        Spot(0f);
        var piece = Piece(0f);
        // The piece stands exactly on the spot, so being inactive is the only thing that can keep
        // it from filling it.
        piece.SceneObject.SetActive(false);
        _rt.Run(1, 0.1f);
        Assert.False(_spots.Done);
        // Cleared before the piece is shown again, with no frame between, so the filled spot is
        // never seen. What remains is zero filled out of zero, which must not count as done.
        _spots.Spots.Clear();
        piece.SceneObject.SetActive(true);
        _rt.Run(50, 0.1f);
        Assert.False(_spots.Done);
        Assert.False(Completed);
    }

    [Fact]
    public void A_filled_spots_outline_lights_up_and_goes_faint_again_when_the_piece_leaves()
    {
        // The second piece at x = 5 is three units from the nearest spot, beyond the warm distance
        // of 1.2, so the other outline shows the plain open colour and not a blend. Moving the
        // first piece to z = 4 clears that distance for the same reason.
        Spot(0f); Spot(2f);
        var a = Piece(0f);
        Piece(5f);
        _rt.Run(1, 0.1f);
        Assert.Equal(_spots.FilledColor, _spots.Outlines[0].Color);
        Assert.Equal(_spots.OpenColor, _spots.Outlines[1].Color);
        a.Position = new Vector3(0f, 0, 4f);
        _rt.Run(1, 0.1f);
        Assert.Equal(_spots.OpenColor, _spots.Outlines[0].Color);
        Assert.Equal("0 / 2", _spots.TargetText!.Value);
    }

    [Fact]
    public void An_open_spot_shows_through_the_furniture_and_a_filled_one_does_not()
    {
        var spot = Spot(0f);
        Spot(2f);
        // The outline's own mesh and a line of it below, as the room draws them.
        _spots.Outlines[0].SeeThrough = 0.5f;
        var line = _scene.CreateObject("Line", spot.SceneObject).AddComponent<MeshRenderer>();
        line.SeeThrough = 0.7f;
        _spots.Outlines[1].SeeThrough = 0.5f;
        var a = Piece(4f);
        _rt.Run(1, 0.1f);
        Assert.Equal((0.5f, 0.7f, 0.5f), (_spots.Outlines[0].SeeThrough, line.SeeThrough, _spots.Outlines[1].SeeThrough));
        a.Position = new Vector3(0f, 0, 0f);
        _rt.Run(1, 0.1f);
        Assert.Equal((0f, 0f, 0.5f), (_spots.Outlines[0].SeeThrough, line.SeeThrough, _spots.Outlines[1].SeeThrough));
        a.Position = new Vector3(4f, 0, 0f);
        _rt.Run(1, 0.1f);
        Assert.Equal((0.5f, 0.7f, 0.5f), (_spots.Outlines[0].SeeThrough, line.SeeThrough, _spots.Outlines[1].SeeThrough));
    }

    /// <summary>A room whose pieces differ: a spot takes only its kind, so a lamp on the
    /// armchair's spot fills nothing, warms nothing and leaves the lamp still to place; a
    /// piece or spot without a kind fits any.</summary>
    [Theory]
    [InlineData("armchair", "armchair", true)]
    [InlineData("lamp", "armchair", false)]
    [InlineData("", "armchair", true)]
    [InlineData("lamp", "", true)]
    public void A_spot_with_a_kind_takes_only_a_piece_of_that_kind(string pieceKind, string spotKind, bool fits)
    {
        var spot = Spot(0f);
        var piece = Piece(0.05f);
        piece.SceneObject.AddComponent<BoxCollider>();
        // Kinds are matched by index: this entry belongs to the only piece, and the two SpotKinds
        // entries to the two spots in the order they were added.
        _spots.PieceKinds.Add(pieceKind);
        _spots.SpotKinds.Add(spotKind);
        // A second spot that stays empty in each case, so Done is false even where the first one
        // is filled.
        Spot(3f);
        _spots.SpotKinds.Add("globe");
        _rt.Run(1, 0.1f);

        Assert.Equal(fits, _spots.IsFilled(spot));
        Assert.Equal(fits, _spots.IsPlaced(piece));
        Assert.Equal(fits ? 1 : 0, _spots.Filled);
        Assert.Equal(fits ? 0 : 1, _spots.PiecesToPlace().Count());
        Assert.Equal(fits ? 1f : 0f, _spots.Warmth(spot));
        // The open spot it is sent to is one of its kind, or none.
        var sendTo = _spots.NearestOpenSpot(piece);
        // The 0 is the piece's index. A lamp fits neither an armchair's spot nor a globe's, so
        // null is a valid answer there.
        Assert.True(sendTo is null || _spots.Fits(0, sendTo));
        Assert.False(_spots.Done);
    }

    /// <summary>The guide's spot for a piece moved from x = 0.9 (nearest the spot at 0) towards
    /// the spot at 2: it stays on the first until the other is half a metre nearer, and a kept
    /// spot that fills hands over at once.</summary>
    [Theory]
    [InlineData(0.9f, false, 0)]
    [InlineData(1.1f, false, 0)]  // just past halfway: the way does not flip
    [InlineData(1.2f, false, 0)]
    [InlineData(1.3f, false, 1)]  // the other spot is clearly nearer now
    [InlineData(0.9f, true, 1)]   // the kept spot was filled by another piece
    public void The_guide_keeps_its_spot_until_another_open_one_is_clearly_nearer(float x, bool keptFilled, int expected)
    {
        var spots = new[] { Spot(0f), Spot(2f) };
        var piece = Piece(0.9f, 0.4f);
        var kept = _spots.GuideSpot(piece, null);
        Assert.Same(spots[0], kept);
        if (keptFilled) Piece(0f);
        piece.Position = new Vector3(x, 0f, 0.4f);

        Assert.Same(spots[expected], _spots.GuideSpot(piece, kept));
    }

    /// <summary>The outline, its marker and the marker's pole as the nearest piece comes in
    /// along z: open beyond the warm distance (1.5), shading on the way in by the farther axis
    /// until the settling distance (0.3), lit on the spot; the marker and the pole take the
    /// outline's colour, solid, and the pole goes once a piece stands there.</summary>
    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(1.5f, 0f)]
    [InlineData(1.2f, 0.25f)]
    [InlineData(0.9f, 0.5f)]
    [InlineData(0.3f, 1f)]
    [InlineData(0.1f, 1f)]
    public void An_outline_warms_as_a_piece_nears_and_lights_once_it_stands_on_it(float away, float warmth)
    {
        var spot = Spot(0f);
        var marker = _scene.CreateObject("Marker").AddComponent<MeshRenderer>();
        _spots.Markers.Add(marker);
        var pole = _scene.CreateObject("Pole").AddComponent<MeshRenderer>();
        _spots.Poles.Add(pole);
        Piece(0.05f, away);       // the farther axis counts
        Piece(0f, away + 0.5f);   // a farther piece changes nothing
        _rt.Run(1, 0.1f);

        Assert.Equal(warmth, _spots.Warmth(spot), 3);
        bool on = away <= _spots.Tolerance;
        var expected = on ? _spots.FilledColor : _spots.Shade(warmth);
        var got = _spots.Outlines[0].Color;
        Assert.Equal((expected.R, expected.G, expected.B, expected.A), (got.R, got.G, got.B, got.A), new RgbaComparer());
        Assert.Equal(expected.R, marker.Color.R, 3);
        Assert.True(marker.Color.A >= 0.9f);
        Assert.Equal(marker.Color, pole.Color);
        Assert.Equal(!on, pole.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Compares colours channel by channel to within 0.001, because a blended colour carries float
    /// rounding that exact tuple equality would reject.
    /// </summary>
    private sealed class RgbaComparer : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f && MathF.Abs(a.Item3 - b.Item3) < 1e-3f && MathF.Abs(a.Item4 - b.Item4) < 1e-3f;
        /// <summary>
        /// Near-equal colours must share a hash code, and no hash of the channels can promise that,
        /// so one constant serves them all.
        /// </summary>
        public int GetHashCode((float, float, float, float) c) => 0;
    }

    [Fact]
    public void Picking_a_piece_and_stepping_it_onto_its_spot_with_the_move_panel_completes_the_room()
    {
        Spot(0.5f);
        var piece = _scene.CreateObject("Chair");
        piece.Tag = PickAndPlaceObjects.RearrangeTag;
        piece.Transform.Position = new Vector3(0, 0, 3f);
        // The sight finds the piece through its collider; the Piece helper adds none, which is why
        // this one is built by hand.
        piece.AddComponent<BoxCollider>();
        _spots.Pieces.Add(piece.Transform);
        var task = _scene.CreateObject("Sight").AddComponent<PickAndPlaceObjects>();
        task.fillclean = _scene.CreateObject("Fill").AddComponent<Image>();
        task.fillclean.FillAmount = 0f;
        _rt.Run(1, 0.1f);
        task.btnweb();
        // Holds the button for 3.5 s, long enough for the pick to finish before it is let go.
        _rt.Run(35, 0.1f);
        task.btnwebup();
        Assert.Same(piece.Transform, task.gettheob);
        // At a tenth of a unit per step, 30 steps bring z from 3 to 0 and five bring x from 0 to
        // 0.5, right onto the spot.
        for (int i = 0; i < 30; i++) task.Movedown();
        for (int i = 0; i < 5; i++) task.Moveright();
        _rt.Run(1, 0.1f);
        Assert.True(_spots.Done);
        _rt.Run(31, 0.1f);
        Assert.True(Completed);
    }
}
