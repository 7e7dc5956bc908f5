using Relief.Engine.Core;
using Relief.Engine.Platform;

namespace Relief.Shell;

/// <summary>
/// Network reachability on a desktop: the content server counts as the network. A background loop asks the
/// server's base address about once a second; any HTTP answer, whatever its status, means reachable, a refused
/// connection or a timeout means not. The engine's reachability reads the last result, so asking every frame
/// costs nothing. Forced offline, it reports not reachable and never asks.
/// </summary>
public sealed class ServerReachability : IDisposable
{
    public const string OfflineVariable = "RELIEF_OFFLINE";

    private static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan FirstAnswerWait = TimeSpan.FromSeconds(1);

    private readonly Uri? _address;
    private readonly TimeSpan _interval;
    private readonly HttpClient? _http;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop = Task.CompletedTask;
    private volatile bool _reachable;

    private ServerReachability(Uri? address, bool forceOffline, TimeSpan interval)
    {
        _interval = interval;
        if (forceOffline || address is null) return;
        _address = address;
        _http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = ProbeTimeout, UseProxy = false })
        {
            Timeout = ProbeTimeout,
        };
        var first = new TaskCompletionSource();
        _loop = Task.Run(() => Loop(first));
        // The first answer is worth a short wait, so that a start against a live server never flashes the notice.
        first.Task.Wait(FirstAnswerWait);
    }

    public bool IsReachable => _reachable;

    /// <summary>Whether the environment asks for an offline run (<c>RELIEF_OFFLINE=1</c>).</summary>
    public static bool OfflineRequestedByEnvironment() =>
        Environment.GetEnvironmentVariable(OfflineVariable) is "1" or "true" or "yes";

    /// <summary>
    /// Makes the engine's <c>Application.internetReachability</c> follow the server at
    /// <paramref name="baseAddress"/> (or report offline when <paramref name="forceOffline"/>). The probe stops
    /// when the engine ends.
    /// </summary>
    public static ServerReachability Install(EngineContext context, string baseAddress, bool forceOffline) =>
        Install(context, baseAddress, forceOffline, DefaultInterval);

    internal static ServerReachability Install(EngineContext context, string baseAddress, bool forceOffline,
        TimeSpan interval)
    {
        if (context.TryService<ServerReachability>() is not null)
            throw new InvalidOperationException("the server reachability probe is already installed");
        Uri? address = null;
        if (!forceOffline && !Uri.TryCreate(baseAddress, UriKind.Absolute, out address))
            throw new ArgumentException($"the content server address '{baseAddress}' cannot be probed");
        var probe = context.Service(_ => new ServerReachability(address, forceOffline, interval));
        context.Platform.Reachability = () =>
            probe.IsReachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        return probe;
    }

    private async Task Loop(TaskCompletionSource first)
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            _reachable = await Probe(token).ConfigureAwait(false);
            first.TrySetResult();
            try
            {
                await Task.Delay(_interval, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task<bool> Probe(CancellationToken token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _address);
            using var response = await _http!.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        try
        {
            _loop.Wait(ProbeTimeout + ProbeTimeout);
        }
        catch (AggregateException)
        {
            // The loop ends by cancellation; nothing of it is left to report.
        }
        _http?.Dispose();
        _stop.Dispose();
    }
}
