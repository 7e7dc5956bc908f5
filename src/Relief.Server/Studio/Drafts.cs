using System.Text.Json.Nodes;
using Relief.Server.Documents;
using Relief.Server.Store;

namespace Relief.Server.Studio;

/// <summary>
/// A page as the studio works on it. A draft's own media live in the private drafts folder and its document names
/// them there; publishing copies them beside the published page and names them there instead.
/// </summary>
internal static class Drafts
{
    public static string MediaPrefix(string id) => MediaReference.For($"drafts/{id}/");

    public static string PublishedPrefix(string id) => MediaReference.For($"markers/{id}/");

    /// <summary>The draft of a page, or a draft made from its published form when it has none yet; null when neither exists.</summary>
    public static DraftRecord? Open(ServerContext server, string id)
    {
        if (!Identifiers.IsSafe(id))
            return null;
        if (server.Drafts.Find(id) is { } draft)
            return draft;
        var marker = server.Catalogue.FindMarker(id);
        if (marker is null)
            return null;
        var (width, height) = PictureSize(marker.Document);
        return new DraftRecord(marker.Id, marker.AppName, marker.Title, marker.Picture, width, height, marker.Document, "", "", "");
    }

    public static PageState State(ServerContext server, DraftRecord draft)
    {
        var marker = server.Catalogue.FindMarker(draft.Id);
        return marker is null ? PageState.Draft
            : marker.Document == GameLayers.Published(draft.Document) && marker.Title == draft.Title ? PageState.Published
            : PageState.Changed;
    }

    public static JsonObject Document(DraftRecord draft) => JsonNode.Parse(draft.Document)!.AsObject();

    public static JsonArray Layouts(JsonObject document) => StoredDocument.Layouts(document);

    /// <summary>Writes the draft's changed document after checking it the way the viewer will read it.</summary>
    public static DraftRecord Save(ServerContext server, DraftRecord draft, JsonObject document, string author)
    {
        var layouts = StoredDocument.Layouts(document);
        for (var i = 0; i < layouts.Count; i++)
            layouts[i]!["id"] = i + 1;
        ((JsonObject)document["data"]!)["nb_layouts"] = layouts.Count;
        Cli.MarkerImporter.CheckLayouts(document);
        var saved = draft with
        {
            Document = document.ToJsonString(DocumentJson.Options),
            UpdatedAt = SqlExtensions.Now(),
            UpdatedBy = author,
        };
        server.Drafts.Save(saved);
        return saved;
    }

    private static (double, double) PictureSize(string document)
    {
        var root = JsonNode.Parse(document);
        return (root?["target_width"]?.GetValue<double>() ?? 1, root?["target_height"]?.GetValue<double>() ?? 1);
    }
}

internal enum PageState
{
    Draft,
    Published,
    Changed,
}
