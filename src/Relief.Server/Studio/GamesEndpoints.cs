/*
 * Serves the studio's pages about published games: a table of them all, a page for each with its
 * entries, and the entries as CSV downloads. Map ties the addresses to the handlers; List and Game
 * build markup with Html and hand it to StudioPage, while both downloads go through Csv and
 * CsvResult. Each request reads server.Games afresh, and nothing is changed or kept here. A game
 * is identified by its marker id and the zero-based index of its layer, which the pages show plus
 * one.
 */
using System.Globalization;
using Relief.Server.Cli;
using Relief.Server.Store;

namespace Relief.Server.Studio;

/// <summary>The catalogue's games: plays, wins, prizes left, and the entries as a table and as the export's CSV.</summary>
internal static class GamesEndpoints
{
    /// <summary>
    /// The full path, used for links, whereas Map registers paths relative to its group. The links
    /// work as long as that group is mounted at "/studio".
    /// </summary>
    public const string Home = "/studio/jeux";

    /// <summary>
    /// The layer in an address must be an integer, otherwise the route does not match at all. The
    /// download of all entries has one segment fewer than a game's page, so the two cannot be
    /// confused.
    /// </summary>
    public static void Map(RouteGroupBuilder studio)
    {
        studio.MapGet("/jeux", List);
        studio.MapGet("/jeux/participations.csv", (ServerContext server) => Csv(server.Games.ListEntries(), "participations.csv"));
        studio.MapGet("/jeux/{id}/{layer:int}", Game);
        // Looked up first so that an unknown game answers "not found" instead of a file without
        // entries.
        studio.MapGet("/jeux/{id}/{layer:int}/participations.csv", (ServerContext server, string id, int layer) =>
            Find(server, id, layer) is null
                ? PageEditorEndpoints.NotFound()
                : Csv(server.Games.ListEntries(id, layer), $"participations-{id}-{layer}.csv"));
    }

    private static IResult List(HttpContext context, ServerContext server)
    {
        var games = server.Games.Summaries();
        // The rows are built lazily, when the table below is rendered; with no games they are
        // never enumerated.
        var rows = games.Select(g => Html.Of($"""
            <tr><td><a href="{Address(g)}">{g.Title}</a></td><td>{g.LayerIndex + 1}</td><td>{ModeText(g.Mode)}{Html.When(Closed(g) is not null, Html.Of($" ({Closed(g)})"))}</td>
              <td class="nombre">{g.Plays}</td><td class="nombre">{g.Wins}</td><td class="nombre">{StockText(g)}</td>
              <td class="nombre">{g.Entries}</td></tr>
            """));
        var body = Html.Of($"""
            <div class="entete"><h1>Jeux</h1>
              <a class="bouton" href="{Home}/participations.csv" download>Toutes les participations (CSV)</a></div>
            {(games.Count == 0
                ? Html.Of($"<p class=\"vide\">Aucune page publiée ne porte de jeu.</p>")
                : Html.Of($"""
                    <table class="tableau jeux"><thead><tr><th scope="col">Page</th><th scope="col">Calque</th><th scope="col">Mode</th>
                      <th scope="col">Parties</th><th scope="col">Gagnées</th><th scope="col">Lots restants</th><th scope="col">Participations</th></tr></thead>
                    <tbody>{rows}</tbody></table>
                    """))}
            """);
        return StudioPage.Console(context, "Jeux", body);
    }

    private static IResult Game(HttpContext context, ServerContext server, string id, int layer)
    {
        // Covers an unknown marker and a layer that carries no listed game alike.
        if (Find(server, id, layer) is not { } game)
            return PageEditorEndpoints.NotFound();
        var entries = server.Games.ListEntries(id, layer);
        var rows = entries.Select(e => Html.Of($"""
            <tr><td>{When(e.CreatedAt)}</td><td>{(e.Outcome == PlayOutcome.Win ? "Gagné" : "Perdu")}</td><td>{e.Email}</td><td>{e.Nom}</td>
              <td>{e.Prenom}</td><td>{e.Societe}</td><td>{e.Telephone}</td><td>{e.DateNaissance}</td>
              <td>{Html.When(e.ExtraName.Length > 0, Html.Of($"{e.ExtraName} : {e.ExtraValue}"))}</td><td>{(e.Consent ? "oui" : "non")}</td></tr>
            """));
        // Html.When receives its markup already built, so DaysText runs even for a game without
        // dates and has to cope with that; its last case returns an empty string.
        var body = Html.Of($"""
            <p class="fil"><a href="{Home}">Jeux</a></p>
            <div class="entete"><h1>{game.Title} — calque {game.LayerIndex + 1}</h1>
              <a class="bouton" href="{Address(game)}/participations.csv" download>Participations (CSV)</a></div>
            <dl class="chiffres">
              <div><dt>Mode</dt><dd>{ModeText(game.Mode)}</dd></div>
              {Html.When(game.StartsOn is not null || game.EndsOn is not null, Html.Of($"<div><dt>Dates</dt><dd>{DaysText(game)}</dd></div>"))}
              <div><dt>Parties</dt><dd>{game.Plays}</dd></div>
              <div><dt>Gagnées</dt><dd>{game.Wins}</dd></div>
              <div><dt>Lots restants</dt><dd>{StockText(game)}</dd></div>
              <div><dt>Participations</dt><dd>{game.Entries}</dd></div>
            </dl>
            {(entries.Count == 0
                ? Html.Of($"<p class=\"vide\">Aucune participation pour l'instant.</p>")
                : Html.Of($"""
                    <table class="tableau participations"><thead><tr><th scope="col">Date (UTC)</th><th scope="col">Résultat</th>
                      <th scope="col">E-mail</th><th scope="col">Nom</th><th scope="col">Prénom</th><th scope="col">Société</th>
                      <th scope="col">Téléphone</th><th scope="col">Date de naissance</th><th scope="col">Autre champ</th>
                      <th scope="col">Consentement</th></tr></thead>
                    <tbody>{rows}</tbody></table>
                    """))}
            """);
        return StudioPage.Console(context, game.Title, body);
    }

