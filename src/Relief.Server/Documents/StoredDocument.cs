using System.Text.Json.Nodes;

namespace Relief.Server.Documents;

/// <summary>Reads the parts of a content document the server itself needs (sizes, game layers, form rules).</summary>
internal static class StoredDocument
{
    public static readonly string[] DataCollectKeys = ["email", "nom", "prenom", "societe", "telephone", "datenaissance"];

    public static JsonArray Layouts(JsonObject root) =>
        Child(Child(root, "data"), "layouts") as JsonArray ?? [];

    /// <summary>The value of <paramref name="key"/> when <paramref name="node"/> is an object; null for any other node.</summary>
    public static JsonNode? Child(JsonNode? node, string key) => node is JsonObject obj ? obj[key] : null;

    public static JsonObject? GameNode(JsonObject root, int layerIndex)
    {
        var layouts = Layouts(root);
        if (layerIndex < 0 || layerIndex >= layouts.Count)
            return null;
        return Child(Child(layouts[layerIndex], "content"), "game") as JsonObject;
    }

    /// <summary>What the entry form of one game layer collects, as the viewer reads it from the same document.</summary>
    public static FormRules Rules(string storedDocument, int layerIndex)
    {
        var root = JsonNode.Parse(storedDocument)!.AsObject();
        var game = GameNode(root, layerIndex);
        var collect = Child(game, "data_collect") as JsonObject;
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
        var drawOnLoss = Text(Child(Child(game, "perdu"), "tirage")) == "oui";
        return new FormRules(required, extra, drawOnLoss);
    }

    private static string? Text(JsonNode? node) =>
        node is JsonValue value ? value.ToString() : null;
}

/// <summary>Mandatory fields, the extra field's name (always mandatory when present), and whether a loss enters a draw.</summary>
internal sealed record FormRules(IReadOnlySet<string> Required, string? ExtraField, bool DrawOnLoss);
