/*
 * Checks the on-screen joystick and the pointer emulation through a TouchRig that plays pointer
 * and key input frame by frame. The stick's value is the pointer's offset from its centre divided
 * by its radius, plus the move keys, with the length held to 1; the knob is expected to mirror it.
 * Drag leaves the pointer down until Release, and several tests depend on that to hide the stick
 * or check the claimed pointer in mid-press. Screen y grows downward while the stick's Y grows
 * forward, so the signs flip between them.
 */
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Services;

namespace Bottlebrush.Tests.Services;

/// <summary>
/// The stick's centre is at (140, 580) in the 1280 x 720 window, with a radius of 100 pixels at
/// canvas scale 1.
/// </summary>
public class JoystickTests
{
    // Drag from the stick's centre (press offset) by a movement, with keys held; the value after.
    [Theory]
    [InlineData(0, 0, 50, 0, "", 0.5f, 0f)]
    [InlineData(0, 0, 0, -100, "", 0f, 1f)]       // up the screen is forward
    [InlineData(0, 0, 0, 60, "", 0f, -0.6f)]
    [InlineData(0, 0, 300, 0, "", 1f, 0f)]        // held at the rim
    [InlineData(0, 0, 60, -80, "", 0.6f, 0.8f)]
    [InlineData(-80, 80, 80, -80, "", 0f, 0f)]    // pressed near a corner, back to the centre
    [InlineData(0, 0, 0, 0, "W", 0f, 1f)]
    [InlineData(0, 0, 0, 0, "S", 0f, -1f)]
    [InlineData(0, 0, 0, 0, "Down Left", 0f, 0f)]   // the arrows turn the view, they do not walk
    [InlineData(0, 0, 0, 0, "A D", 0f, 0f)]       // opposite keys cancel
    [InlineData(0, 0, 0, 0, "W D", 0.7071068f, 0.7071068f)]  // a diagonal is no faster
    [InlineData(0, 0, -50, 0, "D", 0.5f, 0f)]     // keys add to the drag
    [InlineData(0, 0, 50, 0, "W", 0.4472136f, 0.8944272f)]   // and the sum stays within reach
    [InlineData(200, -300, -150, 300, "", 0f, 0f)]  // a press outside the stick never drags it
    public void Drag_and_keys_give_the_value(float pressX, float pressY, float moveX, float moveY, string keys, float x, float y)
    {
        using var rig = new TouchRig();
        rig.Keys(keys);
        // The offset moves the press away from the centre, but the value is still measured from
        // the centre: pressed at (-80, 80) and moved by (80, -80), it reads zero. For a drag of 50
        // to the right with W, the sum (0.5, 1) has length 1.118 and shrinks to (0.447, 0.894).
        var from = TouchRig.StickCenter + new Vector2(pressX, pressY);
        rig.Drag(from, from + new Vector2(moveX, moveY));
        Assert.Equal(x, rig.Stick.Value.X, 4);
        Assert.Equal(y, rig.Stick.Value.Y, 4);
        // The knob shows what the stick reads (the stick's radius is 100 canvas units here).
        Assert.Equal(x * 100, rig.Knob.Position.X, 2);
        // The knob's y grows downward, so a forward value of 1 puts it at -100.
        Assert.Equal(-y * 100, rig.Knob.Position.Y, 2);
    }

    [Fact]
    public void Release_returns_to_rest_and_a_press_on_the_stick_is_claimed()
    {
        using var rig = new TouchRig();
        rig.Drag(TouchRig.StickCenter, TouchRig.StickCenter + new Vector2(40, -40));
        Assert.True(rig.Stick.IsDragging);
        // The claim lasts as long as the press does, and lets other code tell that this pointer
        // belongs to a widget.
        Assert.True(rig.Runtime.Input.PointerCapturedByUi);

        rig.Release();
        Assert.Equal(Vector2.Zero, rig.Stick.Value);
        Assert.Equal(Vector2.Zero, rig.Knob.Position);
        Assert.False(rig.Runtime.Input.PointerCapturedByUi);

        // Moving the pointer over the stick without a press does nothing.
        rig.Frame(TouchRig.StickCenter + new Vector2(50, 0));
        Assert.Equal(Vector2.Zero, rig.Stick.Value);
    }

