/*
 * Runs the loader, the scene manager, the host program and the level panel against a scene list
 * with a hole in it. The constructor writes a new content directory with scenes at 0 and 2 and
 * nothing at 1, and Open reads it through a library. xunit makes a new instance for each test, so
 * a test can overwrite build.jsonc without disturbing the others. The level panel test uses the
 * in-memory ScenesWithGap instead of files.
 */
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Tests.Frontend;
using Bottlebrush.Tests.Host;

namespace Bottlebrush.Tests.Loading;

/// <summary>
/// An entry "" in the scene list keeps its number free (a level whose room is not built yet)
/// while later numbers hold scenes: the loader, the scene manager, the host and the level
/// panel's start all treat it as a scene that is not there.
/// </summary>
[Collection("GameState")]
public sealed class SceneListGapTests : IDisposable
{
    private readonly TempDir _content = new();

    public SceneListGapTests()
    {
        Directory.CreateDirectory(Path.Combine(_content.Path, "scenes"));
        Write("scenes/build.jsonc", """{ "scenes": ["a.jsonc", "", "b.jsonc"] }""");
        Write("scenes/a.jsonc", """{ "objects": [{ "name": "A" }] }""");
        Write("scenes/b.jsonc", """{ "objects": [{ "name": "B" }] }""");
    }

    public void Dispose() => _content.Dispose();

    private void Write(string rel, string text) => File.WriteAllText(Path.Combine(_content.Path, rel), text);

    /// <summary>
    /// Makes a new library over the same directory on each call, so a test writes its files first
    /// and opens afterwards.
    /// </summary>
    private ContentLibrary Open() => new(_content.Path, LoaderFixtures.GameAssemblies, new DebugLog());

    [Fact]
    public void The_empty_entry_keeps_its_number_and_the_scenes_after_it_load()
    {
        var library = Open();
        Assert.Equal(3, library.SceneCount);
        // 1 is the gap, 3 is one past the end and -1 lies below the start: a number without a
        // scene gives false and does not throw.
        Assert.Equal(new[] { true, false, true, false, false }, new[] { 0, 1, 2, 3, -1 }.Select(library.HasScene));
        library.ValidateAll();

        using var rt = new Runtime();
        rt.Scenes.Source = library;
        // Number 2 still means b.jsonc; if the gap were closed up, B would sit at 1.
        Assert.Equal("B", rt.Scenes.LoadNow(2).Roots[0].Name);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => rt.Scenes.LoadNow(1));
        Assert.Contains("scene 1 is left empty", e.Message);
        // Build goes past the scene manager, so the loader has to refuse the gap itself, naming
        // the entry.
        var built = Assert.Throws<SceneFileException>(() => library.Build(1, rt.Scenes.CreateEmpty()));
        Assert.Equal("scenes[1]", built.ValuePath);
    }

    [Fact]
    public void A_load_asked_for_the_empty_entry_is_refused_and_the_current_scene_stays()
    {
        using var rt = new Runtime();
        rt.Scenes.Source = Open();
        rt.Scenes.LoadNow(0);
        rt.Scenes.LoadScene(1);
        Assert.Null(rt.Scenes.PendingLoad);
        // Gives a load that was queued by mistake the frame it would need to replace scene 0.
        rt.Step(1 / 60f);
        Assert.Equal(0, rt.Scenes.ActiveSceneIndex);
        Assert.True(rt.Log.Contains("scene 1 is left empty in the scene list"));
    }

    [Theory]
    [InlineData("""{ "scenes": ["a.jsonc", null] }""")]
    [InlineData("""{ "scenes": ["a.jsonc", 3] }""")]
    public void Anything_but_a_name_or_the_empty_text_is_still_refused(string list)
    {
        Write("scenes/build.jsonc", list);
        var e = Assert.Throws<SceneFileException>(() => Open().SceneCount);
        Assert.Equal("scenes[1]", e.ValuePath);
    }

    [Fact]
    public void The_host_refuses_to_start_in_the_empty_entry()
    {
        using var data = new TempDir();
        var errors = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--scene", "1", "--frames", "1", "--data-dir", data.Path, "--content", _content.Path }, new StringWriter(), errors);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--scene 1: that scene is left empty", errors.ToString());
    }

    [Fact]
    public void Start_on_a_level_whose_scene_is_left_empty_loads_nothing()
    {
        using var f = new MenuFixture(levelPanelShown: true);
        // Level n is scene n + 1, so the gap at 3 is level 2, and level 3 is scene 4.
        f.Rt.Scenes.Source = new ScenesWithGap(15, gap: 3);
        f.Prefs.SetInt("completedLevel", 3);
        f.Start();
        f.Selection.SelectLevel(2);
        f.Selection.startLoading();
        Assert.Null(f.Rt.Scenes.PendingLoad);
        Assert.True(f.Rt.Log.Contains("level 2 has no scene yet"));

        // The level after it starts as usual.
        f.Selection.SelectLevel(3);
        f.Selection.startLoading();
        Assert.Equal(4, f.Rt.Scenes.PendingLoad);
        Assert.Equal(3, LevelSelection.levelIndex);
    }

    private sealed class ScenesWithGap(int count, int gap) : IShippedData
    {
        public int SceneCount => count;
        /// <summary>
        /// With count 15 and gap 3, the numbers 0 to 2 and 4 to 14 have a scene.
        /// </summary>
        public bool HasScene(int index) => index >= 0 && index < count && index != gap;
        public string SceneName(int index) => "scene" + index;
        /// <summary>
        /// Builds nothing, since the test checks which number is asked for and not what the scene
        /// holds.
        /// </summary>
        public void Build(int index, Scene scene) { }
    }
}
