using System.Data.Common;
using Npgsql;

namespace Mosswick.Server.Storage;

/// <summary>The shared store for more than one server: a PostgreSQL database.</summary>
public sealed class PostgresGameStore : SqlGameStore
{
    // Any fixed numbers: every server takes the same lock before it migrates, and another before it writes.
    private const long MigrationLockKey = 0x4D6F7373;
    private const long WriteLockKey = 0x4D6F7374;
    // The players' locks: the two-number form, a key space of its own, this number first.
    private const int PlayerLockClass = 0x4D6F7375;
    private readonly NpgsqlDataSource _dataSource;

    // Statements used again and again (the batch insert above all) are prepared once per connection.
    // A pooled connection carries no session state of ours (every lock is the transaction's), so it
    // is handed on without a reset. The writers get a few connections of their own, taken from the
    // pool's limit: each batch then goes to a backend that wrote the last ones (its statement
    // prepared, its caches warm) instead of to whichever of the readers' many idle ones is next.
    public PostgresGameStore(string connectionString)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString) { MaxAutoPrepare = 20, AutoPrepareMinUsages = 2, NoResetOnClose = true };
        var limit = settings.MaxPoolSize;
        _writerCount = Math.Clamp(limit / 2, 1, MaxWriters);
        settings.MaxPoolSize = Math.Max(1, limit - _writerCount);
        settings.MinPoolSize = Math.Min(settings.MinPoolSize, settings.MaxPoolSize);
        _dataSource = NpgsqlDataSource.Create(settings.ToString());
        settings.MaxPoolSize = _writerCount;
        settings.MinPoolSize = 0;
        _writers = NpgsqlDataSource.Create(settings.ToString());
    }

    // While one batch makes its round trip, others commit beside it (see InsertEvents for the locks).
    private const int MaxWriters = 8;
    private readonly int _writerCount;
    private readonly NpgsqlDataSource _writers;

    public override int ConcurrentWriters => _writerCount;

    protected override async Task<DbConnection> OpenWriterAsync(CancellationToken cancel) => await _writers.OpenConnectionAsync(cancel);

    protected override bool EventsInOneStatement => true;

    // Arrays have no parameter limit: a whole batch is one statement, and never waits for the lock outright.
    protected override int EventsPerStatement => 1000;

    // The rollups are kept here, once per batch from the rows it inserted, rather than by a trigger
    // per row: one statement inserts the rows and folds them into the rollups, in id order where
    // order matters (a player's start before its finish). Several batches commit at once, so two
    // things are taken before any row is inserted, in every server. First the writers' lock, shared:
    // a rebuild of the rollups (or a batch of other writes) takes it alone. Then a lock per player
    // of the batch, in key order so that two batches cannot each hold one the other wants: a
    // player's rows then get their ids and reach its rollups in one order, and the rows keyed by
    // player (its first attempts, its last start, its request keys) are never waited for by a batch
    // that holds other locks. The rollups' shared rows (a level's day) are upserted in key order,
    // after all the locks, so batches crossing them wait for each other but cannot deadlock.
    private const string InsertEvents =
        "WITH write_lock AS (SELECT pg_advisory_xact_lock_shared(@lock)), " +
        "player_locks AS (SELECT pg_advisory_xact_lock(@players, k) FROM (SELECT DISTINCT (p % 2147483647)::int AS k " +
        "FROM write_lock, unnest(@player) AS p ORDER BY k) d), " +
        "ins AS (INSERT INTO events (player_id, kind, level, booster, cost, money, day, story, at, request_key, v) " +
        "SELECT u.* FROM (SELECT COUNT(*) FROM player_locks) l, unnest(@player, @kind, @level, @booster, @cost, @money, @day, @story, @at, @key, @v) AS u " +
        "ON CONFLICT DO NOTHING RETURNING id, player_id, kind, level, cost, at, v, request_key), " +
        "days AS (INSERT INTO level_days (day, v, level, kind, n, coins) " +
        "SELECT at / 86400000, COALESCE(v, ''), level, kind, COUNT(*), COALESCE(SUM(cost), 0) FROM ins " +
        $"WHERE level IS NOT NULL AND kind IN ({LevelKinds}) GROUP BY 1, 2, 3, 4 ORDER BY 1, 2, 3, 4 " +
        "ON CONFLICT (day, v, level, kind) DO UPDATE SET n = level_days.n + excluded.n, coins = level_days.coins + excluded.coins), " +
        // Each player's attempts at each level in this batch, in order.
        "att AS (SELECT id, player_id, level, kind, at, v, ROW_NUMBER() OVER (PARTITION BY player_id, level ORDER BY id) AS nth, " +
        "ROW_NUMBER() OVER (PARTITION BY player_id, level, kind ORDER BY id) AS kth, " +
        "LEAD(kind) OVER (PARTITION BY player_id, level ORDER BY id) AS next_kind " +
        "FROM ins WHERE level IS NOT NULL AND kind IN ('startLevel', 'finishLevel', 'failLevel')), " +
        // A first attempt left open by an earlier batch ends with this batch's first row for it...
        "ended AS (UPDATE level_players p SET first_outcome = CASE a.kind WHEN 'finishLevel' THEN 1 WHEN 'failLevel' THEN 2 ELSE 3 END " +
        "FROM att a WHERE a.nth = 1 AND p.player_id = a.player_id AND p.level = a.level AND p.first_outcome = 0), " +
        // ...and a first start in this batch ends with the row after it, if any.
        "opened AS (INSERT INTO level_players (player_id, level, first_at, first_v, first_outcome) " +
        "SELECT player_id, level, at, COALESCE(v, ''), CASE next_kind WHEN 'finishLevel' THEN 1 WHEN 'failLevel' THEN 2 WHEN 'startLevel' THEN 3 ELSE 0 END " +
        "FROM att WHERE kind = 'startLevel' AND kth = 1 ORDER BY player_id, level ON CONFLICT (player_id, level) DO NOTHING), " +
        "last_start AS (SELECT DISTINCT ON (player_id) player_id, level, at, COALESCE(v, '') AS v FROM ins " +
        "WHERE kind = 'startLevel' AND level IS NOT NULL ORDER BY player_id, id DESC), " +
        "seen AS (INSERT INTO player_last (player_id, seen_at, last_level, last_start_at, last_v) " +
        "SELECT s.player_id, s.seen_at, l.level, l.at, l.v FROM (SELECT player_id, MAX(at) AS seen_at FROM ins GROUP BY player_id) s " +
        "LEFT JOIN last_start l ON l.player_id = s.player_id ORDER BY s.player_id ON CONFLICT (player_id) DO UPDATE SET " +
        "seen_at = GREATEST(excluded.seen_at, player_last.seen_at), " +
        "last_level = COALESCE(excluded.last_level, player_last.last_level), " +
        "last_start_at = CASE WHEN excluded.last_level IS NULL THEN player_last.last_start_at ELSE excluded.last_start_at END, " +
        "last_v = CASE WHEN excluded.last_level IS NULL THEN player_last.last_v ELSE excluded.last_v END) " +
        "SELECT player_id, request_key FROM ins";

    /// <summary>The rows as arrays, one per column: the statement's text is the same for every batch, so it stays prepared.</summary>
    protected override async Task InsertEventsAsync(DbConnection connection, DbTransaction? tx, IReadOnlyList<StoreWrite> writes, int first, int count,
        WriteOutcome[] outcomes, CancellationToken cancel)
    {
        var player = new long[count]; var kind = new string[count]; var level = new int?[count]; var booster = new string?[count];
        var cost = new int?[count]; var money = new int?[count]; var day = new int?[count]; var story = new int?[count];
        var at = new long[count]; var key = new string?[count]; var version = new string?[count];
        // In the order they came: the rollups read a player's start before its finish. Under the
        // players' locks no other batch inserts the same players' keys meanwhile, so the order
        // cannot deadlock on keys either.
        for (var r = 0; r < count; r++)
        {
            var w = writes[first + r];
            var e = w.Event!;
            player[r] = w.PlayerId; kind[r] = e.Kind; level[r] = e.Level; booster[r] = e.Booster; cost[r] = e.Cost;
            money[r] = e.Money; day[r] = e.Day; story[r] = e.Story; at[r] = e.AtMs; key[r] = w.RequestKey; version[r] = e.Version;
        }
        await using var cmd = new NpgsqlCommand(InsertEvents, (NpgsqlConnection)connection, (NpgsqlTransaction?)tx);
        cmd.Parameters.Add(new NpgsqlParameter<long>("lock", WriteLockKey));
        cmd.Parameters.Add(new NpgsqlParameter<int>("players", PlayerLockClass));
        cmd.Parameters.Add(new NpgsqlParameter<long[]>("player", player));
        cmd.Parameters.Add(new NpgsqlParameter<string[]>("kind", kind));
        cmd.Parameters.Add(new NpgsqlParameter<int?[]>("level", level));
        cmd.Parameters.Add(new NpgsqlParameter<string?[]>("booster", booster) { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Array | NpgsqlTypes.NpgsqlDbType.Text });
        cmd.Parameters.Add(new NpgsqlParameter<int?[]>("cost", cost));
        cmd.Parameters.Add(new NpgsqlParameter<int?[]>("money", money));
        cmd.Parameters.Add(new NpgsqlParameter<int?[]>("day", day));
        cmd.Parameters.Add(new NpgsqlParameter<int?[]>("story", story));
        cmd.Parameters.Add(new NpgsqlParameter<long[]>("at", at));
        cmd.Parameters.Add(new NpgsqlParameter<string?[]>("key", key) { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Array | NpgsqlTypes.NpgsqlDbType.Text });
        cmd.Parameters.Add(new NpgsqlParameter<string?[]>("v", version) { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Array | NpgsqlTypes.NpgsqlDbType.Text });
        var inserted = new HashSet<(long, string)>();
        await using (var reader = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
                if (!reader.IsDBNull(1)) inserted.Add((reader.GetInt64(0), reader.GetString(1)));
        }
        for (var r = 0; r < count; r++)
        {
            var w = writes[first + r];
            outcomes[first + r] = w.RequestKey == null || inserted.Remove((w.PlayerId, w.RequestKey)) ? WriteOutcome.Stored : WriteOutcome.Repeat;
        }
    }

    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            "CREATE TABLE players (id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, uuid TEXT NOT NULL UNIQUE, created_at BIGINT NOT NULL, push_token TEXT NULL, time_zone INTEGER NULL)",
            "CREATE TABLE tokens (hash BYTEA PRIMARY KEY, player_id BIGINT NOT NULL REFERENCES players (id), expires_at BIGINT NOT NULL)",
            "CREATE INDEX tokens_player ON tokens (player_id)",
            "CREATE TABLE events (id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, player_id BIGINT NOT NULL REFERENCES players (id), kind TEXT NOT NULL, " +
            "level INTEGER NULL, booster TEXT NULL, cost INTEGER NULL, money INTEGER NULL, day INTEGER NULL, story INTEGER NULL, at BIGINT NOT NULL)",
            "CREATE INDEX events_kind_level ON events (kind, level)",
            "CREATE INDEX events_player ON events (player_id)",
        ],
        [
            "CREATE TABLE sessions (id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, player_id BIGINT NOT NULL REFERENCES players (id), " +
            "started_at BIGINT NOT NULL, length_s INTEGER NOT NULL, at BIGINT NOT NULL)",
            "CREATE INDEX sessions_started ON sessions (started_at)",
        ],
        RequestKeySteps("BIGINT"),
        // The game version of each row, and the rollups the designer's report reads.
        [
            .. RollupTables,
            "CREATE FUNCTION events_rollup() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN " +
            $"IF NEW.level IS NOT NULL AND NEW.kind IN ({LevelKinds}) THEN {CountLevelDay}; END IF; " +
            $"IF NEW.level IS NOT NULL AND NEW.kind = 'startLevel' THEN {CloseFirstAttemptByStart}; {OpenFirstAttempt}; END IF; " +
            $"IF NEW.level IS NOT NULL AND NEW.kind IN ('finishLevel', 'failLevel') THEN {EndFirstAttempt}; END IF; " +
            $"{SeeEventPlayer}; RETURN NULL; END $$",
            "CREATE TRIGGER events_rollup AFTER INSERT ON events FOR EACH ROW EXECUTE FUNCTION events_rollup()",
            $"CREATE FUNCTION sessions_rollup() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN {SeeSessionPlayer}; RETURN NULL; END $$",
            "CREATE TRIGGER sessions_rollup AFTER INSERT ON sessions FOR EACH ROW EXECUTE FUNCTION sessions_rollup()",
            .. RollupBackfill,
        ],
        // The writer keeps the events' rollups itself, once per batch: the per-row trigger goes.
        [
            "DROP TRIGGER events_rollup ON events",
            "DROP FUNCTION events_rollup()",
        ],
        // SQLite's writer took over its rollups at this step; both databases count their versions alike.
        [],
    ];

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancel) => await _dataSource.OpenConnectionAsync(cancel);

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken cancel)
    {
        var tx = await connection.BeginTransactionAsync(cancel);
        await using var cmd = Command(connection, tx, "SELECT pg_advisory_xact_lock(@key)", ("key", MigrationLockKey));
        await cmd.ExecuteNonQueryAsync(cancel);
        return tx;
    }

    // Batches holding other writes (sessions, deletions, the health probe), housekeeping and a rebuild
    // of the rollups: their statements touch shared rows in no fixed order, so they take the writers'
    // lock outright and run alone.
    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancel)
    {
        var tx = await connection.BeginTransactionAsync(cancel);
        await using var cmd = Command(connection, tx, "SELECT pg_advisory_xact_lock(@key)", ("key", WriteLockKey));
        await cmd.ExecuteNonQueryAsync(cancel);
        return tx;
    }

    // foreign_key_violation
    public override bool IsMissingPlayer(DbException e) => e is PostgresException { SqlState: "23503" };

    public override async ValueTask DisposeAsync()
    {
        await CloseWriterAsync();
        await _writers.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}
