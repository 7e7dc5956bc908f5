/*
 * Handles the two POST actions that move a page between its draft and its published state. Publish
 * copies the draft's media, rewrites their addresses, saves the page with its games and decoded
 * picture, then saves the draft with the new addresses. Restore works on the draft alone, so
 * viewers see nothing until Publish runs again. Both end by redirecting to the page's editor.
 */
using System.Text.Json.Nodes;
using Relief.Server.Documents;
using Relief.Vision;
using Relief.Server.Store;

namespace Relief.Server.Studio;

/// <summary>« Publier »: the draft becomes what viewers get; every published document is kept and can be restored.</summary>
internal static class PublishEndpoints
{
    public static void Map(RouteGroupBuilder studio)
    {
        studio.MapPost("/pages/{id}/publier", Publish);
        studio.MapPost("/pages/{id}/versions/{number:int}/restaurer", Restore);
    }

    private static IResult Publish(HttpContext context, ServerContext server, string id)
    {
        if (Drafts.Open(server, id) is not { } draft)
            return PageEditorEndpoints.NotFound();
        var author = context.User.Identity!.Name!;
        // The draft's own media go beside the published page, and the document names them there.
        var draftFolder = server.Paths.DraftMediaFolder(id);
        var published = server.Paths.MarkerMediaFolder(id);
        Directory.CreateDirectory(published);
        // A page may have no draft folder, and then nothing is copied. Overwriting lets a page be
        // published repeatedly; files already published under other names stay.
        if (Directory.Exists(draftFolder))
        {
            foreach (var file in Directory.EnumerateFiles(draftFolder))
                File.Copy(file, Path.Combine(published, Path.GetFileName(file)), overwrite: true);
        }
        var (from, to) = (Drafts.MediaPrefix(id), Drafts.PublishedPrefix(id));
        // The leading quote limits the change to JSON strings that begin with the draft prefix.
        // The picture below is a bare address, so it is replaced without the quote.
        var text = draft.Document.Replace("\"" + from, "\"" + to, StringComparison.Ordinal);
        var picture = draft.Picture.Replace(from, to, StringComparison.Ordinal);
        var document = JsonNode.Parse(text)!.AsObject();
        Cli.MarkerImporter.CheckLayouts(document);
        // Must come before the marker is built, since the marker stores the document as it stands
        // after this step.
        var games = GameLayers.Extract(server, id, document);
        var existing = server.Catalogue.FindMarker(id);
        // Publishing again keeps the metadata and the place in the order; a first publication gets
        // empty metadata and the next place.
        var marker = new MarkerRecord(id, draft.AppName, draft.Title, existing?.Metadata ?? "", picture, draft.Width, draft.Height,
            document.ToJsonString(DocumentJson.Options), existing?.DeskOrder ?? server.Catalogue.NextDeskOrder());
        // Read from the published folder, so the copy above must already be done.
        var printed = GreyPicture.Decode(File.ReadAllBytes(Path.Combine(published, Path.GetFileName(picture))));
        server.Pages.Save(marker, games, printed, author);
        // The draft keeps its games' play settings, which the published document leaves out.
        var kept = JsonNode.Parse(text)!.ToJsonString(DocumentJson.Options);
        server.Drafts.Save(draft with { Picture = picture, Document = kept, UpdatedAt = SqlExtensions.Now(), UpdatedBy = author });
        return Results.Redirect($"/studio/pages/{id}");
    }

    /// <summary>
    /// Only the title and the document come from the version; the draft keeps its current picture
    /// and size.
    /// </summary>
    private static IResult Restore(HttpContext context, ServerContext server, string id, int number)
    {
        if (Drafts.Open(server, id) is not { } draft)
            return PageEditorEndpoints.NotFound();
        // Searching among this page's versions only means that another page's number is not found.
        var version = server.Versions.Of(id).FirstOrDefault(v => v.Number == number);
        if (version is null)
            return PageEditorEndpoints.Editor(context, server, draft, "Cette version n'existe pas.", StatusCodes.Status404NotFound);
        // Restored into the draft: it reaches viewers when published again.
        server.Drafts.Save(draft with { Title = version.Title, Document = version.Document, UpdatedAt = SqlExtensions.Now(), UpdatedBy = context.User.Identity!.Name! });
        return Results.Redirect($"/studio/pages/{id}");
    }
}
