using Microsoft.Data.Sqlite;
using Relief.Engine.Core;
using Relief.Engine.Platform;

namespace Relief.History;

/// <summary>
/// The pages recognised on this device, in "history.db" in the user's data folder. One row per marker: a new
/// sighting bumps its count and time and keeps the latest title and thumbnail.
/// </summary>
public sealed class ScanHistory : IDisposable
{
    public const string FileName = "history.db";

    /// <summary>
    /// `IF NOT EXISTS` leaves an existing table untouched, so a column added here would not appear
    /// in databases already on a device. The primary key on `marker` is what the upsert in `Record`
    /// relies on.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS pages (
            marker TEXT PRIMARY KEY,
            title TEXT NOT NULL,
            thumbnail TEXT NOT NULL,
            last_seen INTEGER NOT NULL,
            seen_count INTEGER NOT NULL);
        """;

    /// <summary>Rows this class could not read back: a wrong type, a time no date can hold, a count out of range.</summary>
    private const string DropUnreadableRows = """
        DELETE FROM pages WHERE typeof(marker) <> 'text' OR typeof(title) <> 'text' OR typeof(thumbnail) <> 'text'
            OR typeof(last_seen) <> 'integer' OR last_seen < 0 OR last_seen > 3155378975999999999
            OR typeof(seen_count) <> 'integer' OR seen_count < 1 OR seen_count > 2147483647;
        """;

    private readonly SqliteConnection _db;

    public ScanHistory(string path) => _db = LocalDatabase.Open(path, Schema, What, DropUnreadableRows);

    /// <summary>The name under which a reset of the history is logged and told.</summary>
    public const string What = "history";

    /// <summary>The history of the current world, in its data folder.</summary>
    public static ScanHistory Current => EngineContext.Current.Service(static _ =>
        new ScanHistory(Path.Combine(Application.persistentDataPath, FileName)));

    /// <summary>
    /// A first sighting inserts a count of 1; a conflict on the marker updates that row instead, so
    /// a third sighting leaves 3. The time is overwritten even if `seenUtc` is earlier than the
    /// stored one.
    /// </summary>
    public void Record(string marker, string title, string thumbnailUrl, DateTime seenUtc)
    {
        using var c = _db.CreateCommand();
        c.CommandText = """
            INSERT INTO pages (marker, title, thumbnail, last_seen, seen_count) VALUES ($m, $t, $th, $s, 1)
            ON CONFLICT (marker) DO UPDATE SET title = excluded.title, thumbnail = excluded.thumbnail,
                last_seen = excluded.last_seen, seen_count = seen_count + 1
            """;
        c.Parameters.AddWithValue("$m", marker);
        c.Parameters.AddWithValue("$t", title);
        c.Parameters.AddWithValue("$th", thumbnailUrl);
        // Stored as UTC ticks so that integer order is time order. `ToUniversalTime` treats a
        // value of unspecified kind as local time.
        c.Parameters.AddWithValue("$s", seenUtc.ToUniversalTime().Ticks);
        c.ExecuteNonQuery();
    }

    /// <summary>Every entry, most recently seen first.</summary>
    public IReadOnlyList<HistoryEntry> Entries()
    {
        using var c = _db.CreateCommand();
        // The marker breaks ties between equal times, which keeps the order stable. The reader
        // below fetches columns by position, so both must change together.
        c.CommandText = "SELECT marker, title, thumbnail, last_seen, seen_count FROM pages ORDER BY last_seen DESC, marker";
        using var r = c.ExecuteReader();
        var list = new List<HistoryEntry>();
        while (r.Read())
            list.Add(new HistoryEntry(r.GetString(0), r.GetString(1), r.GetString(2),
                new DateTime(r.GetInt64(3), DateTimeKind.Utc), r.GetInt32(4)));
        return list;
    }

    /// <summary>
    /// Reads the whole table and then scans it, so the cost grows with the number of pages.
    /// </summary>
    public HistoryEntry? Find(string marker) => Entries().FirstOrDefault(e => e.Marker == marker);

    /// <summary>Puts removed entries back as they were; a page seen again since keeps both counts and the later time.</summary>
    public void Restore(IEnumerable<HistoryEntry> entries)
    {
        using var transaction = _db.BeginTransaction();
        foreach (var e in entries)
        {
            using var c = _db.CreateCommand();
            c.Transaction = transaction;
            c.CommandText = """
                INSERT INTO pages (marker, title, thumbnail, last_seen, seen_count) VALUES ($m, $t, $th, $s, $n)
                ON CONFLICT (marker) DO UPDATE SET last_seen = max(last_seen, excluded.last_seen),
                    seen_count = seen_count + excluded.seen_count
                """;
            c.Parameters.AddWithValue("$m", e.Marker);
            c.Parameters.AddWithValue("$t", e.Title);
            c.Parameters.AddWithValue("$th", e.ThumbnailUrl);
            c.Parameters.AddWithValue("$s", e.LastSeenUtc.ToUniversalTime().Ticks);
            c.Parameters.AddWithValue("$n", e.Count);
            c.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>
    /// A marker that isn't stored deletes nothing and raises no error.
    /// </summary>
    public void Remove(string marker)
    {
        using var c = _db.CreateCommand();
        c.CommandText = "DELETE FROM pages WHERE marker = $m";
        c.Parameters.AddWithValue("$m", marker);
        c.ExecuteNonQuery();
    }

    public void Clear()
    {
        using var c = _db.CreateCommand();
        c.CommandText = "DELETE FROM pages";
        c.ExecuteNonQuery();
    }

    public void Dispose() => _db.Dispose();
}
