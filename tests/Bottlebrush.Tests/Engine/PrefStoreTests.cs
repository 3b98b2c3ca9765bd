using Bottlebrush.Engine;
using Bottlebrush.Tests.Host;

namespace Bottlebrush.Tests.Engine;

public sealed class PrefStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly DebugLog _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private string PrefsFile => Path.Combine(_dir.Path, PrefStore.FileName);
    private string Backup => PrefsFile + ".bak";
    private PrefStore Open() => new(_log, _dir.Path);
    private string[] SetAside() => Directory.GetFiles(_dir.Path, PrefStore.FileName + ".broken-*");

    [Fact]
    public void An_absent_key_reads_0_and_keys_are_case_sensitive()
    {
        var prefs = Open();
        Assert.Equal(0, prefs.GetInt("totalBottles"));
        prefs.SetInt("totalBottles", 12);
        Assert.Equal(12, prefs.GetInt("totalBottles"));
        Assert.Equal(0, prefs.GetInt("TotalBottles"));
        prefs.SetInt("min", int.MinValue);
        prefs.SetInt("max", int.MaxValue);
        prefs.Save();
        var again = Open();
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(12, again.GetInt("totalBottles"));
        Assert.False(again.HasKey("TotalBottles"));
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_reads_like_any_other()
    {
        File.WriteAllBytes(PrefsFile, [0xEF, 0xBB, 0xBF, .. "{ \"totalBottles\": 7 }"u8.ToArray()]);
        Assert.Equal(7, Open().GetInt("totalBottles"));
        Assert.Empty(SetAside());
    }

    [Fact]
    public void A_saved_value_is_on_disk_when_save_returns()
    {
        var prefs = Open();
        prefs.SetInt("Coins", 40);
        prefs.Save();
        // Read back by a second store, as the next run would; the writer is still open.
        Assert.Equal(40, Open().GetInt("Coins"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void The_runtime_writes_at_the_end_of_a_frame_that_changed_a_value_and_only_then()
    {
        var prefs = Open();
        using var rt = new Runtime(prefs, _log);
        rt.Scenes.CreateEmpty();
        rt.Step(0.1f);
        Assert.Equal(0, prefs.Writes);
        prefs.SetInt("completedLevel", 3);
        rt.Step(0.1f);
        Assert.Equal(1, prefs.Writes);
        Assert.Equal(3, Open().GetInt("completedLevel"));
        prefs.SetInt("completedLevel", 3); // the same value is no change
        rt.Run(3, 0.1f);
        Assert.Equal(1, prefs.Writes);
    }

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "torn", "{\n  \"totalBottles\": 9,\n  \"Coi"u8.ToArray() },
        { "empty", Array.Empty<byte>() },
        { "garbage", new byte[] { 0x00, 0xff, 0x13, 0x37, 0x42 } },
        { "not an object", "[1, 2, 3]"u8.ToArray() },
    };

    [Theory]
    [InlineData("{ \"totalBottles\": 3000000000, \"Coins\": 25 }")]
    [InlineData("{ \"totalBottles\": -2147483649, \"Coins\": 25 }")]
    [InlineData("{ \"totalBottles\": 9.5, \"Coins\": 25 }")]
    [InlineData("{ \"totalBottles\": \"9\", \"Coins\": 25 }")]
    [InlineData("{ \"totalBottles\": null, \"Coins\": 25 }")]
    public void An_unreadable_entry_comes_from_the_previous_good_copy_and_the_readable_ones_are_kept(string file)
    {
        var prefs = Open();
        prefs.SetInt("totalBottles", 4);
        prefs.Save();
        prefs.SetInt("totalBottles", 5);
        prefs.Save();
        File.WriteAllText(PrefsFile, file);

        var reopened = Open();

        Assert.Equal(4, reopened.GetInt("totalBottles"));
        Assert.Equal(25, reopened.GetInt("Coins"));
        Assert.Equal(file, File.ReadAllText(Assert.Single(SetAside())));
        Assert.True(_log.Contains("taken from the previous good copy"));
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_set_aside_untouched_and_the_previous_good_copy_is_loaded(string why, byte[] damage)
    {
        var prefs = Open();
        prefs.SetInt("totalBottles", 4);
        prefs.Save();
        prefs.SetInt("totalBottles", 5);
        prefs.SetInt("Coins", 20);
        prefs.Save(); // the .bak now holds the first save
        File.WriteAllBytes(PrefsFile, damage);

        var reopened = Open();

        Assert.Equal(4, reopened.GetInt("totalBottles"));
        Assert.Equal(0, reopened.GetInt("Coins"));
        var aside = Assert.Single(SetAside());
        Assert.Equal(damage, File.ReadAllBytes(aside)); // kept as it was, for whoever can recover it
        Assert.Equal(aside, reopened.SetAsidePath);
        Assert.True(_log.Contains($"{Backup} was loaded"), why);
        // The next save writes a fresh file and leaves the one set aside alone.
        reopened.Save();
        Assert.Equal(4, Open().GetInt("totalBottles"));
        Assert.Equal(damage, File.ReadAllBytes(aside));
    }

    [Fact]
    public void With_no_good_copy_the_game_starts_fresh_and_a_second_damage_gets_a_new_name()
    {
        File.WriteAllText(PrefsFile, "{ oops");
        var first = Open();
        Assert.Empty(first.Values);
        Assert.True(_log.Contains("starting fresh"));
        first.SetInt("completedLevel", 1);
        first.Save();

        File.WriteAllText(PrefsFile, "{ oops again");
        File.WriteAllText(Backup, "also broken");
        var second = Open();
        Assert.Empty(second.Values);
        Assert.Equal(2, SetAside().Length);
        Assert.Contains(SetAside(), f => File.ReadAllText(f) == "{ oops");
        Assert.Contains(SetAside(), f => File.ReadAllText(f) == "{ oops again");
    }

    [Fact]
    public void A_crash_while_writing_leaves_the_last_saved_values()
    {
        var prefs = Open();
        prefs.SetInt("unlockBottle0", 3);
        prefs.Save();
        // A write that died half way leaves a torn temporary file beside the real one.
        File.WriteAllText(PrefsFile + ".tmp", "{ \"unlockBottle0\": ");
        var reopened = Open();
        Assert.Equal(3, reopened.GetInt("unlockBottle0"));
        Assert.Empty(SetAside());
        reopened.SetInt("unlockBottle0", 5);
        reopened.Save();
        Assert.Equal(5, Open().GetInt("unlockBottle0"));
    }

    [Theory]
    [InlineData("{ \"totalBottles\": 5 ")]
    [InlineData("{ \"totalBottles\": 5, \"Coins\": 3000000000 }")]
    [InlineData(null)]
    public void A_damaged_previous_copy_is_set_aside_too_rather_than_written_over(string? file)
    {
        const string damagedCopy = "{ \"totalBottles\": 99999999999 }";
        if (file is not null) File.WriteAllText(PrefsFile, file);
        File.WriteAllText(Backup, damagedCopy);
        var prefs = Open();
        Assert.Equal(0, prefs.GetInt("Coins"));
        Assert.True(_log.Contains("could not be read either"));
        var copyAside = Assert.Single(Directory.GetFiles(_dir.Path, PrefStore.FileName + ".bak.broken-*"));
        prefs.SetInt("totalBottles", 1);
        prefs.Save();
        prefs.SetInt("totalBottles", 2);
        prefs.Save(); // this save makes a new previous copy
        Assert.Equal(2, Open().GetInt("totalBottles"));
        Assert.Equal(damagedCopy, File.ReadAllText(copyAside));
        if (file is not null) Assert.Equal(file, File.ReadAllText(Assert.Single(SetAside())));
    }

    [Fact]
    public void A_missing_file_with_a_good_copy_beside_it_loads_the_copy()
    {
        var prefs = Open();
        prefs.SetInt("totalBottles", 8);
        prefs.Save();
        prefs.SetInt("totalBottles", 9);
        prefs.Save();
        File.Delete(PrefsFile);
        Assert.Equal(8, Open().GetInt("totalBottles"));
    }

    [Fact]
    public void A_write_the_disk_refuses_is_retried_and_nothing_in_memory_is_lost()
    {
        var prefs = Open();
        using var rt = new Runtime(prefs, _log);
        rt.Scenes.CreateEmpty();
        prefs.SetInt("totalBottles", 6);
        // A directory where the temporary file must go makes every write fail.
        Directory.CreateDirectory(PrefsFile + ".tmp");
        rt.Run(30, 0.1f);
        Assert.Equal(0, prefs.Writes);
        Assert.Equal(6, prefs.GetInt("totalBottles"));
        Assert.Single(_log.Recent, l => l.Contains("could not write", StringComparison.Ordinal)); // once, not every frame
        Directory.Delete(PrefsFile + ".tmp");
        rt.Step(0.1f);
        Assert.Equal(1, prefs.Writes);
        Assert.Equal(6, Open().GetInt("totalBottles"));
        Assert.True(_log.Contains("written again"));
    }
}
