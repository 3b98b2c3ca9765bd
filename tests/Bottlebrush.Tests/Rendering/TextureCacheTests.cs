/*
 * Checks that TextureCache makes a texture once, keeps it on disk and gives the same image to the
 * next start. The tests work in a temporary folder with a source that counts: a read from disk
 * leaves the count alone, a new making raises it. Building another cache over the same folder
 * stands for another start of the game. The second class puts pipes, links and cut files under an
 * entry's name and expects the entry to be made again. Both read the log's recent lines to see
 * what was reported.
 */
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Rendering;

public sealed class TextureCacheTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: the folder is not created, so a test can tell whether the cache
    /// made it, or put a file in its place.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bottlebrush-texture-cache-" + Guid.NewGuid().ToString("N"));
    private readonly DebugLog _log = new(TextWriter.Null);
    private readonly CountingSource _source = new();

    public void Dispose()
    {
        _log.Dispose();
        // The path may hold a folder, a plain file or nothing, depending on the test, and each
        // needs its own handling.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        else if (File.Exists(_dir)) File.Delete(_dir);
    }

    /// <summary>Makes a 16x8 see-through decal "decal" and a 6x6 tiling "odd" (no mip chain), counting what it made.</summary>
    private sealed class CountingSource : ITextureSource
    {
        public int Made { get; private set; }

        public PixelImage? Find(string name)
        {
            PixelImage? image = name switch
            {
                "decal" => new PixelImage(16, 8) { HasAlpha = true, Tiles = false },
                "odd" => new PixelImage(6, 6),
                _ => null,
            };
            // An unknown name leaves before the count goes up, so Made counts images and not
            // calls.
            if (image is null) return null;
            Made++;
            // A fixed pattern from 0 to 250, so that two makings are equal byte for byte; i = 7,
            // for example, gives 259 % 251 = 8.
            for (int i = 0; i < image.Rgba.Length; i++) image.Rgba[i] = (byte)(i * 37 % 251);
            return image;
        }
    }

    /// <summary>
    /// Each call builds a new cache over the same folder and source, so what a second call finds
    /// without raising Made came from disk.
    /// </summary>
    private TextureCache Cache(string key = "build-1") => new(_dir, key, new[] { "decal", "odd" }, _source, _log);

    private static void AssertSame(PixelImage expected, PixelImage actual)
    {
        Assert.Equal((expected.Width, expected.Height, expected.HasAlpha, expected.Tiles), (actual.Width, actual.Height, actual.HasAlpha, actual.Tiles));
        Assert.Equal(expected.Rgba, actual.Rgba);
        Assert.Equal(expected.Mips.Count, actual.Mips.Count);
        for (int i = 0; i < expected.Mips.Count; i++) Assert.Equal(expected.Mips[i], actual.Mips[i]);
    }

    [Fact]
    public void A_texture_is_made_once_with_its_levels_and_read_back_by_the_next_start()
    {
        var first = Cache().Find("decal")!;
        Assert.Equal(1, _source.Made);
        Assert.Equal(MipChain.Build(first), first.Mips);
        Assert.True(File.Exists(Cache().PathOf("decal")));

        var again = Cache().Find("decal")!;
        Assert.Equal(1, _source.Made);
        AssertSame(first, again);
        Assert.DoesNotContain(_log.Recent, l => l.StartsWith("warn:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The absence of levels has to survive the file too: the image read back must again have none,
    /// and the count of 1 shows that it was read and not made.
    /// </summary>
    [Fact]
    public void An_image_without_a_chain_of_halves_is_kept_without_levels()
    {
        var first = Cache().Find("odd")!;
        Assert.Empty(first.Mips);
        AssertSame(first, Cache().Find("odd")!);
        Assert.Equal(1, _source.Made);
    }

    [Fact]
    public void Another_key_makes_the_texture_again_quietly_and_replaces_the_file()
    {
        Cache("build-1").Find("decal");
        Cache("build-2").Find("decal");
        Assert.Equal(2, _source.Made);
        // Reading with the second key again leaves the count at 2, which shows that the new file
        // took the old one's place.
        Cache("build-2").Find("decal");
        Assert.Equal(2, _source.Made);
        Assert.DoesNotContain(_log.Recent, l => l.Contains("texture cache", StringComparison.Ordinal));
    }

    /// <summary>
    /// Neither name is on the list given to the cache, and the first would lead out of its folder
    /// if joined to the path. That the folder does not exist afterwards shows nothing was written
    /// for them.
    /// </summary>
    [Fact]
    public void Names_the_source_does_not_make_are_not_looked_for_on_disk()
    {
        Assert.Null(Cache().Find("../prefs"));
        Assert.Null(Cache().Find("wood"));
        Assert.Equal(0, _source.Made);
        Assert.False(Directory.Exists(_dir));
    }

    [Fact]
    public void A_name_that_cannot_name_a_file_is_refused_when_the_cache_is_made()
    {
        Assert.Throws<ArgumentException>(() => new TextureCache(_dir, "k", new[] { "ok", "sub/dir" }, _source, _log));
    }

    /// <summary>
    /// Each name picks an arm of the switch below; the last has no arm of its own and falls to the
    /// default.
    /// </summary>
    public static TheoryData<string> Damages() => new() { "empty", "truncated", "payload byte", "header byte", "byte added", "foreign file", "another texture's file" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_file_is_made_again_and_said_so(string damage)
    {
        var fresh = Cache().Find("decal")!;
        var path = Cache().PathOf("decal");
        var bytes = File.ReadAllBytes(path);
        byte[] broken = damage switch
        {
            "empty" => [],
            "truncated" => bytes[..(bytes.Length / 2)],
            "payload byte" => Flip(bytes, bytes.Length - 100),
            "header byte" => Flip(bytes, 5),
            "byte added" => [.. bytes, 0],
            "foreign file" => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, .. new byte[300]],
            _ => OtherTexturesFile(),
        };
        File.WriteAllBytes(path, broken);
        // Counted after the damage is prepared, because the case with another texture's file makes
        // "odd" as well and the count is then already 2.
        int made = _source.Made;

        var read = Cache().Find("decal")!;
        AssertSame(fresh, read);
        Assert.Equal(made + 1, _source.Made);
        Assert.Contains(_log.Recent, l => l.Contains(path, StringComparison.Ordinal) && l.Contains("made again", StringComparison.Ordinal));
        // The file written in its place is whole: the start after reads it.
        AssertSame(fresh, Cache().Find("decal")!);
        // The count has not moved since the repair, so the last image came from the rewritten
        // file.
        Assert.Equal(made + 1, _source.Made);
    }

    /// <summary>
    /// A whole file, written by the cache under the same key but for "odd", so neither its form nor
    /// its key gives it away.
    /// </summary>
    private byte[] OtherTexturesFile()
    {
        Cache().Find("odd");
        return File.ReadAllBytes(Cache().PathOf("odd"));
    }

    /// <summary>
    /// Changes one bit in a copy and keeps the length, so the size alone cannot reveal the damage.
    /// The XOR alters any value: 0x00 becomes 0x10 and 0x10 becomes 0x00.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x10;
        return copy;
    }

    [Fact]
    public void A_cache_that_cannot_be_written_still_gives_every_texture_and_warns_once()
    {
        // A file where the cache's folder should be: nothing can be written below it.
        File.WriteAllText(_dir, "not a folder");
        // One cache serves both finds, since the single warning is counted over two textures that
        // could not be stored.
        var cache = Cache();
        Assert.NotNull(cache.Find("decal"));
        Assert.NotNull(cache.Find("odd"));
        Assert.Equal(2, _source.Made);
        Assert.Single(_log.Recent, l => l.Contains("cannot be written", StringComparison.Ordinal));
    }
    // The data folder's cache lies two folders down; a link at either reaches out of the data folder.
    [Theory]
    [InlineData("cache")]
    [InlineData("cache/textures")]
    public void A_link_on_the_way_to_the_cache_is_neither_read_nor_written_through(string linked)
    {
        if (OperatingSystem.IsWindows()) return;
        // Lies beside _dir and not in it, so Dispose does not reach it and the finally block has
        // to delete it.
        string outside = _dir + "-outside";
        Directory.CreateDirectory(outside);
        try
        {
            string link = Path.Combine(_dir, linked);
            Directory.CreateDirectory(Path.GetDirectoryName(link)!);
            File.CreateSymbolicLink(link, outside);
            string cacheDir = Path.Combine(_dir, "cache", "textures");
            // Something in the outside folder under a cache file's name is not the game's to read.
            string planted = Path.Combine(linked == "cache" ? Path.Combine(outside, "textures") : outside, "decal.tex");
            // The planted file sits just where the cache's path leads through the link: in
            // outside/textures when "cache" is the link, in outside itself when "cache/textures"
            // is.
            Directory.CreateDirectory(Path.GetDirectoryName(planted)!);
            File.WriteAllBytes(planted, new byte[] { 1, 2, 3 });

            // The root names the folder below which the way to the cache is checked for links.
            var cache = new TextureCache(cacheDir, "build-1", new[] { "decal", "odd" }, _source, _log, root: _dir);
            Assert.NotNull(cache.Find("decal"));
            Assert.NotNull(cache.Find("odd"));

            Assert.Equal(2, _source.Made);
            // The planted file is still the only one outside, so neither texture was written
            // through the link.
            Assert.Equal(new[] { planted }, Directory.GetFiles(outside, "*", SearchOption.AllDirectories));
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(planted));
            Assert.Single(_log.Recent, l => l.Contains("is a symbolic link", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    /// <summary>
    /// NotPlainFolderOnTheWay gives null both when nothing exists yet and when the first folder
    /// does, and otherwise the path in the way with its kind. The cache built over such a path
    /// still gives its texture and leaves the file there as it was.
    /// </summary>
    [Fact]
    public void Plain_folders_on_the_way_and_a_way_not_made_yet_are_no_obstacle()
    {
        string cacheDir = Path.Combine(_dir, "cache", "textures");
        Assert.Null(RegularFile.NotPlainFolderOnTheWay(_dir, cacheDir));
        Directory.CreateDirectory(Path.Combine(_dir, "cache"));
        Assert.Null(RegularFile.NotPlainFolderOnTheWay(_dir, cacheDir));
        // A file where a folder belongs is named too: the cache could not be made there.
        File.WriteAllText(cacheDir, "");
        Assert.Equal((cacheDir, "a file"), RegularFile.NotPlainFolderOnTheWay(_dir, cacheDir));

        var cache = new TextureCache(cacheDir, "build-1", new[] { "decal" }, _source, _log, root: _dir);
        Assert.NotNull(cache.Find("decal"));
        Assert.Equal("", File.ReadAllText(cacheDir));
    }
}

/// <summary>What stands under a cache entry's name when it is not a file the cache wrote.</summary>
public sealed class TextureCacheEntryKindTests : IDisposable
{
    private readonly Bottlebrush.Tests.Host.TempDir _tmp = new();
    private readonly DebugLog _log = new(TextWriter.Null);

    public void Dispose()
    {
        _log.Dispose();
        _tmp.Dispose();
    }

    private sealed class OneTexture : ITextureSource
    {
        public int Made { get; private set; }

        public PixelImage? Find(string name)
        {
            // Counts each call, even one for a name it does not know.
            Made++;
            return name == "wall" ? new PixelImage(8, 8) : null;
        }
    }

    // Each would hang the window (a pipe) or fill the memory (a device) if it were read as a file.
    [Theory]
    [InlineData("a named pipe", "is a named pipe, not a file")]
    [InlineData("a link to /dev/zero", "is a symbolic link, not a file")]
    [InlineData("a link to /dev/urandom", "is a symbolic link, not a file")]
    [InlineData("a link to a file elsewhere", "is a symbolic link, not a file")]
    [InlineData("a file of the wrong size", "is damaged or not a texture cache file")]
    public async Task An_entry_that_is_not_a_regular_file_of_a_textures_size_is_made_again_and_what_it_led_to_is_left_alone(string what, string said)
    {
        string dir = Path.Combine(_tmp.Path, "cache");
        string decoy = Path.Combine(_tmp.Path, "decoy.txt");
        File.WriteAllText(decoy, "not the game's");
        var source = new OneTexture();
        var cache = new TextureCache(dir, "k", ["wall"], source, _log);
        // The bytes of a sound entry, kept so that the remade one can be compared with them at the
        // end.
        var good = File.ReadAllBytes(WriteOnce(cache));
        string entry = cache.PathOf("wall");
        // The name has to be free before a pipe or a link can be put there.
        File.Delete(entry);
        if (what == "a file of the wrong size") File.WriteAllBytes(entry, good[..^40]);
        else Bottlebrush.Tests.Host.OddFile.Put(entry, what, decoy);
        int made = source.Made;

        // A new cache does the reading, as at the next start. The call goes through Bounded
        // because opening a pipe that nobody writes to would wait without end.
        Assert.NotNull(await Bottlebrush.Tests.Host.Bounded.Run(() => new TextureCache(dir, "k", ["wall"], source, _log).Find("wall")));
        Assert.Equal(made + 1, source.Made);
        Assert.Contains(_log.Recent, l => l.Contains(entry + " " + said, StringComparison.Ordinal) && l.Contains("made again", StringComparison.Ordinal));
        // The entry is a file of the cache's own again, and whatever the old one pointed at is as it was.
        Assert.Null(RegularFile.NotRegular(entry));
        // Same key and same image give the same bytes, so the remade entry must equal the first
        // one exactly.
        Assert.Equal(good, File.ReadAllBytes(entry));
        Assert.Equal("not the game's", File.ReadAllText(decoy));
    }

    /// <summary>
    /// Find is called for its side effect, the file it writes; the image is not used.
    /// </summary>
    private static string WriteOnce(TextureCache cache)
    {
        cache.Find("wall");
        return cache.PathOf("wall");
    }
}
