/*
 * Plays short matches on a headless host and checks how a level ends: its goals, its limit in
 * moves or seconds, penalties for lone taps, the unlock of the next level, booster awards and
 * continues. MatchHarness.Start builds a text board and runs the first frame, so a listener for
 * what happens at start must be hooked up through its beforeStart callback. A test then taps
 * cells, runs fake time forward and reads the scene's state, limit and events. The time-based
 * checks sit between clock ticks, so their waits depend on when the clock was started.
 */
using Mosswick.Core;
using Mosswick.Game.Common;
using Mosswick.Game.Model;
using Mosswick.Game.Platform;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;
using Mosswick.Game.Tests.Board.Fixtures;

namespace Mosswick.Game.Tests.Board;

public class GoalsTests
{
    /// <summary>
    /// One goal object shared by several tests, and LevelFixtures.Board puts this same instance
    /// into the level's list. Treat it as read-only: a changed amount would leak into other tests.
    /// </summary>
    private static readonly Goal TwoReds = new CollectBlockGoal { blockType = BlockType.Block1, amount = 2 };

    [Theory]
    [InlineData(2, MatchState.Won)]
    [InlineData(3, MatchState.OutOfLimit)]
    public void The_last_move_wins_when_it_meets_the_goals_and_loses_otherwise(int redsNeeded, MatchState end)
    {
        // The single move removes two reds, so a goal of 2 is met and a goal of 3 falls one short.
        // Both cases spend the limit on the same tap, which makes the goal check decide between
        // Won and OutOfLimit.
        var goal = new CollectBlockGoal { blockType = BlockType.Block1, amount = redsNeeded };
        var m = MatchHarness.Start(LevelFixtures.Board("R R Y\nG B G", limit: 1, goals: goal));
        int won = 0, lost = 0;
        m.Scene.onMatchWon += _ => won++;
        m.Scene.onMatchOutOfLimit += _ => lost++;
        m.Tap(0, 0);
        // The move is charged in the frame of the tap, but the result comes later: the limit is
        // already 0 while the match is still Playing.
        Assert.Equal(0, m.Scene.currentLimit);
        Assert.Equal(MatchState.Playing, m.Scene.State);
        Assert.True(m.Host.RunUntil(() => m.Scene.gameFinished, 2f));
        Assert.Equal(end, m.Scene.State);
        // The state changes before anyone is told. Neither event has fired when gameFinished turns
        // true; one of them follows after endGamePopupDelay, and the extra 0.05 s steps past that
        // moment.
        Assert.Equal(0, won + lost);
        m.Host.RunSeconds(GameScene.endGamePopupDelay + 0.05f);
        Assert.Equal(end == MatchState.Won ? 1 : 0, won);
        Assert.Equal(end == MatchState.Won ? 0 : 1, lost);
        // The match takes no more taps.
        m.TapAndSettle(2, 1);
        Assert.Equal(0, m.Collected(BlockType.Block3));
    }

