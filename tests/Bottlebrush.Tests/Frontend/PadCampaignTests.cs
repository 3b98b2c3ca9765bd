using Bottlebrush.Autoplay;
using Bottlebrush.Engine;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Frontend;

/// <summary>
/// A new player with nothing but a gamepad (or the keys), through the input layer as the window
/// fills it: from the first screen into the rooms, the first three rooms played, a setting
/// changed and a tool bought, no pointer used at all.
/// </summary>
[Collection("GameState")]
public sealed class PadCampaignTests : IDisposable
{
    private const float Step = 1 / 60f;
    private const string Cards = "Canvas/LevelPanel/Card/Pages/Rooms/List/Content/Level";
    private readonly Runtime _rt;
    private readonly StringWriter _said = new();

    public PadCampaignTests()
    {
        GameStatics.Reset();
        _rt = ShippedGame.Offline(new DebugLog());
        _rt.Scenes.LoadNow(0);
        _rt.Run(2, Step);
    }

    public void Dispose()
    {
        _rt.Dispose();
        GameStatics.Reset();
    }

    private GamepadState Pad => _rt.Input.Gamepad;
    private SceneObject At(string path) => _rt.Scenes.Active!.Find(path) ?? throw new Xunit.Sdk.XunitException("no object " + path);
    private string? Focused => _rt.Ui.Focus.Focused?.SceneObject.Path.TrimStart('/');

    private void Tap(GamepadButton button)
    {
        Pad.Connected = true;
        Pad.SetButton(button, true);
        _rt.Step(Step);
        Pad.SetButton(button, false);
        _rt.Run(2, Step);
    }

    private void Tap(Key key)
    {
        _rt.Input.SetKey(key, true);
        _rt.Step(Step);
        _rt.Input.SetKey(key, false);
        _rt.Run(2, Step);
    }

    // The D-pad the way the control lies, one step at a time, until the focus is on it; back
    // at a control met before, the other way it lies is tried, as a player would.
    private void FocusOn(string path)
    {
        var target = At(path).GetComponent<RectTransform>()!;
        var seen = new HashSet<string>();
        for (int i = 0; i < 30 && Focused != path; i++)
        {
            var from = _rt.Ui.Focus.Focused!.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
            var d = target.ScreenRect.Center - from;
            var across = d.X > 0 ? GamepadButton.DPadRight : GamepadButton.DPadLeft;
            var down = d.Y > 0 ? GamepadButton.DPadDown : GamepadButton.DPadUp;
            bool acrossFirst = MathF.Abs(d.X) > MathF.Abs(d.Y);
            bool again = !seen.Add(Focused!);
            Tap(acrossFirst != again ? across : down);
        }
        Assert.Equal(path, Focused);
    }

    private void PlayRoomWithThePad(int level)
    {
        Assert.Equal(level + 1, _rt.Scenes.ActiveSceneIndex);
        var player = AutoPlayer.AttachPad(_rt, _said);
        for (int i = 0; i < 60 * 420 && !player.Finished; i++) _rt.Step(Step);
        player.Detach();
        Pad.Clear();
        Assert.True(player.Finished, "room " + (level + 1) + " was cleared with the pad:\n" + _said);
        _rt.Run(5, Step);
        Assert.True(At("LevelFrame/Canvas/ClearedScreen").ActiveSelf);
        Assert.Equal(InputDevice.Gamepad, _rt.Input.LastUsed);
    }

    [Fact]
    public void Enter_alone_takes_a_new_player_from_the_first_screen_into_the_first_room()
    {
        Tap(Key.Enter); // PLAY
        Assert.True(At("Canvas/LevelPanel").ActiveSelf);
        Assert.Equal(Cards + "0", Focused);
        Tap(Key.Enter); // the room: its card hands the focus on to START
        Assert.Equal("Canvas/LevelPanel/Card/Start", Focused);
        Tap(Key.Enter); // START
        Assert.Equal(1, _rt.Scenes.ActiveSceneIndex);
        _rt.Run(2, Step);
        Assert.True(At("LevelFrame/Canvas/StartPanel").ActiveSelf);
        Tap(Key.Enter); // OK
        Assert.False(At("LevelFrame/Canvas/StartPanel").ActiveSelf);
        Assert.Equal(1f, _rt.Time.TimeScale);
    }

    [Fact]
    public void The_first_three_rooms_a_setting_and_a_tool_with_the_pad_alone()
    {
        for (int level = 0; level < 3; level++)
        {
            if (level == 0) Tap(GamepadButton.South); // PLAY
            Assert.True(At("Canvas/LevelPanel").ActiveSelf);
            // The newest room has the focus; the dining room, passed over by the attic, is one to its left.
            FocusOn(Cards + level);
            Assert.Equal(level, LevelSelection.levelIndex);
            Tap(GamepadButton.South);
            Tap(GamepadButton.South); // START
            _rt.Run(2, Step);
            PlayRoomWithThePad(level);
            Tap(GamepadButton.South); // Next, the cleared card's OK
            _rt.Run(3, Step);
            Assert.Equal(0, _rt.Scenes.ActiveSceneIndex);
        }
        Assert.True(_rt.Prefs.GetInt("completedLevel") >= 3);
        for (int level = 0; level < 3; level++) Assert.InRange(_rt.Prefs.GetInt("unlockBottle" + level), level == 2 ? 0 : 1, 5);

        // B leaves the level list; the settings open, a slider moves with right, B closes them.
        Tap(GamepadButton.East);
        Assert.True(At("Canvas/MainMenu").ActiveSelf);
        FocusOn("Canvas/MainMenu/Settings");
        Tap(GamepadButton.South);
        var settings = _rt.Scenes.Active!.Find("SettingsScreen")!;
        Assert.True(settings.ActiveSelf);
        float volume = _rt.Settings.MasterVolume;
        FocusOn("SettingsScreen/Card/Sound/MasterVolume/Value");
        Tap(GamepadButton.DPadLeft);
        Assert.Equal(volume - 0.1f, _rt.Settings.MasterVolume, 3);
        Tap(GamepadButton.East);
        Assert.False(settings.ActiveSelf);
        Assert.Equal("Canvas/MainMenu/Settings", Focused);

        // The shop: the feather duster bought with the bottles the rooms paid.
        int bottles = _rt.Prefs.GetInt("totalBottles");
        Assert.True(bottles >= 5, "the rooms paid " + bottles + " bottles");
        FocusOn("Canvas/MainMenu/Shop");
        Tap(GamepadButton.South);
        Assert.True(At("Canvas/ShopPanel").ActiveSelf);
        FocusOn("Canvas/ShopPanel/Card/Pages/Page0/Tool0");
        Tap(GamepadButton.South);
        FocusOn("Canvas/ShopPanel/Card/Buy");
        Tap(GamepadButton.South);
        Assert.Equal(1, _rt.Prefs.GetInt("brush0"));
        Assert.Equal(bottles - 5, _rt.Prefs.GetInt("totalBottles"));
    }
}
