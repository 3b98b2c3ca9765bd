using System.Reflection;

namespace Bottlebrush.Engine.Loading;

/// <summary>Where a value sits: the file, its line, and its path inside the file.</summary>
internal readonly record struct Loc(string File, int Line, string Path)
{
    public SceneFileException Error(string problem) => new(File, Line, Path, problem);

    public Loc At(JNode node, string key) => new(File, node.Line, Path.Length == 0 ? key : Path + "." + key);
    public Loc At(JNode node, int index) => new(File, node.Line, $"{Path}[{index}]");
}

/// <summary>A public field or public settable property that a scene file may set.</summary>
internal sealed class Member
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public Member(FieldInfo field)
    {
        _field = field;
        Type = field.FieldType;
    }

    public Member(PropertyInfo property)
    {
        _property = property;
        Type = property.PropertyType;
    }

    public Type Type { get; }
    public string Name => _field?.Name ?? _property!.Name;
    public bool CanSet => _field is { IsInitOnly: false } || _property?.SetMethod is { IsPublic: true };

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// What the loader knows about classes, found once and kept: component classes by simple
/// name, the settable members of each class, and delegates for event listener methods.
/// </summary>
internal sealed class TypeCatalog
{
    private readonly Dictionary<string, List<Type>> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), Member?> _members = new();
    private readonly Dictionary<(Type, string, ArgKind), ListenerMethod?> _methods = new();

    public TypeCatalog(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type)) continue;
                if (type.GetConstructor(Type.EmptyTypes) is null) continue;
                if (!_components.TryGetValue(type.Name, out var list)) _components[type.Name] = list = new List<Type>(1);
                if (!list.Contains(type)) list.Add(type);
            }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }

    public Type ComponentType(string name, Loc loc)
    {
        if (!_components.TryGetValue(name, out var list))
            throw loc.Error($"unknown component \"{name}\"");
        if (list.Count > 1)
            throw loc.Error($"\"{name}\" names more than one component class ({string.Join(", ", list.Select(t => t.FullName))})");
        return list[0];
    }

    public Member? FindMember(Type type, string name)
    {
        if (_members.TryGetValue((type, name), out var member)) return member;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var field = type.GetField(name, flags);
        if (field is not null) member = new Member(field);
        else
        {
            PropertyInfo? property = null;
            try
            {
                property = type.GetProperty(name, flags);
            }
            catch (AmbiguousMatchException)
            {
                // A property hidden by one of the same name in a subclass: the most derived wins.
                property = type.GetProperties(flags).Where(p => p.Name == name).OrderByDescending(p => Depth(p.DeclaringType!)).First();
            }
            if (property is not null && property.GetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
                member = new Member(property);
        }
        _members[(type, name)] = member;
        return member;
    }

    private static int Depth(Type t)
    {
        int d = 0;
        for (var b = t; b is not null; b = b.BaseType) d++;
        return d;
    }

    /// <summary>The public method of <paramref name="type"/> a listener with that kind of argument calls, or null.</summary>
    public ListenerMethod? FindListenerMethod(Type type, string name, ArgKind arg)
    {
        if (_methods.TryGetValue((type, name, arg), out var found)) return found;
        MethodInfo? best = null;
        int bestRank = int.MaxValue;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            int rank = arg == ArgKind.None
                ? (ps.Length == 0 ? 0 : int.MaxValue)
                : (ps.Length == 1 ? Rank(arg, ps[0].ParameterType) : int.MaxValue);
            if (rank < bestRank) { best = m; bestRank = rank; }
        }
        found = best is null ? null : ListenerMethod.For(best);
        _methods[(type, name, arg)] = found;
        return found;
    }

    /// <summary>Whether a method of that name exists at all (for a clearer message).</summary>
    public static bool HasMethodNamed(Type type, string name) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m => m.Name == name);

    private static int Rank(ArgKind arg, Type p) => arg switch
    {
        ArgKind.Integer when p == typeof(int) => 0,
        ArgKind.Integer when p == typeof(long) => 1,
        ArgKind.Integer or ArgKind.Number when p == typeof(float) => 2,
        ArgKind.Integer or ArgKind.Number when p == typeof(double) => 3,
        ArgKind.Bool when p == typeof(bool) => 0,
        ArgKind.String when p == typeof(string) => 0,
        ArgKind.String when p.IsEnum => 1,
        _ => int.MaxValue,
    };
}

internal enum ArgKind { None, Integer, Number, Bool, String }

/// <summary>
/// A listener method, bound to its component as a plain delegate, so that a button fires a
/// delegate call during play rather than a reflective invoke. The runtime makes the delegate
/// from the method itself: nothing is generated and compiled at load, which kept the first
/// load of a scene waiting on the JIT.
/// </summary>
internal sealed class ListenerMethod
{
    // Methods do not change while the process runs: every library and every scene shares one per method.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MethodInfo, ListenerMethod> Known = new();

    private readonly Func<MethodInfo, object, object?, Action> _bind;

    public static ListenerMethod For(MethodInfo method) => Known.GetOrAdd(method, static m => new ListenerMethod(m));

    private ListenerMethod(MethodInfo method)
    {
        Method = method;
        var ps = method.GetParameters();
        ParameterType = ps.Length == 1 ? ps[0].ParameterType : null;
        bool returns = method.ReturnType != typeof(void);
        // One generic binder per shape of method; its type arguments are the argument's and
        // the result's types, so the call needs no boxing or cast at play time.
        string name = (ParameterType is null, returns) switch
        {
            (true, false) => nameof(BindPlain),
            (true, true) => nameof(BindReturning),
            (false, false) => nameof(BindWithArg),
            (false, true) => nameof(BindWithArgReturning),
        };
        var types = new List<Type>(2);
        if (ParameterType is not null) types.Add(ParameterType);
        if (returns) types.Add(method.ReturnType);
        var binder = typeof(ListenerMethod).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;
        if (types.Count > 0) binder = binder.MakeGenericMethod(types.ToArray());
        _bind = binder.CreateDelegate<Func<MethodInfo, object, object?, Action>>();
    }

    public MethodInfo Method { get; }
    public Type? ParameterType { get; }

    public Action Bind(object target, object? arg) => _bind(Method, target, arg);

    private static Action BindPlain(MethodInfo m, object target, object? arg) => m.CreateDelegate<Action>(target);

    private static Action BindReturning<TResult>(MethodInfo m, object target, object? arg)
    {
        var call = m.CreateDelegate<Func<TResult>>(target);
        return () => call();
    }

    private static Action BindWithArg<TArg>(MethodInfo m, object target, object? arg)
    {
        var call = m.CreateDelegate<Action<TArg>>(target);
        var value = (TArg)arg!;
        return () => call(value);
    }

    private static Action BindWithArgReturning<TArg, TResult>(MethodInfo m, object target, object? arg)
    {
        var call = m.CreateDelegate<Func<TArg, TResult>>(target);
        var value = (TArg)arg!;
        return () => call(value);
    }
}
