/*
 * Builds the card shown when no camera is available and wires it to a NoCameraScreen. Two local
 * helpers, Line and Action, place texts and buttons by their distance from the card's top edge, so
 * the numbers in the calls read as one vertical layout. Retry, demo and video buttons call the
 * screen component, while settings and main menu go straight to the navigation manager. The panel
 * is returned hidden.
 */
using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>The screen of « Réalité augmentée » without a camera: a card over a dimmed view, with the ways on.</summary>
public static class NoCameraPanel
{
    public static NoCameraScreen Build(Transform canvas, MainMenuManager navigation)
    {
        // The component lives on its own object, not under the panel, so deactivating the panel
        // does not deactivate it.
        var screen = new GameObject("NoCamera").AddComponent<NoCameraScreen>();
        var back = UIFactory.CreatePanel(canvas, new Color(0.02f, 0.04f, 0.08f, 0.8f), "NoCameraScreen");
        // The dimmed backdrop takes pointer hits, which keeps them from the controls beneath it.
        back.raycastTarget = true;
        var size = new Vector2(940, 900);
        var card = UIFactory.CreateImage(back.transform, Color.white, size, "Card", ShellArt.Current.Rounded((int)size.X, (int)size.Y, 28));
        UIFactory.Anchor(card.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);

        Text Line(string text, float top, float height, float fontSize, Color colour, string name)
        {
            var t = UIFactory.CreateText(card.transform, text, fontSize, TextAnchor.MiddleCenter, colour, name: name);
            t.rectTransform.anchorMin = t.rectTransform.anchorMax = new Vector2(0.5f, 1f);
            t.rectTransform.pivot = new Vector2(0.5f, 1f);
            t.rectTransform.sizeDelta = new Vector2(size.X - 80, height);
            t.rectTransform.anchoredPosition = new Vector2(0, -top);
            t.raycastTarget = false;
            return t;
        }

        var title = Line("Aucune caméra trouvée", 40, 60, 44, ShellArt.Ink, "Title");
        title.fontStyle = FontStyle.Bold;
        screen.reason = Line("", 110, 110, 27, new Color(0.29f, 0.42f, 0.5f), "Reason");
        Line("Branchez une webcam puis réessayez, filmez avec une vidéo enregistrée, ou essayez la démo sans caméra.",
            220, 90, 27, ShellArt.Ink, "Advice");

        Button Action(string label, float top, float x, float width, Action onClick, bool primary = false)
        {
            var b = UIFactory.CreateButton(card.transform, label, new Vector2(width, 84), onClick, label);
            b.rectTransform.anchorMin = b.rectTransform.anchorMax = new Vector2(0.5f, 1f);
            b.rectTransform.pivot = new Vector2(0.5f, 1f);
            b.rectTransform.anchoredPosition = new Vector2(x, -top);
            var bg = (Image)b.targetGraphic!;
            bg.texture = ShellArt.Current.Rounded((int)width, 84, 24);
            bg.color = primary ? ShellArt.Sun : UIFactory.Surface;
            b.GetComponentInChildren<Text>()!.color = ShellArt.Ink;
            return b;
        }

        // Centres at -215 and 215 with a width of 400 leave 30 between the two buttons; the lower
        // pair repeats these values.
        Action("Réessayer", 340, -215, 400, screen.Retry, primary: true);
        Action("Voir la démo", 340, 215, 400, screen.OpenDemo);

        Line("Ou une vidéo de la page (MP4, AVI…) :", 462, 40, 26, ShellArt.Ink, "VideoLabel");
        var path = UIFactory.CreateInputField(card.transform, "~/Vidéos/page.mp4", new Vector2(560, 72), name: "VideoPath");
        path.rectTransform.anchorMin = path.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        path.rectTransform.pivot = new Vector2(0.5f, 1f);
        // The field spans -410 to 150 across and 512 to 584 down; the button beside it spans 200
        // to 440 and 506 to 590. Both are therefore centred at 548, and the problem line at 596
        // clears them.
        path.rectTransform.anchoredPosition = new Vector2(-130, -512);
        path.characterLimit = 400;
        screen.videoPath = path;
        Action("Utiliser", 506, 320, 240, screen.PlayVideo);
        screen.videoProblem = Line("", 596, 40, 24, new Color(0.78f, 0.16f, 0.16f), "VideoProblem");

        Action("Paramètres", 680, -215, 400, navigation.launchSettings);
        Action("‹  Menu principal", 680, 215, 400, navigation.launch_MainMenu);

        screen.panel = back.gameObject;
        back.gameObject.SetActive(false);
        return screen;
    }
}
