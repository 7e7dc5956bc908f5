using Relief.Engine.Core;
using Relief.Engine.Platform;
using Relief.Engine.Recognition;
using Relief.Engine.Recognition.Simulated;

namespace Relief.Ar;

/// <summary>
/// Which camera films in each AR scene. « Réalité augmentée » uses the camera the user has: the source stored in
/// the settings, by default the first webcam that opens; when none does, <see cref="noCamera"/> says why, for the
/// screen that offers a video file or the demo. « Démo » films the simulated desk. "--camera" overrides both; when
/// the camera it names cannot be opened, or a real camera later stops giving frames, the simulated camera stays
/// (or comes back) and <see cref="notice"/> says why. A real camera opens in the background, the AR view saying so
/// meanwhile, so that one slow to answer never holds the frame loop; <see cref="Update"/> follows it each frame.
/// </summary>
public static class CameraChoice
{
    public const string SourceKey = "camera.source";
    public const string FieldOfViewKey = "camera.fieldOfView";
    public const string MirrorKey = "camera.mirror";

    /// <summary>Before a camera's identity (<see cref="VideoCameraSource.identity"/>): the field of view measured on it.</summary>
    public const string MeasuredFieldOfViewKey = "camera.measuredFieldOfView:";
    public const string FirstWebcam = "auto";
    public const string Simulated = "simulated";
    public const float DefaultFieldOfView = 60f;

    /// <summary>"--camera": the source of every AR scene; null lets each scene choose.</summary>
    public static string? commandLine;

    /// <summary>"--camera-fov", over the stored field of view.</summary>
    public static float? fieldOfViewOverride;

    /// <summary>False after "--camera-smoothing off": the tracked pose is shown unfiltered.</summary>
    public static bool smoothing = true;

    /// <summary>Whether « Réalité augmentée » films with a real camera; the viewer sets it, headless tests keep the desk.</summary>
    public static bool realCameraForArEntry;

    /// <summary>The webcams to try for "auto", in order (the machine's list; tests give their own).</summary>
    public static Func<IReadOnlyList<Webcam>> listWebcams = () => Webcams.List();

    /// <summary>Why the camera asked for is not the one in use, in French; null when all went as asked.</summary>
    public static string? notice { get; private set; }

    /// <summary>Set when « Réalité augmentée » found no camera to film with: why, in French.</summary>
    public static string? noCamera { get; private set; }

    /// <summary>The stored source: "auto", "webcam:N", "file:PATH" or "simulated"; a bad stored value reads as "auto".</summary>
    public static string StoredSource
    {
        get
        {
            var s = PlayerPrefs.GetString(SourceKey, FirstWebcam);
            return s == FirstWebcam || s == Simulated || VideoCameraSource.WebcamIndex(s) is not null || (s.StartsWith("file:", StringComparison.Ordinal) && s.Length > 5)
                ? s
                : FirstWebcam;
        }
        set => PlayerPrefs.SetString(SourceKey, value);
    }

    /// <summary>
    /// The stored field of view across the frame's longer side, in degrees, that a camera starts with until it has been
    /// measured; out of 10–160 reads as the default.
    /// </summary>
    public static float StoredFieldOfView
    {
        get
        {
            return ValidFieldOfView(PlayerPrefs.GetFloat(FieldOfViewKey, DefaultFieldOfView)) ?? DefaultFieldOfView;
        }
        set => PlayerPrefs.SetFloat(FieldOfViewKey, value);
    }

    /// <summary>
    /// Whether the AR view is shown as in a mirror (stored 1; 0 or anything else is the default, off). Recognition and
    /// tracking still see the camera's own picture.
    /// </summary>
    public static bool StoredMirror
    {
        get => PlayerPrefs.GetInt(MirrorKey, 0) == 1;
        set => PlayerPrefs.SetInt(MirrorKey, value ? 1 : 0);
    }

    /// <summary>The field of view measured on the camera <paramref name="identity"/> before; null when none was, or a bad value is stored.</summary>
    public static float? MeasuredFieldOfView(string identity)
    {
        var key = MeasuredFieldOfViewKey + identity;
        if (!PlayerPrefs.HasKey(key)) return null;
        return ValidFieldOfView(PlayerPrefs.GetFloat(key, float.NaN));
    }

    private static float? ValidFieldOfView(float v) => float.IsFinite(v) && v is >= 10f and <= 160f ? v : null;

    /// <summary>"--camera-trace": a CSV file for the tracked corners of every frame (a real camera only).</summary>
    public static string? tracePath;

    /// <summary>The source of the program's whole run ("--camera"), opened now so that a bad one is said at once.</summary>
    /// <param name="smoothingOn">False ("--camera-smoothing off") shows the tracked pose unfiltered; otherwise the
    /// stored settings of the pose filter apply.</param>
    public static void Install(string? spec, float? fieldOfView, string serverAddress, bool smoothingOn = true,
        string? trace = null)
    {
        commandLine = spec;
        fieldOfViewOverride = fieldOfView;
        smoothing = smoothingOn;
        tracePath = trace;
        ContentServerAddress = serverAddress;
        if (spec is not null) ForScene(arEntry: false);
    }

    private static string ContentServerAddress = "";

