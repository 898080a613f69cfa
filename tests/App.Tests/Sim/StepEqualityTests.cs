using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;
using Mosswick.Sim;
using Mosswick.Sim.Bot;

namespace Mosswick.App.Tests.Sim;

/// <summary>
/// The bot plays the match model in game time; the match scene on the headless host, fed the
/// same taps at the same moments, plays the very same match: same board before every tap,
/// same score, limit and outcome, on time levels (the clock runs between taps) too.
/// </summary>
public class StepEqualityTests
{
    private const long SettleTicks = 120 * MatchRun.TicksPerSecond;

    // A move level with ducks, a time level, a time level with a booster, ice, stones and balls,
    // and the finale with every blocker.
    [Theory]
    [InlineData(10, Persona.Greedy, 3)]
    [InlineData(7, Persona.Builder, 5)]
    [InlineData(13, Persona.Random, 8)]
    [InlineData(20, Persona.Builder, 2)]
    [InlineData(30, Persona.Greedy, 4)]
    public void The_scene_plays_the_match_the_model_played(int levelNumber, Persona persona, int seed)
    {
        var level = SimFiles.ReadLevel(BotArguments.PackagedLevel(levelNumber));
        var config = SimFiles.ReadConfiguration(null);

        var run = MatchRun.Start(level, config, 1);
        run.RunUntilSettled(SettleTicks);
        var bot = new BotPlayer(run);
        var taps = new List<(long Tick, int Cell, List<string> Board)>();
        bot.BeforeTap = cell => taps.Add((run.Now, cell, BoardPrinter.Lines(new ModelBoardView(run.Model)).ToList()));
        var playStart = run.Now;
        var result = bot.Play(persona, seed, BotArguments.DefaultSecondsPerMove);
        Assert.True(taps.Count >= 3, $"only {taps.Count} taps played");

        // The scene, one 1/60 s frame per tick: the match starts on frame 1 as the model does at tick 1.
        var match = HeadlessMatch.Start(level, config, 1);
        var host = match.Host;
        void RunTo(long tick)
        {
            Assert.True(host.Loop.Time.frameCount <= tick, $"the scene is at frame {host.Loop.Time.frameCount}, past tick {tick}");
            while (host.Loop.Time.frameCount < tick) host.Frame();
        }
        RunTo(playStart);
        host.Loop.Random = new SeededRandom(seed);
        match.Board.Scene.RestartGame();
        for (var i = 0; i < taps.Count; i++)
        {
            RunTo(taps[i].Tick);
            var shown = BoardPrinter.Lines(match.Board);
            Assert.True(taps[i].Board.SequenceEqual(shown),
                $"board before tap {i} at tick {taps[i].Tick} differs:\n{string.Join('\n', taps[i].Board)}\n--- scene:\n{string.Join('\n', shown)}");
            match.Click(taps[i].Cell % level.width, taps[i].Cell / level.width);
        }
        RunTo(run.Now);
        Assert.Equal(string.Join('\n', BoardPrinter.Lines(new ModelBoardView(run.Model))), string.Join('\n', BoardPrinter.Lines(match.Board)));
        Assert.Equal(result.LimitLeft, match.Board.LimitLeft);
        Assert.Equal(result.Won, match.Board.State is MatchState.Won or MatchState.Awarding);
    }

    // Taps of every kind, lone cubes (the penalty, on a time level the clock stopped and restarted)
    // and iced cells included, until the match is over and its end has played out.
    [Theory]
    [InlineData(7, 3)]
    [InlineData(10, 11)]
    [InlineData(12, 3)]
    [InlineData(29, 11)]
    public void The_scene_prints_what_the_tool_prints_tap_by_tap(int levelNumber, int seed)
    {
        var level = SimFiles.ReadLevel(BotArguments.PackagedLevel(levelNumber));
        var config = SimFiles.ReadConfiguration(null);
        var run = MatchRun.Start(level, config, seed);
        Assert.True(run.RunUntilSettled(SettleTicks));
        var match = HeadlessMatch.Start(level, config, seed);
        var model = new ModelBoardView(run.Model);
        Assert.Equal(BoardPrinter.Lines(model), BoardPrinter.Lines(match.Board));
        for (var k = 0; k < 40; k++)
        {
            int x = (k * 3 + seed) % level.width, y = (k * 5 + 2 + seed) % level.height;
            run.Click(x + y * level.width);
            Assert.True(run.RunUntilSettled(SettleTicks));
            Assert.True(match.Tap(x, y));
            Assert.True(BoardPrinter.Lines(model).SequenceEqual(BoardPrinter.Lines(match.Board)), $"after tap {k} ({x},{y})");
            Assert.Equal(match.Host.Loop.Time.frameCount, run.Now);
        }
    }

    // A board with no group: the idle hint finds nothing, the regeneration popup covers the board,
    // the cubes are dealt again, and taps are taken again, on the same tick as on screen.
    [Theory]
    [InlineData(LimitType.Moves)]
    [InlineData(LimitType.Time)]
    public void A_stuck_board_is_dealt_again_on_the_same_ticks(LimitType limitType)
    {
        var level = new Level
        {
            id = 1, width = 3, height = 3, limit = 60, limitType = limitType,
            availableColors = [ColorBlockType.ColorBlock1, ColorBlockType.ColorBlock2, ColorBlockType.ColorBlock3],
            goals = [new ReachScoreGoal { score = 1_000_000 }],
        };
        foreach (var t in new[] { 0, 1, 2, 1, 2, 0, 2, 0, 1 }) level.tiles.Add(new BlockTile { type = (BlockType)t });
        var config = SimFiles.ReadConfiguration(null);
        var run = MatchRun.Start(level, config, 5);
        var match = HeadlessMatch.Start(level, config, 5);
        var scene = match.Board.Scene;

        static (long Closed, long Open) Watch(Func<long> now, Action step, Func<bool> accepts)
        {
            long closed = -1;
            while (now() < 1200)
            {
                step();
                if (closed < 0 && !accepts()) closed = now();
                else if (closed >= 0 && accepts()) return (closed, now());
            }
            return (closed, -1);
        }
        var model = Watch(() => run.Now, () => run.RunTicks(1), () => run.AcceptsInput);
        var shown = Watch(() => match.Host.Loop.Time.frameCount, match.Host.Frame, () => scene.AcceptsInput);
        Assert.Equal(1, run.Regenerations);
        Assert.True(model.Closed > 0 && model.Open > model.Closed, $"input closed at {model.Closed}, opened at {model.Open}");
        Assert.Equal(shown, model);
        Assert.Equal(BoardPrinter.Lines(match.Board), BoardPrinter.Lines(new ModelBoardView(run.Model)));
    }
}
