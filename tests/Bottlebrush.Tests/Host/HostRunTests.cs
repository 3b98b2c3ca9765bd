/*
 * Tests the game's host from command line to exit code, by the files, console text and component
 * readings a run leaves behind. Most tests go through Run, which hands Program.Run an option list,
 * two string writers and scenes built from delegates; others call Program.Run directly to get the
 * shipped content. Where real signals or a second copy matter, StartGameProcess launches the built
 * game, Signal and Ends stop it, and the test reads its exit code and data folder. Small component
 * classes act as probes, several of them reporting through static fields, so Run resets the
 * counter's before it starts.
 */
using System.Diagnostics;
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Game.Platform;

namespace Bottlebrush.Tests.Host;

/// <summary>Whole runs of the executable in-process, over scenes built in code.</summary>
[Collection("GameState")]
public sealed class HostRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the folder and both writers
    /// start empty each time. Two runs within one test share them: the second sees the first's data
    /// folder, and its messages are appended to the same _err.
    /// </summary>
    private readonly TempDir _tmp = new();
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();
    /// <summary>
    /// Taken by the field initialiser, before the test body can start a run, so that Dispose can
    /// put back what stood there before.
    /// </summary>
    private readonly IAnalytics _analyticsBefore = GamePlatform.Analytics;

    public void Dispose()
    {
        // GamePlatform.Analytics is static and outlives this instance; without this line, whatever
        // a run left there would carry over into later tests.
        GamePlatform.Analytics = _analyticsBefore;
        _tmp.Dispose();
    }

    /// <summary>Counts its frames and writes one pref when it starts.</summary>
    private sealed class Counter : Component
    {
        /// <summary>
        /// Static because the tests hold no reference to the component that the scene creates. Run
        /// sets it to 0 first, so 0 after a run proves that no frame reached the game.
        /// </summary>
        public static int Frames;
        /// <summary>
        /// Null means OnStart never ran, which keeps a scene that did not start from passing for
        /// one that found itself offline.
        /// </summary>
        public static bool? Online;
        public static double GameTime, RealTime;
        protected override void OnStart()
        {
            // Adds one to the stored value, where a missing pref counts as 0. The first run on a
            // data folder therefore saves 1, and a second run saves 2 only if it loaded the first
            // one's file.
            Runtime.Prefs.SetInt("started", Runtime.Prefs.GetInt("started") + 1);
            Online = Runtime.Device.IsOnline;
            Runtime.Log.Info("counter started");
        }
        protected override void OnFrame()
        {
            Frames++;
            // Overwritten each frame, so after the run both fields hold the reading of the last
            // frame.
            GameTime = Runtime.Time.GameTime;
            RealTime = Runtime.Time.RealTime;
        }
    }

    /// <summary>
    /// Serves delegates as numbered scenes: the position in the argument list is the scene number.
    /// Build does no range check of its own, so a number outside 0 to SceneCount - 1 would throw
    /// from the array.
    /// </summary>
    private sealed class CodeScenes(params Action<Scene>[] scenes) : ISceneSource
    {
        public int SceneCount => scenes.Length;
        public string SceneName(int index) => "scene" + index;
        public void Build(int index, Scene scene) => scenes[index](scene);
    }

    private static void CounterScene(Scene s) => s.CreateObject("counter").AddComponent<Counter>();

    /// <summary>
    /// Runs the host in this process and returns its exit code. A null source means one scene
    /// holding a Counter; tests that pass their own source do so because they need other components
    /// or a failing build.
    /// </summary>
    private int Run(SceneSourceFactory? source, params string[] args)
    {
        Counter.Frames = 0;
        Counter.Online = null;
        string content = Path.Combine(_tmp.Path, "content");
        // Even code scenes need this folder to exist, because the host answers a missing content
        // folder with a content error. It may stay empty, since the factory here ignores its
        // arguments.
        Directory.CreateDirectory(content);
        var all = new List<string> { "--headless", "--data-dir", Path.Combine(_tmp.Path, "data"), "--content", content };
        // The test's own options come after the defaults. Tests that repeat --content or
        // --data-dir rely on the later value being the one that counts.
        all.AddRange(args);
        return Program.Run(all, _out, _err, source ?? ((_, _) => new CodeScenes(CounterScene)));
    }

    /// <summary>
    /// Only builds a path, under the same data folder that Run passes as --data-dir; a test that
    /// gives another folder cannot use it.
    /// </summary>
    private string DataFile(string name) => Path.Combine(_tmp.Path, "data", name);

    [Fact]
    public void A_headless_run_steps_the_frames_asked_for_and_leaves_its_prefs_and_log_on_disk()
    {
        Assert.Equal(ExitCodes.Ok, Run(null, "--frames", "7"));
        Assert.Equal(7, Counter.Frames);
        Assert.Contains("\"started\": 1", File.ReadAllText(DataFile(PrefStore.FileName)));
        Assert.Contains("bottlebrush closed", File.ReadAllText(DataFile(DataDirectory.LogFileName)));

        // The second run reads what the first saved.
        Assert.Equal(ExitCodes.Ok, Run(null, "--frames", "1"));
        Assert.Contains("\"started\": 2", File.ReadAllText(DataFile(PrefStore.FileName)));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    public void The_shipped_scenes_run_headless_from_the_content_beside_the_executable(string scene)
    {
        // No --content and no scene source are given, so the real loader reads the shipped scenes.
        string[] args = ["--headless", "--data-dir", Path.Combine(_tmp.Path, "data"), "--scene", scene, "--frames", "30"];
        Assert.Equal(ExitCodes.Ok, Program.Run(args, _out, _err));
        // Warnings reach the error writer even without --verbose, so an empty one means that 30
        // frames passed without a warning as well as without an error.
        Assert.Equal("", _err.ToString());
    }

    [Fact]
    public void The_game_quitting_ends_the_run_cleanly()
    {
        static void Quitter(Scene s) => s.CreateObject("q").AddComponent<QuitOnThirdFrame>();
        // No --frames is given, so the run has no frame limit and the quit is what ends it.
        Assert.Equal(ExitCodes.Ok, Run((_, _) => new CodeScenes(Quitter)));
    }

    private sealed class QuitOnThirdFrame : Component
    {
        private int _n;
        protected override void OnFrame()
        {
            // The count is raised before the comparison, so the calls see 1, 2, 3 and Quit is
            // asked for in the third frame.
            if (++_n == 3) Runtime.Device.Quit();
        }
    }

    [Theory]
    [InlineData("--offline", false)]
    [InlineData("--online", true)]
    public void Offline_and_online_override_the_network(string flag, bool online)
    {
        Assert.Equal(ExitCodes.Ok, Run(null, flag, "--frames", "1"));
        Assert.Equal(online, Counter.Online);
    }

    /// <summary>Says the device memory when it starts, and sounds a beep in its fifth frame.</summary>
    private sealed class Beeper : Component
    {
        public static int MemoryMb;
        private int _n;
        protected override void OnStart() => MemoryMb = Runtime.Device.MemoryMb;
        protected override void OnFrame()
        {
            // 2205 samples at 22050 per second last 0.1 s, and the constant 8000 is easy to find
            // again in the recording. The AudioSource must be on the same object, as the lookup
            // result is used without a null check.
            if (++_n == 5) GetComponent<AudioSource>()!.PlayOneShot(new AudioClip("beep", Enumerable.Repeat((short)8000, 2205).ToArray(), 22050));
        }
    }

    private static void BeeperScene(Scene s)
    {
        var o = s.CreateObject("beeper");
        o.AddComponent<AudioSource>();
        o.AddComponent<Beeper>();
    }

    [Fact]
    public void Memory_mb_tells_the_game_a_device_memory_and_record_audio_writes_the_whole_run_as_a_wave()
    {
        // The test does not create the rec folder, so the recorder has to make the parent folder
        // itself.
        string wav = Path.Combine(_tmp.Path, "rec", "run.wav");
        Assert.Equal(ExitCodes.Ok, Run((_, _) => new CodeScenes(BeeperScene), "--frames", "30", "--fixed-step", "0.1", "--memory-mb", "999", "--record-audio", wav));
        Assert.Equal(999, Beeper.MemoryMb);
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(2, BitConverter.ToInt16(bytes, 22)); // stereo: what the player hears
        // Reads the size of the sound data from the 44-byte wave header and divides by 4: two
        // channels of 2 bytes each make one sample frame.
        int frames = BitConverter.ToInt32(bytes, 40) / 4;
        // 30 frames of 0.1 s are 3 s, so 3 * 22050 = 66150 sample frames; a recording that dropped
        // silent stretches would be shorter.
        Assert.Equal(3 * 22050, frames); // 30 frames of 0.1 s
        // Skips the header, then 4 bytes per sample frame, then 2 more for the right channel. For
        // 0.45 s that is sample frame 9922, inside the beep, which covers 8820 to 11024.
        short At(double seconds, int channel) => BitConverter.ToInt16(bytes, 44 + 4 * (int)(seconds * 22050) + 2 * channel);
        foreach (int channel in new[] { 0, 1 })
        {
            Assert.Equal(0, At(0.35, channel)); // the beep starts with the fifth frame, at 0.4 s, for 0.1 s
            Assert.Equal(8000, At(0.45, channel));
            Assert.Equal(0, At(0.55, channel));
        }

        // Without the option the machine's own figure stands.
        Assert.Equal(ExitCodes.Ok, Run((_, _) => new CodeScenes(BeeperScene), "--frames", "1"));
        Assert.True(Beeper.MemoryMb > 0);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_reported_and_the_prefs_are_kept()
    {
        // An ordinary file takes the place of the folder, so the path below it cannot be created
        // whatever rights the test runs with.
        string blocker = Path.Combine(_tmp.Path, "file");
        File.WriteAllText(blocker, "");
        Assert.Equal(ExitCodes.Crash, Run(null, "--frames", "2", "--record-audio", Path.Combine(blocker, "run.wav")));
        Assert.Contains("could not write the sound recording", _err.ToString());
        // The failed recording must not cost the player the saved state: the prefs file has to
        // exist although the exit code is the one for a crash.
        Assert.True(File.Exists(DataFile("prefs.json")));
    }

    [Theory]
    [InlineData(new[] { "--frames", "6" }, 6 / 60.0)]
    [InlineData(new[] { "--frames", "4", "--fixed-step", "0.5" }, 2.0)]
    [InlineData(new[] { "--fixed-step=0.25", "--frames=3" }, 0.75)]
    public void Both_clocks_advance_by_the_fixed_step_each_frame(string[] args, double seconds)
    {
        // The rows cover the default step of 1/60 s, a given step, and the form with an equals
        // sign in the other order. Readings are taken inside OnFrame, where the current frame's
        // step is already counted: 4 frames of 0.5 s read 2.0 in the last frame, not 1.5.
        Assert.Equal(ExitCodes.Ok, Run(null, args));
        Assert.Equal(seconds, Counter.RealTime, 4);
        Assert.Equal(seconds, Counter.GameTime, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Verbose_copies_the_debug_log_to_the_console_which_always_gets_warnings(bool verbose)
    {
        // Warns while the scene is being built, next to the Counter whose start writes an info
        // line. The two levels let one run show what --verbose changes and what it leaves alone.
        static void Warner(Scene s)
        {
            CounterScene(s);
            s.Runtime.Log.Warn("a loose screw");
        }
        Assert.Equal(ExitCodes.Ok, Run((_, _) => new CodeScenes(Warner), verbose ? ["--verbose", "--frames", "2"] : ["--frames", "2"]));
        // Compares in both directions: the info line must be on the console with --verbose and
        // must be absent without it.
        Assert.Equal(verbose, _err.ToString().Contains("counter started", StringComparison.Ordinal));
        Assert.Contains("warn: a loose screw", _err.ToString());
        // The log file has every line either way.
        Assert.Contains("counter started", File.ReadAllText(DataFile(DataDirectory.LogFileName)));
    }

    [Fact]
    public void Scene_picks_the_scene_by_number()
    {
        // Starts at -1, so a run that built neither scene is told apart from one that built scene
        // 0.
        int built = -1;
        Assert.Equal(ExitCodes.Ok, Run((_, _) => new CodeScenes(_ => built = 0, _ => built = 1), "--scene", "1", "--frames", "1"));
        Assert.Equal(1, built);
    }

    [Fact]
    public void A_language_the_game_lacks_is_a_usage_error_naming_those_it_has()
    {
        Assert.Equal(ExitCodes.Usage, Run(null, "--language", "tlh", "--frames", "1"));
        Assert.Contains("--language \"tlh\"", _err.ToString());
        Assert.Contains("de", _err.ToString());
        Assert.Contains("usage:", _err.ToString());
    }

    [Fact]
    public void The_language_given_starts_the_game_in_it_and_holds_on_the_next_start()
    {
        string? seen = null;
        // AddComponent returns the new component, so the callback is set while the scene is built,
        // before the first frame can call it. The same factory serves both runs.
        SceneSourceFactory source = (_, _) => new CodeScenes(s => s.CreateObject("probe").AddComponent<LanguageProbe>().Seen = l => seen = l);
        Assert.Equal(ExitCodes.Ok, Run(source, "--language", "de", "--frames", "2"));
        Assert.Equal("de", seen);
        Assert.Contains("\"language\": \"de\"", File.ReadAllText(DataFile("settings.json")));
        // Cleared so that the second run has to report the language itself. That run has no
        // --language option, so "de" can only come from the saved settings.
        seen = null;
        Assert.Equal(ExitCodes.Ok, Run(source, "--frames", "2"));
        Assert.Equal("de", seen);
    }

    private sealed class LanguageProbe : Component
    {
        /// <summary>
        /// Unlike the static probes, this one reports through a delegate to a local variable of the
        /// test, so nothing needs resetting between tests.
        /// </summary>
        public Action<string>? Seen;
        protected override void OnFrame() => Seen?.Invoke(Runtime.Texts.Language);
    }

    [Fact]
    public void A_scene_beyond_the_list_is_a_usage_error()
    {
        // One scene is listed, so 0 is the only valid number.
        Assert.Equal(ExitCodes.Usage, Run(null, "--scene", "4", "--frames", "1"));
        Assert.Contains("the scene list has 1 scene", _err.ToString());
        Assert.Contains("usage:", _err.ToString());
    }

    [Fact]
    public void A_broken_scene_file_stops_the_run_with_the_loaders_message()
    {
        // The four values are file, line, path of the value and problem, and they come back joined
        // as "file:line: path: problem". Throwing from Build stands in for a loader that finds the
        // fault while reading.
        static void Broken(Scene s) => throw new SceneFileException("content/scenes/menu.jsonc", 12, "objects[0].components[1].Size", "expected [x, y, z]");
        Assert.Equal(ExitCodes.Content, Run((_, _) => new CodeScenes(Broken), "--frames", "1"));
        Assert.Contains("content/scenes/menu.jsonc:12: objects[0].components[1].Size: expected [x, y, z]", _err.ToString());
    }

    [Theory]
    [InlineData("\"FieldOfView\": 58", "\"FieldOfVeiw\": 58", "components[0].FieldOfVeiw", "no public field")]
    [InlineData("\"FieldOfView\": 58", "\"FieldOfView\": \"wide\"", "components[0].FieldOfView", "expected a number")]
    [InlineData("\"type\": \"Camera\"", "\"type\": \"Kamera\"", "components[0].type", "unknown component")]
    [InlineData("\"/Canvas/NoInternet\"", "\"/Canvas/Nowhere\"", ".noInternet", "no object at")]
    public void A_broken_shipped_scene_file_exits_3_naming_its_file_line_and_value(string good, string bad, string valuePath, string problem)
    {
        // The real loader over a copy of the shipped content with one value broken.
        string content = Path.Combine(_tmp.Path, "content");
        // Works on a copy, so the shipped content stays intact for the other tests that read it.
        GameProcess.CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), content);
        string menu = Path.Combine(content, "scenes", "menu.jsonc");
        var lines = File.ReadAllLines(menu);
        int line = Array.FindIndex(lines, l => l.Contains(good, StringComparison.Ordinal));
        // If the menu scene is edited and the text disappears, FindIndex gives -1; this says so
        // plainly instead of failing with an index error on the next line.
        Assert.True(line >= 0, $"the menu scene no longer has {good}");
        // Changes the text within its line and adds no line, so the index found above still gives
        // the line number the loader should report.
        lines[line] = lines[line].Replace(good, bad, StringComparison.Ordinal);
        File.WriteAllLines(menu, lines);

        // Calls Program.Run without a scene source, since Run would put code scenes in place of
        // the loader under test.
        string[] args = ["--headless", "--data-dir", Path.Combine(_tmp.Path, "data"), "--content", content, "--frames", "1"];
        Assert.Equal(ExitCodes.Content, Program.Run(args, _out, _err));
        var message = Assert.Single(_err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The array counts from 0 and the message from 1, hence line + 1. The \S* admits whatever
        // leads up to the value, such as the object's place in the list, and the path is escaped
        // because its dots and brackets mean something in a pattern.
        Assert.Matches($@"content/scenes/menu\.jsonc:{line + 1}: \S*{System.Text.RegularExpressions.Regex.Escape(valuePath)}: .*{problem}", message);
    }

    [Fact]
    public void A_broken_scene_loaded_during_play_stops_the_run_too()
    {
        static void Loader(Scene s) => s.CreateObject("l").AddComponent<LoadSceneOne>();
        static void Broken(Scene s) => throw new SceneFileException("content/scenes/level.jsonc", 3, "objects", "bad");
        // Scene 0 builds without fault and its component asks for scene 1, whose build throws. The
        // exit code must be the one for content, not the one for a crash in the game's code.
        Assert.Equal(ExitCodes.Content, Run((_, _) => new CodeScenes(Loader, Broken), "--frames", "5"));
        Assert.Contains("content/scenes/level.jsonc:3", _err.ToString());
        // Progress made before the failure is still saved.
        Assert.Contains("\"before\": 1", File.ReadAllText(DataFile(PrefStore.FileName)));
    }

    private sealed class LoadSceneOne : Component
    {
        protected override void OnStart()
        {
            // Must come before the scene change, so that there is progress to lose when the load
            // fails.
            Runtime.Prefs.SetInt("before", 1);
            Runtime.Scenes.LoadScene(1);
        }
    }

    [Fact]
    public void A_missing_content_folder_is_a_content_error()
    {
        // Follows the --content that Run adds, whose folder does exist, and so takes its place.
        Assert.Equal(ExitCodes.Content, Run(null, "--content", Path.Combine(_tmp.Path, "nowhere"), "--frames", "1"));
        Assert.Contains("nowhere", _err.ToString());
    }

    [Fact]
    public void An_unwritable_data_directory_is_named_and_nothing_runs()
    {
        string file = Path.Combine(_tmp.Path, "a-file");
        File.WriteAllText(file, "");
        // Lies beneath an ordinary file, so the folder cannot be created.
        string dataDir = Path.Combine(file, "data");
        Assert.Equal(ExitCodes.DataDir, Run(null, "--data-dir", dataDir, "--frames", "1"));
        Assert.Contains(dataDir, _err.ToString());
        Assert.Equal(0, Counter.Frames);
    }

    [Theory]
    [InlineData("a directory")]
    [InlineData("a named pipe")]
    public void A_prefs_file_that_is_no_file_stops_the_start_with_one_message_naming_it(string what)
    {
        string dataDir = Path.Combine(_tmp.Path, "data");
        // Created ahead of the run because the odd prefs entry has to be in place before the host
        // first looks.
        Directory.CreateDirectory(dataDir);
        string prefs = DataFile(PrefStore.FileName);
        if (what == "a directory") Directory.CreateDirectory(prefs);
        else Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(prefs, Mono.Unix.Native.FilePermissions.DEFFILEMODE));

        Assert.Equal(ExitCodes.DataDir, Run(null, "--frames", "1"));

        var message = Assert.Single(_err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"bottlebrush: the prefs file {prefs} is {what}, not a file; nothing was read or changed: move it out of the way to play", message);
        Assert.Equal(0, Counter.Frames);
        // The added dot matches names such as prefs.json.bak or a temporary file, but not the
        // prefs entry itself.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(dataDir), f => Path.GetFileName(f).StartsWith(PrefStore.FileName + ".", StringComparison.Ordinal)); // nothing set aside or written beside it
    }

    /// <summary>
    /// Attribute arguments must be compile-time constants, so the file names are gathered here
    /// under short names. The temporary paths are known only at run time, so the expected messages
    /// carry {path} and {decoy}, which the test fills in.
    /// </summary>
    private const string Log = DataDirectory.LogFileName, Analytics = Bottlebrush.Services.JsonLinesAnalytics.FileName,
        Lock = DataDirectoryLock.FileName, Settings = SettingsFile.FileName, Prefs = PrefStore.FileName, PrefsCopy = PrefStore.FileName + ".bak";
    /// <summary>
    /// These words do double duty: they tell OddFile.Put what to create, and they are the
    /// description RegularFile.NotRegular is expected to give afterwards.
    /// </summary>
    private const string Pipe = OddFile.Pipe, Link = "a symbolic link", Folder = OddFile.Folder;

    // What stands under the name of one of the game's files, and what the start does about it;
    // every link leads to a decoy outside the data folder, standing for a file that is not the game's.
    [Theory]
    [InlineData(Log, Pipe, ExitCodes.DataDir, "bottlebrush: the log file {path} is a named pipe, not a file; move it out of the way to play")]
    [InlineData(Log, Link, ExitCodes.DataDir, "bottlebrush: the log file {path} is a symbolic link, not a file; move it out of the way to play")]
    [InlineData(Log, Folder, ExitCodes.DataDir, "bottlebrush: the log file {path} is a directory, not a file; move it out of the way to play")]
    [InlineData(Analytics, Pipe, ExitCodes.Ok, "analytics: cannot write to {path}: it is a named pipe, not a file; events are dropped")]
    [InlineData(Analytics, Link, ExitCodes.Ok, "analytics: cannot write to {path}: it is a symbolic link, not a file; events are dropped")]
    [InlineData(Analytics, Folder, ExitCodes.Ok, "analytics: cannot write to {path}: it is a directory, not a file; events are dropped")]
    [InlineData(Lock, Pipe, ExitCodes.LockFileRefused, "bottlebrush: the lock file {path} is a named pipe, not a file; nothing was written through it: move it out of the way to play")]
    [InlineData(Lock, Link, ExitCodes.LockFileRefused, "bottlebrush: the lock file {path} is a symbolic link, not a file; nothing was written through it: move it out of the way to play")]
    [InlineData(Lock, Folder, ExitCodes.LockFileRefused, "bottlebrush: the lock file {path} is a directory, not a file; nothing was written through it: move it out of the way to play")]
    [InlineData(Settings, Pipe, ExitCodes.Ok, "could not read {path}: a named pipe, not a file; the default settings are used, and changes are not kept")]
    [InlineData(Settings, Link, ExitCodes.Ok, "could not read {path}: a symbolic link, not a file; the default settings are used, and changes are not kept")]
    [InlineData(Settings, Folder, ExitCodes.Ok, "could not read {path}: a directory, not a file; the default settings are used, and changes are not kept")]
    [InlineData(Prefs, Link, ExitCodes.DataDir, "bottlebrush: the prefs file {path} is a link to {decoy}, outside the data folder; the game writes no file outside it, so nothing was read or changed")]
    [InlineData(PrefsCopy, Link, ExitCodes.DataDir, "bottlebrush: the prefs file {path} is a symbolic link, not a file; nothing was read or changed")]
    [InlineData(PrefsCopy, Pipe, ExitCodes.DataDir, "bottlebrush: the prefs file {path} is a named pipe, not a file; nothing was read or changed")]
    public void What_is_not_a_file_of_the_games_is_neither_read_nor_written_and_holds_nothing_up(string name, string what, int exitCode, string said)
    {
        // An odd log, prefs, prefs copy or lock file stops the start, the lock with an exit code
        // of its own. Odd analytics or settings files do not: the run ends with Ok, without
        // keeping events or changes.
        string dataDir = Path.Combine(_tmp.Path, "data");
        Directory.CreateDirectory(dataDir);
        string path = DataFile(name), decoy = Path.Combine(_tmp.Path, "decoy", "system-file");
        Directory.CreateDirectory(Path.GetDirectoryName(decoy)!);
        File.WriteAllText(decoy, "root:x:0:0:root:/root:/bin/sh\n");
        // Kept as well as the text, because writing the same text back would leave the content
        // equal but change the time.
        var decoyTime = File.GetLastWriteTimeUtc(decoy);
        OddFile.Put(path, what, decoy);

        // The shipped menu, whose start sends the first analytics event.
        Assert.Equal(exitCode, Program.Run(["--headless", "--data-dir", dataDir, "--frames", "2"], _out, _err));

        Assert.Contains(said.Replace("{path}", path).Replace("{decoy}", decoy), _err.ToString());
        Assert.Equal("root:x:0:0:root:/root:/bin/sh\n", File.ReadAllText(decoy));
        Assert.Equal(decoyTime, File.GetLastWriteTimeUtc(decoy));
        // Catches a host that resolved the link and then put a temporary or backup file next to
        // its target.
        Assert.Equal([decoy], Directory.GetFileSystemEntries(Path.GetDirectoryName(decoy)!));
        // The odd entry must still be what it was, not replaced by a fresh ordinary file.
        Assert.Equal(what, RegularFile.NotRegular(path));
        if (what == Link) Assert.Equal(decoy, new FileInfo(path).LinkTarget);
        if (what == Folder) Assert.Empty(Directory.GetFileSystemEntries(path));
    }

    [Theory]
    [InlineData("under-a-file", "cannot write there")]
    [InlineData("a-directory", "that is a directory")]
    [InlineData("/proc/no-such/x.png", "cannot write there")]
    public void A_screenshot_path_that_cannot_be_written_is_a_usage_error_said_once_before_anything_runs(string where, string said)
    {
        string file = Path.Combine(_tmp.Path, "a-file");
        File.WriteAllText(file, "");
        Directory.CreateDirectory(Path.Combine(_tmp.Path, "a-directory"));
        // The first two names stand for paths inside the temporary folder; the /proc path is used
        // as written, since Linux does not let files be created there.
        string shot = where switch
        {
            "under-a-file" => Path.Combine(file, "shot.png"),
            "a-directory" => Path.Combine(_tmp.Path, "a-directory"),
            _ => where,
        };
        string data = Path.Combine(_tmp.Path, "data");

        // No --headless: the check comes before any window would open.
        Assert.Equal(ExitCodes.Usage, Program.Run(["--data-dir", data, "--frames", "1", "--screenshot", shot], _out, _err));

        var message = Assert.Single(_err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"bottlebrush: --screenshot \"{shot}\": ", message);
        Assert.Contains(said, message);
        Assert.Contains("usage: bottlebrush", message);
        // The path is refused before the data folder is made, so a mistyped option leaves nothing
        // on disk.
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void An_error_in_the_games_code_is_reported_as_a_crash_and_the_prefs_are_kept()
    {
        static void Faulty(Scene s) => s.CreateObject("f").AddComponent<ThrowsOnSecondFrame>();
        Assert.Equal(ExitCodes.Crash, Run((_, _) => new CodeScenes(Faulty), "--frames", "5"));
        // Frames are counted from 1 in the message: the component throws on its second call and
        // the text says frame 2.
        Assert.Contains("frame 2", _err.ToString());
        Assert.Contains("\"kept\": 5", File.ReadAllText(DataFile(PrefStore.FileName)));
    }

    private sealed class ThrowsOnSecondFrame : Component
    {
        private int _n;
        protected override void OnFrame()
        {
            // Set before the throw, so the value is in memory when the frame fails and reaches the
            // disk only if the host saves after the crash.
            Runtime.Prefs.SetInt("kept", 5);
            if (++_n == 2) throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Autoplay_that_has_not_finished_when_the_frames_run_out_exits_4()
    {
        // The frame limit is what ends this run, and unfinished autoplay must then turn an
        // otherwise normal end into its own exit code.
        Assert.Equal(ExitCodes.AutoplayUnfinished, Run(null, "--autoplay", "--frames", "3"));
        Assert.Contains("autoplay did not finish within 3 frames", _err.ToString());
    }

    /// <summary>Starts the built game in its own process, endless and headless on the menu, and waits until it is up.</summary>
    private static Process StartGameProcess(string dataDir, params string[] more)
    {
        // A test run started in the background inherits Ctrl+C ignored, and a process keeps an
        // ignored signal ignored: the game is given the default handling back, as in a terminal.
        var start = new ProcessStartInfo("env") { RedirectStandardError = true, RedirectStandardOutput = true };
        // The command env replaces itself with dotnet, so p.Id is the game's own process id:
        // signals reach the game, and the lock message can be checked against it. Extra arguments
        // replace the default scene 0 instead of adding to it, and without --frames the run has no
        // limit.
        foreach (var a in new[] { "--default-signal=INT,TERM", "dotnet", Path.Combine(AppContext.BaseDirectory, "bottlebrush.dll"), "--headless", "--data-dir", dataDir }.Concat(more.Length > 0 ? more : ["--scene", "0"]))
            start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        // Wait for the log to say the game is up, so what follows meets it in the frame loop.
        string log = Path.Combine(dataDir, DataDirectory.LogFileName);
        var waited = Stopwatch.StartNew();
        // Leaves the loop early if the process dies. The existence check comes first because the
        // log appears only some time after the launch.
        while (!p.HasExited && !(File.Exists(log) && File.ReadAllText(log).Contains("starting", StringComparison.Ordinal)))
        {
            // Assert.Fail throws, so the kill has to come before it or the game would be left
            // running.
            if (waited.Elapsed > Bounded.Limit) { p.Kill(entireProcessTree: true); Assert.Fail("the game never said it was starting"); }
            Thread.Sleep(50);
        }
        // The line is logged before the first frame, so a short extra wait gives the game time to
        // enter its loop.
        Thread.Sleep(300);
        // The error stream is read only after an exit: ReadToEnd waits for the stream to close,
        // which a running game would not do.
        Assert.False(p.HasExited, p.HasExited ? p.StandardError.ReadToEnd() : "");
        return p;
    }

    /// <summary>Waits for the process to end; one that hangs is killed, so no run is left behind, and the test fails.</summary>
    private static void Ends(Process p)
    {
        // A loaded machine can take many seconds to start or stop a process; only a hang waits this long.
        if (p.WaitForExit(Bounded.Limit)) return;
        // The whole tree is killed and waited for before the failure is thrown, so the process is
        // gone by the time the test's folder is deleted.
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        Assert.Fail($"the game was still running after {Bounded.Limit.TotalSeconds} s");
    }

    /// <summary>
    /// Process.Kill can only force an end, so the kill command sends the signals a process can
    /// handle. The wait is for that command, not for the game; callers use Ends for the game
    /// itself.
    /// </summary>
    private static void Signal(Process p, string signal) =>
        Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();

    [Fact]
    public void A_terminate_signal_ends_an_endless_headless_run_cleanly_with_the_prefs_saved()
    {
        string dataDir = Path.Combine(_tmp.Path, "data");
        using var p = StartGameProcess(dataDir);
        Signal(p, "TERM");
        Ends(p);
        Assert.Equal(ExitCodes.Ok, p.ExitCode);
        Assert.True(File.Exists(Path.Combine(dataDir, PrefStore.FileName)));
        Assert.Contains("bottlebrush closed", File.ReadAllText(Path.Combine(dataDir, DataDirectory.LogFileName)));
    }

    [Fact]
    public void The_first_stop_signal_waits_for_the_frame_and_a_second_is_left_to_end_the_process_at_once()
    {
        // Calls the handler directly with contexts made by hand, so no real signal reaches the
        // process that runs the tests.
        using var log = new DebugLog();
        using var signals = new StopSignals(log);
        var first = new System.Runtime.InteropServices.PosixSignalContext(System.Runtime.InteropServices.PosixSignal.SIGTERM);
        signals.OnSignal(first);
        // Cancel starts as false. True tells the runtime not to end the process, which leaves the
        // current frame time to finish.
        Assert.True(first.Cancel);
        Assert.True(signals.StopAsked);
        // A frame that hangs never reaches the end of the loop; the next Ctrl+C must not wait for it.
        var second = new System.Runtime.InteropServices.PosixSignalContext(System.Runtime.InteropServices.PosixSignal.SIGINT);
        signals.OnSignal(second);
        // Left false, so the default action of the signal applies and the process ends without
        // waiting for the frame.
        Assert.False(second.Cancel);
        Assert.True(log.Contains("SIGINT again while the frame still runs: ending at once"));
    }

    // A player's Ctrl+C or a polite kill is a stop asked for, not an autoplay that failed to finish.
    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void A_stop_asked_of_an_autoplay_run_ends_it_cleanly_with_the_prefs_saved(string signal)
    {
        // With the step used below, one second of game time takes 10000 frames, which is what
        // keeps the level unfinished.
        string dataDir = Path.Combine(_tmp.Path, "data");
        // The longest level at a crawl of game time: it is still being played when the signal comes.
        using var p = StartGameProcess(dataDir, "--scene", "14", "--autoplay", "--fixed-step", "0.0001");
        Signal(p, signal);
        Ends(p);
        string stderr = p.StandardError.ReadToEnd();
        Assert.Equal(ExitCodes.Ok, p.ExitCode);
        // Autoplay was in fact unfinished, so this and the Ok exit code show that a requested stop
        // takes precedence over that.
        Assert.DoesNotContain("autoplay did not finish", stderr);
        Assert.Contains("autoplay stopped as asked", File.ReadAllText(Path.Combine(dataDir, DataDirectory.LogFileName)));
        Assert.True(File.Exists(Path.Combine(dataDir, PrefStore.FileName)));
    }

    [Fact]
    public void The_copy_that_holds_the_lock_removes_the_temporary_files_stopped_writers_left_and_only_those()
    {
        string dataDir = Path.Combine(_tmp.Path, "data"), cache = Path.Combine(dataDir, DataDirectory.TextureCacheFolder);
        Directory.CreateDirectory(cache);
        string decoy = Path.Combine(_tmp.Path, "decoy.txt");
        File.WriteAllText(decoy, "not the game's");
        // The names share a pattern: the target file's name, then digits, a dash and eight hex
        // digits before .tmp, or 32 hex digits before .part.
        string[] stale =
        [
            DataFile("prefs.json.4242-0badf00d.tmp"), DataFile("settings.json.17-12345678.tmp"),
            Path.Combine(cache, "wood.tex.99-abcdef01.tmp"), Path.Combine(cache, "wood.tex.0123456789abcdef0123456789abcdef.part"),
        ];
        foreach (var f in stale) File.WriteAllText(f, "half");
        // Has a matching name but points at a file outside the data folder: the link has to go
        // while its target stays.
        string staleLink = DataFile("prefs.json.5-00000001.tmp");
        File.CreateSymbolicLink(staleLink, decoy);
        // Near misses: the first two lack the number and hex part, and the third has a letter
        // where the digits belong.
        string[] kept = [DataFile("notes.tmp"), DataFile("prefs.json.tmp"), DataFile("prefs.json.x-0badf00d.tmp")];
        foreach (var f in kept) File.WriteAllText(f, "someone's");
        // The name matches the pattern, but it is a folder, and only files and links are to be
        // removed.
        string keptFolder = Directory.CreateDirectory(DataFile("settings.json.3-00000002.tmp")).FullName;

        // While another copy holds the folder, its temporary files may be in use: none is touched.
        using (var other = DataDirectoryLock.TryTake(dataDir, out _))
        {
            Assert.NotNull(other);
            Assert.Equal(ExitCodes.DataDirInUse, Run(null, "--frames", "1"));
            Assert.All(stale, f => Assert.True(File.Exists(f)));
        }
        Assert.Equal(ExitCodes.Ok, Run(null, "--frames", "1"));

        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        // NotRegular reports a link that is still there, and File.Exists an ordinary file in its
        // place; null from both means the name is gone.
        Assert.Null(RegularFile.NotRegular(staleLink) ?? (File.Exists(staleLink) ? "still there" : null));
        Assert.All(kept, f => Assert.Equal("someone's", File.ReadAllText(f)));
        Assert.True(Directory.Exists(keptFolder));
        Assert.Equal("not the game's", File.ReadAllText(decoy));
        // Two stale files and the link lie directly in the data folder, which makes 3; the two in
        // the texture cache are not part of this figure.
        Assert.Contains("removed 3 temporary file(s)", File.ReadAllText(DataFile(DataDirectory.LogFileName)));
    }

    [Fact]
    public void A_second_copy_on_a_folder_a_running_copy_holds_exits_7_and_a_killed_copy_leaves_no_lock_behind()
    {
        string dataDir = Path.Combine(_tmp.Path, "data");
        Directory.CreateDirectory(dataDir);
        // Gives the first copy real progress to hold, so a second copy that touched the prefs
        // would have something to spoil.
        File.WriteAllText(DataFile(PrefStore.FileName), "{ \"completedLevel\": 3, \"totalBottles\": 9 }");
        using var first = StartGameProcess(dataDir);
        // Read once the first copy is up, so what it wrote while starting is already part of the
        // comparison.
        string prefsBefore = File.ReadAllText(DataFile(PrefStore.FileName));
        string logBefore = File.ReadAllText(DataFile(DataDirectory.LogFileName));

        Assert.Equal(ExitCodes.DataDirInUse, Run(null, "--frames", "1"));

        var message = Assert.Single(_err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"bottlebrush: another copy of the game (process {first.Id}) is running on the data directory {dataDir}; close it first, or give this one another --data-dir", message);
        Assert.Equal(0, Counter.Frames);
        Assert.False(first.HasExited);
        // The running copy's files are as it left them: the second read, rotated and wrote nothing.
        Assert.Equal(prefsBefore, File.ReadAllText(DataFile(PrefStore.FileName)));
        // Compares only the beginning, because the running copy may add lines in the meantime; a
        // log rotated by the second copy would not begin this way.
        Assert.StartsWith(logBefore, File.ReadAllText(DataFile(DataDirectory.LogFileName)));

        // KILL cannot be handled, so the game gets no chance to tidy up. The run that follows
        // shows that whatever the dead copy left in the folder does not block the next one.
        Signal(first, "KILL");
        Ends(first);
        Assert.Equal(ExitCodes.Ok, Run(null, "--frames", "1"));
        Assert.Equal(1, Counter.Frames);
    }

    [Fact]
    public void The_executable_refuses_a_bad_option_with_one_usage_line_and_code_2()
    {
        // Starts the built program itself, so the exit code and both streams are those a shell
        // would see.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "bottlebrush.dll"));
        start.ArgumentList.Add("--no-such-option");
        using var p = Process.Start(start)!;
        // The streams are read before WaitForExit, because a child that fills a redirected pipe
        // nobody reads would block and never exit.
        string stderr = p.StandardError.ReadToEnd();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(ExitCodes.Usage, p.ExitCode);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("--no-such-option", lines[0]);
        Assert.Contains("usage: bottlebrush", lines[0]);
        Assert.Equal("", stdout);
    }
}
