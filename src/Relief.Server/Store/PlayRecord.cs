namespace Relief.Server.Store;

/// <summary>One decided play of a game, identified by its single-use token.</summary>
internal sealed record PlayRecord(
    string Token, string MarkerId, int LayerIndex, string AppName, string UserId, string Outcome, bool Used);
