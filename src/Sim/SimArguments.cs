/*
 * Turns the command line into the options for one match, or fails with a message for the user.
 * Parse walks the arguments through an OptionCursor, gathers what it finds in locals and builds
 * the SimArguments only at the end, so a caller gets a complete set or a UsageException.
 * SimProgram.Run catches that exception, writes its message to standard error and returns 2. Taps
 * are checked here for their form only; whether the cell is on the board is checked once the level
 * has been read.
 */
using System.Globalization;

namespace Mosswick.Sim;

/// <summary>A command line the tool cannot run: one line for standard error, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>mosswick-sim LEVEL.json [--config CONFIG.json] [--seed N] [--tap X,Y]...</summary>
public sealed class SimArguments
{
    public const string Usage = "usage: mosswick-sim LEVEL.json [--config CONFIG.json] [--seed N] [--tap X,Y]...";
    public const int DefaultSeed = 1;

    public string LevelPath { get; private init; } = "";
    public string? ConfigPath { get; private init; }
    public int Seed { get; private init; } = DefaultSeed;
    /// <summary>Cells to tap in order: column, then row from the top.</summary>
    public IReadOnlyList<(int X, int Y)> Taps { get; private init; } = [];
    /// <summary>--help: show the usage and run nothing.</summary>
    public bool Help { get; private init; }

    public static SimArguments Parse(IReadOnlyList<string> args)
    {
        // Null means "not seen yet", so a repeat is caught even when the first --seed was 1, the
        // same as the default.
        string? level = null, config = null;
        int? seed = null;
        var taps = new List<(int, int)>();

        var cursor = new OptionCursor(args, Usage);
        while (cursor.Next())
        {
            var arg = cursor.Arg;
            var name = cursor.Name;
            string Value() => cursor.Value();

            switch (name)
            {
                // Returns at once: what follows --help is not looked at, but a mistake before it
                // has already thrown.
                case "--help" or "-h":
                    return new SimArguments { Help = true };
                case "--config":
                    if (config != null) throw new UsageException($"--config given twice; {Usage}");
                    config = Value();
                    break;
                case "--seed":
                {
                    if (seed != null) throw new UsageException($"--seed given twice; {Usage}");
                    var text = Value();
                    // "-5" and "+5" pass; " 5", "1,000", "2.0" and 2147483648, one past the int
                    // range, do not.
                    if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                        throw new UsageException($"--seed needs a whole number, got \"{text}\"");
                    seed = n;
                    break;
                }
                case "--tap":
                    // Unlike --config and --seed, --tap may be repeated. The list keeps the order
                    // given, because each tap is played on the board the one before it left.
                    taps.Add(ParseTap(Value()));
                    break;
                default:
                    // "--seed -5" does not end up here, since Value() has already stepped past the
                    // "-5". A lone "-" counts as a level path.
                    if (arg.StartsWith('-') && arg != "-")
                        throw new UsageException($"unknown option {name}; {Usage}");
                    if (level != null) throw new UsageException($"one level file only, got \"{level}\" and \"{arg}\"; {Usage}");
                    level = arg;
                    break;
            }
        }

        if (level == null) throw new UsageException($"no level file given; {Usage}");
        return new SimArguments { LevelPath = level, ConfigPath = config, Seed = seed ?? DefaultSeed, Taps = taps };
    }

    /// <summary>"X,Y" with two whole numbers; negative ones parse, so the board check can name the cell.</summary>
    public static (int X, int Y) ParseTap(string text)
    {
        // "3,4" gives (3, 4). "3", "3," and "1,2,3" fall through to the throw, and so does "3, 4",
        // because the number style allows no spaces.
        var parts = text.Split(',');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x)
            && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var y))
            return (x, y);
        throw new UsageException($"--tap needs a cell as X,Y (column, row from the top), got \"{text}\"");
    }
}
