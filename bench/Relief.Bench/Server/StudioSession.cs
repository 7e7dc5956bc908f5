/*
 * Runs a content server in process on a loopback port with a temporary data folder, creates one
 * operator account in it and signs an HTTP client in through the studio's own form. The
 * constructor does this in order and blocks until it is done, so a constructed session can be used
 * at once. Token reads the form value that posts send back, NewPage uploads a picture with it, and
 * Get fetches a page and returns its size. They share one client, whose cookie container carries
 * the sign-in.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Relief.Server;

namespace Relief.Bench.Server;

/// <summary>A content server with the demo catalogue and one operator, and an HTTP client signed in to its studio.</summary>
internal sealed partial class StudioSession : IDisposable
{
    private const string Operator = "banc";
    private const string Password = "une-phrase-de-passe-de-banc";
    private readonly string data = Directory.CreateTempSubdirectory("relief-bench-studio-").FullName;

    public StudioSession()
    {
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // has started.
        Server = EmbeddedServer.StartAsync(new ContentServerOptions
        {
            DataDirectory = data,
            Urls = ["http://127.0.0.1:0"],
            RateLimitBurst = 0,
            LogSink = _ => { },
        }).GetAwaiter().GetResult();
        Context.Accounts.Create(Operator, Password);
        // Redirects are not followed because the sign-in and the upload both tell success by the
        // redirect status itself.
        Client = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
        {
            BaseAddress = Server.BaseAddress,
        };
        // The token is read with the client that posts it, so a cookie set along with the form
        // goes back too.
        var token = Token("studio/connexion").GetAwaiter().GetResult();
        using var signedIn = Client.PostAsync("studio/connexion", new FormUrlEncodedContent(
            [new("jeton", token), new("nom", Operator), new("motdepasse", Password)])).GetAwaiter().GetResult();
        if (signedIn.StatusCode != HttpStatusCode.Redirect)
            throw new InvalidOperationException("the studio refused the bench's operator: " + signedIn.StatusCode);
    }

    public EmbeddedServerHandle Server { get; }
    public HttpClient Client { get; }
    internal ServerContext Context => Server.Services.GetRequiredService<ServerContext>();

    /// <summary>The form token of the page at <paramref name="path"/>.</summary>
    public async Task<string> Token(string path) =>
        TokenPattern().Match(await Client.GetStringAsync(path)) is { Success: true } match
            ? match.Groups[1].Value
            : throw new InvalidOperationException("no form token on " + path);

    /// <summary>Sends the picture as « Nouvelle page » does and returns the address of the rated draft.</summary>
    public async Task<string> NewPage(byte[] jpeg, string token)
    {
        var picture = new ByteArrayContent(jpeg);
        picture.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        using var form = new MultipartFormDataContent
        {
            { new StringContent(token), "jeton" },
            { new StringContent("Page du banc"), "titre" },
            { new StringContent("relief-demo"), "application" },
            { picture, "image", "page.jpg" },
        };
        using var response = await Client.PostAsync("studio/pages/nouvelle", form);
        return response.StatusCode == HttpStatusCode.Redirect
            ? response.Headers.Location!.OriginalString
            : throw new InvalidOperationException("the upload was refused: " + response.StatusCode);
    }

    /// <summary>A GET that must succeed; its body read whole.</summary>
    public async Task<int> Get(string path)
    {
        using var response = await Client.GetAsync(path);
        var body = await response.Content.ReadAsByteArrayAsync();
        // A redirect, to the sign-in page for example, throws here instead of being timed as a
        // page; so does an empty body.
        return response.IsSuccessStatusCode && body.Length > 0
            ? body.Length
            : throw new InvalidOperationException($"{path} answered {response.StatusCode}");
    }

    public void Dispose()
    {
        // The folder goes last, once the server that was started on it is disposed.
        Client.Dispose();
        Server.Dispose();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Group 1 is the value as the HTML has it, with no entities decoded; an empty value does not
    /// match.
    /// </summary>
    [GeneratedRegex("name=\"jeton\" value=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();
}
