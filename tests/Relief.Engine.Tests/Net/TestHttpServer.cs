using System.Net;
using System.Net.Sockets;

namespace Relief.Engine.Tests.Net;

/// <summary>A real HTTP server on 127.0.0.1 with a route table; requests are answered on the thread pool.</summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Dictionary<string, Action<HttpListenerContext>> _routes = new();

    public TestHttpServer()
    {
        (_listener, Port) = LoopbackListener.Start();
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Route(string path, Action<HttpListenerContext> handler) => _routes[path] = handler;

    public void Bytes(string path, byte[] body, string type = "application/octet-stream", int status = 200) =>
        Route(path, c =>
        {
            c.Response.StatusCode = status;
            c.Response.ContentType = type;
            c.Response.ContentLength64 = body.Length;
            c.Response.OutputStream.Write(body);
        });

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext c;
            try
            {
                c = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() =>
            {
                try
                {
                    if (_routes.TryGetValue(c.Request.Url!.AbsolutePath, out var h)) h(c);
                    else c.Response.StatusCode = 404;
                }
                finally
                {
                    c.Response.Close();
                }
            });
        }
    }

    public void Dispose()
    {
        // Close alone: after Stop, Close removes the prefixes a second time, and the second removal binds the port
        // afresh, which fails when another test has taken it meanwhile.
        _listener.Close();
    }
}
