/*
 * Checks the map's rewarded advert button from the tap to the coins: when an advert may open, what
 * a finished one stores and reports, and how the cooldown is shown. Start builds a small map scene
 * by hand around a fake video player, an in-memory store and a recording statistics service. Tests
 * move the clock, tap the button, end the video with a chosen result, then read the store and the
 * reward popup. The clock and the frames advance separately, so a test must do both before it
 * reads the timer.
 */
using Ads;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Tests.Ads;

public class RewardedAdButtonTests
{
    /// <summary>
    /// Holds what one test needs to steer and inspect; Start fills in the fields declared as null!,
    /// so none may be read before it returns.
    /// </summary>
    private sealed class Map
    {
        public HeadlessHost Host = null!;
        public MemorySettingsStore Store = null!;
        public FakeVideo Video = new();
        public AdsManager Ads = null!;
        public RewardedAdButton Button = null!;
        public LevelScene Scene = null!;
        /// <summary>
        /// First argument of each "StatsViewAd" report, in order; reports under other names are
        /// ignored.
        /// </summary>
        public readonly List<int> Stats = new();
    }

    private static Map Start()
    {
        var m = new Map { Store = new MemorySettingsStore() };
        m.Host = new HeadlessHost(5, 1080, 1920, m.Store);
        // Frames leave the clock alone, so time moves only through Advance and stored timestamps
        // can be compared to the second, even after RunUntil has run many frames.
        m.Host.ClockFollowsFrames = false;
        EndOfMatchTemplates.Register(m.Host.Loop.Resources);
        m.Ads = new AdsManager(m.Video);
        m.Ads.init();
        // The services are registered before the scene and the button exist, so whatever these
        // look up on their first frame is already the test's own.
        m.Host.Loop.Services.Set(m.Ads);
        m.Host.Loop.Services.Set<Mosswick.Game.Common.IEconomy>(new Mosswick.Game.Tests.EndOfMatch.StoredEconomy(0));
        m.Host.Loop.Services.Set<global::Network.IStatistics>(new Mosswick.Game.Tests.Network.RecordingStatistics((name, args) => { if (name == "StatsViewAd") m.Stats.Add((int)args[0]); }));

        var root = new SceneObject(LevelScene.SceneObjectName);
        root.AddComponent<RectTransform>().Stretch();
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        m.Scene = root.AddComponent<CountingMap>();
        m.Scene.canvas = canvas;

        var obj = new SceneObject("RewardedAdButton", root);
        obj.AddComponent<RectTransform>();
        var timer = new SceneObject("Timer", obj);
        timer.AddComponent<RectTransform>();
        var text = timer.AddComponent<Text>();
        var plate = new SceneObject("TimerPlate", obj);
        var badge = new SceneObject("Notification", obj);
        var button = obj.AddComponent<RewardedAdButton>();
        // The parts are wired by hand and must be in place before the frame below, the first one
        // the button lives through.
        button.timerText = text;
        button.timerPlate = plate;
        button.notification = badge;
        m.Button = button;
        m.Host.Frame();
        return m;
    }

    [Fact]
    public void First_run_shows_the_badge_and_the_advert_opens_a_second_later()
    {
        var m = Start();
        try
        {
            // With nothing stored the next advert is due at the current second, yet a tap in that
            // same second opens nothing: the time must be past the timestamp, not equal to it.
            Assert.Equal(Epoch.Current, m.Button.nextTimestamp);
            Assert.True(m.Button.notification!.ActiveSelf);
            Assert.False(m.Button.timerPlate!.ActiveSelf);
            Assert.False(m.Button.timerText!.SceneObject.ActiveSelf);
            m.Button.ShowRewardedAd();
            Assert.Empty(m.Video.Shown);
            m.Host.Clock.Advance(TimeSpan.FromSeconds(1));
            m.Button.ShowRewardedAd();
            Assert.Equal(["mapPlacement"], m.Video.Shown);
        }
        finally { }
    }

