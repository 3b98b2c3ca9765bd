using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Services;

/// <summary>Turning the view and walking by the desktop's own means: look keys, the captured
/// pointer, the gamepad's sticks, and the player's sensitivity, inversion and bindings.</summary>
public class DesktopControlsTests
{
    // Held for ten frames of 0.02 s at 120 degrees per second: 24 degrees at sensitivity 1 (at
    // full speed from the first frame; the slow start of a key is tested with the controller).
    [Theory]
    [InlineData("Right", 1f, false, -24f, 0f)]
    [InlineData("Left", 1f, false, 24f, 0f)]
    [InlineData("Up", 1f, false, 0f, -24f)]
    [InlineData("Down", 2f, false, 0f, 48f)]
    [InlineData("Down", 1f, true, 0f, -24f)]    // inverted: the down key looks up
    [InlineData("Right Up", 0.5f, false, -12f, -12f)]
    public void Look_keys_turn_the_view_by_time_and_sensitivity(string keys, float sensitivity, bool invert, float yaw, float pitch)
    {
        using var rig = new TouchRig();
        rig.Runtime.Settings.LookSensitivity = sensitivity;
        rig.Runtime.Settings.InvertLookY = invert;
        rig.Controller.KeyTurnStart = 1f;
        rig.Keys(keys);
        rig.Frames(10);
        Assert.Equal(yaw, rig.Controller.Yaw, 2);
        Assert.Equal(pitch, rig.Controller.Pitch, 2);
        // The arrows turn; they do not walk.
        Assert.Equal(0f, rig.Position.X, 4);
        Assert.Equal(0f, rig.Position.Z, 4);
    }

    [Fact]
    public void Sensitivity_and_inversion_scale_a_drag()
    {
        using var rig = new TouchRig();
        rig.Runtime.Settings.LookSensitivity = 2f;
        rig.Runtime.Settings.InvertLookY = true;
        rig.Drag(new Vector2(300, 300), new Vector2(350, 320));
        Assert.Equal(-50 * 0.2f * 2f, rig.Controller.Yaw, 3);
        Assert.Equal(-20 * 0.2f * 2f, rig.Controller.Pitch, 3);
        // The autoplay's drags follow the same settings, so they still land on what they aim at.
        var drag = rig.Controller.DragPixelsTo(0f, 0f);
        rig.Release();
        rig.Drag(new Vector2(300, 300), new Vector2(300, 300) + drag);
        Assert.Equal(0f, rig.Controller.Yaw, 2);
        Assert.Equal(0f, rig.Controller.Pitch, 2);
    }

    [Fact]
    public void The_mouse_look_key_captures_the_pointer_and_Escape_lets_it_go()
    {
        using var rig = new TouchRig();
        var device = rig.Runtime.Device;
        var input = rig.Runtime.Input;
        rig.Keys("M");
        rig.Frame();
        rig.Keys("");
        Assert.Equal(CursorLock.Locked, device.CursorLock);
        Assert.False(device.CursorVisible);

        // Captured, the mouse turns the view without a button held.
        input.CapturedLookDelta = new Vector2(40, -10);
        rig.Frame();
        Assert.Equal(-40 * 0.2f, rig.Controller.Yaw, 3);
        Assert.Equal(-10 * 0.2f, rig.Controller.Pitch, 3);

        rig.Keys("Escape");
        rig.Frame();
        rig.Keys("");
        Assert.Equal(CursorLock.None, device.CursorLock);
        Assert.True(device.CursorVisible);

        // The key again captures, and once more lets go.
        rig.Keys("M"); rig.Frame(); rig.Keys(""); rig.Frame();
        Assert.Equal(CursorLock.Locked, device.CursorLock);
        rig.Keys("M"); rig.Frame(); rig.Keys(""); rig.Frame();
        Assert.Equal(CursorLock.None, device.CursorLock);

        // A paused game does not take the pointer.
        rig.Runtime.Time.TimeScale = 0;
        rig.Keys("M"); rig.Frame(); rig.Keys("");
        Assert.Equal(CursorLock.None, device.CursorLock);
    }

    [Fact]
    public void The_gamepad_sticks_walk_and_turn()
    {
        using var rig = new TouchRig();
        var pad = rig.Runtime.Input.Gamepad;
        pad.Connected = true;
        pad.LeftStick = new Vector2(0, 1);
        rig.Frames(10);
        Assert.Equal(1f, rig.Stick.Value.Y, 4);
        Assert.Equal(10 * TouchRig.Dt * 2.5f, rig.Position.Z, 3);

        pad.LeftStick = Vector2.Zero;
        pad.RightStick = new Vector2(1, 0);
        rig.Frames(10);
        Assert.Equal(-24f, rig.Controller.Yaw, 2);

        // A stick resting a little off centre does not drift the view.
        pad.RightStick = new Vector2(0.1f, 0.15f);
        rig.Frames(10);
        Assert.Equal(-24f, rig.Controller.Yaw, 2);
        Assert.Equal(0f, rig.Controller.Pitch, 4);
    }

    [Fact]
    public void A_rebound_move_key_walks_and_the_key_it_took_goes_to_the_other_action()
    {
        using var rig = new TouchRig();
        var bindings = rig.Runtime.Settings.Bindings;
        bindings.Bind(InputAction.MoveForward, Key.Up);
        Assert.Equal(Key.Up, bindings.KeyOf(InputAction.MoveForward));
        Assert.Equal(Key.W, bindings.KeyOf(InputAction.LookUp));

        rig.Keys("Up");
        rig.Frame();
        Assert.Equal(1f, rig.Stick.Value.Y, 4);
        Assert.Equal(0f, rig.Controller.Pitch, 4);
        rig.Keys("W");
        rig.Frame();
        Assert.Equal(0f, rig.Stick.Value.Y, 4);
        Assert.True(rig.Controller.Pitch < 0);
    }
}
