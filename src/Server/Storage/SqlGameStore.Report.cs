using System.Data.Common;
using System.Globalization;

namespace Mosswick.Server.Storage;

// The designer's report: funnel per level, players over time and retention, under one filter.
public abstract partial class SqlGameStore
{
    /// <summary>Days the report's day table reaches back when the filter names no start day.</summary>
    public const int DefaultReportDays = 30;

    /// <summary>The most days one report lists, so a wide range cannot make a page of megabytes.</summary>
    public const int MaxReportDays = 400;

    /// <summary>A player whose last activity lies this long back has stopped playing.</summary>
    public static readonly TimeSpan QuietTime = TimeSpan.FromDays(7);

    private const long DayMs = 86_400_000;

    /// <summary>The schema step the report needs: the version column and the indexes its queries read by.</summary>
    protected static readonly string[] DashboardMigration =
    [
        "ALTER TABLE events ADD COLUMN v TEXT NULL",
        "ALTER TABLE sessions ADD COLUMN v TEXT NULL",
        // Attempts in order per player and level: first tries and last starts without sorting the table.
        "CREATE INDEX events_attempts ON events (player_id, level, id, kind)",
        "CREATE INDEX events_at ON events (at)",
        "CREATE INDEX events_version ON events (v)",
        "CREATE INDEX sessions_player ON sessions (player_id, started_at)",
    ];

    public async Task<DesignerReport> ReportAsync(DashboardFilter filter, long nowMs, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        var players = Convert.ToInt64(await ScalarAsync(connection, null, "SELECT COUNT(*) FROM players", cancel));
        var levels = await LevelsAsync(connection, filter, nowMs, cancel);

        var today = Date(DayOf(nowMs));
        var lastDay = filter.To is { } to && to < today ? to : today;
        var firstDay = filter.From ?? lastDay.AddDays(1 - DefaultReportDays);
        if (firstDay > lastDay) firstDay = lastDay;
        if (lastDay.DayNumber - firstDay.DayNumber >= MaxReportDays) firstDay = lastDay.AddDays(1 - MaxReportDays);
        var firsts = await FirstSessionsAsync(connection, cancel);
        var days = await DaysAsync(connection, filter, firsts, firstDay, lastDay, cancel);
        var cohorts = await CohortsAsync(connection, filter, firsts, today, cancel);

        var (where, args) = EventFilter(filter);
        return new DesignerReport(players, levels, firstDay, lastDay, days, cohorts,
            await CountsAsync(connection, $"SELECT booster, COUNT(*) FROM events WHERE kind = 'buyBooster' AND {where} GROUP BY booster ORDER BY booster", cancel, args),
            await CountsAsync(connection, $"SELECT booster, COUNT(*) FROM events WHERE kind = 'useBooster' AND {where} GROUP BY booster ORDER BY booster", cancel, args),
            await CountsAsync(connection,
                $"SELECT kind, COUNT(*) FROM events WHERE kind IN ('viewAd', 'viewAddMoveAd', 'viewDoubleRewardAd') AND {where} GROUP BY kind ORDER BY kind", cancel, args),
            await CountsAsync(connection, $"SELECT day, COUNT(*) FROM events WHERE kind = 'getDailyBonus' AND {where} GROUP BY day ORDER BY day", cancel, args),
            await VersionsAsync(connection, cancel));
    }

    /// <summary>The SQL condition on an events row (alias prefix <paramref name="alias"/>) and its parameters.</summary>
    private static (string Where, (string, object?)[] Args) EventFilter(DashboardFilter filter, string alias = "")
    {
        var where = $"{alias}at >= @from AND {alias}at < @to";
        var args = new List<(string, object?)> { ("from", filter.FromMs), ("to", filter.ToMs) };
        if (filter.Version != null)
        {
            where += $" AND {alias}v = @v";
            args.Add(("v", filter.Version));
        }
        return (where, args.ToArray());
    }

    /// <summary>Days since 1970-01-01 (UTC) of a time in milliseconds.</summary>
    private static long DayOf(long ms) => ms >= 0 ? ms / DayMs : (ms - DayMs + 1) / DayMs;

    private static readonly int EpochDayNumber = new DateOnly(1970, 1, 1).DayNumber;

    private static DateOnly Date(long day) => DateOnly.FromDayNumber((int)(day + EpochDayNumber));

    private static long DayOf(DateOnly date) => date.DayNumber - EpochDayNumber;

    private sealed class LevelSums
    {
        public long Players, Starts, Wins, Fails, FirstTries, FirstTryWins, StoppedHere, BoostersBought, BoostersUsed, MovesBought, CoinsSpent;
    }

