using Mosswick.Engine;
using Mosswick.Game.Common;

namespace Mosswick.Game.Tests.Progress;

/// <summary>Stored values outside what the game can use are brought into range when read, and said in the log.</summary>
public sealed class StoredRangeTests
{
    public static TheoryData<string, string, int, int> OutOfRange => new()
    {
        // key (as stored), the stored JSON value, what the game reads, what is stored afterwards
        { "num_coins", "-500", 0, 0 },
        { "num_coins", "\"777\"", 777, 777 },
        { "num_lives", "1000", ProgressRig.MaxLives, ProgressRig.MaxLives },
        { "num_lives", "-2", 0, 0 },
        { "late_coins", "-40", 0, 0 },
        { "next_level", "-3", 0, 0 },
        // Past the story's last level nothing can be played: one past the last level is the most.
        { "next_level", "999", 31, 31 },
        { "next_level", "2147483647", 31, 31 },
        { "level_stars_4", "9", 3, 3 },
        { "level_stars_4", "-1", 0, 0 },
        { "level_score_4", "-10", 0, 0 },
        { "num_boosters_2", "-7", 0, 0 },
        { "step_new", "-5", 1, 1 },
        { "sound_enabled", "3", 1, 1 },
        { "avatar_selected", "-1", 0, 0 },
    };

    /// <summary>
    /// A new row in OutOfRange needs an arm here, or its case fails with the ArgumentException.
    /// </summary>
    private static IntKey KeyFor(string name) => name switch
    {
        "num_coins" => StoredKeys.NumCoins,
        "num_lives" => StoredKeys.NumLives,
        "late_coins" => StoredKeys.LateCoins,
        "next_level" => StoredKeys.NextLevel,
        "level_stars_4" => StoredKeys.LevelStars(4),
        "level_score_4" => StoredKeys.LevelScore(4),
        "num_boosters_2" => StoredKeys.NumBoosters(BoosterType.Dynamite),
        "step_new" => StoredKeys.StepNew,
        "sound_enabled" => StoredKeys.SoundEnabled,
        "avatar_selected" => StoredKeys.AvatarSelected,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_stored_value_out_of_range_is_clamped_written_back_and_logged(string key, string json, int read, int stored)
    {
        var store = new MemorySettingsStore();
        // A leading quote marks a case stored as text: "777" goes in as a string without its
        // quotes, the rest as integers.
        if (json.StartsWith('"')) store.SetString(key, json.Trim('"'));
        else store.SetInt(key, int.Parse(json, System.Globalization.CultureInfo.InvariantCulture));
        // Lives come back at start while their due time has passed; one far ahead keeps them as stored.
        store.SetInt("next_life_time2", 2_000_000_000);
        using var rig = new ProgressRig(store);
        rig.Start();
        var log = new List<string>();
        var sink = DebugLog.Sink;
        DebugLog.Sink = log.Add;
        try
        {
            var k = KeyFor(key);
            Assert.Equal(read, k.Get());
            Assert.Equal(stored, store.GetInt(key));
            // Text holding a usable number gives no "held" line, while a clamped integer gives
            // exactly one. num_lives is left out because Start had clamped it before this sink was
            // in place.
            if (json.StartsWith('"')) Assert.DoesNotContain(log, l => l.Contains($"settings: {key} held"));
            else if (key != "num_lives") Assert.Single(log, l => l.StartsWith($"settings: {key} held {json}, outside", StringComparison.Ordinal));
            // Once in range, reading again says nothing more.
            var lines = log.Count;
            k.Get();
            Assert.Equal(lines, log.Count);
        }
        finally
        {
            DebugLog.Sink = sink;
        }
    }

    [Fact]
    public void Lives_above_the_cap_are_brought_down_at_start_and_logged()
    {
        var store = new MemorySettingsStore();
        store.SetInt("num_lives", 1000);
        using var rig = new ProgressRig(store);
        var log = new List<string>();
        var sink = DebugLog.Sink;
        // Set before Start, because the clamping under test happens during it.
        DebugLog.Sink = log.Add;
        try { rig.Start(); }
        finally { DebugLog.Sink = sink; }
        Assert.Equal(ProgressRig.MaxLives, store.GetInt("num_lives"));
        Assert.Single(log, l => l.StartsWith($"settings: num_lives held 1000, outside 0..{ProgressRig.MaxLives}", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(99999, null, 2)]  // no such step, next level 1: the first map
    [InlineData(99999, 13, 11)]   // the map that holds level 13 (Ottawa, 11 to 15)
    [InlineData(5, 7, 6)]         // between two steps that exist: the map of the next level
    [InlineData(99999, 31, 27)]   // every level won: the story's last step
    [InlineData(27, 31, 27)]      // steps that exist stay
    [InlineData(3, 4, 3)]
    public void A_stored_story_step_the_story_lacks_becomes_the_page_of_the_next_level(int stepNew, int? nextLevel, int read)
    {
        var store = new MemorySettingsStore();
        store.SetInt("step_new", stepNew);
        if (nextLevel is { } n) store.SetInt("next_level", n);
        using var rig = new ProgressRig(store);
        rig.Start();
        var log = new List<string>();
        var sink = DebugLog.Sink;
        DebugLog.Sink = log.Add;
        try
        {
            Assert.Equal(read, StoredKeys.StepNew.Get());
            Assert.Equal(read, store.GetInt("step_new"));
            if (read != stepNew) Assert.Single(log, l => l.StartsWith($"settings: step_new held {stepNew}, which the game does not know; using {read}", StringComparison.Ordinal));
            else Assert.Empty(log);
        }
        finally
        {
            DebugLog.Sink = sink;
        }
    }

    [Fact]
    public void Coins_stop_at_the_largest_number_instead_of_wrapping()
    {
        using var rig = new ProgressRig();
        rig.Start();
        rig.Store.SetInt("num_coins", int.MaxValue);
        rig.Coins.BuyCoins(50);
        Assert.Equal(int.MaxValue, rig.Store.GetInt("num_coins"));

        // A win on top of a full pot, then crediting it on a full balance.
        rig.Store.SetInt("late_coins", int.MaxValue - 10);
        rig.Coins.LateRewardCoins(64);
        Assert.Equal(int.MaxValue, rig.Store.GetInt("late_coins"));
        Assert.Equal(int.MaxValue, rig.Coins.ApplyLateCoins());
        Assert.Equal(int.MaxValue, rig.Store.GetInt("num_coins"));
        rig.Coins.SpendCoins(int.MinValue);
        Assert.Equal(int.MaxValue, rig.Store.GetInt("num_coins"));

    }

    [Fact]
    public void Values_in_range_are_read_as_they_are()
    {
        using var rig = new ProgressRig();
        rig.Start();
        rig.Store.SetInt("num_coins", 0);
        rig.Store.SetInt("level_stars_2", 3);
        rig.Store.SetInt("next_level", 0);
        Assert.Equal((0, 3, 0), (StoredKeys.NumCoins.Get(), StoredKeys.LevelStars(2).Get(), StoredKeys.NextLevel.Get()));
        // A stored 0 is in range and reads back as 0, yet the level worked out from it is 1.
        Assert.Equal(1, StoredKeys.EffectiveNextLevel);
    }
}
