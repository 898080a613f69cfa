/*
 * Runs one set of storage tests against two databases. StoreContract holds the test bodies as
 * protected methods and asks its subclass for a store, a cleanup and raw SQL access;
 * SqliteStoreTests and PostgresStoreTests supply these and expose each body as a public test.
 * Bodies that need a migrated store go through With, while the two upgrade tests take an
 * unmigrated one and stop at an older step first. FreshAsync or UnmigratedAsync must run before
 * RawAsync or RowsAsync, because they set the path or connection string that the raw SQL uses.
 */
using Mosswick.Server.Storage;

namespace Mosswick.Server.Tests;

/// <summary>What every store must do; run against SQLite and PostgreSQL alike.</summary>
public abstract class StoreContract
{
    /// <summary>The schema version a fresh migration ends at.</summary>
    public const int NewestSchema = 6;

    /// <summary>A fresh, migrated store and the cleanup that removes it.</summary>
    protected abstract Task<(IGameStore Store, Func<Task> Drop)> FreshAsync();

    /// <summary>
    /// Gives the body a store of its own and runs the cleanup even when an assertion fails, so no
    /// test sees another's rows.
    /// </summary>
    private async Task With(Func<IGameStore, Task> body)
    {
        var (store, drop) = await FreshAsync();
        try { await body(store); }
        finally { await drop(); }
    }

    protected Task Migrating_again_changes_nothing_and_leaves_the_newest_version() => With(async store =>
    {
        // The player is written before the repeated migrations, so a step that ran again and
        // rebuilt a table would show as a lost or changed row.
        var (player, _) = await store.FindOrCreatePlayerAsync("device-a", 1000);
        await store.MigrateAsync();
        await store.MigrateAsync();
        Assert.Equal(NewestSchema, await store.SchemaVersionAsync());
        Assert.Equal(player, await store.GetPlayerAsync(player.Id));
    });

