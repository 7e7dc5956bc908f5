using System.Globalization;

namespace Relief.Server.Store;

/// <summary>Scans per page and per day (UTC): recognitions and content-document requests, nothing about the reader.</summary>
internal sealed class ScanStore(Database database, TimeProvider clock)
{
    public void CountRecognition(string markerId) => Count(markerId, 1, 0);

    public void CountDocument(string markerId) => Count(markerId, 0, 1);

    /// <summary>A count that cannot be written (a full disk) is lost rather than failing the scan it counts.</summary>
    private void Count(string markerId, int recognitions, int documents)
    {
        try
        {
            Write(markerId, recognitions, documents);
        }
        catch (Exception e) when (Http.StorageFull.Is(e))
        {
        }
    }

    private void Write(string markerId, int recognitions, int documents)
    {
        using var session = database.Lease();
        session.Run(
            """
            INSERT INTO scan_counts (marker_id, day, recognitions, documents) VALUES (@id, @day, @r, @d)
            ON CONFLICT (marker_id, day) DO UPDATE SET recognitions = scan_counts.recognitions + excluded.recognitions,
                documents = scan_counts.documents + excluded.documents;
            """,
            null, ("@id", markerId), ("@day", Day(clock.GetUtcNow())), ("@r", recognitions), ("@d", documents));
    }

    /// <summary>Each page's document requests over the last <paramref name="days"/> days, today included.</summary>
    public IReadOnlyDictionary<string, long> Totals(int days)
    {
        using var session = database.Lease();
        using var reader = session.Command(
            "SELECT marker_id, SUM(documents) FROM scan_counts WHERE day >= @from GROUP BY marker_id;", null,
            ("@from", Day(clock.GetUtcNow().AddDays(1 - days)))).ExecuteReader();
        var totals = new Dictionary<string, long>(StringComparer.Ordinal);
        while (reader.Read())
            totals[reader.GetString(0)] = Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture);
        return totals;
    }

    /// <summary>One page's counts for each of the last <paramref name="days"/> days, oldest first, days without scans as zeros.</summary>
    public IReadOnlyList<DayScans> Daily(string markerId, int days)
    {
        var today = clock.GetUtcNow().UtcDateTime.Date;
        var first = today.AddDays(1 - days);
        var counts = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        using (var session = database.Lease())
        {
            using var reader = session.Command(
                "SELECT day, recognitions, documents FROM scan_counts WHERE marker_id = @id AND day >= @from;", null,
                ("@id", markerId), ("@from", Day(first))).ExecuteReader();
            while (reader.Read())
                counts[reader.GetString(0)] = (Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture),
                    Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture));
        }
        return [.. Enumerable.Range(0, days).Select(i =>
        {
            var day = first.AddDays(i);
            var (recognitions, documents) = counts.GetValueOrDefault(Day(day));
            return new DayScans(DateOnly.FromDateTime(day), recognitions, documents);
        })];
    }

    private static string Day(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Day(DateTime day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

internal sealed record DayScans(DateOnly Day, long Recognitions, long Documents);
