/*
 * Checks what the game does with its outside services when it starts, pauses, resumes and quits:
 * the settings store, the social network, analytics and the backend queue. Recording doubles put
 * each call in a list, and tests compare that list with the expected order. Some tests boot the
 * whole game and look at the home scene; others drive the session tracking or the stored session
 * list alone. Services must be installed on the loop before the home scene starts, which is why
 * StartHome sets them in its setup callback.
 */
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Platform;
using Mosswick.Game.Scenes;
using Mosswick.Game.Tests.Core;
using Mosswick.Game.Tests.Flow;

namespace Mosswick.Game.Tests.AppLifecycle;

/// <summary>A store that writes down every key read or written, in order.</summary>
internal sealed class JournalingStore : ISettingsStore
{
    /// <summary>
    /// Holds the real values; the journal only notes the access before passing it on. DeleteAll,
    /// Flush and IsDirty leave no entry.
    /// </summary>
    private readonly MemorySettingsStore _inner = new();
    public List<string> Journal { get; } = new();
    public int GetInt(string key, int defaultValue = 0) { Journal.Add("read " + key); return _inner.GetInt(key, defaultValue); }
    public void SetInt(string key, int value) { Journal.Add("write " + key); _inner.SetInt(key, value); }
    public string GetString(string key, string defaultValue = "") { Journal.Add("read " + key); return _inner.GetString(key, defaultValue); }
    public void SetString(string key, string value) { Journal.Add("write " + key); _inner.SetString(key, value); }
    public bool HasKey(string key) { Journal.Add("has " + key); return _inner.HasKey(key); }
    public void DeleteKey(string key) { Journal.Add("delete " + key); _inner.DeleteKey(key); }
    public void DeleteAll() => _inner.DeleteAll();
    public void Flush() => _inner.Flush();
    public bool IsDirty => _inner.IsDirty;
    /// <summary>
    /// Writes past the journal, so preparing a test does not look like something the game did.
    /// </summary>
    public void Seed(string key, int value) => _inner.SetInt(key, value);
}

/// <summary>A social network whose answers a test sets.</summary>
internal sealed class ScriptedSocial : ISocialNetwork
{
    public bool IsInitialized { get; set; }
    public bool InitialisesOnInit { get; set; }
    public bool SignInAvailable { get; set; } = true;
    public bool IsLoggedIn { get; set; }
    public bool LoginSucceeds { get; set; }
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Reports completion even when IsInitialized stays false. That is how a failed start is
    /// played, so the caller has to look at the flag and not rely on the callback alone.
    /// </summary>
    public void Init(Action onInitComplete, Action<bool> onHide)
    {
        Calls.Add("init");
        if (InitialisesOnInit) IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() => Calls.Add("activate");

    /// <summary>
    /// The callback carries no result: IsLoggedIn is updated first, and the caller reads it to tell
    /// a sign-in from a cancelled one.
    /// </summary>
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action onResult)
    {
        Calls.Add("login " + string.Join(",", permissions));
        if (LoginSucceeds) IsLoggedIn = true;
        onResult();
    }

    public void LogAppEvent(string name, IReadOnlyDictionary<string, object> parameters) => Calls.Add("event " + name);
}

/// <summary>Analytics that answer the dependency check with a chosen status.</summary>
internal sealed class ScriptedAnalytics(int status) : IAnalytics
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Notes the check before answering, and answers at once, so whatever the game calls from its
    /// callback is listed after "check".
    /// </summary>
    public void CheckAndFixDependencies(Action<int> onComplete) { Calls.Add("check"); onComplete(status); }
    public void SetAnalyticsCollectionEnabled(bool enabled) => Calls.Add("collect " + enabled);
    /// <summary>
    /// Written in whole minutes when the timeout is whole, so thirty minutes reads "timeout 30".
    /// </summary>
    public void SetSessionTimeoutDuration(TimeSpan timeout) => Calls.Add("timeout " + timeout.TotalMinutes);
}

