using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Quillrun.Store;

/// <summary>
/// One statement prepared once on an open connection and run many times, straight on SQLite: binding a
/// value and stepping allocate nothing, where a command of the data provider builds a reader, a UTF-8 copy
/// of every text and a box for every number on each run.
/// </summary>
internal sealed class SqlStatement : IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;

    public SqlStatement(sqlite3 db, string sql)
    {
        _db = db;
        Check(raw.sqlite3_prepare_v3(db, sql, raw.SQLITE_PREPARE_PERSISTENT, out _statement));
    }

    public SqlStatement Bind(int index, long value)
    {
        Check(raw.sqlite3_bind_int64(_statement, index, value));
        return this;
    }

    public SqlStatement Bind(int index, string value)
    {
        // UTF-16 straight from the string: SQLite converts it, no UTF-8 copy is made here.
        Check(raw.sqlite3_bind_text16(_statement, index, value.AsSpan()));
        return this;
    }

    public SqlStatement BindBlob(int index, ReadOnlySpan<byte> value)
    {
        Check(raw.sqlite3_bind_blob(_statement, index, value));
        return this;
    }

    /// <summary>Runs the statement to its end; throws the provider's exception for an error.</summary>
    public void Run()
    {
        var rc = raw.sqlite3_step(_statement);
        while (rc == raw.SQLITE_ROW)
            rc = raw.sqlite3_step(_statement);
        raw.sqlite3_reset(_statement);
        if (rc != raw.SQLITE_DONE)
            SqliteException.ThrowExceptionForRC(rc, _db);
    }

    /// <summary>Runs the statement and returns the first column of its first row (0 without a row).</summary>
    public long RunScalar()
    {
        var rc = raw.sqlite3_step(_statement);
        var value = rc == raw.SQLITE_ROW ? raw.sqlite3_column_int64(_statement, 0) : 0;
        raw.sqlite3_reset(_statement);
        if (rc is not (raw.SQLITE_ROW or raw.SQLITE_DONE))
            SqliteException.ThrowExceptionForRC(rc, _db);
        return value;
    }

    /// <summary>Runs the statement and copies its first row's leading integer columns into <paramref name="columns"/>.</summary>
    public void RunRow(Span<long> columns)
    {
        var rc = raw.sqlite3_step(_statement);
        if (rc == raw.SQLITE_ROW)
        {
            for (var i = 0; i < columns.Length; i++)
                columns[i] = raw.sqlite3_column_int64(_statement, i);
        }
        raw.sqlite3_reset(_statement);
        if (rc != raw.SQLITE_ROW)
            SqliteException.ThrowExceptionForRC(rc == raw.SQLITE_DONE ? raw.SQLITE_ERROR : rc, _db);
    }

    public void Dispose() => _statement.Dispose();

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
            SqliteException.ThrowExceptionForRC(rc, _db);
    }
}
