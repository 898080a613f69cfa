using Mosswick.Server.Storage;

namespace Mosswick.Server.Tests;

/// <summary>
/// A small known history and what the designer's report must make of it, on every store.
/// Six players over June 2026; the report is asked on 30 June at noon.
/// </summary>
public abstract class DesignerReportContract
{
    protected abstract Task<(IGameStore Store, Func<Task> Drop)> FreshAsync();

    public static readonly DateTimeOffset Now = new(2026, 6, 30, 12, 0, 0, TimeSpan.Zero);
    private static long NowMs => Now.ToUnixTimeMilliseconds();

    private static long Ms(int month, int day, int hour = 12) => new DateTimeOffset(2026, month, day, hour, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>The history: who played what, when, and on which version.</summary>
    internal static async Task SeedAsync(IGameStore store)
    {
        var ids = new Dictionary<char, long>();
        foreach (var name in "ABCDEF") ids[name] = (await store.FindOrCreatePlayerAsync("device-" + name, Ms(5, 1))).Player.Id;
        string VersionOf(char p) => p is 'A' or 'B' ? "1.0.0" : "1.1.0";
        var minute = 0;
        async Task Play(char p, int month, int day, string kinds, int level)
        {
            foreach (var k in kinds.Split(' '))
            {
                var kind = k switch { "s" => "startLevel", "w" => "finishLevel", "f" => "failLevel", _ => throw new ArgumentException(k) };
                await store.AddEventAsync(new StoredEvent(ids[p], kind, level, null, null, null, null, null, Ms(month, day) + 60_000L * minute++, VersionOf(p)));
            }
        }
        // Level 1: A wins at once; B fails, then wins; C leaves the first match, then wins; D wins at once.
        await Play('A', 6, 1, "s w", 1);
        // Level 2: A fails twice, then wins; B starts and is never seen again.
        await Play('A', 6, 2, "s f s f s w", 2);
        await Play('B', 6, 3, "s f s w", 1);
        await Play('B', 6, 3, "s", 2);
        await Play('C', 6, 5, "s s w", 1);
        await Play('D', 6, 20, "s w", 1);
        await Play('D', 6, 28, "s w", 2);
        // Spending in level 2, and one purchase from an older game that does not say the level.
        await store.AddEventAsync(new StoredEvent(ids['A'], "buyBooster", 2, "Dynamite", 100, null, null, null, Ms(6, 2), "1.0.0"));
        await store.AddEventAsync(new StoredEvent(ids['A'], "buyMoves", 2, null, 30, null, null, null, Ms(6, 2), "1.0.0"));
        await store.AddEventAsync(new StoredEvent(ids['A'], "useBooster", 2, "Dynamite", null, null, null, null, Ms(6, 2), "1.0.0"));
        await store.AddEventAsync(new StoredEvent(ids['B'], "buyBooster", null, "ColorBomb", 150, null, null, null, Ms(6, 3)));

        async Task Session(char p, int month, int day, int length = 300, string? version = "")
        {
            await store.AddSessionAsync(ids[p], Ms(month, day, 10) / 1000, length, Ms(month, day, 11), version == "" ? VersionOf(p) : version);
        }
        await Session('A', 6, 1);
        await Session('A', 6, 2);
        await Session('A', 6, 8);
        await Session('A', 6, 29);
        await Session('B', 6, 3, 100);
        await Session('B', 6, 3, 200);
        await Session('C', 6, 5);
        await Session('C', 6, 12);
        await Session('D', 6, 20);
        await Session('D', 6, 21);
        await Session('D', 6, 28);
        await Session('E', 6, 29);
        await Session('F', 5, 1, version: null);
        await Session('F', 5, 31, version: null);
    }

    private async Task With(Func<IGameStore, Task> body)
    {
        var (store, drop) = await FreshAsync();
        try
        {
            await SeedAsync(store);
            await body(store);
        }
        finally { await drop(); }
    }

    protected Task The_funnel_counts_attempts_first_tries_and_where_players_stopped() => With(async store =>
    {
        var r = await store.ReportAsync(DashboardFilter.All, NowMs);
        Assert.Equal(6, r.Players);
        // level, players, starts, wins, fails, first tries, first-try wins, stopped here, bought, used, moves, coins
        Assert.Equal(
        [
            new LevelReport(1, 4, 6, 4, 1, 3, 2, 1, 0, 0, 0, 0),
            new LevelReport(2, 3, 5, 2, 2, 2, 1, 1, 1, 1, 1, 130),
        ], r.Levels);
        Assert.Equal([1L, 1L], r.Levels.Select(l => l.Abandons));
        Assert.Equal([1.5, 2.5], r.Levels.Select(l => l.AttemptsPerWin!.Value));
        Assert.Equal(2.0 / 3, r.Levels[0].FirstTryWinRate!.Value, 9);
        Assert.Equal(["1.0.0", "1.1.0"], r.Versions);
        Assert.Equal([new KindCount("ColorBomb", 1), new KindCount("Dynamite", 1)], r.BoostersBought);

        // A week on, D (last seen on the 28th) has stopped at level 2 as well; A played on the 29th by session only.
        var later = await store.ReportAsync(DashboardFilter.All, Ms(7, 5, 13));
        Assert.Equal([1L, 2L], later.Levels.Select(l => l.StoppedHere));
        var muchLater = await store.ReportAsync(DashboardFilter.All, Ms(7, 7, 13));
        Assert.Equal([1L, 3L], muchLater.Levels.Select(l => l.StoppedHere));
    });

    protected Task The_filters_pick_the_days_and_the_version() => With(async store =>
    {
        // Version 1.1.0: only C and D.
        var v = await store.ReportAsync(new DashboardFilter(Version: "1.1.0"), NowMs);
        Assert.Equal([new LevelReport(1, 2, 3, 2, 0, 1, 1, 1, 0, 0, 0, 0), new LevelReport(2, 1, 1, 1, 0, 1, 1, 0, 0, 0, 0, 0)], v.Levels);
        // 3 to 5 June: B and C. B's first try at level 1 was then, A's was before; B stopped at 2 and C at 1 then.
        var days = await store.ReportAsync(new DashboardFilter(new DateOnly(2026, 6, 3), new DateOnly(2026, 6, 5)), NowMs);
        Assert.Equal([new LevelReport(1, 2, 4, 2, 1, 1, 0, 1, 0, 0, 0, 0), new LevelReport(2, 1, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0)], days.Levels);
        Assert.Equal([new KindCount("ColorBomb", 1)], days.BoostersBought);
        Assert.Equal((new DateOnly(2026, 6, 3), new DateOnly(2026, 6, 5)), (days.FirstDay, days.LastDay));
        Assert.Equal([1L, 0, 1], days.Days.Select(d => d.NewPlayers));
        Assert.Equal(["2026-06-01"], days.Cohorts.Select(c => c.Week.ToString("yyyy-MM-dd")));
        Assert.Equal(2, days.Cohorts[0].Players);
        // A version nobody sent: nothing at all.
        var none = await store.ReportAsync(new DashboardFilter(Version: "9.9.9"), NowMs);
        Assert.Empty(none.Levels);
        Assert.Empty(none.Cohorts);
        Assert.All(none.Days, d => Assert.Equal((0L, 0L), (d.NewPlayers, d.ActivePlayers)));
    });

    protected Task The_rollups_rebuilt_from_the_rows_match_those_kept_as_rows_arrived() => With(async store =>
    {
        var filters = new[] { DashboardFilter.All, new DashboardFilter(Version: "1.0.0"), new DashboardFilter(new DateOnly(2026, 6, 2), new DateOnly(2026, 6, 20)) };
        var kept = new List<DesignerReport>();
        foreach (var f in filters) kept.Add(await store.ReportAsync(f, NowMs));
        // What a database from before the rollups gets when it is migrated.
        await ((SqlGameStore)store).RebuildRollupsAsync();
        for (var i = 0; i < filters.Length; i++)
        {
            var rebuilt = await store.ReportAsync(filters[i], NowMs);
            Assert.NotEmpty(rebuilt.Levels);
            Assert.Equal(kept[i].Levels, rebuilt.Levels);
            Assert.Equal(kept[i].Cohorts, rebuilt.Cohorts);
            Assert.Equal(kept[i].Days, rebuilt.Days);
            Assert.Equal(kept[i].Versions, rebuilt.Versions);
        }
    });

    protected Task Players_over_time_and_retention_come_from_sessions() => With(async store =>
    {
        var r = await store.ReportAsync(DashboardFilter.All, NowMs);
        // The last 30 days up to today.
        Assert.Equal((new DateOnly(2026, 6, 1), new DateOnly(2026, 6, 30)), (r.FirstDay, r.LastDay));
        Assert.Equal(30, r.Days.Count);
        DayActivity Day(int d) => r.Days[d - 1];
        Assert.Equal(new DayActivity(new DateOnly(2026, 6, 3), 1, 1, 2, 150), Day(3));
        Assert.Equal(new DayActivity(new DateOnly(2026, 6, 29), 1, 2, 2, 300), Day(29));
        Assert.Equal(new DayActivity(new DateOnly(2026, 6, 30), 0, 0, 0, null), Day(30));
        Assert.Equal(5, r.Days.Sum(d => d.NewPlayers));

        // Weeks from Monday. Day N counts once it is over: E's first day was yesterday.
        Assert.Equal(
        [
            new Cohort(new DateOnly(2026, 4, 27), 1, new Retention(1, 0), new Retention(1, 0), new Retention(1, 1)),
            new Cohort(new DateOnly(2026, 6, 1), 3, new Retention(3, 1), new Retention(3, 2), new Retention(0, 0)),
            new Cohort(new DateOnly(2026, 6, 15), 1, new Retention(1, 1), new Retention(1, 0), new Retention(0, 0)),
            new Cohort(new DateOnly(2026, 6, 29), 1, new Retention(0, 0), new Retention(0, 0), new Retention(0, 0)),
        ], r.Cohorts);

        var v = await store.ReportAsync(new DashboardFilter(Version: "1.1.0"), NowMs);
        Assert.Equal([1L, 1, 1], v.Cohorts.Select(c => c.Players));
        Assert.Equal(3, v.Days.Sum(d => d.NewPlayers));
        Assert.Equal(0, v.Days[2].ActivePlayers); // B's sessions were on 1.0.0
    });
}

public sealed class SqliteDesignerReportTests : DesignerReportContract
{
    protected override async Task<(IGameStore, Func<Task>)> FreshAsync()
    {
        var dir = Directory.CreateTempSubdirectory("mosswick-report-");
        var store = new SqliteGameStore(Path.Combine(dir.FullName, "test.db"));
        await store.MigrateAsync();
        return (store, async () =>
        {
            await store.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            dir.Delete(true);
        }
        );
    }

    [Fact] public Task Funnel() => The_funnel_counts_attempts_first_tries_and_where_players_stopped();
    [Fact] public Task Filters() => The_filters_pick_the_days_and_the_version();
    [Fact] public Task Retention() => Players_over_time_and_retention_come_from_sessions();
    [Fact] public Task Rebuilt_rollups() => The_rollups_rebuilt_from_the_rows_match_those_kept_as_rows_arrived();
}

public sealed class PostgresDesignerReportTests : DesignerReportContract
{
    protected override async Task<(IGameStore, Func<Task>)> FreshAsync()
    {
        var (store, _, drop) = await TestPostgres.FreshStoreAsync();
        await store.MigrateAsync();
        return (store, drop);
    }

    [PostgresFact] public Task Funnel() => The_funnel_counts_attempts_first_tries_and_where_players_stopped();
    [PostgresFact] public Task Filters() => The_filters_pick_the_days_and_the_version();
    [PostgresFact] public Task Retention() => Players_over_time_and_retention_come_from_sessions();
    [PostgresFact] public Task Rebuilt_rollups() => The_rollups_rebuilt_from_the_rows_match_those_kept_as_rows_arrived();
}
