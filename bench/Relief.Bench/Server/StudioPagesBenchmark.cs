using BenchmarkDotNet.Attributes;
using Relief.Server.Demo;

namespace Relief.Bench.Server;

/// <summary>
/// The studio's pages, one request at a time from a signed-in client on the loopback, against the viewer's content
/// document request to the same server in the same run (the baseline): the ratio is each page's time to the document's.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class StudioPagesBenchmark
{
    private StudioSession session = null!;

    [GlobalSetup]
    public void Setup()
    {
        session = new StudioSession();
        // Some scans, plays and an entry, so that the charts, the grid and the games have figures to show.
        for (var i = 0; i < 20; i++)
        {
            session.Get(Document).GetAwaiter().GetResult();
            session.Get($"index.php?/WSC/get_content/{DemoCatalogue.ChanceGameMarkerId}/relief-demo/bench-{i}/").GetAwaiter().GetResult();
        }
    }

    private static string Document => $"index.php?/WSC/get_content/{DemoCatalogue.ImagesMarkerId}/relief-demo/bench-user/";

    [Benchmark(Baseline = true)]
    public Task<int> ContentDocument() => session.Get(Document);

    [Benchmark]
    public Task<int> PagesGrid() => session.Get("studio/");

    [Benchmark]
    public Task<int> PageEditor() => session.Get($"studio/pages/{DemoCatalogue.ImagesMarkerId}");

    [Benchmark]
    public Task<int> Games() => session.Get("studio/jeux");

    [Benchmark]
    public Task<int> CatalogueScans() => session.Get("studio/scans");

    [Benchmark]
    public Task<int> PageScans() => session.Get($"studio/scans/{DemoCatalogue.ImagesMarkerId}");

    [GlobalCleanup]
    public void Cleanup() => session.Dispose();
}
