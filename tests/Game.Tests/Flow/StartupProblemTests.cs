/*
 * Boots the game with a broken configuration, a problem handed in by the caller, or a store file
 * that cannot be read, and checks what the alert says and what happens after it. A test sets
 * GameData.TextSource first if it needs to, then calls Boot, which installs the game, loads the
 * scene it is given back and lets half a second run so that the alert can open. The text source
 * and the log sink are static, so Dispose restores both.
 */
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Tests.Flow;

/// <summary>A run that cannot start, and a store that could not be read: the player is told, once, in the window.</summary>
public sealed class StartupProblemTests : IDisposable
{
    private readonly Func<string, string?> _oldSource = GameData.TextSource;
    private readonly InstalledGameScope _installed = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink from before the
    /// test put its own in.
    /// </summary>
    private readonly Action<string> _oldSink = DebugLog.Sink;
    private readonly List<string> _log = new();

    /// <summary>
    /// Keeps the log lines of a run in a list instead of sending them to the usual sink.
    /// </summary>
    public StartupProblemTests() => DebugLog.Sink = _log.Add;

    public void Dispose()
    {
        GameData.TextSource = _oldSource;
        DebugLog.Sink = _oldSink;
        _installed.Dispose();
    }

    /// <summary>
    /// Install decides what is loaded: the start scene, or the alert scene when the game cannot
    /// start. Without a store of its own, a test gets an empty one in memory.
    /// </summary>
    private HeadlessHost Boot(GameBootOptions options, ISettingsStore? store = null)
    {
        var host = new HeadlessHost(3, 1080, 1920, store ?? new MemorySettingsStore());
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
        // The text is valid JSON, but 0 lies outside the range 1..100, so the check of the values
        // refuses it and names the path $.maxLives.
        GameData.TextSource = path => path == GameData.ConfigurationResource ? """{"maxLives": 0}""" : _oldSource(path);
        var store = new MemorySettingsStore();
        var host = Boot(new GameBootOptions(), store);

        Assert.Equal(StartupAlertScene.SceneName, host.Loop.Scenes.ActiveScene);
        var alert = host.Loop.FindObjectOfType<AlertPopup>()!;
        Assert.Equal(StartupAlertSceneBuilder.ConfigurationTitle, alert.titleText!.text);
        Assert.Equal("game_configuration: maxLives must be 1..100, found 0; with no lives no level can start at $.maxLives", alert.bodyText!.text);
        // The rest of the game never started: no manager, nothing seeded.
        Assert.Null(PuzzleMatchManager.instance);
        Assert.Empty(store.Keys);
        // Shows that the alert waits for the player; otherwise the last check could pass without
        // the key or the click doing anything.
        Assert.False(host.Loop.Platform.QuitRequested);

        if (way == "Escape") host.Loop.Input.PressKey(Key.Escape);
        else host.Click(alert.SceneObject.FindDescendant(way)!);
        host.RunSeconds(0.3f);

        Assert.True(host.Loop.Platform.QuitRequested);
    }

    [Fact]
    public void Another_game_on_the_data_folder_is_said_in_the_alert()
    {
        // The text is passed in ready-made and must appear unchanged, under the title for the data
        // folder and not the one for the configuration.
        var host = Boot(new GameBootOptions { StartupProblem = "Mosswick Cubes is already open" });
        var alert = host.Loop.FindObjectOfType<AlertPopup>()!;
        Assert.Equal(StartupAlertSceneBuilder.DataFolderTitle, alert.titleText!.text);
        Assert.Equal("Mosswick Cubes is already open", alert.bodyText!.text);
        Assert.Null(PuzzleMatchManager.instance);
    }

    [Fact]
    public void A_long_error_shrinks_to_fit_the_alert()
    {
        // Sixty wide letters in a row give the text no space to wrap at, so wrapping alone cannot
        // make it fit.
        var long60 = new string('M', 60);
        GameData.TextSource = path => path == GameData.ConfigurationResource ? "{\"maxLives\": 5, \"ingameBoosterCost\": {\"" + long60 + "\": 1}}" : _oldSource(path);
        var host = Boot(new GameBootOptions());
        var body = host.Loop.FindObjectOfType<AlertPopup>()!.bodyText!;
        var box = body.SceneObject.RectTransform!.sizeDelta;
        // Measured with the box width as the limit for wrapping. Both sides are compared, since a
        // word that cannot wrap may fit in height and still stick out sideways.
        var size = body.PreferredSize(host.Loop.DrawList.Measurer, box.X);
        Assert.True(size.Y <= box.Y && size.X <= box.X, $"{size} does not fit {box}");
    }

    [Fact]
    public void Progress_that_could_not_be_read_is_told_once_on_the_start_scene()
    {
        // The random part of the name keeps runs at the same time out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "mosswick-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, DataFolder.StoreFileName);
            // NaN is not legal JSON, so the file as a whole is unreadable, yet the next_level
            // beside it can still be rescued, as the check for 4 below shows.
            File.WriteAllText(file, """{ "num_coins": NaN, "next_level": 4 }""");
            // The fixed clock makes the time in the copy's file name known in advance, so the
            // whole message can be compared.
            var store = new JsonFileSettingsStore(file, new FakeClock(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero)));
            var host = Boot(new GameBootOptions(), store);

            var alert = host.Loop.FindObjectOfType<AlertPopup>()!;
            Assert.Equal(HomeScene.StoreNoticeTitle, alert.titleText!.text);
            // Line breaks are removed first, so the comparison does not depend on where the long
            // path is broken.
            Assert.Equal($"Your saved progress could not be read; a copy is kept in {file}.corrupt-20261224090000", alert.bodyText!.text.Replace("\n", ""));
            Assert.Equal(4, StoredKeys.NextLevel.Get());

            // The notice has to be closed before the scene is loaded again, so that an alert found
            // later could only be a second one.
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

    [Fact]
    public void A_readable_store_brings_no_notice()
    {
        // The counterpart to the test above: with nothing unreadable in the store, the start scene
        // comes up without an alert.
        var host = Boot(new GameBootOptions(), new MemorySettingsStore());
        Assert.Null(host.Loop.FindObjectOfType<AlertPopup>());
    }
}
