using System.Globalization;
using System.Text.Json.Nodes;
using Relief.Isolation;
using Relief.ModelImport;
using Relief.Server.Demo;

namespace Relief.Server.Studio;

/// <summary>
/// A 3D model layer. The uploaded file is parsed by the viewer's own isolated importer (a program of its own, under the
/// same time and memory limits and budgets) before anything is kept, so a model that the viewer would refuse, or that
/// would crash or hang the importer, is refused here. Its settings are the ones the viewer reads for the layer: the
/// tilt and turn of the model on the page, its height above it, and whether it loads by itself. The editor shows a
/// flat-shaded picture of the imported model in the layer's place.
/// </summary>
internal static class ModelLayer
{
    public const string Accept = ".glb,.gltf,.fbx,.obj,.dae,.3ds,.ply,.stl";

    private const double MaxAngle = 360, MaxElevation = 1;

    public static void Map(RouteGroupBuilder studio) => studio.MapPost("/pages/{id}/calques/{index:int}/objet3d", Set);

    /// <summary>The "file" of a 3D Object layer made from the uploaded model (taken only when accepted), or the French reason it is refused.</summary>
    public static async Task<(JsonObject? File, string? Refusal)> Make(StreamedUpload upload, string folder, string stem, string prefix, bool autoplay,
        ModelImportLimits limits, ILogger log)
    {
        var format = Sniff(upload.FilePath!);
        if (format is null)
            return (null, "Ce fichier n'est pas un objet 3D que l'application sait lire (glTF, GLB, FBX, OBJ, DAE, 3DS, PLY ou STL, en un seul fichier).");
        ModelBundle bundle;
        try
        {
            // A thread of its own: the import waits on the importer program for up to its time limit.
            bundle = await Task.Factory.StartNew(() => IsolatedImport.Parse(upload.FilePath!, limits),
                CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            if (bundle.VertexCount == 0)
                return (null, "Ce modèle 3D ne contient aucune forme à montrer.");
        }
        catch (ModelImportException e)
        {
            log.LogInformation("studio: a {Format} model was refused by the importer: {Why}", format, e.Message);
            return (null, "Ce modèle 3D n'a pas pu être lu : l'application le refuserait aussi. Vérifiez qu'il s'ouvre ailleurs, qu'il tient en un seul fichier (textures comprises) et qu'il n'est pas trop lourd.");
        }
        Directory.CreateDirectory(folder);
        var model = stem + "." + format;
        File.Move(upload.TakeFile(), Path.Combine(folder, model));
        var thumb = stem + "-vignette.png";
        using (var preview = ModelPreview.Draw(bundle, 400, 300, Imaging.Rgb.Hex(0x2D6A8E)))
            preview.SavePng(Path.Combine(folder, thumb));
        return (new JsonObject
        {
            ["thumb"] = prefix + thumb,
            ["assets"] = new JsonObject
            {
                ["zip1"] = new JsonObject { ["link"] = prefix + model },
                ["autoplay"] = autoplay ? 1 : 0,
            },
        }, null);
    }

    private static string? Sniff(string path)
    {
        var header = new byte[ModelFormat.HeaderLength];
        using var file = File.OpenRead(path);
        var read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        return ModelFormat.Sniff(header.AsSpan(0, read), file.Length);
    }

    /// <summary>The settings form of a model layer.</summary>
    public static Html Form(string id, JsonNode layout, int index, Html token)
    {
        var infos = layout["infos"];
        var autoplay = layout["content"]?["file"]?["assets"]?["autoplay"]?.ToString() == "1";
        string Value(string key) => infos?[key]?.ToString() is { } text && text != "undefined" ? text : "0";
        return Html.Of($"""
            <form class="objet3d" method="post" action="/studio/pages/{id}/calques/{index}/objet3d">{token}
              <label>Inclinaison (°) <input name="inclinaison" value="{Value("inclinaison")}" size="5" inputmode="decimal"></label>
              <label>Rotation (°) <input name="rotation" value="{Value("rotation")}" size="5" inputmode="decimal"></label>
              <label>Élévation <input name="elevation" value="{Value("elevation")}" size="5" inputmode="decimal"></label>
              <label class="case"><input type="checkbox" name="autoplay" value="1"{Html.When(autoplay, Html.Of($" checked"))}> Chargement automatique</label>
              <button type="submit" class="secondaire">Régler</button></form>
            """);
    }

    /// <summary>A number typed in French or English ("12,5" or "12.5"), within ±<paramref name="limit"/>.</summary>
    private static double? Read(string text, double limit) =>
        double.TryParse(text.Trim().Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
        && double.IsFinite(value) && Math.Abs(value) <= limit ? value : null;

    private static async Task<IResult> Set(HttpContext context, ServerContext server, string id, int index)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        if (Read(form["inclinaison"].ToString(), MaxAngle) is not { } tilt || Read(form["rotation"].ToString(), MaxAngle) is not { } turn
            || Read(form["elevation"].ToString(), MaxElevation) is not { } elevation)
        {
            return Drafts.Open(server, id) is { } draft
                ? PageEditorEndpoints.Editor(context, server, draft,
                    $"L'inclinaison et la rotation se donnent en degrés (de −{MaxAngle} à {MaxAngle}), l'élévation en part de la page (de −{MaxElevation} à {MaxElevation}).",
                    StatusCodes.Status400BadRequest)
                : PageEditorEndpoints.NotFound();
        }
        var autoplay = form["autoplay"].ToString() == "1";
        return PageEditorEndpoints.Change(context, server, id, layouts =>
        {
            if (index < 0 || index >= layouts.Count || layouts[index]?["content"]?["file"]?["assets"] is not JsonObject assets
                || layouts[index]!["content"]!["type"]?["format"]?.ToString() != "3D Object")
                return false;
            var infos = (JsonObject)layouts[index]!["infos"]!;
            infos["inclinaison"] = DemoLayout.Number(tilt);
            infos["rotation"] = DemoLayout.Number(turn);
            infos["elevation"] = DemoLayout.Number(elevation);
            assets["autoplay"] = autoplay ? 1 : 0;
            return true;
        });
    }
}
