using Relief.Engine.Core;

namespace Relief.Scenes;

/// <summary>Every scene of the app with its build index, in build order.</summary>
public static class SceneCatalog
{
    public const string FirstScene = "Splash";

    private static readonly (string name, Action build)[] Scenes =
    [
        ("Splash", SplashScene.Build),
        (ArScene.Auto, ArScene.BuildAuto),
        (ArScene.Demo, ArScene.BuildDemo),
        (GalleryScene.Name, GalleryScene.Build),
        (RecoDeskScene.Name, RecoDeskScene.Build),
        (UiGalleryScene.Name, UiGalleryScene.Build),
        (VideoGalleryScene.Name, VideoGalleryScene.Build),
    ];

    public static IEnumerable<string> Names => Scenes.Select(s => s.name);

    public static bool Exists(string name) => Scenes.Any(s => s.name == name);

    public static void RegisterAll()
    {
        for (var i = 0; i < Scenes.Length; i++) SceneManager.Register(Scenes[i].name, i, Scenes[i].build);
    }
}
