using Bottlebrush.Game.Ads;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Level;
using Bottlebrush.Game.Shop;

namespace Bottlebrush.Game.Progress;

/// <summary>
/// The static fields that carry state from one scene to the next within a run, put back to
/// their values at program start. A run starts with them fresh, so the game never calls this;
/// a test calls it so that no case sees what an earlier one left behind. A new shared static
/// is added here.
/// </summary>
public static class SharedStatics
{
    public static void Reset()
    {
        LevelSelection.instance = null;
        LevelSelection.levelIndex = 0;
        LevelSelection.isNext = false;
        PlayerSelection.PlayerIndex = 0;
        Menu.selectedcharacter = 0;
        TimerForCollectingReward.instance = null;
        AdController.Instance = null;
        gameplay.value = 0;
    }
}
