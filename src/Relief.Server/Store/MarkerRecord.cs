namespace Relief.Server.Store;

/// <summary>
/// A registered marker. <see cref="Document"/> is its content document with media references
/// (see <c>MediaReference</c>) in place of addresses; <see cref="Picture"/> is the printed picture.
/// </summary>
internal sealed record MarkerRecord(
    string Id, string AppName, string Title, string Metadata, string Picture,
    double Width, double Height, string Document, int DeskOrder);
