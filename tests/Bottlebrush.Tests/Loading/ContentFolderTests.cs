using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;

namespace Bottlebrush.Tests.Loading;

/// <summary>
/// The guard for everyone's content: every scene of the real scene list loads with the
/// game's own component classes, every prefab compiles and every sound can be made.
/// </summary>
public class ContentFolderTests
{
    private static readonly string ContentDir = Path.Combine(LoaderFixtures.RepoRoot, "content");

    private static ContentLibrary OpenRealContent() => new(ContentDir, LoaderFixtures.GameAssemblies, new DebugLog());

    [Fact]
    public void Every_scene_of_the_scene_list_loads_and_every_reference_resolves()
    {
        // One pass over the whole list, so a broken content folder shows every broken scene at once.
        var library = OpenRealContent();
        var problems = new List<string>();
        for (int i = 0; i < library.SceneCount; i++)
        {
            // A level whose room is not built yet keeps its number with an empty entry.
            if (!library.HasScene(i)) continue;
            using var rt = new Runtime();
            rt.Scenes.Source = library;
            try
            {
                var scene = rt.Scenes.LoadNow(i);
                if (scene.Roots.Count == 0) problems.Add($"scene {i} ({library.SceneName(i)}) has no objects");
            }
            catch (SceneFileException e)
            {
                problems.Add($"scene {i}: {e.Message}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_prefab_file_compiles_even_one_no_scene_uses_yet()
    {
        // Components, fields, value types, sounds and nested prefabs; references are checked where it is used.
        var library = OpenRealContent();
        var prefabs = Path.Combine(ContentDir, "prefabs");
        var problems = new List<string>();
        foreach (var file in Directory.GetFiles(prefabs, "*.jsonc", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.ChangeExtension(Path.GetRelativePath(prefabs, file), null).Replace('\\', '/');
            try
            {
                library.ValidatePrefab(name);
            }
            catch (SceneFileException e)
            {
                problems.Add(e.Message);
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_whole_content_folder_validates()
    {
        var library = OpenRealContent();
        library.ValidateAll();
        Assert.True(File.Exists(library.FontPath("DejaVuSans")));
        Assert.True(File.Exists(library.FontPath("DejaVuSans-Bold")));
    }

    [Theory]
    [InlineData("click")]
    [InlineData("spray")]
    [InlineData("chime")]
    [InlineData("puff")]
    [InlineData("warning")]
    [InlineData("lose_bottle")]
    [InlineData("cleared")]
    [InlineData("failed")]
    [InlineData("pickup")]
    [InlineData("horn")]
    [InlineData("coin")]
    [InlineData("whoosh")]
    [InlineData("buzz")]
    [InlineData("tick")]
    [InlineData("drip")]
    public void The_game_sounds_are_short_audible_and_never_clip(string name)
    {
        var clip = OpenRealContent().Sounds.Get(name);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.01f, 1.5f);
        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, short.MaxValue / 20, (int)(short.MaxValue * 0.9));
        // Ends fade out, so playing one does not click.
        Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, short.MaxValue / 100);
    }
}
