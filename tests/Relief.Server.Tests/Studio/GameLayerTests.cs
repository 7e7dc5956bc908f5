/*
 * Follows a scratch game from the studio's editor to the viewer's requests. NewPage prepares
 * pictures and a fresh page in a signed-in browser; one test then draws, publishes, plays and
 * edits a game, and another submits a faulty form and reads back its errors. The date test skips
 * the editor: it writes a marker straight into the catalogue and compares the viewer's answer with
 * the studio's list of games. The server is shared through the test collection, so tests create
 * pages and markers of their own.
 */
using System.Globalization;
using Microsoft.Playwright;
using Relief.Server.Demo;
using Relief.Server.Imaging;
using Relief.Server.Store;

namespace Relief.Server.Tests.Studio;

[Collection(StudioServerCollection.Name)]
public sealed class GameLayerTests(StudioServerFixture fixture, Chromium chromium) : IClassFixture<Chromium>
{
    /// <summary>
    /// Local date shifted by a number of days, negative for the past, in the year-month-day form
    /// that HTML date inputs take.
    /// </summary>
    private static string Today(int days) => DateTime.Now.Date.AddDays(days).ToString("yyyy-MM-dd");

    /// <summary>A new page in the studio, its editor open; the pictures a game needs are in <paramref name="folder"/>.</summary>
    private async Task<(IPage Page, string Id)> NewPage(string folder, string title)
    {
        var printed = Path.Combine(folder, "page.jpg");
        PrintedPage.Draw(620, 877, "LE MAGAZINE", title.ToUpperInvariant(), Rgb.Hex(0x2D6A8E), 0xA11CE, 4).SaveJpeg(printed, 90);
        DemoPictures.ScratchCover(600, 400).SavePng(Path.Combine(folder, "grattage.png"));
        DemoPictures.ResultCard(600, 400, win: true).SavePng(Path.Combine(folder, "gagne.png"));
        DemoPictures.ResultCard(600, 400, win: false).SavePng(Path.Combine(folder, "perdu.png"));
        // SVG text under a .png name, for the test that expects the server to look at the content
        // and not the extension.
        await File.WriteAllTextAsync(Path.Combine(folder, "faux.png"), "<svg xmlns='http://www.w3.org/2000/svg'/>");
        var page = await fixture.SignedIn(chromium);
        // The link may appear more than once on the page, and Playwright refuses to click a
        // locator with several matches, hence First.
        await page.GetByRole(AriaRole.Link, new() { Name = "Nouvelle page" }).First.ClickAsync();
        await page.GetByLabel("Titre").FillAsync(title);
        await page.GetByLabel("Image de la page imprimée").SetInputFilesAsync(printed);
        await page.GetByRole(AriaRole.Button, new() { Name = "Envoyer et noter" }).ClickAsync();
        await page.WaitForURLAsync("**/studio/pages/*");
        // The editor's address ends with the new page's id, so the last segment is what viewer
        // requests need. Waiting for that address first is what makes it readable here.
        return (page, page.Url.Split('/')[^1]);
    }

    /// <summary>
    /// The form for a new layer. Searching inside it matters because a saved layer's own form
    /// carries the same labels.
    /// </summary>
    private static ILocator NewGame(IPage page) => page.Locator("#nouveau-calque");

