using Mosswick.Engine;
using Mosswick.Server.Storage;
using Network;

namespace Mosswick.Server.Tests;

/// <summary>The game's own client, on the headless host, against the real server and against broken ones.</summary>
public sealed class ClientAgainstServerTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 5);
    private readonly List<string> _log = new();
    private readonly Action<string> _previousSink = DebugLog.Sink;
    private readonly List<NetworkEventStatus> _outcomes = new();

    public ClientAgainstServerTests()
    {
        DebugLog.Sink = line => { lock (_log) _log.Add(line); };
        _host.Loop.MakeCurrent();
    }

    public void Dispose() => DebugLog.Sink = _previousSink;

    private NetworkAPI Client(string url)
    {
        var api = NetworkAPI.Create(serverUrl: url);
        api.RequestCompleted += (_, s) => _outcomes.Add(s);
        return api;
    }

    /// <summary>Frames until the queue is empty; between frames it waits for a transfer in flight, so a busy machine cannot time it out.</summary>
    private void RunUntilIdle(NetworkAPI api, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (!api.isBusy && api.requestsQueue.Count == 0) return;
            if (api.InFlight is { } r) Assert.True(r.Completion.Wait(TimeSpan.FromSeconds(30)), "a transfer hung");
            _host.Frame();
        }
        Assert.Fail($"the queue did not empty in {maxFrames} frames");
    }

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
        Assert.Equal(16, _outcomes.Count);
        Assert.True(api.IsAccessToken());
        Assert.NotNull(profile?.data?.userId);
        var player = long.Parse(profile!.data!.userId!);
        var rows = await server.Store.EventsOfAsync(player);
        Assert.Equal(
            ["buyBooster HorizontalBomb 120", "buyMoves 30", "buyLives 45", "startLevel 3", "finishLevel 3", "failLevel 4", "viewAd 25",
             "viewAddMoveAd 4", "viewDoubleRewardAd 3", "viewStory 8", "getDailyBonus 3 50", "useBooster ColorBomb"],
            rows.Select(r => string.Join(" ", new object?[] { r.Kind, r.Level, r.Booster, r.Cost, r.Day, r.Money, r.Story }.Where(v => v != null))));
        Assert.Equal([new SessionDay("2026-05-28", 1, 95)], (await server.Store.DashboardAsync()).Sessions);
        // Every row keeps the version the game named in its header.
        Assert.All(rows, r => Assert.Equal(_host.Loop.Platform.ApplicationVersion, r.Version));
        Assert.DoesNotContain(_log, l => l.Contains(api.accessToken));
        Assert.DoesNotContain(api.accessToken, server.Log);
    }

    [Fact]
    public void With_no_server_listening_each_request_is_tried_five_times_then_dropped_and_the_game_plays_on()
    {
        var api = Client(FaultyServer.ClosedUrl());
        api.StatsStartLevel(1);
        var frameBefore = _host.Loop.FrameCount;
        RunUntilIdle(api);

        Assert.Equal(Enumerable.Repeat(NetworkEventStatus.NetworkError, 10), _outcomes);
        Assert.False(api.IsAccessToken());
        // The pauses 1+2+3+4 s, twice, passed as frames of the game.
        Assert.InRange((_host.Loop.FrameCount - frameBefore) * _host.Step, 19.5f, 22f);
        Assert.Equal(10, _log.Count(l => l.StartsWith(">>> post ")));
    }

    [Theory]
    [InlineData("HTTP/1.1 500 Internal Server Error\r\nContent-Type: application/json\r\nContent-Length: 11\r\nConnection: close\r\n\r\n{\"data\":{}}", NetworkEventStatus.ServerError)]
    [InlineData("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 5\r\nConnection: close\r\n\r\noops!", NetworkEventStatus.ParsingError)]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 9\r\nConnection: close\r\n\r\nnot json!", NetworkEventStatus.ParsingError)]
    [InlineData("this is not HTTP at all\r\n\r\n", NetworkEventStatus.NetworkError)]
    public void A_broken_server_costs_the_client_nothing_but_the_request(string answer, NetworkEventStatus expected)
    {
        using var server = new FaultyServer(answer);
        var api = Client(server.BaseUrl);
        api.StatsFailLevel(2);
        RunUntilIdle(api);

        var tries = expected == NetworkEventStatus.NetworkError ? NetworkAPI.MaxTries : 1;
        Assert.Equal(Enumerable.Repeat(expected, tries * 2), _outcomes);
        Assert.False(api.IsAccessToken());
    }

    [Fact]
    public void A_server_that_never_answers_times_out_on_the_game_clock_after_ten_seconds()
    {
        using var server = new FaultyServer(null);
        var api = Client(server.BaseUrl);
        _host.RunSeconds(9.5f);
        Assert.Empty(_outcomes);
        Assert.True(api.isBusy);
        _host.RunSeconds(0.6f);
        Assert.Equal([NetworkEventStatus.NetworkError], _outcomes);
        Assert.Contains(_log, l => l == "<<< client/auth ");
    }
}
