using Microsoft.Playwright;
using Xunit;

namespace Relief.TestSupport;

/// <summary>
/// The system's headless Chromium (Debian's package, or RELIEF_CHROMIUM), driven by Playwright; no browser is
/// downloaded. Background networking stays off: the tests reach only the loopback server.
/// </summary>
public sealed class Chromium : IAsyncLifetime
{
    private IPlaywright? playwright;

    public IBrowser Browser { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        playwright = await Playwright.CreateAsync();
        Browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ExecutablePath(),
            Headless = true,
            Args = ["--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync", "--disable-default-apps", "--metrics-recording-only"],
        });
    }

    /// <summary>A fresh browser profile (no cookies) whose pages fail fast rather than wait.</summary>
    public async Task<IPage> NewPage(Uri baseAddress)
    {
        var context = await Browser.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = baseAddress.ToString(),
            Locale = "fr-FR",
            ViewportSize = new ViewportSize { Width = 1280, Height = 900 },
        });
        // Generous: a loaded machine (parallel builds) can take many seconds to lay out a first page in Chromium.
        context.SetDefaultTimeout(60_000);
        return await context.NewPageAsync();
    }

    /// <summary>A fresh browser profile signed in to the studio as this operator, on the pages grid.</summary>
    public async Task<IPage> SignedIn(Uri baseAddress, string operatorName, string password)
    {
        var page = await NewPage(baseAddress);
        await page.GotoAsync("studio/connexion");
        await page.GetByLabel("Nom d'opérateur").FillAsync(operatorName);
        await page.GetByLabel("Mot de passe").FillAsync(password);
        await page.GetByRole(AriaRole.Button, new() { Name = "Se connecter" }).ClickAsync();
        await page.WaitForURLAsync("**/studio/");
        return page;
    }

    /// <summary>Draws a rectangle on the studio's page picture with the mouse, from and to fractions of its size.</summary>
    public static async Task Draw(IPage page, double x0, double y0, double x1, double y1)
    {
        var box = (await page.Locator("#calques").BoundingBoxAsync())!;
        await page.Mouse.MoveAsync((float)(box.X + box.Width * x0), (float)(box.Y + box.Height * y0));
        await page.Mouse.DownAsync();
        await page.Mouse.MoveAsync((float)(box.X + box.Width * (x0 + x1) / 2), (float)(box.Y + box.Height * (y0 + y1) / 2), new() { Steps = 4 });
        await page.Mouse.MoveAsync((float)(box.X + box.Width * x1), (float)(box.Y + box.Height * y1), new() { Steps = 4 });
        await page.Mouse.UpAsync();
    }

    private static string ExecutablePath()
    {
        if (Environment.GetEnvironmentVariable("RELIEF_CHROMIUM") is { Length: > 0 } configured)
            return configured;
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(folder, "chromium");
            if (File.Exists(candidate))
                return candidate;
        }
        throw new InvalidOperationException("Chromium is not installed: scripts/setup installs Debian's chromium package.");
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null)
            await Browser.DisposeAsync();
        playwright?.Dispose();
    }
}