    [Fact]
    public async Task A_game_is_drawn_set_published_and_played_through_the_viewers_requests()
    {
        var folder = TempFolder.Create("game-layer");
        try
        {
            var (page, id) = await NewPage(folder, "Le grand jeu");
            // Corners as fractions of the page: from 20 % across and 30 % down to 80 % and 60 %.
            await Chromium.Draw(page, 0.2, 0.3, 0.8, 0.6);
            await page.GetByLabel("Type").SelectOptionAsync("jeu");
            var form = NewGame(page);
            await form.Locator("input[name=image_grattage]").SetInputFilesAsync(Path.Combine(folder, "grattage.png"));
            await form.Locator("input[name=image_gagne]").SetInputFilesAsync(Path.Combine(folder, "gagne.png"));
            await form.Locator("input[name=image_perdu]").SetInputFilesAsync(Path.Combine(folder, "perdu.png"));
            // Every play wins while the one prize lasts; a lost play enters the draw.
            await form.GetByLabel("Chances de gagner").FillAsync("100");
            await form.GetByLabel("Lots en jeu").FillAsync("1");
            // From yesterday to a month ahead, so the game is open while the test plays it.
            await form.GetByLabel("Début du jeu").FillAsync(Today(-1));
            await form.GetByLabel("Fin du jeu").FillAsync(Today(30));
            await form.GetByLabel("Part de la carte à gratter").FillAsync("70");
            await form.GetByLabel("Nom du lot").FillAsync("Deux places de concert");
            await form.GetByLabel("Adresse où retirer le lot").FillAsync("www.example.org/lots");
            await form.GetByLabel("Une partie perdue participe au tirage au sort").CheckAsync();
            await form.GetByLabel("Téléphone").SelectOptionAsync("obligatoire");
            await form.GetByLabel("Champ en plus").FillAsync("ville");
            // The blank line and the tag are deliberate: the rules page must split the text into
            // paragraphs and show the markup as plain characters.
            await form.GetByLabel("Texte du règlement").FillAsync("Article 1 : le jeu est gratuit.\n\nArticle 2 : <b>un</b> lot.");
            await form.GetByRole(AriaRole.Button, new() { Name = "Ajouter le calque" }).ClickAsync();
            // The layer's picture appearing in the drawing shows that the form was accepted, so
            // the list can be read.
            await page.Locator("g.calque[data-index='0'] image").WaitForAsync();
            Assert.Equal(["Jeu à gratter"], await page.Locator(".liste-calques li strong").AllInnerTextsAsync());

            await page.GetByRole(AriaRole.Button, new() { Name = "Publier" }).ClickAsync();
            await page.WaitForSelectorAsync("text=Versions publiées");
            Assert.Equal("Publiée", await page.Locator(".entete .etat").InnerTextAsync());

            using var viewer = new HttpClient { BaseAddress = fixture.Server.BaseAddress };
            const string app = StudioServerFixture.AppName;
            var text = await viewer.GetStringAsync(Requests.Content(id, "joueur-1", app));
            Assert.DoesNotContain("relief_game", text);
            var layer = Assert.Single(ViewerReading.Read(text).Layers);
            Assert.Equal("Jeu", layer.Type);
            var game = layer.Content["game"]!;
            // The share to scratch reaches the viewer as text, "70", not as a number. The status
            // is already decided: the sole prize falls to this first player.
            Assert.Equal(("gagne", "70"), (game["statut"]!.GetValue<string>(), game["seuil"]!.GetValue<string>()));
            Assert.Equal(("Deux places de concert", "https://www.example.org/lots"),
                (game["gagne"]!["name"]!.GetValue<string>(), game["gagne"]!["link_of_reward"]!.GetValue<string>()));
            // The comparison covers order as well as names: the standard fields first, then the
            // extra one named in the form.
            Assert.Equal(["email", "nom", "prenom", "societe", "telephone", "datenaissance", "ville"],
                game["data_collect"]!.AsObject().Select(p => p.Key));
            Assert.Equal("obligatoire", game["data_collect"]!["telephone"]!.GetValue<string>());
            // The scratch cover and both result cards with their thumbnails; each must be a full
            // address that serves a PNG.
            foreach (var picture in new[] { layer.Content["file"]!["source"], game["gagne"]!["source"], game["gagne"]!["thumb"], game["perdu"]!["source"], game["perdu"]!["thumb"] })
            {
                using var media = await viewer.GetAsync(new Uri(picture!.GetValue<string>()));
                Assert.Equal(("image/png", true), (media.Content.Headers.ContentType!.MediaType, media.IsSuccessStatusCode));
            }
            // The scratch picture is brought to the size the viewer's brush is made for.
            Assert.Equal(512, PictureSize.Width(await viewer.GetByteArrayAsync(layer.Content["file"]!["source"]!.GetValue<string>())));
            var rules = await viewer.GetStringAsync(game["reglement"]!.GetValue<string>());
            Assert.Contains("<p>Article 2 : &lt;b&gt;un&lt;/b&gt; lot.</p>", rules);

            // The win, entered with every field the game asks for.
            var token = game["token"]!.GetValue<string>();
            var won = await viewer.Game(Requests.Entry(id, "joueur-1", token, app: app, extraName: "ville", extra: "Lyon"));
            Assert.Equal("ok", won["statut"]!.GetValue<string>());
            // The one prize is gone: the next player loses, and enters the draw.
            var lost = (await viewer.Json(Requests.Content(id, "joueur-2", app)))["data"]!["layouts"]![0]!["content"]!["game"]!;
            Assert.Equal("perdu", lost["statut"]!.GetValue<string>());
            // An empty required field is refused without spending the token: the same token is
            // accepted just below once the telephone is there.
            var missing = await viewer.Game(Requests.Entry(id, "joueur-2", lost["token"]!.GetValue<string>(), app: app, telephone: "", extraName: "ville", extra: "Lyon"));
            Assert.Equal(("erreur", "Le champ 'téléphone' est obligatoire"), (missing["statut"]!.GetValue<string>(), missing["erreur"]!.GetValue<string>()));
            var drawn = await viewer.Game(Requests.Entry(id, "joueur-2", lost["token"]!.GetValue<string>(), app: app, extraName: "ville", extra: "Lyon"));
            Assert.Equal("ok", drawn["statut"]!.GetValue<string>());

            // Changing the game and publishing again does not refill the prize already won.
            var row = page.Locator(".liste-calques li[data-index='0']");
            await row.Locator("summary").ClickAsync();
            // Turns off the browser's own validation, so the out-of-range 5 reaches the server and
            // its message is tested.
            await row.Locator("form.jeu-reglages").EvaluateAsync("f => f.noValidate = true");
            await row.GetByLabel("Part de la carte à gratter").FillAsync("5");
            await row.GetByRole(AriaRole.Button, new() { Name = "Enregistrer le jeu" }).ClickAsync();
            // Refused in the layer's own form, opened again beside the field; the published game is untouched.
            Assert.Equal("La part à gratter est un nombre entier de 10 à 95 (pour cent).", await row.Locator("#jeu-0-seuil-erreur").InnerTextAsync());
            Assert.Equal("Publiée", await page.Locator(".entete .etat").InnerTextAsync());
            await row.GetByLabel("Part de la carte à gratter").FillAsync("60");
            await row.GetByRole(AriaRole.Button, new() { Name = "Enregistrer le jeu" }).ClickAsync();
            // Saving alone changes the state to modified since publication; the viewer is asked
            // for the new value after the second publication.
            await page.WaitForSelectorAsync("text=Publiée, modifiée depuis");
            await page.GetByRole(AriaRole.Button, new() { Name = "Publier" }).ClickAsync();
            await page.WaitForSelectorAsync(".etat.publie >> text=Publiée");
            var third = (await viewer.Json(Requests.Content(id, "joueur-3", app)))["data"]!["layouts"]![0]!["content"]!["game"]!;
            // The new share of 60 shows that the edit went live, and the loss shows that the stock
            // stayed at zero despite a 100 % chance.
            Assert.Equal(("perdu", "60"), (third["statut"]!.GetValue<string>(), third["seuil"]!.GetValue<string>()));

            await page.GetByRole(AriaRole.Link, new() { Name = "Jeux", Exact = true }).ClickAsync();
            var summary = page.Locator("table.jeux tbody tr").Filter(new() { HasText = "Le grand jeu" });
            // Page, layer, mode, plays, wins, prizes left, entries.
            Assert.Equal(["Le grand jeu", "1", "Au hasard", "3", "1", "0", "2"], await summary.Locator("td").AllInnerTextsAsync());
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }

    /// <summary>
    /// Day offsets from today, null for no limit. The rows cover a game still to come, one that is
    /// over, one whose first and last day are both today, and one with no start; a null closed text
    /// means that play is expected.
    /// </summary>
    [Theory]
    [InlineData(1, 9, "Ce jeu commence le ", "Toujours gagnant (à venir)")]
    [InlineData(-9, -1, "Ce jeu s'est terminé le ", "Toujours gagnant (terminé)")]
    [InlineData(0, 0, null, "Toujours gagnant")]
    [InlineData(null, 0, null, "Toujours gagnant")]
    public async Task A_game_plays_only_from_its_first_day_to_its_last(int? startsIn, int? endsIn, string? closed, string mode)
    {
        // A random suffix keeps the four cases apart on the shared server.
        var marker = "jeu-date-" + Guid.NewGuid().ToString("N")[..8];
        // A null offset stays null, leaving that end of the period open.
        DateOnly? Day(int? days) => days is { } d ? DateOnly.FromDateTime(DateTime.Now).AddDays(d) : null;
        const string document = """
            {"target_width":210,"target_height":297,"target_url":"","target_thumb_url":"","target_low_lod_url":"","data":{"nb_layouts":1,"layouts":[
             {"id":1,"infos":{"inclinaison":"0","elevation":"0","positionX_percent":"10","positionY_percent":"10","rotation":"0","width_percent":"50","height_percent":"30"},
              "content":{"type":{"format":"Jeu"},"GUID":"g","file":{"source":""},"game":{"statut":"","token":"","gagne":{},"perdu":{}}}}]}}
            """;
        // Written directly to the catalogue, the game is visible to viewers without passing
        // through the editor. Its index 0 is the position of the document's one layer.
        fixture.Context.Catalogue.UpsertMarker(new MarkerRecord(marker, StudioServerFixture.AppName, "Daté", "", "", 210, 297, document, 1),
            [new GameConfig(marker, 0, GameMode.AlwaysWin, 0, null, 12, "Terminé.", Day(startsIn), Day(endsIn))]);
        using var viewer = new HttpClient { BaseAddress = fixture.Server.BaseAddress };
        var game = (await viewer.Json(Requests.Content(marker, "joueur", StudioServerFixture.AppName)))["data"]!["layouts"]![0]!["content"]!["game"]!;
        using var studio = fixture.Client();
        await studio.SignIn(StudioServerFixture.Operator, StudioServerFixture.Password);
        var games = await (await studio.Get("studio/jeux")).Content.ReadAsStringAsync();
        // The studio's list must agree with the viewer: same period, shown as a suffix to the
        // mode, or none while the game is open.
        Assert.Contains($"/studio/jeux/{marker}/0\">Daté</a></td><td>1</td><td>{mode}</td>", games);
        if (closed is null)
        {
            // An open game in AlwaysWin mode has one possible outcome, so no chance enters the
            // check.
            Assert.Equal("gagne", game["statut"]!.GetValue<string>());
            return;
        }
        Assert.Equal(("erreur", 20), (game["statut"]!.GetValue<string>(), game["codeerreur"]!.GetValue<int>()));
        // The message goes on with a date, so its beginning alone is compared.
        Assert.StartsWith(closed, game["erreur"]!.GetValue<string>());
        // A closed game hands out no token, so there is nothing to enter with, and no win is
        // recorded although the mode would have granted one.
        Assert.Null(game["token"]);
        Assert.Equal(0, fixture.Context.Games.Wins(marker, 0));
    }

    [Fact]
    public async Task A_game_the_viewer_would_misread_is_refused_field_by_field_and_nothing_is_saved()
    {
        var folder = TempFolder.Create("game-refusals");
        try
        {
            var (page, _) = await NewPage(folder, "Le jeu refusé");
            await Chromium.Draw(page, 0.3, 0.1, 0.7, 0.4);
            await page.GetByLabel("Type").SelectOptionAsync("jeu");
            var form = NewGame(page);
            // The browser's own checks would stop most of these first: the server's are what counts.
            await form.EvaluateAsync("f => f.noValidate = true");
            // The scratch cover is the one valid picture. The winning card is the disguised SVG
            // and the losing card is left out, which gives two different picture errors.
            await form.Locator("input[name=image_grattage]").SetInputFilesAsync(Path.Combine(folder, "grattage.png"));
            await form.Locator("input[name=image_gagne]").SetInputFilesAsync(Path.Combine(folder, "faux.png"));
            await form.GetByLabel("Nom du lot").FillAsync("Un livre");
            // Outside the accepted 10 to 95.
            await form.GetByLabel("Part de la carte à gratter").FillAsync("150");
            await form.GetByLabel("Début du jeu").FillAsync(Today(10));
            // Each date is valid alone; the fault is the end on day 2 before the start on day 10.
            await form.GetByLabel("Fin du jeu").FillAsync(Today(2));
            await form.GetByLabel("Chances de gagner").FillAsync("120");
            // Clashes with the built-in email field although the capital differs, so names are
            // compared without regard to case.
            await form.GetByLabel("Champ en plus").FillAsync("Email");
            await form.GetByRole(AriaRole.Button, new() { Name = "Ajouter le calque" }).ClickAsync();
            // The first message to appear means the server's answer is on the page, so all of them
            // can be read.
            await page.WaitForSelectorAsync(".erreur-champ");

            async Task<string> ErrorOf(string field) => await form.Locator($"#nouveau-{field}-erreur").InnerTextAsync();
            Assert.Equal("La part à gratter est un nombre entier de 10 à 95 (pour cent).", await ErrorOf("seuil"));
            Assert.Equal("La fin du jeu vient avant son début.", await ErrorOf("fin"));
            Assert.Equal("Choisissez cette image.", await ErrorOf("image_perdu"));
            Assert.Equal("Ce fichier n'est ni une image JPEG ni une image PNG.", await ErrorOf("image_gagne"));
            Assert.Equal("Les chances de gagner vont de 0 à 100 %.", await ErrorOf("chance"));
            Assert.Equal("Ce nom est déjà celui d'un autre champ.", await ErrorOf("champ_extra"));
            Assert.Equal("Écrivez le règlement du jeu, ou donnez son adresse.", await ErrorOf("reglement_texte"));
            // One error for each of the faults above, with the rules text left empty as the
            // seventh; the valid cover and prize name draw none.
            Assert.Equal(7, await form.Locator(".erreur-champ").CountAsync());
            Assert.Equal("true", await form.GetByLabel("Part de la carte à gratter").GetAttributeAsync("aria-invalid"));
            // Nothing was added, and what was typed is still there, the drawn rectangle with it.
            Assert.Equal(0, await page.Locator(".liste-calques li").CountAsync());
            Assert.Equal("Un livre", await form.GetByLabel("Nom du lot").InputValueAsync());
            Assert.Equal("jeu", await page.GetByLabel("Type").InputValueAsync());
            // Drawn from 0.3 to 0.7 across, the rectangle is kept in per cent: x near 30 and width
            // near 40. One unit either way allows for the mouse landing on whole pixels.
            Assert.InRange(double.Parse(await form.Locator("input[name=x]").InputValueAsync(), CultureInfo.InvariantCulture), 29, 31);
            Assert.InRange(double.Parse(await form.Locator("input[name=largeur]").InputValueAsync(), CultureInfo.InvariantCulture), 39, 41);
            // Pictures sent with a refused form must not stay in the incoming folder. The folder
            // may not exist yet, which counts as empty.
            Assert.Empty(Directory.Exists(fixture.Context.Paths.StudioIncoming) ? Directory.GetFiles(fixture.Context.Paths.StudioIncoming) : []);
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }
}
