/*
 * Drives one client against a scripted server and checks when each request is sent, repeated or
 * given up. The host advances simulated time, so minutes of waiting cost no real time; the
 * transport keeps each request with its time and headers, and the tests read order and pauses from
 * that list. Tests that call Auth exercise the token path, while in the others the statistics go
 * out at once without an authorisation. Outcomes and log lines are collected alongside to check
 * what the client reports about a failure.
 */
using Mosswick.Engine;
using Mosswick.Game.Tests.Core;
using Network;

namespace Mosswick.Game.Tests.Network;

/// <summary>What the client does when the server is away, slow, busy or refuses: retries, fresh authorisations, pacing, bounded answers.</summary>
public sealed class NetworkRetryTests : IDisposable
{
    private const string Base = "http://backend.test/";
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so host, client, transport and log
    /// start fresh and no queue carries over.
    /// </summary>
    private readonly HeadlessHost _host = FrameworkTestKit.NewHost();
    private readonly ScriptedTransport _net = new();
    private readonly LogCapture _log = new();
    private readonly NetworkAPI _api;
    private readonly List<NetworkEventStatus> _outcomes = new();

    public NetworkRetryTests()
    {
        // The loop has to be current before the scene object is made, so that the client is
        // updated by this host's frames.
        _host.Loop.MakeCurrent();
        _api = new SceneObject(NetworkAPI.ObjectName).AddComponent<NetworkAPI>();
        _api.serverUrl = Base;
        _api.transport = _net.Send;
        // A fixed seed makes the drawn pauses the same on each run.
        _api.jitter = new SeededRandom(11);
        // Records failed tries as well as successes: the timeout test finds a NetworkError here
        // while its request is still queued.
        _api.RequestCompleted += (_, s) => _outcomes.Add(s);
    }

    public void Dispose() => _log.Dispose();

    private static string AuthAnswer(string token) => "{\"data\":{\"token\":\"" + token + "\",\"userId\":\"7\",\"isNew\":false,\"user\":{}}}";
    private List<SentRequest> SentTo(string path) => _net.Sent.Where(s => s.Path == path).ToList();
    /// <summary>
    /// Pairs each try with the next one, so n tries give n - 1 pauses in seconds, and fewer than
    /// two give an empty array.
    /// </summary>
    private static double[] Gaps(List<SentRequest> tries) => tries.Zip(tries.Skip(1), (a, b) => (b.At - a.At).TotalSeconds).ToArray();

    [Fact]
    public void Everything_queued_waits_for_the_authorisation_and_carries_its_token()
    {
        _net.Answer = (r, _) => ScriptedTransport.Ok(r.Url.EndsWith("client/auth") ? AuthAnswer("tok-123") : ScriptedTransport.OkBody);
        // Queued before Auth on purpose: the authorisation still has to go out first.
        _api.StatsStartLevel(1);
        _api.Auth("device-1", null);
        _api.GetProfile(null);
        _host.Frames(10);

        Assert.Equal(["client/auth", "stats/startLevel", "client/player"], _net.Sent.Select(s => s.Path));
        // The authorisation carries neither a token nor a key; a statistic has both, and the
        // profile request only the token.
        Assert.Equal(["request", "v", "Content-Type"], _net.Sent[0].Headers.Select(h => h.Key));
        var stat = _net.Sent[1];
        Assert.Equal(["Token", "request", "Idempotency-Key", "v", "Content-Type"], stat.Headers.Select(h => h.Key));
        Assert.Equal("tok-123", stat.Header("Token"));
        // The profile belongs to this run: no key, as nothing keeps it for a later one.
        Assert.Equal(["Token", "request", "v", "Content-Type"], _net.Sent[2].Headers.Select(h => h.Key));
    }

