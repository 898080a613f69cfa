using System.Globalization;
using Mosswick.Game.Common;
using Mosswick.Game.Model;

namespace Mosswick.Sim.Bot;

/// <summary>
/// The bot command: splits the plays into fixed blocks (a level, a persona, up to
/// <see cref="BlockSize"/> plays on a fresh match), runs them on threads of this process, and
/// folds the plays into the table. The blocks and every play's seed depend on the arguments
/// only, so any number of jobs gives the same table.
/// </summary>
public static class BotRun
{
    /// <summary>
    /// Plays in a block share one match, so the size decides which plays start on a fresh one.
    /// Parent and workers must use the same value, or unit numbers would name different plays.
    /// </summary>
    public const int BlockSize = 50;

    /// <summary>
    /// LevelIndex is the position in the argument order, not the level's id, so a level given twice
    /// gets its own units.
    /// </summary>
    private readonly record struct Unit(int LevelIndex, Persona Persona, int FirstPlay, int Count);

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        BotArguments options;
        List<Level> levels;
        GameConfiguration config;
        try
        {
            options = BotArguments.Parse(args);
            if (options.Help)
            {
                errors.WriteLine(BotArguments.Usage);
                return SimProgram.Ok;
            }
            levels = options.Levels.Select(SimFiles.ReadLevel).ToList();
            config = SimFiles.ReadConfiguration(options.ConfigPath);
        }
        catch (Exception e) when (e is UsageException or LevelDataException)
        {
            errors.WriteLine(e.Message);
            return SimProgram.BadInput;
        }

        // The match's diagnostic lines would bury the table; the bot keeps them out.
        Mosswick.Engine.DebugLog.Sink = static _ => { };
        var units = Units(levels.Count, options);
        var results = new Dictionary<(int Unit, int Play), PlayResult>();
        var replays = new Dictionary<(int Unit, int Play), Replay>();
        try
        {
            RunPlays(units, levels, config, options, results, replays);
        }
        catch (UsageException e)
        {
            errors.WriteLine(e.Message);
            return SimProgram.BadInput;
        }
        catch (Exception e)
        {
            errors.WriteLine("mosswick-sim bot: " + e.Message);
            return SimProgram.Failed;
        }

        var rows = new List<BotRow>();
        for (var l = 0; l < levels.Count; l++)
        {
            foreach (var persona in options.Personas)
            {
                var plays = new List<PlayResult>();
                for (var u = 0; u < units.Count; u++)
                {
                    if (units[u].LevelIndex != l || units[u].Persona != persona) continue;
                    for (var p = units[u].FirstPlay; p < units[u].FirstPlay + units[u].Count; p++) plays.Add(results[(u, p)]);
                }
                rows.Add(BotRow.From(levels[l].id, options.Levels[l], persona, levels[l].limitType, plays));
            }
        }

