using Mosswick.Game.Common;
using Mosswick.Sim;
using Mosswick.Sim.Bot;

namespace Mosswick.App.Tests.Sim;

/// <summary>
/// The fast headless run (event steps, no draw list) plays the very match the fixed 1/60 s step
/// plays: same boards before every tap, same score, same outcome.
/// </summary>
public class StepEqualityTests
{
    private sealed record Trace(List<string> Boards, PlayResult Result, int Score);

    private static Trace Play(Level level, bool fast, float step, Persona persona, int seed)
    {
        var config = SimFiles.ReadConfiguration(null);
        var match = HeadlessMatch.Start(level, config, 1, fast: fast);
        match.Host.Step = step;
        var bot = new BotPlayer(match);
        var boards = new List<string>();
        bot.BeforeTap = cell => boards.Add(cell + "\n" + string.Join("\n", BoardPrinter.Lines(match.Board)));
        var result = bot.Play(persona, seed, BotArguments.DefaultSecondsPerMove);
        return new Trace(boards, result, match.Board.Tally.score);
    }

    // A move level with ducks, a time level (the clock runs between taps), ice, stones and balls,
    // and the finale with every blocker.
    [Theory]
    [InlineData(10, Persona.Greedy, 3)]
    [InlineData(7, Persona.Builder, 5)]
    [InlineData(13, Persona.Random, 8)]
    [InlineData(20, Persona.Builder, 2)]
    [InlineData(30, Persona.Greedy, 4)]
    public void Event_steps_play_the_same_match_as_the_fixed_step(int levelNumber, Persona persona, int seed)
    {
        var level = SimFiles.ReadLevel(BotArguments.PackagedLevel(levelNumber));
        var fixedStep = Play(level, fast: false, 1f / 60f, persona, seed);
        var events = Play(level, fast: true, 1f / 60f, persona, seed);

        Assert.True(fixedStep.Boards.Count >= 3, $"only {fixedStep.Boards.Count} taps played");
        Assert.Equal(fixedStep.Boards.Count, events.Boards.Count);
        for (var i = 0; i < fixedStep.Boards.Count; i++)
            Assert.True(fixedStep.Boards[i] == events.Boards[i], $"board before tap {i} differs:\n{fixedStep.Boards[i]}\n--- event steps:\n{events.Boards[i]}");
        Assert.Equal(fixedStep.Result, events.Result);
        Assert.Equal(fixedStep.Score, events.Score);
    }

    [Fact]
    public void A_coarser_fixed_step_plays_the_same_match_too()
    {
        var level = SimFiles.ReadLevel(BotArguments.PackagedLevel(8));
        var fine = Play(level, fast: true, 1f / 60f, Persona.Greedy, 11);
        var coarse = Play(level, fast: false, 1f / 20f, Persona.Greedy, 11);
        Assert.Equal(fine.Boards, coarse.Boards);
        Assert.Equal(fine.Result, coarse.Result);
        Assert.Equal(fine.Score, coarse.Score);
    }
}
