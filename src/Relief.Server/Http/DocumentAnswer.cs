using Microsoft.Net.Http.Headers;
using Relief.Server.Documents;

namespace Relief.Server.Http;

/// <summary>
/// A content document written straight into the response with its entity tag. A request whose If-None-Match names
/// the tag (or "*") gets a 304 without a body; one whose If-Match names neither gets a 412. The document has no date,
/// so the date conditions do not apply.
/// </summary>
internal sealed class DocumentAnswer(DocumentTemplate template, IReadOnlyList<Store.PlayRecord?> plays) : IResult
{
    public Task ExecuteAsync(HttpContext context)
    {
        var entityTag = template.EntityTag(plays);
        var request = context.Request.Headers;
        var response = context.Response;
        response.Headers.ETag = entityTag;
        if (request.IfMatch.Count > 0 && !Names(request.IfMatch, entityTag, strong: true))
        {
            response.StatusCode = StatusCodes.Status412PreconditionFailed;
            return Task.CompletedTask;
        }
        if (request.IfNoneMatch.Count > 0 && Names(request.IfNoneMatch, entityTag, strong: false))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }
        var text = template.Render(plays);
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = text.Length;
        // Left in the response's buffer: the server sends it, headers and all, as the request ends.
        text.WriteTo(response.BodyWriter);
        return Task.CompletedTask;
    }

    private static bool Names(Microsoft.Extensions.Primitives.StringValues header, string entityTag, bool strong)
    {
        if (!EntityTagHeaderValue.TryParseList(header, out var tags))
            return false;
        var own = new EntityTagHeaderValue(entityTag);
        foreach (var tag in tags)
        {
            if (tag.Equals(EntityTagHeaderValue.Any) || tag.Compare(own, strong))
                return true;
        }
        return false;
    }
}
