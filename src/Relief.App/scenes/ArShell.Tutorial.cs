/*
 * Builds a tutorial overlay from the texts in TutorialScene.Pages; Build calls it once for
 * landscape and once for portrait, with a different card size. Tutorial creates the page set, then
 * has TutorialPage fill each page, and returns the root, the set and the first page's forward
 * button for the UIManager. Within a set, the buttons move between neighbouring pages through
 * GotoSpecificPage, and the last page and the close link lead to BackToRa.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;
using static Relief.Shell.DynamicObject;

namespace Relief.Scenes;

/// <summary>The tutorial: a page set per orientation.</summary>
public static partial class ArShell
{
    private static (GameObject root, PageTransition set, GameObject next) Tutorial(RectTransform shell, string name,
        Vector2 size, UIManager ui)
    {
        var root = UIFactory.CreatePanel(shell.transform, ShellArt.Deep.WithAlpha(0.9f), name);
        var area = ShellScreen.Box(root.transform, "Pages", size, new Vector2(0.5f, 0.5f));
        // Clips the pages to the box, so a page sliding in or out doesn't show beside it.
        area.gameObject.AddComponent<RectMask2D>();
        var pages = TutorialScene.Pages;
        // One page is made per text, in the same order, because TutorialPage uses a single index
        // for both lists.
        var set = SlidingPanels.Pages(area, "Pages", Transition.SLIDELEFT,
            [.. Enumerable.Range(1, pages.Length).Select(i => $"Page{i}")], 0.45f);
        GameObject? firstNext = null;
        for (var i = 0; i < pages.Length; i++)
        {
            var next = TutorialPage(set, i, size, ui);
            // Keeps the forward button of the first page only. There must be at least one page, or
            // the result would be null despite its non-null type.
            firstNext ??= next;
        }
        // Attached to the root rather than to a page, so it stays put while the pages slide and
        // lies outside the clipping.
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

        // A corner radius of 75 on a square of 150 makes the badge a disc.
        var badge = ShellScreen.Card(t, "Pastille", new Vector2(150, 150), ShellArt.Sun, 75);
        UIFactory.Anchor(badge.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -48));
        // Moves the pivot to the middle so the badge grows and turns about its own centre. The
        // position then drops by half the height, to -123, which keeps the top edge 48 below the
        // card's.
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
        // Runs whenever this page starts to come in, including on a return to it.
        page.onShowTransitionStartAction.AddListener(() => pop.PlayAnim(false));

        var heading = Label(t, title, 52, ShellArt.Ink, TextAnchor.MiddleCenter, "Titre");
        heading.fontStyle = FontStyle.Bold;
        // Covers 210 to 290 below the top, between the badge, which ends at 198, and the text,
        // which starts at 360.
        Band(heading.rectTransform, -250, 80);
        var body = Label(t, text, 34, ShellArt.Ink, TextAnchor.UpperCenter, "Texte");
        body.lineSpacing = 1.2f;
        body.rectTransform.anchorMin = new Vector2(0.08f, 0f);
        body.rectTransform.anchorMax = new Vector2(0.92f, 1f);
        // The text gets what is left between 360 at the top and 200 at the bottom: 200 units on
        // the 760 high landscape card, 600 on the 1160 high portrait one.
        body.rectTransform.offsetMin = new Vector2(0, 200);
        body.rectTransform.offsetMax = new Vector2(0, -360);
        var counter = Label(t, $"{index + 1} / {TutorialScene.Pages.Length}", 28, ShellArt.Teal, TextAnchor.MiddleCenter, "Page");
        UIFactory.Anchor(counter.rectTransform, new Vector2(0.5f, 0f), new Vector2(0, 64));
        counter.rectTransform.sizeDelta = new Vector2(160, 50);

        var buttonSize = new Vector2(300, 96);
        // The first page has nothing before it, so it gets no back button.
        if (index > 0)
        {
            var previous = set.pages[index - 1];
            var back = ShellScreen.BigButton(t, "Précédent", null, buttonSize, () => set.GotoSpecificPage(previous), "Précédent");
            ((Image)back.targetGraphic!).color = ShellArt.Mist;
            UIFactory.Anchor(back.rectTransform, Vector2.Zero, new Vector2(40, 40));
        }
        Button next;
        // The last page has no successor: its button closes the tutorial instead. With a single
        // page, that is also the button Tutorial returns.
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
        // The anchors leave 5% free on each side, so a zero width delta gives 1170 on a card 1300
        // wide.
        rt.anchorMin = new Vector2(0.05f, 1f);
        rt.anchorMax = new Vector2(0.95f, 1f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(0, height);
        rt.anchoredPosition = new Vector2(0, fromTop);
    }
}
