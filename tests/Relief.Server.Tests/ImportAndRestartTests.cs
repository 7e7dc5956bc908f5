/*
 * Imports a marker folder into a data folder and checks what is stored, refused and served. The
 * constructor writes a valid folder and registers its app; a test then overwrites one or more
 * files to create its case. MarkerImporter works directly on the store through a ServerContext,
 * without a running server. Tests that need HTTP call Start on the same data folder, so the server
 * sees what was imported. Refusals are checked through the text of the ImportException, and
 * several also check that no marker was stored.
 */
using Relief.Server.Cli;
using Relief.Server.Imaging;
using Relief.Server.Store;

namespace Relief.Server.Tests;

public sealed class ImportAndRestartTests : IDisposable
{
    /// <summary>
    /// Must equal the "id" in the marker.json written by the constructor.
    /// </summary>
    private const string MarkerId = "catalogue-printemps";
    private readonly string data = TempFolder.Create("restart");
    private readonly string folder = TempFolder.Create("marker");

    /// <summary>
    /// xUnit creates an instance for each test case, so each starts with fresh folders. The app
    /// must be registered before an import, because a marker naming an unknown app is refused.
    /// </summary>
    public ImportAndRestartTests()
    {
        // The sizes differ so that a test can tell the pictures apart: the page is 80 wide, the
        // photo 40. Both are one flat colour, which gives recognition nothing to work with.
        new Canvas(80, 100).Fill(Rgb.Hex(0xEEEEEE)).SavePng(Path.Combine(folder, "page.png"));
        new Canvas(40, 40).Fill(Rgb.Hex(0xAA0000)).SavePng(Path.Combine(folder, "photo.png"));
        File.WriteAllText(Path.Combine(folder, "marker.json"),
            """{"id": "catalogue-printemps", "title": "Catalogue de printemps", "metadata": "p. 4", "app": "boutique", "picture": "page.png"}""");
        WriteDocument("12.5");
        new ServerContext(data).Catalogue.UpsertApp(new AppRecord("boutique", "Boutique", "", "", "", "", "#112233"));
    }

    public void Dispose()
    {
        TempFolder.Delete(data);
        TempFolder.Delete(folder);
    }

    /// <summary>
    /// Writes a document with an image layer and a game layer, replacing the previous one. The
    /// first layer gives its numbers as strings, the second as JSON numbers with the rotation
    /// "undefined", so a successful import covers both forms. Both arguments are inserted as they
    /// are: positionX lands inside quotes, while gameSettings must be a complete JSON value.
    /// </summary>
    private void WriteDocument(string positionX, string gameSettings = """{"mode": "gagne"}""") => File.WriteAllText(Path.Combine(folder, "document.json"),
        $$"""
        {"target_width": 80, "target_height": 100, "target_url": "page.png", "target_thumb_url": "page.png", "target_low_lod_url": "page.png",
         "data": {"nb_layouts": 2, "layouts": [
          {"id": 1, "infos": {"inclinaison": "0", "elevation": "0", "positionX_percent": "{{positionX}}", "positionY_percent": "10",
            "rotation": "30", "width_percent": "50", "height_percent": "40"},
           "content": {"type": {"format": "Image"}, "GUID": "g-1", "file": {"source": "photo.png"} } },
          {"id": 2, "infos": {"inclinaison": 0, "elevation": 0, "positionX_percent": 10, "positionY_percent": 60,
            "rotation": "undefined", "width_percent": 30, "height_percent": 30},
           "content": {"type": {"format": "Jeu"}, "GUID": "g-2", "file": {"source": "photo.png"},
             "game": {"data_collect": {"email": "obligatoire", "nom": "oui"}, "relief_game": {{gameSettings}} } } } ] } }
        """);

    /// <summary>
    /// Without the demo catalogue, the store holds only what the test imported. The caller disposes
    /// the handle, which a restart on the same folder depends on.
    /// </summary>
    private Task<EmbeddedServerHandle> Start() => EmbeddedServer.StartAsync(new ContentServerOptions
    {
        DataDirectory = data,
        Urls = ["http://127.0.0.1:0"],
        SeedDemoCatalogue = false,
        LogSink = _ => { },
    });

