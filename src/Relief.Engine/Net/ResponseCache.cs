using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Relief.Engine.Core;
using Relief.Engine.Platform;

namespace Relief.Engine.Net;

/// <summary>
/// A persistent store of GET answers for use without the network and for revalidation: one file per address
/// (named by a hash of it, so no address can name a path) and an SQLite index of validators, sizes and last use.
/// The total is kept under <see cref="capacityBytes"/> by dropping the least recently used answers first.
/// Each body's SHA-256 is kept with it and checked whenever it is served: a body damaged on disk, or replaced by a
/// link or anything but a regular file of its size, is dropped (and fetched again) rather than trusted.
/// Safe to use from the request workers. Serving a kept answer writes nothing: its use is noted in memory and
/// reaches the index with the next stored answer, every <see cref="UsesPerWrite"/> uses, or at disposal (a crash
/// loses only some recency, never an answer).
/// </summary>
public sealed class ResponseCache : IDisposable
{
    public const long DefaultCapacityBytes = 500L * 1024 * 1024;

    // "answers" was the table before bodies had checksums: what it lists cannot be checked, so it goes.
    private const string Schema = """
        DROP TABLE IF EXISTS answers;
        CREATE TABLE IF NOT EXISTS bodies (
            url TEXT PRIMARY KEY,
            etag TEXT,
            last_modified TEXT,
            size INTEGER NOT NULL,
            last_used INTEGER NOT NULL,
            sha256 BLOB);
        """;

    /// <summary>Rows that cannot be read back or checked (answers kept before bodies had a checksum among them).</summary>
    private const string DropUnreadableRows = """
        DELETE FROM bodies WHERE typeof(url) <> 'text' OR typeof(size) <> 'integer' OR size < 0
            OR typeof(last_used) <> 'integer' OR typeof(sha256) <> 'blob' OR length(sha256) <> 32
            OR (etag IS NOT NULL AND typeof(etag) <> 'text') OR (last_modified IS NOT NULL AND typeof(last_modified) <> 'text');
        """;

    public const string What = "offline cache";

    /// <summary>Uses noted before they are written to the index in one transaction.</summary>
    private const int UsesPerWrite = 64;

    private readonly object _gate = new();
    private readonly Dictionary<string, long> _uses = new(StringComparer.Ordinal);
    private readonly SqliteConnection _db;
    private readonly string _folder;
    private long _clock;
    private bool _disposed;

    private readonly Func<string, string> _keyOf;

    /// <param name="keyOf">
    /// The name an address is kept under (default: the address itself); addresses that name the same answer on
    /// another host or port can share one.
    /// </param>
    public ResponseCache(string folder, long capacityBytes = DefaultCapacityBytes, Func<string, string>? keyOf = null)
    {
        _keyOf = keyOf ?? (static u => u);
        _folder = Path.GetFullPath(folder);
        KeptFiles.EnsureFolder(_folder, What);
        this.capacityBytes = capacityBytes;
        _db = LocalDatabase.Open(Path.Combine(_folder, "index.db"), Schema, What, DropUnreadableRows);
        using var c = _db.CreateCommand();
        // A write-ahead log synced at checkpoints: a commit costs no flush to the disk, and the index stays whole
        // through a crash (only the last commits may be lost, which a cache can afford).
        c.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;";
        c.ExecuteNonQuery();
        c.CommandText = "SELECT COALESCE(MAX(last_used), 0) FROM bodies";
        _clock = Math.Max(DateTime.UtcNow.Ticks, (long)c.ExecuteScalar()! + 1);
        RemoveUnlistedFiles();
    }

    /// <summary>Bodies left without their row (a row dropped, an index moved aside, a write cut short) only take room.</summary>
    private void RemoveUnlistedFiles()
    {
        var listed = new HashSet<string>(StringComparer.Ordinal);
        using (var c = _db.CreateCommand())
        {
            c.CommandText = "SELECT url FROM bodies";
            using var r = c.ExecuteReader();
            while (r.Read()) listed.Add(Path.GetFileName(FileOf(r.GetString(0))));
        }
        foreach (var file in Directory.EnumerateFiles(_folder))
        {
            var name = Path.GetFileName(file);
            if ((name.EndsWith(".bin", StringComparison.Ordinal) && !listed.Contains(name)) || name.EndsWith(".bin.part", StringComparison.Ordinal))
                TryDelete(file);
        }
    }

