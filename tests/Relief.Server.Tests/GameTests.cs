/*
 * Plays the demo games over HTTP against a server shared through the collection fixture. A content
 * request gives the user a play with an outcome and a token, and an entry request then spends that
 * token. The tests follow this path through acceptance, refusal, concurrency and the CSV export.
 * Since the server and its store are shared, tests take a fresh user from NewUser so that earlier
 * plays do not affect them.
 */
using Relief.Server.Demo;

namespace Relief.Server.Tests;

[Collection(DemoServerCollection.Name)]
public sealed class GameTests(DemoServerFixture fixture)
{
    private static readonly string Win = DemoCatalogue.WinGameMarkerId;
    private HttpClient Client => fixture.Client;

    private static string NewUser() => Guid.NewGuid().ToString("D");

    /// <summary>A complete entry for the winning demo game, which also asks for a birth date and a "ville".</summary>
    private static string WinEntry(string user, string token, string nom = "Martin", string email = "lea@example.org", string ville = "Lyon",
        string jour = "04", string annee = "1990") =>
        Requests.Entry(Win, user, token, email: email, nom: nom, jour: jour, mois: "07", annee: annee, extraName: "ville", extra: ville);

    /// <summary>
    /// Follows one token through its life: issued, given again while unspent, spent once, refused
    /// with code 2 when spent again, then replaced by a new one at the next content request.
    /// </summary>
    [Fact]
    public async Task A_play_keeps_its_token_until_it_is_spent_and_the_entry_is_accepted_once()
    {
        var user = NewUser();
        var game = (await Client.Json(Requests.Content(Win, user)))["data"]!["layouts"]![0]!["content"]!["game"]!;
        Assert.Equal("gagne", (string)game["statut"]!);
        var token = (string)game["token"]!;
        Assert.Matches("^[0-9a-f]{32}$", token);
        Assert.Equal(token, await Client.Token(Win, user));

        var accepted = await Client.Game(WinEntry(user, token));
        Assert.Equal("ok", (string)accepted["statut"]!);
        Assert.False(string.IsNullOrEmpty((string?)accepted["message"]));

        var again = await Client.Game(WinEntry(user, token));
        Assert.Equal(("erreur", 2), ((string)again["statut"]!, (int)again["codeerreur"]!));
        Assert.NotEqual(token, await Client.Token(Win, user));
    }

