/*
 * Times the opening of one content page under three cache states, with the viewer's traffic
 * passing through a local relay that counts it. Setup loads the scene, waits for the desk
 * catalogue and opens the page once to fill the warm cache. Before each iteration a setup method
 * closes the page, zeroes the relay counters and installs the cache and offline flag for its
 * benchmark. All three benchmarks then run the same Open, so only that installed state tells them
 * apart, and Report prints the relay's counts afterwards.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.Hosting;
using Relief.Engine.Net;
using Relief.Engine.Platform;
using Relief.Scenes;
using Relief.Server.Demo;
using Relief.Widgets;
using EmbeddedServer = Relief.Server.EmbeddedServer;
using EmbeddedServerHandle = Relief.Server.EmbeddedServerHandle;
using Object = Relief.Engine.Core.Object;

namespace Relief.Bench.Ar;

/// <summary>
/// Opening the picture page from the history, paced like the window: seconds to the frame that shows the first
/// picture of the base plane and of every picture widget. FirstOpening starts from an empty offline cache (every
/// body over loopback, the baseline); Revalidated holds every answer and asks the server whether it changed;
/// Offline holds every answer and asks nothing. The viewer reaches the server through a counting relay, so each
/// iteration also prints how many connections it opened and how many bytes the server sent.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class HistoryOpenBenchmark
{
    private const double FrameSeconds = 1.0 / 60;
    private string _data = "";
    private EmbeddedServerHandle _server = null!;
    private CountingRelay _relay = null!;
    private EngineHost _host = null!;
    private ContentManager2 _controller = null!;
    /// <summary>
    /// Filled by the opening at the end of Setup and used by both Revalidated and Offline; it has
    /// to live until Cleanup disposes it.
    /// </summary>
    private ResponseCache _warm = null!;
    /// <summary>
    /// Numbers the cache folders, so each FirstOpening iteration gets a folder no earlier one has
    /// written to.
    /// </summary>
    private int _fresh;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("relief-bench-history-").FullName;
        _server = EmbeddedServer.StartAsync(_data, _ => { }).GetAwaiter().GetResult();
        _relay = new CountingRelay(_server.BaseAddress.Port);
        _host = EngineHost.CreateHeadless(1280, 720);
        // The viewer is given the relay's port, not the server's, so its requests to this address
        // are counted.
        ContentServer.BaseAddress = $"http://127.0.0.1:{_relay.Port}/";
        PlayerPrefs.SetString("UserGUID", "bench-user");
        PlayerPrefs.SetInt(Relief.Shell.UIManager.FirstTimeKey, 1);
        SceneCatalog.RegisterAll();
        _host.LoadScene(ArScene.Demo);
        for (var i = 0; Object.FindObjectOfType<DeskCatalogue>() is not { Loaded: true }; i++)
        {
            // 600 paced frames are about 10 seconds.
            if (i == 600) throw new InvalidOperationException("the desk catalogue did not load");
            PacedFrame();
        }
        _controller = Object.FindObjectOfType<ContentManager2>()!;
        _warm = new ResponseCache(Path.Combine(_data, "warm"));
        // The warm cache must be in place before this opening, since its answers are what the
        // later iterations reuse.
        Use(_warm, offline: false);
        Open();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Torn down from the user to the used: the host first, then the cache, relay and server,
        // and finally the folder that holds their data.
        _host.Dispose();
        _warm.Dispose();
        _relay.Dispose();
        _server.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private static void Use(ResponseCache cache, bool offline)
    {
        var service = WebRequestService.Current;
        service.cache = cache;
        service.offline = offline;
    }

    private void Reset()
    {
        // Three frames let the closing play out before the next opening. The counters are zeroed
        // last, so traffic during those frames is left out of the iteration's figures.
        _controller.OnCancel();
        for (var i = 0; i < 3; i++) PacedFrame();
        _relay.Reset();
    }

    [IterationSetup(Target = nameof(FirstOpening))]
    public void EmptyCache()
    {
        Reset();
        // The old cache is remembered before the swap and disposed only after the service has the
        // new one. The warm cache is spared, because Cleanup disposes it.
        var previous = WebRequestService.Current.cache;
        Use(new ResponseCache(Path.Combine(_data, "fresh-" + _fresh++)), offline: false);
        if (previous is not null && !ReferenceEquals(previous, _warm)) previous.Dispose();
    }

    [IterationSetup(Target = nameof(Revalidated))]
    public void WarmOnline()
    {
        Reset();
        Use(_warm, offline: false);
    }

    [IterationSetup(Target = nameof(Offline))]
    public void WarmOffline()
    {
        Reset();
        Use(_warm, offline: true);
    }

    /// <summary>
    /// Counts run from the Reset in the iteration's setup. A connection is counted when accepted,
    /// so one kept alive from before the Reset adds bytes but no connection.
    /// </summary>
    [IterationCleanup]
    public void Report() =>
        Console.WriteLine($"// relay: {_relay.Connections} connections, {_relay.BytesFromServer} bytes from the server");

    [Benchmark(Baseline = true)]
    public double FirstOpening() => Open();

    [Benchmark]
    public double Revalidated() => Open();

    [Benchmark]
    public double Offline() => Open();

    /// <summary>
    /// Times from just before the open request to the end of the first step after which the
    /// pictures show. The check comes before the idle wait, so the last frame's wait is not
    /// included, while the waits of earlier frames are.
    /// </summary>
    private double Open()
    {
        var start = Stopwatch.GetTimestamp();
        _controller.OpenWithoutPrint(DemoCatalogue.ImagesMarkerId);
        for (var frame = 0; frame < 600; frame++)
        {
            var frameStart = Stopwatch.GetTimestamp();
            _host.Step((float)FrameSeconds);
            if (FirstPicturesShown()) return Stopwatch.GetElapsedTime(start).TotalSeconds;
            // Only the rest of the frame is waited: a step of 4 ms leaves about 12.7 ms of the
            // 16.7 ms.
            _host.Idle(TimeSpan.FromSeconds(FrameSeconds) - Stopwatch.GetElapsedTime(frameStart));
        }
        throw new InvalidOperationException("the first pictures did not arrive in 600 frames");
    }

    /// <summary>
    /// The same pacing as in Open, without the check, for the frames that are not measured.
    /// </summary>
    private void PacedFrame()
    {
        var frameStart = Stopwatch.GetTimestamp();
        _host.Step((float)FrameSeconds);
        _host.Idle(TimeSpan.FromSeconds(FrameSeconds) - Stopwatch.GetElapsedTime(frameStart));
    }

    /// <summary>
    /// Exactly three children must be present, each with a widget whose image plane has a texture.
    /// The widget's own placeholder, noImageTexture, does not count as a picture, so it keeps the
    /// answer false.
    /// </summary>
    private bool FirstPicturesShown()
    {
        var container = _controller.AugmentationObject!.transform;
        if (container.childCount != 3) return false;
        foreach (var child in container.EnumerateChildren())
        {
            var widget = child.GetComponent<KelmarWidget>();
            if (widget?.imagePlane is not { } plane || plane.material.mainTexture is not { } t ||
                ReferenceEquals(t, widget.noImageTexture)) return false;
        }
        return true;
    }

    /// <summary>A loopback TCP relay to the server that counts connections and the bytes the server sends.</summary>
    private sealed class CountingRelay : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly int _target;
        /// <summary>
        /// Both counters are changed from pool threads while the benchmark thread reads or resets
        /// them, hence the Interlocked and Volatile access.
        /// </summary>
        private long _bytes;
        private int _connections;

        public CountingRelay(int target)
        {
            _target = target;
            _listener.Start();
            // Runs unobserved until Dispose stops the listener, which makes the pending accept
            // throw and the loop return.
            _ = Task.Run(Accept);
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
        public long BytesFromServer => Interlocked.Read(ref _bytes);
        public int Connections => Volatile.Read(ref _connections);

        public void Reset()
        {
            Interlocked.Exchange(ref _bytes, 0);
            Interlocked.Exchange(ref _connections, 0);
        }

        private async Task Accept()
        {
            while (true)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return;
                }
                Interlocked.Increment(ref _connections);
                // Each connection gets its own task, so a long transfer does not hold up the next
                // accept.
                _ = Task.Run(() => Relay(client));
            }
        }

        private async Task Relay(TcpClient client)
        {
            using (client)
            using (var server = new TcpClient())
            {
                await server.ConnectAsync(IPAddress.Loopback, _target);
                var up = Pump(client.GetStream(), server.GetStream(), count: false);
                var down = Pump(server.GetStream(), client.GetStream(), count: true);
                // The first direction to finish ends the relay: leaving the using blocks closes
                // both sockets, and the other pump stops on the exception it swallows.
                await Task.WhenAny(up, down);
            }
        }

        private async Task Pump(NetworkStream from, NetworkStream to, bool count)
        {
            var buffer = new byte[81920];
            try
            {
                int n;
                // A read of 0 bytes means the sender has closed its side.
                while ((n = await from.ReadAsync(buffer)) > 0)
                {
                    // Counted on arrival from the server, before forwarding, so bytes the viewer
                    // no longer takes are included.
                    if (count) Interlocked.Add(ref _bytes, n);
                    await to.WriteAsync(buffer.AsMemory(0, n));
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // One side closed: the relay of this connection ends.
            }
        }

        public void Dispose() => _listener.Stop();
    }
}
