/*
 * Feeds broken content to the loader and checks that each mistake ends in a SceneFileException
 * that points at it by file, line and value path. Cases with a fixture build it straight from the
 * "broken" folder; cases about list entries or raw bytes write a small content folder into a
 * temporary directory and load it by index through the scene manager. The reported file is the one
 * that holds the mistake, which can be a prefab or the scene list instead of the scene being
 * loaded. Lines count from 1, and 0 stands for no line. Adding or removing a line in a fixture
 * shifts the expected numbers.
 */
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;

namespace Bottlebrush.Tests.Loading;

public class LoaderErrorTests
{
    // Each broken fixture names the file, the line and the value path an author would fix.
    [Theory]
    [InlineData("unknown_component.jsonc", "broken/scenes/unknown_component.jsonc", 4, "objects[0].components[0].type", "unknown component \"Nope\"")]
    [InlineData("unknown_field.jsonc", "broken/scenes/unknown_field.jsonc", 5, "objects[0].components[0].Valu", "Text has no public field \"Valu\"")]
    [InlineData("wrong_type.jsonc", "broken/scenes/wrong_type.jsonc", 5, "objects[1].components[0].Count", "expected a whole number, found the text \"three\"")]
    [InlineData("fraction_for_int.jsonc", "broken/scenes/fraction_for_int.jsonc", 2, "objects[0].components[0].Count", "expected a whole number")]
    [InlineData("exponent_for_long.jsonc", "broken/scenes/exponent_for_long.jsonc", 1, "objects[0].components[0].Big", "expected a whole number")]
    [InlineData("bad_enum.jsonc", "broken/scenes/bad_enum.jsonc", 1, "objects[0].components[0].Mood", "\"Angry\" is not one of Mood: Calm, Busy")]
    [InlineData("bad_vector.jsonc", "broken/scenes/bad_vector.jsonc", 2, "objects[0].position", "expected [x, y, z], found a list of 2 values")]
    [InlineData("bad_colour.jsonc", "broken/scenes/bad_colour.jsonc", 2, "objects[0].components[0].Color", "expected a colour")]
    [InlineData("bad_list_item.jsonc", "broken/scenes/bad_list_item.jsonc", 3, "objects[0].components[0].Numbers[2]", "expected a whole number")]
    [InlineData("unresolved_ref.jsonc", "broken/scenes/unresolved_ref.jsonc", 7, "objects[1].components[1].Other", "no object at \"Canvas/TouchPanl\"")]
    [InlineData("ref_without_component.jsonc", "broken/scenes/ref_without_component.jsonc", 3, "objects[1].components[0].Caption", "the object at \"Plain\" has no Text")]
    [InlineData("ref_without_interface.jsonc", "broken/scenes/ref_without_interface.jsonc", 3, "objects[1].components[0].Pingable", "the object at \"Plain\" has no IPingable")]
    [InlineData("ambiguous_path.jsonc", "broken/scenes/ambiguous_path.jsonc", 5, "objects[2].components[0].Route[1]", "more than one object named \"Twin\"")]
    [InlineData("unknown_prefab.jsonc", "broken/scenes/unknown_prefab.jsonc", 2, "objects[0].prefab", "unknown prefab \"no_such_prefab\"")]
    [InlineData("prefab_outside.jsonc", "broken/scenes/prefab_outside.jsonc", 1, "objects[0].prefab", "\"../scenes/build\" is not a prefab name")]
    [InlineData("prefab_cycle.jsonc", "broken/prefabs/loop_b.jsonc", 3, "children[0].prefab", "prefab \"loop_a\" includes itself (loop_a → loop_b → loop_a)")]
    [InlineData("prefab_self.jsonc", "broken/prefabs/self.jsonc", 2, "children[0].children[0].prefab", "prefab \"self\" includes itself")]
    [InlineData("error_in_prefab.jsonc", "broken/prefabs/typo.jsonc", 2, "components[0].Rnage", "PointLight has no public field \"Rnage\"")]
    [InlineData("unknown_sound.jsonc", "broken/scenes/unknown_sound.jsonc", 2, "objects[0].components[0].Clip", "unknown sound \"no_such_sound\"")]
    [InlineData("syntax_error.jsonc", "broken/scenes/syntax_error.jsonc", 4, "", "not valid JSON")]
    [InlineData("empty.jsonc", "broken/scenes/empty.jsonc", 1, "", "not valid JSON")]
    [InlineData("trailing_text.jsonc", "broken/scenes/trailing_text.jsonc", 2, "", "not valid JSON")]
    [InlineData("unknown_method.jsonc", "broken/scenes/unknown_method.jsonc", 4, "objects[1].components[0].OnClick[0].target", "no component of \"A\" has a public method Pong")]
    [InlineData("listener_arg_mismatch.jsonc", "broken/scenes/listener_arg_mismatch.jsonc", 4, "objects[1].components[0].OnClick[0].target", "method Amount on \"A\" cannot be called without an argument")]
    [InlineData("listener_arg_too_big.jsonc", "broken/scenes/listener_arg_too_big.jsonc", 4, "objects[1].components[0].OnClick[0].arg", "does not fit the Int32 parameter of Take")]
    [InlineData("listener_ambiguous.jsonc", "broken/scenes/listener_ambiguous.jsonc", 4, "objects[1].components[0].OnClick[0].target", "more than one component of \"A\" has a method Ping")]
    [InlineData("listener_bad_target.jsonc", "broken/scenes/listener_bad_target.jsonc", 4, "objects[0].components[0].OnRelease[0].target", "no object at \"Gone\"")]
    [InlineData("override_bad_path.jsonc", "broken/scenes/override_bad_path.jsonc", 2, "objects[0].overrides[0]", "no object at \"Nope\"")]
    [InlineData("override_unknown_field.jsonc", "broken/scenes/override_unknown_field.jsonc", 3, "objects[0].overrides[0].field", "PointLight has no public field \"Rnage\"")]
    [InlineData("override_wrong_value.jsonc", "broken/scenes/override_wrong_value.jsonc", 3, "objects[0].overrides[0].value", "expected a number, found the text \"far\"")]
    [InlineData("override_changes_nothing.jsonc", "broken/scenes/override_changes_nothing.jsonc", 2, "objects[0].overrides[0]", "an override changes \"shown\" or a field's \"value\", or adds \"components\" or \"children\"")]
    [InlineData("override_bad_added_component.jsonc", "broken/scenes/override_bad_added_component.jsonc", 3, "objects[0].overrides[0].components[0].Rnage", "PointLight has no public field \"Rnage\"")]
    [InlineData("override_missing_component.jsonc", "broken/scenes/override_missing_component.jsonc", 2, "objects[0].overrides[0]", "the prefab instance has no PointLight")]
    [InlineData("duplicate_key.jsonc", "broken/scenes/duplicate_key.jsonc", 2, "objects[0].name", "the key is given twice")]
    [InlineData("missing_name.jsonc", "broken/scenes/missing_name.jsonc", 2, "objects[0].children[0]", "an object needs a \"name\"")]
    [InlineData("read_only.jsonc", "broken/scenes/read_only.jsonc", 2, "objects[0].components[0].Computed", "KindsProbe.Computed cannot be set")]
    [InlineData("unknown_object_key.jsonc", "broken/scenes/unknown_object_key.jsonc", 2, "objects[0].poistion", "unknown key \"poistion\"")]
    [InlineData("overrides_without_prefab.jsonc", "broken/scenes/overrides_without_prefab.jsonc", 2, "objects[0].overrides", "only a prefab instance has overrides")]
    [InlineData("data_class_bad_field.jsonc", "broken/scenes/data_class_bad_field.jsonc", 3, "objects[0].components[0].Clips[0].Keys[1].Tme", "AnimationKey has no public field \"Tme\"")]
    [InlineData("setter_refuses.jsonc", "broken/scenes/setter_refuses.jsonc", 2, "objects[0].components[0].Positive", "setting Positive failed: must be above 0")]
    [InlineData("constructor_throws.jsonc", "broken/scenes/constructor_throws.jsonc", 2, "objects[0].components[0].type", "creating Exploding failed: boom")]
    [InlineData("no_such_file.jsonc", "broken/scenes/no_such_file.jsonc", 0, "", "the file does not exist")]
    public void A_broken_file_is_refused_with_its_file_line_and_value_path(string scene, string file, int line, string valuePath, string problem)
    {
        // The scene file is named directly, so the folder's own scene list, whose first entry is
        // broken on purpose for another test, plays no part here.
        var library = LoaderFixtures.Open("broken");
        using var rt = new Runtime();
        // Syntax, binding, prefab and reference errors all have to leave through this one call.
        // Assert.Throws wants exactly this type, so an exception from a component's own
        // constructor or setter has to arrive wrapped: Exploding's "boom" becomes "creating
        // Exploding failed: boom".
        var e = Assert.Throws<SceneFileException>(() => library.BuildFile(rt, scene));
        // The path starts with the content folder's name and uses forward slashes, whatever the
        // platform's separator is.
        Assert.Equal(file, e.File);
        Assert.Equal(line, e.Line);
        Assert.Equal(valuePath, e.ValuePath);
        // The cases give only a telling part of the problem, such as "expected a colour", so the
        // rest of the wording may change freely.
        Assert.Contains(problem, e.Problem);
        string where = line > 0 ? $"{file}:{line}" : file;
        // An empty value path drops out together with its colon, so a syntax error reads place,
        // then problem, with no gap between them.
        Assert.StartsWith(valuePath.Length > 0 ? $"{where}: {valuePath}: " : $"{where}: ", e.Message);
    }

