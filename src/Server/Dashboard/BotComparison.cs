using Mosswick.Server.Storage;

namespace Mosswick.Server;

/// <summary>A level's players set beside the bot: the players' first-try interval and the personas that disagree.</summary>
public sealed record LevelComparison(LevelReport Level, double? Low, double? High, IReadOnlyList<(string Persona, BotResult? Bot, bool Differs)> Personas)
{
    public bool Differs => Personas.Any(p => p.Differs);
}

public static class BotComparison
{
    /// <summary>Players and bot must differ by more than this to be flagged.</summary>
    public const double Margin = 0.15;

    /// <summary>The Wilson score interval at 95 % for <paramref name="wins"/> out of <paramref name="n"/>.</summary>
    public static (double Low, double High) Wilson(long wins, long n)
    {
        if (n <= 0) return (0, 1);
        const double z = 1.959963984540054;
        var p = (double)wins / n;
        var z2n = z * z / n;
        var centre = (p + z2n / 2) / (1 + z2n);
        var half = z * Math.Sqrt(p * (1 - p) / n + z2n / (4 * n)) / (1 + z2n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>
    /// Every level the players or the bot have, in order. A persona differs on a level when its win
    /// rate is more than <see cref="Margin"/> from the players' first-try rate and outside the
    /// players' interval, so that a handful of players never raises a flag.
    /// </summary>
    public static IReadOnlyList<LevelComparison> Compare(IReadOnlyList<LevelReport> levels, BotTable? bot)
    {
        var byLevel = levels.ToDictionary(l => l.Level);
        var numbers = new SortedSet<int>(byLevel.Keys);
        if (bot != null) numbers.UnionWith(bot.Levels);
        var personas = bot?.Personas ?? [];
        return numbers.Select(n =>
        {
            var level = byLevel.GetValueOrDefault(n) ?? new LevelReport(n, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
            double? low = null, high = null;
            if (level.FirstTries > 0) (low, high) = Wilson(level.FirstTryWins, level.FirstTries);
            var rate = level.FirstTryWinRate;
            var rows = personas.Select(p =>
            {
                var result = bot!.Result(n, p);
                var differs = result != null && rate is { } r && low is { } lo && high is { } hi
                    && Math.Abs(r - result.WinRate) > Margin && (result.WinRate < lo || result.WinRate > hi);
                return (p, result, differs);
            }).ToList();
            return new LevelComparison(level, low, high, rows);
        }).ToList();
    }
}
