/*
 * Turns the bot command's argument list into one settings object that can't be changed from
 * outside the class. Parse walks the arguments once through an OptionCursor, collects what it
 * finds in locals, checks the combinations after the loop and only then fills in defaults. Words
 * that are not options go through ExpandLevel, which makes level file paths of them; option values
 * pass through Whole, Seconds or ParsePersona, and Once refuses a repeated option. Bad input found
 * here is thrown as a UsageException, and no file is opened or looked for.
 */
using System.Globalization;

namespace Mosswick.Sim.Bot;

/// <summary>
/// mosswick-sim bot LEVEL.json|N|N-M... [--plays N] [--persona P[,P]]... [--seed S] [--jobs J]
/// [--csv FILE] [--seconds-per-move X] [--first-tap-after S] [--expert-budget N] [--save-wins DIR [--wins-kept N]]
/// [--plot FILE.png|.svg] [--readme FILE] [--config CONFIG.json]
/// </summary>
public sealed class BotArguments
{
    public const string Usage = "usage: mosswick-sim bot LEVEL.json|N|N-M... [--plays N] [--persona random|greedy|builder|plain|expert] [--seed S] [--jobs J] [--csv FILE] [--seconds-per-move X] [--first-tap-after S] [--expert-budget N] [--save-wins DIR [--wins-kept N]] [--plot FILE.png|FILE.svg] [--readme FILE] [--config CONFIG.json]";
    public const int DefaultPlays = 100;
    public const float DefaultSecondsPerMove = 2.5f;

    /// <summary>Level files, in the order given; a number N stands for the packaged level N.</summary>
    public IReadOnlyList<string> Levels { get; private init; } = [];
    public int Plays { get; private init; } = DefaultPlays;
    /// <summary>
    /// Parse spells out the same three personas again when none is named, so a change of this
    /// default has to be made in both places. The 1 of Seed and of Jobs is repeated there too.
    /// </summary>
    public IReadOnlyList<Persona> Personas { get; private init; } = [Persona.Random, Persona.Greedy, Persona.Builder];
    public int Seed { get; private init; } = 1;
    public int Jobs { get; private init; } = 1;
    public string? CsvPath { get; private init; }
    public string? PlotPath { get; private init; }
    public string? ReadmePath { get; private init; }
    public string? ConfigPath { get; private init; }
    /// <summary>Thinking time on a time level; a move level is played as fast as the board settles.</summary>
    public float SecondsPerMove { get; private init; } = DefaultSecondsPerMove;
    /// <summary>Seconds of a time level's clock before the first tap: a first look at the board (default: <see cref="SecondsPerMove"/>).</summary>
    public float FirstTapAfter { get; private init; } = DefaultSecondsPerMove;
    /// <summary>Taps the expert tries on copies of the board per move.</summary>
    public int ExpertBudget { get; private init; } = ExpertSearch.DefaultBudget;
    /// <summary>A folder for the winning plays' replays.</summary>
    public string? SaveWinsPath { get; private init; }
    /// <summary>Replays kept per level and persona, the first plays' first.</summary>
    public int WinsKept { get; private init; } = int.MaxValue;
    /// <summary>
    /// When true, nothing else was filled in and Levels is empty, so look at this before using the
    /// rest.
    /// </summary>
    public bool Help { get; private init; }

