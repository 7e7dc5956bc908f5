using System.Numerics;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>"2-Loading": the loading ring while the scene that follows in the build order loads.</summary>
public static class LoadingScene
{
    public static void Build()
    {
        var root = ShellScreen.Canvas("Canvas");
        ShellScreen.Ring(root, new Vector2(0.5f, 0.5f), new Vector2(0, 30), 96, spin: false);
        ShellScreen.Label(root, "Chargement…", 26, new Vector2(400, 40), new Vector2(0.5f, 0.5f), new Vector2(0, -60),
            ShellArt.Mist);
        root.gameObject.AddComponent<LoadingScreen>();
    }
}
