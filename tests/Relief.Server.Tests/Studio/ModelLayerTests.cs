/*
 * Follows 3D models from upload to the viewer's importer, and checks that bad ones are refused
 * without a trace. The first test uploads a gift box through the browser, sets its tilt, rotation
 * and elevation, publishes it, then reads the document, the model and its picture back over HTTP.
 * The refusal tests share AssertRefused, which creates a page by direct posts, sends the bytes as
 * a layer and inspects the draft and the folders. The time limit test starts a server of its own,
 * because the limits are given when the fixture is built.
 */
using System.Text;
using Microsoft.Playwright;
using Relief.Isolation;
using Relief.Server.Demo;
using Relief.Server.Imaging;
using Relief.Vision;

namespace Relief.Server.Tests.Studio;

[Collection(StudioServerCollection.Name)]
public sealed class ModelLayerTests(StudioServerFixture fixture, Chromium chromium) : IClassFixture<Chromium>
{
    private static string Page(string folder, string headline, uint seed)
    {
        var path = Path.Combine(folder, "page.jpg");
        PrintedPage.Draw(620, 877, "LE MUSÉE", headline, Rgb.Hex(0x6A4C2D), seed, 9).SaveJpeg(path, 90);
        return path;
    }

    /// <summary>
    /// Creates a page through the studio's form and returns its id, taken from the last segment of
    /// the address the browser lands on.
    /// </summary>
    private static async Task<string> NewPage(IPage page, string title, string picture)
    {
        await page.GetByRole(AriaRole.Link, new() { Name = "Nouvelle page" }).First.ClickAsync();
        await page.GetByLabel("Titre").FillAsync(title);
        await page.GetByLabel("Image de la page imprimée").SetInputFilesAsync(picture);
        await page.GetByRole(AriaRole.Button, new() { Name = "Envoyer et noter" }).ClickAsync();
        await page.WaitForURLAsync("**/studio/pages/*");
        return page.Url.Split('/')[^1];
    }

