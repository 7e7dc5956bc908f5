using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Relief.Engine.Core;
using Relief.Engine.Rendering;
using Relief.Vision;

namespace Relief.Engine.Recognition;

/// <summary>
/// A real camera: a webcam (read on a thread of its own, since a device blocks until its next frame) or a video
/// file (read on the frame clock and looped, so that the same clip gives the same run). Each new frame becomes the
/// AR background and is searched for the pictures being tracked; their poses are the sightings.
/// <see cref="OpenInBackground"/> opens it on a worker, so that a device or file slow to answer never holds the frame
/// loop: until then the source shows a dark frame and sees nothing.
/// </summary>
public sealed class VideoCameraSource : ICameraSource, IFrameRecognitionSource, IDisposable
{
    /// <summary>Longer side of the frames sent to cloud recognition.</summary>
    public const int SnapshotSide = 480;

    /// <summary>A webcam silent this long is reported as delivering no frames.</summary>
    public const float SilenceSeconds = 3f;

    private CameraCapture? _capture;
    private FocusDriver? _focus;
    private readonly bool _isFile;
    private double _framePeriod = 1.0 / 30;
    private Task<Opened?>? _opening;
    private readonly Dictionary<string, PlanarTracker> _trackers = new();
    private readonly Dictionary<string, PoseFilter> _filters = new();
    private readonly List<MarkerSighting> _sightings = new();
    private readonly List<TargetEntry> _followed = new();
    private Thread? _reader;
    private volatile bool _stopping;
    private CameraFrame? _delivered;
    private long _lastDelivery = Environment.TickCount64;
    private readonly GreyFrame _grey = new();
    private Texture2D? _frame;
    private CameraIntrinsics _intrinsics;
    private double _clock;
    private double _nextFrameAt;
    private float _longSideFieldOfView;
    private PoseSmoothing _smoothing = PoseSmoothing.Default;
    private long _lastFrameTicks;
    private float _frameSeconds; // since the frame before, for the pose filters
    private int _nextFileIndex; // of the next frame read from a file
    private int _frameIndex; // the shown frame's index in the file, or since the webcam's first
    private readonly CameraTrace? _trace;

    /// <summary>What opening a camera gives: its capture and first frame.</summary>
    private sealed record Opened(CameraCapture capture, CameraFrame first, string description);

    private VideoCameraSource(bool isFile, string description, float longSideFieldOfView, CameraTrace? trace)
    {
        _trace = trace;
        _nextFileIndex = 1;
        _isFile = isFile;
        this.description = description;
        _longSideFieldOfView = longSideFieldOfView;
        _intrinsics = CameraIntrinsics.FromLongSideFieldOfView(WaitingWidth, WaitingHeight, longSideFieldOfView);
    }

    private void Attach(Opened opened)
    {
        _capture = opened.capture;
        _focus = new FocusDriver(opened.capture.SetAutoFocus);
        description = opened.description;
        var fps = _isFile ? _capture.fps : 0;
        _framePeriod = fps is > 1 and < 240 ? 1.0 / fps : 1.0 / 30;
        using (opened.first) Show(opened.first);
        _clock = 0;
        _nextFrameAt = _framePeriod;
        if (!_isFile)
        {
            Interlocked.Exchange(ref _lastDelivery, Environment.TickCount64);
            _reader = new Thread(ReadDevice) { IsBackground = true, Name = "webcam" };
            _reader.Start();
        }
    }

    /// <summary>"webcam N" or "vidéo NAME", for the screen and the log.</summary>
    public string description { get; private set; }

    /// <summary>True while <see cref="OpenInBackground"/> is still waiting for the camera's first frame.</summary>
    public bool opening => _opening is not null;

    /// <summary>What went wrong after the source opened (no more frames), as a sentence for the user; null while all is well.</summary>
    public string? failure { get; private set; }

    /// <summary>Field of view across the frame's longer side, in degrees.</summary>
    public float longSideFieldOfView
    {
        get => _longSideFieldOfView;
        set
        {
            _longSideFieldOfView = value;
            _intrinsics = CameraIntrinsics.FromLongSideFieldOfView(_intrinsics.width, _intrinsics.height, value);
        }
    }

