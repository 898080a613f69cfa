/*
 * Plays level 1 in a real game process, then reads the settings file the run left in its folder.
 * One test kills the process as soon as it reports the win; the other starts from a prepared
 * tutorial step and lets the run end by itself. The settings are opened only once the process is
 * gone.
 */
using System.Diagnostics;
using Mosswick.Engine;

namespace Mosswick.App.Tests;

[Collection(RealWindowCollection.Name)]
public sealed class ProgressSurvivalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mosswick-survival-" + Guid.NewGuid().ToString("N"));

    public ProgressSurvivalTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_game_killed_right_after_a_win_keeps_the_stars_best_score_next_level_and_late_coins()
    {
        using var game = Process.Start(GameProcess.StartInfo(_dir, "--level", "1", "--seed", "2", "--autoplay"))!;
        // The handler drops the text, but reading standard error keeps its pipe from filling up
        // and blocking the game while this test waits on standard output.
        game.ErrorDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        string? line;
        var deadline = DateTime.UtcNow.AddMinutes(2);
        // A null line means the game closed its output without a result. The losing line also
        // stops the loop, so the comparison below fails at once and shows which line ended the
        // wait.
        do
        {
            line = game.StandardOutput.ReadLine();
        } while (line != null && !line.StartsWith("won level") && !line.StartsWith("out of limit") && DateTime.UtcNow < deadline);
        // No normal exit: the process dies the moment it says it won.
        game.Kill(entireProcessTree: true);
        // Kill only asks for the end; the settings file is read after the process has really gone.
        game.WaitForExit();
        Assert.Equal("won level 1", line);

        var store = new JsonFileSettingsStore(Path.Combine(_dir, "settings.json"));
        Assert.Null(store.CorruptCopy);
        Assert.InRange(store.GetInt("level_stars_1"), 1, 3);
        Assert.True(store.GetInt("level_score_1") > 0);
        Assert.Equal(2, store.GetInt("next_level"));
        Assert.True(store.GetInt("late_coins") >= 50, $"late coins {store.GetInt("late_coins")}");
    }

    [WindowFact]
    public void A_first_match_answers_its_tutorial_in_the_real_window_and_the_step_moves_on()
    {
        // The file has to be there before the game starts, as it is what puts the run at the
        // "collect" step.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "current_step": "collect", "sound_enabled": 0, "music_enabled": 0 }""");
        var (exit, output, _) = GameProcess.Run(_dir, TimeSpan.FromMinutes(2), "--level", "1", "--seed", "2", "--autoplay",
            "--screenshot", Path.Combine(_dir, "end.png"));
        Assert.Equal(0, exit);
        // The lifted cubes took the first tap and the goals message its tap on the dimming; the win asks for the x2 advert next.
        Assert.Contains("won level 1", output);
        var store = new JsonFileSettingsStore(Path.Combine(_dir, "settings.json"));
        Assert.Equal("doubleRewards", store.GetString("current_step", ""));
        Assert.Equal(2, store.GetInt("next_level"));
    }
}
