/*
 * Boots the game on a headless loop under awkward starting conditions and checks what the player
 * is told: a bad configuration, a startup problem handed in by the caller, and a store that is
 * damaged, read-only or impossible to write. The tests that run the game go through Boot, which
 * loads the first scene and lets half a second pass, and then look up AlertPopup or SaveNotice on
 * the loop. Saved values are read through the static StoredKeys, so a host must be booted with the
 * store first. Tests that need a real file work in a temporary folder and delete it in a finally
 * block.
 */
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Tests.Flow;

/// <summary>A run that cannot start, and a store that could not be read: the player is told, once, in the window.</summary>
public sealed class StartupProblemTests
{
    private readonly List<string> _log = new();

    /// <summary>Boots the game on a fresh loop; <paramref name="configuration"/> stands in for the packaged configuration.</summary>
    private HeadlessHost Boot(GameBootOptions options, ISettingsStore? store = null, string? configuration = null)
    {
        // Without a store from the test the game starts on an empty in-memory one, so nothing
        // saved can influence the result.
        var host = new HeadlessHost(3, 1080, 1920, store ?? new MemorySettingsStore());
        // The sink is static, so a boot redirects it to the list of the test instance now running.
        DebugLog.Sink = _log.Add;
        // Has to come after the host is built, because the replacement goes into the current
        // loop's services, and before Install, which needs the configuration to choose the first
        // scene. Only the configuration path is swapped; other paths still read the packaged
        // files.
        if (configuration != null)
            Mosswick.Engine.EngineLoop.Current!.Services.Set(new ResourceTexts(path => path == GameData.ConfigurationResource ? configuration : GameData.ReadPackagedFile(path)));
        host.Loop.Scenes.LoadNow(GameBoot.Install(host.Loop, options));
        host.RunSeconds(0.5f);
        return host;
    }

    [Theory]
    [InlineData("OkButton")]
    [InlineData("CloseButton")]
    [InlineData("Escape")]
    public void A_broken_configuration_shows_its_error_and_any_way_out_of_the_alert_quits(string way)
    {
        var store = new MemorySettingsStore();
        // Zero lies just below the allowed range of 1 to 100, so valid JSON is refused for its
        // value and not for its syntax.
        var host = Boot(new GameBootOptions(), store, configuration: """{"maxLives": 0}""");

        Assert.Equal(StartupAlertScene.SceneName, host.Loop.Scenes.ActiveScene);
        var alert = host.Loop.FindObjectOfType<AlertPopup>()!;
        Assert.Equal(StartupAlertSceneBuilder.ConfigurationTitle, alert.titleText!.text);
        Assert.Equal("game_configuration: maxLives must be 1..100, found 0; with no lives no level can start at $.maxLives", alert.bodyText!.text);
        // The rest of the game never started: no manager, nothing seeded.
        Assert.Null(PuzzleMatchManager.instance);
        Assert.Empty(store.Keys);
        // Checked before any input: if boot itself asked to quit, the final assertion would pass
        // without the alert's buttons doing anything.
        Assert.False(host.Loop.Platform.QuitRequested);

        if (way == "Escape") host.Loop.Input.PressKey(Key.Escape);
        else host.Click(alert.SceneObject.FindDescendant(way)!);
        // Buttons fire a moment after the click, so the loop needs some frames before the quit
        // request can be seen.
        host.RunSeconds(0.3f);

        Assert.True(host.Loop.Platform.QuitRequested);
    }

    [Fact]
    public void Another_game_on_the_data_folder_is_said_in_the_alert()
    {
        // The configuration is good here; the option alone is enough to stop the start and put its
        // text, unchanged, in the alert body.
        var host = Boot(new GameBootOptions { StartupProblem = "Mosswick Cubes is already open" });
        var alert = host.Loop.FindObjectOfType<AlertPopup>()!;
        Assert.Equal(StartupAlertSceneBuilder.DataFolderTitle, alert.titleText!.text);
        Assert.Equal("Mosswick Cubes is already open", alert.bodyText!.text);
        Assert.Null(PuzzleMatchManager.instance);
    }

