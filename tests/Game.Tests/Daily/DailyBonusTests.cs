/*
 * Tests the daily bonus on the map through a whole game rig with a fake clock and a settings store
 * in memory. Stored prepares the saved day and the time of the next bonus, the rig starts the map,
 * and Open waits for the popup that the map shows by itself when the bonus is due. Claims go
 * through TakeClick or through OnShowed, which takes an advert's result. A claim first puts its
 * coins aside under "late_coins", and later frames move them to "num_coins", so the order in which
 * a test reads the store and runs frames matters.
 */
using Ads;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Popups;
using Mosswick.Game.Tests.Tutorial;

namespace Mosswick.Game.Tests.Daily;

/// <summary>The daily bonus on the map: when it is due, what a claim takes and moves on, the doubled claim.</summary>
public sealed class DailyBonusTests
{
    /// <summary>
    /// Returns an action that the rig applies to its store before the game starts. An argument left
    /// null writes no key, so the game sees that value as never saved. The next time is given in
    /// seconds from the fake clock's start: 0 is due at once, 3600 only in an hour.
    /// </summary>
    private static Action<MemorySettingsStore> Stored(int? day = null, int? nextTimeFromNow = null) => store =>
    {
        // The tutorial is over: only the bonus is looked at.
        store.SetString("current_step", "finish");
        store.SetInt("step_new", 2);
        if (day is { } d) store.SetInt("currentDayKey", d);
        if (nextTimeFromNow is { } t) store.SetInt("nextTimeKey", FakeClockNow + t);
    };

    // The fake clock's start, as Epoch reads it.
    private static readonly int FakeClockNow = (int)new FakeClock().UtcNow.ToUnixTimeSeconds();

    private static DailyPopup Open(GameRig rig)
    {
        // Half a second gives the map time to start, make its check and load the popup. A popup
        // that does not open is named as the failure here instead of as a null later on.
        rig.Host.RunSeconds(0.5f);
        return rig.Popup<DailyPopup>() ?? throw new Xunit.Sdk.XunitException("the daily popup did not open");
    }

    [Fact]
    public void On_a_fresh_store_the_bonus_is_due_with_day_one_as_today_and_our_table_rises_to_day_seven()
    {
        using var rig = new GameRig();
        var popup = Open(rig);
        Assert.Equal(1, popup.currentDay);
        Assert.Equal(Enumerable.Range(1, 7), popup.dailyItemDatas.Select(d => d.day));
        var rewards = popup.dailyItemDatas.Select(d => d.reward).ToList();
        // Equal neighbours would pass this check; together with the next line it asks for rewards
        // that never fall and whose highest stands on day seven.
        Assert.Equal(rewards.Order(), rewards);
        Assert.Equal(rewards.Max(), rewards[6]);
        Assert.Equal(7, popup.dailyItemElements.Count);
        Assert.Equal(["TODAY", "DAY 2", "DAY 3", "DAY 4", "DAY 5", "DAY 6", "DAY 7"], popup.dailyItemElements.Select(e => e.dayText!.text));
        // Only today's element is lit, and it is the same one whose label reads "TODAY" instead of
        // its number.
        Assert.Equal([true, false, false, false, false, false, false], popup.dailyItemElements.Select(e => e.activeBackground!.ActiveSelf));
        Assert.Equal(rewards.Select(r => r.ToString()), popup.dailyItemElements.Select(e => e.rewardText!.text));
    }

    // stored day, doubled, day stored after
    [Theory]
    [InlineData(1, false, 2)]
    [InlineData(3, true, 4)]
    [InlineData(6, false, 7)]
    [InlineData(7, false, 1)]
    [InlineData(7, true, 1)]
    public void A_claim_puts_the_day_aside_as_late_coins_and_moves_the_cycle_and_the_gate_on(int day, bool doubled, int nextDay)
    {
        using var rig = new GameRig(Stored(day, nextTimeFromNow: 0));
        var popup = Open(rig);
        // The table starts with day 1 at index 0, hence the minus one.
        var reward = DailyPopup.DefaultRewards[day - 1].reward;
        var coins = rig.Store.GetInt("num_coins");
        // Read before the click, with no frame in between, so the new gate can be compared
        // exactly.
        var now = Epoch.Current;

        popup.TakeClick(doubled);

        // The day after 7 is 1. Day, gate and coins are all written inside TakeClick, before
        // another frame runs, so a game that stops during the coin flight has already saved the
        // claim.
        Assert.Equal(nextDay, rig.Store.GetInt("currentDayKey"));
        Assert.Equal(now + 86400, rig.Store.GetInt("nextTimeKey"));
        Assert.Equal(doubled ? 2 * reward : reward, rig.Store.GetInt("late_coins"));
        // Then the coins fly into the bar and are credited.
        Assert.True(rig.Host.RunUntil(() => !rig.Store.HasKey("late_coins") || rig.Store.GetInt("late_coins") == 0, 5f));
        // The balance is compared with the one from before the claim, so coins credited twice or
        // dropped on the way would show.
        Assert.Equal(coins + (doubled ? 2 * reward : reward), rig.Store.GetInt("num_coins"));
        Assert.NotEmpty(rig.Map.flyingCoins);
        Assert.Null(rig.Popup<DailyPopup>());
    }

