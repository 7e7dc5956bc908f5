/*
 * Drives the studio's sign-in page in a real browser, from an address opened without a session to
 * signing out again. The requested address travels in the retour parameter, survives a wrong
 * password, and is where the operator arrives once the right one is given.
 */
using Microsoft.Playwright;

namespace Relief.Server.Tests.Studio;

[Collection(StudioServerCollection.Name)]
public sealed class BrowserSignInTests(StudioServerFixture fixture, Chromium chromium) : IClassFixture<Chromium>
{
    [Fact]
    public async Task An_operator_signs_in_from_the_page_a_bare_address_led_to_and_lands_back_there()
    {
        var page = await chromium.NewPage(fixture.Server.BaseAddress);
        await page.GotoAsync("studio/?recherche=rien");
        // The return address is percent-encoded to fit in one parameter: it decodes to
        // /studio/?recherche=rien.
        Assert.EndsWith("/studio/connexion?retour=%2Fstudio%2F%3Frecherche%3Drien", page.Url);

        await page.GetByLabel("Nom d'opérateur").FillAsync(StudioServerFixture.Operator);
        await page.GetByLabel("Mot de passe").FillAsync("pas le bon");
        await page.GetByRole(AriaRole.Button, new() { Name = "Se connecter" }).ClickAsync();
        Assert.Equal("Nom ou mot de passe incorrect.", await page.GetByRole(AriaRole.Alert).InnerTextAsync());

        await page.GetByLabel("Nom d'opérateur").FillAsync(StudioServerFixture.Operator);
        await page.GetByLabel("Mot de passe").FillAsync(StudioServerFixture.Password);
        await page.GetByRole(AriaRole.Button, new() { Name = "Se connecter" }).ClickAsync();
        await page.WaitForURLAsync("**/studio/?recherche=rien");
        Assert.Equal("Pages", await page.Locator("h1").InnerTextAsync());
        // The query came back with the address, so the search box is filled from it.
        Assert.Equal("rien", await page.GetByRole(AriaRole.Searchbox).InputValueAsync());

        await page.GetByRole(AriaRole.Button, new() { Name = "Se déconnecter" }).ClickAsync();
        await page.WaitForURLAsync("**/studio/connexion");
        // Opening the studio after signing out must lead to the sign-in page again.
        await page.GotoAsync("studio/");
        Assert.Contains("/studio/connexion", page.Url);
    }
}