    [Fact]
    public void A_hidden_stick_reads_zero_takes_no_input_and_does_not_resume_an_old_press()
    {
        using var rig = new TouchRig();
        rig.Drag(TouchRig.StickCenter, TouchRig.StickCenter + new Vector2(0, -100));
        // Hidden in the middle of a drag at full forward; one frame later both value and knob must
        // be back at rest.
        rig.Stick.SceneObject.SetActive(false);
        rig.Frame();
        Assert.Equal(Vector2.Zero, rig.Stick.Value);
        Assert.Equal(Vector2.Zero, rig.Knob.Position);

        // W is held as well, so the zero below shows that a hidden stick ignores keys as much as
        // the pointer.
        rig.Keys("W");
        rig.Release();
        rig.Drag(TouchRig.StickCenter, TouchRig.StickCenter + new Vector2(50, 0));
        Assert.Equal(Vector2.Zero, rig.Stick.Value);
        Assert.False(rig.Runtime.Input.PointerCapturedByUi);

        // Shown again while the finger is still down from a press made while hidden.
        rig.Keys("");
        rig.Stick.SceneObject.SetActive(true);
        // The press began while the stick was hidden, so moving it over the visible stick must not
        // start a drag. A fresh press after the release works again.
        rig.Frame(TouchRig.StickCenter + new Vector2(80, 0));
        Assert.Equal(Vector2.Zero, rig.Stick.Value);
        rig.Release();
        rig.Drag(TouchRig.StickCenter, TouchRig.StickCenter + new Vector2(50, 0));
        Assert.Equal(0.5f, rig.Stick.Value.X, 4);
    }

    [Fact]
    public void A_hidden_parent_hides_the_stick_too()
    {
        using var rig = new TouchRig();
        rig.Keys("W");
        rig.Frame();
        Assert.Equal(1f, rig.Stick.Value.Y);
        // The stick's own object stays active here; the parent alone takes it out of play, even
        // with W held.
        rig.Stick.SceneObject.Parent!.SetActive(false);
        rig.Frame();
        Assert.Equal(Vector2.Zero, rig.Stick.Value);
    }

    [Fact]
    public void A_widget_on_top_of_the_stick_keeps_its_press()
    {
        using var rig = new TouchRig();
        // Shares the stick's parent and covers x 40 to 100 and y 620 to 680, the lower left corner
        // of the stick's area.
        var over = rig.Scene.CreateObject("Over", rig.Stick.SceneObject.Parent);
        var rect = over.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.Position = new Vector2(40, -40);
        rect.Size = new Vector2(60, 60);
        over.AddComponent<Image>();
        var button = over.AddComponent<Button>();
        rig.Frame();

        // Pressed on the button and moved to the stick's centre: the press stays with the button,
        // so the stick must not pick it up on the way.
        rig.Drag(new Vector2(60, 660), new Vector2(140, 580));
        rig.Release();
        Assert.Equal(Vector2.Zero, rig.Stick.Value);
        Assert.Equal(0, button.Clicks); // released off the button
        rig.Frame(new Vector2(60, 660), held: true);
        rig.Release();
        Assert.Equal(1, button.Clicks);
    }

    /// <summary>
    /// At scale 2 the centre doubles to (280, 1160) and the radius to 200 pixels, so a drag of 100
    /// pixels reads 0.5 instead of 1.
    /// </summary>
    [Fact]
    public void The_canvas_scale_is_taken_into_account()
    {
        using var rig = new TouchRig();
        rig.Runtime.Screen.Width = 2560;
        rig.Runtime.Screen.Height = 1440;   // canvas scale 2
        var center = rig.Stick.ScreenCenter;
        Assert.Equal(new Vector2(280, 1160), center);
        rig.Drag(center, center + new Vector2(100, 0));
        Assert.Equal(0.5f, rig.Stick.Value.X, 4);
    }
}

/// <summary>
/// Checks that a press and a release are reported for a single frame, with the position carried
/// along.
/// </summary>
public class PointerEmulationTests
{
    [Fact]
    public void It_reports_the_edges_of_the_primary_button_and_the_position()
    {
        using var rig = new TouchRig();
        var pointer = rig.Scene.CreateObject("Touch").AddComponent<PointerEmulation>();
        // Looked up by interface, the way a caller that does not know the concrete type would find
        // it.
        Bottlebrush.Game.Platform.IPointerEmulation seen = rig.Scene.FindComponent<Bottlebrush.Game.Platform.IPointerEmulation>()!;
        Assert.Same(pointer, seen);

        var log = new List<(bool Down, bool Up, Vector2 At)>();
        void Record() => log.Add((seen.ButtonWentDown, seen.ButtonWentUp, seen.Position));
        // The hook logs the state once per frame, so the log lines up with the five frames below.
        rig.Runtime.BeforeFrame += Record;
        rig.Frame(new Vector2(10, 20), held: false);
        rig.Frame(new Vector2(30, 40), held: true);
        // Still held from the frame before, so neither edge is reported while the position moves
        // on.
        rig.Frame(new Vector2(50, 60));
        rig.Frame(held: false);
        // A frame without arguments repeats the last state: the release edge is gone and the
        // position stays at (50, 60).
        rig.Frame();
        Assert.Equal(new[]
        {
            (false, false, new Vector2(10, 20)),
            (true, false, new Vector2(30, 40)),
            (false, false, new Vector2(50, 60)),
            (false, true, new Vector2(50, 60)),
            (false, false, new Vector2(50, 60)),
        }, log);
    }
}
