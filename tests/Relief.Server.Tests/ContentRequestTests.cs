/*
 * Reads the demo server's answers as a client would and checks them against what the viewer needs.
 * Most tests fetch a marker's document through the shared client, turn it into layers with
 * ViewerReading and follow the addresses found inside to pictures, media or models. The rest cover
 * application information, the catalogue and the errors for bad addresses. Several use fixed layer
 * positions and marker ids from DemoCatalogue, so changing the demo content can break them.
 */
using Relief.Server.Demo;

namespace Relief.Server.Tests;

[Collection(DemoServerCollection.Name)]
public sealed class ContentRequestTests(DemoServerFixture fixture)
{
    private HttpClient Client => fixture.Client;

    [Fact]
    public async Task Every_demo_document_reads_as_the_viewer_reads_it_and_its_media_answer()
    {
        // Collects layer types across the documents, because no single marker has to show them
        // all. The final check is one-sided: the listed types must appear, and others may too.
        var seenTypes = new HashSet<string>();
        var expectedTypes = new Dictionary<string, string>
        {
            [".png"] = "image/png", [".jpg"] = "image/jpeg", [".mp4"] = "video/mp4", [".mp3"] = "audio/mpeg",
            [".dae"] = "model/vnd.collada+xml", [".gltf"] = "model/gltf+json", [".zip"] = "application/zip",
            [".html"] = "text/html; charset=utf-8",
        };
        foreach (var marker in DemoCatalogue.MarkerIds)
        {
            using var response = await Client.GetAsync(Requests.Content(marker, "3f2a9c1e-0000-4000-8000-000000000001"));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
            var text = await response.Content.ReadAsStringAsync();
            var document = ViewerReading.Read(text);
            // Width over height is about 0.707, so the page is higher than it is wide.
            Assert.Equal(210 / 297.0, document.Width / document.Height, 6);
            seenTypes.UnionWith(document.Layers.Select(l => l.Type));
            // Only addresses on this server are fetched, which keeps the test independent of
            // outside hosts.
            foreach (var address in ViewerReading.Addresses(JsonNode.Parse(text)!).Where(a => a.StartsWith(fixture.Server.BaseAddress.ToString(), StringComparison.Ordinal)))
            {
                // Returns as soon as the headers are in, since status and type are enough and
                // videos need not be buffered.
                using var media = await Client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead);
                Assert.True(media.StatusCode == HttpStatusCode.OK, $"{address} answered {media.StatusCode}");
                // The lookup throws for an extension missing from the table, so a new kind of demo
                // file needs an entry there. The full header value is compared, which is why the
                // html entry includes its charset.
                Assert.Equal(expectedTypes[Path.GetExtension(address)], media.Content.Headers.ContentType!.ToString());
            }
        }
        Assert.Superset(new HashSet<string> { "Image", "VideoMp4", "Audio", "3D Object", "Action", "Jeu", "SlideShow", "Video Kaltura" }, seenTypes);
    }

    [Fact]
    public async Task The_images_marker_has_three_resolutions_with_a_full_picture_over_4096_pixels()
    {
        var document = ViewerReading.Read(await Client.GetStringAsync(Requests.Content(DemoCatalogue.ImagesMarkerId, "u1")));
        var image = document.Layers.First(l => l.Type == "Image").Content["file"]!;
        var widths = new List<int>();
        // The order of the keys is the order of the widths: the smallest first, a middle one of at
        // most 4096 pixels, then the full picture above that. The second layer covers the other
        // case, where a picture is offered as source only.
        foreach (var key in new[] { "low_lod", "thumbnail", "source" })
            widths.Add(PictureSize.Width(await Client.GetByteArrayAsync(image[key]!.GetValue<string>())));
        Assert.True(widths[0] < widths[1] && widths[1] <= 4096 && widths[2] > 4096, string.Join(",", widths));
        Assert.Equal(0, document.Layers[1].Rotation);
        var sourceOnly = document.Layers[1].Content["file"]!.AsObject();
        Assert.Equal(["source"], sourceOnly.Select(p => p.Key));
    }

    [Fact]
    public async Task The_chroma_video_is_keyed_on_green_and_the_plain_video_is_not()
    {
        // Single also demands that the chroma document has exactly one layer. The cast to int
        // accepts a JSON number but not a string such as "1", so the member's type is checked
        // along with its value.
        var chroma = ViewerReading.Read(await Client.GetStringAsync(Requests.Content(DemoCatalogue.ChromaMarkerId, "u1"))).Layers.Single();
        var plain = ViewerReading.Read(await Client.GetStringAsync(Requests.Content(DemoCatalogue.VideoMarkerId, "u1"))).Layers[0];
        Assert.Equal((1, "#00FF00"), ((int)chroma.Content["file"]!["assets"]!["isChromakey"]!, (string)chroma.Content["file"]!["assets"]!["chroma_color"]!));
        Assert.Equal(0, (int)plain.Content["file"]!["assets"]!["isChromakey"]!);
    }

    /// <summary>
    /// The placeholder {m} becomes a known marker, so those rows fail for the rest of the address:
    /// a missing slash after the question mark, a missing final slash, an extra segment or another
    /// application. Application information is the other way round and takes no slash after the
    /// question mark. Well-formed but unknown names give 404, while segments with escaped slashes
    /// or quotes give 400.
    /// </summary>
    [Theory]
    [InlineData("index.php?WSC/get_content/{m}/relief-demo/u1/", HttpStatusCode.NotFound)]
    [InlineData("index.php?/WSC/get_content/{m}/relief-demo/u1", HttpStatusCode.NotFound)]
    [InlineData("index.php?/WSC/get_content/{m}/relief-demo/u1/extra/", HttpStatusCode.NotFound)]
    [InlineData("index.php?/WSC/get_content/{m}/autre-app/u1/", HttpStatusCode.NotFound)]
    [InlineData("index.php?/WSC/get_content/ffffffffffffffffffffffffffffffff/relief-demo/u1/", HttpStatusCode.NotFound)]
    [InlineData("index.php?/WSC/get_content/..%2F..%2Fetc/relief-demo/u1/", HttpStatusCode.BadRequest)]
    [InlineData("index.php?/WSC/get_content/{m}/relief-demo/%27%20OR%201%3D1--/", HttpStatusCode.BadRequest)]
    [InlineData("index.php?/WSC/get_app_info/relief-demo/", HttpStatusCode.NotFound)]
    [InlineData("index.php?WSC/get_app_info/inconnue/", HttpStatusCode.NotFound)]
    [InlineData("index.php", HttpStatusCode.NotFound)]
    [InlineData("nowhere", HttpStatusCode.NotFound)]
    public async Task Malformed_or_unknown_requests_get_a_json_error(string path, HttpStatusCode expected)
    {
        using var response = await Client.GetAsync(path.Replace("{m}", DemoCatalogue.ImagesMarkerId));
        Assert.Equal(expected, response.StatusCode);
        var error = JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!;
        Assert.False(string.IsNullOrEmpty((string?)error["message"]));
    }

    [Fact]
    public async Task App_information_carries_every_member_and_a_working_logo()
    {
        // The logo is fetched from the address in the answer itself, so a wrong link fails here as
        // well as a wrong picture. The colour must be written with capital hex digits.
        var info = (await Client.Json(Requests.AppInfo()))["application_info"]!;
        Assert.Contains("<br />", (string)info["description"]!);
        Assert.Matches("^#[0-9A-F]{6}$", (string)info["couleur"]!);
        Assert.All(new[] { "titre", "mail", "tel" }, key => Assert.False(string.IsNullOrEmpty((string?)info[key])));
        var logo = await Client.GetByteArrayAsync((string)info["logo_application"]!);
        Assert.Equal(256, PictureSize.Width(logo));
    }

    [Fact]
    public async Task The_catalogue_lists_markers_in_desk_order_with_their_pictures()
    {
        var catalogue = JsonNode.Parse(await Client.GetStringAsync("catalogue"))!.AsArray();
        // Compares sequences, so the order of the markers counts as well as their presence.
        Assert.Equal(DemoCatalogue.MarkerIds, catalogue.Select(m => (string)m!["id"]!));
        Assert.Contains(catalogue, m => (string)m!["id"]! == "0508d3fbd2b042289ebd6a679f5930a8");
        foreach (var marker in catalogue)
        {
            // Member names are compared in the order they are written; adding, dropping or moving
            // one fails the test.
            Assert.Equal(["id", "metadata", "picture", "width", "height", "title"], marker!.AsObject().Select(p => p.Key));
            var picture = await Client.GetByteArrayAsync((string)marker["picture"]!);
            Assert.Equal(1240, PictureSize.Width(picture));
        }
    }

    [Fact]
    public async Task The_link_page_has_one_link_of_each_scheme_the_viewer_opens_with_its_badges_on_this_server()
    {
        var actions = ViewerReading.Read(await Client.GetStringAsync(Requests.Content(DemoCatalogue.ModelMarkerId, "u1")))
            .Layers.Where(l => l.Type == "Action").ToList();
        // Sorting the schemes makes the order of the layers irrelevant, but a missing, extra or
        // doubled link still fails.
        Assert.Equal(["http", "https", "mailto", "tel"],
            actions.Select(a => new Uri((string)a.Content["file"]!["action"]!).Scheme).Order());
        Assert.All(actions, a => Assert.StartsWith(fixture.Server.BaseAddress.ToString(), (string)a.Content["file"]!["thumb"]!));
    }

    [Fact]
    public async Task The_3d_model_is_a_collada_scene_whose_animation_drives_its_nodes()
    {
        var layer = ViewerReading.Read(await Client.GetStringAsync(Requests.Content(DemoCatalogue.ModelMarkerId, "u1"))).Layers.First(l => l.Type == "3D Object");
        Assert.Equal(1, (int)layer.Content["file"]!["assets"]!["autoplay"]!);
        var xml = System.Xml.Linq.XDocument.Parse(await Client.GetStringAsync((string)layer.Content["file"]!["assets"]!["zip1"]!["link"]!));
        System.Xml.Linq.XNamespace ns = "http://www.collada.org/2005/11/COLLADASchema";
        // Building the dictionary also proves that node ids are present and unique, as it throws
        // on a null or repeated key. Element names need the namespace, or nothing would be found.
        var nodes = xml.Descendants(ns + "node").ToDictionary(n => (string)n.Attribute("id")!);
        var channels = xml.Descendants(ns + "channel").ToList();
        Assert.Equal(2, channels.Count);
        foreach (var channel in channels)
        {
            // A channel's target has the form node id, slash, sid. The first part must name a node
            // in the scene, and that node's matrix must carry the sid "transform", or the
            // animation would move nothing.
            var target = ((string)channel.Attribute("target")!).Split('/');
            Assert.Equal("transform", nodes[target[0]].Element(ns + "matrix")!.Attribute("sid")!.Value);
            var animation = channel.Parent!;
            var keys = animation.Descendants(ns + "float_array").Select(a => a.Value.Split(' ').Length).ToList();
            // The first array holds key times and the second a 4×4 matrix per key, so 5 keys need
            // 80 numbers. Counting splits on single spaces, so a doubled or trailing space would
            // upset it.
            Assert.Equal(keys[0] * 16, keys[1]);
        }
        Assert.Equal(2, xml.Descendants(ns + "material").Count());
    }
}