    [Fact]
    public void A_watched_map_advert_pays_55_through_the_reward_popup_and_starts_the_cooldown()
    {
        var m = Start();
        try
        {
            m.Host.Clock.Advance(TimeSpan.FromSeconds(1));
            m.Button.ShowRewardedAd();
            // A skipped advert must leave no trace in the store. The same fake video is then ended
            // again as finished, which stands for watching it through.
            m.Video.End(ShowResult.Skipped);
            Assert.False(m.Store.HasKey("map"));

            var now = Epoch.Current;
            m.Video.End(ShowResult.Finished);
            // The first advert of the cycle moves "current" from 0 to 1 and sets the next one 3600
            // seconds ahead.
            Assert.Equal($"{{\"current\":1,\"timestamp\":{now + 3600}}}", m.Store.GetString("map", ""));
            Assert.Equal(now + 3600, m.Button.nextTimestamp);
            Assert.Equal([55], m.Stats);

            // The popup opens over some frames, so the test runs up to two seconds of them and
            // then one more before reading its texts.
            Assert.True(m.Host.RunUntil(() => m.Scene.currentPopups.Count > 0, 2f));
            m.Host.Frame();
            var popup = m.Scene.currentPopups.Peek().GetComponent<AlertPopup>()!;
            Assert.Equal("Reward", popup.titleText!.text);
            Assert.Equal("+55 coins", popup.bodyText!.text);
            Assert.NotNull(popup.SceneObject.FindDescendant("CoinIcon"));
            // Put aside as soon as the advert paid, so a quit now loses nothing.
            Assert.Equal(55, m.Store.GetInt("late_coins"));
            Assert.Equal(0, ((CountingMap)m.Scene).LateCoinRuns);
            // Pressing the button asks the map once for its late coins. The stored 55 stays
            // because CountingMap only counts the request and does not pay it out.
            popup.OnButtonPressed();
            Assert.Equal(55, m.Store.GetInt("late_coins"));
            Assert.Equal(1, ((CountingMap)m.Scene).LateCoinRuns);

            // One second into 3600 leaves 3599, shown as 00:59:59. The frame is needed for the
            // timer text to follow the clock.
            m.Host.Clock.Advance(TimeSpan.FromSeconds(1));
            m.Host.Frame();
            Assert.Equal("00:59:59", m.Button.timerText!.text);
            Assert.True(m.Button.timerPlate!.ActiveSelf);
            Assert.False(m.Button.notification!.ActiveSelf);
            // A tap during the cooldown must not open a second video.
            m.Button.ShowRewardedAd();
            Assert.Single(m.Video.Shown);

            // The second advert of the cycle rests two hours, then the cycle starts again.
            m.Host.Clock.Advance(TimeSpan.FromSeconds(3600));
            m.Host.Frame();
            Assert.True(m.Button.notification.ActiveSelf);
            m.Button.ShowRewardedAd();
            now = Epoch.Current;
            m.Video.End(ShowResult.Finished);
            // After the second advert "current" returns to 0 and the wait is 7200 seconds, so one
            // second later the timer reads 01:59:59.
            Assert.Equal($"{{\"current\":0,\"timestamp\":{now + 7200}}}", m.Store.GetString("map", ""));
            m.Host.Clock.Advance(TimeSpan.FromSeconds(1));
            m.Host.Frame();
            Assert.Equal("01:59:59", m.Button.timerText.text);
        }
        finally { }
    }

    /// <summary>
    /// Each row closes the popup by another route, the Escape key or a click on the named child,
    /// and all must end in one late-coins run. The coins are already stored by then, so a second
    /// run would mean a second payout.
    /// </summary>
    [Theory]
    [InlineData("Escape")]
    [InlineData("CloseButton")]
    [InlineData("OkButton")]
    public void However_the_reward_popup_closes_the_coins_are_credited_once(string way)
    {
        var m = Start();
        try
        {
            m.Host.Clock.Advance(TimeSpan.FromSeconds(1));
            m.Button.ShowRewardedAd();
            m.Video.End(ShowResult.Finished);
            Assert.True(m.Host.RunUntil(() => m.Scene.currentPopups.Count > 0, 2f));
            // Lets the popup settle for two frames before it is given input.
            m.Host.Frames(2);
            var popup = m.Scene.currentPopups.Peek();
            if (way == "Escape") m.Host.Loop.Input.PressKey(Key.Escape);
            else m.Host.Click(popup.FindDescendant(way)!);
            m.Host.RunSeconds(0.3f);
            // A second Esc finds nothing left to close.
            m.Host.Loop.Input.PressKey(Key.Escape);
            m.Host.RunSeconds(0.3f);

            Assert.Empty(m.Scene.currentPopups);
            Assert.Equal(1, ((CountingMap)m.Scene).LateCoinRuns);
            Assert.Equal(55, m.Store.GetInt("late_coins"));
        }
        finally { }
    }

    /// <summary>
    /// 7147 = 1 x 3600 + 59 x 60 + 7, so it reads 01:59:07; the other rows check zero padding and
    /// an exact hour.
    /// </summary>
    [Theory]
    [InlineData(7147, "01:59:07")]
    [InlineData(59, "00:00:59")]
    [InlineData(3600, "01:00:00")]
    public void The_cooldown_reads_as_hours_minutes_seconds(int seconds, string shown) =>
        Assert.Equal(shown, RewardedAdButton.FormatRemaining(seconds));
}

/// <summary>A map that counts the late-coins runs asked of it once it has opened (its own opening run aside), instead of flying coins.</summary>
internal sealed class CountingMap : LevelScene
{
    /// <summary>
    /// Tested before it is set, so the first call is not counted: three calls give LateCoinRuns =
    /// 2.
    /// </summary>
    private bool _opened;
    public int LateCoinRuns;

    public override void StartLateCoins()
    {
        if (_opened) LateCoinRuns++;
        _opened = true;
    }
}
