using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Relief.Server.Store;

/// <summary>
/// The row read by SQLite's own statement calls: a step, the columns and a reset, without the data reader, its
/// parameter binding and its statement list that an ADO.NET command rebuilds on every run.
/// </summary>
internal sealed class SqliteRowQuery : RowQuery
{
    private readonly sqlite3 connection;
    private readonly sqlite3_stmt statement;

    public SqliteRowQuery(SqliteConnection connection, string sql)
    {
        this.connection = connection.Handle ?? throw new InvalidOperationException("The connection is not open.");
        var rc = raw.sqlite3_prepare_v3(this.connection, sql, raw.SQLITE_PREPARE_PERSISTENT, out statement, out var rest);
        SqliteException.ThrowExceptionForRC(rc, this.connection);
        if (!string.IsNullOrWhiteSpace(rest))
        {
            statement.Dispose();
            throw new ArgumentException("One statement only.", nameof(sql));
        }
    }

    public override void Read(Span<long> values)
    {
        try
        {
            var rc = raw.sqlite3_step(statement);
            if (rc == raw.SQLITE_DONE)
                throw new InvalidOperationException("The query gave no row.");
            if (rc != raw.SQLITE_ROW)
                SqliteException.ThrowExceptionForRC(rc, connection);
            if (raw.sqlite3_column_count(statement) < values.Length)
                throw new InvalidOperationException("The query gave fewer columns than asked for.");
            for (var i = 0; i < values.Length; i++)
            {
                if (raw.sqlite3_column_type(statement, i) != raw.SQLITE_INTEGER)
                    throw new InvalidOperationException("The query gave a value that is not a whole number.");
                values[i] = raw.sqlite3_column_int64(statement, i);
            }
        }
        finally
        {
            // Ends the read transaction the step began.
            raw.sqlite3_reset(statement);
        }
    }

    public override void Dispose() => statement.Dispose();
}
