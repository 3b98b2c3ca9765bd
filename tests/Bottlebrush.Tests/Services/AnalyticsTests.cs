/*
 * Drives the JSON-lines analytics writer against a temporary directory and checks what it leaves
 * on disk. xUnit builds a new class instance for each test case, so every case starts with an
 * empty directory that Dispose deletes afterwards. Tests send events through the writer, then read
 * the file back line by line and parse the lines as JSON. The second class replaces the static
 * GamePlatform.Analytics, so it restores the earlier value and sits in the "GameState" collection,
 * whose tests do not run in parallel with one another.
 */
using System.Text.Json;
using Bottlebrush.Engine;
using Bottlebrush.Game.Platform;
using Bottlebrush.Services;

namespace Bottlebrush.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bb-analytics-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string[] Lines() => File.ReadAllLines(Path.Combine(_dir, JsonLinesAnalytics.FileName));

    private static JsonElement Parse(string line) => JsonDocument.Parse(line).RootElement;

    [Fact]
    public void Events_are_written_in_order_one_json_line_each_with_a_utc_timestamp()
    {
        // The clock is injected so that whole lines can be compared as text. The 250 ms show that
        // the fraction is written with three digits, ".250" and not ".25".
        var at = new DateTime(2026, 12, 23, 4, 30, 15, 250, DateTimeKind.Utc);
        using var analytics = new JsonLinesAnalytics(_dir, new DebugLog(), () => at);
        analytics.Initialize();
        analytics.DesignEvent("level start 3");
        analytics.DesignEvent("level completed 3");

        var lines = Lines();
        // Initialize writes a line of its own, so two design events make three lines.
        Assert.Equal(3, lines.Length);
        Assert.Equal("""{"time":"2026-12-23T04:30:15.250Z","event":"init"}""", lines[0]);
        Assert.Equal("""{"time":"2026-12-23T04:30:15.250Z","event":"design","name":"level start 3"}""", lines[1]);
        Assert.Equal("level completed 3", Parse(lines[2]).GetProperty("name").GetString());
    }

    [Fact]
    public void Each_line_goes_whole_after_whatever_grew_the_file_since_the_last_one()
    {
        string path = Path.Combine(_dir, JsonLinesAnalytics.FileName);
        using var analytics = new JsonLinesAnalytics(_dir, new DebugLog());
        analytics.DesignEvent("first");
        // Another writer appends in between; the next line must not land on top of its line.
        File.AppendAllText(path, "{\"event\":\"other writer\"}\n");
        analytics.DesignEvent("second");
        // The foreign line has no "name", so its "event" value stands in for it; that way one list
        // shows the order of all three lines.
        var names = Lines().Select(l => Parse(l).TryGetProperty("name", out var n) ? n.GetString() : Parse(l).GetProperty("event").GetString());
        Assert.Equal(["first", "other writer", "second"], names);
    }

    // A run killed in the middle of a line left it torn; the next run's first event must not be glued onto it.
    [Theory]
    [InlineData("{\"time\":\"2026-12-23T04:30:15.250Z\",\"event\":\"des", 1)]
    [InlineData("{\"event\":\"init\"}\n{\"ev", 2)]
    [InlineData("{\"event\":\"init\"}\n", 1)]
    [InlineData("", 0)]
    public void The_first_event_of_a_run_starts_on_a_line_of_its_own_after_a_torn_one(string before, int linesBefore)
    {
        string path = Path.Combine(_dir, JsonLinesAnalytics.FileName);
        File.WriteAllText(path, before);
        using (var analytics = new JsonLinesAnalytics(_dir, new DebugLog()))
        {
            analytics.DesignEvent("after the kill");
            analytics.DesignEvent("and on");
        }
        var lines = Lines();
        // The torn fragment counts as one line of its own. Where the file already ends in a line
        // break, as with the third case, one line before gives three in total, so no blank line
        // may be put in between.
        Assert.Equal(linesBefore + 2, lines.Length);
        // Checks that the earlier content is untouched. Rejoining the lines adds a line break
        // after a torn fragment that had none, so the result is cut back to the length of the
        // earlier text before comparing.
        Assert.Equal(before, string.Concat(lines[..linesBefore].Select(l => l + "\n"))[..before.Length]);
        Assert.Equal(["after the kill", "and on"], lines[linesBefore..].Select(l => Parse(l).GetProperty("name").GetString()));
    }

    [Theory]
    [InlineData(FileRotation.Limit + 1, true)]
    [InlineData(FileRotation.Limit, false)]
    public void A_file_past_1_mb_is_rotated_like_the_log_when_a_run_opens_it(long size, bool rotated)
    {
        string path = Path.Combine(_dir, JsonLinesAnalytics.FileName);
        File.WriteAllText(path + ".1", "the one before\n");
        // Line breaks take one byte each, so the file is exactly the wanted size, and it ends in a
        // complete line, so the writer has no torn line to close before its own.
        File.WriteAllText(path, new string('\n', (int)size));
        using (var analytics = new JsonLinesAnalytics(_dir, new DebugLog()))
            analytics.DesignEvent("new run");
        // Rotation moves the big file over the older ".1", which then has the big file's size.
        // Without rotation ".1" keeps its 15 bytes.
        Assert.Equal(rotated ? size : "the one before\n".Length, new FileInfo(path + ".1").Length);
        string last = File.ReadLines(path).Last();
        // The event line is plain ASCII, so its character count equals its bytes; the further 1 is
        // its line break. At exactly the limit the remainder is the full old size, one byte more
        // and it is 0.
        Assert.Equal(rotated ? 0 : size, new FileInfo(path).Length - last.Length - 1); // what stood before the new line
        Assert.Equal("new run", Parse(last).GetProperty("name").GetString());
    }

    [Fact]
    public void The_real_clock_gives_an_iso_utc_time()
    {
        // The written time stops at milliseconds and can therefore lie slightly before the call;
        // the second of slack on either side absorbs that.
        var before = DateTime.UtcNow.AddSeconds(-1);
        using (var analytics = new JsonLinesAnalytics(_dir, new DebugLog()))
            analytics.DesignEvent("x");
        var time = Parse(Lines()[0]).GetProperty("time").GetString()!;
        Assert.EndsWith("Z", time);
        // Without AdjustToUniversal, Parse would turn the time into local time, and the range
        // check, which compares ticks and ignores the kind, would fail outside UTC.
        var parsed = DateTime.Parse(time, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.InRange(parsed, before, DateTime.UtcNow.AddSeconds(1));
    }

    [Theory]
    [InlineData("quote \" and backslash \\")]
    [InlineData("line\nbreak\tand tab")]
    [InlineData("{\"event\":\"init\"}")]
    [InlineData("ünïcødé – ✓")]
    [InlineData("")]
    public void Names_survive_escaping_and_stay_on_one_line(string name)
    {
        using (var analytics = new JsonLinesAnalytics(_dir, new DebugLog()))
            analytics.DesignEvent(name);
        // ReadAllLines splits at raw line breaks, so a name whose break was not escaped would show
        // up here as a second line.
        var lines = Lines();
        Assert.Single(lines);
        var e = Parse(lines[0]);
        Assert.Equal("design", e.GetProperty("event").GetString());
        Assert.Equal(name, e.GetProperty("name").GetString());
    }

    [Fact]
    public void Each_event_is_on_disk_before_the_next_and_a_new_instance_appends()
    {
        var first = new JsonLinesAnalytics(_dir, new DebugLog());
        first.DesignEvent("one");
        // Flushed per event: readable while the writer is still open.
        Assert.Single(Lines());
        first.Dispose();

        using (var second = new JsonLinesAnalytics(_dir, new DebugLog()))
            second.DesignEvent("two");
        Assert.Equal(new[] { "one", "two" }, Lines().Select(l => Parse(l).GetProperty("name").GetString()));
    }

    [Fact]
    public void An_unwritable_data_directory_is_logged_once_and_never_throws()
    {
        // A plain file where the directory should be: no one, root included, can write below it.
        string notADir = Path.Combine(_dir, "file");
        File.WriteAllText(notADir, "");
        var log = new DebugLog();
        using var analytics = new JsonLinesAnalytics(notADir, log);

        // Three writes fail in a row, yet the log may hold only one entry about it; the failure
        // must not reach the game as an exception either.
        analytics.Initialize();
        analytics.DesignEvent("level start 0");
        analytics.DesignEvent("level start 1");

        Assert.Equal(0, analytics.Written);
        Assert.Single(log.Recent, l => l.Contains("analytics", StringComparison.Ordinal));
    }

    [Fact]
    public void Writing_resumes_when_the_directory_becomes_usable()
    {
        string later = Path.Combine(_dir, "later");
        var log = new DebugLog();
        using var analytics = new JsonLinesAnalytics(later, log);
        // The directory does not exist yet, so this event is dropped and not queued: only "kept"
        // is in the file later.
        analytics.DesignEvent("lost");
        Directory.CreateDirectory(later);
        analytics.DesignEvent("kept");
        var lines = File.ReadAllLines(Path.Combine(later, JsonLinesAnalytics.FileName));
        Assert.Equal("kept", Parse(Assert.Single(lines)).GetProperty("name").GetString());
    }
}

[Collection("GameState")]
public sealed class DesktopServicesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bb-services-").FullName;
    private readonly IAnalytics _before = GamePlatform.Analytics;

    public void Dispose()
    {
        // Only a writer installed by the test is disposed, not the one that was there before. It
        // has to let go of its file before the directory is deleted, since an open file can block
        // that on Windows.
        if (GamePlatform.Analytics is IDisposable d && !ReferenceEquals(GamePlatform.Analytics, _before)) d.Dispose();
        GamePlatform.Analytics = _before;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Install_routes_the_games_analytics_to_the_data_directory()
    {
        using var rt = new Runtime();
        DesktopServices.Install(rt, _dir);
        GamePlatform.Analytics.Initialize();
        GamePlatform.Analytics.DesignEvent("level start 0");
        var analytics = Assert.IsType<JsonLinesAnalytics>(GamePlatform.Analytics);
        Assert.Equal(Path.Combine(_dir, JsonLinesAnalytics.FileName), analytics.FilePath);
        // One line from Initialize and one from the design event.
        Assert.Equal(2, File.ReadAllLines(analytics.FilePath).Length);
    }
}
