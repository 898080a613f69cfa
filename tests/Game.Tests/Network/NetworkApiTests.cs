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
        _net.Answer = (_, _) => { var t = new TaskCompletionSource<WebAnswer>(); pending.Add(t); return t.Task; };
        _api.StatsStartLevel(3);
        _api.StatsFinishLevel(3);
        _api.StatsUseBooster("Dynamite");
        Assert.Empty(_net.Sent); // nothing leaves from inside the call

        _host.Frames(5);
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
        var inFlight = _api.InFlight!;
        pending.SetResult(new WebAnswer(200, ScriptedTransport.OkBody));
        Assert.True(inFlight.Completion.Wait(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Headers_come_in_order_and_the_token_only_after_a_successful_authorisation()
    {
        _api.StatsStartLevel(1);
        _api.Auth("device-1", null);
        _api.GetProfile(null);
        _host.Frames(6);

        Assert.Equal(3, _net.Sent.Count);
        Assert.Equal(["request", "v", "Content-Type"], _net.Sent[0].Headers.Select(h => h.Key));
        Assert.Equal(["request", "v", "Content-Type"], _net.Sent[1].Headers.Select(h => h.Key));
        // The default answer carries no token: the authorisation failed, so no Token yet.
        Assert.Null(_net.Sent[2].Header("Token"));

        _net.Answer = (r, _) => ScriptedTransport.Ok(AuthAnswer("tok-123"));
        _api.Auth("device-1", null);
        _host.Frames(2);
        _net.Answer = (_, _) => ScriptedTransport.Ok();
        _api.GetProfile(null);
        _host.Frames(2);

        var profile = _net.Sent[^1];
        Assert.Equal(["Token", "request", "v", "Content-Type"], profile.Headers.Select(h => h.Key));
        Assert.Equal(["tok-123", "5", "1.4.2", "application/json"], profile.Headers.Select(h => h.Value));
        Assert.Equal("GET", profile.Method);
        Assert.Equal(Base + "client/player", profile.Url);
        Assert.Null(profile.Body);
    }

    [Fact]
    public void A_request_refused_at_once_is_sent_five_times_with_pauses_of_one_to_four_seconds_then_dropped()
    {
        _net.Answer = (r, _) => r.Url.EndsWith("startLevel") ? ScriptedTransport.Refused() : ScriptedTransport.Ok();
        _api.StatsStartLevel(2);
        _api.StatsFinishLevel(2);
        _host.RunSeconds(20);

        var tries = _net.Sent.Where(s => s.Path == "stats/startLevel").ToList();
        Assert.Equal(5, tries.Count);
        Assert.Equal([1, 2, 3, 4], tries.Zip(tries.Skip(1), (a, b) => b.Epoch - a.Epoch));
        Assert.All(tries, t => Assert.Equal("1", t.Header("request"))); // a retry keeps its number
        var next = _net.Sent.Single(s => s.Path == "stats/finishLevel");
        Assert.Equal(tries[^1].Frame + 1, next.Frame);
        Assert.Equal("2", next.Header("request"));
        Assert.Empty(_api.requestsQueue);
    }

    [Fact]
    public void A_retry_sends_the_body_made_for_the_first_try()
    {
        // The head of the queue is tried five times; its JSON is written once, not per attempt.
        var bodies = new List<byte[]?>();
        _net.Answer = (r, _) => { bodies.Add(r.Body); return ScriptedTransport.Refused(); };
        _api.StatsBuyBooster("Dynamite", 40);
        _api.StatsFailLevel(4);
        _host.RunSeconds(25);

        Assert.Equal(10, bodies.Count);
        Assert.All(bodies.Take(5), b => Assert.Same(bodies[0], b));
        Assert.NotSame(bodies[0], bodies[5]);
        Assert.Equal(["{\"booster\":\"Dynamite\",\"cost\":40}", "{\"level\":4}"],
            _net.Sent.Select(s => s.Body).Distinct());
        Assert.Equal(5, _log.Lines.Count(l => l == ">>> post stats/buyBooster {\"booster\":\"Dynamite\",\"cost\":40}"));
    }

    [Fact]
    public void A_request_that_never_answers_times_out_after_ten_seconds_and_is_sent_again_at_once()
    {
        _net.Answer = (_, cancel) => ScriptedTransport.Never(cancel);
        _api.StatsStartLevel(2);
        _host.RunSeconds(9.9f);
        Assert.Single(_net.Sent);
        Assert.True(_api.isBusy);

        _host.RunSeconds(0.2f);
        Assert.Equal(2, _net.Sent.Count);
        Assert.InRange(_net.Sent[1].Epoch - _net.Sent[0].Epoch, 10, 11);
        Assert.Contains(_log.Lines, l => l == "<<< stats/startLevel ");
    }

    public static TheoryData<long, string, NetworkEventStatus> Unretried => new()
    {
        { 500, "{\"data\":{}}", NetworkEventStatus.ServerError },
        { 401, "{\"error\":\"no token\"}", NetworkEventStatus.ServerError },
        { 500, "<html>Internal Server Error</html>", NetworkEventStatus.ParsingError },
        { 200, "garbage", NetworkEventStatus.ParsingError },
        { 200, "", NetworkEventStatus.ParsingError },
        { 200, "[1,2]", NetworkEventStatus.ParsingError },
        { 200, "null", NetworkEventStatus.ParsingError },
        { 200, "{\"data\":{\"isNew\":\"yes\"}}", NetworkEventStatus.ParsingError },
    };

    [Theory, MemberData(nameof(Unretried))]
    public void Server_and_parsing_errors_are_not_retried_and_reach_no_callback(long status, string body, NetworkEventStatus expected)
    {
        _net.Answer = (_, _) => ScriptedTransport.Status(status, body);
        var outcomes = new List<NetworkEventStatus>();
        _api.RequestCompleted += (_, s) => outcomes.Add(s);
        var called = 0;
        _api.GetProfile(_ => called++);
        _api.StatsFailLevel(1);
        _host.RunSeconds(10);

        Assert.Equal(["client/player", "stats/failLevel"], _net.Sent.Select(s => s.Path)); // each once
        Assert.Equal([expected, expected], outcomes);
        Assert.Equal(0, called);
        Assert.Empty(_api.requestsQueue);
    }

    [Fact]
    public void A_good_answer_reaches_the_factory_handler_then_the_caller_and_the_token_is_never_logged()
    {
        _net.Answer = (_, _) => ScriptedTransport.Ok(AuthAnswer("s3cret-token-value"));
        Response? heard = null;
        string? tokenWhenCalled = null;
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

    [Theory]
    [InlineData("{\"data\":{}}")]
    [InlineData("{\"data\":{\"token\":\"\"}}")]
    [InlineData("{\"data\":{\"token\":42}}")]
    [InlineData("")]
    public void An_authorisation_answer_without_a_usable_token_leaves_the_client_without_one(string body)
    {
        _net.Answer = (_, _) => ScriptedTransport.Ok(body);
        var called = false;
        _api.Auth("device-1", _ => called = true);
        _api.StatsStartLevel(1);
        _host.Frames(4);
        Assert.False(called);
        Assert.False(_api.IsAccessToken());
        Assert.Null(_net.Sent[1].Header("Token"));
    }

    [Fact]
    public void A_kind_the_factory_does_not_know_is_not_queued_but_still_takes_a_number()
    {
        _api.AddToCallQueue((EventType)999, null, null);
        Assert.Empty(_api.requestsQueue);
        _api.StatsBuyMoves(30);
        _host.Frames(2);
        Assert.Equal("2", _net.Sent.Single().Header("request"));
    }

    [Fact]
    public void A_get_payload_becomes_an_escaped_query_string_in_declaration_order()
    {
        Assert.Equal("", NetworkAPI.QueryString(null));
        Assert.Equal("", NetworkAPI.QueryString(new object()));
        Assert.Equal("?day=3&money=50", NetworkAPI.QueryString(new DailyBonusBody(3, 50)));
        Assert.Equal("?uuid=a%26b%3Dc%20d", NetworkAPI.QueryString(new AuthorizeBody("a&b=c d")));
    }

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
        Assert.Equal(Base + path, sent.Url);
        Assert.Equal(body, sent.Body);
        Assert.Contains(_log.Lines, l => l == ">>> post " + path + " " + body);
        _ = name;
    }

    [Fact]
    public void The_statistics_sent_by_name_reach_the_same_operations()
    {
        Assert.True(_api.SendStats("StatsBuyBooster", ["Dynamite", 100]));
        Assert.True(_api.SendStats("StatsGetDailyBonus", [2, 40]));
        Assert.False(_api.SendStats("StatsNoSuchThing", [1]));
        Assert.False(_api.SendStats("StatsFinishLevel", []));
        _host.Frames(4);
        Assert.Equal(["{\"booster\":\"Dynamite\",\"cost\":100}", "{\"day\":2,\"money\":40}"], _net.Sent.Select(s => s.Body));
    }
}
