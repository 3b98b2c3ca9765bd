namespace Bottlebrush.Engine;

/// <summary>
/// A node of the scene graph: a name, a tag, a shown/hidden state, ordered children and
/// components. Hiding an object hides everything below it.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";
    public const string DefaultLayer = "Default";

    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; private set; }

    /// <summary>Set by <see cref="SceneManager.KeepAcrossLoads"/>: a scene load moves this root object to the kept objects.</summary>
    internal bool KeepAcrossLoads { get; set; }
    public Runtime Runtime => Scene.Runtime;
    public string Name { get; set; }
    public string Tag { get; set; } = DefaultTag;
    /// <summary>A name the scene gives a group of objects, so that a component can treat
    /// them alike (the room's fixed geometry, say); nothing in the engine reads it.</summary>
    public string Layer { get; set; } = DefaultLayer;
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>False once the object was destroyed, directly or with its scene.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>The object's own shown flag, whatever its parents say.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Shown, and every parent shown too.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
                if (!o._activeSelf) return false;
            return IsAlive;
        }
    }

    public SceneObject GetChild(int index) => _children[index];

    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Path from the scene root, names joined by '/'.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Shows or hides the object; components below it hear shown/hidden when the
    /// visible state in the hierarchy actually changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || !IsAlive) return;
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        Scene.VisibilityChanged();
        bool after = ActiveInHierarchy;
        if (before != after) NotifyVisibility(after, root: true);
    }

    // Below the object that changed, a child hidden on its own saw no change; the object
    // itself is told even though its own flag is already off when it is being hidden.
    private void NotifyVisibility(bool shown, bool root = false)
    {
        if (!root && !_activeSelf) return;
        foreach (var c in _components)
            if (c.Started && c.Enabled && c.IsAlive)
            {
                if (shown) c.CallShown(); else c.CallHidden();
            }
        foreach (var child in _children) child.NotifyVisibility(shown);
    }

    public void SetParent(SceneObject? parent)
    {
        // A destroyed object stays out of every child list, so child indices never count it.
        if (parent == Parent || !IsAlive) return;
        if (parent is not null && parent.Scene != Scene) throw new InvalidOperationException("Parent belongs to another scene.");
        if (parent is { IsAlive: false }) throw new InvalidOperationException($"Cannot put {Path} under {parent.Path}: it was destroyed.");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");
        (Parent?._children ?? Scene.RootList).Remove(this);
        Parent = parent;
        (parent?._children ?? Scene.RootList).Add(this);
        Transform.MarkMoved();
        Scene.VisibilityChanged();
    }

    internal void AttachInitialParent(SceneObject? parent)
    {
        Parent = parent;
        (parent?._children ?? Scene.RootList).Add(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.SceneObjectOrNull is not null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        _components.Add(component);
        Scene.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    /// <summary>This object's component of the class, or the first one below it (depth first).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    /// <summary>Destroys the object, its components and everything below it.</summary>
    public void Destroy()
    {
        if (!IsAlive) return;
        (Parent?._children ?? Scene.RootList).Remove(this);
        MarkDestroyed();
    }

    internal void MarkDestroyed()
    {
        if (!IsAlive) return;
        foreach (var child in _children.ToArray()) child.MarkDestroyed();
        IsAlive = false;
        foreach (var c in _components.ToArray()) c.Kill();
    }

    internal void MoveTo(Scene scene)
    {
        Scene = scene;
        foreach (var c in _components)
            if (c.IsAlive) scene.RegisterMoved(c);
        foreach (var child in _children) child.MoveTo(scene);
    }

    public override string ToString() => Path;
}
