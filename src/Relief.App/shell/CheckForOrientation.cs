using System.Collections;
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Tasks;

namespace Relief.Shell;

/// <summary>
/// Polls the screen size twice a second and tells subscribers when it changes; panels derive the orientation
/// from the new size (wider than high is landscape).
/// </summary>
public sealed class CheckForOrientation : Behaviour
{
    public delegate void ResolutionChange(Vector2 resolution);
    public delegate void OrientationChange(DeviceOrientation orientation);

    public static event ResolutionChange? OnResolutionChange;

    private static OrientationChange? orientationSubscribers;

    /// <summary>Subscribed to by several panels; the watcher never raises it (turns arrive as size changes).</summary>
    public static event OrientationChange? OnOrientationChange
    {
        add => orientationSubscribers += value;
        remove => orientationSubscribers -= value;
    }

    public static float CheckDelay = 0.5f;
    private static Vector2 resolution;
    private static DeviceOrientation orientation;
    private static ScreenOrientation sOrientation;

    public static Vector2 Resolution => resolution;
    public static DeviceOrientation RecordedOrientation => orientation;
    public static ScreenOrientation RecordedScreenOrientation => sOrientation;

    protected override void Start() => StartCoroutine(CheckForChange());

    private IEnumerator CheckForChange()
    {
        // One wait for every poll: the watcher runs for the whole session.
        var delay = new WaitForSeconds(CheckDelay);
        yield return delay;
        resolution = new Vector2(Screen.width, Screen.height);
        orientation = Screen.deviceOrientation;
        sOrientation = Screen.orientation;
        while (Object.Exists(this))
        {
            if (Screen.width != (int)resolution.X || Screen.height != (int)resolution.Y)
            {
                Debug.Log("Detect resolution change");
                resolution = new Vector2(Screen.width, Screen.height);
                Raise(resolution);
            }
            yield return delay;
        }
    }

    // Each subscriber on its own: one failing panel must neither end the polling nor keep the others from turning.
    private static void Raise(Vector2 size)
    {
        if (OnResolutionChange is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList().Cast<ResolutionChange>())
        {
            try
            {
                handler(size);
            }
            catch (Exception e)
            {
                Debug.LogException(e, "resolution change subscriber");
            }
        }
    }
}
