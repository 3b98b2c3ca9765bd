using Bottlebrush.Engine;
using Bottlebrush.Game.Frontend;

namespace Bottlebrush.Tests.Frontend;

public class KeyPromptTests
{
    // A word and a lone key take the short way; a key inside words, two keys, and names that
    // are no action take the long one: both must write the same prompt.
    [Theory]
    [InlineData("HOLD", "HOLD")]
    [InlineData("", "")]
    [InlineData("{Clean}", "Space")]
    [InlineData("{Pause}", "Esc")]
    [InlineData("{PanelLeft}", "1")]
    [InlineData("{Clean} to clean", "Space to clean")]
    [InlineData("press {Hint}", "press H")]
    [InlineData("{Clean}{Pause}", "SpaceEsc")]
    [InlineData("{Nope}", "{Nope}")]
    [InlineData("{None}", "{None}")]
    [InlineData("{}", "{}")]
    [InlineData("{Clean", "{Clean")]
    [InlineData("{clean}", "{clean}")]
    public void A_format_becomes_the_prompt_with_each_action_named_by_its_key(string format, string prompt)
    {
        Assert.Equal(prompt, KeyPrompt.Fill(format, new Bindings()));
    }

    // Once the pad was used last, the pad's buttons as the characters the renderer draws as
    // their glyphs (South, West, North, Start, the shoulders), the walking and looking by their sticks.
    [Theory]
    [InlineData("{Clean}", "\uE001")]
    [InlineData("{PickUp}", "\uE003")]
    [InlineData("{Hint}", "\uE004")]
    [InlineData("{Pause}", "\uE009")]
    [InlineData("{PanelTurnLeft}", "\uE005")]
    [InlineData("{PanelTurnRight} turns", "\uE006 turns")]
    [InlineData("{MoveForward} to walk, {LookLeft} to look", "left stick to walk, right stick to look")]
    [InlineData("{MoveForward}{MoveLeft}{MoveBack}{MoveRight} to walk, {LookLeft} {LookRight} to look", "left stick to walk, right stick to look")]
    [InlineData("{MouseLook}", "M")]
    public void After_the_pad_a_prompt_names_the_pads_button(string format, string prompt)
    {
        Assert.Equal(prompt, KeyPrompt.Fill(format, new Bindings(), InputDevice.Gamepad));
    }

    [Theory]
    [InlineData(GamepadButton.South, "A")]
    [InlineData(GamepadButton.East, "B")]
    [InlineData(GamepadButton.LeftBumper, "LB")]
    [InlineData(GamepadButton.Start, "Start")]
    public void A_glyph_character_stands_for_its_button(GamepadButton button, string label)
    {
        var glyph = Bindings.GlyphOf(button);
        Assert.Equal(button, Bindings.ButtonOfGlyph(glyph[0]));
        Assert.Equal(label, Bindings.LabelOf(button));
        Assert.Equal(GamepadButton.None, Bindings.ButtonOfGlyph('A'));
    }

    [Fact]
    public void A_pad_button_given_to_an_action_swaps_with_the_one_that_had_it_and_B_stays_the_way_back()
    {
        var b = new Bindings();
        b.Bind(InputAction.Hint, GamepadButton.West);
        Assert.Equal(GamepadButton.West, b.PadOf(InputAction.Hint));
        Assert.Equal(GamepadButton.North, b.PadOf(InputAction.PickUp));
        b.Bind(InputAction.Clean, GamepadButton.East);
        Assert.Equal(GamepadButton.South, b.PadOf(InputAction.Clean));
        // The pad's OK keeps the bottom button when cleaning moves off it.
        b.Bind(InputAction.Clean, GamepadButton.RightTrigger);
        Assert.Equal(GamepadButton.South, b.PadOf(InputAction.Confirm));
    }

    // Keys without a short label of their own are named as the key list names them.
    [Theory]
    [InlineData(Key.W, "W")]
    [InlineData(Key.Space, "Space")]
    [InlineData(Key.Enter, "Enter")]
    [InlineData(Key.F12, "F12")]
    [InlineData(Key.Z, "Z")]
    [InlineData(Key.RightControl, "RightControl")]
    [InlineData(Key.F11, "F11")]
    [InlineData(Key.Escape, "Esc")]
    [InlineData(Key.Alpha7, "7")]
    [InlineData((Key)999, "999")]
    public void A_key_is_labelled_by_its_short_name_or_its_own(Key key, string label)
    {
        Assert.Equal(label, Bindings.LabelOf(key));
    }
}
