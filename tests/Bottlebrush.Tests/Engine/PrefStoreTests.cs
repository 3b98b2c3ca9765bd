/*
 * Runs PrefStore against real files in a temporary folder, checking what it keeps, what it sets
 * aside and what it refuses to open. xUnit builds a new instance of the class for each test case,
 * so no folder or log is shared between cases. A test arranges the prefs file and its .bak by hand
 * or through saves, opens a store, which reads the disk in its constructor, then checks values,
 * log lines and the folder's contents. Where a previous copy matters the test saves twice, because
 * a save puts the file it replaces into .bak. Tests about frames let Runtime do the saving.
 */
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
    /// <summary>
    /// Each call builds a new store that reads the folder again, so a value seen through it came
    /// from disk and not from the memory of the store that set it.
    /// </summary>
    private PrefStore Open() => new(_log, _dir.Path);
    /// <summary>
    /// Finds only the prefs file's own set-aside copies. A damaged previous copy is named with
    /// ".bak.broken-", which this pattern does not match, so tests look for that one separately.
    /// </summary>
    private string[] SetAside() => Directory.GetFiles(_dir.Path, PrefStore.FileName + ".broken-*");

    [Fact]
    public void An_absent_key_reads_0_and_keys_are_case_sensitive()
    {
        var prefs = Open();
        Assert.Equal(0, prefs.GetInt("totalBottles"));
        prefs.SetInt("totalBottles", 12);
        Assert.Equal(12, prefs.GetInt("totalBottles"));
        Assert.Equal(0, prefs.GetInt("TotalBottles"));
        // Both ends of the int range must survive being written as text and parsed again.
        prefs.SetInt("min", int.MinValue);
        prefs.SetInt("max", int.MaxValue);
        prefs.Save();
        var again = Open();
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(12, again.GetInt("totalBottles"));
        // HasKey tells an absent key from a stored 0, so this also shows that reading
        // "TotalBottles" earlier did not create an entry that was then saved.
        Assert.False(again.HasKey("TotalBottles"));
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_reads_like_any_other()
    {
        // Written as raw bytes so that the UTF-8 mark EF BB BF is certain to stand before the
        // opening brace.
        File.WriteAllBytes(PrefsFile, [0xEF, 0xBB, 0xBF, .. "{ \"totalBottles\": 7 }"u8.ToArray()]);
        Assert.Equal(7, Open().GetInt("totalBottles"));
        // The mark must not count as damage, or a file touched by some text editors would be moved
        // away.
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
        // A frame with nothing changed must leave the count alone. Writes counts writes that
        // succeeded: it also stays at 0 in the test where the disk refuses them.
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
        { "a key that is not UTF-8", "{ \"completedLevel\": 5, \"a"u8.ToArray().Concat(new byte[] { 0xff }).Concat("\": 1 }"u8.ToArray()).ToArray() },
        { "a key with a lone surrogate", "{ \"completedLevel\": 5, \"a\\ud800\": 1 }"u8.ToArray() },
        { "a value text that is not UTF-8", "{ \"completedLevel\": \""u8.ToArray().Concat(new byte[] { 0xc3, 0x28 }).Concat("\" }"u8.ToArray()).ToArray() },
        { "far too large", Enumerable.Repeat((byte)' ', (int)PrefStore.MaxFileBytes + 1).ToArray() },
    };

    /// <summary>
    /// In each row only "totalBottles" is bad: above int.MaxValue, one below int.MinValue, a
    /// fraction, a string, or null. The file is sound JSON otherwise, so it is judged entry by
    /// entry and not thrown out whole.
    /// </summary>
    [Theory]
    [InlineData("{ \"totalBottles\": 3000000000, \"Coins\": 25 }")]
    [InlineData("{ \"totalBottles\": -2147483649, \"Coins\": 25 }")]
    [InlineData("{ \"totalBottles\": 9.5, \"Coins\": 25 }")]
    [InlineData("{ \"totalBottles\": \"9\", \"Coins\": 25 }")]
    [InlineData("{ \"totalBottles\": null, \"Coins\": 25 }")]
    public void An_unreadable_entry_comes_from_the_previous_good_copy_and_the_readable_ones_are_kept(string file)
    {
        // After the two saves the file holds 5 and the .bak holds 4. The file is then overwritten,
        // so the 4 expected below can only come from the copy.
        var prefs = Open();
        prefs.SetInt("totalBottles", 4);
        prefs.Save();
        prefs.SetInt("totalBottles", 5);
        prefs.Save();
        File.WriteAllText(PrefsFile, file);

        var reopened = Open();

        Assert.Equal(4, reopened.GetInt("totalBottles"));
        // No save ever wrote "Coins", so 25 proves that the good entries of the bad file are
        // merged with those of the copy.
        Assert.Equal(25, reopened.GetInt("Coins"));
        // The file is set aside even though part of it was used, with its text unchanged, so the
        // unreadable entry is not lost at the next save.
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
        // "Coins" is first set before the second save, so the .bak has no such key. Reading 0
        // after the reopening shows that the older copy was loaded.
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
        // There is no .bak yet, so the store has nothing to fall back on and must come up empty
        // instead of throwing.
        File.WriteAllText(PrefsFile, "{ oops");
        var first = Open();
        Assert.Empty(first.Values);
        Assert.True(_log.Contains("starting fresh"));
        first.SetInt("completedLevel", 1);
        first.Save();

        File.WriteAllText(PrefsFile, "{ oops again");
        // The copy is made unreadable as well, so the second opening also has no fallback.
        File.WriteAllText(Backup, "also broken");
        var second = Open();
        Assert.Empty(second.Values);
        // Two files must stand here: a reused name would overwrite the first damaged text. Both
        // texts are looked for without regard to order, as the listing promises none.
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
        // A leftover temporary file is not damage to the prefs file, so nothing is moved. The save
        // that follows must not be blocked by it either.
        Assert.Empty(SetAside());
        reopened.SetInt("unlockBottle0", 5);
        reopened.Save();
        Assert.Equal(5, Open().GetInt("unlockBottle0"));
    }

    /// <summary>
    /// The main file is torn, has one entry out of range, or is missing (null). Each case sends the
    /// store to the previous copy, whose own number is too large for an int, so neither source can
    /// fill the gap.
    /// </summary>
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
        // Two saves are needed: the first puts a good main file in place, and the second moves
        // that one into .bak. Only then could a damaged copy left under its old name have been
        // overwritten.
        prefs.SetInt("totalBottles", 1);
        prefs.Save();
        prefs.SetInt("totalBottles", 2);
        prefs.Save(); // this save makes a new previous copy
        Assert.Equal(2, Open().GetInt("totalBottles"));
        Assert.Equal(damagedCopy, File.ReadAllText(copyAside));
        // With null there was no main file, so there is nothing of it to have been set aside.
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
        // Deletes the 9 and leaves the 8 in .bak. A missing main file must not be taken for a
        // first start while a copy exists.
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
        // A directory where the file must go makes every write fail.
        Directory.CreateDirectory(PrefsFile);
        // The value stays unsaved through all 30 frames, so each frame has a reason to try again,
        // yet the log may say so only once.
        rt.Run(30, 0.1f);
        Assert.Equal(0, prefs.Writes);
        Assert.Equal(6, prefs.GetInt("totalBottles"));
        Assert.Single(_log.Recent, l => l.Contains("could not write", StringComparison.Ordinal)); // once, not every frame
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp")); // a failed write leaves no temporary file behind
        Directory.Delete(PrefsFile);
        // No SetInt comes before this frame. The write happens because the failed ones left the
        // change pending.
        rt.Step(0.1f);
        Assert.Equal(1, prefs.Writes);
        Assert.Equal(6, Open().GetInt("totalBottles"));
        Assert.True(_log.Contains("written again"));
    }

    /// <summary>What stands under the prefs file's name (or its previous copy's) that is no file to read.</summary>
    public static TheoryData<string, string, string> NotAFile => new()
    {
        { "a directory", PrefStore.FileName, "is a directory" },
        { "a named pipe", PrefStore.FileName, "is a named pipe" },
        { "no permission", PrefStore.FileName, "cannot be opened for reading (permission denied)" },
        { "a directory", PrefStore.FileName + ".bak", "is a directory" },
        { "a named pipe", PrefStore.FileName + ".bak", "is a named pipe" },
        { "no permission", PrefStore.FileName + ".bak", "cannot be opened for reading (permission denied)" },
    };

    /// <summary>
    /// Three obstacles, each tried under the prefs file's name and under the previous copy's.
    /// Unlike damaged content, these make the store refuse to open, since a file that could not be
    /// looked at may still hold good values.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotAFile))]
    public void A_prefs_file_that_cannot_be_opened_or_is_no_file_is_refused_and_nothing_is_moved(string what, string name, string said)
    {
        var prefs = Open();
        prefs.SetInt("totalBottles", 4);
        prefs.Save();
        prefs.SetInt("totalBottles", 5);
        prefs.Save(); // a good file and a good previous copy
        string path = Path.Combine(_dir.Path, name);
        // The store takes its file reader as an argument. Only the permission case swaps it, and
        // only for the one path, so the other file is still read from disk.
        Func<string, FileRead> read = RegularFile.ReadFile;
        switch (what)
        {
            case "a directory": File.Delete(path); Directory.CreateDirectory(path); break;
            case "a named pipe": File.Delete(path); Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(path, Mono.Unix.Native.FilePermissions.DEFFILEMODE)); break;
            // The tests may run as root, whom no permission bit stops: the refusal is handed in.
            default: read = p => p == path ? FileRead.Of(FileReadStatus.Denied, "permission denied") : RegularFile.ReadFile(p); break;
        }
        // Taken after the obstacle is in place, so that comparing it again later shows only what
        // the store did.
        var before = Listing();

        var e = Assert.Throws<PrefFileRefusedException>(() => new PrefStore(_log, _dir.Path, read));

        Assert.Contains(path, e.Message);
        Assert.Contains(said, e.Message);
        Assert.Equal(before, Listing()); // nothing set aside, nothing written
        // The file that was not obstructed must keep its value: 4 in .bak when the prefs file was
        // blocked, 5 in the prefs file when .bak was.
        if (name == PrefStore.FileName) Assert.Equal(4, ReadBackupValue());
        else Assert.Equal(5, ReadValue(PrefsFile));
    }

    /// <summary>
    /// Sorted because the file system promises no order, which could otherwise make two equal
    /// folders compare as different.
    /// </summary>
    private string[] Listing() => Directory.GetFileSystemEntries(_dir.Path).Order(StringComparer.Ordinal).ToArray();
    private int ReadBackupValue() => ReadValue(Backup);
    /// <summary>
    /// Parses the file directly instead of opening a store, which might set files aside or fall
    /// back to the copy and so hide what is really on disk.
    /// </summary>
    private static int ReadValue(string file) =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file)).RootElement.GetProperty("totalBottles").GetInt32();

    /// <summary>
    /// The copy is checked on opening even though the main file is good and the copy is not needed.
    /// Otherwise the next save would replace it and its text would be gone.
    /// </summary>
    [Fact]
    public void A_damaged_previous_copy_beside_a_good_file_is_set_aside_before_a_save_replaces_it()
    {
        File.WriteAllText(PrefsFile, "{ \"totalBottles\": 7 }");
        File.WriteAllText(Backup, "{ torn");
        var prefs = Open();
        Assert.Equal(7, prefs.GetInt("totalBottles"));
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, PrefStore.FileName + ".bak.broken-*"));
        Assert.True(_log.Contains($"{Backup} could not be read"));
        prefs.SetInt("totalBottles", 8);
        prefs.Save();
        Assert.Equal("{ torn", File.ReadAllText(aside));
        // The save moved the main file's old value, 7, into .bak, now that the damaged text is out
        // of the way.
        Assert.Equal(7, ReadBackupValue());
    }

    [Fact]
    public void A_prefs_file_that_is_a_link_inside_the_data_folder_is_written_through_to_its_target_and_stays_a_link()
    {
        string saves = Directory.CreateDirectory(Path.Combine(_dir.Path, "saves")).FullName;
        string target = Path.Combine(saves, "slot.json");
        File.WriteAllText(target, "{ \"totalBottles\": 3 }");
        File.CreateSymbolicLink(PrefsFile, target);

        var prefs = Open();
        Assert.Equal(3, prefs.GetInt("totalBottles"));
        // Writing goes to the link's target, because renaming a new file onto the link's own name
        // would replace the link and leave the target stale at 3.
        Assert.Equal(target, prefs.WritePath);
        prefs.SetInt("totalBottles", 4);
        prefs.Save();
        prefs.SetInt("totalBottles", 5);
        prefs.Save();

        Assert.Equal(target, new FileInfo(PrefsFile).LinkTarget);
        Assert.Equal(5, ReadValue(target));
        // The previous copy is the data folder's own, a file of its own, never the link.
        Assert.Null(new FileInfo(Backup).LinkTarget);
        Assert.Equal(4, ReadValue(Backup));
        // The previous copy belongs beside the link, where the store looks for it, and not beside
        // the target.
        Assert.False(File.Exists(target + ".bak"));
        Assert.Equal(5, Open().GetInt("totalBottles"));
    }

    [Fact]
    public void A_link_inside_the_folder_to_a_file_not_there_yet_creates_it_and_a_loop_of_links_is_refused()
    {
        string target = Path.Combine(_dir.Path, "slot.json");
        // The link points at nothing yet. Opening must treat that as no prefs so far, and the
        // first save creates the target through the link.
        File.CreateSymbolicLink(PrefsFile, target);
        var prefs = Open();
        prefs.SetInt("Coins", 2);
        prefs.Save();
        Assert.Equal(2, Open().GetInt("Coins"));
        Assert.Equal(target, new FileInfo(PrefsFile).LinkTarget);

        // Deleting a link removes the link and not its target, which frees the name for the loop
        // built next.
        File.Delete(PrefsFile);
        string other = Path.Combine(_dir.Path, "other.json");
        File.CreateSymbolicLink(PrefsFile, other);
        // The two links now point at each other, so following them never arrives at a file.
        File.CreateSymbolicLink(other, PrefsFile);
        var e = Assert.Throws<PrefFileRefusedException>(Open);
        Assert.Contains("cannot be followed", e.Message);
    }

    // A decoy outside the data folder stands for a file of the system's or another program's.
    [Theory]
    [InlineData("prefs.json", "good prefs outside", "outside the data folder")]
    [InlineData("prefs.json", "not prefs outside", "outside the data folder")]
    [InlineData("prefs.json", "missing outside", "outside the data folder")]
    [InlineData("prefs.json", "not prefs inside", "which cannot be read as prefs")]
    [InlineData("prefs.json", "a link to /dev/zero", "outside the data folder")]
    [InlineData("prefs.json.bak", "good prefs outside", "is a symbolic link, not a file")]
    [InlineData("prefs.json.bak", "not prefs outside", "is a symbolic link, not a file")]
    [InlineData("prefs.json.bak", "not prefs inside", "is a symbolic link, not a file")]
    public void A_link_that_leads_outside_the_folder_or_to_no_prefs_is_refused_and_nothing_is_changed(string name, string target, string said)
    {
        using var elsewhere = new TempDir();
        // The row's text steers the setup: its ending picks the folder, its beginning picks the
        // content, and "missing" means that the decoy is never created.
        string decoy = target switch
        {
            "a link to /dev/zero" => "/dev/zero",
            _ when target.EndsWith("inside", StringComparison.Ordinal) => Path.Combine(_dir.Path, "decoy.txt"),
            _ => Path.Combine(elsewhere.Path, "decoy.txt"),
        };
        byte[] decoyBytes = target.StartsWith("good", StringComparison.Ordinal) ? "{ \"totalBottles\": 9 }"u8.ToArray() : "root:x:0:0:root:/root:/bin/sh\n"u8.ToArray();
        if (!target.StartsWith("missing", StringComparison.Ordinal) && decoy != "/dev/zero") File.WriteAllBytes(decoy, decoyBytes);
        // The folder's own good copies: the prefs beside a linked previous copy, the previous copy beside a linked prefs.
        string own = name == PrefStore.FileName ? Backup : PrefsFile;
        File.WriteAllText(own, "{ \"totalBottles\": 6 }");
        File.CreateSymbolicLink(Path.Combine(_dir.Path, name), decoy);
        var before = Directory.GetFileSystemEntries(_dir.Path).Order().ToArray();

        var e = Assert.Throws<PrefFileRefusedException>(Open);

        Assert.Contains(said, e.Message);
        Assert.Contains(Path.Combine(_dir.Path, name), e.Message);
        // /dev/zero is left out because it has no end and could not be read back.
        if (decoy != "/dev/zero" && !target.StartsWith("missing", StringComparison.Ordinal)) Assert.Equal(decoyBytes, File.ReadAllBytes(decoy));
        // Counts what stands beside the decoy: itself alone, or nothing if it was missing. A
        // further entry would be a temporary file, a previous copy or a set-aside file written
        // outside the data folder.
        if (target.EndsWith("outside", StringComparison.Ordinal))
            Assert.Equal(target.StartsWith("missing", StringComparison.Ordinal) ? 0 : 1, Directory.GetFileSystemEntries(elsewhere.Path).Length);
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir.Path).Order().ToArray());
        Assert.Equal("{ \"totalBottles\": 6 }", File.ReadAllText(own));
        // The link must still lead to the same place, neither replaced by a file nor pointed
        // elsewhere.
        Assert.Equal(decoy, new FileInfo(Path.Combine(_dir.Path, name)).LinkTarget);
    }

    [Fact]
    public async Task Two_stores_saving_at_once_on_one_folder_never_leave_a_torn_file()
    {
        // Each writer has its own temporary file, so neither renames the other's half-written one.
        var a = Open();
        var b = Open();
        for (int round = 0; round < 60; round++)
        {
            a.SetInt("writer", 1);
            b.SetInt("writer", 2);
            a.SetInt("round", round);
            b.SetInt("round", round);
            // The barrier holds both tasks until each has arrived, so that the two saves start as
            // close together as possible and have a chance to overlap.
            using var go = new Barrier(2);
            void SaveAfterBarrier(PrefStore s)
            {
                go.SignalAndWait();
                try { s.Save(); }
                catch (IOException) { } // the two renames may cross; the next frame tries again
            }
            await Task.WhenAll(Task.Run(() => SaveAfterBarrier(a)), Task.Run(() => SaveAfterBarrier(b)));
            if (!File.Exists(PrefsFile)) continue;
            var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(PrefsFile)).RootElement;
            // Both stores set the same round, so the number is right whichever rename came last.
            // Parsing the whole file is what would expose a torn write.
            Assert.Equal(round, doc.GetProperty("round").GetInt32());
        }
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }
}
