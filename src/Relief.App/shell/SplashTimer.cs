using System.Collections;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.Platform;

namespace Relief.Shell;

/// <summary>
/// The first screen's logic: hands the app name to the content controller, makes sure this install has its user
/// identifier, clears the temporary cache of the previous run, and moves on to <see cref="scene"/> once the
/// network is reachable: after <see cref="delay"/> when it is at once, in the first frame it comes back otherwise.
/// </summary>
public sealed class SplashTimer : Behaviour
{
    public const string NoConnectionLog = "Error. Check internet connection!";

    public string appName = "";
    public float delay;
    public string scene = "";
    public GameObject? panel;
    public bool needToUseUpdate;

    protected override void Start()
    {
        ContentManager2.baseName = appName;
        ManageUserId();
        if (IsReachable)
        {
            ShowPanel(false);
            if (delay > 0f) Invoke(nameof(loadScene), delay);
            else loadScene();
        }
        else
        {
            Debug.Log(NoConnectionLog);
            ShowPanel(true);
            needToUseUpdate = true;
        }
        StartCoroutine(CleanCache());
    }

    protected override void Update()
    {
        if (!needToUseUpdate) return;
        if (IsReachable)
        {
            ShowPanel(false);
            loadScene();
        }
        else
        {
            ShowPanel(true);
            Debug.Log(NoConnectionLog);
        }
    }

    public void loadScene()
    {
        try
        {
            SceneManager.LoadScene(scene);
        }
        catch (ArgumentException e)
        {
            Debug.Log($"splash: {e.Message}");
        }
    }

    private static bool IsReachable => Application.internetReachability != NetworkReachability.NotReachable;

    private static void ManageUserId() => Debug.Log("UserGUID: " + UserIdentity.Ensure());

    private void ShowPanel(bool visible)
    {
        if (Exists(panel) && panel!.activeSelf != visible) panel.SetActive(visible);
    }

    private static IEnumerator CleanCache()
    {
        var cache = Application.temporaryCachePath;
        try
        {
            if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"cache not cleared: {e.Message}");
        }
        yield return null;
    }
}
