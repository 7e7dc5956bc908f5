namespace Relief.History;

/// <summary>One recognised page: its marker, title, thumbnail address, when it was last seen and how often.</summary>
public sealed record HistoryEntry(string Marker, string Title, string ThumbnailUrl, DateTime LastSeenUtc, int Count);
