using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Level;
using Bottlebrush.Game.Tasks;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Tasks;

/// <summary>
/// Every shipped bonus room as a first-time player meets it: from the start view and after
/// each quarter turn, each arrow of the move panel moves the picked piece the way it points on
/// screen, and its key does the same; the panel covers no outline or marker at any window shape and no other control;
/// nothing in the room hides a marker from the start view; the start card and the hint tell
/// the truth about a room that pays nothing and whose targets are empty spots.
/// </summary>
[Collection("GameState")]
public sealed class BonusRoomTests : IDisposable
{
    private Runtime? _rt;

    public void Dispose()
    {
        _rt?.Dispose();
        GameStatics.Reset();
    }

    /// <summary>Scene numbers of the bonus rooms.</summary>
    private static readonly int[] RoomScenes = { 3, 9, 13 };

    public static TheoryData<int> Rooms => new(RoomScenes);

    public static TheoryData<int, int, int> RoomsAtEveryShape
    {
        get
        {
            var data = new TheoryData<int, int, int>();
            // 960 × 540 too: the smallest window a player picks in the settings.
            foreach (var room in RoomScenes)
            {
                foreach (var shape in WindowShapes.All)
                    data.Add(room, (int)shape[0], (int)shape[1]);
                data.Add(room, 960, 540);
            }
            return data;
        }
    }

    private Scene Load(int scene, int width = 1280, int height = 720)
    {
        GameStatics.Reset(levelIndex: scene - 1);
        var log = new DebugLog();
        _rt = ShippedGame.Offline(log);
        _rt.Screen.Width = width;
        _rt.Screen.Height = height;
        var s = _rt.Scenes.LoadNow(scene);
        _rt.Run(1, 1 / 60f);
        return s;
    }

    private static Button Btn(Scene s, string path) => s.Find(path)?.GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException("no button " + path);

    private Vector2 OnScreen(Scene s, Vector3 world)
    {
        var p = s.MainCamera!.WorldToScreenPoint(world);
        Assert.True(p.Z > 0, $"{world} is behind the start view");
        return new Vector2(p.X, p.Y);
    }

    public static TheoryData<int, int> RoomsAtFourViews => EachRoomWith(0, 1, 2, 3);

    /// <summary>Every bonus room with each of <paramref name="values"/>.</summary>
    private static TheoryData<int, T> EachRoomWith<T>(params T[] values)
    {
        var data = new TheoryData<int, T>();
        foreach (var room in RoomScenes)
            foreach (var value in values)
                data.Add(room, value);
        return data;
    }

