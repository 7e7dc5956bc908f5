/*
 * Builds the rules, entry form, win and message panels in code and connects their buttons to
 * PanoRegles, PanoForm, PanoGagne and PanoError, which hold the behaviour. Build calls one builder
 * per panel; each starts from Card, which makes the backdrop and titled card, then fills the card
 * with fixed offsets through At, Body and Action. The component goes on the backdrop's object
 * while the visible parts go under the card, so switching that one object off hides the whole
 * panel. The rules and the form share one piece of state, the data consent toggle. The panels are
 * returned inactive, and showing them is left to the callers and the components.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Game;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>
/// The game's four screen panels on the AR canvas, shared by every scratch card: the rules, the entry form, the
/// win panel and the message panel (drawn last, over the form whose checks it reports). Each is a dimmed backdrop
/// that keeps touches from the scene, with a centred card that fits the canvas in both orientations.
/// </summary>
public static class GamePanels
{
    private static readonly Color Backdrop = new(0.02f, 0.04f, 0.08f, 0.62f);
    private static readonly Color Header = Color.FromBytes(0x0B, 0x2F, 0x4A);
    private static readonly Color Required = Color.FromBytes(0xC6, 0x28, 0x28);
    private const float CardWidth = 960f;
    /// <summary>
    /// Usable width of a card: 960 - 80 = 880 units, which leaves 40 on each side when a part is
    /// centred.
    /// </summary>
    private const float Inner = CardWidth - 80f;

    /// <summary>
    /// The four members have the same type, so the compiler does not notice two swapped arguments.
    /// The order here (error before gagne) differs from the order in which Build creates the
    /// panels.
    /// </summary>
    public sealed record Panels(GameObject regles, GameObject data, GameObject error, GameObject gagne);

    /// <summary>
    /// The order of the calls matters twice. BuildForm needs the consent toggle that BuildRegles
    /// hands out, and siblings created later are drawn over earlier ones, so moving BuildError up
    /// would put its message under the form.
    /// </summary>
    public static Panels Build(Transform canvas)
    {
        var regles = BuildRegles(canvas, out var consent);
        var data = BuildForm(canvas, consent);
        var gagne = BuildGagne(canvas);
        var error = BuildError(canvas);
        // Hidden only once built: the builders look their parts up among active children.
        foreach (var p in new Behaviour[] { regles, data, gagne, error }) p.gameObject.SetActive(false);
        return new Panels(regles.gameObject, data.gameObject, error.gameObject, gagne.gameObject);
    }

    /// <summary>A panel: a backdrop over the screen and a card of <paramref name="height"/> with its title.</summary>
    private static Transform Card(Transform canvas, string name, string title, float height, out GameObject panel)
    {
        var back = UIFactory.CreatePanel(canvas, Backdrop, name);
        // The backdrop's object stands for the whole panel: callers add their component to it and
        // hide it to close, whereas the returned transform is the card, to which they attach the
        // contents.
        panel = back.gameObject;
        var card = UIFactory.CreateImage(back.transform, Color.white, new Vector2(CardWidth, height), "Card");
        UIFactory.Anchor(card.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var bar = UIFactory.CreateImage(card.transform, Header, new Vector2(0, 96), "Header");
        // Anchored to both top corners, the bar takes its width from the card. The sizeDelta below
        // is then relative: 0 means exactly the card's width, and 96 is the height. Card contents
        // therefore have to start more than 96 units down.
        bar.rectTransform.anchorMin = new Vector2(0, 1);
        bar.rectTransform.anchorMax = new Vector2(1, 1);
        bar.rectTransform.pivot = new Vector2(0.5f, 1);
        bar.rectTransform.sizeDelta = new Vector2(0, 96);
        var entrance = panel.AddComponent<PanelEntrance>();
        entrance.card = card.rectTransform;
        entrance.backdrop = back;
        var text = UIFactory.CreateText(bar.transform, title, 38, TextAnchor.MiddleCenter, Color.white, name: "Title");
        text.fontStyle = FontStyle.Bold;
        text.rectTransform.StretchToParent();
        text.raycastTarget = false;
        return card.transform;
    }

    /// <summary>Places <paramref name="rt"/> at <paramref name="top"/> units below the card's top, centred, <paramref name="width"/> wide.</summary>
    private static void At(RectTransform rt, float top, float width, float height, float x = 0f)
    {
        // With anchor and pivot both at top centre, the offset runs from the card's top edge to
        // the part's own top edge. It is negated because y grows upwards: top 512 with height 64
        // covers 512 to 576 below the card's top, which makes the next free offset easy to work
        // out.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(width, height);
        rt.anchoredPosition = new Vector2(x, -top);
    }

    /// <summary>
    /// Centred message text across the inner width. It takes no raycasts, and the win and message
    /// panels create it empty and keep the reference so that the wording can be set later.
    /// </summary>
    private static Text Body(Transform card, string text, float top, float height, float size = 28f)
    {
        var t = UIFactory.CreateText(card, text, size, TextAnchor.MiddleCenter, UIFactory.Ink, name: "Body");
        At(t.rectTransform, top, Inner, height);
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// A button placed from the card's bottom edge, the opposite of At. Its height is fixed at 84,
    /// so with bottom 40 its top edge lies 124 units above the card's foot; content placed with At
    /// must end before that. Without a fill the factory's colours stay, and without a name the
    /// object is called after its label.
    /// </summary>
    private static Button Action(Transform card, string label, float bottom, float x, float width, Color? fill = null, string? name = null)
    {
        var b = UIFactory.CreateButton(card, label, new Vector2(width, 84), name: name ?? label);
        ((Image)b.targetGraphic!).texture = ShellArt.Current.Rounded((int)width, 84, 20);
        UIFactory.Anchor(b.rectTransform, new Vector2(0.5f, 0f), new Vector2(x, bottom));
        // The bottom pivot makes the offset the gap under the button. With x at 220 and -220 and a
        // width of 360, a pair spans 40 to 400 and -400 to -40, inside the card's half-width of
        // 480.
        b.rectTransform.pivot = new Vector2(0.5f, 0f);
        if (fill is { } f)
        {
            ((Image)b.targetGraphic!).color = f;
            b.GetComponentInChildren<Text>()!.color = Color.white;
        }
        return b;
    }

    /// <summary>
    /// Stacked from the top of a 900 card: text 112 to 502, link 512 to 576, rules toggle 590 to
    /// 666, consent toggle 676 to 752. The buttons begin at 900 - 40 - 84 = 776, so only 24 units
    /// are free before they touch the consent toggle.
    /// </summary>
    private static PanoRegles BuildRegles(Transform canvas, out Toggle consent)
    {
        var card = Card(canvas, "PanoRegles", "Règlement du jeu", 900, out var panel);
        var regles = panel.AddComponent<PanoRegles>();
        // The lookup relies on the object names "Header" and "Title" given in Card; renaming them
        // there breaks this line. The other panels' titles get no translation key here.
        TranslatedText.AddTo(card.Find("Header")!.Find("Title")!.GetComponent<Text>()!, "jeu.regles.titre");
        var page = UIFactory.CreateScrollView(card, Vector2.Zero, "Reglement");
        At(page.rectTransform, 112, Inner, 390);
        page.GetComponent<Image>()!.color = new Color(0.96f, 0.97f, 0.98f);
        var pageText = UIFactory.CreateText(page.content!.transform, PanoRegles.LoadingText, 24, TextAnchor.UpperLeft,
            UIFactory.Ink, new Vector2(0, 40), "Texte");
        pageText.lineSpacing = 1.1f;
        // The panel keeps what AddTo returns, not the plain Text, so the rules text is reached
        // through that object.
        regles.textRegles = RichTextOpenUrl.AddTo(pageText);
        var link = UIFactory.CreateButton(card, "Ouvrir le règlement dans le navigateur  ›", new Vector2(560, 64), regles.clickURL, "RulesLink");
        At(link.rectTransform, 512, 560, 64);
        ((Image)link.targetGraphic!).color = new Color(0.9f, 0.95f, 0.97f);
        link.GetComponentInChildren<Text>()!.color = UIFactory.Accent;
        TranslatedText.AddTo(link.GetComponentInChildren<Text>()!, "jeu.regles.navigateur");

        var rules = UIFactory.CreateToggle(card, "J'ai lu et j'accepte le règlement du jeu", false, new Vector2(Inner, 76), name: "agreeToRules");
        At(rules.rectTransform, 590, Inner, 76);
        // Created with an empty label, because its wording is supplied through textOptIn below.
        // The toggle leaves through the out parameter so that the form can use the same object.
        consent = UIFactory.CreateToggle(card, "", false, new Vector2(Inner, 76), name: "agreeToUseData");
        At(consent.rectTransform, 676, Inner, 76);
        TranslatedText.AddTo(rules.transform.Find("Label")!.GetComponent<Text>()!, "jeu.regles.accepter");
        var consentText = consent.transform.Find("Label")!.GetComponent<Text>()!;
        consentText.fontSize = 24f;

        var next = Action(card, "Suivant", 40, 220, 360, UIFactory.Accent, "Next");
        var cancel = Action(card, "Annuler", 40, -220, 360, name: "Cancel");
        // Closing only deactivates the panel's object; nothing else is reset here.
        cancel.onClick.AddListener(() => panel.SetActive(false));
        TranslatedText.AddTo(next.GetComponentInChildren<Text>()!, "jeu.suivant");
        TranslatedText.AddTo(cancel.GetComponentInChildren<Text>()!, "jeu.annuler");
        next.onClick.AddListener(regles.clickNext);
        // Only the rules toggle triggers this check; ticking the data consent does not call it.
        // The new toggle value is dropped, since ShowNextButton takes no argument. The fields of
        // the panel are assigned just below, before a user can click.
        rules.onValueChanged.AddListener(_ => regles.ShowNextButton());

        regles.agreeToRules = rules;
        regles.agreeToUseData = consent;
        regles.textOptIn = consentText;
        regles.nextPanelButton = next;
        return regles;
    }

    /// <summary>
    /// Lays out a 990 card as a scrolling stack of rows, a legend under it and two buttons. The
    /// rows end at 110 + 690 = 800, the legend covers 806 to 866, and the buttons start at 990 - 30
    /// - 84 = 876. Changing one height means checking the others.
    /// </summary>
    private static PanoForm BuildForm(Transform canvas, Toggle consent)
    {
        // Every group of the form (six rows and the extra field) fits in the card as it is; should a game ever ask
        // for more, the rows scroll between the title and the legend.
        const float rowsTop = 110f, rowsHeight = 690f, barRoom = 20f;
        var card = Card(canvas, "PanoData", "Vos coordonnées", 990, out var panel);
        var form = panel.AddComponent<PanoForm>();
        var scroll = UIFactory.CreateScrollView(card, Vector2.Zero, "Rows");
        // The view is 20 units wider than the rows, 900 against 880, to give the scroll bar room
        // beside the fields instead of over them.
        At(scroll.rectTransform, rowsTop, Inner + barRoom, rowsHeight);
        var rows = scroll.content!;
        var stack = rows.GetComponent<VerticalLayoutGroup>()!;
        stack.padding = new RectOffset(0, (int)barRoom - 14, 0, 0);
        stack.spacing = 10;
        // The stack holds six blocks of 104 with five gaps of 10, or 674 units in a view of 690.
        // Without forced expansion the rows keep their height instead of being stretched; a
        // seventh block would need 788 and make the view scroll.
        stack.childForceExpandHeight = false;

        // A field's problem sits on its caption's line, right-aligned before the required marker.
        Text ProblemText(Transform group)
        {
            var problem = UIFactory.CreateText(group, "", 21, TextAnchor.MiddleRight, Required, name: "Problem");
            problem.rectTransform.anchorMin = problem.rectTransform.anchorMax = problem.rectTransform.pivot = new Vector2(1, 1);
            // The text ends 40 units before the group's right edge, where the marker sits. In a
            // half-width group of 425 it covers 165 to 385, which overlaps the caption's box; only
            // the opposite alignments keep the two apart, so both texts must stay short.
            problem.rectTransform.sizeDelta = new Vector2(220, 36);
            problem.rectTransform.anchoredPosition = new Vector2(-40, 0);
            problem.raycastTarget = false;
            return problem;
        }

        (GameObject group, InputField field, Text marker) Group(Transform parent, string name, string label, float width,
            InputField.ContentType type = InputField.ContentType.Standard, int limit = 120)
        {
            var group = UIFactory.CreateRect(name, parent, new Vector2(width, 104));
            // The stack reads this preferred height. The 104 units hold the caption (36) at the
            // top and the field (62) at the bottom, with 6 between them.
            group.gameObject.AddComponent<LayoutElement>().preferredHeight = 104;
            var caption = UIFactory.CreateText(group.transform, label, 24, TextAnchor.MiddleLeft, UIFactory.Ink, name: "Label");
            caption.rectTransform.anchorMin = new Vector2(0, 1);
            caption.rectTransform.anchorMax = new Vector2(1, 1);
            caption.rectTransform.pivot = new Vector2(0, 1);
            // The width is relative to the stretched anchors: the group's width less the 40 units
            // kept for the marker.
            caption.rectTransform.sizeDelta = new Vector2(-40, 36);
            caption.rectTransform.anchoredPosition = Vector2.Zero;
            caption.raycastTarget = false;
            var marker = UIFactory.CreateText(group.transform, "*", 28, TextAnchor.MiddleRight, Required, name: "Required");
            marker.rectTransform.anchorMin = marker.rectTransform.anchorMax = new Vector2(1, 1);
            marker.rectTransform.pivot = new Vector2(1, 1);
            marker.rectTransform.sizeDelta = new Vector2(40, 36);
            marker.rectTransform.anchoredPosition = Vector2.Zero;
            marker.raycastTarget = false;
            var field = UIFactory.CreateInputField(group.transform, "", new Vector2(width, 62), type, "InputField");
            field.rectTransform.anchorMin = new Vector2(0, 0);
            field.rectTransform.anchorMax = new Vector2(1, 0);
            field.rectTransform.pivot = new Vector2(0.5f, 0);
            field.rectTransform.sizeDelta = new Vector2(0, 62);
            field.rectTransform.anchoredPosition = Vector2.Zero;
            field.characterLimit = limit;
            return (group.gameObject, field, marker);
        }

        (form.go_email, form.if_email, form.if_email_oblig) = Group(rows.transform, "go_email", "E-mail", Inner, InputField.ContentType.EmailAddress);
        (form.go_nom, form.if_nom, form.if_nom_oblig) = Group(rows.transform, "go_nom", "Nom", Inner);
        (form.go_prenom, form.if_prenom, form.if_prenom_oblig) = Group(rows.transform, "go_prenom", "Prénom", Inner);
        (form.go_societe, form.if_societe, form.if_societe_oblig) = Group(rows.transform, "go_societe", "Société", Inner);
        form.error_email = ProblemText(form.go_email.transform);
        form.error_nom = ProblemText(form.go_nom.transform);
        form.error_prenom = ProblemText(form.go_prenom.transform);
        form.error_societe = ProblemText(form.go_societe.transform);

        // Phone and birth date share one row of the stack. Inside it the halves are placed by
        // anchors: (880 - 30) / 2 = 425 each, one held to the left edge and one to the right, with
        // 30 between.
        var pair = UIFactory.CreateRect("go_telephone_datenaissance", rows.transform, new Vector2(Inner, 104));
        pair.gameObject.AddComponent<LayoutElement>().preferredHeight = 104;
        var half = (Inner - 30) / 2;
        (form.go_telephone, form.if_telephone, form.if_telephone_oblig) =
            Group(pair.transform, "go_telephone", "Téléphone", half, InputField.ContentType.TelephoneNumber, 30);
        form.error_telephone = ProblemText(form.go_telephone.transform);
        var phone = form.go_telephone.GetComponent<RectTransform>()!;
        phone.anchorMin = phone.anchorMax = phone.pivot = new Vector2(0, 0.5f);
        phone.anchoredPosition = Vector2.Zero;
        // Built by hand rather than with Group, because three fields share one caption, one marker
        // and one problem text. The caption and marker sizes repeat those of Group and should
        // change with them.
        var date = UIFactory.CreateRect("go_datenaissance", pair.transform, new Vector2(half, 104));
        date.anchorMin = date.anchorMax = date.pivot = new Vector2(1, 0.5f);
        date.anchoredPosition = Vector2.Zero;
        form.go_datenaissance = date.gameObject;
        var dateCaption = UIFactory.CreateText(date.transform, "Date de naissance", 24, TextAnchor.MiddleLeft, UIFactory.Ink, name: "Label");
        dateCaption.rectTransform.anchorMin = new Vector2(0, 1);
        dateCaption.rectTransform.anchorMax = new Vector2(1, 1);
        dateCaption.rectTransform.pivot = new Vector2(0, 1);
        dateCaption.rectTransform.sizeDelta = new Vector2(-40, 36);
        dateCaption.rectTransform.anchoredPosition = Vector2.Zero;
        dateCaption.raycastTarget = false;
        var dateMarker = UIFactory.CreateText(date.transform, "*", 28, TextAnchor.MiddleRight, Required, name: "Required");
        dateMarker.rectTransform.anchorMin = dateMarker.rectTransform.anchorMax = dateMarker.rectTransform.pivot = new Vector2(1, 1);
        dateMarker.rectTransform.sizeDelta = new Vector2(40, 36);
        dateMarker.rectTransform.anchoredPosition = Vector2.Zero;
        dateMarker.raycastTarget = false;
        form.if_dateNaissance_oblig = dateMarker;
        form.error_datenaissance = ProblemText(date.transform);
        InputField DatePart(string name, string hint, float x, float width, int limit)
        {
            var f = UIFactory.CreateInputField(date.transform, hint, new Vector2(width, 62), InputField.ContentType.Pin, name);
            f.rectTransform.anchorMin = f.rectTransform.anchorMax = f.rectTransform.pivot = new Vector2(0, 0);
            f.rectTransform.anchoredPosition = new Vector2(x, 0);
            f.characterLimit = limit;
            return f;
        }
        // Day, month and year cover 0 to 100, 115 to 215 and 230 to 425, so the gaps are 15 and
        // the year takes what is left of the half. The character limits cap the length only; they
        // do not check that the date exists.
        form.if_JJ = DatePart("if_JJ", "JJ", 0, 100, 2);
        form.if_MM = DatePart("if_MM", "MM", 115, 100, 2);
        form.if_AAAA = DatePart("if_AAAA", "AAAA", 230, half - 230, 4);
        // The form receives the whole row as well as each half, so it can address the two together
        // or separately.
        form.go_telephone_datenaissance = pair.gameObject;

        var extra = Group(rows.transform, "go_extra", "", Inner);
        form.go_extra = extra.group;
        form.if_extra = extra.field;
        // Found by the name "Label" that Group gives the caption, since Group does not return it.
        // The caption starts empty here.
        form.extraLabel = extra.group.transform.Find("Label")!.GetComponent<Text>()!;
        form.error_extra = ProblemText(extra.group.transform);
        // The extra field's label carries its own " *"; its separate marker stays empty.
        extra.marker.text = "";

        var note = UIFactory.CreateText(card, PanoForm.Legend, 22, TextAnchor.MiddleLeft, Required, name: "Legend");
        At(note.rectTransform, rowsTop + rowsHeight + 6, Inner, 60);
        note.raycastTarget = false;
        // The legend and the error summary are the same Text: whatever is written to errorSummary
        // replaces the legend on screen.
        form.errorSummary = note;
        Action(card, "Envoyer", 30, 220, 360, UIFactory.Accent, "Send").onClick.AddListener(form.sendForm);
        Action(card, "Annuler", 30, -220, 360, name: "Cancel").onClick.AddListener(() => panel.SetActive(false));
        // This toggle is a child of the rules panel, not of this card. Both components refer to
        // the one object, so the answer given there is what the form sees, with no copy to keep in
        // step.
        form.agreeToUseData = consent;
        return form;
    }

    /// <summary>
    /// The message covers 130 to 380 of a 560 card and the buttons start at 436. The gift button
    /// leaves the panel open as far as this wiring goes; only the close button hides it.
    /// </summary>
    private static PanoGagne BuildGagne(Transform canvas)
    {
        var card = Card(canvas, "PanoGagne", "Félicitations !", 560, out var panel);
        var gagne = panel.AddComponent<PanoGagne>();
        gagne.ui_msg = Body(card, "", 130, 250, 32);
        Action(card, "Découvrir mon lot", 40, 220, 360, GameWidgetTemplate.Gold, "Gift").onClick.AddListener(gagne.openGift);
        Action(card, "Fermer", 40, -220, 360, name: "Close").onClick.AddListener(() => panel.SetActive(false));
        return gagne;
    }

    /// <summary>
    /// A single centred button closes it. Being a separate panel, it can be dismissed while the
    /// form beneath stays active.
    /// </summary>
    private static PanoError BuildError(Transform canvas)
    {
        var card = Card(canvas, "PanoError", "Information", 500, out var panel);
        var error = panel.AddComponent<PanoError>();
        error.ui_errorMsg = Body(card, "", 130, 220, 30);
        Action(card, "OK", 40, 0, 360, UIFactory.Accent, "Ok").onClick.AddListener(() => panel.SetActive(false));
        return error;
    }
}
