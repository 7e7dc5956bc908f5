/*
 * Holds the text of the terms of use and builds the two pieces that present it: a sliding card
 * with the scrolling text, and a bar along the bottom for the first launch. Terms stores its parts
 * on the UIManager, whereas FirstLaunchBar returns its object for the caller to store. The close
 * button leads to BackToRa and the accept button to ValidateCGU, so closing and accepting stay
 * separate paths.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;
using static Relief.Shell.DynamicObject;

namespace Relief.Scenes;

/// <summary>The terms of use and the first-launch overlay.</summary>
public static partial class ArShell
{
    public const string CguTitle = "Conditions d'utilisation";

    /// <summary>
    /// Shown as rich text, where the b tags make the headings bold. Section 7 quotes the label of
    /// the accept button, so the two must change together.
    /// </summary>
    public const string CguText =
        "<b>1. Objet</b>\nRelief affiche, par-dessus les pages imprimées que vous visez, des contenus numériques " +
        "(images, vidéos, sons, objets 3D, liens et jeux) fournis par l'éditeur de la publication. Ces conditions " +
        "règlent l'usage de l'application.\n\n" +
        "<b>2. Caméra</b>\nL'application se sert de la caméra pour reconnaître les pages. Les images de la caméra " +
        "restent sur votre appareil, sauf lorsque vous choisissez « Envoyer la vue » : la vue du moment est alors " +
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


    /// <summary>
    /// Fills the UIManager's terms fields: root, sliding panel, title fade, scrollbar and close
    /// button. It must run before anything uses those fields.
    /// </summary>
    private static void Terms(RectTransform shell, UIManager ui)
    {
        var root = UIFactory.CreatePanel(shell.transform, ShellArt.Deep.WithAlpha(0.6f), "CGU");
        ui.cgu = root.gameObject;
        var area = SlidingPanels.FullArea(root.transform, "Zone");
        area.offsetMin = new Vector2(40, 40);
        area.offsetMax = new Vector2(-40, -40);
        var panel = SlidingPanels.Panel<DynamicObject>(area, "Panneau", Transition.SLIDEUP, 0.5f);
        ui.cguDynamicObj = panel;
        var card = ShellScreen.Card(panel.transform, "Carte", new Vector2(1000, 1000), Color.white, 40);
        // Stops presses on the card from falling through to what lies behind it.
        card.raycastTarget = true;
        card.rectTransform.StretchToParent();

        var title = Label(card.transform, CguTitle, 50, ShellArt.Ink, TextAnchor.MiddleLeft, "Titre");
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.anchorMin = new Vector2(0f, 1f);
        title.rectTransform.anchorMax = new Vector2(1f, 1f);
        title.rectTransform.pivot = new Vector2(0f, 1f);
        // Both offsets are measured from the card's top edge, so the title covers 30 to 130 below
        // it. The 140 on the right clears the close button, which is 96 wide and 16 from the edge.
        title.rectTransform.offsetMin = new Vector2(56, -130);
        title.rectTransform.offsetMax = new Vector2(-140, -30);
        var fade = title.gameObject.AddComponent<TweenAnimView>();
        // The title starts transparent and the tween brings its alpha to 1 in 0.6 seconds. It
        // stays invisible until that animation is played, hence the reference given to the
        // UIManager.
        title.color = title.color.WithAlpha(0f);
        fade.anims = [new TweenAnim { animType = AnimType.FADE, animParam = 1f, animDuration = 0.6f }];
        ui.cguTweenAnim = fade;

        var scroll = UIFactory.CreateScrollView(card.transform, Vector2.Zero, "Texte");
        // Fully transparent, so the white card shows behind the text.
        scroll.GetComponent<Image>()!.color = new Color(1f, 1f, 1f, 0f);
        var srt = scroll.rectTransform;
        srt.anchorMin = Vector2.Zero;
        srt.anchorMax = Vector2.One;
        // The card's bottom is 40 above the shell's, so the text ends at 220, just clear of the
        // 200 high first-launch bar. At the top, 150 leaves 20 below the title.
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

    /// <summary>
    /// Built after the terms, so it is drawn over the lower part of their card and its button stays
    /// within reach.
    /// </summary>
    private static GameObject FirstLaunchBar(RectTransform shell, UIManager ui)
    {
        var bar = UIFactory.CreatePanel(shell.transform, ShellArt.Deep.WithAlpha(0.97f), "FirstLaunch");
        var rt = bar.rectTransform;
        // Stretched along the bottom edge with a fixed height of 200, whatever the screen's width.
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(1f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(0, 200);
        rt.anchoredPosition = Vector2.Zero;
        var text = Label(bar.transform, "Bienvenue ! Lisez les conditions d'utilisation, puis acceptez-les pour commencer.",
            32, Color.white, TextAnchor.MiddleLeft, "Bienvenue");
        text.rectTransform.StretchToParent();
        text.rectTransform.offsetMin = new Vector2(56, 0);
        // Keeps the text off the button: 340 wide plus its margin of 56 makes 396, which leaves a
        // gap of 24.
        text.rectTransform.offsetMax = new Vector2(-420, 0);
        var accept = ShellScreen.BigButton(bar.transform, "J'accepte", null, new Vector2(340, 110), ui.ValidateCGU,
            "Accepter", primary: true);
        UIFactory.Anchor(accept.rectTransform, new Vector2(1f, 0.5f), new Vector2(-56, 0));
        return bar.gameObject;
    }
}
