/*
 * Seeds stored progress, starts the installed game in a GameRig and walks through map and match as
 * a player would. Progress writes the tutorial, story and daily bonus keys that decide what opens
 * first, and FlowSteps names each step so a failure tells where the walk stopped. Steps run in
 * order and share captured locals, so a later step relies on the popup or life count an earlier
 * one stored. The map tests check that the daily bonus and the rating prompt come before tutorial
 * messages; the match tests check what Esc does on the end popups.
 */
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Platform;
using Mosswick.Game.Popups;
using Mosswick.Game.Tests.Tutorial;

namespace Mosswick.Game.Tests.Flow;

/// <summary>
/// Faults a player met around the map's opening popups, the out-of-moves popup and the win popup
/// of level 1, played through the installed game step by step.
/// </summary>
public sealed class MapAndMatchFaultTests
{
    private const int Day = 86400;
    /// <summary>
    /// Taken from a fresh FakeClock, so seeded times can be set relative to the time the fake clock
    /// starts at and not to the real time.
    /// </summary>
    private static readonly int FakeClockNow = (int)new FakeClock().UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// Returns a seeding action for the rig. A nextLevel of 0 leaves the next_level key unwritten.
    /// </summary>
    private static Action<MemorySettingsStore> Progress(string step, int stepNew, int nextLevel = 0, bool dailyDue = true) => store =>
    {
        store.SetString("current_step", step);
        store.SetInt("step_new", stepNew);
        if (nextLevel > 0) store.SetInt("next_level", nextLevel);
        // A next time of 0 lies in the past, so the bonus is due on the first map visit; a day
        // past the clock's start keeps it away for the whole test.
        store.SetInt("nextTimeKey", dailyDue ? 0 : FakeClockNow + Day);
    };

    /// <summary>
    /// True only with a canvas that is enabled, overrides sorting and sits at the tutorial's lifted
    /// order. An object without a canvas gives false, since the pattern does not match null.
    /// </summary>
    private static bool Lifted(SceneObject obj) => obj.GetComponent<Canvas>() is { Enabled: true, overrideSorting: true, sortingOrder: TutorialElement.LiftedSortingOrder };

    // tutorial step, story step, next level
    [Theory]
    [InlineData("playGame", 2, 0)]
    [InlineData("collectPhotos", 2, 0)]
    [InlineData("kansas", 3, 6)]
    [InlineData("visitCanada", 10, 11)]
    [InlineData("vancouver", 12, 13)]
    [InlineData("nature", 14, 16)]
    [InlineData("visitMexico", 16, 21)]
    public void Every_map_step_of_the_tutorial_waits_behind_the_daily_bonus(string tutorialStep, int stepNew, int nextLevel)
    {
        using var rig = new GameRig(Progress(tutorialStep, stepNew, nextLevel));
        var steps = new FlowSteps(rig.Host);
        DailyPopup? daily = null;

        // The assignment inside the condition keeps the popup for the steps below. Until throws
        // when it never appears, so those steps can rely on daily being set.
        steps.Until("open the map with the bonus due", () => (daily = rig.Popup<DailyPopup>()) != null);
        steps.Step("the bonus alone is shown, and its buttons take the clicks", () =>
        {
            rig.Host.RunSeconds(0.5f);
            Assert.False(rig.Tutorial.IsViewShowed());
            foreach (var name in new[] { "TakeButton", "X2Button", "CloseButton" })
            {
                var button = daily!.SceneObject.FindDescendant(name);
                Assert.NotNull(button);
                // Asks which object is on top at the button's position; a tutorial layer or
                // dimming above the popup would be returned in its place.
                Assert.Same(button, rig.TopmostAt(button));
            }
        });
        steps.Step("press Take", () => rig.Click(daily!.SceneObject.FindDescendant("TakeButton")!, 1f));
        steps.Step("the bonus is gone and the tutorial message shows", () =>
        {
            Assert.Null(rig.Popup<DailyPopup>());
            Assert.True(rig.Tutorial.IsViewShowed());
            // The message has to belong to the seeded step, which shows that waiting behind the
            // bonus neither skipped nor advanced the script.
            Assert.Equal(TutorialScript.Lines[Enum.Parse<TutorialStep>(tutorialStep)].Message, rig.View.topViewText!.text);
            Assert.Empty(BaseScene.Current!.currentPopups);
        });
    }

