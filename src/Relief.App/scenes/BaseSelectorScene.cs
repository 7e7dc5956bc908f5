/*
 * Lays out a centred card with a title, a help text, one input field and a confirm button, over a
 * canvas that also has a button back to the main menu. The baseSelector component is the link
 * between the parts: it is handed the field, and a click on the button calls its getText.
 */
using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>The developer screen where a base name is typed in place of the app name.</summary>
public static class BaseSelectorScene
{
    public static void Build()
    {
        var root = ShellScreen.Canvas("Canvas");
        var menu = ShellScreen.Menu();
        ShellScreen.BackToMenu(root, menu.launch_MainMenu);
        var card = ShellScreen.Card(root, "Carte", new Vector2(620, 380), Color.white, 28);
        var t = card.transform;
        var title = ShellScreen.Label(t, "Choix de la base", 36, new Vector2(560, 50), new Vector2(0.5f, 1),
            new Vector2(0, -50), ShellArt.Ink, "Titre");
        title.fontStyle = FontStyle.Bold;
        ShellScreen.Label(t,
            "Outil de développement : le nom saisi remplace le nom de l'application dans les demandes au serveur " +
            "de contenus.", 19, new Vector2(540, 70), new Vector2(0.5f, 1), new Vector2(0, -120), ShellArt.Ink, "Aide");

        // Must exist before the button is made, since the click handler is bound to this very
        // instance.
        var selector = ShellScreen.Logic<baseSelector>("Sélecteur");
        var field = UIFactory.CreateInputField(t, "Nom de la base", new Vector2(520, 56), name: "Nom");
        UIFactory.Anchor(field.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -186));
        // Opens with the name held in ContentManager2.baseName, so the present value is shown and
        // can be edited.
        field.text = ContentManager2.baseName;
        selector.inputField = field;

        var ok = ShellScreen.BigButton(t, "Valider", null, new Vector2(240, 68), selector.getText, primary: true);
        UIFactory.Anchor(ok.rectTransform, new Vector2(0.5f, 0), new Vector2(0, 30));
    }
}
