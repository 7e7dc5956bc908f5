using System.Numerics;
using Relief.Ar;
using Relief.Engine.Animation;
using Relief.Engine.Core;
using Relief.Engine.Tweening;
using Relief.Engine.UI;
using Relief.Shell;
using static Relief.Shell.DynamicObject;

namespace Relief.Scenes;

/// <summary>
/// The screens over the AR view and the controller that decides which is up: the tutorial in a landscape and a
/// portrait page set, the terms of use with the first-launch overlay, the information screen, and the burger
/// menu in a variant per orientation. Lengths are in the AR canvas's units (1080 on the short side).
/// </summary>
public static class ArShell
{
    private const float Unit = 1.5f;

    public const string CguTitle = "Conditions d'utilisation";

    public const string CguText =
        "<b>1. Objet</b>\nRelief affiche, par-dessus les pages imprimées que vous visez, des contenus numériques " +
        "(images, vidéos, sons, objets 3D, liens et jeux) fournis par l'éditeur de la publication. Ces conditions " +
        "règlent l'usage de l'application.\n\n" +
        "<b>2. Caméra</b>\nL'application se sert de la caméra pour reconnaître les pages. Les images de la caméra " +
        "restent sur votre appareil, sauf lorsque vous touchez « Envoyer la vue » : la vue du moment est alors " +
        "transmise à l'éditeur.\n\n" +
        "<b>3. Données</b>\nUn identifiant aléatoire est créé à l'installation ; il ne dit rien de vous et sert " +
        "à compter les consultations. Les coordonnées saisies dans un jeu ne servent qu'à ce jeu, dans les limites " +
        "de son règlement.\n\n" +
        "<b>4. Liens</b>\nCertains contenus ouvrent un site, votre messagerie ou votre téléphone. Ces services " +
        "ne dépendent pas de Relief.\n\n" +
        "<b>5. Jeux</b>\nLes jeux à gratter sont régis par leur propre règlement, consultable avant toute " +
        "participation.\n\n" +
        "<b>6. Responsabilité</b>\nLes contenus sont publiés sous la responsabilité de leur éditeur. Relief " +
        "s'efforce d'assurer le bon fonctionnement du service sans pouvoir le garantir en toutes circonstances.\n\n" +
        "<b>7. Acceptation</b>\nEn touchant « J'accepte », vous acceptez ces conditions. Vous pouvez les relire à " +
        "tout moment depuis le menu.";

    public const string LicencesText =
        "<b>Relief</b> — la réalité augmentée de l'imprimé.\n\n" +
        "Police de caractères : DejaVu Sans (licence libre Bitstream Vera et domaine public).\n" +
        "Affichage : raylib (licence zlib).\nDécodage des vidéos : FFmpeg (LGPL).\n" +
        "Images : StbImageSharp (domaine public).\n\nLes textes et le logo de l'application viennent de son éditeur.";

    /// <summary>
    /// Builds the screens under <paramref name="canvas"/> (after the AR controls, before the fullscreen viewers)
    /// and returns their controller.
    /// </summary>
    public static UIManager Build(Transform canvas, ContentManager2 content, MainMenuManager navigation)
    {
        var shell = SlidingPanels.FullArea(canvas, "Shell");
        var ui = new GameObject("UIManager").AddComponent<UIManager>();

        (ui.tutoLandscape, ui.pageLandscapeTransition, ui.tutoLandscapeNextPage1Button) =
            Tutorial(shell, "TutoPaysage", new Vector2(1300, 760), ui);
        (ui.tutoPortrait, ui.pagePortraitTransition, ui.tutoPortraitNextPage1Button) =
            Tutorial(shell, "TutoPortrait", new Vector2(940, 1160), ui);

        var background = UIFactory.CreatePanel(shell.transform, ShellArt.Deep.WithAlpha(0.94f), "FirstLaunchBackground");
        ui.firstLaunchBackground = background.gameObject;
        Terms(shell, ui);
        ui.firstLaunch = FirstLaunchBar(shell, ui);
        Credits(shell, ui, content);

        ui.menuPanel = BurgerMenu(shell, ui, navigation,
            out ui.togglegroupLandscape, out ui.togglegroupPortrait);
        return ui;
    }

