using System.Text.Json.Nodes;
using Relief.Server.Documents;
using Relief.Server.Store;

namespace Relief.Server.Studio;

/// <summary>The catalogue as a grid of pages.</summary>
internal static class PagesEndpoints
{
    public static void Map(RouteGroupBuilder studio) =>
        studio.MapGet("/", (HttpContext context, ServerContext server, string? recherche) => Grid(context, server, recherche));

    private static IResult Grid(HttpContext context, ServerContext server, string? search)
    {
        search = search?.Trim() ?? "";
        var pages = server.Catalogue.ListMarkers()
            .Where(m => search.Length == 0 || m.Title.Contains(search, StringComparison.CurrentCultureIgnoreCase))
            .ToList();
        var scans = server.Scans.Totals(30);
        var cards = pages.Select(m => Card(m, scans.GetValueOrDefault(m.Id)));
        var body = Html.Of($"""
            <div class="entete"><h1>Pages</h1>
              <form class="recherche" method="get" action="{StudioPaths.Home}" role="search">
                <input type="search" name="recherche" value="{search}" placeholder="Titre de la page" aria-label="Chercher par titre">
                <button type="submit">Chercher</button></form></div>
            {Html.When(pages.Count == 0, Html.Of($"<p class=\"vide\">{(search.Length > 0 ? "Aucune page ne porte ce titre." : "Aucune page pour l'instant.")}</p>")) }
            <ul class="grille">{cards}</ul>
            """);
        return StudioPage.Console(context, "Pages", body);
    }

    private static Html Card(MarkerRecord marker, long scans)
    {
        var layers = LayerCount(marker.Document);
        return Html.Of($"""
            <li class="carte"><img src="{Thumbnail(marker)}" alt="" loading="lazy">
              <div class="titre">{marker.Title}</div>
              <div class="infos"><span class="etat publie">Publiée</span> · {layers} {(layers > 1 ? "calques" : "calque")}
                · <span class="scans">{scans} {(scans > 1 ? "scans" : "scan")} sur 30 jours</span></div></li>
            """);
    }

    /// <summary>The page's medium picture where its document names one of ours, else its printed picture.</summary>
    private static string Thumbnail(MarkerRecord marker)
    {
        var thumb = JsonNode.Parse(marker.Document)?["target_thumb_url"]?.ToString();
        return MediaReference.Resolve(thumb is not null && MediaReference.IsReference(thumb) ? thumb : marker.Picture, "/");
    }

    private static int LayerCount(string document) =>
        JsonNode.Parse(document)?["data"]?["nb_layouts"] is JsonValue count && count.TryGetValue<int>(out var n) ? n : 0;
}
