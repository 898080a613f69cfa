using Mosswick.Server.Storage;
using Npgsql;

namespace Mosswick.Server.Tests;

/// <summary>
/// PostgreSQL commits several batches at once, from several writer loops and from several servers
/// on one database: keys must still be stored once, the rollups must still be what a rebuild from
/// the rows makes of them, and a deleted player's rows must fail without taking others with them.
/// </summary>
public sealed class PostgresWritersTests
{
    private static readonly long Day1 = new DateTimeOffset(2026, 6, 1, 23, 50, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    // Each player's play: starts, wins and fails on a few levels across midnight, some spending, on two versions.
    private static List<StoreWrite> PlayOf(long player, int seed)
    {
        var random = new Random(seed);
        var writes = new List<StoreWrite>();
        for (var i = 0; i < 40; i++)
        {
            var level = 1 + random.Next(3);
            var kind = random.Next(6) switch { 0 or 1 or 2 => "startLevel", 3 => "finishLevel", 4 => "failLevel", _ => "buyBooster" };
            var e = new StoredEvent(player, kind, level, kind == "buyBooster" ? "Dynamite" : null, kind == "buyBooster" ? 100 : null, null, null, null,
                Day1 + 60_000L * i, i % 3 == 0 ? "1.0.0" : "1.1.0");
            writes.Add(StoreWrite.ForEvent(e, $"p{player}-{i}"));
        }
        return writes;
    }

    private static async Task<List<string>> RowsAsync(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await using var reader = await cmd.ExecuteReaderAsync();
        var rows = new List<string>();
        while (await reader.ReadAsync())
            rows.Add(string.Join("|", Enumerable.Range(0, reader.FieldCount).Select(i => reader.IsDBNull(i) ? "null" : Convert.ToString(reader.GetValue(i)))));
        return rows;
    }

    private static async Task<List<string>> RollupsAsync(string connection) =>
    [
        .. await RowsAsync(connection, "SELECT 'd', day, v, level, kind, n, coins FROM level_days ORDER BY day, v, level, kind"),
        .. await RowsAsync(connection, "SELECT 'p', player_id, level, first_at, first_v, first_outcome FROM level_players ORDER BY player_id, level"),
        .. await RowsAsync(connection, "SELECT 'l', player_id, seen_at, last_level, last_start_at, last_v FROM player_last ORDER BY player_id"),
    ];

    [PostgresFact]
    public async Task Two_servers_sending_the_same_keys_at_once_store_each_once_and_their_rollups_match_a_rebuild()
    {
        var (first, connection, drop) = await TestPostgres.FreshStoreAsync();
        var second = new PostgresGameStore(connection);
        try
        {
            await first.MigrateAsync();
            Assert.True(first.ConcurrentWriters > 1);
            var players = new List<long>();
            for (var i = 0; i < 10; i++) players.Add((await first.FindOrCreatePlayerAsync("device-w" + i, 0)).Player.Id);
            var writers = new[] { new BatchWriter(first), new BatchWriter(second) };
            var outcomes = new Dictionary<string, List<WriteOutcome>>();
            try
            {
                // Every row goes to both servers at once, all players' rows together; a few sessions and
                // health probes (the batches that take the writers' lock outright) run beside them.
                var pending = new List<(string Key, Task<WriteOutcome> Outcome)>();
                foreach (var (player, n) in players.Select((p, n) => (p, n)))
                    foreach (var w in PlayOf(player, n))
                        foreach (var writer in writers) pending.Add((w.RequestKey!, writer.WriteAsync(w)));
                var others = players.Take(3).SelectMany(p => writers.Select(w => w.WriteAsync(StoreWrite.ForSession(p, Day1 / 1000, 60, Day1, $"s{p}"))))
                    .Append(writers[0].WriteAsync(StoreWrite.ForProbe(Day1))).Append(writers[1].WriteAsync(StoreWrite.ForProbe(Day1)));
                await Task.WhenAll(pending.Select(p => p.Outcome).Concat(others));
                foreach (var (key, outcome) in pending)
                {
                    if (!outcomes.TryGetValue(key, out var list)) outcomes[key] = list = [];
                    list.Add(outcome.Result);
                }
            }
            finally
            {
                foreach (var writer in writers) await writer.DisposeAsync();
            }

            Assert.All(outcomes, o => Assert.Equal([WriteOutcome.Stored, WriteOutcome.Repeat], o.Value.Order()));
            foreach (var player in players) Assert.Equal(40, (await first.FootprintAsync(player)).Events);
            var kept = await RollupsAsync(connection);
            await first.RebuildRollupsAsync();
            Assert.Equal(await RollupsAsync(connection), kept);
            // Every stored row is counted once per level and day (all these kinds are counted there).
            Assert.Equal(players.Count * 40, kept.Where(r => r.StartsWith("d|")).Sum(r => long.Parse(r.Split('|')[5])));
        }
        finally
        {
            await second.DisposeAsync();
            await drop();
        }
    }

    [PostgresFact]
    public async Task Rows_of_a_deleted_player_fail_alone_while_its_loop_writes_another_players_rows()
    {
        var (store, _, drop) = await TestPostgres.FreshStoreAsync();
        try
        {
            await store.MigrateAsync();
            // Two players whose rows the writer gives to the same loop.
            var gone = (await store.FindOrCreatePlayerAsync("device-gone", 0)).Player.Id;
            var kept = gone;
            for (var i = 0; kept % store.ConcurrentWriters != gone % store.ConcurrentWriters || kept == gone; i++)
                kept = (await store.FindOrCreatePlayerAsync("device-kept" + i, 0)).Player.Id;
            Assert.Equal([WriteOutcome.Stored], await store.WriteAsync([StoreWrite.ForDeletion(gone)]));

            var writer = new BatchWriter(store);
            try
            {
                var rows = Enumerable.Range(0, 20).Select(i => StoreWrite.ForEvent(new StoredEvent(i % 2 == 0 ? gone : kept, "startLevel", 1, null, null, null, null, null, Day1 + i), $"k-{i}"));
                var outcomes = await Task.WhenAll(rows.Select(writer.WriteAsync));
                Assert.Equal(Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? WriteOutcome.PlayerGone : WriteOutcome.Stored), outcomes);
            }
            finally
            {
                await writer.DisposeAsync();
            }
            Assert.Equal(10, (await store.FootprintAsync(kept)).Events);
            Assert.Equal(0, (await store.FootprintAsync(gone)).Events);
        }
        finally { await drop(); }
    }
}
