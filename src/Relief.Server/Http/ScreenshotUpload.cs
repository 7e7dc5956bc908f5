/*
 * Takes a screenshot from a multipart form and keeps it as a file in the upload folder plus a row
 * in the screenshot store. Checks run from cheap to costly: identifiers, declared length and
 * content type come before the body is read, then the form's fields, the exact file size and the
 * PNG test. Nothing is written to the upload folder until they have all passed. File and row share
 * one generated id, which is also returned to the client.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using Relief.Server.Imaging;

namespace Relief.Server.Http;

/// <summary>The multipart screenshot upload: fields "frameCount" and "file" (a PNG), stored as a new marker candidate.</summary>
internal static class ScreenshotUpload
{
    public static async Task<IResult> Handle(HttpContext context, ServerContext server, ContentServerOptions options, IReadOnlyList<string> raw)
    {
        var (userId, interfaceName) = (LegacyRoute.Decode(raw[0]), LegacyRoute.Decode(raw[1]));
        if (!Identifiers.IsSafe(userId) || !Identifiers.IsSafe(interfaceName))
            return JsonErrors.Result(StatusCodes.Status400BadRequest, "bad_identifier", "User and interface names allow letters, digits, '-', '_' and '.'.");
        // A chunked request declares no length; the comparison with null is then false, and the
        // limits set below apply while the body is read.
        if (context.Request.ContentLength > options.MaxUploadBytes + MultipartOverhead)
            return TooLarge(options);
        if (!context.Request.HasFormContentType)
            return JsonErrors.Result(StatusCodes.Status415UnsupportedMediaType, "not_multipart", "Send a multipart form.");

        IFormCollection form;
        try
        {
            var bodyLimit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
            // The server's own body limit can be changed only until reading starts, so this must
            // come before ReadFormAsync.
            if (bodyLimit is { IsReadOnly: false })
                bodyLimit.MaxRequestBodySize = options.MaxUploadBytes + MultipartOverhead;
            form = await context.Request.ReadFormAsync(new FormOptions { MultipartBodyLengthLimit = options.MaxUploadBytes + MultipartOverhead },
                context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge(options);
        }
        catch (InvalidDataException)
        {
            return JsonErrors.Result(StatusCodes.Status400BadRequest, "bad_form", "The multipart form could not be read (or is too large).");
        }
        catch (IOException e) when (e is not BadHttpRequestException)
        {
            // BadHttpRequestException is itself an IOException; the filter lets those not caught
            // above, such as a body timeout, reach the caller with their own status.
            return JsonErrors.Result(StatusCodes.Status400BadRequest, "bad_form", "The multipart form ended early.");
        }

        long? frameCount = null;
        if (form.TryGetValue("frameCount", out var frameText))
        {
            // The field may be absent, leaving null, but if present it must be digits alone: "12"
            // passes, while "", "-1" and " 3" are refused.
            if (!long.TryParse(frameText.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
                return JsonErrors.Result(StatusCodes.Status400BadRequest, "bad_frame_count", "frameCount must be a whole number.");
            frameCount = frames;
        }
        var file = form.Files.GetFile("file");
        if (file is null)
            return JsonErrors.Result(StatusCodes.Status400BadRequest, "missing_file", "The form has no \"file\" field.");
        // The body limits include the overhead, so a file slightly above MaxUploadBytes can get
        // this far; this test applies the exact limit.
        if (file.Length > options.MaxUploadBytes)
            return TooLarge(options);

        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream())
            await stream.ReadExactlyAsync(bytes, context.RequestAborted);
        if (!PngCheck.IsValid(bytes, out _, out _))
            return JsonErrors.Result(StatusCodes.Status415UnsupportedMediaType, "not_png", "The file is not a valid PNG picture.");

        // The stored name comes from this id, never from the file name the client sent.
        var id = Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(server.Paths.UploadFolder);
        var fileName = id + ".png";
        var path = Path.Combine(server.Paths.UploadFolder, fileName);
        try
        {
            await File.WriteAllBytesAsync(path, bytes, context.RequestAborted);
            server.Screenshots.Add(id, userId, interfaceName, frameCount, "uploads/" + fileName, bytes.Length);
        }
        catch
        {
            // A file without its row (a full disk, a database that refused the row, a client gone mid-write) is
            // never seen again: take it back before answering.
            File.Delete(path);
            throw;
        }
        return Results.Json(new { status = "ok", id }, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>
    /// Room for the boundaries, part headers and the frameCount field, so that a file of exactly
    /// MaxUploadBytes still fits in the body.
    /// </summary>
    private const long MultipartOverhead = 64 * 1024;

    private static IResult TooLarge(ContentServerOptions options) =>
        JsonErrors.Result(StatusCodes.Status413PayloadTooLarge, "too_large", $"Uploads are limited to {options.MaxUploadBytes} bytes.");
}