    [Fact]
    public void A_server_down_at_start_loses_nothing_the_client_authorises_when_it_comes_up()
    {
        var up = false;
        _net.Answer = (r, _) => !up ? ScriptedTransport.Refused()
            : ScriptedTransport.Ok(r.Url.EndsWith("client/auth") ? AuthAnswer("late") : ScriptedTransport.OkBody);
        _api.Auth("device-1", null);
        _api.StatsStartLevel(1);
        _api.StatsFinishLevel(1);
        // With pauses of at most 1, 2 and 4 s, tries fall no later than 0, 1, 3 and 7 s, so 13 s
        // holds at least the three demanded below.
        _host.RunSeconds(13);
        Assert.All(_net.Sent, s => Assert.Equal("client/auth", s.Path));
        Assert.True(_net.Sent.Count >= 3, $"only {_net.Sent.Count} tries in 13 s");

        up = true;
        Assert.True(_host.RunUntil(() => _api.requestsQueue.Count == 0, 120));
        // The last two sent are the statistics in the order they were queued, after however many
        // authorisations it took.
        Assert.Equal(["stats/startLevel", "stats/finishLevel"], _net.Sent.Skip(_net.Sent.Count - 2).Select(s => s.Path));
        Assert.All(_net.Sent.TakeLast(2), s => Assert.Equal("late", s.Header("Token")));
    }

    [Fact]
    public void Failures_back_off_doubling_with_jitter_up_to_a_minute_and_the_request_is_kept()
    {
        _net.Answer = (r, _) => r.Url.EndsWith("stats/startLevel") ? ScriptedTransport.Refused() : ScriptedTransport.Ok();
        _api.StatsStartLevel(2);
        _api.StatsFinishLevel(2);
        // At the slowest, eight pauses take 1 + 2 + 4 + 8 + 16 + 32 + 60 + 60 = 183 s, so this
        // leaves ample room for the count below.
        _host.RunSeconds(400);

        var tries = SentTo("stats/startLevel");
        var gaps = Gaps(tries);
        Assert.True(gaps.Length >= 8);
        for (var i = 0; i < gaps.Length; i++)
        {
            // The pause lies between half the ceiling and the whole: for i = 3 from 4 to 8 s, and
            // for i = 6 the doubling gives 64, cut to 60, so from 30 to 60 s. The extra 0.05 s
            // allows for sending on whole frames.
            var ceiling = Math.Min(Math.Pow(2, i), 60);
            Assert.InRange(gaps[i], ceiling / 2 - 0.05, ceiling + 0.05);
        }
        // Drawn, not fixed: two clients failed together do not come back together.
        Assert.True(gaps.Take(6).Select((g, i) => g / Math.Pow(2, i)).Distinct().Count() > 3);
        // The key stays the same over all tries, so that a server which did receive an earlier one
        // can recognise the repeat.
        Assert.All(tries, t => Assert.Equal(tries[0].Header("Idempotency-Key"), t.Header("Idempotency-Key")));
        Assert.Empty(SentTo("stats/finishLevel")); // it waits behind, in order
        Assert.Equal(2, _api.requestsQueue.Count);
    }

    /// <summary>
    /// A 4xx of this table is final after one try, while a 500 or 501 gets MaxServerFaultTries,
    /// which is five by the log line of the oversized answer test.
    /// </summary>
    public static TheoryData<long, (string, string)[], int, bool> Answers => new()
    {
        // status, headers, tries before the queue moves on (when the server always answers so), whether it is finally sent
        { 400, [], 1, false },
        { 404, [], 1, false },
        { 413, [], 1, false },
        { 500, [], NetworkAPI.MaxServerFaultTries, false },
        { 501, [], NetworkAPI.MaxServerFaultTries, false },
    };

