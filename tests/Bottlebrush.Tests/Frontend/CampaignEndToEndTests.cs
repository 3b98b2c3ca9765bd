using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Platform;
using Bottlebrush.Game.Progress;
using Bottlebrush.Tests.Host;
using Bottlebrush.Tests.Loading;

namespace Bottlebrush.Tests.Frontend;

/// <summary>The shipped game, headless, from a fresh data directory: --autoplay on the menu plays
/// the campaign through the real levels, and the menu afterwards draws the progress it saved.</summary>
[Collection("GameState")]
public sealed class CampaignEndToEndTests : IDisposable
{
    private readonly TempDir _tmp = new();
    private readonly IAnalytics _analyticsBefore = GamePlatform.Analytics;

    public void Dispose()
    {
        GamePlatform.Analytics = _analyticsBefore;
        SharedStatics.Reset();
        _tmp.Dispose();
    }

    /// <summary>The levels that have a scene, in campaign order, with the room the level list
    /// names and the tool the campaign buys just before it (price in bottles), if any.</summary>
    private static readonly (int Level, string Room, int Tool, int Price)[] Shipped =
    {
        (0, "Living room", -1, 0),
        (1, "Attic", -1, 0),
        (2, "Dining room", -1, 0), // a bonus room: played once the attic opens it, pays nothing
        (3, "Hallway", 0, 5),
        (4, "Kitchen", -1, 0),
        (5, "Bathroom", 1, 8),
        (6, "Bedroom", -1, 0),
        (7, "Garage", 2, 12),
        (8, "Library", -1, 0), // a bonus room, opened by the garage
        (9, "Kids' room", -1, 0),
        (10, "Cellar", -1, 0),
        (11, "Garden wall", -1, 0), // the pressure sprayer is dearer than the bottles kept so far: played without it
        (12, "Patio", -1, 0), // a bonus room, opened by the garden wall
        (13, "Ground floor", -1, 0),
    };

    private static readonly int[] BonusRooms = { 2, 8, 12 };

    /// <summary>Levels 0 to 13: past the last, the campaign is over.</summary>
    private const int LevelCount = 14;

    [Fact]
    public void The_campaign_clears_every_shipped_level_and_the_menu_then_shows_them_completed_with_their_bottles()
    {
        SharedStatics.Reset();
        string content = Path.Combine(LoaderFixtures.RepoRoot, "content");
        string data = Path.Combine(_tmp.Path, "data");
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--offline", "--autoplay", "--frames", "60000", "--data-dir", data, "--content", content }, output, errors);

        string said = output.ToString();
        Assert.True(code == 0, $"exit {code}\n{said}\n{errors}");
        // Clearing the level before a bonus room opens both; progress then stands on the one after it.
        int next = Shipped[^1].Level + 1 is var n && BonusRooms.Contains(n) ? n + 1 : n;
        bool allDone = next >= LevelCount;
        foreach (var (level, room, tool, price) in Shipped)
        {
            Assert.Contains($"autoplay: starting level {level} ({room})", said);
            if (tool >= 0)
                Assert.True(said.IndexOf($"autoplay: buying tool {tool} for {price} bottles", StringComparison.Ordinal) is var bought and >= 0
                    && bought < said.IndexOf($"autoplay: starting level {level} ", StringComparison.Ordinal), $"tool {tool} is bought before level {level}\n{said}");
        }
        string why = allDone ? "every level is done" : $"level {next} has no scene yet";
        Assert.Contains($"campaign over, {why}; levels cleared: {string.Join(", ", Shipped.Select(l => l.Level))}", said);

        // A new run of the menu over the same data directory.
        SharedStatics.Reset();
        var log = new DebugLog();
        using var rt = new Runtime(new PrefStore(log, data), log);
        var kept = Shipped.Select(l => rt.Prefs.GetInt("unlockBottle" + l.Level)).ToArray();
        Assert.All(kept, k => Assert.InRange(k, 1, 5));
        Assert.Equal(next, rt.Prefs.GetInt("completedLevel"));
        // The bonus rooms keep their record but pay no bottles.
        int balance = Shipped.Select((l, i) => BonusRooms.Contains(l.Level) ? 0 : kept[i]).Sum() - Shipped.Sum(l => l.Price);
        Assert.Equal(balance, rt.Prefs.GetInt("totalBottles"));
        foreach (var (_, _, tool, _) in Shipped.Where(l => l.Tool >= 0))
            Assert.Equal(1, rt.Prefs.GetInt(Bottlebrush.Game.Shop.PlayerSelection.tool + tool));

        rt.Scenes.Source = new ContentLibrary(content, LoaderFixtures.GameAssemblies, log);
        rt.Scenes.LoadNow(0);
        rt.Step(1 / 60f);
        var play = rt.Scenes.Active!.Find("Canvas/MainMenu/Play")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        rt.Input.PointerPosition = play;
        rt.Input.PointerHeld = true;
        rt.Step(1 / 60f);
        rt.Input.PointerHeld = false;
        rt.Run(2, 1 / 60f);

        var ls = LevelSelection.instance!;
        Assert.True(ls.levelPanel!.ActiveInHierarchy);
        for (int i = 0; i < Shipped.Length; i++)
        {
            int level = Shipped[i].Level;
            var card = ls.levelBtns[level]!.SceneObject;
            Assert.True(card.GetChild(2).ActiveSelf, $"level {level} shows its completed mark");
            Assert.False(card.GetChild(1).ActiveSelf);
            int earned = Enumerable.Range(3, 5).Count(k => card.GetChild(k).GetComponent<Button>()!.Interactable);
            Assert.Equal(kept[i], earned);
        }
        if (!allDone) Assert.True(ls.levelBtns[next]!.SceneObject.GetChild(1).ActiveSelf, $"level {next} is the newest");
        // The bonus rooms the campaign opened on its way can be started from the list.
        foreach (int bonus in BonusRooms.Where(b => b < next))
            Assert.True(ls.levelBtns[bonus]!.Interactable, $"bonus room {bonus} is open");
        Assert.Equal(balance.ToString(), ls.levelPanel_btlText!.Value);
    }

    [Fact]
    public void Online_with_ads_filling_the_campaign_closes_each_ad_through_its_close_control_and_plays_every_room()
    {
        SharedStatics.Reset();
        string content = Path.Combine(LoaderFixtures.RepoRoot, "content");
        string data = Path.Combine(_tmp.Path, "online");
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--online", "--autoplay", "--frames", "80000", "--data-dir", data, "--content", content }, output, errors);
        string said = output.ToString();
        Assert.True(code == 0, $"exit {code}\n{said}\n{errors}");
        Assert.Contains($"levels cleared: {string.Join(", ", Shipped.Select(l => l.Level))}", said);
        // Each level: the interstitial of the start's ad break and the one of its completion.
        int closed = said.Split('\n').Count(l => l.StartsWith("autoplay: closed an ad with its close control", StringComparison.Ordinal));
        Assert.Equal(2 * Shipped.Length, closed);
    }
}
