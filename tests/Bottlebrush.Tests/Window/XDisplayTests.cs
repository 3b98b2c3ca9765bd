/*
 * Checks that only a local X display string yields its display number, with null for remote or
 * malformed ones, and that a failed connection is reported as a readable problem.
 */
using Bottlebrush.Engine.Window;

namespace Bottlebrush.Tests.Window;

public sealed class XDisplayTests
{
    [Theory]
    [InlineData(":99", "99")]
    [InlineData(":99.0", "99")]
    [InlineData("unix:3", "3")]
    [InlineData("localhost:10.0", null)] // over the network (an ssh forward): not knocked on
    [InlineData("", null)]
    [InlineData(":", null)]
    [InlineData(":x.0", null)]
    public void Only_a_local_displays_number_is_taken(string display, string? number) =>
        Assert.Equal(number, XDisplay.LocalNumber(display));

    [Fact]
    public void A_local_display_with_no_server_is_named_as_unreachable()
    {
        // The test relies on no X server listening at this display number.
        using var knock = XDisplay.Knock(":64998");
        Assert.Equal("the display :64998 cannot be reached (is the X server running?)", knock.Problem);
    }
}