    /// <summary>
    /// The second statistic proves that the queue moves on: it must go out exactly once after the
    /// failing one is dropped. The log line has to name both path and status, so that the loss can
    /// be traced.
    /// </summary>
    [Theory, MemberData(nameof(Answers))]
    public void A_refusal_that_cannot_succeed_is_dropped_and_logged_a_server_fault_after_a_few_tries(long status, (string, string)[] headers, int tries, bool _)
    {
        _net.Answer = (r, _) => r.Url.EndsWith("stats/failLevel") ? ScriptedTransport.Status(status, "{\"error\":\"no\"}", headers) : ScriptedTransport.Ok();
        _api.StatsFailLevel(1);
        _api.StatsStartLevel(2);
        _host.RunSeconds(60);

        Assert.Equal(tries, SentTo("stats/failLevel").Count);
        Assert.Single(SentTo("stats/startLevel"));
        Assert.Empty(_api.requestsQueue);
        Assert.Contains(_log.Lines, l => l.Contains("stats/failLevel") && l.Contains(status.ToString()) && (l.Contains("not sent again") || l.Contains("dropped")));
    }

    [Theory]
    [InlineData(429)]
    [InlineData(502)]
    [InlineData(503)]
    [InlineData(504)]
    [InlineData(408)]
    public void Busy_or_unavailable_answers_are_tried_until_they_succeed(long status)
    {
        var failures = 7; // more than a server fault is allowed: these are kept
        // Counts 7 down to 1 as failures and succeeds on the eighth call, hence the eight requests
        // expected below.
        _net.Answer = (_, _) => failures-- > 0 ? ScriptedTransport.Status(status, "{\"error\":\"busy\"}") : ScriptedTransport.Ok();
        _api.StatsViewAd(25);
        Assert.True(_host.RunUntil(() => _api.requestsQueue.Count == 0, 300));
        Assert.Equal(8, _net.Sent.Count);
        // Only the last outcome is checked, as the seven failed tries before it are reported too.
        Assert.Equal(NetworkEventStatus.Success, _outcomes[^1]);
    }

    [Theory]
    [InlineData("30", 30)]
    [InlineData("Thu, 01 Jan 2026 12:00:45 GMT", 45)] // the fake wall clock starts at 12:00:00
    [InlineData("99999999", 600)] // at most ten minutes, whatever the server says
    public void Retry_after_is_honoured_in_seconds_or_as_a_date_within_reason(string retryAfter, double seconds)
    {
        var first = true;
        _net.Answer = (_, _) =>
        {
            // The first call is refused and later ones succeed, so exactly two tries are expected
            // and their distance is the pause under test.
            if (!first) return ScriptedTransport.Ok();
            first = false;
            return ScriptedTransport.Status(429, "{\"error\":\"slow down\"}", ("Retry-After", retryAfter));
        };
        _api.StatsViewAd(5);
        // Longer than the 600 s limit, so that the capped case also reaches its second try.
        _host.RunSeconds(700);
        var tries = _net.Sent;
        Assert.Equal(2, tries.Count);
        // The window is narrow on the early side, because the client must not come back before the
        // time the server asked for; frames may make it slightly late.
        Assert.InRange((tries[1].At - tries[0].At).TotalSeconds, seconds - 0.1, seconds + 0.5);
    }

    [Fact]
    public void A_401_mid_run_authorises_again_and_sends_the_request_with_the_new_token_and_the_same_key()
    {
        // Two tokens for two authorisations: a third would find this queue empty.
        var tokens = new Queue<string>(["t1", "t2"]);
        var refuseNextStat = false;
        _net.Answer = (r, _) =>
        {
            if (r.Url.EndsWith("client/auth")) return ScriptedTransport.Ok(AuthAnswer(tokens.Dequeue()));
            // Refuses by token, not by path: once the switch is on, whatever carries t1 gets a 401
            // and t2 is accepted.
            if (refuseNextStat && r.Headers.Any(h => h.Key == "Token" && h.Value == "t1"))
                return ScriptedTransport.Status(401, "{\"error\":\"token expired\"}");
            return ScriptedTransport.Ok();
        };
        _api.Auth("device-1", null);
        _api.StatsStartLevel(1);
        _host.Frames(10);
        // Switched on only after the first statistic went through with t1, so the refusal comes in
        // the middle of the run.
        refuseNextStat = true;
        _api.StatsFinishLevel(1);
        _api.StatsFailLevel(2);
        _host.RunSeconds(2);

        // The refused finishLevel keeps its place: the fresh authorisation goes in front of it,
        // and failLevel waits until it has been accepted.
        Assert.Equal(["client/auth", "stats/startLevel", "stats/finishLevel", "client/auth", "stats/finishLevel", "stats/failLevel"], _net.Sent.Select(s => s.Path));
        Assert.Equal(["t1", "t1", "t2", "t2"], _net.Sent.Where(s => s.Path.StartsWith("stats/")).Select(s => s.Header("Token")));
        // These are the two tries of finishLevel; the new token must not bring a new key, or the
        // statistic could be counted twice.
        Assert.Equal(_net.Sent[2].Header("Idempotency-Key"), _net.Sent[4].Header("Idempotency-Key"));
        Assert.Empty(_api.requestsQueue);
    }

