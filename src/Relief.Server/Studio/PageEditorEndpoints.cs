/*
 * Serves the studio's editor for one draft page and the requests that alter its layers. Editor
 * renders the stored draft, with an error message when a request was refused. Place, Move and the
 * removal go through Change, which opens the draft, lets a callback edit the layer array in place,
 * saves and redirects. AddLayer has its own path because it must first read an upload and turn it
 * into the layer's content. Layers are addressed by their position in the array, so the page's
 * data-index values, the routes and the callbacks must agree on that number.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Relief.Server.Demo;
using Relief.Server.Documents;
using Relief.Server.Store;
using Relief.Vision;

namespace Relief.Server.Studio;

/// <summary>One page in the studio: its rating, its layers drawn over it, and their editing.</summary>
internal static class PageEditorEndpoints
{
    /// <summary>
    /// The int constraint on index still lets a negative number through, so the callbacks check
    /// both ends of the range themselves.
    /// </summary>
    public static void Map(RouteGroupBuilder studio)
    {
        studio.MapGet("/pages/{id}", (HttpContext context, ServerContext server, string id) =>
            Drafts.Open(server, id) is { } draft ? Editor(context, server, draft, null) : NotFound());
        studio.MapPost("/pages/{id}/calques", AddLayer).WithMetadata(new StreamedForm());
        studio.MapPost("/pages/{id}/calques/{index:int}/placer", Place);
        studio.MapPost("/pages/{id}/calques/{index:int}/monter", (HttpContext context, ServerContext server, string id, int index) =>
            Change(context, server, id, layouts => Move(layouts, index)));
        // The bounds test must come first, because reading layouts[index] outside the array
        // throws. Remove's own result then tells Change whether there is something to save.
        studio.MapPost("/pages/{id}/calques/{index:int}/supprimer", (HttpContext context, ServerContext server, string id, int index) =>
            Change(context, server, id, layouts => index >= 0 && index < layouts.Count && layouts.Remove(layouts[index])));
        studio.MapGet("/brouillons/{id}/{name}", DraftMedia);
    }

    public static IResult NotFound() => StudioPage.Message(StatusCodes.Status404NotFound, "Page introuvable", "Cette page n'existe pas (ou plus).");

    private static IResult DraftMedia(ServerContext server, string id, string name)
    {
        // Both values become parts of a path, and Path.Combine would accept a rooted or
        // parent-relative name, so they are tested before it is called.
        if (!Identifiers.IsSafe(id) || !Identifiers.IsSafe(name))
            return NotFound();
        var path = Path.Combine(server.Paths.DraftMediaFolder(id), name);
        var type = Http.MediaEndpoint.ContentTypes.GetValueOrDefault(Path.GetExtension(name), "application/octet-stream");
        // Range processing lets a browser seek within a video or sound without fetching the whole
        // file.
        return File.Exists(path) ? Results.File(path, type, enableRangeProcessing: true) : NotFound();
    }

    /// <summary>A media reference as the studio's pages address it: drafts through the studio, published media directly.</summary>
    public static string Address(string reference)
    {
        const string drafts = MediaReference.Prefix + "drafts/";
        // Only the leading prefix is swapped: a reference ending in drafts/abc/page.png becomes
        // /studio/brouillons/abc/page.png, which DraftMedia serves. The comparison is exact in
        // case.
        return reference.StartsWith(drafts, StringComparison.Ordinal)
            ? "/studio/brouillons/" + reference[drafts.Length..]
            : MediaReference.Resolve(reference, "/");
    }

    /// <summary>
    /// Refusals call this with the draft as stored, so values typed into a refused placement are
    /// not shown again. A refused game is the exception: game carries its values and errors, and a
    /// null Index there means the form for a new layer rather than an existing one.
    /// </summary>
    public static IResult Editor(HttpContext context, ServerContext server, DraftRecord draft, string? error, int status = StatusCodes.Status200OK,
        GameFormState? game = null)
    {
        var document = Drafts.Document(draft);
        var layouts = Drafts.Layouts(document);
        var rating = Rating.FromJson(draft.Rating);
        var state = Drafts.State(server, draft);
        var token = StudioSecurity.TokenInput(context);
        var (w, h) = (draft.Width, draft.Height);
        // The position i given to Shape and Row ends up in data-index and in the form addresses,
        // and it is what Place, Move and the removal receive back.
        var shapes = layouts.Select((layout, i) => Shape(layout!, i));
        var published = server.Games.GamesOf(draft.Id);
        // The conditional matters: the game form is built for game layers alone, while the
        // published games are fetched once and shared by the rows.
        var rows = layouts.Select((layout, i) => Row(draft.Id, layout!, i, layouts.Count, token,
            Kind(layout!) == "Jeu" ? GameLayerEndpoints.Form(draft.Id, layout!, i, token, published, game) : Html.Empty));
        // Set only after a new game was refused. Otherwise it is null, and At falls back to the
        // starting rectangle of 10, 10, 30 and 20 per cent.
        var added = game is { Index: null } ? game.Values : null;
        string At(string key, string fallback) => added?.GetValueOrDefault(key) ?? fallback;
        // Points is a flat list of x, y pairs, so six numbers make three circles, from entries 0
        // and 1, 2 and 3, 4 and 5. The viewBox has the size of the rated picture, so the
        // coordinates need no scaling; the radius follows the width, 4 for a picture 640 wide.
        var points = rating is null ? Html.Empty : Html.Of($"""
            <svg class="points" viewBox="0 0 {rating.Width} {rating.Height}" preserveAspectRatio="none" aria-hidden="true">{
                Enumerable.Range(0, rating.Points.Length / 2).Select(i => Html.Of($"<circle cx=\"{rating.Points[2 * i]:0.#}\" cy=\"{rating.Points[2 * i + 1]:0.#}\" r=\"{rating.Width / 160.0:0.##}\"/>"))
            }</svg>
            """);
        // The layers' drawing is 100 by 100 and stretched over the picture, so a placement in per
        // cent serves directly as its coordinates. Each form that posts carries the token.
        var body = Html.Of($"""
            <div class="entete"><h1>{draft.Title}</h1><span class="etat {StateClass(state)}">{StateText(state)}</span>
              <a class="secondaire bouton" href="/studio/scans/{draft.Id}">Scans</a></div>
            {Html.When(error is not null, Html.Of($"<p class=\"erreur\" role=\"alert\">{error}</p>"))}
            <div class="editeur">
              <div class="plan" id="plan" data-largeur="{w}" data-hauteur="{h}">
                <img src="{Address(draft.Picture)}" alt="La page imprimée">
                {points}
                <svg class="calques" id="calques" viewBox="0 0 100 100" preserveAspectRatio="none">{shapes}<rect id="trace" class="trace" x="0" y="0" width="0" height="0"/></svg>
              </div>
              <div class="panneau">
                {RatingPanel(rating)}
                <h2>Calques</h2>
                <p class="aide">Tracez un rectangle sur la page, puis choisissez ce qui s'y trouve. Faites glisser un calque pour le déplacer, son coin pour le redimensionner.</p>
                <ol class="liste-calques">{rows}</ol>
                <form class="fiche" id="nouveau-calque" method="post" action="/studio/pages/{draft.Id}/calques" enctype="multipart/form-data">
                  {token}
                  <fieldset><legend>Nouveau calque</legend>
                  <input type="hidden" name="x" value="{At("x", "10")}"><input type="hidden" name="y" value="{At("y", "10")}">
                  <input type="hidden" name="largeur" value="{At("largeur", "30")}"><input type="hidden" name="hauteur" value="{At("hauteur", "20")}">
                  <label>Type <select name="type"><option value="image">Image</option><option value="lien">Lien</option>
                    <option value="video">Vidéo</option><option value="son">Son</option><option value="modele">Objet 3D</option>
                    <option value="jeu"{Html.When(added is not null, Html.Of($" selected"))}>Jeu à gratter</option></select></label>
                  <label>Fichier (image, vidéo, son ou objet 3D) <input type="file" name="fichier" accept="image/jpeg,image/png,video/*,audio/*,{ModelLayer.Accept}"></label>
                  <label>Adresse du lien <input type="url" name="lien" placeholder="https://"></label>
                  <label class="case"><input type="checkbox" name="autoplay" value="1"> Lecture automatique (vidéo, son ; objet 3D : chargé sans toucher)</label>
                  <label class="case"><input type="checkbox" name="loop" value="1" checked> En boucle (vidéo)</label>
                  <div class="jeu" data-type="jeu">{GameLayerForm.Fields(added ?? GameLayerForm.Defaults, game is { Index: null } ? game.Errors : new Dictionary<string, string>(), isNew: true, "nouveau-")}</div>
                  <button type="submit">Ajouter le calque</button></fieldset>
                </form>
                <form method="post" action="/studio/pages/{draft.Id}/publier">{token}<button type="submit" class="publier">Publier</button></form>
                {VersionsPanel(server, draft.Id, token)}
              </div>
            </div>
            """);
        return StudioPage.Console(context, draft.Title, body, status, script: true);
    }

    private static Html RatingPanel(Rating? rating)
    {
        // A draft without a stored rating shows no panel, just as it shows no points above.
        if (rating is null)
            return Html.Empty;
        // Stars must lie between 0 and 5, since a negative count makes the string constructor
        // throw. Three stars give ★★★☆☆.
        var stars = new string('★', rating.Stars) + new string('☆', 5 - rating.Stars);
        // Spread is a fraction, so 0.42 reads 42 %. The advice is limited to three stars or fewer,
        // but the warning about a similar page appears whatever the stars.
        return Html.Of($"""
            <section class="note" aria-label="Reconnaissance">
              <h2>Reconnaissance <span class="etoiles" title="{rating.Stars} sur 5">{stars}</span> <span class="chiffre">{rating.Stars}/5</span></h2>
              <p class="mesures">{rating.Features} points · répartition {rating.Spread * 100:0} % · floue {rating.BlurInliers} · de loin {rating.FarInliers} · de biais {rating.SlantInliers}</p>
              {Html.When(rating.SimilarTo is not null, Html.Of($"<p class=\"avis semblable\" role=\"alert\">{SimilarText(rating)}</p>"))}
              {Html.When(rating.Stars <= 3, Html.Of($"<ul class=\"conseils\">{rating.Advice.Select(a => Html.Of($"<li>{a}</li>"))}</ul>"))}
            </section>
            """);
    }

    /// <summary>
    /// RatingPanel calls this before Html.When tests SimilarTo, so it must also work when there is
    /// no similar page.
    /// </summary>
    private static Html SimilarText(Rating rating) => rating.SimilarIsDraft
        ? Html.Of($"Cette page ressemble trop au brouillon « {rating.SimilarTo} » : une fois les deux publiées, la reconnaissance risque de les confondre.")
        : Html.Of($"Cette page ressemble trop à « {rating.SimilarTo} » : la reconnaissance risque de les confondre.");

    private static Html VersionsPanel(ServerContext server, string id, Html token)
    {
        var versions = server.Versions.Of(id);
        if (versions.Count == 0)
            return Html.Empty;
        // Sixteen characters reach the minutes of an ISO date and time (yyyy-MM-ddTHH:mm). A
        // shorter text would make the slice throw.
        return Html.Of($"""
            <h2>Versions publiées</h2>
            <ol class="versions" reversed>{versions.Select(v => Html.Of($"""
              <li>n° {v.Number} · {v.PublishedAt[..16].Replace('T', ' ')} · {v.PublishedBy}
                <form method="post" action="/studio/pages/{id}/versions/{v.Number}/restaurer">{token}<button type="submit" class="secondaire">Restaurer</button></form></li>
              """))}</ol>
            """);
    }

    /// <summary>
    /// Draws one layer as a group: its picture if it has one, its frame, and the handle in the
    /// bottom right corner.
    /// </summary>
    private static Html Shape(JsonNode layout, int index)
    {
        var (x, y, w, h) = Placement(layout);
        var kind = Kind(layout);
        var file = layout["content"]?["file"];
        // An image layer prefers its reduced copy and falls back to the full picture. A link, or a
        // kind not listed here, has no picture and shows just its frame.
        var picture = kind switch
        {
            "Image" => file?["thumbnail"]?.ToString() ?? file?["source"]?.ToString(),
            "VideoMp4" or "Audio" or "3D Object" => file?["thumb"]?.ToString(),
            "Jeu" => file?["source"]?.ToString(),
            _ => null,
        };
        // The content given to Html.When is built even if the condition is false, so Address needs
        // the empty fallback: a null reference would throw there. The handle is 2 by 2 inside the
        // corner: a layer at 10, 10 measuring 30 by 20 has it at 38, 28.
        return Html.Of($"""
            <g class="calque" data-index="{index}">{Html.When(picture is not null, Html.Of($"<image href=\"{Address(picture ?? "")}\" x=\"{x}\" y=\"{y}\" width=\"{w}\" height=\"{h}\" preserveAspectRatio=\"none\"/>"))}
              <rect class="cadre {kind}" x="{x}" y="{y}" width="{w}" height="{h}"/><rect class="poignee" x="{x + w - 2}" y="{y + h - 2}" width="2" height="2"/></g>
            """);
    }

    private static Html Row(string id, JsonNode layout, int index, int count, Html token, Html settings)
    {
        var (x, y, w, h) = Placement(layout);
        var kind = Kind(layout);
        // For a link the detail is its address; other kinds show their name alone.
        var detail = kind == "Action" ? layout["content"]?["file"]?["action"]?.ToString() ?? "" : "";
        // The first layer gets no button to move up, matching Move, which refuses index 0. The
        // chroma and model forms are arguments to Html.When and so are built for each layer
        // whatever its kind; they must therefore cope with layers that lack their settings.
        return Html.Of($"""
            <li data-index="{index}"><strong>{KindText(kind)}</strong> {detail}
              <form class="placer" method="post" action="/studio/pages/{id}/calques/{index}/placer">{token}
                <label>x <input name="x" value="{x:0.##}" size="4"></label><label>y <input name="y" value="{y:0.##}" size="4"></label>
                <label>l <input name="largeur" value="{w:0.##}" size="4"></label><label>h <input name="hauteur" value="{h:0.##}" size="4"></label>
                <button type="submit" class="secondaire">Placer</button></form>
              {Html.When(index > 0, Html.Of($"<form method=\"post\" action=\"/studio/pages/{id}/calques/{index}/monter\">{token}<button type=\"submit\" class=\"secondaire\">Monter</button></form>"))}
              <form method="post" action="/studio/pages/{id}/calques/{index}/supprimer">{token}<button type="submit" class="secondaire">Supprimer</button></form>
              {Html.When(kind == "VideoMp4", ChromaEndpoints.Form(id, layout, index, token))}{settings}
              {Html.When(kind == "3D Object", ModelLayer.Form(id, layout, index, token))}</li>
            """);
    }

    /// <summary>
    /// Gives an empty string when a part of the path is missing, so callers can compare without
    /// testing for null. These names are stored in the draft's document and are matched here, in
    /// Shape, in Row and in ModelLayer, so they must change together.
    /// </summary>
    private static string Kind(JsonNode layout) => layout["content"]?["type"]?["format"]?.ToString() ?? "";

    /// <summary>
    /// Maps the stored name to the French label; an unknown kind is shown as it is stored.
    /// </summary>
    private static string KindText(string kind) => kind switch
    {
        "Image" => "Image",
        "Action" => "Lien",
        "VideoMp4" => "Vidéo",
        "Audio" => "Son",
        "3D Object" => "Objet 3D",
        "Jeu" => "Jeu à gratter",
        var other => other,
    };

    private static (double X, double Y, double W, double H) Placement(JsonNode layout)
    {
        var infos = layout["infos"];
        // ToString reads the value whether it was stored as text or as a number. A missing or
        // unreadable one counts as 0, so a damaged layer still appears in the list and can be
        // corrected there.
        double Read(string key) => double.TryParse(infos?[key]?.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
        return (Read("positionX_percent"), Read("positionY_percent"), Read("width_percent"), Read("height_percent"));
    }

    public static string StateText(PageState state) => state switch
    {
        PageState.Draft => "Brouillon",
        PageState.Published => "Publiée",
        _ => "Publiée, modifiée depuis",
    };

    /// <summary>
    /// There are just two classes: a page modified since publication looks like a published one,
    /// and StateText alone tells them apart.
    /// </summary>
    public static string StateClass(PageState state) => state == PageState.Draft ? "brouillon" : "publie";

    /// <summary>A placement read from a form: percentages of the page, the rectangle kept on it and at least 1 % a side.</summary>
    private static DemoLayout.Placement? ReadPlacement(Func<string, string> field)
    {
        // The decimal mark is a point: "12.5" is read, but "12,5" is refused. NaN and infinity are
        // refused too, as Math.Clamp would let NaN through.
        double? Read(string key) => double.TryParse(field(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;
        if (Read("x") is not { } x || Read("y") is not { } y || Read("largeur") is not { } w || Read("hauteur") is not { } h)
            return null;
        // The size is settled first because the limits of the position depend on it. With x 90 and
        // width 30, x moves back to 70 and the width stays. A width of 150 becomes 100, which
        // forces x to 0.
        w = Math.Clamp(w, 1, 100);
        h = Math.Clamp(h, 1, 100);
        return new DemoLayout.Placement(Math.Clamp(x, 0, 100 - w), Math.Clamp(y, 0, 100 - h), w, h);
    }

    private static async Task<IResult> Place(HttpContext context, ServerContext server, string id, int index)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        // A field missing from the form reads as an empty string, which ReadPlacement refuses like
        // any other text that is not a number.
        var at = ReadPlacement(key => form[key].ToString());
        // The bad placement is refused before Change is called, so the draft is opened here just
        // to show the page again with the message.
        if (at is null)
            return Drafts.Open(server, id) is { } draft ? Editor(context, server, draft, "Une position se donne en pour cent de la page.", 400) : NotFound();
        return Change(context, server, id, layouts =>
        {
            if (index < 0 || index >= layouts.Count)
                return false;
            // Counts on each layer having an infos object; without one this line throws and the
            // draft is not saved. The four keys are the ones Placement reads back.
            var infos = (JsonObject)layouts[index]!["infos"]!;
            infos["positionX_percent"] = DemoLayout.Number(at.X);
            infos["positionY_percent"] = DemoLayout.Number(at.Y);
            infos["width_percent"] = DemoLayout.Number(at.Width);
            infos["height_percent"] = DemoLayout.Number(at.Height);
            return true;
        });
    }

    private static bool Move(JsonArray layouts, int index)
    {
        // Index 0 is already first, so it is refused like an index outside the array.
        if (index <= 0 || index >= layouts.Count)
            return false;
        var layer = layouts[index];
        // A JSON node can belong to one parent at a time, so the layer must leave the array before
        // it is inserted again. With layers A, B, C and index 2, the result is A, C, B.
        layouts.RemoveAt(index);
        layouts.Insert(index - 1, layer);
        return true;
    }

    /// <summary>Applies a change to the draft's layers, checks the result and goes back to the page.</summary>
    public static IResult Change(HttpContext context, ServerContext server, string id, Func<JsonArray, bool> change)
    {
        // Place, ModelLayer and the routes for moving and removing come through here, so an
        // unknown page is answered in one place.
        if (Drafts.Open(server, id) is not { } draft)
            return NotFound();
        var document = Drafts.Document(draft);
        // The callback edits the array inside document, which is why saving document keeps the
        // edit. Returning false means the layer was not found: nothing is saved, and the page
        // comes back with status 404.
        if (!change(Drafts.Layouts(document)))
            return Editor(context, server, draft, "Ce calque n'existe pas.", StatusCodes.Status404NotFound);
        Drafts.Save(server, draft, document, context.User.Identity!.Name!);
        // A redirect after the save means that reloading the page does not post the change again.
        return Results.Redirect($"/studio/pages/{id}");
    }

    /// <summary>
    /// Each case of the switch either returns a refusal or sets type and file, which the shared end
    /// of the method wraps into a layer and saves. The game case is the exception and returns its
    /// own result.
    /// </summary>
    private static async Task<IResult> AddLayer(HttpContext context, ServerContext server, ContentServerOptions options, ILoggerFactory loggers, string id)
    {
        // When upload is null, refusal holds the answer to send.
        var (upload, refusal) = await StreamedUpload.Read(context, server, options);
        if (upload is null)
            return refusal!;
        // The upload stays open until the method returns, because the cases below still read its
        // file and fields.
        using (upload)
        {
            if (Drafts.Open(server, id) is not { } draft)
                return NotFound();
            var at = ReadPlacement(upload.Field);
            if (at is null)
                return Editor(context, server, draft, "Tracez d'abord le rectangle du calque sur la page.", StatusCodes.Status400BadRequest);
            // The whole identifier goes to the layer. Its first eight characters, the hexadecimal
            // digits before the first hyphen, name the layer's files, so layers of one page can
            // share a folder.
            var guid = Guid.NewGuid().ToString("D");
            JsonObject file;
            string type;
            switch (upload.Field("type"))
            {
                case "lien":
                    var link = upload.Field("lien");
                    // An absolute address may have another scheme, such as mailto or file, so the
                    // scheme is tested as well. The layer stores the normalised AbsoluteUri, not
                    // the text as typed.
                    if (!Uri.TryCreate(link, UriKind.Absolute, out var address) || address.Scheme is not ("https" or "http"))
                        return Editor(context, server, draft, "Un lien est une adresse complète en http:// ou https://.", StatusCodes.Status400BadRequest);
                    (type, file) = ("Action", new JsonObject { ["thumb"] = "", ["action"] = address.AbsoluteUri });
                    break;
                case "image":
                    if (upload.FilePath is null || upload.Length == 0)
                        return Editor(context, server, draft, "Choisissez l'image du calque.", StatusCodes.Status400BadRequest);
                    if (upload.Kind == PictureKind.None)
                        return Editor(context, server, draft, "Ce fichier n'est ni une image JPEG ni une image PNG.", StatusCodes.Status415UnsupportedMediaType);
                    // Decoding comes before the folder is touched, so an unreadable picture leaves
                    // no files behind.
                    var picture = ColourPicture.Decode(await File.ReadAllBytesAsync(upload.FilePath, context.RequestAborted));
                    if (picture is null)
                        return Editor(context, server, draft, PictureFiles.Unreadable, StatusCodes.Status415UnsupportedMediaType);
                    var folder = server.Paths.DraftMediaFolder(id);
                    Directory.CreateDirectory(folder);
                    var stem = "calque-" + guid[..8];
                    PictureFiles.WriteSmaller(picture, [(Path.Combine(folder, stem + "-moyen.png"), 1024), (Path.Combine(folder, stem + "-petit.png"), 256)]);
                    // The extension follows the detected kind, not the name of the uploaded file,
                    // and DraftMedia later picks the content type from that extension.
                    var source = stem + PictureFiles.Extension(upload.Kind);
                    File.Move(upload.TakeFile(), Path.Combine(folder, source));
                    var prefix = Drafts.MediaPrefix(id);
                    (type, file) = ("Image", new JsonObject
                    {
                        ["low_lod"] = prefix + stem + "-petit.png",
                        ["thumbnail"] = prefix + stem + "-moyen.png",
                        ["source"] = prefix + source,
                    });
                    break;
                // Video and sound share this case up to the conversion; the flag then chooses the
                // method, the messages and the layer's type.
                case "video" or "son":
                    var video = upload.Field("type") == "video";
                    if (upload.FilePath is null || upload.Length == 0)
                        return Editor(context, server, draft, video ? "Choisissez le fichier de la vidéo." : "Choisissez le fichier du son.", StatusCodes.Status400BadRequest);
                    var media = new LayerMedia(new FfmpegMedia(loggers.CreateLogger("Relief.Studio")));
                    // Tested before anything is written, so that a server without ffmpeg says so
                    // instead of blaming the file.
                    if (!media.Available)
                        return Editor(context, server, draft, "Ce serveur ne peut pas convertir de vidéo ni de son : ffmpeg n'y est pas installé.", StatusCodes.Status503ServiceUnavailable);
                    var mediaFolder = server.Paths.DraftMediaFolder(id);
                    Directory.CreateDirectory(mediaFolder);
                    var (mediaStem, mediaPrefix, autoplay) = ("calque-" + guid[..8], Drafts.MediaPrefix(id), upload.Field("autoplay") == "1");
                    // The conversion is synchronous, so it runs on a pool thread while the request
                    // awaits it. Unlike an image, the uploaded file is not taken: the layer refers
                    // to the converted files.
                    var made = await Task.Run(() => video
                        ? media.Video(upload.FilePath, mediaFolder, mediaStem, mediaPrefix, autoplay, upload.Field("loop") == "1")
                        : media.Sound(upload.FilePath, mediaFolder, mediaStem, mediaPrefix, autoplay));
                    if (made is null)
                        return Editor(context, server, draft,
                            video ? "Ce fichier n'a pas pu être lu comme une vidéo." : "Ce fichier n'a pas pu être lu comme un son.",
                            StatusCodes.Status415UnsupportedMediaType);
                    (type, file) = (video ? "VideoMp4" : "Audio", made);
                    break;
                case "modele":
                    if (upload.FilePath is null || upload.Length == 0)
                        return Editor(context, server, draft, "Choisissez le fichier de l'objet 3D.", StatusCodes.Status400BadRequest);
                    // Exactly one of the two results is set. Make moves the upload into the
                    // draft's folder itself, and only once the importer has accepted the model.
                    var (model, modelRefusal) = await ModelLayer.Make(upload, server.Paths.DraftMediaFolder(id), "calque-" + guid[..8],
                        Drafts.MediaPrefix(id), upload.Field("autoplay") == "1", options.ModelImport, loggers.CreateLogger("Relief.Studio"));
                    if (model is null)
                        return Editor(context, server, draft, modelRefusal, StatusCodes.Status415UnsupportedMediaType);
                    (type, file) = ("3D Object", model);
                    break;
                case "jeu":
                    // Returns directly, so the saving below does not apply to a game; Add receives
                    // the draft, the placement and the upload to finish the work.
                    return await GameLayerEndpoints.Add(context, server, draft, at, upload);
                default:
                    return Editor(context, server, draft, "Choisissez le type du calque.", StatusCodes.Status400BadRequest);
            }
            // Reached only with type and file set, so a refused layer never alters the document.
            var document = Drafts.Document(draft);
            var layouts = Drafts.Layouts(document);
            // The number is taken before the layer is added: the first layer gets 1, and a page
            // with two layers gives the next one 3. New layers go to the end of the array.
            layouts.Add(DemoLayout.Layer(layouts.Count + 1, at, type, guid, file));
            Drafts.Save(server, draft, document, context.User.Identity!.Name!);
            return Results.Redirect($"/studio/pages/{id}");
        }
    }
}