    [Fact]
    public void A_long_error_shrinks_to_fit_the_alert()
    {
        // Sixty letters without a space leave nowhere to wrap between words, so the text can
        // overflow in width as well as in height.
        var long60 = new string('M', 60);
        var host = Boot(new GameBootOptions(), configuration: "{\"maxLives\": 5, \"ingameBoosterCost\": {\"" + long60 + "\": 1}}");
        var body = host.Loop.FindObjectOfType<AlertPopup>()!.bodyText!;
        var box = body.SceneObject.RectTransform!.sizeDelta;
        // Measures the text with the box width as its limit, after the popup has settled on a font
        // size; both axes are then compared with the box.
        var size = body.PreferredSize(host.Loop.DrawList.Measurer, box.X);
        Assert.True(size.Y <= box.Y && size.X <= box.X, $"{size} does not fit {box}");
    }

    [Fact]
    public void Progress_that_could_not_be_read_is_told_once_on_the_start_scene()
    {
        var folder = Path.Combine(Path.GetTempPath(), "mosswick-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, DataFolder.StoreFileName);
            // NaN is not a JSON number, so the coins are dropped while next_level survives. That
            // is the one kept value the message counts.
            File.WriteAllText(file, """{ "num_coins": NaN, "next_level": 4 }""");
            // A fixed clock makes the name of the kept copy predictable: its suffix is the clock's
            // time written as fourteen digits, from year to second.
            var store = new JsonFileSettingsStore(file, new FakeClock(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero)));
            var host = Boot(new GameBootOptions(), store);

            var alert = host.Loop.FindObjectOfType<AlertPopup>()!;
            Assert.Equal(HomeScene.StoreNoticeTitle, alert.titleText!.text);
            // What was kept and what went back to the start, in the player's words.
            Assert.Equal($"Part of your saved progress could not be read: 1 saved value was kept; your coins went back to the start. The file as it was is kept in {file}.corrupt-20261224090000",
                alert.bodyText!.text.Replace("\n", ""));
            // Proves that the value reported as kept really reaches the game, not just the count
            // in the message.
            Assert.Equal(4, StoredKeys.NextLevel.Get());

            alert.OnButtonPressed();
            host.RunSeconds(0.2f);
            // Back on the start scene later in the run: no second notice.
            host.Loop.Scenes.LoadNow(SceneNames.Home);
            host.RunSeconds(0.5f);
            Assert.Null(host.Loop.FindObjectOfType<AlertPopup>());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// In the first case true, an array, a fraction, null and an object are five values that cannot
    /// be kept, leaving only a to d. The second has text after the closing brace but loses no
    /// value. In the third, a to d, one num_coins and next_level make six: a string is kept, and a
    /// doubled key counts once.
    /// </summary>
    [Theory]
    [InlineData("""{ "num_coins": true, "level_stars_3": [3], "level_score_12": 1.5, "step_new": null, "x2": {} }""",
        "4 saved values were kept", "your coins, the stars of level 3, the best score of level 12, the story's page, x2 went back to the start")]
    [InlineData("""{ "a": 1 } trailing""", "1 saved value was kept", "nothing was reset")]
    [InlineData("""{ "num_coins": 5, "num_coins": 7, "next_level": "x" }""", "6 saved values were kept", "nothing was reset; your coins appeared twice, the later value was kept")]
    public void The_notice_of_a_partly_read_store_says_what_was_kept_and_what_was_reset(string content, string kept, string reset)
    {
        var folder = Path.Combine(Path.GetTempPath(), "mosswick-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, DataFolder.StoreFileName);
            // Puts four good values in front of a leading num_coins. The second case has no such
            // key and is written as it stands, hence its count of one.
            File.WriteAllText(file, content.Replace("{ \"num_coins\"", "{ \"a\": 1, \"b\": 2, \"c\": 3, \"d\": 4, \"num_coins\""));
            var store = new JsonFileSettingsStore(file, new FakeClock(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero)));
            // No game is booted: the text is built straight from what the store recorded while
            // reading the file.
            var text = HomeScene.PartialReadText(store.KeptKeyCount, store.DroppedKeys, store.CorruptCopy!, store.TwiceWrittenKeys);
            Assert.Equal($"Part of your saved progress could not be read: {kept}; {reset}. The file as it was is kept in {store.CorruptCopy}", text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_run_that_cannot_lock_its_folder_says_it_will_not_save()
    {
        var folder = Path.Combine(Path.GetTempPath(), "mosswick-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, DataFolder.StoreFileName);
            File.WriteAllText(file, """{ "next_level": 4 }""");
            // The store still loads the file but is told why it may not save; that reason
            // reappears in both the alert and the strip.
            var store = new JsonFileSettingsStore(file, new FakeClock(DateTimeOffset.UnixEpoch), readOnlyBecause: "the disk is full");
            var host = Boot(new GameBootOptions(), store);
            var alert = host.Loop.FindObjectOfType<AlertPopup>()!;
            // Line breaks become spaces and a doubled space is folded into one, so the check does
            // not depend on where the text wraps.
            Assert.Equal("Your progress is loaded, but this session cannot save it: the disk is full.", alert.bodyText!.text.Replace("\n", " ").Replace("  ", " "));
            Assert.Equal(4, StoredKeys.NextLevel.Get());
            // And the strip along the bottom says it for as long as the run lasts.
            var notice = host.Loop.FindObjectOfType<Mosswick.Game.UI.SaveNotice>();
            Assert.NotNull(notice);
            Assert.Equal("Progress cannot be saved: the disk is full", notice.ShownText);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_save_that_keeps_failing_shows_a_strip_on_every_scene_until_a_save_works_again()
    {
        var folder = Path.Combine(Path.GetTempPath(), "mosswick-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A file where the data folder should be fails every save, even for root.
            var blocker = Path.Combine(folder, "file-not-folder");
            File.WriteAllText(blocker, "");
            var path = Path.Combine(blocker, DataFolder.StoreFileName);
            var clock = new FakeClock(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero));
            var host = Boot(new GameBootOptions(), new JsonFileSettingsStore(path, clock));
            var notice = host.Loop.FindObjectOfType<Mosswick.Game.UI.SaveNotice>()!;
            // The strip is up as soon as Boot returns, so a save has been tried and has failed by
            // then. Only the start of the text is compared.
            Assert.StartsWith($"Progress cannot be saved: the folder {blocker} cannot be written to", notice.ShownText);

            host.Loop.Scenes.LoadNow(SceneNames.Level);
            host.RunSeconds(0.5f);
            // The same object must survive the scene change; a strip rebuilt by the new scene
            // would fail here.
            Assert.Same(notice, host.Loop.FindObjectOfType<Mosswick.Game.UI.SaveNotice>());
            Assert.NotNull(notice.ShownText);

            // The game keeps trying; once the folder can be written the strip goes.
            File.Delete(blocker);
            // The retry waits on the store's clock, which only moves when told to; the frames that
            // follow give the loop a chance to save.
            clock.Advance(TimeSpan.FromSeconds(5));
            host.RunSeconds(0.2f);
            Assert.Null(notice.ShownText);
            Assert.True(File.Exists(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_readable_store_brings_no_notice()
    {
        // The counterpart of the cases above: the SaveNotice object exists even in a healthy run,
        // and a null ShownText is what means there is nothing to say.
        var host = Boot(new GameBootOptions(), new MemorySettingsStore());
        Assert.Null(host.Loop.FindObjectOfType<AlertPopup>());
        Assert.Null(host.Loop.FindObjectOfType<Mosswick.Game.UI.SaveNotice>()!.ShownText);
    }
}
