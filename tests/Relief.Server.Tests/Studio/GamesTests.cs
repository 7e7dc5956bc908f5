/*
 * Checks the studio's games pages and their CSV downloads through a browser and plain HTTP. Games
 * stores a page with two games, and Play writes plays and entries straight into the server's
 * context, so the pages have known figures to show. The first test follows the table to one game's
 * entries and compares the downloaded bytes with EntryCsv and the export command. The second
 * checks status codes and a cache header. Each test stores the marker itself, so neither needs the
 * other to run first.
 */
using Microsoft.Playwright;
using Relief.Server.Cli;
using Relief.Server.Store;

namespace Relief.Server.Tests.Studio;

[Collection(StudioServerCollection.Name)]
public sealed class GamesTests(StudioServerFixture fixture, Chromium chromium) : IClassFixture<Chromium>
{
    private const string Marker = "jeux-concours";

    /// <summary>A published page with a game of chance (two prizes, always drawn while in stock) and a losing game.</summary>
    private (GameConfig Chance, GameConfig Lose) Games()
    {
        // With probability 1.0 and a stock of 2, the first two plays win and the third finds
        // nothing left.
        var chance = new GameConfig(Marker, 0, GameMode.Chance, 1.0, 2, 12, "Terminé.");
        var lose = new GameConfig(Marker, 1, GameMode.AlwaysLose, 0, null, 12, "Terminé.");
        const string document = """{"target_width":210,"target_height":297,"target_url":"","target_thumb_url":"","target_low_lod_url":"","data":{"nb_layouts":0,"layouts":[]}}""";
        fixture.Context.Catalogue.UpsertMarker(
            new MarkerRecord(Marker, StudioServerFixture.AppName, "Le <b>grand</b> concours", "", "", 210, 297, document, 1), [chance, lose]);
        return (chance, lose);
    }

    /// <summary>
    /// Decides a play for the user and, unless nom is null, submits an entry carrying that play's
    /// token. A null nom leaves a play without an entry, which lets the two counts differ.
    /// </summary>
    private void Play(GameConfig game, string user, string? nom)
    {
        var play = fixture.Context.Games.DecidePlay(game, StudioServerFixture.AppName, user);
        if (nom is null)
            return;
        var entry = new EntryRecord(play.Token, game.MarkerId, StudioServerFixture.AppName, user, "", user + "@example.org", nom, "Léa", "",
            "0612345678", "04-07-1990", "ville", "Lyon", true, SqlExtensions.Now());
        Assert.Equal(EntryAcceptance.Accepted, fixture.Context.Games.AcceptEntry(entry));
    }

