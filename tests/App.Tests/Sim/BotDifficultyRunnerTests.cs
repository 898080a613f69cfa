/*
 * Runs the bot's matches through BotDifficultyRunner and checks the report it hands to the editor.
 * The report must not depend on the number of threads, must agree with the bot command's printed
 * table, and must not appear when the run is cancelled. RunToEnd is the shared path for runs that
 * should finish; the cancel test starts its run directly because it needs its own token.
 */
using Mosswick.Game.Common;
using Mosswick.Game.Editor;
using Mosswick.Sim.Bot;

namespace Mosswick.App.Tests.Sim;

/// <summary>The editor's difficulty run: the bot's matches on worker threads, one engine loop each.</summary>
public class BotDifficultyRunnerTests
{
    private static Level Packaged(int n) =>
        LevelReader.ReadLevel("Levels/" + n, File.ReadAllText(Path.Combine(GameData.PackagedRoot, "Levels", n + ".json")));

    private static GameConfiguration Config =>
        LevelReader.ReadConfiguration("game_configuration", File.ReadAllText(Path.Combine(GameData.PackagedRoot, "game_configuration.json")));

    /// <summary>
    /// Waits with a time limit, so a stuck worker fails the test instead of hanging it. Once the
    /// result is there, the progress count must have reached the total.
    /// </summary>
    private static IReadOnlyList<PersonaDifficulty> RunToEnd(IDifficultyRunner runner, Level level, int plays)
    {
        var run = runner.Start(level, Config, plays, CancellationToken.None);
        Assert.True(run.Result.Wait(TimeSpan.FromMinutes(2)), "the run did not finish");
        Assert.Equal(run.Total, run.Played);
        return run.Result.Result;
    }

    [Fact]
    public void Threads_share_the_plays_and_give_the_report_one_thread_gives()
    {
        // The same level object goes to both runs, so the thread count is the one thing that
        // differs.
        var level = Packaged(16);
        var alone = RunToEnd(new BotDifficultyRunner(threads: 1), level, 120);
        var shared = RunToEnd(new BotDifficultyRunner(threads: 4), level, 120);

        Assert.Equal(alone, shared);
        Assert.Equal(["plain", "greedy", "builder"], alone.Select(r => r.Persona));
        Assert.All(alone, r =>
        {
            Assert.Equal(40, r.Plays); // 120 shared by the three players
            // The win rate has to lie inside its own Wilson interval.
            Assert.InRange(r.WinRate, r.WilsonLow, r.WilsonHigh);
            // Level 16 is neither given away nor out of reach for any of them.
            Assert.InRange(r.Wins, 1, r.Plays - 1);
            Assert.Contains(r.MostMissed, new[] { "Block1", "Block3", "Block1+Block3" });
            Assert.True(r.MedianLeft >= 0);
        });
    }

    [Fact]
    public void The_editors_report_is_the_bot_commands_table_for_the_same_plays()
    {
        // 150 plays over three personas are 50 each, the number given to the command below.
        var report = RunToEnd(new BotDifficultyRunner(threads: 3), Packaged(16), 150);
        var output = new StringWriter();
        // No seed is passed, so the command's default has to lead to the same matches as the
        // runner's.
        Assert.Equal(0, BotRun.Run(["16", "--plays", "50", "--persona", "plain,greedy,builder"], output, TextWriter.Null));
        // Skips the header and splits at runs of spaces: field 1 is the persona, field 3 the win
        // rate and the last field the goal most often missed.
        var rows = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[1..]
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.Equal(3, rows.Count);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(report[i].Persona, rows[i][1]);
            Assert.Equal((100.0 * report[i].Wins / report[i].Plays).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), rows[i][3]);
            // The report leaves this empty when there is nothing to name, where the table prints
            // "-".
            Assert.Equal(report[i].MostMissed == "" ? "-" : report[i].MostMissed, rows[i][^1]);
        }
    }

    [Fact]
    public void A_cancelled_run_stops_without_a_report()
    {
        using var cancel = new CancellationTokenSource();
        // A thousand plays are far more than can finish before the cancel on the next line.
        var run = new BotDifficultyRunner(threads: 2).Start(Packaged(16), Config, 1000, cancel.Token);
        cancel.Cancel();
        // WhenAny completes without throwing, whereas waiting on the cancelled task itself would
        // throw.
        var finished = Task.WhenAny(run.Result, Task.Delay(TimeSpan.FromMinutes(1))).Result == run.Result;
        Assert.True(finished, "the cancelled run kept playing");
        Assert.True(run.Result.IsCanceled || run.Result.IsFaulted);
        Assert.True(run.Played < run.Total);
    }
}