        BotStats.WriteTable(rows, output);
        output.Flush();
        try
        {
            if (options.SaveWinsPath != null) SaveWins(units, levels, options, replays);
            if (options.CsvPath != null) File.WriteAllText(options.CsvPath, BotStats.Csv(rows));
            if (options.PlotPath != null) CurvePlot.Write(rows, options.PlotPath);
            if (options.ReadmePath != null) LevelTable.Update(options.ReadmePath, rows);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            errors.WriteLine("mosswick-sim bot: " + e.Message);
            return SimProgram.Failed;
        }
        return SimProgram.Ok;
    }

    /// <summary>The winning plays as replay files, at most <see cref="BotArguments.WinsKept"/> a level and persona, first plays first.</summary>
    private static void SaveWins(List<Unit> units, List<Level> levels, BotArguments options, Dictionary<(int, int), Replay> replays)
    {
        var dir = options.SaveWinsPath!;
        Directory.CreateDirectory(dir);
        var kept = new Dictionary<(int, Persona), int>();
        for (var u = 0; u < units.Count; u++)
        {
            var unit = units[u];
            for (var p = unit.FirstPlay; p < unit.FirstPlay + unit.Count; p++)
            {
                if (!replays.TryGetValue((u, p), out var replay)) continue;
                var key = (unit.LevelIndex, unit.Persona);
                var n = kept.GetValueOrDefault(key);
                if (n >= options.WinsKept) continue;
                kept[key] = n + 1;
                var name = string.Create(CultureInfo.InvariantCulture, $"{levels[unit.LevelIndex].id}-{unit.Persona.ToString().ToLowerInvariant()}{(options.WinsKept == 1 ? "" : "-" + p)}.json");
                File.WriteAllText(Path.Combine(dir, name), replay.ToJson());
            }
        }
    }

    /// <summary>How a replay names its level: the packaged level's number, else the path given.</summary>
    public static string ReplayLevelName(Level level, string path) =>
        Path.GetFullPath(path) == Path.GetFullPath(BotArguments.PackagedLevel(level.id)) ? level.id.ToString(CultureInfo.InvariantCulture) : path;

    /// <summary>
    /// The order is level, persona, then first play. With 120 plays, a level and persona get blocks
    /// of 50, 50 and 20; two levels and three personas make 18 units.
    /// </summary>
    private static List<Unit> Units(int levelCount, BotArguments options)
    {
        var units = new List<Unit>();
        for (var l = 0; l < levelCount; l++)
            foreach (var persona in options.Personas)
                for (var first = 0; first < options.Plays; first += BlockSize)
                    units.Add(new Unit(l, persona, first, Math.Min(BlockSize, options.Plays - first)));
        return units;
    }

    /// <summary>A play's seed from the run's seed, the level, the persona and the play's number.</summary>
    public static int PlaySeed(int seed, int levelId, Persona persona, int play)
    {
        // The cast through uint keeps a negative seed from being sign-extended. Changing a
        // multiplier here changes which plays a given --seed stands for.
        var h = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL;
        h ^= (ulong)(uint)levelId * 0xC2B2AE3D27D4EB4FUL;
        h ^= (ulong)(int)persona * 0x165667B19E3779F9UL;
        h ^= (ulong)(uint)play * 0xD6E8FEB86659FD93UL;
        // The shifts carry high bits down, which matters because only the low 31 bits are
        // returned; clearing the top bit keeps the seed between 0 and 2147483647.
        h ^= h >> 33; h *= 0xFF51AFD7ED558CCDUL; h ^= h >> 33;
        return (int)(h & 0x7FFFFFFF);
    }

    private static IEnumerable<(int Play, PlayResult Result, Replay? Replay)> PlayUnit(Unit unit, List<Level> levels, GameConfiguration config, BotArguments options, string? levelName, string? levelHash)
    {
        var level = levels[unit.LevelIndex];
        var run = MatchRun.Start(level, config, PlaySeed(options.Seed, level.id, unit.Persona, -1));
        run.RunUntilSettled((long)(HeadlessMatch.SettleSeconds * MatchRun.TicksPerSecond));
        var bot = new BotPlayer(run) { ExpertBudget = options.ExpertBudget };
        for (var p = unit.FirstPlay; p < unit.FirstPlay + unit.Count; p++)
        {
            var seed = PlaySeed(options.Seed, level.id, unit.Persona, p);
            var result = bot.Play(unit.Persona, seed, options.SecondsPerMove, options.FirstTapAfter);
            Replay? replay = null;
            if (levelHash != null && result.Won)
                replay = new Replay(levelName!, levelHash, seed, unit.Persona.ToString().ToLowerInvariant(), true, result.LimitLeft,
                    bot.Taps.Select(t => (t.Tick, t.Cell % level.width, t.Cell / level.width)).ToList());
            yield return (p, result, replay);
        }
    }

    /// <summary>
    /// Plays every unit on <see cref="BotArguments.Jobs"/> threads of this process, each taking
    /// the next unit not yet taken and playing it on a match of its own; the JIT warms up once for
    /// all of them. Every play's seed depends on its unit and number only, so the table does not
    /// depend on which thread played what.
    /// </summary>
    private static void RunPlays(List<Unit> units, List<Level> levels, GameConfiguration config, BotArguments options, Dictionary<(int, int), PlayResult> results, Dictionary<(int, int), Replay> replays)
    {
        var saving = options.SaveWinsPath != null;
        var names = levels.Select((l, i) => saving ? ReplayLevelName(l, options.Levels[i]) : null).ToList();
        var hashes = levels.Select((l, i) => saving ? Replay.HashLevel(File.ReadAllText(options.Levels[i])) : null).ToList();
        var jobs = Math.Clamp(options.Jobs, 1, Math.Max(1, units.Count));
        var next = -1;
        var found = new List<(int Unit, int Play, PlayResult Result, Replay? Replay)>[jobs];
        var failures = new Exception?[jobs];
        void Work(int j)
        {
            var mine = new List<(int, int, PlayResult, Replay?)>();
            try
            {
                for (var u = Interlocked.Increment(ref next); u < units.Count; u = Interlocked.Increment(ref next))
                {
                    var l = units[u].LevelIndex;
                    foreach (var (play, r, replay) in PlayUnit(units[u], levels, config, options, names[l], hashes[l]))
                        mine.Add((u, play, r, replay));
                }
            }
            catch (Exception e)
            {
                failures[j] = e;
            }
            found[j] = mine;
        }
        if (jobs == 1) Work(0);
        else
        {
            var threads = new Thread[jobs];
            for (var j = 0; j < jobs; j++)
            {
                var job = j;
                threads[j] = new Thread(() => Work(job)) { IsBackground = true, Name = "bot " + j };
                threads[j].Start();
            }
            foreach (var t in threads) t.Join();
        }
        foreach (var e in failures)
            if (e != null) throw new InvalidOperationException("a play failed: " + e.Message, e);
        foreach (var list in found)
            foreach (var (u, p, r, replay) in list)
            {
                results[(u, p)] = r;
                if (replay != null) replays[(u, p)] = replay;
            }
    }
}
