/*
 * Checks how lives are lost, regenerate and are refilled, using the count in "num_lives" and the
 * due time of the next life in "next_life_time2". Start gives back at once what fell due while
 * away; after that each frame compares the due time with the clock, tells listeners the countdown
 * and returns at most one life. Tests write the stored values, move the rig's clock with Advance
 * and run frames; the clock stands still between frames unless ClockFollowsFrames is set.
 * LivesJournal records callbacks as "update" with seconds and lives, or "full" with the count.
 */
using Mosswick.Game.Common;

namespace Mosswick.Game.Tests.Progress;

public sealed class LivesTests
{
    // Interval 1800 s, cap 5. The due time after a loss is the loss time plus one interval.
    [Theory]
    [InlineData(3, 7200, 5, -1800)] // two hours away: full, the due time stays in the past
    [InlineData(3, 2700, 4, 900)]   // 45 minutes away: one life back, 15 minutes to the next
    [InlineData(3, 1800, 3, 0)]     // due exactly now is not yet earlier than now
    [InlineData(1, 3700, 3, 1700)]
    [InlineData(0, 100000, 5, -89200)]
    [InlineData(5, 7200, 5, -5400)] // at the cap nothing is touched
    public void Starting_gives_back_every_life_that_fell_due_while_away(int lives, int secondsSinceLoss, int expectedLives, int expectedDueFromNow)
    {
        using var rig = new ProgressRig();
        var now = rig.Now;
        rig.Store.SetInt("num_lives", lives);
        // Rebuilds the due time from the moment of loss. For 2700 seconds it is now - 900: that is
        // past, so one life returns and the due time moves on 1800 to now + 900, where the
        // catching up stops.
        rig.Store.SetInt("next_life_time2", now - secondsSinceLoss + ProgressRig.TimeToNextLife);

        rig.Start();

        Assert.Equal(expectedLives, rig.Int("num_lives"));
        Assert.Equal(now + expectedDueFromNow, LivesSystem.nextLifeTimestamp);
    }

    [Fact]
    public void After_45_minutes_away_the_countdown_shows_15_minutes()
    {
        using var rig = new ProgressRig();
        rig.Store.SetInt("num_lives", 3);
        rig.Store.SetInt("next_life_time2", rig.Now - 2700 + ProgressRig.TimeToNextLife);
        rig.Start();
        var journal = new LivesJournal();
        rig.Lives.Subscribe(journal.Updated, journal.Finished);

        rig.Host.Frame();

        Assert.Equal(TimeSpan.FromMinutes(15), rig.Lives.timeSpan);
        Assert.Equal("15:00", LivesSystem.FormatCountdown(rig.Lives.timeSpan));
        // No frame has run when the listener subscribes, so it first hears a countdown of zero;
        // the frame then reports the real 900 seconds.
        Assert.Equal(["update 0s 4", "update 900s 4"], journal.Events);
    }

    [Fact]
    public void A_due_time_pushed_far_ahead_by_a_clock_set_back_waits_one_interval_at_most()
    {
        using var rig = new ProgressRig();
        rig.Store.SetInt("num_lives", 3);
        // A loss stamped while the clock ran ten days fast.
        rig.Store.SetInt("next_life_time2", rig.Now + 10 * 86400);
        rig.Start();

        rig.Host.Frame();
        Assert.Equal(TimeSpan.FromSeconds(ProgressRig.TimeToNextLife), rig.Lives.timeSpan);
        // The stored due time itself is pulled back, not just the countdown shown, so the life
        // does arrive after one interval.
        Assert.Equal(rig.Now + ProgressRig.TimeToNextLife, LivesSystem.nextLifeTimestamp);

        // One second beyond the interval, because a life due exactly now is not returned yet.
        rig.Advance(ProgressRig.TimeToNextLife + 1);
        rig.Host.Frame();
        Assert.Equal(4, rig.Int("num_lives"));
    }

    [Fact]
    public void A_loss_restarts_a_running_countdown_at_the_full_interval()
    {
        using var rig = new ProgressRig();
        rig.Store.SetInt("num_lives", 4);
        rig.Store.SetInt("next_life_time2", rig.Now + 600);
        rig.Start();
        rig.Advance(100);

        // 500 seconds were still to run; the loss discards them and counts a full interval from
        // now.
        rig.Lives.RemoveLife();

        Assert.Equal(3, rig.Int("num_lives"));
        Assert.Equal(rig.Now + ProgressRig.TimeToNextLife, LivesSystem.nextLifeTimestamp);
        rig.Host.Frame();
        Assert.Equal(TimeSpan.FromSeconds(ProgressRig.TimeToNextLife), rig.Lives.timeSpan);
    }

