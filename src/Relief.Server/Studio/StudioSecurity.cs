using System.Security.Claims;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.DataProtection;

namespace Relief.Server.Studio;

/// <summary>
/// The studio's sessions and form tokens. Both live in cookies scoped to "/studio", sealed with keys kept in the
/// data folder (outside the media folder, which is served), so that instances sharing a data folder share them.
/// No scheme is the default: the viewer's requests carry no studio cookie and are never authenticated.
/// </summary>
internal static class StudioSecurity
{
    public const string Scheme = "studio";
    public const string StampClaim = "relief:stamp";
    public const string TokenField = "jeton";
    public const string TokenHeader = "X-Studio-Jeton";

    public static readonly AuthorizationPolicy Operators =
        new AuthorizationPolicyBuilder(Scheme).RequireAuthenticatedUser().Build();

    /// <summary>
    /// The cookie keys' folder. The key ring is kept unencrypted at rest (there is no machine key store on Linux), so
    /// the folder is readable by the server's own account only, as the framework advises there.
    /// </summary>
    internal static DirectoryInfo KeyFolder(DataPaths paths)
    {
        var folder = Path.Combine(paths.Root, "studio-keys");
        if (OperatingSystem.IsWindows()) return Directory.CreateDirectory(folder);
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        var info = Directory.CreateDirectory(folder, ownerOnly);
        if (info.UnixFileMode != ownerOnly) File.SetUnixFileMode(folder, ownerOnly);
        return info;
    }

    public static void AddStudio(this IServiceCollection services, DataPaths paths)
    {
        services.AddDataProtection()
            .SetApplicationName("relief-studio")
            .PersistKeysToFileSystem(KeyFolder(paths));
        // A lone scheme would otherwise become the default, and every viewer request would pay for reading a studio
        // cookie; the studio's endpoints name their scheme through their policy. The framework offers this only as a
        // process-wide switch, read when the authentication options are made.
        AppContext.SetSwitch("Microsoft.AspNetCore.Authentication.SuppressAutoDefaultScheme", true);
        services.AddAuthentication().AddCookie(Scheme, cookie =>
        {
            cookie.Cookie.Name = ".Relief.Studio";
            cookie.Cookie.Path = StudioPaths.Root;
            cookie.Cookie.HttpOnly = true;
            cookie.Cookie.SameSite = SameSiteMode.Strict;
            cookie.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            cookie.ExpireTimeSpan = TimeSpan.FromHours(8);
            cookie.SlidingExpiration = true;
            cookie.LoginPath = StudioPaths.SignIn;
            cookie.Events.OnValidatePrincipal = ValidateSession;
            cookie.Events.OnRedirectToLogin = RefuseWithoutSession;
        });
        services.AddAuthorization();
        services.AddAntiforgery(antiforgery =>
        {
            antiforgery.Cookie.Name = ".Relief.Studio.Jeton";
            antiforgery.Cookie.Path = StudioPaths.Root;
            antiforgery.Cookie.SameSite = SameSiteMode.Strict;
            antiforgery.FormFieldName = TokenField;
            antiforgery.HeaderName = TokenHeader;
        });
    }

    public static ClaimsPrincipal Principal(Store.OperatorRecord account) =>
        new(new ClaimsIdentity([new Claim(ClaimTypes.Name, account.Name), new Claim(StampClaim, account.Stamp)], Scheme));

    /// <summary>The hidden field that carries the form token of this request's user.</summary>
    public static Html TokenInput(HttpContext context)
    {
        var tokens = context.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(context);
        return Html.Of($"<input type=\"hidden\" name=\"{TokenField}\" value=\"{tokens.RequestToken}\">");
    }

    /// <summary>Every form the studio receives carries its token; a streamed upload checks its own (see <see cref="StreamedForm"/>).</summary>
    public static async ValueTask<object?> RequireFormToken(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        if (HttpMethods.IsPost(context.Request.Method) && context.GetEndpoint()?.Metadata.GetMetadata<StreamedForm>() is null
            && !await HasValidToken(context))
            return ForgedForm();
        return await next(invocation);
    }

    public static async Task<bool> HasValidToken(HttpContext context)
    {
        try
        {
            await context.RequestServices.GetRequiredService<IAntiforgery>().ValidateRequestAsync(context);
            return true;
        }
        catch (AntiforgeryValidationException)
        {
            return false;
        }
    }

    public static IResult ForgedForm() => StudioPage.Message(StatusCodes.Status400BadRequest, "Formulaire refusé",
        "Ce formulaire a expiré ou ne vient pas du studio. Rechargez la page et recommencez.");

    private static async Task ValidateSession(CookieValidatePrincipalContext context)
    {
        var name = context.Principal?.Identity?.Name;
        var stamp = context.Principal?.FindFirst(StampClaim)?.Value;
        var server = context.HttpContext.RequestServices.GetRequiredService<ServerContext>();
        if (name is null || stamp is null || !server.Operators.IsCurrent(name, stamp))
        {
            context.RejectPrincipal();
            await context.HttpContext.SignOutAsync(Scheme);
        }
    }

    /// <summary>A page asked without a session leads to the sign-in page; anything else is refused outright.</summary>
    private static Task RefuseWithoutSession(RedirectContext<CookieAuthenticationOptions> context)
    {
        if (HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method))
        {
            var back = context.Request.Path + context.Request.QueryString;
            context.Response.Redirect(StudioPaths.SignIn + "?retour=" + Uri.EscapeDataString(back));
        }
        else
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
        }
        return Task.CompletedTask;
    }
}

/// <summary>Marks a form endpoint that reads its own body as a stream and checks the form token itself.</summary>
internal sealed class StreamedForm;
