using Microsoft.Data.Sqlite;

namespace Relief.Server.Store;

/// <summary>
/// An open connection kept between requests with its statements prepared once: a request leases one, runs its
/// commands and gives it back, without the connection pool's lock, the per-open PRAGMAs or re-preparing SQL.
/// One request uses a session at a time; commands it hands out belong to it and must not be disposed.
/// </summary>
internal sealed class DatabaseSession : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> prepared = new(StringComparer.Ordinal);
    private readonly Action<DatabaseSession> giveBack;

    public DatabaseSession(SqliteConnection connection, Action<DatabaseSession> giveBack)
    {
        Connection = connection;
        this.giveBack = giveBack;
    }

    public SqliteConnection Connection { get; }

    /// <summary>The command for <paramref name="sql"/>, prepared on first use, with these parameter values.</summary>
    public SqliteCommand Command(string sql, SqliteTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        if (!prepared.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in parameters)
                command.Parameters.Add(new SqliteParameter { ParameterName = name });
            command.Prepare();
            prepared.Add(sql, command);
        }
        command.Transaction = transaction;
        for (var i = 0; i < parameters.Length; i++)
            command.Parameters[i].Value = parameters[i].Value ?? DBNull.Value;
        return command;
    }

    public int Run(string sql, SqliteTransaction? transaction, params (string Name, object? Value)[] parameters) =>
        Command(sql, transaction, parameters).ExecuteNonQuery();

    /// <summary>Gives the session back to its database for the next request.</summary>
    public void Dispose() => giveBack(this);

    /// <summary>Closes the connection for good.</summary>
    public void Close()
    {
        foreach (var command in prepared.Values)
            command.Dispose();
        prepared.Clear();
        Connection.Dispose();
    }
}
