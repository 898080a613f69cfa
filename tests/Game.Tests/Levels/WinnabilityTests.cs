using Mosswick.Game.Common;
using Mosswick.Game.Scenes;
using Mosswick.Game.Tests.Board;
using Xunit.Abstractions;

namespace Mosswick.Game.Tests.Levels;

/// <summary>
/// Every packaged level can be won by a plain greedy player on the real match, played headless on
/// fixed seeds. A level that the scripted player never wins is too hard for a first-time player.
/// </summary>
public class WinnabilityTests(ITestOutputHelper output)
{
    public const int LevelCount = 30;
    // The hardest levels are tuned to a 30-50 % win rate for the bot's greedy player, and this
    // plainer player wins fewer of them, so it gets forty tries. MOSSWICK_LEVEL_SEEDS=N plays
    // seeds 1..N instead.
    private static readonly int[] Seeds = Enumerable.Range(1,
        int.TryParse(Environment.GetEnvironmentVariable("MOSSWICK_LEVEL_SEEDS"), out var n) && n > 0 ? n : 40).ToArray();

    public static TheoryData<int> LevelNumbers => new(Enumerable.Range(1, LevelCount));

    private static readonly Lazy<GameConfiguration> Config = new(GameData.LoadConfiguration);

    internal static Level ReadPackaged(int n)
    {
        var path = Path.Combine(GameData.PackagedRoot, "Levels", n + ".json");
        return LevelReader.ReadLevel(path, File.ReadAllText(path));
    }

    /// <summary>One match on one seed; event steps keep the whole run short.</summary>
    internal static (bool won, int moves, int limitLeft, int score, string missing) PlayOnce(Level level, int seed)
    {
        var match = MatchHarness.Start(level, Config.Value, seed);
        match.Host.Step = 1f / 30f;
        match.Host.EventStepping = true;
        match.Host.RecordDrawList = false;
        var player = new ScriptedPlayer(match);
        var won = player.Play();
        var state = match.Scene.gameState;
        // what a lost match still lacked, so a designer sees which goal is the hard one
        var missing = string.Join(", ", level.goals.Where(g => !g.IsComplete(state)).Select(g => g switch
        {
            CollectBlockGoal c => $"{c.blockType} {state.collectedBlocks[c.blockType]}/{c.amount}",
            CollectBlockerGoal c => $"{c.blockerType} {state.collectedBlockers[c.blockerType]}/{c.amount}",
            ReachScoreGoal r => $"score {state.score}/{r.score}",
            _ => g.ToString(),
        }));
        return (won, player.Moves, match.Scene.LimitLeft, state.score, missing);
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void The_scripted_player_wins_the_level_on_some_seed(int n)
    {
        var level = ReadPackaged(n);
        Assert.Equal(n, level.id);
        var wins = 0;
        foreach (var seed in Seeds)
        {
            var (won, moves, left, score, missing) = PlayOnce(level, seed);
            if (won) wins++;
            output.WriteLine($"level {n} seed {seed}: {(won ? "won" : "lost")} after {moves} taps, {left} {level.limitType} left, score {score}"
                + (won ? "" : "; short of " + missing));
        }
        output.WriteLine($"level {n}: won {wins}/{Seeds.Length}");
        Assert.True(wins >= 1, $"level {n} was lost on every seed");
    }

    [Fact]
    public void A_match_that_runs_out_is_reported_lost()
    {
        // guards the player loop itself: a level with an unreachable goal must end as a loss
        var level = ReadPackaged(1);
        level.goals = [new ReachScoreGoal { score = 1_000_000 }];
        level.limit = 3;
        var (won, moves, left, _, missing) = PlayOnce(level, 1);
        Assert.False(won);
        Assert.StartsWith("score ", missing);
        Assert.Equal(3, moves);
        Assert.Equal(0, left);
    }
}
