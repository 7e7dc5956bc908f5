/*
 * Turns the two raw pieces of a game entry into decoded contact details, or null when their shape
 * is wrong. Parse checks the shape on the raw text, then decodes the values and tests their length
 * and characters. Empty values pass: GameEntryService judges them against the game's rules.
 */
using Relief.Server.Http;

namespace Relief.Server.Game;

/// <summary>
/// The contact details of an entry, read from the request's last two pieces: the e-mail, then
/// "nom;…;prenom;…;societe;…;telephone;…;datenaissance;JJ-MM-AAAA;extraName;extra;True|False".
/// The pieces are split on the raw text, so an encoded ";" or "/" inside a value stays in the value.
/// </summary>
internal sealed record EntryForm(
    string Email, string Nom, string Prenom, string Societe, string Telephone,
    string Jour, string Mois, string Annee, string ExtraName, string Extra, bool Consent)
{
    public const int MaxFieldLength = 256;
    private static readonly string[] Labels = ["nom", "prenom", "societe", "telephone", "datenaissance"];

    public string DateNaissance => $"{Jour}-{Mois}-{Annee}";

    public static EntryForm? Parse(string rawEmail, string rawData)
    {
        var pieces = rawData.Split(';');
        // Five label and value pairs, the extra's name and value, and the consent: 5 x 2 + 2 + 1 =
        // 13.
        if (pieces.Length != 13)
            return null;
        for (var i = 0; i < Labels.Length; i++)
        {
            if (pieces[2 * i] != Labels[i])
                return null;
        }
        // Split before decoding, so an encoded "-" adds no part. An entry without a date must
        // still send "--", which gives three empty parts.
        var date = pieces[9].Split('-');
        if (date.Length != 3)
            return null;
        bool consent;
        if (pieces[12] == "True")
            consent = true;
        else if (pieces[12] == "False")
            consent = false;
        else
            return null;
        var values = new[] { rawEmail, pieces[1], pieces[3], pieces[5], pieces[7], date[0], date[1], date[2], pieces[10], pieces[11] }
            .Select(LegacyRoute.Decode)
            .ToArray();
        if (values.Any(v => v.Length > MaxFieldLength || v.Any(char.IsControl)))
            return null;
        return new EntryForm(values[0], values[1], values[2], values[3], values[4], values[5], values[6], values[7],
            values[8], values[9], consent);
    }

    /// <summary>
    /// "datenaissance" has no arm and throws: it has three parts, which CheckFields tests one by
    /// one.
    /// </summary>
    public string Value(string key) => key switch
    {
        "email" => Email,
        "nom" => Nom,
        "prenom" => Prenom,
        "societe" => Societe,
        "telephone" => Telephone,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, null),
    };
}
