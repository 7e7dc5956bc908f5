using System.Numerics;
using Relief.Engine.UI;

namespace Relief.Scenes;

/// <summary>Stands in for an AR scene that is not built into this version yet, with the way back to the menu.</summary>
public static class ArPlaceholderScene
{
    public static void Build(string title)
    {
        var root = ShellScreen.Canvas("Canvas");
        var menu = ShellScreen.Menu();
        ShellScreen.BackToMenu(root, menu.launch_MainMenu);
        var heading = ShellScreen.Label(root, title, 44, new Vector2(680, 70), new Vector2(0.5f, 0.55f), Vector2.Zero,
            name: "Titre");
        heading.fontStyle = FontStyle.Bold;
        ShellScreen.Label(root, "Cet écran arrive bientôt.", 24, new Vector2(680, 40), new Vector2(0.5f, 0.55f),
            new Vector2(0, -64), ShellArt.Mist);
    }
}
