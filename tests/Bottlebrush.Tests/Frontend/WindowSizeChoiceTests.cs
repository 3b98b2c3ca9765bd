using Bottlebrush.Engine;
using Bottlebrush.Game.Frontend;

namespace Bottlebrush.Tests.Frontend;

/// <summary>The window sizes the display page offers, stepped up and down on monitors of a few sizes.</summary>
public sealed class WindowSizeChoiceTests
{
    // Monitor (0 by 0: none known), the size before, the step → the size after.
    [Theory]
    [InlineData(1920, 1080, 1600, 900, 1, 1920, 1080)]
    [InlineData(1920, 1080, 1920, 1080, 1, 1920, 1080)]   // 2560 × 1440 is not offered
    [InlineData(1280, 800, 1024, 576, 1, 1280, 720)]
    [InlineData(1280, 800, 1280, 720, 1, 1280, 720)]      // the handheld's own size is the top
    [InlineData(1280, 800, 1280, 720, -1, 1024, 576)]
    [InlineData(0, 0, 1920, 1080, 1, 2560, 1440)]
    [InlineData(1920, 1080, 2560, 1440, -1, 1600, 900)]  // kept from a bigger monitor: down goes below this one
    public void The_sizes_offered_stop_at_the_monitor(int mw, int mh, int w, int h, int step, int ew, int eh)
    {
        var settings = new PlayerSettings { WindowWidth = w, WindowHeight = h };
        var screen = new ScreenInfo { MonitorWidth = mw, MonitorHeight = mh };
        SettingItems.Step(settings, "WindowSize", step, screen);
        Assert.Equal((ew, eh), (settings.WindowWidth, settings.WindowHeight));
    }
}
