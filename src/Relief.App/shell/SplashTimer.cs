using System.Collections;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.InputSystem;
using Relief.Engine.Platform;
using Keys = Relief.Engine.InputSystem.Input;

namespace Relief.Shell;

/// <summary>
/// The first screen's logic: hands the app name to the content controller, makes sure this install has its user
/// identifier, clears the temporary cache of the previous run, and moves on to <see cref="scene"/> once the
/// network is reachable: after <see cref="delay"/> when it is at once, in the first frame it comes back otherwise.
/// Without network it goes on all the same after <see cref="offlineAfter"/> seconds, or at once when the user asks
/// (the notice's button, or Escape): pages already seen open from the offline cache, so waiting for good would only
/// lock the user out of them.
/// </summary>
public sealed class SplashTimer : Behaviour
{
    public const string NoConnectionLog = "Error. Check internet connection!";

    public string appName = "";
    public float delay;
    public string scene = "";
    public GameObject? panel;
    public bool needToUseUpdate;
    /// <summary>Seconds of retrying without network before the next scene loads offline (0: wait for the network).</summary>
    public float offlineAfter;

    private float retryStartedAt;
    private float nextNoConnectionLog;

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
            retryStartedAt = Time.unscaledTime;
            LogNoConnection();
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
            // The retry runs every frame; its log line only once a second, not a flood.
            if (Time.unscaledTime >= nextNoConnectionLog) LogNoConnection();
            if (Keys.GetKeyDown(KeyCode.Escape) ||
                (offlineAfter > 0f && Time.unscaledTime - retryStartedAt >= offlineAfter)) continueOffline();
        }
    }

    /// <summary>Goes on without network (the notice's button).</summary>
    public void continueOffline()
    {
        if (!needToUseUpdate) return;
        needToUseUpdate = false;
        Debug.Log("splash: no connection, going on offline");
        loadScene();
    }

    private void LogNoConnection()
    {
        Debug.Log(NoConnectionLog);
        nextNoConnectionLog = Time.unscaledTime + 1f;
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
