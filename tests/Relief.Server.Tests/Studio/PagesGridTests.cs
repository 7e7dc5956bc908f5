/*
 * Seeds pages straight into the catalogue of the shared studio server, then reads the studio's
 * grid over HTTP as a signed-in operator. Scans are made by a separate viewer client that fetches
 * a page's content, so the counts on the grid come through the real request path. The title search
 * and the escaping of titles and search text are checked on the returned HTML.
 */
using Relief.Server.Store;

namespace Relief.Server.Tests.Studio;

[Collection(StudioServerCollection.Name)]
public sealed class PagesGridTests(StudioServerFixture fixture)
{
    private void Page(string id, string title, int layers)
    {
        // Each capital N becomes the layer's index, so layer 1 gets id 1 and GUID g1; no other
        // capital N may enter this template.
        const string layout = """{"id":N,"infos":{"inclinaison":"0","elevation":"0","positionX_percent":"10","positionY_percent":"10","rotation":"0","width_percent":"20","height_percent":"20"},"content":{"type":{"format":"Action"},"GUID":"gN","file":{"thumb":"","action":"https://example.org/"}}}""";
        var layouts = string.Join(",", Enumerable.Range(0, layers).Select(i => layout.Replace("N", i.ToString())));
        // The page id must go in before the layers do: "GUID" in the layer text contains "ID" and
        // would be altered by a later replacement.
        var document = """{"target_width":210,"target_height":297,"target_url":"relief-media:markers/ID/page.png","target_thumb_url":"relief-media:markers/ID/page-thumb.png","target_low_lod_url":"","data":{"nb_layouts":COUNT,"layouts":[LAYOUTS]}}"""
            .Replace("ID", id).Replace("COUNT", layers.ToString()).Replace("LAYOUTS", layouts);
        fixture.Context.Catalogue.UpsertMarker(
            new MarkerRecord(id, StudioServerFixture.AppName, title, "", $"relief-media:markers/{id}/page.png", 210, 297, document, 1), []);
    }

    [Fact]
    public async Task The_grid_shows_each_page_with_its_layers_and_scans_and_searches_titles()
    {
        Page("grille-gare", "La gare du Nord", 2);
        Page("grille-port", "Le port de Brest", 1);
        Page("grille-script", "<script>alert('titre')</script> & cie", 0);
        using var viewer = new HttpClient { BaseAddress = fixture.Server.BaseAddress };
        // Three content requests under three user names, u0 to u2, give the 3 scans expected
        // below.
        for (var i = 0; i < 3; i++)
            (await viewer.GetAsync(Requests.Content("grille-gare", "u" + i, StudioServerFixture.AppName))).Dispose();

        using var client = fixture.Client();
        await client.SignIn(StudioServerFixture.Operator, StudioServerFixture.Password);
        var all = await (await client.Get("studio/")).Content.ReadAsStringAsync();
        Assert.Contains("La gare du Nord", all);
        Assert.Contains("2 calques", all);
        Assert.Contains("3 scans sur 30 jours", all);
        Assert.Contains("/media/markers/grille-gare/page-thumb.png", all);
        Assert.Contains("&lt;script&gt;alert(&#x27;titre&#x27;)&lt;/script&gt; &amp; cie", all);
        Assert.DoesNotContain("<script>", all);

        // The capitals show that the search ignores case: PORT finds "Le port de Brest".
        var found = await (await client.Get("studio/?recherche=PORT")).Content.ReadAsStringAsync();
        Assert.Contains("Le port de Brest", found);
        Assert.DoesNotContain("La gare du Nord", found);
        // The query decodes to a quote, a closing bracket and a bold tag, which unescaped would
        // end the search field's value attribute and enter the page as markup.
        var none = await (await client.Get("studio/?recherche=%22%3E%3Cb%3E")).Content.ReadAsStringAsync();
        Assert.Contains("Aucune page ne porte ce titre.", none);
        Assert.Contains("value=\"&quot;&gt;&lt;b&gt;\"", none);
    }
}
