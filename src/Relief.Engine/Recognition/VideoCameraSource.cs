using System.Buffers;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Relief.Engine.Core;
using Relief.Engine.Rendering;
using Relief.Vision;

namespace Relief.Engine.Recognition;

/// <summary>
/// A real camera: a webcam or a video file (read on the frame clock and looped, so that the same clip gives the same
/// run). Each new frame becomes the AR background and is searched for the pictures being tracked; their poses are the
/// sightings. Reading, decoding and tracking run on a thread of the source's own: the frame loop only takes the
/// latest frame that is done, with its sightings, so a slow device or a re-detection never delays a frame.
/// <see cref="OpenInBackground"/> opens it on a worker too, so that a device or file slow to answer never holds the
/// frame loop: until then the source shows a dark frame and sees nothing.
/// </summary>
public sealed class VideoCameraSource : ICameraSource, IFrameRecognitionSource, IDisposable
{
    /// <summary>Longer side of the frames sent to cloud recognition.</summary>
    public const int SnapshotSide = 480;

    /// <summary>A webcam silent this long is reported as delivering no frames.</summary>
    public const float SilenceSeconds = 3f;

    /// <summary>
    /// OpenCV's own worker threads. Tracking is off the frame loop, so its speed matters less than what it takes from
    /// the rest of the machine: beyond two, OpenCV's threads mostly wait on each other.
    /// </summary>
    public const int OpenCvThreads = 2;

    /// <summary>A file source further behind the frame clock than this many frames jumps ahead rather than catch up.</summary>
    private const int MostFramesBehind = 4;

    private CameraCapture? _capture;
    private FocusDriver? _focus;
    private readonly bool _isFile;
    private double _framePeriod = 1.0 / 30;
    private Task<Opened?>? _opening;
    private Thread? _worker;
    private readonly SemaphoreSlim _due = new(0);
    private readonly CameraTrace? _trace;
    private volatile bool _stopping;
    private volatile string? _failure;
    private bool _failureLogged;
    private long _lastDelivery = Environment.TickCount64;
    private TrackedFrame? _ready; // done by the worker, not yet shown
    private TrackedFrame? _shown;
    private Texture2D? _frame;
    private CameraIntrinsics _intrinsics;
    private double _clock;
    private double _nextFrameAt;
    private readonly FocalEstimate _focal;
    private volatile PoseSmoothing _smoothing = PoseSmoothing.Default;
    private volatile Followed[] _followed = [];
    // The followed list the trackers were last pruned for (the tracking worker's own).
    private Followed[]? _prunedFor;
    private volatile int _targetsVersion;
    private int _pendingFrames; // file frames due on the clock that the worker has not read yet
    private volatile bool _snapshotWanted; // the worker encodes the next frame it tracks for recognition

    // The worker's own.
    private readonly Dictionary<string, PlanarTracker> _trackers = new();
    private readonly Dictionary<string, PoseFilter> _filters = new();
    private int _trackersVersion;
    private CameraIntrinsics _trackedWith;
    private int _nextFileIndex = 1; // of the next frame read from a file
    private int _deviceFrames;
    private long _lastFrameTicks;

    /// <summary>A followed target and its picture's pixels, taken on the frame loop (a texture's pixels live there).</summary>
    private sealed record Followed(TargetEntry entry, int width, int height, byte[] rgba);

    /// <summary>What opening a camera gives: its capture and first frame.</summary>
    private sealed record Opened(CameraCapture capture, CameraFrame first, string description, string identity);

    private VideoCameraSource(bool isFile, string description, float longSideFieldOfView, CameraTrace? trace)
    {
        _trace = trace;
        _isFile = isFile;
        this.description = description;
        _focal = new FocalEstimate(longSideFieldOfView);
        _intrinsics = _focal.For(WaitingWidth, WaitingHeight);
    }

