/*
 * Signs operators in and out of the studio through a session cookie. The GET shows the form; the
 * POST hands name and password to the accounts, then either issues the cookie and redirects, or
 * shows the same form again with an error and a matching status. The return address travels in a
 * hidden field and goes through StudioPaths.SafeReturn both when written and when followed, since
 * the browser sends it back.
 */
using Microsoft.AspNetCore.Authentication;

namespace Relief.Server.Studio;

/// <summary>The sign-in page, signing in and signing out.</summary>
internal static class SignInEndpoints
{
    public static void Map(RouteGroupBuilder studio)
    {
        // The studio group requires a session; without AllowAnonymous, the redirect to this page
        // would loop.
        studio.MapGet("/connexion", (HttpContext context, string? retour) => Form(context, retour, null, StatusCodes.Status200OK))
            .AllowAnonymous();
        studio.MapPost("/connexion", SignIn).AllowAnonymous();
        studio.MapPost("/deconnexion", async (HttpContext context) =>
        {
            await context.SignOutAsync(StudioSecurity.Scheme);
            // Answers 302, which browsers follow with a GET, so the form is shown rather than
            // posted to.
            return Results.Redirect(StudioPaths.SignIn, preserveMethod: false);
        });
    }

    private static async Task<IResult> SignIn(HttpContext context, ServerContext server)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        // The name is trimmed, the password is taken exactly as typed.
        var name = form["nom"].ToString().Trim();
        var retour = form["retour"].ToString();
        var outcome = server.Accounts.SignIn(name, form["motdepasse"].ToString());
        switch (outcome.Result)
        {
            case SignInResult.SignedIn:
                var principal = StudioSecurity.Principal(outcome.Operator!);
                await context.SignInAsync(StudioSecurity.Scheme, principal);
                return Results.Redirect(StudioPaths.SafeReturn(retour));
            case SignInResult.Locked:
                // Rounds up: 90 seconds left show as 2 min, and a lock that has just run out still
                // shows 1.
                var minutes = Math.Max(1, (int)Math.Ceiling((outcome.LockedUntil!.Value - DateTimeOffset.UtcNow).TotalMinutes));
                return Form(context, retour,
                    $"Ce compte est verrouillé après {server.Accounts.MaxFailures} essais manqués. Réessayez dans {minutes} min.",
                    StatusCodes.Status423Locked);
            default:
                return Form(context, retour, "Nom ou mot de passe incorrect.", StatusCodes.Status401Unauthorized);
        }
    }

    private static IResult Form(HttpContext context, string? retour, string? error, int status) =>
        StudioPage.Document("Connexion", Html.Of($"""
            <main class="seul connexion">
              <h1>Studio Relief</h1>
              <p>Connectez-vous pour préparer les pages et leurs contenus.</p>
              {Html.When(error is not null, Html.Of($"<p class=\"erreur\" role=\"alert\">{error}</p>"))}
              <form method="post" action="{StudioPaths.SignIn}">
                {StudioSecurity.TokenInput(context)}
                <input type="hidden" name="retour" value="{StudioPaths.SafeReturn(retour)}">
                <label>Nom d'opérateur <input name="nom" autocomplete="username" required autofocus></label>
                <label>Mot de passe <input name="motdepasse" type="password" autocomplete="current-password" required></label>
                <button type="submit">Se connecter</button>
              </form>
            </main>
            """), status);
}
