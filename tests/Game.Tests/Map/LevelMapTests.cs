using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;
using Scenario;

namespace Mosswick.Game.Tests.Map;

public sealed class LevelMapTests
{
    /// <summary>
    /// Returns an action rather than a store, since MapRig creates the store and runs the action
    /// itself. A null stepNew or nextLevel leaves the key absent, which is not the same as storing
    /// 0.
    /// </summary>
    private static Action<MemorySettingsStore> Progress(int? stepNew, int? nextLevel, int lives = 5, int lateCoins = 0) => store =>
    {
        if (stepNew is { } s) store.SetInt("step_new", s);
        if (nextLevel is { } n) store.SetInt("next_level", n);
        store.SetInt("num_lives", lives);
        // The next life stays far off, so an empty heart stays empty while the test runs.
        if (lives == 0) store.SetInt("next_life_time2", 2_100_000_000);
        store.SetInt("num_coins", 300);
        if (lateCoins != 0) store.SetInt("late_coins", lateCoins);
    };

    [Theory]
    // Texas (levels 1-5) is complete at 6: on to the Oklahoma story.
    [InlineData(2, 6, 3)]
    // Oklahoma's map (6-10) is complete at 11: on to the story of leaving for Canada.
    [InlineData(6, 11, 10)]
    // Not complete yet: the map stays.
    [InlineData(6, 10, 6)]
    // A story step is never skipped, whatever the level.
    [InlineData(3, 6, 3)]
    public void Entering_a_finished_map_step_skips_it_and_stores_the_following_id(int stored, int nextLevel, int shown)
    {
        using var rig = new MapRig(Progress(stored, nextLevel));
        Assert.Equal(shown, rig.Scenario.currentStepId);
        // Nothing was pressed, so loading the map is enough to move the step and write it back: in
        // the first row 2 becomes 3 both on the scene and in the store.
        Assert.Equal(shown, rig.Store.GetInt("step_new"));
        Assert.Equal(shown, rig.Scenario.GetCurrentStep()!.data!.id);
    }

    [Theory]
    [InlineData(2, 3, "3")]     // a map with levels left: the next level's number
    [InlineData(1, 0, "Next")]  // a story step
    [InlineData(2, 7, "Next")]  // a map whose levels are all played (not skipped: its end is 6)
    [InlineData(999, 1, "1")]    // a stored step that does not exist: the map of the next level
    [InlineData(2, null, "1")]  // after a progress reset the next level reads as 1
    public void The_play_button_caption_follows_the_step(int stepNew, int? nextLevel, string caption)
    {
        using var rig = new MapRig(Progress(stepNew, nextLevel));
        Assert.Equal(caption, rig.Caption);
        // "Soon" has nothing behind it: the button looks and acts disabled.
        var button = rig.Scene.nextButton!;
        Assert.Equal(caption != "Soon", button.interactable);
        Assert.Equal(caption == "Soon", button.SceneObject.GetComponent<Image>()!.sprite == Mosswick.Game.Art.ArtLibrary.Get(Mosswick.Game.Art.ArtNames.ButtonGrey));
    }

    [Fact]
    public void A_map_step_builds_its_five_buttons_and_a_dotted_road()
    {
        using var rig = new MapRig(Progress(6, 8));
        var map = Assert.IsType<ScenarioStepMap>(rig.Scenario.GetCurrentStep());
        Assert.Equal([6, 7, 8, 9, 10], map.levels.Select(b => b.numLevel));
        // maxLevel is one past the last button, 10 + 1, which is the next level at which the map
        // counts as complete. With 8 stored it is still unfinished.
        Assert.Equal(11, map.maxLevel);
        Assert.True(map.pointsTransform!.Children.Count > 10);
        Assert.False(map.IsStepFinished());
    }

    [Fact]
    public void The_map_offers_free_coins_with_its_badge_on_a_first_run()
    {
        using var rig = new MapRig(Progress(2, 1));
        rig.Host.Frames(2);
        var button = rig.Scene.rewardedAdButton!.GetComponent<global::Ads.RewardedAdButton>()!;
        Assert.True(button.notification!.ActiveSelf);
        Assert.False(button.timerPlate!.ActiveSelf);
    }

