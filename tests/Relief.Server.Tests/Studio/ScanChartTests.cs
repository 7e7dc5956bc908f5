/*
 * Follows the scan charts in a real browser, from the catalogue's chart to one page's chart and
 * through its 30, 90 and 7 day periods. Scans are first written to the server's database with
 * clocks set in the past, so the chart has known values on known days. The bars are then measured
 * as the browser lays them out, and the totals in the caption are compared with the seeded counts.
 */
using Microsoft.Playwright;
using Relief.Server.Store;

namespace Relief.Server.Tests.Studio;

[Collection(StudioServerCollection.Name)]
public sealed class ScanChartTests(StudioServerFixture fixture, Chromium chromium) : IClassFixture<Chromium>
{
    private const string Marker = "scans-phare";

    /// <summary>
    /// Frozen at one instant, so that every scan counted through a store lands on the chosen day.
    /// </summary>
    private sealed class Clock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>Counts <paramref name="recognitions"/> and <paramref name="documents"/> as made <paramref name="daysAgo"/> days ago.</summary>
    private void Scans(int daysAgo, int recognitions, int documents)
    {
        // Disposing the store writes its pending counts, so they are in the database when Scans
        // returns and the browser can be sent to the page.
        using var scans = new ScanStore(fixture.Context.Database, new Clock(DateTimeOffset.UtcNow.AddDays(-daysAgo)));
        for (var i = 0; i < recognitions; i++)
            scans.CountRecognition(Marker);
        for (var i = 0; i < documents; i++)
            scans.CountDocument(Marker);
    }

    /// <summary>
    /// Uses the UTC date, in the form the chart's data-jour attribute holds, to find one day's
    /// group of bars.
    /// </summary>
    private static string Day(int daysAgo) => DateTime.UtcNow.Date.AddDays(-daysAgo).ToString("yyyy-MM-dd");

    [Fact]
    public async Task The_daily_scans_are_drawn_as_bars_for_the_catalogue_and_for_one_page_over_the_chosen_period()
    {
        fixture.Context.Catalogue.UpsertMarker(
            new MarkerRecord(Marker, StudioServerFixture.AppName, "Le phare", "", "", 210, 297,
                """{"target_width":210,"target_height":297,"target_url":"","target_thumb_url":"","target_low_lod_url":"","data":{"nb_layouts":0,"layouts":[]}}""", 1), []);
        // Recognitions come before documents. Over 30 days the page has 2 + 1 = 3 recognitions and
        // 4 + 8 = 12 documents; 90 days add the 5 from 40 days ago, making 17, and 7 days keep
        // today's 4.
        Scans(0, 2, 4);
        Scans(9, 1, 8);
        Scans(40, 0, 5);

        var page = await fixture.SignedIn(chromium);
        await page.GetByRole(AriaRole.Link, new() { Name = "Scans", Exact = true }).ClickAsync();
        await page.WaitForURLAsync("**/studio/scans");
        // A day without scans still has its group, so the number of groups equals the period's
        // length.
        Assert.Equal(30, await page.Locator("figure.courbe g.jour").CountAsync());
        // Nine days ago only this page was scanned, in any test.
        Assert.Equal($"{DateTime.UtcNow.Date.AddDays(-9):dd/MM/yyyy} : 1 reconnaissance, 8 ouvertures du contenu",
            await page.Locator($"g.jour[data-jour='{Day(9)}'] title").TextContentAsync());
        // The cells are title, recognitions and documents, over the default 30 days.
        Assert.Equal(["Le phare", "3", "12"],
            await page.Locator("table.scans-pages tr").Filter(new() { HasText = "Le phare" }).Locator("td").AllInnerTextsAsync());

        await page.GetByRole(AriaRole.Link, new() { Name = "Le phare" }).ClickAsync();
        await page.WaitForURLAsync($"**/studio/scans/{Marker}?jours=30");
        Assert.Equal("Scans — Le phare", await page.Locator("h1").InnerTextAsync());
        // As drawn by the browser: 8 documents stand twice as tall as 4, 2 recognitions twice as tall as 1, an empty day flat.
        async Task<double> Height(int daysAgo, string series) =>
            (await page.Locator($"g.jour[data-jour='{Day(daysAgo)}'] rect.{series}").BoundingBoxAsync())!.Height;
        // Ratios are compared rather than pixels, so the test does not depend on the size of the
        // drawing; the margin allows for rounding.
        Assert.InRange(await Height(9, "barre-d") / await Height(0, "barre-d"), 1.95, 2.05);
        Assert.InRange(await Height(0, "barre-r") / await Height(9, "barre-r"), 1.95, 2.05);
        // The period's highest count, 8, should fill most of the drawing's height yet leave room
        // above it.
        Assert.InRange(await Height(9, "barre-d") / (await page.Locator("figure.courbe svg").BoundingBoxAsync())!.Height, 0.7, 0.95);
        // The last argument compares to one decimal place, so a tiny layout remainder still counts
        // as flat.
        Assert.Equal(0, await Height(3, "barre-d"), 1);
        Assert.Contains("Ouvertures du contenu (12)", await page.Locator("figcaption").InnerTextAsync());

        await page.GetByRole(AriaRole.Link, new() { Name = "90 jours" }).ClickAsync();
        await page.WaitForURLAsync($"**/studio/scans/{Marker}?jours=90");
        Assert.Equal(90, await page.Locator("g.jour").CountAsync());
        Assert.Contains("Ouvertures du contenu (17)", await page.Locator("figcaption").InnerTextAsync());
        await page.GetByRole(AriaRole.Link, new() { Name = "7 jours" }).ClickAsync();
        await page.WaitForURLAsync($"**/studio/scans/{Marker}?jours=7");
        Assert.Equal(7, await page.Locator("g.jour").CountAsync());
        Assert.Contains("Ouvertures du contenu (4)", await page.Locator("figcaption").InnerTextAsync());
    }
}
