using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Relief.Server.Documents;
using Relief.Server.Store;
using Relief.Vision;

namespace Relief.Server.Cli;

/// <summary>
/// Imports a marker folder: "marker.json" ({"id", "title", "metadata", "app", "picture", "desk_order"?}),
/// "document.json" (the content document; a string naming a file of the folder becomes that media file)
/// and the media. A "Jeu" layer's "game" may carry "relief_game" ({"mode": "chance"|"gagne"|"perdu"|"erreur",
/// "win_chance", "stock", "codeerreur", "erreur", "debut", "fin"}, the days as "yyyy-MM-dd"), which stays on the server.
/// </summary>
internal sealed class MarkerImporter(ServerContext server)
{
    private static readonly string[] PlacementKeys =
        ["inclinaison", "elevation", "positionX_percent", "positionY_percent", "rotation", "width_percent", "height_percent"];

    private readonly List<string> warnings = [];

    /// <summary>What the last import could do only in part (the marker is stored all the same).</summary>
    public IReadOnlyList<string> Warnings => warnings;

    public MarkerRecord Import(string folder)
    {
        warnings.Clear();
        folder = Path.GetFullPath(folder);
        var info = ReadObject(Path.Combine(folder, "marker.json"));
        var document = ReadObject(Path.Combine(folder, "document.json"));
        var id = Text(info, "id");
        if (!Identifiers.IsSafe(id))
            throw new ImportException("marker.json: \"id\" must be letters, digits, '-', '_' or '.'.");
        var appName = Text(info, "app");
        if (server.Catalogue.FindApp(appName) is null)
            throw new ImportException($"marker.json: the app \"{appName}\" does not exist on this server.");
        var (width, height) = (Size(document, "target_width"), Size(document, "target_height"));
        var layouts = CheckLayouts(document);

        var mediaFolder = server.Paths.MarkerMediaFolder(id);
        var copies = new Dictionary<string, string>(StringComparer.Ordinal);
        var games = ExtractGames(id, layouts);
        ReplaceFileNames(document, folder, id, copies);
        var pictureName = Text(info, "picture");
        if (!Identifiers.IsSafe(pictureName) || !File.Exists(Path.Combine(folder, pictureName)))
            throw new ImportException($"marker.json: the picture \"{pictureName}\" is not a file of the folder.");
        copies[pictureName] = Path.Combine(folder, pictureName);

        var picture = Decode(pictureName, Path.Combine(folder, pictureName));

        // Nothing is written until everything above has passed: what is left can only fail on the disk or the database.
        var mediaFolderIsNew = !Directory.Exists(mediaFolder);
        try
        {
            Directory.CreateDirectory(mediaFolder);
            foreach (var (name, source) in copies)
                File.Copy(source, Path.Combine(mediaFolder, name), overwrite: true);
        }
        catch when (mediaFolderIsNew)
        {
            Directory.Delete(mediaFolder, recursive: true);
            throw;
        }
        var order = info["desk_order"] is JsonValue orderValue && orderValue.TryGetValue<int>(out var o) ? o : server.Catalogue.NextDeskOrder();
        var marker = new MarkerRecord(id, appName, Text(info, "title"), info["metadata"]?.ToString() ?? "",
            MediaReference.For($"markers/{id}/{pictureName}"), width, height, document.ToJsonString(DocumentJson.Options), order);
        var saved = server.Pages.Save(marker, games, picture, "import");
        if (picture is not null && !saved.Recognisable)
            warnings.Add($"the picture \"{pictureName}\" has too little detail for a camera to recognise it.");
        return marker;
    }

    /// <summary>The decoded picture, or null (with a warning) when it cannot be decoded; refuses one too small to describe.</summary>
    private GreyPicture? Decode(string pictureName, string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (GreyPicture.ReadSize(bytes) is { } size && !GreyPicture.CanBeDescribed(size.Width, size.Height, PictureFeatures.WorkingSide))
            throw new ImportException($"the picture \"{pictureName}\" ({size.Width}×{size.Height}) is too small or too thin to describe: "
                + $"its shorter side must keep at least {GreyPicture.MinDescribedSide} pixels when its longer one is {PictureFeatures.WorkingSide}.");
        var picture = GreyPicture.Decode(bytes);
        if (picture is null)
            warnings.Add($"the picture \"{pictureName}\" cannot be decoded: a camera will not recognise this marker.");
        return picture;
    }

    private static JsonObject ReadObject(string path)
    {
        if (!File.Exists(path))
            throw new ImportException($"{Path.GetFileName(path)} is missing.");
        try
        {
            return JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new ImportException($"{Path.GetFileName(path)} is not a JSON object.");
        }
        catch (JsonException e)
        {
            throw new ImportException($"{Path.GetFileName(path)} is not valid JSON: {e.Message}");
        }
    }

    private static string Text(JsonObject node, string key) =>
        node[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text
            : throw new ImportException($"marker.json: \"{key}\" must be a text.");

    private static double Size(JsonObject document, string key) =>
        document[key] is JsonValue value && value.TryGetValue<double>(out var size) && size > 0 ? size
            : throw new ImportException($"document.json: \"{key}\" must be a positive number.");

    /// <summary>Refuses what the viewer would fail on or misread: missing placements, "," decimals, too few layouts.</summary>
    internal static JsonArray CheckLayouts(JsonObject document)
    {
        if (document["data"] is not JsonObject data)
            throw new ImportException("document.json: \"data\" must be an object.");
        var count = data["nb_layouts"] is JsonValue n && n.TryGetValue<int>(out var c) ? c
            : throw new ImportException("document.json: data.nb_layouts must be a whole number.");
        var layouts = StoredDocument.Layouts(document);
        if (layouts.Count < count)
            throw new ImportException($"document.json: nb_layouts is {count} but only {layouts.Count} layouts are given.");
        for (var i = 0; i < count; i++)
        {
            var infos = StoredDocument.Child(layouts[i], "infos") as JsonObject ?? throw new ImportException($"layout {i}: \"infos\" is missing.");
            foreach (var key in PlacementKeys)
            {
                var text = infos[key] is JsonValue v ? v.ToString() : null;
                var readable = text is not null && !text.Contains(',')
                    && (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _) || (key == "rotation" && text == "undefined"));
                if (!readable)
                    throw new ImportException($"layout {i}: infos.{key} must be a number written with '.' decimals.");
            }
            CheckMedia(i, StoredDocument.Child(layouts[i], "content"));
        }
        return layouts;
    }

