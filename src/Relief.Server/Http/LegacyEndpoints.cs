/*
 * Answers the viewer's requests by parsing the raw query into a route, checking the HTTP method
 * and handing the route's segments to one handler. Each handler returns an IResult, which Handle
 * executes at the end, so status and body are written in one place except for the early 404 and
 * 405. Segments arrive still percent-encoded, and LegacyRoute.Parse has already fixed their number
 * for each kind, so the handlers index them without checking. Identifiers are decoded first and
 * checked second, before they reach the cache or the game entries.
 */
using System.Text.Json.Nodes;
using Relief.Server.Documents;
using Relief.Server.Game;
using Relief.Server.Store;

namespace Relief.Server.Http;

/// <summary>The four requests of the viewer, all on "index.php" with the request in the raw query.</summary>
internal static class LegacyEndpoints
{
    public static async Task Handle(HttpContext context, ServerContext server, ContentServerOptions options)
    {
        var rawQuery = context.Request.QueryString.Value ?? "";
        // The query value keeps its leading "?", so an empty query or a lone "?" has nothing to
        // parse and counts as unknown. "?/WSC/get_content/m1/shop/u1/" gives the segments m1, shop
        // and u1.
        var route = rawQuery.Length > 1 ? LegacyRoute.Parse(rawQuery.AsSpan(1)) : null;
        if (route is null)
        {
            await JsonErrors.Write(context, StatusCodes.Status404NotFound, "unknown_request", "This request is not known.");
            return;
        }
        var expectedMethod = route.Kind == LegacyRequestKind.ScreenshotUpload ? HttpMethods.Post : HttpMethods.Get;
        if (!string.Equals(context.Request.Method, expectedMethod, StringComparison.OrdinalIgnoreCase))
        {
            context.Response.Headers.Allow = expectedMethod;
            await JsonErrors.Write(context, StatusCodes.Status405MethodNotAllowed, "method_not_allowed", $"Use {expectedMethod}.");
            return;
        }
        // The default arm takes the upload, so a new LegacyRequestKind needs its own arm here or
        // it would be treated as one.
        var result = route.Kind switch
        {
            LegacyRequestKind.ContentDocument => ContentDocument(context, server, options, route.RawSegments),
            LegacyRequestKind.AppInfo => AppInfo(context, server, options, route.RawSegments),
            LegacyRequestKind.GameEntry => GameEntry(server, route.RawSegments),
            _ => await ScreenshotUpload.Handle(context, server, options, route.RawSegments),
        };
        await result.ExecuteAsync(context);
    }

    private static IResult ContentDocument(HttpContext context, ServerContext server, ContentServerOptions options, IReadOnlyList<string> raw)
    {
        var (markerId, appName, userId) = (LegacyRoute.Decode(raw[0]), LegacyRoute.Decode(raw[1]), LegacyRoute.Decode(raw[2]));
        if (!Identifiers.IsSafe(markerId) || !Identifiers.IsSafe(appName) || !Identifiers.IsSafe(userId))
            return JsonErrors.Result(StatusCodes.Status400BadRequest, "bad_identifier", "Marker, app and user identifiers allow letters, digits, '-', '_' and '.'.");
        var marker = server.Cache.Marker(markerId, out var playsStamp);
        // A marker belonging to another app gets the same 404 as a missing one. The scan is
        // counted after this test, and also when the answer later turns out to be a 304.
        if (marker is null || marker.Record.AppName != appName)
            return JsonErrors.Result(StatusCodes.Status404NotFound, "marker_not_found", "No such marker for this app.");
        server.Scans.CountDocument(markerId);
        var (games, template) = marker.On(GameConfig.Today(), RequestAddress.BaseOf(context, options.PublicBaseAddress));
        // Slot i belongs to games[i]; the template reads the plays by that order for both the
        // entity tag and the text. A game in Error mode keeps its slot, as null.
        var plays = new PlayRecord?[games.Count];
        for (var i = 0; i < plays.Length; i++)
        {
            var game = games[i];
            plays[i] = game.Mode == GameMode.Error ? null : server.Games.DecidePlay(game, appName, userId, playsStamp);
        }
        // The document's own version: an unchanged document (same plays too) revalidates for a 304.
        return new DocumentAnswer(template, plays);
    }

    private static IResult AppInfo(HttpContext context, ServerContext server, ContentServerOptions options, IReadOnlyList<string> raw)
    {
        var appName = LegacyRoute.Decode(raw[0]);
        if (!Identifiers.IsSafe(appName))
            return JsonErrors.Result(StatusCodes.Status400BadRequest, "bad_identifier", "App names allow letters, digits, '-', '_' and '.'.");
        var app = server.Cache.App(appName);
        if (app is null)
            return JsonErrors.Result(StatusCodes.Status404NotFound, "app_not_found", "No such app.");
        var baseAddress = RequestAddress.BaseOf(context, options.PublicBaseAddress);
        var body = new JsonObject
        {
            ["application_info"] = new JsonObject
            {
                ["titre"] = app.Titre,
                ["description"] = app.Description,
                ["mail"] = app.Mail,
                ["tel"] = app.Tel,
                ["logo_application"] = MediaReference.Resolve(app.Logo, baseAddress),
                ["couleur"] = app.Couleur,
            },
        };
        return Results.Text(body.ToJsonString(DocumentJson.Options), "application/json; charset=utf-8");
    }

    private static IResult GameEntry(ServerContext server, IReadOnlyList<string> raw)
    {
        // raw[3] is skipped because Parse has matched it as the literal "game_add_mail". The two
        // form pieces, raw[5] and raw[6], go to EntryForm.Parse undecoded.
        var ids = new[] { raw[0], raw[1], raw[2], raw[4] }.Select(LegacyRoute.Decode).ToArray();
        // One unsafe identifier refuses the entry before Submit runs, in the game's own answer
        // format and not that of JsonErrors.
        var answer = ids.All(Identifiers.IsSafe)
            ? server.Entries.Submit(ids[0], ids[1], ids[2], ids[3], EntryForm.Parse(raw[5], raw[6]))
            : GameAnswer.Refused(GameErrorCode.MalformedRequest, "La participation est mal formée.", StatusCodes.Status400BadRequest);
        return Results.Text(answer.ToJson(), "application/json; charset=utf-8", statusCode: answer.HttpStatus);
    }
}