    [Theory]
    [InlineData(8, 8)]
    [InlineData(6, 6)]
    public void The_avatar_floats_over_the_level_played_next(int next, int expectedLevel)
    {
        using var rig = new MapRig(Progress(6, next));
        var map = Assert.IsType<ScenarioStepMap>(rig.Scenario.GetCurrentStep());
        var button = map.levels.Single(b => b.numLevel == expectedLevel);
        Assert.NotNull(map.avatar);
        // Avatar and button are compared by parent: the avatar hangs beside the button of its
        // level, not inside it.
        Assert.Same(button.SceneObject.Parent, map.avatar!.SceneObject.Parent);
        Assert.True(map.avatar.floating);
    }

    [Fact]
    public void The_play_button_on_a_story_step_moves_on_and_reports_the_new_step_only_when_a_backend_exists()
    {
        using var rig = new MapRig(Progress(1, 0));
        Assert.Null(rig.Host.Loop.Services.TryGet<global::Network.IStatistics>());
        rig.PressPlay();
        Assert.Equal(2, rig.Scenario.currentStepId);
        Assert.Equal(2, rig.Store.GetInt("step_new"));
        Assert.Equal("1", rig.Caption);

        // With a backend plugged in, the next story press sends exactly one view with the new id.
        var sent = new List<int>();
        rig.Host.Loop.Services.Set<global::Network.IStatistics>(new Mosswick.Game.Tests.Network.RecordingStatistics((name, args) => { if (name == "StatsViewStory") sent.Add((int)args[0]); }));
        rig.Store.SetInt("next_level", 6);
        rig.Host.RunSeconds(1.5f);
        rig.PressPlay();
        Assert.Equal(3, rig.Scenario.currentStepId);
        Assert.Equal([3], sent);
    }

    [Fact]
    public void Twelve_late_coins_fly_as_five_and_credit_all_twelve_at_the_end()
    {
        using var rig = new MapRig(Progress(2, 3, lateCoins: 12));
        var coins = PuzzleMatchManager.instance!.coinsSystem!;
        Assert.Equal(300, CoinsSystem.Balance);
        rig.Host.RunSeconds(0.7f);
        // The number of flying coins is only for show and differs from the amount owed; the
        // balance goes from 300 to 300 + 12 = 312 once the flight is over.
        Assert.Equal(5, rig.Scene.flyingCoins.Count);
        Assert.Equal(300, CoinsSystem.Balance); // nothing is credited while they fly
        // The limit of 3 seconds turns a credit that never finishes into a failed assertion rather
        // than an endless run.
        Assert.True(rig.Host.RunUntil(() => !rig.Scene.IsCreditingLateCoins, 3f));
        Assert.Equal(312, CoinsSystem.Balance);
        // The key has to go together with the credit, or the same twelve coins would be paid again
        // on the next visit to the map.
        Assert.False(rig.Store.HasKey("late_coins"));
        Assert.Equal(0, coins.GetLateCoins());
        // Landed coins stay in the list and are only switched off, so the check is on ActiveSelf
        // and not on the count.
        Assert.All(rig.Scene.flyingCoins, c => Assert.False(c.ActiveSelf));
        Assert.Equal("312", rig.Scene.buyCoinsBar!.numCoinsText!.text);
    }

    [Fact]
    public void Without_late_coins_nothing_flies()
    {
        using var rig = new MapRig(Progress(2, 3));
        // Three seconds is as long as the test above allows for a whole credit, so a flight that
        // started late would be caught too.
        rig.Host.RunSeconds(3f);
        Assert.Empty(rig.Scene.flyingCoins);
        Assert.Null(rig.Host.Loop.Find("LateCoin"));
        Assert.Equal(300, CoinsSystem.Balance);
    }

    [Fact]
    public void Without_a_life_the_play_button_opens_the_refill_popup_and_keeps_the_caption()
    {
        using var rig = new MapRig(Progress(2, 3, lives: 0));
        rig.PressPlay();
        Assert.NotNull(rig.Find<BuyLivesPopup>());
        Assert.Null(rig.Find<StartGamePopup>());
        // A refused press must change nothing: caption, lives and step all stay as they were
        // seeded.
        Assert.Equal("3", rig.Caption);
        Assert.Equal(0, rig.Store.GetInt("num_lives"));
        Assert.Equal(2, rig.Scenario.currentStepId);
    }