public sealed class HomeSceneServicesTests
{
    /// <summary>
    /// Set by StartHome; reading it before that call would fail on null.
    /// </summary>
    private LogCapture _log = null!;

    /// <summary>
    /// Starts the game on a fresh loop; <paramref name="social"/> and <paramref name="analytics"/>
    /// stand in for the platform's, as the app's composition root would install its own.
    /// </summary>
    private HeadlessHost StartHome(ISettingsStore store, ISocialNetwork? social = null, IAnalytics? analytics = null) =>
        GameStart.OnFreshLoop(store, () =>
        {
            // The capture begins in the setup step, so lines logged while the game starts are
            // caught too. A service left null is not replaced, and the game keeps whatever it
            // would use without one.
            _log = new LogCapture();
            if (social != null) EngineLoop.Current!.Services.Set(social);
            if (analytics != null) EngineLoop.Current!.Services.Set(analytics);
        });

    [Fact]
    public void The_migration_runs_before_anything_else_reads_the_store()
    {
        var store = new JournalingStore();
        store.Seed(StoredKeys.Step.Name, 4); // an older save
        StartHome(store);

        // Finds the first access to a key other than the old and new step. The space before each
        // name makes the whole key match, not just its ending. If no other key were touched the
        // index would be -1 and the second assertion would fail, so the test also relies on the
        // game reading more than the step.
        var firstOther = store.Journal.FindIndex(e => !e.EndsWith(" step_new") && !e.EndsWith(" step"));
        var migrated = store.Journal.IndexOf("write step_new");
        Assert.True(migrated >= 0, "the old step was not migrated");
        Assert.True(migrated < firstOther, "read before the migration: " + string.Join("; ", store.Journal.Take(firstOther + 1)));
    }

    [Fact]
    public void Sessions_an_earlier_run_left_in_the_store_move_to_the_queue_and_go_out_behind_the_authorisation()
    {
        var store = new MemorySettingsStore();
        // Two sessions, each as start:length in seconds, separated by a comma; they come back
        // below as two request bodies.
        store.SetString(StoredKeys.AnalyticsSessions.Name, "1780000000:600,1780090000:45");
        var host = new HeadlessHost(1, 540, 960, store);
        host.Loop.MakeCurrent();
        host.Loop.Scenes.LoadNow(GameBoot.Install(host.Loop, new GameBootOptions()));
        host.Frame();
        var api = global::Network.NetworkAPI.instance!;
        // Answers the authorisation with a token and everything else with a plain success, so the
        // queue can empty.
        var net = new Network.ScriptedTransport
        {
            Answer = (r, _) => Network.ScriptedTransport.Ok(r.Url.EndsWith("client/auth")
                ? "{\"data\":{\"token\":\"t0k3n\",\"userId\":\"1\",\"isNew\":true,\"user\":{}}}"
                : Network.ScriptedTransport.OkBody),
        };
        // Swapped in after the game has booted and run one frame; the queue is inspected before
        // any further frame can send from it.
        api.transport = net.Send;
        // The authorisation must stand ahead of the sessions.
        Assert.Equal([global::Network.EventType.Authorize, global::Network.EventType.StatsSession, global::Network.EventType.StatsSession],
            api.requestsQueue.Select(e => e.eventType).Take(3));

        // The queue keeps them now (in the data folder, in a real run), until the server confirms each.
        Assert.False(store.HasKey(StoredKeys.AnalyticsSessions.Name));
        // The journal counts the entries still awaiting confirmation: 2 before sending, 0 once the
        // queue has drained.
        Assert.Equal(2, api.journal!.Count);
        Assert.True(host.RunUntil(() => api.requestsQueue.Count == 0, 10f), "the sessions were not confirmed");
        Assert.Equal(0, api.journal.Count);
        var sessions = net.Sent.Where(r => r.Path == "stats/session").Select(r => r.Body).ToList();
        Assert.Equal(["{\"start\":1780000000,\"length\":600}", "{\"start\":1780090000,\"length\":45}"], sessions);
    }

