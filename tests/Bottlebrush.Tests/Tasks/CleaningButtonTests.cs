/*
 * Drives the cleaning task through simulated input: Widget puts a real Button on the rig's button
 * object and wires its press and release events to rig.Down and rig.Up, so pointer and key reach
 * the task by the player's route. Each test sets the pointer or key state and then steps frames,
 * because the state takes effect in a frame's input phase. The shared GameState collection keeps
 * these tests from running in parallel with others that use the same game statics.
 */
using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Tasks;

/// <summary>The cleaning button as a person uses it: the pointer held on the on-screen button, or its key.</summary>
[Collection("GameState")]
public class CleaningButtonTests
{
    /// <summary>
    /// Pins the button 40 pixels in from the top right corner. With a side of 160 its centre lies
    /// 80 further in, at (1280 - 120, 720 - 120) = (1160, 600), which holds for a 1280 by 720
    /// screen.
    /// </summary>
    private static (Button Button, Vector2 Centre) Widget(TaskRig rig)
    {
        var canvas = rig.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        rig.Button.SetParent(canvas);
        var rect = rig.Button.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 1);
        rect.Position = new Vector2(-40, -40);
        rect.Size = new Vector2(160, 160);
        rig.Button.AddComponent<Image>();
        var button = rig.Button.AddComponent<Button>();
        button.Shortcut = Key.Space;
        button.OnPress.AddListener(rig.Down);
        button.OnRelease.AddListener(rig.Up);
        return (button, new Vector2(1280 - 40 - 80, 720 - 40 - 80));
    }

    [Fact]
    public void Holding_the_pointer_on_the_button_clears_the_target_and_lifting_it_early_keeps_the_bar()
    {
        using var rig = new TaskRig("web", 5);
        var (_, centre) = Widget(rig);
        var target = rig.Target("web", 3f);
        var input = rig.Runtime.Input;
        rig.Frames(1);
        Assert.True(rig.Button.ActiveSelf);

        input.PointerPosition = centre;
        input.PointerHeld = true;
        // The press lands in the input phase, so its own frame already fills.
        rig.Frames(5);
        input.PointerHeld = false;
        rig.Frames(2);
        Assert.Equal(0.3f, rig.Fill.FillAmount, 4);
        Assert.True(target.ActiveSelf);

        // The second press starts from zero: 16 frames reach 0.96 and the 17th clears. Had the
        // earlier 0.3 counted, 12 frames would have been enough.
        input.PointerHeld = true;
        rig.Frames(16);
        Assert.True(target.ActiveSelf);
        rig.Frames(1);
        Assert.False(target.ActiveSelf);
        Assert.Equal(1, rig.ClearedCount);
    }

    [Fact]
    public void A_finger_kept_down_through_looking_away_does_not_clean_when_the_target_comes_back()
    {
        using var rig = new TaskRig("web", 5);
        var (button, centre) = Widget(rig);
        var target = rig.Target("web", 3f);
        var input = rig.Runtime.Input;
        rig.Frames(1);
        input.PointerPosition = centre;
        input.PointerHeld = true;
        rig.Frames(4);
        rig.LookAt(10f, 0f);
        rig.Frames(2);
        rig.LookAt(0f, 10f);
        rig.Frames(30);
        // The widget still counts as held but raises no new press, so Check stays 0 for 30 frames,
        // well over the 17 a clear takes.
        Assert.True(button.IsHeld);
        Assert.True(target.ActiveSelf);
        Assert.Equal(0, rig.Check);
    }

    [Fact]
    public void The_key_shortcut_holds_the_button_while_it_is_shown()
    {
        using var rig = new TaskRig("garbage", 5);
        Widget(rig);
        var target = rig.Target("can", 3f);
        var input = rig.Runtime.Input;
        rig.LookAt(10f, 0f);
        rig.Frames(1);
        // Pressed while the button is hidden, the key does nothing, also once the button shows.
        input.SetKey(Key.Space, true);
        rig.Frames(1);
        rig.LookAt(0f, 10f);
        rig.Frames(20);
        Assert.True(rig.Button.ActiveSelf);
        Assert.True(target.ActiveSelf);

        // The frame between key up and key down lets the input phase see the release, so the
        // second SetKey counts as a new press.
        input.SetKey(Key.Space, false);
        rig.Frames(1);
        input.SetKey(Key.Space, true);
        rig.Frames(17);
        Assert.False(target.ActiveSelf);
    }
}
