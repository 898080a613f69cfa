/*
 * Boots the game on a headless host and checks the network client that comes with it. The same
 * instance must outlive a scene change and keep Authorize at the head of its queue, and in an
 * offline run it must stay switched off and send nothing.
 */
using Mosswick.Engine;
using Mosswick.Game.Content;
using Mosswick.Game.Tests.Flow;
using Network;

namespace Mosswick.Game.Tests.Network;

public sealed class HomeSceneClientTests
{


    [Fact]
    public void The_home_scene_makes_the_client_that_authorises_first_and_lives_on_in_the_map()
    {
        var host = new HeadlessHost(4, 540, 960, new MemorySettingsStore());
        host.Loop.Scenes.LoadNow(GameBoot.Install(host.Loop, new GameBootOptions()));
        host.Frame();
        var api = NetworkAPI.instance;
        Assert.NotNull(api);
        // The answer never arrives, so Authorize cannot leave the queue and the level report has
        // to line up behind it.
        var net = new ScriptedTransport { Answer = (_, cancel) => ScriptedTransport.Never(cancel) };
        api!.transport = net.Send;

        host.Loop.Scenes.LoadNow(SceneNames.Level);
        host.Frames(5);
        Assert.Same(api, NetworkAPI.instance);
        api.StatsStartLevel(1);
        Assert.Equal(EventType.Authorize, api.requestsQueue.First!.Value.eventType);
        Assert.Contains(api.requestsQueue, e => e.eventType == EventType.StatsStartLevel);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(3)]
    public void An_offline_run_keeps_its_requests_and_sends_none(int? level)
    {
        // Benchmarks run offline: the client the scenes find is switched off, so nothing is tried.
        var host = new HeadlessHost(4, 540, 960, new MemorySettingsStore());
        host.Loop.Scenes.LoadNow(GameBoot.Install(host.Loop, new GameBootOptions { Level = level, Offline = true }));
        var api = NetworkAPI.instance;
        Assert.NotNull(api);
        var attempts = 0;
        api!.RequestCompleted += (_, _) => attempts++;
        // Thirty simulated seconds give a request ample time to start. InFlight would show one
        // still running, and the counter one that had ended.
        host.RunSeconds(30);

        Assert.Same(api, NetworkAPI.instance);
        Assert.False(api.SceneObject.ActiveSelf);
        Assert.Null(api.InFlight);
        Assert.Equal(0, attempts);
        Assert.Equal(EventType.Authorize, api.requestsQueue.First!.Value.eventType);
    }
}
