using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Relief.Server.Http;

namespace Relief.Server.Studio;

/// <summary>
/// A studio form with one file, read as a stream: the form token must come first and is checked before anything
/// is written; small fields are kept; the file goes straight into the data folder's incoming folder under a name of
/// ours (the sender's file name is never used), stopping at the upload limit. The caller moves or deletes it.
/// </summary>
internal sealed class StreamedUpload : IDisposable
{
    private const int MaxFieldBytes = 4096;

    private StreamedUpload(Dictionary<string, string> fields, string? file, long length, PictureKind kind)
    {
        Fields = fields;
        FilePath = file;
        Length = length;
        Kind = kind;
    }

    public IReadOnlyDictionary<string, string> Fields { get; }
    public string? FilePath { get; private set; }
    public long Length { get; }
    public PictureKind Kind { get; }

    public string Field(string name) => Fields.GetValueOrDefault(name, "").Trim();

    /// <summary>The form, or the studio page that refuses it.</summary>
    public static async Task<(StreamedUpload? Upload, IResult? Refusal)> Read(HttpContext context, ServerContext server, ContentServerOptions options)
    {
        var boundary = MediaTypeHeaderValue.TryParse(context.Request.ContentType, out var type)
            ? HeaderUtilities.RemoveQuotes(type.Boundary).Value : null;
        if (string.IsNullOrEmpty(boundary) || !context.Request.HasFormContentType)
            return (null, StudioPage.Message(StatusCodes.Status400BadRequest, "Envoi refusé", "Le formulaire d'envoi est mal formé."));
        if (context.Request.ContentLength > options.MaxUploadBytes + 64 * 1024)
            return (null, TooLarge(options));
        var reader = new MultipartReader(boundary, context.Request.Body);
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        string? path = null;
        long length = 0;
        var kind = PictureKind.None;
        try
        {
            for (var section = await reader.ReadNextSectionAsync(context.RequestAborted); section is not null;
                 section = await reader.ReadNextSectionAsync(context.RequestAborted))
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                    || !disposition.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase))
                    continue;
                var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
                if (fields.Count == 0 && name != StudioSecurity.TokenField)
                    return (null, StudioSecurity.ForgedForm());
                if (disposition.IsFileDisposition())
                {
                    if (path is not null)
                        continue;
                    Directory.CreateDirectory(server.Paths.StudioIncoming);
                    path = Path.Combine(server.Paths.StudioIncoming, Guid.NewGuid().ToString("N"));
                    (length, kind) = await Copy(section.Body, path, options.MaxUploadBytes, context.RequestAborted);
                    if (length < 0)
                    {
                        File.Delete(path);
                        return (null, TooLarge(options));
                    }
                    continue;
                }
                var value = await ReadField(section.Body, context.RequestAborted);
                if (value is null)
                    return (null, StudioPage.Message(StatusCodes.Status400BadRequest, "Envoi refusé", "Un champ du formulaire est trop long."));
                fields[name] = value;
                if (name == StudioSecurity.TokenField)
                {
                    // The framework's own check, given the token the way a script would send it. It would read the
                    // whole form first if it saw one (buffering the file outside the data folder): it is shown none.
                    context.Request.Headers[StudioSecurity.TokenHeader] = value;
                    var formType = context.Request.ContentType;
                    context.Request.ContentType = "application/octet-stream";
                    var valid = await StudioSecurity.HasValidToken(context);
                    context.Request.ContentType = formType;
                    if (!valid)
                        return (null, StudioSecurity.ForgedForm());
                }
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or BadHttpRequestException)
        {
            if (path is not null)
                File.Delete(path);
            if (StorageFull.Is(e))
                return (null, StudioPage.Message(StatusCodes.Status503ServiceUnavailable, "Disque plein",
                    "Le disque du serveur est plein : rien n'a été enregistré. Réessayez plus tard."));
            return (null, e is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge }
                ? TooLarge(options)
                : StudioPage.Message(StatusCodes.Status400BadRequest, "Envoi interrompu", "L'envoi s'est interrompu ; recommencez."));
        }
        if (fields.Count == 0)
            return (null, StudioSecurity.ForgedForm());
        return (new StreamedUpload(fields, path, length, kind), null);
    }

    /// <summary>The bytes written and the kind the first bytes show; length −1 past the limit.</summary>
    private static async Task<(long, PictureKind)> Copy(Stream body, string path, long limit, CancellationToken cancel)
    {
        var buffer = new byte[81920];
        long total = 0;
        var head = new byte[16];
        var headLength = 0;
        await using var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
        int read;
        while ((read = await body.ReadAsync(buffer, cancel)) > 0)
        {
            total += read;
            if (total > limit)
                return (-1, PictureKind.None);
            var copied = Math.Min(read, head.Length - headLength);
            Array.Copy(buffer, 0, head, headLength, copied);
            headLength += copied;
            await output.WriteAsync(buffer.AsMemory(0, read), cancel);
        }
        return (total, PictureFiles.Sniff(head[..headLength]));
    }

    private static async Task<string?> ReadField(Stream body, CancellationToken cancel)
    {
        using var copy = new MemoryStream();
        var buffer = new byte[1024];
        int read;
        while ((read = await body.ReadAsync(buffer, cancel)) > 0)
        {
            if (copy.Length + read > MaxFieldBytes)
                return null;
            copy.Write(buffer, 0, read);
        }
        return System.Text.Encoding.UTF8.GetString(copy.ToArray());
    }

    private static IResult TooLarge(ContentServerOptions options) =>
        StudioPage.Message(StatusCodes.Status413PayloadTooLarge, "Fichier trop lourd",
            $"Un fichier envoyé au studio pèse au plus {options.MaxUploadBytes / (1024 * 1024)} Mo.");

    /// <summary>Deletes the file unless the caller took it.</summary>
    public void Dispose()
    {
        if (FilePath is not null && File.Exists(FilePath))
            File.Delete(FilePath);
    }

    /// <summary>Hands the file over: the caller moves it and the upload no longer deletes it.</summary>
    public string TakeFile()
    {
        var path = FilePath ?? throw new InvalidOperationException("The form carried no file.");
        FilePath = null;
        return path;
    }
}

internal enum PictureKind
{
    None,
    Png,
    Jpeg,
}