    [Fact]
    public async Task Each_game_shows_its_plays_wins_stock_and_entries_and_downloads_the_exported_csv()
    {
        var (chance, lose) = Games();
        // The order matters: u1 and u2 use up the two prizes, so u3's play is the losing one. The
        // first two names hold markup and a leading equals sign, to test the page and the CSV.
        Play(chance, "u1", "<script>alert(1)</script>");
        Play(chance, "u2", "=Dupont");
        Play(chance, "u3", null);
        Play(lose, "u4", "Perdant");

        var page = await fixture.SignedIn(chromium);
        await page.GetByRole(AriaRole.Link, new() { Name = "Jeux", Exact = true }).ClickAsync();
        var row = page.Locator("table.jeux tbody tr").Filter(new() { HasText = "Au hasard" });
        // Page, layer, mode, plays, wins, prizes left, entries: the third player found the stock empty.
        Assert.Equal(["Le <b>grand</b> concours", "1", "Au hasard", "3", "2", "0", "2"], await row.Locator("td").AllInnerTextsAsync());
        Assert.Equal(["Le <b>grand</b> concours", "2", "Toujours perdant", "1", "0", "—", "1"],
            await page.Locator("table.jeux tbody tr").Filter(new() { HasText = "Toujours perdant" }).Locator("td").AllInnerTextsAsync());

        await row.GetByRole(AriaRole.Link).ClickAsync();
        await page.WaitForURLAsync($"**/studio/jeux/{Marker}/0");
        var entries = page.Locator("table.participations tbody tr");
        Assert.Equal(2, await entries.CountAsync());
        // Inner text equal to the raw string shows that the markup was displayed as text, not
        // parsed into an element.
        Assert.Equal("<script>alert(1)</script>", await entries.First.Locator("td").Nth(3).InnerTextAsync());
        Assert.Equal("Gagné", await entries.First.Locator("td").Nth(1).InnerTextAsync());
        Assert.DoesNotContain("Perdant", await page.Locator("main").InnerTextAsync());

        var one = await Download(page, "Participations (CSV)");
        Assert.Equal("participations-jeux-concours-0.csv", one.Name);
        var file = new MemoryStream();
        EntryCsv.WriteFile(fixture.Context.Games.ListEntries(Marker, 0), file);
        Assert.Equal(file.ToArray(), one.Bytes);
        var lines = System.Text.Encoding.UTF8.GetString(one.Bytes).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // Two entries and a heading line make three, so index 2 is the second entry. Its name
        // gains a leading apostrophe, so that a spreadsheet takes it as text rather than as a
        // formula.
        Assert.Equal(3, lines.Length);
        Assert.Contains(",'=Dupont,", lines[2]);

        // The catalogue-wide download is byte for byte what the operator command writes.
        await page.Locator(".fil").GetByRole(AriaRole.Link, new() { Name = "Jeux" }).ClickAsync();
        var all = await Download(page, "Toutes les participations (CSV)");
        // A fresh Guid keeps runs from sharing a file, and the path lies beside the data folder
        // that the command reads.
        var exported = Path.Combine(fixture.DataDirectory, "..", "export-" + Guid.NewGuid().ToString("N") + ".csv");
        try
        {
            Assert.Equal(0, await ServerCommandLine.RunAsync(["export-entries", "--data", fixture.DataDirectory, "--out", exported]));
            Assert.Equal(await File.ReadAllBytesAsync(exported), all.Bytes);
            Assert.Contains("Perdant", System.Text.Encoding.UTF8.GetString(all.Bytes));
        }
        finally
        {
            File.Delete(exported);
        }
    }

    [Fact]
    public async Task Games_and_their_entries_need_a_session_and_an_unknown_game_is_not_found()
    {
        Games();
        using var anonymous = fixture.Client();
        foreach (var path in new[] { "studio/jeux", "studio/jeux/participations.csv", $"studio/jeux/{Marker}/0/participations.csv" })
        {
            using var refused = await anonymous.Get(path);
            Assert.True(refused.StatusCode is HttpStatusCode.Redirect or HttpStatusCode.Unauthorized, path + ": " + refused.StatusCode);
        }
        using var client = fixture.Client();
        await client.SignIn(StudioServerFixture.Operator, StudioServerFixture.Password);
        // Layer 7 is missing from a page that exists, while inconnu names no page at all.
        foreach (var path in new[] { $"studio/jeux/{Marker}/7", $"studio/jeux/{Marker}/7/participations.csv", "studio/jeux/inconnu/0" })
        {
            using var missing = await client.Get(path);
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        }
        using var csv = await client.Get($"studio/jeux/{Marker}/0/participations.csv");
        Assert.Equal("no-store", csv.Headers.CacheControl?.ToString());
    }

    private static async Task<(string Name, byte[] Bytes)> Download(IPage page, string link)
    {
        // The wait is set up before the click, so a quick download cannot be missed. The name
        // matches as a case-insensitive substring, so the page must show a single link containing
        // it.
        var download = await page.RunAndWaitForDownloadAsync(() => page.GetByRole(AriaRole.Link, new() { Name = link }).ClickAsync());
        await using var stream = await download.CreateReadStreamAsync();
        var bytes = new MemoryStream();
        await stream.CopyToAsync(bytes);
        return (download.SuggestedFilename, bytes.ToArray());
    }
}
