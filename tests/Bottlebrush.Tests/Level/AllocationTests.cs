namespace Bottlebrush.Tests.Level;

[Collection("GameState")]
public class AllocationTests
{
    [Fact]
    public void A_running_level_allocates_nothing_per_frame()
    {
        using var f = new LevelFixture();
        f.Frames(1);
        f.Timer.ok_btn();
        f.Frames(300, 1 / 60f); // every shown second's string made once; past one bottle loss
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(6000, 1 / 60f);
        long after = GC.GetAllocatedBytesForCurrentThread();
        // The log lines of the bottles lost in the window are the only allocations allowed.
        Assert.InRange(after - before, 0, 4 * 512);
        Assert.Equal(4, f.Timer.bottle_Remain);
    }
}
