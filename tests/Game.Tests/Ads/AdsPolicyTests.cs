/*
 * Tests AdsManager through FakeVideo, which records what is shown and ends an advert when End is
 * called, and tests DesktopRewardedVideo inside a headless host. Advert state is kept as JSON in
 * the settings store under the advert type's name, so the tests compare the raw text and build a
 * second manager to check loading. NewHost has to run before NewManager, because the manager is
 * handed just the video service and reaches the store and clock through what the host sets up.
 */
using Ads;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Platform;

namespace Mosswick.Game.Tests.Ads;

/// <summary>A rewarded-video service that plays nothing: tests end its adverts by hand.</summary>
internal sealed class FakeVideo : IRewardedVideo
{
    public bool Ready = true;
    public readonly List<string> Shown = new();
    public string? GameId;
    public event Action<string, ShowResult>? Finished;

    public void Initialize(string gameId, bool testMode) => GameId = gameId;
    public bool IsReady(string placementId) => Ready;
    public void Show(string placementId) => Shown.Add(placementId);
    /// <summary>
    /// Reports the placement shown last, or an empty name when nothing was shown. Listeners run
    /// inside this call, so a test can assert straight after it.
    /// </summary>
    public void End(ShowResult result) => Finished?.Invoke(Shown.Count > 0 ? Shown[^1] : "", result);
}

public class AdsPolicyTests
{
    private static (HeadlessHost Host, MemorySettingsStore Store) NewHost()
    {
        var store = new MemorySettingsStore();
        var host = new HeadlessHost(seed: 3, store: store);
        return (host, store);
    }

    /// <summary>
    /// Once this returns, the video service has its game id and stored records are available
    /// through getByType.
    /// </summary>
    private static AdsManager NewManager(FakeVideo video)
    {
        var m = new AdsManager(video);
        m.init();
        return m;
    }

    [Fact]
    public void Counting_places_store_their_count_as_json_under_their_name()
    {
        var (_, store) = NewHost();
        var m = NewManager(new FakeVideo());
        Assert.True(m.canShow(AdsType.x2));
        // The limit for x2 is one: the count goes from 0 to 1 and canShow turns false.
        m.increment(AdsType.x2);
        Assert.Equal("{\"count\":1}", store.GetString("x2", ""));
        Assert.False(m.canShow(AdsType.x2));

        // The turn advert's limit is 0: never offered, whatever is stored.
        Assert.False(m.canShow(AdsType.turn));
        // -5 is below the limit of 0, so a bare "count less than limit" test would offer the
        // advert; this pins that a zero limit closes the place regardless.
        store.SetString("turn", "{\"count\":-5}");
        Assert.False(NewManager(new FakeVideo()).canShow(AdsType.turn));

        // Reset removes the key instead of storing a zero count, and the record already loaded in
        // this manager goes back to 0 as well.
        m.reset(AdsType.x2);
        Assert.False(store.HasKey("x2"));
        Assert.True(m.canShow(AdsType.x2));
        Assert.Equal(0, m.getByType<DoubleRewardAdsData>()!.count);
    }

    [Fact]
    public void A_stored_count_is_read_back_and_empty_or_broken_records_count_as_nothing()
    {
        var (_, store) = NewHost();
        // Each step builds a new manager, so the count comes from the stored text and not from an
        // earlier manager's memory. Text that does not parse gives 0 and no exception.
        store.SetString("x2", "{\"count\":1}");
        Assert.Equal(1, NewManager(new FakeVideo()).getByType<DoubleRewardAdsData>()!.count);
        store.SetString("x2", "");
        Assert.Equal(0, NewManager(new FakeVideo()).getByType<DoubleRewardAdsData>()!.count);
        store.SetString("x2", "{not json");
        Assert.Equal(0, NewManager(new FakeVideo()).getByType<DoubleRewardAdsData>()!.count);
    }

    [Fact]
    public void Map_advert_cycles_through_its_cooldowns_and_pays_55()
    {
        var (host, store) = NewHost();
        // With this off, the clock stands still until the test advances it, so stamps such as now
        // + 3600 can be compared exactly.
        host.ClockFollowsFrames = false;
        var start = Epoch.Current;
        var m = NewManager(new FakeVideo());
        var map = m.getByType<MapAdsData>()!;
        // Without a record the stamp is the current time, and loading alone writes nothing to the
        // store.
        Assert.Equal(start, map.getTimestamp());
        Assert.False(store.HasKey("map"));
        // Available only once now is past the stamp.
        Assert.False(m.canShow(AdsType.map));
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(m.canShow(AdsType.map));
        Assert.Equal(55, map.getReward());

        var now = Epoch.Current;
        m.increment(AdsType.map);
        // Step 0 sets a rest of 3600 seconds and moves to step 1; step 1 sets 7200 and returns to
        // step 0. The stamp is the time the rest ends, not the time the advert was watched.
        Assert.Equal($"{{\"current\":1,\"timestamp\":{now + 3600}}}", store.GetString("map", ""));
        Assert.False(m.canShow(AdsType.map));

        // One second more than the rest, because the stamp itself still counts as waiting.
        host.Clock.Advance(TimeSpan.FromSeconds(3601));
        now = Epoch.Current;
        m.increment(AdsType.map);
        Assert.Equal($"{{\"current\":0,\"timestamp\":{now + 7200}}}", store.GetString("map", ""));

        // A new run reads the stored state back.
        var again = NewManager(new FakeVideo()).getByType<MapAdsData>()!;
        Assert.Equal((0, now + 7200), (again.getIndex(), again.getTimestamp()));
    }

