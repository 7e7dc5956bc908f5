using Relief.Server.Store;
using Relief.Vision;

namespace Relief.Server.Recognition;

/// <summary>
/// The recognition index of the catalogue, rebuilt from the store when the stored features change (by this
/// instance or by another one on the same database), so that no instance answers from a catalogue of its own.
/// </summary>
internal sealed class TargetIndex(FeatureStore features, CatalogueStore catalogue)
{
    private readonly object _gate = new();
    private RecognitionIndex _index = new([]);
    private string _version = "";

    public RecognitionIndex Current
    {
        get
        {
            var version = features.Version();
            lock (_gate)
            {
                if (version != _version)
                {
                    _index = new RecognitionIndex(features.All());
                    _version = version;
                }
                return _index;
            }
        }
    }

    /// <summary>Whether the marker's picture has stored features.</summary>
    public bool IsDescribed(string markerId) => features.Has(markerId);

    /// <summary>Computes and stores the features of a marker's picture; false when it has too few to be recognised.</summary>
    public bool Describe(string markerId, GreyPicture picture) => Store(PictureFeatures.Compute(markerId, picture));

    /// <summary>Stores features computed beforehand; false when they are too few to be recognised.</summary>
    public bool Store(PictureFeatures described)
    {
        features.Upsert(described);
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
