/*
 * Checks how Runtime loads the player's settings file, writes it at the end of a frame that
 * changed something, and copes with content it cannot use. Each test writes a file or changes
 * settings, starts a runtime on the temporary folder, and reads the outcome from Settings, the log
 * and the folder. Starting a second runtime on the same folder stands for the next start of the
 * game. A file that cannot be parsed is moved aside and the defaults are used, while a single bad
 * entry costs only that entry. The last test runs the whole program.
 */
using Bottlebrush.Engine;
using Bottlebrush.Tests.Host;

namespace Bottlebrush.Tests.Engine;

/// <summary>The player's settings file: kept across starts, and never a reason not to start.</summary>
[Collection("GameState")] // one case runs the whole game, whose statics the level tests share
public sealed class SettingsFileTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly DebugLog _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private string FilePath => Path.Combine(_dir.Path, SettingsFile.FileName);

    /// <summary>
    /// Loads the settings file into a new runtime, so a second call sees only what the first one
    /// left on disk. The caller disposes the result.
    /// </summary>
    private Runtime Start()
    {
        var rt = new Runtime(new PrefStore(_log), _log);
        rt.UseSettingsFile(_dir.Path);
        return rt;
    }

    [Fact]
    public void Every_kind_of_setting_is_kept_for_the_next_start_and_the_prefs_are_not_touched()
    {
        // The first runtime is disposed at the end of this block, before the next one reads the
        // file.
        using (var rt = Start())
        {
            var s = rt.Settings;
            s.MasterVolume = 0.5f;
            s.MusicVolume = 0.2f;
            s.LookSensitivity = 2.5f;
            s.InvertLookY = true;
            s.FieldOfView = 80;
            s.Bindings.Bind(InputAction.Clean, Key.F);
            s.Bindings.Bind(InputAction.Hint, GamepadButton.RightBumper);
            s.CleanToggle = true;
            s.Captions = false;
            s.ColourSafe = true;
            s.WindowWidth = 1600;
            s.WindowHeight = 900;
            s.Fullscreen = true;
            s.ShowFps = true;
            s.QualityTier = 2;
            // One frame is enough to write the file; nothing here asks for a save.
            rt.Step(0.02f);
            Assert.True(File.Exists(FilePath));
            // Settings and prefs are kept apart: none of the changes above may show up as a pref.
            Assert.Empty(rt.Prefs.Values);
        }
        using (var rt = Start())
        {
            var s = rt.Settings;
            // EffectsVolume was never changed, so it must come back as its default of 1. The
            // checks below mix changed and untouched settings in the same way.
            Assert.Equal((0.5f, 0.2f, 1f), (s.MasterVolume, s.MusicVolume, s.EffectsVolume));
            Assert.Equal((2.5f, true, 80f), (s.LookSensitivity, s.InvertLookY, s.FieldOfView));
            Assert.Equal(Key.F, s.Bindings.KeyOf(InputAction.Clean));
            Assert.Equal(Key.E, s.Bindings.KeyOf(InputAction.PickUp));
            Assert.Equal(GamepadButton.RightBumper, s.Bindings.PadOf(InputAction.Hint));
            Assert.Equal(GamepadButton.South, s.Bindings.PadOf(InputAction.Clean));
            Assert.Equal((true, false, false, true, true), (s.CleanToggle, s.PickToggle, s.Captions, s.ColourSafe, s.ViewShake));
            Assert.Equal((1600, 900, true, true, true, 2), (s.WindowWidth, s.WindowHeight, s.Fullscreen, s.VSync, s.ShowFps, s.QualityTier));
            // A fixed tier wins over the one the tuning picks.
            rt.Quality.Level = 4;
            rt.Step(0.02f);
            Assert.Equal(2, rt.Quality.Level);
        }
        Assert.DoesNotContain(Directory.GetFiles(_dir.Path), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public void The_language_is_kept_and_one_the_game_lacks_is_english_with_a_log_line()
    {
        using (var rt = Start())
        {
            // There is no file yet, so no language has been chosen.
            Assert.False(rt.SettingsFile!.HasLanguage);
            rt.Settings.Language = "pl";
            rt.Step(0.02f);
        }
        using (var rt = Start())
        {
            Assert.True(rt.SettingsFile!.HasLanguage);
            Assert.Equal("pl", rt.Settings.Language);
            rt.Step(0.02f);
            Assert.Equal("pl", rt.Texts.Language);
        }
        // The values are pieces of JSON with their own quotes: a language the game does not have,
        // a number, and null. All three end as English.
        foreach (var bad in new[] { "\"tlh\"", "7", "null" })
        {
            File.WriteAllText(FilePath, "{\"language\": " + bad + ", \"musicVolume\": 0.3}");
            using var rt = Start();
            // The volume beside the bad language must still be read, so the file as a whole was
            // accepted.
            Assert.Equal((Languages.English, 0.3f), (rt.Settings.Language, rt.Settings.MusicVolume));
            // HasLanguage says that the file has an entry for the language, not that the entry
            // could be used.
            Assert.True(rt.SettingsFile!.HasLanguage);
            Assert.Contains(_log.Recent, l => l.Contains("\"language\" " + bad) && l.Contains("English is used"));
        }
    }

    [Fact]
    public void A_frame_that_changed_nothing_writes_nothing()
    {
        using var rt = Start();
        rt.Step(0.02f);
        // A start on the defaults alone creates no file.
        Assert.False(File.Exists(FilePath));
        rt.Settings.ShowFps = true;
        rt.Step(0.02f);
        var written = File.GetLastWriteTimeUtc(FilePath);
        // The file's time is moved back an hour because two writes in quick succession could carry
        // nearly the same time. Any rewrite by the next frame would bring it back to the present.
        File.SetLastWriteTimeUtc(FilePath, written.AddHours(-1));
        rt.Step(0.02f);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(FilePath));
    }

    /// <summary>
    /// The last two rows look like good JSON but hold half a surrogate pair, in a key and in a
    /// value. They are treated like the unparsable ones: the whole file goes, and the 0.5 beside
    /// the bad text is not kept, so 1 is expected.
    /// </summary>
    [Theory]
    [InlineData("not json at all {")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\0\0\0\0")]
    [InlineData("")]
    [InlineData("{ \"masterVolume\": 0.5, \"a\\ud800\": 1 }")]
    [InlineData("{ \"masterVolume\": 0.5, \"keys\": { \"Clean\": \"\\udc00\" } }")]
    public void A_file_that_cannot_be_read_is_set_aside_with_a_log_line_and_the_defaults_are_used(string content)
    {
        File.WriteAllText(FilePath, content);
        using var rt = Start();
        Assert.Equal(1f, rt.Settings.MasterVolume);
        Assert.Equal(Key.Space, rt.Settings.Bindings.KeyOf(InputAction.Clean));
        var aside = rt.SettingsFile!.SetAsidePath!;
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.StartsWith(FilePath + ".broken-", aside);
        Assert.Contains(_log.Recent, l => l.Contains("moved aside") && l.Contains(aside));
        // The next change writes a good file in its place.
        rt.Settings.MusicVolume = 0.3f;
        rt.Step(0.02f);
        using var again = Start();
        Assert.Equal(0.3f, again.Settings.MusicVolume, 3);
    }

    [Fact]
    public void A_write_that_fails_leaves_no_temporary_file_and_each_writer_has_its_own()
    {
        using var rt = Start();
        Directory.CreateDirectory(FilePath); // nothing can be renamed over a directory
        // The failure must reach the caller as an IOException of some kind, and the temporary file
        // must be gone by then.
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(FilePath, [1, 2, 3]));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
        Directory.Delete(FilePath);
        // An old writer's temporary file under the former shared name is in nobody's way.
        File.WriteAllText(FilePath + ".tmp", "half");
        // The write must work with a stale ".tmp" file present and leave it alone, which it could
        // not do if it used that name itself.
        AtomicFile.Write(FilePath, [1, 2, 3]);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(FilePath));
        Assert.Equal("half", File.ReadAllText(FilePath + ".tmp"));
    }

    [Fact]
    public void A_named_pipe_under_the_files_name_does_not_hold_up_the_start()
    {
        // Opening a pipe to read waits until someone opens it to write. If the start tried that,
        // this test would hang, so the file's kind has to be found out first.
        Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(FilePath, Mono.Unix.Native.FilePermissions.DEFFILEMODE));
        using var rt = Start();
        Assert.Equal(1f, rt.Settings.MasterVolume);
        Assert.Contains(_log.Recent, l => l.Contains($"could not read {FilePath}: a named pipe") && l.Contains("default settings"));
    }

    // Values out of range are held at the nearest end; values of the wrong type keep the default.
    [Theory]
    [InlineData("{\"masterVolume\": 7}", "MasterVolume", 1f)]
    [InlineData("{\"musicVolume\": -3}", "MusicVolume", 0f)]
    [InlineData("{\"lookSensitivity\": 1000}", "LookSensitivity", 4f)]
    [InlineData("{\"lookSensitivity\": 0}", "LookSensitivity", 0.2f)]
    [InlineData("{\"fieldOfView\": 5}", "FieldOfView", 50f)]
    [InlineData("{\"windowWidth\": 10}", "WindowWidth", 640f)]
    [InlineData("{\"windowHeight\": 1e12}", "WindowHeight", 16384f)]
    [InlineData("{\"qualityTier\": 99}", "QualityTier", 5f)]
    [InlineData("{\"qualityTier\": -40}", "QualityTier", -1f)]
    [InlineData("{\"masterVolume\": \"loud\"}", "MasterVolume", 1f)]
    [InlineData("{\"effectsVolume\": true}", "EffectsVolume", 1f)]
    public void Numbers_out_of_range_are_clamped_and_wrong_types_keep_the_default(string json, string setting, float expected)
    {
        File.WriteAllText(FilePath, json);
        using var rt = Start();
        // The setting is looked up by its property name, and converting to float lets whole-number
        // and fractional settings share one expected column.
        var value = Convert.ToSingle(typeof(PlayerSettings).GetProperty(setting)!.GetValue(rt.Settings));
        Assert.Equal(expected, value, 3);
        // The log must name the entry as the file spells it, which is the property name with a
        // small first letter: "MasterVolume" becomes "masterVolume".
        Assert.Contains(_log.Recent, l => l.Contains(setting[..1].ToLowerInvariant() + setting[1..]));
        // One bad value is no reason to move the file away.
        Assert.Null(rt.SettingsFile!.SetAsidePath);
    }

    // What an editor or a hand may put in the file, and the one line each says in the log.
    [Theory]
    [InlineData("\uFEFF{\"masterVolume\": 0.5}", "MasterVolume", 0.5f, null)]
    [InlineData("{\"qualityTier\": 2.6}", "QualityTier", -1f, "\"qualityTier\" should be a whole number; the default is used")]
    [InlineData("{\"windowWidth\": 1280.5}", "WindowWidth", 1280f, "\"windowWidth\" should be a whole number; the default is used")]
    [InlineData("{\"qualityTier\": 2.0}", "QualityTier", 2f, null)]
    public void A_byte_order_mark_is_text_and_a_count_that_is_not_whole_keeps_its_default(string json, string setting, float expected, string? said)
    {
        File.WriteAllText(FilePath, json);
        using var rt = Start();
        // 2.6 is not rounded to 3 but gives the default -1, while 2.0 counts as whole. For 1280.5
        // the default 1280 is also what cutting the fraction would give, so there the log line
        // tells the two apart.
        Assert.Equal(expected, Convert.ToSingle(typeof(PlayerSettings).GetProperty(setting)!.GetValue(rt.Settings)), 3);
        Assert.Null(rt.SettingsFile!.SetAsidePath);
        // Only warnings are compared, so other log lines cannot upset the check for exactly one,
        // or none.
        var warnings = _log.Recent.Where(l => l.StartsWith("warn:", StringComparison.Ordinal)).ToArray();
        if (said is null) Assert.Empty(warnings);
        else Assert.Equal($"warn: {FilePath}: {said}", Assert.Single(warnings));
    }

    /// <summary>
    /// These are forms that .NET's enum parsing can accept: a list with commas, a bare number,
    /// another letter case, a leading space. A key name in the file must match exactly, so each of
    /// them leaves Clean on Space.
    /// </summary>
    [Theory]
    [InlineData("W, A")]
    [InlineData("W,A")]
    [InlineData("3")]
    [InlineData("space")]
    [InlineData(" Space")]
    public void A_key_is_named_by_exactly_one_name_or_it_keeps_its_default(string name)
    {
        File.WriteAllText(FilePath, "{\"keys\": {\"Clean\": \"" + name + "\"}}");
        using var rt = Start();
        Assert.Equal(Key.Space, rt.Settings.Bindings.KeyOf(InputAction.Clean));
        Assert.Contains($"warn: {FilePath}: \"keys.Clean\" should be a key name; the default is used", _log.Recent);
    }

    [Fact]
    public void Thousands_of_bad_entries_are_said_once_per_kind_of_problem_with_a_count()
    {
        var json = new System.Text.StringBuilder("{");
        // Each entry ends in a comma, which is valid only because the next line adds more entries
        // before the closing brace.
        for (int i = 0; i < 100_000; i++) json.Append($"\"name{i}\": 1,");
        json.Append("\"masterVolume\": 7, \"masterVolume\": -2, \"captions\": 1, \"keys\": {\"Jump\": \"J\"}}");
        File.WriteAllText(FilePath, json.ToString());
        // This test has its own log writing to a string, so that the complete output can be
        // compared line by line.
        var console = new StringWriter();
        using var log = new DebugLog(console);
        using var rt = new Runtime(new PrefStore(log), log);
        rt.UseSettingsFile(_dir.Path);
        // However many entries share a problem, they make one line: the first three names, then
        // the count of the rest, 100000 - 3 = 99997. A problem with a single entry is worded for
        // that entry alone.
        Assert.Equal(
        [
            $"warn: {FilePath}: 100000 entries (\"name0\", \"name1\", \"name2\" and 99997 more) are not settings; they are left out",
            $"warn: {FilePath}: 2 entries (\"masterVolume\", \"masterVolume\") are out of range; the nearest end of each is used",
            $"warn: {FilePath}: \"captions\" should be true or false; the default is used",
            $"warn: {FilePath}: \"keys\" has \"Jump\", which is not an action a key can be given to; it is left out",
        ], console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // "masterVolume" stands twice, as 7 and then -2. The later one wins and is held at the
        // lower end, 0.
        Assert.Equal(0f, rt.Settings.MasterVolume);
    }

    [Theory]
    [InlineData("a link")]
    [InlineData("a named pipe")]
    public void A_settings_file_that_is_not_a_file_is_neither_read_nor_replaced_when_a_setting_changes(string what)
    {
        using var elsewhere = new TempDir();
        string decoy = Path.Combine(elsewhere.Path, "decoy.json");
        File.WriteAllText(decoy, "{\"masterVolume\": 0.1}");
        if (what == "a link") File.CreateSymbolicLink(FilePath, decoy);
        else Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(FilePath, Mono.Unix.Native.FilePermissions.DEFFILEMODE));
        using (var rt = Start())
        {
            // The linked file says 0.1, so a value of 1 shows that the link was not followed.
            Assert.Equal(1f, rt.Settings.MasterVolume);
            // The change gives the next frame something to write, which is when the link or pipe
            // might be replaced.
            rt.Settings.MasterVolume = 0.7f;
            rt.Step(0.02f);
        }
        Assert.Equal(what == "a link" ? "a symbolic link" : "a named pipe", RegularFile.NotRegular(FilePath));
        Assert.Equal("{\"masterVolume\": 0.1}", File.ReadAllText(decoy));
        // Only the decoy may stand in the other folder, so nothing was written beside it through
        // the link.
        Assert.Equal([decoy], Directory.GetFiles(elsewhere.Path));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }

    [Fact]
    public void Bad_entries_leave_the_good_ones_standing()
    {
        // Each group mixes entries that can be used with ones that cannot: wrong types, unknown
        // settings, unknown actions and unknown key or button names.
        File.WriteAllText(FilePath, """
            {"masterVolume": 0.4, "captions": "yes", "volume": 3, "showFps": true,
             "keys": {"Clean": "F", "PickUp": "NoSuchKey", "Jump": "J", "Hint": 7, "Pause": "None"},
             "pad": {"PickUp": "LeftTrigger", "Hint": "Wobble", "Fly": "South", "Clean": 3}}
            """);
        using var rt = Start();
        var s = rt.Settings;
        Assert.Equal(0.4f, s.MasterVolume, 3);
        Assert.True(s.Captions);
        Assert.True(s.ShowFps);
        Assert.Equal(Key.F, s.Bindings.KeyOf(InputAction.Clean));
        Assert.Equal(Key.E, s.Bindings.KeyOf(InputAction.PickUp));
        Assert.Equal(Key.H, s.Bindings.KeyOf(InputAction.Hint));
        // "None" is refused as a key for Pause, which keeps Escape and so cannot be left without a
        // key by the file.
        Assert.Equal(Key.Escape, s.Bindings.KeyOf(InputAction.Pause));
        Assert.Equal(GamepadButton.LeftTrigger, s.Bindings.PadOf(InputAction.PickUp));
        Assert.Equal(GamepadButton.North, s.Bindings.PadOf(InputAction.Hint));
        Assert.Equal(GamepadButton.South, s.Bindings.PadOf(InputAction.Clean));
        // One word for each of the nine bad entries. Those in a group are logged with the group's
        // name where the action exists, as in "keys.Hint" and "pad.Hint", which tells the two
        // apart.
        foreach (var word in new[] { "captions", "volume", "keys.PickUp", "Jump", "keys.Hint", "keys.Pause", "pad.Hint", "Fly", "pad.Clean" })
            Assert.Contains(_log.Recent, l => l.Contains(word));
    }

    [Fact]
    public void Two_actions_given_one_key_in_the_file_end_with_a_key_each()
    {
        File.WriteAllText(FilePath, """{"keys": {"Clean": "E", "PickUp": "E"}}""");
        using var rt = Start();
        var b = rt.Settings.Bindings;
        Assert.Equal(Key.E, b.KeyOf(InputAction.PickUp));
        // PickUp keeps the shared key, and Clean must end with some other key. The next line rules
        // out having none, which would leave the action out of the keyboard's reach.
        Assert.NotEqual(Key.E, b.KeyOf(InputAction.Clean));
        Assert.NotEqual(Key.None, b.KeyOf(InputAction.Clean));
    }

    [Fact]
    public void A_settings_file_that_cannot_be_read_never_stops_the_game_from_starting()
    {
        using var data = new TempDir();
        // Text that is no JSON, so the settings cannot be loaded in part.
        File.WriteAllText(Path.Combine(data.Path, SettingsFile.FileName), "{{{{");
        var err = new StringWriter();
        int code = Bottlebrush.Program.Run(new[] { "--headless", "--frames", "3", "--data-dir", data.Path, "--content", Bottlebrush.Tests.Level.LevelSceneTests.ContentDir }, new StringWriter(), err);
        Assert.Equal(0, code);
        // The set-aside file proves that the run did meet the bad settings file, so the exit code
        // of 0 was not reached by passing it over.
        Assert.Single(Directory.GetFiles(data.Path, SettingsFile.FileName + ".broken-*"));
    }
}
