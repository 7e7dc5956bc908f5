using System.Collections;
using Relief.Ar;
using Relief.Content;
using Relief.Engine.Core;
using Relief.Engine.Net;
using Relief.Engine.UI;

namespace Relief.Game;

/// <summary>
/// The entry form of the game: shows the field groups the game collects, checks the required ones, sends the
/// entry to the content server as one GET request and shows the server's answer in the win or message panel.
/// The request address holds personal data: it is never logged.
/// </summary>
public sealed class PanoForm : Behaviour
{
    public const string NoAnswerMessage =
        "Le serveur du jeu n'a pas répondu : votre participation n'a pas été enregistrée. Vérifiez votre connexion puis réessayez.";
    public const string UnreadableAnswerMessage =
        "La réponse du serveur du jeu est illisible : votre participation n'a pas été confirmée. Réessayez plus tard.";
    public const string UnexpectedAnswerMessage =
        "Le serveur du jeu n'a pas confirmé votre participation. Réessayez plus tard.";
    public const string AcceptedMessage = "Votre participation est enregistrée.";

    private static ContentManager2.EmptyAction? finishSubscribers;

    /// <summary>The server accepted an entry: every scratch card hides its result buttons.</summary>
    public static event ContentManager2.EmptyAction? finishToSubscribe
    {
        add => finishSubscribers += value;
        remove => finishSubscribers -= value;
    }

    public bool isGagne;
    public bool display_email = true;
    public bool display_nom = true;
    public bool display_prenom = true;
    public bool display_societe = true;
    public bool display_telephone = true;
    public bool display_datenaissance = true;
    public bool display_extra = true;
    public bool display_email_oblig = true;
    public bool display_nom_oblig = true;
    public bool display_prenom_oblig = true;
    public bool display_societe_oblig = true;
    public bool display_telephone_oblig = true;
    public bool display_datenaissance_oblig = true;
    public bool display_extra_oblig = true;
    public GameObject? go_email;
    public GameObject? go_nom;
    public GameObject? go_prenom;
    public GameObject? go_societe;
    public GameObject? go_telephone_datenaissance;
    public GameObject? go_telephone;
    public GameObject? go_datenaissance;
    public GameObject? go_extra;
    public InputField? if_email;
    public InputField? if_nom;
    public InputField? if_prenom;
    public InputField? if_societe;
    public InputField? if_telephone;
    public InputField? if_JJ;
    public InputField? if_MM;
    public InputField? if_AAAA;
    public InputField? if_extra;
    public Text? if_email_oblig;
    public Text? if_nom_oblig;
    public Text? if_prenom_oblig;
    public Text? if_societe_oblig;
    public Text? if_telephone_oblig;
    public Text? if_dateNaissance_oblig;
    public Text? extraLabel;
    public Text? error_email;
    public Text? error_nom;
    public Text? error_prenom;
    public Text? error_societe;
    public Text? error_telephone;
    public Text? error_datenaissance;
    public Text? error_extra;

    /// <summary>Under the fields: what is left to fix, all of it at once (or the legend of the required marker).</summary>
    public Text? errorSummary;
    public string UserGUID = "";
    public string markerUID = "";
    public string appName = "";
    public string token = "";
    public string link_of_reward = "";
    public string extraStr = "";
    public GameObject? panoError;
    public GameObject? panoGagne;
    public Toggle? agreeToUseData;

    /// <summary>Entries sent and not yet answered.</summary>
    public int PendingRequests { get; private set; }

    public const string Legend = "* champ obligatoire";

    protected override void Start()
    {
        // A field's problem goes as soon as the player types in it; the others stay until the next send.
        foreach (var (field, slot) in Slots())
            if (field is not null) field.onValueChanged.AddListener(_ => Clear(slot));
        init();
    }

    private IEnumerable<(InputField? field, Text? slot)> Slots() =>
    [
        (if_email, error_email), (if_nom, error_nom), (if_prenom, error_prenom), (if_societe, error_societe),
        (if_telephone, error_telephone), (if_JJ, error_datenaissance), (if_MM, error_datenaissance),
        (if_AAAA, error_datenaissance), (if_extra, error_extra),
    ];

    private static void Clear(Text? slot)
    {
        if (slot is not null) slot.text = "";
    }

    /// <summary>Shows the groups the game collects and marks the required ones; what was typed stays.</summary>
    public void init()
    {
        go_email?.SetActive(display_email);
        go_nom?.SetActive(display_nom);
        go_prenom?.SetActive(display_prenom);
        go_societe?.SetActive(display_societe);
        go_telephone?.SetActive(display_telephone);
        go_datenaissance?.SetActive(display_datenaissance);
        go_telephone_datenaissance?.SetActive(display_telephone || display_datenaissance);
        go_extra?.SetActive(display_extra);
        Mark(if_email_oblig, display_email_oblig);
        Mark(if_nom_oblig, display_nom_oblig);
        Mark(if_prenom_oblig, display_prenom_oblig);
        Mark(if_societe_oblig, display_societe_oblig);
        Mark(if_telephone_oblig, display_telephone_oblig);
        Mark(if_dateNaissance_oblig, display_datenaissance_oblig);
        if (extraLabel is not null) extraLabel.text = extraStr + (display_extra_oblig ? " *" : "");
        foreach (var (_, slot) in Slots()) Clear(slot);
        if (errorSummary is not null) errorSummary.text = Legend;
    }

    private static void Mark(Text? marker, bool required)
    {
        if (marker is not null) marker.text = required ? "*" : "";
    }

    private static string Entry(InputField? field) => field?.text ?? "";

