/*
 * Exercises the recognition index against a real PostgreSQL database, first with two ServerContext
 * instances in one process, then with an embedded server started while a table it needs is locked.
 * Pictures are drawn from seeds: Page gives the flat print that Describe stores for a marker, and
 * Frame a camera's view of the same print for Recognise. A frame should therefore give the marker
 * last described with its seed. Changes made through one instance are polled for on the other, as
 * they arrive after a delay.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using OpenCvSharp;
using Relief.Server.Store;
using Relief.TestClips;
using Relief.Vision;

namespace Relief.Server.Tests;

/// <summary>
/// Instances on one PostgreSQL store follow each other's page changes without rebuilding their index, and each
/// builds it as it starts.
/// </summary>
public sealed class TargetIndexSharingTests
{
    private const string App = "boutique";

    /// <summary>
    /// The picture goes through PNG, which is lossless, so that it enters by GreyPicture's own
    /// decoder with its grey levels unchanged.
    /// </summary>
    private static GreyPicture Grey(Mat colour)
    {
        using var grey = new Mat();
        Cv2.CvtColor(colour, grey, ColorConversionCodes.BGR2GRAY);
        return GreyPicture.Decode(grey.ImEncode(".png"))!;
    }

    private static GreyPicture Page(int seed)
    {
        using var page = PrintedPages.Page(seed);
        return Grey(page);
    }

    private static GreyPicture Frame(int seed) => GreyPicture.Decode(FramePng(seed))!;

    /// <summary>
    /// Renders a single frame of a motionless clip. It stays encoded because one test posts it as a
    /// request body, while Frame decodes it for direct calls.
    /// </summary>
    private static byte[] FramePng(int seed)
    {
        using var page = PrintedPages.Page(seed);
        using var clip = new TestClip(new ClipSettings(page, new System.Numerics.Vector2(page.Width / (float)page.Height, 1f))
        {
            motion = ClipMotion.HeldStill, distance = 1.1f, frameCount = 1, seed = seed,
        });
        using var frame = clip.Render(0);
        using var grey = new Mat();
        Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        return grey.ImEncode(".png");
    }

    /// <summary>
    /// Only writes the catalogue's record. The page can be recognised once Targets.Describe has
    /// been given its picture as well.
    /// </summary>
    private static void Marker(ServerContext server, string id, int order) =>
        server.Catalogue.UpsertMarker(new MarkerRecord(id, App, "Page", "meta", $"media:markers/{id}/p.png", 0.21, 0.297,
            """{"data":{}}""", order), []);

    /// <summary>What <paramref name="frame"/> is recognised as once it answers <paramref name="expected"/>, within a second.</summary>
    private static void SeenWithinASecond(ServerContext server, GreyPicture frame, string? expected)
    {
        // The loop ends on the expected answer or at the deadline, and the last answer is
        // asserted, so a timeout reports what was seen instead. A null expectation waits for the
        // page to be forgotten.
        var deadline = Environment.TickCount64 + 1000;
        string? seen;
        while ((seen = server.Targets.Recognise(frame)?.Marker.Id) != expected && Environment.TickCount64 < deadline)
            Thread.Sleep(20);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_page_added_replaced_or_removed_on_one_instance_is_recognised_accordingly_by_the_other()
    {
        using var store = new TestStore(TestStore.Postgres);
        var first = store.Instance();
        var second = store.Instance();
        first.Catalogue.UpsertApp(new AppRecord(App, "Boutique", "Une description", "a@example.org", "0102", "media:apps/b/logo.png", "#112233"));
        for (var i = 0; i < 4; i++)
        {
            Marker(first, $"m{i}", i);
            Assert.True(first.Targets.Describe($"m{i}", Page(i)));
        }
        // Kept to show at the end that the later changes were applied to this very index and not
        // to a new one.
        var index = second.Targets.Current;
        Assert.Equal("m1", second.Targets.Recognise(Frame(1))?.Marker.Id);
        // Seed 5 belongs to no page yet, so a later match on it can only come from the change that
        // follows.
        Assert.Null(second.Targets.Recognise(Frame(5)));

        Marker(first, "m4", 4);
        first.Targets.Describe("m4", Page(5));
        Assert.Equal("m4", first.Targets.Recognise(Frame(5))?.Marker.Id);
        SeenWithinASecond(second, Frame(5), "m4");

        // Describing m1 again replaces its picture: seed 6 must now give m1, and seed 1 nothing.
        first.Targets.Describe("m1", Page(6));
        SeenWithinASecond(second, Frame(6), "m1");
        Assert.Null(second.Targets.Recognise(Frame(1)));

        // The row is deleted by plain SQL, past first.Targets, so the second instance has to learn
        // of it from the database.
        using (var connection = first.Database.Open())
            connection.Run("DELETE FROM marker_features WHERE marker_id = @id;", null, ("@id", "m4"));
        SeenWithinASecond(second, Frame(5), null);
        // The same object holds four pages: m0 to m3, with m4 added and removed again, and m1
        // replaced without being counted twice.
        Assert.Same(index, second.Targets.Current);
        Assert.Equal(4, index.TargetCount);
    }

    [Fact]
    public async Task A_server_builds_its_index_as_it_starts_and_a_frame_sent_meanwhile_hears_busy()
    {
        using var store = new TestStore(TestStore.Postgres);
        var writer = store.Instance();
        writer.Catalogue.UpsertApp(new AppRecord(App, "Boutique", "Une description", "a@example.org", "0102", "media:apps/b/logo.png", "#112233"));
        Marker(writer, "m1", 0);
        Assert.True(writer.Targets.Describe("m1", Page(1)));
        // Another session holds the features table, so the build waits as it would reading a large catalogue.
        using var blocker = writer.Database.Open();
        using var hold = blocker.BeginTransaction();
        blocker.Run("LOCK TABLE marker_features IN ACCESS EXCLUSIVE MODE;", hold);
        // Server threads add lines while the test looks through them, which a ConcurrentQueue
        // allows.
        var log = new ConcurrentQueue<string>();
        await using var server = await EmbeddedServer.StartAsync(new ContentServerOptions
        {
            DataDirectory = store.DataDirectory, Store = store.Store, Urls = ["http://127.0.0.1:0"], SeedDemoCatalogue = false,
            LogSink = log.Enqueue,
        });
        // A request that waited for the blocked index instead of answering would fail at this
        // timeout rather than hang the test.
        using var client = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(15) };
        async Task<(HttpStatusCode status, JsonObject body, RetryConditionHeaderValue? retry)> Post()
        {
            using var content = new ByteArrayContent(FramePng(1));
            content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            using var response = await client.PostAsync("recognition", content);
            return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject(), response.Headers.RetryAfter);
        }

        var (status, body, retry) = await Post();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal("busy", body["error"]!["code"]!.ToString());
        Assert.NotNull(retry);

        // Releases the lock, so the waiting build can read the table and log that it is ready,
        // with the one page described above.
        hold.Rollback();
        var deadline = Environment.TickCount64 + 20_000;
        while (!log.Any(l => l.Contains("Recognition index ready: 1 pages")) && Environment.TickCount64 < deadline)
            await Task.Delay(20);
        Assert.Contains(log, l => l.Contains("Recognition index ready: 1 pages"));
        (status, body, _) = await Post();
        // The frame that was turned away before is now recognised, with no restart of the server.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("m1", body["results"]![0]!["id"]!.ToString());
    }
}
