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
}
