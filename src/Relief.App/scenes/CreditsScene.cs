using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;

namespace Relief.Scenes;

/// <summary>"MODE_Credits" until the information screen takes its place: the credits and the way back.</summary>
public static class CreditsScene
{
    public static void Build()
    {
        var root = ShellScreen.Canvas("Canvas");
        var menu = ShellScreen.Menu();
        ShellScreen.BackToMenu(root, menu.launch_MainMenu);
        var card = ShellScreen.Card(root, "Carte", new Vector2(620, 460), Color.white, 28);
        card.rectTransform.anchoredPosition = new Vector2(0, -10);
        var title = ShellScreen.Label(card.transform, "Crédits", 40, new Vector2(560, 60), new Vector2(0.5f, 1),
            new Vector2(0, -60), ShellArt.Ink, "Titre");
        title.fontStyle = FontStyle.Bold;
        var text = ShellScreen.Label(card.transform,
            "<b>Relief</b>\nla réalité augmentée de l'imprimé\n\nConception et développement : l'équipe Relief\n" +
            "Police : DejaVu Sans\n\n<i>Les informations détaillées sur l'application s'afficheront ici.</i>",
            22, new Vector2(540, 300), new Vector2(0.5f, 0.5f), new Vector2(0, -30), ShellArt.Ink, "Texte");
        text.lineSpacing = 1.15f;
    }
}
