using System.Data.Common;

namespace Relief.Server.Store;

/// <summary>
/// The server's store: an embedded SQLite file (<see cref="SqliteDatabase"/>) or a PostgreSQL database shared by
/// several instances (<see cref="PostgresDatabase"/>). Every store class speaks to it through these few calls in
/// parameterised SQL both understand. Requests lease kept-open <see cref="DatabaseSession"/>s; operator commands
/// and imports open plain connections.
/// </summary>
internal abstract class Database : IDisposable
{
    /// <summary>Sessions kept idle for the next requests; more than this many at once are closed when given back.</summary>
    private const int MaxIdleSessions = 64;

    // Idle sessions in slots taken and filled by compare-and-swap: no lock, and no stealing between threads' lists
    // as in a ConcurrentBag, where a session given back on another thread than it was taken on made takers queue.
    private readonly DatabaseSession?[] idle = new DatabaseSession?[MaxIdleSessions];
    private volatile bool disposed;

    /// <summary>
    /// The store <paramref name="store"/> names: a PostgreSQL address ("postgres://…", "postgresql://…") or
    /// connection string ("Host=…"), else the SQLite file at <paramref name="sqlitePath"/>.
    /// </summary>
    public static Database For(string? store, string sqlitePath) =>
        string.IsNullOrWhiteSpace(store) ? new SqliteDatabase(sqlitePath) : new PostgresDatabase(PostgresAddress.ToConnectionString(store));

    /// <summary>Short name for logs and the operator: never the connection string, which may hold a password.</summary>
    public abstract string Kind { get; }

    public abstract DbConnection Open();

    /// <summary>
    /// A transaction for a read-then-write step. SQLite takes its single write lock at once; PostgreSQL reads
    /// committed data and relies on row locks, conditional updates and <see cref="LockKey"/>.
    /// </summary>
    public abstract DbTransaction BeginWrite(DbConnection connection);

    /// <summary>
    /// Holds a lock named by <paramref name="key"/> until <paramref name="transaction"/> ends, so that steps on the
    /// same key from several instances run one after another. A no-op where a write transaction is already exclusive.
    /// </summary>
    public abstract void LockKey(DatabaseSession session, DbTransaction transaction, string key);

    /// <summary>Prepares a session's command once its parameters are added (and valued, for the first run).</summary>
    public abstract void Prepare(DbCommand command);

    /// <summary>The query behind <see cref="DatabaseSession.ReadRow"/>; by default the session's prepared command.</summary>
    public virtual RowQuery PrepareRow(DatabaseSession session, string sql) => new RowQuery.Command(session.Command(sql, null));

    /// <summary>A session for one request; disposing it gives it back.</summary>
    public DatabaseSession Lease() => TakeIdle() ?? new DatabaseSession(this, Open(), GiveBack);

    private DatabaseSession? TakeIdle()
    {
        for (var i = 0; i < idle.Length; i++)
        {
            var session = Volatile.Read(ref idle[i]);
            if (session is not null && Interlocked.CompareExchange(ref idle[i], null, session) == session)
                return session;
        }
        return null;
    }

    private void GiveBack(DatabaseSession session)
    {
        // A broken session is not reused.
        if (!disposed && session.Connection.State == System.Data.ConnectionState.Open)
        {
            for (var i = 0; i < idle.Length; i++)
            {
                if (Interlocked.CompareExchange(ref idle[i], session, null) is not null)
                    continue;
                if (disposed)
                    CloseIdle();
                return;
            }
        }
        session.Close();
    }

    /// <summary>Closes the idle sessions; sessions still leased close when given back.</summary>
    public virtual void Dispose()
    {
        disposed = true;
        CloseIdle();
    }

    protected void CloseIdle()
    {
        while (TakeIdle() is { } session)
            session.Close();
    }

    internal static void Execute(DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