    private static async Task<IReadOnlyList<LevelReport>> LevelsAsync(DbConnection connection, DashboardFilter filter, long nowMs, CancellationToken cancel)
    {
        var sums = new SortedDictionary<int, LevelSums>();
        LevelSums At(int level) => sums.TryGetValue(level, out var s) ? s : sums[level] = new LevelSums();
        var (where, args) = EventFilter(filter);

        await using (var cmd = Command(connection, null,
            "SELECT level, kind, COUNT(*), COUNT(DISTINCT player_id), COALESCE(SUM(cost), 0) FROM events " +
            "WHERE kind IN ('startLevel', 'finishLevel', 'failLevel', 'buyBooster', 'useBooster', 'buyMoves') AND level IS NOT NULL AND " + where +
            " GROUP BY level, kind", args))
        await using (var reader = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                var s = At(Convert.ToInt32(reader.GetValue(0)));
                var count = Convert.ToInt64(reader.GetValue(2));
                var coins = Convert.ToInt64(reader.GetValue(4));
                switch (reader.GetString(1))
                {
                    case "startLevel": s.Starts = count; s.Players = Convert.ToInt64(reader.GetValue(3)); break;
                    case "finishLevel": s.Wins = count; break;
                    case "failLevel": s.Fails = count; break;
                    case "buyBooster": s.BoostersBought = count; s.CoinsSpent += coins; break;
                    case "useBooster": s.BoostersUsed = count; break;
                    case "buyMoves": s.MovesBought = count; s.CoinsSpent += coins; break;
                }
            }
        }

