using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Relief.Engine.Hosting;
using Relief.Engine.Net;

namespace Relief.Bench.Engine;

/// <summary>
/// A full picture too large for a widget (6000 x 4000, over the 4096-pixel limit), fetched from a loopback server.
/// Baseline: a bare HttpClient GET of the body. "WholeDecode" is what a widget paid before it told the request
/// its limit (the whole body read and decoded, then thrown away); "SideLimit" is the request told the limit.
/// </summary>
[MemoryDiagnoser]
public class OversizedPictureBench
{
    private WebApplication _server = null!;
    private HttpClient _client = null!;
    private EngineHost _host = null!;
    private string _url = "";

    [GlobalSetup]
    public void Setup()
    {
        var body = Pictures.Make("jpeg 6000x4000");
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _server = builder.Build();
        _server.MapGet("/full.jpg", () => Results.Bytes(body, "image/jpeg"));
        _server.StartAsync().GetAwaiter().GetResult();
        _url = _server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/full.jpg";
        _client = new HttpClient();
        _host = EngineHost.CreateHeadless(64, 64);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _client.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true)]
    public int RawGet() => _client.GetByteArrayAsync(_url).GetAwaiter().GetResult().Length;

    [Benchmark]
    public bool WholeDecode() => Fetch(0);

    [Benchmark]
    public bool SideLimit() => Fetch(4096);

    private bool Fetch(int maxSide)
    {
        using var request = WebRequest.GetTexture(_url);
        request.maxPictureSide = maxSide;
        request.SendWebRequest();
        var clock = Stopwatch.StartNew();
        while (!request.isDone)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the picture request did not end");
            _host.Step();
        }
        var texture = request.downloadHandler.texture;
        if (texture is not null) Relief.Engine.Core.Object.DestroyImmediate(texture);
        return request.downloadHandler.pictureTooLarge;
    }
}
