using Relief.Engine.Core;
using Relief.Engine.Platform;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Ar;

/// <summary>
/// Over « Réalité augmentée » when no camera could be opened: says why, and offers to try again, to film with a
/// recorded video instead (kept as the camera of the settings), the demo, or the settings.
/// </summary>
public sealed class NoCameraScreen : Behaviour
{
    public GameObject? panel;
    public Text? reason;
    public InputField? videoPath;
    public Text? videoProblem;

    public bool IsShown => panel is not null && panel.activeSelf;

    protected override void Start() => Show();

    // The camera opens in the background: it may turn out not to open after the scene is up.
    protected override void Update()
    {
        if (!IsShown && CameraChoice.noCamera is not null) Show();
    }

    private void Show()
    {
        var why = CameraChoice.noCamera;
        if (reason is not null) reason.text = why ?? "";
        panel?.SetActive(why is not null);
    }

    public void Retry() => SceneManager.LoadScene(SceneNames.ArAuto);

    public void OpenDemo() => SceneManager.LoadScene(SceneNames.ArDemo);

    public void PlayVideo()
    {
        var typed = videoPath?.text.Trim() ?? "";
        if (typed.StartsWith('~')) typed = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + typed[1..];
        string? problem = null;
        if (typed.Length == 0) problem = "Indiquez le chemin d'une vidéo (par exemple ~/Vidéos/page.mp4).";
        else if (!File.Exists(typed)) problem = $"Le fichier « {typed} » est introuvable.";
        if (videoProblem is not null) videoProblem.text = problem ?? "";
        if (problem is not null) return;
        CameraChoice.StoredSource = "file:" + Path.GetFullPath(typed);
        PlayerPrefs.Save();
        Retry();
    }
}
