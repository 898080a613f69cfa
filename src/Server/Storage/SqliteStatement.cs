using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Mosswick.Server.Storage;

/// <summary>
/// A statement prepared once on a connection and bound by position, for the writer's few
/// statements that run for every row: the driver's command looks each parameter up by name and
/// builds a reader on every run, which costs more than SQLite's own work for a small insert.
/// Runs inside whatever transaction the connection has open.
/// </summary>
internal sealed class SqliteStatement : IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;

    public SqliteStatement(SqliteConnection connection, string sql)
    {
        _db = connection.Handle ?? throw new InvalidOperationException("the connection is not open");
        Check(raw.sqlite3_prepare_v2(_db, sql, out _statement));
    }

    public SqliteStatement Bind(int position, long value)
    {
        Check(raw.sqlite3_bind_int64(_statement, position, value));
        return this;
    }

    public SqliteStatement Bind(int position, long? value) => value is { } v ? Bind(position, v) : BindNull(position);

    public SqliteStatement Bind(int position, string? value)
    {
        Check(value == null ? raw.sqlite3_bind_null(_statement, position) : raw.sqlite3_bind_text(_statement, position, value));
        return this;
    }

    private SqliteStatement BindNull(int position)
    {
        Check(raw.sqlite3_bind_null(_statement, position));
        return this;
    }

    /// <summary>Runs the statement to its end and says how many rows it changed.</summary>
    public int Run()
    {
        var rc = raw.sqlite3_step(_statement);
        // The message belongs to the failed step; reset would replace it.
        var failure = rc == raw.SQLITE_DONE ? null : Failure(rc);
        raw.sqlite3_reset(_statement);
        if (failure != null) throw failure;
        return raw.sqlite3_changes(_db);
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw Failure(rc);
    }

    private SqliteException Failure(int rc) =>
        new($"SQLite Error {rc}: '{raw.sqlite3_errmsg(_db).utf8_to_string()}'.", rc, raw.sqlite3_extended_errcode(_db));

    public void Dispose() => _statement.Dispose();
}
