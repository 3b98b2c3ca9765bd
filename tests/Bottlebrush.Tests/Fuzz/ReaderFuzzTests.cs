/*
 * Runs damaged copies of good input through the prefs, settings, lock file, texture cache and
 * content readers. A test builds seeds, has FuzzRun derive cases from them, and passes FuzzRun.Run
 * a callback that feeds one case to the reader and answers true for loaded or false for refused;
 * checks inside the callback throw InvalidDataException. The last argument decides which
 * exceptions count as a proper refusal, and Report turns the tally into a pass or a failure. The
 * tests work in _dir, which xUnit makes anew with the class instance for a test or theory row, so
 * what one case leaves there matters only to later cases of the same test.
 */
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Tests.Host;
using Bottlebrush.Tests.Loading;
using Xunit.Abstractions;

namespace Bottlebrush.Tests.Fuzz;

/// <summary>
/// Damaged copies of good files through every reader of outside bytes: each ends loaded or in
/// the reader's own refusal with its message, never another exception and never a hang. The
/// count per reader is <see cref="FuzzRun.CasesPerReader"/>; bench/fuzz.sh runs these longer.
/// The lock file and the texture cache's files are among them: both are left by earlier runs.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class ReaderFuzzTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The tally goes to the output first, so the counts can be read even when an assertion then
    /// fails. Only the first five faults are put into the failure message, which keeps it readable
    /// when one cause breaks many cases.
    /// </summary>
    private void Report(FuzzTally tally)
    {
        output.WriteLine(tally.ToString());
        Assert.True(tally.Faults.Count == 0, $"{tally}\n{string.Join("\n\n", tally.Faults.Take(5))}");
        // Without this a run that produced no cases would have no faults either, and would pass
        // having tested nothing.
        Assert.True(tally.Cases > 0);
    }

    private static (string, byte[]) Text(string name, string text) => (name, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The seeds reach the edges of a 32-bit integer, a leading byte order mark, escaped keys and
    /// an empty object. The first entry also serves as the good backup in the prefs test, so it has
    /// to stay a file the store loads.
    /// </summary>
    private static readonly (string, byte[])[] PrefsSeeds =
    {
        Text("prefs", "{\n  \"Coins\": 50,\n  \"completedLevel\": 5,\n  \"totalBottles\": 12,\n  \"unlockBottle0\": 5,\n  \"unlockBottle1\": 3,\n  \"brush0\": 1\n}\n"),
        Text("prefs one line", "{\"completedLevel\": 2147483647, \"totalBottles\": -2147483648}"),
        Text("prefs escapes", "\uFEFF{ \"caf\\u00e9\": 1, \"\\ud83e\\udd8a\": 2, \"a\\\"b\": 3 }"),
        Text("prefs empty", "{}"),
    };

    [Fact]
    public void The_prefs_reader_loads_or_sets_aside_every_damaged_file_and_loses_no_byte()
    {
        string prefs = Path.Combine(_dir.Path, PrefStore.FileName);
        string backup = prefs + ".bak";
        byte[] goodBackup = PrefsSeeds[0].Item2;
        foreach (var (_, seed) in PrefsSeeds)
        {
            // The undamaged seeds have to load without being set aside; otherwise a refusal in the
            // run below would say nothing about the damage.
            File.WriteAllBytes(prefs, seed);
            Assert.Empty(new PrefStore(new DebugLog(TextWriter.Null), _dir.Path).SetAsidePath ?? "");
        }
        var cases = FuzzRun.CasesFrom(PrefsSeeds, FuzzRun.CasesPerReader);
        int n = 0;
        var tally = FuzzRun.Run("prefs reader", cases, c =>
        {
            // Files set aside by the previous case have to go, or one with the same bytes could
            // satisfy the search below although this case's file was lost.
            foreach (var f in Directory.GetFiles(_dir.Path)) File.Delete(f);
            File.WriteAllBytes(prefs, c.Bytes);
            // Every other case has a damaged previous copy beside it as well.
            bool damagedBackup = n++ % 2 == 1;
            // Cases 0, 2, 4 get the good backup and cases 1, 3, 5 the damaged bytes back to front.
            // The reversal makes a new array, so c.Bytes stays as written for the comparison
            // below.
            File.WriteAllBytes(backup, damagedBackup ? c.Bytes.Reverse().ToArray() : goodBackup);
            using var log = new DebugLog(TextWriter.Null);
            var store = new PrefStore(log, _dir.Path);
            // Nothing may be lost: the file is where it was, or set aside byte for byte.
            bool kept = File.Exists(prefs) && File.ReadAllBytes(prefs).AsSpan().SequenceEqual(c.Bytes);
            // When prefs no longer holds the case's bytes, for instance because other content now
            // stands there, one of the set-aside files has to match them in full. A file cut short
            // on the way counts as lost.
            if (!kept && !Directory.GetFiles(_dir.Path, PrefStore.FileName + ".broken-*").Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(c.Bytes)))
                throw new InvalidDataException("the damaged file was neither kept nor set aside whole");
            // A null path means the file was accepted. The predicate after the callback accepts no
            // exception as a refusal, so a throw from the store and the one above are both faults.
            return store.SetAsidePath is null;
        }, e => false);
        Report(tally);
    }

    [Fact]
    public void The_settings_reader_loads_or_sets_aside_every_damaged_file()
    {
        var defaults = SettingsFile.Serialize(new PlayerSettings());
        // The second seed is JSON with a comment and a trailing comma, so damage also lands around
        // syntax that a strict JSON reader refuses.
        var seeds = new[] { ("settings", defaults), Text("settings keys", "{ \"keys\": { \"MoveForward\": \"W\", \"Clean\": \"Space\" }, \"masterVolume\": 0.5, // a comment\n \"fullscreen\": true, }") };
        string file = Path.Combine(_dir.Path, SettingsFile.FileName);
        var tally = FuzzRun.Run("settings reader", FuzzRun.CasesFrom(seeds, FuzzRun.CasesPerReader), c =>
        {
            foreach (var f in Directory.GetFiles(_dir.Path)) File.Delete(f);
            File.WriteAllBytes(file, c.Bytes);
            using var log = new DebugLog(TextWriter.Null);
            // The constructor does the reading, as SetAsidePath is asked right after it. Each case
            // gets its own PlayerSettings, so values read from one damaged file cannot carry over
            // into the next.
            var settings = new SettingsFile(_dir.Path, new PlayerSettings(), log);
            return settings.SetAsidePath is null;
        }, e => false);
        Report(tally);
    }

    [Fact]
    public void The_lock_file_is_taken_over_whatever_a_stopped_copy_left_in_it_and_read_only_for_a_holders_id()
    {
        // The large id is the highest 32-bit integer, so one more digit put in by a mutation gives
        // a number that no longer fits an int. The empty seed can only grow.
        var seeds = new[] { Text("lock", "12345\n"), Text("lock no newline", "7"), Text("lock large id", "2147483647\n"), Text("lock empty", "") };
        string path = Path.Combine(_dir.Path, DataDirectoryLock.FileName);
        // The whole text is compared with this after a take, so leftovers of a longer old content
        // show. If the id 4321 were written over "2147483647\n" without shortening the file, it
        // would hold "4321\n83647\n" and fail.
        string ours = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n";
        int n = 0;
        var tally = FuzzRun.Run("lock file", FuzzRun.CasesFrom(seeds, FuzzRun.CasesPerReader), c =>
        {
            // This relies on the previous case having let go of the file: both locks are declared
            // with using, so they are released when the callback returns.
            File.WriteAllBytes(path, c.Bytes);
            int holder = DataDirectoryLock.ReadHolder(path);
            // Damaged content may read as any id from zero up, but a negative number is a fault.
            if (holder < 0) throw new InvalidDataException($"read a holder of {holder}");
            // Every other case finds the lock held: the second taker is refused and writes nothing.
            using var first = n++ % 2 == 1 ? DataDirectoryLock.TryTake(_dir.Path, out _) : null;
            using var taken = DataDirectoryLock.TryTake(_dir.Path, out int heldBy);
            // first is null on the even cases, but also on an odd case whose first take failed.
            // That failure is not hidden: the second take is then judged as one on a free lock.
            if (first is not null)
            {
                if (taken is not null) throw new InvalidDataException("a second copy took a held lock");
                if (heldBy != Environment.ProcessId) throw new InvalidDataException($"the holder read as {heldBy}");
                return false;
            }
            if (taken is null) throw new InvalidDataException("a lock nobody holds was not taken");
            // Read as a person's tool would, without asking for the lock the runtime's own reads take.
            if (System.Text.Encoding.ASCII.GetString(RegularFile.Read(path, 64).Bytes) != ours) throw new InvalidDataException("the lock file does not hold the new holder's id alone");
            return true;
        }, e => false);
        Report(tally);
    }

    [Fact]
    public void The_texture_cache_reader_loads_or_makes_again_every_damaged_file()
    {
        var source = new TwoTextures();
        var cache = new TextureCache(Path.Combine(_dir.Path, "cache"), "build", ["decal", "odd"], source, new DebugLog(TextWriter.Null));
        // Find has to run before the file is read, since it is what puts the entry at
        // PathOf(name). ToArray makes this happen once, here, before any case is run.
        var seeds = new[] { "decal", "odd" }.Select(name => { cache.Find(name); return (name, File.ReadAllBytes(cache.PathOf(name))); }).ToArray();
        int n = 0;
        var tally = FuzzRun.Run("texture cache reader", FuzzRun.CasesFrom(seeds, FuzzRun.CasesPerReader), c =>
        {
            var bytes = c.Bytes;
            // Half the cases carry a hash made good again, so the damage reaches the header and the levels.
            if (n++ % 2 == 0 && bytes.Length >= sizeof(ulong))
            {
                // The hash is written into a copy, so the case's own bytes stay as the mutator
                // made them.
                bytes = (byte[])bytes.Clone();
                // The last eight bytes hold the XxHash3 of all the bytes before them. For 520
                // bytes the hash covers 0 to 511 and is stored from 512 on; for exactly eight it
                // is the hash of nothing.
                BitConverter.GetBytes(System.IO.Hashing.XxHash3.HashToUInt64(bytes.AsSpan(0, bytes.Length - sizeof(ulong)))).CopyTo(bytes, bytes.Length - sizeof(ulong));
            }
            // The origin begins with the name of the seed, which is the texture name the bytes
            // have to be parsed under.
            string name = c.Origin.StartsWith("odd", StringComparison.Ordinal) ? "odd" : "decal";
            var (image, _) = cache.Parse(bytes, name);
            if (image is null) return false;
            // Four bytes per pixel: the 16 by 8 decal has to come back with 512. Damage that
            // changes the size but not the pixels would be caught here.
            if (image.Rgba.Length != image.Width * image.Height * 4) throw new InvalidDataException("an image whose pixels do not fill its size");
            return true;
        }, e => false);
        Report(tally);
    }

    /// <summary>
    /// One image has sides that are powers of two and carries alpha, the other is 6 by 6 and tiles,
    /// so the two cache files differ in shape and flags. The names have to match those given to the
    /// cache.
    /// </summary>
    private sealed class TwoTextures : ITextureSource
    {
        public PixelImage? Find(string name) => name switch
        {
            "decal" => new PixelImage(16, 8) { HasAlpha = true },
            "odd" => new PixelImage(6, 6) { Tiles = true },
            _ => null,
        };
    }

    /// <summary>A content folder copied once, with one of its files swapped for each case.</summary>
    private sealed class ContentUnderTest(string from, string to)
    {
        public string Dir { get; } = Copy(from, to);

        private static string Copy(string from, string to)
        {
            // Folders are made as files need them, so empty ones are not copied. File.Copy does
            // not overwrite, so the target has to be a fresh folder.
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            return to;
        }

        public byte[] Read(string relative) => File.ReadAllBytes(Path.Combine(Dir, relative));

        /// <summary>Runs <paramref name="load"/> over a fresh loader with <paramref name="relative"/> holding <paramref name="bytes"/>.</summary>
        public void With(string relative, byte[] bytes, byte[] original, Action<ContentLibrary> load, IEnumerable<System.Reflection.Assembly> assemblies)
        {
            string path = Path.Combine(Dir, relative);
            File.WriteAllBytes(path, bytes);
            // A new library for each call keeps content read earlier from hiding the damage. The
            // original is put back even when the load throws, which refused cases do, so the next
            // one starts from a good folder.
            try { load(new ContentLibrary(Dir, assemblies, new DebugLog(TextWriter.Null))); }
            finally { File.WriteAllBytes(path, original); }
        }
    }

    /// <summary>
    /// A row names the content folder, the file to damage and what to load so that it gets read:
    /// the lamp prefab is reached through prefabs.jsonc. The row count also divides the cases: with
    /// 14 rows, 1400 cases give 100 per file, while 500 would give 35 and are raised to 50.
    /// </summary>
    public static TheoryData<string, string, string> LoaderTargets => new()
    {
        // The loader's own fixtures: every kind of field, prefabs with overrides, events.
        { "fixtures", "scenes/kinds.jsonc", "kinds.jsonc" },
        { "fixtures", "scenes/events.jsonc", "events.jsonc" },
        { "fixtures", "scenes/prefabs.jsonc", "prefabs.jsonc" },
        { "fixtures", "prefabs/lamp.jsonc", "prefabs.jsonc" },
        { "fixtures", "prefabs/room.jsonc", "prefabs.jsonc" },
        { "fixtures", "scenes/build.jsonc", "#0" },
        // The shipped content: small prefabs compiled on their own, the scene list and the sounds.
        { "shipped", "prefabs/player.jsonc", "prefab player" },
        { "shipped", "prefabs/spray_bottle.jsonc", "prefab spray_bottle" },
        { "shipped", "prefabs/props/door.jsonc", "prefab props/door" },
        { "shipped", "prefabs/menu/popup.jsonc", "prefab menu/popup" },
        { "shipped", "scenes/build.jsonc", "#0" },
        { "shipped", "sounds/sounds.jsonc", "sounds" },
        { "shipped", "rooms.jsonc", "rooms" },
        { "shipped", "texts/de.jsonc", "texts de" },
    };

    [Theory]
    [MemberData(nameof(LoaderTargets))]
    public void The_scene_and_prefab_loader_loads_or_refuses_every_damaged_file_with_file_and_line(string content, string file, string load)
    {
        bool shipped = content == "shipped";
        var under = new ContentUnderTest(shipped ? Path.Combine(AppContext.BaseDirectory, "content") : LoaderFixtures.FixtureDir("good"), Path.Combine(_dir.Path, "content"));
        var assemblies = shipped ? LoaderFixtures.GameAssemblies : new[] { typeof(LoaderFixtures).Assembly };
        var original = under.Read(file);
        // The loader's share of cases is split over its files.
        int total = Math.Max(50, FuzzRun.CasesPerReader / LoaderTargets.Count);
        // The file as shipped loads: the damage below is what makes any refusal.
        Load(under, file, original, load, assemblies);
        // Here an exception can be a proper refusal, but only a SceneFileException whose Problem
        // is not empty. One without a reason, or any other type, is a fault.
        var tally = FuzzRun.Run($"loader {content}/{file}", FuzzRun.CasesFrom([(file, original)], total), c =>
        {
            Load(under, file, c.Bytes, load, assemblies);
            return true;
        }, e => e is SceneFileException { Problem.Length: > 0 });
        Report(tally);
    }

    /// <summary>
    /// The original is read from the folder before With overwrites it. That works for case after
    /// case because With restores the file on its way out.
    /// </summary>
    private static void Load(ContentUnderTest under, string file, byte[] bytes, string load, IEnumerable<System.Reflection.Assembly> assemblies) =>
        under.With(file, bytes, under.Read(file), library => Load(library, load), assemblies);

    /// <summary>
    /// Turns the third column of LoaderTargets into a call: "prefab props/door" validates
    /// props/door, "#0" loads scene 0, and a text with no known form is built as a scene file. For
    /// "texts de" only the prefix matters, as all texts are read. The library is set as the scene
    /// source before any of this, so loads that go through the runtime find it.
    /// </summary>
    private static void Load(ContentLibrary library, string what)
    {
        using var rt = new Runtime(log: new DebugLog(TextWriter.Null));
        rt.Scenes.Source = library;
        if (what.StartsWith("prefab ", StringComparison.Ordinal)) library.ValidatePrefab(what["prefab ".Length..]);
        else if (what == "sounds") library.Sounds.ValidateAll();
        else if (what == "rooms") Bottlebrush.Game.Progress.RoomList.Of(rt);
        else if (what.StartsWith("texts ", StringComparison.Ordinal)) rt.Texts.ReadAll();
        else if (what.StartsWith('#')) rt.Scenes.LoadNow(int.Parse(what[1..], System.Globalization.CultureInfo.InvariantCulture));
        else library.BuildFile(rt, what);
    }
}
