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

    /// <summary>The kinds counted per level and day.</summary>
    protected internal const string LevelKinds = "'startLevel', 'finishLevel', 'failLevel', 'buyBooster', 'useBooster', 'buyMoves'";

    /// <summary>Request keys (a retried request is stored once), indexes for housekeeping, the health probe's row.</summary>
    protected static string[] RequestKeySteps(string bigInteger) =>
    [
        "ALTER TABLE events ADD COLUMN request_key TEXT NULL",
        "CREATE UNIQUE INDEX events_request_key ON events (player_id, request_key)",
        "ALTER TABLE sessions ADD COLUMN request_key TEXT NULL",
        "CREATE UNIQUE INDEX sessions_request_key ON sessions (player_id, request_key)",
        "CREATE INDEX events_at ON events (at)",
        "CREATE INDEX sessions_at ON sessions (at)",
        "CREATE INDEX tokens_expires ON tokens (expires_at)",
        // The key's index starts with the player: the player's own index is no longer needed.
        "DROP INDEX events_player",
        $"CREATE TABLE health (id INTEGER PRIMARY KEY, at {bigInteger} NOT NULL)",
    ];

    /// <summary>
    /// The report reads rollups, not the events: per level, day, version and kind (level_days); per
    /// player and level, the first start and how that attempt ended (level_players: 0 still open,
    /// 1 won, 2 failed, 3 left for another start); per player, the last start and when the player
    /// was last seen (player_last). The writers keep them in the same transaction as the rows, once
    /// per batch (SQLite's through BatchRollups, PostgreSQL's in its batch statement); a session's
    /// trigger still sees its player. Versions are '' when the game named none, so that they can be
    /// part of a key.
    /// </summary>
    protected static readonly string[] RollupTables =
    [
        "ALTER TABLE events ADD COLUMN v TEXT NULL",
        "ALTER TABLE sessions ADD COLUMN v TEXT NULL",
        "CREATE INDEX sessions_player ON sessions (player_id, started_at)",
        "CREATE TABLE level_days (day BIGINT NOT NULL, v TEXT NOT NULL, level INTEGER NOT NULL, kind TEXT NOT NULL, n BIGINT NOT NULL, coins BIGINT NOT NULL, " +
        "PRIMARY KEY (day, v, level, kind))",
        "CREATE TABLE level_players (player_id BIGINT NOT NULL, level INTEGER NOT NULL, first_at BIGINT NOT NULL, first_v TEXT NOT NULL, " +
        "first_outcome INTEGER NOT NULL, PRIMARY KEY (player_id, level))",
        "CREATE TABLE player_last (player_id BIGINT PRIMARY KEY, seen_at BIGINT NOT NULL, last_level INTEGER NULL, last_start_at BIGINT NULL, last_v TEXT NULL)",
    ];

    /// <summary>Fills the rollups from the rows stored before them; runs after the triggers exist, which keep writers out meanwhile.</summary>
    internal static readonly string[] RollupBackfill =
    [
        "INSERT INTO level_days (day, v, level, kind, n, coins) SELECT at / 86400000, COALESCE(v, ''), level, kind, COUNT(*), COALESCE(SUM(cost), 0) " +
        $"FROM events WHERE level IS NOT NULL AND kind IN ({LevelKinds}) GROUP BY at / 86400000, COALESCE(v, ''), level, kind",
        "INSERT INTO level_players (player_id, level, first_at, first_v, first_outcome) " +
        "SELECT player_id, level, at, COALESCE(v, ''), CASE next_kind WHEN 'finishLevel' THEN 1 WHEN 'failLevel' THEN 2 WHEN 'startLevel' THEN 3 ELSE 0 END FROM (" +
        "SELECT player_id, level, kind, at, v, ROW_NUMBER() OVER (PARTITION BY player_id, level, kind ORDER BY id) AS nth, " +
        "LEAD(kind) OVER (PARTITION BY player_id, level ORDER BY id) AS next_kind " +
        "FROM events WHERE level IS NOT NULL AND kind IN ('startLevel', 'finishLevel', 'failLevel')) f WHERE kind = 'startLevel' AND nth = 1",
        "INSERT INTO player_last (player_id, seen_at) SELECT player_id, MAX(at) FROM (" +
        "SELECT player_id, at FROM events UNION ALL SELECT player_id, (started_at + length_s) * 1000 FROM sessions) a GROUP BY player_id",
        "UPDATE player_last SET last_level = (SELECT e.level FROM events e WHERE e.id = (SELECT MAX(x.id) FROM events x WHERE x.player_id = player_last.player_id AND x.kind = 'startLevel' AND x.level IS NOT NULL)), " +
        "last_start_at = (SELECT e.at FROM events e WHERE e.id = (SELECT MAX(x.id) FROM events x WHERE x.player_id = player_last.player_id AND x.kind = 'startLevel' AND x.level IS NOT NULL)), " +
        "last_v = (SELECT COALESCE(e.v, '') FROM events e WHERE e.id = (SELECT MAX(x.id) FROM events x WHERE x.player_id = player_last.player_id AND x.kind = 'startLevel' AND x.level IS NOT NULL))",
    ];

    // The statements a trigger runs for one new events row (NEW) or sessions row, the same on both databases.
    protected const string CountLevelDay =
        "INSERT INTO level_days (day, v, level, kind, n, coins) VALUES (NEW.at / 86400000, COALESCE(NEW.v, ''), NEW.level, NEW.kind, 1, COALESCE(NEW.cost, 0)) " +
        "ON CONFLICT (day, v, level, kind) DO UPDATE SET n = level_days.n + 1, coins = level_days.coins + excluded.coins";
    protected const string CloseFirstAttemptByStart =
        "UPDATE level_players SET first_outcome = 3 WHERE player_id = NEW.player_id AND level = NEW.level AND first_outcome = 0";
    protected const string OpenFirstAttempt =
        "INSERT INTO level_players (player_id, level, first_at, first_v, first_outcome) VALUES (NEW.player_id, NEW.level, NEW.at, COALESCE(NEW.v, ''), 0) " +
        "ON CONFLICT (player_id, level) DO NOTHING";
    protected const string EndFirstAttempt =
        "UPDATE level_players SET first_outcome = CASE NEW.kind WHEN 'finishLevel' THEN 1 ELSE 2 END " +
        "WHERE player_id = NEW.player_id AND level = NEW.level AND first_outcome = 0";
    protected const string SeeEventPlayer =
        "INSERT INTO player_last (player_id, seen_at, last_level, last_start_at, last_v) VALUES (NEW.player_id, NEW.at, " +
        "CASE WHEN NEW.kind = 'startLevel' THEN NEW.level END, CASE WHEN NEW.kind = 'startLevel' AND NEW.level IS NOT NULL THEN NEW.at END, " +
        "CASE WHEN NEW.kind = 'startLevel' AND NEW.level IS NOT NULL THEN COALESCE(NEW.v, '') END) " + MergePlayerLast;
    /// <summary>How a row for player_last meets the one stored: the later sighting, and the last start if this row has one.</summary>
    protected const string MergePlayerLast =
        "ON CONFLICT (player_id) DO UPDATE SET " +
        "seen_at = CASE WHEN excluded.seen_at > player_last.seen_at THEN excluded.seen_at ELSE player_last.seen_at END, " +
        "last_level = COALESCE(excluded.last_level, player_last.last_level), " +
        "last_start_at = CASE WHEN excluded.last_level IS NULL THEN player_last.last_start_at ELSE excluded.last_start_at END, " +
        "last_v = CASE WHEN excluded.last_level IS NULL THEN player_last.last_v ELSE excluded.last_v END";
    protected const string SeeSessionPlayer =
        "INSERT INTO player_last (player_id, seen_at) VALUES (NEW.player_id, (NEW.started_at + NEW.length_s) * 1000) ON CONFLICT (player_id) DO UPDATE SET " +
        "seen_at = CASE WHEN excluded.seen_at > player_last.seen_at THEN excluded.seen_at ELSE player_last.seen_at END";

    /// <summary>Rebuilds the rollups from the events and sessions, as the migration first filled them.</summary>
    internal async Task RebuildRollupsAsync(CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        // The writers' own lock: no batch is folded in while the rollups are refilled.
        await using var tx = await BeginWriteAsync(connection, cancel);
        foreach (var table in new[] { "level_days", "level_players", "player_last" }) await ExecuteAsync(connection, tx, "DELETE FROM " + table, cancel);
        foreach (var statement in RollupBackfill) await ExecuteAsync(connection, tx, statement, cancel);
        await tx.CommitAsync(cancel);
    }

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

        var (where, args) = RollupFilter(filter, "at", "v");
        return new DesignerReport(players, levels, firstDay, lastDay, days, cohorts,
            await CountsAsync(connection, $"SELECT booster, COUNT(*) FROM events WHERE kind = 'buyBooster' AND {where} GROUP BY booster ORDER BY booster", cancel, args),
            await CountsAsync(connection, $"SELECT booster, COUNT(*) FROM events WHERE kind = 'useBooster' AND {where} GROUP BY booster ORDER BY booster", cancel, args),
            await CountsAsync(connection,
                $"SELECT kind, COUNT(*) FROM events WHERE kind IN ('viewAd', 'viewAddMoveAd', 'viewDoubleRewardAd') AND {where} GROUP BY kind ORDER BY kind", cancel, args),
            await CountsAsync(connection, $"SELECT day, COUNT(*) FROM events WHERE kind = 'getDailyBonus' AND {where} GROUP BY day ORDER BY day", cancel, args),
            await VersionsAsync(connection, cancel));
    }

    /// <summary>The SQL condition that a row's time and version column fall within the filter, and its parameters.</summary>
    private static (string Where, (string, object?)[] Args) RollupFilter(DashboardFilter filter, string at, string version)
    {
        var where = $"{at} >= @from AND {at} < @to";
        var args = new List<(string, object?)> { ("from", filter.FromMs), ("to", filter.ToMs) };
        if (filter.Version != null)
        {
            where += $" AND {version} = @v";
            args.Add(("v", filter.Version));
        }
        return (where, args.ToArray());
    }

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
        var dayArgs = new List<(string, object?)> { ("fromDay", DayOf(filter.FromMs)), ("toDay", filter.To is { } last ? DayOf(last) : long.MaxValue) };
        var dayWhere = "day >= @fromDay AND day <= @toDay";
        if (filter.Version != null) { dayWhere += " AND v = @v"; dayArgs.Add(("v", filter.Version)); }
        await using (var cmd = Command(connection, null,
            $"SELECT level, kind, SUM(n), SUM(coins) FROM level_days WHERE {dayWhere} GROUP BY level, kind", dayArgs.ToArray()))
        await using (var reader = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                var s = At(Convert.ToInt32(reader.GetValue(0)));
                var count = Convert.ToInt64(reader.GetValue(2));
                var coins = Convert.ToInt64(reader.GetValue(3));
                switch (reader.GetString(1))
                {
                    case "startLevel": s.Starts = count; break;
                    case "finishLevel": s.Wins = count; break;
                    case "failLevel": s.Fails = count; break;
                    case "buyBooster": s.BoostersBought = count; s.CoinsSpent += coins; break;
                    case "useBooster": s.BoostersUsed = count; break;
                    case "buyMoves": s.MovesBought = count; s.CoinsSpent += coins; break;
                }
            }
        }

        // Players who first started the level within the filter, and how that first attempt ended.
        var (firstWhere, firstArgs) = RollupFilter(filter, "first_at", "first_v");
        await using (var cmd = Command(connection, null,
            "SELECT level, COUNT(*), SUM(CASE WHEN first_outcome = 1 THEN 1 ELSE 0 END), SUM(CASE WHEN first_outcome IN (1, 2) THEN 1 ELSE 0 END) " +
            $"FROM level_players WHERE {firstWhere} GROUP BY level", firstArgs))
        await using (var reader = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                var s = At(Convert.ToInt32(reader.GetValue(0)));
                s.Players = Convert.ToInt64(reader.GetValue(1));
                s.FirstTryWins = Convert.ToInt64(reader.GetValue(2));
                s.FirstTries = Convert.ToInt64(reader.GetValue(3));
            }
        }

        // Stopped here: the level of the player's last start, when nothing came from the player for a
        // week since. The filter picks the last starts it counts.
        var (lastWhere, lastArgs) = RollupFilter(filter, "last_start_at", "last_v");
        await using (var cmd = Command(connection, null,
            $"SELECT last_level, COUNT(*) FROM player_last WHERE last_level IS NOT NULL AND seen_at <= @quiet AND {lastWhere} GROUP BY last_level",
            [.. lastArgs, ("quiet", nowMs - (long)QuietTime.TotalMilliseconds)]))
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
        await using var cmd = Command(connection, null, "SELECT DISTINCT v FROM level_days WHERE v <> '' ORDER BY v");
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel)) list.Add(reader.GetString(0));
        return list;
    }
}
