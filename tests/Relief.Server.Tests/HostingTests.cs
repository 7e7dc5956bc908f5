/*
 * Checks what the server does with its surroundings: the address it listens on and puts in its
 * links, its first start, and a store it cannot read. The link test uses the shared demo server.
 * The others need a data folder in a particular state, so each prepares a temporary one, starts
 * its own server on it and deletes it in a finally block once the server has been disposed.
 */
using Relief.Server.Demo;

namespace Relief.Server.Tests;

[Collection(DemoServerCollection.Name)]
public sealed class HostingTests(DemoServerFixture fixture)
{
    /// <summary>
    /// One case has a foreign host, the other the right host with a wrong port, so comparing host
    /// names alone would not be enough.
    /// </summary>
    [Theory]
    [InlineData("evil.example:666")]
    [InlineData("127.0.0.1:1")]
    public async Task Links_name_the_address_the_client_reached_whatever_its_host_header_says(string host)
    {
        string[] paths = [Requests.Content(DemoCatalogue.ImagesMarkerId, "host-user"), Requests.AppInfo(), "catalogue"];
        foreach (var path in paths)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            // Only the header changes; the connection still goes to the fixture's address, which
            // the links must name.
            request.Headers.Host = host;
            using var response = await fixture.Client.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            Assert.True(response.IsSuccessStatusCode, text);
            Assert.DoesNotContain(host, text);
            Assert.Contains(fixture.Server.BaseAddress.ToString(), text);
        }
    }

    [Fact]
    public async Task Settings_in_the_data_folder_do_not_rebind_the_server()
    {
        var data = TempFolder.Create("settings");
        try
        {
            // The file tries two ways to rebind the server, Kestrel endpoints and "urls", each
            // with its own loopback address, so a setting that took effect would show in the host
            // checked below.
            File.WriteAllText(Path.Combine(data, "appsettings.json"),
                """{"Kestrel": {"Endpoints": {"Everywhere": {"Url": "http://127.0.0.2:0"}}}, "urls": "http://127.0.0.3:0"}""");
            await using var server = await EmbeddedServer.StartAsync(new ContentServerOptions
            {
                DataDirectory = data,
                Urls = ["http://127.0.0.1:0"],
                SeedDemoCatalogue = false,
                LogSink = _ => { },
            });
            Assert.Equal("127.0.0.1", server.BaseAddress.Host);
            using var client = new HttpClient { BaseAddress = server.BaseAddress };
            Assert.Equal("Relief content server\n", await client.GetStringAsync(""));
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    [Fact]
    public async Task A_first_start_warns_of_nothing_and_says_where_the_studio_keys_are()
    {
        var data = TempFolder.Create("first-start");
        try
        {
            // Log lines can come from several threads at once, hence the concurrent queue.
            var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            // The inner block stops the server before the lines are checked, so messages from its
            // shutdown count too. Requesting a studio page first also brings out warnings that
            // appear only when a page is served.
            await using (var server = await EmbeddedServer.StartAsync(new ContentServerOptions
            {
                DataDirectory = data,
                Urls = ["http://127.0.0.1:0"],
                SeedDemoCatalogue = false,
                LogSink = lines.Enqueue,
            }))
            {
                using var client = new HttpClient { BaseAddress = server.BaseAddress };
                await client.GetStringAsync("studio/connexion");
            }
            Assert.DoesNotContain(lines, line => line.Contains("Warning:") || line.Contains("Error:"));
            Assert.Contains(lines, line => line.Contains("Studio cookie keys: " + Path.Combine(data, "studio-keys")));
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "studio-keys")));
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    /// <summary>
    /// Starting must succeed with a usable catalogue, and the unreadable file must survive
    /// unchanged under the path in StoreMovedAside, so that its content is not lost.
    /// </summary>
    [Fact]
    public async Task The_viewers_embedded_server_moves_aside_a_store_that_is_not_a_database_and_starts_anew()
    {
        var data = TempFolder.Create("damaged-store");
        try
        {
            const string words = "not a database at all, only words that fill the first page of the file";
            File.WriteAllText(Path.Combine(data, "relief.db"), words);
            await using var server = await EmbeddedServer.StartAsync(data, _ => { });
            using var client = new HttpClient { BaseAddress = server.BaseAddress };
            Assert.NotEmpty(System.Text.Json.Nodes.JsonNode.Parse(await client.GetStringAsync("catalogue"))!.AsArray());
            Assert.Equal(words, File.ReadAllText(server.StoreMovedAside!));
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }
}
