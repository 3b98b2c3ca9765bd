/*
 * Checks that the rooms file is read into a RoomList that agrees with the scene list, and that a
 * file which does not fit is refused at the right place. The constructor writes a scene list,
 * WithRooms adds a rooms file, and Read fetches the list through a short-lived Runtime. The last
 * test runs the whole host on such a folder to see the error come out as an exit code.
 */
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Game.Progress;
using Bottlebrush.Tests.Host;
using Bottlebrush.Tests.Loading;

namespace Bottlebrush.Tests.Progress;

/// <summary>The rooms file: which rooms are bonus rooms and which need a tool, read from content.</summary>
[Collection("GameState")] // the host test runs the game, whose statics other tests share
public sealed class RoomListTests : IDisposable
{
    private readonly TempDir _content = new();

    public RoomListTests()
    {
        Directory.CreateDirectory(Path.Combine(_content.Path, "scenes"));
        // Entry 0 is the menu and levels count from the entry after it: level 0 is a.jsonc, level
        // 1 an empty entry and level 2 b.jsonc. A valid rooms file needs these three in this
        // order.
        File.WriteAllText(Path.Combine(_content.Path, "scenes", "build.jsonc"), """{ "scenes": ["menu.jsonc", "a.jsonc", "", "b.jsonc"] }""");
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Writes the file before opening the library. Some tests call it only for the file and ignore
    /// the library.
    /// </summary>
    private ContentLibrary WithRooms(string rooms)
    {
        File.WriteAllText(Path.Combine(_content.Path, "rooms.jsonc"), rooms);
        return new ContentLibrary(_content.Path, LoaderFixtures.GameAssemblies, new DebugLog());
    }

    /// <summary>
    /// Makes a new runtime for each call and disposes it on return, so the list has to stay usable
    /// without the runtime it was read through.
    /// </summary>
    private static RoomList Read(ContentLibrary content)
    {
        using var rt = new Runtime();
        rt.Scenes.Source = content;
        return RoomList.Of(rt);
    }

    [Fact]
    public void The_shipped_rooms_keep_the_bonus_rooms_and_the_tools_the_saved_progress_was_made_with()
    {
        var rooms = Read(new ContentLibrary(Path.Combine(LoaderFixtures.RepoRoot, "content"), LoaderFixtures.GameAssemblies, new DebugLog()));
        // Levels -1 to 14, which also asks about numbers below the first level.
        var levels = Enumerable.Range(-1, 16).ToArray();
        Assert.Equal(new[] { 2, 8, 12 }, levels.Where(rooms.IsBonus));
        // The level just before each bonus room opens it: 1 opens 2, 7 opens 8 and 11 opens 12.
        Assert.Equal(new[] { 1, 7, 11 }, levels.Where(rooms.OpensBonus));
        Assert.Equal(new[] { (3, 0), (5, 1), (7, 2), (11, 3) }, rooms.ToolLevels);
        // ToolFor turns the pairs above around: level 5 gives tool 1, and -1 means that no tool is
        // needed.
        Assert.Equal(new[] { -1, -1, -1, 0, -1, 1, -1, 2, -1, -1, -1, 3, -1, -1 }, Enumerable.Range(0, 14).Select(rooms.ToolFor));
    }

    [Fact]
    public void A_rooms_file_is_read_once_and_names_each_levels_scene_in_order()
    {
        var content = WithRooms("""
            { "Rooms": [
              { "Scene": "a.jsonc", "Tool": 2 },
              { "Scene": "", "Bonus": true },
              { "Scene": "b.jsonc" },
            ] }
            """);
        var rooms = Read(content);
        // The two reads use different runtimes, so the list is kept per content library and not
        // per runtime.
        Assert.Same(rooms, Read(content));
        Assert.Equal((true, false, 2, -1), (rooms.IsBonus(1), rooms.IsBonus(2), rooms.ToolFor(0), rooms.ToolFor(1)));
        // Level 0 opens a bonus room because level 1, though its scene is empty, is marked as one.
        Assert.True(rooms.OpensBonus(0));
    }

    [Fact]
    public void Without_a_rooms_file_a_scene_list_with_no_levels_has_no_bonus_rooms_and_no_tools()
    {
        // Replaces the constructor's list with the menu alone. With zero levels a missing rooms
        // file is no error, and the shared RoomList.None is returned.
        File.WriteAllText(Path.Combine(_content.Path, "scenes", "build.jsonc"), """{ "scenes": ["menu.jsonc"] }""");
        var rooms = Read(new ContentLibrary(_content.Path, LoaderFixtures.GameAssemblies, new DebugLog()));
        Assert.Same(RoomList.None, rooms);
        Assert.False(rooms.IsBonus(2));
        Assert.Equal(-1, rooms.ToolFor(3));
    }

    // Levels with no word on which are bonus rooms would pay for every room and ask for no tool.
    [Theory]
    [InlineData("missing", "the file does not exist, and the content needs it (0 rooms for the 3 levels")]
    [InlineData("a directory", "it is a directory, not a file")]
    [InlineData("a named pipe", "it is a named pipe, not a file")]
    [InlineData("a link to /dev/zero", "it is a character device, not a file")]
    [InlineData(OddFile.Huge, "the file is larger than 1 MB")]
    public async Task A_rooms_file_the_levels_need_that_is_not_a_file_is_refused(string what, string problem)
    {
        string path = Path.Combine(_content.Path, "rooms.jsonc");
        if (what != "missing") OddFile.Put(path, what);
        var content = new ContentLibrary(_content.Path, LoaderFixtures.GameAssemblies, new DebugLog());
        // Goes through Bounded.Run because reading a named pipe or /dev/zero may never end, and a
        // regression should fail the test rather than hang it.
        var e = await Bounded.Run(() => Assert.Throws<SceneFileException>(() => Read(content)));
        Assert.Equal((Path.GetFileName(_content.Path) + "/rooms.jsonc", 0), (e.File, e.Line));
        Assert.Contains(problem, e.Problem);
    }

    // Each broken file names the line and the value an author would fix.
    [Theory]
    [InlineData("""{ "Rooms": [{ "Scene": "a.jsonc" }, { "Scene": "" },""" + "\n" + """{ "Scene": "c.jsonc" }] }""", 2, "Rooms[2].Scene", "level 2 is \"b.jsonc\" in scenes/build.jsonc, not \"c.jsonc\"")]
    [InlineData("""{ "Rooms": [{ "Scene": "" }, { "Scene": "a.jsonc" }, { "Scene": "b.jsonc" }] }""", 1, "Rooms[0].Scene", "level 0 is \"a.jsonc\"")]
    [InlineData("""{ "Rooms": [""" + "\n" + """{ "Scene": "a.jsonc" }, { "Scene": "" }] }""", 1, "Rooms", "2 rooms for the 3 levels of scenes/build.jsonc")]
    [InlineData("""{ "Rooms": [{ "Scene": "a.jsonc",""" + "\n" + """ "Tool": -1 }] }""", 2, "Rooms[0].Tool", "setting Tool failed: a tool is one of the shop's tool numbers, 0 to 3")]
    [InlineData("""{ "Rooms": [{ "Scene": "a.jsonc",""" + "\n" + """ "Tool": 4 }] }""", 2, "Rooms[0].Tool", "setting Tool failed: a tool is one of the shop's tool numbers, 0 to 3")]
    [InlineData("""{ "Rooms": [{ "Scene": "a.jsonc",""" + "\n" + """ "Tool": 99 }] }""", 2, "Rooms[0].Tool", "setting Tool failed: a tool is one of the shop's tool numbers, 0 to 3")]
    [InlineData("""{ "Rooms": [{ "Scene": "a.jsonc", "Bonus": "yes" }] }""", 1, "Rooms[0].Bonus", "expected true or false")]
    [InlineData("""{ "Rooms": [{ "Scene": "a.jsonc", "Tools": 1 }] }""", 1, "Rooms[0].Tools", "Room has no public field \"Tools\"")]
    [InlineData("""[{ "Scene": "a.jsonc" }]""", 1, "", "expected an object with the fields of RoomList")]
    [InlineData("""{ "Rooms": [{ "Scene": "a.jsonc" }""", 1, "", "not valid JSON")]
    public void A_broken_rooms_file_is_refused_with_its_line_and_value_path(string text, int line, string valuePath, string problem)
    {
        var content = WithRooms(text);
        var e = Assert.Throws<SceneFileException>(() => Read(content));
        // The content folder's own name leads the reported path, here the name of the temporary
        // folder. An empty value path means the fault lies in the whole document, as with an array
        // at the root or text that is not valid JSON.
        Assert.Equal((Path.GetFileName(_content.Path) + "/rooms.jsonc", line, valuePath), (e.File, e.Line, e.ValuePath));
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void The_host_stops_at_a_broken_rooms_file_with_its_message_and_code_3()
    {
        // The menu scene has to exist and load, so that the rooms file is the only thing left to
        // stop the host.
        File.WriteAllText(Path.Combine(_content.Path, "scenes", "menu.jsonc"), """{ "objects": [] }""");
        WithRooms("""{ "Rooms": [{ "Scene": "a.jsonc" }] }""");
        using var data = new TempDir();
        var errors = new StringWriter();
        // The data folder is a separate temporary one, so the run stays away from real saved
        // progress.
        int code = Program.Run(["--headless", "--frames", "1", "--data-dir", data.Path, "--content", _content.Path], new StringWriter(), errors);
        Assert.Equal(ExitCodes.Content, code);
        Assert.Contains("rooms.jsonc:1: Rooms: 1 rooms for the 3 levels", errors.ToString());
    }
}
