/*
 * Checks that the store saves what it can and says what it could not: damaged files, failed saves
 * at exit, the folder lock, leftover temp files and stores reached through a link. The damage
 * tests write raw text to the store path, open, compare kept and dropped keys with the log and the
 * copy, then save and open again to see a sound file. The exit tests use BlockedStore, whose saves
 * fail until its blocking file is deleted. The kit's clock stands still unless moved, so a retry
 * wait does not run out by itself during a test.
 */
using System.Text;
using System.Text.Json;
using Mosswick.Engine;

namespace Mosswick.Engine.Tests.Storage;

/// <summary>Stores that are partly broken, full disks at exit, two games at once and linked files.</summary>
public sealed class StoreRecoveryTests : IDisposable
{
    private readonly StoreTestKit _kit = new();
    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Columns: label, file text, keys kept, keys reported as dropped. In the file cut short, the
    /// comma, brace and escaped quote inside b's text must not end it, and n is dropped because 12
    /// may be only the start of a longer number. With the missing comma, a is dropped, reading
    /// resumes at c, and b is in neither list. A key that cannot be decoded is named by its raw
    /// text. The trailing comma loses nothing but still counts as damage.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> PartlyReadable => new()
    {
        { "a NaN", """{ "num_coins": NaN, "num_lives": 3, "next_level": 7 }""", ["num_lives", "next_level"], ["num_coins"] },
        { "a key that is not text", """{ "\ud800x": 1, "num_coins": 12 }""", ["num_coins"], ["\\ud800x"] },
        { "a trailing comma", """{ "a": 1, "b": "two", }""", ["a", "b"], [] },
        { "a file cut short", """{ "a": 1, "b": "x, } \" ]", "n": 12""", ["a", "b"], ["n"] },
        { "a missing comma", """{ "a": 1 "b": 2, "c": 3 }""", ["c"], ["a"] },
        { "an unquoted key", """{ coins: 5, "d": 4 }""", ["d"], ["coins: 5"] },
        { "a second object after the first", """{ "a": 1 } { "b": 2 }""", ["a"], [] },
    };

    [Theory]
    [MemberData(nameof(PartlyReadable))]
    public void Every_key_that_reads_is_kept_and_only_the_rest_is_set_aside(string why, string content, string[] kept, string[] dropped)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(_kit.StorePath, bytes);

        var s = _kit.Open();

        foreach (var key in kept) Assert.True(s.HasKey(key), $"{why}: lost {key}");
        // The order counts too: dropped keys are listed as they come in the file.
        Assert.Equal(dropped, s.DroppedKeys);
        // The file as it was is kept whole, so nothing dropped is gone for good.
        Assert.NotNull(s.CorruptCopy);
        Assert.Equal(bytes, File.ReadAllBytes(s.CorruptCopy!));
        // One line for each key that was reset, and one that says what was kept and what was reset.
        var summary = Assert.Single(_kit.Log, l => l.Contains("could be read only in part"));
        Assert.Contains($"kept {s.KeptKeyCount} key", summary);
        Assert.Equal(kept.Length, s.KeptKeyCount);
        foreach (var key in dropped)
        {
            var quoted = JsonSerializer.Serialize(key, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            Assert.Contains(quoted, summary);
            Assert.Single(_kit.Log, l => l.StartsWith($"settings: key {quoted} in {_kit.StorePath} was not used", StringComparison.Ordinal));
        }
        // An exact count, so an extra message fails too: the file cut short drops one key and must
        // log two lines, the trailing comma drops none and must log one.
        Assert.Equal(dropped.Length + 1, _kit.Log.Count);
        Assert.All(_kit.Log, l => Assert.DoesNotContain('\n', l));

        // The next save writes a clean file of what was kept; the next start finds nothing wrong.
        Assert.True(s.IsDirty);
        // No key was set since the open, so it is the recovery that gives this save something to
        // write.
        s.Flush();
        _kit.Log.Clear();
        var again = _kit.Open();
        Assert.Null(again.CorruptCopy);
        Assert.Empty(_kit.Log);
        foreach (var key in kept) Assert.True(again.HasKey(key), $"{why}: {key} not saved");
        // Still the copy from the first open; the second open must not have added one.
        Assert.Single(_kit.CorruptCopies());
    }

