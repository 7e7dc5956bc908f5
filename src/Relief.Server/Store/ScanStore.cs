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

    /// <summary>Each page's recognitions and document requests over the last <paramref name="days"/> days, today included.</summary>
    public IReadOnlyDictionary<string, ScanTotal> Totals(int days)
    {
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

    private static string Day(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Day(DateTime day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

internal sealed record DayScans(DateOnly Day, long Recognitions, long Documents);

internal sealed record ScanTotal(long Recognitions, long Documents);