        // A player's first attempt at a level is their first start of it; what follows it among that
        // player's starts, wins and fails of the level says how it ended (another start: left unfinished).
        var (firstWhere, firstArgs) = EventFilter(filter, "f.");
        await using (var cmd = Command(connection, null,
            "SELECT f.level, SUM(CASE WHEN f.next_kind = 'finishLevel' THEN 1 ELSE 0 END), " +
            "SUM(CASE WHEN f.next_kind IN ('finishLevel', 'failLevel') THEN 1 ELSE 0 END) FROM (" +
            "SELECT level, kind, at, v, " +
            "ROW_NUMBER() OVER (PARTITION BY player_id, level ORDER BY id) AS rn, " +
            "LEAD(kind) OVER (PARTITION BY player_id, level ORDER BY id) AS next_kind " +
            "FROM events WHERE kind IN ('startLevel', 'finishLevel', 'failLevel') AND level IS NOT NULL) f " +
            "WHERE f.rn = 1 AND f.kind = 'startLevel' AND " + firstWhere + " GROUP BY f.level", firstArgs))
        await using (var reader = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                var s = At(Convert.ToInt32(reader.GetValue(0)));
                s.FirstTryWins = Convert.ToInt64(reader.GetValue(1));
                s.FirstTries = Convert.ToInt64(reader.GetValue(2));
            }
        }

        // Stopped here: the level of the player's last start, when nothing came from the player for a
        // week since. The filter picks the last starts it counts.
        var (lastWhere, lastArgs) = EventFilter(filter, "e.");
        await using (var cmd = Command(connection, null,
            "SELECT e.level, COUNT(*) FROM (SELECT player_id, MAX(id) AS id FROM events WHERE kind = 'startLevel' GROUP BY player_id) l " +
            "JOIN events e ON e.id = l.id " +
            "JOIN (SELECT x.player_id, x.at FROM events x JOIN (SELECT player_id, MAX(id) AS id FROM events GROUP BY player_id) m ON x.id = m.id) seen " +
            "ON seen.player_id = l.player_id " +
            "WHERE seen.at <= @quiet AND NOT EXISTS (SELECT 1 FROM sessions s WHERE s.player_id = l.player_id AND (s.started_at + s.length_s) * 1000 > @quiet) " +
            "AND " + lastWhere + " GROUP BY e.level", [.. lastArgs, ("quiet", nowMs - (long)QuietTime.TotalMilliseconds)]))
        await using (var reader = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
                At(Convert.ToInt32(reader.GetValue(0))).StoppedHere = Convert.ToInt64(reader.GetValue(1));
        }

        return sums.Select(p => new LevelReport(p.Key, p.Value.Players, p.Value.Starts, p.Value.Wins, p.Value.Fails, p.Value.FirstTries,
            p.Value.FirstTryWins, p.Value.StoppedHere, p.Value.BoostersBought, p.Value.BoostersUsed, p.Value.MovesBought, p.Value.CoinsSpent)).ToList();
    }

    /// <summary>Each player's first session: its UTC day and the game version it came from.</summary>
    private static async Task<Dictionary<long, (long Day, string? Version)>> FirstSessionsAsync(DbConnection connection, CancellationToken cancel)
    {
        var firsts = new Dictionary<long, (long, string?)>();
        await using var cmd = Command(connection, null,
            "SELECT player_id, started_at, v FROM (SELECT player_id, started_at, v, ROW_NUMBER() OVER (PARTITION BY player_id ORDER BY started_at, id) AS rn " +
            "FROM sessions) f WHERE rn = 1");
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            firsts[reader.GetInt64(0)] = (DayOf(reader.GetInt64(1) * 1000), reader.IsDBNull(2) ? null : reader.GetString(2));
        return firsts;
    }

    private static async Task<IReadOnlyList<DayActivity>> DaysAsync(DbConnection connection, DashboardFilter filter,
        Dictionary<long, (long Day, string? Version)> firsts, DateOnly firstDay, DateOnly lastDay, CancellationToken cancel)
    {
        var span = lastDay.DayNumber - firstDay.DayNumber + 1;
        var active = new HashSet<long>[span];
        var lengths = new List<int>[span];
        for (var i = 0; i < span; i++) { active[i] = new HashSet<long>(); lengths[i] = new List<int>(); }
        var args = new List<(string, object?)> { ("from", DayOf(firstDay) * 86_400), ("to", (DayOf(lastDay) + 1) * 86_400) };
        var sql = "SELECT player_id, started_at, length_s FROM sessions WHERE started_at >= @from AND started_at < @to";
        if (filter.Version != null) { sql += " AND v = @v"; args.Add(("v", filter.Version)); }
        await using (var cmd = Command(connection, null, sql, args.ToArray()))
        await using (var reader = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                var i = (int)(DayOf(reader.GetInt64(1) * 1000) - DayOf(firstDay));
                active[i].Add(reader.GetInt64(0));
                lengths[i].Add(Convert.ToInt32(reader.GetValue(2)));
            }
        }
        var newPlayers = new long[span];
        foreach (var (day, version) in firsts.Values)
        {
            var i = day - DayOf(firstDay);
            if (i >= 0 && i < span && (filter.Version == null || version == filter.Version)) newPlayers[i]++;
        }
        return Enumerable.Range(0, span).Select(i => new DayActivity(firstDay.AddDays(i), newPlayers[i], active[i].Count, lengths[i].Count,
            lengths[i].Count == 0 ? null : Median(lengths[i]))).ToList();
    }

    /// <summary>Players by the week of their first session, and who of them came back on day 1, 7 and 30.</summary>
    private static async Task<IReadOnlyList<Cohort>> CohortsAsync(DbConnection connection, DashboardFilter filter,
        Dictionary<long, (long Day, string? Version)> firsts, DateOnly today, CancellationToken cancel)
    {
        var from = filter.From is { } f0 ? DayOf(f0) : long.MinValue;
        var to = filter.To is { } t0 ? DayOf(t0) : long.MaxValue;
        var members = firsts.Where(f => f.Value.Day >= from && f.Value.Day <= to && (filter.Version == null || f.Value.Version == filter.Version))
            .ToDictionary(f => f.Key, f => f.Value.Day);
        if (members.Count == 0) return [];

        // Only the days that count: 1, 7 and 30 after each member's first.
        var returned = new HashSet<(long Player, int N)>();
        await using (var cmd = Command(connection, null, "SELECT DISTINCT player_id, started_at / 86400 FROM sessions"))
        await using (var reader = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                var player = reader.GetInt64(0);
                if (!members.TryGetValue(player, out var first)) continue;
                var n = Convert.ToInt64(reader.GetValue(1)) - first;
                if (n is 1 or 7 or 30) returned.Add((player, (int)n));
            }
        }

        var todayNumber = DayOf(today);
        return members.GroupBy(m => WeekOf(m.Value)).OrderBy(g => g.Key).Select(g =>
        {
            Retention R(int n)
            {
                // A day counts once it is over.
                var eligible = g.Where(m => m.Value + n < todayNumber).ToList();
                return new Retention(eligible.Count, eligible.Count(m => returned.Contains((m.Key, n))));
            }
            return new Cohort(Date(g.Key), g.Count(), R(1), R(7), R(30));
        }).ToList();
    }

    /// <summary>The day number of the Monday that starts the week of <paramref name="day"/>.</summary>
    internal static long WeekOf(long day) => day - (((day + 3) % 7) + 7) % 7;

    private static async Task<IReadOnlyList<string>> VersionsAsync(DbConnection connection, CancellationToken cancel)
    {
        var list = new List<string>();
        await using var cmd = Command(connection, null, "SELECT DISTINCT v FROM events WHERE v IS NOT NULL ORDER BY v");
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel)) list.Add(reader.GetString(0));
        return list;
    }
}
