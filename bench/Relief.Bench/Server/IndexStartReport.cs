/*
 * Fills a store with generated pages and times how soon a server started on it can recognise one
 * of them. Run obtains the features, has Fill write them straight into the database, and renders a
 * frame of the middle page with FramePng. Start then launches a server on that store and keeps
 * posting the frame until it gets a result; Run calls it twice on the same data. The store must be
 * complete and committed before the first start, because the server gets its pages from there
 * alone.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using OpenCvSharp;
using Relief.Bench.Vision;
using Relief.Server;
using Relief.Server.Store;
using Relief.TestClips;
using Relief.TestSupport;

namespace Relief.Bench.Server;

/// <summary>
/// "index-start [--pages 100000] [--store sqlite|postgres]": a server process started on a store holding that many
/// print-like pages with their features: how long until it listens, and until a frame of one of its pages is
/// recognised (sent every 200 ms from the start, as a viewer would; "busy" answers counted), with the server's own
/// account of the build (reading the stored features, then filing them).
/// </summary>
internal static class IndexStartReport
{
    private const string App = "bench";

    public static async Task<int> Run(string[] args)
    {
        // Both options may be left out; a page count that is not a whole number throws before any
        // directory is made.
        var pages = int.Parse(Option(args, "--pages", "100000"));
        var kind = Option(args, "--store", "sqlite");
        var root = Directory.CreateTempSubdirectory("relief-index-start-").FullName;
        try
        {
            // Only the exact word "postgres" selects PostgreSQL. Anything else leaves the store
            // null, which means the SQLite file in the data directory.
            var store = kind == "postgres" ? PostgresCluster.Shared.CreateDatabase() : null;
            var catalogue = PrintCatalogue.Features(pages);
            // Started after the features have been obtained, so the printed time is that of
            // writing alone.
            var watch = Stopwatch.StartNew();
            Fill(root, store, catalogue);
            Console.WriteLine($"{pages} pages written to the {kind} store in {watch.Elapsed.TotalSeconds:F0} s");
            // The middle page, index 50000 of 100000, so the target is at neither end of the
            // filing order.
            var target = catalogue[pages / 2].MarkerId;
            // The digits after "print-" are the seed the page is drawn from, so an id of print-123
            // redraws page 123. This holds only while the catalogue's marker ids keep that form.
            var frame = FramePng(int.Parse(target["print-".Length..]));
            // Twice: the first start after writing also reads the rows back into the system's file cache.
            for (var run = 1; run <= 2; run++) await Start(root, store, frame, target, run);
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static async Task Start(string data, string? store, byte[] frame, string target, int run)
    {
        string? built = null;
        // Starts before the process does, so both printed times include launching it, and
        // "listening" is only as fine as the polling in ServerProcess.Start.
        var watch = Stopwatch.StartNew();
        using var server = await ServerProcess.Start(ServerProcess.Dll(), data, store, seed: false,
            line => { if (line.Contains("Recognition index ready")) built = line.Trim(); });
        var listening = watch.Elapsed.TotalSeconds;
        var busy = 0;
        // Three outcomes: 200 ends the run, 503 means the index is not ready and is tried again
        // after 200 ms, and any other status throws with the body in the message.
        while (true)
        {
            using var content = new ByteArrayContent(frame);
            content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            using var response = await server.Client.PostAsync("recognition", content);
            var body = await response.Content.ReadAsStringAsync();
            if (response.StatusCode == HttpStatusCode.OK)
            {
                // The first result is compared with the expected marker. An empty result list
                // gives null, which prints False; the run ends all the same, as the index has
                // answered.
                var found = JsonNode.Parse(body)!["results"]!.AsArray().FirstOrDefault()?["id"]?.ToString();
                Console.WriteLine($"start {run}: listening after {listening:F1} s, frame recognised ({found == target}) after " +
                                  $"{watch.Elapsed.TotalSeconds:F1} s, {busy} busy answers before; server: {built}");
                return;
            }
            if (response.StatusCode != HttpStatusCode.ServiceUnavailable)
                throw new InvalidOperationException($"recognition answered {(int)response.StatusCode}: {body}");
            busy++;
            await Task.Delay(200);
        }
    }

    /// <summary>An app, one marker a page and its features, written in one transaction.</summary>
    private static void Fill(string data, string? store, List<Relief.Vision.PictureFeatures> catalogue)
    {
        using var server = new ServerContext(data, store);
        // Written before the transaction opens, since the marker rows refer to this app by name.
        server.Catalogue.UpsertApp(new AppRecord(App, "Banc", "Un grand catalogue", "a@example.org", "0102", "media:apps/bench/logo.png", "#112233"));
        using var connection = server.Database.Open();
        using var transaction = connection.BeginTransaction();
        var now = SqlExtensions.Now();
        // Both commands are built once and run again for each page with new parameter values,
        // which avoids building 200000 commands for 100000 pages. The values given here for the
        // changing parameters are placeholders, overwritten before the first execution.
        using var marker = connection.Command(
            """
            INSERT INTO markers (id, app_name, title, metadata, picture, width, height, document, desk_order, updated_at)
            VALUES (@id, @app, @id, 'bench', 'media:markers/p.png', 0.21, 0.297, '{"data":{}}', @order, @now);
            """, transaction, ("@id", ""), ("@app", App), ("@order", 0), ("@now", now));
        using var features = connection.Command(
            """
            INSERT INTO marker_features (marker_id, picture_width, picture_height, feature_count, points, descriptors, computed_at)
            VALUES (@id, @width, @height, @count, @points, @descriptors, @now);
            """, transaction, ("@id", ""), ("@width", 0), ("@height", 0), ("@count", 0), ("@points", Array.Empty<byte>()),
            ("@descriptors", Array.Empty<byte>()), ("@now", now));
        for (var i = 0; i < catalogue.Count; i++)
        {
            var f = catalogue[i];
            marker.Parameters["@id"].Value = f.MarkerId;
            marker.Parameters["@order"].Value = i;
            // The marker goes in before its features, whose row refers to it by id.
            marker.ExecuteNonQuery();
            features.Parameters["@id"].Value = f.MarkerId;
            features.Parameters["@width"].Value = f.Width;
            features.Parameters["@height"].Value = f.Height;
            features.Parameters["@count"].Value = f.Count;
            features.Parameters["@points"].Value = f.PointBytes();
            features.Parameters["@descriptors"].Value = f.Descriptors;
            features.ExecuteNonQuery();
        }
        // Makes the rows visible to the server. If anything above throws, the transaction is
        // disposed uncommitted and no page is kept.
        transaction.Commit();
    }

    private static byte[] FramePng(int seed)
    {
        using var page = PrintedPages.Page(seed);
        // The page keeps its own proportions, with the height set to 1. A held-still clip of one
        // frame, seeded like the page, gives the same picture for the same seed.
        using var clip = new TestClip(new ClipSettings(page, new System.Numerics.Vector2(page.Width / (float)page.Height, 1f))
        {
            motion = ClipMotion.HeldStill, distance = 1.1f, frameCount = 1, seed = seed,
        });
        using var colour = clip.Render(0);
        using var grey = new Mat();
        // Rendered frames are in OpenCV's blue-green-red order, so the conversion must name BGR
        // for the grey weights to fall on the right channels.
        Cv2.CvtColor(colour, grey, ColorConversionCodes.BGR2GRAY);
        return grey.ImEncode(".png");
    }

    private static string Option(string[] args, string name, string fallback)
    {
        // Uses the first occurrence of the name and the argument after it: "--pages 500" gives
        // "500". A missing name, or one that is the last argument, gives the fallback.
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }
}
