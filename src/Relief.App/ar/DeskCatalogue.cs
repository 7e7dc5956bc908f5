using System.Collections;
using Relief.Engine.Core;
using Relief.Engine.Recognition;
using Relief.Engine.Rendering;
using Relief.Engine.UI;
using Relief.Engine.Tasks;

namespace Relief.Ar;

/// <summary>
/// Puts the content server's printed pictures on the simulated camera's desk: the catalogue at
/// "{server}catalogue", in its order (number key N aims at the N-th picture). With a real camera the same catalogue
/// is what the tracker follows once the server has recognised a page. Its status line says which camera films.
/// </summary>
public sealed class DeskCatalogue : Behaviour
{
    public Relief.Scenes.DeskStatusLine? status;
    /// <summary>The picture (1-based) to aim at once the desk is laid; 0 shows the whole desk.</summary>
    public int aimAtStart;
    /// <summary>Seconds after aiming at <see cref="aimAtStart"/> before the camera looks away from it; 0: never.</summary>
    public float lookAwayAfter;

    public int PictureCount { get; private set; }
    public bool Loaded { get; private set; }

    protected override void Start()
    {
        // Typing a name or a phone number into a form must not move the phone or jump to picture N.
        var camera = RecognitionService.Current.simulatedCamera;
        if (camera is not null) camera.suspendKeys = KeysSuspended;
        StartCoroutine(Load());
    }

    // Nor must the keys aim behind the screen that says no camera could be opened.
    private static bool KeysSuspended() => CameraChoice.noCamera is not null || TypingInAField();

    private static bool TypingInAField() =>
        EventSystem.current.currentSelectedGameObject?.GetComponent<InputField>()?.isFocused == true;

    private IEnumerator Load()
    {
        if (CameraChoice.noCamera is not null)
        {
            // The screen that says so covers the view: no desk is laid under it for the keys to aim at.
            if (status is not null) status.text = "";
            Loaded = true;
            yield break;
        }
        if (Relief.Engine.Net.WebRequestService.Current.offline)
        {
            // Offline nothing leaves the machine: the desk stays empty, the history's pages open from the cache.
            _catalogueProblem = "Hors connexion : les imprimés du bureau ne sont pas chargés.";
            Loaded = true;
            ShowStatus();
            yield break;
        }
        var url = ContentServer.BaseAddress + "catalogue";
        ShowStatus();
        var task = CatalogueLoader.LoadAsync(url, cancellation: destroyCancellationToken);
        yield return task;
        var service = RecognitionService.Current;
        if (task.IsCompletedSuccessfully)
        {
            service.database = task.Result;
            PictureCount = task.Result.entries.Count;
            service.simulatedCamera?.Overview();
            if (aimAtStart > 0 && service.simulatedCamera?.AimAt(aimAtStart - 1) == true && lookAwayAfter > 0f)
                StartCoroutine(LookAwayLater(lookAwayAfter));
        }
        else
        {
            var reason = task.Exception?.GetBaseException().Message ?? "interrompu";
            Debug.Log("catalogue not loaded: " + reason);
            _catalogueProblem = "Les imprimés n'ont pas pu être chargés.";
        }
        Loaded = true;
        ShowStatus();
    }

    protected override void Update()
    {
        if (!CameraChoice.Update()) return;
        // The real camera could not be opened or stopped: the simulated one in its place films the desk.
        if (RecognitionService.Current.simulatedCamera is { } desk)
        {
            desk.suspendKeys = KeysSuspended;
            if (Loaded) desk.Overview();
        }
        if (CameraChoice.noCamera is not null && status is not null) status.text = "";
        else ShowStatus();
    }

    /// <summary>Why the catalogue is not on the desk (offline, not loaded), in place of the usual line.</summary>
    private string? _catalogueProblem;

    private void ShowStatus()
    {
        if (status is null) return;
        var camera = RecognitionService.Current.camera;
        var line = _catalogueProblem ?? (!Loaded
            ? "Chargement des imprimés…"
            : camera is VideoCameraSource { opening: false } real
                ? $"Caméra : {real.description}{Measured(real)}. Visez une page imprimée du catalogue ({PictureCount} pages)."
                : PictureCount == 0
                    ? "Aucun imprimé sur le bureau."
                    : $"{PictureCount} imprimés sur le bureau : touches 1 à {Math.Min(PictureCount, 9)} pour viser.");
        if (camera is VideoCameraSource { opening: true } opening) line = $"Ouverture de la caméra… ({opening.description})\n" + line;
        status.text = CameraChoice.notice is { } notice ? notice + "\n" + line : line;
    }

    private static string Measured(VideoCameraSource camera) =>
        camera.measuredFieldOfView is { } degrees ? $" (champ de vision mesuré : {degrees:0}°)" : "";

    private static IEnumerator LookAwayLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        RecognitionService.Current.simulatedCamera?.LookAway();
    }
}
