using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Tasks;
using Bottlebrush.Services;

namespace Bottlebrush.Tests.Level;

/// <summary>The living room played with nothing but a gamepad, through the input layer as the
/// window fills it: the sticks walk to a piece of rubbish and turn onto it, the bottom face
/// button holds the cleaning button until it is gone, start pauses and resumes.</summary>
[Collection("GameState")]
public sealed class GamepadLevelTests : IDisposable
{
    private const float Step = 1 / 60f;
    private readonly Runtime _rt;

    public GamepadLevelTests()
    {
        GameStatics.Reset(levelIndex: 0);
        var log = new DebugLog();
        _rt = ShippedGame.Offline(log);
        _rt.Scenes.LoadNow(1);
        _rt.Input.Gamepad.Connected = true;
    }

    public void Dispose()
    {
        _rt.Dispose();
        GameStatics.Reset();
    }

    private GamepadState Pad => _rt.Input.Gamepad;
    private SceneObject Obj(string path) => _rt.Scenes.Active!.Find(path) ?? throw new Xunit.Sdk.XunitException("no object " + path);

    private void Tap(GamepadButton button)
    {
        Pad.SetButton(button, true);
        _rt.Step(Step);
        Pad.SetButton(button, false);
        _rt.Step(Step);
    }

    // Full tilt far off, a gentle push close in, rest once it is within a degree.
    private static float Push(float degrees) =>
        Math.Abs(degrees) < 1f ? 0f : Math.Sign(degrees) * Math.Clamp(Math.Abs(degrees) / 20f, 0.3f, 1f);

    [Fact]
    public void A_gamepad_walks_to_a_target_turns_onto_it_and_clears_it()
    {
        _rt.Step(Step);
        Tap(GamepadButton.South); // OK on the start card
        Assert.False(Obj("LevelFrame/Canvas/StartPanel").ActiveSelf);

        var player = _rt.Scenes.Active!.FindComponent<FirstPersonController>()!;
        var task = _rt.Scenes.Active.FindComponent<Garbagecollect>()!;
        var can = Obj("Garbage/SodaCan");
        var cleanButton = Obj("CleaningControls/CleanButton");
        var start = player.Transform.Position;
        var target = can.Transform.Position;
        Assert.True(Vector2.Distance(new(start.X, start.Z), new(target.X, target.Z)) > 2f);

        // Walk: turn towards it with the right stick, go forward with the left once facing it.
        for (int i = 0; i < 1200; i++)
        {
            var p = player.Transform.Position;
            float distance = Vector2.Distance(new(p.X, p.Z), new(target.X, target.Z));
            var turn = player.TurnToLookAt(target);
            bool walking = distance > 1.4f;
            Pad.RightStick = new Vector2(-Push(turn.X), walking ? 0f : -Push(turn.Y));
            Pad.LeftStick = walking && Math.Abs(turn.X) < 10f ? new Vector2(0, 1) : Vector2.Zero;
            _rt.Step(Step);
            if (!walking && cleanButton.ActiveInHierarchy && Math.Abs(turn.X) < 1f && Math.Abs(turn.Y) < 1f) break;
        }
        Pad.LeftStick = Pad.RightStick = Vector2.Zero;
        Assert.True(cleanButton.ActiveInHierarchy, "the cleaning button shows once the can is in sight");
        var end = player.Transform.Position;
        Assert.True(Vector2.Distance(new(end.X, end.Z), new(start.X, start.Z)) > 0.8f, "the player walked");

        // Hold the bottom face button until the can is gone.
        Pad.SetButton(GamepadButton.South, true);
        for (int i = 0; i < 600 && can.ActiveSelf; i++) _rt.Step(Step);
        Pad.SetButton(GamepadButton.South, false);
        _rt.Step(Step);
        Assert.False(can.ActiveSelf);
        Assert.Equal(1, task.ClearedCount);
        Assert.Equal("1 / 6", Obj("LevelFrame/Canvas/TouchPanel/Progress/Count").GetComponent<Text>()!.Value);

        // Start pauses and, on the pause screen, resumes.
        Tap(GamepadButton.Start);
        Assert.True(Obj("LevelFrame/Canvas/PauseScreen").ActiveSelf);
        Assert.Equal(0f, _rt.Time.TimeScale);
        Tap(GamepadButton.Start);
        Assert.False(Obj("LevelFrame/Canvas/PauseScreen").ActiveSelf);
        Assert.Equal(1f, _rt.Time.TimeScale);
    }
}
