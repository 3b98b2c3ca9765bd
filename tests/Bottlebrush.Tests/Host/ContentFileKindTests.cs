/*
 * Checks how content files are refused when something other than a reasonable regular file stands
 * in their place. ContentFileKindTests shares one ContentCopy among its tests: a case moves a file
 * away, puts an odd thing there, runs the game's Program.Run in this process and puts the file
 * back. A second test in that class measures the same copy against the size limits, so it depends
 * on that restoring. ContentFileTryReadTests needs no game and calls ContentFile directly on a
 * path in its own temporary folder.
 */
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;

namespace Bottlebrush.Tests.Host;

/// <summary>The shipped content copied once, for tests that put something odd in place of one of its files.</summary>
public sealed class ContentCopy : IDisposable
{
    private readonly TempDir _tmp = new();

    public ContentCopy() => GameProcess.CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), Dir);

    public string Dir => Path.Combine(_tmp.Path, "content");

    public void Dispose() => _tmp.Dispose();
}

/// <summary>A content file that is no regular file of a sane size stops the start with its name and code 3, at once.</summary>
[Collection("GameState")]
public sealed class ContentFileKindTests(ContentCopy content) : IClassFixture<ContentCopy>, IDisposable
{
    /// <summary>
    /// Made anew for each row, unlike the shared content. It holds the file moved away, outside the
    /// content tree, and the data directory of the run.
    /// </summary>
    private readonly TempDir _data = new();

    public void Dispose() => _data.Dispose();

    public static TheoryData<string, string, string> Cases()
    {
        var cases = new TheoryData<string, string, string>();
        // Each file is read by the start of the scene beside it: the menu's, or the first level's for its voice.
        string[] files = ["scenes/build.jsonc", "scenes/menu.jsonc", "prefabs/menu/popup.jsonc", "rooms.jsonc", "sounds/sounds.jsonc", "sounds/voice_living_1.wav"];
        (string What, string Said)[] kinds =
        [
            (OddFile.Pipe, "it is a named pipe, not a file"),
            (OddFile.Zero, "it is a character device, not a file"),
            (OddFile.Folder, "it is a directory, not a file"),
            (OddFile.Huge, "the file is larger than"),
        ];
        // Six files by four kinds give 24 rows, each with its own start of the game.
        foreach (var file in files)
            foreach (var (what, said) in kinds)
                cases.Add(file, what, said);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_content_file_that_is_no_file_of_a_sane_size_is_refused_by_name_with_code_3(string file, string what, string said)
    {
        string path = Path.Combine(content.Dir, file);
        string saved = Path.Combine(_data.Path, "original");
        File.Move(path, saved);
        try
        {
            OddFile.Put(path, what);
            var err = new StringWriter();
            string scene = file.EndsWith(".wav", StringComparison.Ordinal) ? "1" : "0";
            // Opening a pipe nobody writes to would block for good, so the run goes through
            // Bounded and fails with a timeout instead. One frame is enough: if the odd file were
            // accepted, the game would end by itself with another code.
            int code = await Bounded.Run(() => Program.Run(["--headless", "--frames", "1", "--scene", scene, "--content", content.Dir, "--data-dir", Path.Combine(_data.Path, "data")], new StringWriter(), err));
            Assert.Equal(ExitCodes.Content, code);
            // The message has to name the file relative to the content folder, not by its
            // temporary path. The text for the huge file stops before the number, so the limit can
            // change without breaking this.
            Assert.Contains($"content/{file}: {said}", err.ToString());
        }
        finally
        {
            // A real directory needs Directory.Delete, which without the recursive flag removes
            // only an empty one. The rest goes by File.Delete, which does not complain when
            // nothing is there, so the original is still restored if Put failed.
            if (Directory.Exists(path) && RegularFile.NotRegular(path) == "a directory") Directory.Delete(path);
            else File.Delete(path);
            // The place has to be empty by now, as File.Move does not overwrite. Without this step
            // later rows would start from content with a file missing.
            File.Move(saved, path);
        }
    }

    [Fact]
    public void Each_kind_of_content_file_has_a_limit_well_above_what_is_shipped()
    {
        var largest = new Dictionary<ContentKind, long>();
        foreach (var f in Directory.GetFiles(content.Dir, "*", SearchOption.AllDirectories))
        {
            // Scenes and prefabs count as Scene, but the guard drops build.jsonc through to Data:
            // scenes/menu.jsonc is Scene, scenes/build.jsonc and rooms.jsonc are Data. Other
            // extensions give null and are not measured.
            ContentKind? kind = Path.GetExtension(f) switch
            {
                ".jsonc" when f.Contains("/scenes/", StringComparison.Ordinal) && !f.EndsWith("build.jsonc", StringComparison.Ordinal) => ContentKind.Scene,
                ".jsonc" when f.Contains("/prefabs/", StringComparison.Ordinal) => ContentKind.Scene,
                ".jsonc" => ContentKind.Data,
                ".wav" => ContentKind.Sound,
                ".ttf" => ContentKind.Font,
                ".png" => ContentKind.Image,
                _ => null,
            };
            if (kind is { } k) largest[k] = Math.Max(largest.GetValueOrDefault(k), new FileInfo(f).Length);
        }
        // Fails when a kind has no shipped file mapped to it above, so a new ContentKind cannot go
        // unmeasured.
        Assert.Equal(Enum.GetValues<ContentKind>().Order(), largest.Keys.Order());
        // The limit has to be more than eight times the largest file: 1000 bytes shipped need a
        // limit of at least 8001.
        Assert.All(largest, p => Assert.True(p.Value * 8 < ContentFile.LimitOf(p.Key), $"{p.Key}: {p.Value} bytes shipped, limit {ContentFile.LimitOf(p.Key)}"));
    }
}

/// <summary>A content file the content may leave out: its absence is no error, anything else in its place is.</summary>
public sealed class ContentFileTryReadTests : IDisposable
{
    private readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    [Theory]
    [InlineData("file", true, null)]
    [InlineData("nothing", false, null)]
    [InlineData("folder", false, "it is a directory, not a file")]
    [InlineData("dangling link", false, "the file does not exist")] // something stands there: it is broken, not left out
    public void TryRead_is_false_only_when_nothing_stands_at_the_path(string what, bool read, string? problem)
    {
        string path = Path.Combine(_tmp.Path, "sounds.jsonc");
        switch (what)
        {
            case "file": File.WriteAllText(path, "{}"); break;
            case "folder": Directory.CreateDirectory(path); break;
            // The target is never created, so the link itself exists while following it finds
            // nothing.
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(_tmp.Path, "gone")); break;
        }
        if (problem is not null)
        {
            var e = Assert.Throws<SceneFileException>(() => ContentFile.TryRead(path, "content/sounds.jsonc", ContentKind.Data, out _));
            Assert.Contains("content/sounds.jsonc: " + problem, e.Message);
            return;
        }
        Assert.Equal(read, ContentFile.TryRead(path, "content/sounds.jsonc", ContentKind.Data, out var bytes));
        // Even when nothing was read, the out value has to be an empty array and not null.
        Assert.Equal(read ? "{}"u8.ToArray() : [], bytes);
        // The same missing path is an error for Read, which is for files the content must have.
        if (!read) Assert.Contains("does not exist", Assert.Throws<SceneFileException>(() => ContentFile.Read(path, "x", ContentKind.Data)).Message);
    }
}
