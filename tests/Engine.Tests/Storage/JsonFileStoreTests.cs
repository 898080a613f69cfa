/*
 * Exercises JsonFileSettingsStore against real files in the folder of a StoreTestKit, which also
 * provides the settable clock and the captured log. The usual path is to open a store, change
 * values in memory, Flush, and open a second store on the same path, which can know only what
 * reached the disk. Other tests first plant a damaged file or block the folder, then check what is
 * kept, logged and saved later. The clock drives both the stamp in the aside name and the wait
 * after a failed save.
 */
using System.Text;
using System.Text.Json;
using Mosswick.Engine;

namespace Mosswick.Engine.Tests.Storage;

public sealed class JsonFileStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so each one gets its own kit,
    /// disposed when the test ends.
    /// </summary>
    private readonly StoreTestKit _kit = new();
    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Values_and_their_kinds_survive_a_reload_whatever_text_they_hold()
    {
        var texts = new Dictionary<string, string>
        {
            ["x2"] = "{\"count\":1,\"time\":3}",
            ["odd \"key\"\nwith\\slash"] = "line\nbreak\r\n, tab\t, quotes \" and ünïcødé 漢字 🦆",
            ["ключ"] = "</script><!-- & ' ",
            ["control"] = "\u0001\u001f\u007f\u2028",
            [""] = "an empty key",
        };
        var s = _kit.Open();
        s.SetInt("num_coins", 250);
        s.SetInt("max", int.MaxValue);
        s.SetInt("min", int.MinValue);
        s.SetString("digits", "42");
        foreach (var (k, v) in texts) s.SetString(k, v);
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        s.Flush();

        var again = _kit.Open();
        Assert.Equal(250, again.GetInt("num_coins"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        // Text that looks like a number stays text, and reads as that number where a number is asked for.
        Assert.Equal("42", again.GetString("digits"));
        // The fallback of -1 would show up if the text were not parsed. There is no conversion the
        // other way: num_coins asked for as text gives an empty string.
        Assert.Equal(42, again.GetInt("digits", -1));
        Assert.Equal("", again.GetString("num_coins"));
        foreach (var (k, v) in texts) Assert.Equal(v, again.GetString(k));
        Assert.False(again.HasKey("gone"));
        Assert.False(again.IsDirty);
        Assert.Empty(_kit.CorruptCopies());
        Assert.Empty(Directory.GetFiles(_kit.Folder, "*tmp"));

        // The file is one plain JSON object: numbers as numbers, text as strings.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(_kit.StorePath));
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("num_coins").ValueKind);
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("digits").ValueKind);
        // The five texts plus num_coins, max, min and digits make 9 properties; a tenth would mean
        // the deleted key was written.
        Assert.Equal(texts.Count + 4, doc.RootElement.EnumerateObject().Count());
    }

    [Fact]
    public void Delete_all_is_saved_too()
    {
        var s = _kit.Open();
        s.SetInt("a", 1);
        // Saved once first, so that the second flush has a key on disk to remove.
        s.Flush();
        s.DeleteAll();
        s.Flush();
        Assert.False(_kit.Open().HasKey("a"));
    }

    [Fact]
    public void Nothing_reaches_the_disk_before_a_flush()
    {
        var s = _kit.Open();
        s.SetInt("a", 1);
        Assert.False(File.Exists(_kit.StorePath));
        // A second store sees only the file, while s still holds the unsaved value in memory.
        Assert.False(_kit.Open().HasKey("a"));
        s.Flush();
        Assert.True(_kit.Open().HasKey("a"));
    }

    [Fact]
    public void A_missing_folder_is_created_on_the_first_flush()
    {
        var path = Path.Combine(_kit.Folder, "deeper", "still", DataFolder.StoreFileName);
        var s = new JsonFileSettingsStore(path, _kit.Clock);
        Assert.Empty(_kit.Log);
        s.SetInt("a", 3);
        s.Flush();
        Assert.False(s.LastFlushFailed);
        Assert.Equal(3, new JsonFileSettingsStore(path, _kit.Clock).GetInt("a"));
        Assert.Empty(_kit.Log);
    }

    /// <summary>
    /// Pairs of a case name and the file's content. The name also steers the test: "utf-8" in it
    /// selects the encoding of the bytes.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "cut short", "{ \"num_coins\": 12" },
        { "not json", "not json at all" },
        { "an array", "[1, 2, 3]" },
        { "a bare number", "7" },
        { "empty", "" },
        { "only spaces", "  \n " },
        { "bad escape in a key", "{ \"\\uD800\": 1 }" },
        { "a key that is not utf-8", "{ \"\xff\xfe\": 1 }" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_kept_aside_and_the_game_starts_from_defaults(string why, string content)
    {
        // Latin-1 turns \xff and \xfe into the single bytes FF and FE, which are never valid in
        // UTF-8. Encoding that text as UTF-8 would give two well-formed characters and so a
        // readable key.
        var bytes = why.Contains("utf-8") ? Encoding.Latin1.GetBytes(content) : Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(_kit.StorePath, bytes);

        var s = _kit.Open();

        var aside = _kit.StorePath + ".corrupt-20261223101112";
        Assert.Equal(aside, s.CorruptCopy);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // The bad file no longer stands at the store path, which leaves the place free for the
        // next save.
        Assert.False(File.Exists(_kit.StorePath));
        Assert.False(s.HasKey("num_coins"));
        Assert.False(s.HasKey("a"));
        var line = Assert.Single(_kit.Log);
        Assert.Contains($"store file {_kit.StorePath} could not be read (", line);
        Assert.Contains($"kept it as {aside}; starting from defaults", line);
        Assert.DoesNotContain('\n', line);

        // Play goes on and saves a good store in its place.
        s.SetInt("num_coins", 5);
        s.Flush();
        var again = _kit.Open();
        Assert.Equal(5, again.GetInt("num_coins"));
        // CorruptCopy speaks of this store's own load, so it is null once the file is good again,
        // though the copy stays in the folder.
        Assert.Null(again.CorruptCopy);
        Assert.Single(_kit.CorruptCopies());
    }

    [Fact]
    public void Two_bad_files_in_the_same_second_are_both_kept()
    {
        File.WriteAllText(_kit.StorePath, "first {");
        var first = _kit.Open().CorruptCopy;
        // The clock has not been moved, so the stamp is the same: the second name must add
        // something after it, or the first copy would be replaced.
        File.WriteAllText(_kit.StorePath, "second {");
        var second = _kit.Open().CorruptCopy;

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.StartsWith(_kit.StorePath + ".corrupt-20261223101112", second);
        Assert.Equal("first {", File.ReadAllText(first));
        Assert.Equal("second {", File.ReadAllText(second));
    }

    [Fact]
    public void The_aside_name_takes_the_time_from_the_clock()
    {
        _kit.Clock.UtcNow = new DateTimeOffset(2031, 2, 3, 4, 5, 6, TimeSpan.FromHours(5)); // 23:05:06 UTC the day before
        File.WriteAllText(_kit.StorePath, "{");
        Assert.Equal(_kit.StorePath + ".corrupt-20310202230506", _kit.Open().CorruptCopy);
    }

    [Fact]
    public void A_byte_order_mark_from_an_editor_is_fine()
    {
        // The first three bytes are the UTF-8 byte order mark, which is not part of the JSON text;
        // taking it for content would put a good file aside as unreadable.
        File.WriteAllBytes(_kit.StorePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{ "a": 1 }""")]);
        var s = _kit.Open();
        Assert.Null(s.CorruptCopy);
        Assert.Equal(1, s.GetInt("a"));
    }

    [Fact]
    public void Text_with_a_broken_surrogate_does_not_stop_saves()
    {
        var s = _kit.Open();
        // U+D800 is half of a surrogate pair and has no UTF-8 form on its own. The save puts
        // U+FFFD in its place, so this text comes back changed but does not hold up the other
        // values.
        s.SetString("broken", "a\uD800b");
        s.SetInt("n", 1);
        s.Flush();
        Assert.False(s.IsDirty);
        var again = _kit.Open();
        Assert.Equal(1, again.GetInt("n"));
        Assert.Equal("a\uFFFDb", again.GetString("broken"));
    }

    [Fact]
    public void An_unwritable_folder_is_logged_once_and_play_goes_on_from_memory()
    {
        // A file where the folder should be fails even for root, unlike file permissions.
        var blocker = Path.Combine(_kit.Folder, "file-not-folder");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, DataFolder.StoreFileName);
        var s = new JsonFileSettingsStore(path, _kit.Clock);

        s.SetInt("a", 1);
        s.Flush();
        s.SetInt("a", 2);
        s.Flush();
        _kit.Clock.Advance(TimeSpan.FromSeconds(30));
        s.Flush();

        Assert.Equal(2, s.GetInt("a"));
        // Failed flushes lose nothing: the newest value is read from memory and stays dirty for a
        // later try, and the repeated flushes share one log line.
        Assert.True(s.IsDirty);
        Assert.True(s.LastFlushFailed);
        var line = Assert.Single(_kit.Log);
        Assert.Contains($"could not write the store to {path}", line);

        // When the folder becomes usable the pending changes are saved.
        File.Delete(blocker);
        _kit.Clock.Advance(TimeSpan.FromSeconds(30));
        s.Flush();
        Assert.False(s.IsDirty);
        Assert.False(s.LastFlushFailed);
        Assert.Equal(2, new JsonFileSettingsStore(path, _kit.Clock).GetInt("a"));
        Assert.Contains("again", _kit.Log[^1]);
    }

    [Fact]
    public void After_a_failed_save_the_disk_is_not_tried_again_every_frame()
    {
        var blocker = Path.Combine(_kit.Folder, "file-not-folder");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, DataFolder.StoreFileName);
        var s = new JsonFileSettingsStore(path, _kit.Clock);
        s.SetInt("a", 1);
        s.Flush();
        Assert.True(s.LastFlushFailed);

        // With the blocker gone a write could succeed, so the file's absence after the next flush
        // shows that the store did not try.
        File.Delete(blocker);
        s.Flush(); // the next frame: still waiting
        Assert.True(s.IsDirty);
        Assert.False(File.Exists(path));

        // A wait of exactly RetryAfterFailure is enough, and it passes on the kit's clock, so the
        // test does not sleep.
        _kit.Clock.Advance(JsonFileSettingsStore.RetryAfterFailure);
        s.Flush();
        Assert.False(s.IsDirty);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_does_not_matter()
    {
        File.WriteAllText(_kit.StorePath, """{ "n": 4 }""");
        File.WriteAllText(_kit.StorePath + ".tmp", """{ "n": 5, "pad": "cut sho""");
        // The half-written .tmp is neither loaded nor treated as a corrupt store, and the next
        // save leaves none behind.
        var s = _kit.Open();
        Assert.Equal(4, s.GetInt("n"));
        Assert.Null(s.CorruptCopy);
        s.SetInt("n", 6);
        s.Flush();
        Assert.Equal(6, _kit.Open().GetInt("n"));
        Assert.False(File.Exists(_kit.StorePath + ".tmp"));
    }

    [Fact]
    public void The_engine_loop_saves_at_the_end_of_a_frame_that_changed_something()
    {
        // The test does not call Flush itself: the frame saves, and a frame without changes
        // creates no file.
        var host = new HeadlessHost(store: _kit.Open());
        host.Frame();
        Assert.False(File.Exists(_kit.StorePath));
        host.Loop.Store.SetInt("num_coins", 12);
        host.Frame();
        Assert.Equal(12, _kit.Open().GetInt("num_coins"));
    }

    [Fact]
    public void A_save_of_what_the_file_holds_already_is_skipped_and_any_real_change_is_written()
    {
        var first = _kit.Open();
        first.SetInt("num_coins", 250);
        first.Flush();
        // An old write time acts as a marker: a write to the file would replace it.
        var untouched = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(_kit.StorePath, untouched);

        // Changed and changed back, in a store that read the file: nothing to write.
        var s = _kit.Open();
        s.SetInt("turns", 3);
        s.DeleteKey("turns");
        s.SetInt("num_coins", 1);
        s.SetInt("num_coins", 250);
        // Dirty means edited since the last save, not different from the file. Flush finds that
        // the content is the same and clears the flag without writing.
        Assert.True(s.IsDirty);
        s.Flush();
        Assert.False(s.IsDirty);
        Assert.Equal(untouched, File.GetLastWriteTimeUtc(_kit.StorePath));

        // A real change is written, and so is the same content again once the file has gone.
        s.SetInt("num_coins", 251);
        s.Flush();
        Assert.NotEqual(untouched, File.GetLastWriteTimeUtc(_kit.StorePath));
        Assert.Equal(251, _kit.Open().GetInt("num_coins"));

        // The content below ends up equal to the last save, so the store must also notice that the
        // file is missing, or the value would never get back to disk.
        File.Delete(_kit.StorePath);
        s.SetInt("num_coins", 5);
        s.SetInt("num_coins", 251);
        s.Flush();
        Assert.Equal(251, _kit.Open().GetInt("num_coins"));
        Assert.False(s.IsDirty);
    }
}
