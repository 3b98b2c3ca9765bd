/*
 * Tests the start of a window run at two levels. PreloadedTextures is driven inside the test
 * process over a source that records each request, which shows what was read ahead and what had to
 * be fetched again. The other tests launch the game as a child process and judge it only by its
 * exit code and its output. The data directory and any edited content of those runs lie in one
 * temporary directory, which Dispose removes after the test.
 */
using Bottlebrush.Engine;
using Bottlebrush.Tests.Window;

namespace Bottlebrush.Tests.Host;

/// <summary>
/// A window run loads its first scene on a thread of its own while the window opens: what that
/// thread reads ahead, and how its failures still reach the player. Each start is a process of
/// its own with its own window.
/// </summary>
[Collection("Window")]
public sealed class WindowStartTests : IDisposable
{
    private readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    private sealed class CountingSource : ITextureSource
    {
        /// <summary>
        /// Requests in the order they came, repeats included, so the tests can tell a stored image
        /// from a new fetch.
        /// </summary>
        public readonly List<string> Asked = new();
        public PixelImage? Find(string name)
        {
            // The parallel test calls Find from several threads at once, and a List does not
            // survive concurrent adds.
            lock (Asked) Asked.Add(name);
            // A new image for each call lets a test tell by reference whether it got the stored
            // one or a second fetch.
            return name == "missing" ? null : new PixelImage(2, 2);
        }
    }

    [Fact]
    public void A_display_that_does_not_answer_ends_the_start_with_its_message_and_exit_6()
    {
        var (exit, _, stderr) = GameProcess.RunWith(new Dictionary<string, string> { ["DISPLAY"] = ":64999" },
            "--scene", "1", "--frames", "2", "--offline", "--data-dir", Path.Combine(_tmp.Path, "data"));
        Assert.Equal(6, exit);
        Assert.Contains("the display :64999 cannot be reached", stderr);
    }

    [Fact]
    public void An_image_read_ahead_is_the_one_handed_out_and_only_once()
    {
        var source = new CountingSource();
        var textures = new PreloadedTextures(() => source);
        textures.ReadAhead("floor");
        textures.ReadAhead("floor");
        textures.ReadAhead("missing");
        // Three calls gave two requests: the second "floor" found the name already read.
        Assert.Equal(["floor", "missing"], source.Asked);

        var first = textures.Find("floor");
        Assert.NotNull(first);
        Assert.Null(textures.Find("missing"));
        // Still two, so both answers came from what was read ahead. That includes the null for
        // "missing": a failed lookup is stored as a result too.
        Assert.Equal(2, source.Asked.Count);
        // Handed out once: the window keeps what it uploaded, so a second ask is the source's own.
        Assert.NotSame(first, textures.Find("floor"));
        Assert.Equal(3, source.Asked.Count);
    }

    [Fact]
    public void A_name_the_window_asked_for_already_is_not_read_again_ahead()
    {
        var source = new CountingSource();
        var textures = new PreloadedTextures(() => source);
        Assert.NotNull(textures.Find("white"));
        textures.ReadAhead("white");
        Assert.Equal(["white"], source.Asked);
    }

    [Fact]
    public void The_source_is_made_once_by_whichever_thread_needs_it_first()
    {
        int made = 0;
        var source = new CountingSource();
        var textures = new PreloadedTextures(() => { Interlocked.Increment(ref made); return source; });
        Assert.Equal(0, made);
        // Even numbers read ahead and odd ones find, so both paths race to make the source. The
        // eight names differ, hence eight requests but one source.
        Parallel.For(0, 8, i => { if (i % 2 == 0) textures.ReadAhead("t" + i); else textures.Find("t" + i); });
        Assert.Equal(1, made);
        Assert.Equal(8, source.Asked.Count);
    }

    private (int Exit, string Stdout, string Stderr) Start(string content, params string[] extra) =>
        GameProcess.Run(["--scene", "1", "--frames", "2", "--offline", "--data-dir", Path.Combine(_tmp.Path, "data"), "--content", content, .. extra]);

    /// <summary>
    /// The tests break a file in this copy, because the content beside the test binaries is shared
    /// with other tests.
    /// </summary>
    private string CopyOfContent()
    {
        string to = Path.Combine(_tmp.Path, "content");
        GameProcess.CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), to);
        return to;
    }

    [WindowTheory]
    [InlineData("scenes/level00_living_room.jsonc", "\"prefab\": \"tasks/garbage_paper\"", "\"prefab\": \"tasks/no_such_thing\"", "unknown prefab \"tasks/no_such_thing\"")]
    [InlineData("rooms.jsonc", "{\"Scene\": \"level01_attic.jsonc\"}", "{\"Scene\": 7}", "rooms.jsonc:")]
    public void A_broken_first_scene_in_a_window_run_exits_3_with_the_loaders_message(string file, string good, string bad, string message)
    {
        string content = CopyOfContent();
        string path = Path.Combine(content, file);
        string text = File.ReadAllText(path);
        int at = text.IndexOf(good, StringComparison.Ordinal);
        Assert.True(at >= 0, $"{file} no longer has {good}");
        // Replaces the first occurrence only; the assertion above keeps a changed content file
        // from passing unbroken.
        File.WriteAllText(path, text[..at] + bad + text[(at + good.Length)..]);

        var (exit, _, stderr) = Start(content);
        Assert.Equal(ExitCodes.Content, exit);
        Assert.Contains(message, stderr);
    }

    [WindowFact]
    public void A_window_run_says_when_each_step_of_its_start_ended()
    {
        var (exit, stdout, stderr) = Start(Path.Combine(AppContext.BaseDirectory, "content"), "--bench-startup");
        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        var steps = stdout.Split('\n').Single(l => l.StartsWith("start steps", StringComparison.Ordinal));
        // Splits the line into names and numbers: "x 12, y 30" gives ("x", 12) and ("y", 30). A
        // number counts only if a comma or the end of the line follows it.
        var ms = System.Text.RegularExpressions.Regex.Matches(steps, @"(\D+?) (\d+)(?:,|$)").Select(m => (m.Groups[1].Value.Trim(' ', ',', ':'), int.Parse(m.Groups[2].Value))).ToList();
        Assert.Contains(ms, m => m.Item1.StartsWith("first scene loaded", StringComparison.Ordinal));
        Assert.Equal("first frame drawn", ms[^1].Item1);
        // The main thread's own steps come in order; the loading thread's fit between them.
        var main = ms.Where(m => !m.Item1.StartsWith("first scene loaded", StringComparison.Ordinal) && !m.Item1.StartsWith("its textures", StringComparison.Ordinal)).Select(m => m.Item2).ToList();
        // Compared with its own sorted copy, so equal times are allowed but a step back is not.
        Assert.Equal(main.Order(), main);
    }
}
