/*
 * Checks the coin balance and the pot of late coins, both kept as integers in the settings store
 * under "num_coins" and "late_coins". Each test starts a ProgressRig, changes coins through
 * rig.Coins and compares the stored numbers with what subscribed listeners heard. Late coins are
 * set aside without touching the balance until ApplyLateCoins moves them over. A store wrapper at
 * the end records the state at each flush, to show that this move is written as one step.
 */
using Mosswick.Engine;
using Mosswick.Game.Common;

namespace Mosswick.Game.Tests.Progress;

public sealed class CoinsTests
{
    [Theory]
    [InlineData(50, 20, 30)]
    [InlineData(50, 50, 0)]
    [InlineData(50, 80, 0)]
    [InlineData(0, 1, 0)]
    public void Spending_never_takes_the_balance_below_zero(int balance, int spend, int expected)
    {
        using var rig = new ProgressRig();
        rig.Start();
        rig.Store.SetInt("num_coins", balance);
        var heard = new List<int>();
        rig.Coins.Subscribe(heard.Add);

        rig.Coins.SpendCoins(spend);

        Assert.Equal(expected, rig.Int("num_coins"));
        // Listeners hear the resulting balance, not the amount spent, and hear it once. With 0
        // coins and a spend of 1 they are still told 0, although nothing changed.
        Assert.Equal([expected], heard);
    }

    [Fact]
    public void Buying_adds_to_the_balance_and_tells_every_listener()
    {
        using var rig = new ProgressRig();
        rig.Start();
        var a = new List<int>();
        var b = new List<int>();
        rig.Coins.Subscribe(a.Add);
        rig.Coins.Subscribe(b.Add);
        Assert.Empty(a); // subscribing raises nothing

        rig.Coins.BuyCoins(25);
        // This a.Add is a new delegate, but delegates with the same target and method are equal,
        // so it removes the earlier subscription.
        rig.Coins.Unsubscribe(a.Add);
        rig.Coins.BuyCoins(5);

        Assert.Equal(ProgressRig.InitialCoins + 30, rig.Int("num_coins"));
        Assert.Equal([ProgressRig.InitialCoins + 25], a);
        Assert.Equal([ProgressRig.InitialCoins + 25, ProgressRig.InitialCoins + 30], b);
    }

    [Fact]
    public void Late_coins_wait_aside_and_are_credited_all_at_once()
    {
        using var rig = new ProgressRig();
        rig.Start();
        var heard = new List<int>();
        rig.Coins.Subscribe(heard.Add);

        rig.Coins.LateRewardCoins(50);
        rig.Coins.LateRewardCoins(50);
        Assert.Equal(100, rig.Coins.GetLateCoins());
        Assert.Equal(ProgressRig.InitialCoins, rig.Int("num_coins"));
        Assert.Empty(heard);

        // Taken before the credit, so the later comparison shows that ApplyLateCoins itself
        // flushed.
        var flushes = rig.Store.FlushCount;
        Assert.Equal(100, rig.Coins.ApplyLateCoins());

        Assert.Equal(ProgressRig.InitialCoins + 100, rig.Int("num_coins"));
        // The key is deleted rather than set to zero; GetLateCoins reads the missing key as 0.
        Assert.False(rig.Store.HasKey("late_coins"));
        Assert.True(rig.Store.FlushCount > flushes);
        Assert.Equal([ProgressRig.InitialCoins + 100], heard);
        Assert.Equal(0, rig.Coins.GetLateCoins());
    }

    [Fact]
    public void The_credit_and_the_emptied_pot_reach_disk_in_the_same_flush()
    {
        var store = new FlushWatchingStore();
        using var rig = new ProgressRig(store.Inner);
        // Must be swapped in before Start so that flushes go through the watcher. The rig was
        // built on the same inner store, so rig.Int still sees the values.
        rig.Host.Loop.Store = store;
        rig.Start();
        rig.Coins.LateRewardCoins(70);
        // Drops what was noted during the start and the setting aside, leaving only the flushes of
        // ApplyLateCoins.
        store.Flushes.Clear();

        rig.Coins.ApplyLateCoins();

        // One flush with the pot deleted and the balance raised: a crash on either side of it
        // keeps the coins, either still aside or already credited, never neither.
        Assert.Equal([(false, ProgressRig.InitialCoins + 70)], store.Flushes);
        Assert.Equal(ProgressRig.InitialCoins + 70, rig.Int("num_coins"));
    }

    [Fact]
    public void Applying_with_nothing_aside_credits_nothing()
    {
        using var rig = new ProgressRig();
        rig.Start();
        Assert.Equal(0, rig.Coins.ApplyLateCoins());
        Assert.Equal(ProgressRig.InitialCoins, rig.Int("num_coins"));
        Assert.False(rig.Store.HasKey("late_coins"));
    }
}

/// <summary>Notes, at each flush, whether late coins are stored and the balance.</summary>
internal sealed class FlushWatchingStore : ISettingsStore
{
    public MemorySettingsStore Inner { get; } = new();
    public List<(bool HasLateCoins, int Balance)> Flushes { get; } = new();

    public int GetInt(string key, int defaultValue = 0) => Inner.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => Inner.SetInt(key, value);
    public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);
    public void SetString(string key, string value) => Inner.SetString(key, value);
    public bool HasKey(string key) => Inner.HasKey(key);
    public void DeleteKey(string key) => Inner.DeleteKey(key);
    public void DeleteAll() => Inner.DeleteAll();
    public bool IsDirty => Inner.IsDirty;

    public void Flush()
    {
        // Noted before the inner flush, so the entry holds the state that is about to be written.
        Flushes.Add((Inner.HasKey("late_coins"), Inner.GetInt("num_coins")));
        Inner.Flush();
    }
}
