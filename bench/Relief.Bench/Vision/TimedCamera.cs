using System.Diagnostics;
using Relief.Engine.Recognition;
using Relief.Engine.Rendering;

namespace Relief.Bench.Vision;

/// <summary>A camera source passed through, with the frame loop's time in its calls measured: follow and advance per frame, and snapshots.</summary>
public sealed class TimedCamera(VideoCameraSource inner) : ICameraSource, IFrameRecognitionSource
{
    public List<double> advanceMilliseconds { get; } = [];
    public List<double> snapshotMilliseconds { get; } = [];

    public Texture2D frame => inner.frame;
    public float verticalFieldOfView => inner.verticalFieldOfView;
    public float aspect => inner.aspect;
    public IReadOnlyList<MarkerSighting> sightings => inner.sightings;
    public void SetTargets(TargetDatabase database) => inner.SetTargets(database);

    public void Advance(float seconds)
    {
        var watch = Stopwatch.StartNew();
        inner.Advance(seconds);
        advanceMilliseconds.Add(_follow + watch.Elapsed.TotalMilliseconds);
        _follow = 0;
    }

    public byte[]? Snapshot()
    {
        var watch = Stopwatch.StartNew();
        var jpeg = inner.Snapshot();
        snapshotMilliseconds.Add(watch.Elapsed.TotalMilliseconds);
        return jpeg;
    }

    /// <summary>Called before each <see cref="Advance"/>: its time counts in that frame's.</summary>
    public void Follow(IReadOnlyList<TargetEntry> entries)
    {
        var watch = Stopwatch.StartNew();
        inner.Follow(entries);
        _follow = watch.Elapsed.TotalMilliseconds;
    }

    private double _follow;
}
