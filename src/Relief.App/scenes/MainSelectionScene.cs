/*
 * Builds the main menu's object tree in one call: a canvas, a centred block with the title and the
 * five entries, two links along the bottom and a hidden offline strip. Clicks go to the
 * MainMenuManager that ShellScreen.Menu creates, so it has to exist before the buttons that bind
 * to its methods. OfflineBanner makes the strip, and an OfflineNotice component receives it. No
 * scene object is kept in a static field, so a further call builds a separate tree.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>The main menu: five large entries under the app's title, and a link to the about screen.</summary>
public static class MainSelectionScene
{
    private static readonly Vector2 ButtonSize = new(560, 84);
    private const float Gap = 12;
    // Keeps the last entry clear of the « À propos » link under the block.
    private const float Bottom = 16;

    public static void Build()
    {
        var root = ShellScreen.Canvas("Canvas");
        var menu = ShellScreen.Menu();
        var block = ShellScreen.Box(root, "Menu", new Vector2(640, 660), new Vector2(0.5f, 0.5f), new Vector2(0, 8));
        ShellScreen.TitleBlock(block.transform, new Vector2(0.5f, 1), new Vector2(0, -90), 0.62f);

        (string label, string caption, Action action, bool primary)[] entries =
        [
            ("Réalité augmentée", "Visez une page imprimée", menu.launchAR_AUTO, true),
            ("Démo", "Essayez sans imprimé", menu.launchAR_DEMO, false),
            ("Historique", "Les pages déjà vues", menu.launchHistory, false),
            ("Tutoriel", "Comment ça marche", menu.launchTuto, false),
            ("Crédits", "Qui a fait Relief", menu.launchCredit, false),
        ];
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            var b = ShellScreen.BigButton(block.transform, e.label, e.caption, ButtonSize, e.action, primary: e.primary);
            // Offsets count up from the block's bottom edge, so the index is reversed to keep the
            // array's order from top to bottom: with a step of 84 + 12 = 96, entry 0 sits at 16 +
            // 4 × 96 = 400 and entry 4 at 16.
            UIFactory.Anchor(b.rectTransform, new Vector2(0.5f, 0), new Vector2(0, Bottom + (entries.Length - 1 - i) * (ButtonSize.Y + Gap)));
        }

        ShellScreen.Corner(ShellScreen.LinkButton(root, "À propos", new Vector2(180, 44), menu.launchAbout),
            new Vector2(0.5f, 0), new Vector2(0, 6));
        // In the bottom corner, clear of the offline strip along the top.
        ShellScreen.Corner(ShellScreen.LinkButton(root, "Paramètres  ›", new Vector2(220, 44), menu.launchSettings, "Parametres"),
            new Vector2(1, 0), new Vector2(-16, 6));
        ShellScreen.Logic<OfflineNotice>("HorsConnexion").notice = OfflineBanner(root);
    }

    /// <summary>A strip along the top, shown while the app runs without network.</summary>
    private static GameObject OfflineBanner(Transform root)
    {
        var strip = UIFactory.CreatePanel(root, new Color(0.55f, 0.16f, 0.1f, 0.92f), "BandeauHorsConnexion");
        var rt = strip.rectTransform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        // The anchors already span the parent's width, so 0 adds nothing to it; 46 is the strip's
        // height, hanging down from the top pivot.
        rt.sizeDelta = new Vector2(0, 46);
        rt.anchoredPosition = Vector2.Zero;
        // Lets clicks through to whatever lies under the strip.
        strip.raycastTarget = false;
        var text = UIFactory.CreateText(strip.transform,
            "<b>Hors connexion</b> — les pages déjà vues restent dans « Historique »", 19f, TextAnchor.MiddleCenter,
            Color.white, name: "Texte");
        text.rectTransform.StretchToParent();
        text.raycastTarget = false;
        strip.gameObject.SetActive(false);
        return strip.gameObject;
    }
}