    [Fact]
    public void A_token_refused_every_time_backs_off_and_finally_drops_the_request_only()
    {
        _net.Answer = (r, _) => r.Url.EndsWith("client/auth") ? ScriptedTransport.Ok(AuthAnswer("t")) :
            r.Url.EndsWith("stats/viewAd") ? ScriptedTransport.Status(401, "{\"error\":\"no\"}") : ScriptedTransport.Ok();
        _api.Auth("device-1", null);
        _api.StatsViewAd(1);
        _api.StatsViewStory(3);
        _host.RunSeconds(120);

        // With a limit of N, the request is sent N + 1 times. Each refusal brings a fresh
        // authorisation, which with the first one makes N + 2.
        Assert.Equal(NetworkAPI.MaxUnauthorisedTries + 1, SentTo("stats/viewAd").Count);
        Assert.Equal(NetworkAPI.MaxUnauthorisedTries + 2, SentTo("client/auth").Count);
        var auths = SentTo("client/auth");
        // The first fresh authorisation goes at once, later ones wait longer and longer.
        Assert.True(auths[1].At - auths[0].At < TimeSpan.FromSeconds(0.2));
        // Compares an early pause with a late one. The authorisation after the final refusal is
        // left out, as it no longer precedes a try of the refused request.
        Assert.True(auths[^2].At - auths[^3].At > auths[2].At - auths[1].At);
        Assert.Single(SentTo("stats/viewStory"));
        Assert.Empty(_api.requestsQueue);
    }

    [Theory]
    [InlineData("{\"data\":{}}")]
    [InlineData("{\"data\":{\"token\":\"\"}}")]
    [InlineData("{\"data\":{\"token\":42}}")]
    [InlineData("")]
    public void An_authorisation_answer_without_a_usable_token_is_tried_again_and_nothing_goes_without_one(string body)
    {
        // Three unusable answers and then a good one give the four authorisations counted below.
        var broken = 3;
        _net.Answer = (r, _) => r.Url.EndsWith("client/auth") ? ScriptedTransport.Ok(broken-- > 0 ? body : AuthAnswer("good")) : ScriptedTransport.Ok();
        var called = 0;
        _api.Auth("device-1", _ => called++);
        _api.StatsStartLevel(1);
        Assert.True(_host.RunUntil(() => _api.requestsQueue.Count == 0, 60));
        // The caller's callback runs for the usable answer only, not for the three before it.
        Assert.Equal(1, called);
        Assert.Equal(4, SentTo("client/auth").Count);
        Assert.Equal("good", Assert.Single(SentTo("stats/startLevel")).Header("Token"));
    }

