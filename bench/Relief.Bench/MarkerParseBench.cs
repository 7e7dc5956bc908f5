using BenchmarkDotNet.Attributes;
using Relief.Content;
using Relief.Engine.Hosting;

namespace Relief.Bench;

/// <summary>Parsing a content document on the main thread: a marker of a few layers, and the most a document may announce.</summary>
[MemoryDiagnoser]
public class MarkerParseBench
{
    private const string Layer =
        """{"id":1,"infos":{"inclinaison":"0","elevation":"0.01","positionX_percent":"50","positionY_percent":"50","rotation":"undefined","width_percent":"40","height_percent":"30"},"content":{"type":{"format":"Image"},"GUID":"g","file":{"source":"https://host/p.png","thumbnail":"https://host/t.png","low_lod":"https://host/l.png"}}}""";

    private EngineHost _host = null!;
    private string _doc = "";

    [Params(8, MarkerManager.MaxLayers)]
    public int Layers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless(64, 64);
        _doc = $$$"""{"target_width":1000,"target_height":700,"data":{"nb_layouts":{{{Layers}}},"layouts":[{{{string.Join(",", Enumerable.Repeat(Layer, Layers))}}}]}}""";
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Parse() => MarkerManager.GetInstance().parse(_doc);
}
