/*
 * Tests the network client against a scripted transport, so no real connection is made. Calls on
 * the client only queue a request; running host frames sends it, and a test then reads what went
 * out from the transport and what was written from the log capture. The constructor sets up a
 * client with an empty queue for each test, which lets the tests count requests and numbers from
 * one. Together they cover order, retries, token handling, query strings and the exact JSON of
 * each call.
 */
using Mosswick.Engine;
using Mosswick.Game.Tests.Core;
using Network;

namespace Mosswick.Game.Tests.Network;

public sealed class NetworkApiTests : IDisposable
{
    private const string Base = "http://backend.test/";
    private readonly HeadlessHost _host = FrameworkTestKit.NewHost();
    private readonly ScriptedTransport _net = new();
    private readonly LogCapture _log = new();
    private readonly NetworkAPI _api;

    public NetworkApiTests()
    {
        // The loop is made current before the client's object is created, so that the client
        // belongs to this host and is driven by its frames.
        _host.Loop.MakeCurrent();
        _host.Loop.Platform.ApplicationVersion = "1.4.2";
        // Made bare, without the authorisation that Create queues, so each test queues its own requests.
        _api = new SceneObject(NetworkAPI.ObjectName).AddComponent<NetworkAPI>();
        _api.serverUrl = Base;
        _api.transport = _net.Send;
    }

    public void Dispose() => _log.Dispose();

    private static string AuthAnswer(string token) => "{\"data\":{\"token\":\"" + token + "\",\"userId\":\"7\",\"isNew\":true,\"user\":{\"name\":\"x\"}}}";

    [Fact]
    public void Requests_go_out_one_at_a_time_in_queue_order_numbered_from_one()
    {
        var pending = new List<TaskCompletionSource<WebAnswer>>();
        // Each send gets a task that the test completes by hand, which holds a request open for as
        // long as the test needs.
        _net.Answer = (_, _) => { var t = new TaskCompletionSource<WebAnswer>(); pending.Add(t); return t.Task; };
        _api.StatsStartLevel(3);
        _api.StatsFinishLevel(3);
        _api.StatsUseBooster("Dynamite");
        Assert.Empty(_net.Sent); // nothing leaves from inside the call

        _host.Frames(5);
        // Five frames pass with three requests queued, yet only one has left, because the next
        // waits for the first answer.
        Assert.Single(_net.Sent);
        Assert.True(_api.isBusy);

        Answer(pending[0]);
        _host.Frames(5);
        Assert.Equal(2, _net.Sent.Count);
        Answer(pending[1]);
        _host.Frames(5);
        Answer(pending[2]);
        _host.Frames(2);

        Assert.Equal(["stats/startLevel", "stats/finishLevel", "stats/useBooster"], _net.Sent.Select(s => s.Path));
        Assert.Equal(["1", "2", "3"], _net.Sent.Select(s => s.Header("request")));
        Assert.Empty(_api.requestsQueue);
        Assert.False(_api.isBusy);
    }

