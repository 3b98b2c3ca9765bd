using System.Numerics;

namespace Bottlebrush.Engine.Loading;

/// <summary>
/// Where the paths of a file start: the scene's roots, or a prefab instance (whose own
/// object is the empty path).
/// </summary>
internal readonly record struct Scope(SceneObject? Instance)
{
    public static readonly Scope SceneRoots = new((SceneObject?)null);
}

/// <summary>One build of a file tree into a scene: references wait here until every object exists.</summary>
internal sealed class BuildContext
{
    private readonly List<(Assign Assign, object Target, Scope Scope)> _deferred = new();

    /// <summary>A build for a data file has no scene: a reference in one names nothing.</summary>
    public BuildContext(Scene? scene) => _scene = scene;

    private readonly Scene? _scene;

    public Scene Scene => _scene ?? throw new InvalidOperationException("a data file builds no objects");

    public void Defer(Assign assign, object target, Scope scope) => _deferred.Add((assign, target, scope));

    /// <summary>Resolves the references in the order they were written, so overrides win.</summary>
    public void ResolveDeferred()
    {
        for (int i = 0; i < _deferred.Count; i++)
        {
            var (assign, target, scope) = _deferred[i];
            assign.ApplyResolved(target, this, scope);
        }
        _deferred.Clear();
    }

    /// <summary>The object at a path, or a located error that says which step failed.</summary>
    public SceneObject Find(Scope scope, string path, Loc loc)
    {
        if (_scene is null) throw loc.Error("a data file holds no objects for a path to name");
        bool fromScene = scope.Instance is null || path.StartsWith('/');
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            if (!fromScene) return scope.Instance!;
            throw loc.Error("an empty path names no object");
        }
        IReadOnlyList<SceneObject> level = fromScene ? Scene.Roots : scope.Instance!.Children;
        SceneObject? current = null;
        for (int i = 0; i < parts.Length; i++)
        {
            SceneObject? match = null;
            foreach (var o in level)
            {
                if (o.Name != parts[i]) continue;
                if (match is not null)
                    throw loc.Error($"path \"{path}\" is ambiguous: more than one object named \"{parts[i]}\" under {(current is null ? (fromScene ? "the scene's roots" : "the prefab instance") : "\"" + current.Path + "\"")}");
                match = o;
            }
            current = match ?? throw loc.Error($"no object at \"{path}\"");
            level = current.Children;
        }
        return current!;
    }
}

/// <summary>A value from a file, ready to be made again for every build.</summary>
internal abstract class Value
{
    /// <summary>References and listeners are resolved after the whole tree exists.</summary>
    public virtual bool IsDeferred => false;

    public abstract object? Make(BuildContext ctx, Scope scope);

    public virtual object? Resolve(BuildContext ctx, Scope scope, object target, Member member) => Make(ctx, scope);
}

/// <summary>A value that cannot be changed once made (numbers, text, vectors, colours, sounds): shared by every build.</summary>
internal sealed class ConstValue(object? value) : Value
{
    public object? Value { get; } = value;
    public override object? Make(BuildContext ctx, Scope scope) => Value;
}

/// <summary>An array or list: a new one for every build, since components may change theirs.</summary>
internal sealed class ListValue(Func<object?[], object> make, Value[] items) : Value
{
    private readonly bool _deferred = items.Any(i => i.IsDeferred);
    public override bool IsDeferred => _deferred;

    public override object? Make(BuildContext ctx, Scope scope) => Build(ctx, scope, resolve: false);

    public override object? Resolve(BuildContext ctx, Scope scope, object target, Member member) => Build(ctx, scope, resolve: true);

    private object Build(BuildContext ctx, Scope scope, bool resolve)
    {
        var values = new object?[items.Length];
        for (int i = 0; i < items.Length; i++)
            values[i] = resolve && items[i].IsDeferred ? items[i].Resolve(ctx, scope, values, null!) : items[i].Make(ctx, scope);
        return make(values);
    }
}

/// <summary>A plain data object (an animation clip, a key): a fresh instance with its fields set.</summary>
internal sealed class DataValue(Type type, Func<object> create, List<Assign> assigns, Loc loc) : Value
{
    public override object? Make(BuildContext ctx, Scope scope)
    {
        var instance = Creating.Run(create, type, loc);
        foreach (var a in assigns) a.Apply(instance, ctx, scope);
        return instance;
    }
}

/// <summary>Runs a written factory; a constructor that throws is the file's error, at the place that named the class.</summary>
internal static class Creating
{
    public static object Run(Func<object> create, Type type, Loc loc)
    {
        try
        {
            return create();
        }
        catch (Exception e) when (e is not SceneFileException and not OutOfMemoryException)
        {
            throw loc.Error($"creating {type.Name} failed: {e.Message}");
        }
    }
}

internal enum RefKind { Object, Transform, Component }

