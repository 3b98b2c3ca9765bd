using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Shop;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Shop;

/// <summary>The shipped shop pressed through: the buy or select button belongs to the page of
/// the tool it is for, and USE IT takes the player into the room the tool is for.</summary>
[Collection("GameState")]
public sealed class ShopUseItTests : ShippedMenuTest
{
    private const float Step = 1 / 60f;


    private PlayerSelection OpenShop(int completed, int bottles)
    {
        Rt.Prefs.SetInt("completedLevel", completed);
        Rt.Prefs.SetInt("totalBottles", bottles);
        Rt.Scenes.LoadNow(0);
        Rt.Run(2, Step);
        Tap("Canvas/MainMenu/Shop");
        return At("Canvas/ShopPanel").GetComponent<PlayerSelection>()!;
    }

    [Fact]
    public void The_offer_goes_with_its_tools_page_and_comes_back_with_it()
    {
        var shop = OpenShop(completed: 13, bottles: 40);
        var buy = shop.buyButton!;
        var use = shop.selectBtn!;
        Tap(shop.player_button[1]!.SceneObject.Path);
        Assert.True(buy.ActiveSelf);
        Tap("Canvas/ShopPanel/Card/PageNext");
        Assert.False(buy.ActiveSelf); // nothing is picked on this page
        Assert.False(use.ActiveSelf);
        Tap("Canvas/ShopPanel/Card/PagePrev");
        Assert.True(buy.ActiveSelf);

        // Bought, its USE IT follows the pages the same way.
        Tap("Canvas/ShopPanel/Card/Buy");
        Assert.True(use.ActiveSelf);
        Tap("Canvas/ShopPanel/Card/PageNext");
        Assert.False(use.ActiveSelf);
        Assert.False(buy.ActiveSelf);
        // A tool tapped on this page makes its own offer here.
        Tap(shop.player_button[2]!.SceneObject.Path);
        Assert.True(buy.ActiveSelf);
        Tap("Canvas/ShopPanel/Card/PagePrev");
        Assert.False(buy.ActiveSelf);
        Assert.False(use.ActiveSelf);
    }

    [Theory]
    // The bathroom (level 5) is open: USE IT on the scrub brush goes into it.
    [InlineData(6, 1, 6)]
    // The garage (level 7) is still locked: USE IT on the litter picker only closes the shop.
    [InlineData(6, 2, 0)]
    public void Use_it_goes_into_the_room_the_tool_is_for_once_that_room_is_open(int completed, int tool, int scene)
    {
        var shop = OpenShop(completed, bottles: 40);
        if (tool >= 2) Tap("Canvas/ShopPanel/Card/PageNext");
        Tap(shop.player_button[tool]!.SceneObject.Path);
        Tap("Canvas/ShopPanel/Card/Buy");
        Tap("Canvas/ShopPanel/Card/Select");
        Rt.Run(3, Step);
        // The select action's own writes stay: ads were not removed, so the pause ad is on.
        Assert.Equal(1, Rt.Prefs.GetInt("adss_pause"));
        Assert.Equal(scene, Rt.Scenes.ActiveSceneIndex);
        if (scene == 0)
        {
            Assert.False(At("Canvas/ShopPanel").ActiveSelf);
            Assert.True(At("Canvas/MainMenu").ActiveInHierarchy);
        }
        else Assert.Equal(scene - 1, LevelSelection.levelIndex);
    }
}
