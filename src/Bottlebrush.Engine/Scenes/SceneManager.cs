namespace Bottlebrush.Engine;

/// <summary>Builds scene N of the scene list (the scene loader reads them from files); the
/// content's text tables come with it.</summary>
public interface ISceneSource : ITextTables
{
    int SceneCount { get; }
    /// <summary>False for a number outside the list and for an entry the list leaves empty
    /// (a level whose room is not built yet, while later ones are).</summary>
    bool HasScene(int index) => index >= 0 && index < SceneCount;
    string SceneName(int index);
    /// <summary>Fills <paramref name="scene"/> with the objects of scene <paramref name="index"/>.</summary>
    void Build(int index, Scene scene);
    /// <summary>A data file of the content (<c>NAME.jsonc</c> beside the scene list's folder) bound
    /// into a plain data class; null when there is no such file, or the source keeps no data
    /// files (scenes made in code).</summary>
    T? ReadData<T>(string name) where T : class, new() => null;
    /// <summary>Scenes made in code have no text tables: their texts show their keys.</summary>
    TextTable? ITextTables.ReadTexts(string language) => null;
}

/// <summary>A data file's class that checks itself as a whole against the content once every
/// field is set; what it finds is refused like a bad value, at the line of the value it names.</summary>
public interface ICheckedData
{
    /// <summary>The value path the problem concerns ("" the whole file) and the problem, or null.</summary>
    (string ValuePath, string Problem)? Check(ISceneSource content);
}

/// <summary>
/// The current scene and the scene list. A load asked for during a frame replaces the whole
/// scene at the end of that frame; static fields of the game survive it.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private int? _pendingLoad;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    public ISceneSource? Source { get; set; }
    public Scene? Active { get; private set; }
    /// <summary>The current scene's number in the scene list.</summary>
    public int ActiveSceneIndex => Active?.Index ?? -1;
    public int SceneCount => Source?.SceneCount ?? 0;
    /// <summary>True when scene <paramref name="index"/> is in the list and not left empty.</summary>
    public bool HasScene(int index) => Source?.HasScene(index) ?? false;
    public int? PendingLoad => _pendingLoad;

    private Scene? _kept;

    /// <summary>
    /// The objects that outlive scene loads: their frame steps run and their canvases draw (on
    /// top of the scene's at equal sort order) whatever scene is loaded. Widgets only: the
    /// physics, cameras and meshes of a kept object are not walked.
    /// </summary>
    public Scene Kept => _kept ??= new Scene(_runtime, "kept", KeptIndex);
    internal Scene? KeptOrNull => _kept;
    public const int KeptIndex = -2;

    /// <summary>The one component of the class in the current scene, else among the kept objects.</summary>
    public T? FindLoaded<T>() where T : class => Active?.FindComponent<T>() ?? _kept?.FindComponent<T>();

    /// <summary>
    /// Keeps a root object of the current scene (and everything below it) when that scene is
    /// replaced: it moves to <see cref="Kept"/> instead of being destroyed, and lives until it
    /// is destroyed itself. Its sequences and delayed calls go on too.
    /// </summary>
    public void KeepAcrossLoads(SceneObject root)
    {
        if (root.Parent is not null) throw new InvalidOperationException($"Only a root object can be kept across loads, not {root.Path}.");
        root.KeepAcrossLoads = true;
    }
    public int LoadCount { get; private set; }

    /// <summary>Asks for scene <paramref name="index"/>; it replaces the current one at the end of the frame.</summary>
    public void LoadScene(int index)
    {
        if (Source is null || !Source.HasScene(index))
        {
            _runtime.Log.Error(Missing(index));
            return;
        }
        _pendingLoad = index;
    }

    /// <summary>Loads a scene at once, outside the frame (start-up, tests).</summary>
    public Scene LoadNow(int index)
    {
        if (Source is null) throw new InvalidOperationException("No scene source.");
        if (!Source.HasScene(index)) throw new ArgumentOutOfRangeException(nameof(index), Missing(index));
        _pendingLoad = null;
        return Replace(index, Source.SceneName(index), scene => Source.Build(index, scene));
    }

    private string Missing(int index) =>
        index >= 0 && index < SceneCount
            ? $"scene {index} is left empty in the scene list"
            : $"there is no scene {index} in the scene list (it has {SceneCount})";

    /// <summary>Replaces the current scene with an empty one built in code.</summary>
    public Scene CreateEmpty(string name = "test") => Replace(-1, name, null);

    internal void ApplyPendingLoad()
    {
        if (_pendingLoad is not int index) return;
        LoadNow(index);
    }

    private Scene Replace(int index, string name, Action<Scene>? build)
    {
        if (Active is { } old)
        {
            foreach (var root in old.Roots.ToArray())
                if (root.KeepAcrossLoads && root.IsAlive) Kept.Adopt(root);
            old.Unload();
        }
        _runtime.OnSceneUnloaded();
        var scene = new Scene(_runtime, name, index);
        Active = scene;
        build?.Invoke(scene);
        scene.PrepareBuilt();
        LoadCount++;
        return scene;
    }
}
