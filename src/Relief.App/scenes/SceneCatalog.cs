/*
 * Ties each scene name to the method that builds it and hands the table to SceneManager.
 * RegisterAll passes a row's position as its build index, while Names and Exists read the same
 * array, so a scene added there is known to all three.
 */
using Relief.Engine.Core;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>
/// Every scene of the app with its build index, in build order. "2-Loading" loads the scene that follows it, so
/// "main" must stay right after it.
/// </summary>
public static class SceneCatalog
{
    public const string FirstScene = SceneNames.Splash;

    /// <summary>
    /// Moving or inserting a row renumbers those after it; as listed, Loading is 7 and Main 8. The
    /// rows hold delegates, so filling the table builds no scene.
    /// </summary>
    private static readonly (string name, Action build)[] Scenes =
    [
        (SceneNames.Splash, SplashScene.Build),
        (SceneNames.MainSelection, MainSelectionScene.Build),
        (SceneNames.ArAuto, ArScene.BuildAuto),
        (SceneNames.ArDemo, ArScene.BuildDemo),
        (SceneNames.Credits, CreditsScene.Build),
        (SceneNames.Tutorial, TutorialScene.Build),
        (SceneNames.About, AboutScene.Build),
        (SceneNames.Loading, LoadingScene.Build),
        (SceneNames.Main, MainScene.Build),
        (SceneNames.BaseSelector, BaseSelectorScene.Build),
        (GalleryScene.Name, GalleryScene.Build),
        (RecoDeskScene.Name, RecoDeskScene.Build),
        (UiGalleryScene.Name, UiGalleryScene.Build),
        (VideoGalleryScene.Name, VideoGalleryScene.Build),
        (ScratchGalleryScene.Name, ScratchGalleryScene.Build),
        (SceneNames.History, HistoryScene.Build),
        (SceneNames.Settings, SettingsScene.Build),
    ];

    public static IEnumerable<string> Names => Scenes.Select(s => s.name);

    /// <summary>
    /// Exact, case-sensitive comparison.
    /// </summary>
    public static bool Exists(string name) => Scenes.Any(s => s.name == name);

    public static void RegisterAll()
    {
        for (var i = 0; i < Scenes.Length; i++) SceneManager.Register(Scenes[i].name, i, Scenes[i].build);
    }
}
