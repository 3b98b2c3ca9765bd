/*
 * Plays the shipped menu and rooms through a runtime held by the base class and reads back the
 * words and marks the player sees. A test sets preferences or settings, loads a scene by number
 * and runs two frames before it taps or looks objects up by path. Scene 0 is the menu and a room's
 * scene number is its level plus one, so scene 3 is level 2, a bonus room. Changes made while a
 * scene is up mostly need one more step before the screen is read. The shared collection keeps
 * these tests from running beside others that use the same game statics.
 */
using Bottlebrush.Engine;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Level;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Frontend;

/// <summary>What a first-time player is told where the game used to stay silent: too few coins
/// for the helper, a link with no browser to open it, and "1 bottle kept".</summary>
[Collection("GameState")]
public sealed class FirstPlayerMessagesTests : ShippedMenuTest
{
    /// <summary>
    /// Seconds per frame. Waits are counted in frames, so Run(120, Step) is two seconds of game
    /// time.
    /// </summary>
    private const float Step = 1 / 60f;
    private string TextOf(string path) => At(path).GetComponent<Text>()!.Value;


    /// <summary>
    /// Refuses every address, so the failure message can be tested without a real browser being
    /// started.
    /// </summary>
    private sealed class NoBrowser : ILinkOpener
    {
        public bool Open(Uri address) => false;
    }

    /// <summary>
    /// The helper costs 300 coins and the message names the difference: 300 - 0 = 300 coins, and
    /// 300 - 299 = 1, which must read "coin" in the singular.
    /// </summary>
    [Theory]
    [InlineData(0, "You need 300 more coins to hire the helper")]
    [InlineData(299, "You need 1 more coin to hire the helper")]
    public void Hiring_the_helper_with_too_few_coins_says_how_many_more_it_takes(int coins, string message)
    {
        Rt.Prefs.SetInt("Coins", coins);
        Rt.Scenes.LoadNow(0);
        Rt.Run(2, Step);
        Tap("Canvas/MainMenu/Girl/Hire");
        // The refusal is also felt: exactly one vibration for the one tap.
        Assert.Equal(1, Rt.Device.Vibrations);
        Assert.True(At("Canvas/CoinsShort").ActiveSelf);
        Assert.Equal(message, TextOf("Canvas/CoinsShort/Card/Message"));
        // A refused hire must take nothing, so the purse still holds what was put in.
        Assert.Equal(coins, Rt.Prefs.GetInt("Coins"));
        Tap("Canvas/CoinsShort/Card/Close");
        Assert.False(At("Canvas/CoinsShort").ActiveSelf);
    }

    [Fact]
    public void A_link_with_no_browser_to_open_it_says_so()
    {
        // The opener has to be in place before the tap, because the tap is what asks the device to
        // open the page.
        Rt.Device.LinkOpener = new NoBrowser();
        Rt.Scenes.LoadNow(0);
        Rt.Run(2, Step);
        Tap("Canvas/MainMenu/RateUs");
        Assert.True(At("Canvas/LinkFailed").ActiveSelf);
        Assert.Equal("This page could not be opened on this computer: https://bottlebrush.example/store/bottlebrush", TextOf("Canvas/LinkFailed/Card/Message"));

        // A scene that is gone listens no more.
        Rt.Scenes.LoadNow(1);
        Rt.Step(Step);
        // The opener still refuses, so this call fails again with the menu gone. The check is that
        // nothing throws: a handler left behind by the menu would be working on a scene that no
        // longer exists.
        Rt.Device.OpenUrl("https://bottlebrush.example/store/bottlebrush");
    }

    /// <summary>Starts room <paramref name="scene"/>, lets <paramref name="before"/> set it up,
    /// clears it and waits for the cleared card.</summary>
    private void Clear(int scene, Action? before = null)
    {
        // The two frames let the room's components start before the caller changes them. The room
        // is then ended by calling cleared() directly, without any cleaning, and the card has two
        // seconds to appear.
        Rt.Scenes.LoadNow(scene);
        Rt.Run(2, Step);
        before?.Invoke();
        Rt.Scenes.Active!.FindComponent<gameplay>()!.cleared();
        Rt.Run(120, Step);
        Assert.True(At("LevelFrame/Canvas/ClearedScreen").ActiveSelf);
    }

