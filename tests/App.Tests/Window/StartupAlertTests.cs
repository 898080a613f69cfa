/*
 * Starts the game under conditions that spoil a normal run and checks what the player sees and
 * what is left on disk. For a bad configuration, GameWithConfiguration builds a second game folder
 * and Run starts the dll inside it; the data folder cases run the built game through GameProcess.
 * Runs that cannot start exit with 1, and AssertAlertShown samples their screenshots. A folder
 * that cannot be locked is milder: the game plays on, exits with 0 and shows a strip instead.
 */
using Mosswick.Engine;
using SkiaSharp;

namespace Mosswick.App.Tests;

/// <summary>A run that cannot start opens its window anyway and says why in an alert.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class StartupAlertTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mosswick-startup-" + Guid.NewGuid().ToString("N"));

    public StartupAlertTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The recursive delete removes the symbolic links in the game copy, not the folders they
        // point to. An IOException is swallowed so that a failed clean-up does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A copy of the game whose packaged configuration is <paramref name="configuration"/>: the
    /// assemblies are copied, the large native folder is linked.
    /// </summary>
    private string GameWithConfiguration(string configuration)
    {
        // The folder name is fixed and File.Copy does not overwrite, so a second call within one
        // test would throw.
        var game = Path.Combine(_dir, "game");
        Directory.CreateDirectory(game);
        var from = AppContext.BaseDirectory;
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(game, Path.GetFileName(file)));
        foreach (var sub in Directory.GetDirectories(from))
        {
            var name = Path.GetFileName(sub);
            // Resources must be a real folder: through a link, the configuration written below
            // would land in the build output and change the game for other tests.
            if (name == "Resources") continue;
            Directory.CreateSymbolicLink(Path.Combine(game, name), sub);
        }
        var resources = Path.Combine(game, "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "Levels"));
        foreach (var level in Directory.GetFiles(Path.Combine(from, "Resources", "Levels")))
            File.Copy(level, Path.Combine(resources, "Levels", Path.GetFileName(level)));
        File.WriteAllText(Path.Combine(resources, "game_configuration.json"), configuration);
        return Path.Combine(game, "mosswick.dll");
    }

    private static (int Exit, string Out, string Err) Run(string dll, string dataDir, params string[] args) =>
        GameProcess.Run(GameProcess.StartInfoOf(dll, dataDir, args), TimeSpan.FromSeconds(90));

    /// <summary>The alert's white panel sits in the middle of a dimmed screen.</summary>
    private static void AssertAlertShown(string png)
    {
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        // Beside the OK button: panel, never text.
        var centre = bitmap.GetPixel(bitmap.Width / 2 - 180, bitmap.Height / 2 + 80);
        // The three channels may add up to at most 199 of 765, so a grey of 66 passes (198) and
        // one of 67 fails (201).
        var corner = bitmap.GetPixel(10, bitmap.Height - 10);
        Assert.True(centre.Red > 230 && centre.Green > 230 && centre.Blue > 220, $"no white panel in the middle: {centre}");
        Assert.True(corner.Red + corner.Green + corner.Blue < 200, $"the screen behind the alert is not dimmed: {corner}");
    }

    [WindowFact]
    public void A_broken_configuration_opens_the_window_with_its_error_in_an_alert()
    {
        var dll = GameWithConfiguration("""{ "maxLives": -1, "timeToNextLife": 60 }""");
        var data = Path.Combine(_dir, "data");
        var shot = Path.Combine(_dir, "alert.png");

        var (exit, _, err) = Run(dll, data, "--screenshot", shot, "--frames", "40");

        Assert.True(exit == 1, $"exit {exit}: {err}");
        Assert.Contains("game_configuration: maxLives must be 1..100, found -1", err);
        // .NET prints these words when an exception ends the process, so their absence shows that
        // the error was caught and reported.
        Assert.DoesNotContain("Unhandled exception", err);
        Assert.Contains("screenshot written", err);
        AssertAlertShown(shot);
        // Nothing was played, so nothing was saved.
        Assert.False(File.Exists(Path.Combine(data, DataFolder.StoreFileName)));
    }

    [WindowFact]
    public void A_configuration_with_a_lone_surrogate_is_reported_the_same_way()
    {
        var dll = GameWithConfiguration("""{ "maxLives": 5, "ingameBoosterCost": {"\ud800": 1} }""");
        var shot = Path.Combine(_dir, "alert.png");
        var (exit, _, err) = Run(dll, Path.Combine(_dir, "data"), "--screenshot", shot, "--frames", "40");
        Assert.True(exit == 1, $"exit {exit}: {err}");
        Assert.Contains("is not valid text", err);
        Assert.DoesNotContain("Unhandled exception", err);
        AssertAlertShown(shot);
    }

    [WindowFact]
    public void A_second_game_on_the_same_data_folder_says_so_and_saves_nothing()
    {
        var data = Path.Combine(_dir, "data");
        // The test process plays the first copy. It holds the lock until the method ends, which
        // spans the child's whole run.
        using var first = DataFolderLock.TryAcquire(data, out var problem);
        Assert.NotNull(first);
        var shot = Path.Combine(_dir, "second.png");

        var (exit, _, err) = GameProcess.Run(data, TimeSpan.FromSeconds(90), "--screenshot", shot, "--frames", "40");

        Assert.True(exit == 1, $"exit {exit}: {err}");
        Assert.Contains("another copy of the game is using the data folder", err);
        AssertAlertShown(shot);
        Assert.False(File.Exists(Path.Combine(data, DataFolder.StoreFileName)));
    }

    [WindowFact]
    public void A_data_folder_that_cannot_be_locked_plays_without_saving_and_says_so_in_the_window()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // A folder where the lock file belongs: no lock can be had, even for root, yet it is no other copy.
        Directory.CreateDirectory(Path.Combine(data, DataFolderLock.FileName));
        var store = Path.Combine(data, DataFolder.StoreFileName);
        const string progress = """{ "next_level": 4, "num_coins": 777 }""";
        // Written before the run so that an overwrite shows: the check below compares the whole
        // text, spacing included.
        File.WriteAllText(store, progress);
        var shot = Path.Combine(_dir, "unlocked.png");

        var (exit, _, err) = GameProcess.Run(data, TimeSpan.FromSeconds(90), "--size", "540x960", "--screenshot", shot, "--frames", "60");

        Assert.True(exit == 0, $"exit {exit}: {err}");
        // This failure must not be mistaken for a second copy, which would end the run with exit
        // code 1.
        Assert.DoesNotContain("another copy", err);
        Assert.Contains($"could not lock the data folder {data}", err);
        Assert.Contains("told the player: Progress cannot be saved: the folder", err);
        // The progress was read and nothing was written over it.
        Assert.Equal(progress, File.ReadAllText(store));
        // A save that stopped at its temporary file would leave the store unchanged, but would
        // show here.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
        // The strip along the bottom edge is up: dark red under the start scene's version line.
        using var bitmap = SKBitmap.Decode(shot);
        // In a picture 960 high this is row 952. Red has to stand out, so a plain grey such as
        // (110, 110, 110) fails on green and blue.
        var strip = bitmap.GetPixel(12, bitmap.Height - 8);
        Assert.True(strip.Red > 100 && strip.Green < 60 && strip.Blue < 60, $"no notice strip at the bottom: {strip}");
    }
}
