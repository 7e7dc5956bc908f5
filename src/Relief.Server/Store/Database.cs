using Microsoft.Data.Sqlite;

namespace Relief.Server.Store;

/// <summary>Opens connections to the server's SQLite file (WAL, foreign keys on) and migrates its schema.</summary>
internal sealed class Database
{
    private readonly string connectionString;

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
    /// fail as on a full disk. Lets the full-disk answers be tried without filling a disk.
    /// </summary>
    internal long? PageLimit { get; set; }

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
