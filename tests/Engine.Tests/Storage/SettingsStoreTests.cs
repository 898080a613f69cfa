/*
 * Runs one set of expectations against the in-memory and the JSON file store through their shared
 * interface, so that code tested on one can rely on the other. Each theory takes a kind name from
 * Stores, and Make turns it into a new store. The tests cover typed reads and defaults, deletion,
 * the dirty flag around Flush, and logging of mismatched reads; the last one covers members that
 * only the memory store is asked for.
 */
using Mosswick.Engine;

namespace Mosswick.Engine.Tests.Storage;

/// <summary>What both stores promise the game, run against each of them.</summary>
public sealed class SettingsStoreTests : IDisposable
{
    private readonly StoreTestKit _kit = new();
    public void Dispose() => _kit.Dispose();

    public static TheoryData<string> Stores => new() { "memory", "json" };

    private ISettingsStore Make(string kind) => kind == "memory" ? new MemorySettingsStore() : _kit.Open();

    [Theory]
    [MemberData(nameof(Stores))]
    public void Values_read_back_with_their_kind_and_absent_keys_give_the_default(string kind)
    {
        var s = Make(kind);
        s.SetInt("num_coins", 250);
        s.SetInt("min", int.MinValue);
        s.SetString("current_step", "finish");
        // Empty text is a stored value, so the key exists and the fallback is not used.
        s.SetString("empty", "");

        Assert.Equal(250, s.GetInt("num_coins"));
        Assert.Equal(int.MinValue, s.GetInt("min", 7));
        Assert.Equal("finish", s.GetString("current_step"));
        Assert.Equal("", s.GetString("empty", "fallback"));
        Assert.True(s.HasKey("empty"));
        Assert.False(s.HasKey("next_level"));
        Assert.Equal(0, s.GetInt("next_level"));
        Assert.Equal(9, s.GetInt("next_level", 9));
        Assert.Equal("dflt", s.GetString("x2", "dflt"));

        // A key holds one value of one kind: the text replaces 250, and as it is no number the int
        // read gives the default.
        s.SetString("num_coins", "now text");
        Assert.Equal("now text", s.GetString("num_coins"));
        Assert.Equal(-1, s.GetInt("num_coins", -1));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Delete_key_and_delete_all_remove_values(string kind)
    {
        var s = Make(kind);
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.DeleteKey("a");
        s.DeleteKey("never there");
        Assert.False(s.HasKey("a"));
        Assert.Equal(5, s.GetInt("a", 5));
        Assert.Equal(2, s.GetInt("b"));
        s.DeleteAll();
        Assert.False(s.HasKey("b"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Dirty_means_changed_since_the_last_flush(string kind)
    {
        var s = Make(kind);
        Assert.False(s.IsDirty);
        s.SetInt("a", 1);
        Assert.True(s.IsDirty);
        s.Flush();
        Assert.False(s.IsDirty);

        // Writing what is already there changes nothing, so the loop has nothing to save.
        s.SetInt("a", 1);
        s.DeleteKey("missing");
        Assert.False(s.IsDirty);

        (string Name, Action<ISettingsStore> Change)[] changes =
        [
            ("new value", x => x.SetInt("a", 2)),
            ("same number as text", x => x.SetString("a", "2")),
            ("new key", x => x.SetString("b", "")),
            ("delete", x => x.DeleteKey("b")),
            ("delete all", x => x.DeleteAll()),
        ];
        // Order matters, as each change starts from the state left by the one before. "a" goes
        // from 1 to 2 to the text "2", "b" comes and goes, and "delete all" still has "a" to
        // remove, which is why it dirties the store.
        foreach (var (name, change) in changes)
        {
            change(s);
            Assert.True(s.IsDirty, name);
            s.Flush();
            Assert.False(s.IsDirty, name);
        }
        s.DeleteAll(); // already empty
        Assert.False(s.IsDirty);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_read_of_the_wrong_kind_gives_the_default_and_logs_once_naming_the_key(string kind)
    {
        var s = Make(kind);
        s.SetString("num_lives", "three");
        s.SetInt("current_step", 4);

        // Three passes with two mismatched reads each make six misses but only two log lines, so a
        // read in the game loop cannot flood the log.
        for (var frame = 0; frame < 3; frame++)
        {
            Assert.Equal(5, s.GetInt("num_lives", 5));
            Assert.Equal("start", s.GetString("current_step", "start"));
        }
        // The memory store is built without the kit, yet its lines are counted here too, so the
        // kit's log is not tied to the stores it opens.
        Assert.Equal(2, _kit.Log.Count);
        Assert.Contains("\"num_lives\"", _kit.Log[0]);
        Assert.Contains("\"current_step\"", _kit.Log[1]);

        // Once the key is written again, a later mix-up is worth a new line.
        s.SetInt("num_lives", 1);
        Assert.Equal(1, s.GetInt("num_lives"));
        s.SetString("num_lives", "again");
        Assert.Equal(0, s.GetInt("num_lives"));
        Assert.Equal(3, _kit.Log.Count);
    }

    [Fact]
    public void The_memory_store_counts_flushes()
    {
        var s = new MemorySettingsStore();
        s.SetInt("a", 1);
        s.Flush();
        // Nothing has changed since the first flush, but the count still rises: it counts calls,
        // not saves that had work to do.
        s.Flush();
        Assert.Equal(2, s.FlushCount);
        Assert.Equal(["a"], s.Keys);
    }
}