    [Fact]
    public void The_repro_restart_after_the_first_story_card_shows_playGame_only_after_the_bonus_closes_by_Esc()
    {
        // Fresh data, first bonus closed with Esc, the first story card gone through, quit before level 1.
        using var rig = new GameRig(Progress("playGame", stepNew: 2));
        var steps = new FlowSteps(rig.Host);
        steps.Until("the bonus shows again", () => rig.Popup<DailyPopup>() != null);
        steps.Step("no message and no lifted play button meanwhile", () =>
        {
            // A full second gives a message that wrongly ignores the bonus time to appear before
            // its absence is checked.
            rig.Host.RunSeconds(1f);
            Assert.False(rig.Tutorial.IsViewShowed());
            Assert.False(Lifted(rig.Map.nextButton!.SceneObject));
        });
        steps.Step("press Esc", () =>
        {
            rig.Host.Loop.Input.PressKey(Key.Escape);
            rig.Host.RunSeconds(0.8f);
        });
        steps.Step("playGame shows with the play button lifted, one popup at a time", () =>
        {
            Assert.Null(rig.Popup<DailyPopup>());
            Assert.True(rig.Tutorial.IsViewShowed());
            // The same button was not lifted while the bonus was open, so the lift came after the
            // closing.
            Assert.True(Lifted(rig.Map.nextButton!.SceneObject));
            Assert.Empty(BaseScene.Current!.currentPopups);
        });
    }

    [Fact]
    public void With_the_rating_prompt_first_the_map_step_waits_for_it_and_for_the_bonus()
    {
        // Three things compete for the map here: the rating prompt, the daily bonus, which
        // Progress makes due by default, and the kansas message. They have to appear in that
        // order, one at a time.
        using var rig = new GameRig(store =>
        {
            Progress("kansas", 3, 6)(store);
            // The event count and the first-seen time together make the prompt open; Progress
            // alone does not write them.
            store.SetInt(DesktopRatingPrompt.EventsKey, 6);
            store.SetInt(DesktopRatingPrompt.FirstSeenKey, 1_000_000);
        });
        var steps = new FlowSteps(rig.Host);
        steps.Until("the rating prompt shows", () => rig.Popup<RatePopup>() != null);
        steps.Step("no message over it", () => { rig.Host.RunSeconds(0.5f); Assert.False(rig.Tutorial.IsViewShowed()); });
        steps.Step("answer later", () => rig.Click(rig.Popup<RatePopup>()!.SceneObject.FindDescendant("LaterButton")!, 1f));
        steps.Until("the bonus shows", () => rig.Popup<DailyPopup>() != null);
        steps.Step("still no message", () => { rig.Host.RunSeconds(0.5f); Assert.False(rig.Tutorial.IsViewShowed()); });
        steps.Step("close the bonus with its ×", () => rig.Click(rig.Popup<DailyPopup>()!.SceneObject.FindDescendant("CloseButton")!, 1f));
        steps.Step("now the kansas message lifts the album button", () =>
        {
            // Only after both popups are gone does the message show, and for kansas it lifts the
            // album button, not the play button.
            Assert.True(rig.Tutorial.IsViewShowed());
            Assert.True(Lifted(rig.Map.folderButton!));
        });
    }

