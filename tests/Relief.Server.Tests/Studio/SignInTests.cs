/*
 * Exercises the studio's sign-in over HTTP: the redirect to the sign-in page, the session cookie,
 * form tokens, the account lock and the address followed after signing in. The tests share one
 * running server through the fixture, and a StudioClient keeps its own cookies, so sessions do not
 * mix between clients. Redirects are not followed automatically, which lets a test read the status
 * and Location of the first answer. A form post needs a token fetched earlier by the same client,
 * and one fetched before signing in does not serve afterwards.
 */
using Microsoft.Extensions.DependencyInjection;

namespace Relief.Server.Tests.Studio;

[Collection(StudioServerCollection.Name)]
public sealed class SignInTests(StudioServerFixture fixture)
{
    [Theory]
    [InlineData("studio/")]
    [InlineData("studio")]
    [InlineData("studio/?recherche=x")]
    [InlineData("Studio/")]
    [InlineData("STUDIO/jeux/participations.csv")]
    public async Task Without_a_session_a_console_page_leads_to_the_sign_in_page_and_shows_nothing(string path)
    {
        using var client = fixture.Client();
        using var response = await client.Get(path);
        Assert.Equal(HttpStatusCode.Found, response.StatusCode);
        // The page asked for travels in "retour", so that signing in can lead back to it.
        Assert.StartsWith("/studio/connexion?retour=", response.Headers.Location!.OriginalString);
        Assert.Empty(await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task No_scheme_is_the_default_so_requests_outside_the_studio_never_read_a_session()
    {
        var schemes = fixture.Server.Services.GetRequiredService<Microsoft.AspNetCore.Authentication.IAuthenticationSchemeProvider>();
        // With a default scheme, the authentication middleware would try to read the session on
        // requests outside the studio too.
        Assert.Null(await schemes.GetDefaultAuthenticateSchemeAsync());
    }

    [Fact]
    public async Task Without_a_session_a_form_is_refused_even_with_a_good_token()
    {
        using var client = fixture.Client();
        // The token comes from this client's own page along with its cookie, so the missing
        // session is what is left to refuse. A form gets 401 here, where a page request is
        // redirected.
        using var response = await client.Post("studio/deconnexion", ("jeton", await client.Token()));
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task The_right_password_opens_a_session_that_signing_out_closes()
    {
        using var client = fixture.Client();
        using var signedIn = await client.SignIn(StudioServerFixture.Operator, StudioServerFixture.Password);
        Assert.Equal(HttpStatusCode.Found, signedIn.StatusCode);
        Assert.Equal("/studio/", signedIn.Headers.Location!.OriginalString);
        var cookie = Assert.Single(client.Cookies.GetAllCookies(), c => c.Name == ".Relief.Studio");
        Assert.True(cookie.HttpOnly);
        // The path keeps browsers from sending the session cookie with requests outside the
        // studio.
        Assert.Equal("/studio", cookie.Path);

        using var page = await client.Get("studio/");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var html = await page.Content.ReadAsStringAsync();
        Assert.Contains("<h1>Pages</h1>", html);
        Assert.Contains(StudioServerFixture.Operator, html);
        // Single also requires that the policy header be sent exactly once.
        Assert.Contains("script-src 'self'", page.Headers.GetValues("Content-Security-Policy").Single());

        // The token is read from a page fetched while signed in, as the sign-in page's earlier
        // token would be refused.
        using var signedOut = await client.Post("studio/deconnexion", ("jeton", await client.Token("studio/")));
        Assert.Equal(HttpStatusCode.Found, signedOut.StatusCode);
        using var after = await client.Get("studio/");
        Assert.Equal(HttpStatusCode.Found, after.StatusCode);
    }

    [Theory]
    [InlineData(StudioServerFixture.Operator, "pas-le-bon-mot")]
    [InlineData("personne", StudioServerFixture.Password)]
    [InlineData("../marie", StudioServerFixture.Password)]
    [InlineData("", "")]
    public async Task A_wrong_name_or_password_is_refused_with_the_same_message(string name, string password)
    {
        // The cases are a wrong password, an unknown name, a name that looks like a path and empty
        // fields. One status and one message for them avoid telling a visitor which names exist.
        using var client = fixture.Client();
        using var response = await client.SignIn(name, password);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Contains("Nom ou mot de passe incorrect.", await response.Content.ReadAsStringAsync());
        Assert.DoesNotContain(client.Cookies.GetAllCookies(), c => c.Name == ".Relief.Studio");
    }

    public static TheoryData<string> Forgeries => new() { "missing", "garbled", "another client's" };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_form_without_its_own_token_is_refused_before_the_password_is_checked(string forgery)
    {
        using var client = fixture.Client();
        using var other = fixture.Client();
        // The garbled token keeps its length but ends in four replaced characters. The last case
        // is a well-formed token issued to a client with other cookies.
        var token = forgery switch
        {
            "missing" => null,
            "garbled" => (await client.Token())[..^4] + "AAAA",
            _ => await other.Token(),
        };
        // Makes sure this client holds its token cookie in every case, so the refusal is due to
        // the form field and not to a missing cookie.
        await client.Token();
        (string, string)[] fields = [("nom", StudioServerFixture.Operator), ("motdepasse", StudioServerFixture.Password)];
        using var response = await client.Post("studio/connexion", token is null ? fields : [.. fields, ("jeton", token)]);
        // The name and password are right, so 400 shows that the token is judged first.
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("Ce formulaire a expiré", await response.Content.ReadAsStringAsync());
        Assert.DoesNotContain(client.Cookies.GetAllCookies(), c => c.Name == ".Relief.Studio");
    }

    [Fact]
    public async Task A_signed_in_form_with_the_sign_in_page_token_is_refused()
    {
        // Tokens belong to who asked for them: the anonymous page's token is no good once signed in.
        using var client = fixture.Client();
        // Must be fetched before signing in, while the client is still anonymous.
        var anonymous = await client.Token();
        await client.SignIn(StudioServerFixture.Operator, StudioServerFixture.Password);
        using var response = await client.Post("studio/deconnexion", ("jeton", anonymous));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Repeated_failures_lock_the_account_until_the_lock_runs_out()
    {
        // Uses an account of its own, since locking the shared operator would make other tests
        // fail.
        const string name = "verrou";
        fixture.Context.Accounts.Create(name, StudioServerFixture.Password);
        using var client = fixture.Client();
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.SignIn(name, "mauvais-mot-" + i)).StatusCode);

        // The right password must be refused too while the lock holds, with 423 in place of the
        // 401 of a wrong one.
        using var locked = await client.SignIn(name, StudioServerFixture.Password);
        Assert.Equal((HttpStatusCode)423, locked.StatusCode);
        Assert.Contains("verrouillé", await locked.Content.ReadAsStringAsync());
        // Other accounts are not locked with it.
        Assert.Equal(HttpStatusCode.Found, (await fixture.Client().SignIn(StudioServerFixture.Operator, StudioServerFixture.Password)).StatusCode);

        // Relies on the test server's lock lasting less than 2.2 seconds; a longer one set in the
        // fixture would need a longer wait.
        await Task.Delay(TimeSpan.FromSeconds(2.2));
        Assert.Equal(HttpStatusCode.Found, (await client.SignIn(name, StudioServerFixture.Password)).StatusCode);
    }

    [Theory]
    [InlineData("https://ailleurs.example/studio/", "/studio/")]
    [InlineData("//ailleurs.example/studio/", "/studio/")]
    [InlineData("/studio/?recherche=gare", "/studio/?recherche=gare")]
    public async Task After_signing_in_only_a_studio_address_is_followed(string back, string expected)
    {
        // An address on another host gives way to the studio's first page. The one starting with
        // two slashes matters because it looks like a local path, yet browsers read it as a host
        // name. A studio path is kept with its query.
        using var client = fixture.Client();
        using var response = await client.Post("studio/connexion", ("jeton", await client.Token()),
            ("nom", StudioServerFixture.Operator), ("motdepasse", StudioServerFixture.Password), ("retour", back));
        Assert.Equal(expected, response.Headers.Location!.OriginalString);
    }

    [Fact]
    public async Task The_viewer_requests_answer_as_before_beside_the_studio()
    {
        // A plain client, without studio cookies or tokens, stands for the viewer.
        using var client = new HttpClient { BaseAddress = fixture.Server.BaseAddress };
        using var catalogue = await client.GetAsync("catalogue");
        Assert.Equal(HttpStatusCode.OK, catalogue.StatusCode);
        Assert.False(catalogue.Headers.Contains("Set-Cookie"));
        using var unknown = await client.GetAsync("index.php?/WSC/get_content/nulle-part/magazine/u1/");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Contains("marker_not_found", await unknown.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_cookie_keys_are_kept_where_only_the_servers_account_can_read_them()
    {
        using var client = fixture.Client();
        // Signing in makes the server protect a cookie, so the key files must exist by the time
        // the folder is listed.
        using var signedIn = await client.SignIn(StudioServerFixture.Operator, StudioServerFixture.Password);
        var keys = Path.Combine(fixture.DataDirectory, "studio-keys");
        Assert.NotEmpty(Directory.GetFiles(keys));
        // Unix file modes do not exist on Windows, where reading them throws.
        if (OperatingSystem.IsWindows()) return;
        // This is mode 700: the owner needs the execute bit to enter the folder, and group and
        // others get nothing.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(keys));
    }
}
