/*
 * Serves two GET pages of scan statistics, one for the whole catalogue and one for a single page.
 * Both pass the requested period through Period, then use the result for the figures, the chart
 * and the links, so the chosen period follows the reader from one page to the other. ScanChart
 * draws the daily counts and Choice the period menu.
 */
using Relief.Server.Store;

namespace Relief.Server.Studio;

/// <summary>Scans per day as charts: the whole catalogue with each page's totals, and one page.</summary>
internal static class ScansEndpoints
{
    /// <summary>
    /// Must match the routes mapped below, as the links are built from it.
    /// </summary>
    public const string Home = "/studio/scans";
    private static readonly int[] Periods = [7, 30, 90];

    public static void Map(RouteGroupBuilder studio)
    {
        studio.MapGet("/scans", Catalogue);
        studio.MapGet("/scans/{id}", Page);
    }

    private static IResult Catalogue(HttpContext context, ServerContext server, int? jours)
    {
        var days = Period(jours);
        var totals = server.Scans.Totals(days);
        var rows = server.Catalogue.ListMarkers().Select(m =>
        {
            // A page without scans in the period has no total, and still gets its row, with zeros.
            var total = totals.GetValueOrDefault(m.Id) ?? new ScanTotal(0, 0);
            return Html.Of($"""
                <tr><td><a href="{Home}/{m.Id}?jours={days}">{m.Title}</a></td>
                  <td class="nombre">{total.Recognitions}</td><td class="nombre">{total.Documents}</td></tr>
                """);
        });
        var body = Html.Of($"""
            <div class="entete"><h1>Scans du catalogue</h1>{Choice(Home, days)}</div>
            {ScanChart.Of(server.Scans.Daily(days))}
            <table class="tableau scans-pages"><thead><tr><th scope="col">Page</th><th scope="col">Reconnaissances</th>
              <th scope="col">Ouvertures du contenu</th></tr></thead><tbody>{rows}</tbody></table>
            """);
        return StudioPage.Console(context, "Scans", body);
    }

    private static IResult Page(HttpContext context, ServerContext server, string id, int? jours)
    {
        // Opened through the drafts, so the title shown is the studio's, which may differ from the
        // published one.
        if (Drafts.Open(server, id) is not { } page)
            return PageEditorEndpoints.NotFound();
        var days = Period(jours);
        var body = Html.Of($"""
            <p class="fil"><a href="{Home}?jours={days}">Scans du catalogue</a> · <a href="/studio/pages/{id}">Modifier la page</a></p>
            <div class="entete"><h1>Scans — {page.Title}</h1>{Choice($"{Home}/{id}", days)}</div>
            {ScanChart.Of(server.Scans.Daily(id, days))}
            <p class="aide">Une reconnaissance : la page vue par une caméra et nommée. Une ouverture : son contenu demandé par l'application. Les jours sont comptés en temps universel.</p>
            """);
        return StudioPage.Console(context, "Scans — " + page.Title, body);
    }

    /// <summary>
    /// Only the listed periods are accepted: 90 stays 90, while 45 or no value gives 30 without an
    /// error.
    /// </summary>
    private static int Period(int? asked) => asked is { } days && Periods.Contains(days) ? days : 30;

    /// <summary>
    /// The current period is plain text marked for screen readers, the others are links. The
    /// address must carry no query of its own, since one is appended here.
    /// </summary>
    private static Html Choice(string address, int days) => Html.Of($"""
        <nav class="periodes" aria-label="Période">{Periods.Select(p => p == days
            ? Html.Of($"<span aria-current=\"page\">{p} jours</span>")
            : Html.Of($"<a href=\"{address}?jours={p}\">{p} jours</a>"))}</nav>
        """);
}
