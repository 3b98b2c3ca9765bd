namespace Bottlebrush.Engine;

/// <summary>
/// One loaded scene: its root objects and the registries the engine walks each frame.
/// Lists are never changed while the engine walks them: new components wait for the start
/// phase, dead ones are swept at the end of the frame.
/// </summary>
public sealed class Scene
{
    private readonly List<Component> _all = new();
    private readonly List<Component> _frameSteps = new();
    private readonly List<Component> _pendingStart = new();
    private bool _needsSweep;

    internal Scene(Runtime runtime, string name, int index)
    {
        Runtime = runtime;
        Name = name;
        Index = index;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    /// <summary>Number in the scene list; -1 for a scene built in code.</summary>
    public int Index { get; }
    public bool IsLoaded { get; internal set; } = true;

    internal List<SceneObject> RootList { get; } = new();
    public IReadOnlyList<SceneObject> Roots => RootList;

    internal List<Collider> Colliders { get; } = new();
    internal List<MeshRenderer> Renderers { get; } = new();
    internal List<Light> Lights { get; } = new();
    internal List<Camera> Cameras { get; } = new();
    internal List<Canvas> Canvases { get; } = new();
    internal List<ParticleSystem> Particles { get; } = new();
    internal List<Button> Buttons { get; } = new();
    internal List<ScrollView> ScrollViews { get; } = new();
    internal List<FocusGroup> FocusGroups { get; } = new();

    public IReadOnlyList<MeshRenderer> MeshRenderers => Renderers;
    public IReadOnlyList<Light> SceneLights => Lights;
    public IReadOnlyList<Canvas> SceneCanvases => Canvases;
    public IReadOnlyList<ParticleSystem> ParticleSystems => Particles;
    public IReadOnlyList<Collider> SceneColliders => Colliders;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        obj.AttachInitialParent(parent);
        return obj;
    }

    /// <summary>The object at a path of names joined by '/', from a root.</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        SceneObject? current = null;
        foreach (var r in RootList)
            if (r.Name == parts[0]) { current = r; break; }
        for (int i = 1; i < parts.Length && current is not null; i++) current = current.FindChild(parts[i]);
        return current;
    }

    /// <summary>The first shown object carrying <paramref name="tag"/>, depth first in
    /// child order from the first root; null when no shown object has it.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in RootList)
            if (FindShownWithTag(r, tag) is { } found) return found;
        return null;
    }

    private static SceneObject? FindShownWithTag(SceneObject obj, string tag)
    {
        if (!obj.ActiveSelf || !obj.IsAlive) return null;
        if (obj.Tag == tag) return obj;
        // By index: a foreach over the children's list interface would make an enumerator per object.
        for (int i = 0; i < obj.ChildCount; i++)
            if (FindShownWithTag(obj.GetChild(i), tag) is { } found) return found;
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _all)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (var c in _all)
            if (c is T t && c.IsAlive) yield return t;
    }

    /// <summary>The camera tagged "MainCamera" that is shown, else the first shown camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in Cameras)
            {
                if (!c.IsActive) continue;
                if (c.SceneObject.Tag == Camera.MainTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    internal void Register(Component c)
    {
        _all.Add(c);
        _pendingStart.Add(c);
        _visibilityVersion++;
        if (c.HasFrameStep) _frameSteps.Add(c);
        switch (c)
        {
            case Collider col: Colliders.Add(col); break;
            case MeshRenderer r: Renderers.Add(r); break;
            case Light l: Lights.Add(l); break;
            case Camera cam: Cameras.Add(cam); break;
            case Canvas cv: Canvases.Add(cv); break;
            case ParticleSystem ps: Particles.Add(ps); break;
            case Button b: Buttons.Add(b); break;
            case ScrollView sv: ScrollViews.Add(sv); break;
            case FocusGroup fg: FocusGroups.Add(fg); break;
        }
        _needsSweep = true;
    }

    /// <summary>What the components of a freshly built scene would otherwise make at their first
    /// use in play: the particle stores, sized by the values the scene file gave.</summary>
    internal void PrepareBuilt()
    {
        foreach (var p in Particles) p.Prepare();
    }

    /// <summary>Starts every component whose object is shown and that has not started yet.</summary>
    internal void RunStarts()
    {
        // Components waiting on a hidden object are only looked at again once something
        // was shown, enabled, moved or added: a level keeps many hidden screens.
        if (_pendingStart.Count == 0 || _startsCheckedAt == _visibilityVersion) return;
        int version = _visibilityVersion;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (!c.IsAlive) { _pendingStart.RemoveAt(i--); continue; }
            if (!c.IsActive) continue;
            _pendingStart.RemoveAt(i--);
            c.RunStart();
            if (!IsLoaded) return;
        }
        _startsCheckedAt = version;
    }

    private int _visibilityVersion;
    private int _startsCheckedAt = -1;

    /// <summary>Something that can make a waiting component active changed (shown, enabled, moved, added).</summary>
    internal void VisibilityChanged() => _visibilityVersion++;

    internal void RunFrameSteps()
    {
        int count = _frameSteps.Count; // components added during the walk wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var c = _frameSteps[i];
            if (c.Started && c.IsActive) c.CallFrame();
        }
    }

    /// <summary>Drops destroyed components from the registries.</summary>
    internal void Sweep()
    {
        if (!_needsSweep) return;
        _needsSweep = false;
        _all.RemoveAll(static c => !c.IsAlive);
        _frameSteps.RemoveAll(static c => !c.IsAlive);
        Colliders.RemoveAll(static c => !c.IsAlive);
        Renderers.RemoveAll(static c => !c.IsAlive);
        Lights.RemoveAll(static c => !c.IsAlive);
        Cameras.RemoveAll(static c => !c.IsAlive);
        Canvases.RemoveAll(static c => !c.IsAlive);
        Particles.RemoveAll(static c => !c.IsAlive);
        Buttons.RemoveAll(static c => !c.IsAlive);
        ScrollViews.RemoveAll(static c => !c.IsAlive);
        FocusGroups.RemoveAll(static c => !c.IsAlive);
    }

    internal void MarkForSweep() => _needsSweep = true;

    /// <summary>Moves a root object of another scene, with everything below it, into this one.</summary>
    internal void Adopt(SceneObject root)
    {
        root.Scene.RootList.Remove(root);
        RootList.Add(root);
        root.MoveTo(this);
        _visibilityVersion++;
    }

    // A moved component keeps its started state; one not started yet waits here instead.
    internal void RegisterMoved(Component c)
    {
        _all.Add(c);
        if (!c.Started) _pendingStart.Add(c);
        if (c.HasFrameStep) _frameSteps.Add(c);
        switch (c)
        {
            case Canvas cv: Canvases.Add(cv); break;
            case Button b: Buttons.Add(b); break;
            case ScrollView sv: ScrollViews.Add(sv); break;
            case FocusGroup fg: FocusGroups.Add(fg); break;
        }
    }

    /// <summary>Destroys every object of the scene; static fields elsewhere are untouched.</summary>
    internal void Unload()
    {
        IsLoaded = false;
        foreach (var root in RootList.ToArray()) root.MarkDestroyed();
        RootList.Clear();
        _needsSweep = true;
        Sweep();
    }
}
