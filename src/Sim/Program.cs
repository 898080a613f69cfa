using Mosswick.Engine;
using Mosswick.Sim;

// Standard output carries the board prints only: everything else, including anything game code
// writes to the console, goes to standard error.
var boardOut = Console.Out;
Console.SetOut(Console.Error);
// Warnings and errors only: the game's developer lines (tutorial steps, the popup stack) are not
// the designer's business.
DebugLog.Sink = line => Console.Error.WriteLine(line);
DebugLog.LevelledSink = (severity, line) => { if (severity != LogSeverity.Debug) Console.Error.WriteLine(line); };
return args.Length > 0 && args[0] == "bot" ? Mosswick.Sim.Bot.BotRun.Run(args[1..], boardOut, Console.Error)
    : args.Length > 0 && args[0] == "replay" ? ReplayCommand.Run(args[1..], boardOut, Console.Error)
    : SimProgram.Run(args, boardOut, Console.Error);