    [Fact]
    public void The_first_press_of_the_lifted_play_button_during_next_also_moves_the_story_on()
    {
        // The bonus is not due, so the message of the next step can show on the map straight away.
        using var rig = new GameRig(Progress("next", stepNew: 1, dailyDue: false));
        var steps = new FlowSteps(rig.Host);
        steps.Until("the next message lifts the play button", () => rig.Tutorial.IsViewShowed() && Lifted(rig.Map.nextButton!.SceneObject));
        steps.Step("press the play button once", () => rig.Click(rig.Map.nextButton!.SceneObject, 1.5f));
        steps.Step("the story moved on and the photos message shows", () =>
        {
            // One press has two effects: the story goes from step 1 to 2 and the tutorial from
            // next to collectPhotos.
            Assert.Equal(2, rig.Store.GetInt("step_new"));
            Assert.Equal(TutorialStep.collectPhotos, rig.Tutorial.CurrentStep);
            Assert.True(rig.Tutorial.IsViewShowed());
            Assert.Equal(TutorialScript.Lines[TutorialStep.collectPhotos].Message, rig.View.topViewText!.text);
            // The press was spent on the story, so it must not open the start popup of a level as
            // well.
            Assert.Null(rig.Popup<StartGamePopup>());
        });
    }

    [Fact]
    public void Esc_on_out_of_moves_asks_first_and_only_Give_up_costs_a_life()
    {
        using var rig = new GameRig(Progress("finish", stepNew: 2, dailyDue: false), level: 7);
        var steps = new FlowSteps(rig.Host);
        // Declared outside the steps because they share these values: the life count taken before
        // the popup opens is the baseline for the later checks.
        var lives = 0;
        NoMovesOrTimePopup? outOfMoves = null;
        ConfirmPopup? question = null;

        steps.Step("play level 7 until the moves run out", () =>
        {
            Assert.True(rig.UntilPlaying());
            lives = rig.Store.GetInt("num_lives");
            // Opens the popup through the flow object instead of using up the moves; what follows
            // is the same popup a player would leave.
            EndOfMatchFlow.Of(rig.Match)!.OpenNoMovesOrTimePopup();
            rig.Host.RunSeconds(0.5f);
            outOfMoves = rig.Popup<NoMovesOrTimePopup>();
            Assert.NotNull(outOfMoves);
        });
        void PressEsc()
        {
            rig.Host.Loop.Input.PressKey(Key.Escape);
            // Waits 0.6 seconds so that the popup opened or closed by the key has settled before
            // the next step looks at it.
            rig.Host.RunSeconds(0.6f);
        }
        steps.Step("press Esc", PressEsc);
        steps.Step("the quit question shows over Out of moves!, no life taken", () =>
        {
            question = rig.Popup<ConfirmPopup>();
            Assert.NotNull(question);
            Assert.Equal("You will lose a life!", question.bodyText!.text);
            Assert.Equal("Give up", question.confirmLabel!.text);
            Assert.Equal("Keep playing", question.cancelLabel!.text);
            // The question lies on top of the popup stack with Out of moves! kept below it, which
            // is what allows the way back.
            Assert.Same(question.SceneObject, BaseScene.Current!.currentPopups.Peek());
            Assert.Equal(lives, rig.Store.GetInt("num_lives"));
        });
        steps.Step("press Esc again: back to Out of moves!", () =>
        {
            PressEsc();
            Assert.Null(rig.Popup<ConfirmPopup>());
            // The very same popup is on top again, not a newly opened one, and no life has gone.
            Assert.Same(outOfMoves!.SceneObject, BaseScene.Current!.currentPopups.Peek());
            Assert.Null(rig.Popup<LosePopup>());
            Assert.Equal(lives, rig.Store.GetInt("num_lives"));
        });
        steps.Step("Esc, then Keep playing: still Out of moves!", () =>
        {
            PressEsc();
            rig.Click(rig.Popup<ConfirmPopup>()!.SceneObject.FindDescendant("CancelButton")!, 0.8f);
            Assert.Null(rig.Popup<ConfirmPopup>());
            // Cancelling must close the question alone; an out-of-moves popup that had begun
            // closing would leave the match without a choice.
            Assert.False(outOfMoves!.IsClosing);
            Assert.Equal(lives, rig.Store.GetInt("num_lives"));
        });
        steps.Step("Esc, then Give up", () =>
        {
            PressEsc();
            rig.Click(rig.Popup<ConfirmPopup>()!.SceneObject.FindDescendant("ConfirmButton")!, 1f);
        });
        steps.Step("the level is lost: one life less and the lose popup alone", () =>
        {
            // Three presses of Esc and one Keep playing cost nothing; the one confirmed Give up
            // takes exactly one life.
            Assert.Equal(lives - 1, rig.Store.GetInt("num_lives"));
            Assert.NotNull(rig.Popup<LosePopup>());
            Assert.Null(rig.Popup<NoMovesOrTimePopup>());
            Assert.Null(rig.Popup<ConfirmPopup>());
            Assert.Single(BaseScene.Current!.currentPopups);
        });
    }

