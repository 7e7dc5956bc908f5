/*
 * Builds the information screen over the AR view and hands its root, sliding panels and fade to
 * the UIManager. Two panels share one inset, masked area: the information panel, and above it a
 * licences panel. The link in the bottom corner and the "Retour" button play the licences panel's
 * transitions directly, while the close button goes through the UIManager.
 */
using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;
using static Relief.Shell.DynamicObject;

namespace Relief.Scenes;

/// <summary>The information screen and its licences panel.</summary>
public static partial class ArShell
{
    private static void Credits(RectTransform shell, UIManager ui, ContentManager2 content)
    {
        var root = UIFactory.CreatePanel(shell.transform, ShellArt.Deep.WithAlpha(0.6f), "Credits");
        ui.credits = root.gameObject;
        var area = SlidingPanels.FullArea(root.transform, "Zone");
        area.offsetMin = new Vector2(40, 130);
        area.offsetMax = new Vector2(-40, -160);
        // Clips both panels to the inset area, so that neither shows over the margins while it
        // slides.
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
        // The card takes the presses, so they do not reach the information screen underneath.
        card.raycastTarget = true;
        card.rectTransform.StretchToParent();
        var list = UIFactory.CreateRect("Liste", card.transform);
        list.StretchToParent();
        // The buttons below stand 40 up and are 96 high, so they end at 136 and the list starts 24
        // above them.
        list.offsetMin = new Vector2(56, 160);
        list.offsetMax = new Vector2(-40, -56);
        ComponentList.Build(list, 32, ShellArt.Ink);
        var back = ShellScreen.BigButton(card.transform, "‹  Retour", null, new Vector2(300, 96),
            () => licences.PlayHideTransition(), "Retour");
        ((Image)back.targetGraphic!).color = ShellArt.Mist;
        UIFactory.Anchor(back.rectTransform, Vector2.Zero, new Vector2(40, 40));

        var site = ShellScreen.BigButton(card.transform, "Le site de raylib  ›", null, new Vector2(420, 96), () => { },
            "SiteRaylib");
        site.gameObject.AddComponent<Widgets.OpenURL>().url = "https://www.raylib.com/";
        UIFactory.Anchor(site.rectTransform, new Vector2(1f, 0f), new Vector2(-40, 40));

        // Parented to the root because the area starts 130 above the bottom: the link fills 30 to
        // 110, which the mask would cut off.
        var open = ShellScreen.LinkButton(root.transform, "Mentions et licences  ›", new Vector2(440, 80),
            () => licences.PlayShowTransition(), "MentionsLien");
        open.GetComponentInChildren<Text>()!.fontSize = 32;
        UIFactory.Anchor(open.rectTransform, new Vector2(1f, 0f), new Vector2(-40, 30));
    }
}
