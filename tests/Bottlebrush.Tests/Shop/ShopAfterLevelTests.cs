using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Shop;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Shop;

/// <summary>The shop opened after leaving a level that needs a tool: the level picked for that
/// play does not lock the tool cards; only a pick on this visit's level panel points the hand.</summary>
[Collection("GameState")]
public sealed class ShopAfterLevelTests : ShippedMenuTest
{
    private const float Step = 1 / 60f;


    [Fact]
    public void Owning_the_scrub_brush_playing_the_bathroom_then_Menu_leaves_every_tool_not_owned_to_be_tapped()
    {
        Rt.Prefs.SetInt("completedLevel", 6);
        Rt.Prefs.SetInt("brush1", 1);
        Rt.Prefs.SetInt("totalBottles", 40);
        Rt.Scenes.LoadNow(0);
        Rt.Run(2, Step);
        Tap("Canvas/MainMenu/Play");
        LevelSelection.instance!.SelectLevel(5);
        Tap("Canvas/LevelPanel/Card/Start");
        Rt.Run(3, Step);
        Assert.Equal(6, Rt.Scenes.ActiveSceneIndex);

        Tap("LevelFrame/Canvas/StartPanel/Card/OK");
        Tap("LevelFrame/Canvas/TouchPanel/PauseButton");
        Tap("LevelFrame/Canvas/PauseScreen/Card/Menu");
        Rt.Run(3, Step);
        Assert.Equal(0, Rt.Scenes.ActiveSceneIndex);
        Assert.Equal(5, LevelSelection.levelIndex);

        Tap("Canvas/MainMenu/Shop");
        var shop = At("Canvas/ShopPanel").GetComponent<PlayerSelection>()!;
        for (int tool = 0; tool < 4; tool++)
        {
            var button = shop.player_button[tool]!;
            Assert.Equal(tool != 1, button.Interactable);
            Assert.False(shop.hands[tool]!.ActiveSelf);
        }
        // A card not owned on the page the shop opens on answers a tap: it becomes the current tool with its buy button.
        Tap(shop.player_button[0]!.SceneObject.Path);
        Assert.Equal(0, PlayerSelection.PlayerIndex);
        Assert.True(shop.buyButton!.ActiveSelf);

        // A pick of the bathroom on this visit's level panel points the hand again, as before.
        Tap("Canvas/ShopPanel/Card/Close");
        Tap("Canvas/MainMenu/Play");
        LevelSelection.instance!.SelectLevel(3);
        At("Canvas/ShopPanel").SetActive(true);
        Rt.Run(2, Step);
        Assert.True(shop.hands[0]!.ActiveSelf);
        Assert.Equal(new[] { true, false, false, false }, shop.player_button.Take(4).Select(b => b!.Interactable));
    }
}
