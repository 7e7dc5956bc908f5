using System.Data.Common;

namespace Relief.Server.Store;

/// <summary>
/// An open connection kept between requests with its statements prepared once: a request leases one, runs its
/// commands and gives it back, without the connection pool's lock, the per-open set-up or re-preparing SQL.
/// One request uses a session at a time; commands it hands out belong to it and must not be disposed.
/// </summary>
internal sealed class DatabaseSession : IDisposable
{
    private readonly Dictionary<string, DbCommand> prepared = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RowQuery> rows = new(StringComparer.Ordinal);
    private readonly Database database;
    private readonly Action<DatabaseSession> giveBack;

    public DatabaseSession(Database database, DbConnection connection, Action<DatabaseSession> giveBack)
    {
        this.database = database;
        Connection = connection;
        this.giveBack = giveBack;
    }

    public DbConnection Connection { get; }

    public Database Database => database;

    /// <summary>The command for <paramref name="sql"/>, prepared on first use, with these parameter values.</summary>
    public DbCommand Command(string sql, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        if (prepared.TryGetValue(sql, out var command))
        {
            for (var i = 0; i < parameters.Length; i++)
                command.Parameters[i].Value = parameters[i].Value ?? DBNull.Value;
            command.Transaction = transaction;
            return command;
        }
        command = Connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
            command.Parameters.Add(SqlExtensions.Parameter(command, name, value));
        database.Prepare(command);
        prepared.Add(sql, command);
        return command;
    }

    public int Run(string sql, DbTransaction? transaction, params (string Name, object? Value)[] parameters) =>
        Command(sql, transaction, parameters).ExecuteNonQuery();

    /// <summary>
    /// Reads the one row of whole numbers that <paramref name="sql"/> (without parameters, outside any transaction)
    /// selects, with a query prepared on first use in the store's cheapest way: for stamps read on every request.
    /// </summary>
    public void ReadRow(string sql, Span<long> values)
    {
        if (!rows.TryGetValue(sql, out var query))
        {
            query = database.PrepareRow(this, sql);
            rows.Add(sql, query);
        }
        query.Read(values);
    }

    /// <summary>Gives the session back to its database for the next request.</summary>
    public void Dispose() => giveBack(this);

    /// <summary>Closes the connection for good.</summary>
    public void Close()
    {
        foreach (var query in rows.Values)
            query.Dispose();
        rows.Clear();
        foreach (var command in prepared.Values)
            command.Dispose();
        prepared.Clear();
        Connection.Dispose();
    }
}
