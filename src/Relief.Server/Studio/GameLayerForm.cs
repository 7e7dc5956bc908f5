/*
 * Turns a game layer's JSON into form values, form values into markup, and a posted form into
 * checked settings. ValuesOf fills a dictionary from the draft, Fields renders such a dictionary
 * with its refusals, and Read gives back either a complete GameForm or the errors by field, which
 * Fields can show on the next rendering. The three are tied by plain string keys, shared with
 * Defaults: a field renamed in one place must be renamed in the others. Nothing is saved here, and
 * no state is kept between calls.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Relief.Server.Documents;
using Relief.Server.Store;

namespace Relief.Server.Studio;

/// <summary>
/// The settings of a scratch-card game layer as the studio shows and reads them: the texts, links and numbers of the
/// layer's "game", written the way the viewer reads them, and its play settings ("relief_game", which stays on the
/// server). Every field is checked at once and each refusal is shown next to its field.
/// </summary>
internal static class GameLayerForm
{
    /// <summary>
    /// Both bounds are inclusive, and serve twice: as the limits Fields gives the browser and as
    /// the check Read makes again on what was posted.
    /// </summary>
    public const int MinThreshold = 10, MaxThreshold = 95, DefaultThreshold = 80;
    /// <summary>
    /// Inclusive upper bound for the prizes in play; zero is accepted too, while an empty field
    /// means no limit.
    /// </summary>
    private const int MaxPrizes = 1_000_000;
    private const int MaxExtraName = 40;

    /// <summary>The pictures of a game, by field: what each is, and whether a new game must have it.</summary>
    public static readonly (string Field, string Label, bool Required)[] Pictures =
    [
        ("image_grattage", "Image à gratter (le dessus de la carte)", true),
        ("image_gagne", "Image gagnante (révélée sous la carte)", true),
        ("image_perdu", "Image perdante (révélée sous la carte)", true),
        ("vignette_lot", "Vignette du lot (facultative : faite à partir de l'image gagnante)", false),
    ];

    /// <summary>
    /// These three values are also spelled out in ValuesOf and Read, so a new choice has to be
    /// added there as well, or it would be refused on posting.
    /// </summary>
    private static readonly (string Value, string Text)[] CollectChoices =
        [("non", "Non demandé"), ("oui", "Facultatif"), ("obligatoire", "Obligatoire")];

    /// <summary>
    /// Fields looks up a label here for each of StoredDocument.DataCollectKeys: a key added there
    /// without a label here makes the rendering throw.
    /// </summary>
    private static readonly Dictionary<string, string> CollectLabels = new(StringComparer.Ordinal)
    {
        ["email"] = "E-mail",
        ["nom"] = "Nom",
        ["prenom"] = "Prénom",
        ["societe"] = "Société",
        ["telephone"] = "Téléphone",
        ["datenaissance"] = "Date de naissance",
    };

    /// <summary>What a new game's form starts with.</summary>
    public static IReadOnlyDictionary<string, string> Defaults { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["mode"] = "chance",
        ["chance"] = "10",
        ["lots"] = "",
        ["seuil"] = DefaultThreshold.ToString(CultureInfo.InvariantCulture),
        ["lot_nom"] = "",
        ["lot_message"] = "Bravo ! Vous avez gagné.",
        ["lot_lien"] = "",
        ["message_perdu"] = "Pas de chance, ce sera pour une prochaine fois.",
        ["tirage"] = "",
        ["collecte_email"] = "obligatoire",
        ["collecte_nom"] = "obligatoire",
        ["collecte_prenom"] = "oui",
        ["collecte_societe"] = "non",
        ["collecte_telephone"] = "non",
        ["collecte_datenaissance"] = "non",
        ["champ_extra"] = "",
        ["optin"] = "J'accepte que mes coordonnées soient utilisées pour me recontacter au sujet de ce jeu.",
        ["reglement_texte"] = "",
        ["reglement_lien"] = "",
    };

    /// <summary>The form's values for a game layer of the draft; <paramref name="published"/> stands in for play settings the draft does not carry.</summary>
    public static Dictionary<string, string> ValuesOf(JsonNode layout, GameConfig? published)
    {
        // A layer without a game is read as an empty object, so the lookups below find nothing
        // instead of failing.
        var game = StoredDocument.Child(layout["content"], "game") as JsonObject ?? [];
        // The draft's own play settings win as a block: when they exist, the published ones are
        // not consulted, even for a setting that is missing.
        var settings = game[GameLayers.SettingsKey] as JsonObject;
        var collect = game["data_collect"] as JsonObject;
        // Strings and numbers both come out as plain text; a missing node, an object or an array
        // gives an empty string.
        string Text(JsonNode? node) => node is JsonValue v ? v.ToString() : "";
        // Works on a copy, because Defaults is shared by all callers. The start and end days have
        // no entry in it, so they may be absent from the result; Fields then shows them empty.
        var values = new Dictionary<string, string>(Defaults, StringComparer.Ordinal);
        if (settings is not null)
        {
            values["mode"] = Text(settings["mode"]) is { Length: > 0 } mode ? mode : "chance";
            // Stored as a share of 1 but shown as a percentage: 0.125 becomes "12.5".
            values["chance"] = Percent(settings["win_chance"]);
            values["lots"] = Text(settings["lots"]);
            values["debut"] = Text(settings["debut"]);
            values["fin"] = Text(settings["fin"]);
            values["reglement_texte"] = Text(settings["reglement_texte"]);
        }
        else if (published is not null)
        {
            // Translates the server's modes into the words the form uses. A game in error gets a
            // word that matches none of the options in Fields and that Read refuses.
            values["mode"] = published.Mode switch
            {
                GameMode.AlwaysWin => "gagne",
                GameMode.AlwaysLose => "perdu",
                GameMode.Error => "erreur",
                _ => "chance",
            };
            // Two decimals at most and a point whatever the server's culture: a share of 0.1 gives
            // "10", 0.125 gives "12.5".
            values["chance"] = (published.WinChance * 100).ToString("0.##", CultureInfo.InvariantCulture);
            values["lots"] = published.Stock?.ToString(CultureInfo.InvariantCulture) ?? "";
            values["debut"] = GameDates.Write(published.StartsOn) ?? "";
            values["fin"] = GameDates.Write(published.EndsOn) ?? "";
        }
        // Falls back on the default already in the copy. The texts below have no such fallback: an
        // existing game shows what it holds, even when that is empty.
        values["seuil"] = Text(game["seuil"]) is { Length: > 0 } seuil ? seuil : values["seuil"];
        values["lot_nom"] = Text(game["gagne"]?["name"]);
        values["lot_message"] = Text(game["gagne"]?["reward_msg"]);
        values["lot_lien"] = Text(game["gagne"]?["link_of_reward"]);
        values["message_perdu"] = Text(game["perdu"]?["recup_mail_tirage"]);
        // "1" is the value of the checkbox in Fields, and what Read compares with; the layer
        // itself stores "oui".
        values["tirage"] = Text(game["perdu"]?["tirage"]) == "oui" ? "1" : "";
        values["optin"] = Text(game["optin"]);
        // A rules page the studio wrote is edited as its text, one elsewhere as its address; one of the page's own
        // media (an imported page's) stays as long as no other is given.
        var rules = Text(game["reglement"]);
        // With a rules text in the draft, the address stays empty, so the form shows one source of
        // the rules and not both.
        if (values["reglement_texte"].Length == 0 && !rules.StartsWith(MediaReference.Prefix, StringComparison.Ordinal))
            values["reglement_lien"] = rules;
        // A field that is missing, or whose choice is unknown, is shown as optional, which may
        // differ from what a new game starts with.
        foreach (var key in StoredDocument.DataCollectKeys)
        {
            var choice = Text(collect?[key]);
            values["collecte_" + key] = choice is "non" or "oui" or "obligatoire" ? choice : "oui";
        }
        // Read adds the extra field after the standard ones, and a JsonObject keeps insertion
        // order: with six standard fields, the extra one is at index 6. Adding a standard field
        // would shift it, so both numbers here depend on that count.
        if (collect is { Count: >= 7 })
            values["champ_extra"] = collect.ElementAt(6).Key;
        return values;
    }

    /// <summary>The game's fields, filled with <paramref name="values"/>, each refusal of <paramref name="errors"/> beside its field.</summary>
    public static Html Fields(IReadOnlyDictionary<string, string> values, IReadOnlyDictionary<string, string> errors, bool isNew, string idPrefix)
    {
        // A key missing from the values renders as an empty field, so callers may pass an
        // incomplete dictionary.
        string V(string key) => values.GetValueOrDefault(key, "");
        // The id built here must stay identical to the one Described refers to, or assistive
        // technology loses the link between a field and its refusal. The prefix lets two such
        // forms on one page have different ids.
        Html Error(string key) => errors.TryGetValue(key, out var message)
            ? Html.Of($"<span class=\"erreur-champ\" id=\"{idPrefix}{key}-erreur\" role=\"alert\">{message}</span>")
            : Html.Empty;
        Html Described(string key) => errors.ContainsKey(key)
            ? Html.Of($" aria-invalid=\"true\" aria-describedby=\"{idPrefix}{key}-erreur\"")
            : Html.Empty;
        // An omitted extra is a default Html, which renders as nothing. The other holes are
        // encoded, so a value containing quotes stays inside its attribute.
        Html Input(string key, string label, string type = "text", Html extra = default) => Html.Of($"""
            <label>{label} <input type="{type}" name="{key}" value="{V(key)}"{Described(key)}{extra}></label>{Error(key)}
            """);
        Html Area(string key, string label, int rows) => Html.Of($"""
            <label>{label} <textarea name="{key}" rows="{rows}"{Described(key)}>{V(key)}</textarea></label>{Error(key)}
            """);
        // Marks the option equal to the current value. When none is equal, no option carries the
        // mark and the browser makes its own choice.
        Html Select(string key, string label, IEnumerable<(string Value, string Text)> choices) => Html.Of($"""
            <label>{label} <select name="{key}"{Described(key)}>{choices.Select(c =>
                Html.Of($"<option value=\"{c.Value}\"{Html.When(V(key) == c.Value, Html.Of($" selected"))}>{c.Text}</option>"))}</select></label>{Error(key)}
            """);
        // A file input cannot be given its earlier value, hence the label saying that an empty one
        // leaves the picture as it is. Read does not look at pictures, so refusals for these
        // fields have to be put in the errors by the caller.
        var pictures = Pictures.Select(p => Html.Of($"""
            <label>{p.Label}{Html.When(!isNew, Html.Of($" — vide : inchangée"))} <input type="file" name="{p.Field}" accept="image/jpeg,image/png"{Described(p.Field)}></label>{Error(p.Field)}
            """));
        var collect = StoredDocument.DataCollectKeys.Select(key => Select("collecte_" + key, CollectLabels[key], CollectChoices));
        // The limits set on the inputs are help for the browser; Read checks the posted values
        // again. The chance is a text input, so a French decimal comma can reach Read, which
        // accepts it.
        return Html.Of($"""
            <fieldset class="jeu-images"><legend>Images</legend>
              {Html.When(isNew, Html.Of($"<p class=\"aide\">Les images sont en JPEG ou en PNG. L'image à gratter est ramenée à 512 pixels de côté : le doigt du joueur y gratte un disque de 70 pixels.</p>"))}
              {pictures}
            </fieldset>
            <fieldset class="jeu-tirage"><legend>Tirage</legend>
              {Select("mode", "Résultat des parties", [("chance", "Au hasard"), ("gagne", "Toujours gagnant"), ("perdu", "Toujours perdant")])}
              {Input("chance", "Chances de gagner (%)", "text", Html.Of($" inputmode=\"decimal\""))}
              {Input("lots", "Lots en jeu (au total ; vide : sans limite)", "number", Html.Of($" min=\"0\" step=\"1\""))}
              {Input("debut", "Début du jeu (inclus ; vide : dès la publication)", "date")}
              {Input("fin", "Fin du jeu (incluse ; vide : sans fin)", "date")}
              {Input("seuil", $"Part de la carte à gratter pour la révéler (%, de {MinThreshold} à {MaxThreshold})", "number", Html.Of($" min=\"{MinThreshold}\" max=\"{MaxThreshold}\" step=\"1\""))}
            </fieldset>
            <fieldset class="jeu-resultats"><legend>Résultats</legend>
              {Input("lot_nom", "Nom du lot")}
              {Area("lot_message", "Message du gagnant", 2)}
              {Input("lot_lien", "Adresse où retirer le lot (facultative)", "text", Html.Of($" inputmode=\"url\" placeholder=\"https://\""))}
              {Area("message_perdu", "Message du perdant", 2)}
              <label class="case"><input type="checkbox" name="tirage" value="1"{Html.When(V("tirage") == "1", Html.Of($" checked"))}> Une partie perdue participe au tirage au sort</label>
            </fieldset>
            <fieldset class="jeu-collecte"><legend>Coordonnées demandées</legend>
              {collect}
              {Input("champ_extra", "Champ en plus, toujours obligatoire (son nom ; vide : aucun)")}
            </fieldset>
            <fieldset class="jeu-reglement"><legend>Règlement</legend>
              {Area("reglement_texte", "Texte du règlement (un paragraphe par ligne vide)", 6)}
              {Input("reglement_lien", "… ou adresse d'un règlement publié ailleurs", "url", Html.Of($" placeholder=\"https://\""))}
              {Area("optin", "Consentement demandé au joueur", 2)}
            </fieldset>
            """);
    }

    /// <summary>
    /// The checked form, or the refusals by field. <paramref name="hasRules"/>: the game has a rules page already, kept
    /// when the form gives no other.
    /// </summary>
    public static (GameForm? Form, Dictionary<string, string> Errors) Read(Func<string, string> field, bool hasRules)
    {
        // Checks go on after a refusal so that the user sees them together. The delegate must
        // return an empty string, not null, for a field that was not posted, such as an unticked
        // checkbox.
        var errors = new Dictionary<string, string>(StringComparer.Ordinal);
        string Text(string key, int most, string? required = null)
        {
            // Browsers post line breaks as two characters. Reduced to one, each counts once
            // towards the limit and passes the control character test below, which refuses others
            // such as tabs.
            var text = field(key).Replace("\r\n", "\n", StringComparison.Ordinal);
            if (text.Length == 0 && required is not null)
                errors[key] = required;
            else if (text.Length > most)
                errors[key] = $"{most} caractères au plus.";
            else if (text.Any(c => char.IsControl(c) && c != '\n'))
                errors[key] = "Ce texte contient des caractères invisibles.";
            // Refused text is returned as well; that does no harm, because any entry in the errors
            // prevents the form from being built.
            return text;
        }

        var mode = field("mode") is "chance" or "gagne" or "perdu" ? field("mode") : null;
        if (mode is null)
            errors["mode"] = "Choisissez comment les parties sont tirées.";
        double chance = 0;
        // The chance is read for a game of chance alone; in the other modes it stays 0 and
        // whatever was typed is ignored. "12,5" becomes 12.5, stored at the end as 0.125; "-5" and
        // "1e2" do not parse under this number style.
        if (mode == "chance" && (!double.TryParse(field("chance").Replace(',', '.'), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out chance)
            || chance > 100))
            errors["chance"] = "Les chances de gagner vont de 0 à 100 %.";
        int? prizes = null;
        if (field("lots").Length > 0)
        {
            // Digits alone are accepted: a sign, a space, a decimal or a number too big for an int
            // fails to parse and gets the same refusal as one above the limit.
            if (int.TryParse(field("lots"), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= MaxPrizes)
                prizes = p;
            else
                errors["lots"] = $"Le nombre de lots est un nombre entier de 0 à {MaxPrizes:N0} (vide : sans limite).";
        }
        var starts = Day("debut", field, errors);
        var ends = Day("fin", field, errors);
        // Equal days are accepted and make a game of one day, since both ends are included. A day
        // that was refused is null here, so it does not cause a second message.
        if (starts is not null && ends is not null && ends < starts)
            errors["fin"] = "La fin du jeu vient avant son début.";
        if (!int.TryParse(field("seuil"), NumberStyles.None, CultureInfo.InvariantCulture, out var threshold)
            || threshold is < MinThreshold or > MaxThreshold)
            errors["seuil"] = $"La part à gratter est un nombre entier de {MinThreshold} à {MaxThreshold} (pour cent).";

        var prize = Text("lot_nom", 100, "Donnez le nom du lot.");
        var won = Text("lot_message", 300, "Écrivez le message du gagnant.");
        var lost = Text("message_perdu", 300, "Écrivez le message du perdant.");
        // Null covers both an empty address and a refused one; the errors tell them apart.
        var rewardLink = Link("lot_lien", field, errors, "L'adresse du lot est une adresse complète en http:// ou https://.");
        // The order of insertion matters: standard fields first, the extra one last, which is
        // where ValuesOf looks for it.
        var collect = new JsonObject();
        foreach (var key in StoredDocument.DataCollectKeys)
        {
            var choice = field("collecte_" + key);
            if (choice is not ("non" or "oui" or "obligatoire"))
                errors["collecte_" + key] = "Choisissez : non demandé, facultatif ou obligatoire.";
            collect[key] = choice;
        }
        var extra = Text("champ_extra", MaxExtraName);
        // Text lets line breaks through for the longer messages, so a name needs its own test.
        if (extra.Contains('\n'))
            errors["champ_extra"] = "Le nom du champ tient sur une ligne.";
        else if (StoredDocument.DataCollectKeys.Any(k => string.Equals(k, extra, StringComparison.OrdinalIgnoreCase)))
            errors["champ_extra"] = "Ce nom est déjà celui d'un autre champ.";
        else if (extra.Length > 0)
            collect[extra] = "obligatoire";

        var rulesText = Text("reglement_texte", 20_000);
        var rulesLink = Link("reglement_lien", field, errors, "L'adresse du règlement est une adresse complète en http:// ou https://.");
        // Rules are needed from one of three sources: a text that is not just blanks, an address,
        // or the page the game already has. A refused address already has its own message, so no
        // second one is added.
        if (rulesText.Trim().Length == 0 && rulesLink is null && !hasRules && !errors.ContainsKey("reglement_lien"))
            errors["reglement_texte"] = "Écrivez le règlement du jeu, ou donnez son adresse.";
        var optin = Text("optin", 500, "Écrivez le consentement demandé au joueur.");
        // All or nothing: one refusal is enough to return no form. Past this point the mode cannot
        // be null, since a null mode adds an error.
        if (errors.Count > 0)
            return (null, errors);
        // An empty rules text together with a null rules link means that neither was given, and so
        // that the existing rules page is kept.
        return (new GameForm(mode!, chance / 100, prizes, starts, ends, threshold, prize, won, rewardLink ?? "", lost,
            field("tirage") == "1", collect, optin, rulesText.Trim(), rulesLink), errors);
    }

    private static DateOnly? Day(string key, Func<string, string> field, Dictionary<string, string> errors)
    {
        // Null is returned for an empty field and for a refused one; only the second adds an
        // error.
        var text = field(key);
        if (text.Length == 0)
            return null;
        // The first format is what a date input posts, the second what someone types where it is
        // shown as plain text. The day comes first: "1/2/2030" is 1 February.
        string[] formats = ["yyyy-MM-dd", "d/M/yyyy"];
        if (DateOnly.TryParseExact(text, formats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) && day.Year >= 2000)
            return day;
        errors[key] = "Une date s'écrit jj/mm/aaaa.";
        return null;
    }

    /// <summary>An address as the viewer will open it (without a scheme it adds "https://"): null when none is given.</summary>
    private static string? Link(string key, Func<string, string> field, Dictionary<string, string> errors, string refusal)
    {
        var text = field(key);
        if (text.Length == 0)
            return null;
        var full = text.Contains("https://", StringComparison.Ordinal) || text.Contains("http://", StringComparison.Ordinal) ? text : "https://" + text;
        if (Uri.TryCreate(full, UriKind.Absolute, out var address) && address.Scheme is "http" or "https" && address.Host.Contains('.')
            && full.StartsWith(address.Scheme + "://", StringComparison.Ordinal) && !full.Any(char.IsWhiteSpace))
            return address.AbsoluteUri;
        errors[key] = refusal;
        return null;
    }

    /// <summary>
    /// The reverse of the division by 100 in Read. A share that is missing or is not a number gives
    /// "10", the same as in Defaults.
    /// </summary>
    private static string Percent(JsonNode? share) =>
        share is JsonValue v && v.TryGetValue<double>(out var d) ? (d * 100).ToString("0.##", CultureInfo.InvariantCulture) : "10";
}

/// <summary>A game layer's settings once checked.</summary>
internal sealed record GameForm(
    string Mode, double WinChance, int? Prizes, DateOnly? StartsOn, DateOnly? EndsOn, int Threshold,
    string PrizeName, string WinMessage, string RewardLink, string LossMessage, bool DrawOnLoss, JsonObject Collect,
    string Optin, string RulesText, string? RulesLink);
