/*
 * Takes one page through its whole life: an operator creates it in a real browser, adds an image
 * layer and a link layer, moves the link and publishes. A plain HTTP client then plays the viewer,
 * sending a simulated photo for recognition and reading the content of the page it finds. The
 * steps depend on their order: the photo is sent once while the page is a draft and again after
 * publication, and the layer indexes follow the order in which layers were added. Pictures are
 * drawn into a temporary folder that is deleted even when a check fails.
 */
using Microsoft.Playwright;
using OpenCvSharp;
using Relief.Server.Demo;
using Relief.Server.Imaging;

namespace Relief.Server.Tests.Studio;

[Collection(StudioServerCollection.Name)]
public sealed class StudioEndToEndTests(StudioServerFixture fixture, Chromium chromium) : IClassFixture<Chromium>
{
    /// <summary>
    /// The seed drives the drawing and also names the file, so pages made with different seeds do
    /// not overwrite each other.
    /// </summary>
    private static string PagePicture(string folder, uint seed, string headline)
    {
        var path = Path.Combine(folder, "page-" + seed + ".jpg");
        PrintedPage.Draw(1240, 1754, "LE MAGAZINE", headline, Rgb.Hex(0x2D6A8E), seed, 7).SaveJpeg(path, 90);
        return path;
    }

    /// <summary>A camera's view of the printed page: tipped back, smaller, on a grey desk.</summary>
    private static byte[] PerspectivePhoto(string picture)
    {
        using var page = Cv2.ImRead(picture);
        using var small = new Mat();
        // Half of the 1240 by 1754 picture, so the photo has less detail than the image that was
        // uploaded.
        Cv2.Resize(page, small, new OpenCvSharp.Size(620, 877));
        // Both lists go clockwise from the top left corner and must keep the same order, as
        // corners are paired by position.
        Point2f[] from = [new(0, 0), new(620, 0), new(620, 877), new(0, 877)];
        // The top edge is 310 pixels wide and the bottom one about 390, which makes the top of the
        // page look farther away.
        Point2f[] to = [new(250, 30), new(560, 45), new(600, 500), new(210, 490)];
        using var warp = Cv2.GetPerspectiveTransform(from, to);
        using var photo = new Mat();
        Cv2.WarpPerspective(small, photo, warp, new OpenCvSharp.Size(800, 520), InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(90, 100, 110));
        return photo.ImEncode(".jpg");
    }

    private Task<IPage> SignedIn() => chromium.SignedIn(fixture.Server.BaseAddress);

    private static async Task NewPage(IPage page, string title, string picture)
    {
        await page.GetByRole(AriaRole.Link, new() { Name = "Nouvelle page" }).First.ClickAsync();
        await page.GetByLabel("Titre").FillAsync(title);
        await page.GetByLabel("Image de la page imprimée").SetInputFilesAsync(picture);
        await page.GetByRole(AriaRole.Button, new() { Name = "Envoyer et noter" }).ClickAsync();
        // The created page's address ends in its id, which the caller reads from the URL; without
        // this wait it could still read the form's address.
        await page.WaitForURLAsync("**/studio/pages/*");
    }

