using System.Text.RegularExpressions;

namespace Relief.Server.Tests.Studio;

/// <summary>A browser-like HTTP client of the studio: its own cookies, no automatic redirects, form tokens read from pages.</summary>
internal sealed partial class StudioClient : IDisposable
{
    private readonly HttpClient http;

    public StudioClient(Uri baseAddress)
    {
        Cookies = new CookieContainer();
        http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false }) { BaseAddress = baseAddress };
    }

    public CookieContainer Cookies { get; }

    public Task<HttpResponseMessage> Get(string path) => http.GetAsync(path);

    /// <summary>The form token of the page at <paramref name="path"/> (which also sets the token cookie).</summary>
    public async Task<string> Token(string path = "studio/connexion")
    {
        var page = await (await http.GetAsync(path)).Content.ReadAsStringAsync();
        return TokenPattern().Match(page) is { Success: true } match ? match.Groups[1].Value : throw new InvalidOperationException("no form token on " + path);
    }

    public Task<HttpResponseMessage> Post(string path, params (string Name, string Value)[] fields) =>
        http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));

    public Task<HttpResponseMessage> PostMultipart(string path, MultipartFormDataContent form) => http.PostAsync(path, form);

    public async Task<HttpResponseMessage> SignIn(string name, string password) =>
        await Post("studio/connexion", ("jeton", await Token()), ("nom", name), ("motdepasse", password));

    public void Dispose() => http.Dispose();

    [GeneratedRegex("name=\"jeton\" value=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();
}
