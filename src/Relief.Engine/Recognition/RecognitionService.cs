using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Recognition.Simulated;

namespace Relief.Engine.Recognition;

/// <summary>
/// The recognition and tracking service of one running engine. Each frame, before any script runs, it advances
/// the camera source, updates the status of every tracked target from what the camera sees, runs cloud
/// recognition, and puts each <see cref="TrackingCamera"/> at the camera's pose relative to the tracked picture.
/// Its behaviour depends only on the frame clock and the keys, so it is the same under the headless host.
/// </summary>
public sealed class RecognitionService
{
    private readonly EngineContext _context;
    private readonly List<CloudRecoBehaviour> _cloudRecos = new();
    private readonly List<TrackingCamera> _cameras = new();
    private readonly Dictionary<ImageTargetBehaviour, MarkerSighting> _poses = new();
    private readonly List<TargetEntry> _followed = new();
    // Copies walked by the once-a-frame step, so that handlers may change the lists it walks.
    private readonly List<CloudRecoBehaviour> _recosWalked = new();
    private readonly List<ImageTargetBehaviour> _targetsWalked = new();
    private readonly List<TrackingCamera> _camerasWalked = new();
    private TargetDatabase _database = TargetDatabase.Empty;
    private ICameraSource _camera;

    private RecognitionService(EngineContext context)
    {
        _context = context;
        targetFinder = new TargetFinder(this);
        trackerManager = new TrackerManager(new ObjectTracker(targetFinder));
        _camera = new SimulatedCamera();
        context.AddFrameHook(FramePhase.BeginFrame, Step);
    }

    /// <summary>The service of the running engine.</summary>
    public static RecognitionService Current => EngineContext.Current.Service(c => new RecognitionService(c));

    public RecognitionSettings settings { get; } = new();
    public TrackerManager trackerManager { get; }
    public TargetFinder targetFinder { get; }

    /// <summary>The pictures to recognise. Setting it lays them out on the camera source.</summary>
    public TargetDatabase database
    {
        get => _database;
        set
        {
            _database = value ?? TargetDatabase.Empty;
            _camera.SetTargets(_database);
        }
    }

    /// <summary>The camera source (the simulated desk unless replaced).</summary>
    public ICameraSource camera
    {
        get => _camera;
        set
        {
            _camera = value ?? throw new ArgumentNullException(nameof(value));
            _camera.SetTargets(_database);
        }
    }

    /// <summary>Where a real camera's frames are recognised (the content server's recognition request).</summary>
    public ICloudRecognizer? cloudRecognizer { get; set; }

    /// <summary>The simulated camera when that is the source, for its keys, pose and settings.</summary>
    public SimulatedCamera? simulatedCamera => _camera as SimulatedCamera;

    /// <summary>The first tracked target that has a pose this frame, if any.</summary>
    public ImageTargetBehaviour? trackedTarget
    {
        get
        {
            // By index: the list is an interface here, and its enumerator would be boxed on every read.
            var targets = targetFinder.trackedTargets;
            for (var i = 0; i < targets.Count; i++)
                if (targets[i].currentStatus != TrackableStatus.NoPose && _poses.ContainsKey(targets[i])) return targets[i];
            return null;
        }
    }

    internal void Add(CloudRecoBehaviour b)
    {
        if (!_cloudRecos.Contains(b)) _cloudRecos.Add(b);
    }

    internal void Remove(CloudRecoBehaviour b) => _cloudRecos.Remove(b);

    internal void Add(TrackingCamera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(TrackingCamera c) => _cameras.Remove(c);

    /// <summary>Tracking status from how much of the picture is in view and how large it appears.</summary>
    public TrackableStatus Classify(MarkerSighting? sighting)
    {
        if (sighting is not { } s || s.visibleFraction <= 0f) return TrackableStatus.NoPose;
        if (s.coverage < settings.trackingCoverage) return TrackableStatus.Limited;
        if (s.visibleFraction >= settings.trackedVisibleFraction) return TrackableStatus.Tracked;
        return s.visibleFraction >= settings.extendedVisibleFraction ? TrackableStatus.ExtendedTracked : TrackableStatus.Limited;
    }

    /// <summary>The untracked picture that fills most of the view, if it fills enough to be recognised.</summary>
    internal TargetEntry? RecognitionCandidate()
    {
        TargetEntry? best = null;
        var bestCoverage = 0f;
        var sightings = _camera.sightings;
        for (var i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (s.visibleFraction < settings.recognitionVisibleFraction || s.coverage < settings.recognitionCoverage) continue;
            if (targetFinder.IsTracking(s.entry.id) || s.coverage <= bestCoverage) continue;
            best = s.entry;
            bestCoverage = s.coverage;
        }
        return best;
    }

    private void Step()
    {
        if (_camera is IFrameRecognitionSource frames) frames.Follow(FollowedEntries());
        _camera.Advance(_context.Time.UnscaledDeltaTime);
        UpdateTracking();
        var now = _context.Time.UnscaledTime;
        _recosWalked.Clear();
        _recosWalked.AddRange(_cloudRecos);
        foreach (var c in _recosWalked)
            if (Object.Exists(c)) c.Step(this, now);
        _recosWalked.Clear();
        PlaceCameras();
    }

    private List<TargetEntry> FollowedEntries()
    {
        targetFinder.DropDestroyed();
        _followed.Clear();
        foreach (var t in targetFinder.trackedTargets)
            if (_database.Find(t.uniqueTargetId) is { } e) _followed.Add(e);
        return _followed;
    }

    private void UpdateTracking()
    {
        targetFinder.DropDestroyed();
        _poses.Clear();
        var sightings = _camera.sightings;
        _targetsWalked.Clear();
        _targetsWalked.AddRange(targetFinder.trackedTargets);
        foreach (var target in _targetsWalked)
        {
            MarkerSighting? seen = null;
            for (var i = 0; i < sightings.Count; i++)
                if (sightings[i].entry.id == target.uniqueTargetId) seen = sightings[i];
            var status = Classify(seen);
            if (status != TrackableStatus.NoPose && seen is { } pose) _poses[target] = pose;
            target.ChangeStatus(status);
        }
        _targetsWalked.Clear();
    }

    private void PlaceCameras()
    {
        var target = trackedTarget;
        if (target is null || !_poses.TryGetValue(target, out var pose)) return;
        var marker = target.transform;
        var position = marker.TransformPoint(pose.cameraPosition);
        var rotation = Quaternion.Normalize(marker.rotation * pose.cameraRotation);
        _camerasWalked.Clear();
        _camerasWalked.AddRange(_cameras);
        foreach (var c in _camerasWalked)
            if (Object.Exists(c)) c.transform.SetPositionAndRotation(position, rotation);
        _camerasWalked.Clear();
    }
}
