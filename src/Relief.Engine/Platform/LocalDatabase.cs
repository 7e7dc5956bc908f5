using Microsoft.Data.Sqlite;
using Relief.Engine.Core;

namespace Relief.Engine.Platform;

/// <summary>
/// A small SQLite file of the app's own. A file that cannot be read as one (corrupt, not a database, tables laid
/// out otherwise than the schema makes them, a folder in its place) is moved aside next to itself and a new one
/// started (see <see cref="KeptFiles"/>); opening never fails because of what is in the file.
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

    /// <summary>The schema made afresh in memory: the layout the file's tables must have.</summary>
    private static SqliteConnection Reference(string schema)
    {
        var memory = new SqliteConnection("Data Source=:memory:");
        memory.Open();
        using var create = memory.CreateCommand();
        create.CommandText = schema;
        create.ExecuteNonQuery();
        return memory;
    }

    /// <summary>Each table's columns (name, type, not null, key position), in order, as one text per table.</summary>
    private static Dictionary<string, string> Layout(SqliteConnection connection)
    {
        var tables = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        using var c = connection.CreateCommand();
        c.CommandText = """
            SELECT m.name, group_concat(p.name || ' ' || upper(p.type) || ' ' || p."notnull" || ' ' || p.pk, ', ')
            FROM sqlite_master m, pragma_table_info(m.name) p
            WHERE m.type = 'table' AND m.name NOT LIKE 'sqlite_%'
            GROUP BY m.name
            """;
        using var r = c.ExecuteReader();
        while (r.Read()) tables[r.GetString(0)] = r.GetString(1);
        return tables;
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
            // "CREATE TABLE IF NOT EXISTS" keeps a table of another layout (an older or newer build, a foreign
            // file); every later statement would then fail on it.
            using var reference = Reference(schema);
            var found = Layout(connection);
            if (!Layout(reference).All(t => found.TryGetValue(t.Key, out var columns) && columns == t.Value))
                throw new SqliteException("its tables are not laid out as this build's", 1);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }
}
