/*
 * Starts a server on a temporary folder, then stops its database from growing and checks how
 * requests fare. One user's play is stored before the limit is set, because that user must still
 * be served afterwards. UntilRefused then repeats content requests and uploads until one fails,
 * and AssertStorageFull checks the shape of that failure. The xUnit lifetime methods start the
 * server before the test and remove its folder after it.
 */
using Microsoft.Extensions.DependencyInjection;
using Relief.Server.Demo;
using Relief.Server.Imaging;
using Relief.Server.Store;

namespace Relief.Server.Tests;

/// <summary>A server whose database may not grow any more, as on a full disk.</summary>
public sealed class FullDiskTests : IAsyncLifetime
{
    private const string KnownUser = "deja-venu";
    private readonly string data = TempFolder.Create("full");
    private EmbeddedServerHandle server = null!;
    private HttpClient client = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the client's address is read from the
        // started server. UntilRefused takes the first failure as its result, so a refusal for
        // sending too fast would end it with the wrong answer.
        server = await EmbeddedServer.StartAsync(new ContentServerOptions
        {
            DataDirectory = data,
            Urls = ["http://127.0.0.1:0"],
            RateLimitBurst = 0,
            LogSink = _ => { },
        });
        client = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        // The folder goes last, since the running server keeps its database there.
        client.Dispose();
        await server.StopAsync();
        TempFolder.Delete(data);
    }

    private Task<HttpResponseMessage> Upload(int attempt)
    {
        var form = new MultipartFormDataContent();
        // The width runs from 8 to 14: attempts 0 and 7 send the same picture under different
        // users.
        var content = new ByteArrayContent(new Canvas(8 + attempt % 7, 8).Fill(Rgb.Hex(0x336699)).EncodePng());
        content.Headers.ContentType = new("image/png");
        form.Add(content, "file", "screenShot.png");
        return client.PostAsync(Requests.Upload($"u-{attempt}", "relief-viewer"), form);
    }

    /// <summary>Repeats <paramref name="send"/> until the server refuses; the database fills up on the way.</summary>
    private static async Task<HttpResponseMessage> UntilRefused(Func<int, Task<HttpResponseMessage>> send)
    {
        // The bound turns a limit that has no effect into a failed test instead of an endless
        // loop.
        for (var attempt = 0; attempt < 3000; attempt++)
        {
            var response = await send(attempt);
            // The refused response is returned open for the caller to read and dispose; accepted
            // ones are disposed here.
            if (!response.IsSuccessStatusCode)
                return response;
            response.Dispose();
        }
        throw new InvalidOperationException("the database never filled up");
    }

    private static async Task AssertStorageFull(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal("storage_full", (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!["code"]!);
        Assert.NotNull(response.Headers.RetryAfter);
    }

    [Fact]
    public async Task A_full_disk_refuses_writes_clearly_leaves_no_orphan_upload_and_still_serves_what_needs_no_write()
    {
        var game = DemoCatalogue.WinGameMarkerId;
        var known = await client.GetStringAsync(Requests.Content(game, KnownUser));
        ((SqliteDatabase)server.Services.GetRequiredService<ServerContext>().Database).PageLimit = 1;

        // Each attempt is a new user whose play must be stored. Some may still succeed after the
        // limit is set, while existing pages have room.
        using (var refused = await UntilRefused(i => client.GetAsync(Requests.Content(game, $"nouveau-{i}"))))
            await AssertStorageFull(refused);
        using (var refused = await UntilRefused(Upload))
            await AssertStorageFull(refused);
        var uploads = Path.Combine(data, "media", "uploads");
        // As many files as recorded screenshots means the refused upload left none behind.
        Assert.Equal(new ServerContext(data).Screenshots.Count(), Directory.GetFiles(uploads).Length);

        // The stored play is served again, so the text is identical, token included. A new user of
        // the image marker has no play to store and also gets an answer.
        Assert.Equal(known, await client.GetStringAsync(Requests.Content(game, KnownUser)));
        using var images = await client.GetAsync(Requests.Content(DemoCatalogue.ImagesMarkerId, "nouveau-encore"));
        Assert.Equal(HttpStatusCode.OK, images.StatusCode);
    }
}
