/*
 * Holds the server to answering clients that stop in the middle of a request body. InitializeAsync
 * starts a server on a temporary folder before the test and DisposeAsync stops it afterwards. The
 * test stalls three endpoints at once through StalledPost, which writes raw HTTP over a socket,
 * and checks the three status lines.
 */
using System.Net.Sockets;
using System.Text;

namespace Relief.Server.Tests;

/// <summary>A client that starts a body and then stalls must get a 4xx from every endpoint that reads one.</summary>
public sealed class SlowClientTests : IAsyncLifetime
{
    private readonly string data = TempFolder.Create("slow");
    private EmbeddedServerHandle server = null!;

    public async Task InitializeAsync() => server = await EmbeddedServer.StartAsync(new ContentServerOptions
    {
        DataDirectory = data,
        Urls = ["http://127.0.0.1:0"],
        SeedDemoCatalogue = false,
        LogSink = _ => { },
    });

    public async Task DisposeAsync()
    {
        // The server stops before its data folder is deleted from under it.
        await server.StopAsync();
        TempFolder.Delete(data);
    }

    /// <summary>Sends the head and a few bytes of a 100 kB body, then nothing; returns the status line.</summary>
    private async Task<string> StalledPost(string target, string contentType)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync("127.0.0.1", server.BaseAddress.Port);
        using var stream = new NetworkStream(socket);
        var head = $"POST {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: {contentType}\r\nContent-Length: 100000\r\n\r\n";
        // These bytes open a multipart section whose boundary, b, matches the upload request's
        // content type; the other two endpoints receive them merely as an unfinished body.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + "--b\r\nContent-Disposition: form-data; name=\"file\"\r\n\r\n"));
        // Should the server stay silent for a minute, the read is cancelled and throws, so the
        // test fails instead of hanging.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var answer = new byte[256];
        var read = await stream.ReadAsync(answer, timeout.Token);
        var text = Encoding.ASCII.GetString(answer, 0, read);
        // A connection closed without an answer gives an empty string, which the caller's pattern
        // then rejects.
        return text[..Math.Max(0, text.IndexOf('\r'))];
    }

    [Fact]
    public async Task A_stalled_body_is_answered_408_or_400_on_every_endpoint()
    {
        // Sent together, so the three waits overlap instead of adding up.
        var lines = await Task.WhenAll(
            StalledPost("/recognition", "image/png"),
            StalledPost("/" + Requests.Upload("u-1", "relief-viewer"), "multipart/form-data; boundary=b"),
            StalledPost("/studio/connexion", "application/x-www-form-urlencoded"));

        Assert.All(lines, line => Assert.Matches(@"^HTTP/1\.1 40[08] ", line));
    }
}
