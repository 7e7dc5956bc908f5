using Relief.Server.Store;
using Relief.Vision;

namespace Relief.Server.Studio;

/// <summary>
/// The studio's own recognition index over its pages' pictures, drafts included, to warn when a new page is too like
/// one of them. It is apart from the catalogue's index on purpose: only the studio asks it, never a viewer.
/// </summary>
internal sealed class DraftIndex(DraftFeatureStore features)
{
    private readonly object _gate = new();
    private RecognitionIndex? _index;
    private string _version = "";

    /// <summary>The studio page <paramref name="picture"/> shows, other than <paramref name="exceptId"/>; null when none.</summary>
    public string? Recognise(GreyPicture picture, string exceptId)
    {
        RecognitionIndex index;
        lock (_gate)
        {
            // Rebuilt whole when any page changed: the studio holds far fewer pages than the catalogue, and asks only
            // when a page is uploaded.
            var version = features.Version();
            if (_index is null || version != _version)
                (_index, _version) = (new RecognitionIndex(features.All()), version);
            index = _index;
        }
        var found = index.Recognise(picture);
        return found is null || found.MarkerId == exceptId ? null : found.MarkerId;
    }

    public void Store(PictureFeatures page) => features.Upsert(page);
}
