/*
 * Answers with a JSON array of the markers in the order ListMarkers returns them, or "[]" when
 * there are none; the list is asked of the catalogue on each request, not of the cache.
 */
using System.Text.Json.Nodes;
using Relief.Server.Documents;

namespace Relief.Server.Http;

/// <summary>"GET /catalogue": the markers in desk order, for the simulated camera to lay on its desk.</summary>
internal static class CatalogueEndpoint
{
    public static IResult Handle(HttpContext context, ServerContext server, ContentServerOptions options)
    {
        // A stored picture may be a "relief-media:" reference, which a client cannot open until
        // Resolve puts it under this address.
        var baseAddress = RequestAddress.BaseOf(context, options.PublicBaseAddress);
        var list = new JsonArray();
        foreach (var marker in server.Catalogue.ListMarkers())
        {
            list.Add(new JsonObject
            {
                ["id"] = marker.Id,
                ["metadata"] = marker.Metadata,
                ["picture"] = MediaReference.Resolve(marker.Picture, baseAddress),
                ["width"] = marker.Width,
                ["height"] = marker.Height,
                ["title"] = marker.Title,
            });
        }
        return Results.Text(list.ToJsonString(DocumentJson.Options), "application/json; charset=utf-8");
    }
}