    [Fact]
    public void A_timeout_is_tried_again_after_a_pause_and_the_wall_clock_set_back_an_hour_stalls_nothing()
    {
        // Separates the wall clock from the frames, so the clock moves only where the test sets it
        // and any timer that relied on it would show up.
        _host.ClockFollowsFrames = false;
        var answered = 0;
        // The first try hangs until the client cancels it; later ones fail at once, so the
        // following waits are pure pauses.
        _net.Answer = (_, cancel) => answered++ == 0 ? ScriptedTransport.Never(cancel) : ScriptedTransport.Refused();
        _api.StatsStartLevel(2);
        _host.Frames(2);
        _host.Clock.UtcNow -= TimeSpan.FromHours(1); // mid-flight: the timeout still comes after ten seconds
        // Together with the two frames above this stays just short of ten seconds; the next 0.2 s
        // crosses the limit.
        _host.RunSeconds(9.9f);
        Assert.Single(_net.Sent);
        _host.RunSeconds(0.2f);
        Assert.Equal([NetworkEventStatus.NetworkError], _outcomes);
        // The quoted part after the path is empty, because a timed-out request has no answer to
        // quote.
        Assert.Contains(_log.Lines, l => l == "<<< stats/startLevel ");

        _host.Clock.UtcNow -= TimeSpan.FromHours(1); // mid-pause: the retry still comes within the second
        _host.RunSeconds(1.1f);
        Assert.Equal(2, _net.Sent.Count);
        _host.Clock.UtcNow -= TimeSpan.FromHours(1);
        // Still exactly three tries: with the shortest pauses of 0.5, 1 and 2 s a fourth would
        // come 3.5 s after the timeout, and only about 3.3 s have passed.
        _host.RunSeconds(2.1f);
        Assert.Equal(3, _net.Sent.Count);
    }

    [Fact]
    public void A_long_queue_goes_out_in_a_burst_then_ten_a_second()
    {
        // Each session has its own start time, so the count of distinct bodies at the end shows
        // that none was lost or sent twice.
        for (var i = 0; i < 50; i++) _api.StatsSession(1780000000 + i, 60, null);
        _host.RunSeconds(1f);
        // A burst of ten and about ten more within the first second: under the server's twenty.
        Assert.InRange(_net.Sent.Count, 15, 20);
        // After the first ten, the other forty need about four seconds at ten a second.
        Assert.True(_host.RunUntil(() => _api.requestsQueue.Count == 0, 10));
        var sent = _net.Sent.Select(s => s.At.TotalSeconds).ToList();
        // Slides over the whole run: any 21 requests in a row must span at least a second, which a
        // check of the first second alone would not show.
        for (var i = 0; i + 20 < sent.Count; i++) Assert.True(sent[i + 20] - sent[i] >= 1.0, $"21 requests within a second from #{i}");
        Assert.Equal(50, _net.Sent.Select(s => s.Body).Distinct().Count());
    }

    [Fact]
    public void An_answer_over_64_kb_is_refused_a_few_times_and_the_log_quotes_at_most_200_characters()
    {
        // Well-formed JSON with 70,000 characters of padding, above the limit of 65,536 bytes, so
        // its size is the only ground for refusing it.
        var huge = "{\"data\":{},\"pad\":\"" + new string('x', 70_000) + "\"}";
        _net.Answer = (r, _) => r.Url.EndsWith("stats/viewAd") ? ScriptedTransport.Ok(huge) : ScriptedTransport.Ok();
        _api.StatsViewAd(5);
        _api.StatsViewStory(2);
        _host.RunSeconds(30);

        Assert.Equal(NetworkAPI.MaxServerFaultTries, SentTo("stats/viewAd").Count);
        Assert.Single(SentTo("stats/viewStory"));
        // An oversized answer counts as a network error although its status was a success.
        Assert.Equal(NetworkEventStatus.NetworkError, _outcomes[0]);
        Assert.Contains(_log.Lines, l => l == "stats/viewAd: failed 5 times with an answer over 65536 bytes; dropped");
        // 400 leaves room for the path and wording around a quote of 200 characters.
        Assert.All(_log.Lines, l => Assert.True(l.Length < 400, l));
    }

