using System.Reflection;

namespace Bottlebrush.Engine.Loading;

/// <summary>Where a value sits: the file, its line, and its path inside the file.</summary>
internal readonly record struct Loc(string File, int Line, string Path)
{
    public SceneFileException Error(string problem) => new(File, Line, Path, problem);

    public Loc At(JNode node, string key) => new(File, node.Line, Path.Length == 0 ? key : Path + "." + key);
    public Loc At(JNode node, int index) => new(File, node.Line, $"{Path}[{index}]");
}

/// <summary>A public field or public property with a public getter that a scene file may name.</summary>
internal sealed class Member(MemberBinding binding)
{
    public Type Type => binding.Type;
    public string Name => binding.Name;
    public bool CanSet => binding.Set is not null;

    public object? Get(object target) => binding.Get(target);

    public void Set(object target, object? value)
    {
        if (binding.Set is { } set) set(target, value);
        // A read-only event field is filled in place: the value is the one it already holds.
        else if (!ReferenceEquals(binding.Get(target), value)) throw new InvalidOperationException($"{binding.Name} is read-only");
    }
}

/// <summary>
/// What the loader knows about classes, from the code the build wrote for each assembly
/// (<see cref="ISceneBindings"/>), found once and kept: component classes by simple name,
/// the members and listener methods of each class, and makers of the arrays and lists that
/// fields hold.
/// </summary>
internal sealed class TypeCatalog
{
    // Bindings do not change while the process runs: every library shares one per assembly.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Assembly, ISceneBindings?> Written = new();

    private readonly Dictionary<string, List<Type>> _components = new(StringComparer.Ordinal);
    private readonly List<ISceneBindings> _bindings = new();
    private readonly Dictionary<Type, TypeBinding?> _types = new();
    private readonly Dictionary<(Type, string), Member?> _members = new();
    private readonly Dictionary<(Type, string, ArgKind), ListenerMethod?> _methods = new();
    private readonly Dictionary<Type, Func<object?[], object>?> _collections = new();

    public TypeCatalog(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            if (BindingsOf(assembly) is not { } bindings || _bindings.Contains(bindings)) continue;
            _bindings.Add(bindings);
            foreach (var type in bindings.Components)
            {
                if (!_components.TryGetValue(type.Name, out var list)) _components[type.Name] = list = new List<Type>(1);
                if (!list.Contains(type)) list.Add(type);
            }
        }
    }

    private static ISceneBindings? BindingsOf(Assembly assembly) =>
        Written.GetOrAdd(assembly, static a => a.GetCustomAttribute<SceneBindingsAttribute>() is { } written
            ? (ISceneBindings)Activator.CreateInstance(written.Bindings)!
            : null);

    public Type ComponentType(string name, Loc loc)
    {
        if (!_components.TryGetValue(name, out var list))
            throw loc.Error($"unknown component \"{name}\"");
        if (list.Count > 1)
            throw loc.Error($"\"{name}\" names more than one component class ({string.Join(", ", list.Select(t => t.FullName))})");
        return list[0];
    }

    /// <summary>The class or struct as the build wrote it, or null for one it wrote nothing for.</summary>
    public TypeBinding? Describe(Type type)
    {
        if (_types.TryGetValue(type, out var found)) return found;
        found = BindingsOf(type.Assembly)?.Describe(type);
        _types[type] = found;
        return found;
    }

    /// <summary>Makes a new instance of a class or struct the build wrote a factory for.</summary>
    public Func<object>? FactoryOf(Type type) => Describe(type)?.Create;

    public Member? FindMember(Type type, string name)
    {
        if (_members.TryGetValue((type, name), out var member)) return member;
        var binding = Describe(type)?.Members.FirstOrDefault(m => m.Name == name);
        member = binding is null ? null : new Member(binding);
        _members[(type, name)] = member;
        return member;
    }

    /// <summary>Makes arrays or lists of exactly <paramref name="type"/>, or null when no field of a known class holds one.</summary>
    public Func<object?[], object>? CollectionOf(Type type)
    {
        if (_collections.TryGetValue(type, out var maker)) return maker;
        maker = _bindings.Select(b => b.Collection(type)).FirstOrDefault(m => m is not null);
        _collections[type] = maker;
        return maker;
    }

    /// <summary>The public method of <paramref name="type"/> a listener with that kind of argument calls, or null.</summary>
    public ListenerMethod? FindListenerMethod(Type type, string name, ArgKind arg)
    {
        if (_methods.TryGetValue((type, name, arg), out var found)) return found;
        ListenerBinding? best = null;
        int bestRank = int.MaxValue;
        foreach (var m in Describe(type)?.Listeners ?? [])
        {
            if (m.Name != name) continue;
            int rank = arg == ArgKind.None
                ? (m.ParameterType is null ? 0 : int.MaxValue)
                : (m.ParameterType is { } p ? Rank(arg, p) : int.MaxValue);
            if (rank < bestRank) { best = m; bestRank = rank; }
        }
        found = best is null ? null : new ListenerMethod(best);
        _methods[(type, name, arg)] = found;
        return found;
    }

    /// <summary>Whether a method of that name exists at all (for a clearer message).</summary>
    public bool HasMethodNamed(Type type, string name) => Describe(type)?.MethodNames.Contains(name) == true;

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
/// delegate call during play rather than a reflective invoke. The call itself was written at
/// build time: nothing is generated at load.
/// </summary>
internal sealed class ListenerMethod(ListenerBinding binding)
{
    public Type? ParameterType => binding.ParameterType;

    public Action Bind(object target, object? arg) => binding.Bind(target, arg);
}
