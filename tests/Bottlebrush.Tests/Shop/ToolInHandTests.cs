using Bottlebrush.Engine;
using Bottlebrush.Game.Shop;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Shop;

/// <summary>
/// The shipped rooms that need a tool: with the tool bought, the player holds it (and not the
/// plain one); without it, or with only another room's tool, the plain tool of today. The held
/// tool works (its own pose, sound and particles) only while the cleaning button is held on a
/// target, and the task cleans as fast either way.
/// </summary>
[Collection("GameState")]
public sealed class ToolInHandTests : IDisposable
{
    private Runtime? _rt;

    public void Dispose()
    {
        _rt?.Dispose();
        GameStatics.Reset();
    }

    private Scene Load(int scene, params int[] owned)
    {
        GameStatics.Reset(levelIndex: scene - 1);
        var log = new DebugLog();
        _rt = new Runtime(new PrefStore(log), log);
        _rt.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        foreach (int tool in owned) _rt.Prefs.SetInt("brush" + tool, 1);
        _rt.Scenes.Source = LevelSceneTests.Library(log);
        var s = _rt.Scenes.LoadNow(scene);
        _rt.Run(1, 1 / 60f);
        return s;
    }

    [Theory]
    [InlineData(4, "Player/Head/FeatherDuster", "Player/Head/HandBrush", 0, "icon_feather_duster", "icon_brush")]      // the hallway
    [InlineData(6, "Player/Head/DeckScrubBrush", "Player/Head/HandScrubBrush", 1, "icon_scrub_brush", "icon_scrub_brush")] // the bathroom
    [InlineData(8, "Player/Head/LitterPicker", null, 2, "icon_litter_picker", "icon_hand")]                          // the garage: bare hands without it
    [InlineData(12, "Player/Head/PressureSprayer", "Player/Head/HandScrubBrush", 3, "icon_pressure_sprayer", "icon_scrub_brush")] // the garden wall
    public void In_the_room_that_needs_it_the_bought_tool_is_in_hand_and_otherwise_the_plain_one(int scene, string bought, string? plain, int tool, string boughtIcon, string plainIcon)
    {
        foreach (var (owned, holds) in new[] { (new[] { tool }, true), (Array.Empty<int>(), false), (new[] { (tool + 1) % 4 }, false), (new[] { 0, 1, 2, 3 }, true) })
        {
            var s = Load(scene, owned);
            var hand = s.FindComponent<ToolInHand>()!;
            Assert.Equal(holds, s.Find(bought)!.ActiveSelf);
            Assert.Equal(holds ? bought.Split('/')[^1] : null, hand.Held?.SceneObject.Name);
            if (plain is not null) Assert.Equal(!holds, s.Find(plain)!.ActiveSelf);
            // No other bought tool shows.
            Assert.All(hand.Tools.Where(t => t != hand.Held), t => Assert.False(t.SceneObject.ActiveSelf));
            // The cleaning button pictures the tool in hand.
            Assert.Equal(holds ? boughtIcon : plainIcon, s.Find("CleaningControls/CleanButton/Icon")!.GetComponent<Image>()!.Texture);
            _rt!.Dispose();
            _rt = null;
        }
    }

    [Fact]
    public void The_held_tool_works_only_while_the_cleaning_button_is_held_and_shown()
    {
        var s = Load(12, 3);
        var tool = s.FindComponent<ToolInHand>()!.Held!;
        var button = tool.CleanButton!;
        var jet = tool.Working!.GetComponentInChildren<ParticleSystem>()!;
        var sound = tool.Sound!;
        var output = new Bottlebrush.Tests.Engine.ListeningOutput();
        _rt!.Audio.Output = output;
        s.Find("LevelFrame/Canvas/StartPanel/Card/OK")!.GetComponent<Button>()!.Click();
        // The test stands in for the sight ray: the task, which shows the button only with a
        // target in sight, is switched off and the button shown and hidden by hand.
        s.FindComponent<Bottlebrush.Game.Tasks.WebRemove>()!.Enabled = false;
        _rt!.Run(1, 1 / 60f);

        // Held with no target in reach (the button hidden): at rest.
        button.SceneObject.SetActive(false);
        _rt.Input.SetKey(button.ShortcutIn(_rt.Settings.Bindings), true);
        _rt.Run(3, 1 / 60f);
        Assert.False(tool.IsWorking);

        // Shown and held: the working pose, its sound looping, the jet streaming.
        button.SceneObject.SetActive(true);
        _rt.Input.SetKey(button.ShortcutIn(_rt.Settings.Bindings), false);
        _rt.Run(1, 1 / 60f);
        _rt.Input.SetKey(button.ShortcutIn(_rt.Settings.Bindings), true);
        _rt.Run(20, 1 / 60f);
        Assert.True(button.IsHeld);
        Assert.True(tool.IsWorking);
        Assert.True(tool.Working.ActiveSelf);
        Assert.False(tool.Idle!.ActiveSelf);
        Assert.True(sound.IsPlaying);
        Assert.Contains("jet", output.Playing);
        Assert.True(output.Loops.Values.Any(l => l), "the jet's hiss loops");
        Assert.True(jet.TimesPlayed > 5, $"the jet burst {jet.TimesPlayed} times in a third of a second");

        // Let go: back at rest, silent.
        _rt.Input.SetKey(button.ShortcutIn(_rt.Settings.Bindings), false);
        _rt.Run(2, 1 / 60f);
        Assert.False(tool.IsWorking);
        Assert.True(tool.Idle.ActiveSelf);
        Assert.False(sound.IsPlaying);
        Assert.DoesNotContain("jet", output.Playing);
    }
}