/// <summary>A path to an object, its transform or one of its components.</summary>
internal sealed class RefValue(RefKind kind, Type type, string? path, Loc loc) : Value
{
    public override bool IsDeferred => true;

    public override object? Make(BuildContext ctx, Scope scope) => throw new InvalidOperationException("references are resolved, not made");

    public override object? Resolve(BuildContext ctx, Scope scope, object target, Member member)
    {
        if (path is null) return null;
        var obj = ctx.Find(scope, path, loc);
        switch (kind)
        {
            case RefKind.Object: return obj;
            case RefKind.Transform: return obj.Transform;
            default:
                return obj.GetComponent(type) ?? throw loc.Error($"the object at \"{path}\" has no {type.Name}");
        }
    }
}

/// <summary>One listener of an event: a method on a component of the target object.</summary>
internal sealed record ListenerTemplate(string Target, string Method, Type? Component, ArgKind ArgKind, object? Arg, Loc Loc, Loc ArgLoc);

/// <summary>The listeners of a <see cref="SceneEvent"/>; they replace whatever the event had.</summary>
internal sealed class EventValue(ListenerTemplate[] listeners, TypeCatalog catalog) : Value
{
    public override bool IsDeferred => true;

    public override object? Make(BuildContext ctx, Scope scope) => throw new InvalidOperationException("events are resolved, not made");

    public override object? Resolve(BuildContext ctx, Scope scope, object target, Member member)
    {
        var ev = member.Get(target) as SceneEvent ?? new SceneEvent();
        ev.RemoveAllListeners();
        foreach (var l in listeners)
        {
            var (action, owner) = Bind(ctx, scope, l);
            ev.AddListener(action, owner);
        }
        return ev;
    }

    private (Action, object) Bind(BuildContext ctx, Scope scope, ListenerTemplate l)
    {
        var obj = ctx.Find(scope, l.Target, l.Loc);
        object? chosen = null;
        ListenerMethod? method = null;
        foreach (var c in obj.Components)
        {
            if (!c.IsAlive) continue;
            if (l.Component is not null && !l.Component.IsInstanceOfType(c)) continue;
            var m = catalog.FindListenerMethod(c.GetType(), l.Method, l.ArgKind);
            if (m is null) continue;
            if (chosen is not null)
            {
                if (l.Component is not null) continue; // the first of the named class
                throw l.Loc.Error($"more than one component of \"{obj.Path}\" has a method {l.Method}; name one with \"component\"");
            }
            chosen = c;
            method = m;
        }
        if (chosen is null && l.Component is null && catalog.FindListenerMethod(typeof(SceneObject), l.Method, l.ArgKind) is { } own)
        {
            chosen = obj;
            method = own;
        }
        if (chosen is null || method is null)
        {
            bool named = obj.Components.Any(c => catalog.HasMethodNamed(c.GetType(), l.Method));
            string args = l.ArgKind == ArgKind.None ? "without an argument" : $"taking {Describe(l.ArgKind)}";
            throw l.Loc.Error(named
                ? $"method {l.Method} on \"{obj.Path}\" cannot be called {args}"
                : $"no component{(l.Component is null ? "" : " " + l.Component.Name)} of \"{obj.Path}\" has a public method {l.Method}");
        }
        return (method.Bind(chosen, ConvertArg(l, method.ParameterType)), chosen);
    }

    private static object? ConvertArg(ListenerTemplate l, Type? parameter)
    {
        try
        {
            return ConvertArgOrThrow(l, parameter);
        }
        catch (OverflowException)
        {
            throw l.ArgLoc.Error($"{l.Arg} does not fit the {parameter!.Name} parameter of {l.Method}");
        }
    }

    private static object? ConvertArgOrThrow(ListenerTemplate l, Type? parameter)
    {
        if (parameter is null) return null;
        var a = l.Arg;
        if (parameter == typeof(int)) return Convert.ToInt32(a, System.Globalization.CultureInfo.InvariantCulture);
        if (parameter == typeof(long)) return Convert.ToInt64(a, System.Globalization.CultureInfo.InvariantCulture);
        if (parameter == typeof(float)) return Convert.ToSingle(a, System.Globalization.CultureInfo.InvariantCulture);
        if (parameter == typeof(double)) return Convert.ToDouble(a, System.Globalization.CultureInfo.InvariantCulture);
        if (parameter.IsEnum)
        {
            var name = (string)a!;
            if (!Enum.GetNames(parameter).Contains(name))
                throw l.ArgLoc.Error($"\"{name}\" is not one of {parameter.Name}: {string.Join(", ", Enum.GetNames(parameter))}");
            return Enum.Parse(parameter, name);
        }
        return a;
    }

    private static string Describe(ArgKind k) => k switch
    {
        ArgKind.Integer => "a whole number",
        ArgKind.Number => "a number",
        ArgKind.Bool => "true/false",
        _ => "a text",
    };
}

