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
        // Request keys (a retried request is stored once), indexes for housekeeping, the health probe's row.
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
            "CREATE TABLE health (id INTEGER PRIMARY KEY, at INTEGER NOT NULL)",
        ],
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
        await ExecuteAsync(connection, null, $"PRAGMA wal_autocheckpoint = {WriterCheckpointPages}", cancel);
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
                catch (SqliteException)
                {
                    // Busy or a damaged connection: the next round opens another, the writer's own limit still holds.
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