    [Fact]
    public void A_scene_listed_but_missing_fails_through_the_scene_manager_at_the_line_of_the_list_that_names_it()
    {
        // Opening the library succeeds although its list names a missing file; the error comes
        // only when that entry is loaded.
        var library = LoaderFixtures.Open("broken");
        using var rt = new Runtime();
        rt.Scenes.Source = library;
        var e = Assert.Throws<SceneFileException>(() => rt.Scenes.LoadNow(0));
        // The blame goes to the list entry and not to the missing file. Building a missing file
        // directly, as the no_such_file case above does, names that file itself and has no line.
        Assert.Equal("broken/scenes/build.jsonc:1: scenes[0]: there is no file broken/scenes/missing.jsonc", e.Message);
    }

    [Theory]
    [InlineData("\"a\",\n  \"../x.jsonc\"", 1, 3, "\"../x.jsonc\" is not a file name inside scenes/")]
    [InlineData("\"a\",\n  \"\",\n  \"gone.jsonc\"", 2, 4, "there is no file content/scenes/gone.jsonc")]
    public void A_scene_list_entry_that_leads_nowhere_is_reported_at_its_own_line(string entries, int index, int line, string problem)
    {
        using var dir = new Bottlebrush.Tests.Host.TempDir();
        // The folder's name matters: it becomes the first part of the paths in the expected
        // messages.
        string content = Path.Combine(dir.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "build.jsonc"), "{ \"scenes\": [\n  " + entries + "\n] }");
        var library = new ContentLibrary(content, new[] { typeof(LoaderFixtures).Assembly }, new DebugLog());
        using var rt = new Runtime();
        rt.Scenes.Source = library;
        // The entry "a" has no file either, yet the error is about the requested index, so one bad
        // entry must not hide or replace the report for another.
        var e = Assert.Throws<SceneFileException>(() => rt.Scenes.LoadNow(index));
        Assert.Equal($"content/scenes/build.jsonc:{line}: scenes[{index}]: {problem}", e.Message);
    }

    /// <summary>Bytes that are not text, or escapes that make no character, in a scene file or a prefab.</summary>
    public static TheoryData<string, byte[], int, string, string> NotText => new()
    {
        { "scenes/s.jsonc", Bytes("{ \"objects\": [\n  { \"name\": \"", [0xff], "\" } ] }"), 2, "", "the file is not UTF-8 text (byte 0xFF)" },
        { "scenes/s.jsonc", Bytes("// caf", [0xc3, 0x28], "\n{ \"objects\": [] }"), 1, "", "the file is not UTF-8 text (byte 0xC3)" },
        { "scenes/s.jsonc", Bytes("{ \"objects\": [\n  { \"na", [0xed, 0xa0, 0x80], "me\": \"x\" } ] }"), 2, "", "the file is not UTF-8 text (byte 0xED)" },
        { "scenes/s.jsonc", Bytes("{ \"objects\": [\n  { \"name\": \"a\\ud800\" } ] }"), 2, "objects[0].name", "a lone surrogate" },
        { "scenes/s.jsonc", Bytes("{ \"objects\": [\n  { \"name\": \"a\",\n    \"k\\udc00\": 1 } ] }"), 3, "objects[0]", "a lone surrogate" },
        { "prefabs/p.jsonc", Bytes("{ \"name\": \"P\",\n  \"tag\": \"", [0x80], "\" }"), 2, "", "the file is not UTF-8 text (byte 0x80)" },
        { "prefabs/p.jsonc", Bytes("{ \"name\": \"P\",\n  \"tag\": \"\\ud800\\ud800\" }"), 2, "tag", "a lone surrogate" },
    };

    private static byte[] Bytes(string before, byte[]? raw = null, string after = "") =>
        [.. System.Text.Encoding.UTF8.GetBytes(before), .. raw ?? [], .. System.Text.Encoding.UTF8.GetBytes(after)];

    /// <summary>
    /// Invalid bytes are reported with a line but no value path. A bad escape has a path: the
    /// value's own when it stands in a value, but the enclosing object's when it stands in a key,
    /// since such a key cannot be printed.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotText))]
    public void Bytes_that_make_no_text_are_refused_at_their_line(string file, byte[] bytes, int line, string valuePath, string problem)
    {
        using var dir = new Bottlebrush.Tests.Host.TempDir();
        string content = Path.Combine(dir.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "prefabs"));
        // A complete and valid folder is written first, so the one file replaced below is the only
        // thing wrong with it.
        File.WriteAllText(Path.Combine(content, "scenes", "build.jsonc"), "{ \"scenes\": [\"s.jsonc\"] }");
        File.WriteAllText(Path.Combine(content, "scenes", "s.jsonc"), "{ \"objects\": [ { \"prefab\": \"p\" } ] }");
        File.WriteAllText(Path.Combine(content, "prefabs", "p.jsonc"), "{ \"name\": \"P\" }");
        // Overwrites either the scene or the prefab. A bad prefab is still reached, because the
        // untouched scene has an instance of it.
        File.WriteAllBytes(Path.Combine(content, file), bytes);
        var library = new ContentLibrary(content, new[] { typeof(LoaderFixtures).Assembly }, new DebugLog());
        using var rt = new Runtime();
        rt.Scenes.Source = library;

        var e = Assert.Throws<SceneFileException>(() => rt.Scenes.LoadNow(0));

        // The prefab cases have to name the prefab's file, although the load began at the scene.
        Assert.Equal("content/" + file, e.File);
        Assert.Equal(line, e.Line);
        Assert.Equal(valuePath, e.ValuePath);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void A_prefab_loop_is_refused_again_on_the_second_try()
    {
        // The first failure must not leave a half-made prefab cached.
        var library = LoaderFixtures.Open("broken");
        // Both tries share one library, since that is where a leftover from the first failure
        // would be kept.
        using var rt = new Runtime();
        var first = Assert.Throws<SceneFileException>(() => library.BuildFile(rt, "prefab_cycle.jsonc"));
        var again = Assert.Throws<SceneFileException>(() => library.BuildFile(rt, "prefab_cycle.jsonc"));
        // Equal messages mean the second try walked the same loop from its start: a prefab left
        // over from the first would change the reported chain or let the build pass.
        Assert.Equal(first.Message, again.Message);
    }
}
