using System.Reflection;

namespace Bottlebrush.Engine.Loading;

/// <summary>
/// The game's content folder: the scene list, scene and prefab files, sounds, fonts and
/// textures. Builds scenes from their files, binding component fields by reflection.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    private readonly DebugLog _log;
    private readonly List<Assembly> _assemblies = new();
    private List<string>? _sceneFiles;

    public ContentLibrary(string contentDir, IEnumerable<Assembly> componentAssemblies, DebugLog log)
    {
        ContentDir = Path.GetFullPath(contentDir);
        _log = log;
        _assemblies.Add(typeof(Component).Assembly);
        foreach (var a in componentAssemblies)
            if (!_assemblies.Contains(a)) _assemblies.Add(a);
        Sounds = new SoundBank(this);
    }

    public string ContentDir { get; }
    public SoundBank Sounds { get; }

    public int SceneCount => SceneFiles.Count;

    public string SceneName(int index) => Path.GetFileNameWithoutExtension(SceneFiles[index]);

    public void Build(int index, Scene scene) =>
        throw new SceneFileException(Display("scenes/" + SceneFiles[index]), 0, "", "the scene loader is not finished yet");

    /// <summary>Builds every scene of the list into a scratch runtime; throws on the first error.</summary>
    public void ValidateAll()
    {
        using var scratch = new Runtime(log: new DebugLog());
        scratch.Scenes.Source = this;
        for (int i = 0; i < SceneCount; i++) scratch.Scenes.LoadNow(i);
    }

    public string FontPath(string name) => Path.Combine(ContentDir, "fonts", name + ".ttf");

    public string? TexturePath(string name)
    {
        if (!IsPlainName(name)) return null;
        var path = Path.Combine(ContentDir, "textures", name + ".png");
        return File.Exists(path) ? path : null;
    }

    private IReadOnlyList<string> SceneFiles => _sceneFiles ??= ReadSceneList();

    private List<string> ReadSceneList()
    {
        const string rel = "scenes/build.jsonc";
        var root = JsonTree.Parse(ReadBytes(rel), Display(rel));
        var list = root.Get("scenes");
        if (list is null || list.Kind != JKind.Array)
            throw new SceneFileException(Display(rel), root.Line, "scenes", "expected a list of scene files");
        var files = new List<string>();
        for (int i = 0; i < list.Items.Count; i++)
        {
            var item = list.Items[i];
            if (item.Kind != JKind.String || string.IsNullOrEmpty(item.Text))
                throw new SceneFileException(Display(rel), item.Line, $"scenes[{i}]", "expected a scene file name");
            files.Add(item.Text);
        }
        return files;
    }

    internal byte[] ReadBytes(string relative)
    {
        var path = Path.Combine(ContentDir, relative);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(Display(relative), 0, "", e is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : "cannot read the file: " + e.Message, e);
        }
    }

    /// <summary>A file as messages name it: the content folder's own name, then the path inside it.</summary>
    internal string Display(string relative) => Path.GetFileName(ContentDir.TrimEnd(Path.DirectorySeparatorChar)) + "/" + relative;

    /// <summary>Names of sounds, prefabs, fonts and textures stay inside their folder.</summary>
    internal static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', ':']) < 0 && name != "." && name != "..";
}
