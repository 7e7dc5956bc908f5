/*
 * Checks how ScanStore adds up recognitions and documents per page and UTC day when several
 * instances share one database. Counts are held in an instance until they are written by the
 * passing of time, a call to Write, a read through that instance or its disposal; the two tests
 * exercise these paths. The first moves a shared clock to choose the days, while the second uses
 * real time to watch the write happen by itself.
 */
using Relief.Server.Store;

namespace Relief.Server.Tests.Studio;

public sealed class ScanCountTests
{
    /// <summary>
    /// Both stores hold the same clock, so setting Now moves them together.
    /// </summary>
    private sealed class Clock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public void Scans_add_up_per_page_and_day_from_every_instance(string kind)
    {
        using var store = new TestStore(kind);
        var server = store.Instance();
        server.Catalogue.UpsertApp(new AppRecord("app", "App", "", "", "", "", "#000000"));
        foreach (var id in new[] { "p1", "p2" })
            server.Catalogue.UpsertMarker(new MarkerRecord(id, "app", id, "", "relief-media:x.png", 1, 1, "{}", 1), []);
        // Half an hour before midnight UTC, so the hour added below moves the next scans to 11
        // March.
        var clock = new Clock(new DateTimeOffset(2026, 3, 10, 23, 30, 0, TimeSpan.Zero));
        var (first, second) = (new ScanStore(server.Database, clock), new ScanStore(store.Instance().Database, clock));

        first.CountDocument("p1");
        second.CountDocument("p1");
        second.CountRecognition("p1");
        clock.Now = clock.Now.AddHours(1);
        first.CountDocument("p1");
        first.CountDocument("p2");
        // Goes back from 11 March to 30 January, outside the 30 days totalled below, so this scan
        // of p2 must not appear.
        clock.Now = clock.Now.AddDays(-40);
        first.CountDocument("p2");
        clock.Now = new DateTimeOffset(2026, 3, 11, 12, 0, 0, TimeSpan.Zero);
        // Each instance writes its counts within a second, and at once before it reads them.
        first.Write();

        // For p1 this is one recognition and three documents, two on 10 March and one on 11 March.
        Assert.Equal(new Dictionary<string, ScanTotal> { ["p1"] = new(1, 3), ["p2"] = new(0, 1) }, second.Totals(30));
        var days = first.Daily("p1", 3);
        // 9 March had no scans but is still listed, with zeros, and the days run from oldest to
        // newest.
        Assert.Equal(
            [new DayScans(new DateOnly(2026, 3, 9), 0, 0), new DayScans(new DateOnly(2026, 3, 10), 1, 2), new DayScans(new DateOnly(2026, 3, 11), 0, 1)],
            days);
        // Without a page id the days cover the whole catalogue: 11 March has one document of p1
        // and one of p2.
        Assert.Equal([new DayScans(new DateOnly(2026, 3, 10), 1, 2), new DayScans(new DateOnly(2026, 3, 11), 0, 2)], first.Daily(2));
    }

    [Fact]
    public void Counted_scans_reach_the_store_without_a_read_and_at_disposal()
    {
        using var store = new TestStore(TestStore.Sqlite);
        var server = store.Instance();
        server.Catalogue.UpsertApp(new AppRecord("app", "App", "", "", "", "", "#000000"));
        server.Catalogue.UpsertMarker(new MarkerRecord("p1", "app", "p1", "", "relief-media:x.png", 1, 1, "{}", 1), []);
        // The reader counts nothing itself, so what it sees must have been written by the other
        // store.
        var reader = new ScanStore(server.Database, TimeProvider.System);
        var counting = new ScanStore(server.Database, TimeProvider.System);
        counting.CountDocument("p1");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (reader.Totals(1).GetValueOrDefault("p1") is null && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
        Assert.Equal(1, reader.Totals(1)["p1"].Documents);

        counting.CountDocument("p1");
        // Disposal writes the second count before it returns, so the read below needs no waiting
        // loop.
        counting.Dispose();
        Assert.Equal(2, reader.Totals(1)["p1"].Documents);
    }
}