    [Fact]
    public void Losing_with_no_lives_left_stays_at_zero_and_still_restarts_the_countdown()
    {
        using var rig = new ProgressRig();
        rig.Start();
        // Two more losses than there are lives, so the last two meet a count that is already zero.
        for (var i = 0; i < ProgressRig.MaxLives + 2; i++) rig.Lives.RemoveLife();
        Assert.Equal(0, rig.Int("num_lives"));
        // Moves the clock so that a restarted due time differs from the one set by the losses
        // above.
        rig.Advance(40);
        rig.Lives.RemoveLife();
        Assert.Equal(0, rig.Int("num_lives"));
        Assert.Equal(rig.Now + ProgressRig.TimeToNextLife, LivesSystem.nextLifeTimestamp);
    }

    [Fact]
    public void Each_frame_gives_back_at_most_one_overdue_life_until_the_cap()
    {
        using var rig = new ProgressRig();
        rig.Start();
        var now = rig.Now;
        // Written after Start, whose catching up would otherwise return the overdue lives before
        // the first frame.
        rig.Store.SetInt("num_lives", 1);
        rig.Store.SetInt("next_life_time2", now - 10000);
        var journal = new LivesJournal();
        rig.Lives.Subscribe(journal.Updated, journal.Finished);

        rig.Host.Frame();
        Assert.Equal(2, rig.Int("num_lives"));
        rig.Host.Frames(5);

        Assert.Equal(5, rig.Int("num_lives"));
        // Going from 1 to 5 takes four returns, each moving the due time on by one interval. It
        // ends 2800 seconds in the past, because nothing moves it once the cap is reached.
        Assert.Equal(now - 10000 + 4 * ProgressRig.TimeToNextLife, LivesSystem.nextLifeTimestamp);
        // The first entry comes from subscribing. Each frame then reports the count before
        // returning a life, and gives overdue time as a positive length that shrinks by 1800:
        // 10000, 8200, 6400, 4600. After "full" the remaining frames add nothing.
        Assert.Equal(
            ["update 0s 1", "update 10000s 1", "update 8200s 2", "update 6400s 3", "update 4600s 4", "full 5"],
            journal.Events);
    }

    [Fact]
    public void A_life_comes_back_only_once_its_due_time_has_passed()
    {
        using var rig = new ProgressRig();
        rig.Start();
        rig.Store.SetInt("num_lives", 4);
        var due = rig.Now + 5;
        rig.Store.SetInt("next_life_time2", due);
        var journal = new LivesJournal();
        // Runs before subscribing so that the countdown already stands at 5 seconds when the
        // listener is first told.
        rig.Host.Frame();
        rig.Lives.Subscribe(journal.Updated, journal.Finished);

        rig.Host.Frames(3);
        rig.Advance(5);
        rig.Host.Frame(); // due == now: not yet
        Assert.Equal(4, rig.Int("num_lives"));
        rig.Advance(1);
        rig.Host.Frame();
        rig.Host.Frames(3); // at the cap: silence

        Assert.Equal(5, rig.Int("num_lives"));
        Assert.Equal(due + ProgressRig.TimeToNextLife, LivesSystem.nextLifeTimestamp);
        Assert.Equal(
            ["update 5s 4", "update 5s 4", "update 5s 4", "update 5s 4", "update 0s 4", "update 1s 4", "full 5"],
            journal.Events);
    }

    [Fact]
    public void Regeneration_follows_the_wall_clock_of_the_running_frames()
    {
        using var rig = new ProgressRig();
        rig.Start();
        rig.Lives.RemoveLife();
        rig.Lives.RemoveLife();
        // From here each frame moves the wall clock too, by the one-second Step, so frames can be
        // counted as seconds.
        rig.Host.ClockFollowsFrames = true;
        rig.Host.Step = 1f;

        // Frame k ends k seconds after the losses; a life is due when its time is earlier than now.
        rig.Host.Frames(ProgressRig.TimeToNextLife);
        Assert.Equal(3, rig.Int("num_lives"));
        rig.Host.Frame();
        Assert.Equal(4, rig.Int("num_lives"));
        // The second life is due at second 3600. These frames end exactly there, which is still
        // too early; the next frame returns it.
        rig.Host.Frames(ProgressRig.TimeToNextLife - 1);
        Assert.Equal(4, rig.Int("num_lives"));
        rig.Host.Frame();
        Assert.Equal(5, rig.Int("num_lives"));
        rig.Host.Frames(3 * ProgressRig.TimeToNextLife);
        Assert.Equal(5, rig.Int("num_lives"));
    }

