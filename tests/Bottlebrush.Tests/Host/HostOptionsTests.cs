/*
 * Tests the two steps that turn a start's surroundings into settings: HostOptions.TryParse for the
 * command line and DataDirectory for where saves go. TryParse answers true with the options or
 * false with a reason. DataDirectory.Resolve only picks a path, from the option and a lookup for
 * environment variables, while Prepare creates the folder and returns null or the problem.
 */
namespace Bottlebrush.Tests.Host;

public class HostOptionsTests
{
    /// <summary>
    /// The rows cover unknown names, missing values, values out of range or of the wrong form, and
    /// options that exclude each other, such as --headless with --screenshot. For the fixed step
    /// they sit just outside what is accepted further down: 0.00009 is refused where 1e-4 passes,
    /// and 5 where 1 does.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--scene")]
    [InlineData("--scene", "-1")]
    [InlineData("--scene", "one")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "2.5")]
    [InlineData("--fixed-step", "0")]
    [InlineData("--fixed-step", "NaN")]
    [InlineData("--fixed-step", "-0.1")]
    [InlineData("--fixed-step", "5")]
    [InlineData("--fixed-step", "1e-30")]
    [InlineData("--fixed-step", "0.00009")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "0x0")]
    [InlineData("--size", "1280x-720")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "")]
    [InlineData("--offline", "--online")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--headless", "--fullscreen")]
    [InlineData("--headless=yes")]
    [InlineData("--memory-mb", "0")]
    [InlineData("--memory-mb", "2GB")]
    [InlineData("--record-audio")]
    [InlineData("scene")]
    [InlineData("--ad-fill", "1.5")]
    [InlineData("--ad-fill", "-0.1")]
    [InlineData("--video-fill", "half")]
    [InlineData("--ad-latency", "31")]
    [InlineData("--ad-latency")]
    [InlineData("--ad-delivery", "thread")]
    [InlineData("--platform", "windows")]
    [InlineData("--language", "xx")]
    [InlineData("--language", "english")]
    [InlineData("--language")]
    public void A_bad_command_line_is_refused_with_a_reason(params string[] args)
    {
        Assert.False(HostOptions.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Every_option_is_read_in_either_spelling()
    {
        // Mixes "--name value" with "--name=value" in one line, so a value taken wrongly would
        // upset the options after it. The parser's own error is the assertion message, which tells
        // why a refusal happened.
        Assert.True(HostOptions.TryParse(
            ["--scene", "2", "--data-dir=/tmp/d", "--content", "c", "--offline", "--frames=30", "--fixed-step", "0.05",
             "--autoplay", "--screenshot", "s.png", "--size", "800x600", "--fullscreen", "--verbose", "--bench-startup",
             "--memory-mb", "1000", "--record-audio=run.wav", "--language=pt_br",
             "--ad-fill", "0.25", "--video-fill=0", "--ad-latency", "1.5", "--ad-delivery=main", "--platform", "ios"],
            out var o, out var error), error);
        Assert.Equal(2, o.Scene);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("c", o.ContentDir);
        Assert.False(o.Online);
        Assert.Equal(30, o.Frames);
        Assert.Equal(0.05f, o.FixedStep);
        Assert.True(o.Autoplay && o.Fullscreen && o.Verbose && o.BenchStartup);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.False(o.Headless);
        Assert.Equal(1000, o.MemoryMb);
        Assert.Equal("run.wav", o.RecordAudio);
        // The language is not kept as typed: pt_br has to come out as pt-BR.
        Assert.Equal("pt-BR", o.Language);
        // Compared as a whole, so the four ad options have to arrive together in one settings
        // value.
        Assert.Equal(new Bottlebrush.Services.Ads.AdsSettings { Fill = 0.25, VideoFill = 0, Latency = 1.5, Delivery = Bottlebrush.Services.Ads.AdDelivery.MainThread }, o.Ads);
        Assert.Equal(Bottlebrush.Engine.RuntimePlatform.IPhone, o.Platform);
    }

    /// <summary>
    /// A null step means no fixed step, which is what a plain window run gets. Headless falls back
    /// to a sixtieth of a second, and a given step wins in both modes. The comparison is exact, so
    /// the text has to parse to the very same float.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--headless" }, 1f / 60f)]
    [InlineData(new[] { "--headless", "--fixed-step", "0.02" }, 0.02f)]
    [InlineData(new[] { "--fixed-step", "0.02" }, 0.02f)]
    [InlineData(new[] { "--headless", "--fixed-step", "1e-4" }, 1e-4f)]
    [InlineData(new[] { "--headless", "--fixed-step", "1" }, 1f)]
    public void Headless_runs_step_by_a_fixed_step_and_the_window_by_its_clock(string[] args, float? step)
    {
        Assert.True(HostOptions.TryParse(args, out var o, out _));
        Assert.Equal(step, o.Step);
    }

    [Fact]
    public void Defaults_are_the_menu_in_a_1280_by_720_window_asking_the_os_for_the_network()
    {
        Assert.True(HostOptions.TryParse([], out var o, out _));
        Assert.Equal(0, o.Scene);
        // Online has three states: true or false when asked for on the command line, and null when
        // neither option was given.
        Assert.Null(o.Online);
        Assert.Null(o.Frames);
        Assert.Equal((1280, 720), (o.Width, o.Height));
    }
}

public class DataDirectoryTests
{
    /// <summary>
    /// The option is used as it stands, while the other two sources get a bottlebrush folder below
    /// them. An XDG value that is missing, empty or relative is passed over for the home folder.
    /// </summary>
    [Theory]
    [InlineData("/opt/save", "/xdg", "/home/u", "/opt/save")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/bottlebrush")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/bottlebrush")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/bottlebrush")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/bottlebrush")]
    public void The_data_directory_is_the_option_else_xdg_else_home(string? option, string? xdg, string? home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The lookup is handed in as a function, so the test never touches the environment of its
        // process. Names not in the dictionary come back as null, as for a variable that is not
        // set.
        Assert.Equal(expected, DataDirectory.Resolve(option, k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void A_directory_that_cannot_be_created_is_reported()
    {
        using var tmp = new TempDir();
        string file = Path.Combine(tmp.Path, "plain-file");
        File.WriteAllText(file, "x");
        // A plain file cannot have a folder below it, so creating this path has to fail, and the
        // failure comes back as a text instead of an exception.
        Assert.NotNull(DataDirectory.Prepare(Path.Combine(file, "sub")));
        Assert.Null(DataDirectory.Prepare(Path.Combine(tmp.Path, "new", "deeper")));
        // Prepare may leave no file behind. GetFiles throws on a missing folder, so this also
        // proves that both levels were created.
        Assert.Empty(Directory.GetFiles(Path.Combine(tmp.Path, "new", "deeper")));
    }
}
