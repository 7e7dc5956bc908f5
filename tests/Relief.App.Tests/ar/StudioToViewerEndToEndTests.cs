using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using OpenCvSharp;
using Relief.Ar;
using Relief.App.Tests.Widgets;
using Relief.Content;
using Relief.Engine.Platform;
using Relief.Engine.Recognition;
using Relief.Scenes;
using Relief.Server.Demo;
using Relief.Server.Imaging;
using Relief.TestClips;
using Relief.Widgets;

namespace Relief.App.Tests.Ar;

/// <summary>
/// A page made in the studio with a real browser, published, then seen by the viewer: a recorded camera films the
/// printed page at a slant, the server's recognition request names it, and its picture and its link stand on it.
/// </summary>
[Collection(StaticEvents.Name)]
public sealed class StudioToViewerEndToEndTests : IClassFixture<Chromium>, IDisposable
{
    private const string Operator = "marie";
    private const string Password = "une-phrase-de-passe";
    private const string Link = "https://relief.example/horaires";

    private readonly Chromium _chromium;
    private readonly string _folder = Directory.CreateTempSubdirectory("relief-studio-viewer-").FullName;
    private readonly Relief.Server.EmbeddedServerHandle _server;
    private EngineHost? _host;

    public StudioToViewerEndToEndTests(Chromium chromium)
    {
        _chromium = chromium;
        // Off the test thread, which an engine host may hold for its own continuations.
        _server = Task.Run(StartServer).GetAwaiter().GetResult();
    }

    private async Task<Relief.Server.EmbeddedServerHandle> StartServer()
    {
        var server = await Relief.Server.EmbeddedServer.StartAsync(new Relief.Server.ContentServerOptions
        {
            DataDirectory = Path.Combine(_folder, "server"),
            Urls = ["http://127.0.0.1:0"],
            SeedDemoCatalogue = false,
            StopsOnProcessSignals = false,
            RateLimitBurst = 0,
            LogSink = _ => { },
        });
        var context = server.Services.GetRequiredService<Relief.Server.ServerContext>();
        // The app the viewer asks for, the only one the studio offers.
        context.Catalogue.UpsertApp(new Relief.Server.Store.AppRecord(ArScene.AppName, "Relief", "", "", "", "", "#224466"));
        context.Accounts.Create(Operator, Password);
        return server;
    }

