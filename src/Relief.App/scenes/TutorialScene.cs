/*
 * Builds the three tutorial cards and wires them to a TutoManager. Build creates the manager
 * first, since the back link and the cards' buttons bind to its methods, then calls Page for each
 * entry of Pages and stores the results in demo1 to demo3. The cards are stacked in the same place
 * and none is hidden here; moving between them goes through the manager's gotoDemo methods.
 */
using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>The tutorial: three pages, one at a time, with next and back buttons, the way out and a link.</summary>
public static class TutorialScene
{
    /// <summary>
    /// The offsets in Page are fixed numbers chosen within this size, so a change here means
    /// checking them too.
    /// </summary>
    private static readonly Vector2 CardSize = new(640, 520);

    /// <summary>
    /// The count is tied to the rest: Build reads pages[0] to pages[2], and Page picks its button
    /// targets by index. A fourth entry would get a card that the manager does not receive.
    /// </summary>
    internal static readonly (string mark, string title, string text)[] Pages =
    [
        ("1", "Visez la page",
            "Montrez à la caméra une page imprimée marquée du logo Relief. Dès qu'elle est reconnue, " +
            "ses contenus apparaissent par-dessus : images, vidéos, sons et objets en 3D."),
        ("2", "Cliquez sur les contenus",
            "Cliquez sur une vidéo ou une image pour la lire ou l'ouvrir en plein écran. Un objet 3D se tourne " +
            "en glissant la souris ; la molette (ou Ctrl + glisser) l'agrandit."),
        ("3", "Gardez-les sous la main",
            "Quand la page sort du champ, les contenus se placent devant vous : vous pouvez continuer à les " +
            "regarder. Visez de nouveau la page pour les y ramener."),
    ];

    public static void Build()
    {
        var root = ShellScreen.Canvas("Canvas");
        var tuto = ShellScreen.Logic<TutoManager>("Tutoriel");
        tuto.url = ContentServer.BaseAddress;
        ShellScreen.BackToMenu(root, tuto.backToMenu);

        var pages = new GameObject[Pages.Length];
        for (var i = 0; i < Pages.Length; i++) pages[i] = Page(root, i, tuto);
        tuto.demo1 = pages[0];
        tuto.demo2 = pages[1];
        tuto.demo3 = pages[2];
        // Without a server address the link is left out, as it would have nothing to open.
        if (!string.IsNullOrEmpty(tuto.url))
            ShellScreen.Corner(ShellScreen.LinkButton(root, "En savoir plus ›", new Vector2(260, 48), tuto.launchURL, "Lien"),
                new Vector2(0.5f, 0), new Vector2(0, 10));
    }

    private static GameObject Page(Transform root, int index, TutoManager tuto)
    {
        var (mark, title, text) = Pages[index];
        var card = ShellScreen.Card(root, $"Page {index + 1}", CardSize, Color.white, 28);
        var t = card.transform;

        // A radius of 48, half of 96, turns the square card into a disc.
        var badge = ShellScreen.Card(t, "Pastille", new Vector2(96, 96), ShellArt.Sun, 48);
        UIFactory.Anchor(badge.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -36));
        var number = ShellScreen.Label(badge.transform, mark, 52, new Vector2(96, 96), new Vector2(0.5f, 0.5f),
            Vector2.Zero, ShellArt.Deep, "Numéro");
        number.fontStyle = FontStyle.Bold;
        var heading = ShellScreen.Label(t, title, 34, new Vector2(580, 50), new Vector2(0.5f, 1), new Vector2(0, -172),
            ShellArt.Ink, "Titre");
        heading.fontStyle = FontStyle.Bold;
        // Label places by the centre: the heading covers 147 to 197 below the card's top and the
        // body 207 to 357, which leaves 10 units between them.
        var body = ShellScreen.Label(t, text, 22, new Vector2(560, 150), new Vector2(0.5f, 1), new Vector2(0, -282),
            ShellArt.Ink, "Texte");
        body.lineSpacing = 1.15f;
        ShellScreen.Label(t, $"{index + 1} / {Pages.Length}", 18, new Vector2(100, 30), new Vector2(0.5f, 0),
            new Vector2(0, 60), ShellArt.Teal, "Page");

        var size = new Vector2(200, 64);
        // The first card has no way back; card 1 returns to demo1 and card 2 to demo2.
        if (index > 0)
        {
            Action back = index == 1 ? tuto.gotoDemo1 : tuto.gotoDemo2;
            var b = ShellScreen.BigButton(t, "Précédent", null, size, back, "Précédent");
            ((Image)b.targetGraphic!).color = ShellArt.Mist;
            UIFactory.Anchor(b.rectTransform, new Vector2(0, 0), new Vector2(28, 28));
        }
        // The last card leaves the tutorial for the AR scene instead of moving on. The cast in the
        // first arm gives the tuple its Action type, to which the other arms' methods convert.
        var (label, next) = index switch
        {
            0 => ("Suivant", (Action)tuto.gotoDemo2),
            1 => ("Suivant", tuto.gotoDemo3),
            _ => ("Commencer", tuto.launchAR_AUTO),
        };
        var n = ShellScreen.BigButton(t, label, null, size, next, label, primary: true);
        UIFactory.Anchor(n.rectTransform, new Vector2(1, 0), new Vector2(-28, 28));
        return card.gameObject;
    }
}