    // stored day
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(8, 7)]
    [InlineData(99, 7)]
    public void A_stored_day_outside_the_week_is_brought_in_and_the_bonus_can_be_claimed(int stored, int readAs)
    {
        using var rig = new GameRig(store =>
        {
            // Progress runs first and makes the bonus due; the stored day is then added on top of
            // it.
            Progress("finish", stepNew: 2)(store);
            store.SetInt("currentDayKey", stored);
        });
        var steps = new FlowSteps(rig.Host);
        DailyPopup? daily = null;
        steps.Until("open the map", () => (daily = rig.Popup<DailyPopup>()) != null);
        steps.Step("today is the day brought into range", () =>
        {
            Assert.Equal(readAs, daily!.currentDay);
            // The elements count from zero, so day 7 is at index 6. A stored 99 is read as 7 and
            // marks the last element, a stored -3 is read as 1 and marks the first.
            Assert.Equal("TODAY", daily.dailyItemElements[readAs - 1].dayText!.text);
            // The corrected day is also written back, before anything is claimed.
            Assert.Equal(readAs, rig.Store.GetInt("currentDayKey"));
        });
        steps.Step("press Take", () => rig.Click(daily!.SceneObject.FindDescendant("TakeButton")!, 1f));
        steps.Step("the day's coins are claimed and the popup is gone", () =>
        {
            Assert.Null(rig.Popup<DailyPopup>());
            // A claim moves on to the next day and wraps after the seventh: 1 becomes 2, while 7
            // becomes 1.
            Assert.Equal(readAs == 7 ? 1 : readAs + 1, rig.Store.GetInt("currentDayKey"));
            Assert.True(rig.Store.GetInt("nextTimeKey") > Epoch.Current);
        });
        steps.Step("come back to the map: no popup", () =>
        {
            // Loading the map again repeats the check for the bonus, which now finds its next time
            // in the future.
            rig.Host.Loop.Scenes.LoadNow("LevelScene");
            rig.Host.RunSeconds(1f);
            Assert.Null(rig.Popup<DailyPopup>());
        });
    }

    [Fact]
    public void After_a_claim_and_the_clock_set_back_30_days_the_bonus_is_due_a_day_later_not_31()
    {
        // The claim puts the next time about a day ahead. With the clock then set back 30 days,
        // that stored time would lie 31 days away unless the map visit shortens it.
        using var rig = new GameRig(Progress("finish", stepNew: 2));
        var steps = new FlowSteps(rig.Host);
        steps.Until("open the map", () => rig.Popup<DailyPopup>() != null);
        steps.Step("claim day 1", () => rig.Click(rig.Popup<DailyPopup>()!.SceneObject.FindDescendant("TakeButton")!, 1f));
        void VisitMap()
        {
            rig.Host.Loop.Scenes.LoadNow("LevelScene");
            rig.Host.RunSeconds(1f);
        }
        steps.Step("set the clock back 30 days and open the map: not due, the next time a day ahead at most", () =>
        {
            rig.Host.Clock.Advance(TimeSpan.FromDays(-30));
            VisitMap();
            Assert.Null(rig.Popup<DailyPopup>());
            // The visit has cut the wait to one day from the new clock time. The few seconds of
            // slack allow for game time that passes during the visit.
            Assert.InRange(rig.Store.GetInt("nextTimeKey") - Epoch.Current, Day - 5, Day);
        });
        steps.Step("a map visit 23 hours on: not due", () =>
        {
            // This visit must not restart the wait: 23 hours here and 1 hour in the next step add
            // up to the single day.
            rig.Host.Clock.Advance(TimeSpan.FromHours(23));
            VisitMap();
            Assert.Null(rig.Popup<DailyPopup>());
        });
        steps.Step("a map visit a day after the clock went back: due", () =>
        {
            rig.Host.Clock.Advance(TimeSpan.FromHours(1));
            VisitMap();
            Assert.NotNull(rig.Popup<DailyPopup>());
            // Index 1 is day 2, so the claim of day 1 still counts after the clock change.
            Assert.Equal("TODAY", rig.Popup<DailyPopup>()!.dailyItemElements[1].dayText!.text);
        });
    }

    [Fact]
    public void Esc_on_the_level_one_win_popup_during_the_double_reward_lesson_leaves_nothing_over_the_map()
    {
        using var rig = new GameRig(Progress("goals", stepNew: 2, dailyDue: false), level: 1);
        var steps = new FlowSteps(rig.Host);
        steps.Step("win level 1", () =>
        {
            Assert.True(rig.UntilPlaying());
            // Clears the lesson seeded by the goals step, so that a message seen after the win
            // belongs to the win popup.
            rig.Tutorial.HideTutorialView();
            EndOfMatchFlow.Of(rig.Match)!.OpenWinPopup();
            rig.Host.RunSeconds(0.5f);
        });
        steps.Step("the double-reward message shows", () =>
        {
            Assert.True(rig.Tutorial.IsViewShowed());
            Assert.Equal(TutorialStep.doubleRewards, rig.Tutorial.CurrentStep);
        });
        steps.Step("press Esc", () => rig.Host.Loop.Input.PressKey(Key.Escape));
        // Allows up to 10 game seconds, since leaving the match and loading the map take many
        // frames.
        steps.Until("the map opens", () => rig.Host.Loop.FindObjectOfType<Mosswick.Game.Scenes.LevelScene>() != null, 10f);
        steps.Step("no message and no dimming over the map; the rocket lesson is next", () =>
        {
            rig.Host.RunSeconds(1f);
            Assert.False(rig.Tutorial.IsViewShowed());
            // Leaving by Esc finishes the double-reward lesson, and the next step is stored too,
            // so a restart would not repeat it.
            Assert.Equal(TutorialStep.rocket, rig.Tutorial.CurrentStep);
            Assert.Equal("rocket", rig.Stored("current_step"));
            // If a dimming layer had stayed over the map, it would be on top here instead of the
            // play button.
            Assert.Same(rig.Map.nextButton!.SceneObject, rig.TopmostAt(rig.Map.nextButton!.SceneObject));
        });
    }

    [Fact]
    public void A_kill_during_the_double_reward_lesson_resumes_the_script_with_the_rocket_lesson_of_level_two()
    {
        // What the store holds after a kill while the level-1 win popup showed its message.
        using var rig = new GameRig(Progress("doubleRewards", stepNew: 2, nextLevel: 2, dailyDue: false), level: 2);
        var steps = new FlowSteps(rig.Host);
        steps.Step("start level 2", () => Assert.True(rig.UntilPlaying()));
        steps.Step("the rocket lesson shows", () =>
        {
            // The stored step is still doubleRewards, which belongs to a win popup that is gone.
            // Starting level 2 has to move past it to rocket, or the script would wait for a popup
            // that does not come.
            Assert.Equal(TutorialStep.rocket, rig.Tutorial.CurrentStep);
            Assert.True(rig.Tutorial.IsViewShowed());
            Assert.Equal(TutorialScript.Lines[TutorialStep.rocket].Message, rig.View.topViewText!.text);
        });
    }
}
