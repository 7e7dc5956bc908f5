/*
 * Start finds the spinner among its children and arms a flag; Update rotates the spinner and, on
 * the first frame that finds the flag set, requests the next scene.
 */
using Relief.Engine.Core;
using Relief.Engine.UI;

namespace Relief.Shell;

/// <summary>Turns its spinner and asks, once, for the scene that follows this one in the build order.</summary>
public sealed class LoadingScreen : Behaviour
{
    private const float DegreesPerSecond = 90f;

    public bool mChangeLevel = true;
    public RawImage? mUISpinner;

    protected override void Start()
    {
        mUISpinner = GetComponentInChildren<RawImage>();
        mChangeLevel = true;
    }

    protected override void Update()
    {
        if (Exists(mUISpinner)) mUISpinner!.transform.Rotate(new System.Numerics.Vector3(0, 0, DegreesPerSecond * Time.deltaTime));
        if (!mChangeLevel) return;
        // Cleared before the request, so a request that throws is logged once instead of being
        // repeated on the next frame.
        mChangeLevel = false;
        var next = SceneManager.GetActiveScene().buildIndex + 1;
        try
        {
            SceneManager.LoadSceneAsync(next);
        }
        catch (ArgumentException e)
        {
            Debug.Log($"loading screen: {e.Message}");
        }
    }
}
