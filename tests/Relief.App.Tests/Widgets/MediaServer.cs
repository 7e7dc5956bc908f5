/*
 * Makes test media, serves it over loopback HTTP, and counts the decoder processes that playing it
 * leaves behind. The MediaServer constructor fills a temporary folder, opens the listener and
 * starts a background thread running Serve, which passes requests to Answer on the thread pool.
 * Dispose closes the listener, which ends that loop, and then deletes the folder. DecoderProcesses
 * works apart from the server, reading /proc, so it needs Linux; a server's port can serve as its
 * marker, since it appears in the URLs.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Relief.App.Tests.Widgets;

/// <summary>
/// Small media made with ffmpeg in a temporary folder, with damaged copies, served on 127.0.0.1: whole files (with
/// byte ranges), a 404 for anything else, and "cut/NAME", which announces the whole file and closes the connection
/// after a third of it.
/// </summary>
public sealed class MediaServer : IDisposable
{
    private readonly HttpListener _http;

    public MediaServer()
    {
        Folder = Directory.CreateTempSubdirectory("relief-widget-media-").FullName;
        // A key frame comes at least every 10 frames, or 0.4 seconds at 25 frames a second, so
        // seeks have near targets. The faststart flag puts the index at the front of the file,
        // where the truncated copy made below keeps it.
        Ffmpeg("-f", "lavfi", "-i", "testsrc2=size=160x90:rate=25:duration=3", "-f", "lavfi", "-i",
            "sine=frequency=440:duration=3:sample_rate=44100", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt",
            "yuv420p", "-g", "10", "-c:a", "aac", "-shortest", "-movflags", "+faststart", Path("film.mp4"));
        Ffmpeg("-f", "lavfi", "-i", "color=c=0x00FF00:size=160x90:rate=25:duration=2", "-c:v", "libx264", "-preset",
            "ultrafast", "-pix_fmt", "yuv420p", "-movflags", "+faststart", Path("green.mp4"));
        Ffmpeg("-f", "lavfi", "-i", "sine=frequency=523:duration=2:sample_rate=44100", "-c:a", "libmp3lame", "-b:a",
            "64k", Path("clip.mp3"));
        var film = File.ReadAllBytes(Path("film.mp4"));
        // Keeps the first 40 percent: a film of 100,000 bytes is cut to 40,000.
        File.WriteAllBytes(Path("truncated.mp4"), film[..(film.Length * 4 / 10)]);
        var noise = new byte[film.Length];
        // The fixed seed repeats the same noise on each run, so a failure on the corrupt files can
        // be reproduced.
        new Random(18).NextBytes(noise);
        File.WriteAllBytes(Path("corrupt.mp4"), noise);
        var clip = File.ReadAllBytes(Path("clip.mp3"));
        File.WriteAllBytes(Path("truncated.mp3"), clip[..64]);
        // Reuses the film's noise, so the film must be at least as long as the clip or the slice
        // throws.
        File.WriteAllBytes(Path("corrupt.mp3"), noise[..clip.Length]);
        File.WriteAllBytes(Path("poster.png"), Poster());

        (_http, Port) = LoopbackListener.Start();
        // A background thread does not keep the test process alive if Dispose is never reached.
        new Thread(Serve) { IsBackground = true }.Start();
    }

    public string Folder { get; }
    public int Port { get; }
    public string Path(string file) => System.IO.Path.Combine(Folder, file);
    public string Url(string file) => $"http://127.0.0.1:{Port}/{file}";

    private static byte[] Poster()
    {
        var pixels = new byte[16 * 9 * 4];
        // Fills the alpha bytes too, so the grey is slightly see-through.
        Array.Fill(pixels, (byte)200);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, 16, 9, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static void Ffmpeg(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y" }.Concat(args)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Reads the error output to its end before waiting; the other way round, ffmpeg could
        // block on a full pipe and never exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
    }

    private void Serve()
    {
        while (_http.IsListening)
        {
            HttpListenerContext c;
            try
            {
                // Blocks until a request comes. Closing the listener from Dispose makes it throw,
                // and that is how the thread ends.
                c = _http.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            ThreadPool.QueueUserWorkItem(_ => Answer(c));
        }
    }

    private void Answer(HttpListenerContext c)
    {
        try
        {
            var name = c.Request.Url!.AbsolutePath.TrimStart('/');
            var cut = name.StartsWith("cut/", StringComparison.Ordinal);
            // Drops the four characters of "cut/"; a name that still holds a slash gets the 404
            // below, so only files directly in the folder are served.
            if (cut) name = name[4..];
            var file = Path(name);
            if (name.Contains('/') || !File.Exists(file))
            {
                c.Response.StatusCode = 404;
                c.Response.Close();
                return;
            }
            var body = File.ReadAllBytes(file);
            long start = 0, end = body.Length - 1;
            // Both ends of a range are inclusive. "bytes=100-199" gives start 100, end 199 and a
            // length of 199 - 100 + 1 = 100; "bytes=100-" runs to the last byte, and an end past
            // the file is pulled back to it.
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
            if (cut)
            {
                // The header has already promised the full length. For a whole file of 900 bytes
                // 300 are sent; Flush pushes them out before Abort drops the connection, so the
                // player sees a download broken midway.
                var sent = (int)Math.Min(end - start + 1, body.Length / 3);
                c.Response.OutputStream.Write(body, (int)start, Math.Max(0, Math.Min(sent, body.Length - (int)start)));
                c.Response.OutputStream.Flush();
                c.Response.Abort();
                return;
            }
            c.Response.OutputStream.Write(body, (int)start, (int)(end - start + 1));
            c.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The player let go of the connection first.
        }
    }

    public void Dispose()
    {
        // Closing comes before deleting, so no new requests are accepted while the folder goes.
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

/// <summary>Decoder programs (ours, ffmpeg, ffprobe) this test process runs now, counted from the system's process table.</summary>
public static class DecoderProcesses
{
    private static readonly string[] Programs = ["relief-video-decode", "ffmpeg", "ffprobe"];

    /// <summary>Those whose argument list mentions <paramref name="marker"/> (a server's port, a file name).</summary>
    public static int Running(string marker)
    {
        var self = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var count = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            try
            {
                // The program name stands in brackets and may itself hold spaces or brackets, so
                // splitting starts after the last one. "42 (ffmpeg) S 17 ..." gives the state "S"
                // and then the parent's id "17". Folders of /proc that are not processes have no
                // such file to read and fall to the catch.
                var stat = File.ReadAllText(System.IO.Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // Counts direct children only, and skips those that have ended but are not yet
                // reaped.
                if (fields[1] != self || fields[0] is "Z" or "X") continue;
                // Arguments end in a zero byte, so after the replacement even a program without
                // arguments is followed by the space that the name test looks for.
                var cmdline = File.ReadAllText(System.IO.Path.Combine(dir, "cmdline")).Replace('\0', ' ');
                if (Programs.Any(p => cmdline.StartsWith(p + " ", StringComparison.Ordinal) ||
                                      cmdline.Contains("/" + p + " ", StringComparison.Ordinal)) &&
                    cmdline.Contains(marker, StringComparison.Ordinal))
                    count++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
            {
                // The process ended while it was read.
            }
        }
        return count;
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> for none to be left (a killed child takes a moment to go).</summary>
    public static int AfterSettling(string marker, int timeoutMs = 3000)
    {
        // The count is taken before the clock is checked, so a timeout of 0 still gives one count.
        // A result above 0 is what was left when time ran out.
        var deadline = Environment.TickCount64 + timeoutMs;
        int n;
        while ((n = Running(marker)) > 0 && Environment.TickCount64 < deadline) Thread.Sleep(20);
        return n;
    }
}
