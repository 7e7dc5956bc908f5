using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Relief.Server;
using Relief.Server.Demo;

namespace Relief.Bench.Server;

/// <summary>
/// The content document request under concurrent loopback clients, each with its own user. Mean is the
/// time in which every client completes one request, so the throughput is Clients / Mean. Per-request
/// p50/p99 latencies are printed at cleanup and appended to BenchmarkDotNet.Artifacts/content-document-latency.txt.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6)]
public class ContentDocumentBenchmark
{
    private const int RequestsPerClient = 40;
    private readonly ConcurrentBag<double> latencies = [];
    private string data = "";
    private EmbeddedServerHandle server = null!;
    private HttpClient client = null!;
    private string[] paths = [];

    [Params(1, 16, 64)]
    public int Clients { get; set; }

    [Params("images", "game")]
    public string Marker { get; set; } = "images";

    [GlobalSetup]
    public void Setup()
    {
        data = Path.Combine(Path.GetTempPath(), "relief-bench-server");
        server = EmbeddedServer.StartAsync(new ContentServerOptions
        {
            DataDirectory = data,
            Urls = ["http://127.0.0.1:0"],
            RateLimitBurst = 0,
            LogSink = _ => { },
        }).GetAwaiter().GetResult();
        client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = server.BaseAddress };
        var marker = Marker == "game" ? DemoCatalogue.WinGameMarkerId : DemoCatalogue.ImagesMarkerId;
        paths = [.. Enumerable.Range(0, Clients).Select(i => $"index.php?/WSC/get_content/{marker}/relief-demo/bench-user-{i}/")];
    }

    [Benchmark(OperationsPerInvoke = RequestsPerClient)]
    public async Task ContentDocument()
    {
        await Task.WhenAll(paths.Select(async path =>
        {
            for (var i = 0; i < RequestsPerClient; i++)
            {
                var started = Stopwatch.GetTimestamp();
                using var response = await client.GetAsync(path);
                var body = await response.Content.ReadAsByteArrayAsync();
                if (!response.IsSuccessStatusCode || body.Length == 0)
                    throw new InvalidOperationException($"content document answered {response.StatusCode}");
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Dispose();
        server.Dispose();
        var sorted = latencies.Order().ToArray();
        if (sorted.Length == 0)
            return;
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        var line = string.Create(CultureInfo.InvariantCulture,
            $"content document, marker={Marker}, clients={Clients}: {sorted.Length} requests, p50={At(0.50):0.000} ms, p99={At(0.99):0.000} ms, max={sorted[^1]:0.000} ms");
        Console.WriteLine(line);
        var artifacts = Path.Combine(Directory.GetCurrentDirectory(), "BenchmarkDotNet.Artifacts");
        Directory.CreateDirectory(artifacts);
        File.AppendAllText(Path.Combine(artifacts, "content-document-latency.txt"), line + Environment.NewLine);
    }
}