    // The transfer may finish on another thread a moment later; wait for it before the next frame.
    private void Answer(TaskCompletionSource<WebAnswer> pending)
    {
        // The request is picked up before its answer is set, so the wait is for the very transfer
        // that this answer ends. The ten seconds are real time and turn a hang into a failure.
        var inFlight = _api.InFlight!;
        pending.SetResult(new WebAnswer(200, ScriptedTransport.OkBody));
        Assert.True(inFlight.Completion.Wait(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_retry_sends_the_body_made_for_the_first_try()
    {
        // A server that keeps failing on a request gets it five times; its JSON is written once, not per attempt.
        var bodies = new List<byte[]?>();
        // Every answer is a 500, so both requests use up their five tries: bodies 0 to 4 belong to
        // the first and 5 to 9 to the second. The references are kept because the test asks for
        // the same array, not just equal bytes.
        _net.Answer = (r, _) => { bodies.Add(r.Body); return ScriptedTransport.Status(500, ScriptedTransport.OkBody); };
        _api.StatsBuyBooster("Dynamite", 40);
        _api.StatsFailLevel(4);
        _host.RunSeconds(40);

        Assert.Equal(10, bodies.Count);
        Assert.All(bodies.Take(5), b => Assert.Same(bodies[0], b));
        Assert.NotSame(bodies[0], bodies[5]);
        Assert.Equal(["{\"booster\":\"Dynamite\",\"cost\":40}", "{\"level\":4}"],
            _net.Sent.Select(s => s.Body).Distinct());
        Assert.Equal(5, _log.Lines.Count(l => l == ">>> post stats/buyBooster {\"booster\":\"Dynamite\",\"cost\":40}"));
    }

    [Fact]
    public void A_good_answer_reaches_the_factory_handler_then_the_caller_and_the_token_is_never_logged()
    {
        _net.Answer = (_, _) => ScriptedTransport.Ok(AuthAnswer("s3cret-token-value"));
        Response? heard = null;
        string? tokenWhenCalled = null;
        // Reads the stored token from inside the callback. Read after the frames instead, it could
        // not show which of the two came first.
        _api.Auth("device-1", r => { heard = r; tokenWhenCalled = _api.accessToken; });
        _host.Frames(2);

        Assert.NotNull(heard);
        Assert.Equal("7", heard!.data!.userId);
        Assert.True(heard.data.isNew);
        Assert.Equal("s3cret-token-value", tokenWhenCalled); // stored before the caller hears
        Assert.True(_api.IsAccessToken());
        Assert.Contains(_log.Lines, l => l == ">>> post client/auth {\"uuid\":\"device-1\"}");
        Assert.Contains(_log.Lines, l => l.StartsWith("<<< client/auth {\"data\":{\"token\":\"<redacted>\",\"userId\":\"7\""));
        Assert.Contains(_log.Lines, l => l.StartsWith("Authorization comlete: <redacted"));
        Assert.DoesNotContain(_log.Lines, l => l.Contains("s3cret"));
        Assert.DoesNotContain(heard.ToLogJson(), "s3cret");
    }

    [Fact]
    public void A_kind_the_factory_does_not_know_is_not_queued_but_still_takes_a_number()
    {
        // 999 is a value the factory has no request for. It still uses up number 1, so the next
        // request goes out as "2".
        _api.AddToCallQueue((EventType)999, null, null);
        Assert.Empty(_api.requestsQueue);
        _api.StatsBuyMoves(30);
        _host.Frames(2);
        Assert.Equal("2", _net.Sent.Single().Header("request"));
    }

    [Fact]
    public void A_get_payload_becomes_an_escaped_query_string_in_declaration_order()
    {
        // Null and an object without members both give an empty string, with no lone question
        // mark. Inside a value, "&" becomes %26, "=" becomes %3D and a space becomes %20, so it
        // cannot be read as a separator.
        Assert.Equal("", NetworkAPI.QueryString(null));
        Assert.Equal("", NetworkAPI.QueryString(new object()));
        Assert.Equal("?day=3&money=50", NetworkAPI.QueryString(new DailyBonusBody(3, 50)));
        Assert.Equal("?uuid=a%26b%3Dc%20d", NetworkAPI.QueryString(new AuthorizeBody("a&b=c d")));
    }

    /// <summary>
    /// Each row holds a label, the call, the expected path and the exact body. Members passed as
    /// null or left out do not appear in the JSON: buyMoves without a level is {"cost":30}, and
    /// with level 12 it gains "level" at the end. A change of member order or name therefore fails
    /// here.
    /// </summary>
    public static TheoryData<string, Action<NetworkAPI>, string, string> Catalogue => new()
    {
        { "auth", a => a.Auth("0f8fad5b-d9cb-469f-a165-70867728950e", null), "client/auth", "{\"uuid\":\"0f8fad5b-d9cb-469f-a165-70867728950e\"}" },
        { "buyBooster", a => a.StatsBuyBooster("HorizontalBomb", 120), "stats/buyBooster", "{\"booster\":\"HorizontalBomb\",\"cost\":120}" },
        { "buyMoves", a => a.StatsBuyMoves(30), "stats/buyMoves", "{\"cost\":30}" },
        { "buyLives", a => a.StatsBuyLives(45), "stats/buyLives", "{\"cost\":45}" },
        { "startLevel", a => a.StatsStartLevel(4), "stats/startLevel", "{\"level\":4}" },
        { "finishLevel", a => a.StatsFinishLevel(5), "stats/finishLevel", "{\"level\":5}" },
        { "failLevel", a => a.StatsFailLevel(6), "stats/failLevel", "{\"level\":6}" },
        { "viewAd", a => a.StatsViewAd(25), "stats/viewAd", "{\"money\":25}" },
        { "viewAddMoveAd", a => a.StatsViewAddMoveAd(7), "stats/viewAddMoveAd", "{\"level\":7}" },
        { "viewDoubleRewardAd", a => a.StatsViewDoubleRewardAd(8), "stats/viewDoubleRewardAd", "{\"level\":8}" },
        { "viewStory", a => a.StatsViewStory(12), "stats/viewStory", "{\"story\":12}" },
        { "getDailyBonus", a => a.StatsGetDailyBonus(3, 50), "stats/getDailyBonus", "{\"day\":3,\"money\":50}" },
        { "useBooster", a => a.StatsUseBooster("ColorBomb"), "stats/useBooster", "{\"booster\":\"ColorBomb\"}" },
        // Spent in a match: the level comes last, after the members older servers read.
        { "buyBooster in a level", a => a.StatsBuyBooster("Dynamite", 100, 7), "stats/buyBooster", "{\"booster\":\"Dynamite\",\"cost\":100,\"level\":7}" },
        { "buyMoves in a level", a => a.StatsBuyMoves(30, 12), "stats/buyMoves", "{\"cost\":30,\"level\":12}" },
        { "useBooster in a level", a => a.StatsUseBooster("ColorBomb", 3), "stats/useBooster", "{\"booster\":\"ColorBomb\",\"level\":3}" },
        { "session", a => a.StatsSession(1780000000, 754, null), "stats/session", "{\"start\":1780000000,\"length\":754}" },
        { "pushToken", a => a.SendPushToken("p\"t", -5), "client/notification/token", "{\"pushToken\":\"p\\u0022t\",\"timeZone\":-5}" },
    };

    [Theory, MemberData(nameof(Catalogue))]
    public void Every_kind_posts_its_exact_body_to_its_path(string name, Action<NetworkAPI> send, string path, string body)
    {
        send(_api);
        _host.Frames(2);
        var sent = Assert.Single(_net.Sent);
        Assert.Equal("POST", sent.Method);
        // The base address ends in a slash and the paths start without one, so plain joining gives
        // the full URL.
        Assert.Equal(Base + path, sent.Url);
        Assert.Equal(body, sent.Body);
        Assert.Contains(_log.Lines, l => l == ">>> post " + path + " " + body);
        // The label only tells the cases apart in the test results; the discard counts as a use of
        // the parameter.
        _ = name;
    }

    [Fact]
    public void The_client_is_its_loops_statistics_and_sends_each_kind_through_it()
    {
        // The client is found as the loop's IStatistics without the test registering it, so game
        // code can report through the interface alone.
        var stats = _host.Loop.Services.Get<IStatistics>();
        Assert.Same(_api, stats);
        stats.StatsBuyBooster("Dynamite", 100);
        stats.StatsGetDailyBonus(2, 40);
        // Two requests need more frames than one, since the second leaves only after the first has
        // been answered.
        _host.Frames(4);
        Assert.Equal(["{\"booster\":\"Dynamite\",\"cost\":100}", "{\"day\":2,\"money\":40}"], _net.Sent.Select(s => s.Body));
    }
}