    private static Text Label(Transform parent, string text, float size, Color colour, TextAnchor anchor, string name)
    {
        var t = UIFactory.CreateText(parent, text, size, anchor, colour, name: name);
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A close control "✕" in the top-right corner of <paramref name="parent"/>.</summary>
    private static Button CloseButton(Transform parent, Action close, string name = "Fermer")
    {
        var b = ShellScreen.LinkButton(parent, "✕", new Vector2(96, 96), close, name);
        var text = b.GetComponentInChildren<Text>()!;
        text.fontSize = 48;
        text.color = ShellArt.Ink;
        UIFactory.Anchor(b.rectTransform, Vector2.One, new Vector2(-16, -16));
        return b;
    }

    // ── Tutorial ───────────────────────────────────────────────────────────────────────────────────────────

    private static (GameObject root, PageTransition set, GameObject next) Tutorial(RectTransform shell, string name,
        Vector2 size, UIManager ui)
    {
        var root = UIFactory.CreatePanel(shell.transform, ShellArt.Deep.WithAlpha(0.9f), name);
        var area = ShellScreen.Box(root.transform, "Pages", size, new Vector2(0.5f, 0.5f));
        area.gameObject.AddComponent<RectMask2D>();
        var pages = TutorialScene.Pages;
        var set = SlidingPanels.Pages(area, "Pages", Transition.SLIDELEFT,
            [.. Enumerable.Range(1, pages.Length).Select(i => $"Page{i}")], 0.45f);
        GameObject? firstNext = null;
        for (var i = 0; i < pages.Length; i++)
        {
            var next = TutorialPage(set, i, size, ui);
            firstNext ??= next;
        }
        var close = ShellScreen.LinkButton(root.transform, "✕  Fermer", new Vector2(260, 90), ui.BackToRa, "Fermer");
        close.GetComponentInChildren<Text>()!.fontSize = 36;
        UIFactory.Anchor(close.rectTransform, Vector2.One, new Vector2(-24, -24));
        return (root.gameObject, set, firstNext!);
    }

    /// <summary>One page: its number badge (which pops and turns once when the page comes in), title, text and buttons.</summary>
    private static GameObject TutorialPage(PageTransition set, int index, Vector2 size, UIManager ui)
    {
        var (mark, title, text) = TutorialScene.Pages[index];
        var page = set.pages[index];
        var card = ShellScreen.Card(page.transform, "Carte", size, Color.white, 40);
        card.rectTransform.StretchToParent();
        var t = card.transform;

        var badge = ShellScreen.Card(t, "Pastille", new Vector2(150, 150), ShellArt.Sun, 75);
        UIFactory.Anchor(badge.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -48));
        badge.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        badge.rectTransform.anchoredPosition = new Vector2(0, -48 - 75);
        var number = Label(badge.transform, mark, 80, ShellArt.Deep, TextAnchor.MiddleCenter, "Numéro");
        number.fontStyle = FontStyle.Bold;
        number.rectTransform.StretchToParent();
        var pop = badge.gameObject.AddComponent<TweenAnimView>();
        pop.anims =
        [
            // Both end before the page can come back (a page move takes 0.45 s).
            new TweenAnim { animType = AnimType.SCALE, animParam = 1.18f, animDuration = 0.2f, animLoop = 2 },
            new TweenAnim { animType = AnimType.ROTATEZ, animParam = 360f, animDuration = 0.4f },
        ];
        page.onShowTransitionStartAction.AddListener(() => pop.PlayAnim(false));

        var heading = Label(t, title, 52, ShellArt.Ink, TextAnchor.MiddleCenter, "Titre");
        heading.fontStyle = FontStyle.Bold;
        Band(heading.rectTransform, -250, 80);
        var body = Label(t, text, 34, ShellArt.Ink, TextAnchor.UpperCenter, "Texte");
        body.lineSpacing = 1.2f;
        body.rectTransform.anchorMin = new Vector2(0.08f, 0f);
        body.rectTransform.anchorMax = new Vector2(0.92f, 1f);
        body.rectTransform.offsetMin = new Vector2(0, 200);
        body.rectTransform.offsetMax = new Vector2(0, -360);
        var counter = Label(t, $"{index + 1} / {TutorialScene.Pages.Length}", 28, ShellArt.Teal, TextAnchor.MiddleCenter, "Page");
        UIFactory.Anchor(counter.rectTransform, new Vector2(0.5f, 0f), new Vector2(0, 64));
        counter.rectTransform.sizeDelta = new Vector2(160, 50);

        var buttonSize = new Vector2(300, 96);
        if (index > 0)
        {
            var previous = set.pages[index - 1];
            var back = ShellScreen.BigButton(t, "Précédent", null, buttonSize, () => set.GotoSpecificPage(previous), "Précédent");
            ((Image)back.targetGraphic!).color = ShellArt.Mist;
            UIFactory.Anchor(back.rectTransform, Vector2.Zero, new Vector2(40, 40));
        }
        Button next;
        if (index + 1 < TutorialScene.Pages.Length)
        {
            var following = set.pages[index + 1];
            next = ShellScreen.BigButton(t, "Suivant", null, buttonSize, () => set.GotoSpecificPage(following), "Suivant", primary: true);
        }
        else next = ShellScreen.BigButton(t, "Commencer", null, buttonSize, ui.BackToRa, "Commencer", primary: true);
        UIFactory.Anchor(next.rectTransform, new Vector2(1, 0), new Vector2(-40, 40));
        return next.gameObject;
    }

