using System.Diagnostics;
using Relief.Server.Store;
using Relief.Vision;

namespace Relief.Server.Recognition;

/// <summary>
/// The recognition index of the catalogue, kept up to date with the stored features (written by this instance or
/// by another one on the same database): when the store's version moves, only the markers whose features were
/// added, recomputed or removed since are brought into the index, so no instance answers from a catalogue of its own
/// and none rebuilds the whole index for one page. A server builds it in the background as it starts
/// (<see cref="StartBuilding"/>); recognition requests wait a little for it (<see cref="ReadyAsync"/>).
/// </summary>
internal sealed class TargetIndex(FeatureStore features, CatalogueStore catalogue)
{
    private readonly object _gate = new();
    private RecognitionIndex? _index;
    private Task? _build;
    private ILogger? _log;
    private Dictionary<string, string> _stamps = [];
    private string _version = "";

    /// <summary>
    /// The store is asked whether anything changed at most this often: asking costs a scan of the features table,
    /// and other instances' changes then show within this delay, a change of this instance's at once.
    /// </summary>
    public static readonly TimeSpan CheckInterval = TimeSpan.FromMilliseconds(500);

    private long _checkedAt = long.MinValue;

    /// <summary>Starts building the index from the stored features, unless a build is under way or done.</summary>
    public void StartBuilding(ILogger? log = null)
    {
        lock (_gate)
        {
            _log ??= log;
            Building();
        }
    }

    /// <summary>The build under way or done; a failed one is started again. Called under the gate.</summary>
    private Task Building()
    {
        if (_build is null || _build.IsFaulted || _build.IsCanceled) _build = Task.Run(Build);
        return _build;
    }

    private void Build()
    {
        var watch = Stopwatch.StartNew();
        try
        {
            // Stamps before rows: a page written meanwhile has a newer stamp than the one kept and is filed again.
            var version = features.Version();
            var stamps = features.Stamps();
            var all = features.All();
            var read = watch.Elapsed.TotalSeconds;
            var index = new RecognitionIndex(all);
            lock (_gate)
            {
                (_index, _stamps, _version) = (index, stamps, version);
                // Pages this instance stored during the build are looked for at the first request.
                _checkedAt = long.MinValue;
            }
            _log?.LogInformation("Recognition index ready: {Pages} pages, {Features} features, {Seconds:F1} s ({Read:F1} s reading the stored features)",
                index.TargetCount, index.DescriptorCount, watch.Elapsed.TotalSeconds, read);
        }
        catch (Exception e)
        {
            _log?.LogError("Recognition index could not be built: {Error}: {Message}", e.GetType().Name, e.Message);
            throw;
        }
    }

    /// <summary>
    /// Whether the index is built, waiting for the build up to <paramref name="patience"/> (and starting it when none
    /// was started): a request that comes while the server starts is answered as soon as it can be.
    /// </summary>
    public async Task<bool> ReadyAsync(TimeSpan patience, CancellationToken cancellation)
    {
        Task build;
        lock (_gate) build = Building();
        await Task.WhenAny(build, Task.Delay(patience, cancellation));
        cancellation.ThrowIfCancellationRequested();
        return build.IsCompletedSuccessfully;
    }

    /// <summary>The index brought up to date with the store, building it first (and waiting for that) when needed.</summary>
    public RecognitionIndex Current
    {
        get
        {
            Task build;
            lock (_gate) build = Building();
            build.GetAwaiter().GetResult();
            lock (_gate)
            {
                var now = Environment.TickCount64;
                if (now < _checkedAt + (long)CheckInterval.TotalMilliseconds) return _index!;
                var version = features.Version();
                if (version != _version) Refresh(version);
                _checkedAt = now;
                return _index!;
            }
        }
    }

    private void Refresh(string version)
    {
        var stamps = features.Stamps();
        foreach (var gone in _stamps.Keys.Where(id => !stamps.ContainsKey(id))) _index!.Remove(gone);
        var changed = stamps.Where(s => _stamps.GetValueOrDefault(s.Key) != s.Value).Select(s => s.Key).ToList();
        foreach (var picture in features.Of(changed)) _index!.Set(picture);
        _stamps = stamps;
        _version = version;
    }

    /// <summary>Whether the marker's picture has stored features.</summary>
    public bool IsDescribed(string markerId) => features.Has(markerId);

    /// <summary>Computes and stores the features of a marker's picture; false when it has too few to be recognised.</summary>
    public bool Describe(string markerId, GreyPicture picture) => Store(PictureFeatures.Compute(markerId, picture));

    /// <summary>Stores features computed beforehand; false when they are too few to be recognised.</summary>
    public bool Store(PictureFeatures described)
    {
        features.Upsert(described);
        lock (_gate)
            _index?.Set(described);
        return described.Count >= RecognitionIndex.MinInliers;
    }

    /// <summary>The marker a frame shows, with its corners in the frame's own pixels.</summary>
    public (Store.MarkerRecord Marker, RecognitionMatch Match)? Recognise(GreyPicture frame)
    {
        var match = Current.Recognise(frame);
        if (match is null) return null;
        var marker = catalogue.FindMarker(match.MarkerId);
        if (marker is null) return null;
        return (marker, match);
    }
}
