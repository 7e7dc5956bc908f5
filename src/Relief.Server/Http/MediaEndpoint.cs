namespace Relief.Server.Http;

/// <summary>
/// Files of the media folder under "/media/…", with byte ranges (video players seek with them).
/// Every path piece must be a safe name, so no request can leave the folder; uploads are private.
/// </summary>
internal static class MediaEndpoint
{
    public static readonly IReadOnlyDictionary<string, string> ContentTypes = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".mp4"] = "video/mp4",
        [".mp3"] = "audio/mpeg",
        [".glb"] = "model/gltf-binary",
        [".gltf"] = "model/gltf+json",
        [".fbx"] = "application/octet-stream",
        [".obj"] = "model/obj",
        [".dae"] = "model/vnd.collada+xml",
        [".zip"] = "application/zip",
        [".json"] = "application/json",
        [".html"] = "text/html; charset=utf-8",
        [".txt"] = "text/plain; charset=utf-8",
    };

    public static IResult Handle(HttpContext context, ServerContext server)
    {
        var path = context.Request.Path.Value ?? "";
        const string prefix = "/media/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal))
            return NotFound();
        var pieces = path[prefix.Length..].Split('/');
        if (pieces.Length == 0 || !pieces.All(Identifiers.IsSafe))
            return JsonErrors.Result(StatusCodes.Status400BadRequest, "bad_path", "Media paths are made of plain names.");
        // Screenshots and the studio's drafts are private: only the studio, behind its sign-in, shows drafts.
        if (pieces[0] is "uploads" or "drafts")
            return NotFound();
        var root = server.Paths.Media + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(server.Paths.Media, Path.Combine(pieces)));
        if (!full.StartsWith(root, StringComparison.Ordinal))
            return JsonErrors.Result(StatusCodes.Status400BadRequest, "bad_path", "Media paths stay inside the media folder.");
        var file = new FileInfo(full);
        if (!file.Exists)
            return NotFound();
        var contentType = ContentTypes.GetValueOrDefault(file.Extension, "application/octet-stream");
        // Length and write time name the file's version: a viewer holding it revalidates for a 304 without its body.
        var tag = new Microsoft.Net.Http.Headers.EntityTagHeaderValue(
            $"\"{file.Length:x}-{file.LastWriteTimeUtc.Ticks:x}\"");
        return Results.File(file.FullName, contentType, lastModified: file.LastWriteTimeUtc, entityTag: tag,
            enableRangeProcessing: true);
    }

    private static IResult NotFound() => JsonErrors.Result(StatusCodes.Status404NotFound, "media_not_found", "No such media file.");
}
