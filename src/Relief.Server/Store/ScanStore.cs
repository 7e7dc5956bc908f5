using System.Collections.Concurrent;
using System.Globalization;

namespace Relief.Server.Store;

/// <summary>
/// Scans per page and per day (UTC): recognitions and content-document requests, nothing about the reader. A scan
/// is counted in memory and the counts reach the store together, at most <see cref="WriteInterval"/> later (and
/// before this instance reads them, and at disposal): a store write for every request would make every document
/// request wait for the store's write lock. Each instance adds what it counted, so instances sharing a store add up.
/// </summary>
internal sealed class ScanStore(Database database, TimeProvider clock) : IDisposable
{
    public static readonly TimeSpan WriteInterval = TimeSpan.FromSeconds(1);

    private readonly object gate = new();
    private readonly object writing = new();

    // A tally per page and day, added to without a lock: every content request counts one.
    private readonly ConcurrentDictionary<(string Marker, string Day), Tally> counted = new();
    private volatile Timer? writer;
    private KeptDay today = new(-1, "");

    public void CountRecognition(string markerId) => Count(markerId, 1, 0);

    public void CountDocument(string markerId) => Count(markerId, 0, 1);

    private void Count(string markerId, long recognitions, long documents)
    {
        counted.GetOrAdd((markerId, Today()), static _ => new Tally()).Add(recognitions, documents);
        if (writer is null)
        {
            lock (gate)
                writer ??= new Timer(_ => WriteQuietly(), null, WriteInterval, WriteInterval);
        }
    }

    /// <summary>
    /// Writes the counts so far in one transaction. Counts that cannot be written for a full disk are lost rather
    /// than failing anything; after any other failure they are kept for the next write, and the failure raised.
    /// </summary>
    public void Write()
    {
        lock (writing)
        {
            var batch = new List<((string Marker, string Day) Key, long Recognitions, long Documents)>();
            // Tallies of days before yesterday no longer grow: once empty they go.
            var stale = Day(clock.GetUtcNow().AddDays(-1));
            foreach (var (key, tally) in counted)
            {
                var (recognitions, documents) = tally.Take();
                if (recognitions != 0 || documents != 0)
                    batch.Add((key, recognitions, documents));
                else if (string.CompareOrdinal(key.Day, stale) < 0)
                    counted.TryRemove(key, out _);
            }
            if (batch.Count == 0)
                return;
            try
            {
                using var session = database.Lease();
                using var transaction = database.BeginWrite(session.Connection);
                foreach (var ((marker, day), recognitions, documents) in batch)
                {
                    session.Run(
                        """
                        INSERT INTO scan_counts (marker_id, day, recognitions, documents) VALUES (@id, @day, @r, @d)
                        ON CONFLICT (marker_id, day) DO UPDATE SET recognitions = scan_counts.recognitions + excluded.recognitions,
                            documents = scan_counts.documents + excluded.documents;
                        """,
                        transaction, ("@id", marker), ("@day", day), ("@r", recognitions), ("@d", documents));
                }
                transaction.Commit();
            }
            catch (Exception e) when (Http.StorageFull.Is(e))
            {
            }
            catch
            {
                foreach (var (key, recognitions, documents) in batch)
                    counted.GetOrAdd(key, static _ => new Tally()).Add(recognitions, documents);
                throw;
            }
        }
    }

    /// <summary>The timer's write: a failure has nobody to reach, and the counts wait for the next write.</summary>
    private void WriteQuietly()
    {
        try
        {
            Write();
        }
        catch (Exception)
        {
        }
    }

    /// <summary>Writes what is counted; later counts start the timer again.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
        WriteQuietly();
    }

    /// <summary>Each page's recognitions and document requests over the last <paramref name="days"/> days, today included.</summary>
    public IReadOnlyDictionary<string, ScanTotal> Totals(int days)
    {
        Write();
        using var session = database.Lease();
        using var reader = session.Command(
            "SELECT marker_id, SUM(recognitions), SUM(documents) FROM scan_counts WHERE day >= @from GROUP BY marker_id;", null,
            ("@from", Day(clock.GetUtcNow().AddDays(1 - days)))).ExecuteReader();
        var totals = new Dictionary<string, ScanTotal>(StringComparer.Ordinal);
        while (reader.Read())
            totals[reader.GetString(0)] = new ScanTotal(Number(reader, 1), Number(reader, 2));
        return totals;
    }

    /// <summary>One page's counts for each of the last <paramref name="days"/> days, oldest first, days without scans as zeros.</summary>
    public IReadOnlyList<DayScans> Daily(string markerId, int days) => Daily(days, "AND marker_id = @id", ("@id", markerId));

    /// <summary>The whole catalogue's counts for each of the last <paramref name="days"/> days, oldest first.</summary>
    public IReadOnlyList<DayScans> Daily(int days) => Daily(days, "");

    private List<DayScans> Daily(int days, string filter, params (string Name, object? Value)[] parameters)
    {
        var today = clock.GetUtcNow().UtcDateTime.Date;
        var first = today.AddDays(1 - days);
        var counts = new Dictionary<string, ScanTotal>(StringComparer.Ordinal);
        Write();
        using (var session = database.Lease())
        {
            using var reader = session.Command(
                $"SELECT day, SUM(recognitions), SUM(documents) FROM scan_counts WHERE day >= @from {filter} GROUP BY day;", null,
                [("@from", Day(first)), .. parameters]).ExecuteReader();
            while (reader.Read())
                counts[reader.GetString(0)] = new ScanTotal(Number(reader, 1), Number(reader, 2));
        }
        return [.. Enumerable.Range(0, days).Select(i =>
        {
            var day = first.AddDays(i);
            var total = counts.GetValueOrDefault(Day(day)) ?? new ScanTotal(0, 0);
            return new DayScans(DateOnly.FromDateTime(day), total.Recognitions, total.Documents);
        })];
    }

    private static long Number(System.Data.Common.DbDataReader reader, int column) =>
        Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);

    /// <summary>Today's key, formatted once a day rather than on every count.</summary>
    private string Today()
    {
        var now = clock.GetUtcNow();
        var day = now.UtcTicks / TimeSpan.TicksPerDay;
        var kept = today;
        if (kept.Number != day)
            today = kept = new KeptDay(day, Day(now));
        return kept.Text;
    }

    private sealed record KeptDay(long Number, string Text);

    private sealed class Tally
    {
        private long recognitions;
        private long documents;

        public void Add(long moreRecognitions, long moreDocuments)
        {
            if (moreRecognitions != 0)
                Interlocked.Add(ref recognitions, moreRecognitions);
            if (moreDocuments != 0)
                Interlocked.Add(ref documents, moreDocuments);
        }

        /// <summary>What was counted since the last take, leaving zero.</summary>
        public (long Recognitions, long Documents) Take() =>
            (Interlocked.Exchange(ref recognitions, 0), Interlocked.Exchange(ref documents, 0));
    }

    private static string Day(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Day(DateTime day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

internal sealed record DayScans(DateOnly Day, long Recognitions, long Documents);

internal sealed record ScanTotal(long Recognitions, long Documents);
