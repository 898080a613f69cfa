/*
 * Starts the built game as a child process with --edit and judges it by its exit code, its
 * screenshot and the files on disk. xUnit makes a new instance for each test, so each gets its own
 * temp folder, which serves both as the game's data folder and as the home of the level. As the
 * folder begins empty, a file found in it afterwards came from the test or from the run.
 */
using Mosswick.Engine;

namespace Mosswick.App.Tests;

/// <summary>The level editor in a real window.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class EditorWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mosswick-editor-window-" + Guid.NewGuid().ToString("N"));

    public EditorWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static (int Width, int Height, int Colours) Inspect(string png) => WindowTests.Inspect(png);

    [WindowFact]
    public void The_editor_opens_a_level_in_a_landscape_window_beside_a_running_game_and_writes_nothing_unasked()
    {
        // The editor works on a copy, so an unwanted save would hit the temp folder and not the
        // level in the build output.
        var level = Path.Combine(_dir, "16.json");
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Levels", "16.json"));
        File.WriteAllText(level, text);
        var shot = Path.Combine(_dir, "editor.png");
        // A game holds the data folder; the editor keeps no progress, so it opens all the same.
        using var held = DataFolderLock.TryAcquire(_dir, out var problem);
        // Had the lock not been taken, the run below would prove nothing about a folder in use.
        Assert.Null(problem);

        var (exit, _, err) = GameProcess.Run(_dir, TimeSpan.FromSeconds(90), "--edit", level, "--screenshot", shot, "--frames", "40");
        Assert.True(exit == 0, err);
        var (w, h, colours) = Inspect(shot);
        Assert.Equal((1280, 720), (w, h));
        Assert.True(colours > 60, $"only {colours} colours: the window looks blank");
        // Whole text is compared, so a rewrite that changes only the formatting fails too.
        Assert.Equal(text, File.ReadAllText(level));
        Assert.False(File.Exists(Path.Combine(_dir, "settings.json")), "the editor saved progress");
    }

    [WindowFact]
    public void A_new_file_is_not_made_until_it_is_saved()
    {
        var level = Path.Combine(_dir, "new-level.json");
        var (exit, _, err) = GameProcess.Run(_dir, TimeSpan.FromSeconds(90), "--edit", level, "--size", "1920x1080", "--screenshot", Path.Combine(_dir, "new.png"), "--frames", "30");
        Assert.True(exit == 0, err);
        Assert.False(File.Exists(level));
        // Catches a leftover such as .new-level.json.tmp, which the check on the level's own name
        // would miss.
        Assert.Empty(Directory.GetFiles(_dir, ".new-level.json*"));
    }
}
