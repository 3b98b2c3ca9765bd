using System.Globalization;
using Bottlebrush.Engine;
using Bottlebrush.Services.Ads;

namespace Bottlebrush;

/// <summary>The command line of the executable, parsed and checked before anything starts.</summary>
public sealed class HostOptions
{
    public const string Usage =
        "usage: bottlebrush [--scene N] [--data-dir DIR] [--content DIR] [--offline|--online] [--headless] " +
        "[--frames N] [--fixed-step S] [--autoplay] [--screenshot FILE] [--size WxH] [--fullscreen] [--verbose] [--bench-startup] [--memory-mb N] [--record-audio FILE] [--language CODE] [--version] " +
        "[--ad-fill F] [--video-fill F] [--ad-latency S] [--ad-delivery worker|main] [--platform desktop|android|ios]";

    /// <summary>The step of a headless run when none is given: one frame of a 60 Hz display.</summary>
    public const float DefaultHeadlessStep = 1f / 60f;

    /// <summary>The shortest step: a tenth of a millisecond. Below it a run crawls for ever (and a
    /// float clock stops advancing at all).</summary>
    public const float MinFixedStep = 1e-4f;

    /// <summary>
    /// Index into the scene list, from 0. The upper end is unknown until the scene source is open,
    /// so GameSession.Start checks it against SceneCount.
    /// </summary>
    public int Scene { get; private set; }
    public string? DataDir { get; private set; }
    public string? ContentDir { get; private set; }
    /// <summary>True for --online, false for --offline, null to ask the operating system.</summary>
    public bool? Online { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    /// <summary>
    /// What --fixed-step gave, or null. Step is the value to run with, since it fills in 1/60 s for
    /// a headless run.
    /// </summary>
    public float? FixedStep { get; private set; }
    public bool Autoplay { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Without --size these defaults still reach the runtime's screen in GameSession.Start, so a
    /// plain headless run has a 1280x720 screen; a window run takes the window's size in
    /// FinishStart.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>--size was given; without it the window takes the player's settings, and full screen the monitor's size.</summary>
    public bool SizeGiven { get; private set; }
    public bool Fullscreen { get; private set; }
    /// <summary>Debug-log lines go to the console as well as the log file.</summary>
    public bool Verbose { get; private set; }
    /// <summary>Prints the milliseconds from process start to the first drawn frame.</summary>
    public bool BenchStartup { get; private set; }
    /// <summary>
    /// Parsing goes on after --help, so "--help --nope" still fails on the unknown option.
    /// </summary>
    public bool Help { get; private set; }
    /// <summary>How the desktop ad services behave (fill, latency, delivery thread).</summary>
    public AdsSettings Ads { get; private set; } = new();
    /// <summary>The phone platform the game pretends to run on, for the ad configuration.</summary>
    public RuntimePlatform Platform { get; private set; } = RuntimePlatform.Desktop;
    public bool Version { get; private set; }
    /// <summary>The device memory the game is told, in megabytes, instead of the machine's own.</summary>
    public int? MemoryMb { get; private set; }
    /// <summary>A WAV file that receives everything the mixer plays during the run.</summary>
    public string? RecordAudio { get; private set; }

    /// <summary>The language to start in (and keep), one of the game's codes; null for the settings' own.</summary>
    public string? Language { get; private set; }

    /// <summary>The step both clocks advance by each frame, or null for the window's measured frame time.</summary>
    public float? Step => FixedStep ?? (Headless ? DefaultHeadlessStep : null);

    /// <summary>Parses <paramref name="args"/>; on a bad option or value returns false and says why.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        var parsed = new HostOptions();
        // Set on failure too, when it holds whatever was parsed before the bad argument.
        options = parsed;
        // An empty error stands for success, so a helper must not return an empty message.
        error = Parse(args, parsed) ?? "";
        return error.Length == 0;
    }

    private static string? Parse(IReadOnlyList<string> args, HostOptions options)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Reads the option's value: "--opt=value" or the next argument.
            bool Value(out string value)
            {
                if (inline is not null) { value = inline; return true; }
                if (i + 1 < args.Count) { value = args[++i]; return true; }
                value = "";
                return false;
            }

            string? problem = arg switch
            {
                "--scene" => Int(arg, Value(out var v) ? v : null, 0, x => options.Scene = x),
                "--frames" => Int(arg, Value(out var v) ? v : null, 1, x => options.Frames = x),
                "--fixed-step" => StepValue(arg, Value(out var v) ? v : null, x => options.FixedStep = x),
                "--data-dir" => Path(arg, Value(out var v) ? v : null, x => options.DataDir = x),
                "--content" => Path(arg, Value(out var v) ? v : null, x => options.ContentDir = x),
                "--screenshot" => Path(arg, Value(out var v) ? v : null, x => options.Screenshot = x),
                "--memory-mb" => Int(arg, Value(out var v) ? v : null, 1, x => options.MemoryMb = x),
                "--record-audio" => Path(arg, Value(out var v) ? v : null, x => options.RecordAudio = x),
                "--language" => LanguageCode(arg, Value(out var v) ? v : null, x => options.Language = x),
                "--size" => Size(arg, Value(out var v) ? v : null, options),
                "--offline" => Flag(inline, arg, () => options.SetOnline(false)),
                "--online" => Flag(inline, arg, () => options.SetOnline(true)),
                "--headless" => Flag(inline, arg, () => options.Headless = true),
                "--autoplay" => Flag(inline, arg, () => options.Autoplay = true),
                "--fullscreen" => Flag(inline, arg, () => options.Fullscreen = true),
                "--verbose" => Flag(inline, arg, () => options.Verbose = true),
                "--bench-startup" => Flag(inline, arg, () => options.BenchStartup = true),
                "--ad-fill" => Fraction(arg, Value(out var v) ? v : null, x => options.Ads = options.Ads with { Fill = x }),
                "--video-fill" => Fraction(arg, Value(out var v) ? v : null, x => options.Ads = options.Ads with { VideoFill = x }),
                "--ad-latency" => Latency(arg, Value(out var v) ? v : null, x => options.Ads = options.Ads with { Latency = x }),
                "--ad-delivery" => Choice(arg, Value(out var v) ? v : null, Deliveries, x => options.Ads = options.Ads with { Delivery = x }),
                "--platform" => Choice(arg, Value(out var v) ? v : null, Platforms, x => options.Platform = x),
                "--help" or "-h" => Flag(inline, arg, () => options.Help = true),
                "--version" => Flag(inline, arg, () => options.Version = true),
                _ => $"unknown option \"{args[i]}\"",
            };
            if (problem is null && options._conflict is not null) problem = options._conflict;
            if (problem is not null) return problem;
        }
        if (options.Headless && options.Screenshot is not null) return "--screenshot needs a window (leave out --headless)";
        if (options.Headless && options.Fullscreen) return "--fullscreen needs a window (leave out --headless)";
        return null;
    }

    private string? _conflict;

    private void SetOnline(bool online)
    {
        // The same option twice passes; "--offline --online" finds false where true is coming, and
        // is refused.
        if (Online is bool before && before != online) _conflict = "--offline and --online cannot both be given";
        Online = online;
    }

    private static string? Flag(string? inline, string name, Action set)
    {
        // Refused before the setter runs: "--headless=false" is an error, not a headless run.
        if (inline is not null) return $"{name} takes no value";
        set();
        return null;
    }

    private static string? LanguageCode(string name, string? text, Action<string> set)
    {
        if (text is null) return $"{name} needs a language code";
        if (Languages.Find(text) is not { } code)
            return $"{name} \"{text}\": the game has {string.Join(", ", Languages.All.Select(l => l.Code))}";
        set(code);
        return null;
    }

    private static string? Int(string name, string? text, int min, Action<int> set)
    {
        if (text is null) return $"{name} needs a number";
        // Digits alone are accepted: "-1", "+5" and " 5" fail, and so does 3000000000, which
        // overflows an int.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < min)
            return $"{name} \"{text}\": expected a whole number of at least {min}";
        set(value);
        return null;
    }

    private static string? StepValue(string name, string? text, Action<float> set)
    {
        if (text is null) return $"{name} needs a number of seconds";
        // Exponents are allowed, so "1e-3" is 0.001 s. NaN would slip past both range comparisons,
        // which are false for it, hence the IsFinite test.
        if (!float.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var s) ||
            !float.IsFinite(s) || s < MinFixedStep || s > 1)
            return $"{name} \"{text}\": expected seconds from 0.0001 to 1 (e.g. 0.0166667)";
        set(s);
        return null;
    }

    /// <summary>
    /// Keys match by exact case, so "Main" is refused. Choice also lists them in its message.
    /// </summary>
    private static readonly Dictionary<string, AdDelivery> Deliveries = new() { ["worker"] = AdDelivery.Worker, ["main"] = AdDelivery.MainThread };
    private static readonly Dictionary<string, RuntimePlatform> Platforms = new()
    {
        ["desktop"] = RuntimePlatform.Desktop, ["android"] = RuntimePlatform.Android, ["ios"] = RuntimePlatform.IPhone,
    };

    private static string? Fraction(string name, string? text, Action<double> set)
    {
        if (text is null) return $"{name} needs a share from 0 to 1";
        // Both ends pass, and ".5" is read as 0.5; the exponent form "5e-1" is refused. The
        // invariant culture keeps the decimal mark a point whatever the system's language.
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var f) || f < 0 || f > 1)
            return $"{name} \"{text}\": expected a share from 0 to 1 (e.g. 0.5)";
        set(f);
        return null;
    }

    private static string? Latency(string name, string? text, Action<double> set)
    {
        if (text is null) return $"{name} needs a number of seconds";
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || s < 0 || s > 30)
            return $"{name} \"{text}\": expected seconds from 0 to 30";
        set(s);
        return null;
    }

    private static string? Choice<T>(string name, string? text, Dictionary<string, T> choices, Action<T> set)
    {
        // The null test comes first because TryGetValue throws on a null key.
        if (text is null || !choices.TryGetValue(text, out var value))
            return $"{name} \"{text}\": expected one of {string.Join(", ", choices.Keys)}";
        set(value);
        return null;
    }

    /// <summary>
    /// Inside this class Path means this method, so System.IO.Path would need its full name.
    /// </summary>
    private static string? Path(string name, string? text, Action<string> set)
    {
        if (string.IsNullOrWhiteSpace(text)) return $"{name} needs a path";
        set(text);
        return null;
    }

    private static string? Size(string name, string? text, HostOptions options)
    {
        if (text is null) return $"{name} needs WIDTHxHEIGHT";
        var parts = text.Split('x');
        // "1280x720" splits into "1280" and "720"; a capital X leaves one part and fails. The
        // length test must stay first, as it guards parts[1].
        if (parts.Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) ||
            w < 160 || h < 120 || w > 16384 || h > 16384)
            return $"{name} \"{text}\": expected WIDTHxHEIGHT in pixels, e.g. 1280x720 (at least 160x120)";
        options.Width = w;
        options.Height = h;
        // Tells a typed 1280x720 from the equal defaults, which GameSession.WindowSize needs to
        // know. A refused size changes none of the three.
        options.SizeGiven = true;
        return null;
    }
}
