namespace Relief.Engine.Core;

/// <summary>
/// Scenes are built by code registered under a name and a build index. A load replaces the active scene at the
/// end of the current frame; the new scene's objects all exist before any of them wakes.
/// </summary>
public static class SceneManager
{
    private static SceneRegistry R => EngineContext.Current.Scenes;

    public static event Action<Scene>? sceneLoaded;

    public static void Register(string name, int buildIndex, Action build) => R.Register(name, buildIndex, build);

    public static Scene GetActiveScene() => R.Active;

    public static int sceneCountInBuildSettings => R.RegisteredCount;

    public static void LoadScene(string name) => R.RequestLoad(name, null);

    public static void LoadScene(int buildIndex) => R.RequestLoad(NameAt(buildIndex), null);

    public static AsyncOperation LoadSceneAsync(string name)
    {
        var op = new AsyncOperation();
        R.RequestLoad(name, op);
        return op;
    }

    public static AsyncOperation LoadSceneAsync(int buildIndex) => LoadSceneAsync(NameAt(buildIndex));

    private static string NameAt(int buildIndex) => R.NameOf(buildIndex)
        ?? throw new ArgumentException($"no scene has build index {buildIndex}");

    internal static void RaiseLoaded(Scene scene) => sceneLoaded?.Invoke(scene);
}
