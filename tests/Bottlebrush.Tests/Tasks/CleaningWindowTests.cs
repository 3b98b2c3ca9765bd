/*
 * Checks by pixel colour that the cleaning controls really appear in a drawn frame. Open loads a
 * scene and attaches the autoplay player, which then does the walking and pressing; a test steps
 * frames until the wanted moment, captures it at once and samples small patches placed from the
 * controls' own screen rectangles. GameStatics is shared between tests, so Open resets it before
 * loading and the tests reset it again at their end.
 */
using Bottlebrush.Autoplay;
using Bottlebrush.Engine;
using Bottlebrush.Game.Tasks;
using Bottlebrush.Tests.Level;
using Bottlebrush.Tests.Window;

namespace Bottlebrush.Tests.Tasks;

/// <summary>The two first levels drawn in a real window while the autoplay player holds the
/// cleaning button: the button and a part-filled bar on screen.</summary>
[Collection("Window")]
public class CleaningWindowTests
{
    /// <summary>
    /// The offline override is set before the scene loads, so the result does not hang on the
    /// machine's network. The player is attached last, to a scene that is already there.
    /// </summary>
    private static WindowHarness Open(int scene)
    {
        GameStatics.Reset();
        var h = new WindowHarness();
        h.Runtime.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        h.Load(LevelSceneTests.Library(h.Log), scene);
        AutoPlayer.Attach(h.Runtime, TextWriter.Null);
        return h;
    }

    /// <summary>Plays until the bar of the first hold is between 35 % and 65 % full.</summary>
    private static Image PlayToHalfBar(WindowHarness h)
    {
        var fill = h.Runtime.Scenes.Active!.Find("CleaningControls/Bar/Fill")!.GetComponent<Image>()!;
        var bar = fill.SceneObject.Parent!;
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            h.Run(1);
            // The fill alone is not enough, as a released bar keeps its amount while its
            // background is hidden. At 0.6 per second the range from 0.35 to 0.65 lasts half a
            // second, many frames long, so stepping one frame at a time does not jump over it.
            if (bar.ActiveInHierarchy && fill.FillAmount is > 0.35f and < 0.65f) return fill;
        }
        throw new Xunit.Sdk.XunitException("the bar never got half full");
    }

    /// <summary>
    /// Compares channels, with X, Y and Z as red, green and blue, and leaves margins so that
    /// shading does not upset the result.
    /// </summary>
    private static void AssertButtonAndBar(WindowHarness h, Screenshot shot, Image fill)
    {
        var button = h.Runtime.Scenes.Active!.Find("CleaningControls/CleanButton")!.GetComponent<RectTransform>()!.ScreenRect;
        // The held button: green, darkened by the press tint.
        var face = shot.Average((int)(button.X + button.Width * 0.5f) - 5, (int)(button.Y + button.Height * 0.12f), 10, 6);
        Assert.True(face.Y > face.X + 40 && face.Y > face.Z + 15, $"the cleaning button is green, got {face}");

        var r = fill.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        int y = (int)(r.Y + r.Height / 2) - 2;
        // Samples 30 % into the filled part, so at a half-full bar 15 % along its width. The other
        // patch sits near 95 %, beyond the 65 % at which PlayToHalfBar still accepts a bar.
        var filled = shot.Average((int)(r.X + r.Width * fill.FillAmount * 0.3f), y, 4, 4);
        var empty = shot.Average((int)(r.X + r.Width * 0.95f) - 4, y, 4, 4);
        Assert.True(filled.Z > 200 && filled.Y > 180, $"the filled part of the bar is light blue, got {filled}");
        Assert.True(empty.Z < 90 && empty.Y < 80, $"the rest of the bar is dark, got {empty}");
    }

    [WindowFact]
    public void The_living_room_shows_the_held_cleaning_button_and_a_part_filled_bar()
    {
        using var h = Open(1);
        var fill = PlayToHalfBar(h);
        var shot = h.Capture("level00_cleaning_bar");
        Assert.True(shot.DistinctColours() > 200, "the room draws behind the controls");
        AssertButtonAndBar(h, shot, fill);
        GameStatics.Reset();
    }

    [WindowFact]
    public void The_attic_shows_the_brush_in_hand_while_a_cobweb_is_scrubbed()
    {
        using var h = Open(2);
        var fill = PlayToHalfBar(h);
        var shot = h.Capture("level01_cleaning_bar");
        // Passes both when the component is gone and when it is inactive.
        Assert.False(h.Runtime.Scenes.Active!.FindComponent<PickBrush>() is { IsActive: true }, "the brush was picked up");
        Assert.True(h.Runtime.Scenes.Active!.Find("Player/Head/HandBrush/Cleaning")!.ActiveInHierarchy);
        AssertButtonAndBar(h, shot, fill);
        GameStatics.Reset();
    }

    [WindowFact]
    public void By_the_brush_in_the_attic_the_pick_up_button_shows()
    {
        using var h = Open(2);
        var pick = h.Runtime.Scenes.Active!.Find("CleaningControls/PickButton")!;
        for (int frame = 0; frame < 60 * 10 && !pick.ActiveInHierarchy; frame++) h.Run(1);
        Assert.True(pick.ActiveInHierarchy, "the pick-up button showed");
        // One more frame, so the picture holds the button even if it was switched on after the
        // last frame had been drawn.
        h.Run(1);
        var shot = h.Capture("level01_pick_up");
        var r = pick.GetComponent<RectTransform>()!.ScreenRect;
        var face = shot.Average((int)(r.X + r.Width * 0.5f) - 5, (int)(r.Y + r.Height * 0.12f), 10, 6);
        Assert.True(face.X > 180 && face.X > face.Z + 80, $"the pick-up button is orange, got {face}");
        GameStatics.Reset();
    }
}
