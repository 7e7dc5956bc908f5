/*
 * Lays out a 1280×720 canvas by hand, with pixel positions measured from the top-left corner.
 * Build creates the background, the title and the status line, then passes the canvas transform to
 * one builder per section. Builders whose widgets report an action also get a callback that writes
 * to the status line. No state is held in static fields: what the handlers need, such as a click
 * count or an item number, lives in their closures. The two pictures use textures computed in
 * code, so the scene needs no image file.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Rendering;
using Relief.Engine.UI;

namespace Relief.Scenes;

/// <summary>
/// A developer scene with one of each UI widget, to try them by mouse and keyboard and to check how they
/// draw: buttons, toggles and a toggle group, input fields, a slider, a scroll bar, a scroll view, rich text
/// with links, an image and a raw image kept at its aspect ratio.
/// </summary>
public static class UiGalleryScene
{
    public const string Name = "ui-gallery";

    public static void Build()
    {
        // The positions below are written for this 1280×720 size. For example, the title starts at
        // x = 40 and is 1200 wide, which leaves 40 pixels on each side, so another size means
        // reworking the numbers in the builders.
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1280, 720), 0.5f);
        var root = canvas.transform;
        UIFactory.CreatePanel(root, Color.FromBytes(0xE9, 0xEC, 0xEF), "Fond");

        var title = UIFactory.CreateText(root, "Galerie de l'interface — <color=#008CB2>Relief</color>", 34,
            TextAnchor.MiddleLeft, size: new Vector2(1200, 50), name: "Titre");
        title.fontStyle = FontStyle.Bold;
        Place(title.rectTransform, 40, 20);

        var status = UIFactory.CreateText(root, "Cliquez, tapez, faites glisser : chaque action s'affiche ici.", 20,
            TextAnchor.MiddleLeft, UIFactory.Accent, new Vector2(1200, 30), "Statut");
        Place(status.rectTransform, 40, 672);
        // Each call replaces the whole status text, so only the latest action is shown. The status
        // text has to exist before the builders run, because their handlers reach it through this
        // function.
        void Say(string s) => status.text = s;

        BuildButtons(root, Say);
        BuildToggles(root, Say);
        BuildFields(root, Say);
        BuildSliders(root, Say);
        BuildRichText(root, Say);
        BuildScrollView(root, Say);
        BuildPictures(root);

        var help = UIFactory.CreateText(root,
            "Tab / Maj+Tab : élément suivant ou précédent · Entrée, Espace : activer · flèches : régler le curseur",
            16, TextAnchor.MiddleLeft, Color.FromBytes(0x55, 0x55, 0x55), new Vector2(1200, 24), "Aide");
        Place(help.rectTransform, 40, 700);
    }

    private static void BuildButtons(Transform root, Action<string> say)
    {
        Label(root, "Boutons", 40, 80);
        // The handler captures this variable, so the count lasts as long as the button's listener
        // and starts at 0 for each Build. It is incremented before it is formatted, so the first
        // click reads 1.
        var clicks = 0;
        var ok = UIFactory.CreateButton(root, "Valider", new Vector2(170, 48), name: "Valider");
        Place(ok.rectTransform, 40, 110);
        ok.onClick.AddListener(() => say($"« Valider » cliqué {++clicks} fois"));
        var off = UIFactory.CreateButton(root, "Désactivé", new Vector2(170, 48), name: "Désactivé");
        // This button gets no listener: it is here to show how the disabled state draws and that
        // it ignores input.
        off.interactable = false;
        Place(off.rectTransform, 230, 110);
    }

    private static void BuildToggles(Transform root, Action<string> say)
    {
        Label(root, "Cases à cocher et choix unique", 40, 180);
        var cgu = UIFactory.CreateToggle(root, "J'accepte le règlement", true, new Vector2(360, 34));
        Place(cgu.rectTransform, 40, 210);
        cgu.onValueChanged.AddListener(on => say(on ? "Règlement accepté" : "Règlement refusé"));
        var data = UIFactory.CreateToggle(root, "Utilisation de mes données", false, new Vector2(360, 34));
        Place(data.rectTransform, 40, 248);
        data.onValueChanged.AddListener(on => say($"Données : {(on ? "oui" : "non")}"));

        // The group sits on a rectangle of its own. The toggles are both children of that
        // rectangle, which positions them, and registered with the group through the factory
        // argument, which makes them exclusive.
        var group = UIFactory.CreateRect("Saisons", root, new Vector2(560, 34)).gameObject.AddComponent<ToggleGroup>();
        Place(group.GetOrAddRectTransform(), 40, 286);
        string[] seasons = ["Été", "Automne", "Hiver"];
        for (var i = 0; i < seasons.Length; i++)
        {
            // A for loop has one variable shared by all its turns, while a local declared in the
            // body is new each time. Each handler therefore keeps its own season.
            var season = seasons[i];
            var t = UIFactory.CreateToggle(group.transform, season, i == 0, new Vector2(170, 34), group, season);
            // Positions are relative to the group, so y stays 0. The toggles start at x = 0, 180
            // and 360, with 10 pixels between them, and the last ends at 530 within the group's
            // 560. Only the first starts switched on.
            UIFactory.Anchor(t.rectTransform, new Vector2(0, 1), new Vector2(i * 180, 0));
            t.onValueChanged.AddListener(on =>
            {
                // A change to off is ignored, so moving from one season to another reports the
                // season chosen and not the one released.
                if (on) say($"Saison choisie : {season}");
            });
        }
    }

    private static void BuildFields(Transform root, Action<string> say)
    {
        Label(root, "Champs de saisie", 40, 336);
        var mail = UIFactory.CreateInputField(root, "Adresse e-mail", new Vector2(360, 44),
            InputField.ContentType.EmailAddress, "E-mail");
        Place(mail.rectTransform, 40, 366);
        // The text is filled in before the listener is added, so this first value is not reported.
        // The e-mail is reported when editing ends, whereas the first name below is reported at
        // each change.
        mail.text = "helene.dupont@exemple.fr";
        mail.onEndEdit.AddListener(v => say($"E-mail : {v}"));
        var name = UIFactory.CreateInputField(root, "Prénom", new Vector2(250, 44), name: "Prénom");
        // The limit is set before the text. The sample has 16 characters, so it fits and leaves
        // room to type four more.
        name.characterLimit = 20;
        name.text = "Hélène-Françoise";
        Place(name.rectTransform, 410, 366);
        name.onValueChanged.AddListener(v => say($"Prénom : {v}"));
        string[] hints = ["JJ", "MM", "AAAA"];
        int[] limits = [2, 2, 4];
        // Running left edge of the three date fields: 40, 120, then 200. The last field is 100
        // wide instead of 70, so x ends at 310.
        var x = 40f;
        for (var i = 0; i < 3; i++)
        {
            var part = UIFactory.CreateInputField(root, hints[i], new Vector2(i == 2 ? 100 : 70, 44),
                InputField.ContentType.Pin, hints[i]);
            part.characterLimit = limits[i];
            Place(part.rectTransform, x, 420);
            x += (i == 2 ? 100 : 70) + 10;
        }
        var empty = UIFactory.CreateInputField(root, "Société (facultatif)", new Vector2(360, 44), name: "Société");
        // Starts at 330, after the date fields, and ends at 690, just short of the right-hand
        // column at 700.
        Place(empty.rectTransform, x + 20, 420);
    }

    private static void BuildSliders(Transform root, Action<string> say)
    {
        Label(root, "Curseur et barre de défilement", 40, 482);
        var volume = UIFactory.CreateSlider(root, new Vector2(360, 32), 0, 100, 65, "Volume");
        volume.wholeNumbers = true;
        Place(volume.rectTransform, 40, 514);
        // The starting text is written by hand and must match the slider's initial 65, because the
        // listener that refreshes it is added afterwards and runs only on a change.
        var value = UIFactory.CreateText(root, "Volume : 65 %", 20, TextAnchor.MiddleLeft, size: new Vector2(200, 32),
            name: "Valeur");
        Place(value.rectTransform, 420, 514);
        volume.onValueChanged.AddListener(v => value.text = $"Volume : {v:0} %");

        var bar = UIFactory.CreateScrollbar(root, Scrollbar.Direction.LeftToRight, new Vector2(360, 22), "Barre");
        bar.size = 0.25f;
        // Size and value are set before the listener is added, so the setup does not overwrite the
        // status line's opening message.
        bar.value = 0.3f;
        Place(bar.rectTransform, 40, 566);
        bar.onValueChanged.AddListener(v => say($"Barre de défilement : {v:0.00}"));
    }

    private static void BuildRichText(Transform root, Action<string> say)
    {
        Label(root, "Texte riche et liens", 700, 80);
        var frame = UIFactory.CreateImage(root, Color.white, new Vector2(540, 200), "Cadre texte");
        Place(frame.rectTransform, 700, 110);
        var rich = UIFactory.CreateText(frame.transform,
            "Un <b>texte riche</b> en <i>italique</i>, en <color=#008CB2>couleur</color>, en <size=28>grand</size> " +
            "et sur plusieurs lignes : « À l'œuvre, Ève ! Ça déçoit où ? » — 12,50 €.\n" +
            "Lisez <link=\"cgu\"><u><color=#008CB2>les conditions générales d'utilisation</color></u></link> " +
            "ou écrivez à <link=\"mail\"><u><color=#008CB2>contact@exemple.fr</color></u></link>.",
            20, TextAnchor.UpperLeft, name: "Texte riche");
        // Stretching comes first, then the offsets pull the edges in: 12 pixels at the sides and
        // 10 at top and bottom, leaving 516×180 for the text inside the 540×200 frame.
        rich.rectTransform.StretchToParent();
        rich.rectTransform.offsetMin = new Vector2(12, 10);
        rich.rectTransform.offsetMax = new Vector2(-12, -10);
        // The id is the value in the link tag, "cgu" or "mail", and the text is what the reader
        // sees. A new link only needs its own id in the markup.
        rich.onLinkSelection.AddListener((id, text, index) => say($"Lien « {text} » (id {id}, n° {index})"));
    }

    private static void BuildScrollView(Transform root, Action<string> say)
    {
        Label(root, "Liste défilante", 700, 326);
        var scroll = UIFactory.CreateScrollView(root, new Vector2(260, 300), "Liste");
        Place(scroll.rectTransform, 700, 356);
        for (var i = 1; i <= 14; i++)
        {
            // Copied for the handler: if it captured i, every button would report 15, the value i
            // holds once the loop is over.
            var n = i;
            // Items are parented to the scroll view's content, not to its frame, so that they
            // scroll. Fourteen buttons of 40 pixels need at least 560, more than the 300 visible,
            // so there is something to scroll.
            var item = UIFactory.CreateButton(scroll.content!.transform, $"Élément n° {i}", new Vector2(200, 40), name: $"Élément {i}");
            item.onClick.AddListener(() => say($"Élément n° {n} choisi"));
        }
    }

    private static void BuildPictures(Transform root)
    {
        Label(root, "Image et vue brute", 980, 326);
        var picture = UIFactory.CreateImage(root, Color.white, new Vector2(260, 130), "Image", Checker());
        // The 64×32 texture and the 260×130 rectangle are both 2:1, so the picture fills its
        // rectangle. A texture of another shape would leave margins instead of being distorted.
        picture.preserveAspect = true;
        Place(picture.rectTransform, 980, 356);
        var frame = UIFactory.CreateImage(root, Color.FromBytes(0x33, 0x33, 0x33), new Vector2(260, 160), "Cadre vue");
        Place(frame.rectTransform, 980, 496);
        var raw = UIFactory.CreateRawImage(frame.transform, Gradient(), Vector2.Zero, "Vue brute");
        var fitter = raw.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = AspectRatioFitter.AspectMode.FitInParent;
        // Matches the 64×48 gradient and must change with it. In the 260×160 frame the height is
        // the limit, giving a view of about 213×160; the zero size passed above is only a
        // placeholder for the fitter.
        fitter.aspectRatio = 4f / 3f;
    }

    /// <summary>
    /// The text also serves as the object's name, so each heading can be found by its wording.
    /// </summary>
    private static void Label(Transform root, string text, float x, float top)
    {
        var t = UIFactory.CreateText(root, text, 20, TextAnchor.MiddleLeft, size: new Vector2(560, 28), name: text);
        t.fontStyle = FontStyle.Bold;
        Place(t.rectTransform, x, top);
    }

    /// <summary>Puts a rectangle's top-left corner at (x, top) pixels from the canvas's top-left corner.</summary>
    private static void Place(RectTransform rt, float x, float top) =>
        UIFactory.Anchor(rt, new Vector2(0, 1), new Vector2(x, -top));

    private static Texture2D Checker()
    {
        // Point filtering keeps the edges of the squares sharp when the small texture is enlarged.
        var t = new Texture2D(64, 32) { filterMode = FilterMode.Point };
        // Integer division groups pixels into 8×8 squares, 8 across and 4 down. Pixel (0, 0) gives
        // 0 + 0, even, so the accent colour; pixel (8, 0) gives 1 + 0, odd, so white.
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 64; x++)
                t.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? UIFactory.Accent : Color.white);
        t.Apply();
        return t;
    }

    private static Texture2D Gradient()
    {
        var t = new Texture2D(64, 48);
        // Dividing by the last index, 63 and 47, rather than by the size makes red and green run
        // exactly from 0 to 1 across the texture.
        for (var y = 0; y < 48; y++)
            for (var x = 0; x < 64; x++)
                t.SetPixel(x, y, new Color(x / 63f, y / 47f, 0.6f));
        t.Apply();
        return t;
    }
}
