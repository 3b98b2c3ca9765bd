/*
 * Walks a parsed JSON tree from the root down and turns each key into an assignment: a member
 * found in the type catalog, paired with a Value. CompileObject recurses through children,
 * CompileComponent and Data gather assignments, and CompileValue chooses the accepted JSON shape
 * from the member's type. Prefabs and sounds come from two callbacks, and the prefab one may
 * re-enter this same compiler, so nothing about the current file is kept in fields. The Loc passed
 * down grows by a key or index at each level, so an error can name its place. Paths to objects and
 * listener methods are recorded here as text and looked up when a template is built.
 */
using System.Numerics;

namespace Bottlebrush.Engine.Loading;

/// <summary>
/// Turns parsed scene and prefab files into templates, checking every component, field,
/// value type, prefab and sound on the way. Done once per file; building a scene from a
/// template needs no more parsing and no reflection discovery.
/// </summary>
internal sealed class SceneCompiler
{
    /// <summary>
    /// A new key needs an entry here as well as code in CompileObject that reads it. Without the
    /// entry it is refused as unknown; without the code it is accepted and has no effect. The
    /// comparison is ordinal, so "Name" is not "name".
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "name", "tag", "layer", "shown", "position", "rotation", "scale", "rect", "components", "children", "prefab", "overrides" };

    /// <summary>
    /// Maps a key of "rect" to the member it sets. CompileObject takes the member found for each
    /// value as non-null, so every value must name a member the catalog knows.
    /// </summary>
    private static readonly Dictionary<string, string> RectKeys = new(StringComparer.Ordinal)
    {
        ["anchorMin"] = nameof(RectTransform.AnchorMin),
        ["anchorMax"] = nameof(RectTransform.AnchorMax),
        ["pivot"] = nameof(RectTransform.Pivot),
        ["position"] = nameof(RectTransform.Position),
        ["size"] = nameof(RectTransform.Size),
    };

    private readonly TypeCatalog _catalog;
    /// <summary>
    /// ContentLibrary passes its PrefabOf, which returns a cached template or compiles the prefab
    /// file through this compiler. It also refuses a prefab that includes itself, which is what
    /// ends the recursion on a cycle.
    /// </summary>
    private readonly Func<string, Loc, PrefabTemplate> _prefab;
    /// <summary>
    /// Throws at the given place when the sound is unknown or cannot be made, so the result is used
    /// without a null test.
    /// </summary>
    private readonly Func<string, Loc, AudioClip> _sound;

    public SceneCompiler(TypeCatalog catalog, Func<string, Loc, PrefabTemplate> prefab, Func<string, Loc, AudioClip> sound)
    {
        _catalog = catalog;
        _prefab = prefab;
        _sound = sound;
    }

    public SceneTemplate CompileScene(JNode root, string file)
    {
        var loc = new Loc(file, root.Line, "");
        if (root.Kind != JKind.Object) throw loc.Error("a scene file holds an object with \"objects\"");
        foreach (var p in root.Props)
            if (p.Key != "objects") throw loc.At(p.Value, p.Key).Error($"unknown key \"{p.Key}\" (a scene file has only \"objects\")");
        var roots = new List<ObjectTemplate>();
        // "objects" may be left out: the file {} compiles to a scene without roots. When the key
        // is there, its value must be a list.
        if (root.Get("objects") is { } objects)
        {
            var listLoc = loc.At(objects, "objects");
            if (objects.Kind != JKind.Array) throw listLoc.Error("expected a list of objects");
            for (int i = 0; i < objects.Items.Count; i++) roots.Add(CompileObject(objects.Items[i], listLoc.At(objects.Items[i], i)));
        }
        return new SceneTemplate(roots);
    }

    /// <summary>
    /// A prefab file is one object itself, with no "objects" list around it, so it takes the same
    /// keys as an object in a scene and may be an instance of another prefab.
    /// </summary>
    public ObjectTemplate CompilePrefabRoot(JNode root, string file) => CompileObject(root, new Loc(file, root.Line, ""));

    /// <summary>A data file: one object whose keys are the fields of <paramref name="type"/>.</summary>
    public Value CompileData(JNode root, Type type, string file)
    {
        var loc = new Loc(file, root.Line, "");
        // Data accepts null for a class, so this test comes first: a file holding just null would
        // otherwise compile to a null value, while ContentLibrary.ReadData goes on to use the
        // object it gets.
        if (root.Kind != JKind.Object) throw Wrong(root, $"an object with the fields of {type.Name}", loc);
        return Data(root, type, loc);
    }

    /// <summary>
    /// The steps depend on each other: the prefab is read first because it decides whether a name
    /// is required and whether overrides are allowed, and "rect" comes before "components" so that
    /// a second RectTransform is noticed. A key left out leaves the template's property at its
    /// initial value.
    /// </summary>
    private ObjectTemplate CompileObject(JNode node, Loc loc)
    {
        if (node.Kind != JKind.Object) throw loc.Error($"expected an object, found {node.Describe()}");
        var t = new ObjectTemplate();
        foreach (var p in node.Props)
            if (!ObjectKeys.Contains(p.Key)) throw loc.At(p.Value, p.Key).Error($"unknown key \"{p.Key}\" of an object");

        if (node.Get("prefab") is { } prefabNode)
        {
            var prefabLoc = loc.At(prefabNode, "prefab");
            if (prefabNode.Kind != JKind.String || string.IsNullOrEmpty(prefabNode.Text)) throw prefabLoc.Error("expected a prefab name");
            t.Prefab = _prefab(prefabNode.Text, prefabLoc);
        }
        if (node.Get("name") is { } nameNode)
        {
            if (nameNode.Kind != JKind.String || string.IsNullOrEmpty(nameNode.Text)) throw loc.At(nameNode, "name").Error("expected a non-empty name");
            if (nameNode.Text.Contains('/')) throw loc.At(nameNode, "name").Error("a name cannot hold '/', which joins the names of a path");
            t.Name = nameNode.Text;
        }
        else if (t.Prefab is null) throw loc.Error("an object needs a \"name\"");

        // The casts hold because CompileValue boxes exactly the type it is asked for or throws.
        // Const further needs a type that compiles to a ConstValue, as these do; a key of a
        // reference type would break its cast, since Reference returns a RefValue.
        if (node.Get("tag") is { } tag) t.Tag = (string)Const(tag, typeof(string), loc.At(tag, "tag"))!;
        if (node.Get("layer") is { } layer) t.Layer = (string)Const(layer, typeof(string), loc.At(layer, "layer"))!;
        if (node.Get("shown") is { } shown) t.Shown = (bool)Const(shown, typeof(bool), loc.At(shown, "shown"))!;
        if (node.Get("position") is { } pos) t.Position = (Vector3)Const(pos, typeof(Vector3), loc.At(pos, "position"))!;
        // Written as three Euler angles in degrees, such as [0, 90, 0], and converted to a
        // quaternion by CompileValue.
        if (node.Get("rotation") is { } rot) t.Rotation = (Quaternion)Const(rot, typeof(Quaternion), loc.At(rot, "rotation"))!;
        if (node.Get("scale") is { } scale) t.Scale = (Vector3)Const(scale, typeof(Vector3), loc.At(scale, "scale"))!;

        // "rect" is a short way to write a RectTransform component. It becomes an ordinary
        // ComponentTemplate at the head of the list, with each value compiled against the type of
        // the member it sets.
        if (node.Get("rect") is { } rect)
        {
            var rectLoc = loc.At(rect, "rect");
            if (rect.Kind != JKind.Object) throw rectLoc.Error("expected an object with anchorMin, anchorMax, pivot, position, size");
            var assigns = new List<Assign>();
            foreach (var p in rect.Props)
            {
                var keyLoc = rectLoc.At(p.Value, p.Key);
                if (!RectKeys.TryGetValue(p.Key, out var field)) throw keyLoc.Error($"unknown key \"{p.Key}\" of a rect (anchorMin, anchorMax, pivot, position, size)");
                var member = _catalog.FindMember(typeof(RectTransform), field)!;
                assigns.Add(new Assign(member, CompileValue(p.Value, member.Type, keyLoc), keyLoc));
            }
            t.Components.Add(new ComponentTemplate(typeof(RectTransform), _catalog.FactoryOf(typeof(RectTransform))!, assigns, rectLoc));
        }

        // Passes the list that may already hold the RectTransform from "rect"; CompileComponents
        // looks there for a duplicate, so this call has to follow the block above.
        if (node.Get("components") is { } comps) CompileComponents(comps, loc.At(comps, "components"), t.Components);
        if (node.Get("children") is { } children) CompileChildren(children, loc.At(children, "children"), t.Children);

        if (node.Get("overrides") is { } overrides)
        {
            var oLoc = loc.At(overrides, "overrides");
            if (t.Prefab is null) throw oLoc.Error("only a prefab instance has overrides");
            if (overrides.Kind != JKind.Array) throw oLoc.Error("expected a list of overrides");
            for (int i = 0; i < overrides.Items.Count; i++) t.Overrides.Add(CompileOverride(overrides.Items[i], oLoc.At(overrides.Items[i], i), t.Prefab));
        }
        return t;
    }

    /// <summary>
    /// Appends to the caller's list, in file order. Several components of one type are accepted
    /// except for RectTransform. For an override the list starts empty, so the test sees the
    /// override's own entries and not a RectTransform that the prefab already has.
    /// </summary>
    private void CompileComponents(JNode comps, Loc compsLoc, List<ComponentTemplate> into)
    {
        if (comps.Kind != JKind.Array) throw compsLoc.Error("expected a list of components");
        for (int i = 0; i < comps.Items.Count; i++)
        {
            var c = CompileComponent(comps.Items[i], compsLoc.At(comps.Items[i], i));
            if (c.Type == typeof(RectTransform) && into.Any(x => x.Type == typeof(RectTransform)))
                throw c.Loc.Error("the object already has a RectTransform (from \"rect\" or an earlier entry)");
            into.Add(c);
        }
    }

    private void CompileChildren(JNode children, Loc childrenLoc, List<ObjectTemplate> into)
    {
        if (children.Kind != JKind.Array) throw childrenLoc.Error("expected a list of objects");
        for (int i = 0; i < children.Items.Count; i++) into.Add(CompileObject(children.Items[i], childrenLoc.At(children.Items[i], i)));
    }

    private ComponentTemplate CompileComponent(JNode node, Loc loc)
    {
        if (node.Kind != JKind.Object) throw loc.Error($"expected a component object with a \"type\", found {node.Describe()}");
        var typeNode = node.Get("type");
        if (typeNode is null) throw loc.Error("a component needs a \"type\"");
        var typeLoc = loc.At(typeNode, "type");
        if (typeNode.Kind != JKind.String || string.IsNullOrEmpty(typeNode.Text)) throw typeLoc.Error("expected a component class name");
        // The type is settled before any other key is looked at, because it decides which members
        // exist. "type" may therefore stand anywhere in the object, and the loop below skips it.
        var type = _catalog.ComponentType(typeNode.Text, typeLoc);
        var assigns = new List<Assign>();
        foreach (var p in node.Props)
        {
            if (p.Key == "type") continue;
            var keyLoc = loc.At(p.Value, p.Key);
            // The member's type decides how the JSON value is read: 3 becomes a boxed float for a
            // float field and a boxed int for an int field.
            assigns.Add(new Assign(SettableMember(type, p.Key, keyLoc), CompileValue(p.Value, SettableMember(type, p.Key, keyLoc).Type, keyLoc), keyLoc));
        }
        // Carries the place of "type" and not of the whole component, so a later error about the
        // component, such as a second RectTransform, points at the class name.
        return new ComponentTemplate(type, _catalog.FactoryOf(type)!, assigns, typeLoc);
    }

    /// <summary>
    /// Finds the member or throws at the key's place. A read-only member is let through when it is
    /// a SceneEvent, so whoever applies the assignment cannot take CanSet for granted with events.
    /// </summary>
    private Member SettableMember(Type type, string name, Loc loc)
    {
        var member = _catalog.FindMember(type, name) ?? throw loc.Error($"{type.Name} has no public field \"{name}\"");
        if (!member.CanSet && member.Type != typeof(SceneEvent)) throw loc.Error($"{type.Name}.{name} cannot be set (read-only)");
        return member;
    }

    /// <summary>
    /// Keys may come in any order, and a field can be looked up only once its component is known,
    /// so the loop collects and the checks follow it. One override may combine a shown flag, one
    /// field, and added components and children. Whether the path leads anywhere is not tested
    /// here.
    /// </summary>
    private OverrideTemplate CompileOverride(JNode node, Loc loc, PrefabTemplate prefab)
    {
        if (node.Kind != JKind.Object) throw loc.Error("expected an override object with \"path\"");
        string? path = null;
        bool? shown = null;
        Type? component = null;
        JNode? fieldNode = null, valueNode = null;
        var components = new List<ComponentTemplate>();
        var children = new List<ObjectTemplate>();
        foreach (var p in node.Props)
        {
            var keyLoc = loc.At(p.Value, p.Key);
            switch (p.Key)
            {
                // A JSON null compiles to a null string and is refused here. An empty text passes,
                // since it stands for the instance itself.
                case "path": path = (string?)Const(p.Value, typeof(string), keyLoc) ?? throw keyLoc.Error("expected a path inside the prefab"); break;
                case "shown": shown = (bool)Const(p.Value, typeof(bool), keyLoc)!; break;
                case "component":
                    if (p.Value.Kind != JKind.String || string.IsNullOrEmpty(p.Value.Text)) throw keyLoc.Error("expected a component class name");
                    component = _catalog.ComponentType(p.Value.Text, keyLoc);
                    break;
                case "field": fieldNode = p.Value; break;
                case "value": valueNode = p.Value; break;
                case "components": CompileComponents(p.Value, keyLoc, components); break;
                case "children": CompileChildren(p.Value, keyLoc, children); break;
                default: throw keyLoc.Error($"unknown key \"{p.Key}\" of an override (path, shown, component, field, value, components, children)");
            }
        }
        if (path is null) throw loc.Error("an override needs a \"path\" (\"\" is the instance itself)");
        Assign? assign = null;
        // Any one of the three keys demands the other two: { "path": "Lamp", "value": 5 } fails
        // for want of "component". With none of them, the override must change something else, and
        // an empty list does not count, so { "path": "Lamp", "children": [] } is refused too.
        if (fieldNode is not null || valueNode is not null || component is not null)
        {
            if (component is null) throw loc.Error("an override of a field needs \"component\"");
            if (fieldNode is null || fieldNode.Kind != JKind.String || string.IsNullOrEmpty(fieldNode.Text))
                throw (fieldNode is null ? loc : loc.At(fieldNode, "field")).Error("an override of a field needs \"field\", the field's name");
            if (valueNode is null) throw loc.Error("an override of a field needs \"value\"");
            var member = SettableMember(component, fieldNode.Text, loc.At(fieldNode, "field"));
            var valueLoc = loc.At(valueNode, "value");
            assign = new Assign(member, CompileValue(valueNode, member.Type, valueLoc), valueLoc);
        }
        else if (shown is null && components.Count == 0 && children.Count == 0)
            throw loc.Error("an override changes \"shown\" or a field's \"value\", or adds \"components\" or \"children\"");
        return new OverrideTemplate(path, loc, shown, component, assign, components, children);
    }

    /// <summary>A value that must be known at compile time (object keys).</summary>
    private object? Const(JNode node, Type type, Loc loc) => ((ConstValue)CompileValue(node, type, loc)).Value;

    /// <summary>
    /// Picks the reading by the target type, and calls itself for nullable types, list items and
    /// data fields. The order matters: IsDataType rules out just delegates, System types and types
    /// without a factory, so a type with a reading of its own has to be tested before it. A new
    /// branch must box exactly the field's type.
    /// </summary>
    private Value CompileValue(JNode node, Type type, Loc loc)
    {
        // An int? is read as null or as an int. A boxed int can be unboxed as int?, so the value
        // needs no wrapping.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return node.Kind == JKind.Null ? new ConstValue(null) : CompileValue(node, underlying, loc);

        // These two exact tests come before the assignability test, so both types keep their own
        // RefKind whatever their base class is.
        if (type == typeof(SceneObject)) return Reference(node, RefKind.Object, type, loc);
        if (type == typeof(Transform)) return Reference(node, RefKind.Transform, type, loc);
        // An interface field takes the first component of the object that implements it.
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface) return Reference(node, RefKind.Component, type, loc);
        if (type == typeof(SceneEvent)) return Event(node, loc);
        if (type == typeof(AudioClip))
        {
            if (node.Kind == JKind.Null) return new ConstValue(null);
            if (node.Kind != JKind.String || string.IsNullOrEmpty(node.Text)) throw Wrong(node, "a sound name", loc);
            // Looked up now and not when the scene is built, so a wrong sound name is reported at
            // this field while the file compiles.
            return new ConstValue(_sound(node.Text, loc));
        }
        // Just T[] and List<T> are read as lists. A field declared as an interface, such as
        // IList<T>, has already been taken for a reference above.
        if (type.IsArray && type.GetArrayRank() == 1) return List(node, type, type.GetElementType()!, loc);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return List(node, type, type.GetGenericArguments()[0], loc);

        if (type == typeof(string))
        {
            if (node.Kind == JKind.Null) return new ConstValue(null);
            if (node.Kind != JKind.String) throw Wrong(node, "a text in quotes", loc);
            return new ConstValue(node.Text);
        }
        if (type == typeof(bool))
        {
            if (node.Kind is not (JKind.True or JKind.False)) throw Wrong(node, "true or false", loc);
            return new ConstValue(node.Kind == JKind.True);
        }
        if (type == typeof(int) || type == typeof(long))
        {
            if (node.Kind != JKind.Number || !node.IsInteger) throw Wrong(node, "a whole number", loc);
            // A double holds every 32-bit whole number exactly, so testing the range on it and
            // then casting loses nothing. The test must come first, as casting a double outside
            // the range gives no dependable int: 3000000000 is refused here.
            double n = node.Number;
            if (type == typeof(int))
            {
                if (n < int.MinValue || n > int.MaxValue) throw loc.Error($"{node.Text} does not fit a 32-bit whole number");
                return new ConstValue((int)n);
            }
            // Parsed from the text because a double is exact only up to 2^53: 9007199254740993
            // would come back as 9007199254740992.
            if (!long.TryParse(node.Text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long l))
                throw loc.Error($"{node.Text} does not fit a 64-bit whole number");
            return new ConstValue(l);
        }
        if (type == typeof(float))
        {
            if (node.Kind != JKind.Number) throw Wrong(node, "a number", loc);
            return new ConstValue((float)node.Number);
        }
        if (type == typeof(double))
        {
            if (node.Kind != JKind.Number) throw Wrong(node, "a number", loc);
            return new ConstValue(node.Number);
        }
        if (type.IsEnum)
        {
            var names = Enum.GetNames(type);
            if (node.Kind != JKind.String) throw Wrong(node, $"one of {type.Name}: {string.Join(", ", names)}", loc);
            // The name is compared before parsing because Enum.Parse also accepts numbers and
            // comma-separated names. With this test "2" or "A, B" is refused, and upper and lower
            // case must match.
            if (!names.Contains(node.Text)) throw loc.Error($"\"{node.Text}\" is not one of {type.Name}: {string.Join(", ", names)}");
            return new ConstValue(Enum.Parse(type, node.Text!));
        }
        if (type == typeof(Vector2)) { var v = Numbers(node, 2, "[x, y]", loc); return new ConstValue(new Vector2(v[0], v[1])); }
        if (type == typeof(Vector3)) { var v = Numbers(node, 3, "[x, y, z]", loc); return new ConstValue(new Vector3(v[0], v[1], v[2])); }
        if (type == typeof(Vector4)) { var v = Numbers(node, 4, "[x, y, z, w]", loc); return new ConstValue(new Vector4(v[0], v[1], v[2], v[3])); }
        if (type == typeof(Quaternion))
        {
            var v = Numbers(node, 3, "Euler degrees [x, y, z]", loc);
            return new ConstValue(EulerMath.FromEulerDegrees(new Vector3(v[0], v[1], v[2])));
        }
        if (type == typeof(Rgba))
        {
            if (node.Kind != JKind.String || !Rgba.TryParseHex(node.Text!, out var colour)) throw Wrong(node, "a colour \"#rrggbb\" or \"#rrggbbaa\"", loc);
            return new ConstValue(colour);
        }
        if (IsDataType(type)) return Data(node, type, loc);
        throw loc.Error($"a field of type {type.Name} cannot be set from a scene file");
    }

    /// <summary>
    /// Types that reach this test and live in System namespaces, such as byte or DateTime, end in
    /// the "cannot be set" error instead of being read field by field. FactoryOf gives null for a
    /// type that cannot be created, which rules it out as well.
    /// </summary>
    private bool IsDataType(Type type) =>
        !typeof(Delegate).IsAssignableFrom(type) &&
        (type.Namespace is null || !type.Namespace.StartsWith("System", StringComparison.Ordinal)) &&
        _catalog.FactoryOf(type) is not null;

    private Value Data(JNode node, Type type, Loc loc)
    {
        // Null is accepted for a class; for a struct it falls through to the next test and is
        // refused. A key left out makes no assignment, so that field keeps what the factory gave
        // it.
        if (node.Kind == JKind.Null && !type.IsValueType) return new ConstValue(null);
        if (node.Kind != JKind.Object) throw Wrong(node, $"an object with the fields of {type.Name}", loc);
        var assigns = new List<Assign>();
        foreach (var p in node.Props)
        {
            var keyLoc = loc.At(p.Value, p.Key);
            var member = SettableMember(type, p.Key, keyLoc);
            var value = CompileValue(p.Value, member.Type, keyLoc);
            // A deferred value is filled in after the object around it has been made. By then a
            // struct has been copied into its field or list, and the late write would reach
            // another copy; a class instance is shared, so the write arrives.
            if (type.IsValueType && value.IsDeferred) throw keyLoc.Error($"{type.Name} is a struct, so it cannot hold references; make it a class");
            assigns.Add(new Assign(member, value, keyLoc));
        }
        return new DataValue(type, _catalog.FactoryOf(type)!, assigns, loc);
    }

    /// <summary>
    /// Null gives a null collection and [] an empty one. Items go back through CompileValue, so
    /// lists of data objects or of lists work, and a bad item is reported with its index.
    /// </summary>
    private Value List(JNode node, Type type, Type element, Loc loc)
    {
        if (node.Kind == JKind.Null) return new ConstValue(null);
        if (node.Kind != JKind.Array) throw Wrong(node, "a list", loc);
        if (element == typeof(SceneEvent)) throw loc.Error("a list of events cannot be set from a scene file");
        // The maker belongs to the exact collection type, so int[] and List<int> are looked up
        // separately. Null means there is no maker for this type, and the field is refused before
        // its items are compiled.
        var make = _catalog.CollectionOf(type) ?? throw loc.Error($"a field of type {type.Name} cannot be set from a scene file");
        var items = new Value[node.Items.Count];
        for (int i = 0; i < items.Length; i++) items[i] = CompileValue(node.Items[i], element, loc.At(node.Items[i], i));
        return new ListValue(make, items);
    }

    /// <summary>
    /// Checks the shape and keeps the path as text, because the target may stand later in the file
    /// than the field that names it. A null node becomes a RefValue without a path.
    /// </summary>
    private static RefValue Reference(JNode node, RefKind kind, Type type, Loc loc)
    {
        if (node.Kind == JKind.Null) return new RefValue(kind, type, null, loc);
        if (node.Kind != JKind.String) throw Wrong(node, $"a path to {(kind == RefKind.Component ? "an object with a " + type.Name : "an object")}", loc);
        return new RefValue(kind, type, node.Text, loc);
    }

    /// <summary>
    /// An event takes a list, possibly empty, and never null. Target and method are checked for
    /// shape alone; whether the object and the method exist is not known yet.
    /// </summary>
    private EventValue Event(JNode node, Loc loc)
    {
        if (node.Kind != JKind.Array) throw Wrong(node, "a list of listeners { \"target\", \"method\", \"arg\"? }", loc);
        var listeners = new ListenerTemplate[node.Items.Count];
        for (int i = 0; i < listeners.Length; i++)
        {
            var item = node.Items[i];
            var itemLoc = loc.At(item, i);
            if (item.Kind != JKind.Object) throw Wrong(item, "a listener { \"target\", \"method\", \"arg\"? }", itemLoc);
            string? target = null, method = null;
            Type? component = null;
            ArgKind argKind = ArgKind.None;
            object? arg = null;
            // Starts at the listener itself, so that an error about an argument that was left out
            // still has a place to point at.
            Loc argLoc = itemLoc;
            foreach (var p in item.Props)
            {
                var keyLoc = itemLoc.At(p.Value, p.Key);
                switch (p.Key)
                {
                    case "target":
                        if (p.Value.Kind != JKind.String) throw Wrong(p.Value, "a path to an object", keyLoc);
                        target = p.Value.Text;
                        break;
                    case "method":
                        if (p.Value.Kind != JKind.String || string.IsNullOrEmpty(p.Value.Text)) throw Wrong(p.Value, "a method name", keyLoc);
                        method = p.Value.Text;
                        break;
                    case "component":
                        if (p.Value.Kind != JKind.String || string.IsNullOrEmpty(p.Value.Text)) throw Wrong(p.Value, "a component class name", keyLoc);
                        component = _catalog.ComponentType(p.Value.Text, keyLoc);
                        break;
                    case "arg":
                        // The method's parameter type is not known here, so the kind is judged
                        // from the JSON alone: 3 is Integer, 2.5 is Number. Both are stored as a
                        // boxed double, so an Integer has to be unboxed as double before it is
                        // converted. Null, lists and objects are refused.
                        argLoc = keyLoc;
                        (argKind, arg) = p.Value.Kind switch
                        {
                            JKind.Number when p.Value.IsInteger => (ArgKind.Integer, (object?)p.Value.Number),
                            JKind.Number => (ArgKind.Number, p.Value.Number),
                            JKind.True => (ArgKind.Bool, true),
                            JKind.False => (ArgKind.Bool, false),
                            JKind.String => (ArgKind.String, p.Value.Text),
                            _ => throw Wrong(p.Value, "a number, true/false or a text", keyLoc),
                        };
                        break;
                    default: throw keyLoc.Error($"unknown key \"{p.Key}\" of a listener (target, method, arg, component)");
                }
            }
            if (target is null) throw itemLoc.Error("a listener needs a \"target\"");
            if (method is null) throw itemLoc.Error("a listener needs a \"method\"");
            // The lookup of "target" cannot miss, because a non-null target means the loop met
            // that key.
            listeners[i] = new ListenerTemplate(target, method, component, argKind, arg, itemLoc.At(item.Get("target")!, "target"), argLoc);
        }
        return new EventValue(listeners, _catalog);
    }

    /// <summary>
    /// The count must match exactly: [1, 2] is refused for a Vector3 and not padded with a zero.
    /// The shape text is used in the message alone, and each number is narrowed to float.
    /// </summary>
    private static float[] Numbers(JNode node, int count, string shape, Loc loc)
    {
        if (node.Kind != JKind.Array || node.Items.Count != count || node.Items.Any(i => i.Kind != JKind.Number))
            throw Wrong(node, shape, loc);
        var v = new float[count];
        for (int i = 0; i < count; i++) v[i] = (float)node.Items[i].Number;
        return v;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw Wrong(...), which the
    /// compiler sees as the end of that path and which also fits inside a switch expression.
    /// </summary>
    private static SceneFileException Wrong(JNode node, string expected, Loc loc) =>
        loc.Error($"expected {expected}, found {node.Describe()}");
}