    /// <summary>
    /// A network that is already up is only told of the activation; one that is down is initialised
    /// first. In the last row the initialisation completes without taking effect, so there is no
    /// activation and exactly one failure line.
    /// </summary>
    [Theory]
    // initialised at start, initialises on init, expected calls, failure line written
    [InlineData(true, false, "activate", false)]
    [InlineData(false, true, "init activate", false)]
    [InlineData(false, false, "init", true)]
    public void The_social_network_is_started_and_told_of_the_activation(bool initialised, bool initialises, string calls, bool failureLine)
    {
        var social = new ScriptedSocial { IsInitialized = initialised, InitialisesOnInit = initialises };
        StartHome(new MemorySettingsStore(), social: social);
        Assert.Equal(calls, string.Join(" ", social.Calls));
        Assert.Equal(failureLine ? 1 : 0, _log.Lines.Count(l => l == HomeScene.SocialInitFailedLine));
    }

    [Fact]
    public void Only_a_resume_reports_the_activation_again()
    {
        var social = new ScriptedSocial { IsInitialized = true };
        var host = StartHome(new MemorySettingsStore(), social: social);
        // Drops the calls made during the start, so the lists below hold only what pausing and
        // resuming cause.
        social.Calls.Clear();
        host.Loop.SetApplicationPause(true);
        Assert.Empty(social.Calls);
        host.Loop.SetApplicationPause(false);
        Assert.Equal(new[] { "activate" }, social.Calls);
    }