    /// <summary>The filter of the tracked poses (on by default); a change applies from the next frame.</summary>
    public PoseSmoothing smoothing
    {
        get => _smoothing;
        set
        {
            _smoothing = value ?? throw new ArgumentNullException(nameof(value));
            foreach (var f in _filters.Values) f.settings = value;
        }
    }

    public CameraIntrinsics intrinsics => _intrinsics;
    public Texture2D frame => _frame ??= Waiting();
    public float verticalFieldOfView => _intrinsics.verticalFieldOfView;
    public float aspect => _intrinsics.width / (float)Math.Max(1, _intrinsics.height);
    public IReadOnlyList<MarkerSighting> sightings => _sightings;

    /// <summary>Frames taken in so far.</summary>
    public int frameCount { get; private set; }

    /// <summary>
    /// Opens "webcam", "webcam:N" or "file:PATH" and waits for its first frame (up to
    /// <see cref="CameraCapture.OpenTimeLimit"/>). On failure returns null and says why in French, for the user.
    /// A <paramref name="trace"/> given is written from the first frame on and closed with the source.
    /// </summary>
    public static VideoCameraSource? Open(string spec, float longSideFieldOfView, out string? error, CameraTrace? trace = null)
    {
        var source = Prepare(spec, longSideFieldOfView, trace, out error);
        if (source is null) return null;
        if (OpenCapture(spec, out var reason) is not { } opened)
        {
            error = reason + " : la caméra simulée la remplace.";
            return null;
        }
        source.Attach(opened);
        return source;
    }

    /// <summary>
    /// Like <see cref="Open"/>, but returns at once: the camera opens on a worker while the source shows a dark
    /// frame (<see cref="opening"/>). One that cannot be opened then ends with a <see cref="failure"/>, as one that
    /// stops later does. Null with an <paramref name="error"/> only for a spec that names no camera.
    /// </summary>
    public static VideoCameraSource? OpenInBackground(string spec, float longSideFieldOfView, out string? error, CameraTrace? trace = null)
    {
        var source = Prepare(spec, longSideFieldOfView, trace, out error);
        source?.StartOpening([spec], null);
        return source;
    }

    /// <summary>
    /// The first of <paramref name="webcams"/> (indices, in order) that gives a frame, opened on a worker like
    /// <see cref="OpenInBackground(string, float, out string?, CameraTrace?)"/>; when none does, the source fails with
    /// <paramref name="noneOpens"/>.
    /// </summary>
    public static VideoCameraSource OpenFirstInBackground(IReadOnlyList<int> webcams, string noneOpens, float longSideFieldOfView,
        CameraTrace? trace = null)
    {
        var source = new VideoCameraSource(false, "webcam", longSideFieldOfView, trace);
        source.StartOpening([.. webcams.Select(i => "webcam:" + i.ToString(CultureInfo.InvariantCulture))], noneOpens);
        return source;
    }

    private void StartOpening(IReadOnlyList<string> specs, string? noneOpens) =>
        _opening = Task.Run(() =>
        {
            var reason = "";
            foreach (var spec in specs)
                if (OpenCapture(spec, out reason) is { } opened)
                    return opened;
            _openError = noneOpens ?? reason + ".";
            return null;
        });

    private string? _openError;

    private static VideoCameraSource? Prepare(string spec, float longSideFieldOfView, CameraTrace? trace, out string? error)
    {
        error = null;
        if (spec.StartsWith("file:", StringComparison.Ordinal))
            return new VideoCameraSource(true, $"vidéo {Path.GetFileName(spec["file:".Length..])}", longSideFieldOfView, trace);
        if (WebcamIndex(spec) is { } index)
            return new VideoCameraSource(false, $"webcam {index}", longSideFieldOfView, trace);
        error = $"caméra inconnue « {spec} » : simulated, webcam, webcam:N ou file:VIDEO";
        return null;
    }

