/*
 * Checks that statistics raised around the game land in the queue of the one network client, and
 * that callers cope when there is none. Each test builds a host first, then a client whose
 * transport does not answer, and compares what is queued. In the two tests of queued bodies no
 * frame runs between the calls and the comparison, so the queue still holds all that was reported.
 */
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Popups;
using Mosswick.Game.Tests.Core;
using Mosswick.Game.Tests.Progress;
using Network;
using Scenario;

namespace Mosswick.Game.Tests.Network;

/// <summary>The game's statistics reach the live client; with none they are skipped without a fault.</summary>
public sealed class NetworkCallersTests
{
    /// <summary>
    /// Joins path and JSON body with a space, in queue order, so one comparison covers kind, order
    /// and content, as in stats/viewStory {"story":3}.
    /// </summary>
    private static List<string> Bodies(NetworkAPI api) =>
        api.requestsQueue.Select(e => e.path + " " + NetworkAPI.BodyJson(e.data)).ToList();

    [Fact]
    public void The_run_client_authorises_first_survives_scene_loads_and_is_found_by_every_scene()
    {
        var host = FrameworkTestKit.NewHost();
        // An authorisation that stays unanswered keeps everything else queued, which makes the
        // single sent request below meaningful.
        var net = new ScriptedTransport { Answer = (_, cancel) => ScriptedTransport.Never(cancel) };
        host.Loop.Scenes.Register("A", () => FrameworkTestKit.NewScene("A"));
        host.Loop.Scenes.Register("B", () => FrameworkTestKit.NewScene("B"));
        host.Loop.Scenes.LoadNow("A");

        var api = NetworkAPI.Create(serverUrl: "http://backend.test/", transport: net.Send);
        api.StatsStartLevel(1);
        // A second Create returns the existing client instead of adding another.
        Assert.Same(api, NetworkAPI.Create());
        var head = api.requestsQueue.First!.Value;
        Assert.Equal(EventType.Authorize, head.eventType);
        // Counter 1 shows that Create queued the authorisation itself, ahead of the statistic
        // reported after it.
        Assert.Equal(1, head.requestCounter);
        Assert.Equal(host.Loop.Platform.DeviceUniqueIdentifier, ((AuthorizeBody)head.data!).uuid);
        Assert.True(Guid.TryParse(((AuthorizeBody)head.data!).uuid, out _));

        host.Loop.Scenes.LoadNow("B");
        host.Frames(3);
        Assert.True(SceneObject.Exists(api.SceneObject));
        Assert.Same(api, host.Loop.FindObjectOfType<BaseScene>()!.NetworkAPI);
        Assert.Single(host.Loop.FindObjectsOfType<NetworkAPI>());
        Assert.Single(net.Sent); // the authorisation, still waiting: the statistic waits behind it
    }

    [Fact]
    public void Statistics_named_by_popups_the_story_and_the_daily_bonus_go_to_the_live_client()
    {
        var host = FrameworkTestKit.NewHost();
        // Adding the component directly, without Create, queues no authorisation, so the list
        // below holds the four statistics alone.
        var api = new SceneObject(NetworkAPI.ObjectName).AddComponent<NetworkAPI>();
        api.transport = new ScriptedTransport { Answer = (_, cancel) => ScriptedTransport.Never(cancel) }.Send;

        Assert.Same(api, EndOfMatchServices.Statistics);
        EndOfMatchServices.Statistics!.StatsFinishLevel(4);
        EndOfMatchServices.Statistics!.StatsBuyBooster("ColorBomb", 150);
        host.Loop.Services.Get<IStatistics>().StatsViewStory(3);
        DailyPopup.ReportClaim(3, 50);

        Assert.Equal(["stats/finishLevel {\"level\":4}", "stats/buyBooster {\"booster\":\"ColorBomb\",\"cost\":150}", "stats/viewStory {\"story\":3}",
            "stats/getDailyBonus {\"day\":3,\"money\":50}"], Bodies(api));
    }

    [Fact]
    public void Lives_bought_for_coins_are_reported_to_the_live_client()
    {
        using var rig = new ProgressRig();
        rig.Start();
        rig.Store.SetInt("num_lives", 2);
        rig.Store.SetInt("num_coins", ProgressRig.RefillCost);
        rig.Host.Frame();
        // Added after the coins and lives are set and a frame has run, so only the refill can
        // reach its queue.
        var api = new SceneObject(NetworkAPI.ObjectName).AddComponent<NetworkAPI>();
        api.transport = new ScriptedTransport { Answer = (_, cancel) => ScriptedTransport.Never(cancel) }.Send;

        rig.Lives.RefillLives();

        Assert.Equal([$"stats/buyLives {{\"cost\":{ProgressRig.RefillCost}}}"], Bodies(api));
    }

    [Fact]
    public void Without_a_client_every_caller_skips_its_statistic()
    {
        var host = FrameworkTestKit.NewHost();
        Assert.Null(NetworkAPI.instance);
        Assert.Null(EndOfMatchServices.Statistics);
        // Nothing is asserted after this: the test passes if neither the call nor the next frame
        // throws.
        DailyPopup.ReportClaim(2, 10);
        host.Frame();
    }
}