    /// <summary>
    /// A picture without detail is still imported, with exactly one warning. Sending that same
    /// picture as the camera frame then gives a normal answer with an empty result list, not an
    /// error.
    /// </summary>
    [Fact]
    public async Task A_flat_picture_imports_with_a_warning_and_is_never_recognised()
    {
        var importer = new MarkerImporter(new ServerContext(data));
        importer.Import(folder);
        Assert.Contains("too little detail", Assert.Single(importer.Warnings));

        await using var server = await Start();
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        using var frame = new ByteArrayContent(File.ReadAllBytes(Path.Combine(folder, "page.png")));
        using var response = await client.PostAsync("recognition", frame);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("""{"results":[]}""", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Runs two servers in turn on one data folder. The first accepts an entry; the second must
    /// refuse the same token with code 2, which it can know only from the store.
    /// </summary>
    [Fact]
    public async Task An_imported_marker_and_its_entries_survive_a_restart()
    {
        new MarkerImporter(new ServerContext(data)).Import(folder);
        string token;
        await using (var first = await Start())
        {
            using var client = new HttpClient { BaseAddress = first.BaseAddress };
            var text = await client.GetStringAsync(Requests.Content(MarkerId, "u1", app: "boutique"));
            var document = ViewerReading.Read(text);
            // The viewer's reading turns 12.5 percent into 0.125, reverses the sign of the
            // rotation "30" to give -30, and takes "undefined" as 0.
            Assert.Equal((0.125, -30.0, 0.0), (document.Layers[0].PosX, document.Layers[0].Rotation, document.Layers[1].Rotation));
            // The game's settings, such as its mode and stock, are for the server and must not
            // reach the viewer.
            Assert.DoesNotContain("relief_game", text);
            // The relative "photo.png" must have become an address that can be fetched. The width
            // of 40 proves that it leads to the photo and not to the 80-wide page.
            Assert.Equal(40, PictureSize.Width(await client.GetByteArrayAsync((string)document.Layers[0].Content["file"]!["source"]!)));
            token = await client.Token(MarkerId, "u1", app: "boutique");
            Assert.Equal("ok", (string)(await client.Game(Requests.Entry(MarkerId, "u1", token, app: "boutique")))["statut"]!);
        }
        await using (var second = await Start())
        {
            using var client = new HttpClient { BaseAddress = second.BaseAddress };
            var again = await client.Game(Requests.Entry(MarkerId, "u1", token, app: "boutique"));
            Assert.Equal(2, (int)again["codeerreur"]!);
            Assert.Equal("page.png", Path.GetFileName((string)JsonNode.Parse(await client.GetStringAsync("catalogue"))![0]!["picture"]!));
        }
        // Exactly one entry shows that the refused repeat added no second row.
        Assert.Single(new ServerContext(data).Games.ListEntries(), e => e.Token == token && e.Email == "lea@example.org");
    }

    /// <summary>
    /// Changes the store through a second context while the server is running. Reading once before
    /// the change matters: it gives the server the chance to keep the old document, app and game
    /// settings in memory, which the second reading must not show.
    /// </summary>
    [Fact]
    public async Task A_change_made_by_another_instance_is_in_the_next_answer()
    {
        new MarkerImporter(new ServerContext(data)).Import(folder);
        await using var server = await Start();
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        // Gathers one value from each thing that will change: the layer position in the document,
        // the app's title and the game's status.
        async Task<(double, string, string)> Read() =>
        (
            ViewerReading.Read(await client.GetStringAsync(Requests.Content(MarkerId, "u1", app: "boutique"))).Layers[0].PosX,
            (string)(await client.Json(Requests.AppInfo("boutique")))["application_info"]!["titre"]!,
            (string)(await client.Json(Requests.Content(MarkerId, "u2", app: "boutique")))["data"]!["layouts"]![1]!["content"]!["game"]!["statut"]!
        );
        Assert.Equal((0.125, "Boutique", "gagne"), await Read());

        // The second user already has a winning play from the first reading, so the expected
        // "erreur" also shows that a closed game takes precedence over a stored play.
        WriteDocument("30", """{"mode": "erreur", "codeerreur": 5, "erreur": "Fermé"}""");
        using var other = new ServerContext(data);
        // Importing the same id again replaces the marker.
        new MarkerImporter(other).Import(folder);
        other.Catalogue.UpsertApp(new AppRecord("boutique", "Boutique d'été", "", "", "", "", "#112233"));

        Assert.Equal((0.3, "Boutique d'été", "erreur"), await Read());
    }

    /// <summary>
    /// A decimal comma is refused just like a word, instead of being read as some other number. The
    /// empty marker list shows that nothing was stored before the refusal.
    /// </summary>
    [Theory]
    [InlineData("12,5", "'.' decimals")]
    [InlineData("douze", "'.' decimals")]
    public void Documents_the_viewer_would_misread_are_refused(string positionX, string reason)
    {
        WriteDocument(positionX);
        var error = Assert.Throws<ImportException>(() => new MarkerImporter(new ServerContext(data)).Import(folder));
        Assert.Contains(reason, error.Message);
        Assert.Empty(new ServerContext(data).Catalogue.ListMarkers());
    }

    /// <summary>
    /// Covers a single pixel and strips that are thin in either direction; a long side of 2048 does
    /// not make up for a short side of 2 or 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2048)]
    [InlineData(3, 2048)]
    [InlineData(2048, 2)]
    public async Task A_picture_too_small_or_thin_to_describe_refuses_the_whole_import(int width, int height)
    {
        // The picture is filled with noise, so its size is the cause of the refusal and not a lack
        // of detail, which would only give a warning.
        File.WriteAllBytes(Path.Combine(folder, "page.png"), HostilePictures.Png(width, height));

        var error = Assert.Throws<ImportException>(() => new MarkerImporter(new ServerContext(data)).Import(folder));
        Assert.Contains("too small or too thin", error.Message);
        Assert.Empty(new ServerContext(data).Catalogue.ListMarkers());
        // The refusal must leave neither a marker in the store nor a media folder on disk. The
        // command line reports the same failure as exit code 1.
        Assert.False(Directory.Exists(new ServerContext(data).Paths.MarkerMediaFolder(MarkerId)));
        Assert.Equal(1, await ServerCommandLine.RunAsync(["import", folder, "--data", data]));
    }

    /// <summary>
    /// The marker names a picture that does not exist, so a document that passes its own checks
    /// fails on the picture instead. Cases expecting "picture" therefore prove that the document
    /// was accepted, while the others must be refused for the document before the picture is
    /// reached.
    /// </summary>
    [Theory]
    [InlineData("""{"target_width": 80, "target_height": 100, "data": [1, 2]}""", "\"data\" must be an object")]
    [InlineData("""{"target_width": 80, "target_height": 100, "data": {"nb_layouts": 1, "layouts": [7]}}""", "\"infos\" is missing")]
    [InlineData("""{"target_width": 80, "target_height": 100, "data": {"nb_layouts": 1, "layouts": [{"infos": [1]}]}}""", "\"infos\" is missing")]
    [InlineData("""{"target_width": 80, "target_height": 100, "data": {"nb_layouts": 0, "layouts": [{"content": [{"type": 1}]}]}}""", "picture")]
    [InlineData("""{"target_width": 80, "target_height": 100, "data": {"nb_layouts": 1, "layouts": [{"infos": INFOS, "content": {"type": {"format": "VideoMp4"}, "file": {"thumb": "", "width": "640.5", "height": 360, "assets": {"link": "f.mp4", "isChromakey": 0, "chroma_tolerance": "0", "autoplay": 0, "loop": 1}}}}]}}""", "file.width must be a whole number")]
    [InlineData("""{"target_width": 80, "target_height": 100, "data": {"nb_layouts": 1, "layouts": [{"infos": INFOS, "content": {"type": {"format": "VideoMp4"}, "file": {"thumb": "", "width": 640, "height": 360, "assets": {"link": "f.mp4", "isChromakey": 0, "chroma_tolerance": "0,5", "autoplay": 0, "loop": 1}}}}]}}""", "chroma_tolerance must be a whole number")]
    [InlineData("""{"target_width": 80, "target_height": 100, "data": {"nb_layouts": 1, "layouts": [{"infos": INFOS, "content": {"type": {"format": "Audio"}, "file": {"thumb": "", "assets": {"link": "s.mp3", "autoplay": "oui"}}}}]}}""", "file.assets.autoplay must be a whole number")]
    // Without media the viewer shows the layer empty and reads none of its numbers: only the picture is missing here.
    [InlineData("""{"target_width": 80, "target_height": 100, "data": {"nb_layouts": 1, "layouts": [{"infos": INFOS, "content": {"type": {"format": "VideoMp4"}, "file": {"thumb": "", "width": "large"}}}]}}""", "picture")]
    public void Documents_of_an_unexpected_shape_are_refused_with_the_reason(string document, string reason)
    {
        // INFOS is a placeholder for a valid position block, so that these cases fail only on the
        // part they are about.
        document = document.Replace("INFOS", """{"inclinaison": "0", "elevation": "0", "positionX_percent": "10", "positionY_percent": "10", "rotation": "0", "width_percent": "50", "height_percent": "40"}""");
        File.WriteAllText(Path.Combine(folder, "document.json"), document);
        File.WriteAllText(Path.Combine(folder, "marker.json"), """{"id": "m1", "title": "t", "app": "boutique", "picture": "absent.png"}""");
        var error = Assert.Throws<ImportException>(() => new MarkerImporter(new ServerContext(data)).Import(folder));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// Each case spoils one part and keeps the others acceptable: an id that would climb out of its
    /// folder, an app that is not registered, and a picture path leading outside the marker folder.
    /// </summary>
    [Theory]
    [InlineData("""{"id": "../evil", "title": "t", "app": "boutique", "picture": "page.png"}""", "\"id\"")]
    [InlineData("""{"id": "m1", "title": "t", "app": "inconnue", "picture": "page.png"}""", "does not exist")]
    [InlineData("""{"id": "m1", "title": "t", "app": "boutique", "picture": "../page.png"}""", "not a file")]
    public void Marker_descriptions_with_unsafe_or_unknown_parts_are_refused(string markerJson, string reason)
    {
        File.WriteAllText(Path.Combine(folder, "marker.json"), markerJson);
        var error = Assert.Throws<ImportException>(() => new MarkerImporter(new ServerContext(data)).Import(folder));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// The cases are an end before the start, a day in another notation, and a JSON number where a
    /// string is needed. The last one must give the same clear reason, not a failed conversion.
    /// </summary>
    [Theory]
    [InlineData("""{"mode": "gagne", "debut": "2027-02-10", "fin": "2027-02-01"}""", "ends (fin) before it starts")]
    [InlineData("""{"mode": "gagne", "debut": "10/02/2027"}""", "relief_game.debut must be a day written yyyy-MM-dd")]
    [InlineData("""{"mode": "gagne", "fin": 20270201}""", "relief_game.fin must be a day written yyyy-MM-dd")]
    public void Game_days_that_cannot_be_read_or_end_before_they_start_are_refused(string settings, string reason)
    {
        WriteDocument("10", settings);
        var error = Assert.Throws<ImportException>(() => new MarkerImporter(new ServerContext(data)).Import(folder));
        Assert.Contains(reason, error.Message);
        Assert.Empty(new ServerContext(data).Catalogue.ListMarkers());
    }

    /// <summary>
    /// With win_chance 1 each draw would win, so only the stock of 1 can turn a play into "perdu".
    /// That makes the outcome of a chance game predictable here.
    /// </summary>
    [Fact]
    public async Task A_chance_game_stops_awarding_prizes_when_its_stock_is_out()
    {
        WriteDocument("10", """{"mode": "chance", "win_chance": 1, "stock": 1}""");
        new MarkerImporter(new ServerContext(data)).Import(folder);
        await using var server = await Start();
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        var outcomes = new List<string>();
        // The requests run one after another because the expected list depends on their order: the
        // first user takes the only prize.
        foreach (var user in new[] { "u1", "u2", "u3" })
        {
            var document = await client.Json(Requests.Content(MarkerId, user, app: "boutique"));
            outcomes.Add((string)document["data"]!["layouts"]![1]!["content"]!["game"]!["statut"]!);
        }
        Assert.Equal(["gagne", "perdu", "perdu"], outcomes);
    }

    /// <summary>
    /// Raises the schema number of the store that the constructor created to 99, above what this
    /// server knows. Opening it must then fail with a clear message.
    /// </summary>
    [Fact]
    public void A_database_from_a_newer_server_is_refused_rather_than_damaged()
    {
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "relief.db")}"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA user_version = 99;";
            command.ExecuteNonQuery();
        }
        var error = Assert.Throws<InvalidOperationException>(() => new ServerContext(data));
        Assert.Contains("newer", error.Message);
    }

    /// <summary>
    /// Runs the commands as an operator would and checks their exit codes: 0 for success, 1 for a
    /// refused import, 2 for an unknown command.
    /// </summary>
    [Fact]
    public async Task The_operator_commands_import_list_and_export()
    {
        Assert.Equal(0, await ServerCommandLine.RunAsync(["import", folder, "--data", data]));
        Assert.Single(new ServerContext(data).Catalogue.ListMarkers(), m => m.Id == MarkerId);
        var csv = Path.Combine(folder, "entries.csv");
        // No one has played yet, so this also shows that an export without entries still writes
        // the header row.
        Assert.Equal(0, await ServerCommandLine.RunAsync(["export-entries", "--data", data, "--out", csv]));
        Assert.StartsWith("date,marker,app,user,outcome,email", File.ReadAllText(csv));

        // The comma makes the document invalid, so the import that succeeded above is now refused.
        WriteDocument("12,5");
        Assert.Equal(1, await ServerCommandLine.RunAsync(["import", folder, "--data", data]));
        Assert.Equal(2, await ServerCommandLine.RunAsync(["frobnicate", "--data", data]));
    }
}
