/*
 * Answers the studio's root GET with a grid of cards, one per page, filtered by title when a
 * search is given. Grid merges the drafts and the catalogue by page id, a draft taking the place
 * of the catalogue entry that has its id. Each page kept by the search then goes through Card,
 * which reads the picture and the layer count out of the page's JSON document.
 */
using System.Text.Json.Nodes;
using Relief.Server.Documents;
using Relief.Server.Store;

namespace Relief.Server.Studio;

/// <summary>The catalogue as a grid of pages: the published ones and the studio's drafts.</summary>
internal static class PagesEndpoints
{
    public static void Map(RouteGroupBuilder studio) =>
        studio.MapGet("/", (HttpContext context, ServerContext server, string? recherche) => Grid(context, server, recherche));

    private static IResult Grid(HttpContext context, ServerContext server, string? search)
    {
        // A missing and a blank search both become the empty string, which the filter below takes
        // as no search.
        search = search?.Trim() ?? "";
        var drafts = server.Drafts.All().ToDictionary(d => d.Id, StringComparer.Ordinal);
        var markers = server.Catalogue.ListMarkers();
        // Keeps a page held in both sources from appearing twice: drafts A and B with catalogue B
        // and C give A, B, C, where B is shown from its draft.
        var published = markers.Select(m => m.Id).ToHashSet(StringComparer.Ordinal);
        // Drafts never published first (the newest first), then the catalogue in its order, each page once.
        var pages = drafts.Values.Where(d => !published.Contains(d.Id))
            .Concat(markers.Select(m => drafts.GetValueOrDefault(m.Id) ?? Drafts.Open(server, m.Id)!))
            .Where(p => search.Length == 0 || p.Title.Contains(search, StringComparison.CurrentCultureIgnoreCase))
            .ToList();
        // The 30 days must agree with the period written out in Card. A page without an entry here
        // counts 0 scans.
        var scans = server.Scans.Totals(30);
        var cards = pages.Select(p => Card(p, Drafts.State(server, p), scans.GetValueOrDefault(p.Id)?.Documents ?? 0));
        var body = Html.Of($"""
            <div class="entete"><h1>Pages</h1>
              <form class="recherche" method="get" action="{StudioPaths.Home}" role="search">
                <input type="search" name="recherche" value="{search}" placeholder="Titre de la page" aria-label="Chercher par titre">
                <button type="submit">Chercher</button></form>
              <a class="bouton" href="/studio/pages/nouvelle">Nouvelle page</a></div>
            {Html.When(pages.Count == 0, Html.Of($"<p class=\"vide\">{(search.Length > 0 ? "Aucune page ne porte ce titre." : "Aucune page pour l'instant.")}</p>"))}
            <ul class="grille">{cards}</ul>
            """);
        return StudioPage.Console(context, "Pages", body);
    }

    /// <summary>
    /// French keeps the singular for 0 and 1, so both plurals start above 1.
    /// </summary>
    private static Html Card(DraftRecord page, PageState state, long scans)
    {
        var layers = LayerCount(page.Document);
        return Html.Of($"""
            <li class="carte"><a href="/studio/pages/{page.Id}"><img src="{Thumbnail(page)}" alt="" loading="lazy">
              <div class="titre">{page.Title}</div>
              <div class="infos"><span class="etat {PageEditorEndpoints.StateClass(state)}">{PageEditorEndpoints.StateText(state)}</span>
                · {layers} {(layers > 1 ? "calques" : "calque")}
                · <span class="scans">{scans} {(scans > 1 ? "scans" : "scan")} sur 30 jours</span></div></a></li>
            """);
    }

    /// <summary>The page's medium picture where its document names one of ours, else its printed picture.</summary>
    private static string Thumbnail(DraftRecord page)
    {
        // A missing or null address falls back to the page's own picture, as does one that is not
        // a media reference.
        var thumb = JsonNode.Parse(page.Document)?["target_thumb_url"]?.ToString();
        return PageEditorEndpoints.Address(thumb is not null && MediaReference.IsReference(thumb) ? thumb : page.Picture);
    }

    /// <summary>
    /// Reads the count the document states, without counting layers itself. A missing value, or one
    /// that is not an integer, gives 0.
    /// </summary>
    private static int LayerCount(string document) =>
        JsonNode.Parse(document)?["data"]?["nb_layouts"] is JsonValue count && count.TryGetValue<int>(out var n) ? n : 0;
}
