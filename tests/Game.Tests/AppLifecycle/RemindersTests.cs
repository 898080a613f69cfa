/*
 * Tests the reminders that call a player back, from two sides. LaunchAndPauseTests boots the whole
 * game through GameStart.OnFreshLoop with a RecordingCenter installed, then relaunches, pauses and
 * resumes it and reads the recorded calls. DesktopRemindersTests builds DesktopReminders alone
 * from a FakeClock, a fixed time zone and a RecordingNotifier; each test there advances the clock
 * first where time matters, then calls Poll, and looks at what was shown and what is still
 * scheduled.
 */
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Platform;
using Mosswick.Game.Tests.Flow;

namespace Mosswick.Game.Tests.AppLifecycle;

/// <summary>A notifier that writes down what it was asked to show.</summary>
internal sealed class RecordingNotifier(NotifierState state = NotifierState.Available) : IDesktopNotifier
{
    /// <summary>
    /// Settable, so a test can change the answer after reminders have already been scheduled.
    /// </summary>
    public NotifierState State { get; set; } = state;
    public List<string> Shown { get; } = new();
    public void Show(string title, string body) => Shown.Add(title + ": " + body);
}

/// <summary>A notification centre that writes down every call, in order.</summary>
internal sealed class RecordingCenter : INotificationCenter
{
    public List<string> Calls { get; } = new();
    public List<string> Scheduled { get; } = new();
    public void Register() => Calls.Add("register");
    public void Schedule(IReadOnlyList<string> messages, bool isMorning)
    {
        // One entry per call, so a comparison checks the order of calls and the grouping of
        // messages together.
        Calls.Add((isMorning ? "morning: " : "other: ") + string.Join(", ", messages));
        Scheduled.AddRange(messages);
    }
    public void Clear()
    {
        Calls.Add("clear");
        // Only the pending messages are emptied; Calls keeps its history, so the clear itself can
        // be checked.
        Scheduled.Clear();
    }
}

public sealed class LaunchAndPauseTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the record starts empty, yet it is shared by
    /// every launch within one test.
    /// </summary>
    private readonly RecordingCenter _center = new();

    /// <summary>Starts the game on a fresh loop with the recording notification service installed, as the app installs its own.</summary>
    private HeadlessHost StartGame(ISettingsStore store) => GameStart.OnFreshLoop(store, () => EngineLoop.Current!.Services.Set<INotificationCenter>(_center));

    [Fact]
    public void Three_launches_count_three_even_when_scenes_reload()
    {
        // The store outlives the three hosts, which is how the count carries over while each
        // launch gets a new loop.
        var store = new MemorySettingsStore();
        for (var launch = 1; launch <= 3; launch++)
        {
            var host = StartGame(store);
            // The map and the home scene again: their copies of the object must not count.
            host.Loop.Scenes.LoadNow(SceneNames.Level);
            host.Frames(3);
            host.Loop.Scenes.LoadNow(SceneNames.Home);
            host.Frames(3);
            // Checked after both reloads: a copy that counted itself would already put the first
            // launch above 1.
            Assert.Equal(launch, store.GetInt(StoredKeys.AppLaunchCounter.Name));
            Assert.Single(host.Loop.FindObjectsOfType<DontDestroy>());
        }
        Assert.Equal(3, _center.Calls.Count(c => c == "register"));
    }

    [Fact]
    public void Pause_and_resume_each_replace_the_reminders_with_the_same_four()
    {
        var host = StartGame(new MemorySettingsStore());
        // Drops what start-up recorded, leaving only the calls made by the pause and the resume.
        // This empties the list and does not call the centre's own Clear.
        _center.Calls.Clear();

        host.Loop.SetApplicationPause(true);
        host.Loop.SetApplicationPause(false);

        var once = new[] { "clear", "morning: Adventures awaits us, I miss you so much", "other: Puzzle time!, Adventures is waiting" };
        Assert.Equal(once.Concat(once), _center.Calls);
        // Four and not eight, because the second clear removed the first set.
        Assert.Equal(new[] { "Adventures awaits us", "I miss you so much", "Puzzle time!", "Adventures is waiting" }, _center.Scheduled);
    }
}

public sealed class DesktopRemindersTests
{
    // A zone two hours ahead of UTC, so the morning hour is not the UTC hour.
    private static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");
    private static readonly DateTimeOffset Visit = new(2026, 3, 10, 20, 30, 0, TimeSpan.Zero); // 22:30 local

