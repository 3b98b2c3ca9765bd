/*
 * Checks that values in a scene file reach component fields of less usual shapes, and that what
 * cannot be set is refused with a clear message. The small component types are the targets; each
 * test passes scene objects as JSON to Build, which writes a content folder and builds the scene
 * from it. The tests then read the components back or inspect the SceneFileException.
 */
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Tests.Host;

namespace Bottlebrush.Tests.Loading;

// Shapes the build-written bindings must handle beyond the plain fields of the other fixtures.

public struct Span2
{
    public float Low;
    public float High;
}

public class BellBase : Component
{
    public int Inherited;
    /// <summary>
    /// Hidden by a string field of the same name in Bell, so a file's "Shade" has two candidates
    /// and must go to the derived one.
    /// </summary>
    public int Shade;
    public readonly SceneEvent Rung = new();
    /// <summary>
    /// Has no setter, so a scene file cannot fill it; Ring adds to it to show which version of the
    /// method ran.
    /// </summary>
    public List<string> Heard { get; } = new();
    public virtual void Ring() => Heard.Add("base");
    public void Fire() => Rung.Invoke();
}

public sealed class Bell : BellBase
{
    public new string Shade = "";
    public Span2 Range;
    public List<int[]> Rows = new();
    public override void Ring() => Heard.Add("override");
}

/// <summary>
/// Internal, so the binding must also work for a component type that is not public.
/// </summary>
internal sealed class Backstage : Component
{
    public int Cue;
}

public sealed class Ticket
{
    /// <summary>
    /// A required member rules out a plain parameterless creation, which makes Ticket a field type
    /// the loader refuses.
    /// </summary>
    public required string Code;
}

public sealed class TicketHolder : Component
{
    public Ticket? Ticket;
}

public sealed class GeneratedBindingTests : IDisposable
{
    private readonly TempDir _content = new();
    private readonly Runtime _runtime = new();

    public void Dispose()
    {
        _runtime.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Writes a one-scene content folder around the given objects and builds it into an empty
    /// scene. Component types are looked up in this test assembly alone, and a load error reaches
    /// the caller as thrown.
    /// </summary>
    private Scene Build(string objects)
    {
        Directory.CreateDirectory(Path.Combine(_content.Path, "scenes"));
        File.WriteAllText(Path.Combine(_content.Path, "scenes", "build.jsonc"), """{ "scenes": ["s.jsonc"] }""");
        File.WriteAllText(Path.Combine(_content.Path, "scenes", "s.jsonc"), "{ \"objects\": [" + objects + "] }");
        var scene = _runtime.Scenes.CreateEmpty("s.jsonc");
        new ContentLibrary(_content.Path, new[] { typeof(GeneratedBindingTests).Assembly }, new DebugLog()).BuildFile("s.jsonc", scene);
        return scene;
    }

    [Fact]
    public void Structs_inherited_and_hidden_fields_nested_lists_and_a_read_only_event_bind()
    {
        var scene = Build("""
            { "name": "Bell", "components": [ { "type": "Bell",
                "Inherited": 3, "Shade": "dark", "Range": { "Low": 1.5, "High": 4 }, "Rows": [[1, 2], [], [3]],
                "Rung": [ { "target": "Bell", "method": "Ring" } ] } ] },
            { "name": "Stage", "components": [ { "type": "Backstage", "Cue": 7 } ] }
            """);
        var bell = scene.Find("Bell")!.GetComponent<Bell>()!;
        Assert.Equal(3, bell.Inherited);
        Assert.Equal("dark", bell.Shade);
        // The cast reads the hidden int, which must keep its default although the file set
        // "Shade".
        Assert.Equal(0, ((BellBase)bell).Shade);
        Assert.Equal((1.5f, 4f), (bell.Range.Low, bell.Range.High));
        Assert.Equal(new[] { new[] { 1, 2 }, Array.Empty<int>(), new[] { 3 } }, bell.Rows);
        Assert.Equal(7, scene.Find("Stage")!.GetComponent<Backstage>()!.Cue);
        // The event field is read-only: the file's listeners go into the event it holds, and
        // the call reaches the override once.
        bell.Fire();
        Assert.Equal(new[] { "override" }, bell.Heard);
    }

    /// <summary>
    /// In order: a type that cannot be created, a property without a setter, an unknown struct
    /// field, and an argument for a method that takes none.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "T", "components": [ { "type": "TicketHolder", "Ticket": { "Code": "x" } } ] }""", "a field of type Ticket cannot be set from a scene file")]
    [InlineData("""{ "name": "B", "components": [ { "type": "Bell", "Heard": ["x"] } ] }""", "Bell.Heard cannot be set (read-only)")]
    [InlineData("""{ "name": "B", "components": [ { "type": "Bell", "Range": { "Middle": 2 } } ] }""", "Span2 has no public field \"Middle\"")]
    [InlineData("""{ "name": "B", "components": [ { "type": "Bell", "Rung": [ { "target": "B", "method": "Ring", "arg": 2 } ] } ] }""", "method Ring on \"B\" cannot be called taking a whole number")]
    public void What_no_binding_can_do_is_refused_with_the_files_message(string objects, string message)
    {
        var e = Assert.Throws<SceneFileException>(() => Build(objects));
        Assert.Contains(message, e.Message);
    }
}