    [Fact]
    public void A_missing_level_file_shows_the_alert_instead_of_the_start_popup()
    {
        using var rig = new MapRig(Progress(2, 3));
        // The rig looks in this set each time a text is read and returns null for a hidden path,
        // so adding it after the map has loaded still takes effect.
        rig.HiddenResources.Add("Levels/3");
        rig.PressPlay();
        var alert = rig.Find<AlertPopup>();
        Assert.NotNull(alert);
        Assert.Equal("This level does not exist.", alert!.bodyText!.text);
        Assert.Null(rig.Find<StartGamePopup>());
    }

    [Fact]
    public void The_map_leads_through_the_start_popup_into_the_match_of_the_next_level()
    {
        using var rig = new MapRig(Progress(2, 3));
        rig.PressPlay();
        var popup = rig.Find<StartGamePopup>();
        Assert.NotNull(popup);
        Assert.Equal(3, popup!.numLevel);
        Assert.Equal("Level 3", popup.levelText!.text);
        Assert.Equal(5, rig.Store.GetInt("num_lives")); // opening the popup takes no life

        // The handler is called directly, without a click. The chosen level is recorded on the
        // shared manager at once, while the scene change takes some time, hence the wait below.
        popup.OnPlayButtonPressed();
        Assert.Equal(3, PuzzleMatchManager.instance!.lastSelectedLevel);
        Assert.True(rig.Host.RunUntil(() => rig.Host.Loop.Scenes.ActiveScene == "GameScene", 5f));
    }

    [Fact]
    public void The_album_button_opens_the_album()
    {
        using var rig = new MapRig(Progress(2, 3));
        rig.Host.Click(rig.Scene.folderButton!);
        rig.Host.RunSeconds(0.3f);
        // Story step 2: the bus station's photo is behind the player.
        Assert.Equal(["Photo1"], rig.Find<MemoriesPopup>()!.memoriesObjects.Select(p => p.Name));
    }

    /// <summary>
    /// Goes through the real clicks: settings, reset, confirm, close. Starting on step 6 with level
    /// 8 makes the return visible twice, in the step id and in the caption, which changes from 8 to
    /// Next.
    /// </summary>
    [Fact]
    public void A_reset_made_on_the_map_takes_the_story_back_to_its_start_at_once()
    {
        using var rig = new MapRig(Progress(6, 8));
        Assert.Equal("8", rig.Caption);
        rig.Host.Click(rig.Host.Loop.Find("SettingsButton")!);
        rig.Host.RunSeconds(0.3f);
        var settings = rig.Find<SettingsPopup>()!;
        rig.Host.Click(settings.SceneObject.FindDescendant("ResetProgressButton")!);
        rig.Host.RunSeconds(0.3f);
        rig.Host.Click(rig.Find<ConfirmPopup>()!.SceneObject.FindDescendant("ConfirmButton")!);
        // The waits are built on the popup's own closing time, so they follow it if the animation
        // changes. The last one leaves 1.5 seconds more before the step is checked.
        rig.Host.RunSeconds(Popup.CloseAnimationSeconds + 0.1f);
        rig.Host.Click(settings.SceneObject.FindDescendant("CloseButton")!);
        rig.Host.RunSeconds(Popup.CloseAnimationSeconds + 1.5f);

        // Left on the Oklahoma map, the play button would find no level 1 there and run the
        // story on past every map.
        Assert.Equal(1, rig.Scenario.currentStepId);
        Assert.Equal("Next", rig.Caption);
        rig.PressPlay();
        Assert.Equal(2, rig.Scenario.currentStepId);
        Assert.Equal("1", rig.Caption);
        Assert.Equal(2, rig.Store.GetInt("step_new"));
    }

    [Fact]
    public void The_settings_button_opens_the_settings()
    {
        using var rig = new MapRig(Progress(2, 3));
        rig.Host.Click(rig.Host.Loop.Find("SettingsButton")!);
        rig.Host.RunSeconds(0.3f);
        Assert.NotNull(rig.Find<SettingsPopup>());
    }
}
