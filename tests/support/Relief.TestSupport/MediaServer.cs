/*
 * Serves generated test files over HTTP from a folder that lives as long as the object. The
 * constructor fills the folder first, then starts the listener and a background thread running
 * Serve, which accepts requests and queues each to the thread pool for Answer. Answer works out
 * the byte span and sends it through Copy, or ends early through Close with an error status.
 * Dispose closes the listener, which also ends the accepting loop, and then deletes the folder.
 */
using System.Net;

namespace Relief.TestSupport;

/// <summary>
/// Media files in a temporary folder, served on 127.0.0.1: whole files and byte ranges (416 for a range that starts
/// past its end), a 404 for anything else, and "cut/NAME", which announces the whole file and closes the connection
/// after a third of it.
/// </summary>
public sealed class MediaServer : IDisposable
{
    private readonly HttpListener _http;
    private readonly string? _contentType;

    /// <param name="make">Writes the files, through <see cref="Path"/>, before the server starts.</param>
    /// <param name="contentType">The Content-Type of every answer; none when null.</param>
    public MediaServer(string folderPrefix, Action<MediaServer> make, string? contentType = null)
    {
        Folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        _contentType = contentType;
        try
        {
            // Runs before a port is chosen: Path works here, but Port is still 0, so BaseUrl and
            // Url are not usable yet.
            make(this);
        }
        catch
        {
            DeleteFolder();
            throw;
        }
        (_http, Port) = LoopbackListener.Start();
        // A background thread does not keep the test process alive if Dispose is never called.
        new Thread(Serve) { IsBackground = true }.Start();
    }

    public string Folder { get; }
    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public string Path(string file) => System.IO.Path.Combine(Folder, file);
    public string Url(string file) => BaseUrl + file;

    private void Serve()
    {
        while (_http.IsListening)
        {
            HttpListenerContext c;
            try
            {
                c = _http.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the waiting GetContext throw; that is the normal way
                // out of the loop.
                return;
            }
            // Answered on another thread, so a long transfer does not hold up the player's next
            // request.
            ThreadPool.QueueUserWorkItem(_ => Answer(c));
        }
    }

    private void Answer(HttpListenerContext c)
    {
        try
        {
            var name = c.Request.Url!.AbsolutePath.TrimStart('/');
            var cut = name.StartsWith("cut/", StringComparison.Ordinal);
            if (cut) name = name[4..];
            var file = Path(name);
            // Only files directly in the folder are served: after "cut/" is removed, any slash
            // left gives a 404.
            if (name.Contains('/') || !File.Exists(file))
            {
                Close(c, 404);
                return;
            }
            using var body = File.OpenRead(file);
            // Both ends are inclusive, hence the + 1 in the lengths. An empty file has end = -1
            // and so a length of 0.
            long start = 0, end = body.Length - 1;
            c.Response.Headers["Accept-Ranges"] = "bytes";
            if (_contentType is not null) c.Response.ContentType = _contentType;
            if (c.Request.Headers["Range"] is { } range && range.StartsWith("bytes=", StringComparison.Ordinal))
            {
                var parts = range[6..].Split('-');
                start = long.Parse(parts[0]);
                // An open range keeps the file's last byte, and an end past it is pulled back. For
                // 1000 bytes, "bytes=100-" gives 100 to 999, 900 bytes; "bytes=1000-" starts past
                // 999 and gets the 416.
                if (parts[1].Length > 0) end = Math.Min(end, long.Parse(parts[1]));
                if (start > end)
                {
                    Close(c, 416);
                    return;
                }
                c.Response.StatusCode = 206;
                c.Response.Headers["Content-Range"] = $"bytes {start}-{end}/{body.Length}";
            }
            c.Response.ContentLength64 = end - start + 1;
            body.Position = start;
            if (cut)
            {
                // The full length is already announced, so the client sees a broken transfer: of
                // 900 bytes it gets 300. A range shorter than a third of the file is sent whole
                // before the connection drops.
                Copy(body, c.Response.OutputStream, Math.Min(end - start + 1, body.Length / 3));
                c.Response.OutputStream.Flush();
                c.Response.Abort();
                return;
            }
            Copy(body, c.Response.OutputStream, end - start + 1);
            c.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The player let go of the connection first (a seek, a stop, the end of a run).
        }
    }

    private static void Close(HttpListenerContext c, int status)
    {
        c.Response.StatusCode = status;
        c.Response.Close();
    }

    private static void Copy(Stream from, Stream to, long count)
    {
        var buffer = new byte[81920];
        while (count > 0)
        {
            // Reading no more than the remaining count stops the copy exactly at the range's end:
            // 100000 bytes go as 81920 and 18080 if the reads fill up.
            var read = from.Read(buffer, 0, (int)Math.Min(buffer.Length, count));
            if (read == 0) return;
            to.Write(buffer, 0, read);
            count -= read;
        }
    }

    public void Dispose()
    {
        // Closed before the folder goes, so no new request is accepted for files being deleted.
        _http.Close();
        DeleteFolder();
    }

    private void DeleteFolder()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
