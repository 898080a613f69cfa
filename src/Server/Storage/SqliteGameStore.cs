using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Mosswick.Server.Storage;

/// <summary>The embedded store: one SQLite file in the server's data folder.</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private readonly string _connectionString;

    public SqliteGameStore(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Writers wait for each other this long instead of failing at once.
            DefaultTimeout = 30,
        }.ToString();
    }

    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            "CREATE TABLE players (id INTEGER PRIMARY KEY AUTOINCREMENT, uuid TEXT NOT NULL UNIQUE, created_at INTEGER NOT NULL, push_token TEXT NULL, time_zone INTEGER NULL)",
            "CREATE TABLE tokens (hash BLOB PRIMARY KEY, player_id INTEGER NOT NULL REFERENCES players (id), expires_at INTEGER NOT NULL)",
            "CREATE INDEX tokens_player ON tokens (player_id)",
            "CREATE TABLE events (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id INTEGER NOT NULL REFERENCES players (id), kind TEXT NOT NULL, " +
            "level INTEGER NULL, booster TEXT NULL, cost INTEGER NULL, money INTEGER NULL, day INTEGER NULL, story INTEGER NULL, at INTEGER NOT NULL)",
            "CREATE INDEX events_kind_level ON events (kind, level)",
            "CREATE INDEX events_player ON events (player_id)",
        ],
        [
            "CREATE TABLE sessions (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id INTEGER NOT NULL REFERENCES players (id), " +
            "started_at INTEGER NOT NULL, length_s INTEGER NOT NULL, at INTEGER NOT NULL)",
            "CREATE INDEX sessions_started ON sessions (started_at)",
        ],
        RequestKeySteps("INTEGER"),
        // The game version of each row, and the rollups the designer's report reads.
        [
            .. RollupTables,
            $"CREATE TRIGGER events_level_days AFTER INSERT ON events FOR EACH ROW WHEN NEW.level IS NOT NULL AND NEW.kind IN ({LevelKinds}) BEGIN {CountLevelDay}; END",
            $"CREATE TRIGGER events_first_start AFTER INSERT ON events FOR EACH ROW WHEN NEW.level IS NOT NULL AND NEW.kind = 'startLevel' " +
            $"BEGIN {CloseFirstAttemptByStart}; {OpenFirstAttempt}; END",
            $"CREATE TRIGGER events_first_end AFTER INSERT ON events FOR EACH ROW WHEN NEW.level IS NOT NULL AND NEW.kind IN ('finishLevel', 'failLevel') " +
            $"BEGIN {EndFirstAttempt}; END",
            $"CREATE TRIGGER events_player_last AFTER INSERT ON events FOR EACH ROW BEGIN {SeeEventPlayer}; END",
            $"CREATE TRIGGER sessions_player_last AFTER INSERT ON sessions FOR EACH ROW BEGIN {SeeSessionPlayer}; END",
            .. RollupBackfill,
        ],
        // PostgreSQL's writer took over its rollups at this step; SQLite kept its triggers a step longer.
        [],
        // The writer folds each batch into the rollups itself: a handful of statements per batch
        // instead of four triggers per event. Sessions are few and keep theirs.
        [
            "DROP TRIGGER events_level_days",
            "DROP TRIGGER events_first_start",
            "DROP TRIGGER events_first_end",
            "DROP TRIGGER events_player_last",
        ],
    ];

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancel);
            await using var pragma = connection.CreateCommand();
            // In WAL mode NORMAL survives a crash of the server; only a power cut may lose the last commits.
            pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000; PRAGMA synchronous = NORMAL";
            await pragma.ExecuteNonQueryAsync(cancel);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    // The writer's statements, prepared once on its connection.
    private sealed class WriterStatements(SqliteConnection connection) : IDisposable
    {
        public readonly SqliteConnection Connection = connection;
        public readonly SqliteStatement InsertEvent = new(connection,
            "INSERT INTO events (player_id, kind, level, booster, cost, money, day, story, at, request_key, v) " +
            "VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10, ?11) ON CONFLICT DO NOTHING");
        public readonly SqliteStatement AddToLevelDay = new(connection,
            "INSERT INTO level_days (day, v, level, kind, n, coins) VALUES (?1, ?2, ?3, ?4, ?5, ?6) " +
            "ON CONFLICT (day, v, level, kind) DO UPDATE SET n = level_days.n + excluded.n, coins = level_days.coins + excluded.coins");
        public readonly SqliteStatement EndOpenAttempt = new(connection,
            "UPDATE level_players SET first_outcome = ?3 WHERE player_id = ?1 AND level = ?2 AND first_outcome = 0");
        public readonly SqliteStatement AddFirstAttempt = new(connection,
            "INSERT INTO level_players (player_id, level, first_at, first_v, first_outcome) VALUES (?1, ?2, ?3, ?4, ?5) " +
            "ON CONFLICT (player_id, level) DO NOTHING");
        public readonly SqliteStatement SeePlayer = new(connection,
            "INSERT INTO player_last (player_id, seen_at, last_level, last_start_at, last_v) VALUES (?1, ?2, ?3, ?4, ?5) " +
            MergePlayerLast);

        public void Dispose()
        {
            InsertEvent.Dispose();
            AddToLevelDay.Dispose();
            EndOpenAttempt.Dispose();
            AddFirstAttempt.Dispose();
            SeePlayer.Dispose();
        }
    }

    private WriterStatements? _statements;
    private readonly BatchRollups _rollups = new();

    /// <summary>
    /// Each row through the prepared insert, then the rows stored folded into the rollups: one
    /// statement per rollup row the batch touches. A first attempt the database has open is ended
    /// by the batch's first row for it before the batch's own first start is added, as row by row.
    /// </summary>
    protected override Task InsertEventsAsync(DbConnection connection, DbTransaction? tx, IReadOnlyList<StoreWrite> writes, int first, int count,
        WriteOutcome[] outcomes, CancellationToken cancel)
    {
        if (_statements?.Connection != connection)
        {
            _statements?.Dispose();
            _statements = null;
            _statements = new WriterStatements((SqliteConnection)connection);
        }
        var s = _statements;
        _rollups.Clear();
        for (var r = first; r < first + count; r++)
        {
            var w = writes[r];
            var e = w.Event!;
            s.InsertEvent.Bind(1, w.PlayerId).Bind(2, e.Kind).Bind(3, e.Level).Bind(4, e.Booster).Bind(5, e.Cost).Bind(6, e.Money)
                .Bind(7, e.Day).Bind(8, e.Story).Bind(9, e.AtMs).Bind(10, w.RequestKey).Bind(11, e.Version);
            outcomes[r] = s.InsertEvent.Run() > 0 ? WriteOutcome.Stored : WriteOutcome.Repeat;
            if (outcomes[r] == WriteOutcome.Stored) _rollups.Add(w.PlayerId, e);
        }
        foreach (var (key, n) in _rollups.Days)
            s.AddToLevelDay.Bind(1, key.Day).Bind(2, key.Version).Bind(3, key.Level).Bind(4, key.Kind).Bind(5, n.Count).Bind(6, n.Coins).Run();
        foreach (var ((player, level), a) in _rollups.FirstAttempts)
        {
            s.EndOpenAttempt.Bind(1, player).Bind(2, level).Bind(3, a.FirstOutcome).Run();
            if (a.Started) s.AddFirstAttempt.Bind(1, player).Bind(2, level).Bind(3, a.StartAtMs).Bind(4, a.StartVersion).Bind(5, a.OutcomeAfterStart).Run();
        }
        foreach (var (player, last) in _rollups.Players)
        {
            var started = last.Level != null;
            s.SeePlayer.Bind(1, player).Bind(2, last.SeenAtMs).Bind(3, last.Level).Bind(4, started ? last.StartAtMs : null)
                .Bind(5, started ? last.StartVersion : null).Run();
        }
        return Task.CompletedTask;
    }

    protected override void ForgetWriterStatements()
    {
        _statements?.Dispose();
        _statements = null;
    }

    // The writer leaves checkpoints (copying the log back into the database, with its fsyncs) to a
    // connection of their own, which runs them beside the writes; only if that one falls far
    // behind does a commit checkpoint by itself, so the log stays bounded.
    private const int WriterCheckpointPages = 20_000;
    private const int CheckpointAfterBatches = 64;
    private readonly SemaphoreSlim _checkpointDue = new(0, 1);
    private readonly CancellationTokenSource _stopping = new();
    private Task? _checkpointer;
    private int _batchesSinceCheckpoint;

    protected override async Task<DbConnection> OpenWriterAsync(CancellationToken cancel)
    {
        var connection = await OpenAsync(cancel);
        try
        {
            await ExecuteAsync(connection, null, $"PRAGMA wal_autocheckpoint = {WriterCheckpointPages}", cancel);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
        _checkpointer ??= Task.Run(CheckpointLoopAsync);
        return connection;
    }

    protected override void AfterWrite()
    {
        if (++_batchesSinceCheckpoint < CheckpointAfterBatches) return;
        _batchesSinceCheckpoint = 0;
        if (_checkpointDue.CurrentCount == 0) _checkpointDue.Release();
    }

    private async Task CheckpointLoopAsync()
    {
        DbConnection? connection = null;
        try
        {
            while (true)
            {
                await _checkpointDue.WaitAsync(_stopping.Token);
                try
                {
                    connection ??= await OpenAsync(_stopping.Token);
                    // PASSIVE: copies what it can without waiting for the writer or readers.
                    await ExecuteAsync(connection, null, "PRAGMA wal_checkpoint(PASSIVE)", _stopping.Token);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // A damaged connection or a full disk: the next round opens another, the writer's own limit still holds.
                    if (connection != null) await connection.DisposeAsync();
                    connection = null;
                }
            }
        }
        catch (OperationCanceledException) when (_stopping.IsCancellationRequested)
        {
        }
        finally
        {
            if (connection != null) await connection.DisposeAsync();
        }
    }

    public override async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        if (_checkpointer != null) await _checkpointer;
        await base.DisposeAsync();
    }

    protected override Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancel) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    // SQLITE_CONSTRAINT_FOREIGNKEY
    public override bool IsMissingPlayer(DbException e) => e is SqliteException { SqliteExtendedErrorCode: 787 };

    /// <summary>
    /// A consistent copy of the database while the server runs: VACUUM INTO reads one snapshot,
    /// so writes that land meanwhile are either wholly in the copy or not at all.
    /// </summary>
    public async Task BackupAsync(string file, CancellationToken cancel = default)
    {
        var target = Path.GetFullPath(file);
        if (File.Exists(target)) throw new IOException($"{target} exists already; the backup does not overwrite a file");
        await using var connection = await OpenAsync(cancel);
        await ExecuteAsync(connection, null, "VACUUM INTO @file", cancel, ("file", target));
    }

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken cancel)
    {
        // Readers keep reading while one request writes.
        await using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL";
            await wal.ExecuteNonQueryAsync(cancel);
        }
        // IMMEDIATE: the write lock is taken at once, so two processes never migrate together.
        return ((SqliteConnection)connection).BeginTransaction(deferred: false);
    }
}