    /// <summary>The numbers the viewer reads as whole numbers in a video, sound or model layer, where it has media.</summary>
    private static void CheckMedia(int index, JsonNode? content)
    {
        var format = StoredDocument.Child(StoredDocument.Child(content, "type"), "format")?.ToString();
        var file = StoredDocument.Child(content, "file");
        var assets = StoredDocument.Child(file, "assets");
        void Whole(JsonNode? parent, string key, string where)
        {
            var text = parent?[key] is JsonValue v ? v.ToString() : null;
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                throw new ImportException($"layout {index}: {where}.{key} must be a whole number.");
        }
        switch (format)
        {
            case "VideoMp4" when assets is not null:
                Whole(file, "width", "file");
                Whole(file, "height", "file");
                foreach (var flag in new[] { "isChromakey", "autoplay", "loop" })
                    Whole(assets, flag, "file.assets");
                // Read in the device's own number format, where only a whole number reads the same everywhere.
                Whole(assets, "chroma_tolerance", "file.assets");
                break;
            case "Video Kaltura" when assets is not null:
                Whole(file, "width", "file");
                Whole(file, "height", "file");
                break;
            case "Audio" or "3D Object" when assets is not null:
                Whole(assets, "autoplay", "file.assets");
                break;
        }
    }

    /// <summary>
    /// Takes each game layer's "relief_game" out of the document into its game settings; a layer without one keeps its
    /// game of <paramref name="kept"/> (at the same place) when there is one.
    /// </summary>
    internal static List<GameConfig> ExtractGames(string markerId, JsonArray layouts, IReadOnlyList<GameConfig>? kept = null)
    {
        var games = new List<GameConfig>();
        for (var i = 0; i < layouts.Count; i++)
        {
            var content = StoredDocument.Child(layouts[i], "content");
            if (StoredDocument.Child(StoredDocument.Child(content, "type"), "format")?.ToString() != "Jeu")
                continue;
            var game = StoredDocument.Child(content, "game") as JsonObject ?? throw new ImportException($"layout {i}: a \"Jeu\" layer needs \"game\".");
            if (game["relief_game"] is not JsonObject && kept?.FirstOrDefault(g => g.LayerIndex == i) is { } old)
            {
                games.Add(old);
                continue;
            }
            var settings = game["relief_game"] as JsonObject ?? [];
            game.Remove("relief_game");
            var mode = (settings["mode"]?.ToString() ?? "chance") switch
            {
                "chance" => GameMode.Chance,
                "gagne" => GameMode.AlwaysWin,
                "perdu" => GameMode.AlwaysLose,
                "erreur" => GameMode.Error,
                var other => throw new ImportException($"layout {i}: unknown game mode \"{other}\"."),
            };
            var chance = settings["win_chance"] is JsonValue w && w.TryGetValue<double>(out var wc) ? wc : 0.1;
            if (chance is < 0 or > 1)
                throw new ImportException($"layout {i}: win_chance must lie between 0 and 1.");
            int? stock = settings["stock"] is JsonValue s && s.TryGetValue<int>(out var st) ? st : null;
            var code = settings["codeerreur"] is JsonValue e && e.TryGetValue<int>(out var ec) ? ec : 1;
            var (starts, ends) = (Day(settings, "debut", i), Day(settings, "fin", i));
            if (ends < starts)
                throw new ImportException($"layout {i}: the game ends (fin) before it starts (debut).");
            games.Add(new GameConfig(markerId, i, mode, chance, stock, code, settings["erreur"]?.ToString() ?? "Ce jeu n'est pas disponible.",
                starts, ends));
        }
        return games;
    }

    private static DateOnly? Day(JsonObject settings, string key, int index)
    {
        if (settings[key] is null)
            return null;
        return GameDates.Parse(settings[key] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null)
            ?? throw new ImportException($"layout {index}: relief_game.{key} must be a day written yyyy-MM-dd.");
    }

    /// <summary>Every text that names a file of the folder becomes a media reference; the file is queued for copying.</summary>
    private static void ReplaceFileNames(JsonNode node, string folder, string markerId, Dictionary<string, string> copies)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var key in obj.Select(p => p.Key).ToList())
                {
                    if (obj[key] is JsonValue value && value.TryGetValue<string>(out var text) && IsFolderFile(folder, text))
                    {
                        copies[text] = Path.Combine(folder, text);
                        obj[key] = MediaReference.For($"markers/{markerId}/{text}");
                    }
                    else if (obj[key] is { } child)
                    {
                        ReplaceFileNames(child, folder, markerId, copies);
                    }
                }
                break;
            case JsonArray array:
                foreach (var child in array)
                {
                    if (child is not null)
                        ReplaceFileNames(child, folder, markerId, copies);
                }
                break;
        }
    }

    private static bool IsFolderFile(string folder, string text) =>
        Identifiers.IsSafe(text) && text is not ("marker.json" or "document.json") && File.Exists(Path.Combine(folder, text));
}

internal sealed class ImportException(string message) : Exception(message);
