using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Relief.Server.Store;

/// <summary>The embedded store: one SQLite file (WAL, foreign keys on) that only this machine's processes share.</summary>
internal sealed class SqliteDatabase : Database
{
    private readonly string connectionString;
    private long? pageLimit;

    public SqliteDatabase(string path)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = (SqliteConnection)Open();
        Execute(connection, "PRAGMA journal_mode = WAL;");
        Execute(connection, "PRAGMA synchronous = NORMAL;");
        Migrations.Apply(connection);
    }

    public override string Kind => "SQLite";

    /// <summary>
    /// When set, the file may not grow past this many pages (at least its current size): writes that need more
    /// fail as on a full disk. Lets the full-disk answers be tried without filling a disk. Idle sessions are closed
    /// so that every later one opens under the limit.
    /// </summary>
    internal long? PageLimit
    {
        get => pageLimit;
        set
        {
            pageLimit = value;
            CloseIdle();
        }
    }

    public override DbConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // SQLite's own busy handler waits for a writer far more finely than a retry loop above it.
        Execute(connection, "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000;");
        if (PageLimit is { } pages)
            Execute(connection, $"PRAGMA max_page_count = {pages};");
        return connection;
    }

    // BEGIN IMMEDIATE: the write lock is taken before the reads, so a read-then-write step cannot interleave.
    public override DbTransaction BeginWrite(DbConnection connection) =>
        ((SqliteConnection)connection).BeginTransaction(deferred: false);

    public override void LockKey(DatabaseSession session, DbTransaction transaction, string key)
    {
    }

    public override void Prepare(DbCommand command) => command.Prepare();

    public override RowQuery PrepareRow(DatabaseSession session, string sql) =>
        new SqliteRowQuery((SqliteConnection)session.Connection, sql);

    /// <summary>Lets go of pooled handles so the file can be moved or deleted (tests, restarts).</summary>
    public static void ReleasePooledConnections() => SqliteConnection.ClearAllPools();
}
