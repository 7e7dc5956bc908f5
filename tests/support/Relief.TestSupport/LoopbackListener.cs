using System.Net;
using System.Net.Sockets;

namespace Relief.TestSupport;

/// <summary>
/// An HttpListener on a free loopback port. It cannot bind port 0, so a port is picked and then bound; another
/// process or an outgoing connection can take the port in between, and then another one is tried.
/// </summary>
public static class LoopbackListener
{
    public static (HttpListener Listener, int Port) Start()
    {
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
            }
        }
    }

    /// <summary>A port nothing listens on now (for addresses that must refuse connections).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