/// <summary>One key = value of a component or data object.</summary>
internal sealed class Assign(Member member, Value value, Loc loc)
{
    public Member Member { get; } = member;
    public Value Value { get; } = value;
    public Loc Loc { get; } = loc;

    public void Apply(object target, BuildContext ctx, Scope scope)
    {
        if (Value.IsDeferred)
        {
            ctx.Defer(this, target, scope);
            return;
        }
        Set(target, Value.Make(ctx, scope));
    }

    public void ApplyResolved(object target, BuildContext ctx, Scope scope) => Set(target, Value.Resolve(ctx, scope, target, Member));

    private void Set(object target, object? v)
    {
        try
        {
            Member.Set(target, v);
        }
        catch (Exception e) when (e is not SceneFileException and not OutOfMemoryException)
        {
            throw Loc.Error($"setting {Member.Name} failed: {e.Message}");
        }
    }
}

internal sealed record ComponentTemplate(Type Type, Func<object> Create, List<Assign> Assigns, Loc Loc);

/// <summary>A change a prefab instance makes inside the prefab: a field's value, shown/hidden,
/// or components and children added to one of its objects.</summary>
internal sealed record OverrideTemplate(string Path, Loc Loc, bool? Shown, Type? Component, Assign? Assign,
    List<ComponentTemplate> Components, List<ObjectTemplate> Children);

/// <summary>One object of a file, or an instance of a prefab with its changes.</summary>
internal sealed class ObjectTemplate
{
    public string? Name;
    public string? Tag;
    public string? Layer;
    public bool? Shown;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public PrefabTemplate? Prefab;
    public readonly List<ComponentTemplate> Components = new();
    public readonly List<ObjectTemplate> Children = new();
    public readonly List<OverrideTemplate> Overrides = new();

    /// <summary>Builds the object under <paramref name="parent"/>. The object's own values
    /// use <paramref name="scope"/>; a prefab's contents use the instance itself.</summary>
    public SceneObject Build(SceneObject? parent, Scope scope, BuildContext ctx, bool isPrefabRoot = false)
    {
        var obj = Prefab is not null
            ? Prefab.Root.Build(parent, default, ctx, isPrefabRoot: true)
            : ctx.Scene.CreateObject(Name!, parent);
        if (isPrefabRoot) scope = new Scope(obj);
        if (Name is not null) obj.Name = Name;
        if (Tag is not null) obj.Tag = Tag;
        var t = obj.Transform;
        if (Position is { } p) t.LocalPosition = p;
        if (Rotation is { } r) t.LocalRotation = r;
        if (Scale is { } s) t.LocalScale = s;
        AddContents(obj, Components, Children, scope, ctx);
        foreach (var o in Overrides) ApplyOverride(obj, o, scope, ctx);
        if (Layer is not null) SpreadLayer(obj, Layer);
        if (Shown is bool shown) obj.SetActive(shown);
        return obj;
    }

    private static void AddContents(SceneObject obj, List<ComponentTemplate> components, List<ObjectTemplate> children, Scope scope, BuildContext ctx)
    {
        foreach (var c in components)
        {
            // An object has one layout rect: the instance's (or an override's) sets what it
            // gives on the prefab's own rect, so nothing is silently left unused.
            if (c.Type == typeof(RectTransform) && obj.GetComponent(typeof(RectTransform)) is { } rect)
            {
                foreach (var a in c.Assigns) a.Apply(rect, ctx, scope);
                continue;
            }
            var component = (Component)Creating.Run(c.Create, c.Type, c.Loc);
            obj.AddComponent(component);
            foreach (var a in c.Assigns) a.Apply(component, ctx, scope);
        }
        foreach (var child in children) child.Build(obj, scope, ctx);
    }

    // A layer given to an object reaches everything below it that kept the default layer,
    // so one line puts a whole room on it.
    private static void SpreadLayer(SceneObject obj, string layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Children)
            if (child.Layer == SceneObject.DefaultLayer) SpreadLayer(child, layer);
    }

    private static void ApplyOverride(SceneObject instance, OverrideTemplate o, Scope scope, BuildContext ctx)
    {
        var target = ctx.Find(new Scope(instance), o.Path, o.Loc);
        if (o.Shown is bool shown) target.SetActive(shown);
        AddContents(target, o.Components, o.Children, scope, ctx);
        if (o.Assign is null) return;
        var component = target.GetComponent(o.Component!) ?? throw o.Loc.Error(o.Path.Length == 0 ? $"the prefab instance has no {o.Component!.Name}" : $"the object at \"{o.Path}\" has no {o.Component!.Name}");
        o.Assign.Apply(component, ctx, scope);
    }
}

internal sealed record PrefabTemplate(string Name, ObjectTemplate Root);

internal sealed record SceneTemplate(List<ObjectTemplate> Roots)
{
    public void Build(Scene scene)
    {
        var ctx = new BuildContext(scene);
        foreach (var r in Roots) r.Build(null, Scope.SceneRoots, ctx);
        ctx.ResolveDeferred();
    }
}
