using System.Data;
using System.Data.Common;

namespace Mosswick.Server.Storage;

/// <summary>
/// The store over any ADO.NET database: one connection per operation (the drivers pool them),
/// parameterised SQL only. The two databases differ only in their schema text and in how a
/// migration keeps other processes out; the subclasses say those.
/// </summary>
public abstract partial class SqlGameStore : IGameStore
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

    public async Task<long?> FindPlayerByTokenAsync(byte[] tokenHash, long nowMs, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        var id = await ScalarAsync(connection, null, "SELECT player_id FROM tokens WHERE hash = @hash AND expires_at > @now", cancel,
            ("hash", tokenHash), ("now", nowMs));
        return id is null or DBNull ? null : Convert.ToInt64(id);
    }

    public async Task AddEventAsync(StoredEvent e, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await ExecuteAsync(connection, null,
            "INSERT INTO events (player_id, kind, level, booster, cost, money, day, story, at, v) " +
            "VALUES (@player, @kind, @level, @booster, @cost, @money, @day, @story, @at, @v)", cancel,
            ("player", e.PlayerId), ("kind", e.Kind), ("level", e.Level), ("booster", e.Booster), ("cost", e.Cost),
            ("money", e.Money), ("day", e.Day), ("story", e.Story), ("at", e.AtMs), ("v", e.Version));
    }

    public async Task<IReadOnlyList<StoredEvent>> EventsOfAsync(long playerId, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var cmd = Command(connection, null,
            "SELECT player_id, kind, level, booster, cost, money, day, story, at, v FROM events WHERE player_id = @player ORDER BY id", ("player", playerId));
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        var list = new List<StoredEvent>();
        while (await reader.ReadAsync(cancel))
        {
            int? Int(int i) => reader.IsDBNull(i) ? null : Convert.ToInt32(reader.GetValue(i));
            list.Add(new StoredEvent(reader.GetInt64(0), reader.GetString(1), Int(2), reader.IsDBNull(3) ? null : reader.GetString(3),
                Int(4), Int(5), Int(6), Int(7), reader.GetInt64(8), reader.IsDBNull(9) ? null : reader.GetString(9)));
        }
        return list;
    }

    public async Task AddSessionAsync(long playerId, long startedAt, int lengthSeconds, long atMs, string? version = null, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await ExecuteAsync(connection, null, "INSERT INTO sessions (player_id, started_at, length_s, at, v) VALUES (@player, @start, @length, @at, @v)", cancel,
            ("player", playerId), ("start", startedAt), ("length", lengthSeconds), ("at", atMs), ("v", version));
    }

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

    private static async Task<IReadOnlyList<KindCount>> CountsAsync(DbConnection connection, string sql, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var cmd = Command(connection, null, sql, parameters);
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
            await using var connection = await OpenAsync(cancel);
            return Convert.ToInt32(await ScalarAsync(connection, null, "SELECT 1", cancel)) == 1;
        }
        catch (DbException)
        {
            return false;
        }
    }

    protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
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
