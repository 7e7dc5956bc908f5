/*
 * Drives the studio's upload and draft pages over HTTP as a signed-in operator, and checks the
 * answers along with what remains on disk and in the draft store. Jpeg, Poster and Bomb make the
 * picture bytes, and Upload posts them with the form's other fields. A test signs in, reads a form
 * token from the page it is about to submit, posts, and takes the new draft's id from the
 * redirect. Refused files must leave drafts and folders as they were, while accepted drafts are
 * then looked for from an anonymous viewer's side.
 */
using System.Net.Http.Headers;
using Relief.Server.Demo;
using Relief.Server.Imaging;

namespace Relief.Server.Tests.Studio;

/// <summary>
/// The collection's tests share one server and run one after another, so a draft or published page
/// made by one is still there for the next. They therefore compare with a count taken beforehand or
/// look up their own id, and a test that keeps drafts uses picture seeds no other test uses.
/// </summary>
[Collection(StudioServerCollection.Name)]
public sealed class UploadAndDraftTests(StudioServerFixture fixture)
{
    /// <summary>
    /// SaveJpeg writes to a path, so the page goes through a temp folder of its own, deleted once
    /// the bytes are read back.
    /// </summary>
    private static byte[] Jpeg(uint seed)
    {
        var folder = TempFolder.Create("upload");
        var path = Path.Combine(folder, "p.jpg");
        PrintedPage.Draw(620, 877, "ESSAI", "PAGE " + seed, Rgb.Hex(0x5B4B8A), seed, 3).SaveJpeg(path, 90);
        var bytes = File.ReadAllBytes(path);
        TempFolder.Delete(folder);
        return bytes;
    }

    /// <summary>
    /// A poster of shapes and words strewn at random: unlike the magazine pages, which share their layout (and so
    /// some features), two posters of different seeds have nothing in common.
    /// </summary>
    private static byte[] Poster(uint seed)
    {
        // The shapes and words draw from this one generator in turn, so a seed gives the same
        // poster each time, and adding or reordering a draw changes everything after it.
        var random = new DeterministicRandom(seed);
        using var canvas = new Canvas(620, 877).Fill(Rgb.Hex(0xF4F1E8));
        // Channels stay around 200 or below, darker than the background's 244, 241 and 232, so the
        // shapes stand out from it.
        Rgb Colour() => new((byte)random.Next(0, 200), (byte)random.Next(0, 200), (byte)random.Next(0, 200));
        for (var i = 0; i < 40; i++)
            canvas.FillRect(random.Next(0, 580), random.Next(0, 840), random.Next(10, 120), random.Next(10, 120), Colour(), 0.8f);
        for (var i = 0; i < 30; i++)
            canvas.FillCircle(random.Next(0, 620), random.Next(0, 877), random.Next(5, 40), Colour(), 0.9f);
        for (var i = 0; i < 40; i++)
            canvas.Text(random.Next(0, 560), random.Next(0, 860), "Affiche " + random.Next(100, 999), random.Next(12, 30), Colour(), Face.SansBold);
        var folder = TempFolder.Create("upload");
        var path = Path.Combine(folder, "p.jpg");
        canvas.SaveJpeg(path, 90);
        var bytes = File.ReadAllBytes(path);
        TempFolder.Delete(folder);
        return bytes;
    }

    /// <summary>A small PNG whose header claims 20000 × 20000 pixels (decoded, 1.6 GB); its chunks' CRCs are left zero, as the decoder reads them unchecked.</summary>
    private static byte[] Bomb()
    {
        // A PNG chunk is a big-endian length, a four-letter type, the data and a four-byte CRC,
        // hence 12 bytes around the data. The length counts the data alone: IHDR's 13 bytes make a
        // 25-byte chunk.
        static byte[] Chunk(string type, byte[] data)
        {
            var chunk = new byte[12 + data.Length];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
            data.CopyTo(chunk, 8);
            return chunk;
        }
        // IHDR holds the width in bytes 0 to 3, the height in bytes 4 to 7, then 8 bits per
        // channel and colour type 6 (RGBA), which makes four bytes a pixel.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, 20000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 20000);
        (header[8], header[9]) = (8, 6);
        // The whole file weighs 8 + 25 + 76 + 12 = 121 bytes, and its IDAT is no valid picture
        // data. An answer of "trop grande" thus shows that the claimed size is judged before the
        // pixels are decoded.
        return [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. Chunk("IHDR", header), .. Chunk("IDAT", new byte[64]), .. Chunk("IEND", [])];
    }