    [Fact]
    public void A_second_claim_within_the_day_takes_nothing()
    {
        using var rig = new GameRig(Stored(2, nextTimeFromNow: 0));
        var popup = Open(rig);
        popup.TakeClick(false);
        var late = rig.Store.GetInt("late_coins");
        // No frame runs between the claims, so the popup is still there and "late_coins" still
        // holds the first reward. A doubled press and a late advert result must both leave it
        // alone.
        popup.TakeClick(true);
        popup.OnShowed(true, AdsType.dailyBonus);
        Assert.Equal(late, rig.Store.GetInt("late_coins"));
        // Day 2 moved on to 3 once; a second claim that counted would have made it 4.
        Assert.Equal(3, rig.Store.GetInt("currentDayKey"));
    }

    // seconds after the last claim, whether the popup opens
    [Theory]
    [InlineData(23 * 3600, false)]
    [InlineData(86400 - 1, false)]
    [InlineData(86400, true)]
    [InlineData(10 * 86400, true)]   // days missed: the cycle just goes on
    public void The_bonus_is_due_again_24_hours_after_the_claim_and_not_before(int secondsLater, bool due)
    {
        // The saved time is the claim plus 86400, seen from now: 23 hours later it lies 3600 s
        // ahead, one second short of a day 1 s ahead, and after exactly a day it equals now, which
        // is already due. Ten days later it lies 777600 s back.
        using var rig = new GameRig(Stored(5, nextTimeFromNow: 86400 - secondsLater));
        rig.Host.RunSeconds(0.5f);
        var popup = rig.Popup<DailyPopup>();
        Assert.Equal(due, popup != null);
        // Day 5 is at index 4. It is still today's day after ten days away, so missed days neither
        // skip ahead nor start the cycle again.
        if (popup != null) Assert.Equal("TODAY", popup.dailyItemElements[4].dayText!.text);
    }

    [Fact]
    public void Not_due_the_map_runs_its_after_bonus_hook_at_once_and_due_only_when_the_popup_closes()
    {
        using var rig = new GameRig(Stored(1, nextTimeFromNow: 3600));
        var ran = 0;
        // The gate is an hour ahead, so the hook runs inside the call, with no popup and no frame.
        DailyPopup.Check(rig.Map, () => ran++);
        Assert.Equal(1, ran);

        // A time of zero lies in the past, which makes the bonus due for the second check.
        rig.Store.SetInt("nextTimeKey", 0);
        DailyPopup.Check(rig.Map, () => ran++);
        rig.Host.RunSeconds(0.3f);
        var popup = rig.Popup<DailyPopup>()!;
        // With the popup open the hook has to wait; the count is still the 1 from the first check.
        Assert.Equal(1, ran);
        // Esc, then a late press and a late advert result: the hook runs once, nothing is claimed.
        rig.Host.Loop.Input.PressKey(Key.Escape);
        rig.Host.Frame();
        // The variable keeps the popup reachable after Escape has closed it, as a press or an
        // advert result that arrives late would.
        popup.CloseClick();
        popup.OnShowed(true, AdsType.dailyBonus);
        rig.Host.RunSeconds(1f);
        Assert.Equal(2, ran);
        Assert.Equal(0, rig.Store.GetInt("late_coins"));
        // A claim would have set the gate a day ahead; it has not moved, so the bonus can still be
        // taken.
        Assert.False(rig.Store.GetInt("nextTimeKey") > Epoch.Current);
    }

    // finished, coins put aside
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void The_advert_doubles_a_finished_video_and_an_interrupted_one_still_grants_the_day(bool finished, int times)
    {
        var sent = new List<object[]>();
        using var rig = new GameRig(Stored(4, nextTimeFromNow: 0));
        // Set before the popup opens, so that the claim reports to this recorder. Only the daily
        // bonus event is kept, because other events of the game would spoil the count below.
        rig.Host.Loop.Services.Set<global::Network.IStatistics>(new Mosswick.Game.Tests.Network.RecordingStatistics((name, args) => { if (name == "StatsGetDailyBonus") sent.Add(args); }));
        try
        {
            var popup = Open(rig);
            var reward = DailyPopup.DefaultRewards[3].reward;

            popup.OnShowed(true, AdsType.x2); // another place's advert: ignored
            Assert.Equal(0, rig.Store.GetInt("late_coins"));

            popup.OnShowed(finished, AdsType.dailyBonus);
            Assert.Equal(times * reward, rig.Store.GetInt("late_coins"));
            var stat = Assert.Single(sent);
            // The event carries the day and its plain reward even when the coins were doubled, so
            // both cases expect the same two values.
            Assert.Equal([4, reward], stat);
        }
        finally { }
    }

    [Fact]
    public void The_double_button_plays_the_desktop_advert_and_its_end_claims_twice_the_day()
    {
        using var rig = new GameRig(Stored(2, nextTimeFromNow: 0));
        var popup = Open(rig);
        var reward = DailyPopup.DefaultRewards[1].reward;
        rig.Click(popup.SceneObject.FindDescendant("X2Button")!);
        var video = (Platform.DesktopRewardedVideo)Common.PuzzleMatchManager.instance!.adsManager!.Video!;
        Assert.NotNull(video.Playing);
        // Read while the advert is still playing, before the claim can change the balance.
        var coins = rig.Store.GetInt("num_coins");
        // The saved day is used as the signal that the claim went through, because it changes at
        // once, whereas the coins arrive only after their flight.
        Assert.True(rig.Host.RunUntil(() => rig.Store.GetInt("currentDayKey") == 3, 15f), "the advert's end claimed nothing");
        Assert.True(rig.Host.RunUntil(() => rig.Store.GetInt("late_coins") == 0, 5f));
        Assert.Equal(coins + 2 * reward, rig.Store.GetInt("num_coins"));
    }
}
