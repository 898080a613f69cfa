/*
 * Plays a saved match again and checks that it ends as it did before. Run reads the arguments, the
 * replay, the level and the configuration first, and bad input there ends the command before a
 * match is built. Play then deals from the saved seed and repeats the taps at their ticks, and its
 * result is printed before it is compared with the saved one. Replay text and messages go to
 * separate writers, and the exit code tells bad input, a failed replay and a match apart.
 */
using System.Globalization;
using Mosswick.Game.Common;
using Mosswick.Game.Model;
using Mosswick.Sim.Bot;

namespace Mosswick.Sim;

/// <summary>
/// mosswick-sim replay FILE [--level LEVEL.json] [--config CONFIG.json]: plays a saved match
/// again on the match model, headless, and prints how it ended. Exits 1 when the result is not
/// the one the file saved (the rules or the level changed under it).
/// </summary>
public static class ReplayCommand
{
    public const string Usage = "usage: mosswick-sim replay FILE.json [--level LEVEL.json] [--config CONFIG.json]";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        Replay replay;
        Level level;
        GameConfiguration config;
        string levelPath;
        try
        {
            string? file = null, levelArg = null, configArg = null;
            var cursor = new OptionCursor(args, Usage);
            while (cursor.Next())
            {
                switch (cursor.Name)
                {
                    case "--help" or "-h":
                        errors.WriteLine(Usage);
                        return SimProgram.Ok;
                    case "--level": levelArg = cursor.Value(); break;
                    case "--config": configArg = cursor.Value(); break;
                    default:
                        // One bare argument is the replay file; a second one, or an option not
                        // listed above, is refused.
                        if (cursor.Arg.StartsWith('-') || file != null) throw new UsageException($"unexpected {cursor.Arg}; {Usage}");
                        file = cursor.Arg;
                        break;
                }
            }
            if (file == null) throw new UsageException($"no replay given; {Usage}");
            if (!File.Exists(file)) throw new UsageException($"{file}: file not found");
            try
            {
                replay = Replay.Parse(File.ReadAllText(file));
            }
            catch (InvalidDataException e)
            {
                // Rethrown as a usage error so that the message names the file and the outer catch
                // turns it into the bad input code.
                throw new UsageException($"{file}: {e.Message}");
            }
            levelPath = levelArg ?? LevelPath(replay.Level);
            level = SimFiles.ReadLevel(levelPath);
            config = SimFiles.ReadConfiguration(configArg);
        }
        catch (Exception e) when (e is UsageException or LevelDataException)
        {
            errors.WriteLine(e.Message);
            return SimProgram.BadInput;
        }

        // A changed level only warns: the play goes on, and its outcome decides the exit code.
        if (Replay.HashLevel(File.ReadAllText(levelPath)) != replay.LevelHash)
            errors.WriteLine($"mosswick-sim replay: level {replay.Level} has changed since the replay was saved");
        Mosswick.Engine.DebugLog.Sink = static _ => { };
        PlayResult result;
        try
        {
            result = Play(level, config, replay);
        }
        catch (InvalidDataException e)
        {
            errors.WriteLine("mosswick-sim replay: " + e.Message);
            return SimProgram.Failed;
        }
        output.WriteLine(Describe(level, replay, result));
        // Only the win and the limit left are compared; the tap count and the missing goals are
        // just printed.
        if (result.Won != replay.Won || result.LimitLeft != replay.LimitLeft)
        {
            errors.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"mosswick-sim replay: the saved play {(replay.Won ? "won" : "lost")} with {replay.LimitLeft} left"));
            return SimProgram.Failed;
        }
        return SimProgram.Ok;
    }

    /// <summary>A number is the packaged level; anything else a level file.</summary>
    public static string LevelPath(string level) =>
        int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? BotArguments.PackagedLevel(n) : level;

    public static string Describe(Level level, Replay replay, PlayResult r) => string.Create(CultureInfo.InvariantCulture,
        $"level {level.id} seed {replay.Seed} {replay.Persona}: {(r.Won ? "won" : "lost")} with {r.LimitLeft} {(level.limitType == LimitType.Time ? "s" : "moves")} left after {r.Taps} taps{(r.Won ? "" : ", missing " + r.Missing)}");

    /// <summary>
    /// Deals the level from the replay's seed and presses each cell on its tick, as the bot did,
    /// then runs until the match has ended (or the board is still, when the taps stop short).
    /// </summary>
    public static PlayResult Play(Level level, GameConfiguration config, Replay replay)
    {
        var run = MatchRun.Start(level, config, replay.Seed);
        var model = run.Model;
        // Saved ticks count from here, not from zero: if the deal ends at tick 100, a tap saved at
        // 30 is due at 130.
        var start = run.Now;
        var taps = 0;
        foreach (var tap in replay.Cells(level.width))
        {
            // Cells run row by row: on a board 9 wide, cell 20 is x 2, y 2.
            var (x, y) = ((int)(tap.Cell % level.width), tap.Cell / level.width);
            if (x >= level.width || y >= level.height) throw new InvalidDataException($"tap {x},{y} is off the {level.width} × {level.height} board");
            if (model.State != MatchState.Playing) throw new InvalidDataException($"the match ended before tap {taps + 1} of {replay.Taps.Count}");
            var at = start + tap.Tick;
            // Time can't run backwards, so a tap due before the present tick means the play has
            // parted from the saved one.
            if (at < run.Now) throw new InvalidDataException($"tap {taps + 1} at tick {tap.Tick} comes before the board got there");
            run.RunTicks(at - run.Now);
            run.Click(tap.Cell);
            taps++;
        }
        var limit = (long)(HeadlessMatch.SettleSeconds * MatchRun.TicksPerSecond);
        // A board at rest ends the wait only on a level without a clock; a timed one waits for the
        // match to end, up to the limit.
        run.RunUntil(() => model.State != MatchState.Playing || run.IsSettled && !model.IsTimed, limit);
        // A time level with taps to spare: the clock ends it.
        if (model.IsTimed) run.RunUntil(() => model.State != MatchState.Playing, (model.Limit + 2L) * MatchRun.TicksPerSecond);
        // Awarding counts as a win too, as the wait above stops at the first state that isn't
        // Playing.
        var won = model.State is MatchState.Won or MatchState.Awarding;
        return new PlayResult(won, model.Limit, taps, won ? "" : BotPlayer.Missing(model));
    }
}
