/*
 * Prepares a folder of good, cut and fake videos and serves it over HTTP for the media tests. The
 * constructor makes the files first, the later ones from the earlier, and then starts a thread
 * that accepts requests and hands each to the thread pool. Tests reach a file on disk through Path
 * or over HTTP through Url. Dispose closes the listener, which also ends the thread, and then
 * deletes the folder. MediaCollection shares one fixture among the test classes in the "media"
 * collection.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Relief.Engine.Tests.Media;

/// <summary>
/// Tiny videos made with ffmpeg in a temporary folder and served over loopback HTTP with byte ranges. Each
/// picture's red channel is 5 × its frame number and its top half is bright green, so a test can read back
/// which frame a texture shows and that it is the right way up.
/// </summary>
public sealed class MediaFixture : IDisposable
{
    public const int Width = 160, Height = 120;
    private readonly HttpListener _http;
    private readonly Thread _server;

    public MediaFixture()
    {
        Folder = Directory.CreateTempSubdirectory("relief-media-").FullName;
        Make("sound.mp4", 25, 2, sound: true);
        Make("silent.mp4", 10, 2, sound: false);
        var full = File.ReadAllBytes(Path("sound.mp4"));
        // ffmpeg puts the index of an mp4 at the end by default, so the first half has pictures
        // but no index to find them by.
        File.WriteAllBytes(Path("truncated.mp4"), full[..(full.Length / 2)]);
        Ffmpeg("-i", Path("sound.mp4"), "-c", "copy", "-movflags", "+faststart", Path("faststart.mp4"));
        var fast = File.ReadAllBytes(Path("faststart.mp4"));
        // Cut from the copy with its index in front: the file opens and describes all its
        // pictures, but the data ends early.
        File.WriteAllBytes(Path("cut.mp4"), fast[..(fast.Length * 6 / 10)]);
        File.WriteAllText(Path("text.mp4"), "ceci n'est pas une vidéo\n");

        (_http, var port) = LoopbackListener.Start();
        BaseUrl = $"http://127.0.0.1:{port}/";
        // Started last, once the files and the listener exist. As a background thread it does not
        // keep the process alive.
        _server = new Thread(Serve) { IsBackground = true };
        _server.Start();
    }

    public string Folder { get; }
    public string BaseUrl { get; }
    public string Path(string file) => System.IO.Path.Combine(Folder, file);
    public string Url(string file) => BaseUrl + file;

    private void Make(string file, int fps, int seconds, bool sound)
    {
        // N counts from 0, so red tells frames apart up to N = 51, where 5 x 51 = 255. The longest
        // video here has 25 x 2 = 50 frames and ends at 245. Encoding is lossy, so the colours
        // read back are only close to these.
        var picture = $"nullsrc=s={Width}x{Height}:r={fps}:d={seconds},geq=r='N*5':g='if(lt(Y,H/2),250,10)':b=64";
        var args = new List<string> { "-f", "lavfi", "-i", picture };
        if (sound) args.AddRange(["-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}:sample_rate=48000"]);
        // A key frame at least every 10 pictures gives seeks nearby places to start from.
        args.AddRange(["-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-g", "10"]);
        if (sound) args.AddRange(["-c:a", "aac"]);
        args.Add(Path(file));
        Ffmpeg([.. args]);
    }

    private static void Ffmpeg(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y" }.Concat(args)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Read before waiting, or a full error pipe would block ffmpeg and this call with it.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {err}");
    }

    private void Serve()
    {
        while (_http.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                // Blocks until a request comes; closing the listener makes it throw, which is how
                // the loop ends.
                ctx = _http.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Answered on another thread, so a decoder that reads slowly does not hold up the next
            // request.
            ThreadPool.QueueUserWorkItem(_ => Answer(ctx));
        }
    }

    private void Answer(HttpListenerContext ctx)
    {
        try
        {
            // Only the last part of the URL path is used, so files are looked up directly in
            // Folder.
            var name = System.IO.Path.GetFileName(ctx.Request.Url!.AbsolutePath);
            var file = Path(name);
            if (!File.Exists(file))
            {
                ctx.Response.StatusCode = 404;
                ctx.Response.Close();
                return;
            }
            var bytes = File.ReadAllBytes(file);
            long from = 0, to = bytes.Length - 1;
            var range = ctx.Request.Headers["Range"];
            ctx.Response.AddHeader("Accept-Ranges", "bytes");
            ctx.Response.ContentType = "video/mp4";
            if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal))
            {
                // Both ends are inclusive and the second may be missing: "bytes=100-" runs to the
                // last byte, and "bytes=100-199" is 100 bytes. An end past the file is pulled back
                // to its last byte.
                var parts = range[6..].Split('-');
                from = long.Parse(parts[0]);
                if (parts[1].Length > 0) to = Math.Min(to, long.Parse(parts[1]));
                // A start at or past the end of the file leaves nothing to send.
                if (from > to)
                {
                    ctx.Response.StatusCode = 416;
                    ctx.Response.Close();
                    return;
                }
                ctx.Response.StatusCode = 206;
                ctx.Response.AddHeader("Content-Range", $"bytes {from}-{to}/{bytes.Length}");
            }
            ctx.Response.ContentLength64 = to - from + 1;
            ctx.Response.OutputStream.Write(bytes, (int)from, (int)(to - from + 1));
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The decoder hung up (seeking, stopping).
        }
    }

    public void Dispose()
    {
        // Closed before the folder goes, so no new request is accepted for a deleted file.
        _http.Close();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Classes that join this collection get the same fixture, so the videos are made once for them,
/// and xUnit does not run those classes in parallel with each other.
/// </summary>
[CollectionDefinition("media")]
public sealed class MediaCollection : ICollectionFixture<MediaFixture>;
