/*
 * Shows and saves the background keying of a video layer. Form reads the current settings from the
 * layer's file assets and renders a form that posts to the route registered in Map. Key checks the
 * posted colour and tolerance, then gives PageEditorEndpoints.Change a function that writes them
 * into the same asset keys. The field names are shared by Form, Key and studio.js, so they have to
 * change together.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Relief.Server.Studio;

/// <summary>
/// A video layer keyed on the print: its key colour picked on the video's poster (studio.js reads the clicked
/// pixel), and how far from it a colour is still keyed out.
/// </summary>
internal static partial class ChromaEndpoints
{
    /// <summary>The viewer reads the tolerance as a whole number in its own number format and keys within a tenth of it.</summary>
    private const int MaxTolerance = 10;

    public static void Map(RouteGroupBuilder studio) => studio.MapPost("/pages/{id}/calques/{index:int}/incrustation", Key);

    /// <summary>The keying form of a video layer.</summary>
    public static Html Form(string id, JsonNode layout, int index, Html token)
    {
        var file = layout["content"]?["file"];
        var assets = file?["assets"];
        // Comparing the text accepts both the number 1, which Key writes, and the string "1".
        var keyed = assets?["isChromakey"]?.ToString() == "1";
        // A missing or malformed stored colour falls back to green. Key stores upper case, and the
        // form shows lower case.
        var colour = assets?["chroma_color"]?.ToString() is { } c && Colour().IsMatch(c) ? c.ToLowerInvariant() : "#00ff00";
        // A tolerance that is missing or isn't a whole number shows as 3.
        var tolerance = int.TryParse(assets?["chroma_tolerance"]?.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 3;
        var poster = file?["thumb"]?.ToString() ?? "";
        return Html.Of($"""
            <form class="incrustation" method="post" action="/studio/pages/{id}/calques/{index}/incrustation">{token}
              {Html.When(poster.Length > 0, Html.Of($"<img class=\"pipette\" src=\"{PageEditorEndpoints.Address(poster)}\" alt=\"Image de la vidéo : cliquez sur la couleur du fond à incruster\">"))}
              <label class="case"><input type="checkbox" name="incruster" value="1"{Html.When(keyed, Html.Of($" checked"))}> Incruster le fond</label>
              <label>Couleur du fond <input type="color" name="couleur" value="{colour}"></label>
              <label>Tolérance (0 à {MaxTolerance}) <input type="number" name="tolerance" min="0" max="{MaxTolerance}" step="1" value="{tolerance}"></label>
              <button type="submit" class="secondaire">Incruster</button></form>
            """);
    }

    private static async Task<IResult> Key(HttpContext context, ServerContext server, string id, int index)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var colour = form["couleur"].ToString();
        // NumberStyles.None takes digits alone, so "-1", "+3" and " 3" are all unreadable. That is
        // why only the upper bound needs testing below.
        var readable = int.TryParse(form["tolerance"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var tolerance);
        if (!Colour().IsMatch(colour) || !readable || tolerance > MaxTolerance)
        {
            // Refused input shows the editor again with status 400, or the not-found answer when
            // the page can't be opened.
            return Drafts.Open(server, id) is { } draft
                ? PageEditorEndpoints.Editor(context, server, draft,
                    $"Une couleur s'écrit #RRVVBB et la tolérance est un nombre entier de 0 à {MaxTolerance}.", StatusCodes.Status400BadRequest)
                : PageEditorEndpoints.NotFound();
        }
        // Browsers leave an unticked box out of the post, so an absent field means keying is off.
        var keyed = form["incruster"].ToString() == "1";
        return PageEditorEndpoints.Change(context, server, id, layouts =>
        {
            // The index comes from the address, so it is checked against the layers as they stand
            // now. The function returns false, with nothing touched, for an index out of range, a
            // layer without assets or one that isn't a VideoMp4.
            if (index < 0 || index >= layouts.Count || layouts[index]?["content"]?["file"]?["assets"] is not JsonObject assets
                || layouts[index]!["content"]!["type"]?["format"]?.ToString() != "VideoMp4")
                return false;
            // The flag is stored as a number but the tolerance as a string. Colour and tolerance
            // are saved even when keying is off, so the form can show them again later.
            assets["isChromakey"] = keyed ? 1 : 0;
            assets["chroma_color"] = colour.ToUpperInvariant();
            assets["chroma_tolerance"] = tolerance.ToString(CultureInfo.InvariantCulture);
            return true;
        });
    }

    /// <summary>
    /// Six hex digits after the #: "#00ff00" passes, the short "#0f0" doesn't.
    /// </summary>
    [GeneratedRegex("^#[0-9a-fA-F]{6}$")]
    private static partial Regex Colour();
}
