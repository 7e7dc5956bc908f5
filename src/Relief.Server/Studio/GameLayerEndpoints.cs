/*
 * Creates and edits scratch-card game layers in a page's draft. Add and Change follow the same
 * path: read the fields, decode the pictures into the same error dictionary, then either show the
 * editor again with the refusals or go on to Write. Write puts the picture and rules files in the
 * draft's media folder and updates the layer's JSON in memory; Drafts.Save then stores the
 * document. The files come first, so a saved document names files already written.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Relief.Server.Demo;
using Relief.Server.Documents;
using Relief.Server.Store;
using Relief.Vision;

namespace Relief.Server.Studio;

/// <summary>
/// The scratch-card game layer: made from the new-layer form with its pictures and settings, then changed from its
/// own form in the list of layers. Nothing is written unless every field and picture passes.
/// </summary>
internal static class GameLayerEndpoints
{
    private const string Refused = "Le jeu n'est pas enregistré : corrigez les champs signalés.";

    /// <summary>The longest side each picture is kept at: the brush is 70 pixels of the scratch picture.</summary>
    private const int ScratchSide = 512, ResultSide = 1024, ThumbSide = 256;

    /// <summary>
    /// Only Change has a route here; Add is called with an upload that has already been read, and
    /// leaves disposing it to its caller.
    /// </summary>
    public static void Map(RouteGroupBuilder studio) =>
        studio.MapPost("/pages/{id}/calques/{index:int}/jeu", Change).WithMetadata(new StreamedForm());

    /// <summary>The settings form of the game layer at <paramref name="index"/>, open and with its refusals when <paramref name="sent"/> is its own.</summary>
    public static Html Form(string id, JsonNode layout, int index, Html token, IReadOnlyList<GameConfig> published, GameFormState? sent)
    {
        // The new-layer form's state has a null Index, which equals no layer's index, so its
        // refusals don't open any layer's form.
        var own = sent?.Index == index ? sent : null;
        // After a refusal the publisher sees what was typed, not what is stored. Otherwise the
        // values come from the layer, with the published game at the same index if there is one.
        var values = own?.Values ?? GameLayerForm.ValuesOf(layout, published.FirstOrDefault(g => g.LayerIndex == index));
        var errors = own?.Errors ?? new Dictionary<string, string>();
        return Html.Of($"""
            <details class="reglages-jeu"{Html.When(own is not null, Html.Of($" open"))}><summary>Réglages du jeu</summary>
              <form class="jeu-reglages" method="post" action="/studio/pages/{id}/calques/{index}/jeu" enctype="multipart/form-data">{token}
                {GameLayerForm.Fields(values, errors, isNew: false, $"jeu-{index}-")}
                <button type="submit">Enregistrer le jeu</button></form></details>
            """);
    }

    /// <summary>A new game layer at <paramref name="at"/>, from the new-layer form.</summary>
    public static async Task<IResult> Add(HttpContext context, ServerContext server, DraftRecord draft, DemoLayout.Placement at, StreamedUpload upload)
    {
        var (form, errors) = GameLayerForm.Read(upload.Field, hasRules: false);
        // The same errors dictionary is passed on, so field and picture refusals are shown
        // together in one answer.
        var pictures = await ReadPictures(upload, isNew: true, errors, context.RequestAborted);
        if (form is null || errors.Count > 0)
            return PageEditorEndpoints.Editor(context, server, draft, Refused, StatusCodes.Status400BadRequest, new GameFormState(null, upload.Fields, errors));
        var guid = Guid.NewGuid().ToString("D");
        var (file, game) = (new JsonObject(), new JsonObject { ["statut"] = "", ["token"] = "" });
        // The prize id takes the first eight characters of the layer's guid: one starting 3f2a9c1b
        // gives "lot-3f2a9c1b".
        Write(server, draft.Id, form, pictures, file, game, "lot-" + guid[..8]);
        var document = Drafts.Document(draft);
        var layouts = Drafts.Layouts(document);
        layouts.Add(DemoLayout.Layer(layouts.Count + 1, at, "Jeu", guid, file, game));
        Drafts.Save(server, draft, document, context.User.Identity!.Name!);
        return Results.Redirect($"/studio/pages/{draft.Id}");
    }

    private static async Task<IResult> Change(HttpContext context, ServerContext server, ContentServerOptions options, string id, int index)
    {
        var (upload, refusal) = await StreamedUpload.Read(context, server, options);
        if (upload is null)
            return refusal!;
        // The upload stays open through the whole edit, because ReadPictures loads the pictures
        // from its file paths.
        using (upload)
        {
            if (Drafts.Open(server, id) is not { } draft)
                return PageEditorEndpoints.NotFound();
            var document = Drafts.Document(draft);
            var layouts = Drafts.Layouts(document);
            // The layer must exist and be a "Jeu"; other kinds get the same 404, so a game's
            // settings can't be written into a video layer.
            if (index < 0 || index >= layouts.Count || layouts[index]?["content"] is not JsonObject content
                || content["type"]?["format"]?.ToString() != "Jeu")
                return PageEditorEndpoints.Editor(context, server, draft, "Ce calque n'existe pas.", StatusCodes.Status404NotFound);
            // The stored objects are edited in place, so keys that Write doesn't set keep their
            // values. A layer lacking either one starts from an empty object.
            var game = content["game"] as JsonObject ?? [];
            var file = content["file"] as JsonObject ?? [];
            // The form reader is told whether the layer already has rules, that is, a non-empty
            // "reglement".
            var (form, errors) = GameLayerForm.Read(upload.Field, hasRules: game["reglement"]?.ToString() is { Length: > 0 });
            var pictures = await ReadPictures(upload, isNew: false, errors, context.RequestAborted);
            if (form is null || errors.Count > 0)
                return PageEditorEndpoints.Editor(context, server, draft, Refused, StatusCodes.Status400BadRequest, new GameFormState(index, upload.Fields, errors));
            (content["game"], content["file"]) = (game, file);
            // An existing prize id is kept across edits; a new one is made only when the layer has
            // none.
            Write(server, id, form, pictures, file, game, game["gagne"]?["id"]?.ToString() ?? "lot-" + Guid.NewGuid().ToString("N")[..8]);
            Drafts.Save(server, draft, document, context.User.Identity!.Name!);
            return Results.Redirect($"/studio/pages/{id}");
        }
    }

    /// <summary>The form's pictures that were sent, decoded; a refusal beside each one that is missing or unreadable.</summary>
    private static async Task<Dictionary<string, ColourPicture>> ReadPictures(
        StreamedUpload upload, bool isNew, Dictionary<string, string> errors, CancellationToken cancel)
    {
        var pictures = new Dictionary<string, ColourPicture>(StringComparer.Ordinal);
        foreach (var (field, _, required) in GameLayerForm.Pictures)
        {
            // On an edit, a picture not sent is no error: it stays out of the dictionary and Write
            // keeps the stored one. For a new layer, a required picture must be there.
            if (upload.File(field) is not { } file)
            {
                if (isNew && required)
                    errors[field] = "Choisissez cette image.";
                continue;
            }
            // Two checks with two messages: first the kind found at upload, then a full decode,
            // which a damaged JPEG or PNG can still fail.
            if (file.Kind == PictureKind.None)
            {
                errors[field] = "Ce fichier n'est ni une image JPEG ni une image PNG.";
                continue;
            }
            if (ColourPicture.Decode(await File.ReadAllBytesAsync(file.Path, cancel)) is { } picture)
                pictures[field] = picture;
            else
                errors[field] = PictureFiles.Unreadable;
        }
        return pictures;
    }

    /// <summary>Writes the checked settings and the pictures sent into the layer's "file" and "game".</summary>
    private static void Write(ServerContext server, string id, GameForm form, Dictionary<string, ColourPicture> pictures,
        JsonObject file, JsonObject game, string prizeId)
    {
        // The folder may not exist yet for a page opened from its published form; creating one
        // that exists does nothing.
        var folder = server.Paths.DraftMediaFolder(id);
        Directory.CreateDirectory(folder);
        var prefix = Drafts.MediaPrefix(id);
        // Fresh names each time: a published version keeps the pictures it was published with.
        var stem = "jeu-" + Guid.NewGuid().ToString("N")[..8];
        // Saves the field's picture as a PNG with its longest side limited to "side", and returns
        // its media reference, not its disk path. When the field wasn't sent, the picture of
        // "from" is used instead. Null means neither was sent, and the caller then leaves the
        // stored reference alone.
        string? Save(string field, string name, int side, string? from = null)
        {
            if (!pictures.TryGetValue(field, out var picture) && (from is null || !pictures.TryGetValue(from, out picture)))
                return null;
            PictureFiles.WriteSmaller(picture, [(Path.Combine(folder, $"{stem}-{name}.png"), side)]);
            return prefix + $"{stem}-{name}.png";
        }

        // These are the sections still attached to the game, or new empty ones, so pictures not
        // sent again keep their earlier references.
        var won = Section(game, "gagne");
        var lost = Section(game, "perdu");
        if (Save("image_grattage", "grattage", ScratchSide) is { } scratch)
            file["source"] = scratch;
        if (Save("image_gagne", "gagne", ResultSide) is { } winning)
            won["source"] = winning;
        // Without a thumbnail of its own, the prize gets one made from the winning picture.
        // Sending a new winning picture alone therefore replaces an earlier thumbnail too.
        if (Save("vignette_lot", "lot", ThumbSide, from: "image_gagne") is { } prizeThumb)
            won["thumb"] = prizeThumb;
        if (Save("image_perdu", "perdu", ResultSide) is { } losing)
            lost["source"] = losing;
        // The losing picture is written twice, at up to 1024 and up to 256 pixels, as the form has
        // no separate field for its thumbnail.
        if (Save("image_perdu", "perdu-petit", ThumbSide) is { } lossThumb)
            lost["thumb"] = lossThumb;

        // The settings are built anew rather than patched, so a prize count or date cleared in the
        // form disappears from the layer. The chance is kept to six decimals: 0.12345678 becomes
        // 0.123457.
        var settings = new JsonObject { ["mode"] = form.Mode, ["win_chance"] = Math.Round(form.WinChance, 6) };
        if (form.Prizes is { } prizes)
            settings["lots"] = prizes;
        if (form.StartsOn is { } starts)
            settings["debut"] = GameDates.Write(starts);
        if (form.EndsOn is { } ends)
            settings["fin"] = GameDates.Write(ends);
        // Typed text wins over a link and becomes a page of its own in the draft's folder. With
        // neither, the stored "reglement" stays as it was.
        if (form.RulesText.Length > 0)
        {
            settings["reglement_texte"] = form.RulesText;
            var name = $"{stem}-reglement.html";
            File.WriteAllText(Path.Combine(folder, name), RulesPage(form.RulesText).ToString());
            game["reglement"] = prefix + name;
        }
        else if (form.RulesLink is not null)
        {
            game["reglement"] = form.RulesLink;
        }
        game["optin"] = form.Optin;
        game["rejouer"] = "non";
        game["seuil"] = form.Threshold.ToString(CultureInfo.InvariantCulture);
        game["data_collect"] = form.Collect;
        won["id"] = prizeId;
        won["name"] = form.PrizeName;
        won["reward_msg"] = form.WinMessage;
        won["link_of_reward"] = form.RewardLink;
        lost["tirage"] = form.DrawOnLoss ? "oui" : "non";
        lost["recup_mail_tirage"] = form.LossMessage;
        // The viewer reads a section's keys in this order; a changed game keeps the same shape.
        game["gagne"] = Ordered(won, "id", "name", "reward_msg", "link_of_reward", "source", "thumb");
        game["perdu"] = Ordered(lost, "tirage", "source", "thumb", "recup_mail_tirage");
        game[GameLayers.SettingsKey] = settings;
    }

    /// <summary>
    /// A new section isn't attached to the game here; Write does that when it assigns the ordered
    /// copy.
    /// </summary>
    private static JsonObject Section(JsonObject game, string key) => game[key] is JsonObject section ? section : [];

    /// <summary>
    /// Copies the listed keys in the order given, drops the others and writes "" for a missing one,
    /// so a prize without a picture still has a "source" key. Values are cloned because a JsonNode
    /// can have only one parent.
    /// </summary>
    private static JsonObject Ordered(JsonObject section, params string[] keys)
    {
        var ordered = new JsonObject();
        foreach (var key in keys)
            ordered[key] = section[key]?.DeepClone() ?? "";
        return ordered;
    }

    /// <summary>The rules page the viewer shows, written from the publisher's text (each blank line starts a paragraph).</summary>
    private static Html RulesPage(string text)
    {
        // Works on \n line ends. "A\nB\n\nC" gives two paragraphs: A and B parted by a line break,
        // then C. Empty paragraphs are dropped.
        var paragraphs = text.Split("\n\n", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => Html.Of($"<p>{Html.Join(p.Split('\n').Select((line, i) => i == 0 ? Html.Of($"{line}") : Html.Of($"<br>{line}")))}</p>"));
        return Html.Of($"""
            <!DOCTYPE html>
            <html lang="fr"><head><meta charset="utf-8"><title>Règlement du jeu</title></head>
            <body><h1>Règlement du jeu</h1>
            {paragraphs}
            </body></html>
            """);
    }
}

/// <summary>A game form sent back with its refusals: the new-layer form (<see cref="Index"/> null) or a layer's own.</summary>
internal sealed record GameFormState(int? Index, IReadOnlyDictionary<string, string> Values, IReadOnlyDictionary<string, string> Errors);