    private static (DesktopReminders reminders, FakeClock clock, RecordingNotifier notifier) Make(NotifierState state = NotifierState.Available)
    {
        var clock = new FakeClock(Visit);
        var notifier = new RecordingNotifier(state);
        var reminders = new DesktopReminders(clock, notifier, Zone);
        // Mornings go in first, and the expected list in the schedule test depends on that order.
        reminders.Schedule(DontDestroy.MorningMessages, true);
        reminders.Schedule(DontDestroy.OtherMessages, false);
        return (reminders, clock, notifier);
    }

    [Fact]
    public void Mornings_fall_at_nine_local_on_the_next_days_and_the_others_follow_the_visit()
    {
        var (reminders, _, _) = Make();
        var due = reminders.Scheduled.Select(r => (r.Message, r.Due)).ToList();
        // Nine o'clock in a zone two hours ahead is 07:00 UTC, and at 22:30 local that hour has
        // passed, so the first morning is 11 March. The others come 4 hours and 4 + 24 = 28 hours
        // after the visit. The list keeps scheduling order, not due order: "Puzzle time!" is due
        // at 00:30 UTC, before either morning.
        Assert.Equal(new (string, DateTimeOffset)[]
        {
            ("Adventures awaits us", new DateTimeOffset(2026, 3, 11, 7, 0, 0, TimeSpan.Zero)),
            ("I miss you so much", new DateTimeOffset(2026, 3, 12, 7, 0, 0, TimeSpan.Zero)),
            ("Puzzle time!", Visit + TimeSpan.FromHours(4)),
            ("Adventures is waiting", Visit + TimeSpan.FromHours(28)),
        }, due);
    }

    [Theory]
    // minimised, switch on, shown
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void A_due_reminder_shows_only_while_minimised_with_the_switch_on(bool minimised, bool enabled, bool shown)
    {
        var (reminders, clock, notifier) = Make();
        // One second past the four-hour reminder; the next is due 10.5 hours after the visit, so
        // exactly one is due here.
        clock.Advance(TimeSpan.FromHours(4) + TimeSpan.FromSeconds(1));
        reminders.Poll(minimised, enabled);
        Assert.Equal(shown ? new[] { "Mosswick Cubes: Puzzle time!" } : Array.Empty<string>(), notifier.Shown);
        // Shown or not, a due reminder is gone: coming back to the desktop does not replay it.
        reminders.Poll(true, true);
        Assert.Equal(shown ? 1 : 0, notifier.Shown.Count);
        Assert.Equal(3, reminders.Scheduled.Count);
    }

    [Fact]
    public void Nothing_is_due_before_its_time()
    {
        var (reminders, clock, notifier) = Make();
        // An hour short of the earliest reminder.
        clock.Advance(TimeSpan.FromHours(3));
        Assert.Equal(0, reminders.Poll(true, true));
        Assert.Empty(notifier.Shown);
        Assert.Equal(4, reminders.Scheduled.Count);
    }

    [Fact]
    public void Without_a_notification_service_nothing_is_scheduled_or_shown()
    {
        var (reminders, clock, notifier) = Make(NotifierState.Unavailable);
        Assert.Empty(reminders.Scheduled);
        // Beyond the latest due time, 34.5 hours after the visit, so an empty result cannot come
        // from polling too early.
        clock.Advance(TimeSpan.FromDays(3));
        Assert.Equal(0, reminders.Poll(true, true));
        Assert.Empty(notifier.Shown);
    }

    [Fact]
    public void Reminders_made_while_the_service_was_still_looked_for_go_when_it_turns_out_missing()
    {
        var (reminders, _, notifier) = Make(NotifierState.Probing);
        Assert.Equal(4, reminders.Scheduled.Count);
        // The clock stays put, so nothing is due and the list can empty only through the changed
        // state, which Poll picks up.
        notifier.State = NotifierState.Unavailable;
        reminders.Poll(true, true);
        Assert.Empty(reminders.Scheduled);
    }

    [Fact]
    public void Clear_cancels_every_reminder()
    {
        var (reminders, clock, notifier) = Make();
        reminders.Clear();
        clock.Advance(TimeSpan.FromDays(3));
        reminders.Poll(true, true);
        Assert.Empty(notifier.Shown);
    }
}

/// <summary>The game started from its first scene on a fresh loop, as the app starts it.</summary>
internal static class GameStart
{
    /// <param name="install">Sets this loop's platform layers before the game is installed, as the app's composition root does.</param>
    public static HeadlessHost OnFreshLoop(ISettingsStore store, Action? install = null)
    {
        var host = new HeadlessHost(1, 540, 960, store);
        // Must come before install, whose callback may reach the loop through EngineLoop.Current.
        host.Loop.MakeCurrent();
        install?.Invoke();
        // Install returns the first scene, which is then loaded at once.
        host.Loop.Scenes.LoadNow(GameBoot.Install(host.Loop, new GameBootOptions()));
        host.Frames(3);
        return host;
    }
}
