/*
 * Runs the game's NetworkAPI client on a HeadlessHost, whose frames the test steps by hand,
 * against either a LocalServer or a scripted FaultyServer. A test queues calls on the client,
 * steps frames until the queue is empty, then compares what the server stored or saw with what was
 * sent. A host's loop is made current, and its request journal set where one is used, before the
 * client is created. The tests of a killed game abandon one host and start a second on the same
 * settings store and journal folder, then make the shared host's loop current again.
 */
using Mosswick.Engine;
using Mosswick.Server.Storage;
using Network;

namespace Mosswick.Server.Tests;

/// <summary>The game's own client, on the headless host, against the real server and against broken ones.</summary>
public sealed class ClientAgainstServerTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 5);
    private readonly List<string> _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink that was in place
    /// before the test's own replaces it.
    /// </summary>
    private readonly Action<string> _previousSink = DebugLog.Sink;
    /// <summary>
    /// xUnit builds a new instance of the class for every test, so the outcomes and the log start
    /// empty and the counts below cover one test only.
    /// </summary>
    private readonly List<NetworkEventStatus> _outcomes = new();

    public ClientAgainstServerTests()
    {
        // The sink is static, so it also catches lines logged from other threads; the lock keeps
        // concurrent adds from corrupting the list.
        DebugLog.Sink = line => { lock (_log) _log.Add(line); };
        _host.Loop.MakeCurrent();
    }

    /// <summary>
    /// Puts the static sink back, or later tests would go on logging into this instance's list.
    /// </summary>
    public void Dispose() => DebugLog.Sink = _previousSink;

    private NetworkAPI Client(string url)
    {
        // A client queues client/auth by itself when created, so the counts of outcomes and of
        // queued requests below are one higher than the calls a test makes.
        var api = NetworkAPI.Create(serverUrl: url);
        api.RequestCompleted += (_, s) => _outcomes.Add(s);
        return api;
    }

    /// <summary>Frames until the queue is empty; between frames it waits for a transfer in flight, so a busy machine cannot time it out.</summary>
    private void RunUntilIdle(NetworkAPI api, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            // Both conditions are needed: a request may be in flight or waiting for its next try
            // while the other sign of work is already gone.
            if (!api.isBusy && api.requestsQueue.Count == 0) return;
            // Waiting here spends real time but no game time, as only Frame advances the game. The
            // 30 seconds bound a hang: Wait returns false and the assertion fails.
            if (api.InFlight is { } r) Assert.True(r.Completion.Wait(TimeSpan.FromSeconds(30)), "a transfer hung");
            _host.Frame();
        }
        Assert.Fail($"the queue did not empty in {maxFrames} frames");
    }

    /// <summary>
    /// Covers the whole path from client call to stored row. The calls are made at once, before any
    /// token exists, so they also show that the queue holds them until client/auth has been
    /// answered.
    /// </summary>
    [Fact]
    public async Task The_game_client_authorises_sends_every_kind_and_the_server_stores_each_row()
    {
        await using var server = await LocalServer.StartAsync();
        Response? profile = null;
        var api = Client(server.BaseUrl);
        api.GetProfile(r => profile = r);
        api.StatsBuyBooster("HorizontalBomb", 120);
        api.StatsBuyMoves(30);
        api.StatsBuyLives(45);
        api.StatsStartLevel(3);
        api.StatsFinishLevel(3);
        api.StatsFailLevel(4);
        api.StatsViewAd(25);
        api.StatsViewAddMoveAd(4);
        api.StatsViewDoubleRewardAd(3);
        api.StatsViewStory(8);
        api.StatsGetDailyBonus(3, 50);
        api.StatsUseBooster("ColorBomb");
        api.SendPushToken("push-1", 60);
        api.StatsSession(1780000000, 95, null);
        RunUntilIdle(api);

        Assert.All(_outcomes, o => Assert.Equal(NetworkEventStatus.Success, o));
        // One authorisation, one profile, twelve events, one push token and one session make 16. A
        // retry would raise the count, so this also proves that each went through at the first
        // try.
        Assert.Equal(16, _outcomes.Count);
        Assert.True(api.IsAccessToken());
        Assert.NotNull(profile?.data?.userId);
        var player = long.Parse(profile!.data!.userId!);
        var rows = await server.Store.EventsOfAsync(player);
        // The fields that are null for a kind are left out before joining, so a row reads as its
        // kind followed by its own values: buyBooster gives kind, booster and cost. The order of
        // the rows must be the order of the calls.
        Assert.Equal(
            ["buyBooster HorizontalBomb 120", "buyMoves 30", "buyLives 45", "startLevel 3", "finishLevel 3", "failLevel 4", "viewAd 25",
             "viewAddMoveAd 4", "viewDoubleRewardAd 3", "viewStory 8", "getDailyBonus 3 50", "useBooster ColorBomb"],
            rows.Select(r => string.Join(" ", new object?[] { r.Kind, r.Level, r.Booster, r.Cost, r.Day, r.Money, r.Story }.Where(v => v != null))));
        // Sessions are stored apart from the events and are read through the dashboard. 1780000000
        // falls on 28 May 2026 in UTC, with one session of 95 seconds.
        Assert.Equal([new SessionDay("2026-05-28", 1, 95)], (await server.Store.DashboardAsync()).Sessions);
        // Every row keeps the version the game named in its header.
        Assert.All(rows, r => Assert.Equal(_host.Loop.Platform.ApplicationVersion, r.Version));
        // The access token must not reach the log on either side.
        Assert.DoesNotContain(_log, l => l.Contains(api.accessToken));
        Assert.DoesNotContain(api.accessToken, server.Log);
    }

    /// <summary>
    /// Starts the client with nothing listening at its address, then opens a server on that same
    /// address. The events must survive the failed tries and arrive in order, once each.
    /// </summary>
    [Fact]
    public async Task A_server_down_for_the_first_13_seconds_of_a_run_still_gets_every_event_of_it()
    {
        var url = FaultyServer.ClosedUrl();
        var api = Client(url);
        api.StatsStartLevel(1);
        api.StatsFinishLevel(1);
        api.StatsUseBooster("Dynamite");
        _host.RunSeconds(13);
        // With no server there is no token, so only network errors are expected and the three
        // events stay queued behind the authorisation.
        Assert.All(_outcomes, o => Assert.Equal(NetworkEventStatus.NetworkError, o));
        Assert.False(api.IsAccessToken());

        await using var server = await LocalServer.StartAsync(url: url);
        // The allowance is 7200 frames instead of the default 3000, because the client pauses
        // between tries and those pauses pass in frames.
        RunUntilIdle(api, maxFrames: 60 * 120);
        Assert.True(api.IsAccessToken());
        // Authorising with the device identifier the client used leads to the same player, which
        // is how the test finds the client's rows.
        var (_, player) = await server.AuthorizeAsync(_host.Loop.Platform.DeviceUniqueIdentifier);
        var rows = await server.Store.EventsOfAsync(player);
        Assert.Equal(["startLevel", "finishLevel", "useBooster"], rows.Select(r => r.Kind));
    }

    /// <summary>
    /// Moves the server's clock past the token's lifetime between two events. The client still
    /// holds the old token, so the second event is refused, a new token is fetched and the event is
    /// sent again.
    /// </summary>
    [Fact]
    public async Task A_token_that_expires_mid_run_is_replaced_and_the_refused_event_is_stored_once()
    {
        await using var server = await LocalServer.StartAsync();
        var api = Client(server.BaseUrl);
        api.StatsStartLevel(2);
        RunUntilIdle(api);
        var firstToken = api.accessToken;

        // Only the server's clock moves, so the client cannot know of the expiry before its
        // request is refused.
        server.Time.Now += Mosswick.Server.Tokens.Lifetime + TimeSpan.FromMinutes(1);
        api.StatsFinishLevel(2);
        RunUntilIdle(api);

        Assert.NotEqual(firstToken, api.accessToken);
        // Without this line the test would also pass if the client had simply renewed its token
        // beforehand; the logged error proves the refusal took place.
        Assert.Contains(_log, l => l.StartsWith("<<< stats/finishLevel") && l.Contains("error"));
        var (_, player) = await server.AuthorizeAsync(_host.Loop.Platform.DeviceUniqueIdentifier);
        Assert.Equal(["startLevel", "finishLevel"], (await server.Store.EventsOfAsync(player)).Select(r => r.Kind));
    }

    /// <summary>
    /// A kill is played by no longer stepping the first host: nothing is closed or flushed, so only
    /// what the journal has already written to disk can reach the second run.
    /// </summary>
    [Fact]
    public async Task Requests_queued_when_the_game_is_killed_reach_the_server_once_at_the_next_start()
    {
        var dataDir = Directory.CreateTempSubdirectory("mosswick-client-");
        try
        {
            var url = FaultyServer.ClosedUrl();
            // Both runs share this store, as two starts of one installation would.
            var store = new MemorySettingsStore();
            // The first run: the server is away, the player wins and loses, the game is killed.
            var first = new HeadlessHost(seed: 5, store: store);
            first.Loop.MakeCurrent();
            // The journal goes into the loop's services before the client is created, so that the
            // client has it when its first requests are queued.
            first.Loop.Services.Set(RequestJournal.Open(dataDir.FullName));
            var api1 = NetworkAPI.Create(serverUrl: url);
            api1.StatsFinishLevel(6);
            api1.StatsFailLevel(7);
            api1.StatsSession(1780000000, 420, null);
            first.RunSeconds(5);

            // The next start, on the same data folder, with the server up.
            await using var server = await LocalServer.StartAsync(url: url);
            var next = new HeadlessHost(seed: 6, store: store);
            next.Loop.MakeCurrent();
            next.Loop.Services.Set(RequestJournal.Open(dataDir.FullName));
            var api2 = NetworkAPI.Create(serverUrl: url);
            // The same loop as RunUntilIdle, written out because that method steps the shared host
            // and here the second host must advance. Running out of frames is caught by the
            // assertion on the queue below.
            for (var i = 0; i < 3000 && (api2.isBusy || api2.requestsQueue.Count > 0); i++)
            {
                if (api2.InFlight is { } r) Assert.True(r.Completion.Wait(TimeSpan.FromSeconds(30)), "a transfer hung");
                next.Frame();
            }
            Assert.Empty(api2.requestsQueue);

            var (_, player) = await server.AuthorizeAsync(next.Loop.Platform.DeviceUniqueIdentifier);
            Assert.Equal(["finishLevel 6", "failLevel 7"], (await server.Store.EventsOfAsync(player)).Select(r => r.Kind + " " + r.Level));
            Assert.Equal([new SessionDay("2026-05-28", 1, 420)], (await server.Store.DashboardAsync()).Sessions);
            // Opening the journal afresh reads the disk, not memory. Zero means that delivered
            // requests were removed, so a third start would not send them again.
            Assert.Equal(0, RequestJournal.Open(dataDir.FullName).Count);
            // The current loop is shared state, so it goes back to the host that belongs to the
            // test class.
            _host.Loop.MakeCurrent();
        }
        finally
        {
            // A file still held open, such as by a journal, may block the delete; a leftover
            // temporary folder must not fail the test.
            try { dataDir.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The hard case of a kill: the server has stored the event but the client never learns of it.
    /// The second run must send the same idempotency key, or the event would count twice.
    /// </summary>
    [Fact]
    public void A_request_whose_answer_was_lost_at_the_kill_is_sent_again_with_its_key_and_counted_once()
    {
        var dataDir = Directory.CreateTempSubdirectory("mosswick-client-");
        try
        {
            // The server stores each key once; this one also keeps its first answer to itself.
            var stored = new HashSet<string>();
            var withheld = true;
            using var server = new FaultyServer(r =>
            {
                if (r.Path == "client/auth") return FaultyServer.Http(200, FaultyServer.Authorised);
                lock (stored)
                {
                    // A send without a key is recorded under its body, so a missing key shows up
                    // in the set as a readable entry. Adding a known key changes nothing, as in a
                    // server that stores each key once.
                    stored.Add(r.Header("Idempotency-Key") ?? "no key: " + r.Body);
                    if (!withheld) return FaultyServer.Http(200, FaultyServer.Ok);
                    withheld = false;
                    // Null means no answer is sent, though the key has already been stored.
                    return null;
                }
            });
            var store = new MemorySettingsStore();
            var first = new HeadlessHost(seed: 5, store: store);
            first.Loop.MakeCurrent();
            first.Loop.Services.Set(RequestJournal.Open(dataDir.FullName));
            var api1 = NetworkAPI.Create(serverUrl: server.BaseUrl);
            api1.StatsFinishLevel(9);
            // Stops as soon as the server has seen the event, which leaves the request unanswered
            // at the kill.
            for (var i = 0; i < 3000 && !server.Seen.Any(s => s.Path == "stats/finishLevel"); i++)
            {
                // The wait is short and its result is ignored, because the withheld answer never
                // comes; the loop only needs to give the transfer some real time.
                api1.InFlight?.Completion.Wait(TimeSpan.FromMilliseconds(100));
                first.Frame();
            }
            Assert.Contains(server.Seen, s => s.Path == "stats/finishLevel");

            var next = new HeadlessHost(seed: 6, store: store);
            next.Loop.MakeCurrent();
            next.Loop.Services.Set(RequestJournal.Open(dataDir.FullName));
            var api2 = NetworkAPI.Create(serverUrl: server.BaseUrl);
            for (var i = 0; i < 3000 && (api2.isBusy || api2.requestsQueue.Count > 0); i++)
            {
                if (api2.InFlight is { } r) Assert.True(r.Completion.Wait(TimeSpan.FromSeconds(30)), "a transfer hung");
                next.Frame();
            }

            var sends = server.Seen.Where(s => s.Path == "stats/finishLevel").ToList();
            Assert.Equal(2, sends.Count);
            Assert.Equal(sends[0].Header("Idempotency-Key"), sends[1].Header("Idempotency-Key"));
            // The key begins with the device identifier. The first run's key matches the second
            // host's identifier, so both runs count as one device.
            Assert.StartsWith(next.Loop.Platform.DeviceUniqueIdentifier + "-", sends[0].Header("Idempotency-Key"));
            Assert.Single(stored);
            _host.Loop.MakeCurrent();
        }
        finally
        {
            try { dataDir.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The same lost answer within a single run: the client gives up on the first send and tries
    /// again by itself, without a restart or a journal.
    /// </summary>
    [Fact]
    public void A_slow_database_that_outlives_the_timeout_gets_the_retry_with_the_same_key()
    {
        var attempts = 0;
        using var server = new FaultyServer(r =>
        {
            if (r.Path == "client/auth") return FaultyServer.Http(200, FaultyServer.Authorised);
            // The first write is stored but its answer comes after the client gave up.
            return Interlocked.Increment(ref attempts) == 1 ? null : FaultyServer.Http(200, FaultyServer.Ok);
        });
        var api = Client(server.BaseUrl);
        api.StatsFinishLevel(3);
        RunUntilIdle(api);

        var sends = server.Seen.Where(s => s.Path == "stats/finishLevel").ToList();
        Assert.Equal(2, sends.Count);
        Assert.Equal(sends[0].Header("Idempotency-Key"), sends[1].Header("Idempotency-Key"));
        // The retry must still be authorised, not only carry the same key.
        Assert.Equal("faulty-token", sends[1].Header("Token"));
    }

    /// <summary>
    /// Server faults are tried again up to the client's limit, but an answer that a repeat would
    /// not change is final: an unreadable 200 and a 400 are sent once. An answer padded with a
    /// million characters counts as a server fault despite its status of 200.
    /// </summary>
    public static TheoryData<string, int> Faults => new()
    {
        // the stat's answer, and how often the client sends the stat before it gives up on it
        { FaultyServer.Http(500, "{\"data\":{}}"), NetworkAPI.MaxServerFaultTries },
        { "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 5\r\nConnection: close\r\n\r\noops!", NetworkAPI.MaxServerFaultTries },
        { FaultyServer.Http(200, "not json!"), 1 },
        { FaultyServer.Http(400, "{\"error\":\"level must be a number\"}"), 1 },
        { FaultyServer.Http(200, "{\"data\":{},\"pad\":\"" + new string('x', 1_000_000) + "\"}"), NetworkAPI.MaxServerFaultTries },
    };

    /// <summary>
    /// The event with the broken answer goes first, so the startLevel behind it shows that the
    /// queue moves on once the client gives up.
    /// </summary>
    [Theory, MemberData(nameof(Faults))]
    public void A_broken_server_costs_the_client_nothing_but_the_request(string answer, int tries)
    {
        using var server = new FaultyServer(r =>
            r.Path == "client/auth" ? FaultyServer.Http(200, FaultyServer.Authorised)
            : r.Path == "stats/failLevel" ? answer : FaultyServer.Http(200, FaultyServer.Ok));
        var api = Client(server.BaseUrl);
        api.StatsFailLevel(2);
        api.StatsStartLevel(3);
        RunUntilIdle(api, maxFrames: 60 * 60);

        Assert.Equal(tries, server.Seen.Count(s => s.Path == "stats/failLevel"));
        Assert.Single(server.Seen, s => s.Path == "stats/startLevel");
        // The million-character answer would break this limit if the client logged answers whole.
        Assert.All(_log, l => Assert.True(l.Length <= 400, "a log line of " + l.Length));
    }

    /// <summary>
    /// Sends 1 to 10 pass, 11 to 13 are refused and 14 to 53 pass, so 50 sessions need 53 sends and
    /// three outcomes are server errors.
    /// </summary>
    [Fact]
    public void Answers_of_429_with_retry_after_are_waited_out_and_every_session_arrives_once()
    {
        var limited = 0;
        using var server = new FaultyServer(r =>
        {
            if (r.Path == "client/auth") return FaultyServer.Http(200, FaultyServer.Authorised);
            // A limiter that runs dry for three requests in a row.
            return Interlocked.Increment(ref limited) is > 10 and <= 13
                ? FaultyServer.Http(429, "{\"error\":\"too many requests\"}", "Retry-After: 2")
                : FaultyServer.Http(200, FaultyServer.Ok);
        });
        var api = Client(server.BaseUrl);
        // Starts 1000 seconds apart make every body different, so the distinct bodies can be
        // counted below.
        for (var i = 0; i < 50; i++) api.StatsSession(1780000000 + i * 1000, 60, null);
        RunUntilIdle(api, maxFrames: 60 * 120);

        var sessions = server.Seen.Where(s => s.Path == "stats/session").ToList();
        Assert.Equal(53, sessions.Count);
        // 53 sends with 50 distinct keys mean that a refused session kept its key when it was sent
        // again.
        Assert.Equal(50, sessions.Select(s => s.Header("Idempotency-Key")).Distinct().Count());
        Assert.Equal(50, sessions.Select(s => s.Body).Distinct().Count());
        Assert.Equal(3, _outcomes.Count(o => o == NetworkEventStatus.ServerError));
    }

    /// <summary>
    /// Fills the settings store with the largest backlog the client keeps and checks that it is
    /// sent slowly enough for the real limiter never to refuse a request.
    /// </summary>
    [Fact]
    public async Task The_fifty_sessions_kept_from_earlier_runs_go_out_under_the_servers_rate_limit()
    {
        // The server's own limit (20 a second, bursts of 40), which the client used to trip at start.
        await using var server = await LocalServer.StartAsync(rateLimit: 20);
        // Written in the stored form, start:length joined by commas: 1780000000:60,1780001000:61
        // and so on.
        var stored = string.Join(",", Enumerable.Range(0, Network.SessionStats.MaxPending).Select(i => $"{1780000000 + i * 1000}:{60 + i}"));
        _host.Loop.Store.SetString(Mosswick.Game.Common.StoredKeys.AnalyticsSessions.Name, stored);
        var api = Client(server.BaseUrl);
        Network.SessionStats.SendPending();
        // No frame has run yet, so the whole backlog is still queued together with the
        // authorisation.
        Assert.Equal(Network.SessionStats.MaxPending + 1, api.requestsQueue.Count);

        // The limiter refills with time, so here the game's frames and the server's clock both follow the real one.
        var real = System.Diagnostics.Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while ((api.isBusy || api.requestsQueue.Count > 0) && real.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (api.InFlight is { } r) Assert.True(r.Completion.Wait(TimeSpan.FromSeconds(30)), "a transfer hung");
            var now = real.Elapsed;
            // Steps shorter than 2 milliseconds are put off, and last stays unchanged so that the
            // time adds up for the next step.
            if (now - last < TimeSpan.FromMilliseconds(2)) { Thread.Yield(); continue; }
            // The game's step is capped at a quarter of a second while the server's clock takes
            // the full time, so after a stall the limiter has refilled at least as far as the
            // client assumes.
            _host.Step = (float)Math.Min((now - last).TotalSeconds, 0.25);
            server.Time.Now += now - last;
            last = now;
            _host.Frame();
        }

        Assert.Empty(api.requestsQueue);
        Assert.Equal(Enumerable.Repeat(NetworkEventStatus.Success, Network.SessionStats.MaxPending + 1), _outcomes);
        Assert.DoesNotContain(" 429 ", server.Log);
        var sessions = (await server.Store.DashboardAsync()).Sessions;
        // The starts span 49000 seconds from the evening of 28 May, so they fall on two days and
        // the counts have to be added up.
        Assert.Equal(Network.SessionStats.MaxPending, sessions.Sum(d => d.Count));
    }

    /// <summary>
    /// Uses RunSeconds, which does not wait for the transfer, since here the game clock has to run
    /// out first: at 9.5 seconds the request is still open, at 10.1 it has failed.
    /// </summary>
    [Fact]
    public void A_server_that_never_answers_times_out_on_the_game_clock_after_ten_seconds()
    {
        // The cast picks the overload that takes a string; a bare null would fit the handler
        // overload as well.
        using var server = new FaultyServer((string?)null);
        var api = Client(server.BaseUrl);
        _host.RunSeconds(9.5f);
        Assert.Empty(_outcomes);
        Assert.True(api.isBusy);
        _host.RunSeconds(0.6f);
        Assert.Equal([NetworkEventStatus.NetworkError], _outcomes);
        Assert.Contains(_log, l => l == "<<< client/auth ");
        // Tried again after a pause, not dropped.
        _host.RunSeconds(1.1f);
        Assert.True(api.isBusy);
    }
}
