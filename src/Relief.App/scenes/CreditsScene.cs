/*
 * Builds the credits as a scene of its own: a way back to the main menu and a white card with a
 * title above the list of components. ComponentList fills the list, as it does for the licences
 * panel over the AR view, so a change there affects both places.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>"MODE_Credits": who made Relief and the components it ships with their licences, and the way back.</summary>
public static class CreditsScene
{
    public const string Title = "Crédits";

    public static void Build()
    {
        var root = ShellScreen.Canvas("Canvas");
        var menu = ShellScreen.Menu();
        ShellScreen.BackToMenu(root, menu.launch_MainMenu);
        var area = UIFactory.CreateRect("Zone", root);
        area.StretchToParent();
        area.offsetMin = new Vector2(48, 32);
        area.offsetMax = new Vector2(-48, -88);
        var card = ShellScreen.Card(area.transform, "Carte", new Vector2(1000, 1000), Color.white, 32);
        // Stretching replaces the 1000 by 1000 size given above; the card follows the inset area.
        card.rectTransform.StretchToParent();
        var title = UIFactory.CreateText(card.transform, Title, 44, TextAnchor.MiddleLeft, ShellArt.Ink, null, "Titre");
        title.fontStyle = FontStyle.Bold;
        var trt = title.rectTransform;
        trt.anchorMin = new Vector2(0f, 1f);
        trt.anchorMax = Vector2.One;
        trt.pivot = new Vector2(0f, 1f);
        // The title covers 24 to 110 below the card's top, and the list starts at 120, so the two
        // do not overlap.
        trt.offsetMin = new Vector2(48, -110);
        trt.offsetMax = new Vector2(-48, -24);
        var list = UIFactory.CreateRect("Liste", card.transform);
        list.StretchToParent();
        list.offsetMin = new Vector2(48, 24);
        list.offsetMax = new Vector2(-24, -120);
        ComponentList.Build(list, 26, ShellArt.Ink);
    }
}
