/*
 * Builds the addresses the tests request and digs the usual parts out of the JSON answers. The
 * addresses are relative, so they resolve against the BaseAddress of whichever client sends them.
 * Token reads a game's token from a content answer, and Entry needs such a token to build the
 * address that submits the player's details.
 */
namespace Relief.Server.Tests;

/// <summary>The request addresses exactly as the viewer builds them.</summary>
internal static class Requests
{
    public const string App = "relief-demo";

    /// <summary>
    /// The order is marker, app, user, and this form alone has a slash right after the question
    /// mark.
    /// </summary>
    public static string Content(string marker, string user, string app = App) => $"index.php?/WSC/get_content/{marker}/{app}/{user}/";

    public static string AppInfo(string app = App) => $"index.php?WSC/get_app_info/{app}/";

    public static string Upload(string user, string interfaceName) => $"index.php?WSCV/send_content/{user}/{interfaceName}/add_marker";

    public static string Entry(string marker, string user, string token, string email = "lea@example.org", string nom = "Martin",
        string prenom = "Léa", string societe = "", string telephone = "0612345678", string jour = "", string mois = "", string annee = "",
        string extraName = "", string extra = "", bool consent = true, string app = App)
    {
        // Escaping keeps a separator inside a value from splitting it: "a;b" becomes "a%3Bb".
        static string E(string value) => Uri.EscapeDataString(value);
        // Empty fields keep their place; with no birth date the part reads datenaissance;--; and
        // the later fields do not shift.
        return $"index.php?WSC/send_content/{E(marker)}/{E(app)}/{E(user)}/game_add_mail/{E(token)}/{E(email)}/"
            + $"nom;{E(nom)};prenom;{E(prenom)};societe;{E(societe)};telephone;{E(telephone)};"
            + $"datenaissance;{E(jour)}-{E(mois)}-{E(annee)};{E(extraName)};{E(extra)};{(consent ? "True" : "False")}";
    }

    /// <summary>
    /// The status is not checked, so error answers can be read the same way.
    /// </summary>
    public static async Task<JsonObject> Json(this HttpClient client, string path)
    {
        using var response = await client.GetAsync(path);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    public static async Task<JsonObject> Game(this HttpClient client, string path) => (await client.Json(path))["data"]!["game"]!.AsObject();

    /// <summary>The token of the document's first game layer.</summary>
    public static async Task<string> Token(this HttpClient client, string marker, string user, string app = App)
    {
        // Layers without a game are passed over; if none has one, First throws.
        var document = await client.Json(Content(marker, user, app));
        return document["data"]!["layouts"]!.AsArray().Select(l => l!["content"]!["game"]).First(g => g is not null)!["token"]!.GetValue<string>();
    }
}
