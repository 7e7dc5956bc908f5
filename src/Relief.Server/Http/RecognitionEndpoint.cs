using System.Text.Json.Nodes;
using Relief.Server.Documents;
using Relief.Vision;

namespace Relief.Server.Http;

/// <summary>
/// "POST /recognition": the body is one camera frame (PNG or JPEG, a few hundred pixels across). The answer lists
/// the catalogue picture the frame shows, if any: {"results":[{"id","metadata","title","inliers","corners"}]},
/// with the picture's corners (top-left, top-right, bottom-right, bottom-left) in the frame's pixels.
/// </summary>
internal static class RecognitionEndpoint
{
    public const int MaxFrameBytes = 2 * 1024 * 1024;
    public const int MaxFrameSide = 2048;

    public static async Task<IResult> Handle(HttpContext context, ServerContext server)
    {
        if (context.Request.ContentLength > MaxFrameBytes)
            return TooLarge();
        using var body = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = await context.Request.Body.ReadAsync(buffer, context.RequestAborted)) > 0)
        {
            if (body.Length + read > MaxFrameBytes) return TooLarge();
            body.Write(buffer, 0, read);
        }
        if (body.Length == 0)
            return JsonErrors.Result(StatusCodes.Status400BadRequest, "empty_frame", "The request carries no camera frame.");
        var bytes = body.ToArray();
        // Judged on the header alone: what a picture would cost is known before a byte of it is decoded.
        if (GreyPicture.ReadSize(bytes) is not { } size)
            return NotAPicture();
        if (!GreyPicture.FitsWithin(size.Width, size.Height, MaxFrameSide))
            return TooLarge();
        if (!GreyPicture.CanBeDescribed(size.Width, size.Height, RecognitionIndex.FrameSide))
            return JsonErrors.Result(StatusCodes.Status400BadRequest, "frame_too_small",
                $"The camera frame ({size.Width}×{size.Height}) is too small or too thin to recognise anything in it.");
        var (ran, outcome) = await server.PictureWork.Run(() =>
        {
            var frame = GreyPicture.Decode(bytes, MaxFrameSide);
            return (decoded: frame is not null, found: frame is null ? null : server.Targets.Recognise(frame));
        }, context.RequestAborted);
        if (!ran)
        {
            context.Response.Headers.RetryAfter = "1";
            return JsonErrors.Result(StatusCodes.Status503ServiceUnavailable, "busy", "Too many camera frames at once; try again shortly.");
        }
        if (!outcome.decoded)
            return NotAPicture();
        var found = outcome.found;
        var results = new JsonArray();
        if (found is { } f)
        {
            server.Scans.CountRecognition(f.Marker.Id);
            results.Add(new JsonObject
            {
                ["id"] = f.Marker.Id,
                ["metadata"] = f.Marker.Metadata,
                ["title"] = f.Marker.Title,
                ["inliers"] = f.Match.Inliers,
                ["corners"] = new JsonArray([.. f.Match.Corners.Select(c => (JsonNode)new JsonArray(Math.Round(c.X, 2), Math.Round(c.Y, 2)))]),
            });
        }
        return Results.Text(new JsonObject { ["results"] = results }.ToJsonString(DocumentJson.Options), "application/json; charset=utf-8");
    }

    private static IResult NotAPicture() =>
        JsonErrors.Result(StatusCodes.Status400BadRequest, "not_a_picture", "The camera frame is not a PNG or JPEG picture.");

    private static IResult TooLarge() =>
        JsonErrors.Result(StatusCodes.Status413PayloadTooLarge, "frame_too_large",
            $"A camera frame may hold at most {MaxFrameBytes / 1024} KiB and {MaxFrameSide} pixels a side.");
}
