using Microsoft.Data.Sqlite;
using Relief.Engine.Core;

namespace Relief.Engine.Platform;

/// <summary>
/// A small SQLite file of the app's own. A file that cannot be read as one (corrupt, not a database, a schema
/// that does not fit) is moved aside next to itself and a new one started, with a log line; opening never fails
/// because of what is in the file.
/// </summary>
public static class LocalDatabase
{
    /// <summary>Opens (or creates) <paramref name="path"/> and runs <paramref name="schema"/> (idempotent DDL) on it.</summary>
    public static SqliteConnection Open(string path, string schema, string what)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        try
        {
            return OpenChecked(path, schema);
        }
        catch (SqliteException e)
        {
            var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
            SqliteConnection.ClearAllPools();
            File.Move(path, aside, overwrite: true);
            foreach (var side in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + side)) File.Move(path + side, aside + side, overwrite: true);
            Debug.LogWarning($"{what}: the file {path} could not be read ({e.Message}); moved to {aside}, a new one started");
            return OpenChecked(path, schema);
        }
    }

    private static SqliteConnection OpenChecked(string path, string schema)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                if (check.ExecuteScalar() is not "ok")
                    throw new SqliteException("the file failed its integrity check", 11);
            }
            using var create = connection.CreateCommand();
            create.CommandText = schema;
            create.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }
}