    private void Attach(Opened opened)
    {
        VisionThreads.Set(OpenCvThreads);
        _capture = opened.capture;
        _focus = new FocusDriver(opened.capture.SetAutoFocus);
        description = opened.description;
        identity = opened.identity;
        var fps = _isFile ? _capture.fps : 0;
        _framePeriod = fps is > 1 and < 240 ? 1.0 / fps : 1.0 / 30;
        _ready = Track(opened.first, 0, (float)_framePeriod);
        Show();
        _clock = 0;
        _nextFrameAt = _framePeriod;
        Interlocked.Exchange(ref _lastDelivery, Environment.TickCount64);
        _worker = new Thread(_isFile ? ReadFile : ReadDevice) { IsBackground = true, Name = _isFile ? "video file" : "webcam" };
        _worker.Start();
    }

    /// <summary>"webcam N" or "vidéo NAME", for the screen and the log.</summary>
    public string description { get; private set; }

    /// <summary>
    /// Which camera this is, the same from one run to the next: "webcam:" and the name its driver gives (or its device
    /// node when it gives none), or "file:" and the video's full path. Empty while it opens.
    /// </summary>
    public string identity { get; private set; } = "";

    /// <summary>True while <see cref="OpenInBackground"/> is still waiting for the camera's first frame.</summary>
    public bool opening => _opening is not null;

    /// <summary>What went wrong after the source opened (no more frames), as a sentence for the user; null while all is well.</summary>
    public string? failure => _failure;

    /// <summary>
    /// The field of view across the frame's longer side, in degrees, that the camera is tracked with until its views of
    /// the followed pages tell its own (<see cref="measuredFieldOfView"/>); a change applies from the next frame tracked.
    /// </summary>
    public float longSideFieldOfView
    {
        get => _focal.startingFieldOfView;
        set => _focal.startingFieldOfView = value;
    }

    /// <summary>The field of view across the longer side, in degrees, that the views of the followed pages agree on; null until they do.</summary>
    public float? measuredFieldOfView => _focal.measuredFieldOfView;

    /// <summary>The filter of the tracked poses (on by default); a change applies from the next frame tracked.</summary>
    public PoseSmoothing smoothing
    {
        get => _smoothing;
        set => _smoothing = value ?? throw new ArgumentNullException(nameof(value));
    }

    public CameraIntrinsics intrinsics => _intrinsics;
    public Texture2D frame => _frame ??= Waiting();
    public float verticalFieldOfView => _intrinsics.verticalFieldOfView;
    public float aspect => _intrinsics.width / (float)Math.Max(1, _intrinsics.height);
    public IReadOnlyList<MarkerSighting> sightings { get; private set; } = [];

    /// <summary>Frames shown so far.</summary>
    public int frameCount { get; private set; }

    /// <summary>The shown frame's index in the file (0 again when it loops), or since the webcam's first frame.</summary>
    public int frameIndex => _shown?.index ?? 0;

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