    [Fact]
    public void Kept_values_keep_their_kinds()
    {
        File.WriteAllText(_kit.StorePath, """{ "num_coins": NaN, "num_lives": 3, "current_step": "finish", "half": 1.5 }""");
        var s = _kit.Open();
        Assert.Equal(3, s.GetInt("num_lives"));
        Assert.Equal("finish", s.GetString("current_step"));
        Assert.False(s.HasKey("half")); // unusable: reset, and kept in the copy
        // Two different faults end in one list: NaN is not valid JSON, while 1.5 is valid but not
        // a kind of value the store keeps.
        Assert.Equal(["num_coins", "half"], s.DroppedKeys);
        s.Flush();
        using var doc = JsonDocument.Parse(File.ReadAllBytes(_kit.StorePath));
        // The dropped key must be missing from the saved file, not written back as null or 0.
        Assert.False(doc.RootElement.TryGetProperty("half", out _));
        Assert.Equal(3, doc.RootElement.GetProperty("num_lives").GetInt32());
    }

    /// <summary>
    /// The fallback passed to GetInt is 9, so 9 means the text was refused. Spaces around the
    /// number and a minus sign are accepted, and 2147483647 just fits an int. A fraction, a hex
    /// form, 99999999999 and empty text are not read as numbers.
    /// </summary>
    [Theory]
    [InlineData("\"777\"", 777)]
    [InlineData("\" -500 \"", -500)]
    [InlineData("\"2147483647\"", int.MaxValue)]
    [InlineData("\"7.5\"", 9)]
    [InlineData("\"0x10\"", 9)]
    [InlineData("\"99999999999\"", 9)]
    [InlineData("\"\"", 9)]
    public void A_number_written_as_text_reads_as_that_number(string json, int expected)
    {
        File.WriteAllText(_kit.StorePath, $$"""{ "num_coins": {{json}} }""");
        Assert.Equal(expected, _kit.Open().GetInt("num_coins", 9));
    }

    /// <summary>
    /// Constructing the store succeeds; the failure shows at the first flush. The blocker's path is
    /// handed out so a test can delete it and let saves work again.
    /// </summary>
    private JsonFileSettingsStore BlockedStore(out string blocker)
    {
        // A file where the folder should be fails even for root, like a full disk does.
        blocker = Path.Combine(_kit.Folder, "file-not-folder");
        File.WriteAllText(blocker, "");
        return new JsonFileSettingsStore(Path.Combine(blocker, DataFolder.StoreFileName), _kit.Clock);
    }

    [Fact]
    public void The_save_at_exit_is_tried_even_while_a_retry_is_waiting()
    {
        var s = BlockedStore(out var blocker);
        s.SetInt("num_coins", 40);
        s.Flush();
        Assert.True(s.LastFlushFailed);

        File.Delete(blocker); // the disk has room again, less than the back-off later
        // The clock has not moved since the failed flush, so the retry wait is still running. The
        // save at exit must ignore it, as there is no later chance; null means nothing was left
        // unsaved.
        Assert.Null(s.FlushAtExit());
        Assert.False(s.IsDirty);
        Assert.Equal(40, new JsonFileSettingsStore(s.FilePath, _kit.Clock).GetInt("num_coins"));
    }

    [Fact]
    public void A_save_at_exit_that_fails_says_which_keys_were_not_saved()
    {
        var s = BlockedStore(out _);
        s.SetInt("num_coins", 40);
        s.SetInt("next_level", 3);
        // This failed flush must not make the store forget its changes: the report has to name the
        // two keys set before it as well as the one set after.
        s.Flush();
        s.DeleteKey("turns_stage");
        s.SetInt("level_stars_2", 3);

        var report = s.FlushAtExit();

        Assert.NotNull(report);
        Assert.Contains("NOT saved", report);
        Assert.Contains(s.FilePath, report);
        foreach (var key in new[] { "level_stars_2", "next_level", "num_coins" }) Assert.Contains($"\"{key}\"", report);
        // The text returned is also the last line logged, so the log tells of the loss even if the
        // caller shows nothing.
        Assert.Equal(report, _kit.Log[^1]);
    }

    [Fact]
    public void The_save_at_exit_does_nothing_when_all_is_saved()
    {
        var s = _kit.Open();
        s.SetInt("a", 1);
        s.Flush();
        Assert.Null(s.FlushAtExit());
        // Covers a store that was opened and never changed, next to the one above whose changes
        // were already saved.
        Assert.Null(_kit.Open().FlushAtExit());
    }

    [Fact]
    public void A_store_left_untouched_at_start_reports_its_changes_unsaved_at_exit()
    {
        File.WriteAllText(_kit.StorePath, """{ "num_coins": 1 }""");
        var s = new JsonFileSettingsStore(_kit.StorePath, _kit.Clock, readOnlyBecause: "the folder cannot be locked");
        // The change is accepted in memory although this store may not write, so the report at
        // exit is what tells that it is lost.
        s.SetInt("num_coins", 3);
        var report = s.FlushAtExit();
        Assert.NotNull(report);
        Assert.Contains("\"num_coins\"", report);
    }

