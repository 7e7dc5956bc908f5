/*
 * Takes media files from upload to what a viewer receives, using ffmpeg to make the inputs and
 * ffprobe to inspect the results. One test publishes a video and a sound through the browser, then
 * fetches them over HTTP as a viewer. Another picks a key colour on a video's poster and reads the
 * outcome from the stored draft. The last posts unreadable files directly and checks that the page
 * keeps no layer. Each test works in its own temporary folder, deleted in a finally block even
 * when an assertion fails.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using Microsoft.Playwright;
using Relief.Server.Demo;
using Relief.Server.Imaging;

namespace Relief.Server.Tests.Studio;

/// <summary>
/// The server comes from the collection and is shared, so a test must look up its own page by id
/// and not expect to find the store empty. The browser is created once for this class.
/// </summary>
[Collection(StudioServerCollection.Name)]
public sealed class MediaLayerTests(StudioServerFixture fixture, Chromium chromium) : IClassFixture<Chromium>
{
    /// <summary>Makes a small input file with ffmpeg, in a format the viewer does not play itself.</summary>
    private static string Ffmpeg(string folder, string name, params string[] arguments)
    {
        var path = Path.Combine(folder, name);
        // The -nostdin option keeps ffmpeg from waiting on a console, -y lets it overwrite, and
        // the error log level leaves standard error empty unless something went wrong.
        // ArgumentList passes each argument whole, so paths and filters need no quoting.
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in (string[])["-hide_banner", "-loglevel", "error", "-nostdin", "-y", .. arguments, path])
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Standard error is drained before waiting: if the pipe filled up, ffmpeg would block and
        // never exit. The text then serves as the assertion's message.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors);
        return path;
    }

    private static string Page(string folder)
    {
        var path = Path.Combine(folder, "page.jpg");
        PrintedPage.Draw(620, 877, "LE MAGAZINE", "LE CONCERT", Rgb.Hex(0x8E2D4F), 0xC0C0, 4).SaveJpeg(path, 90);
        return path;
    }

    [Fact]
    public async Task A_video_and_a_sound_are_converted_to_what_the_viewer_plays_and_published_with_their_poster()
    {
        var folder = TempFolder.Create("media-layers");
        try
        {
            // A 1600 × 1200 MPEG-4 Part 2 AVI with sound, and a WAV: neither is what the viewer is sent.
            var video = Ffmpeg(folder, "film.avi", "-f", "lavfi", "-i", "testsrc=size=1600x1200:rate=10:duration=2",
                "-f", "lavfi", "-i", "sine=frequency=440:duration=2", "-c:v", "mpeg4", "-c:a", "pcm_s16le", "-shortest");
            var sound = Ffmpeg(folder, "son.wav", "-f", "lavfi", "-i", "sine=frequency=660:duration=1");
            var page = await fixture.SignedIn(chromium);
            await page.GetByRole(AriaRole.Link, new() { Name = "Nouvelle page" }).First.ClickAsync();
            await page.GetByLabel("Titre").FillAsync("Le concert");
            await page.GetByLabel("Image de la page imprimée").SetInputFilesAsync(Page(folder));
            await page.GetByRole(AriaRole.Button, new() { Name = "Envoyer et noter" }).ClickAsync();
            await page.WaitForURLAsync("**/studio/pages/*");
            // The page's id is the last segment of its address; the viewer's request needs it
            // later.
            var id = page.Url.Split('/')[^1];

            await Chromium.Draw(page, 0.1, 0.2, 0.7, 0.5);
            await page.GetByLabel("Type").SelectOptionAsync("video");
            await page.Locator("input[name=fichier]").SetInputFilesAsync(video);
            await page.GetByLabel("Lecture automatique").CheckAsync();
            await page.GetByRole(AriaRole.Button, new() { Name = "Ajouter le calque" }).ClickAsync();
            // The poster, made from the converted video, is drawn in the layer's place.
            var poster = page.Locator("g.calque[data-index='0'] image");
            await poster.WaitForAsync();
            // An SVG image element has no naturalWidth, so the script loads its address into an
            // HTML image and decodes that. The limiting scale is 720 / 1200 = 0.6, and 0.6 × 1600
            // = 960.
            Assert.Equal("960x720", await poster.EvaluateAsync<string>("async i => { const p = new Image(); p.src = i.href.baseVal; await p.decode(); return p.naturalWidth + 'x' + p.naturalHeight; }"));

            await Chromium.Draw(page, 0.6, 0.7, 0.9, 0.85);
            await page.GetByLabel("Type").SelectOptionAsync("son");
            await page.Locator("input[name=fichier]").SetInputFilesAsync(sound);
            // Cleared explicitly, so that the 0 expected in the published document does not rest
            // on the form's default.
            await page.GetByLabel("Lecture automatique").UncheckAsync();
            await page.GetByRole(AriaRole.Button, new() { Name = "Ajouter le calque" }).ClickAsync();
            await page.Locator("g.calque[data-index='1'] image").WaitForAsync();
            Assert.Equal(["Vidéo", "Son"], await page.Locator(".liste-calques li strong").AllInnerTextsAsync());

            await page.GetByRole(AriaRole.Button, new() { Name = "Publier" }).ClickAsync();
            // The version list marks the end of publication; fetching the content earlier could
            // find nothing published.
            await page.WaitForSelectorAsync("text=Versions publiées");
            // A plain client without the studio's session: what it fetches must be available to
            // someone who has not signed in.
            using var viewer = new HttpClient { BaseAddress = fixture.Server.BaseAddress };
            var document = ViewerReading.Read(await viewer.GetStringAsync(Requests.Content(id, "lecteur", StudioServerFixture.AppName)));
            Assert.Equal(["VideoMp4", "Audio"], document.Layers.Select(l => l.Type));
            var film = document.Layers[0].Content["file"]!;
            // 1600 × 1200 fits 1280 × 720 once brought to 720 lines.
            Assert.Equal((960, 720), (film["width"]!.GetValue<int>(), film["height"]!.GetValue<int>()));
            // The ticked box is written as the number 1, and a video that was never keyed carries
            // 0 rather than lacking the field.
            Assert.Equal((1, 0), (film["assets"]!["autoplay"]!.GetValue<int>(), film["assets"]!["isChromakey"]!.GetValue<int>()));
            Assert.Equal(0, document.Layers[1].Content["file"]!["assets"]!["autoplay"]!.GetValue<int>());

            var mp4 = await Fetch(viewer, film["assets"]!["link"]!.GetValue<string>(), "video/mp4", folder, "publie.mp4");
            // The input held MPEG-4 Part 2 and PCM, so these names prove a real conversion and not
            // a renamed file. The order also requires the video stream to come before the sound.
            Assert.Equal(["h264", "aac"], Probe(mp4, "stream=codec_name"));
            var mp3 = await Fetch(viewer, document.Layers[1].Content["file"]!["assets"]!["link"]!.GetValue<string>(), "audio/mpeg", folder, "publie.mp3");
            Assert.Equal(["mp3"], Probe(mp3, "stream=codec_name"));
            await Fetch(viewer, film["thumb"]!.GetValue<string>(), "image/png", folder, "affiche.png");
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }

    [Fact]
    public async Task A_video_is_keyed_with_the_colour_picked_on_its_poster()
    {
        var folder = TempFolder.Create("media-chroma");
        try
        {
            // The red square covers x 110 to 210 and y 70 to 170 of a 320 × 240 green frame. The
            // centre (160, 120) is therefore red, and the point at 5 % (16, 12) is green.
            var video = Ffmpeg(folder, "fond.mkv", "-f", "lavfi", "-i", "color=c=0x00FF00:size=320x240:rate=10:duration=1",
                "-vf", "drawbox=x=110:y=70:w=100:h=100:color=red:t=fill", "-c:v", "mpeg4");
            var page = await fixture.SignedIn(chromium);
            await page.GetByRole(AriaRole.Link, new() { Name = "Nouvelle page" }).First.ClickAsync();
            await page.GetByLabel("Titre").FillAsync("Sur scène");
            await page.GetByLabel("Image de la page imprimée").SetInputFilesAsync(Page(folder));
            await page.GetByRole(AriaRole.Button, new() { Name = "Envoyer et noter" }).ClickAsync();
            await page.WaitForURLAsync("**/studio/pages/*");
            var id = page.Url.Split('/')[^1];
            await Chromium.Draw(page, 0.1, 0.2, 0.7, 0.5);
            await page.GetByLabel("Type").SelectOptionAsync("video");
            await page.Locator("input[name=fichier]").SetInputFilesAsync(video);
            await page.GetByRole(AriaRole.Button, new() { Name = "Ajouter le calque" }).ClickAsync();

            // A click on the poster's green corner picks the key colour; one on the red square would not be green.
            var poster = page.Locator("form.incrustation img.pipette");
            await poster.WaitForAsync();
            // Being visible is not enough: the picture must have finished loading before its size
            // is measured and its pixels are picked.
            await page.WaitForFunctionAsync("() => document.querySelector('img.pipette').complete");
            var box = (await poster.BoundingBoxAsync())!;
            // Positions count from the element's top left corner, so fractions of its measured box
            // hit the same part of the picture at whatever size it is displayed.
            await poster.ClickAsync(new() { Position = new() { X = box.Width * 0.5f, Y = box.Height * 0.5f } });
            // Lossy encoding shifts the colours a little, so the pattern accepts red from E0 to FF
            // and the other two channels up to 3F. Picking red first shows that the value follows
            // the click.
            Assert.Matches("^#[e-f][0-9a-f][0-3][0-9a-f][0-3][0-9a-f]$", await page.GetByLabel("Couleur du fond").InputValueAsync());
            await poster.ClickAsync(new() { Position = new() { X = box.Width * 0.05f, Y = box.Height * 0.05f } });
            var picked = await page.GetByLabel("Couleur du fond").InputValueAsync();
            Assert.Matches("^#[0-3][0-9a-f][e-f][0-9a-f][0-3][0-9a-f]$", picked);
            // The test never ticks this box itself; it must already be ticked once a colour has
            // been picked.
            Assert.True(await page.GetByLabel("Incruster le fond").IsCheckedAsync());
            await page.GetByLabel("Tolérance").FillAsync("4");
            await page.GetByRole(AriaRole.Button, new() { Name = "Incruster", Exact = true }).ClickAsync();
            await page.WaitForURLAsync($"**/studio/pages/{id}");

            // Reads the draft from the store, since this page is not published. The colour is
            // expected in upper case although the form's value is lower case, and the tolerance as
            // a string.
            var assets = JsonNode.Parse(fixture.Context.Drafts.All().Single(d => d.Id == id).Document)!["data"]!["layouts"]![0]!["content"]!["file"]!["assets"]!;
            Assert.Equal((1, picked.ToUpperInvariant(), "4"),
                (assets["isChromakey"]!.GetValue<int>(), assets["chroma_color"]!.GetValue<string>(), assets["chroma_tolerance"]!.GetValue<string>()));
            Assert.True(await page.GetByLabel("Incruster le fond").IsCheckedAsync());

            using var client = fixture.Client();
            await client.SignIn(StudioServerFixture.Operator, StudioServerFixture.Password);
            // Each pair spoils one value only: a colour name instead of a hexadecimal code, then a
            // tolerance with a comma, then 11 where 4 was accepted above. The token is fetched
            // again for each post, so that the refusal comes from the values.
            foreach (var (colour, tolerance) in new[] { ("vert", "3"), ("#00FF00", "2,5"), ("#00FF00", "11") })
            {
                using var refused = await client.Post($"studio/pages/{id}/calques/0/incrustation",
                    ("jeton", await client.Token($"studio/pages/{id}")), ("incruster", "1"), ("couleur", colour), ("tolerance", tolerance));
                Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            }
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }

    /// <summary>
    /// Layer type, file name and part of the expected French message. The file name also selects
    /// the bytes that the test sends, so a new row needs a matching case in its switch.
    /// </summary>
    public static TheoryData<string, string, string> Unplayable => new()
    {
        { "video", "texte.avi", "pas pu être lu comme une vidéo" },
        // A playlist naming a video of the machine: ffmpeg, left to itself, would convert that one.
        { "video", "liste.m3u8", "pas pu être lu comme une vidéo" },
        { "son", "image.wav", "pas pu être lu comme un son" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public async Task A_file_ffmpeg_must_not_or_cannot_read_is_refused_and_leaves_no_layer(string type, string name, string message)
    {
        var folder = TempFolder.Create("media-refused");
        try
        {
            // A video of the server's machine, outside the data folder, that a playlist could name.
            var secret = Ffmpeg(folder, "secret.ts", "-f", "lavfi", "-i", "testsrc=size=160x120:rate=10:duration=1", "-c:v", "mpeg2video");
            // The playlist names a video that really exists and can be decoded; with a missing
            // target it would fail anyway and prove nothing. The last case sends a PNG under a
            // .wav name: ffmpeg can read it, but it contains no sound.
            byte[] bytes = name switch
            {
                "texte.avi" => "ceci n'est pas une vidéo"u8.ToArray(),
                "liste.m3u8" => System.Text.Encoding.UTF8.GetBytes($"#EXTM3U\n#EXT-X-TARGETDURATION:1\n#EXTINF:1.0,\n{secret}\n#EXT-X-ENDLIST\n"),
                _ => await File.ReadAllBytesAsync(Ffmpeg(folder, "image.png", "-f", "lavfi", "-i", "testsrc=size=64x64", "-frames:v", "1")),
            };
            using var client = fixture.Client();
            await client.SignIn(StudioServerFixture.Operator, StudioServerFixture.Password);
            var upload = new MultipartFormDataContent
            {
                { new StringContent(await client.Token("studio/pages/nouvelle")), "jeton" },
                { new StringContent("Refus"), "titre" },
                { new StringContent(StudioServerFixture.AppName), "application" },
            };
            var picture = new ByteArrayContent(await File.ReadAllBytesAsync(Page(folder)));
            picture.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            upload.Add(picture, "image", "page.jpg");
            using var created = await client.PostMultipart("studio/pages/nouvelle", upload);
            // The new page's id is taken from the redirect's Location header, so the client must
            // not follow the redirect.
            var id = created.Headers.Location!.OriginalString.Split('/')[^1];
            var form = new MultipartFormDataContent
            {
                { new StringContent(await client.Token($"studio/pages/{id}")), "jeton" },
                { new StringContent("10"), "x" }, { new StringContent("10"), "y" },
                { new StringContent("30"), "largeur" }, { new StringContent("20"), "hauteur" },
                { new StringContent(type), "type" },
            };
            form.Add(new ByteArrayContent(bytes), "fichier", name);
            using var refused = await client.PostMultipart($"studio/pages/{id}/calques", form);
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, refused.StatusCode);
            Assert.Contains(message, await refused.Content.ReadAsStringAsync());
            Assert.Contains("\"nb_layouts\":0", fixture.Context.Drafts.All().Single(d => d.Id == id).Document);
            // The page's own pictures stay in this folder, so only names starting with calque-
            // count as leftovers of the refused layer.
            Assert.DoesNotContain(Directory.EnumerateFiles(Path.Combine(fixture.DataDirectory, "media", "drafts", id)),
                f => Path.GetFileName(f).StartsWith("calque-", StringComparison.Ordinal));
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }

    private static async Task<string> Fetch(HttpClient viewer, string address, string type, string folder, string name)
    {
        // An absolute address overrides the client's BaseAddress, so the link is tested exactly as
        // the document gives it. The body is saved to disk because ffprobe needs a path.
        using var response = await viewer.GetAsync(new Uri(address));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType!.MediaType);
        var path = Path.Combine(folder, name);
        await File.WriteAllBytesAsync(path, await response.Content.ReadAsByteArrayAsync());
        return path;
    }

    /// <summary>
    /// Returns one string per line of ffprobe's output. The csv=p=0 format drops the section names,
    /// so a video with sound gives h264 and aac alone. A file it cannot read gives no values, which
    /// makes the caller's comparison fail.
    /// </summary>
    private static string[] Probe(string path, string entries)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-v", "error", "-show_entries", entries, "-of", "csv=p=0", path })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
