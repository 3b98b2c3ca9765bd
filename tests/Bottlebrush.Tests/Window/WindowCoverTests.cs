using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Window;

/// <summary>
/// An opaque card lets the window skip what it paints over: the room behind it, the part of a
/// shade under it, a picture wholly beneath it. The picture must not show it: drawn again with
/// the card a hair short of opaque (so that nothing is skipped), no pixel differs by more than
/// the one percent that then shows through. A hole in the room, a gap in the shade or a strip
/// of it blended twice would differ by far more.
/// </summary>
[Collection("Window")]
public class WindowCoverTests
{
    public static TheoryData<string, float, bool, int, int> Cards => new()
    {
        { "plain", 0, false, 1280, 720 },
        { "rounded", 36, false, 1280, 720 },
        { "rounded and clipped by a scroll view", 36, true, 1280, 720 },
        { "rounded on a scaled canvas", 36, false, 1000, 562 },
        { "plain on a scaled canvas", 0, true, 1920, 1080 },
    };

    [WindowTheory]
    [MemberData(nameof(Cards))]
    public void An_opaque_card_over_the_room_looks_as_if_all_were_drawn(string name, float radius, bool clipped, int width, int height)
    {
        using var h = new WindowHarness(width, height);
        Image? card = null;
        h.Load(scene =>
        {
            TestRoom.Build(scene);
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            var shade = WindowWidgetTests.Widget(scene, canvas.SceneObject, "Shade", Vector2.Zero, new Vector2(1280, 720));
            shade.AddComponent<Image>().Color = new Rgba(0.05f, 0.04f, 0.1f, 0.62f);
            // Pictures before the card: one wholly under it, one half out at its left edge.
            WindowWidgetTests.Widget(scene, canvas.SceneObject, "Under", new Vector2(500, 300), new Vector2(120, 90)).AddComponent<Image>().Texture = "brick";
            WindowWidgetTests.Widget(scene, canvas.SceneObject, "HalfOut", new Vector2(230, 420), new Vector2(120, 90)).AddComponent<Image>().Texture = "brick";
            var parent = canvas.SceneObject;
            if (clipped)
            {
                // The view cuts the card's right part and its bottom right corner off.
                var view = WindowWidgetTests.Widget(scene, parent, "View", new Vector2(200.6f, 120.3f), new Vector2(620.2f, 380.5f));
                var scroll = view.AddComponent<ScrollView>();
                var content = WindowWidgetTests.Widget(scene, view, "Content", new Vector2(50, 40), new Vector2(700, 400));
                scroll.Content = content.GetComponent<RectTransform>();
                parent = content;
            }
            var box = WindowWidgetTests.Widget(scene, parent, "Card", new Vector2(60.4f, 70.7f), new Vector2(640.5f, 350.2f));
            card = box.AddComponent<Image>();
            card.Color = new Rgba(0.97f, 0.95f, 0.9f);
            card.CornerRadius = radius;
            var title = WindowWidgetTests.Widget(scene, box, "Title", new Vector2(0, 20), new Vector2(640, 80)).AddComponent<Text>();
            title.Value = "Ready?";
            title.FontSize = 48;
            title.Color = new Rgba(0.15f, 0.15f, 0.2f);
        });
        h.Run(2);
        var opaque = h.Capture("cover_" + name.Replace(' ', '_'));
        card!.Color = card.Color.WithAlpha(0.99f);
        h.Run(1);
        var seeThrough = h.Capture("cover_" + name.Replace(' ', '_') + "_see_through");

        int worst = 0, worstX = 0, worstY = 0, off = 0;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            var a = opaque.Pixel(x, y);
            var b = seeThrough.Pixel(x, y);
            int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
            if (d == 0) continue;
            off++;
            if (d > worst) { worst = d; worstX = x; worstY = y; }
        }
        Assert.True(worst <= 3, $"{name}: pixel ({worstX}, {worstY}) differs by {worst} between the opaque card and the see-through one");
        Assert.True(off > 0, $"{name}: the see-through card changed nothing; the test no longer tells the two apart");
    }
}
