namespace Relief.Server.Store;

/// <summary>
/// A page in the studio: its picture (a media reference), the picture's size in pixels, the content document
/// being prepared (the same format the viewer reads, media references included) and its last rating (JSON).
/// </summary>
internal sealed record DraftRecord(
    string Id, string AppName, string Title, string Picture, double Width, double Height, string Document, string Rating,
    string UpdatedAt, string UpdatedBy);
