using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>
/// The screens over the AR view and the controller that decides which is up: the tutorial in a landscape and a
/// portrait page set, the terms of use with the first-launch overlay, the information screen, and the burger
/// menu in a variant per orientation. Lengths are in the AR canvas's units (1080 on the short side).
/// </summary>
public static partial class ArShell
{
    private const float Unit = 1.5f;

    /// <summary>
    /// Builds the screens under <paramref name="canvas"/> (after the AR controls, before the fullscreen viewers)
    /// and returns their controller.
    /// </summary>
    public static UIManager Build(Transform canvas, ContentManager2 content, MainMenuManager navigation)
    {
        var shell = SlidingPanels.FullArea(canvas, "Shell");
        var ui = new GameObject("UIManager").AddComponent<UIManager>();

        // First, so that every screen below dims the menu's button as it dims the rest of the view.
        ui.menuPanel = BurgerMenu(shell, ui, navigation, out ui.togglegroupLandscape, out ui.togglegroupPortrait,
            out var menuButtons);
        ui.viewChrome = [menuButtons];

        (ui.tutoLandscape, ui.pageLandscapeTransition, ui.tutoLandscapeNextPage1Button) =
            Tutorial(shell, "TutoPaysage", new Vector2(1300, 760), ui);
        (ui.tutoPortrait, ui.pagePortraitTransition, ui.tutoPortraitNextPage1Button) =
            Tutorial(shell, "TutoPortrait", new Vector2(940, 1160), ui);

        var background = UIFactory.CreatePanel(shell.transform, ShellArt.Deep.WithAlpha(0.94f), "FirstLaunchBackground");
        ui.firstLaunchBackground = background.gameObject;
        Terms(shell, ui);
        ui.firstLaunch = FirstLaunchBar(shell, ui);
        Credits(shell, ui, content);
        return ui;
    }

    private static Text Label(Transform parent, string text, float size, Color colour, TextAnchor anchor, string name)
    {
        var t = UIFactory.CreateText(parent, text, size, anchor, colour, name: name);
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A close control "✕" in the top-right corner of <paramref name="parent"/>.</summary>
    private static Button CloseButton(Transform parent, Action close, string name = "Fermer")
    {
        var b = ShellScreen.LinkButton(parent, "✕", new Vector2(96, 96), close, name);
        var text = b.GetComponentInChildren<Text>()!;
        text.fontSize = 48;
        text.color = ShellArt.Ink;
        UIFactory.Anchor(b.rectTransform, Vector2.One, new Vector2(-16, -16));
        return b;
    }
}