    /// <summary>
    /// Parts go out in the order they are added, so the token precedes the picture in the request
    /// body. The picture is declared as image/jpeg whatever its bytes, so a refusal of its type has
    /// to come from its content.
    /// </summary>
    private static async Task<HttpResponseMessage> Upload(StudioClient client, string token, byte[] file, string fileName, string title = "Essai")
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent(token), "jeton" },
            { new StringContent(title), "titre" },
            { new StringContent(StudioServerFixture.AppName), "application" },
        };
        var content = new ByteArrayContent(file);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(content, "image", fileName);
        return await client.PostMultipart("studio/pages/nouvelle", form);
    }

    /// <summary>
    /// Searches the whole data folder for names containing "evil", the name the tests send. Zero
    /// means that no file stored there took its name from the upload.
    /// </summary>
    private int FilesOutsideKnownFolders() =>
        Directory.EnumerateFiles(fixture.DataDirectory, "*", SearchOption.AllDirectories).Count(f => Path.GetFileName(f).Contains("evil"));

    /// <summary>
    /// Three of the kinds share status 415, so the fragment of the message is what tells which
    /// check refused the file.
    /// </summary>
    public static TheoryData<string, int, string> Hostile => new()
    {
        { "text", 415, "ni une image JPEG ni une image PNG" },
        { "truncated", 415, "ne peut pas être lue" },
        { "bomb", 415, "trop grande" },
        { "oversized", 413, "Fichier trop lourd" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_upload_is_refused_and_leaves_nothing_behind(string kind, int status, string message)
    {
        using var client = fixture.Client();
        await client.SignIn(StudioServerFixture.Operator, StudioServerFixture.Password);
        var token = await client.Token("studio/pages/nouvelle");
        var bytes = kind switch
        {
            "text" => "<html><script>alert(1)</script></html>"u8.ToArray(),
            // Cut inside its headers, before any picture data (a JPEG cut in its scan data decodes, greyed at the end).
            "truncated" => Jpeg(5)[..200],
            "bomb" => Bomb(),
            _ => new byte[16 * 1024 * 1024 + 1],
        };
        // The file starts as a real JPEG and is one byte over 16 MiB (16,777,217 bytes), so its
        // weight is what gets it refused, with 413 rather than the 415 of an unknown format.
        if (kind == "oversized")
            Jpeg(5).CopyTo(bytes, 0);
        // Other tests may have left drafts on the shared server, so the count is compared with
        // this one and not with zero.
        var drafts = fixture.Context.Drafts.All().Count;
        using var response = await Upload(client, token, bytes, "../../evil.jpg");
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Contains(message, await response.Content.ReadAsStringAsync());
        Assert.Equal(drafts, fixture.Context.Drafts.All().Count);
        // The incoming folder may not exist at all, which passes too; if it does, it must hold no
        // file.
        Assert.False(Directory.Exists(Path.Combine(fixture.DataDirectory, "studio-incoming"))
            && Directory.EnumerateFiles(Path.Combine(fixture.DataDirectory, "studio-incoming")).Any());
    }

    /// <summary>
    /// Upload still sends the token field first, but with a value the server did not issue. The
    /// picture itself is a good one, so the 400 is owed to the token.
    /// </summary>
    [Fact]
    public async Task An_upload_without_its_token_first_is_refused_before_the_file_is_read()
    {
        using var client = fixture.Client();
        await client.SignIn(StudioServerFixture.Operator, StudioServerFixture.Password);
        using var response = await Upload(client, "jeton-inventé", Jpeg(6), "page.jpg");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("Ce formulaire a expiré", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_draft_made_from_a_named_file_stays_in_its_folder_and_never_reaches_a_viewer()
    {
        using var client = fixture.Client();
        await client.SignIn(StudioServerFixture.Operator, StudioServerFixture.Password);
        var picture = Jpeg(7);
        using var created = await Upload(client, await client.Token("studio/pages/nouvelle"), picture, "../../../evil.jpg",
            "<script>alert('brouillon')</script>");
        Assert.Equal(HttpStatusCode.Found, created.StatusCode);
        // An accepted upload redirects to the draft's editor, whose last path segment is the
        // draft's id.
        var id = created.Headers.Location!.OriginalString.Split('/')[^1];
        Assert.Equal(0, FilesOutsideKnownFolders());
        // The stored names are fixed ones, and the folder is named by the id: nothing of
        // "../../../evil.jpg" remains in the path.
        Assert.Equal(["page-low.png", "page-thumb.png", "page.jpg"],
            Directory.EnumerateFiles(Path.Combine(fixture.DataDirectory, "media", "drafts", id)).Select(Path.GetFileName).Order());

        // The title was sent as a script element, so the editor has to show it HTML-encoded,
        // apostrophes included.
        var editor = await (await client.Get($"studio/pages/{id}")).Content.ReadAsStringAsync();
        Assert.Contains("&lt;script&gt;alert(&#x27;brouillon&#x27;)&lt;/script&gt;", editor);
        Assert.DoesNotContain("<script>alert", editor);
        Assert.Contains("Brouillon", editor);

        // This client has no studio session. It tries the ways a viewer could meet the draft: its
        // content document, the catalogue, its media address and recognition.
        using var viewer = new HttpClient { BaseAddress = fixture.Server.BaseAddress };
        using var document = await viewer.GetAsync(Requests.Content(id, "lecteur", StudioServerFixture.AppName));
        Assert.Equal(HttpStatusCode.NotFound, document.StatusCode);
        Assert.DoesNotContain(id, await viewer.GetStringAsync("catalogue"));
        Assert.Equal(HttpStatusCode.NotFound, (await viewer.GetAsync($"media/drafts/{id}/page.jpg")).StatusCode);
        // The frame is the draft's own picture, the closest match there could be, so empty results
        // mean that drafts take no part in recognition.
        using var frame = new ByteArrayContent(picture);
        Assert.Contains("\"results\":[]", await (await viewer.PostAsync("recognition", frame)).Content.ReadAsStringAsync());
        // The studio itself shows the draft's picture, to a signed-in operator only.
        Assert.Equal(HttpStatusCode.OK, (await client.Get($"studio/brouillons/{id}/page.jpg")).StatusCode);
        // Without a session the same address answers with a redirect instead of the picture.
        Assert.Equal(HttpStatusCode.Found, (await fixture.Client().Get($"studio/brouillons/{id}/page.jpg")).StatusCode);
    }

    public static TheoryData<string, string?> Likeness => new()
    {
        { "draft", "Cette page ressemble trop au brouillon « Le brouillon 21 »" },
        { "published", "Cette page ressemble trop à « Le brouillon 22 »" },
        { "unrelated", null },
    };

    [Theory]
    [MemberData(nameof(Likeness))]
    public async Task A_new_page_too_like_a_draft_or_a_published_page_names_it_and_the_draft_stays_unrecognised(string earlier, string? warning)
    {
        using var client = fixture.Client();
        await client.SignIn(StudioServerFixture.Operator, StudioServerFixture.Password);
        // Each case has its own seed because earlier cases' pages stay on the server: with a
        // shared seed, the "published" case could be warned about the "draft" case's page. The
        // seed also ends the title, which is how "Le brouillon 21" comes to be in the expected
        // warning.
        var seed = earlier switch { "draft" => 21u, "published" => 22u, _ => 23u };
        var first = Poster(seed);
        using var made = await Upload(client, await client.Token("studio/pages/nouvelle"), first, "page.jpg", "Le brouillon " + seed);
        var firstId = made.Headers.Location!.OriginalString.Split('/')[^1];
        // Publishing is a form of its own and needs a token read from that draft's editor page.
        if (earlier == "published")
            Assert.Equal(HttpStatusCode.Found, (await client.Post($"studio/pages/{firstId}/publier", ("jeton", await client.Token($"studio/pages/{firstId}")))).StatusCode);

        // The same page printed again, or another page altogether.
        using var again = await Upload(client, await client.Token("studio/pages/nouvelle"), earlier == "unrelated" ? Poster(24) : first, "page.jpg", "La nouvelle");
        // The resemblance does not refuse the upload: the second draft is made all the same, and
        // the warning appears in its editor.
        var editor = await (await client.Get(again.Headers.Location!.OriginalString)).Content.ReadAsStringAsync();
        if (warning is null)
            Assert.DoesNotContain("ressemble trop", editor);
        else
            Assert.Contains(warning, editor);

        using var viewer = new HttpClient { BaseAddress = fixture.Server.BaseAddress };
        using var frame = new ByteArrayContent(first);
        // The first poster is sent as the frame in each case. It is recognised only where it was
        // published, even when two drafts hold the same picture.
        var recognised = await (await viewer.PostAsync("recognition", frame)).Content.ReadAsStringAsync();
        if (earlier == "published")
            Assert.Contains(firstId, recognised);
        else
            Assert.Contains("\"results\":[]", recognised);
    }

    [Fact]
    public async Task A_layer_picture_too_large_to_decode_is_refused_and_the_draft_keeps_its_layers()
    {
        using var client = fixture.Client();
        await client.SignIn(StudioServerFixture.Operator, StudioServerFixture.Password);
        using var created = await Upload(client, await client.Token("studio/pages/nouvelle"), Jpeg(8), "page.jpg");
        var id = created.Headers.Location!.OriginalString.Split('/')[^1];
        // Apart from the picture, the fields describe an ordinary layer, so the refusal can be put
        // down to the file.
        var form = new MultipartFormDataContent
        {
            { new StringContent(await client.Token($"studio/pages/{id}")), "jeton" },
            { new StringContent("10"), "x" }, { new StringContent("10"), "y" },
            { new StringContent("30"), "largeur" }, { new StringContent("20"), "hauteur" },
            { new StringContent("image"), "type" },
        };
        form.Add(new ByteArrayContent(Bomb()), "fichier", "calque.png");
        using var refused = await client.PostMultipart($"studio/pages/{id}/calques", form);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, refused.StatusCode);
        Assert.Contains("trop grande", await refused.Content.ReadAsStringAsync());
        // The draft's folder holds just its page files, so nothing of the refused layer picture
        // was kept there.
        Assert.Equal(["page-low.png", "page-thumb.png", "page.jpg"],
            Directory.EnumerateFiles(Path.Combine(fixture.DataDirectory, "media", "drafts", id)).Select(Path.GetFileName).Order());
        // The stored document must agree with the folder: no layer was recorded for the refused
        // picture.
        Assert.Contains("\"nb_layouts\":0", fixture.Context.Drafts.All().Single(d => d.Id == id).Document);
    }
}