    public void Dispose()
    {
        if (_host is not null)
        {
            (RecognitionService.Current.camera as IDisposable)?.Dispose();
            CameraChoice.Install("simulated", 60f, _server.BaseAddress.ToString());
            _host.Dispose();
        }
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private ContentManager2 Controller => Object.FindObjectOfType<ContentManager2>()!;

    [Fact]
    public void A_page_made_in_the_browser_is_recognised_by_the_viewer_from_a_slanted_camera_and_shows_its_picture_and_its_link()
    {
        var picture = Path.Combine(_folder, "page.jpg");
        PrintedPage.Draw(1240, 1754, "LE MAGAZINE", "LA GARE DU NORD", Rgb.Hex(0x2D6A8E), 0xBEEF01, 7).SaveJpeg(picture, 90);
        var layerPicture = Path.Combine(_folder, "photo.png");
        PrintedPage.Draw(600, 400, "PHOTO", "QUAI 3", Rgb.Hex(0xC8553D), 77, 2).SavePng(layerPicture);
        var id = MadeAndPublished(picture, layerPicture);

        // The phone held still over the print, 30° off its normal, with sensor noise.
        using var page = Cv2.ImRead(picture);
        using var clip = new TestClip(new ClipSettings(page, new System.Numerics.Vector2(1240f / 1754f, 1f)) { motion = ClipMotion.HeldStill, frameCount = 30, seed = 9 });
        var video = clip.Write(Path.Combine(_folder, "page.avi"));

        _host = EngineHost.CreateHeadless(1280, 720);
        var address = _server.BaseAddress.ToString();
        ContentServer.BaseAddress = address;
        ContentManager2.baseName = "";
        PlayerPrefs.SetString("UserGUID", "lecteur-1");
        PlayerPrefs.SetInt(Relief.Shell.UIManager.FirstTimeKey, 1);
        SceneCatalog.RegisterAll();
        CameraChoice.Install("file:" + video, 60f, address);
        _host.LoadScene(ArScene.Demo);

        ImageContent? image = null;
        ActionContent? link = null;
        bool Shown()
        {
            // The document may come in before the tracker has its first pose.
            if (Controller.CurrentMarker != id || !Controller.IsTracking3D) return false;
            var container = Controller.AugmentationObject!.transform;
            image = container.GetComponentInChildren<ImageContent>();
            link = container.GetComponentInChildren<ActionContent>();
            return image is { LevelsSettled: true } && link?.imagePlane?.gameObject.activeSelf == true;
        }
        Assert.True(_host.Settle(Shown, 30000), $"marker « {Controller.CurrentMarker} », widgets: " +
            string.Join(", ", Controller.AugmentationObject!.transform.EnumerateChildren().Select(c => c.gameObject.name)));
        _host.Run(10);

        // Named by the server's recognition request, not by the desk's own pictures.
        Assert.IsType<VideoCameraSource>(RecognitionService.Current.camera);
        var scans = _server.Services.GetRequiredService<Relief.Server.ServerContext>().Scans.Totals(1);
        Assert.True(scans.TryGetValue(id, out var total) && total.Recognitions > 0, "no recognition counted by the server");
        Assert.True(Controller.IsTracking3D, "the page was lost");

        // The full picture is on its plane; the link's badge shows, carrying the address; no error marker anywhere.
        Assert.Equal(600, image!.CurrentPicture!.width);
        Assert.NotSame(image.noImageTexture, image.CurrentPicture);
        Assert.Equal(Link, link!.WidgetUrl);
        Assert.All(Controller.AugmentationObject!.transform.EnumerateChildren(),
            c => Assert.False(c.GetComponent<KelmarWidget>()?.errorOccurFlag?.activeSelf ?? false, c.gameObject.name + " shows its error marker"));

        // Where the studio placed them: the picture over the page's upper left, the link dragged left of where it was drawn.
        var layers = MarkerManager.GetInstance().marker.layers;
        Assert.Equal(["Image", "Action"], layers.Take(2).Select(l => l!.type));
        Assert.InRange(layers[0]!.posX, 0.05, 0.45);
        Assert.InRange(layers[1]!.posX, 0.30, 0.40);
    }

    // Off the test thread, which the engine host holds for its own continuations.
    private string MadeAndPublished(string picture, string layerPicture) =>
        Task.Run(() => MakeAndPublish(picture, layerPicture)).GetAwaiter().GetResult();

    /// <summary>Signs in, makes the page with a picture layer and a link, drags the link, publishes; the page's id.</summary>
    private async Task<string> MakeAndPublish(string picture, string layerPicture)
    {
        var page = await _chromium.SignedIn(_server.BaseAddress, Operator, Password);
        await page.GetByRole(AriaRole.Link, new() { Name = "Nouvelle page" }).First.ClickAsync();
        await page.GetByLabel("Titre").FillAsync("La gare du Nord");
        await page.GetByLabel("Image de la page imprimée").SetInputFilesAsync(picture);
        await page.GetByRole(AriaRole.Button, new() { Name = "Envoyer et noter" }).ClickAsync();
        await page.WaitForURLAsync("**/studio/pages/*");
        var id = page.Url.Split('/')[^1];
        Assert.Matches("^[0-9]/5$", await page.Locator(".note .chiffre").InnerTextAsync());
        Assert.True(await page.Locator(".points circle").CountAsync() > 100);
        Assert.Equal("Brouillon", await page.Locator(".entete .etat").InnerTextAsync());

        await Chromium.Draw(page, 0.10, 0.20, 0.60, 0.45);
        await page.GetByLabel("Type").SelectOptionAsync("image");
        await page.Locator("input[name=fichier]").SetInputFilesAsync(layerPicture);
        await page.GetByRole(AriaRole.Button, new() { Name = "Ajouter le calque" }).ClickAsync();
        await page.WaitForSelectorAsync("g.calque[data-index='0'] image");

        await Chromium.Draw(page, 0.55, 0.70, 0.90, 0.85);
        await page.GetByLabel("Type").SelectOptionAsync("lien");
        await page.GetByLabel("Adresse du lien").FillAsync(Link);
        await page.GetByRole(AriaRole.Button, new() { Name = "Ajouter le calque" }).ClickAsync();
        await page.WaitForSelectorAsync("g.calque[data-index='1']");

        // Dragging the link layer moves it by the distance dragged.
        var box = (await page.Locator("#calques").BoundingBoxAsync())!;
        var frame = page.Locator("g.calque[data-index='1'] rect.cadre");
        var frameBox = (await frame.BoundingBoxAsync())!;
        await page.Mouse.MoveAsync(frameBox.X + frameBox.Width / 2, frameBox.Y + frameBox.Height / 2);
        await page.Mouse.DownAsync();
        await page.Mouse.MoveAsync(frameBox.X + frameBox.Width / 2 - box.Width * 0.2f, frameBox.Y + frameBox.Height / 2, new() { Steps = 5 });
        await page.Mouse.UpAsync();
        await page.WaitForLoadStateAsync();
        await page.WaitForFunctionAsync("() => +document.querySelector(\"li[data-index='1'] input[name=x]\").value < 40");

        // A draft is not recognised.
        using (var viewer = new HttpClient { BaseAddress = _server.BaseAddress })
        using (var photo = new ByteArrayContent(File.ReadAllBytes(picture)))
            Assert.Contains("\"results\":[]", await (await viewer.PostAsync("recognition", photo)).Content.ReadAsStringAsync());

        await page.GetByRole(AriaRole.Button, new() { Name = "Publier" }).ClickAsync();
        await page.WaitForSelectorAsync("text=Versions publiées");
        Assert.Equal("Publiée", await page.Locator(".entete .etat").InnerTextAsync());
        return id;
    }
}