    [Fact]
    public void A_full_queue_drops_its_oldest_statistics_with_a_log_line_never_the_authorisation()
    {
        _net.Answer = (_, cancel) => ScriptedTransport.Never(cancel);
        _api.Auth("device-1", null);
        // With the authorisation this makes MaxQueued + 3 requests, three too many: stories 0, 1
        // and 2 are dropped, each with its own log line, and story 3 moves up behind the
        // authorisation.
        for (var i = 0; i < NetworkAPI.MaxQueued + 2; i++) _api.StatsViewStory(i);

        Assert.Equal(NetworkAPI.MaxQueued, _api.requestsQueue.Count);
        Assert.Equal(EventType.Authorize, _api.requestsQueue.First!.Value.eventType);
        Assert.Equal("{\"story\":3}", NetworkAPI.BodyJson(_api.requestsQueue.First.Next!.Value.data));
        Assert.Equal(3, _log.Lines.Count(l => l.StartsWith("statistics queue full")));
        // One fewer than the queue, since the authorisation is not written to the journal; dropped
        // statistics have to leave it as well.
        Assert.Equal(NetworkAPI.MaxQueued - 1, _api.journal!.Count);
    }

    [Fact]
    public void Sharing_switched_off_sends_nothing_more_and_drops_the_queue_on_again_it_authorises_first()
    {
        _net.Answer = (r, cancel) => r.Url.EndsWith("client/auth") ? ScriptedTransport.Ok(AuthAnswer("t")) : ScriptedTransport.Never(cancel);
        _api.Auth("device-1", null);
        _api.StatsStartLevel(1);
        _api.StatsFinishLevel(1);
        _host.Frames(5);
        // One statistic is on its way when sharing is switched off, so the test covers both the
        // waiting request and the one in flight.
        Assert.NotNull(_api.InFlight);

        _api.SetSharing(false);
        _api.StatsFailLevel(3);
        // Twice the ten-second timeout, so a repeat of the request that was in flight would have
        // been seen by now.
        _host.RunSeconds(20);
        Assert.Empty(_api.requestsQueue);
        Assert.Equal(0, _api.journal!.Count);
        Assert.Equal(["client/auth", "stats/startLevel"], _net.Sent.Select(s => s.Path));

        _net.Answer = (r, _) => ScriptedTransport.Ok(r.Url.EndsWith("client/auth") ? AuthAnswer("t2") : ScriptedTransport.OkBody);
        _api.SetSharing(true);
        _api.StatsViewAd(4);
        _host.Frames(10);
        // The test does not call Auth again: the client asks for a new token by itself, and the
        // statistic reported while sharing was off does not reappear.
        Assert.Equal(["client/auth", "stats/viewAd"], _net.Sent.Skip(2).Select(s => s.Path));
        Assert.Equal("t2", _net.Sent[^1].Header("Token"));
    }

    /// <summary>
    /// Control characters become visible escapes, so quoted text cannot start a log line of its
    /// own. In the last row the text has 199 letters and a surrogate pair, 201 chars in all; the
    /// cut at 200 splits the pair, and the half left over is written as an escape.
    /// </summary>
    public static TheoryData<string, string> Quotes => new()
    {
        { "", "" },
        { "{\"data\":{}}", "{\"data\":{}}" },
        { "line\nforged line\r\n\tend", "line\\nforged line\\r\\n\\tend" },
        { "bell\u0007 esc\u001b[31m del\u007f", "bell\\u0007 esc\\u001b[31m del\\u007f" },
        { "{\"token\":\"s3cret\"}", "{\"token\":\"<redacted>\"}" },
        { new string('a', 250), new string('a', 200) + "… (250 chars)" },
        { new string('a', 199) + "\ud83d\ude00", new string('a', 199) + "\\ud83d… (201 chars)" },
    };

    [Theory, MemberData(nameof(Quotes))]
    public void Log_quotes_are_short_redacted_and_escaped(string text, string quoted) => Assert.Equal(quoted, LogQuote.Of(text));
}