    [Theory]
    [MemberData(nameof(RoomsAtFourViews))]
    public void From_any_view_each_arrow_and_its_key_move_the_piece_the_way_the_arrow_points(int scene, int quarters)
    {
        var s = Load(scene);
        Btn(s, "LevelFrame/Canvas/StartPanel/Card/OK").Click();
        var task = s.FindComponent<PickAndPlaceObjects>()!;
        var spots = s.FindComponent<PlacementSpots>()!;
        // The player steps halfway in from the start, to have floor in front whichever way it
        // looks, and turns with the look keys, a quarter turn at a time.
        var body = s.FindComponent<Bottlebrush.Services.FirstPersonController>()!;
        var middle = spots.Spots.Aggregate(Vector3.Zero, (sum, sp) => sum + sp.Position) / spots.Spots.Count;
        var start = body.Transform.Position;
        body.Transform.Position = new Vector3((start.X + middle.X) / 2f, start.Y, (start.Z + middle.Z) / 2f);
        float startYaw = body.Yaw;
        // Whole quarter turns by the clock: at full speed from the first frame.
        body.KeyTurnStart = 1f;
        var look = Key.Right;
        _rt!.Input.SetKey(look, true);
        _rt.Run((int)MathF.Round(quarters * 90f / (body.KeyTurnSpeed / 60f)), 1 / 60f);
        _rt.Input.SetKey(look, false);
        _rt.Run(1, 1 / 60f);
        // A turn to the right lowers the yaw.
        float turned = ((startYaw - body.Yaw) % 360f + 360f) % 360f;
        Assert.InRange(turned, quarters * 90f - 3f, quarters * 90f + 3f);

        // A piece on the floor in front of the view, where it has room to step every way and no spot is near.
        var piece = spots.Pieces[0];
        var ahead = Vector3.Normalize(task.Transform.Forward with { Y = 0 });
        float step = PickAndPlaceObjects.MoveStep;
        Vector3[] round = { Vector3.Zero, new(step, 0, 0), new(-step, 0, 0), new(0, 0, step), new(0, 0, -step) };
        var side = new Vector3(-ahead.Z, 0, ahead.X);
        var place = (from d in Enumerable.Range(14, 30)
                     from l in new[] { 0, 4, -4, 8, -8, 12, -12 }
                     select (task.Transform.Position + ahead * (d / 10f) + side * (l / 10f)) with { Y = piece.Position.Y })
            .FirstOrDefault(p => round.All(r => task.CanStand(piece, p + r)) && spots.Spots.All(sp => Vector2.Distance(new(p.X, p.Z), new(sp.Position.X, sp.Position.Z)) > 0.8f));
        Assert.True(place != default, $"no room for a piece ahead of the view in scene {scene}");
        piece.Position = place;
        task.gettheob = piece;
        task.controller!.SetActive(true);
        _rt.Run(1, 1 / 60f);

        var arrows = new Dictionary<string, Vector2>
        {
            ["←"] = new(-1, 0), ["→"] = new(1, 0), ["↑"] = new(0, -1), ["↓"] = new(0, 1),
        };
        var seen = new HashSet<string>();
        foreach (var button in task.controller.Children.Select(c => c.GetComponent<Button>()).OfType<Button>())
        {
            string glyph = button.SceneObject.Children.FirstOrDefault(c => c.Name == "Glyph")?.GetComponent<Text>()?.Value ?? "";
            if (!arrows.TryGetValue(glyph, out var way)) continue;
            seen.Add(glyph);
            foreach (bool byKey in new[] { false, true })
            {
                piece.Position = place;
                var before = piece.Position;
                var from = OnScreen(s, before);
                if (byKey)
                {
                    var key = button.ShortcutIn(_rt.Settings.Bindings);
                    Assert.NotEqual(Key.None, key);
                    _rt.Input.SetKey(key, true);
                    _rt.Run(1, 1 / 60f);
                    _rt.Input.SetKey(key, false);
                    _rt.Run(1, 1 / 60f);
                }
                else button.Click();
                var moved = piece.Position - before;
                // One step of one of the written moves: a tenth along one world axis, the height kept.
                Assert.Equal(step, MathF.Abs(moved.X) + MathF.Abs(moved.Z), 3);
                Assert.True(MathF.Abs(moved.X) < 1e-4f || MathF.Abs(moved.Z) < 1e-4f);
                Assert.Equal(0f, moved.Y, 4);
                var d = Vector2.Normalize(OnScreen(s, piece.Position) - from);
                // Within 60 degrees: perspective bends a step away towards the vanishing point,
                // and every other arrow's way is at least 90 degrees off.
                Assert.True(Vector2.Dot(d, way) > 0.5f, $"{glyph} ({button.SceneObject.Name}{(byKey ? ", by its key" : "")}) moved the piece {d} on screen in scene {scene}, turned {turned} degrees");
            }
        }
        Assert.Equal(arrows.Keys.ToHashSet(), seen);
    }

