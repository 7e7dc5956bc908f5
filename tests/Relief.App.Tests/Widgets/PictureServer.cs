using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using StbImageWriteSharp;

namespace Relief.App.Tests.Widgets;

/// <summary>Serves generated pictures (and broken answers) on 127.0.0.1.</summary>
public sealed class PictureServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body, int DelayMs)> _routes = new();

    public PictureServer()
    {
        (_listener, Port) = LoopbackListener.Start();
        _ = Task.Run(Loop);
    }

    public int Port { get; }

    /// <summary>Every request received, in arrival order.</summary>
    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A JPEG of one colour: small on the wire even at 4096 pixels a side.</summary>
    public string Picture(string path, int width, int height, byte grey = 128)
    {
        var pixels = new byte[width * height * 3];
        Array.Fill(pixels, grey);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, width, height, ColorComponents.RedGreenBlue, ms, 60);
        _routes[path] = (200, ms.ToArray(), 0);
        return Url(path);
    }

    /// <summary>An answer of <paramref name="status"/>, after <paramref name="delayMs"/> when given.</summary>
    public string Answer(string path, int status, byte[] body, int delayMs = 0)
    {
        _routes[path] = (status, body, delayMs);
        return Url(path);
    }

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
                    if (_routes.TryGetValue(c.Request.Url!.AbsolutePath, out var r))
                    {
                        if (r.DelayMs > 0) Thread.Sleep(r.DelayMs);
                        c.Response.StatusCode = r.Status;
                        c.Response.ContentLength64 = r.Body.Length;
                        c.Response.OutputStream.Write(r.Body);
                    }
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
        // Close alone: Stop then Close removes the prefixes twice, and the second removal binds the port afresh.
        _listener.Close();
    }
}

public sealed record ReceivedRequest(string Method, string PathAndQuery, string ContentType, byte[] Body);