    public static BotArguments Parse(IReadOnlyList<string> args)
    {
        var levels = new List<string>();
        var personas = new List<Persona>();
        // Null means "not given". Once needs that to notice a repeat, and the defaults at the end
        // need it to tell a missing option from one given its default value.
        int? plays = null, seed = null, jobs = null, budget = null, kept = null;
        float? spm = null, first = null;
        string? csv = null, plot = null, readme = null, config = null, wins = null;

        var cursor = new OptionCursor(args, Usage);
        while (cursor.Next())
        {
            var arg = cursor.Arg;
            var name = cursor.Name;
            // A local function rather than a variable, so the cursor is asked for a value only in
            // the cases that take one.
            string Value() => cursor.Value();

            switch (name)
            {
                case "--help" or "-h":
                    // Returns at once: later arguments are not read and no level is required, but
                    // a mistake before it has already thrown.
                    return new BotArguments { Help = true };
                // The value is parsed before Once runs, so "--plays 5 --plays x" complains about
                // x, not about the repeat.
                case "--plays": plays = Once(plays, name, Whole(name, Value(), 1)); break;
                case "--seed": seed = Once(seed, name, Whole(name, Value(), int.MinValue)); break;
                case "--jobs": jobs = Once(jobs, name, Whole(name, Value(), 1)); break;
                case "--seconds-per-move": spm = Once(spm, name, Seconds(name, Value())); break;
                case "--first-tap-after": first = Once(first, name, Seconds(name, Value())); break;
                case "--expert-budget": budget = Once(budget, name, Whole(name, Value(), 1)); break;
                case "--save-wins": wins = Once(wins, name, Value()); break;
                case "--wins-kept": kept = Once(kept, name, Whole(name, Value(), 1)); break;
                // The one option that may be repeated: names add up in the order first seen, so
                // "--persona greedy,random --persona greedy" gives greedy, random.
                case "--persona":
                    foreach (var p in Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        var persona = ParsePersona(p);
                        if (!personas.Contains(persona)) personas.Add(persona);
                    }
                    break;
                case "--csv": csv = Once(csv, name, Value()); break;
                case "--plot": plot = Once(plot, name, Value()); break;
                case "--readme": readme = Once(readme, name, Value()); break;
                case "--config": config = Once(config, name, Value()); break;
                default:
                    // A lone "-" is no option; it passes on to ExpandLevel, which returns it
                    // unchanged as a path.
                    if (arg.StartsWith('-') && arg != "-") throw new UsageException($"unknown option {name}; {Usage}");
                    // Repeated levels are kept: "3 1-3" gives 3, 1, 2, 3.
                    levels.AddRange(ExpandLevel(arg));
                    break;
            }
        }

        if (levels.Count == 0) throw new UsageException($"no level given; {Usage}");
        // Checked after the loop because the two options may come in either order.
        if (kept != null && wins == null) throw new UsageException($"--wins-kept needs --save-wins; {Usage}");
        if (plot != null && !(plot.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || plot.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)))
            throw new UsageException($"--plot writes a .png or an .svg file, got \"{plot}\"");
        // FirstTapAfter falls back to the given seconds per move before the constant:
        // "--seconds-per-move 4" alone sets both to 4, and adding "--first-tap-after 1" gives 4
        // and 1.
        return new BotArguments
        {
            Levels = levels, Plays = plays ?? DefaultPlays, Seed = seed ?? 1, Jobs = jobs ?? 1,
            Personas = personas.Count > 0 ? personas : [Persona.Random, Persona.Greedy, Persona.Builder],
            SecondsPerMove = spm ?? DefaultSecondsPerMove, CsvPath = csv, PlotPath = plot, ReadmePath = readme,
            ConfigPath = config, FirstTapAfter = first ?? spm ?? DefaultSecondsPerMove,
            ExpertBudget = budget ?? ExpertSearch.DefaultBudget, SaveWinsPath = wins, WinsKept = kept ?? int.MaxValue,
        };
    }

    public static Persona ParsePersona(string text) => text.ToLowerInvariant() switch
    {
        "random" => Persona.Random,
        "greedy" => Persona.Greedy,
        "builder" => Persona.Builder,
        "plain" => Persona.Plain,
        "expert" => Persona.Expert,
        _ => throw new UsageException($"--persona is random, greedy, builder, plain or expert, got \"{text}\""),
    };

    /// <summary>"7" and "1-30" name packaged levels; anything else is a file path.</summary>
    private static IEnumerable<string> ExpandLevel(string arg)
    {
        // Digits only: "+7" or a number too big for an int is taken as a path. A file really named
        // 7 has to be given as "./7".
        if (int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return [PackagedLevel(n)];
        // Both sides of the first dash must be plain digits, so "level-3.json" and "1-2-3" stay
        // paths.
        var dash = arg.IndexOf('-');
        if (dash > 0
            && int.TryParse(arg[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var from)
            && int.TryParse(arg[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var to))
        {
            if (to < from) throw new UsageException($"level range {arg} runs backwards");
            // Both ends are included, hence the + 1: "5-5" is one level, "1-30" thirty.
            return Enumerable.Range(from, to - from + 1).Select(PackagedLevel);
        }
        return [arg];
    }

    public static string PackagedLevel(int n) =>
        Path.Combine(Mosswick.Game.Common.GameData.PackagedRoot, "Levels", n.ToString(CultureInfo.InvariantCulture) + ".json");

    /// <summary>
    /// Two overloads because T? with the struct constraint is a Nullable, which a string can't be.
    /// </summary>
    private static T Once<T>(T? current, string name, T value) where T : struct =>
        current == null ? value : throw new UsageException($"{name} given twice; {Usage}");

    private static string Once(string? current, string name, string value) =>
        current == null ? value : throw new UsageException($"{name} given twice; {Usage}");

    private static float Seconds(string name, string text)
    {
        // !(s >= 0) also refuses NaN, which s < 0 would let through.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0) || float.IsInfinity(s))
            throw new UsageException($"{name} needs a number of seconds, 0 or more, got \"{text}\"");
        return s;
    }

    private static int Whole(string name, string text, int min)
    {
        // The sign is allowed for the seed, whose minimum of int.MinValue admits any int and drops
        // "of at least" from the message. Overflow fails the parse and gets the same message.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new UsageException($"{name} needs a whole number{(min > int.MinValue ? $" of at least {min}" : "")}, got \"{text}\"");
        return n;
    }
}
