using Relief.Vision;
using Relief.Server.Store;

namespace Relief.Server.Pages;

/// <summary>
/// The one way a page reaches the catalogue, for the studio's « Publier », the import command and the demo
/// catalogue alike: the marker and its game settings in one step, its document kept as a version, and its
/// recognition features computed from the printed picture.
/// </summary>
internal sealed class PageSaver(ServerContext server)
{
    /// <summary>
    /// Saves <paramref name="marker"/>. <paramref name="picture"/> is its printed picture, described for recognition;
    /// null keeps the features stored before (the demo describes its unchanged pages only once).
    /// </summary>
    public SavedPage Save(MarkerRecord marker, IReadOnlyList<GameConfig> games, GreyPicture? picture, string author)
    {
        // Described before anything is written: a picture the detector cannot take leaves no half-saved page.
        var described = picture is null ? null : PictureFeatures.Compute(marker.Id, picture);
        server.Catalogue.UpsertMarker(marker, games);
        var version = server.Versions.Keep(marker.Id, marker.Title, marker.Document, author);
        var recognisable = described is null || server.Targets.Store(described);
        return new SavedPage(version, recognisable);
    }
}

/// <summary>The version number the page's document got, and whether its picture carries enough detail to be recognised.</summary>
internal sealed record SavedPage(int Version, bool Recognisable);
