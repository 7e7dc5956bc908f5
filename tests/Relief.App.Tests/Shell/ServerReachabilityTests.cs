/*
 * Checks the probe that ServerReachability.Install puts behind Application.internetReachability,
 * using a TcpListener on the loopback address. The constructor starts the listener before a test
 * body runs, because Address needs a bound port. A test then sets the server's state, calls
 * Install and reads the result at once, so that state must be settled before Install.
 */
using System.Net;
using System.Net.Sockets;
using Relief.Engine.Platform;
using Relief.Shell;

namespace Relief.App.Tests.Shell;

/// <summary>The desktop reachability probe against a loopback server that answers, goes away, or is ignored.</summary>
public sealed class ServerReachabilityTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(320, 240);
    /// <summary>
    /// Port 0 lets the system pick a free port, so runs do not collide; the real number is known
    /// once Start has run.
    /// </summary>
    private readonly TcpListener _server = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public ServerReachabilityTests() => _server.Start();

    public void Dispose()
    {
        _stop.Cancel();
        _server.Stop();
        _host.Dispose();
    }

    private string Address => $"http://127.0.0.1:{((IPEndPoint)_server.LocalEndpoint).Port}/";

    /// <summary>Answers every request with an error status: any answer counts as reachable.</summary>
    private void AnswerWithErrors() => _ = Task.Run(async () =>
    {
        // Clients are served one after another. Cancelling _stop makes the pending accept throw,
        // which ends the discarded task.
        while (!_stop.IsCancellationRequested)
        {
            using var client = await _server.AcceptTcpClientAsync(_stop.Token);
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[4096], _stop.Token);
            await stream.WriteAsync("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), _stop.Token);
        }
    });

    [Fact]
    public void A_server_that_answers_even_with_an_error_is_reachable_and_one_that_went_away_is_not()
    {
        AnswerWithErrors();
        ServerReachability.Install(_host.Context, Address, forceOffline: false, TimeSpan.FromMilliseconds(50));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);

        _stop.Cancel();
        _server.Stop();
        // The earlier answer may still be held just after the server stops, so the change is
        // awaited; ten seconds is a limit, not a fixed wait.
        Assert.True(SpinWait.SpinUntil(() => Application.internetReachability == NetworkReachability.NotReachable,
            TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Forced_offline_is_not_reachable_even_with_a_live_server()
    {
        AnswerWithErrors();
        ServerReachability.Install(_host.Context, Address, forceOffline: true);
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
    }

    [Fact]
    public void A_closed_port_is_not_reachable_from_the_first_answer()
    {
        // The port is read before Stop, since a stopped listener reports the requested port 0
        // again.
        var port = ((IPEndPoint)_server.LocalEndpoint).Port;
        _server.Stop();
        ServerReachability.Install(_host.Context, $"http://127.0.0.1:{port}/", forceOffline: false);
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
    }
}
