/*
 * Makes one test clip with ffmpeg and serves it from memory over a local HTTP listener. The
 * constructor does everything in order: encode the file, find a port, start the listener, then
 * start a background thread running Serve. Serve loads the clip once and hands each request to the
 * thread pool, so several players can stream at the same time. Dispose closes the listener, which
 * also ends the Serve loop.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Relief.Bench.Ar;

/// <summary>Benchmark videos made with ffmpeg in a temporary folder and served on 127.0.0.1 with byte ranges.</summary>
internal sealed class BenchVideos : IDisposable
{
    private readonly HttpListener _http = new();

    public BenchVideos(int seconds)
    {
        Folder = Directory.CreateTempSubdirectory("relief-bench-media-").FullName;
        File = System.IO.Path.Combine(Folder, "720p30.mp4");
        // At 30 frames a second, "-g 30" puts a keyframe at least once a second, which keeps seeks
        // short; "+faststart" moves the index to the front so playback can begin before the whole
        // file has arrived.
        Ffmpeg("-f", "lavfi", "-i", $"testsrc2=s=1280x720:r=30:d={seconds}", "-f", "lavfi", "-i",
            $"sine=frequency=440:beep_factor=4:sample_rate=44100:duration={seconds}", "-c:v", "libx264", "-preset",
            "veryfast", "-pix_fmt", "yuv420p", "-g", "30", "-c:a", "aac", "-shortest", "-movflags", "+faststart", File);
        // Port 0 makes the system pick a free port. The listener prefix needs an explicit number,
        // so the probe reads it and stops before HttpListener binds it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        Url = $"http://127.0.0.1:{port}/720p30.mp4";
        _http.Prefixes.Add($"http://127.0.0.1:{port}/");
        _http.Start();
        new Thread(Serve) { IsBackground = true }.Start();
    }

    public string Folder { get; }
    public string File { get; }
    public string Url { get; }

    private static void Ffmpeg(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y" }.Concat(args)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Draining stderr before waiting keeps ffmpeg from blocking on a full pipe.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the benchmark video");
    }

    private void Serve()
    {
        var body = System.IO.File.ReadAllBytes(File);
        while (_http.IsListening)
        {
            HttpListenerContext c;
            try
            {
                // Blocks until a request comes; closing the listener makes it throw, which is how
                // this thread ends.
                c = _http.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try
                {
                    // Both ends are inclusive. For a 1000-byte body, "bytes=200-" sends 200 to
                    // 999, a length of 800, and "bytes=200-5000" is clamped to the same range;
                    // without a Range header the whole body goes out with the default status.
                    long start = 0, end = body.Length - 1;
                    if (c.Request.Headers["Range"] is { } range && range.StartsWith("bytes=", StringComparison.Ordinal))
                    {
                        var parts = range[6..].Split('-');
                        start = long.Parse(parts[0]);
                        if (parts[1].Length > 0) end = Math.Min(end, long.Parse(parts[1]));
                        c.Response.StatusCode = 206;
                        c.Response.Headers["Content-Range"] = $"bytes {start}-{end}/{body.Length}";
                    }
                    c.Response.Headers["Accept-Ranges"] = "bytes";
                    c.Response.ContentLength64 = end - start + 1;
                    c.Response.OutputStream.Write(body, (int)start, (int)(end - start + 1));
                    c.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                {
                    // The player closed the connection (a seek or the end of a run).
                }
            });
        }
    }

    public void Dispose()
    {
        _http.Close();
        Directory.Delete(Folder, recursive: true);
    }
}
