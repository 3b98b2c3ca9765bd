using System.Diagnostics.CodeAnalysis;

namespace Bottlebrush.Engine.Loading;

/// <summary>
/// What the build wrote for one assembly (src/Bottlebrush.Bindings): how to make its classes,
/// set their fields and call their listener methods. Scene files bind through it, so loading
/// needs no reflection over members and no code made at run time.
/// </summary>
public interface ISceneBindings
{
    /// <summary>The assembly's component classes that a scene file can create.</summary>
    Type[] Components { get; }

    /// <summary>The binding of a class or struct of the assembly, or null.</summary>
    TypeBinding? Describe(Type type);

    /// <summary>Makes an array or list of that exact type from its items, or null when no field holds one.</summary>
    Func<object?[], object>? Collection(Type type);
}

/// <summary>Names the generated <see cref="ISceneBindings"/> class of an assembly.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class SceneBindingsAttribute([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type bindings) : Attribute
{
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public Type Bindings { get; } = bindings;
}

/// <summary>One class or struct: its factory (null when it has no public parameterless
/// constructor), its settable-looking members, its listener methods, and the names of all
/// its public methods (for a clearer message).</summary>
public sealed class TypeBinding(Type type, Func<object>? create, MemberBinding[] members, ListenerBinding[] listeners, string[] methodNames)
{
    public Type Type { get; } = type;
    public Func<object>? Create { get; } = create;
    public IReadOnlyList<MemberBinding> Members { get; } = members;
    public IReadOnlyList<ListenerBinding> Listeners { get; } = listeners;
    public IReadOnlyList<string> MethodNames { get; } = methodNames;
}

/// <summary>A public field or property: read always, written when <see cref="Set"/> is not null.</summary>
public sealed class MemberBinding(string name, Type type, Func<object, object?> get, Action<object, object?>? set)
{
    public string Name { get; } = name;
    public Type Type { get; } = type;
    public Func<object, object?> Get { get; } = get;
    public Action<object, object?>? Set { get; } = set;
}

/// <summary>A public method with no parameter or one; <see cref="Bind"/> makes the call for a target and its argument.</summary>
public sealed class ListenerBinding(string name, Type? parameterType, Func<object, object?, Action> bind)
{
    public string Name { get; } = name;
    public Type? ParameterType { get; } = parameterType;
    public Func<object, object?, Action> Bind { get; } = bind;
}
