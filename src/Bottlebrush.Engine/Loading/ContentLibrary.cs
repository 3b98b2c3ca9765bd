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
    private readonly Dictionary<string, SceneTemplate> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PrefabTemplate> _prefabs = new(StringComparer.Ordinal);
    private readonly List<string> _prefabsCompiling = new();
    private readonly Dictionary<string, object> _data = new(StringComparer.Ordinal);
    private List<string>? _sceneFiles;
    private List<int>? _sceneLines;
    private TypeCatalog? _catalog;
    private SceneCompiler? _compiler;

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

    /// <summary>An entry written as <c>""</c> holds a place in the numbering but has no scene.</summary>
    public bool HasScene(int index) => index >= 0 && index < SceneCount && SceneFiles[index].Length > 0;

    public string SceneName(int index) => Path.GetFileNameWithoutExtension(SceneFiles[index]);

    /// <summary>Fills <paramref name="scene"/> from scene file <paramref name="index"/> of the list.</summary>
    public void Build(int index, Scene scene)
    {
        if (index < 0 || index >= SceneCount)
            throw new SceneFileException(Display(BuildList), 0, "", $"there is no scene {index} in the list (it has {SceneCount})");
        if (!HasScene(index))
            throw new SceneFileException(Display(BuildList), 0, $"scenes[{index}]", $"scene {index} is left empty in the list");
        // A name that leads nowhere is the list's error: it is reported where the list says it.
        string file = SceneFiles[index];
        if (!_scenes.ContainsKey(file) && (!IsPlainName(file) || !RegularFile.Present(Path.Combine(ContentDir, "scenes", file))))
            throw new SceneFileException(Display(BuildList), _sceneLines![index], $"scenes[{index}]",
                IsPlainName(file) ? $"there is no file {Display("scenes/" + file)}" : $"\"{file}\" is not a file name inside scenes/");
        BuildFile(file, scene);
    }

    /// <summary>Fills <paramref name="scene"/> from a scene file in <c>scenes/</c>, listed or not.</summary>
    public void BuildFile(string sceneFile, Scene scene) => SceneTemplateOf(sceneFile).Build(scene);

    /// <summary>Builds every scene of the list into a scratch runtime (with the prefabs they
    /// use) and makes every sound; throws on the first error. A prefab no scene uses yet is
    /// left alone: it may wait for components still being written.</summary>
    public void ValidateAll()
    {
        using var scratch = new Runtime(log: new DebugLog());
        scratch.Scenes.Source = this;
        for (int i = 0; i < SceneCount; i++)
            if (HasScene(i)) scratch.Scenes.LoadNow(i);
        Sounds.ValidateAll();
    }

    /// <summary>Compiles a prefab file on its own (its references are checked where it is used).</summary>
    public void ValidatePrefab(string name) => PrefabOf(name, null);

    /// <summary>
    /// Data file <c>NAME.jsonc</c> of the content folder, bound into <typeparamref name="T"/> as a
    /// scene binds a component's data fields (every key a public field, checked the same way), then
    /// checked as a whole when <typeparamref name="T"/> is <see cref="ICheckedData"/>. A file the
    /// folder leaves out reads null where an empty one would pass its check, and is refused as
    /// missing where not (a rooms file for a list with levels). Read once; every caller shares
    /// the one object, so it is read-only by agreement.
    /// </summary>
    public T? ReadData<T>(string name) where T : class, new()
    {
        if (_data.TryGetValue(name, out var read) && read is T known) return known;
        var rel = name + ".jsonc";
        if (!IsPlainName(name)) throw new SceneFileException(Display(rel), 0, "", "not a data file name");
        if (!TryReadBytes(rel, ContentKind.Data, out var bytes))
        {
            if (new T() is ICheckedData empty && empty.Check(this) is var (_, needed))
                throw new SceneFileException(Display(rel), 0, "", $"the file does not exist, and the content needs it ({needed})");
            return null;
        }
        var root = JsonTree.Parse(bytes, Display(rel));
        var ctx = new BuildContext(null);
        var data = (T)Compiler.CompileData(root, typeof(T), Display(rel)).Make(ctx, Scope.SceneRoots)!;
        ctx.ResolveDeferred();
        if (data is ICheckedData checkedData && checkedData.Check(this) is var (path, problem))
            throw new SceneFileException(Display(rel), (root.At(path) ?? root).Line, path, problem);
        _data[name] = data;
        return data;
    }

    /// <summary>The text table <c>texts/CODE.jsonc</c>, or null when there is none.</summary>
    public TextTable? ReadTexts(string language)
    {
        var rel = "texts/" + language + ".jsonc";
        if (Languages.Find(language) != language || !TryReadBytes(rel, ContentKind.Data, out var bytes)) return null;
        return TextTableFile.Read(language, bytes, Display(rel));
    }

    public string FontPath(string name) => Path.Combine(ContentDir, "fonts", name + ".ttf");

    public string? TexturePath(string name)
    {
        if (!IsPlainName(name)) return null;
        var path = Path.Combine(ContentDir, "textures", name + ".png");
        return RegularFile.Present(path) ? path : null;
    }

    private const string BuildList = "scenes/build.jsonc";

    private IReadOnlyList<string> SceneFiles => _sceneFiles ??= ReadSceneList();

    private SceneCompiler Compiler => _compiler ??= new SceneCompiler(_catalog ??= new TypeCatalog(_assemblies), PrefabOf, SoundOf);

    private SceneTemplate SceneTemplateOf(string sceneFile)
    {
        if (_scenes.TryGetValue(sceneFile, out var template)) return template;
        var rel = "scenes/" + sceneFile;
        if (!IsPlainName(sceneFile)) throw new SceneFileException(Display(BuildList), 0, "", $"\"{sceneFile}\" is not a file name inside scenes/");
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var root = JsonTree.Parse(ReadBytes(rel, ContentKind.Scene), Display(rel));
        template = Compiler.CompileScene(root, Display(rel));
        _scenes[sceneFile] = template;
        _log.Info($"read {Display(rel)} in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F1} ms");
        return template;
    }

    private PrefabTemplate PrefabOf(string name, Loc? usedAt)
    {
        if (_prefabs.TryGetValue(name, out var prefab)) return prefab;
        var rel = "prefabs/" + name + ".jsonc";
        if (!IsPrefabName(name))
            throw usedAt?.Error($"\"{name}\" is not a prefab name") ?? new SceneFileException(Display(rel), 0, "", "not a prefab name");
        if (_prefabsCompiling.Contains(name))
            throw usedAt!.Value.Error($"prefab \"{name}\" includes itself ({string.Join(" → ", _prefabsCompiling)} → {name})");
        if (!TryReadBytes(rel, ContentKind.Scene, out var bytes))
            throw usedAt?.Error($"unknown prefab \"{name}\" (no file {Display(rel)})") ?? new SceneFileException(Display(rel), 0, "", "the file does not exist");
        _prefabsCompiling.Add(name);
        try
        {
            var root = JsonTree.Parse(bytes, Display(rel));
            prefab = new PrefabTemplate(name, Compiler.CompilePrefabRoot(root, Display(rel)));
        }
        finally
        {
            _prefabsCompiling.Remove(name);
        }
        _prefabs[name] = prefab;
        return prefab;
    }

    private PrefabTemplate PrefabOf(string name, Loc usedAt) => PrefabOf(name, (Loc?)usedAt);

    private AudioClip SoundOf(string name, Loc usedAt)
    {
        try
        {
            if (Sounds.TryGet(name, out var clip)) return clip;
        }
        catch (SceneFileException e)
        {
            throw usedAt.Error($"sound \"{name}\" cannot be made: {e.Message}");
        }
        throw usedAt.Error($"unknown sound \"{name}\" (no {Display("sounds/" + name + ".wav")} and no entry in {Display(SoundBank.SynthFile)})");
    }

    private List<string> ReadSceneList()
    {
        const string rel = BuildList;
        var root = JsonTree.Parse(ReadBytes(rel, ContentKind.Data), Display(rel));
        var list = root.Get("scenes");
        if (list is null || list.Kind != JKind.Array)
            throw new SceneFileException(Display(rel), root.Line, "scenes", "expected a list of scene files");
        var files = new List<string>();
        _sceneLines = new List<int>();
        for (int i = 0; i < list.Items.Count; i++)
        {
            var item = list.Items[i];
            // "" keeps a scene number free (a room not built yet) while later numbers are used.
            if (item.Kind != JKind.String || item.Text is null)
                throw new SceneFileException(Display(rel), item.Line, $"scenes[{i}]", "expected a scene file name, or \"\" for none");
            files.Add(item.Text);
            _sceneLines.Add(item.Line);
        }
        return files;
    }

    /// <summary>A file of the content folder, read as <see cref="ContentFile.Read"/> does.</summary>
    public byte[] ReadBytes(string relative, ContentKind kind) => ContentFile.Read(Path.Combine(ContentDir, relative), Display(relative), kind);

    /// <summary>A file the content may leave out, read as <see cref="ContentFile.TryRead"/> does: false when it is not there.</summary>
    public bool TryReadBytes(string relative, ContentKind kind, out byte[] bytes) =>
        ContentFile.TryRead(Path.Combine(ContentDir, relative), Display(relative), kind, out bytes);

    /// <summary>A file as messages name it: the content folder's own name, then the path inside it.</summary>
    internal string Display(string relative) => Path.GetFileName(ContentDir.TrimEnd(Path.DirectorySeparatorChar)) + "/" + relative;

    /// <summary>A prefab may sit in a subfolder of prefabs/ ("rooms/living_room"); every part stays plain.</summary>
    internal static bool IsPrefabName(string name) => name.Split('/').All(IsPlainName);

    /// <summary>Names of sounds, prefabs, fonts and textures stay inside their folder.</summary>
    internal static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', ':']) < 0 && name != "." && name != "..";
}
