using Microsoft.Data.Sqlite;
using Relief.Engine.Core;

namespace Relief.Engine.Platform;

/// <summary>
/// A small SQLite file of the app's own. A file that cannot be read as one (corrupt, not a database, a schema
/// that does not fit, a folder in its place) is moved aside next to itself and a new one started (see
/// <see cref="KeptFiles"/>); opening never fails because of what is in the file.
/// </summary>
public static class LocalDatabase
{
    /// <summary>
    /// Opens (or creates) <paramref name="path"/> and runs <paramref name="schema"/> (idempotent DDL) on it, then
    /// <paramref name="dropUnreadableRows"/>: a statement that deletes the rows the app could not read (a value of the
    /// wrong type or out of range), so that one bad row costs only itself.
    /// </summary>
    public static SqliteConnection Open(string path, string schema, string what, string? dropUnreadableRows = null)
    {
        KeptFiles.EnsureFolder(Path.GetDirectoryName(Path.GetFullPath(path))!, what);
        SqliteConnection connection;
        try
        {
            connection = OpenChecked(path, schema);
        }
        catch (SqliteException e)
        {
            SqliteConnection.ClearAllPools();
            var aside = KeptFiles.MoveAside(path, what, e.Message);
            foreach (var side in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + side)) File.Move(path + side, aside + side, overwrite: true);
            connection = OpenChecked(path, schema);
        }
        if (dropUnreadableRows is not null)
        {
            using var drop = connection.CreateCommand();
            drop.CommandText = dropUnreadableRows;
            if (drop.ExecuteNonQuery() is var dropped and > 0)
                Debug.LogWarning($"{what}: {dropped} unreadable row(s) of {path} dropped");
        }
        return connection;
    }

    private static SqliteConnection OpenChecked(string path, string schema)
    {
        // SQLite would report a folder only as "unable to open": say what it is.
        if (Directory.Exists(path)) throw new SqliteException("a folder stands where the file belongs", 14);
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
