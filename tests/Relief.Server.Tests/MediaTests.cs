/*
 * Checks how the demo server hands out files under /media: byte ranges of a video, and refusal of
 * paths that point outside the folder or at files it does not publish. The range test uses the
 * fixture's shared HttpClient, while the path test writes its own request to a socket so that the
 * path arrives exactly as typed. Both only read, so they leave the server they share unchanged.
 */
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Relief.Server.Demo;

namespace Relief.Server.Tests;

[Collection(DemoServerCollection.Name)]
public sealed class MediaTests(DemoServerFixture fixture)
{
    private string VideoPath => $"media/markers/{DemoCatalogue.VideoMarkerId}/film.mp4";

    [Fact]
    public async Task Videos_answer_byte_ranges()
    {
        var whole = await fixture.Client.GetByteArrayAsync(VideoPath);
        using var request = new HttpRequestMessage(HttpMethod.Get, VideoPath);
        // Both ends are inclusive: 1000 to 1999 is 1000 bytes, matching AsSpan(1000, 1000) below.
        // The film must be at least 2000 bytes long.
        request.Headers.Range = new RangeHeaderValue(1000, 1999);
        using var response = await fixture.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes 1000-1999/{whole.Length}", response.Content.Headers.ContentRange!.ToString());
        Assert.Equal(whole.AsSpan(1000, 1000).ToArray(), await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("bytes", response.Headers.AcceptRanges.Single());

        using var tail = new HttpRequestMessage(HttpMethod.Get, VideoPath);
        // With no start, the header reads bytes=-100 and asks for the last 100 bytes, not for
        // bytes 0 to 100.
        tail.Headers.Range = new RangeHeaderValue(null, 100);
        using var tailResponse = await fixture.Client.SendAsync(tail);
        Assert.Equal(whole.AsSpan(whole.Length - 100).ToArray(), await tailResponse.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/media/../relief.db")]
    [InlineData("/media/%2e%2e/relief.db")]
    [InlineData("/media/markers/..%2f..%2frelief.db")]
    [InlineData("/media/markers/%2e%2e%5c%2e%2e%5crelief.db")]
    [InlineData("/media/.%2e/relief.db")]
    [InlineData("/media//etc/passwd")]
    [InlineData("/media/uploads/anything.png")]
    [InlineData("/media/markers/unknown/page.jpg")]
    public async Task Paths_that_try_to_leave_the_media_folder_are_refused(string rawPath)
    {
        // A raw request line: HttpClient would tidy the dot segments away before sending.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, fixture.Server.BaseAddress.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its answer; without it
        // ReadToEndAsync would wait on a kept-alive connection.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        // Latin1 maps every byte to one character, so even a binary body can be searched as text.
        var answer = await new StreamReader(stream, Encoding.Latin1).ReadToEndAsync();
        var status = int.Parse(answer.Split(' ')[1]);
        // A redirect, a success or a 500 all fail here.
        Assert.InRange(status, 400, 404);
        Assert.DoesNotContain("SQLite format", answer);
        Assert.DoesNotContain("root:", answer);
    }
}
