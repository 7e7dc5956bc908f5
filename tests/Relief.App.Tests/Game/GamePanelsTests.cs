/*
 * Tests the game panels on their own, without the AR scene or a card: the form's checks, layout,
 * request address and handling of answers, and the rules panel's consent. The constructor builds
 * the panels on a canvas and links them by hand, then tests fill the fields, call sendForm or
 * clickNext, and read which panel is active and what it says. Requests go to the address in the
 * static ContentServer.BaseAddress, so a test that sends sets it first. The static
 * finishToSubscribe event is counted in _finished, and Dispose must detach the handler.
 */
using System.Text;
using Relief.App.Tests.Widgets;
using Relief.Ar;
using Relief.Engine.UI;
using Relief.Game;
using Relief.Scenes;

namespace Relief.App.Tests.Game;

/// <summary>The four game panels as the AR scene builds them, with the form talking to a loopback answer server.</summary>
[Collection(StaticEvents.Name)]
public sealed class GamePanelsTests : WidgetTestBase
{
    private readonly GamePanels.Panels _panels;
    private readonly PanoForm _form;
    private readonly PanoRegles _regles;
    private int _finished;

    /// <summary>
    /// The ids hold a slash, a space, a question mark and a hash on purpose: the address test
    /// relies on them to prove the escaping. The form starts with all its groups shown and
    /// required, which the table of checks counts on.
    /// </summary>
    public GamePanelsTests() : base(1280, 720)
    {
        var canvas = UIFactory.CreateCanvas("canvas", new Vector2(1080, 1920));
        _panels = GamePanels.Build(canvas.transform);
        _form = _panels.data.GetComponent<PanoForm>()!;
        _regles = _panels.regles.GetComponent<PanoRegles>()!;
        _form.panoError = _panels.error;
        _form.panoGagne = _panels.gagne;
        _form.markerUID = "marker/1";
        _form.appName = "relief demo";
        _form.UserGUID = "user?x";
        _form.token = "tok#en";
        _form.extraStr = "ville";
        _form.link_of_reward = "https://example.org/lot";
        _regles.nextPanel = _panels.data;
        PanoForm.finishToSubscribe += OnFinished;
        Host.Step();
    }