    /// <summary>Puts the camera of an AR scene in place (the one in use stays when it is the one asked for).</summary>
    public static void ForScene(bool arEntry)
    {
        noCamera = null;
        var spec = commandLine ?? (arEntry && realCameraForArEntry ? StoredSource : Simulated);
        var service = RecognitionService.Current;
        var inUse = EngineContext.Current.Service(static _ => new SourceInUse());
        var working = service.camera is VideoCameraSource { failure: null } || service.camera is SimulatedCamera;
        if (inUse.spec == spec && working) return;
        notice = null;
        inUse.spec = spec;
        if (spec == Simulated)
        {
            if (tracePath is not null) Debug.Log("camera: --camera-trace needs a real camera (--camera webcam or file:VIDEO); nothing is traced");
            UseSimulated(service);
            return;
        }
        CameraTrace? trace = null;
        if (tracePath is not null && (trace = CameraTrace.Create(tracePath, out var traceError)) is null)
        {
            notice = traceError;
            Debug.Log("camera: " + traceError);
        }
        var fov = fieldOfViewOverride ?? StoredFieldOfView;
        VideoCameraSource? source;
        string? error = null;
        if (spec == FirstWebcam)
        {
            // Listing the webcams opens none of them: with none listed there is nothing to wait for.
            var webcams = listWebcams();
            source = webcams.Count == 0
                ? null
                : VideoCameraSource.OpenFirstInBackground([.. webcams.Select(w => w.index)], NoWebcamOpens, fov, trace);
            if (source is null) error = NoWebcamOpens;
        }
        else source = VideoCameraSource.OpenInBackground(spec, fov, out error, trace);
        if (source is null)
        {
            trace?.Dispose();
            Refused(service, inUse, error!);
            return;
        }
        if (trace is not null) Debug.Log("camera: tracing the tracked corners to " + trace.path);
        source.smoothing = PoseSmoothing.FromPrefs(smoothing);
        Debug.Log($"camera: opening the {source.description}");
        Replace(service, source);
        service.cloudRecognizer = new HttpCloudRecognizer(ContentServerAddress);
    }

    private const string NoWebcamOpens = "Aucune webcam ne s'ouvre sur cet ordinateur (aucune n'est branchée, ou un autre programme l'utilise).";

    /// <summary>The camera asked for could not be opened: the simulated one films, and the screen says why.</summary>
    private static void Refused(RecognitionService service, SourceInUse inUse, string error)
    {
        Debug.LogWarning("camera: " + error);
        inUse.spec = null;
        UseSimulated(service);
        if (commandLine is null) noCamera = error;
        else notice = error + " La caméra simulée la remplace.";
    }

    private static void UseSimulated(RecognitionService service)
    {
        if (service.camera is not SimulatedCamera) Replace(service, new SimulatedCamera());
    }

    private static void Replace(RecognitionService service, ICameraSource camera)
    {
        var old = service.camera;
        service.camera = camera;
        (old as IDisposable)?.Dispose();
    }

    private static VideoCameraSource? _opening;

    /// <summary>
    /// Follows the real camera once a frame: says when it has opened; when it could not be opened, or has stopped,
    /// the simulated camera takes its place. True when any of that happened now, for the screen to say so.
    /// </summary>
    public static bool Update()
    {
        var service = RecognitionService.Current;
        var camera = service.camera as VideoCameraSource;
        if (camera is { opening: true })
        {
            _opening = camera;
            return false;
        }
        var wasOpening = _opening is not null && _opening == camera;
        _opening = null;
        if (camera is null) return false;
        if (camera.failure is not { } failure)
        {
            if (wasOpening)
                Debug.Log($"camera: {camera.description}, {camera.intrinsics.width}x{camera.intrinsics.height}, " +
                          (camera.smoothing.enabled ? "pose smoothing on" : "pose smoothing off"));
            return Measure(camera) | wasOpening;
        }
        if (wasOpening)
        {
            Refused(service, EngineContext.Current.Service(static _ => new SourceInUse()), failure);
            return true;
        }
        notice = failure + " La caméra simulée la remplace.";
        Replace(service, new SimulatedCamera());
        return true;
    }

    /// <summary>
    /// Starts a camera from the field of view measured on it before, then keeps what it measures now (once it has moved
    /// by a quarter of a degree), so that the next run starts right. True when a new measurement was kept.
    /// </summary>
    private static bool Measure(VideoCameraSource camera)
    {
        if (camera.identity.Length == 0) return false;
        var inUse = EngineContext.Current.Service(static _ => new SourceInUse());
        if (inUse.measured != camera)
        {
            inUse.measured = camera;
            inUse.kept = MeasuredFieldOfView(camera.identity);
            if (inUse.kept is { } before)
            {
                camera.longSideFieldOfView = before;
                Debug.Log($"camera: field of view {before:0.0}° as measured before on the {camera.description}");
            }
        }
        if (camera.measuredFieldOfView is not { } measured || (inUse.kept is { } kept && MathF.Abs(measured - kept) < 0.25f)) return false;
        inUse.kept = measured;
        PlayerPrefs.SetFloat(MeasuredFieldOfViewKey + camera.identity, measured);
        PlayerPrefs.Save();
        Debug.Log($"camera: field of view measured at {measured:0.0}° on the {camera.description}");
        return true;
    }

    private sealed class SourceInUse
    {
        public string? spec;
        public VideoCameraSource? measured;
        public float? kept;
    }
}
