using System.Numerics;
using Relief.Ar;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>
/// "main": entered after choosing a base name (and after the loading screen). It says which base the AR view
/// will ask for, then opens the AR view in automatic mode.
/// </summary>
public static class MainScene
{
    public const float Delay = 1.5f;

    public static void Build()
    {
        var root = ShellScreen.Canvas("Canvas");
        ShellScreen.TitleBlock(root, new Vector2(0.5f, 0.6f), Vector2.Zero, 0.8f);
        var baseName = string.IsNullOrEmpty(ContentManager2.baseName) ? "base par défaut" : $"base « {ContentManager2.baseName} »";
        ShellScreen.Label(root, $"Ouverture de la réalité augmentée — {baseName}", 24, new Vector2(680, 70),
            new Vector2(0.5f, 0.3f), Vector2.Zero, ShellArt.Mist, "Base");
        ShellScreen.Ring(root, new Vector2(0.5f, 0.3f), new Vector2(0, -70), 48);
        var next = ShellScreen.Logic<DelayedSceneLoad>("Suite");
        next.scene = SceneNames.ArAuto;
        next.delay = Delay;
    }
}