    public long capacityBytes { get; set; }

    /// <summary>What the cache holds for an address (under its key): its validators (either may be null).</summary>
    public sealed record Entry(string Url, string? ETag, string? LastModified, long Size)
    {
        internal byte[] Sha256 { get; init; } = [];
    }

    public long totalBytes
    {
        get
        {
            lock (_gate)
            {
                if (_disposed) return 0;
                using var c = _db.CreateCommand();
                c.CommandText = "SELECT COALESCE(SUM(size), 0) FROM bodies";
                return (long)c.ExecuteScalar()!;
            }
        }
    }

    public Entry? Find(string url) => Guard(() => FindLocked(_keyOf(url)));

    private Entry? FindLocked(string url)
    {
        lock (_gate)
        {
            if (_disposed) return null;
            using var c = _db.CreateCommand();
            c.CommandText = "SELECT etag, last_modified, size, sha256 FROM bodies WHERE url = $u";
            c.Parameters.AddWithValue("$u", url);
            using var r = c.ExecuteReader();
            if (!r.Read()) return null;
            return new Entry(url, r.IsDBNull(0) ? null : r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetInt64(2))
                { Sha256 = (byte[])r.GetValue(3) };
        }
    }

    /// <summary>The stored body, marking it used; null (and the entry forgotten) when its file is gone or damaged.</summary>
    public byte[]? Read(Entry entry) => Guard(() => ReadLocked(entry));

    private byte[]? ReadLocked(Entry entry)
    {
        // Read and checked outside the lock so that pictures landing together are read side by side: a file is
        // replaced only by a rename, so this sees a whole answer, the old one or the new one.
        var body = ReadChecked(entry);
        lock (_gate)
        {
            if (_disposed) return null;
            if (body is null)
            {
                // Forgotten only if the index still holds what was looked up, not an answer stored meanwhile.
                if (FindLocked(entry.Url) is { } now && now.Sha256.AsSpan().SequenceEqual(entry.Sha256)) Forget(entry.Url);
                return null;
            }
            _uses[entry.Url] = ++_clock;
            if (_uses.Count >= UsesPerWrite) WriteUses();
            return body;
        }
    }

    /// <summary>Writes the noted uses to the index, in one transaction.</summary>
    private void WriteUses()
    {
        if (_uses.Count == 0) return;
        using var transaction = _db.BeginTransaction();
        using var c = _db.CreateCommand();
        c.Transaction = transaction;
        c.CommandText = "UPDATE bodies SET last_used = $t WHERE url = $u";
        var t = c.Parameters.Add("$t", SqliteType.Integer);
        var u = c.Parameters.Add("$u", SqliteType.Text);
        foreach (var (url, used) in _uses)
        {
            (t.Value, u.Value) = (used, url);
            c.ExecuteNonQuery();
        }
        transaction.Commit();
        _uses.Clear();
    }

