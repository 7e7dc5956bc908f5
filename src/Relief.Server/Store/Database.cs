using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Relief.Server.Store;

/// <summary>
/// Opens connections to the server's SQLite file (WAL, foreign keys on) and migrates its schema. Requests lease
/// kept-open <see cref="DatabaseSession"/>s; operator commands and imports open plain connections.
/// </summary>
internal sealed class Database : IDisposable
{
    /// <summary>Sessions kept idle for the next requests; more than this many at once are closed when given back.</summary>
    private const int MaxIdleSessions = 64;

    private readonly string connectionString;
    private readonly ConcurrentBag<DatabaseSession> idle = [];
    private int idleCount;
    private volatile bool disposed;

    public Database(string path)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = Open();
        Execute(connection, "PRAGMA journal_mode = WAL;");
        Execute(connection, "PRAGMA synchronous = NORMAL;");
        Migrations.Apply(connection);
    }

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

    private long? pageLimit;

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // SQLite's own busy handler waits for a writer far more finely than a retry loop above it.
        Execute(connection, "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000;");
        if (PageLimit is { } pages)
            Execute(connection, $"PRAGMA max_page_count = {pages};");
        return connection;
    }

    /// <summary>A session for one request; disposing it gives it back.</summary>
    public DatabaseSession Lease()
    {
        if (!idle.TryTake(out var session))
            return new DatabaseSession(Open(), GiveBack);
        Interlocked.Decrement(ref idleCount);
        return session;
    }

    private void GiveBack(DatabaseSession session)
    {
        // A broken session is not reused. (The bag's own Count would lock every thread's list, hence the counter.)
        if (!disposed && session.Connection.State == System.Data.ConnectionState.Open)
        {
            if (Interlocked.Increment(ref idleCount) <= MaxIdleSessions)
            {
                idle.Add(session);
                if (disposed)
                    CloseIdle();
                return;
            }
            Interlocked.Decrement(ref idleCount);
        }
        session.Close();
    }

    /// <summary>Closes the idle sessions; sessions still leased close when given back.</summary>
    public void Dispose()
    {
        disposed = true;
        CloseIdle();
    }

    private void CloseIdle()
    {
        while (idle.TryTake(out var session))
        {
            Interlocked.Decrement(ref idleCount);
            session.Close();
        }
    }

    internal static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Lets go of pooled handles so the file can be moved or deleted (tests, restarts).</summary>
    public static void ReleasePooledConnections() => SqliteConnection.ClearAllPools();
}
