/*
 * Times the dashboard report and its page against an older per-level summary of the same SQLite
 * file, and separately measures what triggers add to event inserts. RunAsync is the entry point:
 * with --write it hands over to WriteCostAsync, which works in a temporary directory; otherwise it
 * lets History.SeedAsync fill the database if the file is absent, migrates the store and passes
 * each measured query to Median. The seeder inserts over its own connection through Prepared and
 * Run, so the store has to create the tables first. Figures go to the console; the returned 0
 * becomes the process exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Mosswick.Server;
using Mosswick.Server.Storage;

namespace Mosswick.Bench;

/// <summary>
/// The designer's report over a made-up history of about N events on SQLite: seeds the file once,
/// then times the report and the page against the old per-level summary of the same file.
/// </summary>
public static class DashboardBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        // Must come before the positional arguments are read: in "--dashboard --write 5000"
        // args[1] is "--write", on which int.Parse would throw.
        if (args.Contains("--write")) return await WriteCostAsync(args);
        var events = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1_000_000;
        // A third argument that starts with "--" is an option, not a directory, so "--dashboard
        // 50000 --rebuild" still uses the default path, which carries the event count.
        var dir = args.Length > 2 && !args[2].StartsWith("--", StringComparison.Ordinal) ? args[2] : Path.Combine(Path.GetTempPath(), $"mosswick-dashboard-bench-{events}");
        var path = Path.Combine(dir, "mosswick.db");
        // "--now yyyy-MM-dd": the history ends on that day (noon UTC) instead of a fixed one.
        var nowAt = Array.IndexOf(args, "--now");
        var now = nowAt > 0 && nowAt + 1 < args.Length
            ? new DateTimeOffset(DateOnly.ParseExact(args[nowAt + 1], "yyyy-MM-dd", CultureInfo.InvariantCulture).ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero)
            : new DateTimeOffset(2026, 9, 1, 12, 0, 0, TimeSpan.Zero);
        // An existing file is reused as it is, whatever history it holds; delete it to seed again.
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(dir);
            var seeded = Stopwatch.StartNew();
            var (players, rows, sessions) = await History.SeedAsync(path, events, now, seed: 7);
            Console.WriteLine($"seeded {rows} events and {sessions} sessions of {players} players in {seeded.Elapsed.TotalSeconds:F1} s: {path}");
        }
        var store = new SqliteGameStore(path);
        await store.MigrateAsync();
        var nowMs = now.ToUnixTimeMilliseconds();
        // The dates are fixed while the history moves with now. With the default end of 1
        // September 2026 the history begins on 3 June and changes version on 18 July, so the July
        // filter covers both versions; another --now may leave it few rows or none.
        var filters = new (string Name, DashboardFilter Filter)[]
        {
            ("everything", DashboardFilter.All),
            ("version 1.1.0", new DashboardFilter(Version: "1.1.0")),
            ("one month", new DashboardFilter(new DateOnly(2026, 7, 1), new DateOnly(2026, 7, 31))),
        };
        const int runs = 5;
        var baseline = await Median(runs, () => store.DashboardAsync());
        Console.WriteLine($"baseline (the old per-level summary): median {baseline:F0} ms");
        foreach (var (name, filter) in filters)
        {
            string page = "";
            // Loading and rendering are timed together. The captured page keeps the last run's
            // text, so its size can be printed after the timing.
            var ms = await Median(runs, async () =>
            {
                var report = await store.ReportAsync(filter, nowMs);
                page = DashboardPage.Render(report, null, filter, now);
            });
            Console.WriteLine($"report + page, {name}: median {ms:F0} ms ({ms / baseline:F2} x baseline), page {page.Length / 1024.0:F0} KiB");
        }
        // What migrating a database of this size costs: the rollups filled from its rows.
        if (args.Contains("--rebuild"))
        {
            // Runs after the reports so that the rebuild can't disturb their timings.
            var sw = Stopwatch.StartNew();
            await store.RebuildRollupsAsync();
            Console.WriteLine($"rollups rebuilt from the rows in {sw.Elapsed.TotalSeconds:F1} s");
        }
        await store.DisposeAsync();
        return 0;
    }

    /// <summary>
    /// What the rollup triggers cost the write path: events stored one request at a time through the
    /// store, into a fresh file with the triggers and one without them, taking turns.
    /// </summary>
    private static async Task<int> WriteCostAsync(string[] args)
    {
        var at = Array.IndexOf(args, "--write");
        // Without a whole number after --write the count is 5000.
        var n = at + 1 < args.Length && int.TryParse(args[at + 1], out var count) ? count : 5000;
        var dir = Directory.CreateTempSubdirectory("mosswick-write-bench-");
        try
        {
            var with = new SqliteGameStore(Path.Combine(dir.FullName, "with.db"));
            var without = new SqliteGameStore(Path.Combine(dir.FullName, "without.db"));
            await with.MigrateAsync();
            await without.MigrateAsync();
            // Both files are migrated alike, then this one loses its triggers, so they are the
            // only schema difference. DROP TRIGGER without IF EXISTS fails on an unknown name, so
            // the list has to follow the names the migration creates.
            using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir.FullName, "without.db") }.ToString()))
            {
                c.Open();
                using var drop = c.CreateCommand();
                drop.CommandText = "DROP TRIGGER events_level_days; DROP TRIGGER events_first_start; DROP TRIGGER events_first_end; DROP TRIGGER events_player_last; DROP TRIGGER sessions_player_last";
                drop.ExecuteNonQuery();
            }
            var players = new List<long>();
            // Players are created before any stopwatch starts, which keeps their cost out of the
            // figures.
            foreach (var store in new[] { with, without })
                for (var p = 0; p < 200; p++) players.Add((await store.FindOrCreatePlayerAsync("p" + p, 0)).Player.Id);
            var times = new Dictionary<SqliteGameStore, TimeSpan> { [with] = TimeSpan.Zero, [without] = TimeSpan.Zero };
            var random = new Random(1);
            string[] kinds = ["startLevel", "finishLevel", "failLevel", "useBooster"];
            // The order swaps every round, so each store goes first in five of the ten and drift
            // in disk or cache speed falls on both. With n = 5000 each store gets 500 events a
            // round.
            for (var round = 0; round < 10; round++)
                foreach (var store in round % 2 == 0 ? new[] { with, without } : new[] { without, with })
                {
                    var sw = Stopwatch.StartNew();
                    for (var i = 0; i < n / 10; i++)
                        await store.AddEventAsync(new StoredEvent(players[random.Next(200)], kinds[random.Next(4)], 1 + random.Next(30), null, null, null, null, null,
                            1_780_000_000_000L + i * 1000L, "1.1.0"));
                    times[store] += sw.Elapsed;
                }
            Console.WriteLine($"{n} events one at a time: with the rollup triggers {n / times[with].TotalSeconds:F0}/s, without {n / times[without].TotalSeconds:F0}/s " +
                $"({times[with] / times[without]:F2} x the time)");
            await with.DisposeAsync();
            await without.DisposeAsync();
            // Pooled connections can keep the database files open after disposal, which would make
            // deleting the directory fail on Windows.
            SqliteConnection.ClearAllPools();
        }
        finally { dir.Delete(true); }
        return 0;
    }

    /// <summary>
    /// Calls the work runs + 1 times and drops the first. With five runs the result is times[2],
    /// the third smallest, so one slow outlier doesn't move it; runs must be at least 1.
    /// </summary>
    private static async Task<double> Median(int runs, Func<Task> work)
    {
        await work(); // warm: caches and the first query plans
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            await work();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times[runs / 2];
    }

    /// <summary>A seeded made-up history: players arrive over 90 days, play levels of falling win chance, and drift away.</summary>
    public static class History
    {
        public static async Task<(int Players, int Events, int Sessions)> SeedAsync(string path, int events, DateTimeOffset now, int seed, int levels = 30)
        {
            var store = new SqliteGameStore(path);
            await store.MigrateAsync();
            await store.DisposeAsync();
            var random = new Random(seed);
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path }.ToString());
            connection.Open();
            // One transaction spares a commit to disk per row, and nothing is kept unless the
            // whole seeding succeeds.
            using var tx = connection.BeginTransaction();
            var addPlayer = Prepared(connection, tx, "INSERT INTO players (uuid, created_at) VALUES ($a, $b); SELECT last_insert_rowid()", 2);
            var addEvent = Prepared(connection, tx, "INSERT INTO events (player_id, kind, level, booster, cost, at, v) VALUES ($a, $b, $c, $d, $e, $f, $g)", 7);
            var addSession = Prepared(connection, tx, "INSERT INTO sessions (player_id, started_at, length_s, at, v) VALUES ($a, $b, $c, $d, $e)", 5);
            var first = now.AddDays(-90).ToUnixTimeSeconds();
            var release = now.AddDays(-45).ToUnixTimeSeconds();
            int players = 0, rows = 0, sessions = 0;
            string[] boosters = ["HorizontalBomb", "VerticalBomb", "Dynamite", "ColorBomb"];
            // The count is checked between sessions, not inside one. A session has at most 6
            // matches of 4 rows (start, booster, bought moves, fail), so the total can pass the
            // target by up to 23.
            while (rows < events)
            {
                players++;
                // t runs in seconds and is multiplied by 1000 where milliseconds are stored.
                // Arrivals cover 89 of the 90 days, so each player starts at least a day before
                // now.
                var t = first + (long)(random.NextDouble() * 89 * 86_400);
                var id = (long)Run(addPlayer, $"bench-{players}", t * 1000)!;
                var level = 1;
                while (t < now.ToUnixTimeSeconds() && rows < events)
                {
                    // Chosen once per session, so a session that runs across the release keeps its
                    // old version.
                    var v = t < release ? "1.0.0" : "1.1.0";
                    var start = t;
                    var matches = 1 + random.Next(6);
                    // The level outlives the session and rises only on a win, so a failed or
                    // abandoned level is played again.
                    for (var m = 0; m < matches && level <= levels; m++)
                    {
                        t += 30 + random.Next(90);
                        Run(addEvent, id, "startLevel", level, null, null, t * 1000, v);
                        rows++;
                        t += 60 + random.Next(180);
                        // Leaves a startLevel with no finish or fail after it; its row is already
                        // counted.
                        if (random.NextDouble() < 0.06) break; // closed the game mid-match
                        if (random.NextDouble() < 0.08) { Run(addEvent, id, "useBooster", level, boosters[random.Next(4)], null, t * 1000, v); rows++; }
                        if (random.NextDouble() < WinChance(level, v))
                        {
                            Run(addEvent, id, "finishLevel", level, null, null, t * 1000, v);
                            level++;
                        }
                        else
                        {
                            if (random.NextDouble() < 0.1) { Run(addEvent, id, "buyMoves", level, null, 30, t * 1000, v); rows++; }
                            Run(addEvent, id, "failLevel", level, null, null, t * 1000, v);
                        }
                        rows++;
                    }
                    // The start and length are in seconds, while the at column gets milliseconds.
                    Run(addSession, id, start, (int)(t - start), t * 1000, v);
                    sessions++;
                    // Each session may be the last; the next comes hours to days later.
                    if (random.NextDouble() < 0.22 || level > levels) break;
                    // The product of two random numbers favours short gaps: on average a quarter
                    // of 9 days, 2.25 days, plus the fixed hour.
                    t += 3600 + (long)(random.NextDouble() * random.NextDouble() * 9 * 86_400);
                }
            }
            tx.Commit();
            return (players, rows, sessions);
        }

        /// <summary>Falls from 90 % to 35 % over the levels; a few levels are harder than their neighbours, and 1.1.0 eased level 12.</summary>
        public static double WinChance(int level, string version)
        {
            // Level 1 gives 0.9 and level 30 gives 0.35. Level 12 comes to about 0.69, or 0.94 in
            // 1.1.0, so within levels 1 to 30 the clamp changes nothing.
            var p = 0.9 - 0.55 * (level - 1) / 29.0;
            if (level is 7 or 18) p -= 0.2;
            if (level == 12 && version == "1.1.0") p += 0.25;
            return Math.Clamp(p, 0.05, 0.95);
        }

        /// <summary>
        /// Names the parameters $a, $b and so on in order, so the SQL must use the same letters
        /// from $a on, and the count must match.
        /// </summary>
        private static SqliteCommand Prepared(SqliteConnection connection, SqliteTransaction tx, string sql, int parameters)
        {
            var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            for (var i = 0; i < parameters; i++) cmd.Parameters.Add(new SqliteParameter("$" + (char)('a' + i), null));
            return cmd;
        }

        /// <summary>
        /// Binds by position. A null becomes DBNull because the provider rejects a parameter with
        /// no value. The result is the first column of the first row: the new id for the player
        /// insert, null for the plain inserts.
        /// </summary>
        private static object? Run(SqliteCommand cmd, params object?[] values)
        {
            for (var i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i] ?? DBNull.Value;
            return cmd.ExecuteScalar();
        }
    }
}
