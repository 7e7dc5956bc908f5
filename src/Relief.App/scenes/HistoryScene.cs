/*
 * Builds the history screen and wires it to a HistoryList, which receives the row container, empty
 * notice, clear button, placeholder image and toast panel. Opening an entry passes its marker to
 * the AR scene through a static field and then loads that scene.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.History;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>« Historique »: the pages recognised on this device, newest first; a tap opens one without its print.</summary>
public static class HistoryScene
{
    public static void Build()
    {
        var root = ShellScreen.Canvas("Canvas");
        var menu = ShellScreen.Menu();
        ShellScreen.BackToMenu(root, menu.launch_MainMenu);
        var title = UIFactory.CreateText(root, "<b>Historique</b>", 44f, TextAnchor.MiddleCenter, Color.white,
            new Vector2(600, 70), "Titre");
        title.raycastTarget = false;
        UIFactory.Anchor(title.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -12));

        // Created before the widgets because the clear button binds to its ClearAll method; its
        // own references are filled in at the end.
        var list = ShellScreen.Logic<HistoryList>("Historique");
        var clear = ShellScreen.Corner(ShellScreen.LinkButton(root, "Tout effacer", new Vector2(200, 56), list.ClearAll,
            "ToutEffacer"), new Vector2(1, 1), new Vector2(-16, -16));

        var scroll = UIFactory.CreateScrollView(root, Vector2.Zero, "Liste");
        scroll.GetComponent<Image>()!.color = new Color(1f, 1f, 1f, 0.12f);
        var rt = scroll.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(32, 24);
        // The 96 at the top keeps the list below the title, which ends at 82, and the clear
        // button, which ends at 72.
        rt.offsetMax = new Vector2(-32, -96);

        var empty = ShellScreen.Label(root, "Aucune page vue pour l'instant.\nVisez un imprimé : il s'inscrira ici.", 30f,
            new Vector2(640, 120), new Vector2(0.5f, 0.5f), Vector2.Zero, name: "Vide");

        list.rows = scroll.content;
        list.emptyNotice = empty.gameObject;
        list.clearButton = clear.gameObject;
        list.noImage = Art.NoImage();
        list.notice = ToastPanel.Build(root, new Vector2(640, 72), 40, 24);
        list.open = marker =>
        {
            // Set before the load so that the marker is already there when the AR scene starts.
            ArScene.OpenEntry = marker;
            SceneManager.LoadScene(SceneNames.ArAuto);
        };
    }
}
