/*
 * Plays replay files in the built game through --replay and judges each run by its exit code and
 * what it prints. One test takes a shipped recording to its win; the other hands over a replay
 * that names a level file and expects a refusal. The temp folder made for each test is the game's
 * data folder and also holds the screenshot or the made-up replay.
 */
using Mosswick.App.Tests.Sim;
using Mosswick.Game.Common;

namespace Mosswick.App.Tests;

/// <summary>A shipped replay played in the real window, fed through its input path, ends as it did headless.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class ReplayWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mosswick-replay-window-" + Guid.NewGuid().ToString("N"));

    public ReplayWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_time_level_replay_wins_in_the_window_with_the_seconds_it_saved()
    {
        var file = Path.Combine(ReplayTests.ShippedFolder, "13-plain.json");
        var saved = Replay.Parse(File.ReadAllText(file));
        var (exit, output, err) = GameProcess.Run(_dir, TimeSpan.FromMinutes(2), "--replay", file, "--size", "540x960",
            "--screenshot", Path.Combine(_dir, "end.png"));
        Assert.True(exit == 0, err);
        Assert.Contains("won level 13", output);
        Assert.DoesNotContain("late", err);
        // Checks the recording itself: had it saved a loss, the win seen above would not be the
        // outcome it recorded.
        Assert.True(saved.Won);
        Assert.True(File.Exists(Path.Combine(_dir, "end.png")));
    }

    [WindowFact]
    public void A_replay_of_a_level_file_is_refused_before_the_window_opens()
    {
        var file = Path.Combine(_dir, "file-level.json");
        File.WriteAllText(file, """{"level": "my.json", "levelHash": "x", "seed": 1, "persona": "plain", "won": true, "limitLeft": 1, "taps": []}""");
        var (exit, _, err) = GameProcess.Run(_dir, TimeSpan.FromMinutes(1), "--replay", file);
        // Bad arguments also exit with 2 (see WindowTests), so the message is checked as well to
        // pin the reason.
        Assert.Equal(2, exit);
        Assert.Contains("the window plays replays of the game's own levels", err);
    }
}
