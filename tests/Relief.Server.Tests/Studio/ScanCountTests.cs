using Relief.Server.Store;

namespace Relief.Server.Tests.Studio;

public sealed class ScanCountTests
{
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
        var clock = new Clock(new DateTimeOffset(2026, 3, 10, 23, 30, 0, TimeSpan.Zero));
        var (first, second) = (new ScanStore(server.Database, clock), new ScanStore(store.Instance().Database, clock));

        first.CountDocument("p1");
        second.CountDocument("p1");
        second.CountRecognition("p1");
        clock.Now = clock.Now.AddHours(1);
        first.CountDocument("p1");
        first.CountDocument("p2");
        clock.Now = clock.Now.AddDays(-40);
        first.CountDocument("p2");
        clock.Now = new DateTimeOffset(2026, 3, 11, 12, 0, 0, TimeSpan.Zero);

        Assert.Equal(new Dictionary<string, long> { ["p1"] = 3, ["p2"] = 1 }, second.Totals(30));
        var days = first.Daily("p1", 3);
        Assert.Equal(
            [new DayScans(new DateOnly(2026, 3, 9), 0, 0), new DayScans(new DateOnly(2026, 3, 10), 1, 2), new DayScans(new DateOnly(2026, 3, 11), 0, 1)],
            days);
    }
}