    /// <summary>
    /// A room starts with five bottles and the card shows five less those lost: 5 - 4 = 1 takes the
    /// singular, 5 - 2 = 3 and 5 - 0 = 5 the plural.
    /// </summary>
    [Theory]
    [InlineData(4, "1", "bottle kept")]
    [InlineData(2, "3", "bottles kept")]
    [InlineData(0, "5", "bottles kept")]
    public void The_cleared_screen_counts_bottles_in_the_right_number(int lost, string count, string caption)
    {
        // Whatever its name suggests, bottle_Remain takes the number lost here. It is set once the
        // room is running and before it is cleared, because the card counts from it.
        Clear(1, () => TimerForCollectingReward.instance!.bottle_Remain = lost);
        Assert.Equal(count, TextOf("LevelFrame/Canvas/ClearedScreen/Card/Kept/Count"));
        Assert.Equal(caption, TextOf("LevelFrame/Canvas/ClearedScreen/Card/Kept/Caption"));
    }

    /// <summary>
    /// Scenes 3 and 13 are the bonus rooms of levels 2 and 12; scene 1 is level 0, an ordinary
    /// cleaning room.
    /// </summary>
    [Theory]
    [InlineData(3, "en", "All in place!")]
    [InlineData(3, "de", "Alles an seinem Platz!")]
    [InlineData(13, "en", "All in place!")]
    [InlineData(1, "en", "Room clean!")]
    [InlineData(1, "de", "Zimmer sauber!")]
    public void A_bonus_rooms_cleared_card_says_all_is_in_place_and_a_cleaning_rooms_that_it_is_clean(int scene, string language, string title)
    {
        // The language is chosen before the scene loads, so the card is in that language from the
        // start.
        Rt.Settings.Language = language;
        Clear(scene);
        const string card = "LevelFrame/Canvas/ClearedScreen/Card/";
        Assert.Equal(title, TextOf(card + "Title"));
        // A bonus room has no count under its title, but the line that says why.
        bool bonus = scene != 1;
        // The test on scene 1 holds for the rows above only; a row for another cleaning room would
        // need this condition widened.
        Assert.Equal(!bonus, At(card + "Kept").ActiveSelf);
        if (bonus) Assert.NotEqual("", TextOf(card + "Done"));
    }

    /// <summary>
    /// Scenes 3, 9 and 13 are the three bonus rooms, levels 2, 8 and 12.
    /// </summary>
    [Theory]
    [InlineData(3, "en", "; then press the lit arrow, or its key, to move it")]
    [InlineData(9, "en", "; then press the lit arrow, or its key, to move it")]
    [InlineData(13, "de", "; dann drück den leuchtenden Pfeil oder seine Taste zum Schieben")]
    public void A_bonus_rooms_start_card_says_the_lit_arrow_moves_the_piece_held_or_toggled(int scene, string language, string ending)
    {
        Rt.Settings.Language = language;
        Rt.Scenes.LoadNow(scene);
        Rt.Run(2, Step);
        const string line = "LevelFrame/Canvas/StartPanel/Card/Clean";
        Assert.EndsWith(ending, TextOf(line));
        // Toggle mode changes how the piece is picked up, from a hold to a tap, but not how it is
        // moved. The end of the line must therefore read the same after the card has refreshed.
        Rt.Settings.PickToggle = true;
        Rt.Step(Step);
        Assert.EndsWith(ending, TextOf(line));
    }

    /// <summary>
    /// Cleaning rooms are explained by the Clean key and bonus rooms by the PickUp key. Scene 2 has
    /// an extra step, taking the brush, which must come before the hold.
    /// </summary>
    [Theory]
    [InlineData(1, InputAction.Clean, "hold")]
    [InlineData(2, InputAction.Clean, "takes the brush; then hold")]
    [InlineData(6, InputAction.Clean, "hold")]
    [InlineData(3, InputAction.PickUp, "pick it up")]
    [InlineData(9, InputAction.PickUp, "pick it up")]
    [InlineData(13, InputAction.PickUp, "pick it up")]
    public void The_start_card_says_what_to_do_and_how_with_the_key_bound_now(int scene, InputAction action, string words)
    {
        Rt.Scenes.LoadNow(scene);
        Rt.Run(2, Step);
        const string card = "LevelFrame/Canvas/StartPanel/Card/";
        string task = TextOf(card + "Hint");
        // KeyPrompt leaves a name it does not know in its braces, so a brace on the card would
        // mean a prompt that was never filled in.
        Assert.DoesNotContain("{", task);
        // Walking has a line of its own on the card, so the task must not repeat it.
        Assert.DoesNotContain("walk", task);
        Assert.NotEqual("", task);
        Assert.Contains("walk", TextOf(card + "Walk"));
        string how = TextOf(card + "Clean");
        // The label is looked up from the current bindings, so the test does not depend on which
        // key is the default.
        Assert.Contains("round button, or " + Bindings.LabelOf(Rt.Settings.Bindings.KeyOf(action)) + ",", how);
        Assert.Contains(words, how);

        // A key chosen in the settings is the one the card names, and the toggle mode its tap.
        Rt.Settings.Bindings.Bind(action, Key.G);
        // Cleaning and picking up have separate toggle settings; only the one belonging to this
        // room's action changes its wording.
        if (action == InputAction.Clean) Rt.Settings.CleanToggle = true;
        else Rt.Settings.PickToggle = true;
        // The card is already on screen when the key and the mode change, so it has to pick both
        // up within one frame.
        Rt.Step(Step);
        how = TextOf(card + "Clean");
        Assert.Contains("tap the round button, or G,", how);
    }

