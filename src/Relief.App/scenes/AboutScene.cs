/*
 * Lays out a static screen of title, presentation, start button and key help on one canvas, which
 * is made first because the rest hangs from it. The start button calls the AboutScreen logic, the
 * way back the menu's.
 */
using System.Numerics;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>The about screen: the app's title, a start button (or Return); Escape goes back to the menu.</summary>
public static class AboutScene
{
    public static void Build()
    {
        var root = ShellScreen.Canvas("Canvas");
        var menu = ShellScreen.Menu();
        ShellScreen.BackToMenu(root, menu.launch_MainMenu);
        var about = ShellScreen.Logic<AboutScreen>("À propos");
        // Title and presentation share an anchor, so their spacing holds at any window height.
        ShellScreen.TitleBlock(root, new Vector2(0.5f, 0.62f), Vector2.Zero);
        ShellScreen.Label(root,
            "Relief fait vivre vos pages imprimées : visez une page et ses vidéos, images, sons et objets 3D " +
            "apparaissent à l'écran.", 22, new Vector2(620, 100), new Vector2(0.5f, 0.62f), new Vector2(0, -165),
            ShellArt.Mist, "Présentation");
        var start = ShellScreen.BigButton(root, "Commencer", null, new Vector2(320, 80), about.OnStartAR, primary: true);
        var rt = start.rectTransform;
        // The help line below uses this same point, 70 units lower, and so follows the button.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.2f);
        ShellScreen.Label(root, "Entrée : commencer  ·  Échap : retour", 18, new Vector2(500, 30), new Vector2(0.5f, 0.2f),
            new Vector2(0, -70), ShellArt.Mist, "Aide");
    }
}
