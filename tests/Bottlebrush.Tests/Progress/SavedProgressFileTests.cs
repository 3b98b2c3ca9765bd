using System.Text.Json;
using Bottlebrush.Engine;
using Bottlebrush.Tests.Level;

namespace Bottlebrush.Tests.Progress;

/// <summary>Progress as the prefs file on disk holds it, read back from the file, not from memory.</summary>
[Collection("GameState")]
public sealed class SavedProgressFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bottlebrush-progress-").FullName;
    private string PrefsPath => Path.Combine(_dir, PrefStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Dictionary<string, int> ReadFile()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsPath));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    private LevelFixture Open(int level, DebugLog? log = null) =>
        new(levelIndex: level, reward: 30, prefs: new PrefStore(log ?? new DebugLog(), _dir));

    [Fact]
    public void A_completed_level_is_on_disk_at_the_end_of_the_frame_and_survives_a_restart()
    {
        using (var f = Open(level: 1))
        {
            f.Frames(1);
            f.Timer.bottle_Remain = 1;
            f.Game.cleared();
            f.Frames(1);
        }
        var onDisk = ReadFile();
        Assert.Equal(3, onDisk["completedLevel"]);
        Assert.Equal(4, onDisk["unlockBottle1"]);
        Assert.Equal(4, onDisk["totalBottles"]);
        Assert.Equal(30, onDisk["Coins"]);

        // A new run of the game plays level 0 again from what the file holds.
        using (var f = Open(level: 0))
        {
            f.Frames(1);
            f.Game.cleared();
            f.Frames(1);
        }
        onDisk = ReadFile();
        Assert.Equal(3, onDisk["completedLevel"]);
        Assert.Equal(5, onDisk["unlockBottle0"]);
        Assert.Equal(9, onDisk["totalBottles"]);
        Assert.Equal(60, onDisk["Coins"]);
    }

    [Theory]
    [InlineData("-5", 1)]                 // negative: level 0 is not below it, so it becomes 1
    [InlineData("2147483647", 2147483647)] // enormous but a whole 32-bit number: kept
    [InlineData("99999999999", 1)]        // beyond 32 bits: dropped, reads 0
    [InlineData("\"lots\"", 1)]           // not a number
    [InlineData("3.5", 1)]                // not a whole number
    [InlineData("null", 1)]
    public void A_hand_edited_completed_level_neither_crashes_the_level_nor_loses_the_other_keys(string edited, int completedAfter)
    {
        File.WriteAllText(PrefsPath, "{ \"brush0\": 1, \"totalBottles\": 7, \"completedLevel\": " + edited + ", \"Coins\": 12, \"unlockBottle3\": 4 }");
        var log = new DebugLog();
        using (var f = Open(level: 0, log))
        {
            f.Frames(1);
            f.Timer.ok_btn();
            f.Frames(30);
            f.Game.cleared();
            f.Frames(20);
            Assert.True(f.Cleared.ActiveSelf);
        }
        var onDisk = ReadFile();
        Assert.Equal(completedAfter, onDisk["completedLevel"]);
        Assert.Equal(1, onDisk["brush0"]);
        Assert.Equal(12, onDisk["totalBottles"]);
        Assert.Equal(42, onDisk["Coins"]);
        Assert.Equal(4, onDisk["unlockBottle3"]);
        Assert.Equal(5, onDisk["unlockBottle0"]);
        // What could not be read was set aside, not overwritten.
        if (completedAfter == 1 && edited != "-5")
            Assert.Contains(Directory.GetFiles(_dir), p => File.ReadAllText(p).Contains(edited, StringComparison.Ordinal));
    }
}
