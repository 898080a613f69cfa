/*
 * Checks the settings store that keeps its values in one JSON file: what survives a reload, what
 * happens to damaged files and single bad values, and how failed saves are retried. Changes stay
 * in memory and mark the store dirty until Flush writes them. Most tests therefore set, flush and
 * then open a second store on the same path to see what the disk holds. The kit supplies the
 * folder, the path, the captured log and a clock that moves only when a test moves it, so
 * timestamps and retry delays are exact.
 */
using System.Text;
using System.Text.Json;
using Mosswick.Engine;

namespace Mosswick.Engine.Tests.Storage;

public sealed class JsonFileStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own kit and
    /// Dispose cleans up after it.
    /// </summary>
    private readonly StoreTestKit _kit = new();
    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Values_and_their_kinds_survive_a_reload_whatever_text_they_hold()
    {
        // Text that would break careless escaping or parsing: JSON inside a string, quotes and
        // slashes in a key, control characters and an empty key.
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
        // Set and deleted before the same flush, so it must leave no trace in the file.
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        s.Flush();

        // A new store has nothing but the file to go by, so the asserts below test the disk and
        // not the memory of s.
        var again = _kit.Open();
        Assert.Equal(250, again.GetInt("num_coins"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        // Text that looks like a number stays text, and reads as that number where a number is asked for.
        Assert.Equal("42", again.GetString("digits"));
        Assert.Equal(42, again.GetInt("digits", -1));
        // The conversion works one way only: a stored number is not handed out as text, and the
        // default comes back.
        Assert.Equal("", again.GetString("num_coins"));
        foreach (var (k, v) in texts) Assert.Equal(v, again.GetString(k));
        Assert.False(again.HasKey("gone"));
        Assert.False(again.IsDirty);
        Assert.Empty(_kit.CorruptCopies());
        // Nothing ending in tmp may stay in the folder after a successful save.
        Assert.Empty(Directory.GetFiles(_kit.Folder, "*tmp"));

        // The file is one plain JSON object: numbers as numbers, text as strings.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(_kit.StorePath));
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("num_coins").ValueKind);
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("digits").ValueKind);
        // The 4 are num_coins, max, min and digits; a leftover gone would make it one more.
        Assert.Equal(texts.Count + 4, doc.RootElement.EnumerateObject().Count());
    }

    [Fact]
    public void Delete_all_is_saved_too()
    {
        var s = _kit.Open();
        s.SetInt("a", 1);
        s.Flush();
        // The first flush left the store clean, so DeleteAll has to mark it dirty by itself or the
        // second flush would write nothing.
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
        Assert.False(_kit.Open().HasKey("a"));
        s.Flush();
        Assert.True(_kit.Open().HasKey("a"));
    }

    [Fact]
    public void A_missing_folder_is_created_on_the_first_flush()
    {
        var path = Path.Combine(_kit.Folder, "deeper", "still", DataFolder.StoreFileName);
        var s = new JsonFileSettingsStore(path, _kit.Clock);
        // A missing file or folder is an ordinary first start and is not worth a log line.
        Assert.Empty(_kit.Log);
        s.SetInt("a", 3);
        s.Flush();
        Assert.False(s.LastFlushFailed);
        Assert.Equal(3, new JsonFileSettingsStore(path, _kit.Clock).GetInt("a"));
        Assert.Empty(_kit.Log);
    }

    /// <summary>
    /// Valid JSON counts as unreadable too when its root is not an object. So does a broken key,
    /// since its value could not be filed under any name.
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
        // Latin-1 turns each of these characters into one byte, giving FF FE, which is not valid
        // UTF-8. Encoding them as UTF-8 would produce a perfectly good key.
        var bytes = why.Contains("utf-8") ? Encoding.Latin1.GetBytes(content) : Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(_kit.StorePath, bytes);

        var s = _kit.Open();

        // The suffix is the kit clock's UTC time from year to second, so the name is known in
        // advance.
        var aside = _kit.StorePath + ".corrupt-20261223101112";
        Assert.Equal(aside, s.CorruptCopy);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // The bad file is moved, not copied, which frees the path for the next save.
        Assert.False(File.Exists(_kit.StorePath));
        Assert.False(s.HasKey("num_coins"));
        Assert.False(s.HasKey("a"));
        // One problem gives one entry, and the reason must not carry a line break from the
        // parser's message into the log.
        var line = Assert.Single(_kit.Log);
        Assert.Contains($"store file {_kit.StorePath} could not be read (", line);
        Assert.Contains($"kept it as {aside}; starting from defaults", line);
        Assert.DoesNotContain('\n', line);

        // Play goes on and saves a good store in its place.
        s.SetInt("num_coins", 5);
        s.Flush();
        var again = _kit.Open();
        Assert.Equal(5, again.GetInt("num_coins"));
        Assert.Null(again.CorruptCopy);
        // Still the one copy from the first open; loading the good file must not set anything
        // aside.
        Assert.Single(_kit.CorruptCopies());
    }

    [Fact]
    public void Two_bad_files_in_the_same_second_are_both_kept()
    {
        File.WriteAllText(_kit.StorePath, "first {");
        var first = _kit.Open().CorruptCopy;
        // The clock has not moved, so the plain name is already taken. The second copy needs a
        // longer one, which is why its name is checked by its start below.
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
    public void Values_of_a_kind_we_cannot_use_are_handled_per_key()
    {
        // Three sorts of value: usable ones, usable ones of the other kind (num_coins as text,
        // name as a number), and eight that are neither an int nor valid text. The number 1e3 is
        // among the last, although it equals 1000.
        File.WriteAllText(_kit.StorePath, """
            { "num_coins": "lots", "num_lives": 3, "name": 12, "current_step": "finish",
              "half": 1.5, "exp": 1e3, "flag": true, "nothing": null, "obj": {"a": 1}, "list": [1], "big": 99999999999,
              "broken": "\uD800" }
            """);
        var s = _kit.Open();
        Assert.Null(s.CorruptCopy);
        Assert.Empty(_kit.Log); // the file itself is fine

        Assert.Equal(3, s.GetInt("num_lives"));
        Assert.Equal("finish", s.GetString("current_step"));
        Assert.Equal(0, s.GetInt("num_coins"));
        Assert.Equal("dflt", s.GetString("name", "dflt"));
        // Still present, because the value is good text; it just cannot be read as a number.
        Assert.True(s.HasKey("num_coins"));
        var unusable = new[] { "half", "exp", "flag", "nothing", "obj", "list", "big", "broken" };
        foreach (var key in unusable)
        {
            // Each key is read as both kinds, yet the log holds one line for it, as the counts
            // below show.
            Assert.Equal(4, s.GetInt(key, 4));
            Assert.Equal("d", s.GetString(key, "d"));
            // Counts as absent, so the key's owner seeds it again.
            Assert.False(s.HasKey(key), key);
        }

        // Two values of the other kind plus eight unusable ones, ten lines in all.
        Assert.Equal(2 + unusable.Length, _kit.Log.Count);
        foreach (var key in new[] { "num_coins", "name" }.Concat(unusable))
            Assert.Single(_kit.Log, l => l.Contains($"key \"{key}\""));
        Assert.Contains(_kit.Log, l => l.Contains("\"half\" holds 1.5"));
    }

    [Fact]
    public void Unusable_values_are_kept_on_save_until_the_game_writes_the_key()
    {
        File.WriteAllText(_kit.StorePath, """{ "half": 1.5, "obj": {"a": [true, null]}, "n": 1, "broken": "x\uD800" }""");
        var s = _kit.Open();
        // Makes the store dirty through another key, so the flush has to carry obj and broken
        // along untouched.
        s.SetInt("n", 2);
        // Writing the key replaces the kept 1.5; from here on it is an ordinary int.
        s.SetInt("half", 7);
        s.Flush();

        using var doc = JsonDocument.Parse(File.ReadAllBytes(_kit.StorePath));
        Assert.Equal(7, doc.RootElement.GetProperty("half").GetInt32());
        // The value is kept but not its layout: the spaces inside the object are gone after the
        // save.
        Assert.Equal("""{"a":[true,null]}""", doc.RootElement.GetProperty("obj").GetRawText());
        Assert.Equal(2, doc.RootElement.GetProperty("n").GetInt32());
        // The broken escape goes back as it was read, and the last assert shows that the saved
        // file still loads.
        Assert.Equal("\"x\\uD800\"", doc.RootElement.GetProperty("broken").GetRawText());
        Assert.Null(_kit.Open().CorruptCopy);
    }

    [Fact]
    public void A_text_value_that_is_not_utf8_is_unusable_but_the_rest_of_the_file_is_kept()
    {
        // FF FE inside a value is not UTF-8. In a key the same bytes condemn the whole file, but
        // here they cost just this one key.
        File.WriteAllBytes(_kit.StorePath, [.. "{ \"a\": \""u8, 0xFF, 0xFE, .. "\", \"b\": 2 }"u8]);
        var s = _kit.Open();
        Assert.Null(s.CorruptCopy);
        Assert.Equal(2, s.GetInt("b"));
        Assert.Equal("d", s.GetString("a", "d"));
        Assert.False(s.HasKey("a"));
        Assert.Single(_kit.Log, l => l.Contains("key \"a\""));
        // Forces a save while the bad value is still held; the result has to be a file that opens
        // without being set aside.
        s.SetInt("b", 3);
        s.Flush();
        var again = _kit.Open();
        Assert.Null(again.CorruptCopy);
        Assert.Equal(3, again.GetInt("b"));
    }

    [Fact]
    public void A_byte_order_mark_from_an_editor_is_fine()
    {
        // EF BB BF is the UTF-8 byte order mark. It is not part of JSON, so the store has to skip
        // it before parsing.
        File.WriteAllBytes(_kit.StorePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{ "a": 1 }""")]);
        var s = _kit.Open();
        Assert.Null(s.CorruptCopy);
        Assert.Equal(1, s.GetInt("a"));
    }

    [Fact]
    public void Text_with_a_broken_surrogate_does_not_stop_saves()
    {
        var s = _kit.Open();
        // Half of a surrogate pair has no UTF-8 form. The save puts U+FFFD in its place instead of
        // failing and taking n down with it.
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
        // Moves time on before the third flush, so that the single log line is tested beyond the
        // first moments after the failure.
        _kit.Clock.Advance(TimeSpan.FromSeconds(30));
        s.Flush();

        Assert.Equal(2, s.GetInt("a"));
        // The failed write leaves the store dirty, so the pending value is not forgotten and can
        // be saved later.
        Assert.True(s.IsDirty);
        Assert.True(s.LastFlushFailed);
        var line = Assert.Single(_kit.Log);
        Assert.Contains($"could not write the store to {path}", line);

        // When the folder becomes usable the pending changes are saved.
        File.Delete(blocker);
        _kit.Clock.Advance(TimeSpan.FromSeconds(30));
        // With the blocker gone, this flush also has to create the folder before it can write the
        // file.
        s.Flush();
        Assert.False(s.IsDirty);
        Assert.False(s.LastFlushFailed);
        Assert.Equal(2, new JsonFileSettingsStore(path, _kit.Clock).GetInt("a"));
        // The recovery gets a log line as well, so a reader can see that the earlier failure is
        // over.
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

        // From here a write would succeed, so the missing file after the next flush proves that
        // the disk was not tried.
        File.Delete(blocker);
        s.Flush(); // the next frame: still waiting
        Assert.True(s.IsDirty);
        Assert.False(File.Exists(path));

        // Exactly the waiting time and no more: the retry is due as soon as the interval is
        // reached.
        _kit.Clock.Advance(JsonFileSettingsStore.RetryAfterFailure);
        s.Flush();
        Assert.False(s.IsDirty);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_store_file_that_cannot_be_opened_is_left_alone_and_never_overwritten()
    {
        // A folder in the file's place cannot be read; it must not be renamed or replaced either.
        Directory.CreateDirectory(_kit.StorePath);
        File.WriteAllText(Path.Combine(_kit.StorePath, "inside"), "keep me");

        var s = _kit.Open();
        // The store gives up saving for its lifetime in this test but still serves values from
        // memory.
        Assert.False(s.SavesToDisk);
        Assert.Null(s.CorruptCopy);
        var line = Assert.Single(_kit.Log);
        Assert.Contains($"store file {_kit.StorePath} could not be opened", line);

        s.SetInt("a", 1);
        // Must neither touch the folder nor log again; the entry from opening remains the only
        // one.
        s.Flush();
        Assert.Equal(1, s.GetInt("a"));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(_kit.StorePath, "inside")));
        Assert.Empty(_kit.CorruptCopies());
        Assert.Single(_kit.Log);
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_does_not_matter()
    {
        File.WriteAllText(_kit.StorePath, """{ "n": 4 }""");
        // Holds a different n and is cut off, so reading it by mistake would show up as a wrong
        // value or a corrupt copy.
        File.WriteAllText(_kit.StorePath + ".tmp", """{ "n": 5, "pad": "cut sho""");
        var s = _kit.Open();
        Assert.Equal(4, s.GetInt("n"));
        Assert.Null(s.CorruptCopy);
        s.SetInt("n", 6);
        s.Flush();
        Assert.Equal(6, _kit.Open().GetInt("n"));
        // The save reuses or replaces the leftover, so the stale file does not outlive it.
        Assert.False(File.Exists(_kit.StorePath + ".tmp"));
    }

    [Fact]
    public void The_engine_loop_saves_at_the_end_of_a_frame_that_changed_something()
    {
        var host = new HeadlessHost(store: _kit.Open());
        host.Frame();
        // The first frame changed nothing, so the loop has not created a file.
        Assert.False(File.Exists(_kit.StorePath));
        // The loop's store is the one passed to the host. The test does not call Flush, so the
        // value can reach the disk only through the frame.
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
        var untouched = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // An old write time serves as a marker: any later write to the file would replace it.
        File.SetLastWriteTimeUtc(_kit.StorePath, untouched);

        // Changed and changed back, in a store that read the file: nothing to write.
        var s = _kit.Open();
        s.SetInt("turns", 3);
        s.DeleteKey("turns");
        s.SetInt("num_coins", 1);
        s.SetInt("num_coins", 250);
        // Setters mark the store dirty without checking whether the values end up as they were;
        // the comparison with the saved content happens in Flush.
        Assert.True(s.IsDirty);
        s.Flush();
        // A skipped write still leaves the store clean, or each later flush would compare the
        // content again.
        Assert.False(s.IsDirty);
        Assert.Equal(untouched, File.GetLastWriteTimeUtc(_kit.StorePath));

        // A real change is written, and so is the same content again once the file has gone.
        s.SetInt("num_coins", 251);
        s.Flush();
        Assert.NotEqual(untouched, File.GetLastWriteTimeUtc(_kit.StorePath));
        Assert.Equal(251, _kit.Open().GetInt("num_coins"));

        File.Delete(_kit.StorePath);
        // Changes the value and puts it back, so the content equals the last save while the store
        // is dirty. Flush must also notice that the file is missing, or nothing would be written.
        s.SetInt("num_coins", 5);
        s.SetInt("num_coins", 251);
        s.Flush();
        Assert.Equal(251, _kit.Open().GetInt("num_coins"));
        Assert.False(s.IsDirty);
    }
}
