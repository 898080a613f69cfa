/*
 * Keeps players, tokens, events, sessions and dashboard figures in a relational database, leaving
 * the dialect's parts to abstract and virtual members. MigrateAsync has to run first, since the
 * other operations query the tables it builds. Lookups and small single-statement changes open a
 * connection, run and dispose it, while events, sessions, player deletions and health probes
 * travel as batches through WriteAsync. There a batch either takes its turn on one connection kept
 * open under a lock or, where several writers are allowed, gets a connection of its own.
 * WriteOnAsync then turns the batch into statements and returns one outcome per write, in the
 * order given.
 */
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

    /// <summary>
    /// Must hand back a connection that is already open: callers run commands on it straight away,
    /// and dispose it when they are done.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>Starts the migration's transaction so that no other process migrates at the same time.</summary>
    protected abstract Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken cancel);

    /// <summary>
    /// Only the kept writer connection needs closing here, because the other operations dispose
    /// their own.
    /// </summary>
    public virtual ValueTask DisposeAsync() => CloseWriterAsync();

    public Task MigrateAsync(CancellationToken cancel = default) => MigrateAsync(Migrations.Count, cancel);

    /// <summary>Migrates no further than version <paramref name="through"/>: the database an older server leaves.</summary>
    internal async Task MigrateAsync(int through, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var tx = await BeginMigrationAsync(connection, cancel);
        // Created inside the transaction and before the version is read, so a brand new database
        // reads as version 0 instead of failing on a missing table.
        await ExecuteAsync(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancel);
        var current = await CurrentVersionAsync(connection, tx, cancel);
        // Compared with the full list and not with through: a low through on a newer but known
        // schema does nothing, while a version this server has no migration for is refused before
        // anything changes.
        if (current > Migrations.Count) throw new SchemaTooNewException(current, Migrations.Count);
        // Versions count from 1 and the list from 0, hence v - 1 below. With 5 migrations, a
        // database at 3 and through = 4, only v = 4 runs, taken from index 3. Reordering or
        // inserting entries in the middle of the list would therefore shift what an already stored
        // version number means.
        for (var v = current + 1; v <= Math.Min(through, Migrations.Count); v++)
        {
            foreach (var statement in Migrations[v - 1]) await ExecuteAsync(connection, tx, statement, cancel);
            // Adds a row per version instead of updating one; the current version is the largest.
            // It commits together with the statements above, so a version is never recorded
            // without its changes.
            await ExecuteAsync(connection, tx, "INSERT INTO schema_version (version) VALUES (@v)", cancel, ("v", v));
        }
        // An exception before this point leaves the transaction to be disposed uncommitted, which
        // rolls it back.
        await tx.CommitAsync(cancel);
    }

    public async Task<int> SchemaVersionAsync(CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        // Relies on schema_version being there already; unlike MigrateAsync, this does not create
        // it.
        return await CurrentVersionAsync(connection, null, cancel);
    }

    private static async Task<int> CurrentVersionAsync(DbConnection connection, DbTransaction? tx, CancellationToken cancel)
    {
        var v = await ScalarAsync(connection, tx, "SELECT MAX(version) FROM schema_version", cancel);
        // MAX over an empty table still returns a row, holding NULL, which arrives as DBNull; 0
        // then makes the migration loop start at version 1.
        return v is null or DBNull ? 0 : Convert.ToInt32(v);
    }

    public async Task<(Player Player, bool IsNew)> FindOrCreatePlayerAsync(string uuid, long nowMs, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        // Two servers authorising one device at once both land here; the unique key decides.
        var inserted = await ExecuteAsync(connection, null,
            "INSERT INTO players (uuid, created_at) VALUES (@uuid, @now) ON CONFLICT (uuid) DO NOTHING", cancel, ("uuid", uuid), ("now", nowMs));
        // The insert does not report the id, and on a conflict the row belongs to an earlier call,
        // so both cases read it back by uuid.
        await using var cmd = Command(connection, null, "SELECT id, uuid, created_at FROM players WHERE uuid = @uuid", ("uuid", uuid));
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        // The insert and this read share no transaction, so a deletion of the player can land
        // between them.
        if (!await reader.ReadAsync(cancel)) throw new InvalidOperationException("the player vanished after it was stored");
        // The insert's row count tells who created the player: 1 for the call that added the row,
        // 0 for one that met an existing uuid.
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
        // The hash is stored as given and matched byte for byte in FindTokenAsync, so saving and
        // looking up must hash in the same way.
        await ExecuteAsync(connection, null, "INSERT INTO tokens (hash, player_id, expires_at) VALUES (@hash, @player, @expires)", cancel,
            ("hash", tokenHash), ("player", playerId), ("expires", expiresAtMs));
    }

    public async Task<long?> FindPlayerByTokenAsync(byte[] tokenHash, long nowMs, CancellationToken cancel = default) =>
        (await FindTokenAsync(tokenHash, nowMs, cancel))?.PlayerId;

    public async Task<(long PlayerId, long ExpiresAtMs)?> FindTokenAsync(byte[] tokenHash, long nowMs, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        // A token is dead at the very millisecond it expires: with expires_at = 1000 it is found
        // at now = 999 but not at now = 1000. HousekeepAsync deletes with the complementary test,
        // expires_at <= now, so it removes no token that this query would still accept.
        await using var cmd = Command(connection, null, "SELECT player_id, expires_at FROM tokens WHERE hash = @hash AND expires_at > @now",
            ("hash", tokenHash), ("now", nowMs));
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? (reader.GetInt64(0), reader.GetInt64(1)) : null;
    }

    /// <summary>
    /// Looks up without creating: an unknown uuid gives null, where FindOrCreatePlayerAsync would
    /// add a player.
    /// </summary>
    public async Task<Player?> FindPlayerByUuidAsync(string uuid, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var cmd = Command(connection, null, "SELECT id, uuid, created_at FROM players WHERE uuid = @uuid", ("uuid", uuid));
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? new Player(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)) : null;
    }

    /// <summary>
    /// A batch of one, whose outcome is dropped: the caller does not learn whether the event was
    /// stored or was a repeat.
    /// </summary>
    public async Task AddEventAsync(StoredEvent e, CancellationToken cancel = default) => await WriteAsync([StoreWrite.ForEvent(e)], cancel);

    /// <summary>
    /// Caps both the batch that may skip the explicit transaction and each run of events handed to
    /// InsertEventsAsync.
    /// </summary>
    protected virtual int EventsPerStatement => 200;
    /// <summary>
    /// The conflict clause names no key, so a clash with any unique key skips the row; the affected
    /// count is then 0, which WriteOtherAsync reports as Repeat.
    /// </summary>
    private const string InsertSession =
        "INSERT INTO sessions (player_id, started_at, length_s, at, request_key, v) VALUES (@player, @start, @length, @at, @key, @v) ON CONFLICT DO NOTHING";
    /// <summary>
    /// Rewrites the one row with id 1, so repeated probes do not make the table grow.
    /// </summary>
    private const string WriteProbe = "INSERT INTO health (id, at) VALUES (1, @at) ON CONFLICT (id) DO UPDATE SET at = excluded.at";
    // Everything about one player, children first; the last statement says whether there was a player.
    private static readonly string[] DeletePlayer =
    [
        "DELETE FROM tokens WHERE player_id = @player",
        "DELETE FROM events WHERE player_id = @player",
        "DELETE FROM sessions WHERE player_id = @player",
        // The rollups' rows about the player; the per-day counts name no player and stay.
        "DELETE FROM level_players WHERE player_id = @player",
        "DELETE FROM player_last WHERE player_id = @player",
        "DELETE FROM players WHERE id = @player",
    ];

    /// <summary>Starts a write transaction; SQLite takes its write lock at once so that two writers never deadlock on an upgrade.</summary>
    protected virtual async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancel) =>
        await connection.BeginTransactionAsync(cancel);

    // Writes go through one connection kept open: a batch then costs no pool round, no pragmas, and
    // (SQLite) the lock is taken in this process only once at a time anyway.
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    /// <summary>
    /// Read and changed only while _writeLock is held. Null before the first write, after a failed
    /// one and after closing; stays unused when ConcurrentWriters is above 1.
    /// </summary>
    private DbConnection? _writeConnection;

    /// <summary>A connection batches are written on: the one writer's, kept open, or one of several concurrent writers'; by default any pooled one.</summary>
    protected virtual Task<DbConnection> OpenWriterAsync(CancellationToken cancel) => OpenAsync(cancel);

    /// <summary>How many batches may commit at once: SQLite has one write lock, PostgreSQL takes several.</summary>
    public virtual int ConcurrentWriters => 1;

    public async Task<IReadOnlyList<WriteOutcome>> WriteAsync(IReadOnlyList<StoreWrite> writes, CancellationToken cancel = default)
    {
        // Concurrent writers need no lock in this process, as each batch has its own connection.
        // AfterWrite and ForgetWriterStatements are not called on this path.
        if (ConcurrentWriters > 1)
        {
            await using var pooled = await OpenWriterAsync(cancel);
            return await WriteOnAsync(pooled, writes, cancel);
        }
        // Waited for outside the try: a cancelled wait has not taken the lock, so it must not
        // reach the Release in the finally.
        await _writeLock.WaitAsync(cancel);
        try
        {
            // If opening fails the field stays null and the lock is released, so the next write
            // tries to open again.
            _writeConnection ??= await OpenWriterAsync(cancel);
            try
            {
                var outcomes = await WriteOnAsync(_writeConnection, writes, cancel);
                // Still under the lock, so no other batch starts on this connection while an
                // override works.
                AfterWrite();
                return outcomes;
            }
            catch
            {
                // The connection may be what broke: the next write opens a fresh one.
                ForgetWriterStatements();
                // Any exception ends up here, cancellation included. Prepared statements are let
                // go first because they belong to this connection, and the field is cleared so
                // that the next ??= opens another.
                await _writeConnection.DisposeAsync();
                _writeConnection = null;
                throw;
            }
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>Runs after each committed batch on the writer's connection.</summary>
    protected virtual void AfterWrite() { }

    protected async ValueTask CloseWriterAsync()
    {
        // Takes no cancellation token: closing waits until the batch in progress has finished with
        // the connection.
        await _writeLock.WaitAsync();
        try
        {
            ForgetWriterStatements();
            if (_writeConnection != null) await _writeConnection.DisposeAsync();
            _writeConnection = null;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private async Task<IReadOnlyList<WriteOutcome>> WriteOnAsync(DbConnection connection, IReadOnlyList<StoreWrite> writes, CancellationToken cancel)
    {
        // An empty batch passes the All test too, so where EventsInOneStatement is true
        // InsertEventsAsync has to cope with a count of 0.
        if (EventsInOneStatement && writes.Count <= EventsPerStatement && writes.All(w => w.Kind == WriteKind.Event))
        {
            // One statement is a transaction of its own: no BEGIN and COMMIT round trips.
            var only = new WriteOutcome[writes.Count];
            await InsertEventsAsync(connection, null, writes, 0, writes.Count, only, cancel);
            return only;
        }
        // The whole batch stands or falls together: if one write throws, disposing the uncommitted
        // transaction undoes those before it.
        await using var tx = await BeginWriteAsync(connection, cancel);
        var outcomes = new WriteOutcome[writes.Count];
        var i = 0;
        while (i < writes.Count)
        {
            if (writes[i].Kind == WriteKind.Event)
            {
                // Gathers neighbouring events into one run without changing the order of the
                // batch. With a limit of 200, a batch of 250 events, a session and 3 events
                // becomes inserts at index 0 (200 events) and 200 (50), the session at 250, and an
                // insert at 251 (3).
                var n = 1;
                while (n < EventsPerStatement && i + n < writes.Count && writes[i + n].Kind == WriteKind.Event) n++;
                // The outcomes array spans the whole batch and is returned as it is, so the
                // override must fill slots i to i + n - 1 and leave the others alone.
                await InsertEventsAsync(connection, tx, writes, i, n, outcomes, cancel);
                i += n;
            }
            else
            {
                outcomes[i] = await WriteOtherAsync(connection, tx, writes[i], cancel);
                i++;
            }
        }
        // The outcomes mean something only once this succeeds; when it throws, the caller gets the
        // exception and no outcomes.
        await tx.CommitAsync(cancel);
        return outcomes;
    }

    /// <summary>True when <see cref="InsertEventsAsync"/> is one statement, which is a transaction of its own.</summary>
    protected virtual bool EventsInOneStatement => false;

    /// <summary>Inserts events, says of each whether it was stored or met its key, and folds those stored into the rollups.</summary>
    protected abstract Task InsertEventsAsync(DbConnection connection, DbTransaction? tx, IReadOnlyList<StoreWrite> writes, int first, int count,
        WriteOutcome[] outcomes, CancellationToken cancel);

    /// <summary>Lets go of whatever was prepared on the writer's connection, before it closes.</summary>
    protected virtual void ForgetWriterStatements() { }

    // The last statement of a write decides: an insert that added nothing met its key, a deletion that removed no player found none.
    private static async Task<WriteOutcome> WriteOtherAsync(DbConnection connection, DbTransaction tx, StoreWrite w, CancellationToken cancel)
    {
        // Events must not get here, since WriteOnAsync sends them to InsertEventsAsync; one that
        // did would hit the default arm and throw.
        IEnumerable<(string Sql, (string, object?)[] Parameters)> statements = w.Kind switch
        {
            WriteKind.Session =>
            [
                (InsertSession, [("player", w.PlayerId), ("start", w.SessionStart), ("length", w.SessionLength), ("at", w.AtMs), ("key", w.RequestKey), ("v", w.Version)]),
            ],
            WriteKind.DeletePlayer => DeletePlayer.Select(sql => (sql, new (string, object?)[] { ("player", w.PlayerId) })),
            WriteKind.Probe => [(WriteProbe, [("at", w.AtMs)])],
            _ => throw new ArgumentException($"not a single write: {w.Kind}"),
        };
        var affected = 0;
        // Assigned, not added up: deleting a player with 3 tokens gives 3 for the first statement,
        // but only the final delete from players counts. That is why this statement has to stay
        // last in DeletePlayer.
        foreach (var (sql, parameters) in statements) affected = await ExecuteAsync(connection, tx, sql, cancel, parameters);
        // An affected count of 0 reads as PlayerGone for a deletion and as Repeat for a session
        // whose insert was skipped.
        return affected > 0 ? WriteOutcome.Stored : w.Kind == WriteKind.DeletePlayer ? WriteOutcome.PlayerGone : WriteOutcome.Repeat;
    }

    public async Task<Housekeeping> HousekeepAsync(long nowMs, long? pruneBeforeMs, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        // Runs on a connection of its own and without _writeLock, so it is the database's locking
        // that orders it against batches being written.
        await using var tx = await BeginWriteAsync(connection, cancel);
        var tokens = await ExecuteAsync(connection, tx, "DELETE FROM tokens WHERE expires_at <= @now", cancel, ("now", nowMs));
        int events = 0, sessions = 0;
        // Without a cutoff, events and sessions are kept and reported as 0; expired tokens go
        // either way.
        if (pruneBeforeMs is { } before)
        {
            // The cutoff itself is kept: a row whose at equals before survives. No statement here
            // touches the rollup tables, so pruning leaves level_players and player_last as they
            // are.
            events = await ExecuteAsync(connection, tx, "DELETE FROM events WHERE at < @before", cancel, ("before", before));
            sessions = await ExecuteAsync(connection, tx, "DELETE FROM sessions WHERE at < @before", cancel, ("before", before));
        }
        await tx.CommitAsync(cancel);
        return new Housekeeping(tokens, events, sessions);
    }

    public async Task<PlayerFootprint> FootprintAsync(long playerId, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        // Table and column names cannot be bound as parameters, so they are pasted into the SQL;
        // pass only literals from this code, never input. The id is still bound.
        async Task<long> Count(string table, string column) =>
            Convert.ToInt64(await ScalarAsync(connection, null, $"SELECT COUNT(*) FROM {table} WHERE {column} = @id", cancel, ("id", playerId)));
        return new PlayerFootprint(await Count("players", "id"), await Count("tokens", "player_id"), await Count("events", "player_id"), await Count("sessions", "player_id"));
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
            // Drivers differ in the integer width they return, so the value is converted instead
            // of read with GetInt32. NULL stays null, which keeps a missing level apart from level
            // 0.
            int? Int(int i) => reader.IsDBNull(i) ? null : Convert.ToInt32(reader.GetValue(i));
            // The positions follow the column order of the SELECT above; change the two together.
            list.Add(new StoredEvent(reader.GetInt64(0), reader.GetString(1), Int(2), reader.IsDBNull(3) ? null : reader.GetString(3),
                Int(4), Int(5), Int(6), Int(7), reader.GetInt64(8), reader.IsDBNull(9) ? null : reader.GetString(9)));
        }
        return list;
    }

    /// <summary>
    /// Takes the same batch path as events, so it waits its turn with them, and a skipped insert
    /// passes without notice.
    /// </summary>
    public async Task AddSessionAsync(long playerId, long startedAt, int lengthSeconds, long atMs, string? version = null, CancellationToken cancel = default) =>
        await WriteAsync([StoreWrite.ForSession(playerId, startedAt, lengthSeconds, atMs, version: version)], cancel);

    public async Task SavePushTokenAsync(long playerId, string pushToken, int timeZone, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        // Replaces the push token and time zone on the player's row; an unknown id matches no row
        // and raises no error.
        await ExecuteAsync(connection, null, "UPDATE players SET push_token = @push, time_zone = @zone WHERE id = @id", cancel,
            ("push", pushToken), ("zone", timeZone), ("id", playerId));
    }

    public async Task<DashboardData> DashboardAsync(CancellationToken cancel = default)
    {
        // The queries run one after another with no transaction around them, so figures may differ
        // by writes that land in between.
        await using var connection = await OpenAsync(cancel);
        var players = Convert.ToInt64(await ScalarAsync(connection, null, "SELECT COUNT(*) FROM players", cancel));

        var levels = new List<LevelFunnel>();
        // One pass counts the three kinds side by side: 5 starts, 2 finishes and 3 failures on
        // level 7 come back as the row 7, 5, 2, 3. The braces close the reader before the next
        // query uses the same connection.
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

        // The count lists are passed by position: boosters bought, boosters used, ad views by
        // kind, then daily bonuses by day.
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
        // The window is measured back from the newest session, not from now, so a quiet server
        // still shows its last active month.
        var newest = await ScalarAsync(connection, null, "SELECT MAX(started_at) FROM sessions", cancel);
        if (newest is null or DBNull) return [];
        // started_at is in Unix seconds, unlike the millisecond times elsewhere. The window is 30
        // times 24 hours and not calendar days: if the newest session began at noon, the afternoon
        // of the day 30 days earlier still counts, so up to 31 dates can appear.
        var since = Convert.ToInt64(newest) - SessionDays * 86_400L;
        // Ordinal order of yyyy-MM-dd keys is also date order, so the result comes out oldest day
        // first.
        var byDay = new SortedDictionary<string, List<int>>(StringComparer.Ordinal);
        await using (var cmd = Command(connection, null, "SELECT started_at, length_s FROM sessions WHERE started_at > @since", ("since", since)))
        await using (var reader = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                var day = DateTimeOffset.FromUnixTimeSeconds(Convert.ToInt64(reader.GetValue(0))).UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
                // A day gets an entry only when it has a session, so Median never receives an
                // empty list from here, and days without sessions are absent instead of zero.
                if (!byDay.TryGetValue(day, out var lengths)) byDay[day] = lengths = new List<int>();
                lengths.Add(Convert.ToInt32(reader.GetValue(1)));
            }
        }
        return byDay.Select(d => new SessionDay(d.Key, d.Value.Count, Median(d.Value))).ToList();
    }

    internal static double Median(List<int> values)
    {
        // Sorts the caller's list in place. The list must not be empty: with a count of 0 the even
        // branch below would read index -1 and throw.
        values.Sort();
        var mid = values.Count / 2;
        // For 10, 20, 30 mid is 1 and the result is 20. For 10, 15, 20, 40 mid is 2 and the result
        // is (15 + 20) / 2.0 = 17.5; dividing by 2.0 keeps the half.
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2.0;
    }

    /// <summary>
    /// The SQL must select the label first and its count second.
    /// </summary>
    private static async Task<IReadOnlyList<KindCount>> CountsAsync(DbConnection connection, string sql, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var cmd = Command(connection, null, sql, parameters);
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        var list = new List<KindCount>();
        // Labels may be text or numbers, such as the day of a bonus, so they are converted with
        // the invariant culture; a NULL group gets an empty label.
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
            // Takes the same route as real batches, so with a single writer the check waits behind
            // those in progress, and a failing probe also discards the kept connection.
            await WriteAsync([StoreWrite.ForProbe(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())], cancel);
            return true;
        }
        catch (DbException)
        {
            // Only database errors count as unhealthy; a cancellation or any other exception goes
            // on to the caller.
            return false;
        }
    }

    public abstract bool IsMissingPlayer(DbException e);

    /// <summary>
    /// Parameter names are given without the @, which Parameter adds. The caller owns the command
    /// and must dispose it.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        // Within a transaction the command has to carry it, as some drivers refuse a command that
        // does not; null lets the statement commit by itself.
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters) cmd.Parameters.Add(Parameter(cmd.CreateParameter(), name, value));
        return cmd;
    }

    private static DbParameter Parameter(DbParameter p, string name, object? value)
    {
        p.ParameterName = "@" + name;
        // ADO.NET expects DBNull for a database NULL; a plain null can be taken as a parameter
        // with no value set.
        p.Value = value ?? DBNull.Value;
        return p;
    }

    protected static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var cmd = Command(connection, tx, sql, parameters);
        // The affected row count is what tells new players from known ones, decides write outcomes
        // and fills the housekeeping figures.
        return await cmd.ExecuteNonQueryAsync(cancel);
    }

    protected static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var cmd = Command(connection, tx, sql, parameters);
        // Gives null when there is no row and DBNull when the value is NULL, which is why callers
        // of MAX test for both.
        return await cmd.ExecuteScalarAsync(cancel);
    }
}
