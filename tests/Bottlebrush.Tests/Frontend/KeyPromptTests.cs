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
