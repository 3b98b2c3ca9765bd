/*
 * Checks the two pagers of the menu, one for the level panel and one for the shop: which page
 * shows, how paging wraps and what survives closing and reopening. Tests about saved progress or
 * the picked level mostly use MenuFixture with the whole menu, while the paging arithmetic uses
 * three plain panels from ThreePanels. The shop's opening page comes from the static
 * LevelSelection.levelIndex, whereas paging counts from the pager's own index, and several tests
 * depend on these two being separate.
 */
using Bottlebrush.Engine;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Progress;

namespace Bottlebrush.Tests.Frontend;

/// <summary>
/// LevelSelection.levelIndex is static, so these tests must not overlap with others that change it.
/// </summary>
[Collection("GameState")]
public class PagerTests
{
    /// <summary>
    /// The rows are the ends of each band of five: 0 to 4 completed levels give position 0, 5 to 9
    /// give 0.435 and 10 to 14 give 0.865.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(4, 0f)]
    [InlineData(5, 0.435f)]
    [InlineData(9, 0.435f)]
    [InlineData(10, 0.865f)]
    [InlineData(14, 0.865f)]
    public void Showing_the_level_panel_scrolls_the_list_by_progress(int completed, float position)
    {
        using var f = new MenuFixture();
        f.Prefs.SetInt("completedLevel", completed);
        f.Start();
        f.LevelPanel.SetActive(true);
        f.Frames(1);
        Assert.Equal(position, f.Scroll.HorizontalNormalizedPosition, 5);
    }

    [Fact]
    public void Showing_the_level_panel_again_keeps_the_page_but_reapplies_the_scroll()
    {
        using var f = new MenuFixture();
        f.Prefs.SetInt("completedLevel", 6);
        f.Start();
        f.LevelPanel.SetActive(true);
        f.Frames(1);
        f.LevelPager.Right_scroller();
        // Stands for a player dragging the list away. Six completed levels belong at 0.435, so
        // finding that value again shows that reopening sets the scroll while the page index stays
        // at 1.
        f.Scroll.HorizontalNormalizedPosition = 0.1f;
        f.LevelPanel.SetActive(false);
        f.LevelPanel.SetActive(true);
        Assert.Equal(1, f.LevelPager.PanelIndex);
        Assert.True(f.LevelPages[1].ActiveSelf);
        Assert.Equal(0.435f, f.Scroll.HorizontalNormalizedPosition, 5);
    }

    /// <summary>
    /// Both pagers drive the same three panels, so a test that uses both must give them the same
    /// steps. The step lets them start before paging. Statics are left to the caller, who also has
    /// to dispose the returned Runtime.
    /// </summary>
    private static (Runtime Rt, SceneObject[] Panels, levelPanelScroller Levels, panel_scroller Shop) ThreePanels()
    {
        var rt = new Runtime();
        var scene = rt.Scenes.CreateEmpty();
        var panels = Enumerable.Range(0, 3).Select(i => scene.CreateObject("P" + i)).ToArray();
        var levels = scene.CreateObject("levels").AddComponent<levelPanelScroller>();
        levels.levelPanel = panels;
        var shop = scene.CreateObject("shop").AddComponent<panel_scroller>();
        shop.panel = panels;
        rt.Step(0.02f);
        return (rt, panels, levels, shop);
    }

    // Steps of paging (R right, L left) from index 0 → the index, the panel shown and the last printed value.
    [Theory]
    [InlineData("R", 1, "1")]
    [InlineData("RR", 2, "2")]
    [InlineData("RRR", 0, "3")]
    [InlineData("L", 2, "-1")]
    [InlineData("LL", 1, "1")]
    [InlineData("RRRL", 2, "-1")]
    public void Both_pagers_wrap_and_print_the_value_before_wrapping(string steps, int index, string printed)
    {
        SharedStatics.Reset();
        var (rt, panels, levels, shop) = ThreePanels();
        using (rt)
        {
            // For "RRR" the index goes 1, 2, then 3, which is printed before it wraps to 0. For
            // "L" it goes to -1, is printed, and wraps to 2.
            foreach (var c in steps)
            {
                if (c == 'R') { levels.Right_scroller(); shop.Right_scroller(); }
                else { levels.left_scroller(); shop.left_scroller(); }
            }
            Assert.Equal(index, levels.PanelIndex);
            Assert.Equal(index, shop.Index);
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == index), panels.Select(p => p.ActiveSelf));
            // The shop is paged after the level pager in each step, so the last line in the log is
            // the shop's.
            Assert.Equal(printed, rt.Log.Recent.Last());
        }
    }

    /// <summary>
    /// Picked levels 0 to 5 open the first page and 6 to 11 the second.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    [InlineData(11, 1)]
    public void The_shop_opens_on_the_page_of_the_picked_level(int picked, int page)
    {
        using var f = new MenuFixture().Start();
        LevelSelection.levelIndex = picked;
        f.ShopPanel.SetActive(true);
        f.Frames(1);
        Assert.Equal(new[] { page == 0, page == 1 }, f.ShopPages.Select(p => p.ActiveSelf));
        // Opening on the second page changes what is shown but not the paging index, which stays
        // at 0.
        Assert.Equal(0, f.ShopPager.Index);
    }

    [Fact]
    public void Paging_after_opening_on_page_1_counts_from_the_last_paging_index()
    {
        SharedStatics.Reset();
        var (rt, panels, _, shop) = ThreePanels();
        using (rt)
        {
            LevelSelection.levelIndex = 6;
            // The pager is already active after ThreePanels, so it is switched off and on to make
            // it open again with the level just picked.
            shop.SceneObject.SetActive(false);
            shop.SceneObject.SetActive(true);
            Assert.True(panels[1].ActiveSelf);
            Assert.Equal(0, shop.Index);
            // Paging starts from index 0, not from the page shown, so Right arrives at 1, the
            // panel that is already on.
            shop.Right_scroller();
            Assert.Equal(1, shop.Index);
            Assert.True(panels[1].ActiveSelf);

            // Reopening keeps index 1. Two steps left then give 0 and 2; had the index gone back
            // to 0, they would end on 1 instead.
            shop.SceneObject.SetActive(false);
            shop.SceneObject.SetActive(true);
            shop.left_scroller();
            shop.left_scroller();
            Assert.True(panels[2].ActiveSelf); // from index 1: 0, then wraps to the last panel
        }
        SharedStatics.Reset();
    }

    [Fact]
    public void Paging_left_after_opening_on_page_1_wraps_from_index_0_to_the_last_panel()
    {
        SharedStatics.Reset();
        var (rt, panels, _, shop) = ThreePanels();
        using (rt)
        {
            LevelSelection.levelIndex = 6;
            shop.SceneObject.SetActive(false);
            shop.SceneObject.SetActive(true);
            // From index 0 the step gives -1, which is printed and wraps to 2, even though panel 1
            // was the one on screen.
            shop.left_scroller();
            Assert.Equal(2, shop.Index);
            Assert.Equal(new[] { false, false, true }, panels.Select(p => p.ActiveSelf));
            Assert.Equal("-1", rt.Log.Recent.Last());
        }
        SharedStatics.Reset();
    }
}
