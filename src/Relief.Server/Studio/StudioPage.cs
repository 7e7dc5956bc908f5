using System.Text;

namespace Relief.Server.Studio;

/// <summary>The studio's page frame and the headers every studio answer carries.</summary>
internal static class StudioPage
{
    /// <summary>
    /// Scripts and styles only from the studio's own files (no inline script can run even if markup slipped
    /// through), pictures from this server, and no framing by another site.
    /// </summary>
    private const string Policy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data: blob:; media-src 'self'; "
        + "connect-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>A page of the signed-in console, with its navigation and the sign-out form.</summary>
    public static IResult Console(HttpContext context, string title, Html body, int status = StatusCodes.Status200OK, bool script = false)
    {
        var name = context.User.Identity?.Name ?? "";
        var header = Html.Of($"""
            <header class="barre">
              <a class="marque" href="{StudioPaths.Home}">Studio Relief</a>
              <nav><a href="{StudioPaths.Home}">Pages</a> <a href="/studio/pages/nouvelle">Nouvelle page</a> <a href="/studio/jeux">Jeux</a> <a href="/studio/scans">Scans</a></nav>
              <form class="sortie" method="post" action="{StudioPaths.SignOut}">{StudioSecurity.TokenInput(context)}
                <span class="operateur">{name}</span> <button type="submit">Se déconnecter</button></form>
            </header>
            """);
        return Document(title, Html.Of($"{header}<main>{body}</main>"), status, script);
    }

    /// <summary>A page outside the console's frame (the sign-in page, refusals).</summary>
    public static IResult Document(string title, Html body, int status = StatusCodes.Status200OK, bool script = false) =>
        new PageResult(Html.Of($"""
            <!DOCTYPE html>
            <html lang="fr"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{title} — Studio Relief</title><link rel="stylesheet" href="{StudioPaths.Stylesheet}">
            {Html.When(script, Html.Of($"<script src=\"{StudioPaths.Script}\" defer></script>"))}</head>
            <body>{body}</body></html>
            """), status);

    public static IResult Message(int status, string title, string message) =>
        Document(title, Html.Of($"""<main class="seul"><h1>{title}</h1><p>{message}</p><p><a href="{StudioPaths.Home}">Retour au studio</a></p></main>"""), status);

    public static void SecureHeaders(HttpResponse response)
    {
        response.Headers.ContentSecurityPolicy = Policy;
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers["Referrer-Policy"] = "same-origin";
        response.Headers.CacheControl = "no-store";
    }

    private sealed class PageResult(Html page, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = "text/html; charset=utf-8";
            SecureHeaders(context.Response);
            return context.Response.WriteAsync(page.ToString(), Encoding.UTF8);
        }
    }
}
