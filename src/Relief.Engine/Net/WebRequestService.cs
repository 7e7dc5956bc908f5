using System.Net;
using Relief.Engine.Core;

namespace Relief.Engine.Net;

/// <summary>The HTTP client of one world and its default budgets.</summary>
public sealed class WebRequestService : IDisposable
{
    private readonly Lazy<HttpClient> _client = new(CreateClient);

    private WebRequestService(EngineContext ctx) => Context = ctx;

    internal EngineContext Context { get; }

    public static WebRequestService Current => EngineContext.Current.Service(static c => new WebRequestService(c));

    /// <summary>Bodies larger than this fail cleanly (default 512 MiB).</summary>
    public long maxResponseBytes { get; set; } = 512L * 1024 * 1024;

    /// <summary>Pictures with more pixels than this fail before they are decoded (default 64 megapixels).</summary>
    public long maxPixels { get; set; } = 64L * 1024 * 1024;

    /// <summary>Decoded sound longer than this many sample values fails (default 20 minutes of 48 kHz stereo).</summary>
    public long maxAudioSamples { get; set; } = 20L * 60 * 48000 * 2;

    /// <summary>
    /// The persistent answer cache GET requests go through (null: none). Cached answers are revalidated with the
    /// server, and served as they are when the server cannot be reached or <see cref="offline"/> is set.
    /// </summary>
    public ResponseCache? cache { get; set; }

    /// <summary>Act as if the network were down: no request leaves; cached GETs are answered from the cache.</summary>
    public bool offline { get; set; }

    internal HttpClient Client => _client.Value;

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Callers wait as long as the answer takes; a request's own timeout, when set, bounds it.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public void Dispose()
    {
        if (_client.IsValueCreated) _client.Value.Dispose();
        cache?.Dispose();
    }
}
