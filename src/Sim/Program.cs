using Mosswick.Engine;
using Mosswick.Sim;

// Standard output carries the board prints only: everything else, including anything game code
// writes to the console, goes to standard error.
var boardOut = Console.Out;
Console.SetOut(Console.Error);
DebugLog.Sink = line => Console.Error.WriteLine(line);
return SimProgram.Run(args, boardOut, Console.Error);