    [Theory]
    [InlineData(ShowResult.Finished, true)]
    [InlineData(ShowResult.Skipped, false)]
    [InlineData(ShowResult.Failed, false)]
    public void The_end_of_an_advert_reaches_every_listener_with_the_type_asked_for_last(ShowResult result, bool finished)
    {
        NewHost();
        var video = new FakeVideo();
        var m = NewManager(video);
        Assert.Equal(AdsManager.DefaultGameId, video.GameId);
        var heard = new List<(bool, AdsType)>();
        var second = new List<(bool, AdsType)>();
        m.onShowed += (f, t) => heard.Add((f, t));
        m.onShowed += (f, t) => second.Add((f, t));
        m.show(AdsType.x2);
        Assert.Equal(["matchDoubleRewardPlacement"], video.Shown);
        // A further subscriber must not push out the manager's own handler.
        video.Finished += (_, _) => { };
        video.End(result);
        // Skipped and Failed both arrive as false. The type is the one passed to show, as the
        // video service reports a placement name and no type.
        Assert.Equal([(finished, AdsType.x2)], heard);
        Assert.Equal(heard, second);
    }

    [Fact]
    public void Show_without_placement_logs_and_an_unready_placement_shows_nothing()
    {
        NewHost();
        var lines = new List<string>();
        // The sink is shared by the process, so the finally block must restore it even when an
        // assertion fails.
        var previous = DebugLog.Sink;
        DebugLog.Sink = lines.Add;
        try
        {
            var video = new FakeVideo();
            var m = NewManager(video);
            m.show(AdsType.none);
            Assert.Contains("placement not found", lines);
            video.Ready = false;
            m.show(AdsType.map);
            Assert.Empty(video.Shown);
            // The requested type is remembered even though no advert was shown.
            Assert.Equal(AdsType.map, m.adsType);
        }
        finally
        {
            DebugLog.Sink = previous;
        }
    }

    [Fact]
    public void Desktop_advert_counts_down_to_finished_or_reports_skipped()
    {
        var (host, _) = NewHost();
        var video = new DesktopRewardedVideo();
        var results = new List<ShowResult>();
        video.Finished += (_, r) => results.Add(r);
        // The desktop service is not ready before Initialize, nor while an advert is playing.
        Assert.False(video.IsReady("mapPlacement"));
        video.Initialize("g", false);
        Assert.True(video.IsReady("mapPlacement"));

        video.Show("mapPlacement");
        var overlay = video.Playing!;
        Assert.False(video.IsReady("mapPlacement"));
        host.Frame();
        Assert.Equal("Reward in 5", overlay.countdownText!.text);
        host.RunSeconds(2f);
        Assert.Equal("Reward in 3", overlay.countdownText.text);
        Assert.Empty(results);
        // Together with the 2 seconds above this passes the 5-second countdown with a little to
        // spare, so the advert ends by itself and its overlay is destroyed.
        host.RunSeconds(3.2f);
        Assert.Equal([ShowResult.Finished], results);
        Assert.False(SceneObject.Exists(overlay.SceneObject));

        video.Show("mapPlacement");
        host.Frame();
        host.Click(video.Playing!.skipButton!.SceneObject);
        host.RunSeconds(0.3f);
        // The list still holds the first advert's result; the skip adds one entry, and the service
        // is ready again.
        Assert.Equal([ShowResult.Finished, ShowResult.Skipped], results);
        Assert.True(video.IsReady("mapPlacement"));
    }

    /// <summary>
    /// The cycle has two steps, 0 and 1, so 2 is the first index past its end.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(99)]
    public void A_map_step_outside_the_cycle_starts_the_cycle_again(int stored)
    {
        var (host, store) = NewHost();
        host.ClockFollowsFrames = false;
        store.SetString("map", $"{{\"current\":{stored},\"timestamp\":100}}");
        var m = NewManager(new FakeVideo());
        var map = m.getByType<MapAdsData>()!;
        // The index falls back to 0 while the stored stamp of 100 is kept. The next increment then
        // behaves as it does from step 0: a rest of 3600 and index 1.
        Assert.Equal((0, 100, 55), (map.getIndex(), map.getTimestamp(), map.getReward()));
        var now = Epoch.Current;
        m.increment(AdsType.map);
        Assert.Equal($"{{\"current\":1,\"timestamp\":{now + 3600}}}", store.GetString("map", ""));
    }
}