    [Fact]
    public void Moves_count_down_per_move_and_the_goal_row_hears_every_move()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R R Y Y\nG B G B", limit: 10));
        var refreshed = new List<int>();
        // Each call adds the running totals of reds and yellows, so the list shows both how often
        // the event came and what had been collected by then: 2 after the reds, 4 after the
        // yellows. The refill is purple and adds to neither count.
        m.Scene.onGoalsChanged += s => refreshed.Add(s.collectedBlocks[BlockType.Block1] + s.collectedBlocks[BlockType.Block2]);
        m.TapAndSettle(0, 0);
        m.TapAndSettle(2, 0);
        Assert.Equal(8, m.Scene.currentLimit);
        Assert.Equal("8", m.Scene.limitText!.text);
        Assert.Equal(new[] { 2, 4 }, refreshed);
    }

    [Fact]
    public void Goals_are_handed_to_the_goal_row_when_the_match_starts()
    {
        List<Goal>? shown = null;
        var level = LevelFixtures.Board("R R", goals: TwoReds);
        // The goals are announced during the first frame, which Start itself runs, so the listener
        // is attached before that. Assert.Same asks for the level's own list, not an equal one.
        MatchHarness.Start(level, beforeStart: s => s.onGoalsSet += g => shown = g);
        Assert.Same(level.goals, shown);
    }

    /// <summary>
    /// Moves print as they are. Seconds split into minutes and seconds, 75 being 1 × 60 + 15, and
    /// whole hours drop out: 3661 is one hour, one minute and one second and shows as 01:01.
    /// </summary>
    [Theory]
    [InlineData(LimitType.Moves, 7, "7")]
    [InlineData(LimitType.Moves, 0, "0")]
    [InlineData(LimitType.Time, 75, "01:15")]
    [InlineData(LimitType.Time, 59, "00:59")]
    [InlineData(LimitType.Time, 3661, "01:01")]
    public void The_limit_shows_moves_as_a_number_and_seconds_as_minutes_and_seconds(LimitType type, int value, string text) =>
        Assert.Equal(text, GameScene.LimitString(type, value));

    [Fact]
    public void A_sixty_second_level_shows_00_59_at_once_and_ends_a_second_after_00_00()
    {
        // The first second is taken off at the start, so the limit reads 59 at 0 s, 1 at 58 s and
        // 0 at 59 s. The match ends on the following tick, at 60 s. The waits add up to 58.5, 59.5
        // and 60.5 s, half a second away from any tick.
        var m = MatchHarness.Start(LevelFixtures.Board("R Y\nG B", limit: 60, limitType: LimitType.Time));
        Assert.Equal("00:59", m.Scene.limitText!.text);
        Assert.Equal("Time", m.Scene.limitCaption!.text);
        m.Host.RunSeconds(58.5f);
        Assert.Equal("00:01", m.Scene.limitText.text);
        m.Host.RunSeconds(1f);
        Assert.Equal("00:00", m.Scene.limitText.text);
        Assert.False(m.Scene.gameFinished);
        m.Host.RunSeconds(1f);
        Assert.True(m.Scene.gameFinished);
        Assert.Equal(MatchState.OutOfLimit, m.Scene.State);
    }

    [Fact]
    public void Moves_never_cost_seconds_on_a_time_level()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R R\nG B", limit: 30, limitType: LimitType.Time));
        var before = m.Scene.currentLimit;
        m.Tap(0, 0);
        Assert.Equal(before, m.Scene.currentLimit);
    }

    [Fact]
    public void A_penalty_counts_down_in_tenth_second_steps_and_stops_at_zero_without_ending_the_match()
    {
        // The red at 0,0 has no equal neighbour, so tapping it brings the penalty of 3. The first
        // step falls in the tap's own frame (2 to 1), the second a tenth of a second later (1 to
        // 0), and the third finds nothing left to take.
        var m = MatchHarness.Start(LevelFixtures.Board("R Y G G\nB G B Y", limit: 2, penalty: 3));
        m.Tap(0, 0);
        Assert.Equal(1, m.Scene.currentLimit);
        m.Host.RunSeconds(0.1f);
        Assert.Equal(0, m.Scene.currentLimit);
        m.Host.RunSeconds(1f);
        Assert.Equal(0, m.Scene.currentLimit);
        Assert.True(m.Scene.IsSettled);
        Assert.Equal(MatchState.Playing, m.Scene.State);

        // The next collection brings the end check.
        m.TapAndSettle(2, 0);
        Assert.Equal(2, m.Collected(BlockType.Block3));
        Assert.Equal(MatchState.OutOfLimit, m.Scene.State);
    }

    [Fact]
    public void A_second_lone_tap_during_a_penalty_costs_nothing_and_a_later_one_costs_again()
    {
        // Both taps hit lone cubes and both sound the error, but the second lands while the first
        // penalty is still counting, so 10 drops to 7 and not to 4. Once the board has settled,
        // another lone tap starts a new penalty and takes 7 down to 4.
        var m = MatchHarness.Start(LevelFixtures.Board("R Y\nG B", limit: 10, penalty: 3));
        m.Tap(0, 0);
        m.Tap(1, 1);
        Assert.Equal(2, m.Count("CubePressError"));
        m.Settle();
        Assert.Equal(7, m.Scene.currentLimit);
        m.TapAndSettle(1, 0);
        Assert.Equal(4, m.Scene.currentLimit);
    }

    /// <summary>
    /// The delays put the group tap before, between and after the penalty's tenth-second steps,
    /// since the two deductions could get in each other's way at any of them. The sum must not
    /// depend on the moment: 10 − 3 − 1 = 6. With a limit of 3 the same costs would go below zero,
    /// so the result stays at 0.
    /// </summary>
    [Theory]
    [InlineData(10, 0.0f, 6)]
    [InlineData(10, 0.05f, 6)]
    [InlineData(10, 0.1f, 6)]
    [InlineData(10, 0.15f, 6)]
    [InlineData(10, 0.25f, 6)]
    [InlineData(10, 0.5f, 6)]
    [InlineData(3, 0.1f, 0)]
    public void A_group_tapped_during_a_penalty_costs_its_one_move_and_no_more(int limit, float after, int expected)
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R Y G G\nB G B Y", limit: limit, penalty: 3));
        m.Tap(0, 0);
        m.Host.RunSeconds(after);
        m.Tap(2, 0);
        m.Settle();
        m.Host.RunSeconds(1f);
        Assert.Equal(2, m.Collected(BlockType.Block3));
        Assert.False(m.Scene.applyingPenalty);
        Assert.Equal(expected, m.Scene.currentLimit);
    }

    [Fact]
    public void A_penalty_on_a_time_level_takes_its_seconds_and_the_clock_runs_on()
    {
        // The clock shows 29 from the start and has not ticked again at 0.5 s. The penalty brings
        // it to 26 by 0.8 s, and the regular tick at 1 s makes it 25, which shows that the penalty
        // neither stops nor restarts the clock.
        var m = MatchHarness.Start(LevelFixtures.Board("R Y\nG B", limit: 30, limitType: LimitType.Time, penalty: 3));
        m.Host.RunSeconds(0.5f);
        Assert.Equal(29, m.Scene.currentLimit);
        m.Tap(0, 0);
        m.Host.RunSeconds(0.3f);
        Assert.Equal(26, m.Scene.currentLimit);
        Assert.False(m.Scene.applyingPenalty);
        m.Host.RunSeconds(1.0f);
        Assert.Equal(25, m.Scene.currentLimit);
    }

    /// <summary>
    /// A missing next_level and a stored 0 both count as level 1 being the highest unlocked.
    /// Winning level 5 with 5 stored moves it to 6, while winning level 3 leaves the 5 alone and
    /// sends no event.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 2, true)]
    [InlineData(0, 1, 2, true)]
    [InlineData(5, 5, 6, true)]
    [InlineData(5, 3, 5, false)]
    public void Winning_the_highest_unlocked_level_unlocks_the_next_and_reports_it(int? stored, int id, int after, bool reported)
    {
        var events = new List<(string Name, object Level)>();
        var m = MatchHarness.Start(LevelFixtures.Board("R R\nG B", id: id, goals: TwoReds),
            seedStore: s => { if (stored != null) s.SetInt("next_level", stored.Value); },
            beforeStart: s => s.SceneObject.Loop.Services.Set<ISocialNetwork>(new AppEventSocial(true, (n, p) => events.Add((n, p["fb_level"])))));
        m.TapAndSettle(0, 0);
        Assert.Equal(MatchState.Won, m.Scene.State);
        Assert.Equal(after, m.Store.GetInt("next_level"));
        // The event carries the id of the level just won, not of the one it unlocked. The cast to
        // object gives the expected tuple the same type as the recorded one.
        if (reported) Assert.Equal(new[] { ("fb_mobile_level_achieved", (object)id) }, events);
        else Assert.Empty(events);
    }

    [Fact]
    public void A_failing_or_absent_social_sdk_never_stops_the_unlock()
    {
        // The event handler throws from inside the game's own call, so next_level reaches 2 only
        // if the exception does not cut off the unlock. The second match covers a network that
        // reports itself as not initialised.
        var m = MatchHarness.Start(LevelFixtures.Board("R R\nG B", id: 1, goals: TwoReds), beforeStart: s =>
            s.SceneObject.Loop.Services.Set<ISocialNetwork>(new AppEventSocial(true, (_, _) => throw new InvalidOperationException("sdk down"))));
        m.TapAndSettle(0, 0);
        Assert.Equal(2, m.Store.GetInt("next_level"));

        var quiet = MatchHarness.Start(LevelFixtures.Board("R R\nG B", id: 1, goals: TwoReds), beforeStart: s =>
            s.SceneObject.Loop.Services.Set<ISocialNetwork>(new AppEventSocial(false, (_, _) => throw new InvalidOperationException("must not be called"))));
        quiet.TapAndSettle(0, 0);
        Assert.Equal(2, quiet.Store.GetInt("next_level"));
    }

    [Fact]
    public void Moves_left_at_a_win_turn_into_boosters_that_fire_in_cell_order()
    {
        // One column; the award draws are steered to cells 7, 1, 5, 3, so no two rockets touch
        // (touching rockets combine, and during the award phase a rocket caught in another's
        // blast goes without firing).
        var level = LevelFixtures.Board("R\nR\nG\nB\nY\nG\nB\nY", limit: 5, goals: TwoReds);
        // The tap on the two reds costs one of the five moves and meets the goal, which leaves
        // four moves to be turned into four rockets.
        level.awardBoostersWithRemainingMoves = true;
        level.awardedBoosterType = BoosterType.HorizontalBomb;
        // Five draws make four rockets: the second 1 hits a cell that already holds a booster, so
        // another cell has to be drawn for that award.
        var draws = new Queue<int>([7, 1, 1, 5, 3]);
        var m = MatchHarness.Start(level);
        // Only draws over the eight cells during the award phase are steered. Other draws, and
        // those after the queue runs dry, get null and fall back to the seeded source, so refills
        // stay as they were.
        m.SteerDraws((max, scene) => scene.currentlyAwardingBoosters && max == 8 && draws.Count > 0 ? draws.Dequeue() : null);
        var won = 0;
        m.Scene.onMatchWon += _ => won++;
        var goalRefreshes = 0;
        m.Scene.onGoalsChanged += _ => goalRefreshes++;
        var firedAt = new List<int>();
        HeardSounds.On(m.Host.Loop).Played += s =>
        {
            // The sound carries no position, so the topmost booster still on the board is taken as
            // the one going off. This works because a rocket is still in its cell when its sound
            // plays, and those fired earlier have gone.
            if (s == "Bomb") firedAt.Add(Enumerable.Range(0, 8).First(i => GameScene.IsBoosterBlock(m.Scene.tileEntities[i])));
        };

        m.Tap(0, 0);
        Assert.True(m.Host.RunUntil(() => m.Scene.gameFinished, 2f));
        Assert.Equal(MatchState.Awarding, m.Scene.State);
        Assert.Equal(4, m.Scene.extraRewardCoins);
        var refreshesAtWin = goalRefreshes;

        // The award popup comes first and the phase waits for it: at 1.05 s it is on top of the
        // stack with no award under way, and 1.5 s later the awarding has begun.
        m.Host.RunSeconds(1.05f);
        Assert.IsType<BoosterAwardPopup>(m.Scene.currentPopups.Peek().GetComponent<Popup>());
        Assert.False(m.Scene.currentlyAwardingBoosters);
        m.Host.RunSeconds(1.5f);
        Assert.True(m.Scene.currentlyAwardingBoosters);

        var boosters = new List<int>();
        var limits = new List<int>();
        var coins = 0;
        // The condition doubles as a probe that runs while frames pass, until the first rocket
        // fires. Booster counts of 1, 2, 3, 4 and limits of 4 down to 0 prove that moves are
        // exchanged one at a time and that no rocket fires before the last is placed. Coins are
        // short-lived, hence the maximum.
        Assert.True(m.Host.RunUntil(() =>
        {
            boosters.Add(m.Scene.tileEntities.Count(GameScene.IsBoosterBlock));
            limits.Add(m.Scene.currentLimit);
            coins = Math.Max(coins, m.Scene.canvas!.SceneObject.Children.Count(c => c.Name == "FlyingCoin"));
            return firedAt.Count > 0;
        }, 5f));
        Assert.Equal(4, m.Count("BoosterAward"));
        Assert.Equal(new[] { 1, 2, 3, 4 }, boosters.Distinct().Where(n => n > 0));
        Assert.Equal(new[] { 4, 3, 2, 1, 0 }, limits.Distinct());
        Assert.Equal("0", m.Scene.limitText!.text);
        Assert.True(coins >= 1, "a coin flies for each award");

        Assert.True(m.Host.RunUntil(() => won == 1, 5f));
        // Each coin that landed counted on the HUD's coin box.
        Assert.Equal(4, m.Scene.matchCoins);
        Assert.Equal(new[] { 1, 3, 5, 7 }, firedAt);
        Assert.Equal(0, m.Scene.tileEntities.Count(GameScene.IsBoosterBlock));
        Assert.Equal(0, m.Scene.currentLimit);
        Assert.Equal(MatchState.Won, m.Scene.State);
        // Moves and goal refreshes stand still during the award phase; the blasts still score.
        Assert.Equal(refreshesAtWin, goalRefreshes);
        // The two reds at the default 10 points account for 20, so anything above that came from
        // the rockets.
        Assert.True(m.Scene.gameState.score > 20);
        m.Host.RunSeconds(2f);
        Assert.Equal(1, won);
        Assert.DoesNotContain(m.Scene.canvas!.SceneObject.Children, c => c.Name == "FlyingCoin");
    }

    [Fact]
    public void An_award_phase_with_nowhere_to_put_a_booster_still_counts_down_and_ends_in_the_win()
    {
        // A collectable chance of 100 makes the refill ducks as well, so after the reds go the
        // board holds nothing but ducks and stones, and no cell can take a booster. The three
        // moves left must still run down to 0, or the win would never be announced.
        var level = LevelFixtures.Board("R R\nD D\nS S", limit: 4, collectableChance: 100, goals: TwoReds);
        level.awardBoostersWithRemainingMoves = true;
        var m = MatchHarness.Start(level);
        var won = false;
        m.Scene.onMatchWon += _ => won = true;
        m.TapAndSettle(0, 0);
        Assert.Equal("D D / D D / S S", m.Grid());
        Assert.Equal(3, m.Scene.extraRewardCoins);
        Assert.True(m.Host.RunUntil(() => won, 8f));
        Assert.Equal(0, m.Scene.currentLimit);
        Assert.Equal(0, m.Count("BoosterAward"));
    }

    [Fact]
    public void A_continue_gives_the_configured_moves_and_an_ad_continue_one_move()
    {
        var level = LevelFixtures.Board("R R Y Y G G\nB G B Y B Y", limit: 1, id: 4);
        var stats = new List<int>();
        var m = MatchHarness.Start(level, beforeStart: s => s.SceneObject.Loop.Services.Set<global::Network.IStatistics>(
            new Mosswick.Game.Tests.Network.RecordingStatistics((name, args) => { if (name == "StatsViewAddMoveAd") stats.Add((int)args[0]); })));
        m.TapAndSettle(0, 0);
        Assert.Equal(MatchState.OutOfLimit, m.Scene.State);

        // The five moves come from numExtraMoves in the default test configuration. The five taps
        // in the loop use them up and end the match a second time, with the score carried on from
        // before the continue.
        m.Scene.Continue();
        Assert.Equal(MatchState.Playing, m.Scene.State);
        Assert.Equal(5, m.Scene.currentLimit);
        Assert.Equal("5", m.Scene.limitText!.text);
        var score = m.Scene.gameState.score;
        for (var i = 0; i < 5; i++) m.TapAndSettle(i % 2 == 0 ? 2 : 4, 0);
        Assert.Equal(MatchState.OutOfLimit, m.Scene.State);
        Assert.True(m.Scene.gameState.score > score);

        m.Scene.AdsContinue();
        Assert.Equal(1, m.Scene.currentLimit);
        Assert.Equal("1", m.Scene.limitText.text);
        // The ad continue is reported to the statistics service with the level's id, 4, and the
        // plain Continue before it added no entry.
        Assert.Equal(new[] { 4 }, stats);
        Assert.False(m.Scene.gameFinished);
    }

    [Fact]
    public void A_continue_on_a_time_level_restarts_the_clock_with_the_extra_seconds()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R Y\nG B", limit: 2, limitType: LimitType.Time));
        m.Host.RunSeconds(2.5f);
        Assert.Equal(MatchState.OutOfLimit, m.Scene.State);
        m.Scene.Continue();
        // The configured 30 extra seconds start like a fresh clock, with one second taken off at
        // once, so 29 is shown and 28 follows a second later.
        Assert.Equal(29, m.Scene.currentLimit);
        Assert.Equal("00:29", m.Scene.limitText!.text);
        m.Host.RunSeconds(1f);
        Assert.Equal(28, m.Scene.currentLimit);
    }

    [Fact]
    public void An_ad_continue_on_a_time_level_runs_out_after_its_one_second_instead_of_lasting_for_ever()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R Y\nG B", limit: 2, limitType: LimitType.Time));
        m.Host.RunSeconds(2.5f);
        Assert.Equal(MatchState.OutOfLimit, m.Scene.State);
        m.Scene.AdsContinue();
        Assert.Equal(MatchState.Playing, m.Scene.State);
        // Unlike Continue, the ad continue does not take off its first second at once, and its
        // text is a plain 1 in place of minutes and seconds. The clock has to be running again all
        // the same, or the match would stay at 1 and never end.
        Assert.Equal("1", m.Scene.limitText!.text);
        m.Host.RunSeconds(0.5f);
        Assert.Equal(MatchState.Playing, m.Scene.State);
        Assert.Equal(1, m.Scene.currentLimit);
        m.Host.RunSeconds(3f);
        Assert.Equal(0, m.Scene.currentLimit);
        Assert.Equal(MatchState.OutOfLimit, m.Scene.State);
    }
}

/// <summary>A social network that is (or is not) initialised and hands each app event to the test.</summary>
internal sealed class AppEventSocial(bool initialised, Action<string, IReadOnlyDictionary<string, object>> onEvent) : ISocialNetwork
{
    /// <summary>
    /// Hands back the flag given by the test. LogAppEvent does not look at it, so holding events
    /// back before initialisation is up to the caller.
    /// </summary>
    public bool IsInitialized => initialised;
    public bool SignInAvailable => false;
    public bool IsLoggedIn => false;
    /// <summary>
    /// Completes at once, inside the call, and never uses onHide.
    /// </summary>
    public void Init(Action onInitComplete, Action<bool> onHide) => onInitComplete();
    public void ActivateApp() { }
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action onResult) => onResult();
    /// <summary>
    /// Runs the test's delegate synchronously, so an exception thrown there comes out in the game
    /// code that logged the event.
    /// </summary>
    public void LogAppEvent(string name, IReadOnlyDictionary<string, object> parameters) => onEvent(name, parameters);
}
