using System.Collections.Concurrent;
using System.Net;

namespace Relief.TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 with a route table (404 for anything else); requests are answered on the thread
/// pool, and each one is recorded, body included, before its route runs.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly ConcurrentDictionary<string, Action<HttpListenerContext>> _routes = new();

    public TestHttpServer()
    {
        (_listener, Port) = LoopbackListener.Start();
        _ = Task.Run(Loop);
    }

    public int Port { get; }

    /// <summary>Every request received, in arrival order.</summary>
    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Answers <paramref name="path"/> with <paramref name="handler"/>; the response is closed after it.</summary>
    public string Route(string path, Action<HttpListenerContext> handler)
    {
        _routes[path] = handler;
        return Url(path);
    }

    /// <summary>An answer of <paramref name="status"/> (with a Content-Type when given), after <paramref name="delayMs"/>.</summary>
    public string Answer(string path, int status, byte[] body, string? type = null, int delayMs = 0) =>
        Route(path, c =>
        {
            if (delayMs > 0) Thread.Sleep(delayMs);
            c.Response.StatusCode = status;
            if (type is not null) c.Response.ContentType = type;
            c.Response.ContentLength64 = body.Length;
            c.Response.OutputStream.Write(body);
        });

    /// <summary>A JPEG of one grey: small on the wire even at 4096 pixels a side.</summary>
    public string Picture(string path, int width, int height, byte grey = 128) =>
        Answer(path, 200, TestPictures.Jpeg(TestPictures.Plain(width, height, grey, channels: 3), width, height, 3, 60));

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
                    using var body = new MemoryStream();
                    c.Request.InputStream.CopyTo(body);
                    Received.Enqueue(new ReceivedRequest(c.Request.HttpMethod, c.Request.Url!.PathAndQuery,
                        c.Request.ContentType ?? "", body.ToArray()));
                    if (_routes.TryGetValue(c.Request.Url!.AbsolutePath, out var handler)) handler(c);
                    else c.Response.StatusCode = 404;
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // The test ended before this answer went out.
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
