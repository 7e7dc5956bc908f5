/*
 * Drives the recognition service by hand from a developer's keyboard and mirrors its state in
 * three text overlays. Awake builds the overlays and subscribes to target creation; Start installs
 * the built-in desk, begins the optional catalogue load and then raises the tracking start. Update
 * reads the keys and refreshes the texts. The simulated errors are written to the settings of the
 * shared RecognitionService.Current, so they act beyond this panel.
 */
using System.Text;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.InputSystem;
using Relief.Engine.Recognition;
using Relief.Engine.Rendering;

namespace Relief.Scenes;

using Input = Relief.Engine.InputSystem.Input;

/// <summary>
/// The developer desk's controls: loads the desk, stands in for the content controller (starts status reporting,
/// R cancels the marker), makes the service fail on demand (I: start-up errors, U: query errors) and shows the
/// keys, the status and the recognition log.
/// </summary>
public sealed class RecoDeskPanel : Behaviour
{
    private const int LogLinesShown = 14;

    /// <summary>
    /// Index 0 is null, meaning no simulated error, so cycling passes through normal operation once
    /// per round.
    /// </summary>
    private static readonly CloudInitError?[] InitErrors =
        [null, CloudInitError.NoNetworkConnection, CloudInitError.ServiceNotAvailable, CloudInitError.Other];

    public CloudRecoBehaviour? cloudReco;
    public string? catalogue;

    private DebugOverlay? _help;
    private DebugOverlay? _status;
    private DebugOverlay? _log;
    private int _initError;
    /// <summary>
    /// Index into the CloudUpdateState values, with -1 for no error.
    /// </summary>
    private int _updateError = -1;
    /// <summary>
    /// Holds the last created target's id; losing or cancelling that target does not reset it.
    /// </summary>
    private string _marker = "aucun";
    private int _logCheckFrame;

    protected override void Awake()
    {
        // The event is static and would keep a destroyed panel reachable, so OnDestroy must remove
        // this same handler.
        TrackingHandlerView.targetCreateEvt += OnTargetCreated;
        _help = Overlay("Keys", new System.Numerics.Vector2(0f, 1f), 18f);
        _help.text = "Flèches / WASD : déplacer le téléphone   Q / E : monter / descendre\n" +
                     "1..9 : viser le marqueur N   0 : regarder ailleurs   R : annuler le marqueur\n" +
                     "I : erreur au démarrage   U : erreur de requête";
        _status = Overlay("Status", new System.Numerics.Vector2(0f, 0.08f), 18f);
        _log = Overlay("Log", new System.Numerics.Vector2(0f, 0.8f), 16f);
        _log.color = new Color(1f, 0.95f, 0.7f);
    }

    protected override void Start()
    {
        var service = RecognitionService.Current;
        // The built-in desk goes in first, so there is a database while the catalogue loads and if
        // that load fails.
        service.database = DemoDesk.Create();
        if (!string.IsNullOrWhiteSpace(catalogue)) _ = LoadCatalogue(catalogue);
        service.simulatedCamera?.Overview();
        ContentManager2.RaiseInitTrackingManager();
    }

    protected override void OnDestroy() => TrackingHandlerView.targetCreateEvt -= OnTargetCreated;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.R)) ContentManager2.RaiseRecoEnable();
        if (Input.GetKeyDown(KeyCode.I)) CycleInitError();
        if (Input.GetKeyDown(KeyCode.U)) CycleUpdateError();
        ShowStatus();
        if (Time.frameCount >= _logCheckFrame)
        {
            _logCheckFrame = Time.frameCount + 10;
            var lines = EngineContext.Current.Log.Lines;
            // Keeps the newest entries: with 20 lines the first 6 are skipped, with 5 none are.
            // Refreshing every tenth frame spares rebuilding this text each time.
            _log!.text = string.Join('\n', lines.Skip(Math.Max(0, lines.Count - LogLinesShown)).Select(Shorten));
        }
    }

    private async Task LoadCatalogue(string source)
    {
        try
        {
            var db = await CatalogueLoader.LoadAsync(source, cancellation: destroyCancellationToken);
            // The panel may have been destroyed during the await; the shared service must then
            // keep its database.
            if (!Object.Exists(this)) return;
            RecognitionService.Current.database = db;
            RecognitionService.Current.simulatedCamera?.Overview();
            Debug.Log($"catalogue: {db.entries.Count} markers from {source}");
        }
        catch (CatalogueException e)
        {
            Debug.Log("catalogue: " + e.Message + "; the built-in desk stays");
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void OnTargetCreated(string UTID, string targetMetadata) => _marker = UTID;

    private void CycleInitError()
    {
        // Runs 0, 1, 2, 3 and back to 0. The setting is written before Reinitialize so that the
        // restart meets the new error.
        _initError = (_initError + 1) % InitErrors.Length;
        RecognitionService.Current.settings.initError = InitErrors[_initError];
        cloudReco?.Reinitialize();
    }

    private void CycleUpdateError()
    {
        var states = Enum.GetValues<CloudUpdateState>();
        // With three states the index runs -1, 0, 1, 2, then -1 again, which the next line turns
        // into null.
        _updateError = _updateError + 1 >= states.Length ? -1 : _updateError + 1;
        RecognitionService.Current.settings.updateError = _updateError < 0 ? null : states[_updateError];
    }

    private void ShowStatus()
    {
        var service = RecognitionService.Current;
        var s = new StringBuilder();
        s.Append("Reconnaissance : ").Append(cloudReco is { isScanning: true } ? "en recherche" : "arrêtée");
        s.Append("   Marqueur : ").Append(_marker);
        // Only the first tracked target is reported; an empty list gives null and shows a dash.
        var target = service.targetFinder.trackedTargets.FirstOrDefault();
        s.Append("   Suivi : ").Append(target is null ? "—" : target.currentStatus.ToString());
        s.Append("   Erreur démarrage : ").Append(service.settings.initError?.ToString() ?? "aucune");
        s.Append("   Erreur requête : ").Append(service.settings.updateError?.ToString() ?? "aucune");
        _status!.text = s.ToString();
    }

    private static string Shorten(string line)
    {
        // Line breaks are flattened before measuring, so each log entry stays on one row and the
        // cut at 110 counts the replacement marks too.
        var flat = line.Replace("\n", " ⏎ ");
        return flat.Length > 110 ? flat[..110] + "…" : flat;
    }

    private DebugOverlay Overlay(string name, System.Numerics.Vector2 anchor, float size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        var o = go.AddComponent<DebugOverlay>();
        o.anchor = anchor;
        o.fontSize = size;
        return o;
    }
}
