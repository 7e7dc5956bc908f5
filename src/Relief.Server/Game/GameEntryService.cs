/*
 * Decides whether one game entry is accepted and words the answer in French. Submit returns at the
 * first check that fails, in this order: form shape, play, ownership, earlier use, marker, draw
 * rule, fields. The entry is handed to the store only after all of them, so one refused for a
 * field can be corrected and sent again with the same token. AcceptEntry has the last word, since
 * the play read earlier may have changed meanwhile.
 */
using System.Globalization;
using Relief.Server.Documents;
using Relief.Server.Store;

namespace Relief.Server.Game;

/// <summary>Checks an entry against its play and the game's form, then spends the token and stores it.</summary>
internal sealed class GameEntryService(CatalogueStore catalogue, GameStore games)
{
    /// <summary>
    /// Needs an entry for each key of StoredDocument.DataCollectKeys, because CheckFields indexes
    /// it directly and a missing key would throw.
    /// </summary>
    private static readonly Dictionary<string, string> FieldNames = new()
    {
        ["email"] = "e-mail",
        ["nom"] = "nom",
        ["prenom"] = "prénom",
        ["societe"] = "société",
        ["telephone"] = "téléphone",
        ["datenaissance"] = "date de naissance",
    };

    public GameAnswer Submit(string markerId, string appName, string userId, string token, EntryForm? form)
    {
        if (form is null)
            return GameAnswer.Refused(GameErrorCode.MalformedRequest, "La participation est mal formée.", StatusCodes.Status400BadRequest);
        var play = games.FindPlay(token);
        if (play is null)
            return GameAnswer.Refused(GameErrorCode.UnknownToken, "Cette partie est inconnue.", StatusCodes.Status404NotFound);
        // Knowing the token is not enough: marker, app and user must be those the play was stored
        // with.
        if (play.MarkerId != markerId || play.AppName != appName || play.UserId != userId)
            return GameAnswer.Refused(GameErrorCode.TokenMismatch, "Cette partie ne correspond pas à ce jeu.", StatusCodes.Status403Forbidden);
        if (play.Used)
            return AlreadyUsed();
        var marker = catalogue.FindMarker(markerId);
        if (marker is null)
            return GameAnswer.Refused(GameErrorCode.UnknownToken, "Ce jeu n'existe plus.", StatusCodes.Status404NotFound);
        // The rules come from the marker's document as it is now, which may differ from the one
        // the play was decided under.
        var rules = StoredDocument.Rules(marker.Document, play.LayerIndex);
        // A win goes on whatever DrawOnLoss says; a loss goes on only when the game's "perdu" node
        // has "tirage" set to "oui".
        if (play.Outcome == PlayOutcome.Lose && !rules.DrawOnLoss)
            return GameAnswer.Refused(GameErrorCode.NotOpenToEntries, "Cette partie ne donne pas accès au tirage au sort.", StatusCodes.Status409Conflict);
        var fieldError = CheckFields(form, rules);
        if (fieldError is not null)
            return fieldError;

        // The extra field is stored under the document's name for it; the name sent with the form
        // serves only when the document has none.
        var entry = new EntryRecord(
            token, markerId, appName, userId, play.Outcome, form.Email, form.Nom, form.Prenom, form.Societe,
            form.Telephone, form.DateNaissance, rules.ExtraField ?? form.ExtraName, form.Extra, form.Consent,
            SqlExtensions.Now());
        // AlreadyUsed can still come back although play.Used was false above: another request may
        // have spent the token in between.
        return games.AcceptEntry(entry) switch
        {
            EntryAcceptance.Accepted => GameAnswer.Accepted(play.Outcome == PlayOutcome.Win
                ? "Félicitations ! Votre participation est enregistrée."
                : "Votre participation au tirage au sort est enregistrée. Bonne chance !"),
            EntryAcceptance.AlreadyUsed => AlreadyUsed(),
            EntryAcceptance.Mismatch => GameAnswer.Refused(GameErrorCode.TokenMismatch, "Cette partie ne correspond pas à ce jeu.", StatusCodes.Status403Forbidden),
            _ => GameAnswer.Refused(GameErrorCode.UnknownToken, "Cette partie est inconnue.", StatusCodes.Status404NotFound),
        };
    }

    private static GameAnswer AlreadyUsed() =>
        GameAnswer.Refused(GameErrorCode.TokenAlreadyUsed, "Une participation a déjà été enregistrée pour cette partie.", StatusCodes.Status409Conflict);

    private static GameAnswer? CheckFields(EntryForm form, FormRules rules)
    {
        foreach (var key in StoredDocument.DataCollectKeys)
        {
            if (!rules.Required.Contains(key))
                continue;
            var missing = key == "datenaissance"
                ? form.Jour.Length == 0 || form.Mois.Length == 0 || form.Annee.Length == 0
                : form.Value(key).Trim().Length == 0;
            if (missing)
                return Missing(FieldNames[key]);
        }
        if (rules.ExtraField is not null && form.Extra.Trim().Length == 0)
            return Missing(rules.ExtraField);
        if (form.Email.Length > 0 && !IsPlausibleEmail(form.Email))
            return Invalid("e-mail");
        // An optional date may be left out whole, but one part given brings in the check: "5", "",
        // "" is refused as invalid.
        var anyDatePart = form.Jour.Length + form.Mois.Length + form.Annee.Length > 0;
        if (anyDatePart && !IsDate(form))
            return Invalid("date de naissance");
        return null;
    }

    private static bool IsPlausibleEmail(string email)
    {
        var at = email.IndexOf('@');
        return at > 0 && at < email.Length - 1 && email.IndexOf('@', at + 1) < 0 && !email.Any(char.IsWhiteSpace);
    }

    /// <summary>
    /// Day and month are padded, the year is not: 5, 3, 1990 is read as "05-03-1990", while the
    /// year "90" fails "yyyy". Accepted dates run from 1900 to today in UTC.
    /// </summary>
    private static bool IsDate(EntryForm form) =>
        DateOnly.TryParseExact($"{form.Jour.PadLeft(2, '0')}-{form.Mois.PadLeft(2, '0')}-{form.Annee}", "dd-MM-yyyy",
            CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
        && date <= DateOnly.FromDateTime(DateTime.UtcNow) && date.Year >= 1900;

    private static GameAnswer Missing(string field) =>
        GameAnswer.Refused(GameErrorCode.MissingField, $"Le champ '{field}' est obligatoire", StatusCodes.Status400BadRequest);

    private static GameAnswer Invalid(string field) =>
        GameAnswer.Refused(GameErrorCode.InvalidField, $"Le champ '{field}' est invalide", StatusCodes.Status400BadRequest);

}
