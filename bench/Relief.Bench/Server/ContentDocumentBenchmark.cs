using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Relief.Server;
using Relief.Server.Demo;

namespace Relief.Bench.Server;

/// <summary>
/// The content document request under concurrent loopback clients, each with its own user, against the baseline
/// of a minimal Kestrel endpoint answering a body of the same size from memory, in the same run. Mean is the
/// time in which every client completes one request, so the throughput is Clients / Mean and the server's
/// throughput as a share of the baseline's is 1 / Ratio. On a busy machine the two cases, run one after the
/// other, see different loads: <see cref="Paired"/> alternates a round of each, and its cleanup prints the median
/// of the rounds' throughput ratios, with the process's CPU time and managed allocations in each kind of round (the
/// client's share is the same in both, so their ratio understates the server's own). Per-request p50/p99 latencies
/// are printed at cleanup and appended, with the paired figures, to BenchmarkDotNet.Artifacts/content-document-latency.txt.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ContentDocumentBenchmark
{
    private const int RequestsPerClient = 100;
    private readonly ConcurrentBag<double> latencies = [];
    private readonly List<double> pairedRatios = [];
    private readonly RoundCost baselineCost = new();
    private readonly RoundCost serverCost = new();
    private string data = "";
    private EmbeddedServerHandle server = null!;
    private WebApplication minimal = null!;
    private HttpClient serverClient = null!;
    private HttpClient minimalClient = null!;
    private string[] paths = [];

    [Params(64)]
    public int Clients { get; set; }

    [Params("images", "game")]
    public string Marker { get; set; } = "images";

    /// <summary>The embedded SQLite file, or a database on a throwaway PostgreSQL cluster.</summary>
    [Params("SQLite", "PostgreSQL")]
    public string Store { get; set; } = "SQLite";

    [GlobalSetup]
    public void Setup()
    {
        data = Directory.CreateTempSubdirectory("relief-bench-server-").FullName;
        server = EmbeddedServer.StartAsync(new ContentServerOptions
        {
            DataDirectory = data,
            Store = Store == "PostgreSQL" ? Relief.TestSupport.PostgresCluster.Shared.CreateDatabase() : null,
            Urls = ["http://127.0.0.1:0"],
            RateLimitBurst = 0,
            LogSink = _ => { },
        }).GetAwaiter().GetResult();
        serverClient = NewClient(server.BaseAddress);
        var marker = Marker == "game" ? DemoCatalogue.WinGameMarkerId : DemoCatalogue.ImagesMarkerId;
        paths = [.. Enumerable.Range(0, Clients).Select(i => $"index.php?/WSC/get_content/{marker}/relief-demo/bench-user-{i}/")];
        var body = serverClient.GetByteArrayAsync(paths[0]).GetAwaiter().GetResult();
        minimal = StartMinimal(body);
        var address = minimal.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        minimalClient = NewClient(new Uri(address.TrimEnd('/') + "/"));
    }

    /// <summary>The least a Kestrel app can do for this request: the same query, a stored body of the same size.</summary>
    private static WebApplication StartMinimal(byte[] body)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        var app = builder.Build();
        app.MapGet("/index.php", (HttpContext context) =>
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.ContentLength = body.Length;
            return context.Response.Body.WriteAsync(body).AsTask();
        });
        app.StartAsync().GetAwaiter().GetResult();
        return app;
    }

    private static HttpClient NewClient(Uri baseAddress) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = baseAddress };

    [Benchmark(Baseline = true, OperationsPerInvoke = RequestsPerClient)]
    public Task MinimalKestrel() => Load(minimalClient, record: false);

    [Benchmark(OperationsPerInvoke = RequestsPerClient)]
    public Task ContentDocument() => Load(serverClient, record: true);

    /// <summary>One round against the baseline, then one against the server; their time ratio is recorded.</summary>
    [Benchmark(OperationsPerInvoke = 2 * RequestsPerClient)]
    public async Task Paired()
    {
        var started = Stopwatch.GetTimestamp();
        using (baselineCost.Measure())
            await Load(minimalClient, record: false);
        var baseline = Stopwatch.GetElapsedTime(started).TotalSeconds;
        started = Stopwatch.GetTimestamp();
        using (serverCost.Measure())
            await Load(serverClient, record: false);
        pairedRatios.Add(baseline / Stopwatch.GetElapsedTime(started).TotalSeconds);
    }

    /// <summary>The process's CPU time and managed allocations summed over the rounds of one kind.</summary>
    private sealed class RoundCost
    {
        public TimeSpan Cpu { get; private set; }
        public long Allocated { get; private set; }
        public int Rounds { get; private set; }

        public IDisposable Measure()
        {
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var allocated = GC.GetTotalAllocatedBytes();
            return new Done(() =>
            {
                Cpu += Process.GetCurrentProcess().TotalProcessorTime - cpu;
                Allocated += GC.GetTotalAllocatedBytes() - allocated;
                Rounds++;
            });
        }

        private sealed class Done(Action done) : IDisposable
        {
            public void Dispose() => done();
        }
    }

    private Task Load(HttpClient client, bool record) =>
        Task.WhenAll(paths.Select(async path =>
        {
            for (var i = 0; i < RequestsPerClient; i++)
            {
                var started = Stopwatch.GetTimestamp();
                using var response = await client.GetAsync(path);
                var body = await response.Content.ReadAsByteArrayAsync();
                if (!response.IsSuccessStatusCode || body.Length == 0)
                    throw new InvalidOperationException($"content document answered {response.StatusCode}");
                if (record)
                    latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }));

    private double PerRequestMicroseconds(RoundCost cost) => cost.Cpu.TotalMicroseconds / ((double)cost.Rounds * Clients * RequestsPerClient);

    private double PerRequestBytes(RoundCost cost) => cost.Allocated / ((double)cost.Rounds * Clients * RequestsPerClient);

    [GlobalCleanup]
    public void Cleanup()
    {
        serverClient.Dispose();
        minimalClient.Dispose();
        minimal.StopAsync().GetAwaiter().GetResult();
        minimal.DisposeAsync().AsTask().GetAwaiter().GetResult();
        server.Dispose();
        Directory.Delete(data, recursive: true);
        string line;
        if (pairedRatios.Count > 0)
        {
            var ratios = pairedRatios.Order().ToArray();
            line = string.Create(CultureInfo.InvariantCulture,
                $"content document, marker={Marker}, store={Store}, clients={Clients}: throughput {ratios[ratios.Length / 2]:0.00}x the minimal Kestrel endpoint (median of {ratios.Length} paired rounds, {ratios[0]:0.00}-{ratios[^1]:0.00}); process CPU per request {PerRequestMicroseconds(serverCost):0.0} us against {PerRequestMicroseconds(baselineCost):0.0} us ({serverCost.Cpu / baselineCost.Cpu:0.00}x), allocated {PerRequestBytes(serverCost):0} B against {PerRequestBytes(baselineCost):0} B");
        }
        else
        {
            var sorted = latencies.Order().ToArray();
            if (sorted.Length == 0)
                return;
            double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
            line = string.Create(CultureInfo.InvariantCulture,
                $"content document, marker={Marker}, store={Store}, clients={Clients}: {sorted.Length} requests, p50={At(0.50):0.000} ms, p99={At(0.99):0.000} ms, max={sorted[^1]:0.000} ms");
        }
        Console.WriteLine(line);
        var artifacts = Path.Combine(Directory.GetCurrentDirectory(), "BenchmarkDotNet.Artifacts");
        Directory.CreateDirectory(artifacts);
        File.AppendAllText(Path.Combine(artifacts, "content-document-latency.txt"), line + Environment.NewLine);
    }
}
