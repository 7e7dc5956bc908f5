/*
 * Exercises screenshot uploads and the rate limit over real HTTP. InitializeAsync starts a server
 * on a fresh data folder and points a client at it, and DisposeAsync takes both down. Upload
 * builds the multipart form, with arguments that let a test spoil one part, and the tests check
 * the answer together with what reached the disk. ClientFrom supplies a caller with a different
 * source address for the rate limit test.
 */
using System.Net.Sockets;
using Relief.Server.Imaging;

namespace Relief.Server.Tests;

/// <summary>A small server of its own (no demo), with a tight upload cap and rate limit.</summary>
public sealed class UploadAndLimitTests : IAsyncLifetime
{
    private const long UploadCap = 64 * 1024;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own folder,
    /// server and unspent rate allowance.
    /// </summary>
    private readonly string data = TempFolder.Create("limits");
    private EmbeddedServerHandle server = null!;
    private HttpClient client = null!;

    /// <summary>
    /// Port 0 lets the system pick the port, so the client can only be made once the started server
    /// reports its address.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await EmbeddedServer.StartAsync(new ContentServerOptions
        {
            DataDirectory = data,
            Urls = ["http://127.0.0.1:0"],
            SeedDemoCatalogue = false,
            MaxUploadBytes = UploadCap,
            RateLimitBurst = 40,
            RateLimitPerSecond = 20,
            LogSink = _ => { },
        });
        client = new HttpClient { BaseAddress = server.BaseAddress };
    }

    /// <summary>
    /// The server has to stop before the folder goes, because it works on files inside it.
    /// </summary>
    public async Task DisposeAsync()
    {
        client.Dispose();
        await server.StopAsync();
        TempFolder.Delete(data);
    }

    private static byte[] Png(int width, int height) => new Canvas(width, height).Fill(Rgb.Hex(0x336699)).EncodePng();

    /// <summary>
    /// A null frameCount leaves that part out of the form. The file is declared as image/png
    /// whatever its bytes are, so a refusal of a false PNG must come from looking at the content.
    /// </summary>
    private Task<HttpResponseMessage> Upload(byte[] file, string fileName = "screenShot.png", string? frameCount = "42")
    {
        var form = new MultipartFormDataContent();
        if (frameCount is not null)
            form.Add(new StringContent(frameCount), "frameCount");
        var content = new ByteArrayContent(file);
        content.Headers.ContentType = new("image/png");
        form.Add(content, "file", fileName);
        return client.PostAsync(Requests.Upload("3f2a9c1e-0000-4000-8000-000000000001", "relief-viewer"), form);
    }

    [Fact]
    public async Task A_png_screenshot_is_stored_with_its_file()
    {
        var png = Png(64, 48);
        using var response = await Upload(png);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var id = (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["id"]!;
        // The stored file must equal the upload byte for byte, so it may not be re-encoded on the
        // way.
        Assert.Equal(png, await File.ReadAllBytesAsync(Path.Combine(data, "media", "uploads", id + ".png")));
        // Opens a second context on the same data folder while the server runs, so the count comes
        // from the database and not from the server's answer.
        Assert.Equal(1, new ServerContext(data).Screenshots.Count());
    }

    public static TheoryData<string, HttpStatusCode> BadUploads => new()
    {
        { "not-png", HttpStatusCode.UnsupportedMediaType },
        { "truncated-png", HttpStatusCode.UnsupportedMediaType },
        { "oversize", HttpStatusCode.RequestEntityTooLarge },
        { "bad-frame-count", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadUploads))]
    public async Task Bad_uploads_are_refused_with_a_json_error(string caseName, HttpStatusCode expected)
    {
        var png = Png(64, 48);
        // The oversize body is 64 + 70 = 134 KiB against a cap of 64 KiB. The last arm takes any
        // other name and sends a good picture with a frame count that is not a number.
        using var response = caseName switch
        {
            "not-png" => await Upload("<html>not a picture</html>"u8.ToArray()),
            "truncated-png" => await Upload(png[..(png.Length / 2)]),
            "oversize" => await Upload(new byte[UploadCap + 70 * 1024]),
            _ => await Upload(png, frameCount: "douze"),
        };
        Assert.Equal(expected, response.StatusCode);
        Assert.NotNull(JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]);
        // The uploads folder may be missing or empty, but a refused upload must leave no file
        // behind, not even a partial one.
        Assert.False(Directory.Exists(Path.Combine(data, "media", "uploads")) && Directory.EnumerateFiles(Path.Combine(data, "media", "uploads")).Any());
    }

    [Fact]
    public async Task Get_on_the_upload_address_is_refused()
    {
        using var response = await client.GetAsync(Requests.Upload("u1", "relief-viewer"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    [Fact]
    public async Task A_storm_from_one_client_does_not_starve_another()
    {
        using var stormClient = ClientFrom(IPAddress.Parse("127.0.0.2"));
        // 200 requests at once are far more than the burst of 40, and only 20 a second are allowed
        // after that, so some must be turned away.
        var storm = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => stormClient.GetAsync("catalogue")));
        Assert.Contains(storm, r => r.StatusCode == HttpStatusCode.TooManyRequests);
        Assert.Equal("too_many_requests", (string)JsonNode.Parse(await storm.First(r => r.StatusCode == HttpStatusCode.TooManyRequests).Content.ReadAsStringAsync())!["error"]!["code"]!);

        // Sent right after the storm from the other address. Ten stay within a burst of 40, so all
        // pass only if the allowance is counted per address and not for the whole server.
        var calm = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => client.GetAsync("catalogue")));
        Assert.All(calm, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
    }

    /// <summary>A client whose connections come from another loopback address, as a second machine would.</summary>
    private HttpClient ClientFrom(IPAddress local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellation) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Binding before connecting fixes the source address the server sees; port 0 leaves
            // the choice of port to the system.
            socket.Bind(new IPEndPoint(local, 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancellation);
            // The stream owns the socket, so closing the connection closes the socket too; nothing
            // else keeps a reference to it.
            return new NetworkStream(socket, ownsSocket: true);
        },
    })
    { BaseAddress = server.BaseAddress };
}