    /// <summary>One check that failed: the field's name, what is wrong with it, and where the form says so.</summary>
    public sealed record Problem(string field, bool invalid, Text? slot)
    {
        public string message => "Le champ « " + this.field + " » est " + (invalid ? "invalide" : "obligatoire");
        public string shortMessage => invalid ? "il manque « @ »" : "obligatoire";
    }

    /// <summary>Every failing check, in the form's order; empty when the entry may be sent.</summary>
    public IReadOnlyList<Problem> Validate()
    {
        var problems = new List<Problem>();
        var email = Entry(if_email);
        if (display_email_oblig && email.Length == 0) problems.Add(new Problem("e-mail", false, error_email));
        else if (display_email_oblig && !email.Contains('@')) problems.Add(new Problem("e-mail", true, error_email));
        if (display_nom_oblig && Entry(if_nom).Length == 0) problems.Add(new Problem("nom", false, error_nom));
        if (display_prenom_oblig && Entry(if_prenom).Length == 0) problems.Add(new Problem("prénom", false, error_prenom));
        if (display_societe_oblig && Entry(if_societe).Length == 0) problems.Add(new Problem("société", false, error_societe));
        if (display_telephone_oblig && Entry(if_telephone).Length == 0) problems.Add(new Problem("téléphone", false, error_telephone));
        if (display_datenaissance_oblig && (Entry(if_JJ).Length == 0 || Entry(if_MM).Length == 0 || Entry(if_AAAA).Length == 0))
            problems.Add(new Problem("date de naissance", false, error_datenaissance));
        if (display_extra_oblig && Entry(if_extra).Length == 0) problems.Add(new Problem(extraStr, false, error_extra));
        return problems;
    }

    /// <summary>What the form says under its fields for these problems.</summary>
    public static string Summary(IReadOnlyList<Problem> problems) => problems.Count switch
    {
        0 => Legend,
        1 => problems[0].message + ".",
        _ => problems.Count + " champs à compléter : " + string.Join(", ", problems.Select(p => "« " + p.field + " »")) + ".",
    };

    /// <summary>The send button: every failing check is said in the form, next to its field, and nothing is sent.</summary>
    public void sendForm()
    {
        var problems = Validate();
        foreach (var (_, slot) in Slots()) Clear(slot);
        foreach (var p in problems)
            if (p.slot is not null) p.slot.text = p.shortMessage;
        if (errorSummary is not null) errorSummary.text = Summary(problems);
        if (problems.Count > 0) return;
        StartCoroutine(sendEmail_IMP());
    }

    /// <summary>
    /// The entry's part of the address after "game_add_mail/". Every value is escaped as a path segment, and a "-"
    /// as well, so that no value can add a segment, a query, a fragment or a separator of the data string or the date.
    /// </summary>
    public string EntryPath()
    {
        static string E(string value) => ContentServer.Segment(value).Replace("-", "%2D");
        return ContentServer.Segment(token) + "/" + E(Entry(if_email)) + "/"
               + "nom;" + E(Entry(if_nom)) + ";"
               + "prenom;" + E(Entry(if_prenom)) + ";"
               + "societe;" + E(Entry(if_societe)) + ";"
               + "telephone;" + E(Entry(if_telephone)) + ";"
               + "datenaissance;" + E(Entry(if_JJ)) + "-" + E(Entry(if_MM)) + "-" + E(Entry(if_AAAA)) + ";"
               + E(extraStr) + ";" + E(Entry(if_extra)) + ";"
               + (agreeToUseData is { isOn: true } ? "True" : "False");
    }

    public string RequestAddress() => ContentServer.GameEntry(markerUID, appName, UserGUID, EntryPath());

    /// <summary>Sends the entry and shows the answer.</summary>
    public IEnumerator sendEmail_IMP()
    {
        PendingRequests++;
        using var request = WebRequest.Get(RequestAddress());
        // A play is decided by the server each time: never answered from the offline cache.
        request.useCache = false;
        try
        {
            yield return request.SendWebRequest();
        }
        finally
        {
            PendingRequests--;
        }
        var body = request.downloadHandler.text;
        Debug.Log("RETURN URL = " + body);
        if (request.result is WebRequestResult.ConnectionError && body.Length == 0)
        {
            // Nothing reached the server: the form stays open with its entries, for another try.
            ShowMessage(NoAnswerMessage);
            yield break;
        }
        JsonItem game;
        try
        {
            game = JsonItem.Parse(body)["data"]["game"];
        }
        catch (JsonReadException)
        {
            ShowMessage(UnreadableAnswerMessage);
            yield break;
        }
        var statut = game["statut"].Value;
        if (statut == "ok")
        {
            finishSubscribers?.Invoke();
            var message = game["message"].Value;
            if (string.IsNullOrEmpty(message)) message = AcceptedMessage;
            if (isGagne) ShowWin(message);
            else ShowMessage(message);
        }
        else if (statut == "erreur")
        {
            // A refused entry is never shown in the win panel: that panel offers the reward.
            ShowMessage("Erreur " + game["codeerreur"].Value + ": " + game["erreur"].Value);
        }
        else ShowMessage(UnexpectedAnswerMessage);
        gameObject.SetActive(false);
    }

    private void ShowWin(string message)
    {
        if (panoGagne is null) return;
        var panel = panoGagne.GetComponent<PanoGagne>();
        if (panel is not null)
        {
            panel.msg = message;
            panel.URLtogift = link_of_reward;
        }
        panoGagne.SetActive(true);
        panel?.init();
    }

    private void ShowMessage(string message)
    {
        if (panoError is null) return;
        var panel = panoError.GetComponent<PanoError>();
        if (panel is not null)
        {
            panel.errrorMsg = message;
            panel.init();
        }
        panoError.SetActive(true);
    }
}
