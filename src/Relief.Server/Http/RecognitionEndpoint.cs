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

    /// <summary>How long a frame that comes while the index is being built waits for it before hearing "busy".</summary>
    public static readonly TimeSpan IndexPatience = TimeSpan.FromSeconds(5);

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
        if (!await server.Targets.ReadyAsync(IndexPatience, context.RequestAborted))
            return Busy(context, "The recognition index is still being built; try again shortly.", retryAfterSeconds: 2);
        var (ran, outcome) = await server.PictureWork.Run(() =>
        {
            var frame = GreyPicture.Decode(bytes, MaxFrameSide);
            return (decoded: frame is not null, found: frame is null ? null : server.Targets.Recognise(frame));
        }, context.RequestAborted);
        if (!ran)
            return Busy(context, "Too many camera frames at once; try again shortly.", retryAfterSeconds: 1);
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

    private static IResult Busy(HttpContext context, string message, int retryAfterSeconds)
    {
        context.Response.Headers.RetryAfter = retryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return JsonErrors.Result(StatusCodes.Status503ServiceUnavailable, "busy", message);
    }

    private static IResult NotAPicture() =>
        JsonErrors.Result(StatusCodes.Status400BadRequest, "not_a_picture", "The camera frame is not a PNG or JPEG picture.");

    private static IResult TooLarge() =>
        JsonErrors.Result(StatusCodes.Status413PayloadTooLarge, "frame_too_large",
            $"A camera frame may hold at most {MaxFrameBytes / 1024} KiB and {MaxFrameSide} pixels a side.");
}
