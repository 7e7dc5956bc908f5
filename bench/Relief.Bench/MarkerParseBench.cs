using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Relief.Content;
using Relief.Engine.Hosting;
using Relief.Server;
using Relief.Server.Demo;

namespace Relief.Bench;

/// <summary>
/// Parsing a content document on the main thread, against the bare <see cref="JsonDocument.Parse(string, JsonDocumentOptions)"/>
/// of the same text (the baseline, so the Ratio column is the parser's cost over the reader's): each demo
/// document as the demo server serves it, and a document of the most layers one may announce.
/// </summary>
[MemoryDiagnoser]
public class MarkerParseBench
{
    private const string Layer =
        """{"id":1,"infos":{"inclinaison":"0","elevation":"0.01","positionX_percent":"50","positionY_percent":"50","rotation":"undefined","width_percent":"40","height_percent":"30"},"content":{"type":{"format":"Image"},"GUID":"g","file":{"source":"https://host/p.png","thumbnail":"https://host/t.png","low_lod":"https://host/l.png"}}}""";

    private EngineHost _host = null!;
    private string _doc = "";

    public static readonly string[] Documents =
        ["images", "video-audio", "chroma", "model-action", "jeu-gagne", "jeu-perdu", "jeu-erreur", "calendar", "10000 layers"];

    [ParamsSource(nameof(Documents))]
    public string Document { get; set; } = "images";

    [GlobalSetup]
    public void Setup()
    {
        // Fetched before the host exists: the host puts its frame-pumped context on this thread.
        _doc = Text(Document);
        _host = EngineHost.CreateHeadless(64, 64);
        MarkerManager.GetInstance().parse(_doc);
    }

    /// <summary>A document by its name in <see cref="Documents"/>: as the demo server serves it, or the largest one.</summary>
    public static string Text(string name) => name == "10000 layers"
        ? $$$"""{"target_width":1000,"target_height":700,"data":{"nb_layouts":{{{MarkerManager.MaxLayers}}},"layouts":[{{{string.Join(",", Enumerable.Repeat(Layer, MarkerManager.MaxLayers))}}}]}}"""
        : Served(name);

    private static string Served(string name)
    {
        var id = name == "calendar" ? DemoCatalogue.CalendarMarkerId : DemoLayout.Id(name);
        using var server = EmbeddedServer.StartAsync(Path.Combine(Path.GetTempPath(), "relief-bench-parse")).GetAwaiter().GetResult();
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        return client.GetStringAsync($"index.php?/WSC/get_content/{id}/{DemoCatalogue.AppName}/bench-parse/").GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public JsonValueKind JsonDocumentParse()
    {
        using var doc = JsonDocument.Parse(_doc);
        return doc.RootElement.ValueKind;
    }

    [Benchmark]
    public int Parse() => MarkerManager.GetInstance().parse(_doc);
}
