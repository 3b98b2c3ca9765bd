using System.Text.Json;
using Bottlebrush.Tests.Host;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Autoplay;

/// <summary>The executable's --autoplay run headless over the shipped levels, and what it leaves on disk.</summary>
[Collection("GameState")]
public sealed class AutoplayLevelTests : IDisposable
{
    private readonly TempDir _data = new();

    public AutoplayLevelTests() => GameStatics.Reset();

    public void Dispose()
    {
        GameStatics.Reset();
        _data.Dispose();
    }

    private (int Code, string[] Lines, string Err) Play(int scene, string? step = null)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var args = new List<string> { "--headless", "--autoplay", "--scene", scene.ToString(), "--data-dir", _data.Path, "--content", LevelSceneTests.ContentDir };
        if (step is not null) args.AddRange(new[] { "--fixed-step", step });
        int code = Program.Run(args, output, errors);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), errors.ToString());
    }

    private Dictionary<string, int> Prefs()
    {
        var json = File.ReadAllText(Path.Combine(_data.Path, "prefs.json"));
        return JsonSerializer.Deserialize<Dictionary<string, int>>(json)!;
    }

    private static int KeptIn(string lastLine)
    {
        // "autoplay: level 0 cleared: 5 bottles kept, 15.4 s of game time"
        var words = lastLine.Split(' ');
        return int.Parse(words[Array.IndexOf(words, "bottles") - 1]);
    }

    [Theory]
    [InlineData(1, 0, 6, 1, null)]
    [InlineData(2, 1, 8, 3, null)]
    [InlineData(4, 3, 10, 4, null)]
    [InlineData(5, 4, 10, 5, null)]
    [InlineData(6, 5, 6, 6, null)]
    [InlineData(7, 6, 10, 7, null)]
    [InlineData(8, 7, 12, 9, null)] // level 8 is a bonus room: clearing 7 opens 9 as well
    [InlineData(10, 9, 14, 10, null)]
    [InlineData(11, 10, 14, 11, null)]
    [InlineData(12, 11, 8, 13, null)] // level 12 is a bonus room too
    [InlineData(14, 13, 20, 14, null)]
    // Coarse frames, as a slow machine's window would give.
    [InlineData(1, 0, 6, 1, "0.1")]
    [InlineData(2, 1, 8, 3, "0.1")]
    [InlineData(4, 3, 10, 4, "0.1")]
    [InlineData(5, 4, 10, 5, "0.1")]
    [InlineData(6, 5, 6, 6, "0.1")]
    [InlineData(7, 6, 10, 7, "0.1")]
    [InlineData(8, 7, 12, 9, "0.1")]
    [InlineData(10, 9, 14, 10, "0.1")]
    [InlineData(11, 10, 14, 11, "0.1")]
    [InlineData(12, 11, 8, 13, "0.1")]
    [InlineData(14, 13, 20, 14, "0.1")]
    public void Autoplay_clears_the_level_and_its_progress_is_written(int scene, int level, int targets, int completedLevel, string? step)
    {
        var (code, lines, err) = Play(scene, step);

        Assert.True(code == 0, $"exit {code}: {err}\n{string.Join("\n", lines)}");
        var cleared = lines.Where(l => l.StartsWith("autoplay: cleared ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(targets, cleared.Length);
        Assert.EndsWith($"({targets} / {targets})", cleared[^1].Split(" at ")[0]);
        var last = lines[^1];
        Assert.StartsWith($"autoplay: level {level} cleared: ", last);
        Assert.EndsWith(" s of game time", last);

        int kept = KeptIn(last);
        Assert.InRange(kept, 1, 5);
        var prefs = Prefs();
        Assert.Equal(completedLevel, prefs["completedLevel"]);
        Assert.Equal(kept, prefs["unlockBottle" + level]);
        Assert.Equal(kept, prefs["totalBottles"]);
    }

    [Fact]
    public void Autoplay_walks_with_the_forward_key_the_player_rebound()
    {
        // W now turns the view: walking on W would leave the hand turning in place.
        File.WriteAllText(Path.Combine(_data.Path, "settings.json"), "{\"keys\": {\"MoveForward\": \"I\", \"LookLeft\": \"W\"}}");

        var (code, lines, err) = Play(2);

        Assert.True(code == 0, $"exit {code}: {err}\n{string.Join("\n", lines)}");
        Assert.StartsWith("autoplay: level 1 cleared: ", lines[^1]);
    }

    /// <summary>The bonus rooms: the dining room's four chairs, the library's five pieces, the
    /// patio's six.</summary>
    [Theory]
    [InlineData(3, 2, 4, null)]
    [InlineData(3, 2, 4, "0.1")]
    [InlineData(9, 8, 5, null)]
    [InlineData(9, 8, 5, "0.1")]
    [InlineData(13, 12, 6, null)]
    [InlineData(13, 12, 6, "0.1")]
    public void Autoplay_puts_a_bonus_rooms_furniture_back_through_the_move_panel_and_the_room_pays_nothing(int scene, int level, int pieces, string? step)
    {
        var (code, lines, err) = Play(scene, step);

        Assert.True(code == 0, $"exit {code}: {err}\n{string.Join("\n", lines)}");
        var put = lines.Where(l => l.StartsWith("autoplay: put ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(pieces, put.Length);
        Assert.EndsWith($"({pieces} / {pieces})", put[^1].Split(" at ")[0]);
        Assert.Equal(pieces, put.Select(l => l.Split(' ')[4]).Distinct().Count());
        // Every chair was picked with the button before it moved.
        foreach (var line in put)
        {
            string chair = line.Split(' ')[2];
            int picked = Array.FindIndex(lines, l => l.StartsWith($"autoplay: picked {chair} ", StringComparison.Ordinal));
            Assert.True(picked >= 0 && picked < Array.IndexOf(lines, line), chair);
        }
        var last = lines[^1];
        Assert.StartsWith($"autoplay: level {level} cleared: ", last);
        Assert.EndsWith(" s of game time", last);

        int kept = KeptIn(last);
        Assert.InRange(kept, 1, 5);
        var prefs = Prefs();
        Assert.Equal(level + 1, prefs["completedLevel"]);
        Assert.Equal(kept, prefs["unlockBottle" + level]);
        Assert.Equal(0, prefs.GetValueOrDefault("totalBottles"));
    }

    [Theory]
    [InlineData(2)] // the attic
    [InlineData(7)] // the bedroom
    [InlineData(11)] // the cellar
    public void A_room_with_a_brush_on_the_floor_is_cleaned_only_after_the_brush_is_picked_up(int scene)
    {
        var (code, lines, _) = Play(scene);
        Assert.Equal(0, code);
        int pickup = Array.FindIndex(lines, l => l.StartsWith("autoplay: picked up the brush", StringComparison.Ordinal));
        int firstClear = Array.FindIndex(lines, l => l.StartsWith("autoplay: cleared ", StringComparison.Ordinal));
        Assert.True(pickup >= 0 && pickup < firstClear);
    }

    [Fact]
    public void At_the_smallest_step_the_campaign_waits_in_game_time_for_the_ad_break_and_plays_on()
    {
        // The start's ad break takes two game seconds: 20,000 frames at 0.0001 s, far past
        // any count of frames a person would call patient. Its interstitial holds game time
        // for the two seconds until it can be closed, so the run is given those frames too.
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(["--headless", "--autoplay", "--scene", "0", "--online", "--fixed-step", "0.0001", "--frames", "90000",
            "--data-dir", _data.Path, "--content", LevelSceneTests.ContentDir], output, errors);
        string said = output.ToString();
        Assert.DoesNotContain("giving up", said);
        Assert.Contains("autoplay: starting level 0", said);
        Assert.Contains("autoplay: cleared Garbage/", said);
        Assert.Equal(ExitCodes.AutoplayUnfinished, code); // only because the frames ran out
    }

    [Fact]
    public void Two_levels_in_a_row_add_up_their_bottles_and_a_headless_run_repeats_exactly()
    {
        var first = Play(1);
        GameStatics.Reset();
        var second = Play(2);
        Assert.Equal(0, first.Code);
        Assert.Equal(0, second.Code);
        var prefs = Prefs();
        Assert.Equal(3, prefs["completedLevel"]);
        Assert.Equal(KeptIn(first.Lines[^1]) + KeptIn(second.Lines[^1]), prefs["totalBottles"]);

        GameStatics.Reset();
        var again = Play(1);
        Assert.Equal(first.Lines, again.Lines);
        // A replay below the unlocked level leaves it alone and pays again.
        Assert.Equal(3, Prefs()["completedLevel"]);
    }

    [Fact]
    public void A_run_started_straight_in_the_attic_plays_level_1_also_without_autoplay()
    {
        int code = Program.Run(
            new[] { "--headless", "--scene", "2", "--frames", "3", "--data-dir", _data.Path, "--content", LevelSceneTests.ContentDir },
            new StringWriter(), new StringWriter());
        Assert.Equal(0, code);
        var events = File.ReadAllText(Path.Combine(_data.Path, "analytics.jsonl"));
        Assert.Contains("\"level start 1\"", events);
    }
}
