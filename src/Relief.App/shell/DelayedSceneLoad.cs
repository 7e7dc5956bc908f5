using Relief.Engine.Core;

namespace Relief.Shell;

/// <summary>Moves on to <see cref="scene"/> after <see cref="delay"/> seconds, or at once by <see cref="loadScene"/>.</summary>
public sealed class DelayedSceneLoad : Behaviour
{
    public string scene = "";
    public float delay;

    protected override void Start() => Invoke(nameof(loadScene), delay);

    public void loadScene()
    {
        CancelPending();
        try
        {
            SceneManager.LoadScene(scene);
        }
        catch (ArgumentException e)
        {
            Debug.Log($"scene change: {e.Message}");
        }
    }

    private void CancelPending() => StopAllCoroutines();
}