    [Fact]
    public void Refill_fills_to_the_cap_charges_the_cost_and_leaves_the_due_time()
    {
        using var rig = new ProgressRig();
        rig.Start();
        rig.Store.SetInt("num_lives", 2);
        // Just enough for one refill, so the balance must end at 0 and not merely fall.
        rig.Store.SetInt("num_coins", ProgressRig.RefillCost);
        var due = rig.Now + 500;
        rig.Store.SetInt("next_life_time2", due);
        rig.Host.Frame();
        var journal = new LivesJournal();
        rig.Lives.Subscribe(journal.Updated, journal.Finished);
        var balances = new List<int>();
        rig.Coins.Subscribe(balances.Add);

        rig.Lives.RefillLives();

        Assert.Equal(ProgressRig.MaxLives, rig.Int("num_lives"));
        Assert.Equal(0, rig.Int("num_coins"));
        // A refill leaves the due time alone, unlike a loss, which restarts it.
        Assert.Equal(due, LivesSystem.nextLifeTimestamp);
        Assert.Equal(["update 500s 2", "full 5"], journal.Events);
        Assert.Equal([0], balances);
    }

    [Fact]
    public void Subscribing_tells_only_the_new_listener_the_present_state_and_unsubscribing_silences_it()
    {
        using var rig = new ProgressRig();
        rig.Start();
        var first = new LivesJournal();
        var second = new LivesJournal();

        rig.Lives.Subscribe(first.Updated, first.Finished);
        // At the cap a new listener gets the "full" callback in place of a countdown.
        Assert.Equal(["full 5"], first.Events);

        rig.Lives.RemoveLife();
        rig.Host.Frame();
        rig.Lives.Subscribe(second.Updated, second.Finished);
        // Still two entries: the second subscription did not repeat the state to the first
        // listener.
        Assert.Equal(["full 5", "update 1800s 4"], first.Events);
        Assert.Equal(["update 1800s 4"], second.Events);

        rig.Lives.Unsubscribe(first.Updated, first.Finished);
        rig.Advance(60);
        rig.Host.Frame();
        Assert.Equal(2, first.Events.Count);
        Assert.Equal(["update 1800s 4", "update 1740s 4"], second.Events);
    }

    [Fact]
    public void A_listener_may_unsubscribe_while_it_is_being_raised()
    {
        using var rig = new ProgressRig();
        rig.Start();
        // One life must be missing, since frames at the cap raise nothing.
        rig.Lives.RemoveLife();
        var heard = new List<string>();
        Action<int> noFinish = _ => { };
        var armed = false; // not on the call that subscribing makes
        // Declared before it is assigned so that the lambda can name itself when it unsubscribes.
        Action<TimeSpan, int>? selfRemoving = null;
        selfRemoving = (_, _) =>
        {
            if (!armed) return;
            heard.Add("first");
            rig.Lives.Unsubscribe(selfRemoving!, noFinish);
        };
        rig.Lives.Subscribe(selfRemoving, noFinish);
        rig.Lives.Subscribe((_, _) => heard.Add("second"), noFinish);
        // Subscribing already called the second listener once; that entry is not part of the
        // check.
        heard.Clear();
        armed = true;

        rig.Host.Frames(2);

        // The first frame reaches both listeners even though one removes itself midway; the second
        // frame reaches only the one that stayed.
        Assert.Equal(["first", "second", "second"], heard);
    }

    /// <summary>
    /// 3907 seconds are 1 hour, 5 minutes and 7 seconds, and the hour is dropped.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(1800, "30:00")]
    [InlineData(3907, "05:07")] // whole hours are not shown
    public void The_countdown_shows_minutes_and_seconds_only(int seconds, string expected) =>
        Assert.Equal(expected, LivesSystem.FormatCountdown(TimeSpan.FromSeconds(seconds)));
}

[Collection(AllocationMeasurement.Name)]
public sealed class LivesCountdownAllocationTests
{
    [Fact]
    public void A_countdown_shown_every_frame_makes_its_text_once_a_second()
    {
        using var rig = new ProgressRig();
        rig.Store.SetInt("num_lives", 3);
        rig.Store.SetInt("next_life_time2", rig.Now - 2700 + ProgressRig.TimeToNextLife);
        rig.Start();
        var shown = new List<string>();
        // Compares references, not text, so a new string with equal content would be added as
        // well. The list thus counts the strings made from one call to the next.
        rig.Lives.Subscribe((t, _) => { var s = LivesSystem.FormatCountdown(t); if (shown.Count == 0 || !ReferenceEquals(shown[^1], s)) shown.Add(s); }, _ => { });
        // Room is reserved up front so that growing the list cannot add to the bytes measured
        // below.
        shown.Capacity = 16;
        // Makes the "15:00" text before measuring starts; the 120 frames that follow stay within
        // the same second and should reuse it.
        rig.Host.Frame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++) rig.Host.Frame();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The clock moves on one second only after the measurement, so the new text is not
        // counted.
        rig.Advance(1);
        rig.Host.Frame();

        Assert.Equal(0, bytes);
        Assert.Equal(["00:00", "15:00", "14:59"], shown); // Subscribe tells the last countdown first
    }
}
