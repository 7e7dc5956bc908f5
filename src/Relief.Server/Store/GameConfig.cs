namespace Relief.Server.Store;

/// <summary>How the server decides the plays of one "Jeu" layer of a marker.</summary>
internal sealed record GameConfig(
    string MarkerId, int LayerIndex, GameMode Mode, double WinChance, int? Stock, int ErrorCode, string ErrorText);

internal enum GameMode
{
    /// <summary>Each play wins with <see cref="GameConfig.WinChance"/> while prizes are in stock.</summary>
    Chance,
    AlwaysWin,
    AlwaysLose,
    /// <summary>The game reports an error (closed, misconfigured) instead of a play.</summary>
    Error,
}
