using System.Text.Json.Nodes;
using Relief.Server.Documents;
using Relief.Server.Store;

namespace Relief.Server.Studio;

/// <summary>
/// A draft keeps each game's play settings inside its layer ("relief_game", as the import command reads them, plus
/// the studio's own: the prizes in play overall and the rules' text). Viewers never see them: publishing takes them
/// out into the server's game settings.
/// </summary>
internal static class GameLayers
{
    public const string SettingsKey = "relief_game";

    /// <summary>The draft's document as it is published, without play settings.</summary>
    public static string Published(string draftDocument)
    {
        if (!draftDocument.Contains("\"" + SettingsKey + "\"", StringComparison.Ordinal))
            return draftDocument;
        var document = JsonNode.Parse(draftDocument)!.AsObject();
        foreach (var layout in StoredDocument.Layouts(document))
            (StoredDocument.Child(StoredDocument.Child(layout, "content"), "game") as JsonObject)?.Remove(SettingsKey);
        return document.ToJsonString(DocumentJson.Options);
    }

    /// <summary>
    /// Takes the play settings out of <paramref name="document"/> into the page's games. A game the studio set keeps
    /// the prizes already won counted against its prizes in play; a game without settings in the draft (an imported
    /// page, a restored version) keeps those it was published with.
    /// </summary>
    public static List<GameConfig> Extract(ServerContext server, string markerId, JsonObject document)
    {
        var layouts = StoredDocument.Layouts(document);
        for (var i = 0; i < layouts.Count; i++)
        {
            var settings = StoredDocument.Child(StoredDocument.Child(StoredDocument.Child(layouts[i], "content"), "game"), SettingsKey) as JsonObject;
            if (settings is null)
                continue;
            settings.Remove("reglement_texte");
            if (settings["lots"] is JsonValue lots && lots.TryGetValue<int>(out var prizes))
                settings["stock"] = Math.Max(0, prizes - server.Games.Wins(markerId, i));
            settings.Remove("lots");
        }
        return Cli.MarkerImporter.ExtractGames(markerId, layouts, server.Games.GamesOf(markerId));
    }
}
