using Relief.Engine.Core;

namespace Relief.Engine.Recognition;

/// <summary>
/// Cloud recognition: while <see cref="cloudRecoEnabled"/> is on it scans, sending the camera picture to the cloud,
/// and reports a recognised picture after the round trip. A real camera's frames go to the service's
/// <see cref="RecognitionService.cloudRecognizer"/>, a few a second; the simulated camera's picture is recognised from
/// what it shows, after a simulated round trip. It starts on the frame after its own Start, so that
/// every handler of the scene has registered by then; a handler registering later hears at once how it went.
/// </summary>
public sealed class CloudRecoBehaviour : Behaviour
{
    private readonly List<ICloudRecoEventHandler> _handlers = new();
    private CloudInitError? _initFailure;
    private CloudQuery? _query;
    private double _nextErrorQueryTime;
    private Task<CloudFrameAnswer?>? _frameQuery;
    private double _nextFrameQueryTime;

    /// <summary>The recognition-enabled switch. Scanning follows it from the next frame.</summary>
    public bool cloudRecoEnabled = true;

    public bool isInitialized { get; private set; }
    public bool isScanning { get; private set; }

    public void RegisterEventHandler(ICloudRecoEventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_handlers.Contains(handler)) return;
        _handlers.Add(handler);
        if (isInitialized) Guard(() => handler.OnInitialized(RecognitionService.Current.targetFinder));
        else if (_initFailure is { } e) Guard(() => handler.OnInitError(e));
    }

    public bool UnregisterEventHandler(ICloudRecoEventHandler handler) => _handlers.Remove(handler);

    /// <summary>Starts cloud recognition again, reading the settings anew (a simulated start-up error, say).</summary>
    public void Reinitialize()
    {
        if (isScanning) SetScanning(false);
        isInitialized = false;
        _initFailure = null;
    }

    protected override void OnEnable() => RecognitionService.Current.Add(this);

    protected override void OnDisable()
    {
        RecognitionService.Current.Remove(this);
        if (isScanning) SetScanning(false);
    }

    internal void Step(RecognitionService service, double now)
    {
        if (!Started) return;
        if (!isInitialized)
        {
            if (_initFailure is not null) return;
            Initialise(service);
            if (!isInitialized) return;
        }
        if (cloudRecoEnabled != isScanning) SetScanning(cloudRecoEnabled);
        if (isScanning) StepQuery(service, now);
    }

    private void Initialise(RecognitionService service)
    {
        if (service.settings.initError is { } failure)
        {
            _initFailure = failure;
            foreach (var h in _handlers.ToArray()) Guard(() => h.OnInitError(failure));
            return;
        }
        isInitialized = true;
        foreach (var h in _handlers.ToArray()) Guard(() => h.OnInitialized(service.targetFinder));
    }

    private void SetScanning(bool scanning)
    {
        isScanning = scanning;
        _query = null;
        // An answer still on its way was asked for while scanning: it is dropped.
        _frameQuery = null;
        foreach (var h in _handlers.ToArray()) Guard(() => h.OnStateChanged(scanning));
    }

    private void StepQuery(RecognitionService service, double now)
    {
        var settings = service.settings;
        // A query belongs to the camera it was made for: one still flying when the camera changed is dropped.
        if (settings.updateError is null && service.camera is IFrameRecognitionSource frames && service.cloudRecognizer is { } recognizer)
        {
            _query = null;
            StepFrameQuery(service, frames, recognizer, now);
            return;
        }
        _frameQuery = null;
        if (_query is null)
        {
            if (settings.updateError is { } failure)
            {
                if (now + 1e-9 >= _nextErrorQueryTime) _query = new CloudQuery(now, null, failure);
                return;
            }
            var candidate = service.RecognitionCandidate();
            if (candidate is not null) _query = new CloudQuery(now, candidate, null);
            return;
        }
        if (now - _query.sentAt + 1e-6 < settings.roundTripSeconds) return;
        var answered = _query;
        _query = null;
        if (answered.failure is { } error)
        {
            _nextErrorQueryTime = now + settings.errorRetrySeconds;
            foreach (var h in _handlers.ToArray()) Guard(() => h.OnUpdateError(error));
            return;
        }
        var entry = answered.entry!;
        Report(service, entry.id, entry.title, entry.metadata);
    }

    private void StepFrameQuery(RecognitionService service, IFrameRecognitionSource frames, ICloudRecognizer recognizer, double now)
    {
        var settings = service.settings;
        if (_frameQuery is null)
        {
            if (now + 1e-9 < _nextFrameQueryTime) return;
            var snapshot = frames.Snapshot();
            if (snapshot is null) return;
            _nextFrameQueryTime = now + settings.frameQueryIntervalSeconds;
            _frameQuery = recognizer.RecognizeAsync(snapshot, destroyCancellationToken);
            return;
        }
        if (!_frameQuery.IsCompleted) return;
        var done = _frameQuery;
        _frameQuery = null;
        if (!done.IsCompletedSuccessfully)
        {
            var reason = done.Exception?.GetBaseException();
            Debug.Log("cloud recognition failed: " + (reason?.Message ?? "cancelled"));
            _nextFrameQueryTime = now + settings.errorRetrySeconds;
            var state = reason is HttpRequestException { StatusCode: null } ? CloudUpdateState.NoNetworkConnection
                : reason is TaskCanceledException or TimeoutException ? CloudUpdateState.RequestTimeout
                : CloudUpdateState.ServiceNotAvailable;
            foreach (var h in _handlers.ToArray()) Guard(() => h.OnUpdateError(state));
            return;
        }
        if (done.Result is not { } answer) return;
        var entry = service.database.Find(answer.id);
        if (entry is null)
        {
            Debug.Log("cloud recognition named a picture that is not in the target database: " + answer.id);
            return;
        }
        Report(service, entry.id, answer.title.Length > 0 ? answer.title : entry.title, answer.metadata);
    }

    private void Report(RecognitionService service, string id, string title, string metadata)
    {
        // The picture may have left the database, or been taken by another recognition, while the query flew.
        if (service.database.Find(id) is null || service.targetFinder.IsTracking(id)) return;
        var result = new CloudRecoSearchResult(id, title.Length > 0 ? title : id, metadata);
        foreach (var h in _handlers.ToArray())
        {
            if (!isScanning) break;
            Guard(() => h.OnNewSearchResult(result));
            // A handler that took the result switches recognition off: stop at once, so that no other handler
            // gets it and switching recognition back on, however soon, restarts scanning.
            if (!cloudRecoEnabled && isScanning) SetScanning(false);
        }
    }

    private static void Guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debug.LogException(e, "cloud recognition handler");
        }
    }

    private sealed record CloudQuery(double sentAt, TargetEntry? entry, CloudUpdateState? failure);
}