    [Fact]
    public void The_arrow_of_the_next_step_is_lit_from_every_view_follows_the_way_round_its_corner_and_goes_out_on_the_spot()
    {
        var s = Load(3);
        Btn(s, "LevelFrame/Canvas/StartPanel/Card/OK").Click();
        var task = s.FindComponent<PickAndPlaceObjects>()!;
        var spots = s.FindComponent<PlacementSpots>()!;
        var guide = s.FindComponent<PlacementGuide>()!;
        var light = s.FindComponent<ArrowLight>()!;
        var mover = s.FindComponent<FurnitureMover>()!;
        var body = s.FindComponent<Bottlebrush.Services.FirstPersonController>()!;
        body.KeyTurnStart = 1f;
        var piece = spots.Pieces[0];
        task.gettheob = piece;
        task.controller!.SetActive(true);
        _rt!.Run(1, 1 / 60f);
        UiRect R(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect;

        var lit = new List<string>();
        for (int quarter = 0; quarter < 4; quarter++)
        {
            if (quarter > 0)
            {
                _rt.Input.SetKey(Key.Right, true);
                _rt.Run((int)MathF.Round(90f / (body.KeyTurnSpeed / 60f)), 1 / 60f);
                _rt.Input.SetKey(Key.Right, false);
                _rt.Run(1, 1 / 60f);
            }
            var next = guide.NextStep ?? throw new Xunit.Sdk.XunitException($"no way for the chair after {quarter} quarter turns");
            Assert.NotNull(light.Lit);
            // The lit arrow is the one that makes the way's next step from this view, its ring round it and its fill warmed.
            Assert.Equal(mover.ArrowFor(next.X, next.Z).ToString(), light.Lit!.Name);
            var (ring, arrow) = (R(light.Light!), R(light.Lit));
            Assert.True(light.Light!.ActiveInHierarchy && ring.X < arrow.X && ring.Y < arrow.Y && ring.X + ring.Width > arrow.X + arrow.Width && ring.Y + ring.Height > arrow.Y + arrow.Height, $"the ring {ring} is not round the lit arrow {arrow}");
            foreach (var other in task.controller.Children.Where(c => c.GetComponent<Button>() is not null))
                Assert.Equal(other == light.Lit, other.GetComponent<Image>()!.Color == light.LitFill);
            lit.Add(light.Lit.Name);
        }
        // The way stays, the view turns: each quarter turn lights another arrow.
        Assert.Equal(4, lit.Distinct().Count());
        Assert.Equal(1, guide.Route.Searches);

        // Pressing only the lit arrow takes the chair onto its spot; the light moves on at the way's corner.
        int presses = 0, moves = 0;
        string? before = null;
        while (light.Lit is { } button && presses < 100)
        {
            if (before is not null && before != button.Name) moves++;
            before = button.Name;
            button.GetComponent<Button>()!.Click();
            _rt.Run(1, 1 / 60f);
            presses++;
        }
        Assert.True(spots.IsPlaced(piece), $"{presses} presses of the lit arrow left the chair at {piece.Position}");
        Assert.InRange(moves, 1, 3);
        Assert.Null(light.Lit);
        Assert.False(light.Light!.ActiveInHierarchy);
        Assert.DoesNotContain(task.controller.Children, c => c.GetComponent<Image>() is { } i && i.Color == light.LitFill);
    }

    [Fact]
    public void An_arrow_held_along_the_way_stops_at_its_corner_and_a_fresh_hold_of_the_next_lit_arrow_goes_on()
    {
        var s = Load(3);
        Btn(s, "LevelFrame/Canvas/StartPanel/Card/OK").Click();
        var task = s.FindComponent<PickAndPlaceObjects>()!;
        var spots = s.FindComponent<PlacementSpots>()!;
        var guide = s.FindComponent<PlacementGuide>()!;
        var light = s.FindComponent<ArrowLight>()!;
        var piece = spots.Pieces[0];
        task.gettheob = piece;
        task.controller!.SetActive(true);
        _rt!.Run(1, 1 / 60f);
        var keys = new Dictionary<string, Key> { ["Away"] = Key.Alpha3, ["Toward"] = Key.Alpha4, ["Left"] = Key.Alpha1, ["Right"] = Key.Alpha2 };

        int holds = 0;
        while (light.Lit is { } lit && holds < 8)
        {
            // Where the way turns (or ends), counted along its steps from where the piece stands.
            var steps = guide.Route.Steps;
            int at = guide.Route.At, run = 1;
            while (at + run < steps.Count && steps[at + run] == steps[at]) run++;
            var corner = piece.Position + new Vector3(steps[at].X, 0f, steps[at].Z) * run * PickAndPlaceObjects.MoveStep;

            // Held far longer than the run takes: the piece stops at the corner all the same.
            _rt.Input.SetKey(keys[lit.Name], true);
            _rt.Run(240, 1 / 60f);
            Assert.True(spots.IsPlaced(piece) || Vector3.Distance(corner, piece.Position) < 1e-3f,
                $"{lit.Name} held carried the chair to {piece.Position}, not to the corner at {corner}");
            _rt.Input.SetKey(keys[lit.Name], false);
            _rt.Run(1, 1 / 60f);
            holds++;
        }
        Assert.True(spots.IsPlaced(piece), $"{holds} holds of the lit arrow left the chair at {piece.Position}");
        Assert.InRange(holds, 2, 4);
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void The_guide_line_runs_along_the_way_and_crosses_nothing_solid_from_where_each_piece_opens(int scene)
    {
        var s = Load(scene);
        var task = s.FindComponent<PickAndPlaceObjects>()!;
        var spots = s.FindComponent<PlacementSpots>()!;
        int cornered = 0;
        foreach (var piece in spots.Pieces)
        {
            task.gettheob = piece;
            _rt!.Run(1, 1 / 60f);
            if (LineClear(s, piece) > 1) cornered++;
        }
        Assert.True(cornered > 0, $"no line in scene {scene} turns a corner");
    }

    [Fact]
    public void A_chair_beyond_the_table_from_the_one_open_spot_is_shown_the_way_round_it()
    {
        var s = Load(3);
        var task = s.FindComponent<PickAndPlaceObjects>()!;
        var spots = s.FindComponent<PlacementSpots>()!;
        // Three chairs on the west, east and north outlines; the fourth behind the north one.
        for (int i = 1; i < 4; i++) spots.Pieces[i].Position = spots.Spots[i - 1].Position;
        var chair = spots.Pieces[0];
        chair.Position = new Vector3(0, 0, 1.8f);
        task.gettheob = chair;
        _rt!.Run(1, 1 / 60f);
        Assert.Equal("South", s.FindComponent<PlacementGuide>()!.Route.Found ? spots.GuideSpot(chair, null)!.SceneObject.Name : "no way");
        Assert.True(LineClear(s, chair) >= 3, "the line does not go round the table");
    }

    /// <summary>Checks that the guide's line for the held piece runs along its way, crosses no
    /// solid collider and ends on the spot; the number of runs.</summary>
    private static int LineClear(Scene s, Transform piece)
    {
        var guide = s.FindComponent<PlacementGuide>()!;
        var spots = s.FindComponent<PlacementSpots>()!;
        Assert.NotNull(guide.NextStep);
        var runs = guide.Line!.Children.Where(r => r.ActiveInHierarchy).ToList();
        int turns = guide.Route.Steps.Skip(guide.Route.At).Zip(guide.Route.Steps.Skip(guide.Route.At + 1)).Count(p => p.First != p.Second);
        Assert.Equal(Math.Min(turns + 1, guide.Line.Children.Count), runs.Count);
        foreach (var run in runs)
        {
            // The run as a box: its flat mesh's unit cube under its transform.
            var shape = ShapeProbe.Of(new BoxCollider(), run.Transform.WorldMatrix, 0f);
            foreach (var c in s.SceneColliders)
            {
                if (!c.IsActive || c.IsTrigger || c.Tag == "Player" || c.Transform == piece || c.Bounds.Max.Y <= 0.02f) continue;
                Assert.False(shape.Overlaps(c, c.Bounds), $"the line of {piece.SceneObject.Path} crosses {c.SceneObject.Path} ({run.Name} at {run.Transform.Position})");
            }
        }
        var spot = spots.GuideSpot(piece, null)!.Position;
        Assert.Contains(runs.SelectMany(Ends), e => Vector2.Distance(e, new Vector2(spot.X, spot.Z)) < 0.05f);
        return runs.Count;
    }

    // The two ends of a run laid along its z, less the half width it reaches past a corner.
    private static IEnumerable<Vector2> Ends(SceneObject run)
    {
        var t = run.Transform;
        float reach = (t.LocalScale.Z - t.LocalScale.X) / 2f;
        foreach (var e in new[] { t.Position + t.Forward * reach, t.Position - t.Forward * reach })
            yield return new Vector2(e.X, e.Z);
    }

    [Theory]
    [MemberData(nameof(RoomsAtEveryShape))]
    public void The_move_panel_covers_no_outline_marker_or_control_at_any_window_shape(int scene, int width, int height)
    {
        var s = Load(scene, width, height);
        var task = s.FindComponent<PickAndPlaceObjects>()!;
        var spots = s.FindComponent<PlacementSpots>()!;
        task.controller!.SetActive(true);
        task.Imagebg!.SetActive(true);
        task.brushstart!.SetActive(true);
        UiRect R(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect;
        var panel = R(task.controller);
        var screen = new UiRect(0, 0, width, height);
        Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.X + panel.Width <= width + 0.5f && panel.Y + panel.Height <= height + 0.5f, $"the panel leaves the {width}x{height} window");

        Assert.Equal(spots.Spots.Count, spots.Markers.Count);
        for (int i = 0; i < spots.Spots.Count; i++)
        {
            // The marker is always in sight; the outline on the floor may lie below the view's edge.
            var marker = OnScreen(s, spots.Markers[i].Transform.Position);
            Assert.True(screen.Contains(marker), $"the marker of {spots.Spots[i].SceneObject.Path} is off the {width}x{height} start view");
            Assert.False(panel.Contains(marker), $"the panel covers the marker of {spots.Spots[i].SceneObject.Path} at {width}x{height}");
            Assert.False(panel.Contains(OnScreen(s, spots.Spots[i].Position)), $"the panel covers the outline of {spots.Spots[i].SceneObject.Path} at {width}x{height}");
        }
        var frame = "LevelFrame/Canvas/";
        foreach (var other in new[] { frame + "TouchPanel/PauseButton", frame + "TouchPanel/HintButton", frame + "TouchPanel/Joystick", frame + "TouchPanel/Progress", frame + "BottleTimer" })
            Assert.False(panel.Overlaps(R(s.Find(other)!)), $"the panel overlaps {other} at {width}x{height}");
        Assert.False(panel.Overlaps(R(task.brushstart)), $"the panel overlaps the pick button at {width}x{height}");
        Assert.False(panel.Overlaps(R(task.Imagebg)), $"the panel overlaps the fill bar at {width}x{height}");
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void The_move_panel_fades_while_the_held_piece_is_behind_it_and_comes_back_once_it_is_clear(int scene)
    {
        var s = Load(scene, 1280, 800);
        var task = s.FindComponent<PickAndPlaceObjects>()!;
        var spots = s.FindComponent<PlacementSpots>()!;
        task.controller!.SetActive(true);
        var piece = spots.Pieces[0];
        task.gettheob = piece;
        var keep = task.controller.GetComponent<KeepClear>()!;
        var panel = task.controller.GetComponent<RectTransform>()!.ScreenRect;
        var camera = s.MainCamera!;
        // Wherever the camera draws that pixel, four metres off (in the air, if the view is level).
        void Put(Vector2 at) => piece.Position = camera.ScreenToWorldPoint(new Vector3(at, 4f));
        Put(panel.Center);
        _rt!.Run(30, 1 / 60f);
        var fade = task.controller.GetComponent<Opacity>()!;
        Assert.True(keep.Clearing, $"the piece behind the panel in scene {scene} left it as it was");
        Assert.Equal((keep.FadedImages, keep.FadedTexts), (fade.Images, fade.Texts));
        // The arrows' key labels stay legible over the room.
        Assert.True(fade.Texts >= 0.85f);

        Put(new Vector2(400, 500));
        _rt.Run(30, 1 / 60f);
        Assert.False(keep.Clearing);
        Assert.Equal((1f, 1f), (fade.Images, fade.Texts));
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Every_piece_fits_its_spots_turned_any_way_and_can_be_stepped_to_one_first_or_last(int scene)
    {
        var s = Load(scene);
        var task = s.FindComponent<PickAndPlaceObjects>()!;
        var spots = s.FindComponent<PlacementSpots>()!;
        var starts = spots.Pieces.Select(p => (p.Position, p.Rotation)).ToList();
        for (int i = 0; i < spots.Pieces.Count; i++)
        {
            var piece = spots.Pieces[i];
            foreach (var spot in spots.Spots.Where(sp => spots.Fits(i, sp)))
                foreach (float yaw in new[] { 0f, 30f, 45f, 90f, 135f })
                {
                    piece.EulerAngles = new Vector3(0, yaw, 0);
                    Assert.True(task.CanStand(piece, spot.Position with { Y = piece.Position.Y }), $"{piece.SceneObject.Path} turned {yaw} does not fit on {spot.SceneObject.Path} in scene {scene}");
                }
            piece.Rotation = starts[i].Rotation;
        }

        // Each piece can go first: with the others where the room opens them, none is boxed in.
        for (int i = 0; i < spots.Pieces.Count; i++)
        {
            var spot = spots.Spots.First(sp => spots.Fits(i, sp));
            Assert.True(Reachable(task, spots.Pieces[i], spot.Position), $"{spots.Pieces[i].SceneObject.Path} cannot reach {spot.SceneObject.Path} in scene {scene} as the room opens");
        }

        // Each piece in turn is the last: the others stand on spots of their kind, turned as
        // the room opened, and it still has a way of single steps to the spot left open.
        for (int last = 0; last < spots.Pieces.Count; last++)
        {
            var open = spots.Spots.First(sp => spots.Fits(last, sp));
            var free = spots.Spots.Where(sp => sp != open).ToList();
            for (int i = 0; i < spots.Pieces.Count; i++)
            {
                var p = spots.Pieces[i];
                if (i == last) { p.Position = starts[i].Position; continue; }
                var onto = free.First(sp => spots.Fits(i, sp));
                free.Remove(onto);
                p.Position = onto.Position with { Y = p.Position.Y };
            }
            Assert.True(Reachable(task, spots.Pieces[last], open.Position), $"{spots.Pieces[last].SceneObject.Path} cannot reach {open.SceneObject.Path} in scene {scene} once the others are back");
        }
    }

    // The others where the room opens them, and the others on their spots.
    public static TheoryData<int, bool> RoomsAsOpenedAndNearlyDone => EachRoomWith(false, true);

    [Theory]
    [MemberData(nameof(RoomsAsOpenedAndNearlyDone))]
    public void Wherever_a_piece_is_stepped_and_turned_a_quarter_it_can_still_step_and_has_a_way_to_a_spot(int scene, bool othersOnSpots)
    {
        var s = Load(scene);
        var spots = s.FindComponent<PlacementSpots>()!;
        var starts = spots.Pieces.Select(p => p.Position).ToList();
        var route = new PieceRoute();
        float step = PickAndPlaceObjects.MoveStep;
        for (int i = 0; i < spots.Pieces.Count; i++)
        {
            var piece = spots.Pieces[i];
            for (int k = 0; k < spots.Pieces.Count; k++) spots.Pieces[k].Position = starts[k];
            // Nearly done: the others on spots of their kind, one of this one's left open.
            if (othersOnSpots)
            {
                var free = spots.Spots.Where(sp => sp != spots.Spots.First(o => spots.Fits(i, o))).ToList();
                for (int k = 0; k < spots.Pieces.Count; k++)
                {
                    if (k == i) continue;
                    var onto = free.First(sp => spots.Fits(k, sp));
                    free.Remove(onto);
                    spots.Pieces[k].Position = onto.Position with { Y = starts[k].Y };
                }
            }
            var (start, turned) = (piece.Position, piece.Rotation);
            // Every ninth place the piece's own steps take it to, turned each quarter where it fits there.
            foreach (var at in Walk(new PieceClearance(piece, turned), start).Where(p => Steps(p.X - start.X) % 3 == 0 && Steps(p.Z - start.Z) % 3 == 0))
                for (int q = 0; q < 4; q++)
                {
                    var turn = turned * Quaternion.CreateFromYawPitchRoll(q * MathF.PI / 2f, 0, 0);
                    (piece.Position, piece.Rotation) = (start, turned);
                    if (!new PieceClearance(piece, turn).Free(at)) continue;
                    (piece.Position, piece.Rotation) = (at, turn);
                    string where = $"{piece.SceneObject.Path} at ({at.X:0.0}, {at.Z:0.0}) turned {q * 90} in scene {scene}{(othersOnSpots ? ", the others on their spots" : "")}";
                    Assert.True(new PieceClearance(piece, turn).CanStepFrom(at, step), $"{where} is wedged");
                    Assert.True(spots.IsPlaced(piece) || spots.Spots.Where(sp => spots.Fits(i, sp) && !spots.IsFilled(sp)).Any(sp => route.Find(piece, sp.Position, step)), $"{where} has no way to an open spot");
                }
            (piece.Position, piece.Rotation) = (start, turned);
        }
    }

    private static int Steps(float d) => (int)MathF.Round(d / PickAndPlaceObjects.MoveStep);

    /// <summary>Every place single move steps, none refused, take a piece from <paramref name="from"/>.</summary>
    private static IEnumerable<Vector3> Walk(PieceClearance clearance, Vector3 from)
    {
        float step = PickAndPlaceObjects.MoveStep;
        var seen = new HashSet<(int, int)> { (0, 0) };
        var open = new Queue<(int X, int Z)>();
        open.Enqueue((0, 0));
        while (open.Count > 0)
        {
            var at = open.Dequeue();
            yield return from + new Vector3(at.X, 0, at.Z) * step;
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var next = (at.X + dx, at.Z + dz);
                if (seen.Contains(next) || !clearance.Free(from + new Vector3(next.Item1, 0, next.Item2) * step)) continue;
                seen.Add(next);
                open.Enqueue(next);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void No_piece_can_be_stepped_off_the_floor_it_stands_on(int scene)
    {
        var s = Load(scene);
        var task = s.FindComponent<PickAndPlaceObjects>()!;
        var spots = s.FindComponent<PlacementSpots>()!;
        foreach (var piece in spots.Pieces)
        {
            var floor = FloorUnder(piece.Position);
            Assert.NotNull(floor);
            var (min, max) = floor!.Bounds;
            foreach (var p in Walk(task, piece))
                Assert.True(p.X >= min.X && p.X <= max.X && p.Z >= min.Z && p.Z <= max.Z,
                    $"{piece.SceneObject.Path} can be stepped to {p}, off {floor.SceneObject.Path}, in scene {scene}");
        }
    }

    private Collider? FloorUnder(Vector3 at) =>
        _rt!.Physics.Raycast(at + new Vector3(0, 0.05f, 0), new Vector3(0, -1, 0), 1f, out var hit) ? hit.Collider : null;

    /// <summary>Whether single move steps, none refused, take the piece to the step grid's point nearest the spot.</summary>
    private static bool Reachable(ILevelTask task, Transform piece, Vector3 spot)
    {
        var from = piece.Position;
        float step = PickAndPlaceObjects.MoveStep;
        var goal = from + new Vector3(MathF.Round((spot.X - from.X) / step), 0, MathF.Round((spot.Z - from.Z) / step)) * step;
        return Walk(task, piece).Any(p => Vector3.Distance(p, goal) < step / 2f);
    }

    /// <summary>Every place single move steps, none refused, take the piece to from where it
    /// stands, nearest first (the task's own clearance, as it stands turned now).</summary>
    private static IEnumerable<Vector3> Walk(ILevelTask task, Transform piece) =>
        Walk(new PieceClearance(piece, piece.Rotation), piece.Position).Where(p => task.CanStand(piece, p) || p == piece.Position);

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Nothing_hides_a_marker_from_the_start_view_and_the_start_card_and_hint_tell_the_truth(int scene)
    {
        var s = Load(scene);
        var spots = s.FindComponent<PlacementSpots>()!;
        var eye = s.MainCamera!.Transform.Position;
        foreach (var marker in spots.Markers)
        {
            var to = marker.Transform.Position - eye;
            bool blocked = _rt!.Physics.Raycast(eye, Vector3.Normalize(to), to.Length(), out var hit);
            Assert.False(blocked, $"{hit.Collider?.SceneObject.Path} hides {marker.SceneObject.Path} from the start view");
        }

        string message = s.Find("LevelFrame/Canvas/StartPanel/Card/Message")!.GetComponent<Text>()!.Value;
        Assert.Contains("run down", message);
        Assert.Contains("none are paid", message);

        // One piece put on a spot: the hint counts and marks the others.
        spots.Pieces[0].Position = spots.Spots[0].Position with { Y = spots.Pieces[0].Position.Y };
        Btn(s, "LevelFrame/Canvas/StartPanel/Card/OK").Click();
        _rt!.Run(1, 1 / 60f);
        Assert.True(s.Find("LevelFrame/Canvas/TouchPanel/HintButton")!.ActiveInHierarchy);
        Btn(s, "LevelFrame/Canvas/TouchPanel/HintButton").Click();
        _rt.Run(1, 1 / 60f);
        int open = spots.Spots.Count - 1;
        Assert.Equal($"{open} spots still empty", s.Find("LevelFrame/Canvas/HintPanel/Card/Count")!.GetComponent<Text>()!.Value);
        Assert.Equal(open, s.Find("LevelFrame/Canvas/HintPanel/Markers")!.Children.Count(m => m.ActiveSelf));
        Assert.False(TimerForCollectingReward.instance!.timeToStart);
    }
}