    [Fact]
    public async Task A_model_checked_by_the_importer_is_set_published_and_read_as_the_viewer_reads_it()
    {
        var folder = TempFolder.Create("model-layer");
        try
        {
            var model = Path.Combine(folder, "cadeau.dae");
            await File.WriteAllBytesAsync(model, AnimatedModel.GiftBox());
            var page = await fixture.SignedIn(chromium);
            var id = await NewPage(page, "La salle des cadeaux", Page(folder, "LA SALLE DES CADEAUX", 0x3D3D));

            await Chromium.Draw(page, 0.2, 0.3, 0.6, 0.6);
            await page.GetByLabel("Type").SelectOptionAsync("modele");
            await page.Locator("input[name=fichier]").SetInputFilesAsync(model);
            await page.GetByLabel("Lecture automatique").CheckAsync();
            await page.GetByRole(AriaRole.Button, new() { Name = "Ajouter le calque" }).ClickAsync();
            await page.Locator("g.calque[data-index='0'] image").WaitForAsync();
            Assert.Equal(["Objet 3D"], await page.Locator(".liste-calques li strong").AllInnerTextsAsync());

            // A tilt typed the French way is written the way the viewer reads numbers.
            await page.GetByLabel("Inclinaison (°)").FillAsync("12,5");
            await page.GetByLabel("Rotation (°)").FillAsync("30");
            await page.GetByLabel("Élévation").FillAsync("0.05");
            await page.GetByRole(AriaRole.Button, new() { Name = "Régler" }).ClickAsync();
            await page.WaitForURLAsync($"**/studio/pages/{id}");
            // The comma typed above comes back as a point, while the elevation typed with a point
            // is accepted too.
            Assert.Equal("12.5", await page.GetByLabel("Inclinaison (°)").InputValueAsync());

            await page.GetByRole(AriaRole.Button, new() { Name = "Publier" }).ClickAsync();
            await page.WaitForSelectorAsync("text=Versions publiées");
            using var viewer = new HttpClient { BaseAddress = fixture.Server.BaseAddress };
            var document = ViewerReading.Read(await viewer.GetStringAsync(Requests.Content(id, "lecteur", StudioServerFixture.AppName)));
            var layer = Assert.Single(document.Layers);
            // The form's 30 degrees reach the viewer as -30: the sign is reversed between the
            // studio and the published layer.
            Assert.Equal(("3D Object", -30.0), (layer.Type, layer.Rotation));
            // Fetched again as raw JSON, to check the tilt and the elevation as they are written
            // in the document.
            var infos = JsonNode.Parse(await viewer.GetStringAsync(Requests.Content(id, "lecteur", StudioServerFixture.AppName)))!["data"]!["layouts"]![0]!["infos"]!;
            Assert.Equal(("12.5", "0.05"), (infos["inclinaison"]!.ToString(), infos["elevation"]!.ToString()));
            var assets = layer.Content["file"]!["assets"]!;
            Assert.Equal(1, assets["autoplay"]!.GetValue<int>());

            // The published model, fetched as the viewer fetches it, loads in the viewer's importer with its animation.
            using var served = await viewer.GetAsync(new Uri(assets["zip1"]!["link"]!.GetValue<string>()));
            Assert.Equal(HttpStatusCode.OK, served.StatusCode);
            // Saved under the layer's Guid with an .fbx ending, whatever the extension of the
            // uploaded file.
            var kept = Path.Combine(folder, layer.Guid + ".fbx");
            await File.WriteAllBytesAsync(kept, await served.Content.ReadAsByteArrayAsync());
            var bundle = IsolatedImport.Parse(kept, ModelImportLimits.Default);
            Assert.True(bundle.VertexCount > 0);
            Assert.NotEmpty(bundle.Animations);

            // The layer's picture is the model itself drawn on its blue badge: the box's red paper shows.
            var preview = ColourPicture.Decode(await viewer.GetByteArrayAsync(new Uri(layer.Content["file"]!["thumb"]!.GetValue<string>())))!;
            // A pixel has four bytes and counts as red when red exceeds 80 and is more than twice
            // both green and blue: (200, 60, 50) counts, (200, 110, 50) does not. The 9 % floor
            // lies between the plain badge and the drawn box, and the ceiling of half rejects a
            // picture flooded with red.
            var red = Enumerable.Range(0, preview.Width * preview.Height).Count(i =>
                preview.Rgba[4 * i] > 80 && preview.Rgba[4 * i] > 2 * preview.Rgba[4 * i + 1] && preview.Rgba[4 * i] > 2 * preview.Rgba[4 * i + 2]);
            // (The plain badge, with its small drawn cube, has about 6 % of such pixels; the box drawn here about 12 %.)
            Assert.InRange(red, preview.Width * preview.Height * 9 / 100, preview.Width * preview.Height / 2);

            using var client = fixture.Client();
            await client.SignIn(StudioServerFixture.Operator, StudioServerFixture.Password);
            // Each row spoils one value and leaves the others at 0. NaN deserves its own case
            // because .NET can parse it as a double, so a check for unreadable numbers alone would
            // let it through.
            foreach (var (tilt, turn, elevation) in new[] { ("penché", "0", "0"), ("0", "361", "0"), ("0", "0", "NaN"), ("0", "0", "2") })
            {
                using var refused = await client.Post($"studio/pages/{id}/calques/0/objet3d", ("jeton", await client.Token($"studio/pages/{id}")),
                    ("inclinaison", tilt), ("rotation", turn), ("elevation", elevation));
                Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            }
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }

    public static TheoryData<string, int, string> Hostile => new()
    {
        { "not a model", 415, "pas un objet 3D" },
        { "oversized", 413, "Fichier trop lourd" },
        { "cut short", 415, "pas pu être lu" },
        { "faces without vertices", 415, "pas pu être lu" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_model_is_refused_in_french_and_nothing_is_kept(string kind, int status, string message)
    {
        var dae = AnimatedModel.GiftBox();
        // The oversized case starts with a whole valid model and adds 16 MiB of zeros, so its size
        // is what gets it refused, hence 413 and not 415. The last case is OBJ text whose faces
        // refer to vertices 1 to 6, none of which is defined.
        var bytes = kind switch
        {
            "not a model" => "<html><script>alert(1)</script></html>"u8.ToArray(),
            "oversized" => [.. dae, .. new byte[16 * 1024 * 1024]],
            // Sniffed as models, refused by the importer itself.
            "cut short" => dae[..(dae.Length / 2)],
            _ => Encoding.ASCII.GetBytes("f 1 2 3\nf 4 5 6\n"),
        };
        await AssertRefused(fixture, "Refus " + kind, bytes, status, message);
    }

    [Fact]
    public async Task A_model_that_keeps_the_importer_past_its_time_limit_is_refused_and_nothing_is_kept()
    {
        // The one millisecond limit must not affect the shared server. As xUnit does not manage
        // this fixture, the test has to initialise and dispose of it itself.
        var slow = new StudioServerFixture(new ModelImportLimits { Timeout = TimeSpan.FromMilliseconds(1) });
        await slow.InitializeAsync();
        try
        {
            // A grid of 160,000 quads: far more than a millisecond's parse.
            var text = new StringBuilder();
            // 401 × 401 = 160,801 vertices carry the 400 × 400 quads.
            const int side = 400;
            for (var y = 0; y <= side; y++)
                for (var x = 0; x <= side; x++) text.Append("v ").Append(x).Append(' ').Append(y).Append(" 0\n");
            for (var y = 0; y < side; y++)
                for (var x = 0; x < side; x++)
                {
                    // OBJ counts vertices from 1 and a row holds side + 1 of them, so the vertex
                    // above a is a + side + 1. The first quad is 1 2 403 402, which goes round the
                    // square without crossing itself.
                    var a = y * (side + 1) + x + 1;
                    text.Append("f ").Append(a).Append(' ').Append(a + 1).Append(' ').Append(a + side + 2).Append(' ').Append(a + side + 1).Append('\n');
                }
            await AssertRefused(slow, "Trop long", Encoding.ASCII.GetBytes(text.ToString()), 415, "pas pu être lu");
        }
        finally
        {
            await slow.DisposeAsync();
        }
    }

    /// <summary>Uploads <paramref name="model"/> as a layer of a new page and checks the refusal, the page left as it was and no file left behind.</summary>
    private static async Task AssertRefused(StudioServerFixture server, string title, byte[] model, int status, string message)
    {
        using var client = server.Client();
        await client.SignIn(StudioServerFixture.Operator, StudioServerFixture.Password);
        var folder = TempFolder.Create("model-refused");
        // Declared outside the try block because the id is needed after the temporary folder, used
        // only for the page's picture, has been deleted.
        string id;
        try
        {
            var form = new MultipartFormDataContent
            {
                { new StringContent(await client.Token("studio/pages/nouvelle")), "jeton" },
                { new StringContent(title), "titre" },
                { new StringContent(StudioServerFixture.AppName), "application" },
            };
            form.Add(new ByteArrayContent(await File.ReadAllBytesAsync(Page(folder, "REFUS", (uint)title.Length))), "image", "page.jpg");
            using var created = await client.PostMultipart("studio/pages/nouvelle", form);
            id = created.Headers.Location!.OriginalString.Split('/')[^1];
        }
        finally
        {
            TempFolder.Delete(folder);
        }
        var layer = new MultipartFormDataContent
        {
            { new StringContent(await client.Token($"studio/pages/{id}")), "jeton" },
            { new StringContent("10"), "x" }, { new StringContent("10"), "y" },
            { new StringContent("30"), "largeur" }, { new StringContent("20"), "hauteur" },
            { new StringContent("modele"), "type" },
        };
        // The same name goes with every model, so only the bytes differ between cases. Its ../
        // segments must not steer where the file is stored.
        layer.Add(new ByteArrayContent(model), "fichier", "../../modele.glb");
        using var refused = await client.PostMultipart($"studio/pages/{id}/calques", layer);
        Assert.Equal(status, (int)refused.StatusCode);
        Assert.Contains(message, await refused.Content.ReadAsStringAsync());
        // The exact list proves that nothing was added beside the page's own three pictures. It is
        // sorted because directory enumeration promises no order.
        Assert.Equal(["page-low.png", "page-thumb.png", "page.jpg"],
            Directory.EnumerateFiles(Path.Combine(server.DataDirectory, "media", "drafts", id)).Select(Path.GetFileName).Order());
        Assert.Contains("\"nb_layouts\":0", server.Context.Drafts.Find(id)!.Document);
        // The folder may be absent or empty; a file still in it would be an upload left behind
        // after the refusal.
        var incoming = Path.Combine(server.DataDirectory, "studio-incoming");
        Assert.False(Directory.Exists(incoming) && Directory.EnumerateFiles(incoming).Any());
    }
}