    [Fact]
    public void The_ad_notice_stands_clear_of_a_voice_caption_and_goes_back_once_it_is_gone()
    {
        Rt.Scenes.LoadNow(1);
        Rt.Run(2, Step);
        var caption = At("Captions/Panel");
        var notice = At("LevelFrame/Canvas/AdNotice");
        UiRect RectOf(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect;
        // The comparisons are strict, so rectangles that only share an edge do not overlap: one
        // ending at 100 and another starting at 100 are clear of each other.
        static bool Overlap(UiRect a, UiRect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
        Assert.True(caption.ActiveInHierarchy, "the room's first voice line is captioned");
        var home = RectOf(notice);
        // Without this overlap to begin with, the check after the move would pass even if the
        // notice never moved.
        Assert.True(Overlap(home, RectOf(caption)), "the notice's own place is where the captions show");

        notice.SetActive(true);
        Rt.Step(Step);
        Assert.False(Overlap(RectOf(notice), RectOf(caption)), $"the notice {RectOf(notice)} covers the caption {RectOf(caption)}");
        // The notice must move to the side of smaller Y; touching the caption's edge is allowed.
        Assert.True(RectOf(notice).Y + RectOf(notice).Height <= RectOf(caption).Y);

        // The caption is hidden by hand instead of waiting for the voice line to end.
        caption.SetActive(false);
        Rt.Step(Step);
        // Compared exactly, so moving away and back must leave no drift in the notice's place.
        Assert.Equal(home, RectOf(notice));
    }

    [Fact]
    public void The_colour_safe_look_marks_bottles_by_shape_and_the_bar_by_number()
    {
        Rt.Scenes.LoadNow(1);
        Rt.Run(2, Step);
        // One mark of each kind: a bottle about to go, a bottle lost, and the bar's number. Only
        // ActiveSelf is checked, since the parents of these marks can be hidden while the room has
        // just begun.
        string[] marks = { "LevelFrame/Canvas/BottleTimer/Bottle0/Warn/Mark", "LevelFrame/Canvas/BottleTimer/Bottle3/Lost/Cross", "CleaningControls/Bar/Percent" };
        Assert.All(marks, m => Assert.False(At(m).ActiveSelf));
        Rt.Settings.ColourSafe = true;
        Rt.Step(Step);
        Assert.All(marks, m => Assert.True(At(m).ActiveSelf));
        // The per cent follows the bar's fill (the bar shows only while cleaning; here one of its own).
        var bar = Rt.Scenes.Active!.CreateObject("TestBar").AddComponent<Image>();
        bar.FillAmount = 0.5f;
        var percent = bar.SceneObject.AddComponent<Text>();
        // FillPercent writes to the Text on its own object, so the text is added first. A fill of
        // 0.5 then reads 50%.
        bar.SceneObject.AddComponent<FillPercent>().Bar = bar;
        Rt.Step(Step);
        Assert.Equal("50%", percent.Value);
        // As the player's language writes a per cent.
        Rt.Settings.Language = "fr";
        // No frame runs after the language changes, so the text has to follow at once. French puts
        // a no-break space before the sign.
        Assert.Equal("50\u00a0%", percent.Value);
        Rt.Settings.Language = "en";
        Rt.Settings.ColourSafe = false;
        Rt.Step(Step);
        Assert.All(marks, m => Assert.False(At(m).ActiveSelf));
    }

    [Fact]
    public void The_mouse_wheel_slides_the_level_strip_under_the_pointer()
    {
        // Progress at 13 opens the whole list, which gives the strip rooms to slide to.
        Rt.Prefs.SetInt("completedLevel", 13);
        Rt.Scenes.LoadNow(0);
        Rt.Run(2, Step);
        Tap("Canvas/MainMenu/Play");
        var strip = At("Canvas/LevelPanel/Card/Pages/Rooms/List").GetComponent<ScrollView>()!;
        // The starting place is read and not assumed, because the later checks only compare
        // against it.
        float start = strip.HorizontalNormalizedPosition;
        Rt.Input.PointerPosition = strip.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        Rt.Input.Scroll = -1;
        Rt.Step(Step);
        float down = strip.HorizontalNormalizedPosition;
        Assert.True(down > start, $"a notch down shows the rooms after: {start} to {down}");
        Rt.Input.Scroll = 1;
        Rt.Step(Step);
        // One notch up undoes one notch down; four decimals leave room for float rounding.
        Assert.Equal(start, strip.HorizontalNormalizedPosition, 4);
        // Off the strip the wheel slides nothing.
        Rt.Input.PointerPosition = new System.Numerics.Vector2(5, 5);
        // This turns the wheel the way that moved the strip before, and further, so a wheel that
        // ignored the pointer would show up as a shift.
        Rt.Input.Scroll = -3;
        Rt.Step(Step);
        Assert.Equal(start, strip.HorizontalNormalizedPosition, 4);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_bonus_room_passed_over_says_CLEAN_only_once_it_was_cleared(bool played, bool clean)
    {
        // Clearing the attic (level 1) opened the dining room (2) and the hallway (3) together.
        Rt.Prefs.SetInt("completedLevel", 3);
        Rt.Prefs.SetInt("unlockBottle0", 5);
        Rt.Prefs.SetInt("unlockBottle1", 4);
        // Level 2 lies below the saved progress in both cases. What tells a cleared room from one
        // passed over is its bottle record, written only when it was played.
        if (played) Rt.Prefs.SetInt("unlockBottle2", 5);
        Rt.Prefs.SetInt("completedLevel", played ? 4 : 3);
        // A copy of the save, compared at the end: drawing the list must not write to it.
        var before = Rt.Prefs.Values.ToDictionary(kv => kv.Key, kv => kv.Value);
        Rt.Scenes.LoadNow(0);
        Rt.Run(2, Step);
        Tap("Canvas/MainMenu/Play");
        var levels = LevelSelection.instance!;
        // Both kinds of room show the completed mark, so its label has to be read to tell them
        // apart.
        string Mark(int level) => levels.levelBtns[level]!.SceneObject.GetChild(LevelSelection.CompletedMark).FindChild("Label")!.GetComponent<Text>()!.Value;
        Assert.Equal("CLEAN!", Mark(1));
        Assert.Equal(clean ? "CLEAN!" : "OPEN", Mark(2));
        Assert.Equal(clean, levels.levelBtns[2]!.SceneObject.GetChild(LevelSelection.CompletedMark).FindChild("Check")!.ActiveSelf);
        Assert.Equal(before, Rt.Prefs.Values.ToDictionary(kv => kv.Key, kv => kv.Value));
    }

    [Fact]
    public void The_dots_under_the_level_strip_show_which_cards_are_in_view()
    {
        Rt.Prefs.SetInt("completedLevel", 13);
        Rt.Scenes.LoadNow(0);
        Rt.Run(2, Step);
        Tap("Canvas/MainMenu/Play");
        var dots = At("Canvas/LevelPanel").GetComponent<StripDots>()!;
        var strip = At("Canvas/LevelPanel/Card/Pages/Rooms/List").GetComponent<ScrollView>()!;
        // The strip is too narrow for all the cards, so each end must show its own card and not
        // the other end's. The step lets the dots follow the new position.
        strip.HorizontalNormalizedPosition = 0;
        Rt.Step(Step);
        Assert.True(dots.InView(0));
        Assert.False(dots.InView(13));
        strip.HorizontalNormalizedPosition = 1;
        Rt.Step(Step);
        Assert.False(dots.InView(0));
        Assert.True(dots.InView(13));
    }

    [Fact]
    public void A_tap_on_a_locked_card_says_it_is_locked_for_a_moment()
    {
        // With progress at 1, levels 0 and 1 are open and level 4 is locked.
        Rt.Prefs.SetInt("completedLevel", 1);
        Rt.Scenes.LoadNow(0);
        Rt.Run(2, Step);
        Tap("Canvas/MainMenu/Play");
        var levels = LevelSelection.instance!;
        // levelIndex is static, so its value is noted first; a tap on a locked card must leave it
        // alone.
        int picked = LevelSelection.levelIndex;
        Assert.False(At("Canvas/LevelPanel/Card/Locked").ActiveSelf);
        Tap(levels.levelBtns[4]!.SceneObject.Path);
        Assert.True(At("Canvas/LevelPanel/Card/Locked").ActiveSelf);
        Assert.Equal(picked, LevelSelection.levelIndex);
        // Two seconds, enough for the notice to go away by itself.
        Rt.Run(120, Step);
        Assert.False(At("Canvas/LevelPanel/Card/Locked").ActiveSelf);
        // An open card is picked without the notice.
        Tap(levels.levelBtns[0]!.SceneObject.Path);
        Assert.False(At("Canvas/LevelPanel/Card/Locked").ActiveSelf);
    }
}
