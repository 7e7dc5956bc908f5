/*
 * Starts one server process, loads it in two phases and prints the second phase relative to the
 * first. Run waits for the catalogue, builds one valid frame and one oversized PNG, then calls
 * Load without and with the latter. Inside Load, 64 workers send requests while a sampler reads
 * the server's memory from /proc; both stop on the same timer. The phases share one process, so
 * they must run in this order for the quiet one to serve as the baseline in Print.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using OpenCvSharp;
using Relief.TestClips;
using Relief.TestSupport;

namespace Relief.Bench.Server;

/// <summary>
/// What one server process holds under hostile recognition uploads. "hostile [SERVER_DLL]" starts the built server
/// (or the one named) with the demo catalogue and runs 64 clients twice: a quiet mix (valid recognitions and catalogue
/// GETs), then the same mix where one request in twelve is a small PNG that claims 6400×6400 pixels. It prints valid
/// recognitions a second, the catalogue GET's median and 95th percentile, and the server's peak resident memory.
/// </summary>
internal static class HostileLoadReport
{
    private const int Clients = 64;
    /// <summary>
    /// Length of one phase, so the two take about 30 seconds together, plus the requests still in
    /// flight when the timer fires.
    /// </summary>
    private static readonly TimeSpan Phase = TimeSpan.FromSeconds(15);

    public static async Task<int> Run(string[] args)
    {
        var dll = args.Length > 1 ? args[1] : ServerProcess.Dll();
        var data = Directory.CreateTempSubdirectory("relief-hostile-").FullName;
        var port = LoopbackListener.FreePort();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // A rate limit of 0 turns limiting off, so the load from this single address reaches the
        // recognition code.
        foreach (var arg in new[] { dll, "serve", "--urls", $"http://127.0.0.1:{port}", "--data", data, "--rate-limit", "0" })
            start.ArgumentList.Add(arg);
        using var server = Process.Start(start)!;
        // The output is read and dropped. Without a reader the redirected pipes would fill up and
        // the server would block on its next write.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 })
            { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(60) };
        try
        {
            // Must come first: ValidFrame reads the catalogue and a picture from the server.
            await WaitForCatalogue(client);
            var frame = await ValidFrame(client);
            var hostile = HugeClaim();
            Console.WriteLine($"server {dll}; valid frame {frame.Length / 1024} KB; hostile PNG {hostile.Length / 1024} KB claiming 6400×6400");
            // Taken before the load begins, so it shows the memory of a server that has answered
            // only the set-up requests.
            var idle = Rss(server.Id);
            var quiet = await Load(client, server.Id, frame, null);
            var attacked = await Load(client, server.Id, frame, hostile);
            Console.WriteLine($"idle RSS {idle / 1024 / 1024} MB");
            // The quiet phase is its own baseline, so its ratios print as 1.00.
            Print("quiet", quiet, quiet);
            Print("1 in 12 hostile", attacked, quiet);
            return 0;
        }
        finally
        {
            // The process must be gone before its data directory is deleted, hence the wait after
            // the kill. As this is in the finally block, a failed run leaves no server behind
            // either.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Times are in milliseconds and memory in bytes; Print converts the latter to MB by dividing
    /// twice by 1024.
    /// </summary>
    private sealed record Figures(double RecognitionsPerSecond, double CatalogueMedianMs, double Catalogue95Ms, long PeakRss,
        int HostileAnswered, Dictionary<int, int> HostileStatuses);

    /// <summary>
    /// Ratios are this phase over the baseline: 30 recognitions a second against 40 gives ×0.75.
    /// Above 1 is better for recognitions, but worse for latency and memory.
    /// </summary>
    private static void Print(string name, Figures f, Figures baseline)
    {
        var recognitions = FormattableString.Invariant(
            $"{name,-16} recognitions {f.RecognitionsPerSecond,7:F1}/s (×{f.RecognitionsPerSecond / baseline.RecognitionsPerSecond:F2})");
        var catalogue = FormattableString.Invariant(
            $"catalogue median {f.CatalogueMedianMs,7:F1} ms (×{f.CatalogueMedianMs / baseline.CatalogueMedianMs:F2}), p95 {f.Catalogue95Ms,7:F1} ms");
        var memory = FormattableString.Invariant($"peak RSS {f.PeakRss / 1024 / 1024} MB (×{(double)f.PeakRss / baseline.PeakRss:F2})");
        var answers = string.Join(", ", f.HostileStatuses.Select(s => $"{s.Key}: {s.Value}"));
        Console.WriteLine($"{recognitions}  {catalogue}  {memory}  hostile answers {answers}");
    }

    private static async Task<Figures> Load(HttpClient client, int serverId, byte[] frame, byte[]? hostile)
    {
        var recognitions = 0;
        var catalogue = new List<double>();
        var statuses = new Dictionary<int, int>();
        var peak = 0L;
        // Cancels itself when the phase is over. The token is only polled and not passed to the
        // requests, so those in flight are completed rather than cut off.
        using var stop = new CancellationTokenSource(Phase);
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // Sampled about every 20 ms, so a shorter spike can be missed. A failed reading is
                // 0 and leaves the maximum as it was.
                peak = Math.Max(peak, Rss(serverId));
                await Task.Delay(20);
            }
        });
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            // Client c takes the numbers c, c + 64, c + 128 and so on, so no number is used twice.
            // As 64 is even, a client keeps its parity: odd clients fetch the catalogue, even ones
            // upload.
            for (var n = c; !stop.IsCancellationRequested; n += Clients)
            {
                // A refused, broken or timed-out request is dropped from the figures and the
                // worker carries on, so an overloaded server lowers the counts instead of ending
                // the run.
                try
                {
                    // Multiples of 12 are even, so hostile uploads replace valid recognitions and
                    // not catalogue fetches. Client 0 counts 0, 64, 128, 192 and sends the hostile
                    // image at 0 and 192.
                    if (hostile is not null && n % 12 == 0)
                    {
                        var status = await Post(client, hostile);
                        lock (statuses) statuses[status] = statuses.GetValueOrDefault(status) + 1;
                    }
                    else if (n % 2 == 0)
                    {
                        // Only a 200 counts as a recognition; a busy or refused answer adds
                        // nothing to the rate.
                        if (await Post(client, frame) == 200) Interlocked.Increment(ref recognitions);
                    }
                    else
                    {
                        // Times the request through to the last byte of the body. Unsuccessful
                        // answers are left out, since a quick refusal would make the latency look
                        // better.
                        var watch = Stopwatch.StartNew();
                        using var response = await client.GetAsync("catalogue");
                        await response.Content.ReadAsByteArrayAsync();
                        if (response.IsSuccessStatusCode)
                            lock (catalogue) catalogue.Add(watch.Elapsed.TotalMilliseconds);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        // Read once the last worker has finished, so the rate covers the late requests as well as
        // the nominal 15 seconds.
        var seconds = clock.Elapsed.TotalSeconds;
        await sampler;
        // The workers are done, so no lock is needed. The percentiles are positions in the sorted
        // list: of 200 times, the median is at index 100 and the 95th percentile at 190. At least
        // one timed fetch is required.
        catalogue.Sort();
        return new Figures(recognitions / seconds, catalogue[catalogue.Count / 2], catalogue[catalogue.Count * 95 / 100], peak,
            statuses.Values.Sum(), statuses);
    }

    /// <summary>
    /// Returns the status whatever it is and leaves its meaning to the caller; it throws only when
    /// no complete answer arrives.
    /// </summary>
    private static async Task<int> Post(HttpClient client, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        using var response = await client.PostAsync("recognition", content);
        await response.Content.ReadAsByteArrayAsync();
        return (int)response.StatusCode;
    }

    private static long Rss(int pid)
    {
        try
        {
            // The line reads like "VmRSS: 204800 kB", so the second piece is the number. The unit
            // is 1024 bytes, which makes this 209715200. A process that has ended, or a system
            // without /proc, gives 0 through the catch.
            var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            return 0;
        }
    }

    private static async Task WaitForCatalogue(HttpClient client)
    {
        var clock = Stopwatch.StartNew();
        // A refused connection and an unsuccessful status are treated alike: wait 200 ms and ask
        // again, until the three minutes are used up.
        while (clock.Elapsed < TimeSpan.FromMinutes(3))
        {
            try
            {
                using var response = await client.GetAsync("catalogue");
                if (response.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(200);
        }
        throw new InvalidOperationException("the server did not answer within 3 minutes");
    }

    /// <summary>A 480-pixel JPEG of the first demo page on a desk, as the viewer sends.</summary>
    private static async Task<byte[]> ValidFrame(HttpClient client)
    {
        var catalogue = JsonNode.Parse(await client.GetStringAsync("catalogue"))!.AsArray();
        using var page = Cv2.ImDecode(await client.GetByteArrayAsync(catalogue[0]!["picture"]!.ToString()), ImreadModes.Color);
        // The page is given a height of 1 and a width of 1240/1754, about 0.707, the proportions
        // of an A4 sheet. The fixed seed keeps the rendered frame the same from run to run.
        using var clip = new TestClip(new ClipSettings(page, new System.Numerics.Vector2(1240f / 1754f, 1f)) { frameCount = 1, seed = 3 });
        using var frame = clip.Render(0);
        using var small = new Mat();
        // Integer arithmetic keeps the proportions: a 1280×720 frame becomes 480×270. Area
        // interpolation averages the source pixels, which suits shrinking.
        Cv2.Resize(frame, small, new Size(480, 480 * frame.Height / frame.Width), 0, 0, InterpolationFlags.Area);
        return small.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, 80));
    }

    /// <summary>A real, valid PNG of 6400×6400 black pixels: it compresses to little, and decodes to 40 megapixels.</summary>
    private static byte[] HugeClaim()
    {
        // One 8-bit channel, so the image takes about 41 million bytes here, while its uniform
        // content lets the PNG shrink to a small fraction of that.
        using var black = new Mat(6400, 6400, MatType.CV_8UC1, Scalar.All(0));
        return black.ImEncode(".png", new ImageEncodingParam(ImwriteFlags.PngCompression, 9));
    }
}