    /// <summary>A band across its parent, <paramref name="height"/> high, whose centre is <paramref name="fromTop"/> below the top.</summary>
    private static void Band(RectTransform rt, float fromTop, float height)
    {
        rt.anchorMin = new Vector2(0.05f, 1f);
        rt.anchorMax = new Vector2(0.95f, 1f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(0, height);
        rt.anchoredPosition = new Vector2(0, fromTop);
    }

    // ── Terms of use ────────────────────────────────────────────────────────────────────────────────────────

    private static void Terms(RectTransform shell, UIManager ui)
    {
        var root = SlidingPanels.FullArea(shell.transform, "CGU");
        ui.cgu = root.gameObject;
        var area = SlidingPanels.FullArea(root.transform, "Zone");
        area.offsetMin = new Vector2(40, 40);
        area.offsetMax = new Vector2(-40, -40);
        var panel = SlidingPanels.Panel<DynamicObject>(area, "Panneau", Transition.SLIDEUP, 0.5f);
        ui.cguDynamicObj = panel;
        var card = ShellScreen.Card(panel.transform, "Carte", new Vector2(1000, 1000), Color.white, 40);
        card.raycastTarget = true;
        card.rectTransform.StretchToParent();

        var title = Label(card.transform, CguTitle, 50, ShellArt.Ink, TextAnchor.MiddleLeft, "Titre");
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.anchorMin = new Vector2(0f, 1f);
        title.rectTransform.anchorMax = new Vector2(1f, 1f);
        title.rectTransform.pivot = new Vector2(0f, 1f);
        title.rectTransform.offsetMin = new Vector2(56, -130);
        title.rectTransform.offsetMax = new Vector2(-140, -30);
        var fade = title.gameObject.AddComponent<TweenAnimView>();
        title.color = title.color.WithAlpha(0f);
        fade.anims = [new TweenAnim { animType = AnimType.FADE, animParam = 1f, animDuration = 0.6f }];
        ui.cguTweenAnim = fade;

        var scroll = UIFactory.CreateScrollView(card.transform, Vector2.Zero, "Texte");
        scroll.GetComponent<Image>()!.color = new Color(1f, 1f, 1f, 0f);
        var srt = scroll.rectTransform;
        srt.anchorMin = Vector2.Zero;
        srt.anchorMax = Vector2.One;
        srt.offsetMin = new Vector2(56, 180);
        srt.offsetMax = new Vector2(-40, -150);
        var text = UIFactory.CreateText(scroll.content!.transform, CguText, 32, TextAnchor.UpperLeft, ShellArt.Ink,
            new Vector2(0, 40), "Conditions");
        text.lineSpacing = 1.15f;
        var bar = scroll.verticalScrollbar!;
        bar.rectTransform.sizeDelta = new Vector2(18, 0);
        ui.cguScrollbar = bar;
        ui.closeCGUButton = CloseButton(card.transform, ui.BackToRa, "FermerCGU").gameObject;
    }

    private static GameObject FirstLaunchBar(RectTransform shell, UIManager ui)
    {
        var bar = UIFactory.CreatePanel(shell.transform, ShellArt.Deep.WithAlpha(0.97f), "FirstLaunch");
        var rt = bar.rectTransform;
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(1f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(0, 200);
        rt.anchoredPosition = Vector2.Zero;
        var text = Label(bar.transform, "Bienvenue ! Lisez les conditions d'utilisation, puis acceptez-les pour commencer.",
            32, Color.white, TextAnchor.MiddleLeft, "Bienvenue");
        text.rectTransform.StretchToParent();
        text.rectTransform.offsetMin = new Vector2(56, 0);
        text.rectTransform.offsetMax = new Vector2(-420, 0);
        var accept = ShellScreen.BigButton(bar.transform, "J'accepte", null, new Vector2(340, 110), ui.ValidateCGU,
            "Accepter", primary: true);
        UIFactory.Anchor(accept.rectTransform, new Vector2(1f, 0.5f), new Vector2(-56, 0));
        return bar.gameObject;
    }

    // ── Information screen ──────────────────────────────────────────────────────────────────────────────────

    private static void Credits(RectTransform shell, UIManager ui, ContentManager2 content)
    {
        var root = UIFactory.CreatePanel(shell.transform, ShellArt.Deep.WithAlpha(0.6f), "Credits");
        ui.credits = root.gameObject;
        var area = SlidingPanels.FullArea(root.transform, "Zone");
        area.offsetMin = new Vector2(40, 130);
        area.offsetMax = new Vector2(-40, -160);
        area.gameObject.AddComponent<RectMask2D>();
        var panel = SlidingPanels.Panel<DynamicObject>(area, "Panneau", Transition.SLIDELEFT, 0.5f);
        ui.creditsDynamicObj = panel;
        var screen = InformationScreen.Build(panel.transform, Unit, content, ArScene.AppName);
        var fade = screen.card.gameObject.AddComponent<TweenAnimView>();
        fade.anims = InformationScreen.LogoFadeIn(screen);
        ui.creditsTweenAnim = fade;
        CloseButton(screen.card.transform, ui.BackToRa);

        var more = UIFactory.CreateRect("Mentions", area.transform);
        more.StretchToParent();
        var licences = SlidingPanels.Panel<DynamicObject>(more, "Licences", Transition.SLIDELEFT, 0.4f);
        ui.creditsPanel = licences;
        var card = ShellScreen.Card(licences.transform, "Carte", new Vector2(1000, 1000), Color.white, 40);
        card.raycastTarget = true;
        card.rectTransform.StretchToParent();
        var text = Label(card.transform, LicencesText, 32, ShellArt.Ink, TextAnchor.UpperLeft, "Texte");
        text.lineSpacing = 1.2f;
        text.rectTransform.StretchToParent();
        text.rectTransform.offsetMin = new Vector2(56, 160);
        text.rectTransform.offsetMax = new Vector2(-56, -56);
        var back = ShellScreen.BigButton(card.transform, "‹  Retour", null, new Vector2(300, 96),
            () => licences.PlayHideTransition(), "Retour");
        ((Image)back.targetGraphic!).color = ShellArt.Mist;
        UIFactory.Anchor(back.rectTransform, Vector2.Zero, new Vector2(40, 40));

        var site = ShellScreen.BigButton(card.transform, "Le site de raylib  ›", null, new Vector2(420, 96), () => { },
            "SiteRaylib");
        site.gameObject.AddComponent<Widgets.OpenURL>().url = "https://www.raylib.com/";
        UIFactory.Anchor(site.rectTransform, new Vector2(1f, 0f), new Vector2(-40, 40));

        var open = ShellScreen.LinkButton(root.transform, "Mentions et licences  ›", new Vector2(440, 80),
            () => licences.PlayShowTransition(), "MentionsLien");
        open.GetComponentInChildren<Text>()!.fontSize = 32;
        UIFactory.Anchor(open.rectTransform, new Vector2(1f, 0f), new Vector2(-40, 30));
    }

    // ── Burger menu ─────────────────────────────────────────────────────────────────────────────────────────

    private static readonly string[] Entries = ["Réalité augmentée", "Tutoriel", "Conditions d'utilisation", "Informations"];

    private static MenuBurger BurgerMenu(RectTransform shell, UIManager ui, MainMenuManager navigation,
        out ToggleGroup landscapeGroup, out ToggleGroup portraitGroup)
    {
        var holder = new GameObject("MenuBurger");
        holder.SetActive(false);
        var menu = holder.AddComponent<MenuBurger>();
        var (landscapeBody, lg) = Body(shell, "MenuPaysage", 640, ui, menu, navigation);
        var (portraitBody, pg) = Body(shell, "MenuPortrait", 820, ui, menu, navigation);
        landscapeGroup = lg;
        portraitGroup = pg;
        var frames = ShellIcons.BurgerFrames();
        menu.modes =
        [
            Variant(shell, ScreenOrientation.Portrait, portraitBody, frames, menu, ui),
            Variant(shell, ScreenOrientation.LandscapeLeft, landscapeBody, frames, menu, ui),
        ];
        holder.SetActive(true);
        return menu;
    }

    private static (DynamicObject body, ToggleGroup group) Body(RectTransform shell, string name, float width,
        UIManager ui, MenuBurger menu, MainMenuManager navigation)
    {
        var area = UIFactory.CreateRect(name, shell.transform);
        area.anchorMin = new Vector2(0f, 0f);
        area.anchorMax = new Vector2(0f, 1f);
        area.pivot = new Vector2(0f, 0.5f);
        area.sizeDelta = new Vector2(width, 0);
        area.anchoredPosition = Vector2.Zero;
        var body = SlidingPanels.Panel<DynamicObject>(area, "Corps", Transition.SLIDERIGHT, 0.35f, followTurns: false);
        body.onShowTransitionDoneAction.AddListener(menu.SetOpenedStatus);
        body.onHideTransitionDoneAction.AddListener(menu.SetClosedStatus);
        var panel = UIFactory.CreatePanel(body.transform, ShellArt.Deep, "Fond");
        panel.raycastTarget = true;

        var title = Label(panel.transform, ShellScreen.AppTitle, 60, Color.white, TextAnchor.MiddleLeft, "Nom");
        title.fontStyle = FontStyle.Bold;
        Line(title.rectTransform, -200, 80, 48);
        var tagline = Label(panel.transform, ShellScreen.Tagline, 28, ShellArt.Mist, TextAnchor.MiddleLeft, "Slogan");
        Line(tagline.rectTransform, -262, 44, 48);

        var list = UIFactory.CreateRect("Entrées", panel.transform);
        list.anchorMin = new Vector2(0f, 1f);
        list.anchorMax = new Vector2(1f, 1f);
        list.pivot = new Vector2(0.5f, 1f);
        list.sizeDelta = new Vector2(0, 4 * 120);
        list.anchoredPosition = new Vector2(0, -330);
        var group = list.gameObject.AddComponent<ToggleGroup>();
        Action<bool>[] actions = [ui.OnRA, ui.OnTutoClicked, ui.OnCGU, ui.OnCredits];
        for (var i = 0; i < Entries.Length; i++) Entry(list, group, i, Entries[i], actions[i]);

        var home = ShellScreen.LinkButton(panel.transform, "‹  Menu principal", new Vector2(0, 110), navigation.launch_MainMenu,
            "MenuPrincipal");
        var label = home.GetComponentInChildren<Text>()!;
        label.fontSize = 38;
        label.alignment = TextAnchor.MiddleLeft;
        label.rectTransform.offsetMin = new Vector2(48, 0);
        var hrt = home.rectTransform;
        hrt.anchorMin = new Vector2(0f, 0f);
        hrt.anchorMax = new Vector2(1f, 0f);
        hrt.pivot = new Vector2(0.5f, 0f);
        hrt.sizeDelta = new Vector2(0, 110);
        hrt.anchoredPosition = new Vector2(0, 48);
        return (body, group);
    }

    private static void Line(RectTransform rt, float y, float height, float left)
    {
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(-left, height);
        rt.anchoredPosition = new Vector2(left / 2, y);
    }

    /// <summary>A menu entry: a toggle of the group whose bar lights while it marks the current screen.</summary>
    private static void Entry(RectTransform list, ToggleGroup group, int index, string text, Action<bool> show)
    {
        var rt = UIFactory.CreateRect(text, list.transform);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(0, 110);
        rt.anchoredPosition = new Vector2(0, -index * 120);
        var bg = UIFactory.CreateImage(rt.transform, new Color(1f, 1f, 1f, 0.001f), Vector2.Zero, "Fond");
        bg.rectTransform.StretchToParent();
        var mark = UIFactory.CreateImage(rt.transform, ShellArt.Sun, new Vector2(12, 80), "Marque");
        UIFactory.Anchor(mark.rectTransform, new Vector2(0f, 0.5f), new Vector2(20, 0));
        mark.raycastTarget = false;
        var label = Label(rt.transform, text, 40, Color.white, TextAnchor.MiddleLeft, "Libellé");
        label.rectTransform.StretchToParent();
        label.rectTransform.offsetMin = new Vector2(60, 0);
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = bg;
        toggle.graphic = mark;
        var colours = toggle.colors;
        colours.normalColor = new Color(1f, 1f, 1f, 0.001f);
        colours.highlightedColor = new Color(1f, 1f, 1f, 0.12f);
        colours.pressedColor = new Color(1f, 1f, 1f, 0.22f);
        colours.selectedColor = colours.normalColor;
        toggle.colors = colours;
        toggle.SetIsOnWithoutNotify(false);
        mark.enabled = false;
        toggle.group = group;
        toggle.onValueChanged.AddListener(on =>
        {
            if (on) show(true);
        });
    }

    /// <summary>A variant's button with its animated icon, over everything else of the shell.</summary>
    private static MenuBurger.OrientedMode Variant(RectTransform shell, ScreenOrientation orientation, DynamicObject body,
        Engine.Rendering.Texture2D[] frames, MenuBurger menu, UIManager ui)
    {
        var button = UIFactory.CreateButton(shell.transform, "", new Vector2(112, 112), null, $"BoutonMenu{orientation}");
        button.GetComponentInChildren<Text>()!.text = "";
        var bg = (Image)button.targetGraphic!;
        bg.texture = ShellArt.Current.Rounded(112, 112, 28);
        bg.color = ShellArt.Deep.WithAlpha(0.85f);
        var colours = button.colors;
        colours.highlightedColor = Color.Lerp(Color.white, ShellArt.Teal, 0.3f);
        colours.pressedColor = Color.Lerp(Color.white, ShellArt.Teal, 0.6f);
        colours.disabledColor = Color.white;
        button.colors = colours;
        UIFactory.Anchor(button.rectTransform, new Vector2(0f, 1f), new Vector2(24, -24));
        button.onClick.AddListener(menu.ToggleMenu);
        button.onClick.AddListener(ui.OpenMenu);

        var icon = UIFactory.CreateImage(button.transform, Color.white, new Vector2(76, 76), "Icone", frames[0]);
        icon.raycastTarget = false;
        var animator = icon.gameObject.AddComponent<Animator>();
        foreach (var p in new[] { "Closed", "Opening", "Opened", "Closing" }) animator.AddParameter(p);
        var turn = 0.3f;
        animator.AddState("Closed", new FrameAnimatorClip([frames[0]], 1f));
        animator.AddState("Opening", new FrameAnimatorClip(frames, frames.Length / turn),
            new TweenAnimatorClip(go => go.transform.TweenLocalRotate(new Vector3(0, 0, 180), turn).SetEase(Ease.OutCubic)));
        animator.AddState("Opened", new FrameAnimatorClip([frames[^1]], 1f));
        animator.AddState("Closing", new FrameAnimatorClip([.. frames.Reverse()], frames.Length / turn),
            new TweenAnimatorClip(go => go.transform.TweenLocalRotate(Vector3.Zero, turn).SetEase(Ease.OutCubic)));
        animator.AddTransition("Closed", "Opening", ("Opening", true));
        animator.AddTransition("Closed", "Opened", ("Opened", true), ("Closed", false));
        animator.AddTransition("Opening", "Opened", ("Opened", true));
        animator.AddTransition("Opened", "Closing", ("Closing", true));
        animator.AddTransition("Opened", "Closed", ("Closed", true));
        animator.AddTransition("Closing", "Closed", ("Closed", true));

        return new MenuBurger.OrientedMode
        {
            orientation = orientation,
            toggleMenuButtonStyle = button,
            iconMenu = animator,
            menuBody = body,
        };
    }
}
