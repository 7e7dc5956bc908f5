/*
 * Checks that a stored document of 20,000 layers, the first of them a game, comes back complete
 * from the viewer's content request. The test builds the JSON as text, starts an embedded server
 * on an empty data folder, writes the app and marker straight into its catalogue, then hands the
 * server's address to Answered, which fetches and inspects the page over HTTP.
 */
using System.Text;
using System.Text.Json.Nodes;
using Relief.Server.Store;
using Microsoft.Extensions.DependencyInjection;

namespace Relief.Server.Tests;

public sealed class LargeDocumentTests
{
    [Fact]
    public async Task A_document_of_megabytes_with_a_game_is_answered_whole()
    {
        var layers = new StringBuilder("""{"content":{"game":{"statut":"","token":""}}}""");
        // Counting starts at 1 because the game is already layer 0; the last picture is therefore
        // photo-19999.
        for (var i = 1; i < 20_000; i++)
            layers.Append(""",{"content":{"type":{"format":"Image"},"file":{"source":"relief-media:big/photo-""").Append(i).Append(""".png"}}}""");
        var document = "{\"data\":{\"layouts\":[" + layers + "]}}";
        var data = TempFolder.Create("large-document");
        try
        {
            // Port 0 lets the system pick a free one, read back through BaseAddress. Declared
            // inside the try, the server is disposed before the finally block deletes its folder.
            await using var server = await EmbeddedServer.StartAsync(new ContentServerOptions
            {
                DataDirectory = data, Urls = ["http://127.0.0.1:0"], SeedDemoCatalogue = false, StopsOnProcessSignals = false,
                RateLimitBurst = 0, LogSink = _ => { },
            });
            var context = server.Services.GetRequiredService<ServerContext>();
            context.Catalogue.UpsertApp(new AppRecord("magazine", "Le magazine", "", "", "", "", "#224466"));
            context.Catalogue.UpsertMarker(
                new MarkerRecord("big", "magazine", "Gros", "", "media:markers/big/p.png", 0.21, 0.297, document, 1),
                [new GameConfig("big", 0, GameMode.AlwaysWin, 0, null, 0, "")]);
            await Answered(server.BaseAddress);
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    private static async Task Answered(Uri server)
    {
        using var client = new HttpClient { BaseAddress = server };
        using var response = await client.GetAsync("index.php?/WSC/get_content/big/magazine/u1/");
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The stored text is about 1.85 million characters, so the answer passes two million
        // through what the server writes into it, such as a full media address for each
        // relief-media: prefix.
        Assert.True(body.Length > 2_000_000);
        Assert.Equal(body.Length, response.Content.Headers.ContentLength);
        var layouts = JsonNode.Parse(body)!["data"]!["layouts"]!.AsArray();
        Assert.Equal(20_000, layouts.Count);
        Assert.Equal("gagne", (string)layouts[0]!["content"]!["game"]!["statut"]!);
        Assert.EndsWith("/media/big/photo-19999.png", (string)layouts[^1]!["content"]!["file"]!["source"]!);
    }
}