    public override void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and go on calling it
        // during later tests.
        PanoForm.finishToSubscribe -= OnFinished;
        base.Dispose();
    }

    private void OnFinished() => _finished++;

    private string MessageText => _panels.error.GetComponent<PanoError>()!.ui_errorMsg!.text;

    /// <summary>
    /// The defaults pass validation, so a test overrides just the values it is about.
    /// </summary>
    private void Fill(string email = "lea@example.org", string nom = "Martin", string prenom = "Léa", string societe = "Relief",
        string telephone = "0612", string jj = "04", string mm = "07", string aaaa = "1990", string extra = "Lyon")
    {
        _form.if_email!.text = email;
        _form.if_nom!.text = nom;
        _form.if_prenom!.text = prenom;
        _form.if_societe!.text = societe;
        _form.if_telephone!.text = telephone;
        _form.if_JJ!.text = jj;
        _form.if_MM!.text = mm;
        _form.if_AAAA!.text = aaaa;
        _form.if_extra!.text = extra;
    }

    /// <summary>
    /// Each row is a change to a valid form and the problems it must cause, in field order.
    /// "field=value" sets one field, and the prefix "optional " first makes the e-mail not
    /// required. A missing year alone makes the whole date missing, a single space counts as a
    /// filled name, and a malformed e-mail is let through when the field is optional.
    /// </summary>
    public static TheoryData<string, string[]> Checks => new()
    {
        { "all-empty", ["e-mail", "nom", "prénom", "société", "téléphone", "date de naissance", "ville"] },
        { "email=abc", ["e-mail invalide"] },
        { "nom=", ["nom"] },
        { "prenom=", ["prénom"] },
        { "societe=", ["société"] },
        { "telephone=", ["téléphone"] },
        { "aaaa=", ["date de naissance"] },
        { "extra=", ["ville"] },
        { "nom= ", [] },
        { "optional email=abc", [] },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void Every_failing_check_is_said_at_once_next_to_its_field_and_nothing_is_sent(string change, string[] problems)
    {
        if (change == "all-empty") Fill("", "", "", "", "", "", "", "", "");
        else
        {
            Fill();
            if (change.StartsWith("optional ", StringComparison.Ordinal))
            {
                _form.display_email_oblig = false;
                change = change["optional ".Length..];
            }
            // "email=abc" gives ("email", "abc"), and "nom=" gives ("nom", ""), which empties the
            // field.
            var (field, value) = (change.Split('=')[0], change.Split('=')[1]);
            (field switch
            {
                "email" => _form.if_email,
                "nom" => _form.if_nom,
                "prenom" => _form.if_prenom,
                "societe" => _form.if_societe,
                "telephone" => _form.if_telephone,
                "aaaa" => _form.if_AAAA,
                _ => _form.if_extra,
            })!.text = value;
        }
        // Builds the full sentence from the short form: "e-mail invalide" becomes "Le champ «
        // e-mail » est invalide", and "nom" becomes "Le champ « nom » est obligatoire".
        var expected = problems.Select(p => p.EndsWith(" invalide", StringComparison.Ordinal)
            ? $"Le champ « {p[..^" invalide".Length]} » est invalide"
            : $"Le champ « {p} » est obligatoire").ToArray();
        Assert.Equal(expected, _form.Validate().Select(p => p.message));
        // Rows without problems stop here, as the rest expects a send that is held back.
        if (problems.Length == 0) return;

        _panels.data.SetActive(true);
        Host.Step();
        _form.sendForm();
        Host.Step();
        // Said in the form itself, no message panel over it.
        Assert.False(_panels.error.activeSelf);
        Assert.True(_panels.data.activeSelf);
        Assert.Equal(0, _form.PendingRequests);
        var summary = _form.errorSummary!.text;
        // One problem is told as its own sentence; several are told as a count and a list. The
        // fixed list fits the all-empty row, the one row with more than one problem.
        if (problems.Length == 1) Assert.Equal(expected[0] + ".", summary);
        else Assert.Equal($"{problems.Length} champs à compléter : « e-mail », « nom », « prénom », « société », « téléphone », « date de naissance », « ville ».", summary);
        var slots = new[] { _form.error_email, _form.error_nom, _form.error_prenom, _form.error_societe, _form.error_telephone,
            _form.error_datenaissance, _form.error_extra };
        var saying = slots.Where(t => t!.text.Length > 0).ToArray();
        Assert.Equal(problems.Length, saying.Length);
        // This is the collection form of Contains, so a slot's text must equal one of the two
        // phrases exactly.
        Assert.All(saying, t => Assert.Contains(t!.text, new[] { "obligatoire", "il manque « @ »" }));
        Assert.All(saying, t => Assert.True(t!.gameObject.activeInHierarchy));
    }

    [Fact]
    public void Typing_in_a_field_takes_its_problem_away_and_a_send_that_passes_clears_the_rest()
    {
        Fill(email: "", nom: "");
        _panels.data.SetActive(true);
        Host.Step();
        _form.sendForm();
        Assert.Equal("obligatoire", _form.error_email!.text);
        Assert.Equal("obligatoire", _form.error_nom!.text);
        // Setting the text is enough to raise the field's change handling, which clears this
        // field's slot and leaves the other's alone.
        _form.if_email!.text = "lea@example.org";
        Assert.Equal("", _form.error_email.text);
        Assert.Equal("obligatoire", _form.error_nom.text);

        ContentServer.BaseAddress = Server.Url("/");
        Server.Answer("/index.php", 200, Encoding.UTF8.GetBytes("""{"data":{"game":{"statut":"ok"}}}"""));
        _form.if_nom!.text = "Martin";
        _form.sendForm();
        // The summary goes back to the legend as soon as the send passes the checks, before the
        // server has answered. The wait below lets the request finish before the host is torn
        // down.
        Assert.Equal(PanoForm.Legend, _form.errorSummary!.text);
        Assert.Equal(1, _form.PendingRequests);
        Assert.True(Host.Settle(() => _form.PendingRequests == 0));
    }

    [Fact]
    public void Init_shows_the_groups_of_the_game_marks_the_required_ones_and_keeps_what_was_typed()
    {
        _form.if_nom!.text = "Martin";
        _form.display_telephone = false;
        _form.display_datenaissance = false;
        _form.display_nom_oblig = false;
        _form.display_extra_oblig = true;
        _form.init();
        // Telephone and birth date sit in a shared parent, hidden only when both are off. The
        // second init below turns the telephone back on, so the parent returns with just that
        // half.
        Assert.False(_form.go_telephone_datenaissance!.activeSelf);
        Assert.Equal("", _form.if_nom_oblig!.text);
        Assert.Equal("*", _form.if_email_oblig!.text);
        // The label is extraStr plus a star when the field is required.
        Assert.Equal("ville *", _form.extraLabel!.text);
        Assert.Equal("Martin", _form.if_nom.text);

        _form.display_telephone = true;
        _form.display_extra = false;
        _form.display_extra_oblig = false;
        _form.init();
        Assert.True(_form.go_telephone_datenaissance.activeSelf);
        Assert.True(_form.go_telephone!.activeSelf);
        Assert.False(_form.go_datenaissance!.activeSelf);
        Assert.False(_form.go_extra!.activeSelf);
        Assert.Equal("ville", _form.extraLabel.text);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void With_every_group_shown_each_field_lies_inside_the_card_clear_of_the_legend_and_the_buttons(int width, int height)
    {
        Host.SetScreenSize(width, height);
        _form.init();
        _panels.data.SetActive(true);
        // Gives the layout time to settle at the new screen size before rectangles are measured.
        Host.Run(30);
        static Rect Of(GameObject go) => go.GetComponent<RectTransform>()!.GetScreenRect();
        // Half a pixel of slack absorbs rounding in the layout.
        static bool Inside(Rect inner, Rect outer) =>
            inner.xMin >= outer.xMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.yMax <= outer.yMax + 0.5f;
        // Compares vertical extents only: the rectangles must lie one above the other, and being
        // side by side does not count.
        static bool Apart(Rect a, Rect b) => a.yMin >= b.yMax - 0.5f || b.yMin >= a.yMax - 0.5f;
        var card = _panels.data.transform.Find("Card")!;
        var cardRect = Of(card.gameObject);
        Assert.True(Inside(cardRect, new Rect(0, 0, width, height)), $"card {cardRect} off the screen");
        var viewport = Of(card.Find("Rows")!.gameObject);
        var legend = Of(card.Find("Legend")!.gameObject);
        var send = Of(card.Find("Send")!.gameObject);
        var groups = new[] { _form.go_email, _form.go_nom, _form.go_prenom, _form.go_societe, _form.go_telephone, _form.go_datenaissance, _form.go_extra };
        foreach (var group in groups)
        {
            Assert.True(group!.activeInHierarchy);
            var r = Of(group);
            Assert.True(Inside(r, viewport), $"{group.name} {r} outside the rows {viewport}");
            Assert.True(Apart(r, legend) && Apart(r, send), $"{group.name} {r} under the legend {legend} or the buttons {send}");
        }
        Assert.True(Apart(legend, send));
    }

    [Fact]
    public void The_telephone_field_keeps_a_number_as_people_write_it()
    {
        _panels.data.SetActive(true);
        Host.Step();
        // Typed text goes to the focused field, so it is activated first. Typing, unlike setting
        // the text, puts the characters through the field's own input handling.
        _form.if_telephone!.ActivateInputField();
        Host.Input.TypeText("+33 (0)6 12-34.56.78");
        Host.Step();
        Assert.Equal("+33 (0)6 12-34.56.78", _form.if_telephone.text);
    }

    [Fact]
    public void The_entry_address_escapes_every_value_so_none_adds_a_segment_a_query_or_a_separator()
    {
        ContentServer.BaseAddress = "http://127.0.0.1:1/api/";
        Fill(email: "a/b?c#d@e.fr", nom: "Du;pont", prenom: "Ré-my", societe: "", telephone: "", jj: "12", mm: "", aaaa: "", extra: "x%y");
        // Names and values alternate between semicolons, and the last name is extraStr. A hyphen
        // inside a value becomes %2D, since a plain one joins day, month and year: day 12 with no
        // month or year gives "12--". Empty values keep their place, and the final word is the
        // data consent.
        Assert.Equal(
            "http://127.0.0.1:1/api/index.php?WSC/send_content/marker%2F1/relief%20demo/user%3Fx/game_add_mail/tok%23en/"
            + "a%2Fb%3Fc%23d%40e.fr/nom;Du%3Bpont;prenom;R%C3%A9%2Dmy;societe;;telephone;;datenaissance;12--;ville;x%25y;False",
            _form.RequestAddress());
        _form.agreeToUseData!.isOn = true;
        Assert.EndsWith(";True", _form.RequestAddress());
    }

    public static TheoryData<bool, int, string, string, bool> Answers
    {
        get
        {
            // AnswerRows builds a new table on each read, so adding rows here does not pile them
            // up. Code 3 adds a 409 answer that must show "Erreur 3: refus 3".
            var rows = AnswerRows;
            // Every refusal code the content server answers shows in the message panel, never as a win.
            for (var code = 1; code <= 7; code++)
                rows.Add(true, 409, "{\"data\":{\"game\":{\"statut\":\"erreur\",\"codeerreur\":" + code + ",\"erreur\":\"refus " + code + "\"}}}",
                    $"error:Erreur {code}: refus {code}", false);
            return rows;
        }
    }

    /// <summary>
    /// The expected panel and text share one string, divided at the first colon. An accepted entry
    /// that did not win shows its message in the error panel and still raises the event. The error
    /// code may come as a number or as a string.
    /// </summary>
    private static TheoryData<bool, int, string, string, bool> AnswerRows => new()
    {
        // win flag, status, body → the panel shown ("gagne" or "error"), its text, finishToSubscribe raised
        { true, 200, """{"data":{"game":{"statut":"ok","message":"Bien reçu"}}}""", "gagne:Bien reçu", true },
        { false, 200, """{"data":{"game":{"statut":"ok","message":"Tirage noté"}}}""", "error:Tirage noté", true },
        { true, 409, """{"data":{"game":{"statut":"erreur","codeerreur":3,"erreur":"Pas ce jeu"}}}""", "error:Erreur 3: Pas ce jeu", false },
        { false, 200, """{"data":{"game":{"statut":"erreur","codeerreur":"2","erreur":"Déjà joué"}}}""", "error:Erreur 2: Déjà joué", false },
        { true, 200, """{"data":{}}""", "error:" + PanoForm.UnexpectedAnswerMessage, false },
        { true, 502, "<html>Bad gateway</html>", "error:" + PanoForm.UnreadableAnswerMessage, false },
        { true, 200, "", "error:" + PanoForm.UnreadableAnswerMessage, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_answer_shows_in_the_win_panel_only_for_an_accepted_winning_entry(bool isGagne, int status, string body, string shown, bool finished)
    {
        ContentServer.BaseAddress = Server.Url("/");
        Server.Answer("/index.php", status, Encoding.UTF8.GetBytes(body));
        Fill();
        _form.isGagne = isGagne;
        _panels.data.SetActive(true);
        _form.sendForm();
        // Both conditions are needed: the request must be over, and its answer must have reached a
        // panel.
        Assert.True(Host.Settle(() => _form.PendingRequests == 0 && (_panels.error.activeSelf || _panels.gagne.activeSelf)));
        Host.Step();

        // The limit of 2 keeps later colons in the text: "error:Erreur 3: Pas ce jeu" gives
        // "error" and "Erreur 3: Pas ce jeu".
        var (panel, text) = (shown.Split(':', 2)[0], shown.Split(':', 2)[1]);
        Assert.Equal(panel == "gagne", _panels.gagne.activeSelf);
        Assert.Equal(panel == "error", _panels.error.activeSelf);
        Assert.Equal(text, panel == "gagne" ? _panels.gagne.GetComponent<PanoGagne>()!.ui_msg!.text : MessageText);
        Assert.Equal(finished ? 1 : 0, _finished);
        // The form closes once the server has decided; an unreadable answer leaves it open for another try.
        Assert.Equal(text == PanoForm.UnreadableAnswerMessage, _panels.data.activeSelf);
        // Single also proves that one send makes exactly one request, whatever the answer.
        var request = Assert.Single(Server.Received);
        Assert.StartsWith("/index.php?WSC/send_content/", request.PathAndQuery);
        // What the player typed must stay out of the log, although it is part of the request
        // address.
        Assert.DoesNotContain(Host.Log.Lines, l => l.Contains("lea@example.org", StringComparison.Ordinal) || l.Contains("Martin", StringComparison.Ordinal));

        if (panel != "gagne") return;
        _panels.gagne.transform.Find("Card")!.Find("Gift")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Contains("https://example.org/lot", Host.Platform.OpenedUrls);
    }

    [Fact]
    public void A_server_that_cannot_be_reached_shows_that_nothing_was_recorded_and_keeps_the_form()
    {
        // Nothing is expected to listen on this port, so the connection fails and no answer
        // arrives. The form stays open so the player can send again.
        ContentServer.BaseAddress = "http://127.0.0.1:1/";
        Fill();
        _panels.data.SetActive(true);
        _form.sendForm();
        Assert.True(Host.Settle(() => _panels.error.activeSelf));
        Assert.Equal(PanoForm.NoAnswerMessage, MessageText);
        Assert.True(_panels.data.activeSelf);
        Assert.Equal(0, _finished);
    }

    [Fact]
    public void The_rules_panel_lets_the_player_through_only_once_the_rules_are_accepted()
    {
        _regles.isGagne = true;
        _regles.URL_Regles = "https://example.org/regles";
        _regles.init();
        Assert.False(_regles.nextPanelButton!.interactable);
        _panels.regles.SetActive(true);
        // Called directly, past the disabled button: the panel closes, but the form must not open
        // without consent to the rules.
        _regles.clickNext();
        Assert.False(_panels.regles.activeSelf);
        Assert.False(_panels.data.activeSelf);

        _panels.regles.SetActive(true);
        _regles.agreeToRules!.isOn = true;
        Assert.True(_regles.nextPanelButton.interactable);
        // Set to false first, so that finding it true afterwards proves clickNext handed the rules
        // panel's own value to the form.
        _form.isGagne = false;
        _regles.clickNext();
        Assert.True(_panels.data.activeSelf);
        Assert.True(_form.isGagne);
        Assert.False(_panels.regles.activeSelf);
        _regles.clickURL();
        Assert.Contains("https://example.org/regles", Host.Platform.OpenedUrls);

        _regles.init();
        Assert.False(_regles.agreeToRules.isOn);
        Assert.False(_regles.agreeToUseData!.isOn);
        // The form reads the very toggle shown in the rules panel, so resetting it in init also
        // resets the consent the form sends.
        Assert.Same(_regles.agreeToUseData, _form.agreeToUseData);
    }
}
