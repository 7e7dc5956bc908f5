using Relief.Server.Store;
using Relief.Vision;

namespace Relief.Server.Recognition;

/// <summary>
/// The recognition index of the catalogue, kept up to date with the stored features (written by this instance or
/// by another one on the same database): when the store's version moves, only the markers whose features were
/// added, recomputed or removed since are brought into the index, so no instance answers from a catalogue of its own
/// and none rebuilds the whole index for one page.
/// </summary>
internal sealed class TargetIndex(FeatureStore features, CatalogueStore catalogue)
{
    private readonly object _gate = new();
    private RecognitionIndex? _index;
    private Dictionary<string, string> _stamps = [];
    private string _version = "";

    /// <summary>
    /// The store is asked whether anything changed at most this often: asking costs a scan of the features table,
    /// and other instances' changes then show within this delay, a change of this instance's at once.
    /// </summary>
    public static readonly TimeSpan CheckInterval = TimeSpan.FromMilliseconds(500);

    private long _checkedAt = long.MinValue;

    public RecognitionIndex Current
    {
        get
        {
            lock (_gate)
            {
                var now = Environment.TickCount64;
                if (_index is not null && now - _checkedAt < CheckInterval.TotalMilliseconds) return _index;
                var version = features.Version();
                if (_index is null || version != _version) Refresh(version);
                _checkedAt = now;
                return _index!;
            }
        }
    }

    private void Refresh(string version)
    {
        var stamps = features.Stamps();
        if (_index is null)
        {
            _index = new RecognitionIndex(features.All());
            _stamps = stamps;
            _version = version;
            return;
        }
        foreach (var gone in _stamps.Keys.Where(id => !stamps.ContainsKey(id))) _index.Remove(gone);
        var changed = stamps.Where(s => _stamps.GetValueOrDefault(s.Key) != s.Value).Select(s => s.Key).ToList();
        foreach (var picture in features.Of(changed)) _index.Set(picture);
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