    /// <summary>
    /// The body, when its file is a regular file of the cache folder (not a link, a pipe or a device: none of those has
    /// the size of a body) and its bytes match the checksum; null otherwise.
    /// </summary>
    private byte[]? ReadChecked(Entry entry)
    {
        if (entry.Size == 0) return entry.Sha256.AsSpan().SequenceEqual(SHA256.HashData([])) ? [] : null;
        try
        {
            var file = new FileInfo(FileOf(entry.Url));
            if (!file.Exists || file.LinkTarget is not null || file.Length != entry.Size) return null;
            var body = File.ReadAllBytes(file.FullName);
            return body.LongLength == entry.Size && SHA256.HashData(body).AsSpan().SequenceEqual(entry.Sha256) ? body : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps <paramref name="body"/> as the answer for <paramref name="url"/>, then trims to the capacity.</summary>
    public void Store(string url, byte[] body, string? etag, string? lastModified) =>
        Guard(() => StoreLocked(_keyOf(url), body, etag, lastModified));

    private bool StoreLocked(string url, byte[] body, string? etag, string? lastModified)
    {
        lock (_gate)
        {
            if (_disposed) return false;
            if (body.LongLength > capacityBytes)
            {
                Forget(url);
                return false;
            }
            var file = FileOf(url);
            var part = file + ".part";
            try
            {
                // CreateNew: a link planted under the part's name is replaced, never written through.
                File.Delete(part);
                using (var stream = new FileStream(part, FileMode.CreateNew, FileAccess.Write))
                    stream.Write(body);
                File.Move(part, file, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"offline cache: could not keep an answer ({e.Message})");
                File.Delete(part);
                Forget(url);
                return false;
            }
            WriteUses();
            _uses.Remove(url);
            using var transaction = _db.BeginTransaction();
            using (var c = _db.CreateCommand())
            {
                c.Transaction = transaction;
                c.CommandText = """
                    INSERT INTO bodies (url, etag, last_modified, size, last_used, sha256) VALUES ($u, $e, $l, $s, $t, $h)
                    ON CONFLICT (url) DO UPDATE SET etag = excluded.etag, last_modified = excluded.last_modified,
                        size = excluded.size, last_used = excluded.last_used, sha256 = excluded.sha256
                    """;
                c.Parameters.AddWithValue("$u", url);
                c.Parameters.AddWithValue("$e", (object?)etag ?? DBNull.Value);
                c.Parameters.AddWithValue("$l", (object?)lastModified ?? DBNull.Value);
                c.Parameters.AddWithValue("$s", body.LongLength);
                c.Parameters.AddWithValue("$t", ++_clock);
                c.Parameters.AddWithValue("$h", SHA256.HashData(body));
                c.ExecuteNonQuery();
            }
            Trim(transaction);
            transaction.Commit();
            return true;
        }
    }

    /// <summary>Drops least recently used answers until the total fits the capacity.</summary>
    private void Trim(SqliteTransaction transaction)
    {
        var total = 0L;
        var doomed = new List<string>();
        using (var c = _db.CreateCommand())
        {
            c.Transaction = transaction;
            c.CommandText = "SELECT url, size FROM bodies ORDER BY last_used DESC";
            using var r = c.ExecuteReader();
            while (r.Read())
            {
                total += r.GetInt64(1);
                if (total > capacityBytes) doomed.Add(r.GetString(0));
            }
        }
        foreach (var url in doomed) Forget(url, transaction);
    }

    /// <summary>Forgets every kept answer (« Vider le cache »); returns how many bytes that freed.</summary>
    public long Clear() => Guard(() =>
    {
        lock (_gate)
        {
            if (_disposed) return 0L;
            var freed = 0L;
            var urls = new List<string>();
            using (var c = _db.CreateCommand())
            {
                c.CommandText = "SELECT url, size FROM bodies";
                using var r = c.ExecuteReader();
                while (r.Read())
                {
                    urls.Add(r.GetString(0));
                    freed += r.GetInt64(1);
                }
            }
            foreach (var url in urls) Forget(url);
            return freed;
        }
    });

    private void Forget(string url, SqliteTransaction? transaction = null)
    {
        _uses.Remove(url);
        using var c = _db.CreateCommand();
        c.Transaction = transaction;
        c.CommandText = "DELETE FROM bodies WHERE url = $u";
        c.Parameters.AddWithValue("$u", url);
        c.ExecuteNonQuery();
        TryDelete(FileOf(url));
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"offline cache: could not remove an answer ({e.Message})");
        }
    }

    /// <summary>A cache whose index fails (disk full, a file gone bad while running) acts as empty; it never fails a request.</summary>
    private static T? Guard<T>(Func<T> action)
    {
        try
        {
            return action();
        }
        catch (SqliteException e)
        {
            Debug.LogWarning($"offline cache: {e.Message}");
            return default;
        }
    }

    private string FileOf(string url) =>
        Path.Combine(_folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url))) + ".bin");

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            try
            {
                WriteUses();
            }
            catch (SqliteException e)
            {
                Debug.LogWarning($"offline cache: {e.Message}");
            }
            _db.Dispose();
        }
    }
}
