/*
 * Sets up a canvas with a way back to the menu, has InformationScreen fill an inset area of it,
 * and adds a tween view to the resulting card to fade the logo in.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>"MODE_Credits": the information screen, its texts from the content server, and the way back.</summary>
public static class CreditsScene
{
    public static void Build()
    {
        var root = ShellScreen.Canvas("Canvas");
        var menu = ShellScreen.Menu();
        ShellScreen.BackToMenu(root, menu.launch_MainMenu);
        var area = UIFactory.CreateRect("Zone", root);
        area.StretchToParent();
        // With the area stretched, these are margins: 48 left and right, 32 below, 88 above.
        area.offsetMin = new Vector2(48, 32);
        area.offsetMax = new Vector2(-48, -88);
        // An empty base name falls back to ArScene.AppName.
        var screen = InformationScreen.Build(area.transform, 1f, null, Ar.ContentManager2.baseName.Length > 0
            ? Ar.ContentManager2.baseName : ArScene.AppName);
        var fade = screen.card.gameObject.AddComponent<TweenAnimView>();
        fade.anims = InformationScreen.LogoFadeIn(screen);
        fade.playOnEnable = true;
    }
}
