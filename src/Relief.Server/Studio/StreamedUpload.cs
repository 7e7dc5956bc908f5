using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Relief.Server.Http;

namespace Relief.Server.Studio;

/// <summary>
/// A studio form with its files, read as a stream: the form token must come first and is checked before anything
/// is written; small fields are kept; each file goes straight into the data folder's incoming folder under a name of
/// ours (the sender's file name is never used), stopping at the upload limit. The caller moves or deletes them.
/// </summary>
internal sealed class StreamedUpload : IDisposable
{
    private const int MaxFieldBytes = 32 * 1024;

    /// <summary>A form of the studio carries a few files at most (a game's pictures).</summary>
    private const int MaxFiles = 8;

    private readonly Dictionary<string, UploadedFile> files;
    private readonly string? first;

    private StreamedUpload(Dictionary<string, string> fields, Dictionary<string, UploadedFile> files, string? first)
    {
        Fields = fields;
        this.files = files;
        this.first = first;
    }

    public IReadOnlyDictionary<string, string> Fields { get; }

    /// <summary>The form's first file (of forms that carry one).</summary>
    public string? FilePath => first is not null && files.TryGetValue(first, out var file) ? file.Path : null;
    public long Length => first is not null && files.TryGetValue(first, out var file) ? file.Length : 0;
    public PictureKind Kind => first is not null && files.TryGetValue(first, out var file) ? file.Kind : PictureKind.None;

    public string Field(string name) => Fields.GetValueOrDefault(name, "").Trim();

    /// <summary>The file sent as <paramref name="name"/>, or null when the form left that input empty.</summary>
    public UploadedFile? File(string name) => files.TryGetValue(name, out var file) && file.Length > 0 ? file : null;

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
        var files = new Dictionary<string, UploadedFile>(StringComparer.Ordinal);
        string? first = null;
        string? path = null;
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
                    if (files.ContainsKey(name) || files.Count >= MaxFiles)
                        continue;
                    Directory.CreateDirectory(server.Paths.StudioIncoming);
                    path = Path.Combine(server.Paths.StudioIncoming, Guid.NewGuid().ToString("N"));
                    var (length, kind) = await Copy(section.Body, path, options.MaxUploadBytes, context.RequestAborted);
                    if (length < 0)
                    {
                        Delete(files, path);
                        return (null, TooLarge(options));
                    }
                    files[name] = new UploadedFile(path, length, kind);
                    first ??= name;
                    path = null;
                    continue;
                }
                var value = await ReadField(section.Body, context.RequestAborted);
                if (value is null)
                {
                    Delete(files, null);
                    return (null, StudioPage.Message(StatusCodes.Status400BadRequest, "Envoi refusé", "Un champ du formulaire est trop long."));
                }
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
            Delete(files, path);
            if (StorageFull.Is(e))
                return (null, StudioPage.Message(StatusCodes.Status503ServiceUnavailable, "Disque plein",
                    "Le disque du serveur est plein : rien n'a été enregistré. Réessayez plus tard."));
            return (null, e is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge }
                ? TooLarge(options)
                : StudioPage.Message(StatusCodes.Status400BadRequest, "Envoi interrompu", "L'envoi s'est interrompu ; recommencez."));
        }
        if (fields.Count == 0)
            return (null, StudioSecurity.ForgedForm());
        return (new StreamedUpload(fields, files, first), null);
    }

    private static void Delete(Dictionary<string, UploadedFile> files, string? partial)
    {
        if (partial is not null)
            System.IO.File.Delete(partial);
        foreach (var file in files.Values)
            System.IO.File.Delete(file.Path);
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

    /// <summary>Deletes the files the caller did not take.</summary>
    public void Dispose()
    {
        foreach (var file in files.Values)
        {
            if (System.IO.File.Exists(file.Path))
                System.IO.File.Delete(file.Path);
        }
        files.Clear();
    }

    /// <summary>Hands the first file over: the caller moves it and the upload no longer deletes it.</summary>
    public string TakeFile() => Take(first ?? throw new InvalidOperationException("The form carried no file."));

    /// <summary>Hands the file sent as <paramref name="name"/> over: the caller moves it and the upload no longer deletes it.</summary>
    public string Take(string name)
    {
        if (!files.Remove(name, out var file))
            throw new InvalidOperationException($"The form carried no file \"{name}\".");
        return file.Path;
    }
}

/// <summary>A file of a studio form in the incoming folder: its bytes and the picture kind its first bytes show.</summary>
internal sealed record UploadedFile(string Path, long Length, PictureKind Kind);

internal enum PictureKind
{
    None,
    Png,
    Jpeg,
}
