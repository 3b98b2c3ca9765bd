/*
 * Checks what completing a level writes to the preferences: the unlocked level, the level's
 * record, the bottle total and the coins. The level tests set the stored values, run one frame,
 * set the bottles lost, call Game.cleared and read the keys back. Expected keys are mostly spelled
 * out as text, so a changed constant that would orphan saved progress makes a test fail.
 */
using Bottlebrush.Game.Progress;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Progress;

/// <summary>
/// Tests in one xunit collection do not run in parallel, which keeps them from disturbing the
/// game's shared statics.
/// </summary>
[Collection("GameState")]
public class ProgressUpdateTests
{
    // Before each case: "totalBottles" 10, "Coins" 100, the level's old record 5; the level pays 40 coins.
    [Theory]
    //          L  stored  lost   completed  record  total  coins
    [InlineData(0, 0, 0, 1, 5, 15, 140)]        // first level, first time
    [InlineData(0, 3, 2, 3, 3, 13, 140)]        // replayed below the unlocked level: record still overwritten with less, still paid
    [InlineData(1, 0, 1, 3, 4, 14, 140)]        // level 1 opens the bonus room 2 and level 3 together
    [InlineData(1, 1, 4, 3, 1, 11, 140)]
    [InlineData(1, 2, 0, 2, 5, 15, 140)]        // level 1 below the stored value leaves it
    [InlineData(2, 3, 0, 3, 5, 10, 140)]        // bonus room: record written, coins paid, no bottles
    [InlineData(2, 2, 3, 3, 2, 10, 140)]
    [InlineData(3, 3, 2, 4, 3, 13, 140)]
    [InlineData(7, 7, 0, 9, 5, 15, 140)]
    [InlineData(8, 9, 1, 9, 4, 10, 140)]
    [InlineData(11, 11, 0, 13, 5, 15, 140)]
    [InlineData(11, 5, 2, 13, 3, 13, 140)]      // not below: raised, even from far behind
    [InlineData(12, 13, 4, 13, 1, 10, 140)]     // two-digit index "unlockBottle12", bonus room
    [InlineData(13, 13, 2, 14, 3, 13, 140)]
    [InlineData(5, -7, 0, 6, 5, 15, 140)]       // a hand-edited negative value
    [InlineData(5, int.MaxValue, 0, int.MaxValue, 5, 15, 140)] // a hand-edited enormous value
    public void Completing_a_level_updates_the_four_keys(int level, int stored, int lost, int completed, int record, int total, int coins)
    {
        // Take level 1 with 0 stored and 1 lost: 5 - 1 = 4 bottles are kept, so the record is 4
        // and the total 10 + 4 = 14. Level 1 is not below 0, so the stored level rises, to 3
        // instead of 2 because room 2 is a bonus room. Coins become 100 + 40.
        using var f = new LevelFixture(levelIndex: level, reward: 40);
        f.Rt.Prefs.SetInt("completedLevel", stored);
        f.Rt.Prefs.SetInt("totalBottles", 10);
        f.Rt.Prefs.SetInt("Coins", 100);
        // 5 is the highest record, so any lower result proves that the record is overwritten and
        // not kept at its best.
        f.Rt.Prefs.SetInt("unlockBottle" + level, 5);
        f.Frames(1);
        // Despite its name this holds the bottles lost: 0 gives a record of 5.
        f.Timer.bottle_Remain = lost;

        f.Game.cleared();

        Assert.Equal(completed, f.Pref("completedLevel"));
        Assert.Equal(record, f.Pref("unlockBottle" + level));
        Assert.Equal(total, f.Pref("totalBottles"));
        Assert.Equal(coins, f.Pref("Coins"));
    }

    [Fact]
    public void First_run_every_key_reads_zero_and_the_first_completion_writes_them()
    {
        using var f = new LevelFixture(levelIndex: 0, reward: 25);
        var prefs = f.Rt.Prefs;
        foreach (var key in new[] { PrefKeys.CompletedLevel, PrefKeys.TotalBottles, PrefKeys.Coins, PrefKeys.UnlockBottleKey(0), PrefKeys.BrushKey(0) })
            Assert.Equal(0, prefs.GetInt(key));
        f.Frames(1);
        f.Timer.bottle_Remain = 1;
        f.Game.cleared();
        Assert.Equal(1, prefs.GetInt("completedLevel"));
        Assert.Equal(4, prefs.GetInt("unlockBottle0"));
        Assert.Equal(4, prefs.GetInt("totalBottles"));
        Assert.Equal(25, prefs.GetInt("Coins"));
    }

    /// <summary>
    /// The record is 5 minus the bottles lost, held within 1 to 5: -3 would give 8 and becomes 5, 9
    /// would give -4 and becomes 1.
    /// </summary>
    [Theory]
    [InlineData(-3, 5)]
    [InlineData(0, 5)]
    [InlineData(4, 1)]
    [InlineData(9, 1)]
    public void The_record_is_one_to_five_whatever_the_bottles_lost(int lost, int kept) =>
        Assert.Equal(kept, LevelProgress.BottlesKept(lost));

    [Fact]
    public void A_balance_at_the_top_of_the_range_does_not_wrap_round()
    {
        using var f = new LevelFixture(levelIndex: 0, reward: 50);
        var prefs = f.Rt.Prefs;
        // A completion without losses adds 5, which in plain int arithmetic would turn this total
        // negative; it has to stop at int.MaxValue.
        prefs.SetInt("totalBottles", int.MaxValue - 1);
        prefs.SetInt("Coins", int.MaxValue);
        f.Frames(1);
        f.Game.cleared();
        Assert.Equal(int.MaxValue, prefs.GetInt("totalBottles"));
        Assert.Equal(int.MaxValue, prefs.GetInt("Coins"));
    }

    [Fact]
    public void Names_keys_scenes_and_events_are_the_shared_ones()
    {
        Assert.Equal("unlockBottle12", PrefKeys.UnlockBottleKey(12));
        Assert.Equal("brush3", PrefKeys.BrushKey(3));
        // The level panel and the shop hold their own prefixes, which must match those of PrefKeys
        // or they would read other keys than the level writes.
        Assert.Equal("unlockBottle", Game.Frontend.LevelSelection.BPref);
        Assert.Equal("brush", Game.Shop.PlayerSelection.tool);
        Assert.Equal("UnlockGun", Game.Shop.PlayerSelection.pPref);
        Assert.Equal(0, SceneNumbers.Menu);
        // The menu takes scene 0, which moves each level up by one.
        Assert.Equal(14, SceneNumbers.ForLevel(13));
        Assert.Equal("level start 0", AnalyticsEvents.LevelStart(0));
        Assert.Equal("level completed 12", AnalyticsEvents.LevelCompleted(12));
        Assert.Equal("item purchase 3", AnalyticsEvents.ItemPurchase(3));
    }
}
