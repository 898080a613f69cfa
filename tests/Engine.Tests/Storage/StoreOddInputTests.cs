/*
 * Plants input the settings store cannot use as it stands and pins down what survives, what is
 * logged and what is set aside. Each test works in the folder of its own StoreTestKit, opens a
 * store there through the kit or by its constructor, then checks values, log lines and copies.
 * Several go on to save and open again, since a repair holds only if the next open has nothing
 * left to report. The kit's log keeps growing during a test, so it is cleared before an open that
 * must be silent. Tests that need device links, pipes or errno values return early on Windows.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Mosswick.Engine;

namespace Mosswick.Engine.Tests.Storage;

/// <summary>
/// Stores the game cannot use as they are: values of no usable kind, keys written twice, things
/// that are not regular files, locks that cannot be had, saves that fail.
/// </summary>
public sealed class StoreOddInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder, clock and log in
    /// the kit are not shared between cases.
    /// </summary>
    private readonly StoreTestKit _kit = new();
    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Second column: the text the log line must hold. 777.5 is not whole, 1e400 is beyond a
    /// double, and 12345678901234567890 is beyond a long, yet the log has to show all three as
    /// written. The object is logged without its space. The last two rows are a lone surrogate
    /// escape and bytes that are not UTF-8; for them only the words before the value are checked.
    /// </summary>
    public static TheoryData<string, string> UnusableCoins => new()
    {
        { "true", "it holds true" },
        { "null", "it holds null" },
        { "[777]", "it holds [777]" },
        { "777.5", "it holds 777.5" },
        { "1e400", "it holds 1e400" },
        { "12345678901234567890", "it holds 12345678901234567890" },
        { """{"a": 1}""", """it holds {"a":1}""" },
        { "\"x\\uD800\"", "it holds" },
        { "\"\xff\xfe\"", "it holds" },
    };

    [Theory]
    [MemberData(nameof(UnusableCoins))]
    public void A_value_the_game_cannot_use_is_reset_and_the_file_kept_aside(string value, string logged)
    {
        // With two dollar signs only doubled braces insert a value, so the single ones stay as the
        // braces of the JSON object.
        var text = $$"""{ "num_coins": {{value}}, "num_lives": 3, "current_step": "finish" }""";
        // Latin-1 turns the characters U+00FF and U+FE into the single bytes FF and FE, which no
        // UTF-8 text can hold. Encoding that row as UTF-8 would give valid two-byte characters and
        // the bad input would be gone.
        var bytes = value.Contains('\xff') ? Encoding.Latin1.GetBytes(text) : Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(_kit.StorePath, bytes);

        var s = _kit.Open();

        Assert.False(s.HasKey("num_coins")); // so the manager seeds it afresh
        // The keys beside the bad one must come through: one unusable value may not cost the
        // player the rest of the file.
        Assert.Equal(3, s.GetInt("num_lives"));
        Assert.Equal("finish", s.GetString("current_step"));
        Assert.Equal(["num_coins"], s.DroppedKeys);
        Assert.NotNull(s.CorruptCopy);
        Assert.Equal(bytes, File.ReadAllBytes(s.CorruptCopy!));
        var line = Assert.Single(_kit.Log, l => l.Contains("key \"num_coins\""));
        Assert.Contains(logged, line);
        Assert.Contains(s.CorruptCopy!, line);

        // A new value and a save complete the repair. The second open must then be silent, and the
        // one copy counted at the end is the one made by the first open.
        s.SetInt("num_coins", 300);
        s.Flush();
        _kit.Log.Clear();
        var again = _kit.Open();
        Assert.Null(again.CorruptCopy);
        Assert.Empty(_kit.Log);
        Assert.Equal(300, again.GetInt("num_coins"));
        Assert.Single(_kit.CorruptCopies());
    }

    [Fact]
    public void A_key_written_twice_keeps_the_last_value_says_so_and_keeps_the_file()
    {
        // Two keys are repeated with other values, five entries in all, so keeping the first value
        // would give 777 and 3 instead of 5 and 4.
        const string text = """{ "num_coins": 777, "num_lives": 3, "num_coins": 5, "num_lives": 4, "next_level": 2 }""";
        File.WriteAllText(_kit.StorePath, text);

        var s = _kit.Open();

        Assert.Equal(5, s.GetInt("num_coins"));
        Assert.Equal(4, s.GetInt("num_lives"));
        Assert.Equal(2, s.GetInt("next_level"));
        Assert.Equal(text, File.ReadAllText(s.CorruptCopy!));
        foreach (var key in new[] { "num_coins", "num_lives" })
            Assert.Single(_kit.Log, l => l.Contains($"key \"{key}\"") && l.Contains("more than once"));
        Assert.Empty(s.DroppedKeys); // nothing went back to its starting value
        Assert.Equal(["num_coins", "num_lives"], s.TwiceWrittenKeys);
        // Nothing was set since the open, so this writes only if the repair itself left the store
        // with something to save.
        s.Flush();
        using var doc = JsonDocument.Parse(File.ReadAllBytes(_kit.StorePath));
        // EnumerateObject lists repeated names separately: the loaded text would count 5, and 3
        // shows that each key is now written once.
        Assert.Equal(3, doc.RootElement.EnumerateObject().Count());
    }

    [Fact]
    public void Text_where_a_number_belongs_keeps_the_file_aside_once_when_read()
    {
        const string text = """{ "num_coins": "lots", "num_lives": "many", "n": 1 }""";
        File.WriteAllText(_kit.StorePath, text);
        var s = _kit.Open();
        Assert.Null(s.CorruptCopy); // the file reads; only its readers know what the keys should hold
        Assert.Empty(_kit.Log);

        // These reads are what finds the fault. Each falls back to 0 and logs its own key, but the
        // second finds the copy already made, so two bad keys leave one file aside.
        Assert.Equal(0, s.GetInt("num_coins"));
        Assert.Equal(0, s.GetInt("num_lives"));
        Assert.NotNull(s.RepairCopy);
        Assert.Equal(text, File.ReadAllText(s.RepairCopy!));
        Assert.Single(_kit.CorruptCopies());
        Assert.Single(_kit.Log, l => l.Contains("key \"num_coins\""));
        Assert.Single(_kit.Log, l => l.Contains("key \"num_lives\""));
    }

    [Fact]
    public void A_read_that_changes_a_value_after_saves_still_keeps_the_file_as_it_was_read()
    {
        const string text = """{ "num_coins": -50, "n": 1 }""";
        File.WriteAllText(_kit.StorePath, text);
        var s = _kit.Open();
        // Saving another key first replaces the file on disk, so a copy taken from disk at this
        // point would hold n = 2. The expected text can only come from what was kept at load.
        s.SetInt("n", 2);
        s.Flush(); // the file on disk is no longer the one read
        s.KeepLoadedCopy();
        // The second call must be harmless: the check below allows one copy in the folder.
        s.KeepLoadedCopy();
        Assert.Equal(text, File.ReadAllText(Assert.Single(_kit.CorruptCopies())));
        Assert.Equal(s.RepairCopy, _kit.CorruptCopies()[0]);
    }

    /// <summary>
    /// Checks the exit code of mkfifo, so a pipe that could not be made fails here and not later as
    /// a puzzling store result.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// The first column is more than a label: the test switches on it and looks at how it starts
    /// and ends. A row renamed here alone would plant nothing at the store's path.
    /// </summary>
    public static TheoryData<string, string> OddFiles => new()
    {
        { "named pipe", "is a named pipe, not a regular file" },
        { "link to a device", "is a link to a device, not a regular file" },
        { "link to a named pipe", "is a link to a named pipe, not a regular file" },
        { "folder", "is a folder, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void Anything_but_a_regular_file_is_set_aside_and_a_fresh_store_written_in_its_place(string what, string logged)
    {
        if (OperatingSystem.IsWindows()) return; // no pipes or device links to make there
        var pipe = Path.Combine(_kit.Folder, "pipe");
        switch (what)
        {
            case "named pipe": MakeFifo(_kit.StorePath); break;
            case "link to a device": File.CreateSymbolicLink(_kit.StorePath, "/dev/null"); break;
            case "link to a named pipe": MakeFifo(pipe); File.CreateSymbolicLink(_kit.StorePath, pipe); break;
            case "folder": Directory.CreateDirectory(_kit.StorePath); File.WriteAllText(Path.Combine(_kit.StorePath, "inside"), "keep me"); break;
        }

        // Opening a pipe would wait for a writer for ever: the whole open runs on a clock of its own.
        var log = _kit.Log;
        // The log list is fetched before the task starts, so lines written on the pool thread land
        // in the same list the checks below read.
        var opening = Task.Run(() =>
        {
            DebugLog.Sink = log.Add; // the log is kept per thread
            return _kit.Open();
        });
        // Wait gives false when the time is up, which turns a hang into a named failure. Result is
        // read only after the task has finished, so it cannot block.
        Assert.True(opening.Wait(TimeSpan.FromSeconds(20)), $"{what}: opening the store hung");
        var s = opening.Result;

        // Spelled out in full, so the stamp in the name has to be the same on each run.
        var aside = _kit.StorePath + ".corrupt-20261223101112";
        Assert.Equal(aside, s.CorruptCopy);
        var line = Assert.Single(_kit.Log);
        Assert.Contains(logged, line);
        Assert.Contains($"moved it aside as {aside}", line);
        // What was there is moved, not touched: the link stays a link to the same device.
        if (what.StartsWith("link")) Assert.Equal(what.EndsWith("device") ? "/dev/null" : pipe, new FileInfo(aside).LinkTarget);
        if (what == "folder") Assert.Equal("keep me", File.ReadAllText(Path.Combine(aside, "inside")));

        s.SetInt("num_coins", 5);
        // Saving gets a time limit as well, because opening a pipe to write can block just as
        // opening it to read can.
        var save = Task.Run(s.Flush);
        Assert.True(save.Wait(TimeSpan.FromSeconds(20)), $"{what}: saving hung");
        Assert.False(s.LastFlushFailed);
        Assert.Equal(FileKind.Regular, FileKinds.Of(_kit.StorePath, followLinks: false));
        Assert.Equal(5, _kit.Open().GetInt("num_coins"));
        // The device itself must still be there: a save that followed the link and replaced its
        // target would have left a regular file at that path.
        if (what == "link to a device") Assert.Equal(FileKind.CharacterDevice, FileKinds.Of("/dev/null"));
    }

    [Fact]
    public void A_store_whose_link_turns_to_a_device_later_is_not_written_through()
    {
        if (OperatingSystem.IsWindows()) return;
        // The path is empty when the store opens and becomes a link only afterwards, so the check
        // made at open cannot catch it. The save has to look at the path again before it writes.
        var s = _kit.Open();
        File.CreateSymbolicLink(_kit.StorePath, "/dev/null");
        s.SetInt("a", 1);
        s.Flush();
        Assert.True(s.LastFlushFailed);
        Assert.Contains("not a regular file", s.LastFlushError);
        Assert.Equal("/dev/null", new FileInfo(_kit.StorePath).LinkTarget);
        Assert.NotNull(s.SaveProblem);
    }

    /// <summary>
    /// The number is stored as the exception's HResult. 28 and 122 share one wording, 30 has its
    /// own, and the access exception is given no number, so its type has to be enough. Code 5 has
    /// no wording of its own: the general sentence is used, with the cause in brackets.
    /// </summary>
    public static TheoryData<Exception, string> Reasons => new()
    {
        { new IOException("No space left on device", 28), "the disk is full" },
        { new IOException("Disk quota exceeded", 122), "the disk is full" },
        { new IOException("Read-only file system", 30), "the folder /data is on a read-only disk" },
        { new UnauthorizedAccessException("Access to the path is denied."), "the folder /data may not be written to" },
        { JsonFileSettingsStore.SyncFailure("/data", 5), "the folder /data cannot be written to (the folder /data could not be synced to disk (Input/output error))" },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void A_failed_save_is_told_in_the_players_words(Exception e, string expected)
    {
        if (OperatingSystem.IsWindows()) return; // the codes are errno values
        Assert.Equal(expected, JsonFileSettingsStore.PlayerReason(e, "/data"));
    }

    [Fact]
    public void A_failing_save_has_a_problem_to_show_until_a_save_works_again()
    {
        // A plain file where the store's folder should be makes the save fail until it is deleted.
        var blocker = Path.Combine(_kit.Folder, "file-not-folder");
        File.WriteAllText(blocker, "");
        var s = new JsonFileSettingsStore(Path.Combine(blocker, DataFolder.StoreFileName), _kit.Clock);
        Assert.Null(s.SaveProblem);
        s.SetInt("a", 1);
        s.Flush();
        var problem = s.SaveProblem;
        Assert.StartsWith($"the folder {blocker} cannot be written to", problem);
        // The same string while the reason stays, so the window compares it by reference.
        _kit.Clock.Advance(JsonFileSettingsStore.RetryAfterFailure);
        // The clock has been moved past the retry wait, so this is a second real attempt that
        // fails for the same reason, not one skipped by the back-off.
        s.Flush();
        Assert.Same(problem, s.SaveProblem);

        // Nothing here makes the folder once the file is gone, so the save has to create it. The
        // clock moves again first, because the last failure may still be holding retries back.
        File.Delete(blocker);
        _kit.Clock.Advance(JsonFileSettingsStore.RetryAfterFailure);
        s.Flush();
        Assert.Null(s.SaveProblem);
    }

    [Fact]
    public void A_read_only_store_reads_the_file_and_never_touches_the_folder()
    {
        File.WriteAllText(_kit.StorePath, """{ "num_coins": 12, "num_lives": true }""");
        // A leftover temp file that an ordinary open would clear. Finding it afterwards shows that
        // a read-only open does no cleaning.
        File.WriteAllText(_kit.StorePath + ".4242-deadbeef.tmp", "{");
        var s = new JsonFileSettingsStore(_kit.StorePath, _kit.Clock, readOnlyBecause: "the disk is full");
        Assert.Equal(12, s.GetInt("num_coins"));
        // The unusable value is still dropped in memory, though no copy is set aside for it.
        Assert.False(s.HasKey("num_lives"));
        s.SetInt("num_coins", 40);
        s.Flush();
        Assert.Equal("the disk is full", s.SaveProblem);
        Assert.Empty(_kit.CorruptCopies());
        Assert.True(File.Exists(_kit.StorePath + ".4242-deadbeef.tmp"));
        // The file still has the 12 it was loaded with, so the 40 set above stayed in memory.
        Assert.Contains("12", File.ReadAllText(_kit.StorePath));
        Assert.Contains("the disk is full", s.FlushAtExit());
    }

    [Fact]
    public void Only_a_lock_a_live_process_holds_means_another_copy()
    {
        using (var first = DataFolderLock.TryAcquire(_kit.Folder, out _, out var none))
        {
            Assert.NotNull(first);
            Assert.Equal(LockFailure.None, none);
            // The second attempt comes from this same process, so a lock held here must also
            // refuse its own process and report it as another copy.
            Assert.Null(DataFolderLock.TryAcquire(_kit.Folder, out var problem, out var failure));
            Assert.Equal(LockFailure.HeldByAnotherCopy, failure);
            Assert.Contains("another copy of the game", problem);
        }

        _kit.Log.Clear();
        // A folder that cannot be made (a file in its way fails even for root, as a full disk does)
        // is a plain error naming the folder, not another copy.
        var blocker = Path.Combine(_kit.Folder, "file-not-folder");
        File.WriteAllText(blocker, "");
        var folder = Path.Combine(blocker, "data");
        // The lock cannot be had here either, but no one holds it. The failure kind keeps the two
        // cases apart, so a player with a disk problem is not told to look for a second game.
        Assert.Null(DataFolderLock.TryAcquire(folder, out var why, out var kind));
        Assert.Equal(LockFailure.Unavailable, kind);
        Assert.Contains(folder, why);
        Assert.DoesNotContain("another copy", why);
        Assert.DoesNotContain(_kit.Log, l => l.Contains("another copy"));
    }
}