    /// <summary>
    /// A player who is already logged in causes no call at all. In the last row the login comes
    /// back with IsLoggedIn still false, which is what produces the cancelled line.
    /// </summary>
    [Theory]
    // logged in before, login succeeds, expected calls, cancelled line
    [InlineData(true, false, "", false)]
    [InlineData(false, true, "login public_profile,email", false)]
    [InlineData(false, false, "login public_profile,email", true)]
    public void Sign_in_asks_for_the_profile_and_email(bool loggedIn, bool succeeds, string calls, bool cancelledLine)
    {
        var social = new ScriptedSocial { IsInitialized = true, IsLoggedIn = loggedIn, LoginSucceeds = succeeds };
        var host = StartHome(new MemorySettingsStore(), social: social);
        social.Calls.Clear();
        host.Loop.FindObjectOfType<HomeScene>()!.OnFacebookButtonPressed();
        Assert.Equal(calls, string.Join(" ", social.Calls));
        Assert.Equal(cancelledLine, _log.Lines.Contains("User cancelled login"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sign_in_button_shows_only_where_sign_in_exists(bool available)
    {
        var host = StartHome(new MemorySettingsStore(), social: new ScriptedSocial { SignInAvailable = available });
        Assert.Equal(available, host.Loop.FindObjectOfType<HomeScene>()!.fbButton!.ActiveSelf);
    }

    [Fact]
    public void Available_analytics_collect_with_a_thirty_minute_session()
    {
        // Status 0 is the one that lets collection begin. The expected list also fixes the order:
        // check, then enable, then set the timeout.
        var analytics = new ScriptedAnalytics(0);
        StartHome(new MemorySettingsStore(), analytics: analytics);
        Assert.Equal(new[] { "check", "collect True", "timeout 30" }, analytics.Calls);
        Assert.Contains("Enabling data collection.", _log.Lines);
        Assert.Contains("Set user properties.", _log.Lines);
    }

    [Fact]
    public void Unavailable_analytics_stay_off_and_say_why()
    {
        // With any call after "check" this would fail, so a status of 2 must leave collection
        // untouched; the log line has to end with that status.
        var analytics = new ScriptedAnalytics(2);
        StartHome(new MemorySettingsStore(), analytics: analytics);
        Assert.Equal(new[] { "check" }, analytics.Calls);
        Assert.Contains(_log.Lines, l => l.Contains("analytics dependencies") && l.EndsWith("2"));
    }
}

public sealed class BackendAnalyticsTests
{
    /// <summary>
    /// A fixed starting moment, so expected session times can be worked out exactly.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 5, 1, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Builds analytics that are already collecting. The listener is attached before collection is
    /// enabled, so no ended session can be missed, and the first session starts at Start because
    /// the clock has not moved yet.
    /// </summary>
    private static (BackendAnalytics analytics, FakeClock clock, List<AnalyticsSession> sessions) Collecting()
    {
        var clock = new FakeClock(Start);
        var analytics = new BackendAnalytics(clock, "http://127.0.0.1:5080/");
        var sessions = new List<AnalyticsSession>();
        analytics.SessionEnded = sessions.Add;
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
        return (analytics, clock, sessions);
    }

    /// <summary>
    /// Only the http and https addresses give 0; a missing, empty or ftp address gives 2. Starting
    /// "seen" at -1 exposes a callback that is never called.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/", 0)]
    [InlineData("https://stats.example.org/api/", 0)]
    [InlineData(null, 2)]
    [InlineData("", 2)]
    [InlineData("ftp://127.0.0.1/", 2)]
    public void Available_only_with_a_backend_address(string? url, int status)
    {
        var seen = -1;
        new BackendAnalytics(new FakeClock(), url).CheckAndFixDependencies(s => seen = s);
        Assert.Equal(status, seen);
    }

    [Fact]
    public void A_short_absence_keeps_the_session_and_the_quit_ends_it()
    {
        // The absence of 20 minutes is under the 30-minute timeout, so the session goes on and the
        // time away counts: 10 + 20 + 5 = 35 minutes.
        var (analytics, clock, sessions) = Collecting();
        clock.Advance(TimeSpan.FromMinutes(10));
        analytics.OnApplicationPause(true);
        clock.Advance(TimeSpan.FromMinutes(20));
        analytics.OnApplicationPause(false);
        analytics.Poll();
        Assert.Empty(sessions);
        clock.Advance(TimeSpan.FromMinutes(5));
        analytics.OnQuit();
        Assert.Equal(new[] { new AnalyticsSession(Start.ToUnixTimeSeconds(), Start.ToUnixTimeSeconds() + 35 * 60) }, sessions);
    }

    [Fact]
    public void An_absence_past_the_timeout_ends_the_session_when_the_player_left_and_starts_another()
    {
        // Away for 31 minutes, past the timeout of 30. Poll ends the session while the app is
        // still paused, dated to the moment of leaving: 10 minutes long, not 41.
        var (analytics, clock, sessions) = Collecting();
        clock.Advance(TimeSpan.FromMinutes(10));
        analytics.OnApplicationPause(true);
        clock.Advance(TimeSpan.FromMinutes(31));
        analytics.Poll();
        var left = Start.ToUnixTimeSeconds() + 10 * 60;
        Assert.Equal(new[] { new AnalyticsSession(Start.ToUnixTimeSeconds(), left) }, sessions);

        // The return opens a new session, so quitting two minutes later gives a second one of 120
        // seconds.
        analytics.OnApplicationPause(false);
        Assert.True(analytics.SessionRunning);
        clock.Advance(TimeSpan.FromMinutes(2));
        analytics.OnQuit();
        Assert.Equal(2, sessions.Count);
        Assert.Equal(120, sessions[1].LengthSeconds);
    }

    [Fact]
    public void Without_collection_no_session_is_recorded()
    {
        // Set up like Collecting but without enabling collection; even an hour followed by a quit
        // must report nothing.
        var clock = new FakeClock(Start);
        var analytics = new BackendAnalytics(clock, "http://127.0.0.1:5080/");
        var sessions = new List<AnalyticsSession>();
        analytics.SessionEnded = sessions.Add;
        clock.Advance(TimeSpan.FromHours(1));
        analytics.OnQuit();
        Assert.Empty(sessions);
    }
}

public sealed class SessionStatsTests
{
    private readonly HeadlessHost _host = FrameworkTestKit.NewHost();

    /// <summary>
    /// SessionStats and StoredKeys are static and are given no store here, so this host's loop has
    /// to be the current one before a test uses them. A new instance for each test keeps stored
    /// sessions from carrying over.
    /// </summary>
    public SessionStatsTests() => _host.Loop.MakeCurrent();

    [Fact]
    public void A_session_is_kept_until_the_backend_confirms_it_and_the_oldest_go_beyond_the_cap()
    {
        // No client: nothing is sent, everything is kept for a later run.
        for (var i = 0; i < global::Network.SessionStats.MaxPending + 3; i++)
            global::Network.SessionStats.Record(new AnalyticsSession(1780000000 + i * 100, 1780000000 + i * 100 + 30));
        // Three more than the cap were recorded, so those with i = 0, 1 and 2 are gone and the
        // oldest left is i = 3, starting at 1780000000 + 3 x 100 = 1780000300.
        var pending = global::Network.SessionStats.Pending();
        Assert.Equal(global::Network.SessionStats.MaxPending, pending.Count);
        Assert.Equal(1780000300, pending[0].Start);
        Assert.All(pending, s => Assert.Equal(30, s.LengthSeconds));
    }

    /// <summary>
    /// In the second row "x:y" is not numeric and -5 is a negative length, so two of the four
    /// entries remain. A bad entry is dropped alone, without losing its neighbours.
    /// </summary>
    [Theory]
    [InlineData("garbage", 0)]
    [InlineData("1780000000:60,x:y,1780000100:-5,1780000200:5", 2)]
    [InlineData("", 0)]
    public void Entries_that_do_not_read_are_dropped(string stored, int kept)
    {
        StoredKeys.AnalyticsSessions.Set(stored);
        Assert.Equal(kept, global::Network.SessionStats.Pending().Count);
    }
}

public sealed class HomeSceneSwitchTests
{
    [Fact]
    public void The_corner_sound_button_shows_what_the_settings_slider_switched_once_the_settings_close()
    {
        var store = new MemorySettingsStore();
        // Sound is turned off in the store before the game boots, so the home scene comes up with
        // the "off" icon.
        store.SetInt(StoredKeys.SoundEnabled.Name, 0);
        var host = new HeadlessHost(1, 540, 960, store);
        host.Loop.MakeCurrent();
        host.Loop.Scenes.LoadNow(GameBoot.Install(host.Loop, new GameBootOptions()));
        host.Frames(3);
        var home = host.Loop.FindObjectOfType<HomeScene>()!;
        // Looks the sprite up anew on each call, so the same helper serves before and after the
        // change; it gives null when the icon has no sprite.
        string? SoundIcon() => home.soundButton!.SceneObject.FindChild("Icon")!.GetComponent<Engine.Image>()!.sprite?.Name;
        Assert.Equal(Art.ArtNames.IconSoundOff, SoundIcon());

        home.OnSettingsButtonPressed();
        host.Frames(3);
        var settings = host.Loop.FindObjectOfType<Popups.SettingsPopup>()!;
        // The popup changes the setting while the home scene lies beneath it; the corner button
        // must catch up by the time the popup has closed.
        settings.OnSoundSliderValueChanged(1);
        // Esc closes it the way its × does.
        home.CloseCurrentPopup();
        // Gives the closing popup 0.7 seconds to finish before the icon is read.
        host.RunSeconds(0.7f);

        Assert.Equal(1, store.GetInt(StoredKeys.SoundEnabled.Name));
        Assert.Equal(Art.ArtNames.IconSoundOn, SoundIcon());
    }
}
