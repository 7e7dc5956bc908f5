namespace Relief.Server.Store;

/// <summary>
/// One game layer as the studio reports it. <paramref name="Stock"/> is the prizes left, null when unlimited; the days
/// are the game's first and last, null for no limit.
/// </summary>
internal sealed record GameSummary(
    string MarkerId, int LayerIndex, GameMode Mode, int? Stock, string Title, long Plays, long Wins, long Entries,
    DateOnly? StartsOn = null, DateOnly? EndsOn = null);
