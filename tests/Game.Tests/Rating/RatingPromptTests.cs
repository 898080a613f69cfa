using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Platform;
using Mosswick.Game.Popups;
using Mosswick.Game.Tests.Tutorial;

namespace Mosswick.Game.Tests.Rating;

/// <summary>When the rating prompt asks, what its answers keep, and where it sits in the map's opening.</summary>
public sealed class RatingPromptTests
{
    private const int Day = 86400;

    // wins, days since the first start, days since last asked (null: never), answer, may it show
    [Theory]
    [InlineData(5, 3, null, null, true)]
    [InlineData(4, 30, null, null, false)]        // not before the fifth win
    [InlineData(9, 2, null, null, false)]         // not in the first three days
    [InlineData(9, 60, 29, "later", false)]       // at most once every 30 days
    [InlineData(9, 60, 30, "later", true)]
    [InlineData(9, 60, 30, null, true)]           // closed without an answer counts as later
    [InlineData(9, 90, 60, "never", false)]
    [InlineData(9, 90, 60, "love", false)]
    public void The_prompt_asks_only_after_five_wins_three_days_in_and_a_month_after_the_last_time(
        int wins, int daysSinceFirst, int? daysSinceAsked, string? answer, bool canShow)
    {
        var host = new HeadlessHost(store: new MemorySettingsStore());
        var start = Epoch.Current;
        var prompt = new DesktopRatingPrompt();
        for (var i = 0; i < wins; i++) prompt.CountCustomEvent();
        host.Clock.Advance(TimeSpan.FromSeconds(daysSinceFirst * Day));
        if (daysSinceAsked is { } asked) StoredSettings.SetInt(DesktopRatingPrompt.LastAskedKey, Epoch.Current - asked * Day);
        if (answer != null) StoredSettings.SetString(DesktopRatingPrompt.AnswerKey, answer);

        Assert.Equal(start, StoredSettings.GetInt(DesktopRatingPrompt.FirstSeenKey));
        Assert.Equal(canShow, prompt.CanShowNow());
    }

    private static Action<MemorySettingsStore> Due(int nextTime) => store =>
    {
        store.SetString("current_step", "finish");
        store.SetInt("step_new", 2);
        store.SetInt(DesktopRatingPrompt.EventsKey, 6);
        store.SetInt(DesktopRatingPrompt.FirstSeenKey, 1_000_000);
        store.SetInt("nextTimeKey", nextTime);
    };

    // the answer button, the answer kept
    [Theory]
    [InlineData("LoveButton", "love")]
    [InlineData("LaterButton", "later")]
    [InlineData("NeverButton", "never")]
    [InlineData("CloseButton", "later")]
    public void On_the_map_the_prompt_comes_before_the_daily_bonus_and_keeps_the_answer(string button, string answer)
    {
        using var rig = new GameRig(Due(nextTime: 0));
        rig.Host.RunSeconds(0.5f);
        var rate = rig.Popup<RatePopup>();
        Assert.NotNull(rate);
        Assert.Null(rig.Popup<DailyPopup>());
        Assert.Equal(Epoch.Current, rig.Store.GetInt(DesktopRatingPrompt.LastAskedKey), 1f);

        rig.Click(rate.SceneObject.FindDescendant(button)!, 1f);
        Assert.Equal(answer, rig.Store.GetString(DesktopRatingPrompt.AnswerKey));
        Assert.NotNull(rig.Popup<DailyPopup>());
        Assert.Null(rig.Popup<RatePopup>());
    }

    [Fact]
    public void Each_win_counts_one_event()
    {
        using var rig = new GameRig(Due(nextTime: 2_100_000_000), level: 2);
        Assert.True(rig.UntilPlaying());
        EndOfMatchFlow.Of(rig.Match)!.OpenWinPopup();
        Assert.Equal(7, rig.Store.GetInt(DesktopRatingPrompt.EventsKey));
    }
}