    protected Task A_device_is_one_player_however_many_authorise_it_at_once() => With(async store =>
    {
        // Twelve calls race for one device. Exactly one may report a new player, and the rest must
        // return that same id rather than fail on the duplicate.
        var results = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => store.FindOrCreatePlayerAsync("device-b", 2000)));
        Assert.Single(results, r => r.IsNew);
        Assert.Single(results.Select(r => r.Player.Id).Distinct());
        var (other, isNew) = await store.FindOrCreatePlayerAsync("device-c", 3000);
        Assert.True(isNew);
        Assert.NotEqual(results[0].Player.Id, other.Id);
        // Only two players exist, so this id is unknown; the lookup answers null instead of
        // throwing.
        Assert.Null(await store.GetPlayerAsync(other.Id + 1000));
    });

    protected Task A_token_finds_its_player_until_it_expires() => With(async store =>
    {
        var (player, _) = await store.FindOrCreatePlayerAsync("device-d", 0);
        var hash = Tokens.Hash("some-token");
        // The expiry is exclusive: the token still works at 4999 and no longer at 5000. The store
        // is given the hash, not the token itself.
        await store.SaveTokenAsync(hash, player.Id, expiresAtMs: 5000);
        Assert.Equal(player.Id, await store.FindPlayerByTokenAsync(hash, 4999));
        Assert.Null(await store.FindPlayerByTokenAsync(hash, 5000));
        // Asked at time 0, so the null can only mean an unknown token, not an expired one.
        Assert.Null(await store.FindPlayerByTokenAsync(Tokens.Hash("other-token"), 0));
    });

    protected Task Events_are_stored_as_sent_and_summed_per_level_and_kind() => With(async store =>
    {
        var (a, _) = await store.FindOrCreatePlayerAsync("device-e", 0);
        var (b, _) = await store.FindOrCreatePlayerAsync("device-f", 0);
        // All events share the time 77, so their order in the store cannot come from the
        // timestamp.
        StoredEvent E(Player p, string kind, int? level = null, string? booster = null, int? cost = null, int? money = null, int? day = null) =>
            new(p.Id, kind, level, booster, cost, money, day, null, 77);
        StoredEvent[] events =
        [
            E(a, "startLevel", 1), E(a, "finishLevel", 1), E(b, "startLevel", 1), E(b, "failLevel", 1),
            E(b, "startLevel", 1), E(b, "finishLevel", 1), E(a, "startLevel", 2), E(a, "failLevel", 2),
            E(a, "buyBooster", booster: "Dynamite", cost: 100), E(b, "buyBooster", booster: "Dynamite", cost: 100),
            E(a, "useBooster", booster: "ColorBomb"), E(a, "viewAd", money: 20), E(b, "viewDoubleRewardAd", 2),
            E(a, "getDailyBonus", day: 3, money: 50), E(b, "getDailyBonus", day: 3, money: 50), E(b, "getDailyBonus", day: 1, money: 10),
        ];
        foreach (var e in events) await store.AddEventAsync(e);

        // Only player a's events come back, in the order they were added.
        Assert.Equal(events.Where(e => e.PlayerId == a.Id), await store.EventsOfAsync(a.Id));
        var d = await store.DashboardAsync();
        Assert.Equal(2, d.Players);
        // Level 1 has three starts (one by a, two by b), two wins and one fail. Level 2 has a's
        // start and fail; b's advert there carries a level too but must not enter the funnel.
        Assert.Equal([new LevelFunnel(1, 3, 2, 1), new LevelFunnel(2, 1, 0, 1)], d.Levels);
        // Two wins and one fail in three starts give 2/3, compared to six decimals because it is a
        // floating-point result.
        Assert.Equal(2.0 / 3, d.Levels[0].WinRate!.Value, 6);
        // Counts purchases, not coins: two purchases at 100 each give 2.
        Assert.Equal([new KindCount("Dynamite", 2)], d.BoostersBought);
        Assert.Equal([new KindCount("ColorBomb", 1)], d.BoostersUsed);
        Assert.Equal([new KindCount("viewAd", 1), new KindCount("viewDoubleRewardAd", 1)], d.AdvertsWatched);
        // Claims are keyed by the bonus day as text and listed by day, so "1" comes first although
        // day 3 was claimed earlier and more often.
        Assert.Equal([new KindCount("1", 1), new KindCount("3", 2)], d.DailyBonusClaims);
        Assert.True(await store.IsHealthyAsync());
    });

    protected Task Sessions_are_counted_per_day_with_their_median_length() => With(async store =>
    {
        var (a, _) = await store.FindOrCreatePlayerAsync("device-s", 0);
        // 23:00 UTC, so that adding 3600 seconds lands exactly on 00:00 of 2 June and tests the
        // edge between two days.
        var day1 = new DateTimeOffset(2026, 6, 1, 23, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        var day2 = day1 + 3600; // past midnight: the next day
        // The lengths are out of order on purpose: 300, 60, 120 have the median 120 only once
        // sorted. The second day has an even count, where the median is the mean of the middle
        // pair: (30 + 90) / 2 = 60.
        foreach (var (start, length) in new[] { (day1, 300), (day1 + 10, 60), (day1 + 20, 120), (day2, 30), (day2 + 5, 90) })
            await store.AddSessionAsync(a.Id, start, length, 1);
        // Older than the dashboard's month: left out.
        await store.AddSessionAsync(a.Id, day1 - 40 * 86_400L, 999, 1);
        Assert.Equal([new SessionDay("2026-06-01", 3, 120), new SessionDay("2026-06-02", 2, 60)], (await store.DashboardAsync()).Sessions);
    });

    /// <summary>Runs SQL on the store's database beside the store, as an operator (or a full disk) would.</summary>
    protected abstract Task RawAsync(string sql);

    /// <summary>Each row of the query as its columns' text joined by '|'.</summary>
    protected abstract Task<List<string>> RowsAsync(string sql);

    /// <summary>
    /// Opens the connection itself, so callers pass a closed one and dispose it afterwards. Values
    /// are formatted with the invariant culture and NULL becomes "null", which makes rows
    /// comparable as plain text on any machine.
    /// </summary>
    protected static async Task<List<string>> RowsOf(System.Data.Common.DbConnection c, string sql)
    {
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await using var reader = await cmd.ExecuteReaderAsync();
        var rows = new List<string>();
        while (await reader.ReadAsync())
            rows.Add(string.Join("|", Enumerable.Range(0, reader.FieldCount).Select(i => reader.IsDBNull(i) ? "null" : Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
        return rows;
    }
    /// <summary>SQL for a trigger that refuses every write to the health table.</summary>
    protected abstract string RefuseHealthWrites { get; }

    /// <summary>
    /// Most tests do not care when a start happened, so the time defaults to 1; the housekeeping
    /// test passes its own.
    /// </summary>
    private static StoredEvent Start(long player, int level, long at = 1) => new(player, "startLevel", level, null, null, null, null, null, at);

    protected Task A_request_key_is_stored_once_per_player_even_twice_in_one_batch() => With(async store =>
    {
        var (a, _) = await store.FindOrCreatePlayerAsync("device-k1", 0);
        var (b, _) = await store.FindOrCreatePlayerAsync("device-k2", 0);
        // Outcomes match the writes by position. Player a's first k-1 is stored and the second is
        // a repeat although its level differs, so the key decides and not the content. Player b
        // may use k-1 as well, and the two identical writes without a key are both stored.
        Assert.Equal([WriteOutcome.Stored, WriteOutcome.Repeat, WriteOutcome.Stored, WriteOutcome.Stored, WriteOutcome.Stored, WriteOutcome.Repeat],
            await store.WriteAsync(
            [
                StoreWrite.ForEvent(Start(a.Id, 1), "k-1"), StoreWrite.ForEvent(Start(a.Id, 2), "k-1"), StoreWrite.ForEvent(Start(b.Id, 3), "k-1"),
                StoreWrite.ForEvent(Start(a.Id, 4)), StoreWrite.ForEvent(Start(a.Id, 4)), StoreWrite.ForEvent(Start(a.Id, 5), "k-1"),
            ]));
        // A later batch meets the key too; sessions keep keys of their own.
        Assert.Equal([WriteOutcome.Repeat, WriteOutcome.Stored, WriteOutcome.Stored, WriteOutcome.Repeat, WriteOutcome.Stored],
            await store.WriteAsync(
            [
                StoreWrite.ForEvent(Start(a.Id, 6), "k-1"), StoreWrite.ForEvent(Start(a.Id, 7), "k-2"),
                StoreWrite.ForSession(a.Id, 1_780_000_000, 60, 1, "k-1"), StoreWrite.ForSession(a.Id, 1_780_000_000, 60, 1, "k-1"),
                StoreWrite.ForEvent(Start(a.Id, 8), "k-3"),
            ]));
        // Levels 2, 5 and 6 are missing because those writes repeated k-1; level 4 appears twice
        // because it had no key.
        Assert.Equal([1, 4, 4, 7, 8], (await store.EventsOfAsync(a.Id)).Select(e => e.Level!.Value));
        Assert.Equal([3], (await store.EventsOfAsync(b.Id)).Select(e => e.Level!.Value));
        // The session reused the event's key k-1 and was stored, then repeated once, which leaves
        // a single session.
        Assert.Equal(1, (await store.FootprintAsync(a.Id)).Sessions);
    });

    protected Task Deleting_a_player_removes_every_row_about_it_and_nothing_else() => With(async store =>
    {
        var (gone, _) = await store.FindOrCreatePlayerAsync("device-del", 0);
        var (kept, _) = await store.FindOrCreatePlayerAsync("device-keep", 0);
        // Both players get the same kinds of rows and even the same request key, so a deletion
        // that filtered too broadly would show in the kept player's footprint.
        foreach (var p in new[] { gone, kept })
        {
            await store.SaveTokenAsync(Tokens.Hash("token-" + p.Id), p.Id, 10_000);
            await store.WriteAsync([StoreWrite.ForEvent(Start(p.Id, 1), "k"), StoreWrite.ForEvent(Start(p.Id, 2)), StoreWrite.ForSession(p.Id, 1_780_000_000, 30, 1)]);
        }
        // One player row, one token, two events and one session.
        Assert.Equal(new PlayerFootprint(1, 1, 2, 1), await store.FootprintAsync(gone.Id));
        Assert.Equal(2, (await store.ReportAsync(DashboardFilter.All, 1_000)).Levels.Single(l => l.Level == 1).Players);

        // The second deletion finds the player already removed within the same batch and reports
        // that as an outcome instead of failing.
        Assert.Equal([WriteOutcome.Stored, WriteOutcome.PlayerGone], await store.WriteAsync([StoreWrite.ForDeletion(gone.Id), StoreWrite.ForDeletion(gone.Id)]));
        Assert.Equal(new PlayerFootprint(0, 0, 0, 0), await store.FootprintAsync(gone.Id));
        // The per-player rollups forget it too; the per-day counts name no one and keep both starts.
        var level1 = (await store.ReportAsync(DashboardFilter.All, 1_000)).Levels.Single(l => l.Level == 1);
        Assert.Equal((1L, 2L), (level1.Players, level1.Starts));
        Assert.Equal(new PlayerFootprint(1, 1, 2, 1), await store.FootprintAsync(kept.Id));
        // Asked at time 0, long before the token's expiry of 10,000, so null means that the row is
        // gone.
        Assert.Null(await store.FindPlayerByTokenAsync(Tokens.Hash("token-" + gone.Id), 0));
        Assert.Null(await store.FindPlayerByUuidAsync("device-del"));

        // A row that arrives for the deleted player fails the whole batch, and says why.
        var e = await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() =>
            store.WriteAsync([StoreWrite.ForEvent(Start(kept.Id, 9)), StoreWrite.ForEvent(Start(gone.Id, 9))]));
        // Lets a caller tell this failure from other database errors without depending on either
        // provider's exception type.
        Assert.True(store.IsMissingPlayer(e), e.Message);
        // Still the two events from the loop above: the start at level 9 stood before the failing
        // row, yet it was rolled back with the batch.
        Assert.Equal(2, (await store.FootprintAsync(kept.Id)).Events);
    });

    /// <summary>A store that has not been migrated at all, and the cleanup that removes it.</summary>
    protected abstract Task<(SqlGameStore Store, Func<Task> Drop)> UnmigratedAsync();

    protected async Task A_database_at_step_2_migrates_through_request_keys_and_rollups()
    {
        var (store, drop) = await UnmigratedAsync();
        try
        {
            // Stops at step 2 so that rows can be inserted into the older tables before the
            // remaining steps run over them.
            await store.MigrateAsync(through: 2);
            Assert.Equal(2, await store.SchemaVersionAsync());
            // Rows as the older server wrote them: no request key, no version.
            await RawAsync("INSERT INTO players (uuid, created_at) VALUES ('device-old', 0)");
            // Relies on a new database giving the first player the id 1; the batches below use the
            // same id.
            await RawAsync("INSERT INTO events (player_id, kind, level, at) VALUES (1, 'startLevel', 3, 1000)");
            await RawAsync("INSERT INTO events (player_id, kind, level, at) VALUES (1, 'finishLevel', 3, 2000)");
            await RawAsync("INSERT INTO sessions (player_id, started_at, length_s, at) VALUES (1, 1780000000, 60, 3000)");

            // Runs only the steps after 2, which have to carry the existing rows along and not
            // just create tables.
            await store.MigrateAsync();
            Assert.Equal(NewestSchema, await store.SchemaVersionAsync());
            Assert.Equal(["startLevel", "finishLevel"], (await store.EventsOfAsync(1)).Select(e => e.Kind));
            // The rollups were filled from the old rows...
            var old = (await store.ReportAsync(DashboardFilter.All, 10_000)).Levels.Single(l => l.Level == 3);
            // The start at 1000 and the win at 2000 are the player's first attempt at level 3, so
            // all four figures are 1.
            Assert.Equal((1L, 1L, 1L, 1L), (old.Players, old.Starts, old.Wins, old.FirstTryWins));

            // ...and the batching writer's rows carry their key and version into them.
            var batch = new[]
            {
                StoreWrite.ForEvent(new StoredEvent(1, "startLevel", 4, null, null, null, null, null, 4000, "1.2.0"), "k-1"),
                StoreWrite.ForEvent(new StoredEvent(1, "failLevel", 4, null, null, null, null, null, 5000, "1.2.0"), "k-2"),
                StoreWrite.ForSession(1, 1_780_000_100, 30, 6000, "k-3", "1.2.0"),
            };
            Assert.Equal([WriteOutcome.Stored, WriteOutcome.Stored, WriteOutcome.Stored], await store.WriteAsync(batch));
            // Sending the same batch again must store nothing, the session included; otherwise the
            // level 4 counts below would be doubled.
            Assert.Equal([WriteOutcome.Repeat, WriteOutcome.Repeat, WriteOutcome.Repeat], await store.WriteAsync(batch));
            // The two rows from before the upgrade keep a null version, and only the batch's rows
            // carry one.
            Assert.Equal([null, null, "1.2.0", "1.2.0"], (await store.EventsOfAsync(1)).Select(e => e.Version));
            // Rows without a version fall outside this filter, so level 3 disappears and level 4
            // is the only one left: one start, one fail, and a first try that was not won.
            var v = await store.ReportAsync(new DashboardFilter(Version: "1.2.0"), 10_000);
            var level4 = Assert.Single(v.Levels);
            Assert.Equal((4, 1L, 1L, 1L, 0L), (level4.Level, level4.Starts, level4.Fails, level4.FirstTries, level4.FirstTryWins));
            // Rows with a null version add no entry to the list of versions.
            Assert.Equal(["1.2.0"], v.Versions);
        }
        finally { await drop(); }
    }

    protected async Task A_database_at_step_4_keeps_its_rollups_exact_when_the_writer_takes_them_over()
    {
        var (store, drop) = await UnmigratedAsync();
        try
        {
            // At this step database triggers still maintain the rollups, so the raw inserts below
            // fill them without the store's writer.
            await store.MigrateAsync(through: 4);
            // Rows the triggers of step 4 rolled up: level 5's first attempt still open, level 6's won.
            await RawAsync("INSERT INTO players (uuid, created_at) VALUES ('device-4', 0)");
            await RawAsync("INSERT INTO events (player_id, kind, level, at) VALUES (1, 'startLevel', 5, 1000)");
            await RawAsync("INSERT INTO events (player_id, kind, level, at) VALUES (1, 'startLevel', 6, 1100)");
            await RawAsync("INSERT INTO events (player_id, kind, level, at) VALUES (1, 'finishLevel', 6, 1200)");

            // After this the writer maintains the rollups. If a trigger stayed active as well,
            // each new row would count twice; if the open attempt on level 5 were lost, its win
            // could not be credited to a first try.
            await store.MigrateAsync();
            Assert.Equal(NewestSchema, await store.SchemaVersionAsync());
            // The open attempt ends with the next batch; each row is counted once, not by a trigger and the writer both.
            StoreWrite Row(string kind, int level, long at, string key) =>
                StoreWrite.ForEvent(new StoredEvent(1, kind, level, null, null, null, null, null, at, null), key);
            await store.WriteAsync([Row("finishLevel", 5, 2000, "k-1"), Row("startLevel", 6, 2100, "k-2")]);
            // Both rows have the key k-3, so the second is a repeat inside the batch and level 6
            // gains one fail, not two.
            await store.WriteAsync([Row("failLevel", 6, 2200, "k-3"), Row("failLevel", 6, 2200, "k-3")]);

            var report = await store.ReportAsync(DashboardFilter.All, 10_000);
            var counts = report.Levels.Select(l => (l.Level, l.Starts, l.Wins, l.Fails, l.FirstTries, l.FirstTryWins)).ToList();
            // Level 5 was started before the upgrade and won after it, so its first try is a win.
            // Level 6 was already won at the first try; the later start and fail raise Starts to 2
            // and Fails to 1 but must leave the first-try figures at 1.
            Assert.Equal([(5, 1L, 1L, 0L, 1L, 1L), (6, 2L, 1L, 1L, 1L, 1L)], counts);
        }
        finally { await drop(); }
    }

    protected Task Concurrent_batches_crossing_the_same_rollup_rows_all_commit() => With(async store =>
    {
        var players = new List<long>();
        // The players are created up front, so the writers contend only over events, sessions and
        // rollup rows.
        for (var i = 0; i < 8; i++) players.Add((await store.FindOrCreatePlayerAsync("device-c" + i, 0)).Player.Id);
        // Each batch touches the levels' day rows and the players' rows, half of them in the opposite order.
        async Task Writer(int w)
        {
            for (var round = 0; round < 15; round++)
            {
                var levels = Enumerable.Range(1, 6).ToList();
                var who = players.ToList();
                // Writers with an odd sum of number and round go through players and levels
                // backwards. Two batches open at once then want the same rows in opposite order,
                // which would deadlock if rows were locked in the order they arrive.
                if ((w + round) % 2 == 1) { levels.Reverse(); who.Reverse(); }
                var batch = new List<StoreWrite>();
                foreach (var p in who)
                    foreach (var level in levels)
                        batch.Add(StoreWrite.ForEvent(new StoredEvent(p, "startLevel", level, null, null, null, null, null, 1000 + round, "1.0.0")));
                // With 8 × 6 starts, this session and six wins, each batch has 55 rows.
                batch.Add(StoreWrite.ForSession(who[0], 1_780_000_000, 10, 1000));
                // The wins belong to the last player in the current order, so they fall on a
                // different player when the order is reversed; the totals per level stay the same.
                batch.AddRange(levels.Select(level => StoreWrite.ForEvent(new StoredEvent(who[^1], "finishLevel", level, null, null, null, null, null, 2000, "1.0.0"))));
                // None of these writes has a key, so none may come back as a repeat. A batch that
                // was rolled back would throw here.
                Assert.All(await store.WriteAsync(batch), o => Assert.Equal(WriteOutcome.Stored, o));
            }
        }
        await Task.WhenAll(Enumerable.Range(0, 4).Select(w => Task.Run(() => Writer(w))));
        var report = await store.ReportAsync(DashboardFilter.All, 10_000);
        // Per level: 4 writers × 15 rounds × 8 players = 480 starts, one win per batch = 60, and 8
        // distinct players.
        Assert.All(report.Levels, l => Assert.Equal((4L * 15 * 8, 4L * 15, 8L), (l.Starts, l.Wins, l.Players)));
    });

    protected Task Rollups_kept_batch_by_batch_equal_those_rebuilt_from_the_rows_however_the_batches_fall() => With(async store =>
    {
        // Five players over four levels and two days in two versions: starts, wins, fails, retries
        // and boosters in a seeded jumble, some sent twice, cut into batches of 1 to 40 rows.
        var players = new List<long>();
        for (var i = 0; i < 5; i++) players.Add((await store.FindOrCreatePlayerAsync("device-r" + i, 0)).Player.Id);
        // A fixed seed gives the same writes and the same batch cuts on each run, so a mismatch
        // can be reproduced.
        var random = new Random(20270105);
        // Repeating startLevel makes it three draws in nine, so that enough attempts begin for the
        // wins and fails to end.
        string[] kinds = ["startLevel", "startLevel", "startLevel", "finishLevel", "failLevel", "buyBooster", "useBooster", "buyMoves", "getDailyBonus"];
        var writes = new List<StoreWrite>();
        for (var n = 0; n < 600; n++)
        {
            var kind = kinds[random.Next(kinds.Length)];
            // Levels run from 1 to 4, since the upper bound is exclusive. Daily bonuses have none,
            // and about one in twenty other events lacks it too, which the rollups must cope with.
            int? level = kind == "getDailyBonus" || random.Next(20) == 0 ? null : random.Next(1, 5);
            // Picks one of two neighbouring days and adds n seconds. At most 599 seconds are
            // added, so an event stays within its day, but the days alternate at random and events
            // arrive out of time order.
            var at = 86_400_000L * (20_600 + random.Next(2)) + n * 1000;
            // Only the two buying kinds carry a cost, so only they can add coins; about one event
            // in three belongs to version 1.1.0.
            var e = new StoredEvent(players[random.Next(players.Count)], kind, level, kind.EndsWith("Booster") ? "Rocket" : null,
                kind is "buyBooster" or "buyMoves" ? random.Next(1, 90) : null, null, kind == "getDailyBonus" ? 1 : null, null, at, random.Next(3) == 0 ? "1.1.0" : "1.0.0");
            var write = StoreWrite.ForEvent(e, "r-" + n);
            writes.Add(write);
            // The twin has the same key and directly follows the first, so it lands either in the
            // same batch or, at a cut, at the head of the next. Both paths of repeat detection are
            // used.
            if (random.Next(10) == 0) writes.Add(write);
        }
        // One first attempt left open at the end.
        writes.Add(StoreWrite.ForEvent(new StoredEvent(players[0], "startLevel", 9, null, null, null, null, null, 86_400_000L * 20_602, "1.0.0"), "r-open"));
        // Advances by the batch size, 1 to 40 rows and never more than are left, so cuts fall in
        // the middle of attempts.
        for (var i = 0; i < writes.Count;)
        {
            var size = Math.Min(writes.Count - i, random.Next(1, 41));
            await store.WriteAsync(writes.GetRange(i, size));
            i += size;
        }

        // Reads the three rollup tables as text. The fixed sort order matters, because the two
        // snapshots are compared row by row.
        async Task<List<string>[]> Rollups() =>
        [
            await RowsAsync("SELECT day, v, level, kind, n, coins FROM level_days ORDER BY day, v, level, kind"),
            await RowsAsync("SELECT player_id, level, first_at, first_v, first_outcome FROM level_players ORDER BY player_id, level"),
            await RowsAsync("SELECT player_id, seen_at, last_level, last_start_at, last_v FROM player_last ORDER BY player_id"),
        ];
        // Taken before the rebuild, which replaces these rows.
        var kept = await Rollups();
        // Every way a first attempt ends is in there, so the comparison means something.
        Assert.Equal(["0", "1", "2", "3"], kept[1].Select(r => r.Split('|')[4]).Distinct().Order());
        // Each player must have exactly one row in player_last.
        Assert.Equal(players.Count, kept[2].Count);
        // The rebuild is called on the shared SQL base class, hence the cast; both stores under
        // test derive from it.
        await ((SqlGameStore)store).RebuildRollupsAsync();
        var rebuilt = await Rollups();
        // The rebuilt tables are the expected side: a difference means that the batch-by-batch
        // upkeep drifted from the stored events.
        for (var t = 0; t < kept.Length; t++) Assert.Equal(rebuilt[t], kept[t]);
    });

    protected Task Housekeeping_deletes_expired_tokens_and_prunes_only_when_asked() => With(async store =>
    {
        var (p, _) = await store.FindOrCreatePlayerAsync("device-h", 0);
        // The first token expires exactly at the time used for housekeeping below, the second well
        // after it.
        await store.SaveTokenAsync(Tokens.Hash("old"), p.Id, 5_000);
        await store.SaveTokenAsync(Tokens.Hash("new"), p.Id, 50_000);
        await store.WriteAsync([StoreWrite.ForEvent(Start(p.Id, 1, at: 1_000)), StoreWrite.ForEvent(Start(p.Id, 2, at: 9_000)),
            StoreWrite.ForSession(p.Id, 1_780_000_000, 30, 1_000), StoreWrite.ForSession(p.Id, 1_780_000_000, 30, 9_000)]);

        // A token whose expiry equals the current time is deleted, which agrees with the lookup
        // refusing it at that moment. With no prune time, events and sessions stay however old
        // they are.
        Assert.Equal(new Housekeeping(1, 0, 0), await store.HousekeepAsync(nowMs: 5_000, pruneBeforeMs: null));
        // Asked at time 0, before the expiry, so null shows that the row was removed and not
        // merely out of date.
        Assert.Null(await store.FindPlayerByTokenAsync(Tokens.Hash("old"), 0));
        Assert.Equal(p.Id, await store.FindPlayerByTokenAsync(Tokens.Hash("new"), 5_000));
        // The prune limit is exclusive: the event and session at 1,000 go, those at 9,000 stay.
        // Sessions are judged by the time they were recorded, since both have the same start.
        Assert.Equal(new Housekeeping(0, 1, 1), await store.HousekeepAsync(nowMs: 5_000, pruneBeforeMs: 9_000));
        Assert.Equal([2], (await store.EventsOfAsync(p.Id)).Select(e => e.Level!.Value));
        Assert.Equal(new PlayerFootprint(1, 1, 1, 1), await store.FootprintAsync(p.Id));
    });

    protected Task A_schema_newer_than_the_server_is_refused_in_one_line() => With(async store =>
    {
        // Imitates a database already upgraded by a later server, by recording one version more
        // than this code knows.
        await RawAsync($"INSERT INTO schema_version (version) VALUES ({NewestSchema + 1})");
        // ThrowsAsync accepts only this exact exception type, so a general database error would
        // not pass.
        var e = await Assert.ThrowsAsync<SchemaTooNewException>(() => store.MigrateAsync());
        Assert.Equal($"the database's schema is version {NewestSchema + 1}, newer than this mosswick-server knows ({NewestSchema}): run the newer server or restore a backup", e.Message);
    });

    protected Task Health_fails_when_the_database_takes_no_writes() => With(async store =>
    {
        Assert.True(await store.IsHealthyAsync());
        await RawAsync(RefuseHealthWrites);
        // The refused write must turn into false, not escape as an exception.
        Assert.False(await store.IsHealthyAsync());
        // Reads still work: a read alone would have said "ok".
        Assert.Equal(NewestSchema, await store.SchemaVersionAsync());
    });

    protected Task Text_that_looks_like_sql_is_stored_as_text() => With(async store =>
    {
        // Spliced into a statement, this text would close the quoted value and drop the events
        // table. Used as a parameter it is ordinary data.
        const string evil = "x'); DROP TABLE events; --";
        var (p, _) = await store.FindOrCreatePlayerAsync(evil, 0);
        await store.AddEventAsync(new StoredEvent(p.Id, "useBooster", null, evil, null, null, null, null, 1));
        // The push token is not read back; the check is that the call succeeds with such text.
        await store.SavePushTokenAsync(p.Id, evil, 60);
        Assert.Equal(evil, (await store.GetPlayerAsync(p.Id))!.Uuid);
        // Reading the event back shows that the text is unchanged and that the events table still
        // exists.
        Assert.Equal(evil, Assert.Single(await store.EventsOfAsync(p.Id)).Booster);
    });
}

/// <summary>
/// Runs the contract on a database file in a temporary folder, one folder per store.
/// </summary>
public sealed class SqliteStoreTests : StoreContract
{
    /// <summary>
    /// Set when a store is created and read by the raw SQL helpers. xUnit makes a new instance for
    /// each test, so tests do not share it.
    /// </summary>
    private string _path = "";

    /// <summary>
    /// Uses a connection of its own, so the statement reaches the database without passing through
    /// the store under test.
    /// </summary>
    protected override async Task RawAsync(string sql)
    {
        await using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + _path);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    protected override async Task<List<string>> RowsAsync(string sql)
    {
        await using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + _path);
        return await RowsOf(c, sql);
    }

    /// <summary>
    /// An SQLite trigger handles a single kind of event, so inserting and updating each need one;
    /// whichever way the health check writes, it is refused.
    /// </summary>
    protected override string RefuseHealthWrites =>
        "CREATE TRIGGER refuse_insert BEFORE INSERT ON health BEGIN SELECT RAISE(FAIL, 'database or disk is full'); END; " +
        "CREATE TRIGGER refuse_update BEFORE UPDATE ON health BEGIN SELECT RAISE(FAIL, 'database or disk is full'); END";

    protected override async Task<(IGameStore, Func<Task>)> FreshAsync()
    {
        var dir = Directory.CreateTempSubdirectory("mosswick-store-");
        _path = Path.Combine(dir.FullName, "test.db");
        var store = new SqliteGameStore(_path);
        await store.MigrateAsync();
        // The order matters: close the store, then empty the connection pools, and only then
        // delete the folder, because a file still open cannot be deleted on Windows.
        return (store, async () =>
        {
            await store.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            dir.Delete(true);
        }
        );
    }

    /// <summary>
    /// Does the same as FreshAsync but leaves out the migration, so the test decides how far the
    /// schema goes. Nothing is awaited, hence Task.FromResult.
    /// </summary>
    protected override Task<(SqlGameStore, Func<Task>)> UnmigratedAsync()
    {
        var dir = Directory.CreateTempSubdirectory("mosswick-store-");
        _path = Path.Combine(dir.FullName, "test.db");
        var store = new SqliteGameStore(_path);
        return Task.FromResult<(SqlGameStore, Func<Task>)>((store, async () =>
        {
            await store.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            dir.Delete(true);
        }
        ));
    }

    /// <summary>
    /// The contract's bodies are protected and carry no test attribute, so a body runs for this
    /// database only if it has a line here. A new one needs a line in PostgresStoreTests as well.
    /// </summary>
    [Fact] public Task Migrating_again() => Migrating_again_changes_nothing_and_leaves_the_newest_version();
    [Fact] public Task From_step_2() => A_database_at_step_2_migrates_through_request_keys_and_rollups();
    [Fact] public Task From_step_4() => A_database_at_step_4_keeps_its_rollups_exact_when_the_writer_takes_them_over();
    [Fact] public Task Concurrent_batches() => Concurrent_batches_crossing_the_same_rollup_rows_all_commit();
    [Fact] public Task Rollups_by_batch() => Rollups_kept_batch_by_batch_equal_those_rebuilt_from_the_rows_however_the_batches_fall();
    [Fact] public Task One_player_per_device() => A_device_is_one_player_however_many_authorise_it_at_once();
    [Fact] public Task Tokens_expire() => A_token_finds_its_player_until_it_expires();
    [Fact] public Task Events_and_dashboard() => Events_are_stored_as_sent_and_summed_per_level_and_kind();
    [Fact] public Task Sql_looking_text() => Text_that_looks_like_sql_is_stored_as_text();
    [Fact] public Task Sessions_per_day() => Sessions_are_counted_per_day_with_their_median_length();
    [Fact] public Task Request_keys() => A_request_key_is_stored_once_per_player_even_twice_in_one_batch();
    [Fact] public Task Deleting_a_player() => Deleting_a_player_removes_every_row_about_it_and_nothing_else();
    [Fact] public Task Housekeeping() => Housekeeping_deletes_expired_tokens_and_prunes_only_when_asked();
    [Fact] public Task Newer_schema_refused() => A_schema_newer_than_the_server_is_refused_in_one_line();
    [Fact] public Task Health_needs_writes() => Health_fails_when_the_database_takes_no_writes();
}

public sealed class PostgresStoreTests : StoreContract
{
    /// <summary>
    /// Assigned by whichever method creates the store; the raw SQL helpers would have no database
    /// to open before that.
    /// </summary>
    private string _connection = "";

    protected override async Task RawAsync(string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(_connection);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    protected override async Task<List<string>> RowsAsync(string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(_connection);
        return await RowsOf(c, sql);
    }

    /// <summary>
    /// Here one trigger can cover inserts and updates, but it needs a function to call, so the
    /// function is created first.
    /// </summary>
    protected override string RefuseHealthWrites =>
        "CREATE FUNCTION refuse() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'could not extend file: No space left on device'; END $$; " +
        "CREATE TRIGGER refuse BEFORE INSERT OR UPDATE ON health FOR EACH ROW EXECUTE FUNCTION refuse()";

    protected override async Task<(IGameStore, Func<Task>)> FreshAsync()
    {
        var (store, connection, drop) = await TestPostgres.FreshStoreAsync();
        _connection = connection;
        // The helper hands out a database without a schema, so the migration happens here.
        await store.MigrateAsync();
        return (store, drop);
    }

    /// <summary>
    /// Passes the helper's store on as it comes, without a schema, for the tests that migrate step
    /// by step.
    /// </summary>
    protected override async Task<(SqlGameStore, Func<Task>)> UnmigratedAsync()
    {
        var (store, connection, drop) = await TestPostgres.FreshStoreAsync();
        _connection = connection;
        return (store, drop);
    }

    /// <summary>
    /// Mirrors the list in SqliteStoreTests, so both databases are held to the same contract.
    /// </summary>
    [PostgresFact] public Task Migrating_again() => Migrating_again_changes_nothing_and_leaves_the_newest_version();
    [PostgresFact] public Task From_step_2() => A_database_at_step_2_migrates_through_request_keys_and_rollups();
    [PostgresFact] public Task From_step_4() => A_database_at_step_4_keeps_its_rollups_exact_when_the_writer_takes_them_over();
    [PostgresFact] public Task Concurrent_batches() => Concurrent_batches_crossing_the_same_rollup_rows_all_commit();
    [PostgresFact] public Task Rollups_by_batch() => Rollups_kept_batch_by_batch_equal_those_rebuilt_from_the_rows_however_the_batches_fall();
    [PostgresFact] public Task One_player_per_device() => A_device_is_one_player_however_many_authorise_it_at_once();
    [PostgresFact] public Task Tokens_expire() => A_token_finds_its_player_until_it_expires();
    [PostgresFact] public Task Events_and_dashboard() => Events_are_stored_as_sent_and_summed_per_level_and_kind();
    [PostgresFact] public Task Sql_looking_text() => Text_that_looks_like_sql_is_stored_as_text();
    [PostgresFact] public Task Sessions_per_day() => Sessions_are_counted_per_day_with_their_median_length();
    [PostgresFact] public Task Request_keys() => A_request_key_is_stored_once_per_player_even_twice_in_one_batch();
    [PostgresFact] public Task Deleting_a_player() => Deleting_a_player_removes_every_row_about_it_and_nothing_else();
    [PostgresFact] public Task Housekeeping() => Housekeeping_deletes_expired_tokens_and_prunes_only_when_asked();
    [PostgresFact] public Task Newer_schema_refused() => A_schema_newer_than_the_server_is_refused_in_one_line();
    [PostgresFact] public Task Health_needs_writes() => Health_fails_when_the_database_takes_no_writes();

    [PostgresFact]
    public async Task Two_servers_migrating_one_database_at_once_both_succeed()
    {
        var (first, connection, drop) = await TestPostgres.FreshStoreAsync();
        // A second store on the same connection string stands for another server process starting
        // against this database.
        await using var second = new PostgresGameStore(connection);
        try
        {
            // WhenAll rethrows a failure from either side, so the loser of the race must wait or
            // find the work done, not fail on tables that already exist.
            await Task.WhenAll(first.MigrateAsync(), second.MigrateAsync());
            Assert.Equal(NewestSchema, await second.SchemaVersionAsync());
            // Written through one store and read through the other, which shows that both ended up
            // on the same working schema.
            var (p, _) = await first.FindOrCreatePlayerAsync("shared", 0);
            Assert.Equal(p, await second.GetPlayerAsync(p.Id));
        }
        finally { await drop(); }
    }
}