    /// <summary>
    /// Goes through the summaries of all games and compares the id exactly, case included; null
    /// when none matches.
    /// </summary>
    private static GameSummary? Find(ServerContext server, string id, int layer) =>
        server.Games.Summaries().FirstOrDefault(g => g.MarkerId == id && g.LayerIndex == layer);

    /// <summary>The very file <c>export-entries --out</c> writes; personal data, so never kept by a cache.</summary>
    private static IResult Csv(IReadOnlyList<EntryRecord> entries, string name)
    {
        // The whole file is built in memory before anything is sent, so its length is known for
        // the response header.
        var file = new MemoryStream();
        EntryCsv.WriteFile(entries, file);
        return new CsvResult(file.ToArray(), name);
    }

    /// <summary>
    /// Uses the zero-based index the routes expect, not the number shown to the user.
    /// </summary>
    private static string Address(GameSummary game) => $"{Home}/{game.MarkerId}/{game.LayerIndex}";

    private static string ModeText(GameMode mode) => mode switch
    {
        GameMode.Chance => "Au hasard",
        GameMode.AlwaysWin => "Toujours gagnant",
        GameMode.AlwaysLose => "Toujours perdant",
        _ => "Fermé",
    };

    /// <summary>Why a game with days is not open today, or null.</summary>
    private static string? Closed(GameSummary game)
    {
        // Comparing with a missing day gives false, so a game without a start or an end is not
        // closed on that side. Both days are included: from the 10th to the 12th, the 9th gives "à
        // venir", the 10th to the 12th null, and the 13th "terminé". A game in error returns null
        // because its mode already reads "Fermé".
        var today = GameConfig.Today();
        return game.Mode == GameMode.Error ? null : today < game.StartsOn ? "à venir" : today > game.EndsOn ? "terminé" : null;
    }

    private static string DaysText(GameSummary game)
    {
        // Dates are written out here in French, because Html would format a raw date in the
        // invariant culture.
        var french = CultureInfo.GetCultureInfo("fr-FR");
        string Day(DateOnly day) => day.ToString("d MMMM yyyy", french);
        var days = (game.StartsOn, game.EndsOn) switch
        {
            ({ } from, { } to) => $"du {Day(from)} au {Day(to)}",
            ({ } from, null) => $"dès le {Day(from)}",
            (null, { } to) => $"jusqu'au {Day(to)}",
            _ => "",
        };
        // Adds the reason when the game is not open today, for example "dès le 3 mai 2030 (à
        // venir)".
        return Closed(game) is { } closed ? $"{days} ({closed})" : days;
    }

    /// <summary>Only a game of chance draws from its stock.</summary>
    private static string StockText(GameSummary game) =>
        game.Mode != GameMode.Chance ? "—" : game.Stock is { } stock ? stock.ToString(CultureInfo.InvariantCulture) : "illimité";

    /// <summary>
    /// A time stored without an offset is taken as UTC, and one with an offset is converted: 14:30
    /// at +02:00 shows as 12:30. Text that does not parse is shown as stored, so the row still
    /// renders.
    /// </summary>
    private static string When(string stored) =>
        DateTimeOffset.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time)
            ? time.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)
            : stored;

    private sealed class CsvResult(byte[] bytes, string name) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            // Headers have to be set before the first byte of the body is written; after that the
            // response has started and they can no longer change.
            StudioPage.SecureHeaders(context.Response);
            context.Response.ContentType = "text/csv; charset=utf-8";
            context.Response.Headers.ContentDisposition = $"attachment; filename=\"{name}\"";
            // Must equal the number of bytes written below, which holds because both come from the
            // same array.
            context.Response.ContentLength = bytes.Length;
            return context.Response.Body.WriteAsync(bytes).AsTask();
        }
    }
}
