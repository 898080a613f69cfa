using System.Data;
using System.Data.Common;

namespace Mosswick.Server.Storage;

/// <summary>
/// The store over any ADO.NET database: one connection per operation (the drivers pool them),
/// parameterised SQL only. The two databases differ only in their schema text and in how a
/// migration keeps other processes out; the subclasses say those.
/// </summary>
public abstract class SqlGameStore : IGameStore
{

    /// <summary>Schema versions in order; each runs once, inside the migration's transaction.</summary>
    protected abstract IReadOnlyList<string[]> Migrations { get; }

    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>Starts the migration's transaction so that no other process migrates at the same time.</summary>
    protected abstract Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken cancel);

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    public async Task MigrateAsync(CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var tx = await BeginMigrationAsync(connection, cancel);
        await ExecuteAsync(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancel);
        var current = await CurrentVersionAsync(connection, tx, cancel);
        if (current > Migrations.Count) throw new SchemaTooNewException(current, Migrations.Count);
        for (var v = current + 1; v <= Migrations.Count; v++)
        {
            foreach (var statement in Migrations[v - 1]) await ExecuteAsync(connection, tx, statement, cancel);
            await ExecuteAsync(connection, tx, "INSERT INTO schema_version (version) VALUES (@v)", cancel, ("v", v));
        }
        await tx.CommitAsync(cancel);
    }

    public async Task<int> SchemaVersionAsync(CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        return await CurrentVersionAsync(connection, null, cancel);
    }

    private static async Task<int> CurrentVersionAsync(DbConnection connection, DbTransaction? tx, CancellationToken cancel)
    {
        var v = await ScalarAsync(connection, tx, "SELECT MAX(version) FROM schema_version", cancel);
        return v is null or DBNull ? 0 : Convert.ToInt32(v);
    }

    public async Task<(Player Player, bool IsNew)> FindOrCreatePlayerAsync(string uuid, long nowMs, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        // Two servers authorising one device at once both land here; the unique key decides.
        var inserted = await ExecuteAsync(connection, null,
            "INSERT INTO players (uuid, created_at) VALUES (@uuid, @now) ON CONFLICT (uuid) DO NOTHING", cancel, ("uuid", uuid), ("now", nowMs));
        await using var cmd = Command(connection, null, "SELECT id, uuid, created_at FROM players WHERE uuid = @uuid", ("uuid", uuid));
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) throw new InvalidOperationException("the player vanished after it was stored");
        return (new Player(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)), inserted == 1);
    }

    public async Task<Player?> GetPlayerAsync(long playerId, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var cmd = Command(connection, null, "SELECT id, uuid, created_at FROM players WHERE id = @id", ("id", playerId));
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? new Player(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)) : null;
    }

    public async Task SaveTokenAsync(byte[] tokenHash, long playerId, long expiresAtMs, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await ExecuteAsync(connection, null, "INSERT INTO tokens (hash, player_id, expires_at) VALUES (@hash, @player, @expires)", cancel,
            ("hash", tokenHash), ("player", playerId), ("expires", expiresAtMs));
    }

    public async Task<long?> FindPlayerByTokenAsync(byte[] tokenHash, long nowMs, CancellationToken cancel = default) =>
        (await FindTokenAsync(tokenHash, nowMs, cancel))?.PlayerId;

    public async Task<(long PlayerId, long ExpiresAtMs)?> FindTokenAsync(byte[] tokenHash, long nowMs, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var cmd = Command(connection, null, "SELECT player_id, expires_at FROM tokens WHERE hash = @hash AND expires_at > @now",
            ("hash", tokenHash), ("now", nowMs));
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? (reader.GetInt64(0), reader.GetInt64(1)) : null;
    }

    public async Task<Player?> FindPlayerByUuidAsync(string uuid, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var cmd = Command(connection, null, "SELECT id, uuid, created_at FROM players WHERE uuid = @uuid", ("uuid", uuid));
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? new Player(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)) : null;
    }

    public async Task AddEventAsync(StoredEvent e, CancellationToken cancel = default) => await WriteAsync([StoreWrite.ForEvent(e)], cancel);

    private const string InsertEvent =
        "INSERT INTO events (player_id, kind, level, booster, cost, money, day, story, at, request_key) " +
        "VALUES (@player, @kind, @level, @booster, @cost, @money, @day, @story, @at, @key) ON CONFLICT DO NOTHING";
    private const string InsertSession =
        "INSERT INTO sessions (player_id, started_at, length_s, at, request_key) VALUES (@player, @start, @length, @at, @key) ON CONFLICT DO NOTHING";
    private const string WriteProbe = "INSERT INTO health (id, at) VALUES (1, @at) ON CONFLICT (id) DO UPDATE SET at = excluded.at";
    // Everything about one player, children first; the last statement says whether there was a player.
    private static readonly string[] DeletePlayer =
    [
        "DELETE FROM tokens WHERE player_id = @player",
        "DELETE FROM events WHERE player_id = @player",
        "DELETE FROM sessions WHERE player_id = @player",
        "DELETE FROM players WHERE id = @player",
    ];

    /// <summary>Starts a write transaction; SQLite takes its write lock at once so that two writers never deadlock on an upgrade.</summary>
    protected virtual async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancel) =>
        await connection.BeginTransactionAsync(cancel);

    public async Task<IReadOnlyList<WriteOutcome>> WriteAsync(IReadOnlyList<StoreWrite> writes, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var tx = await BeginWriteAsync(connection, cancel);
        var outcomes = connection.CanCreateBatch
            ? await WriteInOneBatchAsync(connection, tx, writes, cancel)
            : await WriteOneByOneAsync(connection, tx, writes, cancel);
        await tx.CommitAsync(cancel);
        return outcomes;
    }

    private static IEnumerable<(string Sql, (string, object?)[] Parameters)> Statements(StoreWrite w) => w.Kind switch
    {
        WriteKind.Event =>
        [
            (InsertEvent, [("player", w.PlayerId), ("kind", w.Event!.Kind), ("level", w.Event.Level), ("booster", w.Event.Booster), ("cost", w.Event.Cost),
                ("money", w.Event.Money), ("day", w.Event.Day), ("story", w.Event.Story), ("at", w.Event.AtMs), ("key", w.RequestKey)]),
        ],
        WriteKind.Session =>
        [
            (InsertSession, [("player", w.PlayerId), ("start", w.SessionStart), ("length", w.SessionLength), ("at", w.AtMs), ("key", w.RequestKey)]),
        ],
        WriteKind.DeletePlayer => DeletePlayer.Select(sql => (sql, new (string, object?)[] { ("player", w.PlayerId) })),
        _ => [(WriteProbe, [("at", w.AtMs)])],
    };

    // The last statement of a write decides: an insert that added nothing met its key, a deletion that removed no player found none.
    private static WriteOutcome Outcome(StoreWrite w, int lastAffected) => lastAffected > 0 ? WriteOutcome.Stored
        : w.Kind == WriteKind.DeletePlayer ? WriteOutcome.PlayerGone : WriteOutcome.Repeat;

    // PostgreSQL: the whole batch in one round trip.
    private static async Task<IReadOnlyList<WriteOutcome>> WriteInOneBatchAsync(DbConnection connection, DbTransaction tx, IReadOnlyList<StoreWrite> writes, CancellationToken cancel)
    {
        await using var batch = connection.CreateBatch();
        batch.Transaction = tx;
        var last = new int[writes.Count];
        for (var i = 0; i < writes.Count; i++)
        {
            foreach (var (sql, parameters) in Statements(writes[i]))
            {
                var command = batch.CreateBatchCommand();
                command.CommandText = sql;
                foreach (var (name, value) in parameters) command.Parameters.Add(Parameter(command.CreateParameter(), name, value));
                batch.BatchCommands.Add(command);
            }
            last[i] = batch.BatchCommands.Count - 1;
        }
        await batch.ExecuteNonQueryAsync(cancel);
        return writes.Select((w, i) => Outcome(w, batch.BatchCommands[last[i]].RecordsAffected)).ToList();
    }

    // SQLite: in-process, so one prepared command per statement, reused for every row.
    private static async Task<IReadOnlyList<WriteOutcome>> WriteOneByOneAsync(DbConnection connection, DbTransaction tx, IReadOnlyList<StoreWrite> writes, CancellationToken cancel)
    {
        var commands = new Dictionary<string, DbCommand>(StringComparer.Ordinal);
        try
        {
            var outcomes = new List<WriteOutcome>(writes.Count);
            foreach (var w in writes)
            {
                var affected = 0;
                foreach (var (sql, parameters) in Statements(w))
                {
                    if (!commands.TryGetValue(sql, out var cmd))
                    {
                        commands[sql] = cmd = Command(connection, tx, sql, parameters);
                    }
                    else
                    {
                        foreach (var (name, value) in parameters) cmd.Parameters["@" + name].Value = value ?? DBNull.Value;
                    }
                    affected = await cmd.ExecuteNonQueryAsync(cancel);
                }
                outcomes.Add(Outcome(w, affected));
            }
            return outcomes;
        }
        finally
        {
            foreach (var cmd in commands.Values) await cmd.DisposeAsync();
        }
    }

    public async Task<Housekeeping> HousekeepAsync(long nowMs, long? pruneBeforeMs, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var tx = await BeginWriteAsync(connection, cancel);
        var tokens = await ExecuteAsync(connection, tx, "DELETE FROM tokens WHERE expires_at <= @now", cancel, ("now", nowMs));
        int events = 0, sessions = 0;
        if (pruneBeforeMs is { } before)
        {
            events = await ExecuteAsync(connection, tx, "DELETE FROM events WHERE at < @before", cancel, ("before", before));
            sessions = await ExecuteAsync(connection, tx, "DELETE FROM sessions WHERE at < @before", cancel, ("before", before));
        }
        await tx.CommitAsync(cancel);
        return new Housekeeping(tokens, events, sessions);
    }

    public async Task<PlayerFootprint> FootprintAsync(long playerId, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        async Task<long> Count(string table, string column) =>
            Convert.ToInt64(await ScalarAsync(connection, null, $"SELECT COUNT(*) FROM {table} WHERE {column} = @id", cancel, ("id", playerId)));
        return new PlayerFootprint(await Count("players", "id"), await Count("tokens", "player_id"), await Count("events", "player_id"), await Count("sessions", "player_id"));
    }

    public async Task<IReadOnlyList<StoredEvent>> EventsOfAsync(long playerId, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var cmd = Command(connection, null,
            "SELECT player_id, kind, level, booster, cost, money, day, story, at FROM events WHERE player_id = @player ORDER BY id", ("player", playerId));
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        var list = new List<StoredEvent>();
        while (await reader.ReadAsync(cancel))
        {
            int? Int(int i) => reader.IsDBNull(i) ? null : Convert.ToInt32(reader.GetValue(i));
            list.Add(new StoredEvent(reader.GetInt64(0), reader.GetString(1), Int(2), reader.IsDBNull(3) ? null : reader.GetString(3),
                Int(4), Int(5), Int(6), Int(7), reader.GetInt64(8)));
        }
        return list;
    }

    public async Task AddSessionAsync(long playerId, long startedAt, int lengthSeconds, long atMs, CancellationToken cancel = default) =>
        await WriteAsync([StoreWrite.ForSession(playerId, startedAt, lengthSeconds, atMs)], cancel);

    public async Task SavePushTokenAsync(long playerId, string pushToken, int timeZone, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await ExecuteAsync(connection, null, "UPDATE players SET push_token = @push, time_zone = @zone WHERE id = @id", cancel,
            ("push", pushToken), ("zone", timeZone), ("id", playerId));
    }

    public async Task<DashboardData> DashboardAsync(CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        var players = Convert.ToInt64(await ScalarAsync(connection, null, "SELECT COUNT(*) FROM players", cancel));

        var levels = new List<LevelFunnel>();
        await using (var cmd = Command(connection, null,
            "SELECT level, " +
            "SUM(CASE WHEN kind = 'startLevel' THEN 1 ELSE 0 END), " +
            "SUM(CASE WHEN kind = 'finishLevel' THEN 1 ELSE 0 END), " +
            "SUM(CASE WHEN kind = 'failLevel' THEN 1 ELSE 0 END) " +
            "FROM events WHERE kind IN ('startLevel', 'finishLevel', 'failLevel') AND level IS NOT NULL " +
            "GROUP BY level ORDER BY level"))
        await using (var reader = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
                levels.Add(new LevelFunnel(Convert.ToInt32(reader.GetValue(0)), Convert.ToInt64(reader.GetValue(1)),
                    Convert.ToInt64(reader.GetValue(2)), Convert.ToInt64(reader.GetValue(3))));
        }

        return new DashboardData(players, levels,
            await CountsAsync(connection, "SELECT booster, COUNT(*) FROM events WHERE kind = 'buyBooster' GROUP BY booster ORDER BY booster", cancel),
            await CountsAsync(connection, "SELECT booster, COUNT(*) FROM events WHERE kind = 'useBooster' GROUP BY booster ORDER BY booster", cancel),
            await CountsAsync(connection,
                "SELECT kind, COUNT(*) FROM events WHERE kind IN ('viewAd', 'viewAddMoveAd', 'viewDoubleRewardAd') GROUP BY kind ORDER BY kind", cancel),
            await CountsAsync(connection, "SELECT day, COUNT(*) FROM events WHERE kind = 'getDailyBonus' GROUP BY day ORDER BY day", cancel),
            await SessionDaysAsync(connection, cancel));
    }

    /// <summary>How many days back the dashboard's session table reaches.</summary>
    public const int SessionDays = 30;

    // Medians are not portable SQL; a month of lengths is small enough to sort here.
    private static async Task<IReadOnlyList<SessionDay>> SessionDaysAsync(DbConnection connection, CancellationToken cancel)
    {
        var newest = await ScalarAsync(connection, null, "SELECT MAX(started_at) FROM sessions", cancel);
        if (newest is null or DBNull) return [];
        var since = Convert.ToInt64(newest) - SessionDays * 86_400L;
        var byDay = new SortedDictionary<string, List<int>>(StringComparer.Ordinal);
        await using (var cmd = Command(connection, null, "SELECT started_at, length_s FROM sessions WHERE started_at > @since", ("since", since)))
        await using (var reader = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                var day = DateTimeOffset.FromUnixTimeSeconds(Convert.ToInt64(reader.GetValue(0))).UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
                if (!byDay.TryGetValue(day, out var lengths)) byDay[day] = lengths = new List<int>();
                lengths.Add(Convert.ToInt32(reader.GetValue(1)));
            }
        }
        return byDay.Select(d => new SessionDay(d.Key, d.Value.Count, Median(d.Value))).ToList();
    }

    internal static double Median(List<int> values)
    {
        values.Sort();
        var mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2.0;
    }

    private static async Task<IReadOnlyList<KindCount>> CountsAsync(DbConnection connection, string sql, CancellationToken cancel)
    {
        await using var cmd = Command(connection, null, sql);
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        var list = new List<KindCount>();
        while (await reader.ReadAsync(cancel))
            list.Add(new KindCount(Convert.ToString(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture) ?? "", Convert.ToInt64(reader.GetValue(1))));
        return list;
    }

    public async Task<bool> IsHealthyAsync(CancellationToken cancel = default)
    {
        try
        {
            // A read alone says "ok" on a full disk; the probe row is rewritten so the write path is tried too.
            await using var connection = await OpenAsync(cancel);
            if (Convert.ToInt32(await ScalarAsync(connection, null, "SELECT 1", cancel)) != 1) return false;
            await WriteAsync([StoreWrite.ForProbe(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())], cancel);
            return true;
        }
        catch (DbException)
        {
            return false;
        }
    }

    public abstract bool IsMissingPlayer(DbException e);

    protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters) cmd.Parameters.Add(Parameter(cmd.CreateParameter(), name, value));
        return cmd;
    }

    private static DbParameter Parameter(DbParameter p, string name, object? value)
    {
        p.ParameterName = "@" + name;
        p.Value = value ?? DBNull.Value;
        return p;
    }

    protected static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var cmd = Command(connection, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(cancel);
    }

    protected static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var cmd = Command(connection, tx, sql, parameters);
        return await cmd.ExecuteScalarAsync(cancel);
    }
}