    /// <summary>The index a "webcam" or "webcam:N" spec names; null for any other text.</summary>
    public static int? WebcamIndex(string spec)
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
            if (CameraCapture.OpenDevice(index) is var (device, first))
                return new Opened(device, first, $"webcam {index}", "webcam:" + Webcams.NameOf(index));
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
        if (CameraCapture.OpenFile(path) is var (file, firstOfFile))
            return new Opened(file, firstOfFile, $"vidéo {Path.GetFileName(path)}", "file:" + Path.GetFullPath(path));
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
        _followed = [];
        _targetsVersion++;
        sightings = [];
    }

    public void Follow(IReadOnlyList<TargetEntry> entries)
    {
        var followed = _followed;
        if (followed.Length == entries.Count && followed.Select(f => f.entry).SequenceEqual(entries)) return;
        _followed = [.. entries.Select(e => followed.FirstOrDefault(f => f.entry == e) ?? Take(e))];
        sightings = [.. sightings.Where(s => entries.Contains(s.entry))];
    }

    private static Followed Take(TargetEntry entry) =>
        new(entry, entry.picture.width, entry.picture.height, entry.picture.PixelArray);

    public void Advance(float seconds)
    {
        Step(seconds);
        if (_failure is { } failure && !_failureLogged)
        {
            _failureLogged = true;
            Debug.LogWarning("camera: " + failure);
        }
    }

    private void Step(float seconds)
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
        if (_isFile) Clock(seconds);
        else
        {
            _focus?.Advance(seconds);
            if (_failure is null && Environment.TickCount64 - Interlocked.Read(ref _lastDelivery) > SilenceSeconds * 1000)
                Fail($"La {description} ne fournit plus d'images.");
        }
        Show();
    }

    /// <summary>Counts the file frames due by now and wakes the worker to read them.</summary>
    private void Clock(float seconds)
    {
        _clock += Math.Max(0f, seconds);
        if (_clock < _nextFrameAt || _failure is not null) return;
        // Behind by more than a few frames (a slow start, a pause): jump rather than play catch-up.
        if (_clock - _nextFrameAt > MostFramesBehind * _framePeriod) _nextFrameAt = _clock;
        var due = 0;
        while (_clock >= _nextFrameAt)
        {
            _nextFrameAt += _framePeriod;
            due++;
        }
        Interlocked.Add(ref _pendingFrames, due);
        _due.Release();
    }

    /// <summary>Makes the latest tracked frame the background, with its sightings.</summary>
    private void Show()
    {
        if (Interlocked.Exchange(ref _ready, null) is not { } next) return;
        frameCount++;
        // The frame's own camera: the poses of its sightings were solved with it.
        _intrinsics = next.camera;
        if (_frame is null || _frame.width != next.width || _frame.height != next.height)
        {
            if (_frame is null || _frame.IsDestroyed)
                _frame = new Texture2D(next.width, next.height) { name = "CameraFrame", filterMode = FilterMode.Bilinear };
            else _frame.Reinitialize(next.width, next.height);
        }
        next.rgba.AsSpan(0, next.width * next.height * 4).CopyTo(_frame.GetRawTextureData());
        _frame.Apply();
        var followed = _followed;
        sightings = [.. next.sightings.Where(s => followed.Any(f => f.entry == s.entry))];
        _shown?.Dispose();
        _shown = next;
    }

    /// <summary>Records what went wrong; the frame loop logs it (the log belongs to the engine's thread).</summary>
    private void Fail(string message) => _failure ??= message;

    private void ReadFile()
    {
        while (!_stopping)
        {
            _due.Wait();
            while (!_stopping && Volatile.Read(ref _pendingFrames) is var behind and > 0)
            {
                // Every frame in turn, unless tracking has fallen several behind the clock: then on to the newest.
                var skip = behind > MostFramesBehind ? behind - 1 : 0;
                Interlocked.Add(ref _pendingFrames, -(skip + 1));
                if (NextFileFrame(skip) is not { } next) return;
                Publish(Track(next.frame, next.index, (float)((skip + 1) * _framePeriod)));
            }
        }
    }

    /// <summary>Reads the file's next frame after passing over <paramref name="skip"/>; at the end, starts over.</summary>
    private (CameraFrame frame, int index)? NextFileFrame(int skip)
    {
        for (var i = 0; i < skip && _capture!.Skip(); i++) _nextFileIndex++;
        if (_capture!.Read() is { } frame) return (frame, _nextFileIndex++);
        _capture.Rewind();
        if (_capture.Read() is { } again)
        {
            _nextFileIndex = 1;
            return (again, 0);
        }
        Fail($"La {description} ne peut plus être lue.");
        return null;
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
            var now = Stopwatch.GetTimestamp();
            var seconds = _lastFrameTicks == 0 ? (float)_framePeriod : (float)Stopwatch.GetElapsedTime(_lastFrameTicks, now).TotalSeconds;
            _lastFrameTicks = now;
            Publish(Track(frame, ++_deviceFrames, seconds));
        }
    }

    /// <summary>Hands a tracked frame to the frame loop; one it has not taken yet is replaced.</summary>
    private void Publish(TrackedFrame frame) => Interlocked.Exchange(ref _ready, frame)?.Dispose();

    /// <summary>Follows the tracked pictures in a frame (on the worker; the first frame on the opener's thread).</summary>
    private TrackedFrame Track(CameraFrame frame, int index, float seconds)
    {
        using (frame)
        {
            var tracked = new TrackedFrame(frame, index);
            // Encoded beside the tracking, which only reads the grey picture too: the frame loop never encodes.
            var snapshot = _snapshotWanted ? Task.Run(() => tracked.grey.Jpeg(SnapshotSide, 80)) : null;
            if (snapshot is not null) _snapshotWanted = false;
            if (_trackersVersion != _targetsVersion)
            {
                _trackersVersion = _targetsVersion;
                foreach (var t in _trackers.Values) t.Dispose();
                _trackers.Clear();
                _filters.Clear();
            }
            var followed = _followed;
            // Trackers of pictures no longer followed go, once each time the followed list changes.
            if (!ReferenceEquals(followed, _prunedFor))
            {
                _prunedFor = followed;
                foreach (var id in _trackers.Keys.Where(id => followed.All(f => f.entry.id != id)).ToArray())
                {
                    _trackers[id].Dispose();
                    _trackers.Remove(id);
                    _filters.Remove(id);
                }
            }
            var camera = tracked.camera = _focal.For(frame.width, frame.height);
            // Poses solved with another focal length lie elsewhere: the filter starts afresh rather than blend them.
            if (camera != _trackedWith) _filters.Clear();
            _trackedWith = camera;
            var smoothing = _smoothing;
            var traced = false;
            foreach (var f in followed)
            {
                var entry = f.entry;
                if (!_trackers.TryGetValue(entry.id, out var tracker))
                    _trackers[entry.id] = tracker = new PlanarTracker(ReferencePicture.FromRgbaBottomUp(entry.id, f.width, f.height, f.rgba, entry.sizeInMarkerUnits), camera);
                tracker.camera = camera;
                if (!_filters.TryGetValue(entry.id, out var filter)) _filters[entry.id] = filter = new PoseFilter(smoothing);
                filter.settings = smoothing;
                var found = tracker.Update(tracked.grey);
                if (tracker.focalSample is { } sample) _focal.Add(sample);
                if (!found || !tracker.TrySolvePose(out var position, out var rotation))
                {
                    // Lost: when found again the pose starts afresh rather than sliding over from where it was lost.
                    filter.Reset();
                    if (!traced) _trace?.Write(index, entry.id, null, null);
                    traced = true;
                    continue;
                }
                (position, rotation) = filter.Step(position, rotation, seconds);
                if (!traced) _trace?.Write(index, entry.id, tracker.FrameCorners(), tracker.ProjectedCorners(position, rotation));
                traced = true;
                var (visible, coverage) = tracker.Visibility();
                tracked.sightings.Add(new MarkerSighting(entry, visible, coverage, position, rotation));
            }
            if (!traced) _trace?.Write(index, null, null, null);
            if (snapshot is not null) tracked.snapshot = snapshot.Result;
            return tracked;
        }
    }

    /// <summary>A frame as the worker leaves it: its pixels for the background, its grey picture and what was seen in it.</summary>
    private sealed class TrackedFrame : IDisposable
    {
        public TrackedFrame(CameraFrame frame, int index)
        {
            this.index = index;
            width = frame.width;
            height = frame.height;
            rgba = ArrayPool<byte>.Shared.Rent(width * height * 4);
            frame.CopyRgbaBottomUp(rgba);
            frame.ToGrey(grey);
        }

        public int index { get; }
        public int width { get; }
        public int height { get; }
        public CameraIntrinsics camera { get; set; }
        public byte[] rgba { get; }
        public GreyFrame grey { get; } = new();
        public List<MarkerSighting> sightings { get; } = [];

        /// <summary>The grey picture encoded for recognition, when it was asked for before the frame was tracked.</summary>
        public byte[]? snapshot { get; set; }

        public void Dispose()
        {
            ArrayPool<byte>.Shared.Return(rgba);
            grey.Dispose();
        }
    }

    /// <summary>
    /// The shown frame as the recognition request sends it, when the worker encoded it; otherwise null, and the worker
    /// encodes the next frame it tracks, ready when that frame is shown.
    /// </summary>
    public byte[]? Snapshot()
    {
        if (_shown?.snapshot is { } jpeg) return jpeg;
        _snapshotWanted = true;
        return null;
    }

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
        _due.Release();
        // A webcam read blocks until its next frame: give it time to come back.
        if (_worker is not null && !_worker.Join(2000)) Debug.Log($"camera: the {description} did not stop reading in time");
        foreach (var t in _trackers.Values) t.Dispose();
        _trackers.Clear();
        Interlocked.Exchange(ref _ready, null)?.Dispose();
        _shown?.Dispose();
        _shown = null;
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