    [Fact]
    public void Only_one_process_holds_the_data_folder()
    {
        // The lock lives as long as this block; disposing it at the end is what lets the third
        // attempt succeed.
        using (var first = DataFolderLock.TryAcquire(_kit.Folder, out var none))
        {
            Assert.NotNull(first);
            Assert.Null(none);

            var second = DataFolderLock.TryAcquire(_kit.Folder, out var problem);
            Assert.Null(second);
            Assert.Contains("another copy of the game", problem);
            Assert.Contains(_kit.Folder, problem);
        }
        // Released with its holder; a stale lock file left behind means nothing.
        Assert.True(File.Exists(Path.Combine(_kit.Folder, DataFolderLock.FileName)));
        using var third = DataFolderLock.TryAcquire(_kit.Folder, out var again);
        Assert.NotNull(third);
        Assert.Null(again);
    }

    [Fact]
    public void Every_save_has_a_temp_name_of_its_own_and_crash_leftovers_are_cleared()
    {
        // Two calls for the same store path must differ, or two saves could write to one temp
        // file.
        Assert.NotEqual(JsonFileSettingsStore.TempPathFor(_kit.StorePath), JsonFileSettingsStore.TempPathFor(_kit.StorePath));
        File.WriteAllText(_kit.StorePath, """{ "n": 4 }""");
        File.WriteAllText(_kit.StorePath + ".99999999-deadbeef.tmp", """{ "n": 5, "cut""");
        File.WriteAllText(_kit.StorePath + ".tmp", """{ "n": 6""");
        // Only the holder of the folder lock saves here: a temp of a live process that is not us
        // (pid 1 always lives) is a leftover of a reused process id, and goes too.
        File.WriteAllText(_kit.StorePath + ".1-cafe0000.tmp", "{}");
        // A temp name with this process's own id is the exception: it must stay, while the files
        // with other ids or with none are cleared at open.
        var ours = _kit.StorePath + "." + Environment.ProcessId + "-0000beef.tmp";
        File.WriteAllText(ours, "{}");
        var s = _kit.Open();
        Assert.Equal(4, s.GetInt("n"));
        // The pattern has no dot, and the expected list has one entry, so any other leftover
        // ending in tmp fails the test.
        Assert.Equal([ours], Directory.GetFiles(_kit.Folder, "*tmp"));
    }

    [Fact]
    public void A_linked_store_is_written_through_to_its_target()
    {
        var elsewhere = Path.Combine(_kit.Folder, "synced");
        Directory.CreateDirectory(elsewhere);
        var target = Path.Combine(elsewhere, "progress.json");
        File.WriteAllText(target, """{ "num_coins": 5 }""");
        File.CreateSymbolicLink(_kit.StorePath, target);

        var s = _kit.Open();
        Assert.Equal(5, s.GetInt("num_coins"));
        s.SetInt("num_coins", 6);
        s.Flush();
        // A second save shows that the first left the link working. Had it put a regular file in
        // the link's place, the target would have stayed at 6 or 5.
        s.SetInt("num_coins", 7);
        s.Flush();

        Assert.NotNull(new FileInfo(_kit.StorePath).LinkTarget);
        Assert.Equal(7, _kit.Open().GetInt("num_coins"));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(target));
        Assert.Equal(7, doc.RootElement.GetProperty("num_coins").GetInt32());
        // A finished save must leave no temp file in the target's folder either.
        Assert.Empty(Directory.GetFiles(elsewhere, "*.tmp"));
    }

    [Fact]
    public void A_broken_linked_store_is_copied_aside_and_the_link_kept()
    {
        var target = Path.Combine(_kit.Folder, "real.json");
        File.WriteAllText(target, "not json");
        File.CreateSymbolicLink(_kit.StorePath, target);

        // The link leads to a regular file, so only the content is bad. It is copied aside and the
        // link stays, unlike a link to a device, which is moved away itself.
        var s = _kit.Open();
        Assert.NotNull(s.CorruptCopy);
        Assert.Equal("not json", File.ReadAllText(s.CorruptCopy!));
        s.SetInt("a", 1);
        s.Flush();
        Assert.NotNull(new FileInfo(_kit.StorePath).LinkTarget);
        Assert.Equal(1, _kit.Open().GetInt("a"));
    }
}
