using System.Text.Json.Nodes;

namespace Relief.Server.Documents;

/// <summary>Reads the parts of a content document the server itself needs (sizes, game layers, form rules).</summary>
internal static class StoredDocument
{
    public static readonly string[] DataCollectKeys = ["email", "nom", "prenom", "societe", "telephone", "datenaissance"];

    public static JsonArray Layouts(JsonObject root) =>
        root["data"]?["layouts"] as JsonArray ?? [];

    public static JsonObject? GameNode(JsonObject root, int layerIndex)
    {
        var layouts = Layouts(root);
        if (layerIndex < 0 || layerIndex >= layouts.Count)
            return null;
        return layouts[layerIndex]?["content"]?["game"] as JsonObject;
    }

    /// <summary>What the entry form of one game layer collects, as the viewer reads it from the same document.</summary>
    public static FormRules Rules(string storedDocument, int layerIndex)
    {
        var root = JsonNode.Parse(storedDocument)!.AsObject();
        var game = GameNode(root, layerIndex);
        var collect = game?["data_collect"] as JsonObject;
        var required = new HashSet<string>(StringComparer.Ordinal);
        string? extra = null;
        if (collect is not null)
        {
            foreach (var key in DataCollectKeys)
            {
                if (Text(collect[key]) == "obligatoire")
                    required.Add(key);
            }
            if (collect.Count >= 7)
                extra = collect.ElementAt(6).Key;
        }
        var drawOnLoss = Text(game?["perdu"]?["tirage"]) == "oui";
        return new FormRules(required, extra, drawOnLoss);
    }

    private static string? Text(JsonNode? node) =>
        node is JsonValue value ? value.ToString() : null;
}

/// <summary>Mandatory fields, the extra field's name (always mandatory when present), and whether a loss enters a draw.</summary>
internal sealed record FormRules(IReadOnlySet<string> Required, string? ExtraField, bool DrawOnLoss);