    private static int? WebcamIndex(string spec)
    {
        if (spec == "webcam") return 0;
        return spec.StartsWith("webcam:", StringComparison.Ordinal) &&
               int.TryParse(spec["webcam:".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            ? index
            : null;
    }

    /// <summary>Opens the capture of a spec <see cref="Prepare"/> accepted; null with the reason, in French, without a full stop.</summary>
    private static Opened? OpenCapture(string spec, out string reason)
    {
        reason = "";
        if (!spec.StartsWith("file:", StringComparison.Ordinal))
        {
            var index = WebcamIndex(spec)!.Value;
            if (CameraCapture.OpenDevice(index) is var (device, first)) return new Opened(device, first, $"webcam {index}");
            reason = $"La webcam {index} est introuvable ou déjà utilisée par un autre programme";
            return null;
        }
        var path = spec["file:".Length..];
        if (!File.Exists(path))
        {
            reason = $"La vidéo « {path} » est introuvable";
            return null;
        }
        // A pipe, a device or an empty file has no length: none is a video, and a pipe would block the opening.
        if (new FileInfo(path).Length == 0)
        {
            reason = $"« {Path.GetFileName(path)} » n'est pas un fichier vidéo (vide, ou un tube, ou un périphérique)";
            return null;
        }
        if (CameraCapture.OpenFile(path) is var (file, firstOfFile)) return new Opened(file, firstOfFile, $"vidéo {Path.GetFileName(path)}");
        reason = $"La vidéo « {Path.GetFileName(path)} » ne peut pas être lue (fichier abîmé, format inconnu, ou trop lente à s'ouvrir)";
        return null;
    }

    /// <summary>The frame shown while the camera opens: dark grey, at a webcam's usual 4:3.</summary>
    private const int WaitingWidth = 640, WaitingHeight = 480;

    private static Texture2D Waiting()
    {
        var texture = new Texture2D(WaitingWidth, WaitingHeight) { name = "CameraFrame", filterMode = FilterMode.Bilinear };
        var pixels = texture.GetRawTextureData();
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 34;
            pixels[i + 3] = 255;
        }
        texture.Apply();
        return texture;
    }

    public void SetTargets(TargetDatabase database)
    {
        foreach (var t in _trackers.Values) t.Dispose();
        _trackers.Clear();
        _filters.Clear();
        _followed.Clear();
        _sightings.Clear();
    }

    public void Follow(IReadOnlyList<TargetEntry> entries)
    {
        _followed.Clear();
        _followed.AddRange(entries);
        foreach (var id in _trackers.Keys.ToArray())
        {
            if (entries.Any(e => e.id == id)) continue;
            _trackers[id].Dispose();
            _trackers.Remove(id);
            _filters.Remove(id);
        }
        _sightings.RemoveAll(s => !entries.Contains(s.entry));
    }

    public void Advance(float seconds)
    {
        if (_opening is { } opening)
        {
            if (!opening.IsCompleted) return;
            _opening = null;
            if (opening.Result is { } opened) Attach(opened);
            else Fail(_openError!);
            return;
        }
        if (_capture is null) return;
        if (!_isFile) _focus?.Advance(seconds);
        var next = _isFile ? NextFileFrame(seconds) : Interlocked.Exchange(ref _delivered, null);
        if (next is null)
        {
            if (!_isFile && failure is null && Environment.TickCount64 - Interlocked.Read(ref _lastDelivery) > SilenceSeconds * 1000)
                Fail($"La {description} ne fournit plus d'images.");
            return;
        }
        if (!_isFile)
        {
            var now = Stopwatch.GetTimestamp();
            _frameSeconds = (float)Stopwatch.GetElapsedTime(_lastFrameTicks, now).TotalSeconds;
            _lastFrameTicks = now;
            _frameIndex = frameCount;
        }
        using (next) Show(next);
    }

    private CameraFrame? NextFileFrame(float seconds)
    {
        _clock += Math.Max(0f, seconds);
        if (_clock < _nextFrameAt || failure is not null) return null;
        // Behind by more than a few frames (a slow start, a pause): jump rather than play catch-up.
        if (_clock - _nextFrameAt > 4 * _framePeriod) _nextFrameAt = _clock;
        var skipped = 0;
        while (_clock >= _nextFrameAt + _framePeriod)
        {
            _nextFrameAt += _framePeriod;
            skipped++;
            if (!_capture!.Skip()) break;
            _nextFileIndex++;
        }
        _nextFrameAt += _framePeriod;
        _frameSeconds = (float)((skipped + 1) * _framePeriod);
        if (_capture!.Read() is { } frame)
        {
            _frameIndex = _nextFileIndex++;
            return frame;
        }
        // The end: start over.
        _capture.Rewind();
        if (_capture.Read() is { } again)
        {
            _frameIndex = 0;
            _nextFileIndex = 1;
            return again;
        }
        Fail($"La {description} ne peut plus être lue.");
        return null;
    }

    private void Fail(string message)
    {
        failure = message;
        Debug.LogWarning("camera: " + message);
    }

    private void ReadDevice()
    {
        while (!_stopping)
        {
            if (_capture!.Read() is not { } frame)
            {
                Thread.Sleep(20);
                continue;
            }
            Interlocked.Exchange(ref _lastDelivery, Environment.TickCount64);
            Interlocked.Exchange(ref _delivered, frame)?.Dispose();
        }
    }

    /// <summary>Makes a decoded frame the background and follows the tracked pictures in it.</summary>
    private void Show(CameraFrame frame)
    {
        frameCount++;
        if (_frame is null || _intrinsics.width != frame.width || _intrinsics.height != frame.height)
        {
            _intrinsics = CameraIntrinsics.FromLongSideFieldOfView(frame.width, frame.height, _longSideFieldOfView);
            if (_frame is null || _frame.IsDestroyed)
                _frame = new Texture2D(frame.width, frame.height) { name = "CameraFrame", filterMode = FilterMode.Bilinear };
            else _frame.Reinitialize(frame.width, frame.height);
        }
        frame.CopyRgbaBottomUp(_frame.GetRawTextureData());
        _frame.Apply();
        frame.ToGrey(_grey);
        Track();
    }

    private void Track()
    {
        _sightings.Clear();
        var traced = false;
        foreach (var entry in _followed)
        {
            if (!_trackers.TryGetValue(entry.id, out var tracker))
                _trackers[entry.id] = tracker = new PlanarTracker(Reference(entry), _intrinsics);
            tracker.camera = _intrinsics;
            if (!_filters.TryGetValue(entry.id, out var filter)) _filters[entry.id] = filter = new PoseFilter(_smoothing);
            if (!tracker.Update(_grey) || !tracker.TrySolvePose(out var position, out var rotation))
            {
                // Lost: when found again the pose starts afresh rather than sliding over from where it was lost.
                filter.Reset();
                if (!traced) _trace?.Write(_frameIndex, entry.id, null, null);
                traced = true;
                continue;
            }
            (position, rotation) = filter.Step(position, rotation, _frameSeconds);
            if (!traced) _trace?.Write(_frameIndex, entry.id, tracker.FrameCorners(), tracker.ProjectedCorners(position, rotation));
            traced = true;
            var (visible, coverage) = tracker.Visibility();
            _sightings.Add(new MarkerSighting(entry, visible, coverage, position, rotation));
        }
        if (!traced) _trace?.Write(_frameIndex, null, null, null);
    }

    /// <summary>A target's picture prepared for tracking.</summary>
    private static ReferencePicture Reference(TargetEntry entry)
    {
        var picture = entry.picture;
        return ReferencePicture.FromRgbaBottomUp(entry.id, picture.width, picture.height, picture.GetRawTextureData(), entry.sizeInMarkerUnits);
    }

    public byte[]? Snapshot() => _grey.empty ? null : _grey.Jpeg(SnapshotSide, 80);

    public void SetFocusMode(CameraFocusMode mode)
    {
        if (_isFile || _capture is null || _focus is null)
        {
            Debug.Log(_isFile ? $"camera focus {mode}: a video file has no focus to set" : $"camera focus {mode}: the {description} is still opening");
            return;
        }
        var done = _focus.Set(mode);
        Debug.Log(done ? $"camera focus {mode}" : $"camera focus {mode}: the {description} has no autofocus control");
    }

    public void Dispose()
    {
        _stopping = true;
        _reader?.Join(2000);
        foreach (var t in _trackers.Values) t.Dispose();
        _trackers.Clear();
        Interlocked.Exchange(ref _delivered, null)?.Dispose();
        _grey.Dispose();
        _capture?.Dispose();
        // Still opening: whatever the worker opens later is closed then.
        _opening?.ContinueWith(static late =>
        {
            if (late.Result is not { } opened) return;
            opened.first.Dispose();
            opened.capture.Dispose();
        }, TaskContinuationOptions.OnlyOnRanToCompletion);
        _opening = null;
        _trace?.Dispose();
    }
}