    [Fact]
    public async Task A_page_made_in_the_browser_is_recognised_from_a_photo_and_shows_its_picture_and_its_link()
    {
        var folder = TempFolder.Create("studio-e2e");
        try
        {
            var picture = PagePicture(folder, 0xBEEF01, "LA GARE DU NORD");
            var layerPicture = Path.Combine(folder, "photo.png");
            PrintedPage.Draw(600, 400, "PHOTO", "QUAI 3", Rgb.Hex(0xC8553D), 77, 2).SavePng(layerPicture);
            var page = await SignedIn();
            await NewPage(page, "La gare du Nord", picture);
            var id = page.Url.Split('/')[^1];
            Assert.Matches("^[0-9]/5$", await page.Locator(".note .chiffre").InnerTextAsync());
            Assert.True(await page.Locator(".points circle").CountAsync() > 100);
            Assert.Equal("Brouillon", await page.Locator(".entete .etat").InnerTextAsync());

            await Chromium.Draw(page, 0.10, 0.20, 0.60, 0.45);
            await page.GetByLabel("Type").SelectOptionAsync("image");
            await page.Locator("input[name=fichier]").SetInputFilesAsync(layerPicture);
            await page.GetByRole(AriaRole.Button, new() { Name = "Ajouter le calque" }).ClickAsync();
            // Waits for the first layer to be drawn, so that the next one is added after it and
            // gets index 1.
            await page.WaitForSelectorAsync("g.calque[data-index='0'] image");

            await Chromium.Draw(page, 0.55, 0.70, 0.90, 0.85);
            await page.GetByLabel("Type").SelectOptionAsync("lien");
            await page.GetByLabel("Adresse du lien").FillAsync("https://relief.example/horaires");
            await page.GetByRole(AriaRole.Button, new() { Name = "Ajouter le calque" }).ClickAsync();
            await page.WaitForSelectorAsync("g.calque[data-index='1']");

            // Dragging the link layer moves it by the distance dragged.
            var box = (await page.Locator("#calques").BoundingBoxAsync())!;
            var frame = page.Locator("g.calque[data-index='1'] rect.cadre");
            var frameBox = (await frame.BoundingBoxAsync())!;
            await page.Mouse.MoveAsync(frameBox.X + frameBox.Width / 2, frameBox.Y + frameBox.Height / 2);
            await page.Mouse.DownAsync();
            // Moves in five steps so the page receives intermediate pointer events, as in a real
            // drag.
            await page.Mouse.MoveAsync(frameBox.X + frameBox.Width / 2 - box.Width * 0.2f, frameBox.Y + frameBox.Height / 2, new() { Steps = 5 });
            await page.Mouse.UpAsync();
            await page.WaitForLoadStateAsync();
            // The layer was drawn from 55 percent and moved left by 20, so its x field should
            // settle near 35. Waiting for a value under 40 keeps publication from running ahead of
            // the move.
            await page.WaitForFunctionAsync("() => +document.querySelector(\"li[data-index='1'] input[name=x]\").value < 40");

            using var viewer = new HttpClient { BaseAddress = fixture.Server.BaseAddress };
            using var photo = new ByteArrayContent(PerspectivePhoto(picture));
            // A draft must not be recognised, so the same view of the page finds nothing before
            // publication.
            Assert.Contains("\"results\":[]", await (await viewer.PostAsync("recognition", photo)).Content.ReadAsStringAsync());

            await page.GetByRole(AriaRole.Button, new() { Name = "Publier" }).ClickAsync();
            await page.WaitForSelectorAsync("text=Versions publiées");
            Assert.Equal("Publiée", await page.Locator(".entete .etat").InnerTextAsync());

            using var again = new ByteArrayContent(PerspectivePhoto(picture));
            var found = JsonNode.Parse(await (await viewer.PostAsync("recognition", again)).Content.ReadAsStringAsync())!["results"]!.AsArray();
            // Exactly one result is accepted, so a match with another page on the shared server
            // would fail here too.
            Assert.Equal(id, Assert.Single(found)!["id"]!.GetValue<string>());
            var document = ViewerReading.Read(await viewer.GetStringAsync(Requests.Content(id, "lecteur-1", StudioServerFixture.AppName)));
            // The viewer's document has its own type names: the layer added as "lien" is read back
            // as "Action".
            Assert.Equal(["Image", "Action"], document.Layers.Select(l => l.Type));
            Assert.Equal("https://relief.example/horaires", document.Layers[1].Content["file"]!["action"]!.GetValue<string>());
            // Positions are fractions of the page here: 0.55 - 0.20 gives 0.35, with a margin for
            // pixel rounding in the drag.
            Assert.InRange(document.Layers[1].PosX, 0.30, 0.40);
            foreach (var key in new[] { "source", "thumbnail", "low_lod" })
            {
                // Building a Uri from the text alone throws on a relative address, so this also
                // requires the viewer to be given absolute ones.
                using var media = await viewer.GetAsync(new Uri(document.Layers[0].Content["file"]![key]!.GetValue<string>()));
                Assert.Equal(HttpStatusCode.OK, media.StatusCode);
                Assert.Equal("image/png", media.Content.Headers.ContentType!.MediaType);
            }
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }
}
