/*
 * Plays a level in game time and prints the board after set-up and again after each tap.
 * Arguments, level, configuration and taps are read and checked in a first try block, where a
 * usage or level data error ends in BadInput. The second block plays the match, and an exception
 * there ends in Failed. Boards go to boardOut, while help, warnings and errors go to the other
 * writer.
 */
using Mosswick.Game.Common;
using Mosswick.Game.Model;

namespace Mosswick.Sim;

public static class SimProgram
{
    /// <summary>
    /// Exit codes of Run. A board that does not settle in time is only a warning and still ends in
    /// Ok.
    /// </summary>
    public const int Ok = 0, Failed = 1, BadInput = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter boardOut, TextWriter errors)
    {
        SimArguments options;
        Level level;
        GameConfiguration config;
        try
        {
            options = SimArguments.Parse(args);
            if (options.Help)
            {
                errors.WriteLine(SimArguments.Usage);
                // Drops as many characters as "usage: " has, so the text reads on after "or: ".
                errors.WriteLine("   or: " + Bot.BotArguments.Usage["usage: ".Length..]);
                errors.WriteLine("   or: " + ReplayCommand.Usage["usage: ".Length..]);
                return Ok;
            }
            level = SimFiles.ReadLevel(options.LevelPath);
            config = SimFiles.ReadConfiguration(options.ConfigPath);
            // Every tap is checked before anything is played, so a bad one prints no half run.
            foreach (var (x, y) in options.Taps)
                if (x < 0 || x >= level.width || y < 0 || y >= level.height)
                    throw new UsageException($"tap {x},{y} is off the {level.width} × {level.height} board (columns 0..{level.width - 1}, rows 0..{level.height - 1})");
        }
        catch (UsageException e)
        {
            errors.WriteLine(e.Message);
            return BadInput;
        }
        catch (LevelDataException e)
        {
            errors.WriteLine(e.Message);
            return BadInput;
        }

        try
        {
            // The model played in game time: the same waits as on screen, no scene and no frames.
            var run = MatchRun.Start(level, config, options.Seed);
            var settle = (long)(HeadlessMatch.SettleSeconds * MatchRun.TicksPerSecond);
            if (!run.RunUntilSettled(settle))
                errors.WriteLine($"mosswick-sim: the board did not settle within {HeadlessMatch.SettleSeconds} s after set-up");
            var board = new ModelBoardView(run.Model);
            BoardPrinter.Print(board, boardOut);
            foreach (var (x, y) in options.Taps)
            {
                // The model numbers cells row by row: on a board 9 wide, tap 2,3 clicks cell 2 + 3
                // × 9 = 29.
                run.Click(x + y * level.width);
                if (!run.RunUntilSettled(settle))
                    errors.WriteLine($"mosswick-sim: tap {x},{y}: the board did not settle within {HeadlessMatch.SettleSeconds} s; printed as it stands");
                boardOut.Write($"tap {x},{y}\n");
                BoardPrinter.Print(board, boardOut);
            }
            boardOut.Flush();
            return Ok;
        }
        catch (Exception e)
        {
            // Boards printed before the failure are flushed first, so they are out before the
            // error is reported.
            boardOut.Flush();
            errors.WriteLine("mosswick-sim: the match failed: " + e);
            return Failed;
        }
    }
}