    /// <summary>
    /// Each row holds a case name, the expected code and the expected text; an empty text means
    /// that only the code is checked. The name selects an arm of the switch in the test below,
    /// where an unlisted name falls into the "missing-piece" arm. A new row therefore needs its own
    /// arm.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        { "unknown-token", 1, "" },
        { "other-user", 3, "" },
        { "other-marker", 3, "" },
        { "no-nom", 4, "Le champ 'nom' est obligatoire" },
        { "no-ville", 4, "Le champ 'ville' est obligatoire" },
        { "no-year", 4, "Le champ 'date de naissance' est obligatoire" },
        { "bad-email", 5, "Le champ 'e-mail' est invalide" },
        { "bad-date", 5, "Le champ 'date de naissance' est invalide" },
        { "bad-consent", 7, "" },
        { "missing-piece", 7, "" },
    };

    /// <summary>
    /// Spoils one part of a valid entry, checks the refusal, then sends the valid entry with the
    /// same token. Its acceptance proves that the refusal did not spend the token.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_entries_answer_erreur_with_a_code_and_keep_the_token(string caseName, int code, string message)
    {
        var user = NewUser();
        var token = await Client.Token(Win, user);
        var valid = WinEntry(user, token);
        // Some cases pass a bad value to WinEntry, others edit the finished address. "no-nom"
        // sends a space, so a blank counts as missing. "bad-date" starts from 31-07-1990, a real
        // day, and becomes 31-02-1990, which does not exist. "missing-piece" renames the telephone
        // piece, so the expected name is absent.
        var path = caseName switch
        {
            "unknown-token" => WinEntry(user, new string('a', 32)),
            "other-user" => WinEntry(NewUser(), token),
            "other-marker" => valid.Replace(Win, DemoCatalogue.LoseGameMarkerId),
            "no-nom" => WinEntry(user, token, nom: " "),
            "no-ville" => WinEntry(user, token, ville: ""),
            "no-year" => WinEntry(user, token, annee: ""),
            "bad-email" => WinEntry(user, token, email: "lea.example.org"),
            "bad-date" => WinEntry(user, token, jour: "31", annee: "1990").Replace("-07-", "-02-"),
            "bad-consent" => valid.Replace(";True", ";Oui"),
            _ => valid.Replace("telephone;", "tel;"),
        };
        var answer = await Client.Game(path);
        Assert.Equal(("erreur", code), ((string)answer["statut"]!, (int)answer["codeerreur"]!));
        if (message.Length > 0)
            Assert.Equal(message, (string)answer["erreur"]!);
        Assert.Equal("ok", (string)(await Client.Game(valid))["statut"]!);
    }

    [Fact]
    public async Task Of_many_concurrent_entries_with_one_token_exactly_one_is_accepted()
    {
        var user = NewUser();
        var token = await Client.Token(Win, user);
        // The 24 entries differ by name, so they are not mere repeats of one request. Checking the
        // token and spending it must be a single step on the server, or two of them could both get
        // "ok". The other 23 must get code 2.
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(i =>
            Client.Game(WinEntry(user, token, nom: "Concurrent" + i))));
        Assert.Equal(1, answers.Count(a => (string)a["statut"]! == "ok"));
        Assert.All(answers.Where(a => (string)a["statut"]! != "ok"), a => Assert.Equal(2, (int)a["codeerreur"]!));
    }

    /// <summary>
    /// Here the lost game carries "tirage": "oui", so the play has a token and its entry is
    /// accepted although the outcome is "perdu".
    /// </summary>
    [Fact]
    public async Task A_lost_play_enters_the_draw_only_when_the_game_has_one()
    {
        var user = NewUser();
        var lose = DemoCatalogue.LoseGameMarkerId;
        var game = (await Client.Json(Requests.Content(lose, user)))["data"]!["layouts"]![0]!["content"]!["game"]!;
        Assert.Equal(("perdu", "oui"), ((string)game["statut"]!, (string)game["perdu"]!["tirage"]!));
        var answer = await Client.Game(Requests.Entry(lose, user, (string)game["token"]!));
        Assert.Equal("ok", (string)answer["statut"]!);
    }

    [Fact]
    public async Task The_error_game_reports_its_code_and_text_and_issues_no_token()
    {
        var game = (await Client.Json(Requests.Content(DemoCatalogue.ErrorGameMarkerId, NewUser())))["data"]!["layouts"]![0]!["content"]!["game"]!;
        Assert.Equal(("erreur", 12, "Ce jeu est terminé."), ((string)game["statut"]!, (int)game["codeerreur"]!, (string)game["erreur"]!));
        // Indexing a JSON object by an absent name gives null, so this checks that there is no
        // token member.
        Assert.Null(game["token"]);
    }

    /// <summary>
    /// The outcome is random, so either one is accepted at first. The five reloads must then repeat
    /// both the outcome and the token, which shows that the stored play is read back and no new one
    /// drawn.
    /// </summary>
    [Fact]
    public async Task A_chance_game_decides_once_per_user_and_reloading_does_not_reroll()
    {
        var user = NewUser();
        var first = (await Client.Json(Requests.Content(DemoCatalogue.ChanceGameMarkerId, user)))["data"]!["layouts"]![0]!["content"]!["game"]!;
        Assert.Contains((string)first["statut"]!, new[] { "gagne", "perdu" });
        for (var i = 0; i < 5; i++)
        {
            var again = (await Client.Json(Requests.Content(DemoCatalogue.ChanceGameMarkerId, user)))["data"]!["layouts"]![0]!["content"]!["game"]!;
            Assert.Equal(((string)first["statut"]!, (string)first["token"]!), ((string)again["statut"]!, (string)again["token"]!));
        }
    }

    [Fact]
    public async Task Entries_are_exported_as_csv_with_encoded_separators_kept_and_never_logged()
    {
        var user = NewUser();
        var token = await Client.Token(Win, user);
        // The name contains ';' and '/', which also separate pieces of the entry's address, so
        // they must arrive encoded and come out as typed. The random suffix makes the name unique
        // in the log search below.
        var nom = "Dupont;Durand/" + Guid.NewGuid().ToString("N")[..8];
        Assert.Equal("ok", (string)(await Client.Game(WinEntry(user, token, nom: nom, email: "secret+" + user + "@example.org")))["statut"]!);

        // A second context on the server's data folder reads the entries straight from the store.
        var context = new ServerContext(fixture.DataDirectory);
        var writer = new StringWriter();
        Cli.EntryCsv.Write(context.Games.ListEntries(), writer);
        var row = writer.ToString().Split("\r\n").Single(line => line.Contains(token, StringComparison.Ordinal));
        Assert.Contains($",secret+{user}@example.org,{nom},Léa,,0612345678,04-07-1990,ville,Lyon,oui,", row);
        // The user identifier is also part of the e-mail, so finding no trace of it covers both.
        Assert.DoesNotContain(fixture.LogLines, line => line.Contains(user, StringComparison.Ordinal) || line.Contains(nom, StringComparison.Ordinal));
    }

    /// <summary>
    /// A leading '=' or '+' gets an apostrophe so that a spreadsheet reads the cell as text.
    /// Quoting comes after: =HYPERLINK("x") first becomes '=HYPERLINK("x"), then the whole is
    /// quoted and its inner quotes doubled, leaving the apostrophe inside the quotes.
    /// </summary>
    [Theory]
    [InlineData("=HYPERLINK(\"x\")", "\"'=HYPERLINK(\"\"x\"\")\"")]
    [InlineData("+33 6 12", "'+33 6 12")]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("plain", "plain")]
    public void Csv_cells_are_quoted_and_formulas_defused(string value, string expected) =>
        Assert.Equal(expected, Cli.EntryCsv.Cell(value));
}
