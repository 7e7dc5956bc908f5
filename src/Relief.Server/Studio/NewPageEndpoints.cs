/*
 * Shows the form for a new page and turns a valid upload into a draft. Create checks the fields
 * and decodes the picture before it creates a folder, so a refusal shows the form again and leaves
 * no draft media behind. It then moves the picture into the draft's folder, writes the smaller
 * copies while the rating is computed, and saves the draft followed by its features. A failure
 * after the folder exists removes the folder and is thrown again.
 */
using Relief.Server.Demo;
using Relief.Server.Documents;
using Relief.Vision;
using Relief.Server.Store;

namespace Relief.Server.Studio;

/// <summary>« Nouvelle page »: the printed picture uploaded, rated at once, and kept as a draft.</summary>
internal static class NewPageEndpoints
{
    public const int MaxTitle = 120;

    public static void Map(RouteGroupBuilder studio)
    {
        studio.MapGet("/pages/nouvelle", (HttpContext context, ServerContext server) => Form(context, server, null, StatusCodes.Status200OK));
        studio.MapPost("/pages/nouvelle", Create).WithMetadata(new StreamedForm());
    }

    /// <summary>
    /// Serves both the first visit and each refusal. The title and file inputs are written without
    /// a value, so the user fills them in again after an error.
    /// </summary>
    private static IResult Form(HttpContext context, ServerContext server, string? error, int status)
    {
        var apps = server.Catalogue.ListApps();
        var options = apps.Select(a => Html.Of($"<option value=\"{a.Name}\">{a.Titre} ({a.Name})</option>"));
        return StudioPage.Console(context, "Nouvelle page", Html.Of($"""
            <h1>Nouvelle page</h1>
            {Html.When(error is not null, Html.Of($"<p class=\"erreur\" role=\"alert\">{error}</p>"))}
            <form class="fiche" method="post" action="/studio/pages/nouvelle" enctype="multipart/form-data">
              {StudioSecurity.TokenInput(context)}
              <label>Titre <input name="titre" required maxlength="{MaxTitle}"></label>
              <label>Application <select name="application">{options}</select></label>
              <label>Image de la page imprimée (JPEG ou PNG) <input type="file" name="image" accept="image/jpeg,image/png" required></label>
              <button type="submit">Envoyer et noter</button>
            </form>
            """), status);
    }

    private static async Task<IResult> Create(HttpContext context, ServerContext server, ContentServerOptions options)
    {
        var (upload, refusal) = await StreamedUpload.Read(context, server, options);
        if (upload is null)
            return refusal!;
        using (upload)
        {
            var title = upload.Field("titre");
            var app = upload.Field("application");
            if (title.Length is 0 or > MaxTitle)
                return Form(context, server, $"Donnez un titre à la page ({MaxTitle} caractères au plus).", StatusCodes.Status400BadRequest);
            // The name comes from the request, not necessarily from the list offered, so it is
            // looked up in the catalogue again.
            if (!Identifiers.IsSafe(app) || server.Catalogue.FindApp(app) is null)
                return Form(context, server, "Choisissez une application du serveur.", StatusCodes.Status400BadRequest);
            if (upload.FilePath is null || upload.Length == 0)
                return Form(context, server, "Choisissez l'image de la page.", StatusCodes.Status400BadRequest);
            // Kind tells whether the file is a JPEG or PNG at all; the decoding below catches one
            // that claims to be but cannot be read.
            if (upload.Kind == PictureKind.None)
                return Form(context, server, "Ce fichier n'est ni une image JPEG ni une image PNG.", StatusCodes.Status415UnsupportedMediaType);
            var colour = ColourPicture.Decode(await File.ReadAllBytesAsync(upload.FilePath, context.RequestAborted));
            if (colour is null)
                return Form(context, server, PictureFiles.Unreadable, StatusCodes.Status415UnsupportedMediaType);
            var picture = colour.Grey;

            // Thirty-two hexadecimal digits without hyphens, used as the draft's key, its folder
            // and its address.
            var id = Guid.NewGuid().ToString("N");
            var folder = server.Paths.DraftMediaFolder(id);
            Directory.CreateDirectory(folder);
            var name = "page" + PictureFiles.Extension(upload.Kind);
            try
            {
                // The picture is already decoded in memory, so moving the file does not disturb
                // the two tasks below.
                File.Move(upload.TakeFile(), Path.Combine(folder, name));
                // The copies need only the colours, the rating only the grey levels: they run side by side.
                var copies = Task.Run(() => PictureFiles.WriteSmaller(colour,
                    [(Path.Combine(folder, "page-thumb.png"), 620), (Path.Combine(folder, "page-low.png"), 248)]));
                // The token can only keep this task from starting; a rating under way runs to its
                // end.
                var rated = Task.Run(() =>
                {
                    var described = PictureFeatures.Compute(id, picture);
                    return (Rating: PageRating.Rate(server, picture, described), Features: described);
                }, context.RequestAborted);
                // WhenAll waits for both tasks even when one fails, so the copies are no longer
                // being written when the catch block deletes the folder.
                await Task.WhenAll(copies, rated);
                var (rating, features) = rated.Result;
                var prefix = Drafts.MediaPrefix(id);
                var document = DemoLayout.Document(picture.Width, picture.Height, prefix + name, prefix + "page-thumb.png", prefix + "page-low.png", []);
                // The draft starts with an empty list of layers; the page editor adds them to this
                // document later.
                server.Drafts.Save(new DraftRecord(id, app, title, prefix + name, picture.Width, picture.Height,
                    document.ToJsonString(DocumentJson.Options), rating.ToJson(), SqlExtensions.Now(), context.User.Identity!.Name!));
                server.DraftPictures.Store(features);
            }
            catch
            {
                Directory.Delete(folder, recursive: true);
                throw;
            }
            return Results.Redirect($"/studio/pages/{id}");
        }
    }
}
